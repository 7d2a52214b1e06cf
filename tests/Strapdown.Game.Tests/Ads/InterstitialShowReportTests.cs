using Strapdown.Engine;
using Strapdown.Game.Platform;
using Strapdown.Game.Ads;
using AdsFacade = Strapdown.Game.Ads.Ads;

namespace Strapdown.Game.Tests.Ads;

/// <summary>
/// The AdMob and Audience Network adapters over their sandbox networks: each interstitial's reports
/// answer the request it was shown for, never one asked for while it was up or after it closed.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class InterstitialShowReportTests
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

        public void Close() => Current!.Close();
        public bool IsUp => Current is { IsClosed: false };
    }

    public static TheoryData<Advertiser> Networks => new() { Advertiser.AdMob, Advertiser.FBAd };

    private static (AdWorld w, AdsFacade ads, HeldScreen screen) Start(Advertiser network)
    {
        var w = new AdWorld();
        SandboxNetworkSettings S(SandboxNetworkSettings d, Advertiser a)
            => d with { Enabled = a == network, FillRate = 1, LatencyMin = 0.05f, LatencyMax = 0.05f, DuplicateEventRate = 1, LateEventRate = 1 };
        var settings = new AdNetworkSettings
        {
            Seed = 3,
            AdMob = S(AdNetworkSettings.DefaultAdMob(), Advertiser.AdMob),
            FBAd = S(AdNetworkSettings.DefaultAudience(), Advertiser.FBAd),
            VideoNet = S(AdNetworkSettings.DefaultVideoNet(), Advertiser.VideoNet),
        };
        var hub = SandboxSetup.Install(settings);
        var screen = new HeldScreen();
        hub.Presenter = screen;
        var ads = w.CreateAds(a => a.adDisabled.Clear());
        w.RemoteConfig.Published["ad_inter"] = "{\"default\": \"a1,f1\"}";
        w.LetRemoteConfigSettle();
        Assert.Equal(network, Assert.Single(ads.Adapters).Advertiser);
        w.Tick(60 * 3); // the start-up loads the interstitial
        return (w, ads, screen);
    }

    private static void WaitUp(AdWorld w, HeldScreen screen, int presented)
    {
        for (int i = 0; i < 60 * 3 && (!screen.IsUp || screen.Presented < presented); i++) w.Tick();
        Assert.True(screen.IsUp && screen.Presented == presented, "the interstitial never came on screen");
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_request_while_an_interstitial_is_up_leaves_the_first_its_answer(Advertiser network)
    {
        var (w, ads, screen) = Start(network);
        using var _w = w;
        var first = new Outcomes();
        var second = new Outcomes();
        ads.ShowInterstitial(first.Callback);
        WaitUp(w, screen, 1);
        ads.ShowInterstitial(second.Callback);
        w.Tick(30);
        // The second had nothing to show while the first was up: it hears so, the first hears nothing yet.
        Assert.False(Assert.Single(second.Heard).succ);
        Assert.Empty(first.Heard);

        long closed = Time.FrameCount;
        screen.Close();
        w.Tick(60 * 2);
        var a = Assert.Single(first.Heard);
        Assert.True(a.succ);
        Assert.True(a.frame - closed < 10, $"the first was answered {a.frame - closed} frames after its close");
        Assert.Single(second.Heard);
        Assert.Empty(ads.PendingTasks);
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void Late_reports_of_a_closed_interstitial_do_not_end_the_next_one(Advertiser network)
    {
        var (w, ads, screen) = Start(network);
        using var _w = w;
        var first = new Outcomes();
        ads.ShowInterstitial(first.Callback);
        WaitUp(w, screen, 1);
        screen.Close();
        w.Tick(6);
        Assert.True(Assert.Single(first.Heard).succ);

        // The next one comes up before the first one's late close (1 s after it) arrives.
        w.Tick(12); // its reload answers in 0.05 s
        var second = new Outcomes();
        ads.ShowInterstitial(second.Callback);
        WaitUp(w, screen, 2);
        w.Tick(60 * 2); // the late reports come and go while it is up
        Assert.True(screen.IsUp);
        Assert.Empty(second.Heard);

        screen.Close();
        w.Tick(30);
        Assert.True(Assert.Single(second.Heard).succ);
        Assert.Single(first.Heard);
    }
}
