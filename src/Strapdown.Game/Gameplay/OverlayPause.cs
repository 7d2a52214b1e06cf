using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// An overlay opened once the truck has started (settings, shop) or the paused screen stops game time: no
/// piece moves, the countdown holds, until the last one closes; the time scale before it (slow motion
/// included) comes back. Esc or losing the window's focus mid-drive brings up the paused screen. The game
/// controller owns one and asks it every frame.
/// </summary>
public sealed class OverlayPause
{
    private readonly GamePlay m_game;
    private bool m_paused;
    private float m_scaleBefore = 1f;
    private DeviceFacts? m_focusSource;

    public OverlayPause(GamePlay game) => m_game = game;

    /// <summary>Whether an overlay or the paused screen holds the drive still.</summary>
    public bool IsPaused => m_paused;

    /// <summary>Pauses or resumes as the screens over the drive come and go.</summary>
    public void Update()
    {
        var ui = GameplayHooks.Screens;
        // Only a drive in play: once the level is decided, screens over it (the replay) keep their own time.
        bool want = InDrive && ui != null && (HasOverlay(ui.Overlays) || ui.IsPausedScreenShown);
        if (want == m_paused) return;
        m_paused = want;
        if (want)
        {
            m_scaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        // Someone else may have set the time scale meanwhile: only a pause that is still ours is undone.
        else if (Time.TimeScale == 0f) Time.TimeScale = m_scaleBefore;
    }

    /// <summary>
    /// The drive pauses on the paused screen (Resume, Settings, Home); false when there is no drive to pause
    /// (before the start, after the result) or it is paused already.
    /// </summary>
    public bool PauseDrive()
    {
        if (!InDrive || GameplayHooks.Screens is not { IsPausedScreenShown: false, IsLive: true } ui) return false;
        ui.ShowPausedScreen();
        return ui.IsPausedScreenShown;
    }

    /// <summary>The window losing focus (or the game minimised) mid-drive brings the drive back paused.</summary>
    public void WatchFocus()
    {
        m_focusSource = DeviceInfo.Current;
        m_focusSource.ApplicationPause += OnApplicationPause;
    }

    public void StopWatchingFocus()
    {
        if (m_focusSource != null) m_focusSource.ApplicationPause -= OnApplicationPause;
        m_focusSource = null;
    }

    /// <summary>The pause ends at normal speed, whatever ran before it (the slow motion it held has ended).</summary>
    public void ResumeAtNormalSpeed() => m_scaleBefore = 1f;

    /// <summary>Forgets the pause without touching the time scale (a reset or a new state sets it).</summary>
    public void Clear()
    {
        m_paused = false;
        m_scaleBefore = 1f;
    }

    private bool InDrive => m_game.GameState == GameState.Gaming && m_game.Level is { IsDriveStarted: true };

    private void OnApplicationPause(bool paused)
    {
        if (paused && PauseDrive()) Log.Info("The drive is paused: the game lost focus.");
    }

    private static bool HasOverlay(Transform? layer)
    {
        if (layer == null) return false;
        foreach (var child in layer.Children)
        {
            var go = child.GameObject;
            if (go.ActiveSelf && !go.IsDestroyed && !go.IsDestroyPending) return true;
        }
        return false;
    }
}
