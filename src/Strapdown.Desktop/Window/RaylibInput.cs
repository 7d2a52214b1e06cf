using System.Numerics;
using Raylib_cs;
using Strapdown.Engine;

namespace Strapdown.Desktop.Window;

/// <summary>Turns Raylib's mouse, touch and keyboard state into engine pointer and key events once per frame.</summary>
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
    };

    private bool m_mouseDown;
    private Vector2 m_lastMouse = new(float.NaN);
    private Dictionary<int, Vector2> m_touches = new();
    private Dictionary<int, Vector2> m_touchesNow = new(); // swapped with m_touches each frame: no new table per frame

    public void Poll(InputState input)
    {
        PollMouse(input);
        PollTouches(input);
        foreach (var (raylib, key) in s_keys)
        {
            if (Raylib.IsKeyPressed(raylib)) input.KeyDown(key);
            if (Raylib.IsKeyReleased(raylib)) input.KeyUp(key);
        }
    }

    private void PollMouse(InputState input)
    {
        var pos = Raylib.GetMousePosition();
        bool moved = pos != m_lastMouse;
        m_lastMouse = pos;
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
