/*
 * Plays levels to a win or a loss in a headless harness and checks what the result screens and the
 * HUD do next. A scripted ad network stands between the buttons and their outcome: it can have no
 * video ready, refuse the reward, or hold an ad open until Finish is called, and it counts the
 * requests by type. Time moves only when a test runs frames or seconds, so countdowns and delays
 * are checked at chosen moments. The HUD tests also cover the skip and reset controls and the
 * return of pooled items when a level is replaced.
 */
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Framework;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

[Collection(SpineStatics.Name)]
public sealed class ResultScreenTests
{
    /// <summary>
    /// Loses the current level without giving a reason and waits up to two seconds of game time,
    /// because the fail screen does not come up within the GameFail call. The screen is returned
    /// before its own first frame is guaranteed to have run, so callers step one frame before they
    /// read it.
    /// </summary>
    private static FailScreen Lose(GameHarness h)
    {
        h.GamePlay.GameFail();
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 2f));
        return FailScreen.Instance!;
    }

    /// <summary>
    /// Null lets the countdown run out; 4.5 presses revive half a second before it would.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(4.5f)]
    public void The_revive_countdown_runs_five_to_zero_then_restarts_unless_revive_stops_it(float? reviveAt)
    {
        // Hold keeps the revive video open after the press, so the test can look at the game while
        // the answer is still pending.
        var network = new ScriptedNetwork { Hold = true };
        using var h = SpineKit.Start(network: network);
        var fail = Lose(h);
        h.Frames(1); // the screen starts its countdown in its first frame
        var seen = new List<string> { fail.CountdownText!.Value };
        float fillAtStart = fail.CountdownProgress!.FillAmount;
        // Kept to tell the two outcomes apart: a restart replaces this object, a revive keeps it.
        var level = h.GamePlay.Level;
        for (int s = 1; s <= 5; s++)
        {
            // Each pass covers second s - 1 to s. With 4.5 the first four passes run whole and
            // read 4, 3, 2, 1; in the fifth, 4.5 < 5, so only 4.5 - 4 = 0.5 second passes before
            // the press, and no "0" is read.
            if (reviveAt is { } at && at < s)
            {
                h.Seconds(at - (s - 1));
                h.Click(fail.ReviveButton!);
                break;
            }
            h.Seconds(1f);
            seen.Add(fail.CountdownText.Value);
        }
        // Carries the revive case to 6.5 seconds, well past the moment the countdown would have
        // expired, and gives the other case time to finish its restart.
        h.Seconds(2f);
        Assert.Equal(1f, fillAtStart);
        if (reviveAt == null)
        {
            Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, seen);
            Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
            Assert.NotSame(level, h.GamePlay.Level); // restarted: a fresh copy of the level
            Assert.Null(FailScreen.Instance);
        }
        else
        {
            Assert.Equal(new[] { "5", "4", "3", "2", "1" }, seen);
            // The video is still on screen: the expiry did not restart the level.
            Assert.Equal(GameState.Result, h.GamePlay.GameState);
            Assert.NotNull(FailScreen.Instance);
            Assert.Equal(1, network.Count(AdType.RewardedVideo));
            network.Finish();
            h.Frames(3);
            Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
            Assert.Same(level, h.GamePlay.Level);
        }
    }

    /// <summary>
    /// The empty reason is a case of its own: the text object must stay active even when it has
    /// nothing to say.
    /// </summary>
    [Theory]
    [InlineData("The drum rolled off the truck: hold it near both ends.")]
    [InlineData("")]
    public void The_fail_screen_says_what_lost_the_level_and_the_next_loss_says_its_own(string reason)
    {
        using var h = SpineKit.Start();
        h.GamePlay.GameFail(reason);
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 2f));
        h.Frames(1);
        Assert.Equal(reason, FailScreen.Instance!.ReasonText!.Value);
        Assert.True(FailScreen.Instance.ReasonText.GameObject.IsLiveActive);

        // Played again and lost for no given reason: the last one's line is not shown again.
        h.GamePlay.Restart();
        // Both conditions matter: the old screen must be gone, or Lose would return it at once,
        // and the new stage must be ready before it can be lost.
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady && FailScreen.Instance == null, 3f));
        var fail = Lose(h);
        h.Frames(1);
        Assert.Equal("", fail.ReasonText!.Value);
    }

    /// <summary>
    /// With no video ready the refusal button is there from the first frame. With one, it is hidden
    /// then and must be up by 2.05 seconds, just past the two-second delay.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_thanks_shows_at_once_without_a_video_and_after_two_seconds_with_one(bool videoReady, bool visibleAtOnce)
    {
        var network = new ScriptedNetwork { VideoReady = videoReady };
        using var h = SpineKit.Start(network: network);
        var fail = Lose(h);
        h.Frames(1);
        Assert.Equal(visibleAtOnce, fail.BtnNoThank!.ActiveSelf);
        Assert.Equal(videoReady, fail.VideoButton!.IsEnable);
        h.Seconds(2.05f);
        Assert.True(fail.BtnNoThank.ActiveSelf);
    }

    /// <summary>
    /// Rewarded = false makes the video end without a reward. Interstitials are allowed throughout,
    /// so the count of zero shows that this path asks for none, and the one rewarded request shows
    /// that the video was really tried.
    /// </summary>
    [Fact]
    public void A_failed_revive_video_restarts_without_an_interstitial()
    {
        var network = new ScriptedNetwork { Rewarded = false };
        using var h = SpineKit.Start(5, network, SpineKit.AlwaysInterstitial);
        var fail = Lose(h);
        h.Frames(1);
        h.Click(fail.ReviveButton!);
        h.Frames(3);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Equal(0, network.Count(AdType.Interstitial));
        Assert.Equal(1, network.Count(AdType.RewardedVideo));
    }

    public static TheoryData<bool, bool, int, int> InterstitialPoints => new()
    {
        // remote flag before the screen, a video-free ad filling, expected interstitials before the screen / on Next
        { true, true, 1, 0 },
        { false, true, 0, 1 },
        { false, false, 0, 0 },
    };

    /// <summary>
    /// A win has two places where an interstitial may come: before the success screen or on the way
    /// to the next level. The "inter_touch" value picks which, so the two expected counts never add
    /// up to more than one.
    /// </summary>
    [Theory]
    [MemberData(nameof(InterstitialPoints))]
    public void Exactly_one_interstitial_point_is_active_after_a_win(bool beforeResult, bool canPlay, int before, int onNext)
    {
        var network = new ScriptedNetwork();
        // The constructor copies the source dictionary, so setting "inter_touch" leaves the shared
        // AlwaysInterstitial settings as they were for other tests.
        var remote = new Dictionary<string, string>(canPlay ? SpineKit.AlwaysInterstitial : new Dictionary<string, string> { ["in_startlv"] = "99" })
        {
            ["inter_touch"] = beforeResult ? "1" : "0",
        };
        using var h = SpineKit.Start(5, network, remote);
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f));
        Assert.Equal(before, network.Count(AdType.Interstitial));
        h.Frames(1);
        Assert.Equal("LEVEL 5", SuccScreen.Instance!.LevelText!.Value);

        // Next leads through the coin reward, whose plain payout carries the after-result chance.
        h.Click(SuccScreen.Instance.NextButton!);
        Assert.True(h.RunUntil(() => Economy.EconomyKit.FindCoinReward() != null, 1f));
        // Pressing Next must not add an interstitial yet; the count may only rise after the coin
        // reward is declined.
        Assert.Equal(before, network.Count(AdType.Interstitial));
        h.Frames(2);
        h.Click(Economy.EconomyKit.FindCoinReward()!.NoThanksButton!);
        // Waits for the reward screen to close and for the next stage to be ready, so the counts
        // and the level number below are read after the whole transition. Level 5 must then have
        // become 6.
        Assert.True(h.RunUntil(() => Economy.EconomyKit.FindCoinReward() == null && h.GamePlay.IsStageReady, 6f));
        Assert.Equal(before + onNext, network.Count(AdType.Interstitial));
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Equal(6, h.GamePlay.CurrentLevel);
        Assert.Null(SuccScreen.Instance);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_countdown_restart_may_show_an_interstitial_and_always_restarts(bool canPlay, int interstitials)
    {
        // With no video to offer, the loss is left alone until its countdown restarts the level.
        // The two settings differ in whether an interstitial may play; the restart must happen
        // either way.
        var network = new ScriptedNetwork { VideoReady = false };
        var remote = canPlay ? SpineKit.AlwaysInterstitial : new Dictionary<string, string> { ["in_startlv"] = "99" };
        using var h = SpineKit.Start(5, network, remote);
        Lose(h);
        // Five seconds of countdown plus a small margin for the restart itself.
        h.Seconds(5.3f);
        Assert.Equal(interstitials, network.Count(AdType.Interstitial));
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        // The log line has to agree with the setting in both directions: present when the ad may
        // play, absent when it may not.
        Assert.Equal(h.Log.Contains("Play ads"), canPlay);
    }

    /// <summary>
    /// Level 3 is the last one whose reset is free of interstitials, even with settings that
    /// otherwise allow them; the level 4 case is checked in HudControlTests.
    /// </summary>
    [Fact]
    public void The_hud_reset_shows_no_interstitial_up_to_level_3_and_does_nothing_in_result()
    {
        var network = new ScriptedNetwork();
        using var h = SpineKit.Start(3, network, SpineKit.AlwaysInterstitial);
        h.Click(h.Hud.ResetButton!);
        Assert.Equal(0, network.Count(AdType.Interstitial));
        Assert.Equal(1, h.GamePlay.ResetCount);
        Assert.True(h.Log.Contains("reset game"));

        h.GamePlay.GameFail();
        // Calls the handler directly, so the check does not depend on whether the button can be
        // clicked in the result state. The count must stay at the 1 left by the first reset.
        h.Hud.OnClickReset();
        Assert.Equal(1, h.GamePlay.ResetCount);
    }
}

