using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Services;

namespace Strapdown.Game.UI;

/// <summary>The settings overlay: sound and vibration switches, the graphics quality, and a close button.</summary>
public class SettingScreen : Component
{
    public Animator? VibratorAnim, SoundAnim;
    public Image? VibratorImage;
    public string VibratorOnSprite = Icons.PhoneWaves, VibratorOffSprite = Icons.PhoneOff;
    public Image? SoundImage;
    public string SoundOnSprite = Icons.Speaker, SoundOffSprite = Icons.SpeakerOff;
    public Button? SoundButton, VibratorButton, CloseButton;
    /// <summary>"On"/"Off" captions beside the switches.</summary>
    public Text? SoundState, VibratorState;
    /// <summary>Steps the graphics quality: auto, low, medium, high; its label names the choice.</summary>
    public Button? GraphicsButton;
    public Text? GraphicsState;
    /// <summary>Steps the interface size (100, 125, 150 %); its label names the choice.</summary>
    public Button? TextSizeButton;
    public Text? TextSizeState;
    /// <summary>Calm motion (no shake, slow motion or flash) and the letters and numbers on straps and buckles.</summary>
    public Button? CalmButton, LabelsButton;
    public Animator? CalmAnim, LabelsAnim;
    public Text? CalmState, LabelsState;

    private static VIvid.User User => GameRegistry.User;

    [NotCopied] private Action<bool>? m_soundListener, m_vibratorListener;

    protected override void Awake()
    {
        SoundButton?.OnClick.AddListener(OnClickSoundButton);
        VibratorButton?.OnClick.AddListener(OnClickVibratorButton);
        CloseButton?.OnClick.AddListener(OnClickClose);
        GraphicsButton?.OnClick.AddListener(OnClickGraphicsButton);
        // The settings open over a paused drive too (time scale 0): the switches move on real time.
        if (SoundAnim != null) SoundAnim.IgnoreTimeScale = true;
        if (VibratorAnim != null) VibratorAnim.IgnoreTimeScale = true;
        // The profile's values are the one truth: a change from anywhere (M, the home screen's buttons)
        // moves these switches at once.
        m_soundListener = on =>
        {
            UpdateSoundButton();
            SoundAnim?.Play(on ? "On" : "Off", 0, 0f);
        };
        m_vibratorListener = on =>
        {
            UpdateVibratorButton();
            VibratorAnim?.Play(on ? "On" : "Off", 0, 0f);
        };
        User.SoundEnable.onChanged += m_soundListener;
        User.VibratorEnable.onChanged += m_vibratorListener;
        TextSizeButton?.OnClick.AddListener(OnClickTextSize);
        CalmButton?.OnClick.AddListener(OnClickCalm);
        LabelsButton?.OnClick.AddListener(OnClickLabels);
        if (CalmAnim != null) CalmAnim.IgnoreTimeScale = true;
        if (LabelsAnim != null) LabelsAnim.IgnoreTimeScale = true;
    }

    // The drive pauses as the overlay opens, and runs again as it closes, rather than a frame later.
    protected override void Start() => GameplayHooks.Game?.Overlay.Update();

    protected override void OnEnable()
    {
        UpdateVibratorButton();
        UpdateSoundButton();
        UpdateGraphicsButton();
        UpdateAccessRows();
        CalmAnim?.JumpToEnd(User.CalmMotion.Value ? "On" : "Off", 0);
        LabelsAnim?.JumpToEnd(User.StrapLabels.Value ? "On" : "Off", 0);
        VibratorAnim?.JumpToEnd(User.VibratorEnable.Value ? "On" : "Off", 0);
        SoundAnim?.JumpToEnd(User.SoundEnable.Value ? "On" : "Off", 0);
    }

    protected override void OnDestroy()
    {
        if (m_soundListener != null) User.SoundEnable.onChanged -= m_soundListener;
        if (m_vibratorListener != null) User.VibratorEnable.onChanged -= m_vibratorListener;
        m_soundListener = m_vibratorListener = null;
        Time.TimeScale = 1f;
        GameplayHooks.Game?.Overlay.Update();
    }

