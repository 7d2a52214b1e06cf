/*
 * Checks the older Animation component, which plays a clip through named states instead of a
 * controller. Each test builds a coin counter whose icon grows from scale 1 to 2 in half a second,
 * with an event at the end. One test poses the clip by hand with Play, Sample and Stop, and the
 * other runs it to its end frame by frame.
 */
using System.Numerics;

namespace Strapdown.Engine.Tests;

[Collection(PackagesCollection.Name)]
public sealed class LegacyAnimationTests : IDisposable
{
    private readonly EngineScope m_engine = new();
    public void Dispose() => m_engine.Dispose();

    private (Animation anim, Transform icon, EventReceiver rx) Counter()
    {
        var go = new GameObject("CoinCounter");
        var icon = new GameObject("Icon", go.Transform).Transform;
        var clip = new AnimationClip("CashCounter", 0.5f)
            .SetLocalScale("Icon", (0f, Vector3.One), (0.5f, new Vector3(2, 2, 2)))
            .AddEvent(0.5f, "OnCountDownFinished");
        var rx = go.AddComponent<EventReceiver>();
        var anim = go.AddComponent<Animation>();
        // Turned off before the clip is assigned, so nothing plays until a test asks for it.
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        return (anim, icon, rx);
    }

    [Fact]
    public void Moving_to_a_normalised_time_poses_it_and_leaves_it_stopped()
    {
        var (anim, icon, rx) = Counter();
        m_engine.Frames(1);
        var state = anim["CashCounter"]!;
        // Half of the 0.5 s clip is 0.25 s, where the scale is 1.5. Play must keep this time, or
        // Sample would pose the icon at scale 1.
        state.NormalizedTime = 0.5f;
        anim.Play();
        anim.Sample();
        anim.Stop();

        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), icon.LocalScale);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, state.NormalizedTime); // stop rewinds; the pose stays
        // One second is twice the clip length, so a state that was still running would change the
        // pose or fire the event.
        m_engine.Frames(60);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), icon.LocalScale);
        Assert.Empty(rx.Calls);
    }

    [Fact]
    public void Playing_from_the_start_runs_to_the_end_once()
    {
        var (anim, icon, rx) = Counter();
        anim.PlayAutomatically = true;
        // 12 frames are 0.2 s, well before the event at 0.5 s.
        m_engine.Frames(12);
        // Restart: off and on, stop, rewind, play by name.
        anim.Enabled = false;
        anim.Enabled = true;
        anim.Stop();
        anim[anim.Clip!.Name]!.NormalizedTime = 0f;
        anim.Play(anim.Clip.Name);
        double startedAt = m_engine.Time.TimeD;
        Assert.True(anim.IsPlaying);
        // Checked before another frame runs: the start pose must be in place as soon as the
        // restart is done.
        Assert.Equal(Vector3.One, icon.LocalScale);

        // 29 frames reach about 0.483 s of the 0.5 s clip; the 30th ends it.
        m_engine.Frames(29);
        Assert.True(anim.IsPlaying);
        m_engine.Frames(1);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector3(2, 2, 2), icon.LocalScale);
        Assert.Equal(startedAt + 0.5, Assert.Single(rx.Calls).time, 4);
        // An unknown state name gives null and does not throw.
        Assert.Null(anim["Nope"]);
    }
}