[Collection(SpineStatics.Name)]
public sealed class HudControlTests
{
    /// <summary>
    /// The first three rows each take away one condition (level, setting, ready video) and must
    /// hide the control; the last row meets them all.
    /// </summary>
    [Theory]
    [InlineData(2, true, true, false)]
    [InlineData(3, false, true, false)]
    [InlineData(3, true, false, false)]
    [InlineData(3, true, true, true)]
    public void The_skip_control_shows_from_level_3_when_enabled_and_a_video_is_ready(int level, bool enableSkip, bool videoReady, bool shown)
    {
        var network = new ScriptedNetwork { VideoReady = videoReady, Hold = true };
        using var h = SpineKit.Start(level, network);
        var skip = h.Hud.GetComponent<SkipButton>()!;
        skip.EnableSkip = enableSkip;
        // The control is not expected at once, so its state is read after 2.6 seconds. The same
        // wait in the hidden cases shows that it does not merely come late.
        h.Seconds(2.6f);
        Assert.Equal(shown, skip.Button!.ActiveSelf);
        if (!shown) return;

        // Pressed: hidden for two seconds; a cancelled video leaves the level running.
        h.Click(skip.Button.GetComponent<Button>()!);
        h.Seconds(1.5f);
        Assert.False(skip.Button.ActiveSelf);
        // Ends the held video without a reward, 1.5 seconds after the press. The next 1.2 seconds
        // bring the total to 2.7, past the two-second hiding, so the control must be back and no
        // skip may be left pending.
        network.Finish(success: false);
        h.Seconds(1.2f);
        Assert.True(skip.Button.ActiveSelf);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.False(h.GamePlay.IsSkipping);
    }

