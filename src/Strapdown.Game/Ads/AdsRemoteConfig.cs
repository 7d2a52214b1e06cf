using System.Globalization;
using System.Text.Json;
using Strapdown.Engine;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;

namespace Strapdown.Game.Ads;

/// <summary>
/// Which order the ad networks are tried in per ad kind, and how interstitials are paced, by the
/// device's country: from the remote-configuration service once it is ready, from the built-in tables
/// until then. Tells analytics whether each answer came from a built-in or a published table.
/// </summary>
public static class AdsRemoteConfig
{
    public const string local = "local";
    public const string ad_banner = "ad_banner";
    public const string ad_inter = "ad_inter";
    public const string ad_config = "ad_config";
    public const string ad_inter_country = "ad_inter_country";

    /// <summary>The service has accepted the defaults and can be read.</summary>
    public static bool isRemoteConfigInitialized;
    public static RemoteConfigDependencyStatus dependencyStatus = RemoteConfigDependencyStatus.Unavailable;
    public static bool EnableRemoteConfig = true;
    /// <summary>Pacing takes its start level and interval from <see cref="GetInterstitialRuler"/>.</summary>
    public static bool EnableNewInterstitialRuler = true;

    public const string local_interstitial_ruler_str = "{\"3|15\": [\"default\"], \"local\": []}";
    public const int default_interstitial_start_level = 3;
    public const int default_interstitial_start_interval = 15;

    public const string local_banner_order_str =
        "{\"default\": \"a1,a2,f1,f2,u\", \"tr\": \"a1,a2,f1,f2,u\", \"br\": \"a1,a2,f1,f2,u\", \"us\": \"a2,a1,f1,f2,u\", \"local\": \"\"}";
    public const string local_interstitial_order_str =
        "{\"default\": \"a2,a1,f1,f2,u\", \"tr\": \"f2,f1,u,a1,a2\", \"br\": \"a2,a1,u,f2,f1\", \"cn\": \"u,f2,a1,a2,f1\", \"local\": \"\"}";
    public const string local_rewarded_video_order_str =
        "{\"default\": \"f2,u,f1,a1,a2\", \"tr\": \"f2,u,f1,a1,a2,a3,f3\", \"br\": \"f2,u,f1,a1,a2,a3,f3\", \"cn\": \"u,f2,a1,a2,f1\", \"local\": \"\"}";

    public const string default_config = "a1,a2,f1,f2,u";

    public static readonly IReadOnlyDictionary<AdPlacement, string> ad_config_keys = new Dictionary<AdPlacement, string>
    {
        [AdPlacement.Banner] = "ad_banner",
        [AdPlacement.Interstitial] = "ad_inter",
        [AdPlacement.SkipReward] = "ad_skip",
        [AdPlacement.Revive] = "ad_revival",
        [AdPlacement.Coin] = "ad_mcoin",
        [AdPlacement.CarSkin] = "ad_carskin",
        [AdPlacement.ShopVideo] = "ad_shopcar",
    };

    private static IRemoteConfigClient Client => PlatformServices.RemoteConfig;

    // ---- start-up ----

    /// <summary>Starts the service: dependency check, then the in-app defaults, then one fetch.</summary>
    public static void Init()
    {
        if (!EnableRemoteConfig) return;
        Client.CheckDependencies(status =>
        {
            dependencyStatus = status;
            if (status == RemoteConfigDependencyStatus.Available) InitializeRemoteConfig();
            else Logger.LogError("Could not resolve all remote config dependencies: " + status);
        });
    }

