/*
 * Checks the popup that offers a car after certain wins, from its appearance to what is stored
 * when the player takes or refuses the car. WinToSkinReward ends the level directly and waits for
 * the popup; the tests then press its buttons and step time, with a scripted ad network deciding
 * whether a video is ready and rewarded. Most cases start on level 9, which offers car 4. The
 * result has to agree in the live catalogue, the saved shop data and the stored CarSkin value.
 */
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.Player;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Tests.Economy;

[Collection(SpineStatics.Name)]
public sealed class SkinRewardTests
{
    /// <summary>
    /// Screens already destroyed are skipped, so null means that no live popup is left. The tests
    /// use this both to wait for the popup and to see that it has closed.
    /// </summary>
    private static SkinReward? Find() => GameObject.FindObjectsOfType<SkinReward>().FirstOrDefault(s => !s.IsDestroyed);

    /// <summary>
    /// Declares the level won without driving it. Use it only on a level that offers a car, as it
    /// fails after five seconds without a popup; the two extra frames let the popup settle before
    /// it is clicked.
    /// </summary>
    private static SkinReward WinToSkinReward(GameHarness h)
    {
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => Find() != null, 5f), "no skin reward after the win");
        h.Frames(2);
        return Find()!;
    }

    [Fact]
    public void Watching_the_video_after_a_level_offering_car_4_stores_4_and_the_shop_owns_it_then_choosing_car_2_stores_2()
    {
        var network = new ScriptedNetwork();
        using var h = SpineKit.Start(9, network);
        // States what the test relies on: the level table offers car 4 here.
        Assert.Equal(4, h.GamePlay.LevelData!.RewardCarSkin);
        var cars = EconomyKit.Cars;
        var reward = WinToSkinReward(h);
        Assert.Null(SuccScreen.Instance); // the win waits for the choice
        Assert.Equal(cars.DataList[4].Name, reward.CarName!.Value);
        // The preview is the offered car in its first paint, turning.
        var turntable = reward.CarSkinParent!.GetComponent<CarTurntable>()!;
        Assert.Equal(cars.DataList[4].Name, turntable.Body!.CarName);
        Assert.Equal(cars.DataList[4].Colours[0].Mat1.Color, turntable.Body.Paint[0].Material.Color);
        // The rotation is read from the parent of the body, since that is the object being turned.
        var before = turntable.Body.Transform.Parent!.LocalRotation;
        h.Frames(10);
        Assert.NotEqual(before, turntable.Body.Transform.Parent!.LocalRotation);

        h.Click(reward.GetButton!);
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 3f), "the win did not go on to the success screen");
        Assert.Null(Find());
        Assert.Equal(4, h.Store.GetInt("CarSkin"));
        Assert.False(cars.IsLock(4));
        Assert.Equal(4, cars.GetCurrent());
        // Parses the saved text instead of asking the live catalogue, so a car unlocked only in
        // memory would fail.
        var saved = ShopData.Parse(h.Store.GetString(ShopCars.Key), "t").Datas!;
        Assert.False(saved[4].Lock);
        Assert.True(saved[4].Used);
        Assert.Contains(h.EventNames(), n => n.Contains("carskin_get", StringComparison.Ordinal));
        Assert.Equal(1, network.Count(AdType.RewardedVideo));

        // On to the next level: the prize is the truck.
        h.Frames(1);
        h.Click(SuccScreen.Instance!.NextButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() != null, 1f));
        h.Frames(2);
        // Declines the coin video, as this test is about the car and needs no extra payout.
        h.Click(EconomyKit.FindCoinReward()!.NoThanksButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() == null && h.GamePlay.IsStageReady, 6f));
        var body = h.GamePlay.Level!.Truck!.Transform.Find(CarBody.NodeName)!.GetComponent<CarBody>()!;
        Assert.Equal(cars.DataList[4].Name, body.CarName);

        // Gives exactly the price of car 2, so the purchase goes through and replaces 4 with 2 in
        // the store.
        VIvid.Game.User.Coins.Value = cars.DataList[2].Coin;
        var shop = h.OpenShopFromHud();
        h.ClickCell(shop, 2);
        h.Click(shop.BtnBuy!);
        Assert.Equal(2, h.Store.GetInt("CarSkin"));
        Assert.Equal(2, cars.GetCurrent());
    }

    [Theory]
    [InlineData(true, false)] // a video that plays but is not rewarded (closed early)
    [InlineData(false, true)] // no video at all
    public void A_cancelled_or_failed_video_leaves_the_screen_waiting_and_changes_nothing(bool ready, bool noNetwork)
    {
        var network = new ScriptedNetwork { Rewarded = false, VideoReady = ready };
        // The second row starts without any network, so the scripted one is not passed to the game
        // at all.
        using var h = noNetwork ? SpineKit.Start(9) : SpineKit.Start(9, network);
        var reward = WinToSkinReward(h);
        h.Click(reward.GetButton!);
        h.Seconds(1f);
        Assert.Same(reward, Find());
        // The mask must be off again after the failed video, or the buttons below it could not be
        // pressed.
        Assert.False(reward.TouchMask!.ActiveSelf);
        Assert.Null(SuccScreen.Instance);
        Assert.Equal(0, VIvid.Game.User.CarSkin.Value);
        Assert.True(EconomyKit.Cars.IsLock(4));
        // Holds when the key is missing and also when it stores 0, the starting car; only another
        // stored car fails.
        Assert.False(h.Store.HasKey("CarSkin") && h.Store.GetInt("CarSkin") != 0);

        // Together with the second above this makes 2.5 seconds, enough for the refusal button,
        // which appears after two seconds when a video is ready.
        h.Seconds(1.5f);
        h.Click(reward.NoThanksButton!);
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 3f));
        Assert.True(EconomyKit.Cars.IsLock(4));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_thanks_shows_at_once_without_a_video_and_after_two_seconds_with_one(bool ready, bool atOnce)
    {
        using var h = SpineKit.Start(9, new ScriptedNetwork { VideoReady = ready });
        var reward = WinToSkinReward(h);
        Assert.Equal(atOnce, reward.BtnNoThank!.ActiveSelf);
        // Just past the two second delay, so the button must have appeared by now.
        h.Seconds(2.05f);
        Assert.True(reward.BtnNoThank.ActiveSelf);
    }

    [Theory]
    [InlineData(5, false, false)]  // not an offering level
    [InlineData(9, true, true)]    // the table's car is owned: the next one not owned is offered instead
    [InlineData(14, false, true)]
    public void The_win_offers_a_car_on_one_level_in_five_and_only_one_not_owned(int level, bool owned, bool offered)
    {
        using var h = SpineKit.Start(level, new ScriptedNetwork());
        int skin = h.GamePlay.LevelData!.RewardCarSkin;
        // The table's car is marked as owned before the win, because the offer is chosen when the
        // level is won.
        if (owned) EconomyKit.Cars.DataList[skin].Lock = false;
        h.GamePlay.GameSuccess();
        // Waits for either screen, so a level without an offer ends at the success screen instead
        // of running into the time limit.
        Assert.True(h.RunUntil(() => Find() != null || SuccScreen.Instance != null, 5f));
        Assert.Equal(offered, Find() != null);
        // Asks only that the offered car is still locked. In the owned case that rules out the
        // table's car.
        if (offered) Assert.True(EconomyKit.Cars.IsLock(h.GamePlay.Rewards.OfferedCarSkin));
    }

    [Fact]
    public void The_screen_manager_makes_a_new_skin_reward_popup_on_every_call()
    {
        using var h = SpineKit.Start(4, new ScriptedNetwork());
        var a = h.UI.ShowSkinReward();
        var b = h.UI.ShowSkinReward();
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Equal(2, h.UI.Popup.ChildCount);
        h.Frames(2);
        a!.OnClickNoThank();
        h.Frames(1);
        Assert.Equal(1, h.UI.Popup.ChildCount);
        // The popups were opened without a win, so closing one must not move the game on from the
        // running level.
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
    }
}
