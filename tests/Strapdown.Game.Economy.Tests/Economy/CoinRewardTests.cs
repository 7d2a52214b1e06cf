/*
 * Follows the coins of a won level from the reward scene's two buttons to the saved balance and
 * the counter on screen. Most tests start a harness, win a level to open the reward, click or
 * press a key, then run frames until the scene closes. The payout is booked whole at once, while
 * CoinFly's flying coins raise the visible counter share by share, so balance and label are
 * checked separately. Scripted or sandbox ad networks stand in for real ones, letting the tests
 * count the ads shown.
 */
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Tests.Economy;

/// <summary>
/// Sharing one collection keeps these tests from running in parallel with others in it; they read
/// static state such as the user's coins and the screens' Instance.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class CoinRewardTests
{
    /// <summary>
    /// An interstitial is expected in one case alone: the video is declined, the remote flag is off
    /// and the ad rules allow one. Rows two and three differ only in that flag.
    /// </summary>
    public static TheoryData<bool, bool, bool, int, int> Payouts => new()
    {
        // watch the video, remote flag before the result, ad rules allow one: coins, interstitials
        { true, false, true, 900, 0 },
        { false, false, true, 300, 1 },
        { false, true, true, 300, 0 },
        { false, false, false, 300, 0 },
    };

    [Fact]
    public void The_success_screen_and_its_coin_effect_open_without_an_error()
    {
        using var h = SpineKit.Start(2);
        // Drops what start-up logged, so an error found below comes from opening the success
        // screen.
        h.Log.Clear();
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f), "the success screen did not open");
        h.Frames(2);
        // The screen is a copy of its template, the coin effect's events and lists with it.
        Assert.DoesNotContain(h.Log.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
        Assert.NotNull(SuccScreen.Instance!.CoinFly);
        Assert.Equal(0, SuccScreen.Instance.CoinFly!.InFlight);
    }

    [Theory]
    [MemberData(nameof(Payouts))]
    public void The_video_triples_the_pay_and_no_thanks_pays_the_base_then_follows_the_interstitial_rule(bool watch, bool beforeResult, bool canPlay, int coins, int interstitials)
    {
        var network = new ScriptedNetwork();
        // The chosen settings are copied into a new dictionary before inter_touch is set, which
        // leaves the shared AlwaysInterstitial unchanged. With in_startlv at 99, the win at level
        // 5 is expected to bring no interstitial.
        var remote = new Dictionary<string, string>(canPlay ? SpineKit.AlwaysInterstitial : new Dictionary<string, string> { ["in_startlv"] = "99" })
        {
            ["inter_touch"] = beforeResult ? "1" : "0",
        };
        using var h = SpineKit.Start(5, network, remote);
        var reward = h.WinToCoinReward();
        // Counted once the reward is open, so an interstitial shown on the way here, as the flag
        // may cause, stays out of the difference taken at the end.
        int before = network.Count(AdType.Interstitial);
        Assert.Equal("Level 5", reward.LevelText!.Value);
        Assert.Equal("+300", reward.CoinText!.Value);
        Assert.True(reward.BtnNoThank!.ActiveSelf);
        Assert.False(h.UI.GameObject.ActiveSelf); // the main interface hides behind the reward scene

        h.Click(watch ? reward.GetButton! : reward.NoThanksButton!);
        // Granted at once, whole: the counter on the screen still shows the old balance.
        h.Frames(2);
        Assert.Equal(coins, h.Store.GetInt("Coins"));
        Assert.Equal("0", reward.CoinUI!.CoinNum!.Value);

        // The scene must be gone and the next stage ready before the checks below, which expect
        // level 6 in play and the main interface visible again.
        Assert.True(h.RunUntil(() => FindReward() == null && h.GamePlay.IsStageReady, 6f), "the reward did not close");
        Assert.Equal(coins, VIvid.Game.User.Coins.Value);
        Assert.Equal(interstitials, network.Count(AdType.Interstitial) - before);
        Assert.Equal(watch ? 1 : 0, network.Count(AdType.RewardedVideo));
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Equal(6, h.GamePlay.CurrentLevel);
        Assert.True(h.UI.GameObject.ActiveSelf);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Hud.CoinUI!.CoinNum!.Value);
    }

    /// <summary>
    /// No network script or remote settings are varied here; a payout of 900 shows that the key
    /// reached GET, and 300 that it reached No thanks.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Enter }, 900)] // the ring starts on GET, the button the screen leads with
    [InlineData(new[] { Key.Space }, 900)]
    [InlineData(new[] { Key.PadA }, 900)]
    [InlineData(new[] { Key.Escape }, 300)] // the way out takes the plain pay
    [InlineData(new[] { Key.PadB }, 300)]
    [InlineData(new[] { Key.Down, Key.Enter }, 300)] // the arrow moves the ring onto No thanks
    [InlineData(new[] { Key.Tab, Key.Enter }, 300)]
    public void Enter_presses_the_ringed_button_and_the_ring_starts_on_get(Key[] keys, int coins)
    {
        var network = new ScriptedNetwork();
        using var h = SpineKit.Start(5, network);
        var reward = h.WinToCoinReward();
        h.Frames(1);
        var ring = UIFocus.For(h.Runtime).Ring;
        var get = UISystem.For(h.Runtime).Find(reward.GetButton!.GameObject)!.Value.ScreenRect;
        // Compares screen rectangles, so the ring must frame GET exactly before any key is
        // pressed.
        Assert.Equal(get, ring);
        foreach (var key in keys)
        {
            // Press and release each get a frame of their own, so in a pair such as Down, Enter
            // the ring has moved before Enter arrives.
            h.Runtime.Input.KeyDown(key);
            h.Frames(1);
            h.Runtime.Input.KeyUp(key);
            h.Frames(1);
        }
        Assert.True(h.RunUntil(() => FindReward() == null && h.GamePlay.IsStageReady, 12f), "the key did not close the reward");
        Assert.Equal(coins, h.Store.GetInt("Coins"));
        Assert.Equal(coins == 900 ? 1 : 0, network.Count(AdType.RewardedVideo));
        Assert.Equal(6, h.GamePlay.CurrentLevel);
    }

    private static CoinReward? FindReward() => EconomyKit.FindCoinReward();

    [Fact]
    public void Get_pressed_twice_in_a_frame_plays_one_video_and_pays_its_900()
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNum", 5);
        // Uses the sandbox ads because this test needs a video that really comes on screen, counts
        // down and is closed by a click. The fixed seed keeps its behaviour repeatable.
        using var h = new GameHarness(new GameHarnessOptions { Store = store, SandboxAds = new Strapdown.Game.Platform.AdNetworkSettings { Seed = 1 } });
        Assert.True(h.RunUntil(() => Strapdown.Game.Ads.Ads.Instance!.IsRewardedVideoReady(AdPlacement.Coin), 20f), "no coin video loaded");
        var reward = h.WinToCoinReward();
        reward.OnClickGet();
        reward.OnClickGet();
        // Both calls came with no frame between them, yet only one ad task may be waiting; a
        // second could play another video or pay again.
        Assert.Single(Strapdown.Game.Ads.Ads.Instance!.PendingTasks);
        var ad = SandboxAdScreen.Instance!;
        Assert.True(h.RunUntil(() => ad.IsShowing, 5f), "the coin video never came on screen");
        // The close button is clicked only after the countdown is done, so that the video counts
        // as watched and the pay rises to 900.
        Assert.True(h.RunUntil(() => ad.Current!.CountdownDone, 10f));
        h.Click(ad.CloseButton!);
        Assert.True(h.RunUntil(() => reward.IsPaying, 1f), "the watched video paid nothing");
        Assert.Equal("+900", reward.CoinText!.Value);
        Assert.True(h.RunUntil(() => FindReward() == null && h.GamePlay.IsStageReady, 8f), "the reward did not close");
        Assert.Equal(900, h.Store.GetInt("Coins"));
        Assert.Empty(Strapdown.Game.Ads.Ads.Instance!.PendingTasks);
    }

    [Fact]
    public void A_cancelled_coin_video_pays_nothing_and_leaves_the_choice_open()
    {
        var network = new ScriptedNetwork { Rewarded = false };
        using var h = SpineKit.Start(network: network);
        var reward = h.WinToCoinReward();
        // The win itself paid the base; the video would only add to it.
        Assert.Equal(CoinReward.BaseCoins, VIvid.Game.User.Coins.Value);
        h.Click(reward.GetButton!);
        // Gives a late payout time to show up before the balance is compared again.
        h.Seconds(2f);
        Assert.Equal(CoinReward.BaseCoins, VIvid.Game.User.Coins.Value);
        Assert.True(reward.BtnNoThank!.ActiveSelf);
        Assert.False(reward.TouchMask!.ActiveSelf);
        Assert.NotNull(FindReward());
    }

    /// <summary>
    /// Shares are whole coins and the last one takes what is left: 25 over ten pictures gives nine
    /// shares of 2, which is 18, and a last share of 7. With 7 coins the division gives 0, yet the
    /// early shares are 1 until six are handed out, then come zeros, and the last coin goes to the
    /// final picture. Zero coins give an empty array, not ten zeros.
    /// </summary>
    [Theory]
    [InlineData(300, 10, new[] { 30, 30, 30, 30, 30, 30, 30, 30, 30, 30 })]
    [InlineData(7, 10, new[] { 1, 1, 1, 1, 1, 1, 0, 0, 0, 1 })]
    [InlineData(900, 10, new[] { 90, 90, 90, 90, 90, 90, 90, 90, 90, 90 })]
    [InlineData(25, 10, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 7 })]
    [InlineData(0, 10, new int[0])]
    public void Shares_add_up_to_the_payout(int coins, int pictures, int[] shares)
    {
        Assert.Equal(shares, CoinFly.SplitShares(coins, pictures));
        Assert.Equal(Math.Max(0, coins), CoinFly.SplitShares(coins, pictures).Sum());
    }

    [Fact]
    public void The_counter_climbs_one_share_per_landing_while_the_balance_holds_the_whole_payout()
    {
        using var h = SpineKit.Start(network: new ScriptedNetwork());
        var reward = h.WinToCoinReward();
        var fly = reward.CoinFly!;
        var label = reward.CoinUI!.CoinNum!;
        h.Click(reward.NoThanksButton!);
        Assert.True(h.RunUntil(() => fly.InFlight > 0, 2f));
        var seen = new List<string> { label.Value };
        // The condition also samples the label each time it is evaluated, noting a value only when
        // it changes, and stops once no coin is in flight.
        Assert.True(h.RunUntil(() =>
        {
            if (label.Value != seen[^1]) seen.Add(label.Value);
            return fly.InFlight == 0;
        }, 3f));
        // Expects eleven values, 0, 30, 60 and so on to 300: the starting label plus one step for
        // each of ten shares. A skipped or merged landing would break the sequence.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (i * 30).ToString(System.Globalization.CultureInfo.InvariantCulture)), seen);
        Assert.Equal(300, VIvid.Game.User.Coins.Value);
    }

    /// <summary>
    /// The widths fit 140 plus 20 per digit: one digit gives 160, three give 200, five give 240.
    /// </summary>
    [Theory]
    [InlineData(9, 160f)]
    [InlineData(123, 200f)]
    [InlineData(1234, 220f)]
    [InlineData(12345, 240f)]
    public void The_label_widens_by_twenty_per_digit(int balance, float width)
    {
        using var h = SpineKit.Start();
        // No frame is run after this, so label and width must follow the balance as soon as it is
        // set.
        VIvid.Game.User.Coins.Value = balance;
        var label = h.Hud.CoinUI!.CoinNum!;
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
        Assert.Equal(width, label.GameObject.RectTransform.SizeDelta.X);
        Assert.Equal(width, CoinUI.LabelWidth(balance));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Coins_in_flight_are_kept_when_the_game_quits_or_the_scene_goes(bool quit)
    {
        var store = new MemorySettingsStore();
        // Held without a using because disposing is the quit being tested: the store is read
        // afterwards, and the finally block still disposes when an assertion fails.
        var h = new GameHarness(new GameHarnessOptions { Store = store, AdNetworks = new AdBase[] { new ScriptedNetwork() } });
        try
        {
            var reward = h.WinToCoinReward();
            var fly = reward.CoinFly!;
            h.Click(reward.NoThanksButton!);
            // Mid-flight: some coins have landed, most are still in the air.
            Assert.True(h.RunUntil(() => fly.InFlight is > 0 and < 8, 3f));
            if (!quit)
            {
                // Closes the scene with coins still in the air; the main counter must then show
                // the full 300, not just the shares that landed.
                h.GamePlay.Rewards.CloseCoinReward();
                h.Frames(3);
                Assert.Null(FindReward());
                Assert.Equal("300", h.Hud.CoinUI!.CoinNum!.Value);
            }
        }
        finally { h.Dispose(); }
        Assert.Equal(300, store.GetInt("Coins"));
        // A second harness on the same store proves that the saved 300 is also loaded back as the
        // user's balance.
        using var again = new GameHarness(new GameHarnessOptions { Store = store });
        Assert.Equal(300, VIvid.Game.User.Coins.Value);
    }
}
