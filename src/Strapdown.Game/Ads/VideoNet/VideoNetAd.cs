using System.Collections;
using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Ads;

/// <summary>
/// The third network's adapter: named placements of one game id; every show ends with a finish event
/// that decides the outcome. Off by default (in <see cref="Ads.adDisabled"/>).
/// </summary>
public sealed class VideoNetAd : AdBase, IVideoNetListener
{
    public const string SdkName = "videonet";

    private readonly IVideoNetClient m_client;
    private readonly SandboxNetworkSettings m_ids;

    public string gameId = "";
    public string placementId_banner = "banner";
    public string placementId_video = "video";
    public Dictionary<AdPlacement, string> rewardIds = new();
    internal AdTask? m_bannerTask, m_interstitialTask, m_rewardedTask;

    public VideoNetAd(IVideoNetClient client, SandboxNetworkSettings? ids = null)
    {
        m_client = client ?? throw new ArgumentNullException(nameof(client));
        m_ids = ids ?? AdNetworkSettings.DefaultVideoNet();
    }

    public override Advertiser Advertiser => Advertiser.VideoNet;
    public string Name => SdkName;

    public override void InitSdkParams()
    {
        gameId = m_ids.GameId;
        placementId_banner = m_ids.BannerPlacement;
        placementId_video = m_ids.VideoPlacement;
        rewardIds = m_ids.RewardedIds.Where(p => p.Value.Count > 0).ToDictionary(p => p.Key, p => p.Value[0]);
    }

    /// <summary>The placement's id for analytics; none for a rewarded placement without its own.</summary>
    public string GetPlacementId(AdPlacement placement, int idx)
    {
        _ = idx;
        return placement switch
        {
            AdPlacement.Interstitial => placementId_video,
            AdPlacement.Banner => placementId_banner,
            _ => rewardIds.TryGetValue(placement, out var id) ? id : "",
        };
    }

    /// <summary>The placement shown for a rewarded request: its own, else the first rewarded one.</summary>
    public string GetPlacementId(AdPlacement placement)
    {
        if (rewardIds.TryGetValue(placement, out var id)) return id;
        return rewardIds.Count > 0 ? rewardIds.First().Value : "";
    }

    public bool IsRewardPlacementId(string placementId) => !string.IsNullOrEmpty(placementId) && rewardIds.ContainsValue(placementId);

