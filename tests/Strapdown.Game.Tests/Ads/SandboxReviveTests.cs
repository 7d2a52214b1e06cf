/*
 * Runs the whole game in a GameHarness, from a lost level to the state after the ad. Start builds
 * the game and LoseWithVideoReady brings it to a fail screen that can offer a video; each test
 * then clicks revive, waits for SandboxAdScreen and closes the ad after or before its countdown
 * ends. The outcome is read from the Level object, which a revive keeps and a restart replaces,
 * and from the recorded analytics events.
 */
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.Tests.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Ads;

/// <summary>
/// The revive path through the real AdMob adapter and its sandbox network, played by clicks: the fail
/// screen, the revive button, the test ad's countdown and its close button.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class SandboxReviveTests
{
    private static GameHarness Start(AdNetworkSettings? settings = null)
    {
        // The level number is stored before the harness receives the store, so the game finds it
        // when it starts.
        var store = new MemorySettingsStore();
        store.SetInt("LevelNum", 4);
        return new GameHarness(new GameHarnessOptions { Store = store, SandboxAds = settings ?? new AdNetworkSettings { Seed = 1 } });
    }

    private static FailScreen LoseWithVideoReady(GameHarness h)
    {
        // The video has to be loaded before the level is lost, because callers rely on getting a
        // fail screen whose video button is already enabled.
        Assert.True(h.RunUntil(() => Strapdown.Game.Ads.Ads.Instance!.IsRewardedVideoReady(AdPlacement.Revive), 20f), "no revive video loaded");
        h.GamePlay.GameFail();
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 2f));
        h.Frames(1);
        var fail = FailScreen.Instance!;
        Assert.True(fail.VideoButton!.IsEnable);
        return fail;
    }

    [Fact]
    public void A_revive_watched_to_the_end_of_its_countdown_revives_the_level_once()
    {
        using var h = Start();
        var fail = LoseWithVideoReady(h);
        // Kept for comparison by reference at the end: the game state returns to Gaming after a
        // revive and after a restart alike, so the state alone cannot tell them apart.
        var level = h.GamePlay.Level;
        h.Click(fail.ReviveButton!);
        // A second press while the request is out sends nothing more.
        fail.OnClickVideoRevive();
        Assert.True(h.RunUntil(() => SandboxAdScreen.Instance!.IsShowing, 20f), "the rewarded ad never came on screen: " + string.Join("\n", h.Log.Entries.Select(e => e.Message).Where(m => !m.Contains("local ad config"))));
        var ad = SandboxAdScreen.Instance!;
        Assert.True(ad.Current!.IsRewarded);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioSystem.For(h.Runtime).Held);

        // The countdown has to run on while Time.TimeScale is 0: two harness seconds must take
        // about 2 s off SecondsLeft, give or take 0.1 s.
        float before = ad.SecondsLeft;
        h.Seconds(2f);
        Assert.InRange(ad.SecondsLeft, before - 2.1f, before - 1.9f);
        Assert.False(ad.Current.CountdownDone);
        Assert.True(h.RunUntil(() => ad.Current!.CountdownDone, 5f));
        // Earned, but the game waits behind the ad until the player closes it.
        Assert.Equal(GameState.Result, h.GamePlay.GameState);
        // Time scale and sound are back by the time the click returns, while the revive itself may
        // take up to a second more.
        h.Click(ad.CloseButton!);
        Assert.False(ad.IsShowing);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioSystem.For(h.Runtime).Held);
        Assert.True(h.RunUntil(() => h.GamePlay.GameState == GameState.Gaming, 1f));
        Assert.Same(level, h.GamePlay.Level); // revived, not restarted
        // Three more seconds leave room for a repeated report or the second press to take effect,
        // so the single revival and single reward counted below are final.
        h.Seconds(3f);
        Assert.False(h.Log.Contains("Revive ignored"));
        Assert.Single(h.Analytics.Events.OfType<ProgressionEventRecord>(), e => e.Progression1 == "revival_get");
        Assert.Single(h.Analytics.Events.OfType<AdEventRecord>(), e => e.Action == AdAction.RewardReceived);
    }

    [Fact]
    public void A_revive_closed_before_its_countdown_ends_gives_nothing_and_the_level_restarts()
    {
        using var h = Start();
        var fail = LoseWithVideoReady(h);
        var level = h.GamePlay.Level;
        h.Click(fail.ReviveButton!);
        Assert.True(h.RunUntil(() => SandboxAdScreen.Instance!.IsShowing, 20f), "the rewarded ad never came on screen: " + string.Join("\n", h.Log.Entries.Select(e => e.Message).Where(m => !m.Contains("local ad config"))));
        var ad = SandboxAdScreen.Instance!;
        // Two seconds fall short of the countdown, as the test above shows with the same settings,
        // yet the close button already accepts clicks.
        h.Seconds(2f);
        Assert.True(ad.CloseButton!.Interactable);
        h.Click(ad.CloseButton);
        Assert.True(h.RunUntil(() => h.GamePlay.GameState == GameState.Gaming, 2f));
        Assert.NotSame(level, h.GamePlay.Level); // restarted
        Assert.DoesNotContain(h.Analytics.Events.OfType<ProgressionEventRecord>(), e => e.Progression1 == "revival_get");
        Assert.DoesNotContain(h.Analytics.Events.OfType<AdEventRecord>(), e => e.Action == AdAction.RewardReceived);
    }
}
