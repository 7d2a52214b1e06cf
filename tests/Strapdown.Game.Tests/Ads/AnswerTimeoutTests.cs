using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Tests.Ads;

/// <summary>A network that takes a show and never answers: the request moves on after the bounded wait.</summary>
[Collection(SpineStatics.Name)]
public sealed class AnswerTimeoutTests
{
    /// <summary>Takes every ad and never puts it on screen: no event ever comes back.</summary>
    private sealed class SilentScreen : ISandboxAdPresenter
    {
        public int Taken;
        public bool Present(SandboxAdShow show)
        {
            Taken++;
            return true;
        }
    }

    [Theory]
    [InlineData(AdType.RewardedVideo)]
    [InlineData(AdType.Interstitial)]
    public void A_show_that_never_answers_fails_over_after_the_timeout_and_the_ad_loads_again(AdType type)
    {
        using var w = new AdWorld();
        var hub = SandboxSetup.Install(new AdNetworkSettings { Seed = 4, AdMob = AdNetworkSettings.DefaultAdMob() with { LatencyMin = 0.1f, LatencyMax = 0.1f } });
        var screen = new SilentScreen();
        hub.Presenter = screen;
        var ads = w.CreateAds(a => a.rewardedVideoPlacements.Add(AdPlacement.Revive));
        w.LetRemoteConfigSettle();
        var admob = (AdMob)ads.Adapters.Single();
        bool Ready() => type == AdType.RewardedVideo ? ads.IsRewardedVideoReady(AdPlacement.Revive) : admob.interstitials[0].IsLoaded;
        for (int i = 0; i < 60 * 8 && !Ready(); i++) w.Tick();
        Assert.True(Ready());

        var o = new Outcomes();
        long asked = w.Frame;
        if (type == AdType.RewardedVideo) ads.ShowRewardedVideo(o.Callback, AdPlacement.Revive);
        else ads.ShowInterstitial(o.Callback);
        w.Tick(60 * 3);
        Assert.Equal(1, screen.Taken);
        Assert.Empty(o.Heard); // still within the wait
        w.Tick(60 * 2);
        var heard = Assert.Single(o.Heard);
        Assert.Equal((false, false), (heard.succ, heard.rewarded));
        Assert.InRange((heard.frame - asked) / 60f, 4f, 4.2f);
        Assert.True(w.Log.Contains("gave no answer"));
        // The unanswered show used its ad; a fresh one loads.
        w.Tick(30);
        Assert.True(Ready());
    }
}
