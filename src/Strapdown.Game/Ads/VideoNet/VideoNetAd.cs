/*
 * Serves banner, interstitial and rewarded requests through an IVideoNetClient. InitSdkParams has
 * to run before Init, because it fills the ids that Init passes to the client. A show method
 * either hands the placement to the client and returns true, or, when the placement is not ready,
 * asks the task for the next ad and returns false. True is not yet an outcome: a full-screen show
 * reports later to its own ShowReport, while the banner's finish arrives through the listener and
 * is matched to m_bannerTask. Failed loads of full-screen placements go to m_retry, which Shutdown
 * cancels.
 */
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
    /// <summary>
    /// The banner request waiting for its finish event, or null. It is held here because the
    /// listener's reports carry only a placement id, not the request.
    /// </summary>
    internal AdTask? m_bannerTask;
    private readonly LoadRetry m_retry = new(SdkName);

    /// <summary>Reloads of placements whose load failed (waiting and in a row).</summary>
    internal LoadRetry Retry => m_retry;
    public string Name => SdkName;

    public VideoNetAd(IVideoNetClient client, SandboxNetworkSettings? ids = null)
    {
        m_client = client ?? throw new ArgumentNullException(nameof(client));
        m_ids = ids ?? AdNetworkSettings.DefaultVideoNet();
    }

    public override Advertiser Advertiser => Advertiser.VideoNet;

    public override void InitSdkParams()
    {
        gameId = m_ids.GameId;
        placementId_banner = m_ids.BannerPlacement;
        placementId_video = m_ids.VideoPlacement;
        // Only the first id of a list is used: ["a", "b"] gives "a". Placements with an empty list
        // are dropped first, which keeps the [0] from throwing and makes later lookups miss.
        rewardIds = m_ids.RewardedIds.Where(p => p.Value.Count > 0).ToDictionary(p => p.Key, p => p.Value[0]);
    }

    /// <summary>The placement's id for analytics; none for a rewarded placement without its own.</summary>
    public string GetPlacementId(AdPlacement placement, int idx)
    {
        // Unlike the overload without idx, this has no fallback to another placement's id, and idx
        // does not affect the result.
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
        // With no rewarded ids at all the result is "", which ShowRewardedVideo and
        // IsRewardedVideoReady test for before asking the client.
        return rewardIds.Count > 0 ? rewardIds.First().Value : "";
    }

    public bool IsRewardPlacementId(string placementId) => !string.IsNullOrEmpty(placementId) && rewardIds.ContainsValue(placementId);

    private static void Event(AdAction action, AdEventType type, string placement)
    {
        // An analytics exception is logged and swallowed, because callers still have work to do
        // afterwards: on a failed show, the ReqNextAd that moves the request on comes after this
        // call.
        try { PlatformServices.Analytics.AdEvent(action, type, SdkName, placement); }
        catch (Exception e) { Log.Warning($"[ads] an ad event could not be recorded: {e.Message}"); }
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public override IEnumerator Init()
    {
        bool supported = m_client.IsSupported;
        Logger.Log("VideoNet IsSupported: " + supported);
        // On an unsupported platform the routine ends after one yield, with nothing initialized,
        // no listener set and nothing loaded.
        if (!supported)
        {
            yield return null;
            yield break;
        }
        Logger.Log("VideoNet gameId: " + gameId);
        m_client.Initialize(gameId);
        // Set before the first Load, so that load's ready or failed report has a listener to
        // reach.
        m_client.SetListener(this);
        m_client.Load(placementId_video);
        yield return PreloadPause();
        // Placements may share an id, so Distinct loads it once: two placements on "r1" cause a
        // single Load("r1").
        foreach (var id in rewardIds.Values.Distinct().ToArray()) m_client.Load(id);
        Logger.Log("VideoNet IsInitialized: " + m_client.IsInitialized);
        yield return null;
    }

    public override bool ShowBanner(AdTask task, int idIdx)
    {
        // A different request still offered to this adapter keeps the banner; the newcomer gets
        // false and neither task is called. The same task may come again, and a held task that is
        // no longer offered here is replaced.
        if (m_bannerTask != null && !ReferenceEquals(m_bannerTask, task) && m_bannerTask.IsOfferedTo(this)) return false;
        m_bannerTask = task;
        if (!m_client.IsReady(placementId_banner))
        {
            if (Ads.DEBUG) Event(AdAction.FailedShow, AdEventType.Banner, placementId_banner);
            // Cleared before ReqNextAd, so whatever that call sets off finds no banner request
            // held here.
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

    protected override void OnBannerTimeout(AdTask task) => Forget(ref m_bannerTask, task);
    protected override void OnInterstitialTimeout(AdTask task) => m_client.Load(placementId_video);
    /// <summary>
    /// Resolves the id as ShowRewardedVideo does, so the reload goes to the placement that was
    /// tried, even when that was the fallback.
    /// </summary>
    protected override void OnRewardedTimeout(AdTask task) => m_client.Load(GetPlacementId(task.Placement));

    public override bool IsBannerShowing => m_client.IsBannerShowing;

    public override bool ShowInterstitial(AdTask task, int idIdx)
    {
        bool ready = m_client.IsReady(placementId_video);
        Logger.Log("VideoNet IsReady(" + placementId_video + "): " + ready);
        if (!ready)
        {
            Event(AdAction.FailedShow, AdEventType.Interstitial, placementId_video);
            task.ReqNextAd();
            return false;
        }
        // The report is bound to this task, so a late finish cannot be credited to a newer request
        // for the same placement.
        m_client.Show(placementId_video, new ShowReport(this, task, rewarded: false));
        Logger.Log("videoId show ----------------------- ");
        Event(AdAction.Show, AdEventType.Interstitial, placementId_video);
        Logger.Log(F("ShowInterstitial-done:{0}_{1}", Advertiser.VideoNet, idIdx));
        return true;
    }

    public override bool ShowRewardedVideo(AdTask task, int idIdx)
    {
        string p = GetPlacementId(task.Placement);
        bool ready = !string.IsNullOrEmpty(p) && m_client.IsReady(p);
        Logger.Log("VideoNet IsReady(" + p + "): " + ready);
        if (!ready)
        {
            // The recorded id can differ from p. If only placement A has an id, "r1", a request
            // for B tries "r1" but records "".
            Event(AdAction.FailedShow, AdEventType.RewardedVideo, GetPlacementId(task.Placement, idIdx));
            task.ReqNextAd();
            return false;
        }
        m_client.Show(p, new ShowReport(this, task, rewarded: true));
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

    public void OnVideoNetReady(string placementId) => m_retry.Succeeded(placementId);

    public void OnVideoNetDidError(string message) => Logger.LogWarning("VideoNet error: " + message);

    public void OnVideoNetFailedToLoad(string placementId, string message)
    {
        Logger.Log("VideoNet " + placementId + " failed to load: " + message);
        // The banner is not retried, and a placement that is ready despite the report needs no
        // reload.
        if (placementId == placementId_banner || m_client.IsReady(placementId)) return;
        m_retry.Failed(placementId, () =>
        {
            // Checked again when the retry runs, since another load, such as the one after a
            // finished show, may have filled the placement meanwhile.
            if (!m_client.IsReady(placementId)) m_client.Load(placementId);
        });
    }

    public void OnVideoNetDidStart(string placementId) { }

    /// <summary>
    /// The network's word on any show of a placement. Full-screen shows are decided by their own show
    /// report (<see cref="ShowReport"/>); only the banner, which has none, is decided here.
    /// </summary>
    public void OnVideoNetDidFinish(string placementId, VideoNetShowResult result)
    {
        if (placementId != placementId_banner) return;
        var t = m_bannerTask;
        // A banner has no reward to withhold, so Skipped and Finished both complete the request.
        if (result is VideoNetShowResult.Skipped or VideoNetShowResult.Finished)
        {
            // If the request has moved on to another network the result is dropped, but the field
            // is still cleared.
            if (t != null && t.IsOfferedTo(this)) t.OnAdCompletedSuccess(Advertiser.VideoNet);
            m_bannerTask = null;
        }
        else if (result == VideoNetShowResult.Failed)
        {
            if (t != null && t.IsOfferedTo(this)) t.ReqNextAd();
            m_bannerTask = null;
        }
    }

    public override void Shutdown() => m_retry.Cancel();

    /// <summary>
    /// The reports of one show, for the request it was shown for: the first finish decides and reloads the
    /// placement; repeated and late ones (they can arrive while the next show plays) are dropped.
    /// </summary>
    private sealed class ShowReport : IVideoNetShowListener
    {
        private readonly VideoNetAd m_owner;
        private readonly AdTask m_task;
        private readonly bool m_rewarded;
        private bool m_finished;

        public ShowReport(VideoNetAd owner, AdTask task, bool rewarded)
        {
            m_owner = owner;
            m_task = task;
            m_rewarded = rewarded;
        }

        /// <summary>
        /// Evaluated afresh on use, because the request can pass to another network while the show
        /// is still reporting.
        /// </summary>
        private bool Mine => m_task.IsOfferedTo(m_owner);

        public void OnShowStart(string placementId)
        {
            // The show is on screen: the request now waits for the player, not for the network.
            if (!m_finished && Mine) m_task.OnAdShowing();
        }

        public void OnShowComplete(string placementId, VideoNetShowResult result)
        {
            if (m_finished) return;
            // Set before the task is called, so a second finish arriving during those calls is
            // dropped too.
            m_finished = true;
            bool mine = Mine;
            if (result == VideoNetShowResult.Failed)
            {
                Logger.LogError("Video failed to show");
                if (mine) m_task.ReqNextAd();
            }
            else if (!m_rewarded)
            {
                // An interstitial completes whether it was skipped or watched to the end.
                if (mine) m_task.OnAdCompletedSuccess(Advertiser.VideoNet);
            }
            else if (result == VideoNetShowResult.Skipped)
            {
                Logger.LogWarning("Video was skipped - Do NOT reward the player");
                if (mine) m_task.OnAdCompletedSuccess(false, Advertiser.VideoNet);
            }
            else
            {
                Logger.Log("Video completed - Offer a reward to the player");
                // A finish the request never saw start rewards nobody.
                bool watched = mine && m_task.IsShowing;
                // Start then Finished, with the request still here, gives watched = true: a reward
                // and a RewardReceived event. Finished without a start still completes the
                // request, but with false and no event.
                if (mine) m_task.OnAdCompletedSuccess(watched, Advertiser.VideoNet);
                if (watched) Event(AdAction.RewardReceived, AdEventType.RewardedVideo, placementId);
            }
            // Runs after failures too, and even when the request is no longer offered here, so the
            // placement is loaded for a later show.
            m_owner.m_client.Load(placementId);
        }
    }
}
