/*
 * Serves ad requests through the AdMob client and keeps ads loaded ahead of them. InitSdkParams
 * copies the unit ids, and Init then sets up the big banner and preloads the full-screen ads, so
 * it must run second. AdTask.Offer calls a Show method, which either puts up a ready ad or starts
 * a load and passes the task on with ReqNextAd. The outcome usually arrives later through the ad's
 * events, which look up the task they belong to and answer it only while IsOfferedTo holds. A
 * full-screen ad that closes or fails to show is replaced by a newly requested one.
 */
using System.Collections;
using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;

namespace Strapdown.Game.Ads;

/// <summary>
/// The AdMob adapter: bottom banner, big banner (through <see cref="Admob_BigBanner"/>), interstitials,
/// rewarded videos and rewarded interstitials per placement. Preloads at start-up, reloads after every
/// show, keeps one banner view per banner unit and reports every ad action to analytics.
/// </summary>
public sealed class AdMob : AdBase
{
    public const string SdkName = "admob";

    private readonly IAdMobClient m_client;
    private readonly SandboxNetworkSettings m_ids;

    public string appid = "";
    public string[] unitid_banners = Array.Empty<string>();
    public string unitid_big_banner = "";
    public string[] interstitialIds = Array.Empty<string>();
    public Dictionary<AdPlacement, string[]> rewardUnitIds = new();
    public Dictionary<AdPlacement, string> rewardedInterstitialUnitIds = new();
    /// <summary>
    /// Position matches unitid_banners: ShowBanner adds views in index order and leaves them in the
    /// list, so banners[1] is the view for the second unit id.
    /// </summary>
    public readonly List<INetworkBannerView> banners = new();
    public readonly List<INetworkFullScreenAd> interstitials = new();
    /// <summary>
    /// One array per placement, with the same length and order as the unit ids used for it. A null
    /// slot has no ad object, and RequestRewardAd fills it.
    /// </summary>
    public readonly Dictionary<AdPlacement, INetworkFullScreenAd?[]> rewards = new();
    /// <summary>
    /// Holds only ads whose load has succeeded, so the presence of a key is itself the readiness
    /// test. An entry must be removed before its placement can be requested again.
    /// </summary>
    public readonly Dictionary<AdPlacement, INetworkFullScreenAd> rewardedInterstitialAds = new();
    internal AdTask? m_bannerTask, m_rewardedInterstitialTask;
    // An interstitial's reports answer the request it was shown for: a request that found the ad still
    // up, or one made after it closed, never takes the first one's close.
    private readonly Dictionary<INetworkFullScreenAd, AdTask> m_interstitialShows = new(ReferenceEqualityComparer.Instance);
    // Each rewarded ad object serves one show, and its reports answer the request it was shown for:
    // a second request (another placement, or a press that slipped through) never takes the first one's.
    private readonly Dictionary<INetworkFullScreenAd, AdTask> m_rewardedShows = new(ReferenceEqualityComparer.Instance);
    private readonly LoadRetry m_rewardRetry = new(SdkName);

    /// <summary>Reloads of rewarded ads whose load failed (waiting and in a row).</summary>
    internal LoadRetry RewardRetry => m_rewardRetry;
    /// <summary>
    /// Null until Init runs, so the big banner methods check for that.
    /// </summary>
    internal Admob_BigBanner? m_bigBanner;
    /// <summary>
    /// The view that loaded last. Once it is set, ShowBanner shows it again instead of starting a
    /// load.
    /// </summary>
    internal INetworkBannerView? m_currentBannerView;

    /// <param name="client">The network's client.</param>
    /// <param name="ids">The unit ids this platform uses (the desktop's come from the ad settings).</param>
    public AdMob(IAdMobClient client, SandboxNetworkSettings? ids = null)
    {
        m_client = client ?? throw new ArgumentNullException(nameof(client));
        m_ids = ids ?? AdNetworkSettings.DefaultAdMob();
    }

    public override Advertiser Advertiser => Advertiser.AdMob;
    public string Name => SdkName;
    internal IAdMobClient Client => m_client;