    public void UpdateSoundButton()
    {
        bool on = User.SoundEnable.Value;
        AudioListener.Volume = on ? 1f : 0f;
        if (SoundImage != null) SoundImage.Sprite = on ? SoundOnSprite : SoundOffSprite;
        if (SoundState != null) SoundState.Value = on ? "On" : "Off";
    }

    public void UpdateVibratorButton()
    {
        bool on = User.VibratorEnable.Value;
        if (VibratorImage != null) VibratorImage.Sprite = on ? VibratorOnSprite : VibratorOffSprite;
        if (VibratorState != null) VibratorState.Value = on ? "On" : "Off";
    }

    private static GraphicsSettings? Graphics => EngineRuntime.Current is { } rt ? GraphicsSettings.For(rt) : null;

    public void UpdateGraphicsButton()
    {
        if (GraphicsState != null && Graphics is { } g) GraphicsState.Value = g.Caption;
    }

    /// <summary>The next quality (saved at once); the host draws at it from the next frame.</summary>
    public void OnClickGraphicsButton()
    {
        AudioManager.Instance?.PlayButtonSound();
        if (Graphics is not { } g) return;
        g.Choose(GraphicsSettings.Next(g.Requested));
        UpdateGraphicsButton();
    }

    public void UpdateAccessRows()
    {
        if (TextSizeState != null) TextSizeState.Value = User.UiScalePercent + " %";
        if (CalmState != null) CalmState.Value = User.CalmMotion.Value ? "On" : "Off";
        if (LabelsState != null) LabelsState.Value = User.StrapLabels.Value ? "On" : "Off";
    }

    /// <summary>The next interface size, saved and laid out from the next frame.</summary>
    public void OnClickTextSize()
    {
        AudioManager.Instance?.PlayButtonSound();
        User.UiScale.Value = VIvid.User.NextUiScale(User.UiScalePercent);
        ApplyUiScale();
        UpdateAccessRows();
    }

    /// <summary>Puts the saved interface size on the running interface.</summary>
    public static void ApplyUiScale()
    {
        if (EngineRuntime.Current is { } rt) UISystem.For(rt).UserScale = User.UiScalePercent / 100f;
    }

    public void OnClickCalm()
    {
        AudioManager.Instance?.PlayButtonSound();
        User.CalmMotion.Value = !User.CalmMotion.Value;
        UpdateAccessRows();
        CalmAnim?.Play(User.CalmMotion.Value ? "On" : "Off", 0, 0f);
    }

    public void OnClickLabels()
    {
        AudioManager.Instance?.PlayButtonSound();
        User.StrapLabels.Value = !User.StrapLabels.Value;
        UpdateAccessRows();
        LabelsAnim?.Play(User.StrapLabels.Value ? "On" : "Off", 0, 0f);
    }

    public void ToggleSound()
    {
        ToggleSoundSetting();
        UpdateSoundButton();
        GAWrapper.Instance?.DE_Sound();
    }

    /// <summary>
    /// The sound switch without a screen: a listener volume of exactly 0 turns sound on, exactly 1 turns
    /// it off (stored in the profile's SoundEnable); any other volume, set elsewhere, is left alone.
    /// </summary>
    public static void ToggleSoundSetting()
    {
        float v = AudioListener.Volume;
        if (v == 0f)
        {
            AudioListener.Volume = 1f;
            User.SoundEnable.Value = true;
        }
        else if (v == 1f)
        {
            AudioListener.Volume = 0f;
            User.SoundEnable.Value = false;
        }
    }

    public void ToggleVibrator()
    {
        User.VibratorEnable.Value = !User.VibratorEnable.Value;
        UpdateVibratorButton();
        GAWrapper.Instance?.DE_Vibrate();
    }

    public void OnClickSoundButton()
    {
        AudioManager.Instance?.PlayButtonSound();
        ToggleSound();
    }

    public void OnClickVibratorButton()
    {
        AudioManager.Instance?.PlayButtonSound();
        ToggleVibrator();
    }

    public void OnClickClose()
    {
        AudioManager.Instance?.PlayButtonSound();
        Destroy(GameObject);
    }
}
