namespace Strapdown.Engine;

/// <summary>Advances the running tweens of one engine in its Animation phase.</summary>
public sealed class TweenRunner
{
    private readonly EngineRuntime m_runtime;
    private readonly List<Tween> m_tweens = new();
    private readonly List<Tween> m_snapshot = new();

    private TweenRunner(EngineRuntime runtime)
    {
        m_runtime = runtime;
        runtime.AddSystem(FramePhase.Animation, Update, order: -100);
    }

    public static TweenRunner For(EngineRuntime runtime) => runtime.GetService(static rt => new TweenRunner(rt));

    /// <summary>Tweens still running on their own (not those driven by a sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in m_tweens) if (t.IsActive && t.m_sequence == null) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t.m_runner = this;
        t.m_createdFrame = m_runtime.Time.FrameCount;
        m_tweens.Add(t);
    }

    internal IEnumerable<Tween> Running()
    {
        foreach (var t in m_tweens.ToArray())
            if (t.IsActive && t.m_sequence == null) yield return t;
    }

    private void Update()
    {
        if (m_tweens.Count == 0) return;
        var time = m_runtime.Time;
        m_snapshot.Clear();
        m_snapshot.AddRange(m_tweens);
        foreach (var t in m_snapshot)
        {
            if (!t.IsActive || t.m_sequence != null || t.m_paused) continue;
            if (t.m_createdFrame >= time.FrameCount) continue; // made during this frame: starts next frame
            float dt = t.m_ignoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
            if (dt <= 0f) continue; // stopped time: even a zero-length game-time tween waits for it
            t.Advance(dt);
        }
        m_tweens.RemoveAll(static t => !t.IsActive || t.m_sequence != null);
    }
}
