/*
 * Loses level 4, presses revive and leaves the video open, then tries what could go wrong before
 * the answer comes. Each test starts from the same helper, disturbs the screen by a second press,
 * a refusal or a restart, and then lets the network finish. The outcome is read from two things:
 * whether the level object is still the same one, and how many revival events were recorded.
 */
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.Tests.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>
/// The fail screen while its revive video is open: one request however often the button is pressed,
/// "No thanks" behind the video does nothing, and an answer that comes after the screen has moved on
/// revives nothing.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class ReviveGuardTests
{
    /// <summary>
    /// The harness is handed over still running, so each caller has to dispose it; the tests do so
    /// by binding it to a using variable right away.
    /// </summary>
    private static (GameHarness h, ScriptedNetwork network, FailScreen fail) LoseAndAskForRevive()
    {
        var network = new ScriptedNetwork { Hold = true };
        var h = SpineKit.Start(4, network);
        h.GamePlay.GameFail();
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 2f));
        h.Frames(1);
        var fail = FailScreen.Instance!;
        h.Click(fail.ReviveButton!);
        h.Frames(2);
        return (h, network, fail);
    }

    /// <summary>
    /// Counts revivals by their analytics event, which shows a double revive that the game state
    /// alone would hide.
    /// </summary>
    private static int Revivals(GameHarness h) => h.Analytics.Events.OfType<ProgressionEventRecord>().Count(e => e.Progression1 == "revival_get");

    [Fact]
    public void Pressing_revive_again_sends_no_second_request_and_revives_once()
    {
        var (h, network, fail) = LoseAndAskForRevive();
        using var _ = h;
        // The handler is called directly because the press must be refused by the screen itself,
        // whether or not its button still takes clicks.
        fail.OnClickVideoRevive();
        fail.OnClickVideoRevive();
        h.Frames(3);
        Assert.Equal(1, network.Count(AdType.RewardedVideo));
        var level = h.GamePlay.Level;
        network.Finish();
        h.Frames(3);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Same(level, h.GamePlay.Level);
        Assert.Equal(1, Revivals(h));
    }

    [Fact]
    public void No_thanks_while_the_revive_video_is_open_does_nothing_and_the_reward_still_revives()
    {
        var (h, network, fail) = LoseAndAskForRevive();
        using var _ = h;
        var level = h.GamePlay.Level;
        fail.OnClickNoThanks();
        // A full second gives a wrongly accepted refusal time to restart the level before the
        // state is checked.
        h.Seconds(1f);
        Assert.Equal(GameState.Result, h.GamePlay.GameState);
        Assert.NotNull(FailScreen.Instance);
        network.Finish();
        h.Frames(3);
        Assert.Same(level, h.GamePlay.Level);
        Assert.Equal(1, Revivals(h));
    }

    [Fact]
    public void A_reward_that_arrives_after_the_screen_moved_on_revives_nothing()
    {
        var (h, network, _) = LoseAndAskForRevive();
        using var __ = h;
        // Something else moved the game on while the video was open (here: a restart).
        h.GamePlay.Restart();
        h.Frames(2);
        Assert.Null(FailScreen.Instance);
        // Taken after the restart: the late reward must leave this new level in place.
        var fresh = h.GamePlay.Level;
        network.Finish();
        h.Frames(3);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Same(fresh, h.GamePlay.Level);
        Assert.Equal(0, Revivals(h));
        Assert.True(h.Log.Contains("nothing is revived"));
    }
}
