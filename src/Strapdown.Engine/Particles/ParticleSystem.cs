/*
 * Runs a particle effect as a small state machine over a list of particle structs. LateUpdate
 * picks the frame's time step and passes it to Simulate, which ages the living particles, then
 * emits new ones, then checks whether the system has finished. Play and Stop switch the state
 * through PlaySelf and StopSelf, while the emission clock advances only in EmitFor. m_cycleTime,
 * m_emitDebt and m_firstStep carry emission from one step to the next, so a run from Stopped
 * begins by resetting them.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Strapdown.Engine;

/// <summary>
/// Emits and moves particles in world space after LateUpdate; the host draws them. A system plays for
/// <see cref="Duration"/> seconds per cycle (again and again when looping), with bursts at cycle times and
/// a steady rate. It has stopped when it is neither emitting nor holding particles; then its
/// <see cref="StopAction"/> runs once. With <see cref="PlayOnAwake"/> it restarts whenever it is enabled.
/// Particle size, speed and shape radius follow the node's scale.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>
    /// Stopping means that emission was cut by Stop while particles may still live. A one-shot
    /// system that runs out its cycle stays Playing instead, and both reach Stopped through
    /// BecomeStopped once the list is empty.
    /// </summary>
    private enum PlayState { Stopped, Playing, Stopping }

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public MinMaxFloat StartLifetime { get; set; } = 5f;
    public MinMaxFloat StartSpeed { get; set; } = 5f;
    public MinMaxFloat StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiple of standard gravity (9.81 down) pulling on the particles.</summary>
    public float GravityModifier { get; set; }
    /// <summary>
    /// Checked as each particle is emitted, so lowering it removes no living particle; zero or less
    /// blocks emission.
    /// </summary>
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Degrees from the up axis (cone shape).</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Colour multiplier over each particle's life (0 at birth, 1 at death).</summary>
    public ColorGradient? ColorOverLifetime { get; set; }
    /// <summary>Size multiplier over each particle's life.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;
    public bool IgnoreTimeScale { get; set; }
    /// <summary>With a fixed seed every play emits the same particles.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;
    public int RandomSeed { get; set; }

    [NotCopied] private List<Particle>? m_particles;
    [NotCopied] private Random? m_random;
    private PlayState m_state;
    private double m_cycleTime;
    /// <summary>
    /// Fraction of a particle still owed by the steady rate, carried over so that short steps do
    /// not lose it.
    /// </summary>
    private double m_emitDebt;
    /// <summary>
    /// Makes the next emission step include its own start time; without it a burst at time 0 would
    /// be skipped.
    /// </summary>
    private bool m_firstStep;
    /// <summary>
    /// Frame in which PlaySelf last ran; LateUpdate gives that frame a zero step.
    /// </summary>
    private long m_playFrame = -1;
    /// <summary>
    /// Kept apart from m_state because a one-shot system past its Duration is still Playing but no
    /// longer emits.
    /// </summary>
    private bool m_emitting;

    private List<Particle> List => m_particles ??= new List<Particle>();

    /// <summary>The live particles, for the host to draw. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => CollectionsMarshal.AsSpan(List);
    public int ParticleCount => m_particles?.Count ?? 0;
    /// <summary>Between Play and Stop (a one-shot system plays until its last particle is gone).</summary>
    public bool IsPlaying => m_state == PlayState.Playing;
    public bool IsEmitting => m_emitting;
    public bool IsStopped => m_state == PlayState.Stopped;
    /// <summary>Playing or holding particles.</summary>
    public bool IsPlayingOrAlive => m_state != PlayState.Stopped || ParticleCount > 0;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => (float)m_cycleTime;

    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren)) ps.PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var ps in Targets(withChildren)) ps.StopSelf(behavior);
    }

    /// <summary>Removes every particle; playing systems go on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        // A system that is Stopping and loses its last particle here becomes Stopped, and runs its
        // StopAction, in its next Simulate.
        foreach (var ps in Targets(withChildren)) ps.m_particles?.Clear();
    }

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        for (int i = 0; i < count; i++) EmitOne();
    }

    protected internal override void OnEnable()
    {
        if (!PlayOnAwake) return;
        m_particles?.Clear();
        // Forced to Stopped because PlaySelf returns early when Playing and resets the cycle only
        // from Stopped.
        m_state = PlayState.Stopped;
        PlaySelf();
    }

    protected internal override void OnDisable()
    {
        // An inactive effect shows nothing; with play-on-awake it starts afresh when enabled again.
        m_particles?.Clear();
        // The state is set directly, not through BecomeStopped, so disabling runs no StopAction.
        // Without PlayOnAwake the state and cycle time are kept, and emission goes on from there
        // after enabling.
        if (PlayOnAwake) { m_state = PlayState.Stopped; m_emitting = false; }
    }

    protected internal override void LateUpdate()
    {
        var rt = GameObject.Runtime;
        if (rt == null) return;
        var time = rt.Time;
        // The frame that called Play gets a step of 0: bursts at time 0 appear at once, but time
        // that passed before the call is not counted.
        float dt = m_playFrame >= time.FrameCount ? 0f : IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="deltaSeconds"/> (the frame does this by itself).</summary>
    public void Simulate(float deltaSeconds)
    {
        // A bad step counts as 0 rather than being skipped, so a first step can still fire its
        // bursts at time 0.
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f) deltaSeconds = 0f;
        // Particles from Emit on a stopped system still get past this test and age, but their end
        // triggers no StopAction because the state is already Stopped.
        if (m_state == PlayState.Stopped && ParticleCount == 0) return;
        // Ageing comes before emission so that new particles are not moved or aged by the step
        // that creates them.
        AgeParticles(deltaSeconds);
        if (m_emitting) EmitFor(deltaSeconds);
        if (m_state != PlayState.Stopped && !m_emitting && ParticleCount == 0) BecomeStopped();
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren)
    {
        if (!withChildren) return new[] { this };
        // The systems are gathered into an array before the first one acts, so a StopAction that
        // changes the hierarchy does not disturb the caller's loop.
        var all = GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        return all.Length == 0 ? new[] { this } : all;
    }

    private void PlaySelf()
    {
        if (m_state == PlayState.Playing) return;
        // Only a run from Stopped starts afresh. Play during Stopping resumes at the old cycle
        // time, with the same debt and random sequence.
        if (m_state == PlayState.Stopped)
        {
            m_cycleTime = 0;
            m_emitDebt = 0;
            m_firstStep = true;
            if (!UseAutoRandomSeed) m_random = new Random(RandomSeed);
        }
        m_state = PlayState.Playing;
        m_emitting = true;
        m_playFrame = (GameObject.Runtime ?? EngineRuntime.Current)?.Time.FrameCount ?? 0;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        if (m_state == PlayState.Stopped) return;
        m_emitting = false;
        m_state = PlayState.Stopping;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) m_particles?.Clear();
        // With nothing left alive the StopAction runs inside this call, not in the next step.
        if (ParticleCount == 0) BecomeStopped();
    }

    private void BecomeStopped()
    {
        // Set before the action runs, so that a listener calling Play starts a new run instead of
        // having it overwritten.
        m_state = PlayState.Stopped;
        m_emitting = false;
        switch (StopAction)
        {
            case ParticleStopAction.Callback:
                // Works on a snapshot because a listener may add or remove components; the alive
                // test skips those destroyed by an earlier listener, and the catch lets the rest
                // be told after one throws.
                foreach (var c in GameObject.Components.ToArray())
                {
                    if (c is not IParticleSystemStopped listener || !EngineObject.IsAlive(c)) continue;
                    try { listener.OnParticleSystemStopped(); }
                    catch (Exception e) { Log.Error($"{c.GetType().Name}.OnParticleSystemStopped on '{Name}' threw: {e}"); }
                }
                break;
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(GameObject); break;
        }
    }

    private void AgeParticles(float dt)
    {
        var list = m_particles;
        if (list == null || list.Count == 0 || dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        var span = CollectionsMarshal.AsSpan(list);
        // Compacts in place: r reads each particle and w marks where the next survivor goes. Since
        // w never passes r, nothing unread is overwritten and order is kept. The tail from w on is
        // then cut off.
        int w = 0;
        for (int r = 0; r < span.Length; r++)
        {
            var p = span[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            // Velocity changes before position, so the new velocity moves the particle in this
            // same step.
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            Shade(ref p);
            span[w++] = p;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private void Shade(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Color = ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(t);
        p.Size = SizeOverLifetime == null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(t);
    }

    private void EmitFor(float dt)
    {
        // A zero, negative or non-finite Duration becomes 0 and takes the burst-only path below,
        // which ends emission even when looping.
        double duration = Duration > 0f && float.IsFinite(Duration) ? Duration : 0;
        double from = m_cycleTime, to = from + dt;
        bool inclusive = m_firstStep;
        m_firstStep = false;
        if (duration <= 0)
        {
            // A zero-length cycle is one burst round.
            EmitBursts(0, 0, inclusive: true);
            m_emitting = false;
            return;
        }
        // Each pass covers one cycle's part of the step. With Duration 5, cycle time 4.9 and a
        // step of 0.2, the first pass covers 4.9 to 5, then to becomes 0.1 and the second covers 0
        // to 0.1, including bursts at 0.
        while (true)
        {
            double end = Math.Min(to, duration);
            EmitBursts(from, end, inclusive);
            EmitSteady(end - from);
            if (to + Tween.Epsilon < duration) { m_cycleTime = to; return; }
            if (!Looping) { m_cycleTime = duration; m_emitting = false; return; }
            to -= duration;
            from = 0;
            inclusive = true;
            // The step ended on the cycle boundary, so the new cycle's bursts at time 0 are left
            // to the next step, which must include its start.
            if (to < Tween.Epsilon) { m_cycleTime = 0; m_firstStep = true; return; }
        }
    }

    private void EmitBursts(double from, double to, bool inclusive)
    {
        foreach (var b in Bursts)
        {
            // Steps normally exclude their start and include their end, so a burst at 2 fires in
            // the step 1.9 to 2 and not again in 2 to 2.1. The tolerance absorbs rounding at both
            // ends.
            bool hit = inclusive ? b.Time + Tween.Epsilon >= from : b.Time > from + Tween.Epsilon;
            if (hit && b.Time <= to + Tween.Epsilon) Emit(b.Count);
        }
    }

    private void EmitSteady(double seconds)
    {
        if (RateOverTime <= 0f || !float.IsFinite(RateOverTime) || seconds <= 0) return;
        m_emitDebt += RateOverTime * seconds;
        // At 10 per second and steps of 0.016 the debt grows by 0.16; the seventh step reaches
        // 1.12, emits one and keeps 0.12. The small addition stops rounding from delaying a whole
        // particle.
        int n = (int)Math.Floor(m_emitDebt + 1e-9);
        m_emitDebt -= n;
        Emit(n);
    }

    private void EmitOne()
    {
        var list = List;
        if (list.Count >= Math.Max(0, MaxParticles)) return;
        // With a fixed seed, the order and number of draws below decide the result, so adding or
        // moving a draw changes every later particle.
        var random = m_random ??= UseAutoRandomSeed ? new Random() : new Random(RandomSeed);
        var node = Transform;
        var ls = node.LossyScale;
        // Mean of the absolute axis scales: (1, 2, 3) gives 2. Mirrored nodes therefore do not
        // flip sizes or speeds.
        float scale = (MathF.Abs(ls.X) + MathF.Abs(ls.Y) + MathF.Abs(ls.Z)) / 3f;
        var (offset, dir) = ShapePoint(random);
        var rot = node.Rotation;
        var p = new Particle
        {
            Position = node.Position + Vector3.Transform(offset * scale, rot),
            Velocity = Vector3.Transform(dir, rot) * StartSpeed.Sample(random) * scale,
            Lifetime = MathF.Max(0f, StartLifetime.Sample(random)),
            StartColor = StartColor,
            StartSize = MathF.Max(0f, StartSize.Sample(random)) * scale,
        };
        if (p.Lifetime <= 0f) return;
        // Sets the current colour and size at age 0, since the particle may be drawn before its
        // first ageing.
        Shade(ref p);
        list.Add(p);
    }

    private (Vector3 offset, Vector3 dir) ShapePoint(Random r)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var d = RandomUnit(r);
                // The cube root spreads points evenly through the volume; a draw of 0.125 lands at
                // half the radius.
                return (d * ShapeRadius * MathF.Cbrt((float)r.NextDouble()), d);
            }
            case ParticleShape.Cone:
            {
                float a = (float)(r.NextDouble() * MathF.Tau);
                // The square root spreads points evenly over the disc; a draw of 0.25 lands at
                // half the radius.
                float rad = ShapeRadius * MathF.Sqrt((float)r.NextDouble());
                var offset = new Vector3(MathF.Cos(a) * rad, 0f, MathF.Sin(a) * rad);
                float tilt = Math.Clamp(ShapeAngle, 0f, 90f) * MathUtil.Deg2Rad * (float)r.NextDouble();
                // Uses the same angle a as the offset, so particles lean away from the axis on
                // their own side.
                var dir = new Vector3(MathF.Cos(a) * MathF.Sin(tilt), MathF.Cos(tilt), MathF.Sin(a) * MathF.Sin(tilt));
                return (offset, dir);
            }
            default:
                return (Vector3.Zero, Vector3.UnitY);
        }
    }

    private static Vector3 RandomUnit(Random r)
    {
        // An even z with an even angle covers the sphere's surface evenly; s is the circle's
        // radius at that height, 0.8 for z = 0.6.
        float z = (float)(r.NextDouble() * 2 - 1);
        float a = (float)(r.NextDouble() * MathF.Tau);
        float s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }
}
