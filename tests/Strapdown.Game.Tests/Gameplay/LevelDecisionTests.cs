using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>
/// How a level is decided on the real game: the drive runs once, only a level in play is won or lost,
/// a revive can still be won, and the HUD's reset leaves nothing half-held.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class LevelDecisionTests
{
    private static Vector2 ScreenOf(GameHarness h, Vector3 world)
    {
        var s = h.GamePlay.GameCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static (Belt belt, Buckle buckle)[] Solution(GameHarness h)
    {
        var level = h.GamePlay.Level!;
        var file = new LevelContent().LoadLevel(h.GamePlay.LevelData!.Name)!;
        return file.Solution.Select(s => (level.FindBelt(s.Key)!, level.FindBuckle(s.Value)!)).ToArray();
    }

    private static void Press(GameHarness h, Belt belt)
    {
        h.PointerDown(ScreenOf(h, belt.Handle!.Position));
        h.Frames(1);
    }

    private static void DragTo(GameHarness h, Vector3 world, bool release = true)
    {
        var from = h.Runtime.Input.PointerPosition;
        var to = ScreenOf(h, world);
        for (int i = 1; i <= 10; i++)
        {
            h.PointerMove(Vector2.Lerp(from, to, i / 10f));
            h.Frames(1);
        }
        if (!release) return;
        h.PointerUp(to);
        h.Frames(2);
    }

    /// <summary>A small loose piece of cargo dropped on the road beside the truck.</summary>
    private static Cargo DropOnRoad(GameHarness h)
    {
        var level = h.GamePlay.Level!;
        var truck = level.Truck!.Transform.Position;
        var go = new GameObject("Probe", level.Transform);
        go.Transform.Position = new Vector3(truck.X + 3f, 0.3f, truck.Z);
        go.AddComponent<Rigidbody>().Mass = 5f;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var cargo = go.AddComponent<Cargo>();
        h.Seconds(1f);
        Assert.True(cargo.HasHitGround);
        return cargo;
    }

    [Fact]
    public void A_belt_fastened_during_the_drive_brings_no_second_start_and_the_countdown_runs_once()
    {
        using var h = SpineKit.Start(6); // two straps
        var hud = h.Hud;
        var steps = Solution(h);
        Assert.True(steps.Length >= 2);
        Press(h, steps[0].belt);
        DragTo(h, steps[0].buckle.Transform.Position);

        // The second strap is still in hand when the truck sets off (a second finger presses Start).
        Press(h, steps[1].belt);
        var start = h.ScreenCentre(hud.StartButton!);
        h.PointerDown(start, id: 1);
        h.Frames(1);
        h.PointerUp(start, id: 1);
        h.Frames(1);
        Assert.True(h.GamePlay.Level!.IsDriveStarted);
        float startedAt = h.Runtime.Time.TimeSinceStart;

        DragTo(h, steps[1].buckle.Transform.Position);
        Assert.Same(steps[1].buckle, steps[1].belt.Buckle);
        Assert.False(hud.StartButton!.ActiveSelf);
        Assert.False(hud.FingerGuide!.GameObject.ActiveSelf);

        // Start again (the key or a stray call) does not restart the countdown: the win comes on time.
        hud.OnClickStart();
        float countdown = h.GamePlay.GameConfig.CountdownDuration;
        Assert.True(h.RunUntil(() => h.GamePlay.GameState == GameState.Result, countdown));
        Assert.InRange(h.Runtime.Time.TimeSinceStart - startedAt, countdown - 0.1f, countdown + 0.1f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    public void A_loss_buzzes_the_device_once_whatever_the_vibration_switch(bool enabled, int buzzes)
    {
        using var h = SpineKit.Start();
        int count = 0;
        DeviceInfo.Current.VibrationHandler = () => count++;
        VIvid.Game.User.VibratorEnable.Value = enabled;
        h.GamePlay.GameFail();
        Assert.Equal(GameState.Result, h.GamePlay.GameState);
        Assert.Equal(buzzes, count);
    }

    [Fact]
    public void A_revive_after_a_fall_during_the_drive_can_still_be_won()
    {
        var network = new ScriptedNetwork { VideoReady = true, Rewarded = true };
        using var h = SpineKit.Start(network: network);
        var steps = Solution(h);
        foreach (var (belt, buckle) in steps)
        {
            Press(h, belt);
            DragTo(h, buckle.Transform.Position);
        }
        h.Click(h.Hud.StartDriveButton!);
        h.Seconds(1f);

        var fallen = DropOnRoad(h);
        Assert.Equal(GameState.Result, h.GamePlay.GameState);
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 2f));
        h.Frames(2);
        h.Click(FailScreen.Instance!.ReviveButton!);
        h.Frames(3);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.True(h.Hud.Countdown!.GameObject.ActiveSelf);

        // The piece already down does not lose the level a second time when it touches the road again.
        fallen.Transform.Position += new Vector3(0f, 0.4f, 0f);
        h.Seconds(1f);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, h.GamePlay.GameConfig.CountdownDuration + 3f));
        Assert.Equal(2, VIvid.Game.User.LevelNum);
    }

    [Fact]
    public void Outside_play_neither_a_fall_nor_a_countdown_end_decides_and_back_waits_for_the_result()
    {
        using var h = SpineKit.Start();
        var gp = h.GamePlay;
        gp.EnterHallState();
        DropOnRoad(h);
        h.Hud.OnCountDownFinished();
        h.Seconds(2f);
        Assert.Equal(GameState.Hall, gp.GameState);
        Assert.Null(FailScreen.Instance);
        Assert.Null(SuccScreen.Instance);
        Assert.Equal(1, VIvid.Game.User.LevelNum);

        // A won level's sequence finishes where it began: back during its first half second is ignored.
        gp.Play(1);
        h.Frames(2);
        gp.GameSuccess();
        h.Hud.OnClickBack();
        Assert.Equal(GameState.Result, gp.GameState);
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 3f));
        Assert.False(h.UI.MainScreen!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reset_lets_go_of_a_held_belt_and_the_next_press_hides_the_idle_overlay_again()
    {
        using var h = SpineKit.Start();
        var hud = h.Hud;
        var (belt, _) = Solution(h)[0];
        Press(h, belt);
        Assert.False(hud.IdleScreen!.ActiveSelf);
        DragTo(h, belt.Handle!.Position + new Vector3(0.6f, 0.6f, 0f), release: false);
        Assert.True(h.GamePlay.Pointer.IsPressed);

        hud.OnClickReset();
        h.Frames(3);
        Assert.False(h.GamePlay.Pointer.IsPressed);
        Assert.Null(h.GamePlay.Pointer.CurrentBelt);
        Assert.False(belt.IsFastened);
        Assert.True(hud.IdleScreen.ActiveSelf);
        // The finger still down no longer moves the belt, and lifting it fastens nothing.
        var rest = belt.Handle.LocalPosition;
        h.PointerMove(h.Runtime.Input.PointerPosition + new Vector2(40, 40));
        h.Frames(2);
        Assert.Equal(rest, belt.Handle.LocalPosition);
        h.PointerUp(h.Runtime.Input.PointerPosition);
        h.Frames(1);

        h.Tap(new Vector2(20, h.Runtime.Screen.Height - 20f)); // an empty spot of the play area
        Assert.False(hud.IdleScreen.ActiveSelf);
    }
}