    /// <summary>
    /// Arrays and dictionaries are copied, so SetSdkParamsDebug can overwrite them in place without
    /// changing the settings object they came from.
    /// </summary>
    public override void InitSdkParams()
    {
        appid = m_ids.AppId;
        unitid_banners = m_ids.BannerIds.ToArray();
        unitid_big_banner = m_ids.BigBannerId;
        interstitialIds = m_ids.InterstitialIds.ToArray();
        rewardUnitIds = m_ids.RewardedIds.ToDictionary(p => p.Key, p => p.Value.ToArray());
        rewardedInterstitialUnitIds = new Dictionary<AdPlacement, string>(m_ids.RewardedInterstitialIds);
    }

    /// <summary>The network's published test units in place of every id (debug builds).</summary>
    public void SetSdkParamsDebug()
    {
        for (int i = 0; i < unitid_banners.Length; i++) unitid_banners[i] = AdNetworkSettings.AdMobTestBanner;
        unitid_big_banner = AdNetworkSettings.AdMobTestBanner;
        // Init gives the big banner its own copy of the id before calling this method, so changing
        // unitid_big_banner alone would leave the real id in use there.
        if (m_bigBanner != null) m_bigBanner.unitid_banner = unitid_big_banner;
        for (int i = 0; i < interstitialIds.Length; i++) interstitialIds[i] = AdNetworkSettings.AdMobTestInterstitial;
        foreach (var ids in rewardUnitIds.Values)
            for (int i = 0; i < ids.Length; i++) ids[i] = AdNetworkSettings.AdMobTestRewarded;
        // The keys are copied first so that the dictionary is not being enumerated while its
        // entries are written.
        foreach (var p in rewardedInterstitialUnitIds.Keys.ToArray()) rewardedInterstitialUnitIds[p] = AdNetworkSettings.AdMobTestRewardedInterstitial;
    }

    /// <summary>
    /// Runs as a coroutine. Interstitials and the big banner are requested in the first step; the
    /// rewarded formats follow one placement at a time, with a yield after each so that their
    /// requests do not all start together.
    /// </summary>
    public override IEnumerator Init()
    {
        m_bigBanner = new Admob_BigBanner();
        m_bigBanner.Init(this, unitid_big_banner);
        if (Ads.DEBUG) SetSdkParamsDebug();
        // The callback only logs adapter states. The requests below do not wait for it.
        m_client.Initialize(OnInitComplete);
        RequestInterstitial();
        m_bigBanner.RequestBanner();
        yield return PreloadPause();
        // Without a facade the list is empty and no rewarded ad is preloaded; a later show request
        // still starts a load. The loops walk copies because they span several frames, and
        // changing a List during its enumeration throws.
        var placements = Ads.Instance?.rewardedVideoPlacements ?? new List<AdPlacement>();
        foreach (var p in placements.ToArray())
        {
            if (!rewardedInterstitialUnitIds.TryGetValue(p, out var id) || string.IsNullOrEmpty(id)) continue;
            RequestRewardedInterstitialAd(p);
            yield return PreloadPause();
        }
        foreach (var p in placements.ToArray())
        {
            // A placement without its own unit ids is skipped here, although RequestRewardAd would
            // lend it another placement's ids if it were asked for directly.
            if (!rewardUnitIds.TryGetValue(p, out var ids) || ids.Length == 0) continue;
            RequestRewardAd(p);
            yield return PreloadPause();
        }
    }

    public void OnInitComplete(IReadOnlyDictionary<string, bool> status)
    {
        Logger.Log("admob OnInitComplete " + string.Join(", ", status.Select(s => s.Key + "=" + (s.Value ? "ready" : "not ready"))));
        foreach (var (name, ready) in status)
            Log.Info("Adapter: " + name + (ready ? " is initialized." : " not ready."));
    }

    /// <summary>
    /// Gives the unit id used in analytics. An index outside the array gives an empty string
    /// instead of throwing: with two ids, 0 and 1 are valid, while 2 and -1 are not. Unlike
    /// RequestRewardAd, it does not fall back to another placement's ids.
    /// </summary>
    public string GetPlacementId(AdPlacement placement, int idx)
    {
        string[] ids = placement switch
        {
            AdPlacement.Interstitial => interstitialIds,
            AdPlacement.Banner => unitid_banners,
            _ => rewardUnitIds.TryGetValue(placement, out var r) ? r : Array.Empty<string>(),
        };
        return idx >= 0 && idx < ids.Length ? ids[idx] : "";
    }

