namespace Strapdown.Engine;

/// <summary>
/// A value animated over time. A tween waits its delay, then runs its duration; it advances with game
/// time (stopped by a time scale of 0) unless it ignores the time scale. Tweens made in a frame start
/// advancing in the next frame, so a 0.3 s tween made at time T lands exactly at T + 0.3.
/// A tween whose target object is destroyed stops quietly, without its callbacks.
/// </summary>
public abstract class Tween
{
    /// <summary>Progress within this much of the end counts as the end, so float frame steps land.</summary>
    internal const double Epsilon = 1e-5;

    internal TweenRunner? m_runner;
    internal Sequence? m_sequence;
    internal long m_createdFrame;
    internal bool m_paused;
    internal Ease m_ease = Tweens.DefaultEase;
    internal AnimationCurve? m_easeCurve;
    internal float m_delay;
    internal bool m_ignoreTimeScale;
    internal object? m_target;
    internal Action? m_onStart, m_onUpdate, m_onComplete, m_onKill;
    private double m_position; // since the tween began, delay included
    private bool m_started, m_complete, m_killed;

    public float Delay => m_delay;
    /// <summary>Length of the animated part, without the delay.</summary>
    public abstract float Duration { get; }
    public float TotalDuration => m_delay + Duration;
    public Ease Ease => m_ease;
    public bool IgnoreTimeScale => m_ignoreTimeScale;
    /// <summary>What <see cref="Tweens.Kill"/> finds the tween by; an engine object here also ends it when destroyed.</summary>
    public object? Target => m_target;
    public object? Id { get; internal set; }

    /// <summary>Not yet completed nor killed.</summary>
    public bool IsActive => !m_complete && !m_killed;
    public bool IsComplete => m_complete;
    public bool IsPlaying => IsActive && !m_paused;
    /// <summary>The delay has passed and the tween has taken its start value.</summary>
    public bool HasStarted => m_started;
    /// <summary>Seconds animated so far, without the delay.</summary>
    public float Elapsed => (float)Math.Clamp(m_position - m_delay, 0, Duration);
    public bool IsInSequence => m_sequence != null;

    public void Pause() => m_paused = true;
    public void Play() => m_paused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end (final value, completion callback).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Goto(TotalDuration + Epsilon);
            if (!IsActive) return;
        }
        m_killed = true;
        OnKilled();
        Invoke(m_onKill, "kill");
    }

    /// <summary>Jumps to the end: final value and completion callback.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Yield this from a timed sequence to wait until the tween has completed or been killed.</summary>
    public YieldInstruction WaitForCompletion() => new WaitWhile(() => IsActive);

    internal void Advance(double dt) => Goto(m_position + dt);

    /// <summary>Moves the tween to <paramref name="position"/> seconds after it began (delay included).</summary>
    internal void Goto(double position)
    {
        if (!IsActive) return;
        if (m_target is EngineObject eo && !EngineObject.IsAlive(eo))
        {
            StopQuietly();
            return;
        }
        m_position = Math.Max(m_position, position);
        if (m_position + Epsilon < m_delay) return;
        if (!m_started)
        {
            m_started = true;
            Invoke(m_onStart, "start");
            if (!IsActive) return;
            if (!Guard(Begin, "start")) return;
        }
        double local = m_position - m_delay;
        bool done = local + Epsilon >= Duration;
        if (!Guard(() => ApplyAt(done ? Duration : local, done), "update")) return;
        if (!IsActive) return;
        Invoke(m_onUpdate, "update");
        if (done && IsActive)
        {
            m_complete = true;
            Invoke(m_onComplete, "completion");
            Invoke(m_onKill, "kill");
        }
    }

    /// <summary>Takes the start value, when the delay has passed.</summary>
    protected virtual void Begin() { }

    /// <summary>Shows the tween at <paramref name="local"/> seconds into its duration.</summary>
    protected abstract void ApplyAt(double local, bool done);

    internal virtual void OnKilled() { }

    internal void StopQuietly()
    {
        if (!IsActive) return;
        m_killed = true;
        OnKilled();
    }

    /// <summary>Eased progress 0..1 (curves may overshoot) for linear progress <paramref name="t"/>.</summary>
    protected float EaseProgress(float t)
    {
        if (m_easeCurve != null) return m_easeCurve.Evaluate(MathUtil.Clamp01(t));
        return Easing.Evaluate(m_ease, t);
    }

    private bool Guard(Action step, string what)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Tween {what} threw; the tween is stopped: {e}");
            StopQuietly();
            return false;
        }
    }

    internal static void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"Tween {what} callback threw: {e}"); }
    }

    internal bool CanBeNested(out string reason)
    {
        reason = "";
        if (!IsActive) reason = "it has already completed or been killed";
        else if (m_sequence != null) reason = "it is already in a sequence";
        else if (m_started || m_position > 0) reason = "it has already started";
        return reason.Length == 0;
    }
}

/// <summary>A tween of one value through a getter and a setter; the start value is read when the delay has passed.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> m_getter;
    private readonly Action<T> m_setter;
    private readonly Func<T, T, float, T> m_lerp;
    private readonly float m_duration;
    private T m_start = default!;

    public T EndValue { get; }
    public T StartValue => m_start;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        m_getter = getter;
        m_setter = setter;
        m_lerp = lerp;
        EndValue = end;
        m_duration = duration;
    }

    public override float Duration => m_duration;

    protected override void Begin() => m_start = m_getter();

    protected override void ApplyAt(double local, bool done)
    {
        if (done) { m_setter(EndValue); return; }
        float p = m_duration <= 0f ? 1f : (float)(local / m_duration);
        m_setter(m_lerp(m_start, EndValue, EaseProgress(p)));
    }
}

/// <summary>A tween with no value: a pause that runs callbacks (delayed calls, intervals).</summary>
public sealed class CallbackTween : Tween
{
    private readonly float m_duration;
    internal CallbackTween(float duration) => m_duration = duration;
    public override float Duration => m_duration;
    protected override void ApplyAt(double local, bool done) { }
}
