using System.Numerics;
using Raylib_cs;
using Strapdown.Engine;

namespace Strapdown.Desktop.Window;

/// <summary>
/// Turns Raylib's mouse, touch and keyboard input into engine pointer and key events once per frame. A
/// click or key tap that both starts and ends between two frames still arrives (as a down and an up in
/// the same frame): clicks through <see cref="GlfwButtonHook"/>, keys through Raylib's queue of pressed keys.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>The mouse is pointer 0; touch points get ids from here up.</summary>
    public const int FirstTouchId = 1;

    private static readonly (KeyboardKey raylib, Key key)[] s_keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.R, Key.R), (KeyboardKey.M, Key.M),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Z, Key.Z), (KeyboardKey.Y, Key.Y), (KeyboardKey.T, Key.T), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
    };

    private bool m_mouseDown;
    private Vector2 m_lastMouse = new(float.NaN);
    private Dictionary<int, Vector2> m_touches = new();
    private Dictionary<int, Vector2> m_touchesNow = new(); // swapped with m_touches each frame: no new table per frame
    private readonly ButtonEvents m_buttons = new();
    private readonly HashSet<KeyboardKey> m_pressedNow = new();
    private bool? m_hooked;

    public void Poll(InputState input)
    {
        m_hooked ??= GlfwButtonHook.TryInstall(m_buttons);
        PollMouse(input);
        PollTouches(input);
        PollKeys(input);
        PollPads(input);
    }

    private static readonly (GamepadButton raylib, Key key)[] s_pad =
    {
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX), (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.MiddleLeft, Key.PadBack),
        (GamepadButton.LeftTrigger1, Key.PadLB), (GamepadButton.RightTrigger1, Key.PadRB),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
    };

    /// <summary>Pads this many are asked every frame, so one plugged in mid-game works at once.</summary>
    public const int MaxPads = 4;
    private readonly StickSteps m_stick = new();

    private void PollPads(InputState input)
    {
        var stick = Vector2.Zero;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (raylib, key) in s_pad)
            {
                if (Raylib.IsGamepadButtonPressed(pad, raylib)) input.KeyDown(key);
                if (Raylib.IsGamepadButtonReleased(pad, raylib)) input.KeyUp(key);
            }
            var s = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
        }
        m_stick.Feed(input, stick, Raylib.GetTime());
    }

    private void PollKeys(InputState input)
    {
        // The queue holds every press since the last poll, also of a key already released again.
        m_pressedNow.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) m_pressedNow.Add((KeyboardKey)code);
        foreach (var (raylib, key) in s_keys)
        {
            bool pressed = m_pressedNow.Contains(raylib) || Raylib.IsKeyPressed(raylib);
            if (pressed) input.KeyDown(key);
            if (Raylib.IsKeyReleased(raylib) || (pressed && !Raylib.IsKeyDown(raylib))) input.KeyUp(key);
        }
        for (int ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && ch is not (>= 0xD800 and <= 0xDFFF)) input.TypeText(char.ConvertFromUtf32(ch));
    }

    private void PollMouse(InputState input)
    {
        var pos = Raylib.GetMousePosition();
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.Scroll(wheel);
        bool moved = pos != m_lastMouse;
        m_lastMouse = pos;
        if (m_hooked == true)
        {
            // Each press and release where it happened, then where the cursor is now (a drag goes on from there).
            m_buttons.Deliver(input, ref m_mouseDown);
            if (moved) input.PointerMove(pos, 0);
            if (m_mouseDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                // A release missed while the window lost focus: the button being up ends the press too.
                m_mouseDown = false;
                input.PointerUp(pos, 0);
            }
            return;
        }
        if (!m_mouseDown && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            m_mouseDown = true;
            input.PointerDown(pos, 0);
            moved = false;
        }
        if (moved) input.PointerMove(pos, 0);
        // A release can be missed while the window loses focus; the button being up ends the press too.
        if (m_mouseDown && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            m_mouseDown = false;
            input.PointerUp(pos, 0);
        }
    }

    private void PollTouches(InputState input)
    {
        // On desktops Raylib mirrors the mouse as touch point 0; only further points are real extra fingers.
        int count = Raylib.GetTouchPointCount();
        var now = m_touchesNow;
        now.Clear();
        for (int i = 1; i < count; i++) now[FirstTouchId + Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
        foreach (var (id, pos) in now)
        {
            if (!m_touches.TryGetValue(id, out var last)) input.PointerDown(pos, id);
            else if (last != pos) input.PointerMove(pos, id);
        }
        foreach (var (id, pos) in m_touches)
            if (!now.ContainsKey(id)) input.PointerUp(pos, id);
        (m_touches, m_touchesNow) = (now, m_touches);
    }
}

/// <summary>
/// The left stick as D-pad presses: a push past <see cref="Press"/> steps once, held it repeats after
/// <see cref="FirstRepeat"/> seconds every <see cref="Repeat"/>, and it must come back under
/// <see cref="Release"/> before another direction counts (so a stick resting off-centre does not wander).
/// </summary>
internal sealed class StickSteps
{
    public const float Press = 0.6f, Release = 0.35f;
    public const double FirstRepeat = 0.45, Repeat = 0.18;

    private Key m_held = Key.None;
    private double m_next;

    public void Feed(InputState input, Vector2 stick, double now)
    {
        Key dir = Key.None;
        float len = stick.Length();
        if (len >= Press)
            dir = MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? (stick.X < 0 ? Key.PadLeft : Key.PadRight) : (stick.Y < 0 ? Key.PadUp : Key.PadDown);
        else if (len > Release && m_held != Key.None) dir = m_held; // between the two: keep what is held

        if (dir != m_held)
        {
            if (m_held != Key.None) input.KeyUp(m_held);
            m_held = dir;
            if (dir != Key.None)
            {
                input.KeyDown(dir);
                m_next = now + FirstRepeat;
            }
            return;
        }
        if (dir != Key.None && now >= m_next)
        {
            input.KeyUp(dir);
            input.KeyDown(dir);
            m_next = now + Repeat;
        }
    }
}
