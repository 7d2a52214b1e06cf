using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text.Json;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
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

    // The first shipped level of every cargo kind and every road event.
    private static List<LevelFile> Covering()
    {
        var levels = Content.LoadTable().LevelDatas.Select(r => Content.LoadLevel(r.Name)!).ToList();
        static IEnumerable<string> Features(LevelFile l) => l.Cargo.Select(c => "cargo " + c.Kind).Concat((l.Road ?? []).Select(e => "road " + e.Event));
        return levels.SelectMany(Features).Distinct().Select(f => levels.First(l => Features(l).Contains(f))).Distinct().ToList();
    }

    // Wins and losses of different lengths, on levels of one to four straps and of every cargo kind and road
    // event, so the threads are at different points of their drives when they overlap.
    private static List<(string name, LevelFile level, Dictionary<string, string> assignment)> Plays()
    {
        var plays = new List<(string, LevelFile, Dictionary<string, string>)>();
        foreach (var level in new[] { "L006", "L030", "L049", "L090" }.Select(n => Content.LoadLevel(n)!).Concat(Covering()).DistinctBy(l => l.Name))
        {
            var name = level.Name;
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

    // Shared on purpose: ids from atomic counters (no pose depends on their values, as the test above holds) and
    // the loggers made per category under a lock.
    private static readonly HashSet<string> SharedOnPurpose = new(StringComparer.Ordinal)
    {
        "Strapdown.Engine.Collider.s_nextId",
        "Strapdown.Engine.Log.s_categories",
    };

    // The process's own class-level state of the engine and the game: every static field but the per-thread
    // ones, compiler-made caches of lambdas, and caches that only grow with values computed from types.
    private static Dictionary<string, string> ProcessState()
    {
        var state = new Dictionary<string, string>();
        foreach (var assembly in new[] { typeof(EngineRuntime).Assembly, typeof(GamePlay).Assembly })
        {
            var types = assembly.GetTypes().Where(t => !t.ContainsGenericParameters && !t.FullName!.Contains('<')).ToList();
            types.AddRange(types.Select(t => t.BaseType).OfType<Type>().Where(b => b.IsConstructedGenericType && b.Assembly == assembly).Distinct().ToList());
            types.AddRange([typeof(VIvid.Singleton<VIvid.User>), typeof(VIvid.Singleton<VIvid.SkinManager>), typeof(VIvid.Singleton<VIvid.EventManager>), typeof(VIvid.Singleton<VIvid.LevelManager1>)]);
            foreach (var t in types.Distinct())
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute)) || SharedOnPurpose.Contains($"{t.FullName}.{f.Name}")) continue;
                    var v = f.GetValue(null);
                    state[$"{t}.{f.Name}"] = v switch
                    {
                        null => "null",
                        string or ValueType => $"{v}",
                        _ when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(ConcurrentDictionary<,>) => "a shared cache",
                        ICollection c => $"{v.GetType().Name} #{RuntimeHelpers.GetHashCode(v)} of {c.Count}",
                        _ => $"{v.GetType().Name} #{RuntimeHelpers.GetHashCode(v)}",
                    };
                }
        }
        return state;
    }

    [Fact]
    public void A_play_on_a_thread_of_its_own_leaves_a_running_game_and_the_process_state_alone()
    {
        SpineStatics.Reset();
        // The first shipped level of every cargo kind and every road event, each won and lost.
        var covering = Covering();
        var plays = covering.SelectMany(l => new[] { (level: l, assignment: l.Solution, expected: LevelOutcome.Won) }
            .Concat(l.Wrong is { Count: > 0 } wrong ? [(l, wrong, LevelOutcome.Lost)] : [])).ToList();
        // Everything a first play makes once for good (the lambda caches aside) is made before the snapshot.
        foreach (var p in plays) FairnessCheck.PlayOnce(p.level, p.assignment, out _);
        using var game = new GameHarness();
        game.Frames(2);
        var before = ProcessState();
        foreach (var (level, assignment, expected) in plays)
        {
            Dictionary<string, string>? during = null;
            LevelOutcome outcome = LevelOutcome.Undecided;
            var thread = new Thread(() =>
            {
                using var own = ThreadWorlds.OnThisThread();
                using (var stage = new LevelStage(level))
                {
                    new GameObject("Look mid-drive").AddComponent<AtFrame>().Then = () => during = ProcessState();
                    outcome = stage.Play(assignment, out _);
                }
                GameStatics.ResetAll();
            });
            thread.Start();
            thread.Join();

            string play = $"{level.Name} {FairnessCheck.Describe(assignment)}";
            Assert.True(outcome == expected, $"{play}: {outcome}, expected {expected}");
            var after = ProcessState();
            // A loss can end before the look mid-drive: then only the state after it is compared.
            foreach (var (name, when) in new[] { ("during the play", during ?? after), ("after it", after) })
            {
                var written = before.Where(kv => when[kv.Key] != kv.Value).Select(kv => $"{kv.Key}: {kv.Value} -> {when[kv.Key]}");
                Assert.True(!written.Any(), $"{play} wrote the process's state {name}:\n{string.Join("\n", written)}");
            }
        }
        Assert.True(covering.Count >= 2, $"only {covering.Count} level covers the cargo kinds and road events");
        // The game beside it goes on as it was.
        Assert.Same(game.GamePlay, GamePlay.Instance);
        Assert.Same(game.Runtime, EngineRuntime.Current);
        game.Frames(2);
        Assert.Same(game.GamePlay, GamePlay.Instance);
    }

    // Calls back on a frame in the middle of the drive, when the stage's state is all set.
    private sealed class AtFrame : Component
    {
        private int m_frames;
        public Action? Then;

        protected override void Update()
        {
            if (++m_frames == 150) Then?.Invoke();
        }
    }
}
