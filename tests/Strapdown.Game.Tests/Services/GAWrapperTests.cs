/*
 * Checks the analytics wrapper: the remote settings and their defaults, the A/B group, the exact
 * events each method sends, the rewarded-video timer and the start of Facebook. AdWorld supplies
 * the analytics recorder, clock, store and log that the wrapper works against, and is disposed at
 * the end of each test or loop pass. CreateWrapper adds the component, which initialises the
 * service and settles the A/B group at once, so the store and clock must be prepared before it.
 * The remote settings are static properties and can be read without a wrapper.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;
using Strapdown.Game.Tests.Ads;

namespace Strapdown.Game.Tests.Services;

[Collection(SpineStatics.Name)]
public sealed class GAWrapperTests
{
    private static GAWrapper CreateWrapper() => new GameObject("GAWrapper").AddComponent<GAWrapper>();

    [Fact]
    public void Without_a_remote_configuration_every_setting_has_its_default()
    {
        using var w = new AdWorld();
        // No values have been delivered, so the reads below can only return the built-in defaults.
        Assert.False(w.Analytics.IsRemoteConfigReady);
        Assert.True(GAWrapper.ShowAd);
        Assert.Equal((0, 3, 15, 1), (GAWrapper.InterstitialRuler, GAWrapper.InterstitialStartLevel, GAWrapper.InterstitialInterval, GAWrapper.InterstitialLevel));
        Assert.False(GAWrapper.InterstitialBeforeResult);
        Assert.False(GAWrapper.IsShowUIBanner);
        Assert.Equal((0, 1), (GAWrapper.InterstitialOrderRuler, GAWrapper.DoubleRewardStartLevel));
        Assert.Equal("x", GAWrapper.GetRemoteString("anything", "x"));
    }

    /// <summary>
    /// The getters are passed as functions because they must run after the test has delivered the
    /// remote values, not while this table is being built. The flags differ: inter_touch is on for
    /// 1 but off for 2, while show_ad is off for 0 and still on for 2. The value 99999999999
    /// exceeds the int maximum of 2147483647 and so falls back to 3, the text true is not an
    /// integer and leaves banner off, and -2 is accepted as it is. An unrelated key changes
    /// nothing.
    /// </summary>
    public static TheoryData<string, string, Func<object>, object> Remote => new()
    {
        { "inter_touch", "2", () => GAWrapper.InterstitialBeforeResult, false },
        { "inter_touch", "1", () => GAWrapper.InterstitialBeforeResult, true },
        { "show_ad", "2", () => GAWrapper.ShowAd, true },
        { "show_ad", "0", () => GAWrapper.ShowAd, false },
        { "in_startlv", "abc", () => GAWrapper.InterstitialStartLevel, 3 },
        { "in_startlv", "99999999999", () => GAWrapper.InterstitialStartLevel, 3 },
        { "in_interval", "30", () => GAWrapper.InterstitialInterval, 30 },
        { "in_played", "-2", () => GAWrapper.InterstitialLevel, -2 },
        { "banner", "1", () => GAWrapper.IsShowUIBanner, true },
        { "banner", "true", () => GAWrapper.IsShowUIBanner, false },
        { "d_rw_lv", "4", () => GAWrapper.DoubleRewardStartLevel, 4 },
        { "other_key", "7", () => GAWrapper.InterstitialRuler, 0 },
    };

    [Theory]
    [MemberData(nameof(Remote))]
    public void Remote_values_are_parsed_as_integers_with_the_default_for_anything_else(string key, string value, Func<object> read, object expected)
    {
        using var w = new AdWorld();
        // Each row delivers a single key, so the other settings keep their defaults and cannot
        // influence the result.
        w.Analytics.SetRemoteValues(new Dictionary<string, string> { [key] = value });
        Assert.Equal(expected, read());
    }

    [Fact]
    public void Start_up_initialises_the_service_once_and_a_second_wrapper_removes_itself()
    {
        using var w = new AdWorld();
        var first = CreateWrapper();
        Assert.True(GAWrapper.Inited);
        Assert.Same(first, GAWrapper.Instance);
        Assert.True(w.Log.Contains("Remote switches updated; they are not ready yet."));

        var second = CreateWrapper();
        // The duplicate is gone only after a tick, and until then it must not have replaced
        // Instance or initialised the service again.
        w.Tick();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, GAWrapper.Instance);
        Assert.Equal(1, w.Analytics.InitializeCount);

        w.Log.Clear();
        // An empty set still counts as a delivered configuration, so the wrapper stops reporting
        // that the switches are not ready. A single log line also shows that the removed second
        // wrapper is not listening.
        w.Analytics.SetRemoteValues(new Dictionary<string, string>());
        Assert.Equal(1, w.Log.Entries.Count(e => e.Message.StartsWith("Remote switches updated", StringComparison.Ordinal)));
        Assert.False(w.Log.Contains("they are not ready yet"));
    }

    /// <summary>
    /// Any stored value other than 0 means group B: 7 gives level-b just as 1 does, and it stays 7
    /// in the store instead of being rewritten as 1.
    /// </summary>
    [Theory]
    [InlineData(1, "level-b")]
    [InlineData(0, "level-a")]
    [InlineData(7, "level-b")]
    public void A_stored_group_wins_over_any_draw(int value, string dimension)
    {
        // Runs at 0, 333, 666 and 999 ms, so a draw that ignored the stored group would have
        // several different clock readings in which to show itself.
        for (int ms = 0; ms < 1000; ms += 333)
        {
            using var w = new AdWorld();
            w.Store.SetInt("ABTest", value);
            w.Clock.Now = new DateTime(2026, 3, 1, 10, 0, 0, ms, DateTimeKind.Local);
            var wrapper = CreateWrapper();
            Assert.Equal(value != 0, wrapper.ABTest!.B);
            // Single also guards against the dimension being sent twice during start-up.
            Assert.Equal(new DimensionRecord(1, dimension), w.Analytics.Events.OfType<DimensionRecord>().Single());
            Assert.Equal(value, w.Store.GetInt("ABTest", -1));
        }
    }

    [Fact]
    public void The_group_is_drawn_on_the_first_start_stored_and_kept()
    {
        var drawn = new HashSet<int>();
        for (int ms = 0; ms < 60; ms++)
        {
            // Created outside both worlds so that it outlives the first and plays the part of the
            // saved settings at the second start.
            var store = new MemorySettingsStore();
            int group;
            using (var w = new AdWorld())
            {
                // Set after the world is built and before the wrapper is, so the wrapper reads and
                // writes this store and not the world's own.
                SettingsStore.Current = store;
                w.Clock.Now = new DateTime(2026, 3, 1, 10, 0, 0, ms, DateTimeKind.Local);
                CreateWrapper();
                Assert.True(store.HasKey("ABTest"));
                // The fallback of -1 lies outside the accepted range 0 to 1, so an unreadable
                // group fails the range check.
                group = store.GetInt("ABTest", -1);
                Assert.InRange(group, 0, 1);
                drawn.Add(group);
            }
            using (var w = new AdWorld())
            {
                SettingsStore.Current = store;
                // The second start has another day and another millisecond, for example 999 after
                // a first start at 0, so a fresh draw could land in the other group. The answer
                // must come from the store.
                w.Clock.Now = new DateTime(2026, 3, 2, 10, 0, 0, 999 - ms, DateTimeKind.Local);
                var again = CreateWrapper();
                Assert.Equal(group, again.ABTest!.B ? 1 : 0);
            }
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, drawn); // both groups are reachable
    }

    /// <summary>
    /// Pairs each call with the one record it must produce. The texts are compared exactly,
    /// including case, spaces and separators, because changing one would split the data on the
    /// receiving side. Argument order matters too: PE_ResetClickCount(12, 3) puts 3 before 12,
    /// while PE_VideoRevive(9) passes 9 as the numeric value and not as text. Static methods ignore
    /// the wrapper argument, but one is still created for every row.
    /// </summary>
    public static TheoryData<Action<GAWrapper>, AnalyticsEvent> Events => new()
    {
        { _ => GAWrapper.Ad_Inter_Show_Times("X", 7), new DesignEventRecord("inter:show:7:X") },
        { _ => GAWrapper.Ad_Banner_Loaded_Times("MediationAdapter"), new DesignEventRecord("banner:filling:MediationAdapter") },
        { _ => GAWrapper.Ad_Reward_Req_Times(), new DesignEventRecord("reward:request") },
        { g => g.HomePageGamePageLevelRepeatDead(4, 2), new DesignEventRecord("homePage:gamePage:repeat:repeat_4:2") },
        { g => g.OnUserEnterMainPageClickButtonDesignEvent(), new DesignEventRecord("homePage: enter") },
        { g => g.DE_ShopSelect(3), new DesignEventRecord("homepage:shop:skin_3") },
        { g => g.DE_Vibrate(), new DesignEventRecord("homepage:set:vibrate") },
        { g => g.OnProgressionStart(12), new ProgressionEventRecord(ProgressionStatus.Start, "game", "level", "12", null) },
        { g => g.PE_ShopGetColor(2, 5), new ProgressionEventRecord(ProgressionStatus.Start, "shop_color", "color_2_5", null, null) },
        { g => g.PE_ResetClickCount(12, 3), new ProgressionEventRecord(ProgressionStatus.Complete, "continuePage2", "3", "12", null) },
        { g => g.PE_ClickShop(4), new ProgressionEventRecord(ProgressionStatus.Start, "shop_click", "4", null, null) },
        { g => g.PE_VideoRevive(9), new ProgressionEventRecord(ProgressionStatus.Fail, "revival_get", "rewardVideo", "people", 9) },
        { g => g.PE_GoldClick(6), new ProgressionEventRecord(ProgressionStatus.Complete, "mcoin_get", "rewardVideo", "people", 6) },
        { g => g.PE_VideoReviveClick(false, 3), new ProgressionEventRecord(ProgressionStatus.Fail, "Continue_get", "no", "3", null) },
        { g => g.PE_SkinRewardClick(true, 8), new ProgressionEventRecord(ProgressionStatus.Complete, "Skin_get", "use", "8", null) },
        { g => g.PE_SKinRewardGet(6), new ProgressionEventRecord(ProgressionStatus.Complete, "SkinGet_page", "6", null, null) },
        { g => g.PE_ChallengeFail(2, true), new ProgressionEventRecord(ProgressionStatus.Fail, "continuePage3", "time", "2", null) },
        { g => g.Guide5_Revers(), new ProgressionEventRecord(ProgressionStatus.Complete, "guide5_revers", "people", null, null) },
        { g => g.OnProgressionClickNextLevel(5), new ProgressionEventRecord(ProgressionStatus.Complete, "resultPage", "next level", "5", null) },
        { g => g.RE_ShopGoldBuySteerWheel(4, 300), new ResourceEventRecord(ResourceFlow.Sink, "gold", 300, "steer_get", "steer_4") },
        { g => g.RE_ShopVideoGotColor(1, 2), new ResourceEventRecord(ResourceFlow.Sink, "videoAd", 1, "color_get", "color_1_2") },
        { g => g.RE_VideRevive(), new ResourceEventRecord(ResourceFlow.Source, "life", 1, "Continue", "videoAd") },
        { g => g.RE_TimeRevive(), new ResourceEventRecord(ResourceFlow.Source, "time", 5, "continue", "videoAd") },
        { g => g.RE_ShopVideoSkin(), new ResourceEventRecord(ResourceFlow.Source, "skin", 1, "skin_get", "ramdom_video") },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_method_sends_exactly_its_one_event(Action<GAWrapper> send, AnalyticsEvent expected)
    {
        using var w = new AdWorld();
        var wrapper = CreateWrapper();
        // Creating the wrapper already sends events such as the A/B dimension; they are dropped so
        // that only the tested call remains.
        w.Analytics.Clear();
        send(wrapper);
        // Comparing the whole list catches an extra event as well as a wrong one.
        Assert.Equal(new[] { expected }, w.Analytics.Events);
    }

    [Fact]
    public void The_next_level_event_also_writes_its_log_line()
    {
        using var w = new AdWorld();
        CreateWrapper().OnProgressionClickNextLevel(5);
        Assert.True(w.Log.Contains(LogLevel.Information, "next level:5"));
    }

    [Fact]
    public void The_reward_timer_stops_counting_while_the_game_is_paused()
    {
        using var w = new AdWorld();
        var wrapper = CreateWrapper();

        // With no placement remembered, pausing has no timer to stop and must not fail.
        wrapper.OnApplicationPause(true); // no video running: nothing happens
        wrapper.StartRewardTimer("unit-1");
        w.Clock.Advance(2);
        wrapper.OnApplicationPause(true);
        // Pausing stops the timer in the analytics service itself, so the time spent outside the
        // game is not measured.
        Assert.False(w.Analytics.IsTimerRunning("unit-1"));
        w.Clock.Advance(10);
        wrapper.OnApplicationPause(false);
        w.Clock.Advance(3);

        // 2 s before the pause plus 3 s after it make 5000 ms; the 10 s in between are left out.
        // Stopping also forgets the placement, so a later pause has nothing to act on.
        Assert.Equal(5000, wrapper.StopRewardTimer("unit-1"));
        Assert.Null(wrapper.currentRewardedVideoPlacement);
    }

    [Fact]
    public void Starting_a_second_timer_replaces_the_remembered_one_without_stopping_the_first()
    {
        using var w = new AdWorld();
        var wrapper = CreateWrapper();
        wrapper.StartRewardTimer("a");
        wrapper.StartRewardTimer("b");
        // Pausing acts only on the remembered placement, which is now b; the timer of a goes on
        // running.
        wrapper.OnApplicationPause(true);

        Assert.Equal("b", wrapper.currentRewardedVideoPlacement);
        Assert.True(w.Analytics.IsTimerRunning("a"));
        Assert.False(w.Analytics.IsTimerRunning("b"));
    }

    /// <summary>
    /// With an app id the client initialises and activates once; with an empty one it does neither,
    /// yet analytics is still marked ready, so a build without Facebook does not hold up start-up.
    /// </summary>
    [Theory]
    [InlineData("1234", true, 1)]
    [InlineData("", false, 0)]
    public void Analysis_starts_Facebook_and_marks_analytics_ready(string appId, bool initialised, int activations)
    {
        using var w = new AdWorld();
        var fb = new DesktopFacebookClient(new FacebookOptions { AppId = appId, ClientToken = "token-secret" });
        // Installed before the component is added, because Analysis uses the current client as
        // soon as it starts.
        PlatformServices.Facebook = fb;

        new GameObject("Analysis").AddComponent<Analysis>();
        // Checked before the tick: readiness does not wait for Facebook to finish initialising.
        Assert.True(VIvid.Game.IsAnalysisInited);
        w.Tick(); // the initialisation completes on the main thread

        Assert.Equal(initialised, fb.IsInitialized);
        Assert.Equal(activations, fb.ActivationCount);
        Assert.True(fb.AdvertiserTrackingEnabled);
        // Without an app id that is said once, as information; it is no fault.
        Assert.DoesNotContain(w.Log.Entries, e => e.Message.Contains("Facebook") && e.Level >= LogLevel.Warning);
        Assert.Equal(initialised ? 0 : 1, w.Log.Entries.Count(e => e.Message.Contains("no app id") && e.Level == LogLevel.Information));
        // The client token must not appear in any log message, whatever its level.
        Assert.DoesNotContain(w.Log.Entries, e => e.Message.Contains("token-secret"));
    }
}
