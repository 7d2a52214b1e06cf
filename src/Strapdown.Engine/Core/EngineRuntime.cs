namespace Strapdown.Engine;

/// <summary>Where an engine system (physics, UI input, tweens) plugs into the frame.</summary>
public enum FramePhase
{
    /// <summary>After FixedUpdate, once per fixed step: the physics step and its contact events.</summary>
    FixedStep,
    /// <summary>Before Start/Update: pointer and key events.</summary>
    Input,
    /// <summary>After coroutines: tweens and animators.</summary>
    Animation,
    /// <summary>After LateUpdate, before the host draws: camera rigs, renderer data.</summary>
    PreRender,
}

/// <summary>
/// The engine: clocks, scenes, live components and the frame. One frame, <see cref="Tick"/>:
/// <list type="number">
/// <item>advance clocks (game time scaled by the time scale, real time not)</item>
/// <item>run work posted from other threads</item>
/// <item>fixed steps: FixedUpdate, then <see cref="FramePhase.FixedStep"/> systems (physics, contacts)</item>
/// <item><see cref="FramePhase.Input"/> systems (pointer and key events)</item>
/// <item>Start for components enabled since the last frame</item>
/// <item>Update</item>
/// <item>timed sequences and due delayed calls</item>
/// <item><see cref="FramePhase.Animation"/> systems (tweens, animators)</item>
/// <item>LateUpdate, then <see cref="FramePhase.PreRender"/> systems</item>
/// <item>the host draws</item>
/// <item>end-of-frame sequences, then pending destroys and scene loads</item>
/// </list>
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] private static EngineRuntime? t_current;
    private static EngineRuntime? s_current;

    /// <summary>The running engine. Tests create one each; the last created wins.</summary>
    public static EngineRuntime? Current => t_current ?? s_current;

    public EngineTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public MainThreadQueue MainThread { get; } = new();
    public ResourceRegistry Resources { get; } = new();
    public InputState Input { get; } = new();
    public IWallClock WallClock { get; set; } = SystemWallClock.Instance;
    public ScreenInfo Screen { get; } = new();

    private readonly ComponentList m_update = new(0), m_late = new(1), m_fixed = new(2);
    private readonly List<Component> m_startQueue = new();
    private readonly List<Component> m_startBuffer = new();
    private readonly List<EngineObject> m_destroyQueue = new();
    private readonly List<DelayedCall> m_delayed = new();
    private readonly List<DelayedCall> m_delayedBuffer = new();
    private readonly List<(FramePhase phase, int order, Action action)> m_systems = new();
    private (FramePhase phase, int order, Action action)[]? m_systemSnapshot;
    private readonly Dictionary<Type, object> m_services = new();
    private double m_fixedAccumulator;
    private bool m_disposed;

    private readonly bool m_threadOnly;

    public EngineRuntime() : this(false) { }

    private EngineRuntime(bool threadOnly)
    {
        m_threadOnly = threadOnly;
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        MakeCurrent();
    }

    /// <summary>
    /// An engine current only on the calling thread: a worker's throw-away world (the start-up warm-up) that
    /// other threads, and the game's own engine, never see.
    /// </summary>
    public static EngineRuntime ForThisThread() => new(true);

    /// <summary>Makes this engine the current one again (tests that hold two).</summary>
    public void MakeCurrent()
    {
        // Where every thread runs a world of its own, no engine is the process's.
        if (!m_threadOnly && !ThreadWorlds.On) s_current = this;
        t_current = this;
    }

    /// <summary>Registers a system callback for a phase; lower order runs first. Dispose the result to remove it.</summary>
    public IDisposable AddSystem(FramePhase phase, Action action, int order = 0)
    {
        var entry = (phase, order, action);
        // Stable: systems of equal phase and order keep the order they were added in.
        int i = m_systems.Count;
        while (i > 0 && (m_systems[i - 1].phase > phase || (m_systems[i - 1].phase == phase && m_systems[i - 1].order > order))) i--;
        m_systems.Insert(i, entry);
        m_systemSnapshot = null;
        return new Removal(() => { m_systems.Remove(entry); m_systemSnapshot = null; });
    }

    /// <summary>Engine-wide services (physics world, UI system) by type, created on first request.</summary>
    public T GetService<T>(Func<EngineRuntime, T> create) where T : class
    {
        if (m_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        m_services[typeof(T)] = made;
        return made;
    }

    public T? FindService<T>() where T : class => m_services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public DelayedCall Schedule(float seconds, Action action, bool realTime = false, Component? owner = null)
    {
        double now = realTime ? Time.RealtimeD : Time.TimeD;
        var call = new DelayedCall(action, now + Math.Max(0f, seconds), realTime, Time.FrameCount, owner);
        m_delayed.Add(call);
        if (owner != null) (owner.m_delayed ??= new()).Add(call);
        return call;
    }

    /// <summary>One whole frame with no drawing.</summary>
    public void Tick(float realDelta) => RunFrame(realDelta, null);

    /// <summary>One frame; <paramref name="draw"/> runs where the host draws.</summary>
    public void RunFrame(float realDelta, Action? draw)
    {
        if (m_disposed) return;
        MakeCurrent();
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        AdvanceClocks(realDelta);
        MainThread.Drain();
        RunFixedSteps();
        Input.BeginFrame();
        RunSystems(FramePhase.Input);
        RunStarts();
        RunList(m_update, static c => c.Update(), "Update");
        Coroutines.Resume(endOfFrame: false);
        RunDelayed();
        RunSystems(FramePhase.Animation);
        RunList(m_late, static c => c.LateUpdate(), "LateUpdate");
        RunSystems(FramePhase.PreRender);
        if (draw != null)
        {
            try { draw(); }
            catch (Exception e) { Log.Error($"Drawing threw: {e}"); }
        }
        Coroutines.Resume(endOfFrame: true);
        FlushDestroys();
        if (Scenes.HasPending) Scenes.ApplyPending();
        Input.EndFrame();
    }

    /// <summary>Runs frames of a fixed length until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds, float frame = 1f / 60f)
    {
        int n = (int)Math.Round(seconds / frame);
        for (int i = 0; i < n; i++) Tick(frame);
    }

    private void AdvanceClocks(float realDelta)
    {
        Time.FrameCount++;
        Time.m_realtime += realDelta;
        float unscaled = Math.Min(realDelta, Time.MaximumDeltaTime);
        Time.m_unscaledDeltaTime = unscaled;
        Time.m_unscaledTime += unscaled;
        Time.m_deltaTime = unscaled * Time.TimeScale;
        Time.m_time += Time.m_deltaTime;
    }

    private void RunFixedSteps()
    {
        m_fixedAccumulator += Time.m_deltaTime;
        double fdt = Time.FixedDeltaTime;
        int steps = 0;
        while (m_fixedAccumulator + 1e-9 >= fdt && steps < Time.MaxFixedStepsPerFrame)
        {
            m_fixedAccumulator -= fdt;
            steps++;
            Time.m_fixedTime += fdt;
            Time.m_inFixedStep = true;
            try
            {
                RunList(m_fixed, static c => c.FixedUpdate(), "FixedUpdate");
                RunSystems(FramePhase.FixedStep);
            }
            finally { Time.m_inFixedStep = false; }
        }
        if (steps == Time.MaxFixedStepsPerFrame && m_fixedAccumulator > fdt) m_fixedAccumulator = 0; // drop the backlog
    }

    /// <summary>
    /// Runs one fixed step now, outside a frame (FixedUpdate, then the FixedStep systems), as a frame's fixed
    /// steps run; false, doing nothing, from inside a fixed step. Game time stands; fixed time moves on.
    /// </summary>
    public bool RunFixedStepNow()
    {
        if (m_disposed || Time.m_inFixedStep) return false;
        MakeCurrent();
        Time.m_fixedTime += Time.FixedDeltaTime;
        Time.m_inFixedStep = true;
        try
        {
            RunList(m_fixed, static c => c.FixedUpdate(), "FixedUpdate");
            RunSystems(FramePhase.FixedStep);
        }
        finally { Time.m_inFixedStep = false; }
        return true;
    }

    /// <summary>Number of fixed steps the next frame of this length would run; for tests and benchmarks.</summary>
    public double FixedAccumulator => m_fixedAccumulator;

    private void RunSystems(FramePhase phase)
    {
        // A snapshot: a system added while a phase runs (a first tween made by an animation event)
        // neither shifts the others nor runs twice; it joins from the next phase run.
        var systems = m_systemSnapshot ??= m_systems.ToArray();
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            if (s.phase != phase) continue;
            try { s.action(); }
            catch (Exception e) { Log.Error($"{phase} system threw: {e}"); }
        }
    }

    private void RunStarts()
    {
        if (m_startQueue.Count == 0) return;
        m_startBuffer.Clear();
        m_startBuffer.AddRange(m_startQueue);
        m_startQueue.Clear();
        foreach (var c in m_startBuffer)
        {
            if (c.m_started || c.m_destroyed || !c.m_running) continue;
            c.m_started = true;
            SafeCall(c, static x => x.Start(), "Start");
        }
    }

    private void RunList(ComponentList list, Action<Component> hook, string name)
    {
        var snapshot = list.Snapshot();
        for (int i = 0; i < snapshot.Count; i++)
        {
            var c = snapshot[i];
            if (!c.m_running || c.m_destroyed) continue;
            if (!c.m_started) continue; // Start always comes first
            SafeCall(c, hook, name);
        }
    }

    private void RunDelayed()
    {
        if (m_delayed.Count == 0) return;
        m_delayedBuffer.Clear();
        m_delayedBuffer.AddRange(m_delayed);
        foreach (var d in m_delayedBuffer)
        {
            if (d.IsCancelled || d.IsDone) continue;
            if (Time.FrameCount <= d.m_frame) continue;
            double now = d.m_realTime ? Time.RealtimeD : Time.TimeD;
            if (now + 1e-7 < d.m_due) continue;
            d.IsDone = true;
            d.m_owner?.m_delayed?.Remove(d);
            try { d.m_action(); }
            catch (Exception e) { Log.Error($"Delayed call threw: {e}"); }
        }
        m_delayed.RemoveAll(static d => d.IsCancelled || d.IsDone);
    }

    internal void QueueDestroy(EngineObject o) => m_destroyQueue.Add(o);

    /// <summary>Carries out the destroys asked for this frame.</summary>
    public void FlushDestroys()
    {
        while (m_destroyQueue.Count > 0)
        {
            var batch = m_destroyQueue.ToArray();
            m_destroyQueue.Clear();
            foreach (var o in batch) EngineObject.DestroyImmediate(o);
        }
    }

    internal void EnableComponent(Component c)
    {
        c.m_running = true;
        var hooks = Component.HooksOf(c.GetType());
        if ((hooks & HookFlags.Update) != 0) m_update.Add(c, ref c.m_updateIndex);
        if ((hooks & HookFlags.LateUpdate) != 0) m_late.Add(c, ref c.m_lateIndex);
        if ((hooks & HookFlags.FixedUpdate) != 0) m_fixed.Add(c, ref c.m_fixedIndex);
        if (!c.m_started) m_startQueue.Add(c);
        SafeCall(c, static x => x.OnEnable(), "OnEnable");
    }

    internal void DisableComponent(Component c)
    {
        if (!c.m_running) return;
        c.m_running = false;
        m_update.Remove(ref c.m_updateIndex);
        m_late.Remove(ref c.m_lateIndex);
        m_fixed.Remove(ref c.m_fixedIndex);
        SafeCall(c, static x => x.OnDisable(), "OnDisable");
    }

    internal static void SafeCall(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{name} on '{c.GameObject?.Name}' threw: {e}");
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        Scenes.CloseAll();
        Coroutines.Clear();
        m_delayed.Clear();
        foreach (var s in m_services.Values) (s as IDisposable)?.Dispose();
        m_services.Clear();
        m_disposed = true;
        if (s_current == this) s_current = null;
        if (t_current == this) t_current = null;
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? m_remove = remove;
        public void Dispose() { m_remove?.Invoke(); m_remove = null; }
    }
}

