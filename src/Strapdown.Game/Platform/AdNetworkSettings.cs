/*
 * Turns an optional JSON file into immutable settings for the sandbox ad networks. Load fetches
 * the text under a size limit and passes it to Parse, which starts from the built-in defaults and
 * lays each named network over them through Network and the small typed readers at the end. Those
 * readers report a bad value by throwing FormatException with the dotted name of the setting.
 * Parse catches it and returns untouched defaults with an error text, so a damaged file is never
 * half applied, and Load logs the outcome.
 */
using System.Globalization;
using System.Text.Json;
using Strapdown.Engine;

namespace Strapdown.Game.Platform;

/// <summary>
/// How one sandbox network behaves and which ids it is given. Rates are chances from 0 to 1, rolled on
/// every load (fill, no fill, load error, never answers) or show (show error, never answers).
/// </summary>
public sealed record SandboxNetworkSettings
{
    /// <summary>
    /// Off unless set; of the three built-in defaults only the AdMob one turns it on.
    /// </summary>
    public bool Enabled { get; init; }
    /// <summary>Audience Network only: also in the banner waterfall.</summary>
    public bool BannerEnabled { get; init; }
    /// <summary>Chance that a load that meets no failure fills; the rest answer "no fill".</summary>
    public double FillRate { get; init; } = 1.0;
    /// <summary>
    /// Shortest and longest wait in seconds. WithLatency sets both together and keeps 0 &lt;= min
    /// &lt;= max &lt;= 600 for values from the file.
    /// </summary>
    public float LatencyMin { get; init; } = 0.5f;
    public float LatencyMax { get; init; } = 1.5f;
    public double LoadErrorRate { get; init; }
    public double ShowErrorRate { get; init; }
    /// <summary>A load or show that never raises any event.</summary>
    public double NeverAnswersRate { get; init; }
    /// <summary>An event raised twice.</summary>
    public double DuplicateEventRate { get; init; }
    /// <summary>A reward or close repeated a while after the ad closed.</summary>
    public double LateEventRate { get; init; }

    public string AppId { get; init; } = "";
    public IReadOnlyList<string> BannerIds { get; init; } = Array.Empty<string>();
    public string BigBannerId { get; init; } = "";
    public IReadOnlyList<string> InterstitialIds { get; init; } = Array.Empty<string>();
    /// <summary>Rewarded unit ids per placement.</summary>
    public IReadOnlyDictionary<AdPlacement, IReadOnlyList<string>> RewardedIds { get; init; } = new Dictionary<AdPlacement, IReadOnlyList<string>>();
    public IReadOnlyDictionary<AdPlacement, string> RewardedInterstitialIds { get; init; } = new Dictionary<AdPlacement, string>();
    /// <summary>Third network: the game id and its two fixed placements.</summary>
    public string GameId { get; init; } = "";
    public string BannerPlacement { get; init; } = "banner";
    public string VideoPlacement { get; init; } = "video";
}

/// <summary>
/// The desktop's ad networks: one sandbox per network, its ids and its behaviour, read from the optional
/// "ad-networks.json" in the data folder. Anything missing takes the default; a file that cannot be read
/// is logged and the defaults are used.
/// </summary>
public sealed record AdNetworkSettings
{
    public const string FileName = "ad-networks.json";
    /// <summary>A settings file is a few hundred bytes; anything this large is not one.</summary>
    public const int MaxFileBytes = 256 * 1024;

    // The ids the networks publish for testing.
    public const string AdMobTestAppId = "ca-app-pub-3940256099942544~3347511713";
    public const string AdMobTestBanner = "ca-app-pub-3940256099942544/6300978111";
    public const string AdMobTestInterstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string AdMobTestRewarded = "ca-app-pub-3940256099942544/5224354917";
    public const string AdMobTestRewardedInterstitial = "ca-app-pub-3940256099942544/5354046379";

    /// <summary>
    /// The placements that EveryPlacement and the "default" key of a per-placement object fill in.
    /// Banner and Interstitial are left out because their ids sit in lists of their own.
    /// </summary>
    private static readonly AdPlacement[] s_rewardedPlacements =
    {
        AdPlacement.SkipReward, AdPlacement.Revive, AdPlacement.Coin, AdPlacement.CarSkin, AdPlacement.ShopVideo,
    };

