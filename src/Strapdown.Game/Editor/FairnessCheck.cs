using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

/// <summary>One play of the check: an assignment, what it must do and what it did.</summary>
public sealed record FairnessRun(string Name, IReadOnlyDictionary<string, string> Assignment, LevelOutcome Expected, LevelOutcome Outcome, IReadOnlyList<string> Misses)
{
    /// <summary>The run did what the level needs: the solution wins with every strap fastened, the others lose.</summary>
    public bool Passed => Outcome == Expected && (Expected != LevelOutcome.Won || Misses.Count == 0);

    public string Describe() => Assignment.Count == 0 ? "no straps" : FairnessCheck.Describe(Assignment);
}

/// <summary>A complete assignment and what it did: played, or judged on paper (Won when sure to hold, else Undecided).</summary>
public sealed record AssignmentResult(IReadOnlyDictionary<string, string> Assignment, LevelOutcome Outcome, bool Played);

/// <summary>How far the check has come: plays done of plays planned, and what it is doing now.</summary>
public readonly record struct FairnessProgress(int Done, int Total, string Step)
{
    public float Fraction => Total <= 0 ? 0f : Math.Clamp((float)Done / Total, 0f, 1f);
}

public sealed class FairnessOptions
{
    /// <summary>
    /// Complete assignments played to count the winners: a level with at most this many has every one
    /// played. Beyond it none is played for the count: those played anyway (the solution, the wrong ones
    /// tried) count by their result and the rest are judged on paper (<see cref="StrapGeometry"/>).
    /// </summary>
    public int MaxCountPlays { get; init; } = 64;
    /// <summary>Plays spent looking for a losing wrong assignment when the file records none.</summary>
    public int MaxWrongSearchPlays { get; init; } = 24;
    /// <summary>Skip counting in play entirely (a quick check: the count is judged on paper).</summary>
    public bool CountOnPaperOnly { get; init; }
    /// <summary>
    /// Plays at once, each on a worker of its own (<see cref="PlayPool"/>); 0 takes one per core. 1 plays
    /// one after another in this process, which then must run no game.
    /// </summary>
    public int Workers { get; init; }
}

/// <summary>The verdict of the check.</summary>
public sealed class FairnessReport
{
    public string LevelName { get; init; } = "";
    /// <summary>True when the solution wins, no straps loses and (with two or more straps) a complete wrong assignment loses.</summary>
    public bool IsFair { get; set; }
    /// <summary>Why the level is not fair (or why the check stopped), in words; null when fair.</summary>
    public string? Reason { get; set; }
    /// <summary>The run that failed, to drive it; null when none did.</summary>
    public FairnessRun? FailedRun { get; set; }
    public bool Cancelled { get; set; }
    public List<string> Problems { get; set; } = new();
    public List<FairnessRun> Runs { get; set; } = new();
    /// <summary>Complete assignments: every belt in its own buckle.</summary>
    public long CompleteAssignments { get; set; }
    /// <summary>Complete assignments that win: exact when all were played, else a floor (the paper judge counts only sure holds).</summary>
    public long WinningAssignments { get; set; }
    /// <summary>Of the complete assignments, how many were played rather than judged on paper.</summary>
    public long PlayedAssignments { get; set; }
    /// <summary>Every complete assignment wins: there is no puzzle.</summary>
    public bool IsTrivial => CompleteAssignments > 0 && WinningAssignments == CompleteAssignments;
    public bool CountIsExact => PlayedAssignments == CompleteAssignments;
    /// <summary>The complete assignments and what each did (up to <see cref="MaxListed"/>), for a table.</summary>
    public List<AssignmentResult> Assignments { get; set; } = new();
    public const int MaxListed = 64;
    /// <summary>The share of complete assignments that win: the lower, the harder the level.</summary>
    public double WinningShare => CompleteAssignments > 0 ? (double)WinningAssignments / CompleteAssignments : 0;

