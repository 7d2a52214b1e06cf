/*
 * Plays a whole level through pointer input and checks at each stage which HUD parts are switched
 * on. Belts are dragged to the buckles named in the level file's solution, Start is clicked, and
 * the countdown runs out into the win screen. The steps build on each other: Start shows after a
 * belt is buckled, and the drive begins with the full solution in place.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>The HUD through one level, driven by pointer input on the real level and truck.</summary>
[Collection(SpineStatics.Name)]
public sealed class HudTests
{
    /// <summary>
    /// Pointer input is two-dimensional, so the depth of the projected point is dropped.
    /// </summary>
    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// All six parts are compared at each stage, so one left on from the stage before fails the
    /// test.
    /// </summary>
    private static void AssertShown(GameScreen hud, bool idle, bool startScreen, bool guide, bool countdown, bool startButton, bool reset)
    {
        Assert.Equal(idle, hud.IdleScreen!.ActiveSelf);
        Assert.Equal(startScreen, hud.StartScreen!.ActiveSelf);
        Assert.Equal(guide, hud.StartGuide!.ActiveSelf);
        Assert.Equal(countdown, hud.Countdown!.GameObject.ActiveSelf);
        Assert.Equal(startButton, hud.StartButton!.ActiveSelf);
        Assert.Equal(reset, hud.BtnResset!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Level 1 carries the finger guide, which shows Slide until a belt is buckled and then Start;
    /// level 2 must have it hidden at the same points.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void One_level_from_the_first_touch_to_the_win(int levelNumber, bool tutorial)
    {
        using var h = SpineKit.Start(levelNumber);
        var gp = h.GamePlay;
        var hud = h.Hud;
        var level = gp.Level!;
        var cam = gp.GameCamera!;
        Assert.Equal("LEVEL " + levelNumber, hud.LevelText!.Value);
        AssertShown(hud, idle: true, startScreen: true, guide: true, countdown: false, startButton: false, reset: true);
        Assert.Equal(tutorial, hud.FingerGuide!.GameObject.ActiveSelf);
        if (tutorial) Assert.Equal("Slide", hud.FingerGuide.GetCurrentStateInfo().Name);

        var file = new LevelContent().LoadLevel(gp.LevelData!.Name)!;
        var (beltId, buckleId) = file.Solution.First();
        var belt = level.FindBelt(beltId)!;
        var buckle = level.FindBuckle(buckleId)!;
        var from = Screen(cam, belt.Handle!.Position);
        var to = Screen(cam, buckle.Transform.Position);

        h.PointerDown(from);
        h.Frames(1);
        AssertShown(hud, idle: false, startScreen: true, guide: true, countdown: false, startButton: false, reset: true);
        h.PointerMove(from + new Vector2(15, 0)); // not yet a drag
        h.Frames(1);
        Assert.True(hud.StartGuide!.ActiveSelf);
        // The drag is spread over ten frames, a tenth of the way each, so the game sees the
        // pointer travel instead of jump.
        for (int i = 1; i <= 10; i++)
        {
            h.PointerMove(Vector2.Lerp(from, to, i / 10f));
            h.Frames(1);
        }
        Assert.False(hud.StartGuide.ActiveSelf);
        h.PointerUp(to);
        h.Frames(2);
        Assert.Same(buckle, belt.Buckle);
        // One buckled belt is enough for Start, even with others still loose.
        AssertShown(hud, idle: false, startScreen: false, guide: false, countdown: false, startButton: true, reset: true);
        Assert.Equal(tutorial, hud.FingerGuide.GameObject.ActiveSelf);
        if (tutorial) Assert.Equal("Start", hud.FingerGuide.GetCurrentStateInfo().Name);

        foreach (var (b, k) in file.Solution.Skip(1))
        {
            var other = level.FindBelt(b)!;
            var target = level.FindBuckle(k)!;
            var p = Screen(cam, other.Handle!.Position);
            var q = Screen(cam, target.Transform.Position);
            h.PointerDown(p);
            h.Frames(1);
            for (int i = 1; i <= 10; i++) { h.PointerMove(Vector2.Lerp(p, q, i / 10f)); h.Frames(1); }
            h.PointerUp(q);
            h.Frames(2);
        }

        h.Click(hud.StartDriveButton!);
        AssertShown(hud, idle: false, startScreen: false, guide: false, countdown: true, startButton: false, reset: false);
        Assert.False(hud.FingerGuide.GameObject.ActiveSelf);
        Assert.Equal("Countdown", hud.Countdown!.GetCurrentStateInfo().Name);
        Assert.False(gp.CanDrag);

        // Two waits bracket the end of the countdown: 0.3 s short of it the drive must still be
        // running, and 0.4 s later, about 0.1 s past it, the result must be in.
        h.Seconds(gp.GameConfig.CountdownDuration - 0.3f);
        Assert.Equal(GameState.Gaming, gp.GameState);
        h.Seconds(0.4f);
        Assert.Equal(GameState.Result, gp.GameState);
        Assert.False(level.Truck!.IsDriving);
        // The win screen may come later than the result state, so it is waited for before the HUD
        // is checked as hidden.
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 3f));
        Assert.False(hud.GameObject.ActiveSelf);
    }
}
