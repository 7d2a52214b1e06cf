using System.Numerics;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Replay;

namespace Strapdown.Game.Tests.Replay;

/// <summary>The replay of a drive with the pieces that behave: a fragile case breaks in it when it broke live, and a drum keeps its size.</summary>
[Collection(SpineStatics.Name)]
public sealed class ReplayCargoTests
{
    [Fact]
    public void A_fragile_case_broken_in_the_drive_shows_broken_in_its_replay_from_that_step()
    {
        // Level 64's recorded wrong answer takes a strap across the fragile case.
        using var drive = new LostDrive(64, f => f.Wrong!);
        Assert.Equal(LevelOutcome.Lost, drive.Outcome);
        var rec = drive.Recording!;
        int piece = rec.Pieces.ToList().FindIndex(p => p.Name == "Cargo_c2");
        var broke = rec.FirstEvent(ReplayEventKind.Broke, piece);
        Assert.NotNull(broke);
        Assert.Null(rec.FirstEvent(ReplayEventKind.Broke, rec.Pieces.ToList().FindIndex(p => p.Name == "Cargo_c1")));

        var fromFile = ReplayFile.FromBytes(ReplayFile.ToBytes(rec), out var error);
        Assert.True(fromFile != null, error);
        Assert.Equal(rec.Events, fromFile!.Events);

        var screen = ReplayScreen.Open(fromFile)!;
        var node = screen.Stage!.Pieces[piece];
        // Its broken look once, shown only from the break on; the whole case until then.
        Assert.Single(node.Children, c => c.GameObject.Name == "Broken");
        screen.SeekStep(fromFile.StepCount - 1);
        Assert.False(node.Find("Intact")!.GameObject.ActiveSelf);
        Assert.True(node.Find("Broken")!.GameObject.ActiveSelf);
        if (broke!.Value.Step > 0)
        {
            screen.SeekStep(broke.Value.Step - 1);
            Assert.True(node.Find("Intact")!.GameObject.ActiveSelf);
            Assert.False(node.Find("Broken")!.GameObject.ActiveSelf);
        }
        screen.Close();
        drive.Harness.Frames(1);
    }

    [Fact]
    public void A_fragile_case_left_unstrapped_on_purpose_is_not_marked_as_not_strapped()
    {
        // No straps at all: every piece but the case is marked.
        using var drive = new LostDrive(64);
        var rec = drive.Recording!;
        var marks = ReplayAnalysis.NotStrapped(rec);
        for (int i = 0; i < rec.Pieces.Count; i++)
            Assert.Equal(rec.Pieces[i].Name != "Cargo_c2", marks[i]);
    }

    [Fact]
    public void A_drum_is_recorded_with_its_length_and_diameter()
    {
        using var drive = new LostDrive(54);
        var drum = Assert.Single(drive.Recording!.Pieces);
        Assert.Equal(new Vector3(1.6f, 0.6f, 0.6f), drum.Size);
    }
}
