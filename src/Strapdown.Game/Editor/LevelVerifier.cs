using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

/// <summary>
/// The command-line door to the fairness check (<c>--verify-level FILE</c>): reads a level file, proves
/// it and prints the verdict. Exit code 0 when the level is fair (a trivial level is fair, with a
/// warning), 1 with the reason otherwise.
/// </summary>
public static class LevelVerifier
{
    /// <summary>Every file in turn; 0 when all are fair, else 1 (each file's verdict is printed).</summary>
    public static int Run(IEnumerable<string> paths, TextWriter output, FairnessOptions? options = null)
    {
        int worst = 0, count = 0, unfair = 0;
        foreach (var path in paths)
        {
            count++;
            if (Run(path, output, options) != 0) { worst = 1; unfair++; }
        }
        if (count > 1) output.WriteLine($"{count - unfair} of {count} levels are fair.");
        return worst;
    }

    public static int Run(string path, TextWriter output, FairnessOptions? options = null)
    {
        var level = LevelFiles.Load(path, out var reason, validate: false);
        if (level == null)
        {
            output.WriteLine($"Level file '{path}' cannot be checked: {reason}");
            return 1;
        }
        var report = FairnessCheck.Run(level, options);
        output.WriteLine(report.Summary());
        return report.IsFair ? 0 : 1;
    }
}

/// <summary>Reading level files from outside the game's own content: size-capped, parsed, with a reason when refused.</summary>
public static class LevelFiles
{
    // The parser's first sentence and where it stopped are enough for a person.
    private static string Short(string? error)
    {
        if (string.IsNullOrWhiteSpace(error)) return "unreadable";
        int dot = error.IndexOf(". ", StringComparison.Ordinal);
        var first = dot > 0 ? error[..dot] : error.TrimEnd('.');
        var line = System.Text.RegularExpressions.Regex.Match(error, @"LineNumber: (\d+)");
        return line.Success ? $"{first}, line {int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 1}" : first;
    }

    /// <summary>Far above any level; a bigger file is not a level.</summary>
    public const long MaxFileBytes = 512 * 1024;

    /// <summary>The level in a file, or null with the reason in words (missing, too big, not JSON, breaks the rules).</summary>
    public static LevelFile? Load(string path, out string reason, bool validate = true)
    {
        switch (OutsideFile.TryReadText(path, MaxFileBytes, out var text, out var why))
        {
            case OutsideFileStatus.Read: break;
            case OutsideFileStatus.Missing:
                reason = "the file does not exist";
                return null;
            case OutsideFileStatus.TooBig:
                reason = $"the file is too big for a level ({why})";
                return null;
            default:
                reason = $"the file cannot be read ({why})";
                return null;
        }
        var level = LevelFile.Parse(text, out var error);
        if (level == null)
        {
            reason = $"it is not a level file ({Short(error)})";
            return null;
        }
        // A hand-edited file may null out a list the format always has.
        if (level.Belts is null || level.Buckles is null || level.Cargo is null || level.Solution is null)
        {
            reason = "it is not a level file (a list of belts, buckles, cargo or the solution is null)";
            return null;
        }
        if (string.IsNullOrWhiteSpace(level.Name)) level.Name = Path.GetFileNameWithoutExtension(path);
        if (validate)
        {
            var problems = level.Validate();
            if (problems.Count > 0)
            {
                reason = string.Join("; ", problems);
                return null;
            }
        }
        reason = "";
        return level;
    }
}