    internal static Dictionary<string, string> BuildDefaults()
    {
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [ad_banner] = local_banner_order_str,
            [ad_inter] = local_interstitial_order_str,
            [ad_config] = local_rewarded_video_order_str,
            [ad_inter_country] = local_interstitial_ruler_str,
        };
        foreach (var key in ad_config_keys.Values)
            if (key != ad_banner && key != ad_inter && key != ad_config) defaults[key] = local_rewarded_video_order_str;
        return defaults;
    }

    internal static void InitializeRemoteConfig()
    {
        var client = Client;
        client.SetDefaults(BuildDefaults(), () =>
        {
            Logger.Log("RemoteConfig configured and ready!");
            isRemoteConfigInitialized = true;
            FetchDataAsync();
        });
        client.LogAppEvent("[kwo]init ads");
    }

    internal static void FetchDataAsync()
    {
        Logger.Log("Fetching data...");
        Client.Fetch(TimeSpan.Zero, FetchComplete);
    }

    internal static void FetchComplete(RemoteFetchOutcome fetchTask)
    {
        if (fetchTask == RemoteFetchOutcome.Cancelled) Logger.Log("Fetch canceled.");
        else if (fetchTask == RemoteFetchOutcome.Faulted) Logger.Log("Fetch encountered an error.");
        else Logger.Log("Fetch completed successfully!");

        var client = Client;
        var info = client.LastFetchInfo;
        switch (info.LastFetchStatus)
        {
            case RemoteFetchStatus.Success:
                client.Activate();
                Logger.Log(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                break;
            case RemoteFetchStatus.Pending:
                Logger.Log("Latest Fetch call still pending.");
                break;
            case RemoteFetchStatus.Failure:
                if (info.LastFetchFailureReason == RemoteFetchFailureReason.Throttled)
                    Logger.Log("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                else if (info.LastFetchFailureReason == RemoteFetchFailureReason.Error)
                    Logger.Log("Fetch failed for unknown reason");
                break;
        }
    }

    // ---- order getters ----

    public static string GetBannerOrder() =>
        GetConfigStr(OrderTable(ad_banner, local_banner_order_str), AdPlacement.Banner);

    public static string GetInterstitialOrder() =>
        GetConfigStr(OrderTable(ad_inter, local_interstitial_order_str), AdPlacement.Interstitial);

    public static string GetRewardedVideoOrder(AdPlacement placement) =>
        GetConfigStr(OrderTable(GetRemoteConfigKey(placement), local_rewarded_video_order_str), placement);

    // The last published text of each order table and what is wrong with it (null when it is usable).
    private static readonly Dictionary<string, (string Text, string? Problem)> s_checkedTables = new(StringComparer.Ordinal);

    /// <summary>
    /// The table to read for <paramref name="key"/>: the service's value once it is ready, unless that is a
    /// JSON object with an order that is not a string or text that is no text (a lone surrogate); such a
    /// table is refused whole, with one warning per published text, and the built-in one answers, so a
    /// lookup never reports both sources for one answer.
    /// </summary>
    private static string OrderTable(string key, string builtIn)
    {
        if (!isRemoteConfigInitialized) return builtIn;
        var text = Client.GetValue(key) ?? "";
        if (!s_checkedTables.TryGetValue(key, out var seen) || !string.Equals(seen.Text, text, StringComparison.Ordinal))
        {
            seen = (text, OrderTableProblem(text));
            s_checkedTables[key] = seen;
            if (seen.Problem != null)
                Log.Warning($"Remote configuration: the published table \"{key}\" cannot be used ({seen.Problem}); the built-in table is used.");
        }
        return seen.Problem == null ? text : builtIn;
    }

    internal static string? OrderTableProblem(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name = PrintableText.Escape(p.Name);
                if (p.Value.ValueKind != JsonValueKind.String)
                    return $"the order for \"{name}\" is {(p.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? "a nested " : "")}{p.Value.ValueKind.ToString().ToLowerInvariant()}, not a string";
                try { p.Value.GetString(); }
                catch (InvalidOperationException) { return $"the order for \"{name}\" holds a broken character (a lone surrogate)"; }
            }
            return null;
        }
        catch (InvalidOperationException)
        {
            return "a name holds a broken character (a lone surrogate)";
        }
        catch (JsonException)
        {
            // Not JSON at all: the lookup logs that and answers with the default order.
            return null;
        }
    }

    internal static string GetRemoteConfigKey(AdPlacement placement) =>
        ad_config_keys.TryGetValue(placement, out var key) ? key : ad_config;

    /// <summary>The order for the device's country from a table, else its "default", else <see cref="default_config"/>.</summary>
    internal static string GetConfigStr(string? jsonText, AdPlacement placement)
    {
        string country = GetISOCode().ToLowerInvariant();
        Logger.Log("country: " + country);
        try
        {
            using var doc = JsonDocument.Parse(jsonText ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the table is not a JSON object");
            ConfigGetEvent(!root.TryGetProperty(local, out _), placement);
            if (root.TryGetProperty(country, out var forCountry)) return ReadOrder(forCountry);
            if (root.TryGetProperty("default", out var forDefault)) return ReadOrder(forDefault);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Logger.LogError($"ad config for {placement} cannot be read: {e.Message}");
        }
        ConfigGetEvent(false, placement);
        return default_config;
    }

    private static string ReadOrder(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : throw new InvalidOperationException("an order is not a string");

    internal static void ConfigGetEvent(bool remote, AdPlacement placement)
    {
        if (isRemoteConfigInitialized) Client.LogAppEvent(remote ? "remote ad config" : "local ad config");
        if (Ads.DEBUG && GAWrapper.Inited)
            PlatformServices.Analytics.DesignEvent(string.Format(CultureInfo.InvariantCulture, remote ? "ads:config:remote:{0}" : "ads:config:local:{0}", placement));
        Logger.Log(remote ? "got remote config" : "got local config");
    }

    // ---- interstitial ruler ----

    /// <summary>The first level that may show an interstitial and the seconds between two, for the device's country.</summary>
    public static void GetInterstitialRuler(out int startLevel, out int interval)
    {
        startLevel = default_interstitial_start_level;
        interval = default_interstitial_start_interval;
        if (!isRemoteConfigInitialized)
        {
            Logger.Log(nameof(isRemoteConfigInitialized) + ": no");
            return;
        }
        string text = Client.GetValue(ad_inter_country);
        string country = GetISOCode().ToLowerInvariant();
        Logger.Log("country: " + country);

        string countryMatch = "", defaultMatch = "";
        bool walked = false;
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the ruler table is not a JSON object");
            foreach (var rule in doc.RootElement.EnumerateObject())
            {
                // Every element is looked at: a later match of each kind wins.
                foreach (var code in rule.Value.EnumerateArray())
                {
                    string c = code.ToString();
                    if (c == country) countryMatch = rule.Name;
                    if (c == "default") defaultMatch = rule.Name;
                }
            }
            walked = true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Logger.LogError("interstitial ruler table cannot be read: " + e.Message);
        }

        string ruler = countryMatch.Length > 0 || !walked ? countryMatch : defaultMatch;
        if (string.IsNullOrEmpty(ruler))
        {
            Logger.Log("ruler:null");
            return;
        }
        var parts = ruler.Trim().Split('|');
        if (parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
        {
            startLevel = s;
            interval = i;
            return;
        }
        Logger.LogError("interstitial ruler cannot be read: " + ruler);
    }

    // ---- country ----

    /// <summary>The device's country code (the command-line override first), or "unknown".</summary>
    public static string GetISOCode()
    {
        string? code = PlatformServices.GetCountryCode();
        return string.IsNullOrWhiteSpace(code) ? "unknown" : code;
    }

    /// <summary>The host's country option: act as if the device were in <paramref name="code"/>.</summary>
    public static bool SetCountryOverride(string? code) => PlatformServices.SetCountryOverride(code);

    internal static void Reset()
    {
        isRemoteConfigInitialized = false;
        s_checkedTables.Clear();
        dependencyStatus = RemoteConfigDependencyStatus.Unavailable;
        EnableRemoteConfig = true;
        EnableNewInterstitialRuler = true;
    }
}
