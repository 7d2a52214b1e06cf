using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Desktop.Window;

/// <summary>
/// The left button's presses and releases in the order the window system delivered them, each where the
/// cursor was. Raylib reports the button's state once per frame, which loses a click that starts and ends
/// between two frames (a quick click, a touchpad tap); this keeps every one.
/// </summary>
internal sealed class ButtonEvents
{
    private readonly List<(bool Pressed, Vector2 Position)> m_pending = new();

    public void Record(bool pressed, Vector2 position)
    {
        lock (m_pending) m_pending.Add((pressed, position));
    }

    /// <summary>
    /// Hands what arrived since the last poll to the engine as pointer 0 downs and ups, in order, each press
    /// paired with one release. <paramref name="held"/> is whether the engine sees the button down.
    /// </summary>
    public void Deliver(InputState input, ref bool held)
    {
        lock (m_pending)
        {
            foreach (var (pressed, position) in m_pending)
            {
                if (pressed == held) continue; // a repeat of the state the engine already has
                held = pressed;
                if (pressed) input.PointerDown(position, 0);
                else input.PointerUp(position, 0);
            }
            m_pending.Clear();
        }
    }
}
