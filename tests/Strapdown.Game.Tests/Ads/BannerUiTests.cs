/*
 * Whole games are booted headless with sandbox ads, then stepped by frames or seconds while the
 * tests look at banner requests and at the laid-out rectangles on screen. The layout tests wait
 * until a banner is on screen, find the top edge of its strip and require the HUD, popups and
 * buttons to end above it. Frames are stepped after a change because the rectangles come from the
 * UI system's layout and not from the objects themselves. Two further tests cover the
 * placeholder's size and the single requester, and the last one uses a scripted network to time
 * how soon the revive button notices a video.
 */
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.Tests.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Ads;

/// <summary>The banner requester, the placeholder strip, the room the screens keep, and the video button's readiness.</summary>
[Collection(SpineStatics.Name)]
public sealed class BannerUiTests
{
    private static GameHarness Start(AdNetworkSettings settings, IReadOnlyDictionary<string, string>? remote = null, int width = 1280, int height = 720)
        => new(new GameHarnessOptions { SandboxAds = settings, RemoteValues = remote, Width = width, Height = height });

    /// <summary>
    /// Counts requests through the analytics event they send, so a request that gets no fill is
    /// counted as well.
    /// </summary>
    private static int BannerRequests(GameHarness h) => h.Analytics.Events.OfType<DesignEventRecord>().Count(e => e.EventId == "banner:request");

    [Fact]
    public void With_show_ad_off_no_banner_is_ever_requested()
    {
        using var h = Start(new AdNetworkSettings { Seed = 1 }, new Dictionary<string, string> { ["show_ad"] = "0" });
        // Well past the three seconds after which a first request would otherwise go out.
        h.Seconds(8f);
        Assert.Equal(0, BannerRequests(h));
        Assert.False(Strapdown.Game.Ads.Ads.CanShowBanner);
    }

    [Fact]
    public void A_banner_is_asked_for_three_seconds_in_and_a_failing_one_is_retried_every_second()
    {
        // With a fill rate of zero and a fixed delay of 0.1 s, each request fails after a known
        // time.
        var settings = new AdNetworkSettings { Seed = 1, AdMob = AdNetworkSettings.DefaultAdMob() with { FillRate = 0, LatencyMin = 0.1f, LatencyMax = 0.1f } };
        using var h = Start(settings);
        var requester = BannerAd.Instance!;
        var asked = new List<float>();
        bool was = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            // Notes the moment the flag turns on, sampled once a frame, so a request that stays
            // open for several frames counts once.
            if (requester.m_isRequiring && !was) asked.Add(Time.TimeSinceStart);
            was = requester.m_isRequiring;
            h.Frames(1);
        }
        // The requester starts with the start-up scene; its first request is 3 s later.
        Assert.InRange(asked[0], 2.95f, 3.1f);
        // Even at the slowest accepted pace the fourth request starts at 3.1 + 3 x 1.35 = 7.15 s,
        // inside the 8 s watched.
        Assert.True(asked.Count >= 4);
        // Each failure (both AdMob entries answer "no fill" 0.1 s after their load) waits a second.
        foreach (var gap in asked.Zip(asked.Skip(1), (x, y) => y - x))
            Assert.InRange(gap, 1.2f, 1.35f);
        Assert.False(Strapdown.Game.Ads.Ads.Instance!.IsBannerOnScreen());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void A_shown_banner_sits_under_the_hud_which_keeps_clear_of_it(int width, int height)
    {
        using var h = Start(new AdNetworkSettings { Seed = 1 }, width: width, height: height);
        Assert.True(h.RunUntil(() => Strapdown.Game.Ads.Ads.Instance!.IsBannerOnScreen(), 8f));
        h.Frames(2);
        var ui = UISystem.For(h.Runtime);
        var strip = ui.Find(SandboxAdScreen.Instance!.BannerStrip!)!.Value.ScreenRect;
        var hud = ui.Find(h.Hud.GameObject)!.Value.ScreenRect;
        // The shorter side is 720 in both orientations, so the scale is 2: the strip is 100 pixels
        // high and the HUD ends 110 above the bottom edge, at 610 or 1170. The third argument of
        // these comparisons is a tolerance of one pixel.
        float scale = MathF.Min(width, height) / 360f;
        Assert.Equal(50f * scale, strip.Height, 1f);
        Assert.Equal(height, strip.Y + strip.Height, 1f);
        Assert.Equal(width, strip.Width, 1f);
        // The HUD ends above the strip and its margin; nothing of it is under the banner.
        Assert.Equal(height - (50f + 5f) * scale, hud.Y + hud.Height, 1f);
        var start = ui.Find(h.Hud.StartDriveButton!.GameObject);
        // The start button may have no rectangle in the current state, in which case there is
        // nothing to compare.
        if (start != null) Assert.True(start.Value.ScreenRect.Y + start.Value.ScreenRect.Height <= strip.Y);
        // Popup layers end where the banner begins: their dim leaves no bright seam of the world above it.
        foreach (var layer in new[] { UIManager.Instance!.Popup!, UIManager.Instance.Top! })
        {
            var r = ui.Find(layer.GameObject)!.Value.ScreenRect;
            Assert.Equal(strip.Y, r.Y + r.Height, 1f);
            Assert.Equal(0f, r.Y, 1f);
            Assert.Equal(width, r.Width, 1f);
        }
    }

