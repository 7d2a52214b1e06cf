using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

/// <summary>
/// What one play of a level gave: how it ended, the belts a win left unfastened and the game seconds from
/// Start to the decision (for a loss, how long the load stayed on board).
/// </summary>
public readonly record struct PlayResult(LevelOutcome Outcome, IReadOnlyList<string> Misses, float DecidedAfter = 0f)
{
    /// <summary>A fingerprint of where every body and every rope point was when the play ended (0 when not taken).</summary>
    public ulong Poses { get; init; }
}

/// <summary>
/// Plays levels headless on every core. A play builds its level on a <see cref="LevelStage"/>, which takes
/// the game's class-level state, so the workers play in a load context of their own (one copy of the engine,
/// the game and the physics library beside the process's, as <see cref="FairnessJob"/> uses): a game running
/// in this process is never touched. That copy is loaded once and shared by every worker thread, each playing
/// a world of its own at once: the copy keeps its worlds' class-level state per thread
/// (<see cref="ThreadWorlds"/>), so plays on different workers share nothing, and the code is compiled once,
/// not once per core. Workers are made when first needed (one more only when a play is queued and none is
/// idle, up to the cores), live for the process and take plays from one queue, so several checks at once (a
/// folder of levels) keep every core busy. A play's result does not depend on the worker that ran it, nor on
/// what the others play meanwhile.
/// </summary>
public sealed class PlayPool
{
    private static readonly object s_lock = new();
    private static PlayPool? s_shared;

    private readonly BlockingCollection<Job> m_queue = new();
    private readonly object m_lock = new();
    private readonly Lazy<Door> m_door = new(Door.Open, LazyThreadSafetyMode.ExecutionAndPublication);
    private int m_workers, m_idle, m_max;

    private PlayPool() { }

    /// <summary>The worker count a check uses when it asks for none: one per core.</summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount);

    /// <summary>The process's pool, allowed at least <paramref name="workers"/> workers (never more than the cores).</summary>
    public static PlayPool Shared(int workers)
    {
        PlayPool pool;
        lock (s_lock) pool = s_shared ??= new PlayPool();
        lock (pool.m_lock) pool.m_max = Math.Max(pool.m_max, Math.Clamp(workers, 1, DefaultWorkers));
        return pool;
    }

    public int Workers { get { lock (m_lock) return m_workers; } }

    /// <summary>Whether workers can load a copy of the game: it needs its assemblies as files on disk (not a single-file build).</summary>
    public static bool CanLoadGame => !string.IsNullOrEmpty(typeof(PlayPool).Assembly.Location);

    /// <summary>Queues a play; a play whose token is cancelled before a worker takes it is dropped.</summary>
    public Task<PlayResult> Play(string levelJson, IReadOnlyDictionary<string, string> assignment, CancellationToken cancel)
    {
        var job = new Job(levelJson, JsonSerializer.Serialize(assignment), cancel);
        lock (m_lock)
        {
            m_queue.Add(job);
            // Every worker busy (or about to take one of the plays queued before): one more, up to the cap.
            if (m_idle < m_queue.Count && m_workers < m_max)
            {
                m_workers++;
                m_idle++;
                new Thread(Work) { IsBackground = true, Name = $"Level play {m_workers}" }.Start();
            }
        }
        return job.Done.Task;
    }

    private void Work()
    {
        // The first worker loads the copy; the others wait for it and share it.
        var door = m_door.Value;
        foreach (var job in m_queue.GetConsumingEnumerable())
        {
            lock (m_lock) m_idle--;
            try { Run(job, door.Entry, door.Broken); }
            finally { lock (m_lock) m_idle++; }
        }
    }

