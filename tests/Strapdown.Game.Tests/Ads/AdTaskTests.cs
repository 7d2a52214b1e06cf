/*
 * Fixed scenarios drive the ad facade frame by frame inside an AdWorld and pin the exact answer a
 * caller hears. A test sets up scripted adapters, publishes a waterfall order where it matters,
 * lets the remote configuration settle, makes the request and ticks the world. Outcomes records
 * each answer with its frame, and TestAdapter records each offer with its frame, so timing is
 * checked by comparing both with the frame of the request. The order has to be published before
 * the settling step, because the request reads what was fetched there.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Game.Ads;
using Strapdown.Game.Platform;
using AdsFacade = Strapdown.Game.Ads.Ads;

namespace Strapdown.Game.Tests.Ads;

[Collection(SpineStatics.Name)]
public sealed class AdTaskTests
{
    public enum Kind { Banner, Interstitial, Rewarded }

    /// <summary>
    /// Lets one theory cover three request kinds. Rewarded asks for the Coin placement, which the
    /// empty-waterfall test leaves without any configured adapter.
    /// </summary>
    private static void Request(AdsFacade ads, Kind kind, AdCallback cb)
    {
        switch (kind)
        {
            case Kind.Banner: ads.ShowBanner(cb); break;
            case Kind.Interstitial: ads.ShowInterstitial(cb); break;
            default: ads.ShowRewardedVideo(cb, AdPlacement.Coin); break;
        }
    }

    [Theory]
    [InlineData(Kind.Banner)]
    [InlineData(Kind.Interstitial)]
    [InlineData(Kind.Rewarded)]
    public void An_empty_waterfall_answers_failure_two_frames_after_the_request(Kind kind)
    {
        using var w = new AdWorld();
        // No adapter at all; for rewarded, the default has no placement with a waterfall.
        var ads = w.CreateAds();
        var heard = new Outcomes();
        long asked = w.Frame;

        Request(ads, kind, heard.Callback);
        w.Tick(5);

        // The tuple is success, rewarded, advertiser, frame. The request finds nothing to offer
        // one frame after it was made, and the caller hears one frame after that; a failure
        // carries AdMob as its advertiser.
        Assert.Equal(new[] { (false, false, Advertiser.AdMob, asked + 2) }, heard.Heard);
        Assert.Empty(ads.PendingTasks);
    }

    /// <summary>
    /// Readiness needs both a loaded video and a configured placement: the first world has the
    /// video but no placement, the second configures Revive and leaves Coin unready with the same
    /// adapter.
    /// </summary>
    [Fact]
    public void Without_rewarded_placements_no_video_is_ever_ready()
    {
        using var w = new AdWorld();
        var ads = w.CreateAds(null, new TestAdapter(Advertiser.AdMob) { VideoReady = true });
        Assert.All(Enum.GetValues<AdPlacement>(), p => Assert.False(ads.IsRewardedVideoReady(p)));

        using var w2 = new AdWorld();
        var ads2 = w2.CreateAds(a => a.rewardedVideoPlacements.Add(AdPlacement.Revive), new TestAdapter(Advertiser.AdMob) { VideoReady = true });
        Assert.True(ads2.IsRewardedVideoReady(AdPlacement.Revive));
        Assert.False(ads2.IsRewardedVideoReady(AdPlacement.Coin));
    }

    [Fact]
    public void The_request_walks_the_waterfall_one_frame_per_entry_and_the_caller_hears_one_frame_after_the_fill()
    {
        using var w = new AdWorld();
        var admob = new TestAdapter(Advertiser.AdMob, AdapterMode.PassOn);
        var fb = new TestAdapter(Advertiser.FBAd, AdapterMode.Fill) { Rewarded = true };
        var ads = w.CreateAds(a =>
        {
            // The tests that route a request to FBAd clear this list first; the throwing-callback
            // test gets a fill from AdMob without doing so.
            a.adDisabled.Clear();
            a.rewardedVideoPlacements.Add(AdPlacement.Revive);
        }, admob, fb);
        w.RemoteConfig.Published["ad_revival"] = "{\"default\": \"a1,f2\"}";
        w.LetRemoteConfigSettle();
        var heard = new Outcomes();
        long asked = w.Frame;

        ads.ShowRewardedVideo(heard.Callback, AdPlacement.Revive);
        w.Tick(6);

        // Asked at frame N, AdMob is offered the request at N + 1 and passes it on, FBAd gets it
        // at N + 2 and fills, and the caller hears at N + 3. Single also proves that neither
        // adapter was asked twice.
        Assert.Equal(asked + 1, admob.Calls.Single().Frame);
        // Bidding asks every entry for unit 0, whatever the order string says.
        Assert.Equal(new AdCall(AdType.RewardedVideo, 0, asked + 2), fb.Calls.Single());
        Assert.Equal(AdPlacement.Revive, fb.LastTask!.Placement);
        Assert.Equal(new[] { (true, true, Advertiser.FBAd, asked + 3) }, heard.Heard);
    }

    [Fact]
    public void Duplicate_and_late_reports_are_ignored_and_no_ad_is_offered_after_the_outcome()
    {
        using var w = new AdWorld();
        // Hold keeps the offer unanswered, so the test can send the reports by hand in the order
        // it wants.
        var admob = new TestAdapter(Advertiser.AdMob, AdapterMode.Hold);
        var fb = new TestAdapter(Advertiser.FBAd, AdapterMode.Fill);
        var ads = w.CreateAds(a => a.adDisabled.Clear(), admob, fb);
        w.RemoteConfig.Published["ad_inter"] = "{\"default\": \"a1,f1\"}";
        w.LetRemoteConfigSettle();
        var heard = new Outcomes();

        ads.ShowInterstitial(heard.Callback);
        // One frame brings the request to AdMob; before it LastTask would not hold this task.
        w.Tick();
        var task = admob.LastTask!;
        task.OnAdCompletedSuccess(Advertiser.AdMob);
        // The second fill claims a reward the first did not. The caller must hear rewarded as
        // false, which shows that the first report wins and is not merged with later ones.
        task.OnAdCompletedSuccess(true, Advertiser.AdMob);
        w.Tick();
        task.ReqNextAd(); // a late failure from the network
        w.Tick(5);

        Assert.Single(heard.Heard);
        Assert.Equal((true, false, Advertiser.AdMob), (heard.Heard[0].succ, heard.Heard[0].rewarded, heard.Heard[0].ad));
        // FBAd is next in the order, so an offer here would mean the late failure had restarted
        // the waterfall.
        Assert.Empty(fb.Calls);
        Assert.True(task.IsFinished);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_ad_layer_goes_on()
    {
        using var w = new AdWorld();
        var ads = w.CreateAds(null, new TestAdapter(Advertiser.AdMob, AdapterMode.Fill));
        ads.ShowInterstitial((_, _, _) => throw new InvalidOperationException("screen gone"));
        w.Tick(3);

        Assert.True(w.Log.Contains(LogLevel.Warning, "screen gone"));
        Assert.Empty(ads.PendingTasks);

        // A second request on the same facade shows that the exception neither left a task behind
        // nor stopped the frame processing.
        var heard = new Outcomes();
        ads.ShowInterstitial(heard.Callback);
        w.Tick(3);
        Assert.Single(heard.Heard);
        Assert.True(heard.Heard[0].succ);
    }

    [Fact]
    public void An_adapter_that_throws_on_an_offer_passes_the_request_on()
    {
        using var w = new AdWorld();
        // The exception leaves the offer itself, so the adapter never reports. The layer has to
        // treat the throw as a pass, or the request would stay open and FBAd would not be reached.
        var admob = new TestAdapter(Advertiser.AdMob) { OnOffer = (_, _) => throw new InvalidOperationException("no view") };
        var fb = new TestAdapter(Advertiser.FBAd, AdapterMode.Fill);
        var ads = w.CreateAds(a => a.adDisabled.Clear(), admob, fb);
        w.RemoteConfig.Published["ad_inter"] = "{\"default\": \"a1,f1\"}";
        w.LetRemoteConfigSettle();
        var heard = new Outcomes();

        ads.ShowInterstitial(heard.Callback);
        w.Tick(5);

        Assert.True(w.Log.Contains(LogLevel.Warning, "no view"));
        Assert.Equal(Advertiser.FBAd, heard.Heard.Single().ad);
    }

    [Fact]
    public void Big_banner_and_rewarded_interstitial_go_to_AdMob_only()
    {
        using var w = new AdWorld();
        var admob = new TestAdapter(Advertiser.AdMob, AdapterMode.Fill) { Rewarded = true };
        var ads = w.CreateAds(a => a.adDisabled.Clear(), admob, new TestAdapter(Advertiser.FBAd));
        var heard = new Outcomes();

        // Both requests are made in the same frame and share one Outcomes, so the final count of
        // two means each was answered by AdMob. The calls are compared in the order they were
        // requested.
        Assert.True(ads.ShowBigBanner(heard.Callback));
        ads.ShowRewardedInterstitialAd(heard.Callback, AdPlacement.Coin);
        w.Tick(4);

        Assert.Equal(new[] { AdType.BigBanner, AdType.RewardedInterstitial }, admob.Calls.Select(c => c.Type));
        Assert.Equal(AdPlacement.Coin, admob.LastTask!.Placement);
        Assert.Equal(2, heard.Heard.Count(h => h.succ && h.ad == Advertiser.AdMob));
    }
}