    private static void Event(AdAction action, AdEventType type, string placement)
    {
        try { PlatformServices.Analytics.AdEvent(action, type, SdkName, placement); }
        catch (Exception e) { Log.Warning($"[ads] an ad event could not be recorded: {e.Message}"); }
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public override IEnumerator Init()
    {
        bool supported = m_client.IsSupported;
        Logger.Log("VideoNet IsSupported: " + supported);
        if (!supported)
        {
            yield return null;
            yield break;
        }
        Logger.Log("VideoNet gameId: " + gameId);
        m_client.Initialize(gameId);
        m_client.SetListener(this);
        m_client.Load(placementId_video);
        yield return PreloadPause();
        foreach (var id in rewardIds.Values.Distinct().ToArray()) m_client.Load(id);
        Logger.Log("VideoNet IsInitialized: " + m_client.IsInitialized);
        yield return null;
    }

    public override bool ShowBanner(AdTask task, int idIdx)
    {
        if (m_bannerTask != null && !ReferenceEquals(m_bannerTask, task) && m_bannerTask.IsOfferedTo(this)) return false;
        m_bannerTask = task;
        if (!m_client.IsReady(placementId_banner))
        {
            if (Ads.DEBUG) Event(AdAction.FailedShow, AdEventType.Banner, placementId_banner);
            m_bannerTask = null;
            task.ReqNextAd();
            return false;
        }
        m_client.BannerShow(placementId_banner);
        Event(AdAction.Show, AdEventType.Banner, placementId_banner);
        UIBanner.Instance?.ResetSize(35);
        Logger.Log(F("ShowBanner-done:{0}_{1}", Advertiser.VideoNet, idIdx));
        return true;
    }

    public override void HideBanner() => m_client.BannerHide();

    public override void OnAnswerTimeout(AdTask task)
    {
        switch (task.AdType)
        {
            case AdType.Banner:
                if (ReferenceEquals(m_bannerTask, task)) m_bannerTask = null;
                break;
            case AdType.Interstitial:
                if (ReferenceEquals(m_interstitialTask, task)) m_interstitialTask = null;
                m_client.Load(placementId_video);
                break;
            case AdType.RewardedVideo:
                if (ReferenceEquals(m_rewardedTask, task)) m_rewardedTask = null;
                m_client.Load(GetPlacementId(task.Placement));
                break;
        }
    }

    public override bool IsBannerShowing => m_client.IsBannerShowing;

    public override bool ShowInterstitial(AdTask task, int idIdx)
    {
        m_interstitialTask = task;
        bool ready = m_client.IsReady(placementId_video);
        Logger.Log("VideoNet IsReady(" + placementId_video + "): " + ready);
        if (!ready)
        {
            Event(AdAction.FailedShow, AdEventType.Interstitial, placementId_video);
            m_interstitialTask = null;
            task.ReqNextAd();
            return false;
        }
        m_client.Show(placementId_video);
        Logger.Log("videoId show ----------------------- ");
        Event(AdAction.Show, AdEventType.Interstitial, placementId_video);
        Logger.Log(F("ShowInterstitial-done:{0}_{1}", Advertiser.VideoNet, idIdx));
        return true;
    }

    public override bool ShowRewardedVideo(AdTask task, int idIdx)
    {
        m_rewardedTask = task;
        string p = GetPlacementId(task.Placement);
        bool ready = !string.IsNullOrEmpty(p) && m_client.IsReady(p);
        Logger.Log("VideoNet IsReady(" + p + "): " + ready);
        if (!ready)
        {
            Event(AdAction.FailedShow, AdEventType.RewardedVideo, GetPlacementId(task.Placement, idIdx));
            m_rewardedTask = null;
            task.ReqNextAd();
            return false;
        }
        m_client.Show(p);
        Logger.Log(new string('-', 31));
        Event(AdAction.Show, AdEventType.RewardedVideo, GetPlacementId(task.Placement, idIdx));
        Logger.Log(F("ShowRewardedVideo-done:{0}_{1}", Advertiser.VideoNet, idIdx));
        return true;
    }

    public override bool IsRewardedVideoReady(AdPlacement placement)
    {
        string p = GetPlacementId(placement);
        return !string.IsNullOrEmpty(p) && m_client.IsReady(p);
    }

    // ---- listener ----

    public void OnVideoNetReady(string placementId) { }

    public void OnVideoNetDidError(string message) { }

    public void OnVideoNetDidStart(string placementId)
    {
        // The show is on screen: the request now waits for the player, not for the network.
        if (placementId == placementId_video && m_interstitialTask != null && m_interstitialTask.IsOfferedTo(this)) m_interstitialTask.OnAdShowing();
        else if (IsRewardPlacementId(placementId) && m_rewardedTask != null && m_rewardedTask.IsOfferedTo(this)) m_rewardedTask.OnAdShowing();
    }

    public void OnVideoNetDidFinish(string placementId, VideoNetShowResult result)
    {
        if (placementId == placementId_banner)
        {
            var t = m_bannerTask;
            if (result is VideoNetShowResult.Skipped or VideoNetShowResult.Finished)
            {
                if (t != null && t.IsOfferedTo(this)) t.OnAdCompletedSuccess(Advertiser.VideoNet);
                m_bannerTask = null;
            }
            else if (result == VideoNetShowResult.Failed)
            {
                if (t != null && t.IsOfferedTo(this)) t.ReqNextAd();
                m_bannerTask = null;
            }
            return;
        }
        if (IsRewardPlacementId(placementId))
        {
            var t = m_rewardedTask;
            bool mine = t != null && t.IsOfferedTo(this);
            switch (result)
            {
                case VideoNetShowResult.Failed:
                    Logger.LogError("Video failed to show");
                    if (mine) t!.ReqNextAd();
                    break;
                case VideoNetShowResult.Skipped:
                    Logger.LogWarning("Video was skipped - Do NOT reward the player");
                    if (mine) t!.OnAdCompletedSuccess(false, Advertiser.VideoNet);
                    break;
                case VideoNetShowResult.Finished:
                    Logger.Log("Video completed - Offer a reward to the player");
                    // A finish the request has not seen start (a late or repeated one) rewards nobody.
                    if (mine && t!.IsShowing)
                    {
                        t.OnAdCompletedSuccess(true, Advertiser.VideoNet);
                        Event(AdAction.RewardReceived, AdEventType.RewardedVideo, placementId);
                    }
                    break;
            }
            if (mine && t!.IsFinished) m_rewardedTask = null;
            m_client.Load(placementId);
            return;
        }
        if (placementId == placementId_video)
        {
            var t = m_interstitialTask;
            bool mine = t != null && t.IsOfferedTo(this);
            if (result is VideoNetShowResult.Skipped or VideoNetShowResult.Finished)
            {
                if (mine) t!.OnAdCompletedSuccess(Advertiser.VideoNet);
            }
            else if (result == VideoNetShowResult.Failed && mine) t!.ReqNextAd();
            m_client.Load(placementId);
        }
    }
}
