/*
 * Keeps a rewarded-video button in step with the ad facade by polling. Awake forces a first pass;
 * Update then repeats the test on a timer, and both go through UpdateVideoButton to Enable or
 * Disable, which store the state in m_enable and let Apply change the visuals.
 */
using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Platform;

namespace Strapdown.Game.UI;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>A rewarded-video button that follows whether a video is ready for its placement.</summary>
public class VideoButton : Component
{
    public AdPlacement Placement = AdPlacement.Revive;
    public Button? Button;
    public GameObject? Shine;
    public GameObject? Loading;
    public Text? NumText;
    public bool m_enable;
    public float m_lastCheckVideoTime;

    public bool IsEnable => m_enable;

    // The first test runs as the button wakes, so a screen's Start already sees whether a video is ready.
    protected override void Awake() => UpdateVideoButton(true);

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        // Strictly more than half a second must pass: after a check at 10.0, one at 10.5 is
        // skipped.
        if (now - m_lastCheckVideoTime > 0.5f)
        {
            UpdateVideoButton(false);
            m_lastCheckVideoTime = now;
        }
    }

    public void SetNum(int num)
    {
        if (NumText != null) NumText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", num);
    }

    public void UpdateVideoButton(bool force)
    {
        // With no ad facade the button counts as not ready.
        var ads = Ads.Instance;
        if (ads != null && ads.IsRewardedVideoReady(Placement)) Enable(force);
        else Disable(force);
    }

    public void Enable(bool force)
    {
        // Unforced calls act only on a change. Awake must force, because m_enable starts false and
        // a plain Disable would return before Apply set the visuals.
        if (m_enable && !force) return;
        m_enable = true;
        Apply(true);
    }

    public void Disable(bool force)
    {
        if (!m_enable && !force) return;
        m_enable = false;
        Apply(false);
    }

    private void Apply(bool on)
    {
        if (Shine != null) Shine.SetActive(on);
        if (Loading != null) Loading.SetActive(!on);
        if (Button != null) Button.Interactable = on;
        var anim = GetComponent<Animator>();
        if (anim != null) anim.Enabled = on;
    }
}
