using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

public sealed class LevelForgeOptions
{
    /// <summary>Workers proving candidates at once; held below the cores. The default leaves every other core to the game.</summary>
    public int Workers { get; init; } = DefaultWorkers;
    /// <summary>A safety net only: past it the answer is a shipped level. What is kept never depends on it otherwise.</summary>
    public TimeSpan TimeBudget { get; init; } = TimeSpan.FromSeconds(45);
    /// <summary>Layouts drawn for one level, at most: the budget that decides when to stop looking.</summary>
    public int Draws { get; init; } = 12;
    /// <summary>The first fair level whose figure is this near the difficulty asked for is kept.</summary>
    public double Tolerance { get; init; } = 0.05;
    /// <summary>The game's content folder (levels, figures, tuning); null for the one beside the game.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>
    /// How to start the forge's process (<see cref="ForgeServer.ThisProgram"/>): the game makes its levels there,
    /// so that the plays and their collections never stop its frame. Null makes them in this process (tools, tests).
    /// </summary>
    public Func<System.Diagnostics.ProcessStartInfo>? Process { get; init; }
    /// <summary>How much longer than <see cref="TimeBudget"/> the forge's process is waited for (it may have to start first).</summary>
    public TimeSpan ProcessGrace { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// One: a level takes about a second on it (a few under a heavy load), while the player plays the one
    /// before for far longer; every core more it took would be one less for the frame (software drawing uses them all).
    /// </summary>
    public const int DefaultWorkers = 1;
}

/// <summary>
/// Makes proved levels off the main thread. For a seed and a difficulty it draws layouts in a fixed order
/// (<see cref="ForgeDraws"/>), proves each on its workers with the shipped levels' fairness check, measures
/// its figure by play, and keeps the first whose figure is within the tolerance of the one asked for; when
/// none is, the nearest fair one. The decision walks the draws in order and waits for each, so it depends on
/// the seed and the plays' outcomes alone, never on which play ended first: the same seed and difficulty give
/// the same bytes on every machine. With no fair draw, or past the time budget, a shipped level of about the
/// same difficulty stands in, with a log line saying why.
/// </summary>
/// <remarks>
/// Ask for the next level as soon as the one before starts: it is made while that one is played, and asking
/// again for the same seed and difficulty gives the same task. Requests are made one after another.
/// </remarks>
public sealed class LevelForge : ILevelMaker, IDisposable
{
    private const int Remembered = 8;

    private readonly LevelForgeOptions m_options;
    private readonly ForgeWorkers m_workers;
    private readonly Lazy<Shipped> m_shipped;
    private readonly object m_lock = new();
    private readonly Queue<Request> m_queue = new();
    private readonly List<Request> m_recent = new();
    private readonly CancellationTokenSource m_stop = new();
    private readonly ForgeServer.Client? m_client;
    private Thread? m_thread;
    private bool m_disposed;