    /// <summary>
    /// Exceptions stop here because ad handlers call this before they answer their task. In the
    /// rewarded Closed handler, for example, a throw would skip both the completion report and the
    /// reload.
    /// </summary>
    private static void Event(AdAction action, AdEventType type, string placement, long? duration = null)
    {
        try { PlatformServices.Analytics.AdEvent(action, type, SdkName, placement, duration); }
        catch (Exception e) { Log.Warning($"[ads] an ad event could not be recorded: {e.Message}"); }
    }

    /// <summary>
    /// Uses the invariant culture so that numbers such as a reward amount of 0.5 are logged the
    /// same way on every device locale.
    /// </summary>
    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // ---- banner ----

    public override bool ShowBanner(AdTask task, int idIdx)
    {
        // One banner request at a time; one the request has moved on from no longer counts.
        if (m_bannerTask != null && !ReferenceEquals(m_bannerTask, task) && m_bannerTask.IsOfferedTo(this)) return false;
        // All views are hidden first, so a view left up by an earlier request does not stay on
        // screen beside the one shown next.
        HideBanner();
        // Fast path: a view that has loaded before is shown at once and the task is completed. The
        // idIdx argument plays no part here.
        if (m_currentBannerView != null)
        {
            m_currentBannerView.Show();
            task?.OnAdCompletedSuccess(Advertiser.AdMob);
            m_bannerTask = null;
            return true;
        }
        m_bannerTask = task;
        // ReqNextAd is what moves the request on; AdTask.Offer ignores the returned bool. The
        // field is cleared first so that no later banner event is matched to this task.
        if (unitid_banners.Length == 0)
        {
            m_bannerTask = null;
            task?.ReqNextAd();
            return false;
        }
        // Clamps the index to the configured ids: with two units, 5 becomes 1 and -1 becomes 0.
        // The empty array was handled above, so the upper bound is at least 0.
        idIdx = Math.Max(0, Math.Min(idIdx, unitid_banners.Length - 1));
        // Creates the views that are still missing up to the wanted index, so list positions keep
        // matching the ids. With an empty list and idIdx 2, views 0, 1 and 2 are created but only
        // view 2 is loaded. Handlers are attached once, at creation, and later loads reuse them.
        while (banners.Count < idIdx + 1)
        {
            int index = banners.Count;
            string unit = unitid_banners[index];
            var size = VIvid.CUtils.IsIpad() ? AdMobBannerSize.Standard : AdMobBannerSize.AdaptiveFullWidth;
            var view = m_client.CreateBannerView(unit, size);
            view.Loaded += () => OnBannerLoaded(view, index, unit);
            view.FailedToLoad += message => OnBannerFailed(view, unit, message);
            view.Clicked += () => OnBannerClicked(view, unit);
            banners.Add(view);
        }
        banners[idIdx].Load();
        GAWrapper.Ad_Banner_Req_Times();
        return true;
    }

    private void OnBannerLoaded(INetworkBannerView view, int idIdx, string unit)
    {
        Ads.BannerHeight = view.HeightPixels;
        if (GAWrapper.IsShowUIBanner && UIBanner.Instance != null) UIBanner.Instance.Show();
        if (UIBanner.Instance != null)
        {
            UIBanner.Instance.ResetSize();
            UIBanner.Instance.UpdateSize();
        }
        m_currentBannerView = view;
        // The load may finish after banners were disallowed, in which case the view stays hidden
        // but is still kept as the current one. The waiting task is completed either way.
        if (Ads.CanShowBanner) view.Show();
        else view.Hide();
        // The task may be gone or already with another network, for instance after a timeout. The
        // view is still kept for later requests, but nobody is answered.
        if (m_bannerTask != null && m_bannerTask.IsOfferedTo(this)) m_bannerTask.OnAdCompletedSuccess(Advertiser.AdMob);
        m_bannerTask = null;
        Logger.Log(F("ShowBanner-done:{0}_{1}", Advertiser.AdMob, idIdx));
        Logger.Log("admob-showbanner");
        Log.Info("HandleAdLoaded event received");
        Log.Info(F("Ad Height: {0}, width: {1}", view.HeightPixels, view.WidthPixels));
        Event(AdAction.Loaded, AdEventType.Banner, unit);
        Event(AdAction.Show, AdEventType.Banner, unit);
        GAWrapper.Ad_Banner_Loaded_Times(view.ResponseAdapter);
        GAWrapper.Ad_Banner_Show_Times(view.ResponseAdapter);
    }

