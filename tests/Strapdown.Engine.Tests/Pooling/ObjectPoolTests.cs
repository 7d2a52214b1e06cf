/*
 * Checks that pooled copies of a template are reused, reset and counted correctly, and that dead
 * or foreign objects are coped with. Template builds an inactive prototype with a short particle
 * burst, ObjectPools.Spawn hands out copies of it, and Despawn takes them back. PooledEffect
 * closes the loop by despawning its own object when the particle system reports that it has
 * stopped. Every test runs inside the engine scope held by the class, which also supplies frames
 * and captured logs.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests;

/// <summary>Counts activations and returns itself to the pool when its effect stops.</summary>
public sealed class PooledEffect : Component, IParticleSystemStopped
{
    /// <summary>
    /// Never reset here, so on a reused copy it adds up over all its spawns.
    /// </summary>
    public int Enables;
    protected internal override void OnEnable() => Enables++;
    public void OnParticleSystemStopped() => ObjectPools.Despawn(GameObject);
}

[Collection(PackagesCollection.Name)]
public sealed class ObjectPoolTests : IDisposable
{
    private readonly EngineScope m_engine = new();
    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// With no looping, no steady rate and one burst at time zero, exactly 4 particles appear. The
    /// Callback stop action is what leads to OnParticleSystemStopped; without it the effect would
    /// not return itself.
    /// </summary>
    private static GameObject Template()
    {
        var t = GameObject.CreateTemplate("Puff");
        t.Transform.LocalPosition = new Vector3(0, 1, 0);
        t.AddComponent<PooledEffect>();
        var ps = t.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.1f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 4));
        ps.StopAction = ParticleStopAction.Callback;
        return t;
    }

    [Fact]
    public void Spawn_reuses_despawned_copies_and_makes_new_ones_when_none_is_idle()
    {
        var template = Template();
        var level = new GameObject("Level").Transform;
        var a = ObjectPools.Spawn(template, level)!;
        var b = ObjectPools.Spawn(template, level)!;
        Assert.NotSame(a, b);
        Assert.Same(level, a.Transform.Parent);

        a.Transform.LocalPosition = new Vector3(5, 5, 5);
        ObjectPools.Despawn(a);
        // The second call must change nothing: the idle count below stays at 1 rather than 2, or
        // the same copy could be handed out twice.
        ObjectPools.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.NotSame(level, a.Transform.Parent);
        var pool = ObjectPools.For(m_engine.Runtime).GetPool(template);
        Assert.Equal((1, 1), (pool.IdleCount, pool.SpawnedCount));

        var other = new GameObject("Other").Transform;
        var again = ObjectPools.Spawn(template, other)!;
        Assert.Same(a, again);
        Assert.True(again.IsLiveActive);
        Assert.Same(other, again.Transform.Parent);
        // The (5, 5, 5) set before despawning is gone, and the template's own local position is
        // back under the new parent.
        Assert.Equal(new Vector3(0, 1, 0), again.Transform.LocalPosition);
        // One activation for each of the two spawns; the template itself has never been activated.
        Assert.Equal(2, again.GetComponent<PooledEffect>()!.Enables);
        Assert.Equal(0, template.GetComponent<PooledEffect>()!.Enables);
    }

    [Fact]
    public void Despawned_copies_outlive_their_old_parent_and_destroyed_ones_are_not_handed_out()
    {
        var template = Template();
        var level = new GameObject("Level").Transform;
        var kept = ObjectPools.Spawn(template, level)!;
        var lost = ObjectPools.Spawn(template, level)!;
        ObjectPools.Despawn(kept);
        EngineObject.Destroy(level.GameObject);
        // Lets the destruction finish. The idle copy survives because Despawn moved it out from
        // under the level, while the spawned one dies with its parent.
        m_engine.Frames(1);

        Assert.True(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(lost));
        var pool = ObjectPools.For(m_engine.Runtime).GetPool(template);
        Assert.Equal((1, 0), (pool.IdleCount, pool.SpawnedCount));
        Assert.Same(kept, ObjectPools.Spawn(template, null));
        // The line above used up the only idle copy, so this spawn has to build a new one.
        Assert.NotSame(lost, ObjectPools.Spawn(template, null));
    }

    [Fact]
    public void An_effect_returns_itself_when_its_particles_stop()
    {
        var template = Template();
        var fx = ObjectPools.Spawn(template, null)!;
        m_engine.Frames(1);
        Assert.Equal(4, fx.GetComponent<ParticleSystem>()!.ParticleCount);
        // Long enough for the 0.2 s duration and the 0.1 s particle lifetime to run out, after
        // which the effect despawns itself.
        m_engine.Frames(20);
        Assert.False(fx.ActiveSelf);
        Assert.False(ObjectPools.For(m_engine.Runtime).IsSpawned(fx));

        Assert.Same(fx, ObjectPools.Spawn(template, null));
        m_engine.Frames(1);
        // The reused copy must play its burst afresh, with no particles left over and no finished
        // state kept.
        Assert.Equal(4, fx.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void Foreign_objects_and_missing_templates_are_handled_with_a_log_line()
    {
        var stray = new GameObject("Stray");
        ObjectPools.Despawn(stray);
        Assert.False(stray.ActiveSelf);
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "came from no pool"));

        var template = Template();
        // Immediate destruction, so the template is already dead when Spawn sees it without a
        // frame in between.
        EngineObject.DestroyImmediate(template);
        Assert.Null(ObjectPools.Spawn(template, null));
        Assert.True(m_engine.Logs.Contains(LogLevel.Error, "missing or destroyed template"));
    }
}