    [Fact]
    public void With_a_banner_the_editor_and_my_levels_keep_every_button_pressable_above_it()
    {
        using var h = Start(new AdNetworkSettings { Seed = 1 });
        Assert.True(h.RunUntil(() => Strapdown.Game.Ads.Ads.Instance!.IsBannerOnScreen(), 8f));
        h.GamePlay.EnterHallState();
        h.Frames(2);
        var ui = UISystem.For(h.Runtime);
        float stripTop = ui.Find(SandboxAdScreen.Instance!.BannerStrip!)!.Value.ScreenRect.Y;
        // Checks the buttons under a root in two ways: the bottom edge may pass the strip's top by
        // half a pixel at most, for rounding, and the button must also be pressable, so nothing
        // else may cover it.
        void AllPressable(GameObject root, string what)
        {
            int seen = 0;
            foreach (var b in root.GetComponentsInChildren<Button>())
            {
                if (!b.GameObject.IsLiveActive) continue;
                seen++;
                var r = ui.Find(b.GameObject)!.Value.ScreenRect;
                Assert.True(r.YMax <= stripTop + 0.5f, $"{what}: {b.Name} ends at {r.YMax}, the banner starts at {stripTop}");
                UiChecks.Pressable(ui, b.GameObject, $"{what}: {b.Name}");
            }
            // Without this a root with no live buttons would pass unchecked.
            Assert.True(seen > 3, $"{what}: only {seen} buttons on screen");
        }

        h.Click(h.UI.MainScreen!.EditorButton!);
        h.Frames(2);
        var editor = h.UI.EditorScreen!;
        Assert.True(editor.IsOpen);
        AllPressable(editor.Chrome!, "editor");
        // Going home first brings back the main screen, whose my-levels button is clicked next.
        h.Click(editor.GetComponentsInChildren<Button>().First(b => b.Name == "Home"));
        h.Frames(2);
        h.Click(h.UI.MainScreen!.MyLevelsButton!);
        h.Frames(2);
        var page = h.UI.MyLevelsScreen!;
        var panel = ui.Find(page.Transform.Find("Panel")!.GameObject)!.Value.ScreenRect;
        Assert.True(panel.YMax <= stripTop + 0.5f, $"the my-levels panel ends at {panel.YMax}, the banner starts at {stripTop}");
    }

