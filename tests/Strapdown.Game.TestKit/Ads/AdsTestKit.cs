using System.Collections;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Tests.Ads;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>
/// A fresh world for one test: engine, manual wall clock, memory store, log capture, in-memory
/// outside services. <see cref="AdWorld()"/> resets the class-level state through <see cref="GameStatics.ResetAll"/>.
/// </summary>
public sealed class AdWorld : IDisposable
{
    public EngineRuntime Runtime { get; }
    public ManualWallClock Clock { get; } = new();
    public MemorySettingsStore Store { get; } = new();
    public CaptureLoggerProvider Log { get; }
    public MemoryAnalyticsClient Analytics { get; } = new();
    public MemoryRemoteConfigClient RemoteConfig { get; } = new();

    public AdWorld()
    {
        GameStatics.ResetAll();

        Log = CaptureLoggerProvider.Install();
        Logger.Enable = true; // the ad log's lines are part of what the tests check
        SettingsStore.Current = Store;
        Runtime = new EngineRuntime { WallClock = Clock };
        PlatformServices.Analytics = Analytics;
        PlatformServices.RemoteConfig = RemoteConfig;
        PlatformServices.SetCountryOverride("US");
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(1f / 60f);
    }

    public long Frame => Runtime.Time.FrameCount;

    /// <summary>Makes the facade with the given adapters, configured before its start-up runs.</summary>
    public global::Strapdown.Game.Ads.Ads CreateAds(Action<global::Strapdown.Game.Ads.Ads>? configure = null, params AdBase[] adapters)
    {
        foreach (var a in adapters) global::Strapdown.Game.Ads.Ads.AdapterFactories.Add(() => a);
        var go = new GameObject("Ads");
        go.SetActive(false);
        var ads = go.AddComponent<global::Strapdown.Game.Ads.Ads>();
        configure?.Invoke(ads);
        go.SetActive(true);
        return ads;
    }

    /// <summary>Lets the remote-configuration start-up (dependencies, defaults, fetch, activation) finish.</summary>
    public void LetRemoteConfigSettle() => Tick(5);

    public void Dispose()
    {
        Runtime.Dispose();
        GameStatics.ResetAll();
    }
}

public sealed record AdCall(AdType Type, int IdIdx, long Frame);

/// <summary>What a test adapter does when a task is offered to it.</summary>
public enum AdapterMode { Fill, PassOn, Hold }

/// <summary>An adapter whose answers the test decides; records every offer.</summary>
public sealed class TestAdapter : AdBase
{
    private readonly Advertiser m_advertiser;

    public TestAdapter(Advertiser advertiser, AdapterMode mode = AdapterMode.Fill)
    {
        m_advertiser = advertiser;
        Mode = mode;
    }

    public override Advertiser Advertiser => m_advertiser;
    public AdapterMode Mode { get; set; }
    public bool Rewarded { get; set; }
    public bool VideoReady { get; set; }
    public List<AdCall> Calls { get; } = new();
    public AdTask? LastTask { get; private set; }
    public int InitSdkParamsCount { get; private set; }
    public int InitSteps { get; private set; }
    public int HideBannerCount { get; private set; }
    public int ShutdownCount { get; private set; }
    /// <summary>Runs on every offer instead of <see cref="Mode"/> when set.</summary>
    public Action<AdTask, int>? OnOffer { get; set; }

    public override void InitSdkParams() => InitSdkParamsCount++;

    public override IEnumerator Init()
    {
        InitSteps++;
        yield return null;
        InitSteps++;
    }

    private bool Offer(AdType type, AdTask task, int idIdx)
    {
        Calls.Add(new AdCall(type, idIdx, Time.FrameCount));
        LastTask = task;
        if (OnOffer != null)
        {
            OnOffer(task, idIdx);
            return true;
        }
        switch (Mode)
        {
            case AdapterMode.Fill: task.OnAdCompletedSuccess(Rewarded, Advertiser); return true;
            case AdapterMode.PassOn: task.ReqNextAd(); return false;
            default: return true;
        }
    }

    public override bool ShowBanner(AdTask task, int idIdx) => Offer(AdType.Banner, task, idIdx);
    public override bool ShowInterstitial(AdTask task, int idIdx) => Offer(AdType.Interstitial, task, idIdx);
    public override bool ShowRewardedVideo(AdTask task, int idIdx) => Offer(AdType.RewardedVideo, task, idIdx);
    public override bool ShowBigBanner(AdTask task) => Offer(AdType.BigBanner, task, 0);
    public override bool ShowRewardedInterstitialAd(AdTask task, int idIdx) => Offer(AdType.RewardedInterstitial, task, idIdx);
    public override bool IsRewardedVideoReady(AdPlacement placement) => VideoReady;
    public override void HideBanner() => HideBannerCount++;
    public override void Shutdown() => ShutdownCount++;
}

/// <summary>Collects the outcomes a caller hears, with the frame each arrived in.</summary>
public sealed class Outcomes
{
    public List<(bool succ, bool rewarded, Advertiser ad, long frame)> Heard { get; } = new();
    public AdCallback Callback => (s, r, a) => Heard.Add((s, r, a, Time.FrameCount));
}
