using Strapdown.Game.Gameplay;
using Strapdown.Game.Replay;

namespace Strapdown.Game.Tests.Replay;

/// <summary>The replay of a drive on a road: the same drive records the same bytes, and its stage shows the road's signs.</summary>
[Collection(SpineStatics.Name)]
public sealed class ReplayRoadTests
{
    // Level 48's low strap across the red box: the bump throws the box over it.
    private static LostDrive LowStrapOnTheBump()
        => new(48, f => f.Claims!.First(c => c.Says.StartsWith("A on 1 and B on 2", StringComparison.Ordinal)).Straps);

    [Fact]
    public void A_drive_over_a_bump_records_the_same_bytes_twice_and_its_replay_shows_the_sign()
    {
        DriveRecording first;
        using (var once = LowStrapOnTheBump())
        {
            Assert.Equal(LevelOutcome.Lost, once.Outcome);
            first = once.Recording!;
        }
        using var drive = LowStrapOnTheBump();
        var again = drive.Recording!;
        Assert.Equal(first.StepCount, again.StepCount);
        for (int s = 0; s < first.StepCount; s++) Assert.True(first.Step(s).SequenceEqual(again.Step(s)), $"step {s} differs");
        Assert.Equal(first.Events, again.Events);

        var bytes = ReplayFile.ToBytes(first);
        Assert.Equal(bytes, ReplayFile.ToBytes(again));
        var back = ReplayFile.FromBytes(bytes, out var error);
        Assert.True(back != null, error);
        var screen = ReplayScreen.Open(back!)!;
        Assert.NotNull(screen.Stage!.Truck);
        // The replay's own copy of the road, not the level still on stage behind it.
        Assert.Contains(Strapdown.Engine.GameObject.FindObjectsOfType<Strapdown.Engine.Transform>(),
            t => t.GameObject.Name == LevelBuilder.RoadSignsName && Under(t, "Replay Level"));
        screen.Close();
        drive.Harness.Frames(1);
    }

    private static bool Under(Strapdown.Engine.Transform t, string name)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.GameObject.Name == name) return true;
        return false;
    }
}
