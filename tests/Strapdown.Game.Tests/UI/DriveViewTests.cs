using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>While the truck drives, the player keeps a big view of the load, below the countdown.</summary>
[Collection(SpineStatics.Name)]
public sealed class DriveViewTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void The_driving_truck_stays_big_and_below_the_countdown(int width, int height)
    {
        using var h = SpineKit.Start(1, width: width, height: height);
        var gp = h.GamePlay;
        var file = new LevelContent().LoadLevel(gp.LevelData!.Name)!;
        var player = new LevelPlayer(h.Runtime);
        gp.StartCoroutine(player.Play(file.Solution));
        Assert.True(h.RunUntil(() => gp.Level!.IsDriveStarted, 10f));

        var countdown = UISystem.For(h.Runtime).Find(h.Hud.Countdown!.GameObject)!.Value.ScreenRect;
        var truck = gp.Level!.Truck!.Transform;
        var cam = gp.GameCamera!;
        float stillWidth = 0;
        // Sample through the countdown until just before it ends (the truck is fastest at the end).
        for (int step = 0; step <= 12; step++)
        {
            var top = cam.WorldToScreenPoint(truck.TransformPoint(new Vector3(0, CameraFraming.ViewMax.Y, LevelBuilder.BedBackZ)));
            var left = cam.WorldToScreenPoint(truck.TransformPoint(new Vector3(CameraFraming.ViewMin.X, 1f, LevelBuilder.BedBackZ)));
            var right = cam.WorldToScreenPoint(truck.TransformPoint(new Vector3(CameraFraming.ViewMax.X, 1f, LevelBuilder.BedBackZ)));
            float span = MathF.Abs(right.X - left.X);
            if (step == 0) stillWidth = span;
            else if (step >= 2) // once the camera has eased into its drive framing
                Assert.True(top.Y >= countdown.YMax - 2, $"step {step}: truck top at {top.Y}, countdown ends at {countdown.YMax}");
            // The drive framing gives up the countdown's band (a third of a landscape screen) and the camera
            // trails a little; more than that and the load turns into a speck.
            Assert.True(span > 0.5f * stillWidth, $"step {step}: truck {span} px wide, {stillWidth} px before the drive");
            Assert.InRange(top.Y, 0, height);
            h.Seconds(0.5f);
            if (gp.GameState != GameState.Gaming) break;
        }
        Assert.Null(FailScreen.Instance); // the solution held the load the whole way
        player.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_skip_button_stays_clear_of_the_countdown_and_pressable(int width, int height)
    {
        using var h = SpineKit.Start(1, width: width, height: height);
        var gp = h.GamePlay;
        var file = new LevelContent().LoadLevel(gp.LevelData!.Name)!;
        using var player = new LevelPlayer(h.Runtime);
        gp.StartCoroutine(player.Play(file.Solution));
        Assert.True(h.RunUntil(() => gp.Level!.IsDriveStarted, 10f));
        var skip = h.Hud.Transform.Find("Skip")!.GameObject;
        skip.SetActive(true); // shown whenever a skip video is ready
        h.Frames(2);
        var ui = UISystem.For(h.Runtime);
        var hold = ui.Find(h.Hud.Countdown!.Transform.Find("Hold")!.GameObject)!.Value.ScreenRect;
        var box = ui.Find(skip)!.Value.ScreenRect;
        Assert.False(box.Overlaps(hold), $"skip {box} overlaps the countdown {hold}");
        Assert.True(box.X >= 0 && box.XMax <= width && box.Y >= 0 && box.YMax <= height, $"skip {box} is off the screen");
        UiChecks.Pressable(ui, skip, "skip");
    }

    [Fact]
    public void The_shop_button_is_drawn_disabled_while_the_truck_drives_and_comes_back_with_the_next_start()
    {
        using var h = SpineKit.Start(1);
        var gp = h.GamePlay;
        var shop = h.Hud.ShopButton!;
        Assert.True(UISystem.IsInteractable(shop));
        var file = new LevelContent().LoadLevel(gp.LevelData!.Name)!;
        using (var player = new LevelPlayer(h.Runtime))
        {
            gp.StartCoroutine(player.Play(file.Solution));
            Assert.True(h.RunUntil(() => gp.Level!.IsDriveStarted, 10f));
            h.Frames(1);
            Assert.False(UISystem.IsInteractable(shop));
            // Drawn at half strength, and a press opens nothing.
            var drawn = UISystem.For(h.Runtime).BuildDrawList().First(i => i.Graphic.GameObject == shop.GameObject);
            Assert.True(drawn.Dimmed);
            h.Click(shop);
            h.Frames(2);
            Assert.Empty(GameObject.FindObjectsOfType<ShopScreen>());
        }
        gp.Restart();
        Assert.True(h.RunUntil(() => gp.IsStageReady, 3f));
        Assert.True(UISystem.IsInteractable(shop));
    }
}
