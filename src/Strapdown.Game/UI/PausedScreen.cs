using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Services;
using VIvid;

namespace Strapdown.Game.UI;

/// <summary>
/// The pause over a drive (Esc, or the window losing focus): Resume, Settings, Home. While it is open the
/// drive holds as it does under the settings overlay (the controller's overlay pause); a click on the dim
/// around the panel resumes too.
/// </summary>
public class PausedScreen : UISingletonScreen<PausedScreen>, IPointerClickHandler
{
    public Button? ResumeButton, SettingsButton, HomeButton;

    // Held by the screen itself only when no drive is there for the controller to hold.
    [NotCopied] private bool m_ownHold;

    protected override void Awake()
    {
        base.Awake();
        ResumeButton?.OnClick.AddListener(OnClickResume);
        SettingsButton?.OnClick.AddListener(OnClickSettings);
        HomeButton?.OnClick.AddListener(OnClickHome);
        // The drive stops now, not a frame later.
        GameplayHooks.Game?.Overlay.Update();
    }

    protected override void Start()
    {
        if (GameplayHooks.Game?.Overlay is { IsPaused: true }) return;
        m_ownHold = true;
        Time.TimeScale = 0f;
    }

    public void OnPointerClick(PointerEventData eventData) => Close();

    public void OnClickResume()
    {
        AudioManager.Instance?.PlayButtonSound();
        Close();
    }

    /// <summary>The settings open over the pause; closing them comes back here, still paused.</summary>
    public void OnClickSettings()
    {
        AudioManager.Instance?.PlayButtonSound();
        UIManager.Instance?.ShowSettingScreen();
    }

    /// <summary>Leaves the drive for the home screen (the player asked: the load is given up).</summary>
    public void OnClickHome()
    {
        AudioManager.Instance?.PlayButtonSound();
        var gp = GameplayHooks.Game;
        Close();
        if (gp == null) return;
        UIManager.Instance?.Top.DestroyChildren();
        gp.ResetGame(false);
        gp.EnterHallState();
    }

    public void Close()
    {
        if (!IsDestroyed) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The controller gives back the time scale of a drive it held (slow motion included); a pause of its
        // own (no drive) lets time run again.
        if (m_ownHold) Time.TimeScale = 1f;
        m_ownHold = false;
        GameplayHooks.Game?.Overlay.Update();
    }
}
