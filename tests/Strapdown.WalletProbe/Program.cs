using Strapdown.Engine;
using Strapdown.WalletProbe;
using Strapdown.Game.Player;
using VIvid;

// Usage: Strapdown.WalletProbe <data folder> <seed>
// Opens the store, runs the start-up ledger check (prints "check: <line>" for each error it logs), prints
// "ready", then wins levels, watches coin videos, buys items, wins cars and wins daily levels of a few dates
// (each date pays once) in a loop, printing one line per change
// only after its commit returned. The drill kills it mid-loop and checks the file against those lines.
if (args.Length != 2 || !int.TryParse(args[1], out var seed))
{
    Console.Error.WriteLine("usage: Strapdown.WalletProbe <data folder> <seed>");
    return 2;
}

// When the drill goes away its end of stdin closes: stop rather than play on forever.
var watchdog = new Thread(() =>
{
    Console.In.ReadToEnd();
    Environment.Exit(3);
});
watchdog.IsBackground = true;
watchdog.Start();

var log = CaptureLoggerProvider.Install();
using var store = SqliteSettingsStore.Open(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine("the store did not open a file");
    return 1;
}
SettingsStore.Current = store;
var user = VIvid.Game.User;
var cars = WalletFixture.NewCars();
var controls = WalletFixture.NewControls();
cars.Init();
controls.Init();
Wallet.CheckAtStart(cars, controls);
foreach (var e in log.Entries.Where(e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error))
    Console.WriteLine("check: " + e.Message.ReplaceLineEndings(" "));
log.Clear();

Console.WriteLine("ready");
var rng = new Random(seed);
for (var i = 0; i < 100_000; i++)
{
    switch (rng.Next(12) switch { < 3 => 0, < 6 => 1, < 9 => 2, < 10 => 3, _ => 4 })
    {
        case 0:
            Wallet.PayWin(WalletFixture.Payout, user.LevelNum + 1);
            Console.WriteLine("won");
            break;
        case 1:
            Wallet.Earn(WalletFixture.VideoExtra, Wallet.Reasons.CoinVideo);
            Console.WriteLine("video");
            break;
        case 2:
            Console.WriteLine(Buy(cars, controls, rng) is { } id ? "bought " + id : "skipped");
            break;
        case 3:
            Console.WriteLine(WinCar(cars, rng) is { } won ? "granted " + won : "skipped");
            break;
        default:
            // A daily level won: its date pays once (a date already paid adds nothing).
            var date = WalletFixture.FirstDay.AddDays(rng.Next(WalletFixture.Days));
            Console.WriteLine(Strapdown.Game.Gameplay.DailyLevel.PayWin(date) ? "daily " + date.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) : "skipped");
            break;
    }
}
return 0;

// A car won on the skin reward: owned with its row, no coins.
static string? WinCar(ShopCars cars, Random rng)
{
    var locked = Enumerable.Range(0, cars.DataList.Count).Where(i => cars.DataList[i].Lock).ToList();
    if (locked.Count == 0) return null;
    int car = locked[rng.Next(locked.Count)];
    Wallet.GrantItem(cars, cars.DataList[car], Wallet.CarId(car), Wallet.Reasons.SkinWon);
    return Wallet.CarId(car);
}

static string? Buy(ShopCars cars, ShopControls controls, Random rng)
{
    var offers = new List<(ShopData Catalogue, ShopItemData Item, string Id)>();
    for (int i = 0; i < cars.DataList.Count; i++)
    {
        var car = cars.DataList[i];
        if (car.Lock) offers.Add((cars, car, Wallet.CarId(i)));
        for (int j = 0; j < car.Colours.Count; j++)
            if (car.Colours[j].Lock) offers.Add((cars, car.Colours[j], Wallet.ColourId(i, j)));
    }
    for (int i = 0; i < controls.DataList.Count; i++)
        if (controls.DataList[i].Lock) offers.Add((controls, controls.DataList[i], Wallet.ControlId(i)));
    var affordable = offers.Where(o => o.Item.Coin <= VIvid.Game.User.Coins.Value).ToList();
    if (affordable.Count == 0) return null;
    var (catalogue, item, id) = affordable[rng.Next(affordable.Count)];
    return Wallet.Buy(catalogue, item, id) ? id : null;
}
