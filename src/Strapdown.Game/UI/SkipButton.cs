using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;

namespace Strapdown.Game.UI;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>Offers skipping the level for a rewarded video, when one is ready and the level is far enough.</summary>
public class SkipButton : Component
{
    public GameObject? Button;
    public float m_lastClickSkipTime;
    public float m_lastCheckVideoTime;
    public bool EnableSkip = true;
    public int StartShowLevel = 3;

    [NotCopied] private AdCallback? m_callback;

    protected override void Awake()
    {
        Button?.GetComponent<Button>()?.OnClick.AddListener(OnClickSkip);
    }

    protected override void Update()
    {
        var gp = GameplayHooks.Game;
        if (gp == null || gp.GameState != GameState.Gaming) return;
        float now = Time.TimeSinceStart;
        if (now - m_lastClickSkipTime > 2.0f && now - m_lastCheckVideoTime > 0.5f)
        {
            UpdateSkipButton();
            m_lastCheckVideoTime = now;
        }
    }

    public void Hide()
    {
        if (Button != null) Button.SetActive(false);
    }

    public void UpdateSkipButton()
    {
        if (!EnableSkip || Button == null) return;
        var gp = GameplayHooks.Game;
        int level = gp?.CurrentLevel ?? 0;
        // The player's own levels (and the editor's test drives) are played for their own sake: a skip would
        // only fake a win there, and the editor would take it for a drive that held.
        bool show = level >= StartShowLevel && gp?.CustomLevel == null
                    && Ads.Instance != null && Ads.Instance.IsRewardedVideoReady(AdPlacement.SkipReward);
        if (Button.ActiveSelf != show) Button.SetActive(show);
    }

    public void OnClickSkip()
    {
        m_lastClickSkipTime = Time.TimeSinceStart;
        Hide();
        m_callback ??= (isReqSucc, isRewarded, _) =>
        {
            if (!isReqSucc || !isRewarded) return;
            var gp = GameplayHooks.Game;
            // The level may have ended while the video played; a win must not be declared twice.
            if (gp == null || gp.GameState != GameState.Gaming) return;
            int level = gp.CurrentLevel;
            if (Ads.Instance != null) Ads.Instance.LastRewardVideoLevel = level;
            GAWrapper.Instance?.PE_SkipClick(level);
            gp.IsSkipping = true;
            gp.GameSuccess();
        };
        var ads = Ads.Instance;
        if (ads == null)
        {
            Log.Warning("Skip pressed but no ad service is running.");
            return;
        }
        ads.ShowRewardedVideo(m_callback, AdPlacement.SkipReward);
    }
}
