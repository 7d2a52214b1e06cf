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