/// <summary>A list of components with O(1) removal; iteration goes over a per-frame snapshot.</summary>
internal sealed class ComponentList(int kind)
{
    private readonly List<Component?> m_items = new();
    private readonly List<Component> m_snapshot = new();
    private int m_holes;

    public void Add(Component c, ref int index)
    {
        if (index >= 0) return;
        index = m_items.Count;
        m_items.Add(c);
    }

    public void Remove(ref int index)
    {
        if (index < 0) return;
        m_items[index] = null;
        index = -1;
        m_holes++;
    }

    public List<Component> Snapshot()
    {
        if (m_holes > 0) Compact();
        m_snapshot.Clear();
        for (int i = 0; i < m_items.Count; i++) m_snapshot.Add(m_items[i]!);
        return m_snapshot;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_items.Count; r++)
        {
            var c = m_items[r];
            if (c == null) continue;
            m_items[w] = c;
            SetIndex(c, w);
            w++;
        }
        m_items.RemoveRange(w, m_items.Count - w);
        m_holes = 0;
    }

    private void SetIndex(Component c, int newIndex)
    {
        switch (kind)
        {
            case 0: c.m_updateIndex = newIndex; break;
            case 1: c.m_lateIndex = newIndex; break;
            default: c.m_fixedIndex = newIndex; break;
        }
    }
}
