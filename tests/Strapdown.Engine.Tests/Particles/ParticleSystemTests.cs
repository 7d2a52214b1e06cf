/*
 * Runs particle systems inside a headless engine and checks when particles are born, move and die,
 * and when the stop is reported. Each test builds its system through Effect, which adds a
 * StopListener, then advances m_engine by whole frames and reads counts, particle state and the
 * recorded stop times. The expected numbers rest on 60 frames making one second. The engine scope
 * is created per test and disposed after it, and the listener reads the time from the current
 * engine, so it works only while that scope is alive.
 */
using System.Numerics;

namespace Strapdown.Engine.Tests;

/// <summary>Counts stop notifications, as a pooled effect does.</summary>
public sealed class StopListener : Component, IParticleSystemStopped
{
    public readonly List<double> StoppedAt = new();
    public void OnParticleSystemStopped() => StoppedAt.Add(EngineRuntime.Current!.Time.TimeD);
}

[Collection(PackagesCollection.Name)]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineScope m_engine = new();
    public void Dispose() => m_engine.Dispose();

    private static ParticleSystem Effect(Action<ParticleSystem> setup, bool play = true)
    {
        var go = new GameObject("Fx");
        // The object stays inactive while it is set up, because activation is what starts a system
        // that plays on awake. By then the seed, the bursts and the listener are all in place.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 7;
        ps.PlayOnAwake = play;
        ps.RateOverTime = 0f;
        ps.StopAction = ParticleStopAction.Callback;
        // Runs after the defaults above, so a test can override them. With the rate at 0, a test
        // that sets no rate gets particles from its bursts alone.
        setup(ps);
        go.AddComponent<StopListener>();
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void One_shot_burst_lives_its_lifetime_then_reports_the_stop_once()
    {
        var ps = Effect(p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.StartLifetime = 0.5f;
            p.Bursts.Add(new ParticleBurst(0f, 10));
            p.Bursts.Add(new ParticleBurst(0.25f, 5));
        });
        var listener = ps.GetComponent<StopListener>()!;

        m_engine.Frames(1);
        Assert.Equal(10, ps.ParticleCount);
        // 16 frames are about 0.27 s, just past the second burst at 0.25 s and before the first
        // one dies at 0.5 s, so 10 + 5 are alive.
        m_engine.Frames(15);
        Assert.Equal(15, ps.ParticleCount);
        m_engine.Frames(20); // 0.6 s: the first burst is gone
        Assert.Equal(5, ps.ParticleCount);
        m_engine.Frames(15); // 0.85 s: all gone, but the cycle has not ended
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.Empty(listener.StoppedAt);

        m_engine.Frames(120);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
        // The second burst dies at 0.25 + 0.5 = 0.75 s, but the cycle lasts 1 s, so the stop is
        // due at the later of the two. Single also proves that the remaining frames add no second
        // report.
        Assert.Equal(1.0, Assert.Single(listener.StoppedAt), 3);
    }

    [Fact]
    public void Steady_rate_emits_per_second_and_loops()
    {
        // A lifetime of 100 s means nothing dies during the test, so the count equals the number
        // emitted. Two seconds span four cycles of 0.5 s, so reaching 20 needs the system to loop.
        var ps = Effect(p => { p.RateOverTime = 10f; p.Duration = 0.5f; p.StartLifetime = 100f; });
        m_engine.Frames(60);
        Assert.Equal(10, ps.ParticleCount);
        m_engine.Frames(60);
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Particles_fall_under_gravity_and_change_over_life()
    {
        var ps = Effect(p =>
        {
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 2f;
            p.StartLifetime = 1f;
            p.GravityModifier = 1f;
            p.StartColor = new Color(1, 0, 0, 1);
            p.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        ps.Transform.Position = new Vector3(0, 5, 0);
        var renderer = ps.GameObject.AddComponent<ParticleSystemRenderer>();
        renderer.MaterialColor = new Color(0.5f, 1, 1, 1);
        // Keeps its default colour, to show that setting MaterialColor on one renderer does not
        // leak into another.
        var other = new GameObject("Other").AddComponent<ParticleSystemRenderer>();

        m_engine.Frames(31); // born in frame 1, 0.5 s old now
        var p = ps.Particles[0];
        float t = 0.5f;
        Assert.Equal(5f + 2f * t - 0.5f * 9.81f * t * t, p.Position.Y, tolerance: 0.06f); // frame-stepped, so within g*t*dt/2
        Assert.Equal(2f - 9.81f * t, p.Velocity.Y, 3);
        // Halfway through a life of 1 s the alpha gradient from 1 to 0 and the size curve from 1
        // to 0 both give 0.5, while red keeps its start value.
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(1f, p.Color.R);
        Assert.Equal(0.5f, p.Size, 3);
        // The draw colour is the product per channel: material (0.5, 1, 1) times particle red (1,
        // 0, 0) gives (0.5, 0, 0), with the particle's alpha kept by the material alpha of 1.
        Assert.Equal(new Color(0.5f, 0, 0, p.Color.A), renderer.DrawColor(p));
        Assert.Equal(Color.White, other.MaterialColor);
    }

    [Fact]
    public void Stop_ends_play_at_once_and_reports_when_the_last_particle_dies()
    {
        var ps = Effect(p => { p.StartLifetime = 0.5f; p.RateOverTime = 20f; });
        var listener = ps.GetComponent<StopListener>()!;
        m_engine.Frames(30);
        Assert.True(ps.ParticleCount > 0);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsPlayingOrAlive);
        // Ten frames are 0.17 s, less than the 0.5 s lifetime, so recent particles still hold the
        // report back. The 30 frames after that outlast even a particle born just before the stop.
        m_engine.Frames(10);
        Assert.Empty(listener.StoppedAt);
        m_engine.Frames(30);
        Assert.Single(listener.StoppedAt);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        m_engine.Frames(10);
        // Clearing leaves no particle to wait for, so the second report must arrive inside this
        // call, with no frame in between.
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(2, listener.StoppedAt.Count);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_on_awake_restarts_whenever_the_object_is_activated()
    {
        var ps = Effect(p => { p.Looping = false; p.Duration = 0.2f; p.StartLifetime = 0.1f; p.Bursts.Add(new ParticleBurst(0f, 3)); });
        var listener = ps.GetComponent<StopListener>()!;
        m_engine.Frames(30);
        Assert.True(ps.IsStopped);

        // The first run has finished and reported once. Switching the object off and on must start
        // a whole new cycle, with its burst of 3 and a second stop report.
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        m_engine.Frames(1);
        Assert.Equal(3, ps.ParticleCount);
        m_engine.Frames(30);
        Assert.Equal(2, listener.StoppedAt.Count);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems()
    {
        var root = Effect(_ => { }, play: false);
        var child = new GameObject("Spark", root.Transform).AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        root.Play();
        Assert.True(child.IsPlaying);
        root.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        // The root has already stopped here, yet the default call must still pass the stop on to
        // the child that was left playing.
        root.Stop();
        Assert.False(child.IsPlaying);
    }
}
