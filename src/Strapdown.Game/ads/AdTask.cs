using System.Collections;
using Strapdown.Engine;

namespace Strapdown.Game;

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

    /// <summary>The facade whose timed sequences step this task.</summary>
    internal Ads? m_owner;
    private bool m_stepPending;

    public AdTask(AdType adType, List<AdShow> adList, AdCallback? callback)
    {
        AdType = adType;
        AdList = adList ?? new List<AdShow>();
        Callback = callback;
    }

    /// <summary>The outcome has been taken; later reports have no effect.</summary>
    public bool IsFinished { get; private set; }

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
            Offer(Current);
            yield return null;
        }
        else
        {
            OnFinished(false, false, Advertiser.AdMob);
        }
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
