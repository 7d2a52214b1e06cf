using System.Collections;
using Strapdown.Engine;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Ads;

/// <summary>
/// One ad request. It offers itself to the entries of its waterfall in turn, one frame apart, until an
/// adapter reports an outcome; the caller hears that outcome exactly once, one frame later.
/// </summary>
public sealed class AdTask
{
    /// <summary>The entry being tried; none before the first step.</summary>
    public AdShow? Current;
    public AdType AdType;
    /// <summary>The placement of a rewarded request.</summary>
    public AdPlacement Placement = AdPlacement.Banner;
    public AdCallback? Callback;
    /// <summary>The facade's live list: a rebuild while the task runs is seen at its next step.</summary>
    public List<AdShow> AdList;
    public int CurrentAdIdx = -1;
    /// <summary>An adapter recorded that the reward was earned.</summary>
    public bool HasReward;

    /// <summary>
    /// Seconds of real time an entry may take to show its ad or pass the request on. A network that never
    /// answers must not leave the player waiting: after this the request moves down the waterfall.
    /// </summary>
    public static float AnswerTimeoutSeconds = DefaultAnswerTimeoutSeconds;
    public const float DefaultAnswerTimeoutSeconds = 4f;

    /// <summary>The facade whose timed sequences step this task.</summary>
    internal Ads? m_owner;
    private bool m_stepPending;
    private int m_offerNumber;
    private bool m_showing;

    public AdTask(AdType adType, List<AdShow> adList, AdCallback? callback)
    {
        AdType = adType;
        AdList = adList ?? new List<AdShow>();
        Callback = callback;
    }

    /// <summary>The outcome has been taken; later reports have no effect.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The current entry has put its ad on screen; the outcome now waits for the player.</summary>
    public bool IsShowing => m_showing && !IsFinished;

    /// <summary>
    /// An adapter tells the task its ad is on screen, so the answer timeout stops: a player watching a
    /// video is not a network that does not answer.
    /// </summary>
    public void OnAdShowing()
    {
        if (!IsFinished) m_showing = true;
    }

    /// <summary>
    /// The task is live and its current entry is <paramref name="adapter"/>'s: reports from an adapter
    /// the request has moved on from (after a timeout) must not decide it.
    /// </summary>
    public bool IsOfferedTo(AdBase adapter) => !IsFinished && !m_stepPending && Current != null && ReferenceEquals(Current.AdBase, adapter);

    /// <summary>Passes the request on to the next entry of the waterfall (one frame later).</summary>
    public void ReqNextAd()
    {
        // A pass-on after the outcome would show a second ad to nobody.
        if (IsFinished) return;
        // Two pass-ons for the same step would skip an entry.
        if (m_stepPending) return;
        m_stepPending = true;
        Run(ReqNextAdCo());
    }

    /// <summary>An ad was shown; no reward.</summary>
    public void OnAdCompletedSuccess(Advertiser ad) => OnFinished(true, false, ad);

    /// <summary>An ad was shown; <paramref name="isRewarded"/> tells whether the reward was earned.</summary>
    public void OnAdCompletedSuccess(bool isRewarded, Advertiser ad) => OnFinished(true, isRewarded, ad);

    internal void OnFinished(bool isReqSucc, bool isRewarded, Advertiser ad)
    {
        if (IsFinished) return;
        Run(CallbackCo(isReqSucc, isRewarded, ad));
    }

    private IEnumerator ReqNextAdCo()
    {
        yield return null;
        m_stepPending = false;
        if (IsFinished) yield break;
        CurrentAdIdx += 1;
        if (CurrentAdIdx >= 0 && CurrentAdIdx < AdList.Count)
        {
            Current = AdList[CurrentAdIdx];
            m_showing = false;
            int offer = ++m_offerNumber;
            Offer(Current);
            if (!IsFinished && !m_stepPending && !m_showing) Run(WatchAnswer(offer, Current));
            yield return null;
        }
        else
        {
            OnFinished(false, false, Advertiser.AdMob);
        }
    }

    private IEnumerator WatchAnswer(int offer, AdShow entry)
    {
        float timeout = AnswerTimeoutSeconds;
        if (!(timeout > 0)) yield break;
        yield return new WaitForSecondsRealtime(timeout);
        if (IsFinished || offer != m_offerNumber || m_showing || m_stepPending) yield break;
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[ads] {0} gave no answer to the {1} request within {2} s; trying the next network.", entry, AdType, timeout));
        ReqNextAd();
        try { entry.AdBase.OnAnswerTimeout(this); }
        catch (Exception e) { Log.Warning($"[ads] {entry.AdBase.Advertiser} failed after a timeout: {e.Message}"); }
    }

    private void Offer(AdShow entry)
    {
        var ad = entry.AdBase;
        try
        {
            switch (AdType)
            {
                case AdType.Banner: ad.ShowBanner(this, entry.IdIdx); break;
                case AdType.BigBanner: ad.ShowBigBanner(this); break;
                case AdType.Interstitial: ad.ShowInterstitial(this, entry.IdIdx); break;
                case AdType.RewardedVideo: ad.ShowRewardedVideo(this, entry.IdIdx); break;
                case AdType.RewardedInterstitial: ad.ShowRewardedInterstitialAd(this, entry.IdIdx); break;
            }
        }
        catch (Exception e)
        {
            // A broken adapter must not leave the caller waiting forever: try the next entry.
            Log.Warning($"[ads] {ad.Advertiser} threw on {AdType}, passing on: {e}");
            ReqNextAd();
        }
    }

    private IEnumerator CallbackCo(bool isReqSucc, bool isRewarded, Advertiser ad)
    {
        if (IsFinished) yield break;
        IsFinished = true;
        yield return null;
        var owner = Owner;
        if (owner != null) owner.OnTaskCompleted(this);
        var cb = Callback;
        if (cb != null)
        {
            try { cb(isReqSucc, isRewarded, ad); }
            catch (Exception e)
            {
                Logger.LogWarning($"ad callback threw: {e}");
                // The ad log is off in release builds; a caller's fault must still be seen.
                if (!Logger.Enable) Log.Warning($"[ads] ad callback threw: {e}");
            }
        }
        yield return null;
    }

    private Ads? Owner
    {
        get
        {
            if (m_owner != null) return m_owner;
            return Ads.Instance != null ? Ads.Instance : null;
        }
    }

    private void Run(IEnumerator routine)
    {
        var owner = Owner;
        if (owner != null && owner.GameObject.IsLiveActive)
        {
            owner.StartCoroutine(routine);
            return;
        }
        // No live facade (shut down or inactive): step on the engine itself so the caller is still answered.
        var rt = EngineRuntime.Current;
        if (rt != null)
        {
            rt.Coroutines.Start(routine);
            return;
        }
        Log.Warning($"[ads] no engine is running; the {AdType} request cannot be answered.");
    }
}
