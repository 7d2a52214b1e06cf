/*
 * Plays the shop through a headless game harness: clicks, drags, keys and stepped frames go in,
 * and the visible widgets, the catalogue, the balance and the settings store are checked. Apart
 * from the gear stick check, a test starts its own harness first, because the balance and the
 * catalogues are reached through statics that belong to the running game. It then opens the shop
 * from the HUD or the home screen, picks a tab, steps a frame so the page is up, and clicks a cell
 * before using the buy or video button. Catalogue changes a test needs are made before the shop is
 * opened.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Player;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Tests.Economy;

/// <summary>
/// The tests read and write statics such as the user's coins and the success screen instance. xUnit
/// does not run classes of one collection in parallel, so the classes sharing this name cannot
/// disturb each other's game.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class ShopScreenTests
{
    /// <summary>
    /// Takes the lowest priced car that is still locked and sold for coins; on equal prices the
    /// earlier one in the list wins, as OrderBy is stable. The returned Index is used as a position
    /// in DataList too, so the two must agree. First throws when no such car is left.
    /// </summary>
    private static int CheapestCoinCar(ShopCars cars)
        => cars.DataList.Where(c => c.Lock && !c.WatchVideo).OrderBy(c => c.Coin).First().Index;

    /// <summary>
    /// Tab 0 holds the cars, 1 the paints of one car and 2 the steering controls.
    /// </summary>
    private static ShopPage Tab(ShopScreen shop, int i) => shop.Pages[i];

    [Fact]
    public void Win_take_the_coins_buy_and_select_the_cheapest_car_and_drive_it_on_the_next_level()
    {
        // The scripted network lets the reward video be watched and paid without a real ad.
        var network = new ScriptedNetwork();
        using var h = SpineKit.Start(network: network);
        // Earlier wins put 600 in the bank; the video payout of this one makes up the price.
        VIvid.Game.User.Coins.Value = 600;
        // The level file carries a recorded solution, which is replayed below so the level is won
        // by driving, not by calling the win directly.
        var file = new LevelContent().LoadLevel(h.GamePlay.LevelData!.Name)!;
        using (var player = new LevelPlayer(h.Runtime))
        {
            // The replay is a coroutine, so it only advances while RunUntil steps the game. The 30
            // seconds are a ceiling that turns a replay that never wins into a failure.
            h.GamePlay.StartCoroutine(player.Play(file.Solution));
            Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 30f), "level 1 was not won");
            Assert.Equal(LevelOutcome.Won, player.Outcome);
        }
        h.Frames(1);
        h.Click(SuccScreen.Instance!.NextButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() != null, 1f));
        h.Frames(2);
        h.Click(EconomyKit.FindCoinReward()!.GetButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() == null && h.GamePlay.IsStageReady, 6f));
        Assert.Equal(2, h.GamePlay.CurrentLevel);
        // The 600 in the bank plus 900 for the win with its video make 1500.
        Assert.Equal(1500, VIvid.Game.User.Coins.Value);

        var shop = h.OpenShopFromHud();
        var cars = EconomyKit.Cars;
        int cheapest = CheapestCoinCar(cars);
        // Pins the catalogue price to the balance just reached, so the purchase below must leave
        // 1500 - 1500 = 0.
        Assert.Equal(1500, cars.DataList[cheapest].Coin);
        h.ClickCell(shop, cheapest);
        Assert.True(shop.BtnBuy!.GameObject.ActiveSelf);
        Assert.Equal("1500", shop.BtnBuyCoinTexts[0].Value);
        h.Click(shop.BtnBuy);
        Assert.Equal(0, VIvid.Game.User.Coins.Value);
        // One click on the buy button both unlocks the car and puts it in use; no second selection
        // is needed.
        Assert.False(cars.IsLock(cheapest));
        Assert.Equal(cheapest, cars.GetCurrent());
        Assert.Equal("0", h.Hud.CoinUI!.CoinNum!.Value);
        // Away and back: selecting the owned car keeps it in use.
        h.ClickCell(shop, 0);
        Assert.Equal(0, cars.GetCurrent());
        h.ClickCell(shop, cheapest);
        Assert.Equal(cheapest, cars.GetCurrent());
        Assert.True(shop.Cell(cheapest).CurrentIcon!.ActiveSelf);
        Assert.False(shop.Cell(0).CurrentIcon!.ActiveSelf);
        h.Click(shop.BtnClose!);
        h.Frames(2);
        Assert.Empty(GameObject.FindObjectsOfType<ShopScreen>());

        // Level 2 from its start: the new car's body is on the truck.
        h.GamePlay.Restart();
        // The truck is looked up only once the stage is ready again after the restart.
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady, 3f));
        var body = h.GamePlay.Level!.Truck!.Transform.Find(CarBody.NodeName)!.GetComponent<CarBody>()!;
        Assert.Equal(cars.DataList[cheapest].Name, body.CarName);
        Assert.Equal(cars.DataList[cheapest].Colours[0].Mat1.Color, body.Paint[0].Material.Color);
        // Inactive children are searched as well, so a former body that was merely hidden under
        // the truck would fail here.
        Assert.Single(h.GamePlay.Level.Truck.GetComponentsInChildren<CarBody>(includeInactive: true));
        Assert.Equal(cheapest, h.Store.GetInt("CarSkin"));
        Assert.Contains(h.Analytics.Events, e => e.Name.Contains($"car_{cheapest}", StringComparison.Ordinal));
    }

    [Fact]
    public void Paint_for_a_car_not_owned_is_shown_with_its_name_but_not_sold()
    {
        using var h = SpineKit.Start();
        // The balance would cover this car and its first coin paint, so a refusal below comes from
        // the car not being owned and not from lack of money.
        VIvid.Game.User.Coins.Value = 5000;
        var cars = EconomyKit.Cars;
        int inUse = cars.GetCurrent();
        var shop = h.OpenShopFromHud();
        // The paint page opens on the car in use and says so.
        h.Click(Tab(shop, 1).TabButton!);
        h.Frames(1);
        // Compares by reference: the page must work on the catalogue's own car object, since a
        // copy would not carry a purchase back.
        Assert.Same(cars.DataList[inUse], ((ShopPage_Colours)shop.CurrentPage!).ShopCarData);
        Assert.Contains(cars.DataList[inUse].Name, shop.ItemName!.Value);

        // A locked car picked on the cars page: its paints can be looked at, not bought.
        h.Click(Tab(shop, 0).TabButton!);
        h.Frames(1);
        // Clicking a locked car only picks it for viewing. The paint page follows that pick, while
        // the car in use stays the same, as the last assertion checks.
        int locked = CheapestCoinCar(cars);
        h.ClickCell(shop, locked);
        h.Click(Tab(shop, 1).TabButton!);
        h.Frames(1);
        var paints = cars.DataList[locked];
        Assert.Same(paints, ((ShopPage_Colours)shop.CurrentPage!).ShopCarData);
        Assert.Contains(paints.Name, shop.ItemName!.Value);
        int colour = paints.Colours.FindIndex(c => c.Lock && !c.WatchVideo);
        h.ClickCell(shop, colour);
        Assert.Equal($"{paints.Name} · {paints.Colours[colour].Name}: Buy the car first", shop.ItemName.Value);
        Assert.False(shop.BtnBuy!.GameObject.ActiveSelf);
        // The no-money button stays hidden too, because it would tell the player that coins are
        // what is missing.
        Assert.False(shop.BtnBuyNoMoney!.GameObject.ActiveSelf);
        shop.Cell(colour).Buy(); // even asked directly, nothing is sold
        Assert.True(paints.Colours[colour].Lock);
        Assert.Equal(5000, VIvid.Game.User.Coins.Value);
        Assert.Equal(inUse, cars.GetCurrent());
    }

    [Fact]
    public void A_video_item_asks_for_one_video_or_for_several_videos()
    {
        using var h = SpineKit.Start();
        var cars = EconomyKit.Cars;
        var shop = h.OpenShopFromHud();
        var seen = new HashSet<int>();
        // Expects the item line in the form "name: watch 3 videos (0/3)", with the singular word
        // for exactly one video. The matching cell must have been clicked just before, as the line
        // describes the picked item.
        void Check(string name, ShopItemData item)
        {
            string word = item.VideoCount == 1 ? "video" : "videos";
            Assert.Equal($"{name}: watch {item.VideoCount} {word} ({item.VideoWatched}/{item.VideoCount})", shop.ItemName!.Value);
            // Sorts counts into two groups: 1 stays 1, while 2, 3 or 5 become 2. The set therefore
            // reaches two entries only when both wordings have been checked.
            seen.Add(Math.Min(item.VideoCount, 2));
        }
        // The paints of the car in use first: picking a car on the cars page shows its paints instead.
        var own = cars.DataList[cars.GetCurrent()];
        h.Click(Tab(shop, 1).TabButton!);
        h.Frames(1);
        for (int i = 0; i < own.Colours.Count; i++)
        {
            var paint = own.Colours[i];
            // Owned paints and paints sold for coins show another line, so they are passed over.
            if (!paint.Lock || !paint.WatchVideo) continue;
            h.ClickCell(shop, i);
            Check($"{own.Name} · {paint.Name}", paint);
        }
        h.Click(Tab(shop, 0).TabButton!);
        h.Frames(1);
        for (int i = 0; i < cars.DataList.Count; i++)
        {
            var car = cars.DataList[i];
            if (!car.Lock || !car.WatchVideo) continue;
            h.ClickCell(shop, i);
            Check(car.Name, car);
        }
        // Without this check the test would pass on a catalogue where the loops found nothing to
        // look at.
        Assert.True(seen.Count == 2, "the catalogue has no video item of one video and one of several");
    }

    [Fact]
    public void A_car_and_a_paint_bought_are_still_owned_and_in_use_after_a_restart_through_sqlite()
    {
        // A fresh folder name per run keeps a database left by another run from being read as this
        // one's save.
        var folder = Path.Combine(Path.GetTempPath(), "strapdown-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            int car, colour;
            // The usings are disposed in reverse order, so the game shuts down while its store is
            // still open, and the store closes before the second start.
            using (var store = SqliteSettingsStore.Open(folder))
            using (var h = new GameHarness(new GameHarnessOptions { OtherStore = store }))
            {
                VIvid.Game.User.Coins.Value = 5000;
                var shop = h.OpenShopFromHud();
                var cars = EconomyKit.Cars;
                car = CheapestCoinCar(cars);
                h.ClickCell(shop, car);
                h.Click(shop.BtnBuy!);
                h.Click(Tab(shop, 1).TabButton!);
                h.Frames(1);
                // Buying the car made it the one in use, so the paint page now shows its paints
                // and may sell them.
                Assert.Same(cars.DataList[car], ((ShopPage_Colours)shop.CurrentPage!).ShopCarData);
                colour = cars.DataList[car].Colours.FindIndex(c => c.Lock && !c.WatchVideo);
                h.ClickCell(shop, colour);
                h.Click(shop.BtnBuy!);
                Assert.Equal(colour, cars.DataList[car].GetCurrentColour());
                // Both prices must have gone from the 5000, each once.
                Assert.Equal(5000 - cars.DataList[car].Coin - cars.DataList[car].Colours[colour].Coin, VIvid.Game.User.Coins.Value);
            }
            // Opens the same folder with a new store and a new game. Only the two indexes are
            // carried over from the first run, so the ownership checked here has to come from the
            // saved file.
            using (var store = SqliteSettingsStore.Open(folder))
            using (var h = new GameHarness(new GameHarnessOptions { OtherStore = store }))
            {
                var cars = EconomyKit.Cars;
                Assert.False(cars.IsLock(car));
                Assert.Equal(car, cars.GetCurrent());
                Assert.False(cars.DataList[car].Colours[colour].Lock);
                Assert.Equal(colour, cars.DataList[car].GetCurrentColour());
                Assert.Equal(car, VIvid.Game.User.CarSkin.Value);
                var body = h.GamePlay.Level!.Truck!.Transform.Find(CarBody.NodeName)!.GetComponent<CarBody>()!;
                Assert.Equal(cars.DataList[car].Name, body.CarName);
                // The bought paint must be on the truck straight from the start, with no restart
                // of the level and no visit to the shop.
                Assert.Equal(cars.DataList[car].Colours[colour].Mat1.Color, body.Paint[0].Material.Color);
            }
        }
        finally
        {
            // Pooled connections keep the database file open after the store is closed, and on
            // Windows an open file cannot be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that still cannot be removed is left behind, so that cleaning up does not
            // hide the result of the test.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(0, "car")]
    [InlineData(1, "paint")]
    [InlineData(2, "control")]
    public void The_purchase_line_names_what_was_bought(int tab, string kind)
    {
        using var h = SpineKit.Start();
        VIvid.Game.User.Coins.Value = 100000;
        var cars = EconomyKit.Cars;
        // Paint is sold only for an owned car: the one in use.
        var car = cars.DataList[cars.GetCurrent()];
        // The three catalogues hold different item types; casting to their common base lets one
        // search and one set of checks serve each tab.
        List<ShopItemData> items = tab switch
        {
            0 => cars.DataList.Cast<ShopItemData>().ToList(),
            1 => car.Colours.Cast<ShopItemData>().ToList(),
            _ => EconomyKit.Controls.DataList.Cast<ShopItemData>().ToList(),
        };
        // Picks the first locked coin item, not the cheapest, which is why the balance is set so
        // high. FindIndex gives -1 when there is none, and the assertion after it rejects that.
        int index = items.FindIndex(i => i.Lock && !i.WatchVideo && i.Index > 0);
        Assert.True(index > 0, "no item for coins on this tab");
        // A paint is named together with its car in the purchase line, because a paint name alone
        // does not say which car it belongs to.
        string name = tab switch
        {
            0 => cars.DataList[index].Name,
            1 => $"{car.Colours[index].Name} for the {car.Name}",
            _ => EconomyKit.Controls.DataList[index].Name,
        };
        var shop = h.OpenShopFromHud();
        h.Click(Tab(shop, tab).TabButton!);
        h.Frames(1);
        h.ClickCell(shop, index);
        h.Click(shop.BtnBuy!);
        Assert.False(items[index].Lock);
        Assert.True(h.Log.Contains($"Bought the {kind} {name} for {items[index].Coin} coins."),
            string.Join("\n", h.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Bought", StringComparison.Ordinal))));
    }

    /// <summary>
    /// The two balances lie on either side of the 500 price: one coin short must change nothing,
    /// the exact sum must buy and leave 0.
    /// </summary>
    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void A_price_is_paid_only_in_full(int balance, bool buys)
    {
        using var h = SpineKit.Start();
        var controls = EconomyKit.Controls;
        var item = controls.DataList[1];
        // Price and kind of payment are fixed here, before the shop opens, so the case does not
        // depend on the catalogue's figures. The item must start out locked.
        item.Coin = 500;
        item.WatchVideo = false;
        VIvid.Game.User.Coins.Value = balance;
        var shop = h.OpenShopFromHud();
        h.Click(Tab(shop, 2).TabButton!);
        h.Frames(1);
        Assert.True(shop.SteerWheelPreview!.ActiveSelf);
        h.ClickCell(shop, 1);
        Assert.Equal(buys, shop.BtnBuy!.GameObject.ActiveSelf);
        Assert.Equal(!buys, shop.BtnBuyNoMoney!.GameObject.ActiveSelf);
        // The preview shows the picked wheel in both cases, so an item can be looked at without
        // the money for it.
        Assert.Equal(item.SteerWheel, shop.SteerWheelImg!.Sprite);
        var cell = shop.Cell(1);
        Assert.True(cell.PriceText!.GameObject.ActiveSelf);
        shop.OnClickBuy(); // the button is hidden without the money; Buy checks again
        // With 500 the purchase leaves 500 - 500 = 0; with 499 the balance is untouched.
        Assert.Equal(buys ? 0 : 499, VIvid.Game.User.Coins.Value);
        Assert.Equal(!buys, item.Lock);
        // The cell tells an owned item from one for sale: no lock mark and no price once bought.
        Assert.Equal(!buys, cell.Lock!.ActiveSelf);
        Assert.Equal(!buys, cell.PriceText.GameObject.ActiveSelf);
        // A bought control is put in use at once, while a refused one leaves control 0 in place.
        Assert.Equal(buys ? 1 : 0, controls.GetCurrent());
    }

    [Fact]
    public void Three_videos_count_up_and_the_third_unlocks_and_puts_the_item_in_use()
    {
        var network = new ScriptedNetwork();
        using var h = SpineKit.Start(network: network);
        var item = EconomyKit.Controls.DataList[1];
        // Turns the item into one that needs three videos before the cell is drawn, so the counter
        // starts at 0/3.
        item.WatchVideo = true;
        item.VideoCount = 3;
        var shop = h.OpenShopFromHud();
        h.Click(Tab(shop, 2).TabButton!);
        h.Frames(1);
        var cell = shop.Cell(1);
        Assert.Equal("0/3", cell.AdText!.Value);
        Assert.True(cell.Ad!.ActiveSelf);
        h.ClickCell(shop, 1);
        Assert.True(shop.BtnVideo!.GameObject.ActiveSelf);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            h.Click(shop.BtnVideo);
            // Gives the video time to finish and its reward to reach the cell and the store.
            h.Frames(3);
            seen.Add(cell.AdText.Value);
            // Reads the progress back from the store after each video, so two watched videos would
            // survive a stop before the third.
            Assert.Equal(i + 1, ShopData.Parse(h.Store.GetString(ShopControls.Key), "t").Datas![1].VideoWatched);
        }
        Assert.Equal(new[] { "1/3", "2/3", "3/3" }, seen);
        Assert.False(item.Lock);
        Assert.Equal(1, EconomyKit.Controls.GetCurrent());
        Assert.True(cell.CurrentIcon!.ActiveSelf);
        Assert.False(cell.Ad.ActiveSelf);
        // Each of the three videos must be reported, not only the one that unlocks the item; the
        // same holds for the shop event counted next.
        Assert.Equal(3, h.Analytics.Events.Count(e => e.Name.Contains("steer_1", StringComparison.Ordinal) && e.Name.Contains("videoAd", StringComparison.Ordinal)));
        Assert.Equal(3, h.Analytics.Events.Count(e => e.Name.Contains("shop_steer", StringComparison.Ordinal)));
    }

    [Fact]
    public void Seven_items_page_by_swipe_wheel_and_keys_and_short_or_backward_swipes_do_nothing()
    {
        using var h = SpineKit.Start();
        // A page shows six cells, so the list is filled up to seven items to get a second page
        // holding a single one. This must happen before the shop opens.
        var controls = EconomyKit.Controls;
        while (controls.Count < 7) controls.DataList.Add(new ShopControlData { Index = controls.Count, SteerWheel = Icons.SteerWheels[0] });
        var shop = h.OpenShopFromHud();
        h.Click(Tab(shop, 2).TabButton!);
        h.Frames(1);
        var page = shop.CurrentPage!;
        // Seven items at six a page need two pages, so two of the four page dots are shown.
        Assert.Equal(new[] { true, true, false, false }, shop.PagePoints.Select(p => p.ActiveSelf));
        Assert.Equal(0, page.itemStartIdx);

        // The drag starts from the centre of the page's area as laid out on screen.
        var grid = UISystem.For(h.Runtime).Find(shop.PageRect!)!.Value.ScreenRect;
        var mid = grid.Center;
        // Swipes from the centre in six equal steps with a frame after each, as a finger would
        // move, then releases and lets two frames pass. A negative dx moves to the left, which
        // asks for the next page.
        void Drag(float dx)
        {
            h.PointerDown(mid);
            h.Frames(1);
            for (int i = 1; i <= 6; i++) { h.PointerMove(mid + new Vector2(dx * i / 6f, 0)); h.Frames(1); }
            h.PointerUp(mid + new Vector2(dx, 0));
            h.Frames(2);
        }
        Drag(+400); // backward on the first page
        Assert.Equal(0, page.itemStartIdx);
        Drag(-100); // shorter than a tenth of the screen
        Assert.Equal(0, page.itemStartIdx);
        h.ClickCell(shop, 0);
        Drag(-400);
        // The start index moves by a whole page, from 0 to 6, so only the first cell has an item
        // (number 6) and the others are switched off.
        Assert.Equal(6, page.itemStartIdx);
        Assert.True(shop.ShopItems[0].GameObject.ActiveSelf);
        Assert.All(shop.ShopItems.Skip(1), c => Assert.False(c.GameObject.ActiveSelf));
        Assert.True(shop.PageSelectPoints[1].ActiveSelf);
        Assert.False(shop.PageSelectPoints[0].ActiveSelf);

        // The key is held for one frame and then released, so it counts as a single press and goes
        // back one page.
        h.Runtime.Input.KeyDown(Key.Left);
        h.Frames(1);
        h.Runtime.Input.KeyUp(Key.Left);
        h.Frames(1);
        Assert.Equal(0, page.itemStartIdx);
        // Scrolling by -1 goes forward and by +1 goes back.
        h.Runtime.Input.Scroll(-1f);
        h.Frames(1);
        Assert.Equal(6, page.itemStartIdx);
        h.Runtime.Input.Scroll(1f);
        h.Frames(1);
        Assert.Equal(0, page.itemStartIdx);
    }

    [Fact]
    public void The_shop_does_not_open_while_the_truck_drives()
    {
        using var h = SpineKit.Start();
        h.Hud.OnClickStart();
        h.Frames(2);
        // Makes sure the drive has really begun; otherwise the missing shop below would prove
        // nothing.
        Assert.True(h.GamePlay.Level!.IsDriveStarted);
        h.Hud.OnClickSkin();
        h.Frames(1);
        Assert.Empty(GameObject.FindObjectsOfType<ShopScreen>());
        // The steering control shows on the drive HUD.
        Assert.True(h.Hud.SteeringControl!.Root!.IsLiveActive);
        Assert.Equal(EconomyKit.Controls.GetCurrentData()!.SteerWheel, h.Hud.SteeringControl.SteerWheel!.Sprite);
    }

    [Fact]
    public void The_home_screen_opens_the_shop_and_shows_the_balance()
    {
        using var h = SpineKit.Start();
        VIvid.Game.User.Coins.Value = 1234;
        h.GamePlay.EnterHallState();
        h.Frames(2);
        var home = h.UI.MainScreen!;
        Assert.Equal("1234", home.CoinUI!.CoinNum!.Value);
        h.Click(home.ShopButton!);
        h.Frames(1);
        Assert.NotNull(h.UI.Top.GetChild(0).GetComponent<ShopScreen>());
        // No frame runs between this change and the check, so the home counter has to follow the
        // balance directly, even with the shop open on top.
        VIvid.Game.User.Coins.Value = 5;
        Assert.Equal("5", home.CoinUI.CoinNum.Value);
    }

    /// <summary>
    /// The rows lie on one straight line: five gears with reverse as -1 span 75 to -75 in five
    /// steps of 30, so gear 1, two steps from reverse, gives 75 - 60 = 15. The last argument of the
    /// assertion compares to three decimals.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 75f)]
    [InlineData(4, 5, -75f)]
    [InlineData(1, 5, 15f)]
    public void The_gear_stick_follows_the_gear(int gear, int gears, float offset)
        => Assert.Equal(offset, SteeringControlUI.StickOffset(gear, gears), 3);
}