    public LevelForge(LevelForgeOptions? options = null)
    {
        m_options = options ?? new LevelForgeOptions();
        m_workers = new ForgeWorkers(m_options.Workers);
        if (m_options.Process != null) m_client = new ForgeServer.Client(m_options.Process);
        m_shipped = new Lazy<Shipped>(() => Shipped.Load(m_options.ContentRoot), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Workers started so far (never more than the cores less one).</summary>
    public int Workers => m_workers.Workers;

    public Task<MadeLevel> Make(int seed, double difficulty, CancellationToken cancel = default)
    {
        double d = difficulty;
        if (!double.IsFinite(d) || d < 0 || d > 1)
        {
            d = double.IsFinite(d) ? Math.Clamp(d, 0, 1) : 0.5;
            Log.Warning($"A level was asked for at difficulty {difficulty.ToString(CultureInfo.InvariantCulture)}, outside 0 to 1; making it at {d.ToString("0.###", CultureInfo.InvariantCulture)}.");
        }
        Request request;
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            int key = ForgeDraws.Thousandths(d);
            // A request that failed is made again when asked again.
            m_recent.RemoveAll(r => r.Done.Task.IsFaulted || r.Done.Task.IsCanceled);
            request = m_recent.FirstOrDefault(r => r.Seed == seed && r.Key == key) ?? Queue(seed, d, key);
        }
        return cancel.CanBeCanceled ? request.Done.Task.WaitAsync(cancel) : request.Done.Task;
    }

    private Request Queue(int seed, double d, int key)
    {
        var request = new Request(seed, d, key);
        m_recent.Add(request);
        if (m_recent.Count > Remembered) m_recent.RemoveAt(0);
        m_queue.Enqueue(request);
        if (m_thread == null)
        {
            m_thread = new Thread(Work) { IsBackground = true, Name = "Level forge", Priority = ThreadPriority.BelowNormal };
            m_thread.Start();
        }
        Monitor.PulseAll(m_lock);
        return request;
    }

    /// <summary>Makes one level here, waiting for it (tools and tests; never from the frame).</summary>
    public MadeLevel MakeNow(int seed, double difficulty) => Make(seed, difficulty).GetAwaiter().GetResult();

    private void Work()
    {
        ForgeWorkers.LowerThisThread();
        while (true)
        {
            Request request;
            lock (m_lock)
            {
                while (m_queue.Count == 0 && !m_disposed) Monitor.Wait(m_lock);
                if (m_disposed) return;
                request = m_queue.Dequeue();
            }
            try { request.Done.TrySetResult(Forge(request.Seed, request.Difficulty)); }
            catch (OperationCanceledException) { request.Done.TrySetCanceled(); }
            // The top of the forge's thread: whatever went wrong, the player gets a shipped level, and the game goes on.
            catch (Exception e)
            {
                Log.Error($"The level forge stopped on an error ({e.GetType().Name}): {e.Message}");
                try { request.Done.TrySetResult(StandIn(request.Seed, request.Difficulty, $"the forge stopped on an error ({e.Message})")); }
                catch (Exception none) { request.Done.TrySetException(none); }
            }
        }
    }

    /// <summary>The level for a seed and a difficulty: made and proved, or a shipped one standing in.</summary>
    private MadeLevel Forge(int seed, double d)
    {
        if (m_client == null) return ForgeHere(seed, d);
        // The process makes it as this forge would, byte for byte; when it cannot, a shipped level stands in here.
        var made = m_client.Make(seed, d, m_options, m_options.TimeBudget + m_options.ProcessGrace, m_stop.Token, out var why);
        m_stop.Token.ThrowIfCancellationRequested();
        if (made != null)
        {
            if (made.Generated) Log.Info(string.Create(CultureInfo.InvariantCulture, $"Level forge: made '{made.Level.Name}' at difficulty {d:0.000}, figure {made.Figure:0.000}."));
            else Log.Warning($"Level forge: no level made for seed {seed}: {made.Why}; shipped level {made.Level.Name} stands in.");
            return made;
        }
        return StandIn(seed, d, why ?? "the forge process failed");
    }

    private MadeLevel ForgeHere(int seed, double d)
    {
        var clock = Stopwatch.StartNew();
        var shipped = m_shipped.Value;
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token);
        var draws = ForgeDraws.Candidates(seed, d, m_options.Draws, shipped.Options, shipped.Levels).GetEnumerator();
        var queued = new List<(LevelFile level, Task<ForgeProof> proof)>();
        (LevelFile level, ForgeProof proof, double figure)? best = null;
        string? lastReason = null;
        int next = 0, drawn = 0;
        try
        {
            while (true)
            {
                // Keep every worker busy on the draws after the one waited for.
                while (queued.Count - next < m_workers.Max && draws.MoveNext())
                {
                    drawn++;
                    if (draws.Current is not { } candidate) continue;
                    queued.Add((candidate, m_workers.Prove(JsonSerializer.Serialize(candidate, LevelFile.Json), shipped.Countdown, cancel.Token)));
                }
                if (next == queued.Count) break;
                var (level, task) = queued[next++];
                var left = m_options.TimeBudget - clock.Elapsed;
                if (left <= TimeSpan.Zero || !task.Wait(left, m_stop.Token))
                    return StandIn(seed, d, $"the time budget of {m_options.TimeBudget.TotalSeconds:0} s ran out after {next - 1} proved draw(s)");
                var proof = task.Result;
                if (!proof.Usable)
                {
                    lastReason = proof.Reason;
                    continue;
                }
                double figure = proof.Figures(level).Figure;
                if (best == null || Math.Abs(figure - d) < Math.Abs(best.Value.figure - d) - 1e-9) best = (level, proof, figure);
                if (Math.Abs(figure - d) <= m_options.Tolerance) break;
            }
        }
        catch (AggregateException e) when (e.InnerException is InvalidOperationException inner)
        {
            return StandIn(seed, d, $"a proof stopped on an error ({inner.Message})");
        }
        catch (AggregateException e) when (e.InnerException is OperationCanceledException)
        {
            // Its worker dropped it: the forge is closing.
            m_stop.Token.ThrowIfCancellationRequested();
            return StandIn(seed, d, "a proof was dropped");
        }
        finally
        {
            // The draws after the one kept are not needed.
            cancel.Cancel();
        }
        if (best is not { } kept)
            return StandIn(seed, d, $"none of {drawn} draws was fair{(lastReason == null ? "" : $" (the last: {lastReason})")}");
        var made = kept.level;
        made.Claims = kept.proof.Claims;
        made.Proved = new ProvedFair { ContentHash = LevelContentHash.Of(made), CompleteAssignments = kept.proof.Complete, WinningAssignments = kept.proof.Winning, CountIsExact = true };
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Level forge: made '{made.Name}' at difficulty {d:0.000}, figure {kept.figure:0.000}, {kept.proof.Winning} of {kept.proof.Complete} complete assignments win, in {clock.Elapsed.TotalSeconds:0.0} s."));
        return new MadeLevel(made, seed, d, kept.figure, Generated: true);
    }

    private MadeLevel StandIn(int seed, double d, string why)
    {
        var shipped = m_shipped.Value;
        var near = shipped.Figures.Nearest(d, 3, shipped.Table);
        // A few shipped levels are about as hard: the seed picks one, so an endless run does not repeat one level.
        foreach (var (number, name, figure) in near.Skip(Math.Abs(seed % Math.Max(1, near.Count))).Concat(near))
        {
            var level = shipped.Content.LoadLevel(name);
            if (level == null) continue;
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Level forge: no level made for seed {seed} at difficulty {d:0.000}: {why}; shipped level {name} stands in."));
            return new MadeLevel(level, seed, d, double.IsFinite(figure) ? figure : d, Generated: false, Why: why);
        }
        throw new InvalidOperationException($"no level made for seed {seed} ({why}), and no shipped level loads to stand in");
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            if (m_disposed) return;
            m_disposed = true;
            Monitor.PulseAll(m_lock);
        }
        m_stop.Cancel();
        m_thread?.Join();
        m_client?.Dispose();
        m_workers.Dispose();
        lock (m_lock)
            foreach (var r in m_queue) r.Done.TrySetCanceled();
        m_stop.Dispose();
    }

    private sealed record Request(int Seed, double Difficulty, int Key)
    {
        public TaskCompletionSource<MadeLevel> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>What the forge reads from the content once: the shipped levels, their figures and the countdown.</summary>
    private sealed record Shipped(LevelContent Content, IReadOnlyList<string> Table, IReadOnlyList<LevelFile> Levels, ShippedFigures Figures, List<ForgeDraws.Option> Options, float Countdown)
    {
        public static Shipped Load(string? root)
        {
            var content = new LevelContent(root);
            var table = content.LoadTable().LevelDatas.Select(l => l.Name).ToList();
            var numbered = table.Select((name, i) => (Number: i + 1, Level: content.LoadLevel(name)))
                .Where(l => l.Level != null).Select(l => (l.Number, l.Level!)).ToList();
            var figures = ShippedFigures.Load(content.LevelsFolder);
            return new Shipped(content, table, numbered.Select(l => l.Item2).ToList(), figures, ForgeDraws.Options(figures, numbered), content.LoadConfig().CountdownDuration);
        }
    }
}
