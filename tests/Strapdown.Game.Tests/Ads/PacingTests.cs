/*
 * Checks when CanPlayInterstitial lets an interstitial through: by time since start-up or the last
 * one, by levels since the last one, and under vetoes that override both. A test builds an
 * AdWorld, sets any remote values before CreateAds, moves the clock by hand and asks. No ad is
 * shown; PlayedInterstitialAds only records that one was.
 */
using Strapdown.Game.Ads;
using AdsFacade = Strapdown.Game.Ads.Ads;

namespace Strapdown.Game.Tests.Ads;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// pacing mode hangs on the static AdsRemoteConfig.EnableNewInterstitialRuler.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class PacingTests
{
    [Theory]
    [InlineData(2, 100.0, false)] // below the start level
    [InlineData(3, 10.0, false)]
    [InlineData(3, 15.0, false)] // strictly more than the interval
    [InlineData(3, 15.5, true)]
    [InlineData(40, 15.5, true)]
    public void Time_mode_with_the_defaults(int level, double secondsAfterStart, bool expected)
    {
        using var w = new AdWorld();
        var ads = w.CreateAds();
        w.Clock.Advance(secondsAfterStart);
        Assert.Equal(expected, ads.CanPlayInterstitial(level));
        Assert.True(w.Log.Contains("Interstitial pacing: by time, from level 3, at least 15 s apart, every 1 levels."));
    }

    [Fact]
    public void After_an_interstitial_the_next_waits_a_whole_interval_whatever_the_level()
    {
        using var w = new AdWorld();
        var ads = w.CreateAds();
        w.Clock.Advance(60);
        ads.PlayedInterstitialAds(5);

        // The 60 s before the show already outlast the start-up wait, so a refusal at 14.9 s can
        // only come from PlayedInterstitialAds restarting it; 14.9 + 0.6 = 15.5 s then passes.
        w.Clock.Advance(14.9);
        Assert.False(ads.CanPlayInterstitial(6));
        w.Clock.Advance(0.6);
        Assert.True(ads.CanPlayInterstitial(6));
    }

    [Fact]
    public void The_country_ruler_of_the_published_table_sets_start_level_and_interval()
    {
        using var w = new AdWorld();
        w.RemoteConfig.Published["ad_inter_country"] = "{\"5|30\": [\"us\"], \"2|60\": [\"default\"]}";
        var ads = w.CreateAds();
        w.LetRemoteConfigSettle();
        w.Clock.Advance(20);

        Assert.False(ads.CanPlayInterstitial(4)); // start level 5 in the US
        Assert.False(ads.CanPlayInterstitial(5)); // 20 s < 30 s
        // 20 + 11 = 31 s clears the 30 s of the "us" row but not the 60 s of "default", so the
        // pass proves which row was picked.
        w.Clock.Advance(11);
        Assert.True(ads.CanPlayInterstitial(5));
    }

    [Theory]
    [InlineData(5, 6, false)] // interval of 2 levels after an interstitial at level 5
    [InlineData(5, 7, true)]
    [InlineData(null, 3, true)] // before any interstitial every level from the start level on
    [InlineData(null, 40, true)]
    [InlineData(null, 2, false)]
    public void Level_mode_counts_levels_since_the_last_interstitial(int? playedAt, int level, bool expected)
    {
        using var w = new AdWorld();
        AdsRemoteConfig.EnableNewInterstitialRuler = false;
        w.Analytics.SetRemoteValues(new Dictionary<string, string> { ["in_ruler"] = "1", ["in_played"] = "2", ["in_startlv"] = "3" });
        var ads = w.CreateAds();
        // The test never advances the clock, so the true cases also show that level mode does not
        // wait for the 15 s in its log line. After level 5, level 6 is one level on and refused,
        // level 7 is two and passes.
        if (playedAt is int at) ads.PlayedInterstitialAds(at);
        Assert.Equal(expected, ads.CanPlayInterstitial(level));
        Assert.True(w.Log.Contains("Interstitial pacing: by levels, from level 3, at least 15 s apart, every 2 levels."));
    }

    [Theory]
    [InlineData("1", 7, false)] // the level where a rewarded video was just earned
    [InlineData("1", 8, true)]
    [InlineData("0", 8, false)] // ads switched off remotely
    public void Rewarded_level_and_the_remote_switch_veto_any_pacing(string showAd, int level, bool expected)
    {
        using var w = new AdWorld();
        w.Analytics.SetRemoteValues(new Dictionary<string, string> { ["show_ad"] = showAd });
        var ads = w.CreateAds();
        // 100 s and levels 7 and 8 satisfy the default time rule, so a refusal here comes from a
        // veto alone.
        w.Clock.Advance(100);
        ads.LastRewardVideoLevel = 7;
        Assert.Equal(expected, ads.CanPlayInterstitial(level));
    }

    [Fact]
    public void Pacing_is_not_kept_across_launches()
    {
        using var w = new AdWorld();
        var ads = w.CreateAds();
        w.Clock.Advance(100);
        ads.PlayedInterstitialAds(9);
        EngineObjectDestroy(ads);

        var again = w.CreateAds();
        Assert.NotSame(ads, again);
        Assert.False(again.CanPlayInterstitial(10)); // the clock starts at the new start-up
        // -100 means no interstitial yet: the level 9 recorded by the destroyed instance did not
        // carry over.
        Assert.Equal(-100, again.m_lastInterstitialLevel);
    }

    private static void EngineObjectDestroy(AdsFacade ads) => Strapdown.Engine.EngineObject.DestroyImmediate(ads.GameObject);
}
