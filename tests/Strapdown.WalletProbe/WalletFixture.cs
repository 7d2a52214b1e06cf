using Strapdown.Game.Player;
using VIvid;

namespace Strapdown.WalletProbe;

/// <summary>The small shop the probe buys from; the drill reads the stored state against it.</summary>
public static class WalletFixture
{
    public const int Cars = 6;
    public const int ColoursPerCar = 4;
    public const int Controls = 8;
    public const int Payout = 300;
    public const int VideoExtra = 600;
    /// <summary>The dates whose daily level the probe wins, so many come round again and must not pay twice.</summary>
    public static readonly DateOnly FirstDay = new(2027, 1, 1);
    public const int Days = 40;

    public static int CarPrice(int i) => 700 + 100 * i;
    public static int ColourPrice(int j) => 200 + 50 * j;
    public static int ControlPrice(int i) => 400 + 50 * i;

    public static ShopCars NewCars() => new()
    {
        DataList = Enumerable.Range(0, Cars).Select(i => new ShopCarData
        {
            Name = $"Car{i}",
            Coin = i == 0 ? 0 : CarPrice(i),
            Colours = Enumerable.Range(0, ColoursPerCar).Select(j => new ShopColourData { Coin = j == 0 ? 0 : ColourPrice(j), Lock = j != 0 }).ToList(),
        }).ToList(),
    };

    public static ShopControls NewControls() => new()
    {
        DataList = Enumerable.Range(0, Controls).Select(i => new ShopControlData { Coin = i == 0 ? 0 : ControlPrice(i) }).ToList(),
    };
}
