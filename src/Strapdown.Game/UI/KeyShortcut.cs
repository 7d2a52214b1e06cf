using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>
/// Marks a screen's button as the one a key presses on the desktop: Enter / Space for the screen's
/// primary action, Esc for its way out. The keyboard layer presses it as a click would, so it follows
/// the button's own rules (hidden or not interactable: nothing happens).
/// </summary>
public sealed class KeyShortcut : Component
{
    public bool Enter;
    public bool Escape;
}

/// <summary>A short note on the screen that fades by itself (the sound state after M).</summary>
public class ToastNote : Component
{
    public const float Seconds = 1.4f;
    public Text? Label;
    public CanvasGroup? Group;

    [NotCopied] private float m_shownAt = float.NegativeInfinity;

    public string? Shown => GameObject.ActiveSelf ? Label?.Value : null;

    public void Show(string text)
    {
        if (Label != null) Label.Value = text;
        m_shownAt = Time.UnscaledTime;
        GameObject.SetActive(true);
        if (Group != null) Group.Alpha = 1f;
    }

    protected override void LateUpdate()
    {
        // Real time: it fades on a paused game too.
        float t = Time.UnscaledTime - m_shownAt;
        if (t >= Seconds) { GameObject.SetActive(false); return; }
        if (Group != null) Group.Alpha = MathUtil.Clamp01((Seconds - t) / 0.35f);
    }
}

/// <summary>
/// A line at the top of the screen while the settings store reports a full disk: the progress is still
/// saved (into the space kept in reserve), but the player should know why and free some space.
/// </summary>
public class DiskFullNote : Component
{
    public const string Message = "The disk is full: progress is still saved. Free some space.";

    public Text? Label;
    public GameObject? Panel;

    public bool Showing => Panel != null && Panel.ActiveSelf;

    protected override void LateUpdate()
    {
        bool full;
        try { full = SettingsStore.Current.IsDiskFull; }
        catch (Exception e) when (e is IOException or InvalidOperationException) { full = false; }
        if (Panel != null && Panel.ActiveSelf != full) Panel.SetActive(full);
    }
}
