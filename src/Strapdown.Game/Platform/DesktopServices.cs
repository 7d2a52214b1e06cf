using System.Globalization;
using Strapdown.Engine;

namespace Strapdown.Game.Platform;

/// <summary>
/// The desktop Facebook client: nothing leaves the machine; initialisation and app activations are
/// logged and kept in the local event log. Without an app id the initialisation fails, as it would online.
/// </summary>
public sealed class DesktopFacebookClient : IFacebookClient
{
    private readonly FacebookOptions m_options;
    private readonly Action<string>? m_eventSink;

    public DesktopFacebookClient(FacebookOptions? options = null, Action<string>? eventSink = null)
    {
        m_options = options ?? new FacebookOptions();
        m_eventSink = eventSink;
    }

    public bool IsInitialized { get; private set; }
    public bool AdvertiserTrackingEnabled { get; private set; }
    public int ActivationCount { get; private set; }
    public string AppId => m_options.AppId;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        IsInitialized = !string.IsNullOrWhiteSpace(m_options.AppId);
        Log.Info(IsInitialized ? $"Facebook: initialised for app {m_options.AppId}" : "Facebook: no app id is configured, so its login and app events are off.");
        var rt = EngineRuntime.Current;
        if (rt != null) rt.MainThread.Post(onInitComplete);
        else onInitComplete();
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            Log.Warning("Facebook: app activation before initialisation is ignored.");
            return;
        }
        ActivationCount++;
        Log.Info("Facebook: app activated");
        m_eventSink?.Invoke("activate app");
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;
}

