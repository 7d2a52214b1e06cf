using System.Runtime.Loader;
using System.Text.Json;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Framework;

namespace Strapdown.Game.Tests.Content;

/// <summary>
/// The play workers share one copy of the game and play their worlds side by side on threads of their own:
/// a play there must end exactly as it ends alone, bit for bit, whatever the other threads play meanwhile.
/// </summary>
[Collection(SpineStatics.Name)]
public class PlayPoolTests
{
    private static readonly LevelContent Content = new();

    // Wins and losses of different lengths, on levels of one to four straps, so the threads are at different
    // points of their drives when they overlap.
    private static List<(string name, LevelFile level, Dictionary<string, string> assignment)> Plays()
    {
        var plays = new List<(string, LevelFile, Dictionary<string, string>)>();
        foreach (var name in new[] { "L006", "L030", "L049", "L090" })
        {
            var level = Content.LoadLevel(name)!;
            plays.Add(($"{name} solution", level, level.Solution));
            plays.Add(($"{name} no straps", level, new Dictionary<string, string>()));
            if (level.Wrong is { Count: > 0 } wrong) plays.Add(($"{name} wrong", level, wrong));
        }
        return plays;
    }

    [Fact]
    public async Task Plays_at_once_on_the_workers_end_on_the_poses_each_ends_on_alone()
    {
        SpineStatics.Reset();
        var plays = Plays();
        var alone = plays.Select(p =>
        {
            var outcome = FairnessCheck.PlayOnce(p.level, p.assignment, out var misses, out var after, out var poses);
            return (outcome, misses: string.Join(",", misses), after, poses);
        }).ToList();
        Assert.All(alone, a => Assert.NotEqual(0UL, a.poses));
        Assert.Contains(alone, a => a.outcome == LevelOutcome.Won);
        Assert.Contains(alone, a => a.outcome == LevelOutcome.Lost);

        // Every play four times, all queued at once: the workers take them in whatever order and overlap.
        var pool = PlayPool.Shared(4);
        var queued = Enumerable.Range(0, 4).SelectMany(_ => plays.Select((p, i) =>
            (i, task: pool.Play(JsonSerializer.Serialize(p.level, LevelFile.Json), p.assignment, CancellationToken.None)))).ToList();
        var results = await Task.WhenAll(queued.Select(q => q.task));
        foreach (var ((i, _), r) in queued.Zip(results))
        {
            Assert.True((alone[i].outcome, alone[i].misses, alone[i].after, alone[i].poses) == (r.Outcome, string.Join(",", r.Misses), r.DecidedAfter, r.Poses),
                $"{plays[i].name}: alone {alone[i].outcome} after {alone[i].after} s, poses {alone[i].poses:x16}; on the workers {r.Outcome} after {r.DecidedAfter} s, poses {r.Poses:x16}");
        }
        if (Environment.ProcessorCount >= 2) Assert.True(pool.Workers >= 2, $"only {pool.Workers} worker played");
    }

    [Fact]
    public async Task Every_worker_plays_in_one_shared_copy_of_the_game()
    {
        var level = Content.LoadLevel("L030")!;
        string json = JsonSerializer.Serialize(level, LevelFile.Json);
        var pool = PlayPool.Shared(PlayPool.DefaultWorkers);
        var results = Enumerable.Range(0, 3 * PlayPool.DefaultWorkers)
            .Select(_ => pool.Play(json, level.Solution, CancellationToken.None)).ToList();
        Assert.All(await Task.WhenAll(results), r => Assert.Equal(LevelOutcome.Won, r.Outcome));

        // The game is loaded (and compiled) once beside the process's own, not once per worker.
        var copies = AssemblyLoadContext.All.Where(c => c.Name == "Level play").ToList();
        var copy = Assert.Single(copies);
        Assert.Single(copy.Assemblies, a => a.GetName().Name == "Strapdown.Game");
    }
}
