using Strapdown.Engine;

namespace Strapdown.Desktop.Window;

/// <summary>
/// Pauses the game while its window is minimised or out of focus: game time stands still (the frame
/// gets no time) and the pause notification goes out once per change, so sound and the rewarded-video
/// timer follow. Scripted runs (a frame count) never pause, so their frames stay the same.
/// </summary>
public sealed class HostPause
{
    private readonly DeviceFacts m_device;
    private readonly bool m_enabled;

    public HostPause(DeviceFacts device, bool scripted)
    {
        m_device = device;
        m_enabled = !scripted;
    }

    public bool IsPaused { get; private set; }

    /// <summary>Takes this frame's window state; returns the time the frame may advance the game by.</summary>
    public float Step(float delta, bool focused, bool minimised)
    {
        bool paused = m_enabled && (minimised || !focused);
        if (paused != IsPaused)
        {
            IsPaused = paused;
            Log.Info(paused ? "Window hidden or out of focus: the game is paused." : "Window back in focus: the game resumes.");
            m_device.NotifyPause(paused);
        }
        return paused ? 0f : delta;
    }
}
