namespace Strapdown.Engine;

/// <summary>The engine's clocks: game time (scaled) and real time (not), frame count, fixed step.</summary>
public sealed class EngineTime
{
    internal double m_time, m_unscaledTime, m_realtime, m_fixedTime;
    internal float m_deltaTime, m_unscaledDeltaTime;
    internal bool m_inFixedStep;
    private float m_timeScale = 1f;

    public double TimeD => m_inFixedStep ? m_fixedTime : m_time;
    public double RealtimeD => m_realtime;
    public float TimeSinceStart => (float)TimeD;
    public float UnscaledTime => (float)m_unscaledTime;
    public float RealtimeSinceStartup => (float)m_realtime;
    public float DeltaTime => m_inFixedStep ? FixedDeltaTime : m_deltaTime;
    public float UnscaledDeltaTime => m_unscaledDeltaTime;
    public long FrameCount { get; internal set; }
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>Longest game step one frame may take, so a hitch does not fling physics.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => m_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Log.Warning($"Time scale {value} is not valid; using 0.");
                value = 0f;
            }
            m_timeScale = value;
        }
    }
}

/// <summary>Static view of the running engine's clocks, as game code reads them.</summary>
public static class Time
{
    private static EngineTime T => EngineRuntime.Current?.Time ?? s_idle;
    private static readonly EngineTime s_idle = new();

    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>Game seconds since start (scaled by the time scale).</summary>
    public static float TimeSinceStart => T.TimeSinceStart;
    public static float UnscaledTime => T.UnscaledTime;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static long FrameCount => T.FrameCount;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
