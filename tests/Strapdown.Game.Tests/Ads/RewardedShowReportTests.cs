using Strapdown.Engine;
using Strapdown.Game.Platform;
using Strapdown.Game.Ads;
using AdsFacade = Strapdown.Game.Ads.Ads;

namespace Strapdown.Game.Tests.Ads;

/// <summary>
/// Each of the three adapters over its sandbox network, one at a time: every request it takes is
/// answered, reports of one show never decide another, and a load that found no fill is tried again.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class RewardedShowReportTests
{
    /// <summary>Holds each ad on screen until the test closes it.</summary>
    private sealed class HeldScreen : ISandboxAdPresenter
    {
        public SandboxAdShow? Current;
        public int Presented;

        public bool Present(SandboxAdShow show)
        {
            if (Current is { IsClosed: false }) return false;
            Current = show;
            Presented++;
            show.Opened();
            return true;
        }

        public void Watch() => Current!.CountdownComplete();
        public void Close() => Current!.Close();
        public bool IsUp => Current is { IsClosed: false };
    }

    public static TheoryData<Advertiser> Networks => new() { Advertiser.AdMob, Advertiser.FBAd, Advertiser.VideoNet };

    private static (AdWorld w, AdsFacade ads, HeldScreen screen, SandboxAdHub hub) Start(Advertiser network, Func<SandboxNetworkSettings, SandboxNetworkSettings>? tune = null)
    {
        var w = new AdWorld();
        SandboxNetworkSettings S(SandboxNetworkSettings d, Advertiser a)
        {
            var s = d with { Enabled = a == network, FillRate = 1, LatencyMin = 0.05f, LatencyMax = 0.05f, DuplicateEventRate = 1, LateEventRate = 1 };
            return a == network && tune != null ? tune(s) : s;
        }
        var settings = new AdNetworkSettings
        {
            Seed = 3,
            RewardedSeconds = 0.5f,
            AdMob = S(AdNetworkSettings.DefaultAdMob(), Advertiser.AdMob),
            FBAd = S(AdNetworkSettings.DefaultAudience(), Advertiser.FBAd),
            VideoNet = S(AdNetworkSettings.DefaultVideoNet(), Advertiser.VideoNet),
        };
        var hub = SandboxSetup.Install(settings);
        var screen = new HeldScreen();
        hub.Presenter = screen;
        var ads = w.CreateAds(a => a.rewardedVideoPlacements.AddRange(new[] { AdPlacement.Coin, AdPlacement.Revive }));
        foreach (var key in new[] { "ad_mcoin", "ad_revival" })
            w.RemoteConfig.Published[key] = "{\"default\": \"a1,f1,u\"}";
        w.LetRemoteConfigSettle();
        Assert.Equal(network, Assert.Single(ads.Adapters).Advertiser);
        return (w, ads, screen, hub);
    }

    private static void WaitReady(AdWorld w, AdsFacade ads, AdPlacement placement, float seconds = 10f)
    {
        for (int i = 0; i < 60 * seconds && !ads.IsRewardedVideoReady(placement); i++) w.Tick();
        Assert.True(ads.IsRewardedVideoReady(placement), $"no {placement} video loaded");
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_second_request_while_a_video_plays_leaves_the_first_its_reward(Advertiser network)
    {
        var (w, ads, screen, _) = Start(network);
        using var _w = w;
        WaitReady(w, ads, AdPlacement.Coin);
        var first = new Outcomes();
        var second = new Outcomes();
        ads.ShowRewardedVideo(first.Callback, AdPlacement.Coin);
        ads.ShowRewardedVideo(second.Callback, AdPlacement.Coin);
        for (int i = 0; i < 60 && !screen.IsUp; i++) w.Tick();
        Assert.True(screen.IsUp);
        w.Tick(30);
        screen.Watch();
        w.Tick(2);
        screen.Close();
        w.Tick(60 * 6);
        var a = Assert.Single(first.Heard);
        Assert.Equal((true, true), (a.succ, a.rewarded));
        // The second had nothing to show (one video on screen at a time): it is told so, once.
        var b = Assert.Single(second.Heard);
        Assert.False(b.rewarded);
        Assert.Empty(ads.PendingTasks);
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void Late_reports_of_a_watched_video_do_not_decide_the_next_one(Advertiser network)
    {
        var (w, ads, screen, _) = Start(network);
        using var _w = w;
        WaitReady(w, ads, AdPlacement.Coin);
        var first = new Outcomes();
        ads.ShowRewardedVideo(first.Callback, AdPlacement.Coin);
        for (int i = 0; i < 60 && !screen.IsUp; i++) w.Tick();
        screen.Watch();
        w.Tick(2);
        screen.Close();
        w.Tick(6);
        Assert.Equal((true, true), (first.Heard.Single().succ, first.Heard.Single().rewarded));

        // The next video starts before the first one's late reward and close (1 s after it) arrive.
        WaitReady(w, ads, AdPlacement.Coin, 0.8f);
        var second = new Outcomes();
        ads.ShowRewardedVideo(second.Callback, AdPlacement.Coin);
        for (int i = 0; i < 30 && (!screen.IsUp || screen.Presented < 2); i++) w.Tick();
        Assert.Equal(2, screen.Presented);
        w.Tick(60 * 2); // the late reports come and go while it plays
        Assert.True(screen.IsUp);
        Assert.Empty(second.Heard);

        // Closed before its countdown: not watched, whatever the first one said late.
        screen.Close();
        w.Tick(60 * 2);
        var b = Assert.Single(second.Heard);
        Assert.Equal((true, false), (b.succ, b.rewarded));
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_video_that_found_no_fill_loads_again_by_itself_with_a_growing_wait(Advertiser network)
    {
        var (w, ads, _, hub) = Start(network, s => s with { FillRate = 0 });
        using var _w = w;
        w.Tick(60 * 8); // the start-up preloads, each finding nothing
        Assert.False(ads.IsRewardedVideoReady(AdPlacement.Coin));
        var retry = network switch
        {
            Advertiser.AdMob => ((AdMob)ads.Adapters[0]).RewardRetry,
            Advertiser.FBAd => ((FBAd)ads.Adapters[0]).RewardRetry,
            _ => ((VideoNetAd)ads.Adapters[0]).Retry,
        };
        string key = network == Advertiser.VideoNet ? AdNetworkSettings.DefaultVideoNet().RewardedIds[AdPlacement.Coin][0] : "Coin/0";
        // No show was asked for: every load after the first was the adapter's own retry.
        Assert.True(retry.Failures(key) >= 2, $"{retry.Failures(key)} failed loads");
        Assert.True(retry.IsWaiting(key));

        // The network fills again: the waiting retry finds a video without any show request.
        var fill = network switch
        {
            Advertiser.AdMob => hub.Settings.AdMob,
            Advertiser.FBAd => hub.Settings.FBAd,
            _ => hub.Settings.VideoNet,
        };
        SetFill(fill, 1);
        for (int i = 0; i < 60 * 20 && !ads.IsRewardedVideoReady(AdPlacement.Coin); i++) w.Tick();
        Assert.True(ads.IsRewardedVideoReady(AdPlacement.Coin));
        Assert.Equal(0, retry.Failures(key));
    }

    // The sandbox reads its settings record at each roll: a test flips the fill of the running network.
    private static void SetFill(SandboxNetworkSettings s, double rate)
        => typeof(SandboxNetworkSettings).GetProperty(nameof(SandboxNetworkSettings.FillRate))!.SetValue(s, rate);

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(5, 32f)]
    [InlineData(6, 60f)]
    [InlineData(40, 60f)]
    public void The_wait_before_a_reload_doubles_up_to_a_minute(int failures, float seconds)
        => Assert.Equal(seconds, LoadRetry.DelayAfter(failures));
}