    /// <summary>Seed of the sandboxes' dice; none draws a new one per run.</summary>
    public int? Seed { get; init; }
    /// <summary>Every network off for this run (--ads off).</summary>
    public bool AllOff { get; init; }
    /// <summary>Length of a rewarded ad's countdown.</summary>
    public float RewardedSeconds { get; init; } = 5f;
    /// <summary>Seconds before an interstitial's close button can be used.</summary>
    public float InterstitialCloseAfter { get; init; } = 2f;

    /// <summary>
    /// The initialisers run for every new instance, so a plain new AdNetworkSettings() already is
    /// the complete default set that Load and Parse fall back to.
    /// </summary>
    public SandboxNetworkSettings AdMob { get; init; } = DefaultAdMob();
    public SandboxNetworkSettings FBAd { get; init; } = DefaultAudience();
    public SandboxNetworkSettings VideoNet { get; init; } = DefaultVideoNet();

    /// <summary>
    /// Any value other than AdMob and FBAd lands on VideoNet, so a new Advertiser member needs its
    /// own arm here.
    /// </summary>
    public SandboxNetworkSettings For(Advertiser advertiser) => advertiser switch
    {
        Advertiser.AdMob => AdMob,
        Advertiser.FBAd => FBAd,
        _ => VideoNet,
    };

    /// <summary>
    /// Gives each rewarded placement its own one-element list holding the same id.
    /// </summary>
    private static Dictionary<AdPlacement, IReadOnlyList<string>> EveryPlacement(string id)
        => s_rewardedPlacements.ToDictionary(p => p, _ => (IReadOnlyList<string>)new[] { id });

    /// <summary>
    /// The one network that runs without a settings file. Rates and latency keep the record's
    /// initial values: every load fills and no failure is rolled.
    /// </summary>
    public static SandboxNetworkSettings DefaultAdMob() => new()
    {
        Enabled = true,
        AppId = AdMobTestAppId,
        BannerIds = new[] { AdMobTestBanner },
        InterstitialIds = new[] { AdMobTestInterstitial },
        RewardedIds = EveryPlacement(AdMobTestRewarded),
    };

    /// <summary>
    /// Switched off but with its ids in place, so {"networks": {"audience": {"enabled": true}}} is
    /// enough to turn it on.
    /// </summary>
    public static SandboxNetworkSettings DefaultAudience() => new()
    {
        Enabled = false,
        BannerIds = new[] { "sandbox-fb-banner" },
        InterstitialIds = new[] { "sandbox-fb-interstitial" },
        RewardedIds = EveryPlacement("sandbox-fb-rewarded"),
    };

    /// <summary>
    /// BannerPlacement and VideoPlacement are not set here and keep the record's "banner" and
    /// "video".
    /// </summary>
    public static SandboxNetworkSettings DefaultVideoNet() => new()
    {
        Enabled = false,
        GameId = "sandbox-game",
        RewardedIds = EveryPlacement("rewardedVideo"),
    };

    /// <summary>Reads "ad-networks.json" from the folder; defaults when it is absent or unreadable.</summary>
    public static AdNetworkSettings Load(string? dataFolder)
    {
        if (string.IsNullOrEmpty(dataFolder)) return new AdNetworkSettings();
        var path = Path.Combine(dataFolder, FileName);
        // A missing file is the normal case and returns without a log line; a file that is too big
        // or unreadable leaves a warning. The text is used only after Read.
        switch (OutsideFile.TryReadText(path, MaxFileBytes, out var text, out var reason))
        {
            case OutsideFileStatus.Read: break;
            case OutsideFileStatus.Missing: return new AdNetworkSettings();
            case OutsideFileStatus.TooBig:
                Log.Warning($"{FileName} is larger than {MaxFileBytes / 1024} KB; the default ad networks are used.");
                return new AdNetworkSettings();
            default:
                Log.Warning($"{FileName} could not be read ({reason}); the default ad networks are used.");
                return new AdNetworkSettings();
        }
        // Parse returns usable settings either way, so the error decides only which line is
        // logged.
        var parsed = Parse(text, out var error);
        if (error != null) Log.Warning($"{FileName}: {error}; the default ad networks are used.");
        else Log.Info($"Ad networks from {path}.");
        return parsed;
    }