    [Fact]
    public void With_a_banner_the_new_truck_offer_keeps_both_its_choices_above_it()
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNum", 9); // level 9 offers a truck on its win
        using var h = new GameHarness(new GameHarnessOptions { Store = store, SandboxAds = new AdNetworkSettings { Seed = 1 } });
        Assert.True(h.RunUntil(() => Strapdown.Game.Ads.Ads.Instance!.IsBannerOnScreen(), 8f));
        // The win is declared directly, without a drive, so the test depends on the level number
        // stored above and not on physics.
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => GameObject.FindObjectsOfType<SkinReward>().Any(s => !s.IsDestroyed), 5f), "no truck offer after the win");
        h.Seconds(3f); // "No thanks" shows a little after the offer
        var reward = GameObject.FindObjectsOfType<SkinReward>().First(s => !s.IsDestroyed);
        var ui = UISystem.For(h.Runtime);
        float stripTop = ui.Find(SandboxAdScreen.Instance!.BannerStrip!)!.Value.ScreenRect.Y;
        // Both choices matter: with either one under the banner, the player could not take the
        // offer or could not leave it.
        foreach (var (button, what) in new[] { (reward.GetButton!, "get it"), (reward.NoThanksButton!, "no thanks") })
        {
            Assert.True(button.GameObject.IsLiveActive, what + " is not shown");
            var r = ui.Find(button.GameObject)!.Value.ScreenRect;
            Assert.True(r.YMax <= stripTop + 0.5f, $"{what} ends at {r.YMax}, the banner starts at {stripTop}");
            UiChecks.Pressable(ui, button.GameObject, what);
        }
    }

    [Fact]
    public void The_placeholder_at_scale_two_with_no_banner_yet_is_110_pixels_high_and_centred_55_above_the_edge()
    {
        // With the ad network disabled no real banner can arrive to set the size, so the
        // placeholder's own calculation is what gets measured.
        using var h = Start(new AdNetworkSettings { Seed = 1, AdMob = AdNetworkSettings.DefaultAdMob() with { Enabled = false } }, width: 720, height: 1280);
        var banner = UIBanner.Instance!;
        UIBanner.DeviceScaleSource = () => 2f;
        banner.Show();
        banner.ResetSize(35);
        h.Frames(2);
        // The canvas is 1080 units wide on a 720 pixel screen, 1.5 units per pixel, so 110 pixels
        // are 165 units and the centre lies at -82.5. The 2 in the comparisons below means two
        // decimal places, not a tolerance.
        float units = 1080f / 720f;
        Assert.Equal(110f * units, banner.Banner!.SizeDelta.Y, 2);
        Assert.Equal(-55f * units, banner.Banner.AnchoredPosition.Y, 2);
        var r = UISystem.For(h.Runtime).Find(banner.Banner.GameObject)!.Value.ScreenRect;
        Assert.Equal(110f, r.Height, 1f);
        // A centre 55 pixels up with a height of 110 puts the lower edge exactly on the bottom of
        // the screen.
        Assert.Equal(1280f, r.Y + r.Height, 1f);
    }

    [Fact]
    public void A_second_banner_requester_removes_itself()
    {
        using var h = Start(new AdNetworkSettings { Seed = 1 });
        var first = BannerAd.Instance;
        var go = new GameObject("BannerAd2");
        // The second requester must give way within one frame and take its whole object with it,
        // while the static instance keeps pointing at the first.
        go.AddComponent<BannerAd>();
        h.Frames(1);
        Assert.Same(first, BannerAd.Instance);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void The_revive_button_lights_within_half_a_second_of_a_video_becoming_ready()
    {
        var network = new ScriptedNetwork { VideoReady = false };
        using var h = SpineKit.Start(4, network);
        h.GamePlay.GameFail();
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 2f));
        h.Frames(1);
        var fail = FailScreen.Instance!;
        var button = fail.VideoButton!;
        Assert.False(button.IsEnable);
        Assert.True(button.Loading!.ActiveSelf);
        Assert.False(button.Shine!.ActiveSelf);
        Assert.False(fail.ReviveButton!.Interactable);
        // A second without a video lets the button check and find nothing, so the lighting
        // measured next comes from the change and not from the screen's opening.
        h.Seconds(1f);
        network.VideoReady = true;
        float ready = Time.TimeSinceStart;
        Assert.True(h.RunUntil(() => button.IsEnable, 1f));
        // Half a second plus about one frame of 1/60 s, since the change is seen at a frame
        // boundary.
        Assert.InRange(Time.TimeSinceStart - ready, 0f, 0.52f);
        Assert.True(button.Shine.ActiveSelf);
        Assert.False(button.Loading.ActiveSelf);
        Assert.True(fail.ReviveButton.Interactable);
    }
}
