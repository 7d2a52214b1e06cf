/*
 * Serves interstitials, rewarded videos and banners from one network client to requests that
 * arrive as AdTask objects. InitSdkParams has to fill the unit ids before Init runs, because Init
 * builds and loads one full-screen ad object per id. A show call records the request its ad object
 * is shown for, and that object's event handlers later finish the request or pass it on with
 * ReqNextAd. Full-screen objects stand in slots that match the id arrays, and one that closes or
 * fails to show gives its slot to a fresh object. Banner views are created per request instead,
 * with one pending request at a time.
 */
using System.Collections;
using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Ads;

/// <summary>
/// The Audience Network adapter: banners, interstitials and rewarded videos. Off by default (in
/// <see cref="Ads.adDisabled"/> and <see cref="Ads.bannerDisabled"/>).
/// </summary>
public sealed class FBAd : AdBase
{
    public const string SdkName = "fb ad";
    /// <summary>
    /// UIBanner.ResetSize estimates the banner's height from the same 50 units, so the two must
    /// change together.
    /// </summary>
    public const float BannerHeightDp = 50f;

    private readonly IAudienceNetworkClient m_client;
    private readonly SandboxNetworkSettings m_ids;

    public string[] id_banners = Array.Empty<string>();
    public string[] id_interstitials = Array.Empty<string>();
    public Dictionary<AdPlacement, string[]> rewardIds = new();
    /// <summary>
    /// Indexed like id_banners; an entry is null while that unit has no view.
    /// </summary>
    public readonly List<INetworkBannerView?> banners = new();
    public readonly List<INetworkFullScreenAd> interstitialAds = new();
    /// <summary>
    /// Retiring an ad writes its successor into these same arrays, which the handlers also hold, so
    /// an array must not be swapped for a copy.
    /// </summary>
    public readonly Dictionary<AdPlacement, INetworkFullScreenAd[]> rewards = new();
    /// <summary>
    /// The request the loading banner will answer; null once it is answered or passed on.
    /// </summary>
    internal AdTask? m_bannerTask;
    // The ad objects are reused: an interstitial's reports answer the request it was shown for, and a
    // late close of one show never ends the next.
    private readonly Dictionary<INetworkFullScreenAd, AdTask> m_interstitialShows = new(ReferenceEqualityComparer.Instance);
    // The request each rewarded ad object was shown for. An object serves one show: after it closes a
    // fresh one takes its slot, so a late or repeated report of that show can never decide the next one.
    private readonly Dictionary<INetworkFullScreenAd, AdTask> m_rewardedShows = new(ReferenceEqualityComparer.Instance);
    private readonly LoadRetry m_rewardRetry = new(SdkName);

    /// <summary>Reloads of rewarded ads whose load failed (waiting and in a row).</summary>
    internal LoadRetry RewardRetry => m_rewardRetry;

    public FBAd(IAudienceNetworkClient client, SandboxNetworkSettings? ids = null)
    {
        m_client = client ?? throw new ArgumentNullException(nameof(client));
        m_ids = ids ?? AdNetworkSettings.DefaultAudience();
    }

    public override Advertiser Advertiser => Advertiser.FBAd;
    public string Name => SdkName;

    /// <summary>
    /// Takes copies, so later changes to the settings' lists do not shift ids under slots already
    /// built.
    /// </summary>
    public override void InitSdkParams()
    {
        id_banners = m_ids.BannerIds.ToArray();
        id_interstitials = m_ids.InterstitialIds.ToArray();
        rewardIds = m_ids.RewardedIds.ToDictionary(p => p.Key, p => p.Value.ToArray());
    }

    /// <summary>
    /// Gives "" for a placement without ids or an index out of range, so with two banner ids index
    /// 1 yields the second and index 2 yields "".
    /// </summary>
    public string GetPlacementId(AdPlacement placement, int idx)
    {
        string[] ids = placement switch
        {
            AdPlacement.Interstitial => id_interstitials,
            AdPlacement.Banner => id_banners,
            _ => rewardIds.TryGetValue(placement, out var r) ? r : Array.Empty<string>(),
        };
        return idx >= 0 && idx < ids.Length ? ids[idx] : "";
    }

