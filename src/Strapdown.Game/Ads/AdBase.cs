using System.Collections;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Ads;

/// <summary>
/// An ad network adapter. When a task is offered (a Show call), the adapter either shows an ad and later
/// reports the outcome with <see cref="AdTask.OnAdCompletedSuccess(Advertiser)"/> or
/// <see cref="AdTask.OnAdCompletedSuccess(bool, Advertiser)"/>, or passes the request on with
/// <see cref="AdTask.ReqNextAd"/>; at once or later from a network event. Reports must arrive on the main thread.
/// </summary>
public abstract class AdBase
{
    public abstract Advertiser Advertiser { get; }

    /// <summary>Fills the adapter's unit ids for the running platform.</summary>
    public abstract void InitSdkParams();

    /// <summary>The adapter's start-up; the facade runs it as a timed sequence on the <see cref="Ads"/> component.</summary>
    public abstract IEnumerator Init();

    public virtual void BeforeResetInterstitialIds(int param) { }

    public virtual void ResetInterstitialIds(int param) { }

    public virtual bool IsBigBannerReady() => false;

    public virtual bool ShowBigBanner(AdTask task)
    {
        task.ReqNextAd();
        return false;
    }

    public virtual void HideBigBanner() { }

    public virtual bool ShowBanner(AdTask task, int idIdx)
    {
        task.ReqNextAd();
        return false;
    }

    public virtual void HideBanner() { }

    public virtual bool ShowInterstitial(AdTask task, int idIdx)
    {
        task.ReqNextAd();
        return false;
    }

    public virtual bool ShowRewardedVideo(AdTask task, int idIdx)
    {
        task.ReqNextAd();
        return false;
    }

    public virtual bool IsRewardedVideoReady(AdPlacement placement) => false;

    public virtual bool ShowRewardedInterstitialAd(AdTask task, int idIdx)
    {
        task.ReqNextAd();
        return false;
    }

    public virtual bool IsRewardedInterstitialReady(AdPlacement placement) => false;

    public virtual void Shutdown() { }

    /// <summary>
    /// The request gave up waiting for this adapter (it neither showed nor passed on in time) and moved
    /// on. The adapter forgets the request and reloads what the unanswered show may have used up.
    /// </summary>
    public void OnAnswerTimeout(AdTask task)
    {
        switch (task.AdType)
        {
            case AdType.Banner: OnBannerTimeout(task); break;
            case AdType.Interstitial: OnInterstitialTimeout(task); break;
            case AdType.RewardedVideo: OnRewardedTimeout(task); break;
            case AdType.RewardedInterstitial: OnRewardedInterstitialTimeout(task); break;
        }
    }

    protected virtual void OnBannerTimeout(AdTask task) { }
    protected virtual void OnInterstitialTimeout(AdTask task) { }
    protected virtual void OnRewardedTimeout(AdTask task) { }
    protected virtual void OnRewardedInterstitialTimeout(AdTask task) { }

    /// <summary>Clears a request slot that still holds <paramref name="task"/>, the request that gave up.</summary>
    protected static void Forget(ref AdTask? slot, AdTask task)
    {
        if (ReferenceEquals(slot, task)) slot = null;
    }

    /// <summary>Drops the shows that answer <paramref name="task"/>, the request that gave up.</summary>
    protected static void Forget(Dictionary<INetworkFullScreenAd, AdTask> shows, AdTask task)
    {
        foreach (var (ad, t) in shows.ToArray())
            if (ReferenceEquals(t, task)) shows.Remove(ad);
    }

    /// <summary>A banner of this network is on screen now.</summary>
    public virtual bool IsBannerShowing => false;

    /// <summary>Waits a random 1.0 to 2.5 s between preload steps of a start-up.</summary>
    protected static Strapdown.Engine.WaitForSeconds PreloadPause() => new(1.0f + (float)VIvid.RandomTools.Rand.NextDouble() * 1.5f);
}
