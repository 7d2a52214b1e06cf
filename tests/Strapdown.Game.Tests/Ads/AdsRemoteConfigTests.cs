/*
 * The tests feed published tables, countries and fetch results into the static remote
 * configuration and check which ad order or interstitial rule comes back. Most start from
 * ReadyWorld, which publishes values, initialises and settles before handing over a world with
 * clean logs; the others set up the world themselves to look at the time before readiness or at a
 * failing start. Besides the returned text they check the reported source, remote or local,
 * because a built-in order can equal a published one. The last class checks how the desktop reads
 * its country from the current culture.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Game.Ads;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;
using AdsFacade = Strapdown.Game.Ads.Ads;

namespace Strapdown.Game.Tests.Ads;

[Collection(SpineStatics.Name)]
public sealed class AdsRemoteConfigTests
{
    /// <summary>
    /// Stands in for the device's country lookup, with null for a device that knows none.
    /// </summary>
    private sealed class FixedCountry(string? code) : IDeviceCountry
    {
        public string? GetCountryCode() => code;
    }

    /// <summary>
    /// Publishing comes before Init and the settling, since values published later would not be
    /// part of the fetch.
    /// </summary>
    private static AdWorld ReadyWorld(params (string key, string value)[] published)
    {
        var w = new AdWorld();
        foreach (var (k, v) in published) w.RemoteConfig.Published[k] = v;
        AdsRemoteConfig.Init();
        w.LetRemoteConfigSettle();
        Assert.True(AdsRemoteConfig.isRemoteConfigInitialized);
        // Start-up writes its own events and log lines; clearing them lets tests compare the whole
        // list with what their own lookups caused.
        w.RemoteConfig.AppEvents.Clear();
        w.Log.Clear();
        return w;
    }

    /// <summary>
    /// Each row gives the banner, interstitial and rewarded order for one country. A lower-case
    /// code works like an upper-case one, and a missing country gets the default orders.
    /// </summary>
    [Theory]
    [InlineData("TR", "a1,a2,f1,f2,u", "f2,f1,u,a1,a2", "f2,u,f1,a1,a2,a3,f3")]
    [InlineData("us", "a2,a1,f1,f2,u", "a2,a1,f1,f2,u", "f2,u,f1,a1,a2")]
    [InlineData("CN", "a1,a2,f1,f2,u", "u,f2,a1,a2,f1", "u,f2,a1,a2,f1")]
    [InlineData(null, "a1,a2,f1,f2,u", "a2,a1,f1,f2,u", "f2,u,f1,a1,a2")]
    public void Built_in_tables_answer_per_country_before_the_service_is_ready(string? country, string banner, string inter, string rewarded)
    {
        using var w = new AdWorld();
        // An override would hide the device country, so it is removed before the fixed one is put
        // in place.
        PlatformServices.SetCountryOverride(null);
        PlatformServices.Country = new FixedCountry(country);

        Assert.Equal(banner, AdsRemoteConfig.GetBannerOrder());
        Assert.Equal(inter, AdsRemoteConfig.GetInterstitialOrder());
        Assert.Equal(rewarded, AdsRemoteConfig.GetRewardedVideoOrder(AdPlacement.SkipReward));
        Assert.Equal(3, w.Log.Entries.Count(e => e.Message == "[ads]got local config"));
        Assert.Empty(w.RemoteConfig.AppEvents); // the service's app-event log is used only once it is ready
        Assert.True(w.Log.Contains("[ads]country: " + (country?.ToLowerInvariant() ?? "unknown")));
    }

    /// <summary>
    /// The world's country reads as us here. Text that is no JSON object, or an object with neither
    /// us nor default, gives the order the built-in table holds for an unknown country, while a
    /// refused order gives the built-in us one. A table without a match reports remote and then
    /// local, because it was read before the fallback. An empty string is a valid order and is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("{\"default\": \"a1\"}", "a1", new[] { "remote ad config" })]
    [InlineData("{\"us\": \"f1,a2\", \"default\": \"a1\"}", "f1,a2", new[] { "remote ad config" })]
    [InlineData("not json", "a1,a2,f1,f2,u", new[] { "local ad config" })]
    [InlineData("[\"a1\"]", "a1,a2,f1,f2,u", new[] { "local ad config" })]
    [InlineData("{\"fr\": \"f1\"}", "a1,a2,f1,f2,u", new[] { "remote ad config", "local ad config" })]
    // An order that is not a string refuses the table: the built-in one answers, as one local lookup.
    [InlineData("{\"us\": 5}", "a2,a1,f1,f2,u", new[] { "local ad config" })]
    [InlineData("{\"us\": \"\"}", "", new[] { "remote ad config" })]
    public void A_published_banner_table_is_used_and_its_source_reported(string table, string expected, string[] appEvents)
    {
        using var w = ReadyWorld(("ad_banner", table));
        Assert.Equal(expected, AdsRemoteConfig.GetBannerOrder());
        Assert.Equal(appEvents, w.RemoteConfig.AppEvents);
    }

    /// <summary>
    /// Pairs a table with the exact reason expected in the warning. One bad entry refuses the whole
    /// table, even when the entry for the current country is usable or the bad one belongs to
    /// another country.
    /// </summary>
    public static TheoryData<string, string> UnusableOrderTables => new()
    {
        { "{\"us\": [\"a1\", \"f1\"], \"default\": \"a1\"}", "the order for \"us\" is a nested array, not a string" },
        { "{\"default\": \"a1\", \"fr\": {\"order\": \"u\"}}", "the order for \"fr\" is a nested object, not a string" },
        { "{\"us\": \"a1,\\ud800\"}", "the order for \"us\" holds a broken character (a lone surrogate)" },
        { "{\"\\udc00\": \"a1\", \"default\": \"u\"}", "a name holds a broken character (a lone surrogate)" },
        { "{\"default\": null}", "the order for \"default\" is null, not a string" },
    };

    [Theory]
    [MemberData(nameof(UnusableOrderTables))]
    public void A_published_table_with_an_unusable_order_is_warned_once_and_the_built_in_table_answers(string table, string problem)
    {
        using var w = ReadyWorld(("ad_banner", table));
        PlatformServices.SetCountryOverride("US");

        Assert.Equal("a2,a1,f1,f2,u", AdsRemoteConfig.GetBannerOrder());
        // The repeated lookup checks that the warning is tied to the published text and not to
        // each read.
        Assert.Equal("a2,a1,f1,f2,u", AdsRemoteConfig.GetBannerOrder());

        // One source per lookup, and the warning once for the published text.
        Assert.Equal(new[] { "local ad config", "local ad config" }, w.RemoteConfig.AppEvents);
        var warning = Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal($"Remote configuration: the published table \"ad_banner\" cannot be used ({problem}); the built-in table is used.", warning.Message);
        // The other tables are untouched.
        Assert.Equal("a2,a1,f1,f2,u", AdsRemoteConfig.GetInterstitialOrder());
    }

    [Fact]
    public void Each_rewarded_placement_reads_its_own_key_and_unpublished_keys_fall_back_to_the_in_app_defaults()
    {
        using var w = ReadyWorld(("ad_revival", "{\"default\": \"u\"}"));
        Assert.Equal("u", AdsRemoteConfig.GetRewardedVideoOrder(AdPlacement.Revive));
        // Coin has no published value, so the built-in us order answers and is reported as local.
        Assert.Equal("f2,u,f1,a1,a2", AdsRemoteConfig.GetRewardedVideoOrder(AdPlacement.Coin));
        Assert.Equal(new[] { "remote ad config", "local ad config" }, w.RemoteConfig.AppEvents);

        // These six keys share one rewarded order string. The count of nine below makes a key
        // added to or dropped from the defaults show up here.
        foreach (var key in new[] { "ad_skip", "ad_revival", "ad_mcoin", "ad_carskin", "ad_shopcar", "ad_config" })
            Assert.Equal(AdsRemoteConfig.local_rewarded_video_order_str, AdsRemoteConfig.BuildDefaults()[key]);
        Assert.Equal(9, AdsRemoteConfig.BuildDefaults().Count);
        // Nothing was published under this key, so reading the text back from the service shows
        // that Init handed it the defaults.
        Assert.Equal(AdsRemoteConfig.local_interstitial_ruler_str, w.RemoteConfig.GetValue("ad_inter_country"));
    }

    [Fact]
    public void In_debug_the_source_also_goes_to_analytics_once_the_wrapper_has_started()
    {
        using var w = ReadyWorld(("ad_banner", "{\"default\": \"a1\"}"));
        // The debug flag alone sends nothing. The first lookup happens before the wrapper has
        // started and is dropped rather than queued, so two events are expected after three
        // lookups.
        AdsFacade.DEBUG = true;
        AdsRemoteConfig.GetBannerOrder();
        Assert.Empty(w.Analytics.Events);

        GAWrapper.Inited = true;
        AdsRemoteConfig.GetBannerOrder();
        AdsRemoteConfig.GetInterstitialOrder();
        Assert.Equal(new AnalyticsEvent[] { new DesignEventRecord("ads:config:remote:Banner"), new DesignEventRecord("ads:config:local:Interstitial") },
            w.Analytics.Events);
    }

    /// <summary>
    /// A key is "start level|interval" and its value lists the countries it applies to. A key
    /// without both numbers gives the fallback 3 and 15, while spaces around it are accepted.
    /// </summary>
    public static TheoryData<string, string, int, int> Rulers => new()
    {
        // table, country, start level, interval
        { "{\"5|30\": [\"us\", \"gb\"], \"2|60\": [\"default\"]}", "US", 5, 30 },
        { "{\"5|30\": [\"us\", \"gb\"], \"2|60\": [\"default\"]}", "FR", 2, 60 },
        { "{\"5|30\": [\"us\", \"gb\"]}", "FR", 3, 15 },
        { "{\"7\": [\"default\"]}", "FR", 3, 15 },
        { "{\"a|b\": [\"default\"]}", "FR", 3, 15 },
        { "{\" 9|12 \": [\"default\"]}", "FR", 9, 12 },
        { "{\"5|30\": [\"us\"], \"8|45\": [\"us\"]}", "US", 8, 45 },
        { "{\"1|5\": [\"default\"], \"6|10\": [\"default\"]}", "FR", 6, 10 },
        { "not json", "US", 3, 15 },
        // A broken entry ends the walk: the country match found so far is kept, the default match is not used.
        { "{\"4|20\": [\"us\"], \"bad\": \"x\", \"6|10\": [\"default\"]}", "US", 4, 20 },
        { "{\"6|10\": [\"default\"], \"bad\": 5}", "FR", 3, 15 },
    };

    /// <summary>
    /// A later match replaces an earlier one: with us listed under 5|30 and then 8|45, the answer
    /// is 8 and 45. A default entry counts only when no country matched, wherever it stands in the
    /// table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rulers))]
    public void The_ruler_walk_picks_the_last_country_match_else_the_last_default(string table, string country, int startLevel, int interval)
    {
        using var w = ReadyWorld(("ad_inter_country", table));
        PlatformServices.SetCountryOverride(country);
        AdsRemoteConfig.GetInterstitialRuler(out int s, out int i);
        Assert.Equal((startLevel, interval), (s, i));
    }

    [Fact]
    public void The_ruler_is_3_and_15_until_the_service_is_ready()
    {
        // Init is not called, so the published rule for us must have no effect yet.
        using var w = new AdWorld();
        w.RemoteConfig.Published["ad_inter_country"] = "{\"5|30\": [\"us\"]}";
        AdsRemoteConfig.GetInterstitialRuler(out int s, out int i);
        Assert.Equal((3, 15), (s, i));
        Assert.True(w.Log.Contains("[ads]isRemoteConfigInitialized: no"));
    }

    [Theory]
    [InlineData(RemoteConfigDependencyStatus.UnavailableMissing, true)]
    [InlineData(RemoteConfigDependencyStatus.Available, false)]
    public void Without_its_dependencies_or_when_switched_off_the_service_is_never_used(RemoteConfigDependencyStatus status, bool switchedOn)
    {
        using var w = new AdWorld();
        w.RemoteConfig.DependencyStatus = status;
        w.RemoteConfig.Published["ad_banner"] = "{\"default\": \"a1\"}";
        // The switch has to be set before Init, which decides there whether to contact the
        // service.
        AdsRemoteConfig.EnableRemoteConfig = switchedOn;
        AdsRemoteConfig.Init();
        w.LetRemoteConfigSettle();

        Assert.False(AdsRemoteConfig.isRemoteConfigInitialized);
        // No fetch may even be tried, so the service stays untouched and the built-in us order
        // answers. The error line is expected only for missing dependencies, as switching off is a
        // choice and no failure.
        Assert.Equal(0, w.RemoteConfig.FetchCount);
        Assert.Equal("a2,a1,f1,f2,u", AdsRemoteConfig.GetBannerOrder());
        if (switchedOn) Assert.True(w.Log.Contains(LogLevel.Error, "UnavailableMissing"));
    }

    /// <summary>
    /// Each row gives how the fetch call ended, the status and reason the service then reports, and
    /// the two log lines expected. A null second line means that none is checked, for a failure
    /// with no usable reason.
    /// </summary>
    public static TheoryData<RemoteFetchOutcome, RemoteFetchStatus, RemoteFetchFailureReason, string, string?> Fetches => new()
    {
        { RemoteFetchOutcome.Completed, RemoteFetchStatus.Success, RemoteFetchFailureReason.Invalid, "Fetch completed successfully!", "Remote data loaded and ready (last fetch time" },
        { RemoteFetchOutcome.Completed, RemoteFetchStatus.Pending, RemoteFetchFailureReason.Invalid, "Fetch completed successfully!", "Latest Fetch call still pending." },
        { RemoteFetchOutcome.Faulted, RemoteFetchStatus.Failure, RemoteFetchFailureReason.Error, "Fetch encountered an error.", "Fetch failed for unknown reason" },
        { RemoteFetchOutcome.Cancelled, RemoteFetchStatus.Failure, RemoteFetchFailureReason.Throttled, "Fetch canceled.", "Fetch throttled until " },
        { RemoteFetchOutcome.Faulted, RemoteFetchStatus.Failure, RemoteFetchFailureReason.Invalid, "Fetch encountered an error.", null },
    };

    [Theory]
    [MemberData(nameof(Fetches))]
    public void Published_values_are_activated_only_after_a_successful_fetch(RemoteFetchOutcome outcome, RemoteFetchStatus status, RemoteFetchFailureReason reason, string first, string? second)
    {
        using var w = new AdWorld();
        w.RemoteConfig.Published["ad_banner"] = "{\"default\": \"a1\"}";
        w.RemoteConfig.NextFetchOutcome = outcome;
        w.RemoteConfig.NextFetchInfo = new RemoteFetchInfo(status, reason, w.Clock.UtcNow.AddHours(1), w.Clock.UtcNow);
        AdsRemoteConfig.Init();
        w.LetRemoteConfigSettle();

        Assert.True(AdsRemoteConfig.isRemoteConfigInitialized); // the defaults are in, whatever the fetch did
        Assert.True(w.Log.Contains("[ads]" + first));
        if (second != null) Assert.True(w.Log.Contains("[ads]" + second));
        Assert.Contains("[kwo]init ads", w.RemoteConfig.AppEvents);
        // The status decides, not the way the call ended: a completed fetch that is still pending
        // keeps the built-in order, just as a failed one does.
        string expected = status == RemoteFetchStatus.Success ? "a1" : "a2,a1,f1,f2,u";
        Assert.Equal(expected, AdsRemoteConfig.GetBannerOrder());
    }

    /// <summary>
    /// Spaces are trimmed and the case is raised, so " gb " reads as GB. An empty code is accepted
    /// too, but it clears the override, which is why the device's DE comes back without a warning.
    /// </summary>
    [Theory]
    [InlineData("tr", true, "TR")]
    [InlineData(" gb ", true, "GB")]
    [InlineData("USA", false, "DE")]
    [InlineData("1x", false, "DE")]
    [InlineData("iv", false, "DE")] // the invariant culture's region is no country
    [InlineData("", true, "DE")]
    public void The_country_override_takes_two_letters_and_anything_else_keeps_the_device_country(string code, bool accepted, string expected)
    {
        using var w = new AdWorld();
        PlatformServices.SetCountryOverride(null);
        PlatformServices.Country = new FixedCountry("DE");
        Assert.Equal(accepted, AdsRemoteConfig.SetCountryOverride(code));
        Assert.Equal(expected, AdsRemoteConfig.GetISOCode());
        if (!accepted) Assert.True(w.Log.Contains(LogLevel.Warning, "not a two-letter country code"));
    }

    /// <summary>
    /// Null and blank are both treated as no country, so callers get a fixed word instead of an
    /// empty table key.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("  ")]
    public void A_device_without_a_country_reads_unknown(string? code)
    {
        using var w = new AdWorld();
        PlatformServices.SetCountryOverride(null);
        PlatformServices.Country = new FixedCountry(code);
        Assert.Equal("unknown", AdsRemoteConfig.GetISOCode());
    }
}

[Collection(SpineStatics.Name)]
public sealed class DesktopCountryTests
{
    [Theory]
    [InlineData("tr-TR", "TR")]
    [InlineData("pt-BR", "BR")]
    [InlineData("", null)] // the invariant culture names no country
    [InlineData("en", null)] // nor does a language without a region
    public void The_desktop_country_is_the_region_of_the_current_culture(string culture, string? expected)
    {
        // The current culture outlives the test on its thread, so it is put back in the finally
        // block even when the assertion fails.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            Assert.Equal(expected, new Strapdown.Game.Platform.DesktopDeviceCountry().GetCountryCode());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
