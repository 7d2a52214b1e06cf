/*
 * Checks how small components end, move or recycle their game objects. xUnit builds a new instance
 * for each test, so the constructor clears the shared statics and starts an engine for that test
 * alone, and Dispose shuts it down again. A test builds its objects, moves the clock with Tick for
 * one frame or Advance for a stretch of seconds, and then reads IsDestroyed, a pose or a pool's
 * idle count. The animation event test needs no clock and calls the handlers directly.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Framework;

namespace Strapdown.Game.Tests.Framework;

/// <summary>
/// Classes that share a collection name never run in parallel with each other in xUnit, which
/// matters because the statics reset below are shared by the whole process.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class LifetimeTests : IDisposable
{
    private readonly EngineRuntime m_rt;

    public LifetimeTests()
    {
        // The reset comes before the engine is built, so the engine starts from cleared statics
        // and not from what an earlier test left.
        SpineStatics.Reset();
        m_rt = new EngineRuntime();
    }

    public void Dispose() => m_rt.Dispose();

    /// <summary>
    /// The test sets no delay, so the component's default is what gets measured: it must lie
    /// between 0.25 s and 0.35 s. The last row lets 5 s pass at time scale 0, which adds no game
    /// time.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, false)]
    [InlineData(1f, 0.35f, true)]
    [InlineData(0f, 5f, false)]
    public void AutoDestroy_waits_its_delay_of_game_time(float timeScale, float seconds, bool gone)
    {
        var go = new GameObject("fx");
        go.AddComponent<AutoDestroy>();
        m_rt.Time.TimeScale = timeScale;
        m_rt.Advance(seconds);
        Assert.Equal(gone, go.IsDestroyed);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AutoDesactive_counts_real_time_only_when_told_to(bool ignoreTimeScale, bool goneWhilePaused)
    {
        var go = new GameObject("popup");
        var a = go.AddComponent<AutoDesactive>();
        a.IgnoreTimeScale = ignoreTimeScale;
        m_rt.Tick(1 / 60f);
        a.Init();
        // The clock stops only after Init, so the whole 1.2 s passes while paused and only a
        // real-time countdown can run out.
        m_rt.Time.TimeScale = 0f;
        m_rt.Advance(1.2f);
        Assert.Equal(goneWhilePaused, go.IsDestroyed);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AutoDesactive_hidden_is_destroyed_only_with_DismissWhenInvisible(bool dismiss, bool gone)
    {
        var go = new GameObject("popup");
        go.AddComponent<AutoDesactive>().DismissWhenInvisible = dismiss;
        m_rt.Tick(1 / 60f);
        go.SetActive(false);
        m_rt.Tick(1 / 60f);
        Assert.Equal(gone, go.IsDestroyed);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Animation_end_destroys_only_with_DismissByAnimEvent(bool dismiss, bool gone)
    {
        var go = new GameObject("popup");
        var a = go.AddComponent<AutoDesactive>();
        a.DismissByAnimEvent = dismiss;
        // Both callbacks get arbitrary arguments, because the flag alone decides the outcome.
        a.OnAnimationPlayFinished(7);
        a.OnAnimationPlayFinished2("any");
        m_rt.Tick(1 / 60f);
        Assert.Equal(gone, go.IsDestroyed);
    }

    [Fact]
    public void TransformBind_places_the_node_in_the_targets_scaled_and_rotated_space()
    {
        var target = new GameObject("target").Transform;
        target.LocalPosition = new Vector3(1, 2, 3);
        target.LocalScale = new Vector3(2, 2, 2);
        target.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        var follower = new GameObject("follower").AddComponent<TransformBind>();
        follower.Target = target;
        follower.Offset = new Vector3(1, 0, 0);
        follower.Rotate = new Vector3(0, 0, 30);

        m_rt.Tick(1 / 60f);
        Assert.Equal(Vector3.Zero, follower.Transform.Position); // following starts off

        follower.SetFollow(true);
        m_rt.Tick(1 / 60f);
        // The offset of 1 along the target's x axis is doubled by its scale, giving 2 units along
        // Right.
        var expected = target.Position + target.Right * 2f;
        Assert.True(Vector3.Distance(expected, follower.Transform.Position) < 1e-4f, $"at {follower.Transform.Position}, expected {expected}");
        var wanted = target.Rotation * MathUtil.FromEuler(0, 0, 30);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, follower.Transform.Rotation)) > 0.9999f);

        // Destroy takes effect at the end of a frame, so only the second tick runs the follower
        // with its target already gone.
        EngineObject.Destroy(target.GameObject);
        m_rt.Tick(1 / 60f);
        m_rt.Tick(1 / 60f); // a destroyed target leaves the follower where it was
        Assert.True(Vector3.Distance(expected, follower.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void AnimationEvent_tells_its_listeners_and_does_nothing_without_them()
    {
        var ev = new GameObject("anim").AddComponent<Strapdown.Game.Framework.AnimationEvent>();
        // None of the three event fields has been assigned yet, so these calls must pass without
        // throwing.
        ev.OnAnimFinished();
        ev.OnAnimFinishedMsgid(3);
        ev.OnAnimFinishedMsg("x");
        var heard = new List<string>();
        ev.onAnimFinished = new UIEvent();
        ev.onAnimFinished.AddListener(() => heard.Add("end"));
        ev.onAnimFinishedMsgid = new MsgId();
        ev.onAnimFinishedMsgid.AddListener(i => heard.Add($"id {i}"));
        ev.onAnimFinishedMsg = new Msg();
        ev.onAnimFinishedMsg.AddListener(s => heard.Add($"msg {s}"));
        ev.OnAnimFinished();
        ev.OnAnimFinishedMsgid(3);
        ev.OnAnimFinishedMsg("x");
        Assert.Equal(new[] { "end", "id 3", "msg x" }, heard);
    }

    [Fact]
    public void A_pooled_item_reads_despawned_until_the_pool_spawns_it_again_and_returns_when_its_particles_stop()
    {
        var template = GameObject.CreateTemplate("spark");
        template.AddComponent<PooledItem>();
        var ps = template.AddComponent<ParticleSystem>();
        // Nothing may play on spawning, or the particles could return the copy before the test
        // calls Despawn itself.
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.StartLifetime = 0.1f;
        ps.StopAction = ParticleStopAction.Callback;
        var pools = ObjectPools.For(m_rt);

        var copy = pools.SpawnCopy(template)!;
        var item = copy.GetComponent<PooledItem>()!;
        Assert.False(item.IsDespawned);
        item.Despawn();
        Assert.True(item.IsDespawned);
        Assert.False(copy.ActiveSelf);
        Assert.Same(copy, pools.SpawnCopy(template));
        Assert.False(item.IsDespawned);

        copy.GetComponent<ParticleSystem>()!.Play();
        // Emission for 0.1 s plus a particle life of 0.1 s ends after about 0.2 s, well within the
        // 0.5 s advanced here.
        m_rt.Advance(0.5f);
        Assert.True(item.IsDespawned);
        // One idle entry shows that the single copy went back once and that the second spawn made
        // no extra object.
        Assert.Equal(1, pools.GetPool(template).IdleCount);
    }
}
