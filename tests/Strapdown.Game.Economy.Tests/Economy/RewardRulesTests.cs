/*
 * Takes wins and losses through the popups that follow them and checks money, progress and
 * wording. After GameSuccess an offer level shows a car offer first, then the success screen
 * opens; its Next button leads to the coin reward, or back to the player's levels or the editor
 * when the level came from there. Popups open with a delay, so the tests wait with RunUntil and
 * usually let two more frames pass before reading or clicking. Most of the tests run on a
 * ScriptedNetwork, while the last one uses the sandbox network to go through an empty ad supply
 * and its recovery.
 */
using Strapdown.Engine;
using Strapdown.Game.Platform;
using VIvid;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;
using Strapdown.Game.Hosting;
using Strapdown.Game.Editor;
using Strapdown.Game.Ads;

namespace Strapdown.Game.Tests.Economy;

/// <summary>
/// What a win pays and where it leads: the player's own levels pay nothing, level numbers never wrap,
/// every offer level puts up a car not owned yet, and the screens say what really happened.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class RewardRulesTests
{
    // The button was built for "NEXT": its new words get a box as wide as they are, with the arrow after them.
    private static void AssertLabelOnOneLine(Button button)
    {
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        var icon = button.Transform.Find("Icon")!.GameObject.RectTransform;
        var box = label.GameObject.RectTransform;
        Assert.True(box.SizeDelta.X >= UiKit.EstimateWidth(label.Value, label.FontSize, bold: true), $"'{label.Value}' gets a box {box.SizeDelta.X} wide");
        // AnchoredPosition is treated as the centre of each box. A label centred at −20 and 200
        // wide ends at 80; with the 8 units of overlap allowed below, the arrow's left edge may
        // start at 72 or further right.
        float labelRight = box.AnchoredPosition.X + box.SizeDelta.X / 2;
        Assert.True(icon.AnchoredPosition.X - icon.SizeDelta.X / 2 >= labelRight - 8, $"the arrow at {icon.AnchoredPosition.X} lies over '{label.Value}' (ends at {labelRight})");
        Assert.True(icon.AnchoredPosition.X + icon.SizeDelta.X / 2 <= button.GameObject.RectTransform.SizeDelta.X / 2, "the arrow runs off the button");
    }

    /// <summary>
    /// Destroyed offers are skipped, so null means that no offer is open and callers can wait for
    /// it either way.
    /// </summary>
    private static SkinReward? FindSkin() => GameObject.FindObjectsOfType<SkinReward>().FirstOrDefault(s => !s.IsDestroyed);

    [Fact]
    public void A_won_level_of_my_own_pays_nothing_and_leads_back_to_my_levels_every_time()
    {
        var network = new ScriptedNetwork();
        using var h = SpineKit.Start(3, network);
        // The current built-in level supplies the content, which PlayCustom then runs as a level
        // of the player's own.
        var file = new LevelContent().LoadLevel(h.GamePlay.LevelData!.Name)!;
        // The second round starts from whatever the first one left behind, so a custom level that
        // was not cleared, or a payout that comes late, shows up.
        for (int round = 0; round < 2; round++)
        {
            // Each round plays a clone, so the file stays as loaded for the next round and for the
            // name check below.
            h.GamePlay.PlayCustom(LevelEditor.Clone(file));
            Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady, 5f));
            h.GamePlay.GameSuccess();
            Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f), "the success screen did not open");
            h.Frames(2);
            var succ = SuccScreen.Instance!;
            Assert.Equal(file.Name.ToUpperInvariant(), succ.LevelText!.Value);
            Assert.Equal("MY LEVELS", succ.NextLabel!.Value);
            AssertLabelOnOneLine(succ.NextButton!);
            h.Click(succ.NextButton!);
            h.Frames(3);
            Assert.Null(EconomyKit.FindCoinReward());
            Assert.Equal(GameState.Hall, h.GamePlay.GameState);
            Assert.Null(h.GamePlay.CustomLevel);
            Assert.True(h.UI.MyLevelsScreen!.GameObject.IsLiveActive);
        }
        // Both the live value and the stored one are checked, so coins that reached only one of
        // them would be noticed.
        Assert.Equal(0, VIvid.Game.User.Coins.Value);
        Assert.Equal(0, h.Store.GetInt("Coins"));
        Assert.Equal(3, VIvid.Game.User.LevelNum); // and no progress either
        Assert.Equal(0, network.Count(AdType.RewardedVideo));
    }

    [Fact]
    public void Next_on_a_won_test_drive_goes_back_to_the_editor_and_pays_nothing()
    {
        using var h = SpineKit.Start(3, new ScriptedNetwork());
        var file = new LevelContent().LoadLevel(h.GamePlay.LevelData!.Name)!;
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(h.UI.MainScreen!.EditorButton!);
        var editor = h.UI.EditorScreen!;
        editor.Open(file);
        // The level's own solution is handed to the test drive, so the win comes from the drive
        // itself and not from a call to GameSuccess.
        Assert.True(editor.TestDrive(file.Solution));
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 30f), "the test drive was not won");
        h.Frames(2);
        // The editor still counts as driving while the success screen is up; the Next button is
        // what ends the drive and brings the editor back.
        Assert.True(editor.IsDriving);
        Assert.Equal("EDITOR", SuccScreen.Instance!.NextLabel!.Value);
        AssertLabelOnOneLine(SuccScreen.Instance.NextButton!);
        h.Click(SuccScreen.Instance.NextButton!);
        h.Frames(3);
        Assert.False(editor.IsDriving);
        Assert.True(editor.IsOpen);
        Assert.Null(EconomyKit.FindCoinReward());
        Assert.Equal(0, VIvid.Game.User.Coins.Value);
    }

    [Fact]
    public void The_coin_reward_never_opens_for_a_level_of_my_own()
    {
        using var h = SpineKit.Start(3, new ScriptedNetwork());
        h.GamePlay.PlayCustom(new LevelContent().LoadLevel(h.GamePlay.LevelData!.Name)!);
        // Asked directly, without going through the success screen: the refusal has to come from
        // the rewards themselves and not just from where the Next button leads.
        Assert.False(h.GamePlay.Rewards.TryShowCoinReward());
        h.Frames(2);
        Assert.Null(EconomyKit.FindCoinReward());
    }

    public static TheoryData<int, int> Highest => new()
    {
        // a win on the highest level stays there; one below it moves up to it
        { int.MaxValue, User.MaxLevelNum },
        { User.MaxLevelNum, User.MaxLevelNum },
        { User.MaxLevelNum - 1, User.MaxLevelNum },
    };

    [Theory]
    [MemberData(nameof(Highest))]
    public void A_win_on_the_highest_level_never_wraps_progress_back_to_level_one(int saved, int after)
    {
        using var h = SpineKit.Start(saved, new ScriptedNetwork());
        // A value above the maximum is lowered on reading and reported in the log. One added to
        // int.MaxValue would overflow to a negative number, so the cap has to hold both here and
        // when the win moves progress on.
        Assert.Equal(Math.Min(saved, User.MaxLevelNum), h.GamePlay.CurrentLevel);
        if (saved > User.MaxLevelNum) Assert.True(h.Log.Contains($"above the highest level number, {User.MaxLevelNum}"));
        h.GamePlay.GameSuccess();
        // Either popup may come first, depending on whether the level is an offer level, so the
        // wait accepts both and an offer is turned down before going on.
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null || FindSkin() != null, 5f));
        if (FindSkin() is { } skin)
        {
            h.Frames(2);
            skin.OnClickNoThank(); // the highest number is an offer level
        }
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f));
        h.Frames(2);
        // Progress is already saved while the success screen is open, before Next is pressed.
        Assert.Equal(after, VIvid.Game.User.LevelNum);
        Assert.Equal(after, h.Store.GetInt("LevelNum"));
        h.Click(SuccScreen.Instance!.NextButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() != null, 1f));
        h.Frames(2);
        h.Click(EconomyKit.FindCoinReward()!.NoThanksButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() == null && h.GamePlay.IsStageReady, 6f));
        Assert.Equal(after, h.GamePlay.CurrentLevel);
    }

    [Theory]
    [InlineData("0", 1)]
    [InlineData("5", 5)]
    [InlineData("2147483647", User.MaxLevelNum)]
    [InlineData("-2147483648", 1)]
    public void A_stored_level_number_is_read_within_the_bounds(string stored, int expected)
    {
        // The number is stored before the game starts, because reading it at start-up is what is
        // being tested. Zero and the lowest int both come back as 1, the highest int as
        // User.MaxLevelNum, and 5 stays 5.
        var store = new MemorySettingsStore();
        store.SetInt("LevelNum", int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        using var h = new GameHarness(new GameHarnessOptions { Store = store });
        Assert.Equal(expected, VIvid.Game.User.LevelNum);
        Assert.Equal(expected, h.GamePlay.CurrentLevel);
    }

    [Fact]
    public void Every_offer_level_puts_up_the_next_car_not_owned_until_all_are_owned()
    {
        var network = new ScriptedNetwork();
        using var h = SpineKit.Start(4, network);
        var cars = EconomyKit.Cars;
        var offered = new List<int>();
        // The bound is inclusive, so the loop runs cars.Count + 2 times. With six cars that is
        // eight wins: five offers, as car 0 is owned from the start, and three wins without one.
        for (int level = 4; level <= 4 + SkinRewardEveryLevels * (cars.Count + 1); level += RewardScenes.SkinRewardEvery)
        {
            // Progress is overwritten each round to jump from one offer level to the next, which
            // skips the coin reward and the levels between.
            VIvid.Game.User.LevelNum = level;
            h.GamePlay.NextLevel();
            Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady, 5f));
            h.GamePlay.GameSuccess();
            Assert.True(h.RunUntil(() => FindSkin() != null || SuccScreen.Instance != null, 5f));
            if (FindSkin() is not { } skin)
            {
                // −1 marks a win that went straight to the success screen, meaning there was
                // nothing left to offer.
                offered.Add(-1);
                continue;
            }
            h.Frames(2);
            offered.Add(skin.m_skinId);
            Assert.True(cars.IsLock(skin.m_skinId));
            Assert.Equal(cars.DataList[skin.m_skinId].Name, skin.CarName!.Value);
            // The car is locked before this click and open once the success screen follows, so it
            // is the video that hands it over.
            h.Click(skin.GetButton!);
            Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 3f));
            Assert.False(cars.IsLock(skin.m_skinId));
        }
        // The table's car first (4), then the others in catalogue order; none once all are owned.
        int tableCar = 4;
        var expected = new List<int> { tableCar };
        expected.AddRange(Enumerable.Range(1, cars.Count - 1).Where(i => i != tableCar));
        // The filter drops the −1 marks. With six cars the expected order is 4, 1, 2, 3, 5.
        Assert.Equal(expected, offered.Where(o => o > 0));
        Assert.Equal(-1, offered[^1]);
        Assert.All(Enumerable.Range(0, cars.Count), i => Assert.False(cars.IsLock(i)));
    }

    private const int SkinRewardEveryLevels = RewardScenes.SkinRewardEvery;

    /// <summary>
    /// Columns are skipped, delivered, loaded, subtitle and note. The cases cover everything
    /// delivered, a part, and nothing, with the singular for one piece. The two skipped rows have
    /// different counts and the same text, so a skip outranks the count.
    /// </summary>
    public static TheoryData<bool, int, int, string, string> Lines => new()
    {
        { false, 3, 3, "Cargo delivered!", "Every strap held tight." },
        { false, 2, 3, "Delivered 2 of 3 pieces", "The rest fell off on the way." },
        { false, 0, 1, "Delivered 0 of 1 piece", "The whole load fell off on the way." },
        { true, 0, 2, "Skipped", "On to the next level." },
        { true, 2, 2, "Skipped", "On to the next level." },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_win_says_what_was_delivered_of_what_was_loaded(bool skipped, int delivered, int loaded, string sub, string note)
        => Assert.Equal((sub, note), SuccScreen.Describe(skipped, (delivered, loaded)));

    [Fact]
    public void A_revived_win_with_a_piece_on_the_road_says_so_on_the_screen()
    {
        using var h = SpineKit.Start(5, new ScriptedNetwork());
        var level = h.GamePlay.Level!;
        var first = level.Cargos.First(c => c != null);
        // The flag is set by hand, so no physics is needed to drop the piece, and exactly one
        // piece counts as lost.
        first.HasHitGround = true; // fell, then the level was revived: it stays fallen
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f));
        h.Frames(2);
        int loaded = level.Cargos.Count(c => c != null);
        // Three loaded pieces give "Delivered 2 of 3 pieces"; a single one gives "Delivered 0 of 1
        // piece".
        Assert.Equal($"Delivered {loaded - 1} of {loaded} {(loaded == 1 ? "piece" : "pieces")}", SuccScreen.Instance!.SubText!.Value);
    }

    [Fact]
    public void The_coin_reward_shows_the_tripled_prize_once_the_video_pays_it()
    {
        using var h = SpineKit.Start(5, new ScriptedNetwork());
        var reward = h.WinToCoinReward();
        Assert.Equal("+300", reward.CoinText!.Value);
        h.Click(reward.GetButton!);
        // The text is read only once paying has begun, because until then the plain prize of 300
        // is shown; 3 × 300 = 900.
        Assert.True(h.RunUntil(() => reward.IsPaying, 1f));
        Assert.Equal("+900", reward.CoinText.Value);
    }

    public static TheoryData<bool, int> Upcoming => new()
    {
        // lost: the same level comes again; won: the next one
        { false, 7 },
        { true, 8 },
    };

    [Theory]
    [MemberData(nameof(Upcoming))]
    public void The_ad_after_a_result_names_the_level_that_really_comes_next(bool won, int next)
    {
        using var h = SpineKit.Start(7, new ScriptedNetwork());
        if (won) h.GamePlay.GameSuccess();
        else h.GamePlay.GameFail();
        // Asked twice on purpose. A win on level 7 must give 8 right after the result and still 8
        // once the success screen is up, so progress that has moved on must not be counted a
        // second time.
        Assert.Equal(next, h.GamePlay.UpcomingLevel); // before the success screen (an interstitial there)
        // The cast to object gives the two screen classes a common type for the conditional.
        Assert.True(h.RunUntil(() => (won ? SuccScreen.Instance : (object?)FailScreen.Instance) != null, 5f));
        Assert.Equal(next, h.GamePlay.UpcomingLevel); // and after it
    }

    [Fact]
    public void A_new_truck_video_that_found_no_fill_at_first_lights_its_button_once_a_retry_fills()
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNum", 4);
        // With a fill rate of 0 no load finds an ad, and the equal latency bounds make each answer
        // take the same time. The variable is kept because the fill rate of this same object is
        // raised later, while the game is running.
        var settings = new Strapdown.Game.Platform.AdNetworkSettings
        {
            Seed = 2,
            RewardedSeconds = 0.5f,
            AdMob = Strapdown.Game.Platform.AdNetworkSettings.DefaultAdMob() with { FillRate = 0, LatencyMin = 0.1f, LatencyMax = 0.1f },
        };
        using var h = new GameHarness(new GameHarnessOptions { Store = store, SandboxAds = settings });
        h.Seconds(8f); // every start-up load finds nothing
        Assert.False(Strapdown.Game.Ads.Ads.Instance!.IsRewardedVideoReady(AdPlacement.CarSkin));
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => FindSkin() != null, 5f));
        h.Frames(2);
        var skin = FindSkin()!;
        // With no video loaded the button is disabled and shows its loading picture; both have to
        // change without a click.
        Assert.False(skin.VideoButton!.IsEnable);
        Assert.True(skin.VideoButton.Loading!.ActiveSelf); // "Video loading"

        // The network fills again; nobody presses anything: the adapter's own retry finds the video.
        typeof(Strapdown.Game.Platform.SandboxNetworkSettings).GetProperty("FillRate")!.SetValue(settings.AdMob, 1.0);
        // The long limit leaves room for the adapter's pause between retries.
        Assert.True(h.RunUntil(() => skin.VideoButton.IsEnable, 70f), "the button stayed on Video loading");
        Assert.True(skin.GetButton!.Interactable);
        h.Click(skin.GetButton);
        var ad = SandboxAdScreen.Instance!;
        Assert.True(h.RunUntil(() => ad.IsShowing, 5f));
        // The ad is closed only after its countdown is done, so the video counts as watched and
        // the car is handed over.
        Assert.True(h.RunUntil(() => ad.Current!.CountdownDone, 5f));
        h.Click(ad.CloseButton!);
        Assert.True(h.RunUntil(() => FindSkin() == null, 3f));
        Assert.False(EconomyKit.Cars.IsLock(skin.m_skinId));
    }
}
