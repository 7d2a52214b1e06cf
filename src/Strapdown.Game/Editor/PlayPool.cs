using System.Collections.Concurrent;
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
public readonly record struct PlayResult(LevelOutcome Outcome, IReadOnlyList<string> Misses, float DecidedAfter = 0f);

/// <summary>
/// Plays levels headless on every core. A play builds its level on a <see cref="LevelStage"/>, which takes
/// the game's class-level state, so each worker is a thread with a load context of its own (a fresh copy of
/// the engine, the game and the physics library, as <see cref="FairnessJob"/> uses): plays on different
/// workers share nothing, and a game running in this process is never touched. Workers are made when first
/// needed (one more only when a play is queued and none is idle, up to the cores), live for the process and
/// take plays from one queue, so several checks at once (a folder of levels) keep every core busy while a
/// check of three plays loads the game three times, not once per core. A play's result does not depend on
/// the worker that ran it.
/// </summary>
public sealed class PlayPool
{
    private static readonly object s_lock = new();
    private static PlayPool? s_shared;

    private readonly BlockingCollection<Job> m_queue = new();
    private readonly object m_lock = new();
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
        MethodInfo? entry = null;
        string? broken = null;
        try
        {
            var context = new WorkerContext(typeof(PlayPool).Assembly.Location);
            var game = context.LoadFromAssemblyName(typeof(PlayPool).Assembly.GetName());
            entry = game.GetType(typeof(PlayPoolEntry).FullName!, throwOnError: true)!
                .GetMethod(nameof(PlayPoolEntry.PlayJson), BindingFlags.Public | BindingFlags.Static);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or TypeLoadException or InvalidOperationException or ArgumentException)
        {
            broken = e.Message;
            Log.Error($"A level play worker could not load the game: {e.Message}");
        }
        foreach (var job in m_queue.GetConsumingEnumerable())
        {
            lock (m_lock) m_idle--;
            try { Run(job, entry, broken); }
            finally { lock (m_lock) m_idle++; }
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

    // The game's own assemblies and the physics library are loaded afresh; everything else is shared.
    private sealed class WorkerContext(string gameAssemblyPath) : AssemblyLoadContext("Level play")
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
}

/// <summary>A play worker's door into its own load context: plain strings cross it.</summary>
public static class PlayPoolEntry
{
    private static string? s_levelJson;
    private static LevelFile? s_level;

    /// <summary>Plays one assignment of a level on a fresh stage; a JSON list: the outcome, the seconds to the decision, then the misses.</summary>
    public static string PlayJson(string levelJson, string assignmentJson)
    {
        // A worker mostly plays one level many times: its parse is kept.
        if (s_level == null || levelJson != s_levelJson)
        {
            s_level = LevelFile.Parse(levelJson, out var error) ?? throw new ArgumentException($"The level does not parse: {error}");
            s_levelJson = levelJson;
        }
        var assignment = JsonSerializer.Deserialize<Dictionary<string, string>>(assignmentJson) ?? new Dictionary<string, string>();
        var outcome = FairnessCheck.PlayOnce(s_level, assignment, out var misses, out var after);
        return JsonSerializer.Serialize<string[]>([outcome.ToString(), after.ToString("R", System.Globalization.CultureInfo.InvariantCulture), .. misses]);
    }

    internal static PlayResult Decode(string answer)
    {
        var parts = JsonSerializer.Deserialize<string[]>(answer) ?? [];
        if (parts.Length == 0) return new PlayResult(LevelOutcome.Undecided, []);
        var outcome = Enum.TryParse<LevelOutcome>(parts[0], out var o) ? o : LevelOutcome.Undecided;
        float after = parts.Length > 1 && float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) ? t : 0f;
        return new PlayResult(outcome, parts.Skip(2).ToArray(), after);
    }
}