    internal void Note(IReadOnlyDictionary<string, string> a, LevelOutcome outcome, bool played)
    {
        if (Assignments.Count < MaxListed) Assignments.Add(new AssignmentResult(new Dictionary<string, string>(a), outcome, played));
    }

    /// <summary>A few lines for a person: the verdict, the reason, the count; the first names <paramref name="file"/> when given.</summary>
    public string Summary(string? file = null)
    {
        var lines = new List<string>();
        string level = file == null ? $"Level '{LevelValidation.Shown(LevelName)}'" : $"{file}: level '{LevelValidation.Shown(LevelName)}'";
        if (Cancelled) lines.Add($"{level}: the check was cancelled.");
        else if (IsFair) lines.Add($"{level} is fair.");
        else lines.Add($"{level} is not fair: {Reason}");
        foreach (var r in Runs.Where(r => r.Name != FairnessCheck.CountRunName))
            lines.Add($"  {r.Name} ({r.Describe()}): {Word(r.Outcome)}{(r.Passed ? "" : $", needs {Word(r.Expected)}")}{(r.Misses.Count > 0 ? $"; not fastened: {string.Join(", ", r.Misses)}" : "")}");
        if (CompleteAssignments > 0)
        {
            // The paper judge counts only sure holds: past the plays the count is a floor.
            string how = CountIsExact ? "all played" : $"{PlayedAssignments} played, the rest judged on paper, which counts only sure holds";
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"  {(CountIsExact ? "" : "at least ")}{WinningAssignments} of {CompleteAssignments} complete assignments win ({how})."));
        }
        if (IsTrivial) lines.Add("  Trivial: every complete assignment wins.");
        // Names come from the file: a line break or a control code in one must not split or forge a line.
        return string.Join(Environment.NewLine, lines.Select(PrintableText.Escape));
    }

    internal static string Word(LevelOutcome o) => o switch
    {
        LevelOutcome.Won => "won",
        LevelOutcome.Lost => "lost",
        _ => "undecided",
    };
}

/// <summary>
/// Proves a level fair by playing it headless, as a player would: its recorded solution wins, no straps
/// loses, and with two or more straps at least one complete wrong assignment loses (the recorded one, or
/// one found by trying). It also counts the complete assignments that win; when all do, the level is
/// flagged trivial. Each play builds the level afresh on a <see cref="LevelStage"/>; the plays run at once on
/// the <see cref="PlayPool"/>'s workers (one per core, each in a load context of its own) and the verdict is
/// judged in a fixed order, so it does not depend on which play ends first. With one worker the plays run
/// here, one after another, taking the process's game state: then call it where no game runs, or through
/// <see cref="FairnessJob"/>, whose plays always run on the workers.
/// </summary>
public static class FairnessCheck
{
    public const string SolutionRunName = "solution";
    public const string NoStrapsRunName = "no straps";
    public const string WrongRunName = "wrong assignment";
    internal const string CountRunName = "count";
    /// <summary>Past this many complete assignments not even the paper count is made.</summary>
    public const long MaxPaperCount = 1_000_000;

    public static FairnessReport Run(LevelFile level, FairnessOptions? options = null, IProgress<FairnessProgress>? progress = null, CancellationToken cancel = default)
        => Run(level, options, progress, cancel, isolated: false);

    /// <summary>With <paramref name="isolated"/> every play runs on the pool's workers, never in this process (a game may run here).</summary>
    internal static FairnessReport Run(LevelFile level, FairnessOptions? options, IProgress<FairnessProgress>? progress, CancellationToken cancel, bool isolated)
    {
        var o = options ?? new FairnessOptions();
        var report = new FairnessReport { LevelName = level.Name };
        report.Problems.AddRange(level.Validate());
        if (report.Problems.Count > 0) return Fail(report, "it breaks the level rules: " + string.Join("; ", report.Problems), null);
        int workers = o.Workers > 0 ? Math.Min(o.Workers, PlayPool.DefaultWorkers) : PlayPool.DefaultWorkers;
        // Where no copy of the game can be loaded the plays run here, one after another, as long as no game runs.
        bool here = (workers <= 1 && !isolated) || (!PlayPool.CanLoadGame && GameplayHooks.Game == null);
        if (here && GameplayHooks.Game != null)
            return Fail(report, "a game is running in this process; the check needs a process of its own (run it as a job)", null);
        using var plays = new Plays(level, here ? null : PlayPool.Shared(workers), progress, cancel);
        return Judge(level, o, report, plays, workers);
    }