    /// <summary>
    /// The ad is held and never finished, so anything the reset does here happens without an answer
    /// from the network.
    /// </summary>
    [Fact]
    public void Reset_from_level_4_asks_for_an_interstitial_without_waiting_for_it()
    {
        var network = new ScriptedNetwork { Hold = true };
        using var h = SpineKit.Start(4, network, SpineKit.AlwaysInterstitial);
        // Starts the run first, so that the reset has something to take back.
        h.Hud.OnStartRun();
        h.Click(h.Hud.ResetButton!);
        h.Frames(2);
        Assert.Equal(1, network.Count(AdType.Interstitial));
        // The HUD is back at the level's start at once, the ad still on screen.
        Assert.True(h.Hud.IdleScreen!.ActiveSelf);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Contains("Complete:continuePage:replay:4", h.EventNames());
    }

    [Fact]
    public void Loading_the_next_level_despawns_the_pooled_items_of_the_old_one()
    {
        using var h = SpineKit.Start();
        // Both copies are parented to the level, so they would go down with it unless they are
        // handed back to the pool before it is destroyed.
        var template = GameObject.CreateTemplate("Spark");
        template.AddComponent<PooledItem>();
        var pools = ObjectPools.For(h.Runtime);
        var live = pools.SpawnCopy(template, h.GamePlay.Level!.Transform)!;
        var idle = pools.SpawnCopy(template, h.GamePlay.Level.Transform)!;
        idle.SetActive(false); // inactive ones are despawned too
        h.GamePlay.NextLevel();
        // Checked before any frame runs: the despawning must be done by the time NextLevel
        // returns.
        Assert.True(live.GetComponent<PooledItem>()!.IsDespawned);
        Assert.True(idle.GetComponent<PooledItem>()!.IsDespawned);
        // Gives the old level's destruction time to happen, so that the checks below would notice
        // a copy that went with it.
        h.Frames(2);
        Assert.False(live.IsDestroyed); // back in the pool, not destroyed with the level
        Assert.Equal(2, pools.GetPool(template).IdleCount);
    }
}
