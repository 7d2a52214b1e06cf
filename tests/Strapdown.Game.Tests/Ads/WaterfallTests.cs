/*
 * Checks how the ads facade turns order strings such as "a1,f2" into lists of network and unit
 * entries, and how it rebuilds those lists when remote config changes. An AdWorld supplies the
 * surroundings of each test, and CreateAds builds a facade on recording TestAdapters, so no real
 * ad network is involved. Tests that need a remote order publish its JSON, let remote config
 * settle, then call the matching Sort method and compare the list as text. Publishing has to come
 * before settling, and settling before sorting, or the sort would still work from the earlier
 * order.
 */
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Platform;
using AdsFacade = Strapdown.Game.Ads.Ads;

namespace Strapdown.Game.Tests.Ads;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>
/// The facade's Instance, InterBidding, RewardBidding and CanShowBanner are static, so these tests
/// must not overlap with others that touch them; xUnit runs the classes of one collection one after
/// another.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class WaterfallTests
{
    /// <summary>
    /// Relies on each entry's ToString giving network and zero-based unit, so the order text "a2"
    /// shows up here as "AdMob_1".
    /// </summary>
    private static string Describe(IEnumerable<AdShow> list) => string.Join(",", list.Select(e => e.ToString()));

    /// <summary>
    /// Empties both disabled sets first, because with the facade's defaults FBAd and VideoNet are
    /// not started and their letters would vanish from every list. The configure callback runs
    /// last, so whatever a test disables there stays disabled.
    /// </summary>
    private static AdsFacade AllNetworks(AdWorld w, Action<AdsFacade>? configure = null) =>
        w.CreateAds(a =>
        {
            a.adDisabled.Clear();
            a.bannerDisabled.Clear();
            configure?.Invoke(a);
        }, new TestAdapter(Advertiser.AdMob), new TestAdapter(Advertiser.FBAd), new TestAdapter(Advertiser.VideoNet));

    /// <summary>
    /// Units are written from 1 and kept from 0, so "f3" gives FBAd_2. Letters match in either
    /// case, while an unknown letter, an empty piece or a piece with a leading space is skipped. A
    /// missing, unreadable, zero or out-of-range number falls back to unit 0; int.MinValue is
    /// included because subtracting 1 from it would wrap round to a huge positive unit.
    /// </summary>
    [Theory]
    [InlineData("a1,a2,f1,f2,u", "AdMob_0,AdMob_1,FBAd_0,FBAd_1,VideoNet_0")]
    [InlineData("A2", "AdMob_1")]
    [InlineData("a0,a,ax", "AdMob_0,AdMob_0,AdMob_0")]
    [InlineData(" a1,x1,a2", "AdMob_1")]
    [InlineData("f3,U2", "FBAd_2,VideoNet_1")]
    [InlineData(",,a1,", "AdMob_0")]
    [InlineData("a-2147483648,a99999999999", "AdMob_0,AdMob_0")]
    [InlineData("", "")]
    public void Order_strings_name_networks_and_one_based_units(string order, string expected)
    {
        using var w = new AdWorld();
        var ads = AllNetworks(w);
        Assert.Equal(expected, Describe(ads.ParseCfg(order)));
    }

    [Fact]
    public void Letters_of_networks_that_are_not_started_vanish()
    {
        using var w = new AdWorld();
        var fb = new TestAdapter(Advertiser.FBAd);
        var ads = w.CreateAds(null, new TestAdapter(Advertiser.AdMob), fb, new TestAdapter(Advertiser.VideoNet));

        // Only AdMob survives the default disabled sets, and the zero count below shows that a
        // disabled adapter is not even handed its parameters.
        Assert.Equal(new[] { Advertiser.AdMob }, ads.Adapters.Select(a => a.Advertiser));
        Assert.Equal(0, fb.InitSdkParamsCount);
        Assert.Equal("AdMob_0,AdMob_1", Describe(ads.ParseCfg("f1,a1,u,a2")));
    }

    [Fact]
    public void Default_lists_from_the_built_in_tables_in_Turkey()
    {
        using var w = new AdWorld();
        // The country has to be set before CreateAds, since the default lists are already built
        // when that call returns.
        Strapdown.Game.Platform.PlatformServices.SetCountryOverride("TR");
        var admob = new TestAdapter(Advertiser.AdMob);
        var ads = w.CreateAds(null, admob);

        // Banner "a1,a2,f1,f2,u"; interstitial "f2,f1,u,a1,a2" keeps its first AdMob entry only.
        Assert.Equal("AdMob_0,AdMob_1", Describe(ads.m_bannerAds));
        Assert.Equal("AdMob_0", Describe(ads.m_interstitialAds));
        Assert.Equal("AdMob_0", Describe(ads.m_admob));
        Assert.Empty(ads.m_rewardedVideoAds);
        // The adapter's start-up runs as a timed sequence on the facade.
        Assert.Equal(1, admob.InitSteps);
        w.Tick();
        Assert.Equal(2, admob.InitSteps);

        ads.ShowBanner(null);
        Assert.True(w.Log.Contains("[ads]ShowBanner: AdMob_0,AdMob_1"));
        Assert.True(AdsFacade.CanShowBanner);
    }

    /// <summary>
    /// The order "a2,f1,a1,u" parses to AdMob_1, FBAd_0, AdMob_0, VideoNet_0. With bidding on, the
    /// first AdMob entry keeps its place but moves to unit 0, and the later AdMob entry is dropped.
    /// </summary>
    [Theory]
    [InlineData(true, "AdMob_0,FBAd_0,VideoNet_0")]
    [InlineData(false, "AdMob_1,FBAd_0,AdMob_0,VideoNet_0")]
    public void Interstitial_bidding_keeps_the_first_AdMob_entry_at_unit_0(bool bidding, string expected)
    {
        using var w = new AdWorld();
        AdsFacade.InterBidding = bidding;
        w.RemoteConfig.Published["ad_inter"] = "{\"default\": \"a2,f1,a1,u\"}";
        var ads = AllNetworks(w);
        w.LetRemoteConfigSettle();

        ads.SortInterstitial();
        Assert.Equal(expected, Describe(ads.m_interstitialAds));
    }

    /// <summary>
    /// From "u,f2,a3,a1" the disabled VideoNet entry goes first, leaving FBAd_1, AdMob_2, AdMob_0.
    /// Bidding then turns AdMob_2 into AdMob_0 and drops the second AdMob entry.
    /// </summary>
    [Theory]
    [InlineData(true, "FBAd_1,AdMob_0")]
    [InlineData(false, "FBAd_1,AdMob_2,AdMob_0")]
    public void Rewarded_lists_are_built_per_placement_without_disabled_networks(bool bidding, string expected)
    {
        using var w = new AdWorld();
        AdsFacade.RewardBidding = bidding;
        w.RemoteConfig.Published["ad_revival"] = "{\"default\": \"u,f2,a3,a1\"}";
        var ads = AllNetworks(w, a =>
        {
            a.rewardedVideoPlacements.Add(AdPlacement.Revive);
            a.rewardedVideoDisabled.Add(Advertiser.VideoNet);
        });
        w.LetRemoteConfigSettle();

        ads.SortRewardedVideo();
        Assert.Equal(expected, Describe(ads.m_rewardedVideoAds[AdPlacement.Revive]));
        // Only placements added to rewardedVideoPlacements get a list, so callers cannot assume
        // that a key exists.
        Assert.False(ads.m_rewardedVideoAds.ContainsKey(AdPlacement.Coin));
    }

    [Fact]
    public void The_same_order_twice_keeps_the_list_and_a_new_one_rebuilds_it_in_place()
    {
        using var w = new AdWorld();
        w.RemoteConfig.Published["ad_banner"] = "{\"default\": \"a1,a2\"}";
        var ads = AllNetworks(w);
        w.LetRemoteConfigSettle();
        ads.SortBanner();
        // Copied to an array because the list is refilled in place; the reference kept on the next
        // line would show the new entries.
        var first = ads.m_bannerAds.ToArray();
        var listObject = ads.m_bannerAds;

        ads.SortBanner();
        Assert.Equal(first, ads.m_bannerAds); // same entry objects: nothing was rebuilt

        w.RemoteConfig.Published["ad_banner"] = "{\"default\": \"f1,a2\"}";
        // Publishing alone changes nothing in the facade: the new order arrives through a fetch
        // and a tick.
        AdsRemoteConfig.FetchDataAsync();
        w.Tick();
        ads.SortBanner();
        Assert.Same(listObject, ads.m_bannerAds);
        Assert.Equal("FBAd_0,AdMob_1", Describe(ads.m_bannerAds));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_order_leaves_the_list_as_it_was(string blank)
    {
        using var w = new AdWorld();
        var ads = AllNetworks(w);
        var before = Describe(ads.m_bannerAds);
        w.RemoteConfig.Published["ad_banner"] = "{\"default\": \"" + blank + "\"}";
        w.LetRemoteConfigSettle();

        ads.SortBanner();
        // Guards against an empty starting list, with which the comparison below would pass
        // without proving anything.
        Assert.NotEqual("", before);
        Assert.Equal(before, Describe(ads.m_bannerAds));
    }

    [Fact]
    public void Hiding_the_banner_hides_every_banner_entry_and_clears_the_wish()
    {
        using var w = new AdWorld();
        var admob = new TestAdapter(Advertiser.AdMob, AdapterMode.Hold);
        var ads = w.CreateAds(null, admob);
        ads.ShowBanner(null);
        Assert.True(AdsFacade.CanShowBanner);

        ads.HideBanner();
        Assert.False(AdsFacade.CanShowBanner);
        // AdMob is the only adapter here, so it receives one hide call for each banner entry.
        Assert.Equal(ads.m_bannerAds.Count, admob.HideBannerCount);
    }

    [Fact]
    public void A_second_facade_removes_itself_and_the_first_shuts_its_adapters_down_when_destroyed()
    {
        using var w = new AdWorld();
        var admob = new TestAdapter(Advertiser.AdMob);
        var ads = w.CreateAds(null, admob);
        var second = new GameObject("Ads 2").AddComponent<AdsFacade>();
        // The duplicate is gone only after a tick. The init count staying at 1 shows that it did
        // not start the adapters again.
        w.Tick();

        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(ads, AdsFacade.Instance);
        Assert.Equal(1, admob.InitSdkParamsCount);

        EngineObject.DestroyImmediate(ads.GameObject);
        Assert.Equal(1, admob.ShutdownCount);
    }
}