    // The verdict, decided in a fixed order whatever order the plays finish in: the same level gives the same report.
    private static FairnessReport Judge(LevelFile level, FairnessOptions o, FairnessReport report, Plays plays, int workers)
    {
        var all = StrapGeometry.AllAssignments(level);
        report.CompleteAssignments = CountAssignments(level.Belts.Count, level.Buckles.Count);
        bool countInPlay = !o.CountOnPaperOnly && report.CompleteAssignments <= o.MaxCountPlays;
        bool needWrong = level.Belts.Count >= 2;
        var none = new Dictionary<string, string>();
        var candidates = needWrong && level.Wrong is not { Count: > 0 }
            // Try the assignments the paper calls surest to lose first.
            ? all.Where(a => !SameAs(a, level.Solution))
                .OrderBy(a => StrapGeometry.Outcome(level, a) switch { HoldVerdict.Falls => 0, HoldVerdict.Unclear => 1, _ => 2 })
                .Take(Math.Max(1, o.MaxWrongSearchPlays)).ToList()
            : [];

        // Everything the verdict may need is queued at once, so the workers start on all of it together.
        plays.Queue(level.Solution, SolutionRunName);
        plays.Queue(none, NoStrapsRunName);
        if (needWrong && level.Wrong is { Count: > 0 } recorded) plays.Queue(recorded, WrongRunName);
        foreach (var a in candidates.Take(workers)) plays.Queue(a, WrongRunName);
        if (countInPlay) foreach (var a in all) plays.Queue(a, "counting");

        FairnessRun? Play(string name, IReadOnlyDictionary<string, string> a, LevelOutcome expected)
        {
            if (plays.Get(a) is not { } result) return null;
            var run = new FairnessRun(name, a, expected, result.Outcome, result.Misses);
            if (name != CountRunName) report.Runs.Add(run);
            return run;
        }

        if (Play(SolutionRunName, level.Solution, LevelOutcome.Won) is not { } solution) return Stop(report);
        if (!solution.Passed)
        {
            string why = solution.Misses.Count > 0
                ? $"the recorded solution does not fasten belt {string.Join(", ", solution.Misses.Select(m => $"'{m}'"))} to its buckle"
                : $"the recorded solution {(solution.Outcome == LevelOutcome.Lost ? "loses: cargo falls off" : "is not decided in time")}";
            return Fail(report, why, solution);
        }

        if (Play(NoStrapsRunName, none, LevelOutcome.Lost) is not { } bare) return Stop(report);
        if (!bare.Passed) return Fail(report, "with no straps the level is won: nothing falls without a strap", bare);

        if (needWrong)
        {
            if (level.Wrong is { Count: > 0 } wrong)
            {
                if (Play(WrongRunName, wrong, LevelOutcome.Lost) is not { } run) return Stop(report);
                if (!run.Passed) return Fail(report, $"the recorded wrong assignment ({Describe(wrong)}) wins", run);
            }
            else
            {
                FairnessRun? lost = null, last = null;
                for (int i = 0; i < candidates.Count; i++)
                {
                    // The next few are queued ahead while this one is waited for.
                    foreach (var a in candidates.Skip(i).Take(workers)) plays.Queue(a, WrongRunName);
                    last = Play(WrongRunName, candidates[i], LevelOutcome.Lost);
                    if (last == null) return Stop(report);
                    if (last.Passed) { lost = last; break; }
                    report.Runs.Remove(last);
                }
                if (lost == null)
                {
                    string why = candidates.Count == 0
                        ? "there is no complete wrong assignment (add buckles)"
                        : $"every complete wrong assignment tried wins ({candidates.Count} tried): the straps do not matter";
                    if (last != null) report.Runs.Add(last);
                    return Fail(report, why, last);
                }
            }
        }

        // Count the complete assignments that win.
        long winning = 0, played = 0;
        if (countInPlay)
        {
            foreach (var a in all)
            {
                if (plays.Get(a) is not { } result) return Stop(report);
                played++;
                if (result.Outcome == LevelOutcome.Won) winning++;
                report.Note(a, result.Outcome, played: true);
            }
        }
        else if (report.CompleteAssignments <= MaxPaperCount)
        {
            foreach (var a in all)
            {
                if (plays.IsCancelled) return Stop(report);
                if (plays.Known(a) is { } result)
                {
                    played++;
                    if (result.Outcome == LevelOutcome.Won) winning++;
                    report.Note(a, result.Outcome, played: true);
                }
                else if (StrapGeometry.Outcome(level, a) == HoldVerdict.Held)
                {
                    winning++;
                    report.Note(a, LevelOutcome.Won, played: false);
                }
                else report.Note(a, LevelOutcome.Undecided, played: false);
            }
        }
        report.WinningAssignments = winning;
        report.PlayedAssignments = played;
        plays.ReportDone();
        report.IsFair = true;
        return report;
    }