    /// <summary>
    /// Recorded from inside ad callbacks, so an exception from analytics is caught here; otherwise
    /// it would cut off the steps that follow, such as passing the request on.
    /// </summary>
    private static void Event(AdAction action, AdEventType type, string placement)
    {
        try { PlatformServices.Analytics.AdEvent(action, type, SdkName, placement); }
        catch (Exception e) { Log.Warning($"[ads] an ad event could not be recorded: {e.Message}"); }
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public override IEnumerator Init()
    {
        InitInterstitial();
        LoadInterstitial();
        yield return PreloadPause();
        // The loop below pauses between placements, so it walks a copy that stays valid if the
        // facade's list changes meanwhile. Without a facade no rewarded video is preloaded.
        var placements = Ads.Instance?.rewardedVideoPlacements ?? new List<AdPlacement>();
        foreach (var p in placements.ToArray())
        {
            // A placement skipped here gets no entry in rewards, so showing it fails over to the
            // next ad and IsRewardedVideoReady stays false.
            if (!rewardIds.TryGetValue(p, out var ids) || ids.Length == 0) continue;
            rewards[p] = InitRewardedVideoOne(0, ids, p);
            yield return PreloadPause();
        }
        yield return null;
    }

    // ---- interstitials ----

    public void InitInterstitial()
    {
        foreach (var ad in interstitialAds) ad.Destroy();
        interstitialAds.Clear();
        for (int i = 0; i < id_interstitials.Length; i++) interstitialAds.Add(CreateInterstitial(i, id_interstitials[i]));
    }

    /// <summary>
    /// Only wires the object up; the caller must put it in its slot and then load it, since Live is
    /// false until the slot holds it.
    /// </summary>
    private INetworkFullScreenAd CreateInterstitial(int slot, string unit)
    {
        var ad = m_client.CreateInterstitial(unit);
        // Only the object standing in its slot acts: a retired one's late reports are dropped.
        bool Live() => slot < interstitialAds.Count && ReferenceEquals(interstitialAds[slot], ad);
        // Null when the object was not shown for a request, or when that request is no longer
        // offered to this adapter, so a late report answers nobody.
        AdTask? Mine() => m_interstitialShows.TryGetValue(ad, out var t) && t.IsOfferedTo(this) ? t : null;
        // The object's show is over: its answer is taken, and a fresh object takes the slot.
        AdTask? Retire()
        {
            // The request is read before its entry is removed, or it would be lost. The slot is
            // refilled before Destroy, so anything the old object reports while being destroyed
            // fails the Live check. The new object is not loaded here; both callers run
            // LoadInterstitial afterwards.
            var task = Mine();
            m_interstitialShows.Remove(ad);
            interstitialAds[slot] = CreateInterstitial(slot, unit);
            ad.Destroy();
            return task;
        }
        ad.Loaded += () =>
        {
            Logger.Log("Interstitial ad loaded.");
            Event(AdAction.Loaded, AdEventType.Interstitial, unit);
        };
        // No retry is scheduled for interstitials: the next attempt comes with the next
        // LoadInterstitial call, after a close, a failed show or a timeout.
        ad.FailedToLoad += error => Logger.Log("Interstitial ad failed to load with error: " + error);
        ad.Impression += () => Logger.Log("Interstitial ad logged impression.");
        ad.Clicked += () =>
        {
            Logger.Log("Interstitial ad clicked.");
            Event(AdAction.Clicked, AdEventType.Interstitial, unit);
        };
        ad.Opened += () =>
        {
            if (Live()) Mine()?.OnAdShowing();
        };
        ad.FailedToShow += message =>
        {
            if (!Live()) return;
            Logger.LogWarning("Interstitial ad failed to show: " + message);
            Retire()?.ReqNextAd();
            LoadInterstitial();
        };
        ad.Closed += () =>
        {
            if (!Live()) return;
            Logger.Log("Interstitial ad closed.");
            // Retire runs even when no request is left to answer. For an interstitial, closing is
            // what counts as success.
            Retire()?.OnAdCompletedSuccess(Advertiser.FBAd);
            LoadInterstitial();
        };
        return ad;
    }

    public void LoadInterstitial()
    {
        for (int i = 0; i < interstitialAds.Count; i++)
        {
            var ad = interstitialAds[i];
            if (ad.IsLoaded) continue;
            Event(AdAction.Request, AdEventType.Interstitial, GetPlacementId(AdPlacement.Interstitial, i));
            ad.Load();
        }
    }

    /// <summary>
    /// True means the show has started and the answer will come through the events; false means the
    /// request has already been passed on and the empty slots are loading again.
    /// </summary>
    public override bool ShowInterstitial(AdTask task, int idIdx)
    {
        if (idIdx >= 0 && idIdx < interstitialAds.Count && interstitialAds[idIdx].IsLoaded)
        {
            // Recorded before Show, because Opened or FailedToShow may be raised during that call
            // and they find their request through this entry.
            m_interstitialShows[interstitialAds[idIdx]] = task;
            interstitialAds[idIdx].Show();
            Event(AdAction.Show, AdEventType.Interstitial, id_interstitials[idIdx]);
            Logger.Log(F("ShowInterstitial-done:{0}_{1}", Advertiser.FBAd, idIdx));
            return true;
        }
        LoadInterstitial();
        Event(AdAction.FailedShow, AdEventType.Interstitial, idIdx >= 0 && idIdx < id_interstitials.Length ? id_interstitials[idIdx] : "");
        task.ReqNextAd();
        return false;
    }

    // ---- rewarded videos ----

    public INetworkFullScreenAd[] InitRewardedVideoOne(int adsPos, string[] ids, AdPlacement placement)
    {
        var list = new INetworkFullScreenAd[ids.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            // The object must be in the array before Load: a report raised during the load would
            // otherwise fail the Live check and be dropped.
            list[i] = CreateRewardedVideo(list, i, ids[i], placement);
            list[i].Load();
            Event(AdAction.Request, AdEventType.RewardedVideo, ids[i]);
        }
        return list;
    }

    private INetworkFullScreenAd CreateRewardedVideo(INetworkFullScreenAd[] list, int slot, string unit, AdPlacement placement)
    {
        var ad = m_client.CreateRewardedVideo(unit);
        bool Live() => slot < list.Length && ReferenceEquals(list[slot], ad);
        AdTask? Mine() => m_rewardedShows.TryGetValue(ad, out var t) && t.IsOfferedTo(this) ? t : null;
        // Names the slot and not the object, so the count of failures in a row carries over when a
        // fresh object takes the slot.
        string retryKey = placement + "/" + slot.ToString(CultureInfo.InvariantCulture);
        // One answer per show: the first of complete, succeed and close decides; the rest only log.
        bool answered = false, rewardLogged = false;
        // Returning early leaves answered false, so a reward refused because the request is not
        // showing can still be followed by the close, which answers without a reward. In the usual
        // order Completed answers true, and Rewarded and Closed then change nothing.
        void Answer(bool rewarded)
        {
            if (answered) return;
            if (Mine() is not { } task) return;
            // A reward the request has not seen come on screen is no reward.
            if (rewarded && !task.IsShowing) return;
            answered = true;
            task.OnAdCompletedSuccess(rewarded, Advertiser.FBAd);
        }
        // The object's show is over: a fresh object takes the slot and loads.
        void Retire()
        {
            // The successor goes into the slot before the old object is destroyed and before its
            // own load starts, so the old one's reports are dropped and the new one's are heard.
            m_rewardedShows.Remove(ad);
            if (!Live()) return;
            var next = CreateRewardedVideo(list, slot, unit, placement);
            list[slot] = next;
            ad.Destroy();
            next.Load();
            Event(AdAction.Request, AdEventType.RewardedVideo, unit);
        }
        ad.Opened += () =>
        {
            if (!Live()) return;
            Mine()?.OnAdShowing();
        };
        ad.Loaded += () =>
        {
            if (!Live()) return;
            m_rewardRetry.Succeeded(retryKey);
            Logger.Log("RewardedVideo ad loaded.");
            Event(AdAction.Loaded, AdEventType.RewardedVideo, unit);
        };
        ad.FailedToLoad += error =>
        {
            // A failure reported while the object holds a loaded ad is ignored, so a ready video
            // is not reloaded.
            if (!Live() || ad.IsLoaded) return;
            Logger.Log("RewardedVideo ad failed to load with error: " + error);
            // The wait grows with failures in a row: 2 s after the first, 4 s after the second, 8
            // s after the third, up to 60 s. During it the object may have been replaced, or
            // filled by a show request's own load, so both are checked again before reloading.
            m_rewardRetry.Failed(retryKey, () =>
            {
                if (!Live() || ad.IsLoaded) return;
                ad.Load();
                Event(AdAction.Request, AdEventType.RewardedVideo, unit);
            });
        };
        ad.Impression += () => Logger.Log("RewardedVideo ad logged impression.");
        ad.Clicked += () =>
        {
            Logger.Log("RewardedVideo ad clicked.");
            Event(AdAction.Clicked, AdEventType.RewardedVideo, unit);
        };
        ad.Completed += () =>
        {
            if (!Live()) return;
            Answer(true);
            Logger.Log("RewardedVideo ad complete.");
        };
        ad.Rewarded += (_, _) =>
        {
            if (!Live()) return;
            Answer(true);
            // Completed has usually set answered by now, so a flag of its own keeps the reward
            // event to one per object.
            if (!rewardLogged) Event(AdAction.RewardReceived, AdEventType.RewardedVideo, unit);
            rewardLogged = true;
            Logger.Log("RewardedVideo ad Succeed.");
        };
        ad.FailedToShow += message =>
        {
            if (!Live()) return;
            Logger.LogWarning("RewardedVideo ad failed to show: " + message);
            // Read before Retire, which removes the entry. The request is passed on last, so if it
            // comes straight back to this adapter it meets the fresh object.
            var task = Mine();
            answered = true;
            Retire();
            task?.ReqNextAd();
        };
        ad.Closed += () =>
        {
            if (!Live()) return;
            // Ends the request without a reward unless one was already given. After Retire the
            // object is no longer live, so a reward reported later than the close does not count.
            Answer(false);
            answered = true;
            Logger.Log("RewardedVideo ad closed.");
            Retire();
        };
        return ad;
    }

    public override bool ShowRewardedVideo(AdTask task, int idIdx)
    {
        var placement = task.Placement;
        string id = GetPlacementId(placement, idIdx);
        if (rewards.TryGetValue(placement, out var list) && idIdx >= 0 && idIdx < list.Length)
        {
            var ad = list[idIdx];
            if (ad.IsLoaded)
            {
                m_rewardedShows[ad] = task;
                ad.Show();
                Event(AdAction.Show, AdEventType.RewardedVideo, id);
                Logger.Log(F("ShowRewardedVideo-done:{0}_{1}", Advertiser.FBAd, idIdx));
                return true;
            }
            // Loads at once, even if a delayed retry is waiting for this slot; that retry does
            // nothing if the ad has filled by then.
            ad.Load();
            Event(AdAction.Request, AdEventType.RewardedVideo, id);
        }
        Event(AdAction.FailedShow, AdEventType.RewardedVideo, id);
        task.ReqNextAd();
        return false;
    }

    /// <summary>
    /// One loaded slot is enough here, while ShowRewardedVideo looks only at the slot it is given,
    /// so true does not promise that index 0 can show.
    /// </summary>
    public override bool IsRewardedVideoReady(AdPlacement placement)
        => rewards.TryGetValue(placement, out var list) && list.Any(a => a.IsLoaded);

    // ---- banners ----

    public override bool ShowBanner(AdTask task, int idIdx)
    {
        // Another request is still waiting for its banner here: the new one is turned down without
        // ReqNextAd. The same request may call again and restarts the load.
        if (m_bannerTask != null && !ReferenceEquals(m_bannerTask, task) && m_bannerTask.IsOfferedTo(this)) return false;
        m_bannerTask = task;
        HideBanner();
        if (id_banners.Length == 0)
        {
            m_bannerTask = null;
            task.ReqNextAd();
            return false;
        }
        // An index out of range is clamped, not refused as for full-screen ads: with two ids, 5
        // becomes 1 and -1 becomes 0.
        idIdx = Math.Max(0, Math.Min(idIdx, id_banners.Length - 1));
        while (banners.Count < idIdx + 1) banners.Add(null);
        string unit = id_banners[idIdx];
        var view = m_client.CreateAdView(unit, BannerHeightDp);
        banners[idIdx] = view;
        int index = idIdx;
        bool Live() => index < banners.Count && ReferenceEquals(banners[index], view);
        view.Loaded += () =>
        {
            if (!Live()) return;
            Logger.Log("FacebookBannerAd view loaded.");
            UIBanner.Instance?.ResetSize(35);
            // Must follow ResetSize, which sets this height to the 50-unit estimate. The strip is
            // resized a frame later and so uses the real height: at scale 3 the estimate is 150
            // px, and a view of 156 px gives 171 px with the margin of 15, before any iPhone
            // inset.
            Ads.BannerHeight = view.HeightPixels;
            // While banners may not be shown the view stays loaded but hidden, and the request
            // still succeeds.
            if (Ads.CanShowBanner) view.Show();
            if (m_bannerTask != null && m_bannerTask.IsOfferedTo(this)) m_bannerTask.OnAdCompletedSuccess(Advertiser.FBAd);
            // Cleared so that a further load report from the same view answers no request twice.
            m_bannerTask = null;
            Event(AdAction.Loaded, AdEventType.Banner, unit);
            Event(AdAction.Show, AdEventType.Banner, unit);
            Logger.Log(F("ShowBanner-done:{0}_{1}", Advertiser.FBAd, index));
        };
        view.FailedToLoad += error =>
        {
            if (!Live()) return;
            Logger.Log("Ad view failed to load with error: " + error);
            if (m_bannerTask != null && m_bannerTask.IsOfferedTo(this)) m_bannerTask.ReqNextAd();
            m_bannerTask = null;
            if (!Ads.LimitBannerEvent) Event(AdAction.FailedShow, AdEventType.Banner, unit);
        };
        view.Impression += () => Logger.Log("Ad view logged impression.");
        view.Clicked += () =>
        {
            Logger.Log("Ad view clicked.");
            Event(AdAction.Clicked, AdEventType.Banner, unit);
        };
        view.Load();
        return true;
    }

    /// <summary>
    /// Emptied entries make the Live check of their views fail, so a load still under way can no
    /// longer show a banner. The list keeps its length, and m_bannerTask is left as it is.
    /// </summary>
    public override void HideBanner()
    {
        for (int i = 0; i < banners.Count; i++)
        {
            banners[i]?.Destroy();
            banners[i] = null;
        }
    }

    protected override void OnBannerTimeout(AdTask task) => Forget(ref m_bannerTask, task);

    protected override void OnInterstitialTimeout(AdTask task)
    {
        Forget(m_interstitialShows, task);
        LoadInterstitial();
    }

    protected override void OnRewardedTimeout(AdTask task)
    {
        Forget(m_rewardedShows, task);
        // Reloads only the placement the request was for; one without rewarded ids has no array
        // and loads nothing.
        if (rewards.TryGetValue(task.Placement, out var list))
            foreach (var ad in list) ad.Load();
    }

    public override bool IsBannerShowing => banners.Any(b => b is { IsShowing: true });

    public override void Shutdown()
    {
        // The destroyed ads stay in their slots and still pass the Live check, so cancelling is
        // what keeps a waiting retry from calling Load on one of them.
        m_rewardRetry.Cancel();
        HideBanner();
        foreach (var ad in interstitialAds) ad.Destroy();
        foreach (var list in rewards.Values)
            foreach (var ad in list) ad.Destroy();
        Logger.Log("FBAd was destroyed!");
    }
}
