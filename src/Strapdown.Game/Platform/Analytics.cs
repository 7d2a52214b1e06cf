namespace Strapdown.Game.Platform;

public enum ProgressionStatus { Start, Complete, Fail }

public enum ResourceFlow { Source, Sink }

public enum AdAction { Request, Loaded, Show, FailedShow, Clicked, RewardReceived }

public enum AdEventType { Banner, Interstitial, RewardedVideo }

/// <summary>
/// The analytics service: events of four kinds, a custom dimension, remote values and named timers.
/// Calls come from the main thread; the remote-configuration notification is raised on it.
/// </summary>
public interface IAnalyticsClient
{
    void Initialize();
    bool IsInitialized { get; }

    /// <summary>Raised on the main thread whenever the remote configuration changes.</summary>
    event Action? RemoteConfigUpdated;

    /// <summary>True once a remote configuration has been received.</summary>
    bool IsRemoteConfigReady { get; }

    /// <summary>The remote text for <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent.</summary>
    string GetRemoteValue(string key, string defaultValue);

    void SetCustomDimension1(string value);

    /// <summary>A design event; the id is made of colon-separated parts.</summary>
    void DesignEvent(string eventId);

    /// <summary>A progression event with one to three texts and an optional score.</summary>
    void ProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null, string? progression3 = null, int? score = null);

    void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId);

    /// <summary>An ad event; <paramref name="duration"/> in the timers' unit (milliseconds).</summary>
    void AdEvent(AdAction action, AdEventType adType, string sdkName, string placement, long? duration = null);

    void StartTimer(string key);
    void PauseTimer(string key);
    void ResumeTimer(string key);

    /// <summary>Stops a timer and returns its running time in milliseconds (0 for an unknown timer).</summary>
    long StopTimer(string key);
}

/// <summary>The Facebook app-events service.</summary>
public interface IFacebookClient
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts initialisation. <paramref name="onInitComplete"/> runs once it has ended, successfully or not;
    /// <paramref name="onHideGame"/> is told when the game is hidden (false) or shown again (true).
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();
    void SetAdvertiserTrackingEnabled(bool enabled);

    /// <summary>The configured application id; an id, not a secret.</summary>
    string AppId { get; }
}

/// <summary>The device's country, as a two-letter code, or none when it is not known.</summary>
public interface IDeviceCountry
{
    string? GetCountryCode();
}
