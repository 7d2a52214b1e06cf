/*
 * Works the replay screen with simulated clicks, keys and pointer moves and checks what it does to
 * the game behind it. Opening a replay from the fail screen sets the time scale to 0 and hides the
 * live level and the popup; closing brings them back. The replay keeps its own time in Seconds and
 * CurrentStep, and its camera goes on easing while playback is paused. Speed and strap marks come
 * from ReplayAnalysis, which the last tests call directly. The harness advances only when told, so
 * an input needs a frame before its effect can be read.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Replay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Replay;

/// <summary>The fail screen's "Watch replay", the world standing still while it plays, and the replay's controls.</summary>
[Collection(SpineStatics.Name)]
public sealed class ReplayScreenTests
{
    /// <summary>
    /// Gives the press and the release a frame each, so the game sees both and a later press of the
    /// same key counts anew. A playing replay moves on during these frames.
    /// </summary>
    private static void Press(GameHarness h, Key key)
    {
        h.Runtime.Input.KeyDown(key);
        h.Frames(1);
        h.Runtime.Input.KeyUp(key);
        h.Frames(1);
    }

    [Fact]
    public void Watch_replay_holds_the_fail_countdown_and_closing_gives_it_back_where_it_was()
    {
        using var drive = new LostDrive(3, waitForSeal: false);
        var h = drive.Harness;
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 3f));
        h.Frames(1);
        var fail = FailScreen.Instance!;
        Assert.True(fail.ReplayButton!.GameObject.IsLiveActive);
        // Of a five second countdown 3.5 s are left after this, shown rounded up as 4.
        h.Seconds(1.5f);
        var level = h.GamePlay.Level!;
        // Takes a renderer that is on now, so that its going off and on again can be put down to
        // the replay.
        var liveRenderer = level.GetComponentsInChildren<MeshRenderer>().First(r => r.Enabled);

        h.Click(fail.ReplayButton);
        var replay = ReplayScreen.Instance;
        Assert.NotNull(replay);
        string text = fail.CountdownText!.Value;
        float fill = fail.CountdownProgress!.FillAmount;
        Assert.Equal("4", text);
        Assert.Equal(0f, h.Runtime.Time.TimeScale);
        Assert.False(liveRenderer.Enabled); // the live level hides behind its replay
        // Longer than the countdown has left, so it would run out here if the replay did not hold
        // it.
        h.Seconds(12f);
        Assert.Equal(text, fail.CountdownText.Value);
        Assert.Equal(fill, fail.CountdownProgress.FillAmount);
        Assert.Equal(GameState.Result, h.GamePlay.GameState);
        Assert.Same(fail, FailScreen.Instance);
        Assert.Equal(0f, h.UI.Popup.GetComponent<CanvasGroup>()!.Alpha);

        Press(h, Key.Escape);
        Assert.Null(ReplayScreen.Instance);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        Assert.True(liveRenderer.Enabled);
        Assert.Equal(1f, h.UI.Popup.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(h.UI.Popup.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        // Only two decimals are compared, because Press runs another frame after the close and the
        // countdown may already move.
        Assert.Equal(fill, fail.CountdownProgress.FillAmount, 2);
        // The countdown goes on from where it stood: 3 s and a half remain before the restart.
        h.Seconds(1f);
        Assert.Equal("3", fail.CountdownText.Value);
        // Two seconds off the remaining 2.5 leave the result standing; the next 1.5 s pass zero
        // and bring the restart with a new level object.
        h.Seconds(2f);
        Assert.Equal(GameState.Result, h.GamePlay.GameState);
        h.Seconds(1.5f);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.NotSame(level, h.GamePlay.Level);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_bars_fit_the_window_and_their_buttons_take_presses(int width, int height)
    {
        using var drive = new LostDrive(3, waitForSeal: false, width: width, height: height);
        var h = drive.Harness;
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 3f));
        h.Frames(1);
        h.Click(FailScreen.Instance!.ReplayButton!);
        var replay = ReplayScreen.Instance!;
        h.Frames(2);
        var ui = UISystem.For(h.Runtime);
        var title = replay.Transform.Find("TopBar/Title")!.GameObject;
        foreach (var (go, what) in new[] { (replay.CloseButton!.GameObject, "close"), (replay.PlayButton!.GameObject, "play"), (replay.SpeedButton!.GameObject, "speed"), (title, "title") })
        {
            var r = UiChecks.RectOf(ui, go);
            Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0 && r.YMax <= height, $"{what} {r} is off the {width}x{height} window");
        }
        // A button inside the window may still be covered by something, so being pressable is
        // checked apart from its place.
        foreach (var b in new[] { replay.CloseButton, replay.PlayButton, replay.SpeedButton })
            UiChecks.Pressable(ui, b.GameObject, b.Name);
    }

    [Fact]
    public void A_loss_before_any_drive_offers_no_replay()
    {
        using var h = SpineKit.Start(3);
        // Fails the level directly, with no drive before it, so there is no recording to offer.
        h.GamePlay.GameFail();
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 2f));
        h.Frames(1);
        Assert.False(FailScreen.Instance!.ReplayButton!.GameObject.ActiveSelf);
        Assert.Null(ReplayScreen.OpenLostDrive());
    }

    [Fact]
    public void Keys_pause_step_and_change_speed_and_the_bar_scrubs()
    {
        using var drive = new LostDrive(30);
        var h = drive.Harness;
        var rec = drive.Recording!;
        var replay = ReplayScreen.Open(rec)!;
        Assert.Equal(ReplayScreen.SlowSpeed, replay.ChosenSpeed);

        // Playing: recorded time runs at the replay's speed (half, and slower near the fall).
        float before = replay.Seconds;
        // At half speed six frames move the recording by three frames' time. The speed is read
        // beforehand, and the 10 % margin allows for it changing on the way.
        float expected = replay.Speed * GameHarness.Frame * 6;
        h.Frames(6);
        Assert.InRange(replay.Seconds - before, expected * 0.9f, expected * 1.1f);

        Press(h, Key.Space);
        Assert.False(replay.IsPlaying);
        float paused = replay.Seconds;
        h.Frames(30);
        Assert.Equal(paused, replay.Seconds);
        // One step right and two left end one step before this one; being paused, playback adds
        // none of its own.
        int step = replay.CurrentStep;
        Press(h, Key.Right);
        Assert.Equal(step + 1, replay.CurrentStep);
        Press(h, Key.Left);
        Press(h, Key.Left);
        Assert.Equal(step - 1, replay.CurrentStep);

        Press(h, Key.Up);
        Assert.Equal(ReplayScreen.FullSpeed, replay.ChosenSpeed);
        Assert.Equal("1× SPEED", replay.SpeedLabel!.Value);

        // The mouse on the bar: a press at its middle, a drag to a quarter.
        var track = UISystem.For(h.Runtime).Find(replay.ScrubArea!.GameObject.Transform.Find("Track")!.GameObject)!.Value.ScreenRect;
        var mid = new Vector2(track.X + track.Width * 0.5f, track.Y + track.Height / 2);
        var quarter = new Vector2(track.X + track.Width * 0.25f, mid.Y);
        h.PointerDown(mid);
        h.Frames(1);
        Assert.InRange(replay.Seconds, rec.Duration * 0.5f - rec.StepSeconds, rec.Duration * 0.5f + rec.StepSeconds);
        h.PointerMove(quarter);
        h.Frames(1);
        h.PointerMove(quarter + new Vector2(1, 0));
        h.Frames(1);
        h.PointerUp(quarter);
        h.Frames(1);
        Assert.InRange(replay.Seconds, rec.Duration * 0.25f - 2 * rec.StepSeconds, rec.Duration * 0.25f + 2 * rec.StepSeconds);
        Assert.False(replay.IsPlaying); // it was paused before the scrub

        // At the end playback stops; play starts it over.
        replay.Seek(rec.Duration);
        Press(h, Key.Space);
        Assert.True(replay.IsPlaying);
        Assert.True(replay.Seconds < 0.2f);
    }

    [Fact]
    public void The_camera_eases_to_a_view_with_the_first_piece_and_its_nearest_strap()
    {
        using var drive = new LostDrive(30, f => f.Wrong!);
        var h = drive.Harness;
        var rec = drive.Recording!;
        var replay = ReplayScreen.Open(rec)!;
        Assert.True(replay.FirstPiece >= 0);
        Assert.True(replay.NearestStrap >= 0);
        // The camera starts where the live one stood when the drive began.
        h.Frames(1);
        var start = rec.Camera(0).Position;
        Assert.True(Vector3.Distance(start, Camera.Main!.Transform.Position) < 0.5f);

        // Seeks to the first road contact and then pauses, so the camera's target holds still
        // during the four seconds it has to catch up.
        replay.SeekStep(rec.FirstEvent(ReplayEventKind.RoadContact)!.Value.Step);
        Press(h, Key.Space);
        Assert.False(replay.IsPlaying);
        h.Seconds(4f);
        var cam = Camera.Main!;
        // Read after the pause, since playback may have moved on from the step that was sought.
        int step = replay.CurrentStep;
        var points = new List<Vector3> { rec.Piece(step, replay.FirstPiece).Position };
        points.AddRange(ReplayAnalysis.StrapPoints(rec, step, replay.NearestStrap));
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            // Z above zero means in front of the camera; a point behind it could still give X and
            // Y inside the window.
            Assert.True(s.Z > 0 && s.X > 0 && s.X < h.Runtime.Screen.Width && s.Y > 0 && s.Y < h.Runtime.Screen.Height, $"{p} is at {s} on screen");
        }
        Assert.True(Vector3.Distance(replay.CameraPosition, replay.CameraTarget().Position) < 0.05f);
    }

    /// <summary>
    /// Speed takes the chosen speed, the current second and the second of the fall. Up to SlowNear
    /// from the fall it gives half the chosen speed, 0.5 becoming 0.25, and far from it the chosen
    /// speed unchanged. With null for the fall nothing slows.
    /// </summary>
    [Fact]
    public void Playback_slows_to_half_around_the_first_fall()
    {
        Assert.Equal(0.5f, ReplayAnalysis.Speed(0.5f, 0f, 3f));
        Assert.Equal(0.25f, ReplayAnalysis.Speed(0.5f, 3f, 3f), 5);
        Assert.Equal(0.25f, ReplayAnalysis.Speed(0.5f, 3f + ReplayAnalysis.SlowNear, 3f), 5);
        Assert.Equal(1f, ReplayAnalysis.Speed(1f, 9f, 3f));
        Assert.Equal(0.5f, ReplayAnalysis.Speed(0.5f, 3f, null));
        // A time halfway between SlowNear and SlowFar before the fall, where the speed must lie
        // between 0.25 and 0.5 and so has to blend, not jump.
        float mid = ReplayAnalysis.Speed(0.5f, 3f - (ReplayAnalysis.SlowNear + ReplayAnalysis.SlowFar) / 2, 3f);
        Assert.InRange(mid, 0.26f, 0.49f);
    }

    [Fact]
    public void A_strap_across_a_piece_marks_it_strapped_and_a_piece_no_strap_crossed_not()
    {
        // The recorded solution crosses every piece: nothing is marked, read from the drive as it records.
        using (var h = SpineKit.Start(30))
        {
            var file = new LevelContent().LoadLevel(h.GamePlay.LevelData!.Name)!;
            using var player = new LevelPlayer(h.Runtime);
            h.GamePlay.StartCoroutine(player.Play(file.Solution));
            var recorder = DriveRecorder.For(h.Runtime)!;
            // The coroutine advances only as frames run, so this wait also plays the strapping up
            // to the first recorded step.
            Assert.True(h.RunUntil(() => recorder.Current is { StepCount: > 0 }, 30f));
            Assert.All(ReplayAnalysis.NotStrapped(recorder.Current!), Assert.False);
        }
        // The wrong assignment: a piece the level's own check calls held has a strap across it.
        using var drive = new LostDrive(30, f => f.Wrong!);
        var rec = drive.Recording!;
        var wrong = new LevelContent().LoadLevel(rec.LevelName)!;
        var verdicts = StrapGeometry.Judge(wrong, wrong.Wrong!);
        var marks = ReplayAnalysis.NotStrapped(rec);
        // Without a held piece the loop below would check nothing.
        Assert.Contains(verdicts.Values, v => v == HoldVerdict.Held);
        for (int i = 0; i < rec.Pieces.Count; i++)
        {
            string id = rec.Pieces[i].Name["Cargo_".Length..];
            // Holds in one direction only: a held piece must be crossed by a strap, but a piece
            // that is not held may be crossed too.
            if (verdicts[id] == HoldVerdict.Held) Assert.False(marks[i], $"{id} is held on paper but marked not strapped");
        }
    }
}