    /// <summary>Reads the file's text; on any damage <paramref name="error"/> says what and the defaults come back.</summary>
    public static AdNetworkSettings Parse(string text, out string? error)
    {
        // Staying null to the end is how the caller recognises success.
        error = null;
        try
        {
            // Comments and trailing commas are accepted, as people edit this file by hand. The
            // document is disposed on return, so the readers must copy values out and no
            // JsonElement may be kept in the settings.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not one JSON object");
            // A misspelt name would silently keep its default; the file is refused like any other unknown name.
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("seed" or "rewarded_seconds" or "interstitial_close_after" or "networks"))
                    throw new FormatException($"unknown setting \"{p.Name}\" (seed, rewarded_seconds, interstitial_close_after, networks)");
            // The 5 and 2 used for absent names repeat the property initialisers above; a changed
            // default has to be changed in both places.
            var s = new AdNetworkSettings
            {
                Seed = root.TryGetProperty("seed", out var seed) ? Int(seed, "seed") : null,
                RewardedSeconds = root.TryGetProperty("rewarded_seconds", out var rs) ? Seconds(rs, "rewarded_seconds", 0.5f, 120f) : 5f,
                InterstitialCloseAfter = root.TryGetProperty("interstitial_close_after", out var ic) ? Seconds(ic, "interstitial_close_after", 0f, 60f) : 2f,
            };
            if (root.TryGetProperty("networks", out var nets))
            {
                if (nets.ValueKind != JsonValueKind.Object) throw new FormatException("\"networks\" is not an object");
                // Each network is laid over what s already holds, so networks that are not named
                // keep their defaults, and one named twice has its second block applied on top of
                // the first.
                foreach (var p in nets.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "admob": s = s with { AdMob = Network(p.Value, s.AdMob, p.Name) }; break;
                        case "audience": s = s with { FBAd = Network(p.Value, s.FBAd, p.Name) }; break;
                        case "videonet": s = s with { VideoNet = Network(p.Value, s.VideoNet, p.Name) }; break;
                        default: throw new FormatException($"unknown network \"{p.Name}\" (admob, audience, videonet)");
                    }
                }
            }
            return s;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            // Everything read so far is dropped: a bad rate under "videonet" also discards a valid
            // "admob" block before it.
            error = e.Message;
            return new AdNetworkSettings();
        }
    }

    /// <summary>
    /// Lays the object's settings over d, the values the network has so far. Settings that are not
    /// named keep their value from d, while a named list or placement map replaces the old one
    /// whole.
    /// </summary>
    private static SandboxNetworkSettings Network(JsonElement e, SandboxNetworkSettings d, string name)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"network \"{name}\" is not an object");
        var s = d;
        foreach (var p in e.EnumerateObject())
        {
            // The dotted name appears in error messages, for example "admob.latency".
            string key = name + "." + p.Name;
            var v = p.Value;
            // Settings apply in file order, and "fill_rate" and "failures.no_fill" write the same
            // FillRate, so the later one wins: a fill_rate of 0.9 followed by a no_fill of 0.3
            // ends at 0.7.
            s = p.Name switch
            {
                "enabled" => s with { Enabled = Bool(v, key) },
                "banner_enabled" => s with { BannerEnabled = Bool(v, key) },
                "fill_rate" => s with { FillRate = Rate(v, key) },
                "latency" => WithLatency(s, v, key),
                "failures" => WithFailures(s, v, key),
                "app_id" => s with { AppId = Str(v, key) },
                "banner_ids" => s with { BannerIds = Strings(v, key) },
                "big_banner_id" => s with { BigBannerId = Str(v, key) },
                "interstitial_ids" => s with { InterstitialIds = Strings(v, key) },
                "rewarded_ids" => s with { RewardedIds = PerPlacement(v, key, Strings) },
                "rewarded_interstitial_ids" => s with { RewardedInterstitialIds = PerPlacement(v, key, Str) },
                "game_id" => s with { GameId = Str(v, key) },
                "banner_placement" => s with { BannerPlacement = Str(v, key) },
                "video_placement" => s with { VideoPlacement = Str(v, key) },
                _ => throw new FormatException($"unknown setting \"{key}\""),
            };
        }
        return s;
    }

    private static SandboxNetworkSettings WithLatency(SandboxNetworkSettings s, JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new FormatException($"\"{key}\" must be [min, max] in seconds");
        float a = Seconds(v[0], key, 0f, 600f), b = Seconds(v[1], key, 0f, 600f);
        // Equal ends are accepted, so [1, 1] passes while [2, 1] is refused.
        if (b < a) throw new FormatException($"\"{key}\": the longest wait is shorter than the shortest");
        return s with { LatencyMin = a, LatencyMax = b };
    }

    private static SandboxNetworkSettings WithFailures(SandboxNetworkSettings s, JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{key}\" is not an object");
        foreach (var p in v.EnumerateObject())
        {
            string k = key + "." + p.Name;
            // The file states the chance of no fill, the record the chance of a fill, hence the
            // inversion: 0.25 is stored as a FillRate of 0.75. The other modes are stored as
            // written.
            s = p.Name switch
            {
                "no_fill" => s with { FillRate = 1.0 - Rate(p.Value, k) },
                "load_error" => s with { LoadErrorRate = Rate(p.Value, k) },
                "show_error" => s with { ShowErrorRate = Rate(p.Value, k) },
                "never_answers" => s with { NeverAnswersRate = Rate(p.Value, k) },
                "duplicate_events" => s with { DuplicateEventRate = Rate(p.Value, k) },
                "late_events" => s with { LateEventRate = Rate(p.Value, k) },
                _ => throw new FormatException($"unknown failure mode \"{k}\""),
            };
        }
        return s;
    }

    /// <summary>
    /// Reads an object keyed by placement name. The read function handles one value, so the same
    /// code serves lists of ids (Strings) and single ids (Str).
    /// </summary>
    private static IReadOnlyDictionary<AdPlacement, T> PerPlacement<T>(JsonElement v, string key, Func<JsonElement, string, T> read)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{key}\" is not an object of placements");
        var map = new Dictionary<AdPlacement, T>();
        // Held back until the loop ends, so "default" may stand anywhere in the object. The
        // separate flag is needed because an unset T cannot be told from a real value in general.
        T? fallback = default;
        bool hasFallback = false;
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name == "default")
            {
                fallback = read(p.Value, key + ".default");
                hasFallback = true;
                continue;
            }
            // Names must match case exactly. Enum.TryParse also accepts digits, turning "3" into
            // Revive, so the int check refuses numeric names and IsDefined refuses results that
            // are no member.
            if (!Enum.TryParse<AdPlacement>(p.Name, ignoreCase: false, out var placement) || !Enum.IsDefined(placement) || int.TryParse(p.Name, out _))
                throw new FormatException($"\"{key}\": \"{p.Name}\" is not a placement ({string.Join(", ", s_rewardedPlacements)} or default)");
            map[placement] = read(p.Value, key + "." + p.Name);
        }
        // TryAdd leaves named placements alone: with "default" as "a" and "Coin" as "b", Coin gets
        // "b" and the other four rewarded placements get "a". Without a default, placements that
        // are not named are absent from the map.
        if (hasFallback)
            foreach (var p in s_rewardedPlacements) map.TryAdd(p, fallback!);
        return map;
    }

    /// <summary>
    /// Only the JSON literals pass; 1 or a quoted "true" is refused.
    /// </summary>
    private static bool Bool(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{key}\" must be true or false"),
    };

    private static double Rate(JsonElement v, string key)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. Both
        // ends, 0 and 1, are allowed.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < 0 || d > 1)
            throw new FormatException($"\"{key}\" must be a number from 0 to 1");
        return d;
    }

    /// <summary>
    /// Reads a number within min and max, both included. The range is checked as a double, before
    /// the narrowing to float.
    /// </summary>
    private static float Seconds(JsonElement v, string key, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max)
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" must be a number of seconds from {1} to {2}", key, min, max));
        return (float)d;
    }

    private static int Int(JsonElement v, string key)
    {
        // TryGetInt32 fails on fractions and on values outside the int range, so 1.5 and
        // 3000000000 are both refused.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new FormatException($"\"{key}\" must be a whole number");
        return n;
    }

    private static string Str(JsonElement v, string key)
    {
        // A JSON null has a kind of its own and is refused here, so GetString cannot return null
        // below. An empty string passes.
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"\"{key}\" must be a string");
        return v.GetString()!;
    }

    private static IReadOnlyList<string> Strings(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{key}\" must be a list of strings");
        var list = new List<string>();
        // One item that is not a string refuses the whole list, and the message names the list
        // rather than the position. An empty array gives an empty list.
        foreach (var item in v.EnumerateArray()) list.Add(Str(item, key));
        return list;
    }
}
