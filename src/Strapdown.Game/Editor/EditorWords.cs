using System.Globalization;
using System.Text;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>The editor's words: what is selected, every rule still broken, the hint of a tool, the check's verdict and table.</summary>
public static class EditorWords
{
    /// <summary>Rules listed on screen at most; the rest are counted.</summary>
    public const int MaxRulesShown = 8;

    public static string Hint(EditorTool tool) => tool switch
    {
        EditorTool.Select => "Select: click a piece, pin, handle or buckle; drag it; arrows nudge, Delete removes.",
        EditorTool.Belt => "Belt: click beside a post to put a strap's pin there; its handle hangs outside the post.",
        EditorTool.Buckle => "Buckle: click on a post, or low down for the rear sill.",
        _ => $"{tool}: click on the bed to place a {tool.ToString().ToLowerInvariant()}; - and = change its height.",
    };

    /// <summary>Every rule the level breaks, one a line, or null when it keeps them all.</summary>
    public static string? Rules(IReadOnlyList<string> problems)
    {
        if (problems.Count == 0) return null;
        var sb = new StringBuilder(problems.Count == 1 ? "1 rule still broken:" : string.Create(CultureInfo.InvariantCulture, $"{problems.Count} rules still broken:"));
        foreach (var p in problems.Take(MaxRulesShown)) sb.Append("\n• ").Append(Capital(p)).Append('.');
        if (problems.Count > MaxRulesShown) sb.Append(CultureInfo.InvariantCulture, $"\n… and {problems.Count - MaxRulesShown} more.");
        return sb.ToString();
    }

    public static string Describe(LevelFile l, EditorItem? item, int brokenRules)
    {
        string whole = brokenRules == 0 ? "The level keeps every rule." : brokenRules == 1 ? "1 rule still broken (listed above)." : $"{brokenRules} rules still broken (listed above).";
        int road = RoadEvents.Of(l).Count;
        string events = road == 0 ? "" : road == 1 ? ", 1 road event" : $", {road} road events";
        if (item is not { } it) return $"{l.Cargo.Count} cargo, {l.Belts.Count} belts, {l.Buckles.Count} buckles{events}. Solution: {(l.Solution.Count == 0 ? "none" : FairnessCheck.Describe(l.Solution))}.\n{whole}";
        string what = it.Kind switch
        {
            EditorItemKind.Cargo => l.Cargo.FirstOrDefault(c => c.Id == it.Id) is { } c
                ? string.Create(CultureInfo.InvariantCulture, $"Cargo {c.Id}: {c.Kind}, {c.Color}, {c.W:0.00} × {c.H:0.00} × {c.D:0.00} at x {c.X:0.00}, z {c.Z:0.00}{(c.Y > 0 ? $", stacked at {c.Y:0.00}" : "")}")
                : "",
            EditorItemKind.Belt => l.Belts.FirstOrDefault(b => b.Id == it.Id) is { } b
                ? string.Create(CultureInfo.InvariantCulture, $"Belt {b.Id}: pin {b.PinX:0.00}, {b.PinY:0.00}; in the solution: {(l.Solution.TryGetValue(b.Id, out var k) ? "buckle " + k : "none")}")
                : "",
            _ => l.Buckles.FirstOrDefault(b => b.Id == it.Id) is { } k2
                ? string.Create(CultureInfo.InvariantCulture, $"Buckle {k2.Id} at {k2.X:0.00}, {k2.Y:0.00}{(k2.Y < 0 ? " (rear sill)" : "")}")
                : "",
        };
        return what + ".\n" + whole;
    }

    /// <summary>The verdict under the progress bar; <paramref name="current"/>: it was given to the level as it stands.</summary>
    public static string Verdict(FairnessReport? report, bool current)
    {
        if (report == null) return "Not checked yet. Check proves the level fair before it is saved.";
        if (report.Cancelled) return "The check was cancelled.";
        var stale = current ? "" : " (the level changed since)";
        return report.IsFair
            ? string.Create(CultureInfo.InvariantCulture, $"Fair{stale}: {(report.CountIsExact ? "" : "at least ")}{report.WinningAssignments} of {report.CompleteAssignments} complete assignments win{(report.IsTrivial ? " — trivial, every assignment wins" : "")}.")
            : $"Not fair{stale}: {report.Reason}.";
    }

    /// <summary>
    /// The table beside the verdict: the complete assignments that win and those that lose, and the level's
    /// difficulty (the share of complete assignments that win: lower is harder). Null when there is none.
    /// </summary>
    public static string? Table(FairnessReport? report)
    {
        if (report is not { IsFair: true, CompleteAssignments: > 0 }) return null;
        var sb = new StringBuilder();
        sb.Append(string.Create(CultureInfo.InvariantCulture,
            $"Difficulty: {(report.CountIsExact ? "" : "at most ")}{report.WinningShare:0%} of complete assignments win ({report.WinningAssignments} of {report.CompleteAssignments})."));
        if (report.Assignments.Count == 0) return sb.ToString();
        Row(sb, "Win", report.Assignments.Where(a => a.Outcome == LevelOutcome.Won));
        Row(sb, "Lose", report.Assignments.Where(a => a.Outcome == LevelOutcome.Lost));
        Row(sb, "Not sure on paper", report.Assignments.Where(a => a.Outcome == LevelOutcome.Undecided));
        if (report.Assignments.Count < report.CompleteAssignments) sb.Append(CultureInfo.InvariantCulture, $"\n(the first {report.Assignments.Count} of {report.CompleteAssignments} listed)");
        return sb.ToString();
    }

    private static void Row(StringBuilder sb, string what, IEnumerable<AssignmentResult> rows)
    {
        var list = rows.ToList();
        if (list.Count == 0) return;
        const int shown = 6;
        sb.Append(CultureInfo.InvariantCulture, $"\n{what} ({list.Count}): ");
        sb.Append(string.Join(" | ", list.Take(shown).Select(r => FairnessCheck.Describe(r.Assignment) + (r.Played ? "" : " (paper)"))));
        if (list.Count > shown) sb.Append(CultureInfo.InvariantCulture, $" | … {list.Count - shown} more");
    }

    public static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>A panel of lines made as tall as its lines, growing upwards from where it stands.</summary>
    internal static void FitLines(Strapdown.Engine.GameObject? panel, Strapdown.Engine.Text? text, string? lines)
    {
        if (panel?.RectTransform is not { } rt || text?.GameObject.RectTransform is not { } trt) return;
        int n = Rows(lines, text.FontSize, trt.SizeDelta.X);
        // A line of wrapped text takes 1.15 of its size; a little air over that.
        float h = 24 + n * MathF.Ceiling(text.FontSize * 1.2f);
        rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, h);
        trt.SizeDelta = new System.Numerics.Vector2(trt.SizeDelta.X, h - 10);
    }

    /// <summary>
    /// The rows the lines take in a box this wide: a long line (a row of the assignments table) wraps onto
    /// several, each word kept whole, by the game's estimate of a text's width.
    /// </summary>
    internal static int Rows(string? lines, float fontSize, float width)
    {
        if (lines == null) return 1;
        int rows = 0;
        foreach (var line in lines.Split('\n'))
        {
            rows++;
            float used = 0;
            foreach (var word in line.Split(' '))
            {
                float w = UiKit.EstimateWidth(word, fontSize, bold: false);
                float space = used > 0 ? UiKit.EstimateWidth(" ", fontSize, bold: false) : 0;
                if (used > 0 && used + space + w > width)
                {
                    rows++;
                    used = w;
                }
                else used += space + w;
            }
        }
        return rows;
    }
}