/// <summary>The desktop's country: the region of the current culture, read anew on every call.</summary>
public sealed class DesktopDeviceCountry : IDeviceCountry
{
    public string? GetCountryCode()
    {
        // RegionInfo.CurrentRegion is cached for the process; the culture may change while the game runs.
        var culture = CultureInfo.CurrentCulture;
        if (string.IsNullOrEmpty(culture.Name) || culture.IsNeutralCulture) return null;
        try
        {
            return PlatformServices.NormaliseCountry(new RegionInfo(culture.Name).TwoLetterISORegionName);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>The outside services the game reaches; the host installs its implementations at start.</summary>
public static class PlatformServices
{
    private static IAnalyticsClient s_analytics = new MemoryAnalyticsClient();
    private static IFacebookClient s_facebook = new DesktopFacebookClient();
    private static IRemoteConfigClient s_remoteConfig = new MemoryRemoteConfigClient();
    private static IDeviceCountry s_country = new DesktopDeviceCountry();
    private static string? s_countryOverride;
    // Where each thread plays a world of its own, each has its own services, in memory like the process's first ones.
    [ThreadStatic] private static IAnalyticsClient? t_analytics;
    [ThreadStatic] private static IFacebookClient? t_facebook;
    [ThreadStatic] private static IRemoteConfigClient? t_remoteConfig;
    [ThreadStatic] private static IDeviceCountry? t_country;
    [ThreadStatic] private static string? t_countryOverride;

    private static bool PerThread => ThreadWorlds.On;

    public static IAnalyticsClient Analytics
    {
        get => PerThread ? t_analytics ??= new MemoryAnalyticsClient() : s_analytics;
        set { if (PerThread) t_analytics = value ?? new MemoryAnalyticsClient(); else s_analytics = value ?? new MemoryAnalyticsClient(); }
    }

    public static IFacebookClient Facebook
    {
        get => PerThread ? t_facebook ??= new DesktopFacebookClient() : s_facebook;
        set { if (PerThread) t_facebook = value ?? new DesktopFacebookClient(); else s_facebook = value ?? new DesktopFacebookClient(); }
    }

    public static IRemoteConfigClient RemoteConfig
    {
        get => PerThread ? t_remoteConfig ??= new MemoryRemoteConfigClient() : s_remoteConfig;
        set { if (PerThread) t_remoteConfig = value ?? new MemoryRemoteConfigClient(); else s_remoteConfig = value ?? new MemoryRemoteConfigClient(); }
    }

    public static IDeviceCountry Country
    {
        get => PerThread ? t_country ??= new DesktopDeviceCountry() : s_country;
        set { if (PerThread) t_country = value ?? new DesktopDeviceCountry(); else s_country = value ?? new DesktopDeviceCountry(); }
    }

    private static ref string? OverrideSlot => ref PerThread ? ref t_countryOverride : ref s_countryOverride;

    /// <summary>The country set on the command line, if any.</summary>
    public static string? CountryOverride => OverrideSlot;

    /// <summary>
    /// Makes the game act as if the device were in <paramref name="code"/> (two letters, such as "TR");
    /// null or empty removes the override. Anything else is refused with a warning.
    /// </summary>
    public static bool SetCountryOverride(string? code)
    {
        if (string.IsNullOrWhiteSpace(code))
        {
            OverrideSlot = null;
            return true;
        }
        var normal = NormaliseCountry(code.Trim());
        if (normal == null)
        {
            Log.Warning($"Country '{code}' is not a two-letter country code; the device's country is used.");
            return false;
        }
        OverrideSlot = normal;
        return true;
    }

    /// <summary>The override, else the device's country; none when unknown.</summary>
    public static string? GetCountryCode()
    {
        if (OverrideSlot is { } chosen) return chosen;
        try { return Country.GetCountryCode(); }
        catch (Exception e)
        {
            Log.Warning($"The device's country could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Two ASCII letters in upper case, or none. "IV" is the invariant culture's region, not a country.</summary>
    internal static string? NormaliseCountry(string? code)
    {
        if (code is not { Length: 2 } || !char.IsAsciiLetter(code[0]) || !char.IsAsciiLetter(code[1])) return null;
        var upper = code.ToUpperInvariant();
        return upper == "IV" ? null : upper;
    }

    /// <summary>Back to the in-memory services and no override.</summary>
    internal static void Reset()
    {
        Analytics = new MemoryAnalyticsClient();
        Facebook = new DesktopFacebookClient();
        RemoteConfig = new MemoryRemoteConfigClient();
        Country = new DesktopDeviceCountry();
        OverrideSlot = null;
    }
}

/// <summary>
/// Wires the desktop implementations for a data folder; dispose it when the game closes, before the
/// settings store, so the store's last retry finds the space the event log gave back.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    /// <summary>Seconds of real time between two retries of the settings store's pending writes.</summary>
    public const double RetryIntervalSeconds = 5.0;

    private readonly IDisposable? m_poll;
    private volatile bool m_spaceReturned;
    private double m_lastRetry;
    private bool m_disposed;

    public LocalAnalyticsRecorder Analytics { get; }
    public FileRemoteConfigClient RemoteConfig { get; }
    public DesktopFacebookClient Facebook { get; }

    private DesktopPlatform(EngineRuntime? runtime, string dataFolder, ServiceOptions options, EventLogLimits? limits)
    {
        Analytics = new LocalAnalyticsRecorder(dataFolder, options.Analytics, limits);
        Analytics.SpaceReturned = () => m_spaceReturned = true;
        RemoteConfig = new FileRemoteConfigClient(dataFolder, name => Analytics.RecordAppEvent("remote config", name));
        Facebook = new DesktopFacebookClient(options.Facebook, name => Analytics.RecordAppEvent("facebook", name));
        m_poll = runtime?.AddSystem(FramePhase.Input, Poll);
    }

    /// <summary>Installs the desktop services into <see cref="PlatformServices"/>.</summary>
    public static DesktopPlatform Install(EngineRuntime? runtime, string dataFolder, ServiceOptions? options = null, EventLogLimits? limits = null)
    {
        var p = new DesktopPlatform(runtime, dataFolder, options ?? new ServiceOptions(), limits);
        PlatformServices.Analytics = p.Analytics;
        PlatformServices.RemoteConfig = p.RemoteConfig;
        PlatformServices.Facebook = p.Facebook;
        return p;
    }

    private void Poll()
    {
        Analytics.Poll();
        // Progress writes that failed (full disk, locked file) are tried again when the event log gave
        // space back, and every few seconds while any is pending.
        double now = EngineRuntime.Current?.Time.RealtimeD ?? 0;
        bool due = now - m_lastRetry >= RetryIntervalSeconds;
        if (!m_spaceReturned && !due) return;
        if (due) m_lastRetry = now;
        m_spaceReturned = false;
        var store = SettingsStore.Current;
        if (store.PendingKeys.Count > 0) store.RetryPendingWrites();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_poll?.Dispose();
        Analytics.Dispose();
    }
}
