using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Replay;
using Strapdown.Game.Tests.Content;

namespace Strapdown.Game.Tests.Replay;

/// <summary>
/// A lost drive is recorded as it happens and the replay shows exactly that: each piece of the replay stands
/// at the live run's pose of the same step, bit for bit, also after a trip through the replay file; and the
/// piece it marks first is the one whose road contact came first.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class ReplayPlaybackTests
{
    public static TheoryData<int, string> TableLevels() => ShippedLevels.Table();

    [Theory]
    [InlineData(3, false)]
    [InlineData(16, true)]
    [InlineData(30, true)]
    [InlineData(30, false)]
    public void Playback_puts_every_piece_at_the_live_pose_of_each_step(int level, bool wrongStraps)
    {
        using var drive = new LostDrive(level, wrongStraps ? f => f.Wrong! : null);
        Assert.Equal(LevelOutcome.Lost, drive.Outcome);
        var rec = drive.Recording;
        Assert.NotNull(rec);
        Assert.Equal(drive.LivePoses.Count, rec!.StepCount);
        Assert.True(rec.StepCount > 30, $"only {rec.StepCount} steps recorded");
        if (wrongStraps) Assert.Contains(rec.Straps, s => s.Fastened && s.RopePoints > 0);

        var fromFile = ReplayFile.FromBytes(ReplayFile.ToBytes(rec), out var error);
        Assert.True(fromFile != null, error);
        Assert.Equal(rec.Events, fromFile!.Events);

        foreach (var shown in new[] { rec, fromFile })
        {
            var screen = ReplayScreen.Open(shown)!;
            Assert.NotNull(screen);
            for (int step = 0; step < shown.StepCount; step++)
            {
                screen.SeekStep(step);
                for (int i = 0; i < shown.Pieces.Count; i++)
                {
                    var live = drive.LivePoses[step][i];
                    var node = screen.Stage!.Pieces[i];
                    Assert.True(ReplayKit.Bitwise(live.Position, node.Position), $"step {step} piece {i}: {node.Position} vs live {live.Position}");
                    Assert.True(ReplayKit.Bitwise(live.Rotation, node.Rotation), $"step {step} piece {i}: {node.Rotation} vs live {live.Rotation}");
                }
            }
            screen.Close();
            drive.Harness.Frames(1);
        }
    }

    [Fact]
    public void A_revived_drive_lost_again_replays_its_own_fall()
    {
        // Revived at once, while the lost drive's tail is still recording.
        using var drive = new LostDrive(30, waitForSeal: false);
        var first = drive.Recorder.Current!;
        Assert.NotNull(first);
        int firstPiece = first.FirstFallenPiece;
        Assert.True(firstPiece >= 0);
        var gp = drive.Harness.GamePlay;
        var pieces = gp.Level!.GetComponentsInChildren<Cargo>();
        var downAtRevive = pieces.Select(p => p.HasHitGround).ToArray();
        Assert.Contains(false, downAtRevive);

        gp.Revive();
        drive.Harness.Frames(2);
        Assert.Same(first, drive.Recorder.LastLost);
        drive.Harness.RunUntil(() => drive.Recorder.LastLost is { } l && !ReferenceEquals(l, first), 15f);
        var second = drive.Recorder.LastLost!;
        Assert.NotSame(first, second);
        int secondPiece = second.FirstFallenPiece;
        Assert.True(secondPiece >= 0, "the second loss recorded no fall");
        // The second replay marks a piece that was still on board when the drive was revived.
        Assert.False(downAtRevive[secondPiece], $"piece {secondPiece} was already down before the revive");
        Assert.True(drive.Recorder.HasLostDrive());
    }

    [Theory]
    [MemberData(nameof(TableLevels))]
    public void With_no_straps_the_marked_piece_is_the_first_to_touch_the_road(int number, string name)
    {
        using var drive = new LostDrive(number);
        Assert.Equal(name, drive.Harness.GamePlay.LevelData!.Name);
        Assert.Equal(LevelOutcome.Lost, drive.Outcome);
        var rec = drive.Recording!;
        Assert.NotNull(rec);
        int first = drive.DownAt.Where(s => s >= 0).Min();
        var firstDown = Enumerable.Range(0, drive.DownAt.Length).Where(i => drive.DownAt[i] == first).ToArray();

        var screen = ReplayScreen.Open(rec)!;
        drive.Harness.Frames(1);
        Assert.Contains(screen.FirstPiece, firstDown);
        Assert.Equal(first, rec.FirstEvent(ReplayEventKind.RoadContact)!.Value.Step);
        // Outlined: the box's edges hang on the marked piece; labelled: its tag shows the words.
        Assert.Equal(6, screen.Stage!.Outline.Count);
        Assert.All(screen.Stage.Outline, l => Assert.Same(screen.Stage.Pieces[screen.FirstPiece], l.Transform.Parent));
        var tag = screen.Transform.Find("Tags/FirstTag")!;
        Assert.True(tag.GameObject.IsLiveActive);
        Assert.Equal(ReplayScreen.FirstLabel, tag.GameObject.GetComponentInChildren<Text>()!.Value);
        // No strap was fastened: every piece is marked as not strapped, but a fragile one, which no strap may cross.
        var fragile = rec.Pieces.Select(p => rec.Level!.Cargo.Any(c => "Cargo_" + c.Id == p.Name && c.Kind == "fragile")).ToArray();
        Assert.Equal(fragile.Select(f => !f), screen.NotStrapped);
    }
}