    // The copy of the game every worker plays in, or why it could not be loaded.
    private sealed record Door(MethodInfo? Entry, string? Broken)
    {
        public static Door Open()
        {
            try
            {
                var context = new GameCopyContext(typeof(PlayPool).Assembly.Location, "Level play");
                var game = context.LoadFromAssemblyName(typeof(PlayPool).Assembly.GetName());
                var type = game.GetType(typeof(PlayPoolEntry).FullName!, throwOnError: true)!;
                // Before any world is built there: from now on each of its threads keeps a world's state of its own.
                type.GetMethod(nameof(PlayPoolEntry.OpenForThreads), BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null);
                var entry = type.GetMethod(nameof(PlayPoolEntry.PlayWithPoses), BindingFlags.Public | BindingFlags.Static)
                    ?? throw new InvalidOperationException("the game's copy has no play entry");
                return new Door(entry, null);
            }
            // Whatever stops the copy loading, the plays fail with the reason: a worker thread must never throw.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"The level play workers could not load the game: {e.Message}");
                return new Door(null, e.Message);
            }
        }
    }

    private static void Run(Job job, MethodInfo? entry, string? broken)
    {
        if (job.Cancel.IsCancellationRequested)
        {
            job.Done.TrySetCanceled(job.Cancel);
            return;
        }
        if (entry == null)
        {
            job.Done.TrySetException(new InvalidOperationException($"the play worker could not load the game ({broken})"));
            return;
        }
        try
        {
            var answer = (string)entry.Invoke(null, [job.LevelJson, job.AssignmentJson])!;
            job.Done.TrySetResult(PlayPoolEntry.Decode(answer));
        }
        catch (TargetInvocationException e)
        {
            var inner = e.InnerException ?? e;
            job.Done.TrySetException(new InvalidOperationException($"a play stopped on an error: {inner.Message}", inner));
        }
    }

    private sealed record Job(string LevelJson, string AssignmentJson, CancellationToken Cancel)
    {
        public TaskCompletionSource<PlayResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>
/// A load context holding a copy of the game beside the running one: the game's own assemblies and the physics
/// library are loaded afresh from the game's folder; everything else is shared.
/// </summary>
public sealed class GameCopyContext(string gameAssemblyPath, string name) : AssemblyLoadContext(name)
{
    private readonly string m_folder = Path.GetDirectoryName(gameAssemblyPath) is { Length: > 0 } d
        ? d
        : throw new InvalidOperationException("The game's assembly has no folder on disk to load a copy from.");

    protected override Assembly? Load(AssemblyName name)
    {
        var simple = name.Name ?? "";
        if (!simple.StartsWith("Strapdown.", StringComparison.Ordinal) && simple != "Jitter2") return null;
        var path = Path.Combine(m_folder, simple + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }
}

/// <summary>The play workers' door into their load context: plain strings cross it.</summary>
public static class PlayPoolEntry
{
    // Each worker thread mostly plays one level many times: its parse is kept, per thread.
    [ThreadStatic] private static string? t_levelJson;
    [ThreadStatic] private static LevelFile? t_level;

    /// <summary>Called once in the workers' load context, before any play: its threads then keep a world's state each.</summary>
    public static void OpenForThreads() => ThreadWorlds.TurnOn();

    /// <summary>Plays one assignment of a level on a fresh stage; a JSON list: the outcome, the seconds to the decision, then the misses.</summary>
    public static string PlayJson(string levelJson, string assignmentJson)
    {
        var (outcome, misses, after, _) = Play(levelJson, assignmentJson);
        return JsonSerializer.Serialize<string[]>([outcome.ToString(), after.ToString("R", CultureInfo.InvariantCulture), .. misses]);
    }

    /// <summary>As <see cref="PlayJson"/>, with the pose fingerprint after the seconds: outcome, seconds, poses, then the misses.</summary>
    public static string PlayWithPoses(string levelJson, string assignmentJson)
    {
        var (outcome, misses, after, poses) = Play(levelJson, assignmentJson);
        return JsonSerializer.Serialize<string[]>([outcome.ToString(), after.ToString("R", CultureInfo.InvariantCulture), poses.ToString("x16", CultureInfo.InvariantCulture), .. misses]);
    }

    private static (LevelOutcome outcome, List<string> misses, float after, ulong poses) Play(string levelJson, string assignmentJson)
    {
        if (t_level == null || levelJson != t_levelJson)
        {
            t_level = LevelFile.Parse(levelJson, out var error) ?? throw new ArgumentException($"The level does not parse: {error}");
            t_levelJson = levelJson;
        }
        var assignment = JsonSerializer.Deserialize<Dictionary<string, string>>(assignmentJson) ?? new Dictionary<string, string>();
        var outcome = FairnessCheck.PlayOnce(t_level, assignment, out var misses, out var after, out var poses);
        return (outcome, misses, after, poses);
    }

    internal static PlayResult Decode(string answer)
    {
        var parts = JsonSerializer.Deserialize<string[]>(answer) ?? [];
        if (parts.Length == 0) return new PlayResult(LevelOutcome.Undecided, []);
        var outcome = Enum.TryParse<LevelOutcome>(parts[0], out var o) ? o : LevelOutcome.Undecided;
        float after = parts.Length > 1 && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : 0f;
        ulong poses = parts.Length > 2 && ulong.TryParse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var p) ? p : 0;
        return new PlayResult(outcome, parts.Skip(3).ToArray(), after) { Poses = poses };
    }
}
