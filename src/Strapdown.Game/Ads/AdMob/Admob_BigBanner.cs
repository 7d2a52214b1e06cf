/*
 * Keeps one medium-rectangle banner view for the adapter. RequestBanner replaces the view and
 * loads it hidden; the view's events maintain m_loaded, which IsReady and ShowBanner read, while
 * m_show records whether the banner is wanted on screen. Init must come first, because
 * RequestBanner does nothing without an adapter and a unit id.
 */
using Strapdown.Engine;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Ads;

/// <summary>The AdMob medium-rectangle banner: loaded hidden, shown on request while it has an ad.</summary>
public sealed class Admob_BigBanner
{
    public const string Placement = "BigBanner";

    public AdMob? admob;
    public string unitid_banner = "";
    internal INetworkBannerView? bannerView;
    internal bool m_loaded;
    internal bool m_show;

    public bool IsShowing => bannerView is { IsShowing: true };

    public void Init(AdMob ad, string id)
    {
        admob = ad;
        unitid_banner = id ?? "";
        m_loaded = false;
        m_show = false;
    }

    public void RequestBanner()
    {
        if (string.IsNullOrEmpty(unitid_banner) || admob == null) return;
        Log.Info("RequestBanner Big");
        bannerView?.Destroy();
        var view = admob.Client.CreateBannerView(unitid_banner, AdMobBannerSize.MediumRectangle);
        // Stored before the handlers are attached: each compares its own view with this field, so
        // late events of a replaced view do not touch the state of the new one.
        bannerView = view;
        m_loaded = false;
        view.Loaded += () => { if (ReferenceEquals(bannerView, view)) HandleOnAdLoaded(); };
        view.FailedToLoad += message => { if (ReferenceEquals(bannerView, view)) HandleOnAdFailedToLoad(message); };
        view.Clicked += () => { if (ReferenceEquals(bannerView, view)) HandleOnAdOpened(); };
        view.Closed += HandleOnAdClosed;
        view.Load();
        view.Hide();
    }

    public void ShowBanner(AdTask? task)
    {
        Log.Info("ShowBanner Big");
        m_show = false;
        bannerView?.Hide();
        // A loaded view is shown and the task completed at once. Otherwise a new load starts for a
        // later request, and this task moves on without waiting for it.
        if (bannerView != null && m_loaded)
        {
            m_show = true;
            bannerView.Show();
            task?.OnAdCompletedSuccess(Advertiser.AdMob);
            return;
        }
        RequestBanner();
        task?.ReqNextAd();
    }

    public void HideBanner()
    {
        m_show = false;
        bannerView?.Hide();
    }

    public bool IsReady()
    {
        Log.Info($"{bannerView}   {m_loaded}");
        return bannerView != null && m_loaded;
    }

    public void Shutdown()
    {
        bannerView?.Destroy();
        bannerView = null;
        m_loaded = false;
    }

    internal void HandleOnAdLoaded()
    {
        m_loaded = true;
        Log.Info("HandleAdLoaded event received");
        Logger.Log("ShowBanner-done:BigBanner");
        // A load that finishes while the banner is not wanted must not bring it up; if it is
        // already being shown, it stays visible.
        if (!m_show) bannerView?.Hide();
        Logger.Log("admob-showbanner");
        Event(AdAction.Loaded);
        Event(AdAction.Show);
    }

    internal void HandleOnAdFailedToLoad(string message)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + message);
        if (!Ads.LimitBannerEvent) Event(AdAction.FailedShow);
        // Makes the next ShowBanner request a new view instead of showing this one.
        m_loaded = false;
    }

    internal void HandleOnAdOpened()
    {
        Log.Info("HandleAdOpened event received");
        Event(AdAction.Clicked);
    }

    internal void HandleOnAdClosed() => Log.Info("HandleAdClosed event received");

    internal void HandleOnAdLeavingApplication() => Log.Info("HandleAdLeavingApplication event received");

    private static void Event(AdAction action)
    {
        try { PlatformServices.Analytics.AdEvent(action, AdEventType.Banner, AdMob.SdkName, Placement); }
        catch (Exception e) { Log.Warning($"[ads] an ad event could not be recorded: {e.Message}"); }
    }
}
