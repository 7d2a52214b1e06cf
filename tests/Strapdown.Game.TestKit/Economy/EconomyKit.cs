/*
 * Drives a running game through its win, coin reward and shop screens by clicks, so that economy
 * tests start from a screen the game opened itself. The screen openers assert that their screen
 * appeared and run a few frames before returning it; the cell helpers then work on the shop page
 * that is current.
 */
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Player;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Tests.Economy;

public static class EconomyKit
{
    public static CoinReward? FindCoinReward() => GameObject.FindObjectsOfType<CoinReward>().FirstOrDefault();

    /// <summary>Wins the level on stage and clicks Next on the success screen: the coin reward opens.</summary>
    public static CoinReward WinToCoinReward(this GameHarness h)
    {
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f), "the success screen did not open");
        h.Frames(1);
        h.Click(SuccScreen.Instance!.NextButton!);
        Assert.True(h.RunUntil(() => FindCoinReward() != null, 1f), "the coin reward did not open");
        h.Frames(2); // its first frame: amounts set, "No thanks" shown
        return FindCoinReward()!;
    }

    public static ShopScreen OpenShopFromHud(this GameHarness h)
    {
        h.Click(h.Hud.ShopButton!);
        // No frame runs between the click and this search, so the shop must already be active when
        // the click returns.
        var shop = GameObject.FindObjectsOfType<ShopScreen>().FirstOrDefault(s => s.GameObject.IsLiveActive);
        Assert.NotNull(shop);
        h.Frames(2);
        return shop!;
    }

    public static UIShopItem Cell(this ShopScreen shop, int catalogueIndex)
    {
        var page = shop.CurrentPage!;
        // Catalogue indexes run across pages, cells within one: on a page starting at 9, index 11
        // is cell 2. An index outside the current page's cells fails the assertion below.
        int i = catalogueIndex - page.itemStartIdx;
        Assert.InRange(i, 0, shop.ShopItems.Length - 1);
        return shop.ShopItems[i];
    }

    public static void ClickCell(this GameHarness h, ShopScreen shop, int catalogueIndex)
        => h.Tap(h.ScreenCentre(shop.Cell(catalogueIndex).GameObject));

    public static ShopCars Cars => ShopCatalogue.Cars ?? throw new InvalidOperationException("no car catalogue");
    public static ShopControls Controls => ShopCatalogue.Controls ?? throw new InvalidOperationException("no control catalogue");
}
