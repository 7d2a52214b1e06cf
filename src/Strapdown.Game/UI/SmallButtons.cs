using System.Numerics;
using Strapdown.Engine;
using VIvid;

namespace Strapdown.Game.UI;

/// <summary>A stand-alone sound switch: the same setting as the settings screen's, without analytics.</summary>
public class SoundButton : Component
{
    public Image? img;
    public string onSprite = Icons.Speaker, offSprite = Icons.SpeakerOff;
    [NotCopied] private Action<bool>? m_listener;

    protected override void Start()
    {
        UpdateSoundButton();
        GetComponent<Button>()?.OnClick.AddListener(ToggleSound);
        // The profile's setting is the truth: M and the settings screen's switch show here at once.
        m_listener = _ => UpdateSoundButton();
        VIvid.Game.User.SoundEnable.onChanged += m_listener;
    }

    protected override void OnEnable() => UpdateSoundButton();

    protected override void OnDestroy()
    {
        if (m_listener != null) VIvid.Game.User.SoundEnable.onChanged -= m_listener;
        m_listener = null;
    }

    public void ToggleSound()
    {
        float v = AudioListener.Volume;
        if (v == 0f)
        {
            AudioListener.Volume = 1f;
            VIvid.Game.User.SoundEnable.Value = true;
        }
        else if (v == 1f)
        {
            AudioListener.Volume = 0f;
            VIvid.Game.User.SoundEnable.Value = false;
        }
        UpdateSoundButton();
    }

    public void UpdateSoundButton()
    {
        bool on = VIvid.Game.User.SoundEnable.Value;
        AudioListener.Volume = on ? 1f : 0f;
        if (img != null) img.Sprite = on ? onSprite : offSprite;
    }
}

/// <summary>A stand-alone vibration switch, without analytics.</summary>
public class VibratorButton : Component
{
    public Image? img;
    public string onSprite = Icons.PhoneWaves, offSprite = Icons.PhoneOff;
    [NotCopied] private Action<bool>? m_listener;

    protected override void Start()
    {
        UpdateVibratorButton();
        GetComponent<Button>()?.OnClick.AddListener(ToggleVibrator);
        m_listener = _ => UpdateVibratorButton();
        VIvid.Game.User.VibratorEnable.onChanged += m_listener;
    }

    protected override void OnEnable() => UpdateVibratorButton();

    protected override void OnDestroy()
    {
        if (m_listener != null) VIvid.Game.User.VibratorEnable.onChanged -= m_listener;
        m_listener = null;
    }

    public void ToggleVibrator()
    {
        var v = VIvid.Game.User.VibratorEnable;
        v.Value = !v.Value;
        UpdateVibratorButton();
    }

    public void UpdateVibratorButton()
    {
        if (img != null) img.Sprite = VIvid.Game.User.VibratorEnable.Value ? onSprite : offSprite;
    }
}

public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>The colours of a button's states and how long a change fades.</summary>
public sealed class ColorBlock
{
    public Color normalColor = Color.White;
    public Color highlightedColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color selectedColor = Color.White;
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float fadeDuration = 0.1f;

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Normal => normalColor,
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => Color.White,
    };
}

/// <summary>
/// A button whose state colour tints every picture and label inside it, not just its own background:
/// each graphic fades to its own colour times the state's colour (alpha included), on real time, so a
/// button of several colours keeps its look and darkens or fades as one.
/// </summary>
public class MultiImageButton : Button
{
    public ColorBlock colors = new();
    [NotCopied] private SelectionState m_state = (SelectionState)(-1);
    // Each graphic's own colour, as it was when the button first saw it.
    [NotCopied] private readonly Dictionary<Graphic, Color> m_base = new(ReferenceEqualityComparer.Instance);

    public SelectionState CurrentState => m_state;

    protected override void Update()
    {
        var state = !UISystem.IsInteractable(this) ? SelectionState.Disabled : IsPressed ? SelectionState.Pressed : SelectionState.Normal;
        if (state != m_state) DoStateTransition(state, instant: m_state < 0);
    }

    public void DoStateTransition(SelectionState state, bool instant)
    {
        m_state = state;
        var tint = colors.For(state);
        foreach (var g in GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (!m_base.TryGetValue(g, out var own)) m_base[g] = own = g.Color;
            var colour = new Color(own.R * tint.R, own.G * tint.G, own.B * tint.B, own.A * tint.A);
            Tweens.Kill(g);
            if (instant || colors.fadeDuration <= 0f) g.Color = colour;
            else Tweens.ColorTo(g, colour, colors.fadeDuration).SetIgnoreTimeScale().SetTarget(g);
        }
    }
}

/// <summary>
/// Moves a top-right anchored rectangle out from under a notch. Notched means the screen's safe area
/// starts below its top (or a device known to have a notch); on the desktop the safe area is the
/// window, so nothing moves.
/// </summary>
public class UIRectLayout : Component
{
    /// <summary>Canvas units a known notch takes when the safe area does not say.</summary>
    public const float NotchUnits = 44f;

    [NotCopied] public float AppliedShift;

    protected override void Awake()
    {
        if (Transform is not RectTransform rt) return;
        if (rt.AnchorMax.X != 1f) return;
        float shift = NotchShift();
        if (shift <= 0f) return;
        var size = rt.SizeDelta;
        rt.SizeDelta = new Vector2(size.X, size.Y - shift);
        rt.AnchoredPosition += new Vector2(0f, shift * (1f - rt.Pivot.Y));
        AppliedShift = shift;
    }

    private float NotchShift()
    {
        var (_, top, _, _) = DeviceInfo.SafeArea;
        if (top > 0f)
        {
            var canvas = GetComponentInParent<Canvas>();
            var runtime = EngineRuntime.Current;
            float ppu = canvas != null && runtime != null ? UISystem.For(runtime).CanvasScale(canvas) : 1f;
            return top / Math.Max(0.0001f, ppu);
        }
        return DeviceUtil.IsIphoneXDevice() ? NotchUnits : 0f;
    }
}
