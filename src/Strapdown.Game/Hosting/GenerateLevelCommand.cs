using System.Globalization;
using System.Text;
using Strapdown.Game.Generator;

namespace Strapdown.Game.Hosting;

/// <summary>
/// Makes one proved level headless and writes it to a file, as the game makes its own: the same seed and
/// difficulty give the same bytes. Exit 0 with the file written; 1 with the reason (and no file) when no
/// level is made or the file cannot be written.
/// </summary>
public static class GenerateLevelCommand
{
    /// <summary>A tool may wait longer than a player: the safety net stays, far out.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromMinutes(5);

    public static int Run(int seed, double difficulty, string path, TextWriter output, TextWriter errors, LevelForgeOptions? options = null)
    {
        if (!double.IsFinite(difficulty) || difficulty < 0 || difficulty > 1)
        {
            errors.WriteLine($"--difficulty must be from 0 to 1 (got {difficulty.ToString(CultureInfo.InvariantCulture)}).");
            return 1;
        }
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            errors.WriteLine($"Cannot write '{path}': {e.Message}");
            return 1;
        }
        // Found out before the work, not after it.
        if (CannotWrite(full) is { } why)
        {
            errors.WriteLine($"Cannot write '{path}': {why}");
            return 1;
        }
        using var forge = new LevelForge(options ?? new LevelForgeOptions { Workers = ForgeWorkers.MaxWorkers, TimeBudget = Budget });
        var made = forge.MakeNow(seed, difficulty);
        string asked = difficulty.ToString("0.###", CultureInfo.InvariantCulture);
        if (!made.Generated)
        {
            errors.WriteLine($"No level made for seed {seed} at difficulty {asked}: {made.Why}.");
            return 1;
        }
        string temp = full + ".part";
        try
        {
            File.WriteAllText(temp, LevelMaker.ToText(made.Level), new UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            errors.WriteLine($"Cannot write '{path}': {e.Message}");
            return 1;
        }
        var proved = made.Level.Proved!;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{path}: level '{made.Level.Name}', proved fair, figure {made.Figure:0.000} (asked {asked}), {proved.WinningAssignments} of {proved.CompleteAssignments} complete assignments win."));
        return 0;
    }

    private static string? CannotWrite(string full)
    {
        if (Directory.Exists(full)) return "it is a folder";
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return $"the folder '{folder}' does not exist";
        string probe = full + ".part";
        try
        {
            using (File.Create(probe)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
