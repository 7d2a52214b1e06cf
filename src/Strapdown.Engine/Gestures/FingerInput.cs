using System.Numerics;

namespace Strapdown.Engine;

/// <summary>A pointer or touch, from press to release, in screen pixels (origin top-left).</summary>
public sealed class Finger
{
    internal Finger(int index, Vector2 position, float startTime)
    {
        Index = index;
        StartScreenPosition = position;
        ScreenPosition = position;
        LastScreenPosition = position;
        StartTime = startTime;
    }

    /// <summary>The pointer id (the mouse is 0).</summary>
    public int Index { get; }
    public Vector2 StartScreenPosition { get; }
    public Vector2 ScreenPosition { get; internal set; }
    /// <summary>Where it was at the end of the previous frame.</summary>
    public Vector2 LastScreenPosition { get; internal set; }
    public bool IsDown { get; internal set; } = true;
    /// <summary>Real seconds since start-up at the press.</summary>
    public float StartTime { get; }
    /// <summary>Real seconds held (to the release, once released).</summary>
    public float Age { get; internal set; }
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;
    /// <summary>From the press to now.</summary>
    public Vector2 SwipeScreenDelta => ScreenPosition - StartScreenPosition;
}

/// <summary>A list of finger listeners called in registration order; a failing one is logged and the rest still run.</summary>
public sealed class FingerEvent
{
    private readonly List<Action<Finger>> m_listeners = new();
    public void AddListener(Action<Finger> listener) { if (listener != null) m_listeners.Add(listener); }
    public void RemoveListener(Action<Finger> listener) => m_listeners.Remove(listener);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int Count => m_listeners.Count;

    public void Invoke(Finger finger)
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { l(finger); }
            catch (Exception e) { Log.Error($"Finger listener threw: {e}"); }
        }
    }
}

/// <summary>
/// Turns the engine's pointer events into fingers, in the Input phase: a press makes a finger, moves
/// update it, a release reports it (with its start and current positions) and ends it. A cancelled
/// pointer ends without a release report.
/// </summary>
public sealed class FingerInput
{
    private readonly EngineRuntime m_runtime;
    private readonly Dictionary<int, Finger> m_fingers = new();

    public FingerEvent OnFingerDown { get; } = new();
    /// <summary>Once per frame for every finger that is down.</summary>
    public FingerEvent OnFingerUpdate { get; } = new();
    public FingerEvent OnFingerUp { get; } = new();

    private FingerInput(EngineRuntime runtime)
    {
        m_runtime = runtime;
        runtime.AddSystem(FramePhase.Input, Update, order: -50);
    }

    public static FingerInput For(EngineRuntime runtime) => runtime.GetService(static rt => new FingerInput(rt));

    /// <summary>The fingers down now, by pointer id.</summary>
    public IReadOnlyCollection<Finger> Fingers => m_fingers.Values;

    private void Update()
    {
        float now = m_runtime.Time.RealtimeSinceStartup;
        foreach (var f in m_fingers.Values) f.LastScreenPosition = f.ScreenPosition;
        foreach (var e in m_runtime.Input.FrameEvents)
        {
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    if (m_fingers.Remove(e.PointerId, out var stale))
                    {
                        // A second press without a release: the host lost the release; end the old finger quietly.
                        stale.IsDown = false;
                        Log.Warning($"Pointer {e.PointerId} was pressed again without a release; the earlier press is dropped.");
                    }
                    var finger = new Finger(e.PointerId, e.Position, now);
                    m_fingers[e.PointerId] = finger;
                    OnFingerDown.Invoke(finger);
                    break;
                case PointerPhase.Move:
                    if (m_fingers.TryGetValue(e.PointerId, out var moved)) moved.ScreenPosition = e.Position;
                    break;
                case PointerPhase.Up:
                    if (!m_fingers.Remove(e.PointerId, out var up)) break; // a release with no press
                    up.ScreenPosition = e.Position;
                    up.IsDown = false;
                    up.Age = now - up.StartTime;
                    OnFingerUp.Invoke(up);
                    break;
                case PointerPhase.Cancel:
                    if (m_fingers.Remove(e.PointerId, out var cancelled)) cancelled.IsDown = false;
                    break;
            }
        }
        foreach (var f in m_fingers.Values.ToArray())
        {
            f.Age = now - f.StartTime;
            OnFingerUpdate.Invoke(f);
        }
    }
}

/// <summary>
/// Finger notifications for a component that a layout wires up: listeners added here hear the
/// engine's fingers while this component is enabled and active.
/// </summary>
public sealed class FingerEvents : Component
{
    public FingerEvent OnFingerDown { get; private set; } = new();
    public FingerEvent OnFingerUp { get; private set; } = new();
    [NotCopied] private FingerInput? m_source;

    protected internal override void OnEnable()
    {
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null) return;
        m_source = FingerInput.For(rt);
        m_source.OnFingerDown.AddListener(Down);
        m_source.OnFingerUp.AddListener(Up);
    }

    protected internal override void OnDisable()
    {
        if (m_source == null) return;
        m_source.OnFingerDown.RemoveListener(Down);
        m_source.OnFingerUp.RemoveListener(Up);
        m_source = null;
    }

    protected internal override void OnCopied(Component source)
    {
        // Listeners are wired by the owner of the copy.
        OnFingerDown = new FingerEvent();
        OnFingerUp = new FingerEvent();
    }

    private void Down(Finger f) => OnFingerDown.Invoke(f);
    private void Up(Finger f) => OnFingerUp.Invoke(f);
}
