/*
 * Plays lost drives in a game harness and checks when their replay is offered, what it holds and
 * how it is shown. LostDrive plays a level to its loss; with waitForSeal false the test goes on
 * while the recorder still adds the tail. The recorder has the running drive in Current and the
 * lost one in LastLost, which the fail and home screens open. The tests use static instances such
 * as FailScreen.Instance, so they share the SpineStatics collection and dispose their harness.
 */
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Replay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Replay;

/// <summary>
/// When a lost drive's replay is on offer and what it holds: its whole tail however early it is opened,
/// the fail and home screens until the next drive, the level it was recorded on, the strap it points at.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class ReplayOfferTests
{
    /// <summary>
    /// Seconds from the step of the LevelLost event to the last step. With 120 steps and the loss
    /// at step 61 that is 58 steps, or 0.97 s at 60 a second. Without such an event, reading Value
    /// throws.
    /// </summary>
    private static float TailOf(DriveRecording rec)
        => (rec.StepCount - 1 - rec.FirstEvent(ReplayEventKind.LevelLost)!.Value.Step) * rec.StepSeconds;

    [Fact]
    public void A_replay_opened_as_soon_as_the_fail_screen_shows_holds_its_whole_tail()
    {
        using var drive = new LostDrive(3, waitForSeal: false);
        var h = drive.Harness;
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 3f));
        h.Frames(1);
        Assert.NotNull(drive.Recorder.Current); // the tail is still being recorded
        h.Click(FailScreen.Instance!.ReplayButton!);
        var replay = ReplayScreen.Instance!;
        Assert.NotNull(replay);
        // The click came with the tail still recording, yet the replay must already hold it whole,
        // give or take one step.
        Assert.True(TailOf(replay.Recording!) >= DriveRecorder.TailSeconds - replay.Recording!.StepSeconds, $"tail {TailOf(replay.Recording!):0.00} s");
        Assert.Same(drive.Recorder.LastLost, replay.Recording);
    }

    [Fact]
    public void No_thanks_keeps_the_replay_whole_and_on_offer_at_home_until_the_next_drive()
    {
        using var drive = new LostDrive(3, waitForSeal: false);
        var h = drive.Harness;
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 3f));
        h.Frames(1);
        FailScreen.Instance!.OnClickNoThanks();
        // Waits until the fail screen is gone and a stage is ready; the lost recording must
        // outlast that change.
        Assert.True(h.RunUntil(() => FailScreen.Instance == null && h.GamePlay.IsStageReady, 5f));
        var lost = drive.Recorder.LastLost!;
        Assert.NotNull(lost);
        Assert.True(TailOf(lost) >= DriveRecorder.TailSeconds - lost.StepSeconds, $"tail {TailOf(lost):0.00} s");
        Assert.True(ReplayScreen.CanWatchLostDrive());

        h.GamePlay.EnterHallState();
        h.Frames(2);
        var home = h.UI.MainScreen!;
        Assert.True(home.ReplayButton!.GameObject.IsLiveActive);
        h.Click(home.ReplayButton);
        var replay = ReplayScreen.Instance!;
        Assert.Same(lost, replay.Recording);
        // The home screen's turning car is drawn in the world: it hides with the screen and comes back.
        Assert.False(home.CarPreview!.Enabled);
        replay.Close();
        h.Frames(2);
        Assert.True(home.CarPreview.Enabled);

        // The next drive takes the offer away, on the home screen too.
        h.GamePlay.EnterHallState();
        h.Frames(1);
        h.GamePlay.Restart();
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady, 5f));
        using (var player = new LevelPlayer(h.Runtime))
            player.PlayToEnd(new Dictionary<string, string>(), maxSeconds: 0.5f);
        // Half a second of the new drive is enough to withdraw the offer, and both the query and
        // the opening must then refuse.
        Assert.False(ReplayScreen.CanWatchLostDrive());
        Assert.Null(ReplayScreen.OpenLostDrive());
    }

    [Fact]
    public void A_replay_of_the_players_own_level_draws_its_truck_and_pieces_and_names_it()
    {
        using var h = SpineKit.Start(3);
        var file = new LevelContent().LoadLevel("L006")!;
        file.Name = "Crossed pair";
        h.GamePlay.PlayCustom(file);
        // Waits for the level's name as well, since the stage of level 3 could already satisfy the
        // first condition.
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady && h.GamePlay.Level?.Source?.Name == "Crossed pair", 5f));
        var recorder = DriveRecorder.For(h.Runtime)!;
        // The empty dictionary fastens no strap, so the drive is lost. LastLost may be filled only
        // later, hence the wait that follows.
        using (var player = new LevelPlayer(h.Runtime))
            Assert.Equal(LevelOutcome.Lost, player.PlayToEnd(new Dictionary<string, string>()));
        Assert.True(h.RunUntil(() => recorder.LastLost != null, 5f));

        // Through a file, as --replay opens it in another run.
        var rec = ReplayFile.FromBytes(ReplayFile.ToBytes(recorder.LastLost!), out var error);
        Assert.True(rec != null, error);
        var replay = ReplayScreen.Open(rec!)!;
        h.Frames(1);
        Assert.NotNull(replay.Stage!.Truck);
        Assert.All(replay.Stage.Pieces, p => Assert.Null(p.Find("Box")));
        // Without this check a piece with nothing drawn under it would pass the one before.
        Assert.All(replay.Stage.Pieces, p => Assert.NotEmpty(p.Children));
        Assert.Equal("REPLAY · CROSSED PAIR", replay.Transform.Find("TopBar/Title")!.GameObject.GetComponent<Text>()!.Value);
        replay.Close();
        h.Frames(1);

        // A table level keeps its number in the header.
        Assert.Equal("REPLAY · LEVEL 3", ReplayScreen.Title(new DriveRecording("L003", 3, 1f / 60f, 7f, default, [], [], new float[14])));
    }

    [Fact]
    public void The_nearest_strap_is_named_on_its_tag_and_drawn_highlighted()
    {
        // No strap is fastened in this drive, which is why the tag must say that the nearest one
        // was left loose.
        using var drive = new LostDrive(6);
        var rec = drive.Recording!;
        var replay = ReplayScreen.Open(rec)!;
        drive.Harness.Frames(2);
        int strap = replay.NearestStrap;
        Assert.True(strap >= 0);
        // Cuts off the prefix, so Belt_A appears as A on the tag.
        string id = rec.Straps[strap].Name["Belt_".Length..];
        var tag = replay.Transform.Find("Tags/StrapTag")!;
        Assert.Equal($"nearest strap {id}: left loose", tag.GameObject.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(strap, replay.Stage!.HighlightedStrap);
        for (int i = 0; i < rec.Straps.Count; i++)
        {
            var colours = replay.Stage.Handles[i]!.GetComponentsInChildren<MeshRenderer>().Select(r => r.Material.Color).ToList();
            // On an empty list both colour checks below would pass with nothing drawn.
            Assert.NotEmpty(colours);
            if (i == strap) Assert.All(colours, c => Assert.Equal(ReplayStage.StrapHighlightColor, c));
            else Assert.DoesNotContain(ReplayStage.StrapHighlightColor, colours);
        }
    }

    /// <summary>
    /// Tries a wide, a 4:3 and an upright window, as a button that is clear of its neighbours in
    /// one shape may overlap them in another.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_home_screens_watch_replay_is_pressable_and_clear_of_the_rest(int width, int height)
    {
        using var drive = new LostDrive(3, width: width, height: height);
        var h = drive.Harness;
        h.GamePlay.EnterHallState();
        h.Frames(3);
        var home = h.UI.MainScreen!;
        var ui = UISystem.For(h.Runtime);
        var replay = home.ReplayButton!.GameObject;
        Assert.True(replay.IsLiveActive);
        UiChecks.Pressable(ui, replay, "watch replay");
        var r = UiChecks.RectOf(ui, replay);
        Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0 && r.YMax <= height, $"watch replay {r} is off the {width}x{height} window");
        // The level cells are checked as one block through their parent. Whatever is hidden is
        // left out below, since it cannot be in the way.
        var others = new[] { home.MyLevelsButton!.GameObject, home.EditorButton!.GameObject, home.ShopButton!.GameObject, home.SettingButton!.GameObject,
            home.PlayButton!.GameObject, home.NextPageButton!.GameObject, home.CarPreview!.GameObject, home.Cells[0].Transform.Parent!.GameObject };
        foreach (var other in others.Where(o => o.IsLiveActive))
            Assert.False(r.Overlaps(UiChecks.RectOf(ui, other)), $"watch replay {r} overlaps {other.Name} {UiChecks.RectOf(ui, other)}");
    }
}
