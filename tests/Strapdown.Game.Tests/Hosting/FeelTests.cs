/*
 * Plays the game headless the way a new player would and checks how it feels: hints, pauses, slow
 * motion, strap and sound note. Tests turn world positions into screen points, send pointer or key
 * events, and let frames or seconds run before they look. Checks on a held drive take a snapshot,
 * let time pass, and demand identical values, then resume and demand a change. Time scale is the
 * state shared by pausing overlays and the slow fall, so several tests check that it returns to 1.
 * The second class carries a win on to the next level.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Hosting;

/// <summary>
/// The whole game, headless, as a new player meets it: level-1 guidance, overlays that hold the drive,
/// the slowed first fall with its shake, the taut fastened strap, the sound note.
/// </summary>
[Collection(SpineStatics.Name)]
public class FeelTests
{
    private static Vector2 Screen(GameHarness h, Vector3 world)
    {
        var p = h.GamePlay.GameCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Makes the gesture but does not check it; callers that need a fastened belt assert that
    /// themselves. The extra frames after press and release let the game act on each.
    /// </summary>
    private static void Drag(GameHarness h, Vector3 from, Vector3 to)
    {
        var a = Screen(h, from);
        var b = Screen(h, to);
        h.PointerDown(a);
        h.Frames(2);
        for (int i = 1; i <= 12; i++)
        {
            h.PointerMove(Vector2.Lerp(a, b, i / 12f));
            h.Frames(1);
        }
        h.PointerUp(b);
        h.Frames(2);
    }

    /// <summary>
    /// Copied into an array, so a later comparison is made against fixed values and not against the
    /// moving pieces.
    /// </summary>
    private static Vector3[] CargoPositions(GameHarness h) => h.GamePlay.Level!.Cargos.Select(c => c.Transform.Position).ToArray();

    /// <summary>
    /// How far the countdown animation has run, as a share of its length; it stands still when the
    /// animation does.
    /// </summary>
    private static float CountdownTime(GameHarness h) => h.Hud.Countdown!.GetCurrentStateInfo(0).NormalizedTime;

    [Fact]
    public void Settings_opened_during_the_drive_hold_every_piece_and_the_countdown_until_closed()
    {
        using var h = SpineKit.Start();
        // No strap: left running, the crate slides off within about two seconds of the start.
        h.Hud.OnClickStart();
        // Long enough for the drive to be under way, short enough that the crate is still on the
        // bed.
        h.Seconds(0.3f);
        h.Click(h.Hud.SettingButton!);
        Assert.True(h.GamePlay.Overlay.IsPaused);
        Assert.Equal(0f, h.Runtime.Time.TimeScale);
        var pieces = CargoPositions(h);
        var truck = h.GamePlay.Level!.Truck!.Transform.Position;
        float countdown = CountdownTime(h);

        // Well past the two seconds in which the unstrapped crate would be lost, so a leak in the
        // pause would show as movement or as a fail screen.
        h.Seconds(5f);
        Assert.Equal(pieces, CargoPositions(h));
        Assert.Equal(truck, h.GamePlay.Level.Truck.Transform.Position);
        Assert.Equal(countdown, CountdownTime(h));
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Null(FailScreen.Instance);

        var settings = h.UI.Top.GetComponentInChildren<SettingScreen>()!;
        h.Click(settings.CloseButton!);
        h.Frames(2);
        Assert.False(h.GamePlay.Overlay.IsPaused);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        // Time runs again: the truck moves on and the unstrapped load is lost.
        h.Seconds(0.5f);
        Assert.NotEqual(truck, h.GamePlay.Level.Truck.Transform.Position);
        // The loss that was held back still comes, so the pause only delayed the drive and did not
        // cancel it.
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 10f));
    }

    [Fact]
    public void After_a_lost_drive_an_overlay_leaves_the_time_scale_to_its_own_screens()
    {
        using var h = SpineKit.Start();
        h.Hud.OnClickStart();
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 12f));
        h.UI.ShowSettingScreen();
        h.Frames(3);
        // The drive is over, so the overlay has nothing to hold and must leave the time scale
        // alone.
        Assert.False(h.GamePlay.Overlay.IsPaused);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        // A screen that stops time itself (the replay does) gets it back as it left it.
        h.Runtime.Time.TimeScale = 0f;
        h.Frames(2);
        h.Runtime.Time.TimeScale = 1f;
        // The children are copied to an array first, so removing them cannot disturb the loop.
        foreach (var child in h.UI.Top.Children.ToArray()) EngineObject.Destroy(child.GameObject);
        h.Frames(3);
        // Closing the overlays must not write the time scale either, as it never took hold of it.
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Before_the_drive_an_overlay_pauses_nothing()
    {
        using var h = SpineKit.Start();
        // The same button as in the drive test, but before the start: the screen opens and time
        // keeps running.
        h.Click(h.Hud.SettingButton!);
        h.Frames(2);
        Assert.False(h.GamePlay.Overlay.IsPaused);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
    }

    [Fact]
    public void During_the_drive_back_is_gone_and_escape_pauses_instead_of_leaving()
    {
        using var h = SpineKit.Start();
        var belt = h.GamePlay.Level!.Belts[0];
        var buckle = h.GamePlay.Level.Buckles[0];
        // Fastened first because this test clicks the visible start button, where others call its
        // handler with nothing strapped.
        Drag(h, belt.Handle!.Position, buckle.Transform.Position);
        Assert.True(belt.IsFastened);
        h.Click(h.Hud.StartDriveButton!);
        h.Frames(2);
        Assert.False(h.Hud.BackButton!.GameObject.ActiveSelf);
        h.Hud.OnClickBack(); // even called directly, a started drive is not thrown away
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);

        h.Runtime.Input.KeyDown(Key.Escape);
        h.Frames(1);
        h.Runtime.Input.KeyUp(Key.Escape);
        h.Frames(1);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        // Escape opened the paused screen, where before the drive it would have gone home.
        Assert.NotNull(PausedScreen.Instance);
        Assert.True(h.GamePlay.Overlay.IsPaused);
    }

    /// <summary>
    /// Gives down and up a frame each, so that two calls in a row count as two separate presses.
    /// </summary>
    private static void PressKey(GameHarness h, Key key)
    {
        h.Runtime.Input.KeyDown(key);
        h.Frames(1);
        h.Runtime.Input.KeyUp(key);
        h.Frames(1);
    }

    /// <summary>
    /// Names the ways to resume; the switch in the test handles the first two by name and lets
    /// "dim" fall to its default.
    /// </summary>
    public static TheoryData<string> Resumes => new() { "button", "escape", "dim" };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void Escape_mid_drive_pauses_on_the_paused_screen_which_holds_the_drive_until_resumed(string how)
    {
        using var h = SpineKit.Start();
        h.Hud.OnClickStart();
        h.Seconds(0.3f);
        PressKey(h, Key.Escape);
        var paused = PausedScreen.Instance;
        Assert.NotNull(paused);
        Assert.True(h.GamePlay.Overlay.IsPaused);
        Assert.Equal(0f, h.Runtime.Time.TimeScale);
        var pieces = CargoPositions(h);
        float countdown = CountdownTime(h);
        h.Seconds(3f);
        Assert.Equal(pieces, CargoPositions(h));
        Assert.Equal(countdown, CountdownTime(h));

        // Settings open over the pause; closing them comes back to it, still held.
        h.Click(paused!.SettingsButton!);
        var settings = h.UI.Top.GetComponentInChildren<SettingScreen>()!;
        h.Click(settings.CloseButton!);
        h.Frames(2);
        Assert.NotNull(PausedScreen.Instance);
        Assert.True(h.GamePlay.Overlay.IsPaused);

        switch (how)
        {
            case "button": h.Click(paused.ResumeButton!); break;
            case "escape": PressKey(h, Key.Escape); break;
            // The point must lie outside the panel, or the tap would not count as one on the dim.
            default: h.Tap(new Vector2(40, 360)); break; // the dim beside the panel
        }
        h.Frames(1);
        Assert.Null(PausedScreen.Instance);
        Assert.False(h.GamePlay.Overlay.IsPaused);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        h.Seconds(0.5f);
        // Compares whole arrays, so it is enough that one piece has moved since the pause.
        Assert.NotEqual(pieces, CargoPositions(h));
    }

    [Fact]
    public void Losing_focus_mid_drive_comes_back_paused_and_home_leaves_the_drive()
    {
        using var h = SpineKit.Start();
        var facts = Strapdown.Engine.DeviceInfo.Current;
        facts.NotifyPause(true);
        facts.NotifyPause(false);
        h.Frames(1);
        Assert.Null(PausedScreen.Instance); // nothing to pause before the drive

        h.Hud.OnClickStart();
        h.Seconds(0.3f);
        facts.NotifyPause(true);
        // A frame passes while the game is away, so it is in the middle of the drive for both
        // notices.
        h.Frames(1);
        facts.NotifyPause(false);
        h.Frames(1);
        var paused = PausedScreen.Instance;
        Assert.NotNull(paused);
        Assert.True(h.GamePlay.Overlay.IsPaused);
        Assert.True(h.Log.Contains("lost focus"));

        h.Click(paused!.HomeButton!);
        h.Frames(2);
        Assert.Null(PausedScreen.Instance);
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);
        Assert.True(h.UI.MainScreen!.GameObject.IsLiveActive);
        // Leaving from a paused drive must also release the pause, or the home screen would stand
        // still.
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        // Going home drops the drive, so the level is back before its start.
        Assert.False(h.GamePlay.Level!.IsDriveStarted);
    }

    [Fact]
    public void On_level_one_a_pressed_buckle_shows_a_hand_going_to_the_handle()
    {
        using var h = SpineKit.Start();
        var belt = h.GamePlay.Level!.Belts[0];
        var buckle = h.GamePlay.Level.Buckles[0];
        var hint = h.Hud.BuckleHint!;
        Assert.False(hint.GameObject.ActiveSelf);

        h.Tap(Screen(h, buckle.Transform.Position));
        Assert.Null(h.GamePlay.Pointer.CurrentBelt); // the buckle does not move
        Assert.True(hint.GameObject.ActiveSelf);
        Assert.Same(belt, hint.Target);
        Assert.Same(buckle, hint.From);

        // The hand sets out from the buckle and ends on the handle, under the caption.
        var canvas = h.UI.GetComponent<Canvas>()!;
        float scale = UISystem.For(h.Runtime).CanvasScale(canvas);
        // Pointer positions are in pixels but the hint is placed in canvas units, hence the
        // division: at a scale of 0.5, pixel 200 is unit 400.
        var atHandle = Screen(h, belt.Handle!.Position) / scale;
        // Looks at a little under 0.7 of the hint's run, by when the hand has to have arrived at
        // the handle and still be showing.
        h.Seconds(0.7f * BuckleHint.Duration - 2 * GameHarness.Frame);
        Assert.True(Vector2.Distance(hint.Hand!.AnchoredPosition, atHandle) < 2f, $"hand at {hint.Hand.AnchoredPosition}, handle at {atHandle}");
        Assert.Equal(BuckleHint.Caption, hint.Label!.GameObject.GetComponentInChildren<Text>()!.Value);

        // Another full length on top of the 0.7 takes it past its end whatever the rounding of
        // frames.
        h.Seconds(BuckleHint.Duration);
        Assert.False(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void Taking_hold_of_a_handle_ends_the_hint_and_a_fastened_buckle_gives_none()
    {
        using var h = SpineKit.Start();
        var belt = h.GamePlay.Level!.Belts[0];
        var buckle = h.GamePlay.Level.Buckles[0];
        h.Tap(Screen(h, buckle.Transform.Position));
        Assert.True(h.Hud.BuckleHint!.GameObject.ActiveSelf);
        h.PointerDown(Screen(h, belt.Handle!.Position));
        h.Frames(2);
        Assert.False(h.Hud.BuckleHint.GameObject.ActiveSelf);
        h.PointerUp(Screen(h, belt.Handle.Position));
        // Lets the released handle spring back to rest before the drag below reads its position.
        h.Seconds(0.5f);

        Drag(h, belt.Handle.Position, buckle.Transform.Position);
        Assert.True(belt.IsFastened);
        // Waits out a whole hint, so one left over from the earlier tap could not be mistaken for
        // a new one.
        h.Seconds(BuckleHint.Duration);
        // Pressing an occupied buckle takes its belt, as before: no hint.
        h.PointerDown(Screen(h, buckle.Transform.Position));
        h.Frames(2);
        Assert.Same(belt, h.GamePlay.Pointer.CurrentBelt);
        Assert.False(h.Hud.BuckleHint.GameObject.ActiveSelf);
        h.PointerUp(Screen(h, buckle.Transform.Position));
        h.Frames(2);
    }

    [Fact]
    public void Level_one_marks_the_handle_and_the_tutorial_hand_rests_on_it_first()
    {
        using var h = SpineKit.Start();
        var belt = h.GamePlay.Level!.Belts[0];
        var canvas = h.UI.GetComponent<Canvas>()!;
        float scale = UISystem.For(h.Runtime).CanvasScale(canvas);
        var handle = Screen(h, belt.Handle!.Position) / scale;
        h.Frames(3);
        var markers = h.Hud.IdleScreen!.GetComponent<HandleMarkers>()!;
        // The first active child is taken as the ring; with none active this is null and the next
        // check fails.
        var ring = markers.Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.ActiveSelf);
        Assert.NotNull(ring);
        Assert.True(Vector2.Distance(ring!.RectTransform.AnchoredPosition, handle) < 1f);

        var finger = h.Hud.FingerGuide!;
        Assert.True(finger.GameObject.ActiveSelf);
        // Over a whole loop: on the handle for the first part (over a second), then off to the buckle.
        int onHandle = 0, away = 0;
        // One turn per frame for a single loop: a loop of 3 s at 60 frames a second would take 180
        // turns.
        for (int i = 0; i < (int)(FingerTutorial.SlideSeconds / GameHarness.Frame); i++)
        {
            h.Frames(1);
            // The normalized time keeps counting past 1 as the animation loops, so the remainder
            // gives the place within the loop: 1.25 becomes 0.25.
            float phase = finger.GetCurrentStateInfo(0).NormalizedTime % 1f;
            float d = Vector2.Distance(finger.GameObject.RectTransform.AnchoredPosition, handle);
            // The margin of 0.02 keeps the frame of departure out of the check. Frames between
            // leaving the handle and reaching the buckle are counted on neither side.
            if (phase < FingerTutorial.LeaveHandle - 0.02f) { Assert.True(d < 1f, $"phase {phase}: {d} px from the handle"); onHandle++; }
            else if (phase > FingerTutorial.ReachBuckle) { Assert.True(d > 100f, $"phase {phase}: still on the handle"); away++; }
        }
        // Frames times the frame length gives seconds, so the hand must have rested on the handle
        // for more than one.
        Assert.True(onHandle * GameHarness.Frame > 1f, $"{onHandle} frames on the handle");
        Assert.True(away > 0);
    }

    [Fact]
    public void Pressing_the_spool_or_a_fastened_strap_takes_hold_of_the_belt()
    {
        using var h = SpineKit.Start();
        var belt = h.GamePlay.Level!.Belts[0];
        var buckle = h.GamePlay.Level.Buckles[0];
        var spool = Screen(h, belt.Pin!.Position);
        h.PointerDown(spool);
        h.Frames(2);
        Assert.Same(belt, h.GamePlay.Pointer.CurrentBelt);
        h.PointerUp(spool);
        h.Seconds(0.5f);
        // Pressed and released on the spool, away from a buckle, the belt is held for a moment but
        // not fastened.
        Assert.False(belt.IsFastened);

        Drag(h, belt.Handle!.Position, buckle.Transform.Position);
        Assert.True(belt.IsFastened);
        Assert.True(belt.RopeMeshRenderer!.Taut);
        // The midpoint between pin and handle lies on the strap only because a fastened strap is
        // drawn taut; a sagging one would pass elsewhere.
        var middle = Screen(h, (belt.Pin.Position + belt.Handle.Position) / 2f);
        h.PointerDown(middle);
        h.Frames(2);
        Assert.Same(belt, h.GamePlay.Pointer.CurrentBelt);
        // Taking hold of the strap unfastens it at once, before the pointer has moved.
        Assert.False(belt.IsFastened);
        Assert.False(belt.RopeMeshRenderer.Taut); // in the hand it hangs as simulated
        h.PointerUp(middle);
        h.Frames(2);
    }

    [Fact]
    public void The_first_fall_plays_slowly_with_a_shake_and_the_fail_screen_comes_at_normal_speed()
    {
        using var h = SpineKit.Start();
        var shake = h.GamePlay.CameraShake!;
        h.Hud.OnClickStart();
        // Nothing is strapped, so the load is sure to go; the wait ends as soon as the fall
        // begins, not when it is lost.
        Assert.True(h.RunUntil(() => h.GamePlay.Fall.Started, 6f));
        // The piece is going over the edge, still on its way down: slow motion before the loss.
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Equal(SlowmoToggler.SlowScale, h.Runtime.Time.TimeScale);
        Assert.True(h.RunUntil(() => h.GamePlay.GameState == GameState.Result, 6f));
        // The shake and its flash belong to the loss, so they are checked on the very frame the
        // state turns to the result.
        Assert.True(shake.isRunning);
        Assert.True(shake.Flash!.GameObject.ActiveSelf);
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 4f));
        // Normal speed must already be back when the screen appears, or its own animation would
        // crawl.
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        Assert.True(h.RunUntil(() => !shake.isRunning, 3f));
        Assert.False(shake.Flash.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_reset_during_the_slow_fall_puts_the_time_scale_back()
    {
        using var h = SpineKit.Start();
        h.Hud.OnClickStart();
        Assert.True(h.RunUntil(() => h.GamePlay.Fall.Started, 6f));
        h.GamePlay.Restart();
        // Checked with no frame in between, so the reset itself has to restore the speed.
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        Assert.False(h.GamePlay.Fall.Started);
        // Gives anything left over from the slow fall time to act; the scale must still be 1
        // afterwards.
        h.Seconds(3f);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
    }

    [Fact]
    public void M_shows_a_short_note_of_the_new_sound_state()
    {
        using var h = SpineKit.Start();
        var toast = h.UI.Toast!;
        h.Runtime.Input.KeyDown(Key.M);
        h.Frames(1);
        h.Runtime.Input.KeyUp(Key.M);
        h.Frames(1);
        Assert.Equal("Sound off", toast.Shown);
        // The note is drawn over the game but is not an overlay that holds time.
        Assert.False(h.GamePlay.Overlay.IsPaused);
        h.Runtime.Input.KeyDown(Key.M);
        h.Frames(1);
        h.Runtime.Input.KeyUp(Key.M);
        h.Frames(1);
        Assert.Equal("Sound on", toast.Shown);
        // Counts from the second press, whose note replaced the first, and adds 0.1 s to step just
        // past its end.
        h.Seconds(ToastNote.Seconds + 0.1f);
        Assert.Null(toast.Shown);
    }
}

/// <summary>
/// Wins level 1 with the mouse and then moves on by keyboard alone, through the success screen and
/// the coin reward to level 2.
/// </summary>
[Collection(SpineStatics.Name)]
public class FeelKeysTests
{
    [Fact]
    public void After_a_won_drive_enter_moves_on()
    {
        using var h = SpineKit.Start();
        var belt = h.GamePlay.Level!.Belts[0];
        var buckle = h.GamePlay.Level.Buckles[0];
        var cam = h.GamePlay.GameCamera!;
        Vector2 S(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }
        h.PointerDown(S(belt.Handle!.Position));
        h.Frames(2);
        // Both ends are worked out anew on each pass, so the start follows the handle and the
        // steps grow. Over 120 px, step 1 lands at 10 and step 2 at about 28, not 20, but step 12
        // still lies exactly on the buckle.
        for (int i = 1; i <= 12; i++) { h.PointerMove(Vector2.Lerp(S(belt.Handle.Position), S(buckle.Transform.Position), i / 12f)); h.Frames(1); }
        h.PointerUp(S(buckle.Transform.Position));
        h.Frames(2);
        h.Runtime.Input.KeyDown(Key.Enter);
        h.Frames(1);
        h.Runtime.Input.KeyUp(Key.Enter);
        h.Frames(1);
        Assert.True(h.GamePlay.Level.IsDriveStarted);
        // The strapped load has to last the whole drive, so the wait is longer than those for a
        // loss.
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 15f));
        h.Seconds(1f);
        // Enter on Next, then Esc on the coin reward that follows it (its Enter is the video).
        foreach (var key in new[] { Key.Enter, Key.Escape })
        {
            h.Runtime.Input.KeyDown(key);
            h.Frames(1);
            h.Runtime.Input.KeyUp(key);
            // Three frames after the release let the coin reward open before the loop sends it
            // Escape.
            h.Frames(3);
        }
        Assert.True(h.RunUntil(() => Economy.EconomyKit.FindCoinReward() == null && h.GamePlay.IsStageReady, 6f));
        Assert.Null(SuccScreen.Instance);
        Assert.Equal(2, h.GamePlay.CurrentLevel);
    }
}
