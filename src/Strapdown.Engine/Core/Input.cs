using System.Numerics;

namespace Strapdown.Engine;

public enum PointerPhase { Down, Move, Up, Cancel }

/// <summary>A pointer event in screen pixels (origin top-left), with the pointer's id (mouse = 0).</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position, int PointerId = 0);

public enum Key
{
    None, Escape, Enter, Space, R, M, F11, F12, Left, Right, Up, Down, Backspace, Tab,
    // The level editor's keys; Control stands for either control key.
    Z, Y, T, Delete, Control, PageUp, PageDown, Minus, Equal,
    // Either shift key (Shift+Tab steps back).
    Shift,
    // A gamepad's buttons (the first pad that pressed one); the stick arrives as the D-pad.
    PadA, PadB, PadX, PadY, PadStart, PadBack, PadLB, PadRB, PadUp, PadDown, PadLeft, PadRight,
}

/// <summary>What the player last pressed with: prompts name that device's buttons.</summary>
public enum InputDevice { Keyboard, Pad }

/// <summary>
/// Input the host feeds in during a frame; the UI system reads the pointer events in the input phase.
/// Keys pressed this frame are visible until the frame ends.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> m_pending = new();
    private readonly List<PointerEvent> m_frame = new();
    private readonly HashSet<Key> m_down = new();
    private readonly HashSet<Key> m_pressed = new();
    private readonly HashSet<Key> m_released = new();
    private readonly HashSet<Key> m_pendingPress = new();
    private readonly HashSet<Key> m_pendingRelease = new();
    private readonly Dictionary<int, Vector2> m_pointers = new();
    private readonly System.Text.StringBuilder m_pendingText = new();
    private string m_frameText = "";

    /// <summary>Characters typed this frame (for text fields), in order.</summary>
    public string FrameText => m_frameText;

    public void TypeText(string text) { lock (m_pending) m_pendingText.Append(text); }
    private float m_pendingScroll;

    /// <summary>Pointer events delivered in this frame, in order.</summary>
    public IReadOnlyList<PointerEvent> FrameEvents => m_frame;

    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerDown(int id = 0) => m_pointers.ContainsKey(id);
    public IReadOnlyDictionary<int, Vector2> Pointers => m_pointers;

    public void EnqueuePointer(PointerEvent e) { lock (m_pending) m_pending.Add(e); }
    public void PointerDown(Vector2 p, int id = 0) => EnqueuePointer(new PointerEvent(PointerPhase.Down, p, id));
    public void PointerMove(Vector2 p, int id = 0) => EnqueuePointer(new PointerEvent(PointerPhase.Move, p, id));
    public void PointerUp(Vector2 p, int id = 0) => EnqueuePointer(new PointerEvent(PointerPhase.Up, p, id));

    /// <summary>Mouse wheel turned this frame: positive away from the user, in notches.</summary>
    public float ScrollDelta { get; private set; }

    public void Scroll(float notches) { lock (m_pending) m_pendingScroll += notches; }

    public void KeyDown(Key k) { lock (m_pending) m_pendingPress.Add(k); }
    public void KeyUp(Key k) { lock (m_pending) m_pendingRelease.Add(k); }

    public bool GetKey(Key k) => m_down.Contains(k);
    public bool GetKeyDown(Key k) => m_pressed.Contains(k);
    public bool GetKeyUp(Key k) => m_released.Contains(k);

    /// <summary>Whether a key is one of a gamepad's buttons.</summary>
    public static bool IsPadKey(Key k) => k >= Key.PadA && k <= Key.PadRight;

    /// <summary>
    /// The device of the last press: a pad button makes it the pad; a key, a click or a tap the keyboard
    /// (and mouse). Starts on the keyboard.
    /// </summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Moves what the host queued into this frame. Called by the input system at the input phase.</summary>
    public void BeginFrame()
    {
        lock (m_pending)
        {
            m_frame.Clear();
            m_frame.AddRange(m_pending);
            m_pending.Clear();
            foreach (var k in m_pendingPress)
            {
                m_pressed.Add(k);
                m_down.Add(k);
                LastDevice = IsPadKey(k) ? InputDevice.Pad : InputDevice.Keyboard;
            }
            foreach (var k in m_pendingRelease) { m_released.Add(k); m_down.Remove(k); }
            m_pendingPress.Clear();
            m_pendingRelease.Clear();
            m_frameText = m_pendingText.ToString();
            m_pendingText.Clear();
            ScrollDelta = m_pendingScroll;
            m_pendingScroll = 0f;
        }
        foreach (var e in m_frame)
        {
            if (e.Phase == PointerPhase.Down) LastDevice = InputDevice.Keyboard;
            PointerPosition = e.Position;
            if (e.Phase is PointerPhase.Down or PointerPhase.Move) { if (e.Phase == PointerPhase.Down || m_pointers.ContainsKey(e.PointerId)) m_pointers[e.PointerId] = e.Position; }
            else m_pointers.Remove(e.PointerId);
        }
    }

    internal void EndFrame()
    {
        m_pressed.Clear();
        m_released.Clear();
        m_frame.Clear();
        m_frameText = "";
        ScrollDelta = 0f;
    }
}

public static class Input
{
    private static readonly InputState s_idle = new();
    private static InputState I => EngineRuntime.Current?.Input ?? s_idle;
    public static bool GetKeyDown(Key k) => I.GetKeyDown(k);
    public static bool GetKey(Key k) => I.GetKey(k);
    public static Vector2 PointerPosition => I.PointerPosition;
}
