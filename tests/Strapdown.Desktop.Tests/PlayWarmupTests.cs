using System.Numerics;
using Strapdown.Desktop.Boot;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop.Tests;

/// <summary>
/// The start-up warm-up's throw-away world plays on a worker beside the game's engine: it must leave the game's
/// engine current everywhere and the game's drives the same to the last bit.
/// </summary>
[Collection(HostStateCollection.Name)]
[HoldsHostState]
public sealed class PlayWarmupTests
{
    [Fact]
    public void A_drive_ends_in_the_same_poses_to_the_last_bit_with_the_throwaway_world_played_beside_it()
    {
        // Level 31's recorded wrong assignment sits close to the edge, so anything the worker's world shared with
        // the drive (engine, bodies' order, the library's tables) shows there first.
        var level = new LevelContent().LoadLevel("L031")!;
        var alone = PlayAndRecordPoses(level, level.Wrong!, beside: false);
        var beside = PlayAndRecordPoses(level, level.Wrong!, beside: true);
        Assert.True(beside.Steps > 0, "the throw-away world took no physics steps");
        Assert.Equal(alone.Outcome, beside.Outcome);
        Assert.Equal(alone.Poses.Count, beside.Poses.Count);
        for (int i = 0; i < alone.Poses.Count; i++)
            Assert.True(alone.Poses[i] == beside.Poses[i], $"entry {i}: {alone.Poses[i]} then {beside.Poses[i]}");
    }

    [Fact]
    public void The_throwaway_engine_is_current_only_on_its_own_thread()
    {
        using var game = new EngineRuntime();
        EngineRuntime? seenInside = null, seenElsewhere = null;
        var worker = new Thread(() =>
        {
            using var mine = EngineRuntime.ForThisThread();
            seenInside = EngineRuntime.Current;
            var other = new Thread(() => seenElsewhere = EngineRuntime.Current);
            other.Start();
            other.Join();
        });
        worker.Start();
        worker.Join();
        Assert.NotNull(seenInside);
        Assert.NotSame(game, seenInside);
        // Other tests of this process make and drop engines side by side, so the process's current engine may
        // change under this test; what must hold is that no other thread ever sees the worker's own.
        Assert.NotSame(seenInside, seenElsewhere);
        Assert.NotSame(seenInside, EngineRuntime.Current);
    }

    private static (LevelOutcome Outcome, List<Vector3> Poses, long Steps) PlayAndRecordPoses(LevelFile level, IReadOnlyDictionary<string, string> assignment, bool beside)
    {
        long steps = 0;
        Thread? worker = null;
        using var stage = new LevelStage(level);
        using var player = new LevelPlayer(stage.Runtime);
        stage.Game.StartCoroutine(player.Play(assignment));
        if (beside)
        {
            // Started once the level is built, so the worker makes its bodies while the drive's first steps run.
            worker = new Thread(() => steps = PlayWarmup.Run());
            worker.Start();
        }
        var poses = new List<Vector3>();
        for (int i = 0; i < 3600 && !player.IsDone; i++)
        {
            stage.Runtime.Tick(LevelStage.Frame);
            foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>()) poses.Add(rb.Transform.Position);
            foreach (var rope in GameObject.FindObjectsOfType<Rope>()) foreach (var p in rope.Points) poses.Add(p);
        }
        worker?.Join();
        Assert.True(player.IsDone, "the play did not end");
        return (player.Outcome, poses, steps);
    }
}