    /// <summary>
    /// The plays of one check, each assignment played once: on the pool's workers (queued ahead, waited for in
    /// the verdict's order), or one after another here with one worker. Progress is reported from the
    /// checking thread only.
    /// </summary>
    private sealed class Plays : IDisposable
    {
        private readonly LevelFile m_level;
        private readonly PlayPool? m_pool;
        private readonly string m_levelJson = "";
        private readonly IProgress<FairnessProgress>? m_progress;
        private readonly CancellationTokenSource m_cancel;
        private readonly Dictionary<string, (Task<PlayResult>? task, PlayResult? result, string what)> m_plays = new();
        private FairnessProgress m_last = new(-1, 0, "");

        public Plays(LevelFile level, PlayPool? pool, IProgress<FairnessProgress>? progress, CancellationToken cancel)
        {
            m_level = level;
            m_progress = progress;
            // The queued plays of a check that has ended (decided early, or cancelled) are dropped.
            m_cancel = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            m_pool = pool;
            if (pool != null) m_levelJson = System.Text.Json.JsonSerializer.Serialize(level, LevelFile.Json);
        }

        public bool IsCancelled => m_cancel.IsCancellationRequested;

        public void Queue(IReadOnlyDictionary<string, string> a, string what)
        {
            var key = Key(a);
            if (m_plays.ContainsKey(key)) return;
            m_plays[key] = (m_pool?.Play(m_levelJson, a, m_cancel.Token), null, what);
        }

        public PlayResult? Known(IReadOnlyDictionary<string, string> a)
            => m_plays.TryGetValue(Key(a), out var p) ? p.result ?? (p.task is { IsCompletedSuccessfully: true } t ? t.Result : null) : null;

        /// <summary>The play's result, waiting for it (or playing it here); null once the check is cancelled.</summary>
        public PlayResult? Get(IReadOnlyDictionary<string, string> a)
        {
            var key = Key(a);
            if (!m_plays.TryGetValue(key, out var p))
            {
                Queue(a, "playing " + (a.Count == 0 ? "with no straps" : Describe(a)));
                p = m_plays[key];
            }
            if (p.result is { } known) return known;
            if (p.task == null)
            {
                Report(p.what);
                if (IsCancelled) return null;
                var outcome = PlayOnce(m_level, a, out var misses, out var after);
                var result = new PlayResult(outcome, misses, after);
                m_plays[key] = (null, result, p.what);
                return result;
            }
            while (!p.task.IsCompleted)
            {
                Report(p.what);
                if (IsCancelled) return null;
                p.task.Wait(TimeSpan.FromMilliseconds(25));
            }
            if (p.task.IsCanceled || IsCancelled) return null;
            // A play that threw: the check stops on it as an in-process play would.
            var r = p.task.GetAwaiter().GetResult();
            m_plays[key] = (null, r, p.what);
            Report(p.what);
            return r;
        }

