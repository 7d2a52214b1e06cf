/*
 * Checks how ad network settings are read from JSON and what they do once installed. Some tests
 * hand a string to Parse and look at the settings together with the error text; others go through
 * Load with a folder, where a refusal shows up only as a logged warning. The remaining ones skip
 * JSON: they build the settings in code, pass them to SandboxSetup.Install and look at the
 * start-up line or at the adapters that AdWorld then creates. In those the order matters: the
 * AdWorld comes first, then Install, then CreateAds.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Platform;
using Strapdown.Game.Tests.Ads;

namespace Strapdown.Game.Tests.Platform;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, because the log
/// capture and the sandbox setup are installed through static calls.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class AdNetworkSettingsTests
{
    [Fact]
    public void Without_a_file_only_admob_runs_filling_every_request_after_half_a_second_to_a_second_and_a_half()
    {
        // The random part of the name means the folder itself is missing, not only the file in it.
        // Load has to cope with that without throwing.
        var s = AdNetworkSettings.Load(Path.Combine(Path.GetTempPath(), "strapdown-no-such-folder-" + Guid.NewGuid().ToString("N")));
        Assert.True(s.AdMob.Enabled);
        Assert.False(s.FBAd.Enabled);
        Assert.False(s.VideoNet.Enabled);
        Assert.Equal(1.0, s.AdMob.FillRate);
        Assert.Equal((0.5f, 1.5f), (s.AdMob.LatencyMin, s.AdMob.LatencyMax));
        Assert.Equal(AdNetworkSettings.AdMobTestRewarded, s.AdMob.RewardedIds[AdPlacement.Revive][0]);
        Assert.Equal(AdNetworkSettings.AdMobTestInterstitial, s.AdMob.InterstitialIds[0]);
        Assert.Equal(AdNetworkSettings.AdMobTestBanner, s.AdMob.BannerIds[0]);
    }

    [Fact]
    public void A_full_file_sets_every_network()
    {
        // Some settings are left out on purpose: "enabled" for admob, "fill_rate" for audience and
        // "banner_placement" for videonet. The assertions below check what stands in for each of
        // them.
        const string json = """
        {
          "seed": 7, "rewarded_seconds": 3, "interstitial_close_after": 1.5,
          "networks": {
            "admob": { "fill_rate": 0.8, "latency": [0.2, 0.4],
                       "failures": { "load_error": 0.1, "show_error": 0.05, "never_answers": 0.02 },
                       "rewarded_ids": { "default": ["r-all"], "Revive": ["r-1", "r-2"] } },
            "audience": { "enabled": true, "banner_enabled": true, "failures": { "no_fill": 0.25 } },
            "videonet": { "enabled": true, "game_id": "g-9", "video_placement": "inter" }
          }
        }
        """;
        var s = AdNetworkSettings.Parse(json, out var error);
        Assert.Null(error);
        Assert.Equal(7, s.Seed);
        Assert.Equal(3f, s.RewardedSeconds);
        Assert.Equal(1.5f, s.InterstitialCloseAfter);
        // A fill rate that is given stays as written; the failure rates beside it are not
        // subtracted from it.
        Assert.Equal(0.8, s.AdMob.FillRate);
        Assert.Equal((0.2f, 0.4f), (s.AdMob.LatencyMin, s.AdMob.LatencyMax));
        Assert.Equal((0.1, 0.05, 0.02), (s.AdMob.LoadErrorRate, s.AdMob.ShowErrorRate, s.AdMob.NeverAnswersRate));
        Assert.Equal(new[] { "r-1", "r-2" }, s.AdMob.RewardedIds[AdPlacement.Revive]);
        // Coin has no list of its own, so it gets the "default" one. Revive has one, which
        // replaces "r-all" instead of adding to it.
        Assert.Equal(new[] { "r-all" }, s.AdMob.RewardedIds[AdPlacement.Coin]);
        Assert.True(s.AdMob.Enabled); // untouched settings keep their defaults
        Assert.True(s.FBAd.Enabled && s.FBAd.BannerEnabled);
        // With no fill_rate given, the rate follows from the no_fill failure: 1 - 0.25 = 0.75. It
        // is compared to six decimals because it is a calculated value.
        Assert.Equal(0.75, s.FBAd.FillRate, 6);
        Assert.Equal(("g-9", "inter", "banner"), (s.VideoNet.GameId, s.VideoNet.VideoPlacement, s.VideoNet.BannerPlacement));
    }

    [Fact]
    public void Comments_and_a_trailing_comma_are_allowed()
    {
        // The \n ends the // comment. Without it the rest of the text would belong to the comment
        // and the object would never close.
        const string json = "{ \"seed\": 7, // the dice\n \"networks\": { \"admob\": { \"latency\": [0.2, 0.3], }, }, }";
        var s = AdNetworkSettings.Parse(json, out var error);
        Assert.Null(error);
        Assert.Equal(0.3f, s.AdMob.LatencyMax);
    }

    /// <summary>
    /// Each case breaks one rule: the kind of a value, its range, the order of the latency pair, a
    /// known name, or the JSON itself. Some are near misses: "3" is a number where a placement name
    /// belongs, "Networks" differs from "networks" only in case, and the text with "enabled": false
    /// lacks just its last brace.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"networks\": []}")]
    [InlineData("{\"networks\": {\"admob\": {\"fill_rate\": 1.5}}}")]
    [InlineData("{\"networks\": {\"admob\": {\"fill_rate\": \"high\"}}}")]
    [InlineData("{\"networks\": {\"admob\": {\"latency\": [2, 1]}}}")]
    [InlineData("{\"networks\": {\"admob\": {\"latency\": [1]}}}")]
    [InlineData("{\"networks\": {\"admob\": {\"enabled\": 1}}}")]
    [InlineData("{\"networks\": {\"admob\": {\"rewarded_ids\": {\"Nowhere\": [\"x\"]}}}}")]
    [InlineData("{\"networks\": {\"admob\": {\"rewarded_ids\": {\"3\": [\"x\"]}}}}")]
    [InlineData("{\"networks\": {\"admob\": {\"banner_ids\": [1]}}}")]
    [InlineData("{\"networks\": {\"admob\": {\"failures\": {\"sometimes\": 0.5}}}}")]
    [InlineData("{\"networks\": {\"other\": {}}}")]
    [InlineData("{\"seed\": 1.5}")]
    [InlineData("{\"rewarded_seconds\": -1}")]
    [InlineData("{\"networks\": {\"admob\": {\"enabled\": false}} ")]
    [InlineData("{\"networks\": {\"admob\": {\"app_id\": \"\\ud800\"}}}")]
    [InlineData("{\"sede\": 7}")]
    [InlineData("{\"networks\": {}, \"Networks\": {\"admob\": {\"enabled\": false}}}")]
    public void A_damaged_file_gives_the_defaults_with_a_reason(string json)
    {
        // Parse must not throw on any of these; it returns usable settings and puts the reason in
        // error.
        var s = AdNetworkSettings.Parse(json, out var error);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // Two of the cases switch AdMob off, so this also shows that nothing is kept from a
        // refused text.
        Assert.Equal(new AdNetworkSettings().AdMob.Enabled, s.AdMob.Enabled);
        Assert.Equal(1.0, s.AdMob.FillRate);
        Assert.False(s.FBAd.Enabled);
    }

    [Fact]
    public void A_damaged_file_in_the_data_folder_is_logged_and_the_game_uses_the_defaults()
    {
        var log = CaptureLoggerProvider.Install();
        var dir = Directory.CreateTempSubdirectory("strapdown-ads-");
        try
        {
            // The text says "enabled": false before it breaks off, so AdMob being on afterwards
            // proves that the part before the damage was not applied.
            File.WriteAllText(Path.Combine(dir.FullName, AdNetworkSettings.FileName), "{\"networks\": {\"admob\": {\"enabled\": false,,,");
            var s = AdNetworkSettings.Load(dir.FullName);
            Assert.True(s.AdMob.Enabled);
            Assert.True(log.Contains(LogLevel.Warning, "ad-networks.json"));
            // This is valid JSON padded with spaces to 11 bytes over the limit, so only its size
            // can be the reason for refusal. A null Seed shows that the 1 was not read.
            File.WriteAllText(Path.Combine(dir.FullName, AdNetworkSettings.FileName), "{\"seed\": 1" + new string(' ', AdNetworkSettings.MaxFileBytes) + "}");
            Assert.Null(AdNetworkSettings.Load(dir.FullName).Seed);
            Assert.True(log.Contains(LogLevel.Warning, "larger than"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void An_unknown_name_is_named_in_the_warning()
    {
        // The name lacks its final "s". The message has to quote it and list the accepted names,
        // so that a typing error can be found from the log alone.
        AdNetworkSettings.Parse("{\"seed\": 3, \"rewarded_second\": 9}", out var error);
        Assert.Equal("unknown setting \"rewarded_second\" (seed, rewarded_seconds, interstitial_close_after, networks)", error);
    }

    /// <summary>
    /// The flags come in the order AdMob, audience, VideoNet, while the expected line names
    /// VideoNet before FBAd.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "Sandbox ad networks: AdMob on (test ads drawn by the game).")]
    [InlineData(true, true, true, "Sandbox ad networks: AdMob, VideoNet, FBAd on (test ads drawn by the game).")]
    [InlineData(false, false, true, "Sandbox ad networks: VideoNet on (test ads drawn by the game).")]
    [InlineData(false, false, false, "Sandbox ad networks: every network is off in ad-networks.json, so no ad is shown and every ad request fails.")]
    public void The_start_up_line_names_the_networks_that_are_on(bool admob, bool audience, bool videonet, string expected)
    {
        using var w = new AdWorld();
        // The capture has to be in place before SandboxSetup.Install, which writes the line under
        // test.
        var log = CaptureLoggerProvider.Install();
        SandboxSetup.Install(new AdNetworkSettings
        {
            AdMob = AdNetworkSettings.DefaultAdMob() with { Enabled = admob },
            FBAd = AdNetworkSettings.DefaultAudience() with { Enabled = audience },
            VideoNet = AdNetworkSettings.DefaultVideoNet() with { Enabled = videonet },
        });
        // Assert.Single fails both when the line is missing and when it is written twice.
        Assert.Equal(expected, Assert.Single(log.Entries, e => e.Message.StartsWith("Sandbox ad networks:", StringComparison.Ordinal)).Message);
    }

    [Fact]
    public void Ads_off_starts_no_network_and_every_request_fails_quickly()
    {
        using var w = new AdWorld();
        SandboxSetup.Install(new AdNetworkSettings { AllOff = true });
        var ads = w.CreateAds();
        Assert.Empty(ads.Adapters);
        var o = new Outcomes();
        ads.ShowInterstitial(o.Callback);
        w.Tick(3);
        // Single throws unless the callback was heard exactly once, so a request left unanswered
        // or answered twice fails here too.
        Assert.Equal((false, false), (o.Heard.Single().succ, o.Heard.Single().rewarded));
    }

    [Fact]
    public void Networks_switched_on_join_the_waterfalls()
    {
        using var w = new AdWorld();
        // AdMob is not mentioned and so keeps its default, which is on; that is why three adapters
        // are expected below.
        var settings = new AdNetworkSettings
        {
            FBAd = AdNetworkSettings.DefaultAudience() with { Enabled = true, BannerEnabled = true },
            VideoNet = AdNetworkSettings.DefaultVideoNet() with { Enabled = true },
        };
        SandboxSetup.Install(settings);
        var ads = w.CreateAds();
        // The order is checked as well as the membership, and it is not the order used by the
        // start-up line.
        Assert.Equal(new[] { Advertiser.AdMob, Advertiser.FBAd, Advertiser.VideoNet }, ads.Adapters.Select(a => a.Advertiser));
        Assert.Empty(ads.adDisabled);
        Assert.Empty(ads.bannerDisabled);
    }
}