    private void OnBannerFailed(INetworkBannerView view, string unit, string message)
    {
        if (!Ads.LimitBannerEvent) Event(AdAction.FailedShow, AdEventType.Banner, unit);
        view.Hide();
        // Passes the request on only while this adapter still holds it; otherwise a late failure
        // would skip an entry of another network.
        if (m_bannerTask != null && m_bannerTask.IsOfferedTo(this)) m_bannerTask.ReqNextAd();
        m_bannerTask = null;
        Log.Info("HandleFailedToReceiveAd event received with message: " + message);
    }

    private void OnBannerClicked(INetworkBannerView view, string unit)
    {
        Event(AdAction.Clicked, AdEventType.Banner, unit);
        GAWrapper.Ad_Banner_Click_Times(view.ResponseAdapter);
        if (m_bannerTask != null && m_bannerTask.IsOfferedTo(this)) m_bannerTask.OnAdCompletedSuccess(Advertiser.AdMob);
        m_bannerTask = null;
    }

    public override void HideBanner()
    {
        foreach (var view in banners) view.Hide();
    }

    protected override void OnBannerTimeout(AdTask task) => Forget(ref m_bannerTask, task);

    protected override void OnInterstitialTimeout(AdTask task)
    {
        Forget(m_interstitialShows, task);
        RequestInterstitial();
    }

    protected override void OnRewardedTimeout(AdTask task)
    {
        // AdTask has already called ReqNextAd by the time it reports a timeout, so this clean-up
        // cannot decide the request. Clearing a slot also makes the old ad fail its Live check,
        // which silences its late events.
        Forget(m_rewardedShows, task);
        // A show that never came up used its ad: the slot gets a fresh one.
        if (rewards.TryGetValue(task.Placement, out var slots))
            for (int i = 0; i < slots.Length; i++)
                if (slots[i] is { IsLoaded: false }) slots[i] = null;
        RequestRewardAd(task.Placement);
    }

    protected override void OnRewardedInterstitialTimeout(AdTask task) => Forget(ref m_rewardedInterstitialTask, task);