        public void ReportDone()
        {
            int n = m_plays.Count;
            m_progress?.Report(new FairnessProgress(n, n, "done"));
        }

        private void Report(string what)
        {
            if (m_progress == null) return;
            int done = 0;
            foreach (var p in m_plays.Values)
                if (p.result != null || p.task is { IsCompleted: true }) done++;
            var now = new FairnessProgress(done, m_plays.Count, what);
            if (now == m_last) return;
            m_last = now;
            m_progress.Report(now);
        }

        public void Dispose()
        {
            m_cancel.Cancel();
            m_cancel.Dispose();
        }
    }

    /// <summary>Plays one assignment on a fresh stage.</summary>
    public static LevelOutcome PlayOnce(LevelFile level, IReadOnlyDictionary<string, string> assignment, out List<string> misses)
        => PlayOnce(level, assignment, out misses, out _);

    /// <summary>Plays one assignment on a fresh stage; <paramref name="decidedAfter"/> is the game seconds from Start to the decision.</summary>
    public static LevelOutcome PlayOnce(LevelFile level, IReadOnlyDictionary<string, string> assignment, out List<string> misses, out float decidedAfter)
        => PlayOnce(level, assignment, out misses, out decidedAfter, out _);

    /// <summary>As <see cref="PlayOnce(LevelFile, IReadOnlyDictionary{string, string}, out List{string}, out float)"/>, with a fingerprint of the poses the play ended on.</summary>
    internal static LevelOutcome PlayOnce(LevelFile level, IReadOnlyDictionary<string, string> assignment, out List<string> misses, out float decidedAfter, out ulong poses)
    {
        using var stage = new LevelStage(level);
        var outcome = stage.Play(assignment, out misses, out decidedAfter);
        poses = stage.PoseFingerprint();
        return outcome;
    }

    /// <summary>"A->1, B->2" in belt order (plain characters: every UI font has them).</summary>
    public static string Describe(IReadOnlyDictionary<string, string> a)
        => string.Join(", ", a.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}->{kv.Value}"));

    /// <summary>Belts into distinct buckles, every belt used: buckles! / (buckles - belts)!.</summary>
    public static long CountAssignments(int belts, int buckles)
    {
        if (belts <= 0 || belts > buckles) return 0;
        long n = 1;
        for (int i = 0; i < belts; i++)
        {
            n *= buckles - i;
            if (n > 1_000_000_000L) return n; // far past anything a level holds; stop before it overflows
        }
        return n;
    }

    private static bool IsComplete(LevelFile level, IReadOnlyDictionary<string, string> a)
        => a.Count == level.Belts.Count && level.Belts.All(b => a.ContainsKey(b.Id)) && a.Values.Distinct().Count() == a.Count;

    private static bool SameAs(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b)
        => a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    private static string Key(IReadOnlyDictionary<string, string> a) => Describe(a);

    private static FairnessReport Fail(FairnessReport report, string reason, FairnessRun? run)
    {
        report.IsFair = false;
        report.Reason = reason;
        report.FailedRun = run;
        Log.Info($"Fairness check of level '{report.LevelName}': not fair, {reason}.");
        return report;
    }

    private static FairnessReport Stop(FairnessReport report)
    {
        report.IsFair = false;
        report.Cancelled = true;
        report.Reason = "the check was cancelled";
        return report;
    }
}
