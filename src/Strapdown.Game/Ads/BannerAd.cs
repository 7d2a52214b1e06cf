using Strapdown.Engine;
using Strapdown.Game.Framework;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;

namespace Strapdown.Game.Ads;

/// <summary>
/// Keeps a banner requested for the whole run: asks for one shortly after start, retries every second
/// after a failure, and refreshes the third network's banners every 40 s. Delays are in game time.
/// </summary>
public sealed class BannerAd : Component
{
    public const float FirstRequestDelay = 3f, RetryDelay = 1f, VideoNetRefresh = 40f;

    public static BannerAd? Instance;

    public bool m_isRequiring;
    public bool m_canShow = true;

    [NotCopied] private DelayedCall? m_require;
    [NotCopied] private DelayedCall? m_refresh;
    private bool m_registered;
    [NotCopied] private AdCallback? m_callback;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, ref Instance)) return;
        m_registered = true;
    }

    protected override void Start()
    {
        if (!m_registered) return;
        if (GAWrapper.ShowAd) ScheduleRequire(FirstRequestDelay);
        else Log.Info("Banners are off (show_ad): no banner is requested.");
    }

    protected override void OnDestroy()
    {
        if (m_registered) SingleInstance.Release(this, ref Instance);
    }

    private void ScheduleRequire(float seconds)
    {
        m_require?.Cancel();
        m_require = Schedule(seconds, Require);
    }

    public void Require()
    {
        var ads = Ads.Instance;
        if (ads == null)
        {
            // The facade comes with the start-up scene; until then keep asking.
            ScheduleRequire(RetryDelay);
            return;
        }
        m_isRequiring = true;
        m_callback ??= Callback;
        ads.ShowBanner(m_callback);
    }

    public void Callback(bool succ, bool reward, Advertiser ad)
    {
        m_isRequiring = false;
        if (!succ)
        {
            ScheduleRequire(RetryDelay);
            return;
        }
        if (ad == Advertiser.VideoNet)
        {
            m_refresh?.Cancel();
            m_refresh = Schedule(VideoNetRefresh, RefreshVideoNetBanner);
        }
    }

    public void RefreshVideoNetBanner()
    {
        if (!m_canShow)
        {
            m_refresh = Schedule(RetryDelay, RefreshVideoNetBanner);
            return;
        }
        Ads.Instance?.HideBanner();
        ScheduleRequire(0.5f);
    }

    /// <summary>A screen that must keep the third network's refresh from hiding the banner sets false.</summary>
    public void SetCanShow(bool can) => m_canShow = can;

    internal static void ResetStatics() => Instance = null;
}
