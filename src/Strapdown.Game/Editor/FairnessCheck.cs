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

/// <summary>How far the check has come: plays done of plays planned, and what it is doing now.</summary>
public readonly record struct FairnessProgress(int Done, int Total, string Step)
{
    public float Fraction => Total <= 0 ? 0f : Math.Clamp((float)Done / Total, 0f, 1f);
}

public sealed class FairnessOptions
{
    /// <summary>
    /// Complete assignments played to count the winners. Beyond it the count is judged on paper
    /// (<see cref="StrapGeometry"/>) and only the assignments the paper cannot rule out are played.
    /// </summary>
    public int MaxCountPlays { get; init; } = 64;
    /// <summary>Plays spent looking for a losing wrong assignment when the file records none.</summary>
    public int MaxWrongSearchPlays { get; init; } = 24;
    /// <summary>Skip counting in play entirely (a quick check: the count is judged on paper).</summary>
    public bool CountOnPaperOnly { get; init; }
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

    /// <summary>A few lines for a person: the verdict, the reason, the count.</summary>
    public string Summary()
    {
        var lines = new List<string>();
        if (Cancelled) lines.Add($"Level '{LevelName}': the check was cancelled.");
        else if (IsFair) lines.Add($"Level '{LevelName}' is fair.");
        else lines.Add($"Level '{LevelName}' is not fair: {Reason}");
        foreach (var r in Runs.Where(r => r.Name != FairnessCheck.CountRunName))
            lines.Add($"  {r.Name} ({r.Describe()}): {Word(r.Outcome)}{(r.Passed ? "" : $", needs {Word(r.Expected)}")}{(r.Misses.Count > 0 ? $"; not fastened: {string.Join(", ", r.Misses)}" : "")}");
        if (CompleteAssignments > 0)
        {
            // The paper judge counts only sure holds: past the plays the count is a floor.
            string how = CountIsExact ? "all played" : $"{PlayedAssignments} played, the rest judged on paper, which counts only sure holds";
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"  {(CountIsExact ? "" : "at least ")}{WinningAssignments} of {CompleteAssignments} complete assignments win ({how})."));
        }
        if (IsTrivial) lines.Add("  Trivial: every complete assignment wins.");
        return string.Join(Environment.NewLine, lines);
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
/// flagged trivial. Each play builds the level afresh on a <see cref="LevelStage"/>, so this takes the
/// process's game state for itself: call it where no game runs (tools, tests, the check's own load
/// context through <see cref="FairnessJob"/>).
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
    {
        var o = options ?? new FairnessOptions();
        var report = new FairnessReport { LevelName = level.Name };
        report.Problems.AddRange(level.Validate());
        if (report.Problems.Count > 0) return Fail(report, "it breaks the level rules: " + string.Join("; ", report.Problems), null);
        if (GamePlay.Instance != null)
            return Fail(report, "a game is running in this process; the check needs a process of its own (run it as a job)", null);

        var all = StrapGeometry.AllAssignments(level);
        report.CompleteAssignments = CountAssignments(level.Belts.Count, level.Buckles.Count);
        bool countInPlay = !o.CountOnPaperOnly && report.CompleteAssignments <= o.MaxCountPlays;
        bool needWrong = level.Belts.Count >= 2;
        int planned = 2 + (needWrong ? 1 : 0) + (countInPlay ? (int)report.CompleteAssignments : 0);
        int done = 0;
        var known = new Dictionary<string, LevelOutcome>();

        bool Step(string what)
        {
            progress?.Report(new FairnessProgress(done, planned, what));
            return !cancel.IsCancellationRequested;
        }
        FairnessRun Play(string name, IReadOnlyDictionary<string, string> a, LevelOutcome expected)
        {
            var outcome = PlayOnce(level, a, out var misses);
            done++;
            if (IsComplete(level, a)) known[Key(a)] = outcome;
            var run = new FairnessRun(name, a, expected, outcome, misses);
            if (name != CountRunName) report.Runs.Add(run);
            return run;
        }

        if (!Step("playing the recorded solution")) return Stop(report);
        var solution = Play(SolutionRunName, level.Solution, LevelOutcome.Won);
        if (!solution.Passed)
        {
            string why = solution.Misses.Count > 0
                ? $"the recorded solution does not fasten belt {string.Join(", ", solution.Misses.Select(m => $"'{m}'"))} to its buckle"
                : $"the recorded solution {(solution.Outcome == LevelOutcome.Lost ? "loses: cargo falls off" : "is not decided in time")}";
            return Fail(report, why, solution);
        }

        if (!Step("playing with no straps")) return Stop(report);
        var none = Play(NoStrapsRunName, new Dictionary<string, string>(), LevelOutcome.Lost);
        if (!none.Passed) return Fail(report, "with no straps the level is won: nothing falls without a strap", none);

        if (needWrong)
        {
            if (!Step("playing a wrong assignment")) return Stop(report);
            if (level.Wrong is { Count: > 0 } wrong)
            {
                var run = Play(WrongRunName, wrong, LevelOutcome.Lost);
                if (!run.Passed) return Fail(report, $"the recorded wrong assignment ({Describe(wrong)}) wins", run);
            }
            else
            {
                // Try the assignments the paper calls surest to lose first.
                var candidates = all.Where(a => !SameAs(a, level.Solution))
                    .OrderBy(a => StrapGeometry.Outcome(level, a) switch { HoldVerdict.Falls => 0, HoldVerdict.Unclear => 1, _ => 2 })
                    .Take(Math.Max(1, o.MaxWrongSearchPlays)).ToList();
                FairnessRun? lost = null, last = null;
                foreach (var a in candidates)
                {
                    if (!Step($"looking for a losing wrong assignment ({Describe(a)})")) return Stop(report);
                    last = Play(WrongRunName, a, LevelOutcome.Lost);
                    if (last.Passed) { lost = last; break; }
                    report.Runs.Remove(last);
                    planned++;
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
                if (!known.TryGetValue(Key(a), out var outcome))
                {
                    if (!Step($"counting: {Describe(a)}")) return Stop(report);
                    outcome = Play(CountRunName, a, LevelOutcome.Won).Outcome;
                }
                else
                {
                    done++;
                }
                played++;
                if (outcome == LevelOutcome.Won) winning++;
            }
        }
        else if (report.CompleteAssignments <= MaxPaperCount)
        {
            foreach (var a in all)
            {
                if (cancel.IsCancellationRequested) return Stop(report);
                if (known.TryGetValue(Key(a), out var outcome))
                {
                    played++;
                    if (outcome == LevelOutcome.Won) winning++;
                }
                else if (StrapGeometry.Outcome(level, a) == HoldVerdict.Held) winning++;
            }
        }
        report.WinningAssignments = winning;
        report.PlayedAssignments = played;
        progress?.Report(new FairnessProgress(planned, planned, "done"));
        report.IsFair = true;
        return report;
    }

    /// <summary>Plays one assignment on a fresh stage.</summary>
    public static LevelOutcome PlayOnce(LevelFile level, IReadOnlyDictionary<string, string> assignment, out List<string> misses)
    {
        using var stage = new LevelStage(level);
        return stage.Play(assignment, out misses);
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
