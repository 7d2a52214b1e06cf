namespace Strapdown.Game.Platform;

/// <summary>
/// A banner view of a network: loads on request, then shows or hides without losing its ad. Events
/// are raised on the main thread, in a frame after the call that caused them.
/// </summary>
public interface INetworkBannerView
{
    string UnitId { get; }
    bool IsLoaded { get; }
    /// <summary>On screen now (loaded and shown).</summary>
    bool IsShowing { get; }
    /// <summary>Size on screen in pixels (known once loaded).</summary>
    float HeightPixels { get; }
    float WidthPixels { get; }
    /// <summary>Class name of the network that served the ad (mediation), empty before a load.</summary>
    string ResponseAdapter { get; }

    void Load();
    void Show();
    void Hide();
    void Destroy();

    event Action? Loaded;
    event Action<string>? FailedToLoad;
    /// <summary>The player clicked the banner.</summary>
    event Action? Clicked;
    event Action? Closed;
    event Action? Impression;
}

/// <summary>
/// A full-screen ad of a network (interstitial, rewarded video, rewarded interstitial): load, then one
/// show. Events come on the main thread in a later frame than the call that caused them.
/// </summary>
public interface INetworkFullScreenAd
{
    string UnitId { get; }
    /// <summary>Loaded and not yet shown.</summary>
    bool IsLoaded { get; }
    string ResponseAdapter { get; }

    void Load();
    void Show();
    void Destroy();

    event Action? Loaded;
    event Action<string>? FailedToLoad;
    /// <summary>The ad is on screen.</summary>
    event Action? Opened;
    event Action<string>? FailedToShow;
    /// <summary>The player closed the ad.</summary>
    event Action? Closed;
    event Action? Clicked;
    event Action? Impression;
    /// <summary>The player earned the reward: type and amount (rewarded kinds only).</summary>
    event Action<string, double>? Rewarded;
    /// <summary>The video played to its end (raised before <see cref="Closed"/>; rewarded kinds only).</summary>
    event Action? Completed;
    /// <summary>The ad earned money: value in micros.</summary>
    event Action<long>? Paid;
}

public enum AdMobBannerSize
{
    /// <summary>The anchored adaptive banner at full screen width.</summary>
    AdaptiveFullWidth,
    /// <summary>The standard 320 x 50 banner.</summary>
    Standard,
    /// <summary>The 300 x 250 medium rectangle.</summary>
    MediumRectangle,
}

/// <summary>The AdMob client as its adapter uses it.</summary>
public interface IAdMobClient
{
    /// <summary>Starts the client; the completion lists each mediation adapter with whether it is ready.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, bool>> onComplete);
    /// <summary>Pixels per density-independent unit.</summary>
    float DeviceScale { get; }
    /// <summary>A banner view at the bottom of the screen.</summary>
    INetworkBannerView CreateBannerView(string unitId, AdMobBannerSize size);
    INetworkFullScreenAd CreateInterstitial(string unitId);
    INetworkFullScreenAd CreateRewarded(string unitId);
    /// <summary>Loads a rewarded interstitial; the completion gets the ad, or none and an error text.</summary>
    void LoadRewardedInterstitial(string unitId, Action<INetworkFullScreenAd?, string?> onComplete);
}

/// <summary>The Audience Network client as its adapter uses it. "Valid" is <see cref="INetworkFullScreenAd.IsLoaded"/>.</summary>
public interface IAudienceNetworkClient
{
    /// <summary>An ad view (banner) <paramref name="heightDp"/> units high, shown at the bottom.</summary>
    INetworkBannerView CreateAdView(string placementId, float heightDp);
    INetworkFullScreenAd CreateInterstitial(string placementId);
    INetworkFullScreenAd CreateRewardedVideo(string placementId);
}

public enum VideoNetShowResult { Failed, Skipped, Finished }

/// <summary>What the third network tells its listener.</summary>
public interface IVideoNetListener
{
    void OnVideoNetReady(string placementId);
    void OnVideoNetDidError(string message);
    /// <summary>A load of the placement found no ad (no fill or an error).</summary>
    void OnVideoNetFailedToLoad(string placementId, string message);
    void OnVideoNetDidStart(string placementId);
    void OnVideoNetDidFinish(string placementId, VideoNetShowResult result);
}

/// <summary>
/// What the third network tells about one show: the listener given to <see cref="IVideoNetClient.Show"/>
/// hears that show's start and finish alone, however late or often the network reports them.
/// </summary>
public interface IVideoNetShowListener
{
    void OnShowStart(string placementId);
    void OnShowComplete(string placementId, VideoNetShowResult result);
}

/// <summary>The third network's client: named placements of one game id, every show ends with a finish event.</summary>
public interface IVideoNetClient
{
    bool IsSupported { get; }
    bool IsInitialized { get; }
    void Initialize(string gameId);
    void SetListener(IVideoNetListener listener);
    void Load(string placementId);
    bool IsReady(string placementId);
    /// <summary>Shows the placement's loaded ad; <paramref name="listener"/> hears this show's own reports.</summary>
    void Show(string placementId, IVideoNetShowListener? listener);
    void BannerShow(string placementId);
    /// <summary>Hides the banner without destroying it.</summary>
    void BannerHide();
    bool IsBannerShowing { get; }
    float BannerHeightPixels { get; }
}