    public override bool IsBannerShowing => banners.Any(b => b.IsShowing) || (m_bigBanner?.IsShowing ?? false);

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        // Replaces the ad in each slot that has no recorded show, whether or not that ad had
        // loaded, and starts a new load for it.
        for (int i = 0; i < interstitialIds.Length; i++)
        {
            // An ad on screen keeps its slot until it closes: its close is its request's answer.
            if (i < interstitials.Count && m_interstitialShows.ContainsKey(interstitials[i])) continue;
            if (i < interstitials.Count) interstitials[i].Destroy();
            string unit = interstitialIds[i];
            var ad = m_client.CreateInterstitial(unit);
            // The handlers need their own copy, because a for loop shares one variable among its
            // closures. By the time an event fired, i would have moved on and Live would test the
            // wrong slot.
            int index = i;
            // Only the ad that stands in its slot now may act: a destroyed one's late events are dropped.
            bool Live() => index < interstitials.Count && ReferenceEquals(interstitials[index], ad);
            // Gives the task this ad was shown for, or null if that task has finished, is about to
            // step on or is with another adapter.
            AdTask? Mine() => m_interstitialShows.TryGetValue(ad, out var t) && t.IsOfferedTo(this) ? t : null;
            // Reads the task before removing the record. The removal must come before the next
            // RequestInterstitial, which skips any slot whose ad is still recorded as shown and
            // would otherwise never refill this one.
            AdTask? Done()
            {
                var task = Mine();
                m_interstitialShows.Remove(ad);
                return task;
            }
            ad.Closed += () =>
            {
                if (!Live()) return;
                Done()?.OnAdCompletedSuccess(Advertiser.AdMob);
                Logger.Log("HandleAdClosed event received. sender: " + unit + ", args: ");
                RequestInterstitial();
            };
            ad.Opened += () =>
            {
                if (!Live()) return;
                // Tells the task that its ad is up, which stops the answer timeout from moving the
                // request on while the player watches.
                Mine()?.OnAdShowing();
                Event(AdAction.Show, AdEventType.Interstitial, unit);
                GAWrapper.Ad_Inter_Show_Times(ad.ResponseAdapter);
                GAWrapper.Ad_Inter_Show_Times(ad.ResponseAdapter, AdsGameHooks.ReadCurrentLevel());
            };
            ad.FailedToShow += message =>
            {
                // Not in the network's own handler list: a show that fails must still move the request on.
                if (!Live()) return;
                Logger.LogWarning("Interstitial failed to show: " + message);
                Done()?.ReqNextAd();
                RequestInterstitial();
            };
            ad.Clicked += () =>
            {
                Event(AdAction.Clicked, AdEventType.Interstitial, unit);
                GAWrapper.Ad_Inter_Click_Times(ad.ResponseAdapter);
            };
            ad.Loaded += () =>
            {
                if (Live()) GAWrapper.Ad_Inter_Loaded_Times(ad.ResponseAdapter);
            };
            // The ad takes its slot before Load is called, so that Live already holds if the
            // client raises an event during that call.
            if (i < interstitials.Count) interstitials[i] = ad;
            else interstitials.Add(ad);
            ad.Load();
            if (GAWrapper.Inited) GAWrapper.Ad_Inter_Req_Times();
        }
    }

    public override bool ShowInterstitial(AdTask task, int idIdx)
    {
        if (idIdx >= 0 && idIdx < interstitials.Count && interstitials[idIdx].IsLoaded)
        {
            // Recorded before Show, because Opened or FailedToShow could be raised inside that
            // call and would find no task to answer.
            m_interstitialShows[interstitials[idIdx]] = task;
            interstitials[idIdx].Show();
            Logger.Log(F("ShowInterstitial-done:{0}_{1}", Advertiser.AdMob, idIdx));
            if (idIdx < interstitialIds.Length) Logger.Log(interstitialIds[idIdx]);
            return true;
        }
        // Nothing is ready in this slot, so new ads are requested for a later attempt while this
        // task goes straight to the next network.
        RequestInterstitial();
        Event(AdAction.FailedShow, AdEventType.Interstitial, idIdx >= 0 && idIdx < interstitialIds.Length ? interstitialIds[idIdx] : "");
        task.ReqNextAd();
        return false;
    }

    public override void ResetInterstitialIds(int param)
    {
        // Once the list is cleared, the destroyed ads no longer match a slot, so a late close or
        // failure from one of them is ignored.
        foreach (var ad in interstitials) ad.Destroy();
        interstitials.Clear();
        RequestInterstitial();
    }

    // ---- rewarded video ----

    public void RequestRewardAd(AdPlacement placement)
    {
        // A placement without an entry borrows the ids of the first configured one, but its ads
        // are still stored under its own key. With no rewarded ids at all, nothing is requested.
        if (!rewardUnitIds.TryGetValue(placement, out var ids))
        {
            if (rewardUnitIds.Count == 0) return;
            ids = rewardUnitIds.First().Value;
        }
        if (ids.Length == 0) return;
        // Builds the slot array, or resizes it when the number of ids has changed, keeping the ads
        // already held. Going from two ids to three keeps both ads and leaves slot 2 null, to be
        // filled below.
        if (!rewards.TryGetValue(placement, out var slots) || slots.Length != ids.Length)
        {
            var old = slots;
            slots = new INetworkFullScreenAd?[ids.Length];
            if (old != null) Array.Copy(old, slots, Math.Min(old.Length, slots.Length));
            rewards[placement] = slots;
        }
        for (int i = 0; i < ids.Length; i++)
        {
            // Only an empty slot gets a new ad object. One whose load failed is loaded again as it
            // is, with its handlers still attached, and a loaded one is left alone.
            if (slots[i] == null) slots[i] = CreateRewarded(placement, i, ids[i]);
            var ad = slots[i]!;
            if (ad.IsLoaded) continue;
            ad.Load();
            GAWrapper.Ad_Reward_Req_Times();
        }
    }

    private INetworkFullScreenAd CreateRewarded(AdPlacement placement, int slot, string unit)
    {
        var ad = m_client.CreateRewarded(unit);
        bool Live() => rewards.TryGetValue(placement, out var s) && slot < s.Length && ReferenceEquals(s[slot], ad);
        AdTask? Mine() => m_rewardedShows.TryGetValue(ad, out var t) && t.IsOfferedTo(this) ? t : null;
        // One key per placement and slot, such as a name ending in "/1" for the second slot, so
        // that success and failure are reported for the same unit.
        string retryKey = placement + "/" + slot.ToString(CultureInfo.InvariantCulture);
        ad.Opened += () =>
        {
            if (!Live()) return;
            Mine()?.OnAdShowing();
            GAWrapper.Instance?.StartRewardTimer(unit);
            GAWrapper.Ad_Reward_Show_Times(ad.ResponseAdapter);
        };
        ad.Rewarded += (type, amount) =>
        {
            if (!Live()) return;
            // The reward counts only after Opened has marked the task as showing. It is just noted
            // here; the Closed handler reads it and reports the outcome.
            if (Mine() is { IsShowing: true } task) task.HasReward = true;
            Logger.Log(F("User rewarded with: {0} {1}", amount, type));
            Event(AdAction.RewardReceived, AdEventType.RewardedVideo, unit);
        };
        ad.Closed += () =>
        {
            if (!Live()) return;
            long duration = GAWrapper.Instance?.StopRewardTimer(unit) ?? 0;
            Event(AdAction.Show, AdEventType.RewardedVideo, unit, duration);
            Logger.Log("ads Close");
            // The slot must be empty before RequestRewardAd runs, since that method creates ads
            // only for null slots. Emptying it also makes Live false, so a repeated close is
            // ignored.
            rewards[placement][slot] = null;
            var task = Mine();
            m_rewardedShows.Remove(ad);
            // Closing early still counts as an ad shown, but HasReward is then false and the
            // caller hears that no reward was earned.
            task?.OnAdCompletedSuccess(task.HasReward, Advertiser.AdMob);
            RequestRewardAd(placement);
        };
        ad.FailedToShow += message =>
        {
            if (!Live()) return;
            Logger.LogWarning("Rewarded ad failed to show: " + message);
            rewards[placement][slot] = null;
            var task = Mine();
            m_rewardedShows.Remove(ad);
            // A failed show is not an outcome: the task moves to the next entry of its waterfall
            // while this slot is refilled.
            task?.ReqNextAd();
            RequestRewardAd(placement);
        };
        ad.Loaded += () =>
        {
            if (!Live()) return;
            m_rewardRetry.Succeeded(retryKey);
            GAWrapper.Ad_Reward_Loaded_Times(ad.ResponseAdapter);
        };
        ad.FailedToLoad += message =>
        {
            // A failure needs no retry if the ad has left its slot or is already loaded. Otherwise
            // the retry calls RequestRewardAd, which goes through all slots of the placement and
            // skips the loaded ones.
            if (!Live() || ad.IsLoaded) return;
            Logger.Log("Rewarded ad failed to load: " + message);
            m_rewardRetry.Failed(retryKey, () => RequestRewardAd(placement));
        };
        return ad;
    }

    public override bool ShowRewardedVideo(AdTask task, int idIdx)
    {
        var placement = task.Placement;
        if (rewards.TryGetValue(placement, out var slots) && idIdx >= 0 && idIdx < slots.Length && slots[idIdx] is { IsLoaded: true } ad)
        {
            // Recorded before Show so that events raised during the call find their task.
            m_rewardedShows[ad] = task;
            ad.Show();
            Logger.Log(F("ShowRewardedVideo-done:{0}_{1}", Advertiser.AdMob, idIdx));
            return true;
        }
        RequestRewardAd(placement);
        Event(AdAction.FailedShow, AdEventType.RewardedVideo, GetPlacementId(placement, idIdx));
        task.ReqNextAd();
        return false;
    }

    /// <summary>
    /// True when any slot is loaded, whereas ShowRewardedVideo looks only at the slot it is given.
    /// A ready placement can therefore still pass on one entry before another entry shows the ad.
    /// </summary>
    public override bool IsRewardedVideoReady(AdPlacement placement)
        => rewards.TryGetValue(placement, out var slots) && slots.Any(s => s is { IsLoaded: true });

    // ---- rewarded interstitial ----

    public void RequestRewardedInterstitialAd(AdPlacement placement)
    {
        if (rewardedInterstitialAds.ContainsKey(placement)) return;
        if (!rewardedInterstitialUnitIds.TryGetValue(placement, out var unit) || string.IsNullOrEmpty(unit)) return;
        m_client.LoadRewardedInterstitial(unit, (ad, error) =>
        {
            // A failed load stores nothing and is not repeated here. The next show request for the
            // placement finds no ad and starts another load.
            if (ad == null || error != null) return;
            // Two loads for one placement can overlap, because the check at the top sees only
            // finished ones. The first to arrive is kept and the later one is dropped.
            if (rewardedInterstitialAds.ContainsKey(placement)) return;
            rewardedInterstitialAds[placement] = ad;
            bool Live() => rewardedInterstitialAds.TryGetValue(placement, out var a) && ReferenceEquals(a, ad);
            bool Mine() => m_rewardedInterstitialTask != null && m_rewardedInterstitialTask.IsOfferedTo(this);
            ad.FailedToShow += _ =>
            {
                if (!Live()) return;
                Log.Info("Rewarded interstitial ad has failed to present.");
                // Removed before the new request, which returns at once while the placement still
                // has an entry.
                rewardedInterstitialAds.Remove(placement);
                RequestRewardedInterstitialAd(placement);
                if (Mine()) m_rewardedInterstitialTask!.OnAdCompletedSuccess(false, Advertiser.AdMob);
            };
            ad.Opened += () =>
            {
                if (!Live()) return;
                Log.Info("Rewarded interstitial ad has presented.");
                if (Mine()) m_rewardedInterstitialTask!.OnAdShowing();
            };
            ad.Rewarded += (type, amount) =>
            {
                if (!Live()) return;
                Log.Info(F("userEarnedRewardCallback.{0}, {1}", type, amount));
                // The amount decides the reward: 1 sets HasReward, 0 leaves it false. The small
                // tolerance avoids an exact comparison with zero.
                if (Mine() && m_rewardedInterstitialTask!.IsShowing) m_rewardedInterstitialTask.HasReward = Math.Abs(amount) > 0.001;
            };
            ad.Closed += () =>
            {
                if (!Live()) return;
                Log.Info("Rewarded interstitial ad has dismissed presentation.");
                if (Mine()) m_rewardedInterstitialTask!.OnAdCompletedSuccess(m_rewardedInterstitialTask.HasReward, Advertiser.AdMob);
                rewardedInterstitialAds.Remove(placement);
                RequestRewardedInterstitialAd(placement);
            };
            ad.Paid += _ => Log.Info("Rewarded interstitial ad has received a paid event.");
        });
    }

    public override bool ShowRewardedInterstitialAd(AdTask task, int idIdx)
    {
        // One field serves all placements, so the handlers answer the task offered last, and only
        // while it is still with this adapter.
        m_rewardedInterstitialTask = task;
        if (rewardedInterstitialAds.TryGetValue(task.Placement, out var ad))
        {
            ad.Show();
            return true;
        }
        RequestRewardedInterstitialAd(task.Placement);
        task.ReqNextAd();
        return true;
    }

    public override bool IsRewardedInterstitialReady(AdPlacement placement) => rewardedInterstitialAds.ContainsKey(placement);

    // ---- big banner ----

    public override bool IsBigBannerReady() => m_bigBanner?.IsReady() ?? false;

    public override bool ShowBigBanner(AdTask task)
    {
        // Before Init there is no big banner, so the task is passed on at once instead of waiting
        // for its timeout.
        if (m_bigBanner == null)
        {
            task.ReqNextAd();
            return false;
        }
        m_bigBanner.ShowBanner(task);
        return true;
    }

    public override void HideBigBanner() => m_bigBanner?.HideBanner();

    public override void Shutdown()
    {
        // Stops waiting reloads, which would otherwise call RequestRewardAd after the shutdown.
        m_rewardRetry.Cancel();
        foreach (var ad in interstitials) ad.Destroy();
        foreach (var view in banners) view.Destroy();
        m_bigBanner?.Shutdown();
    }
}
