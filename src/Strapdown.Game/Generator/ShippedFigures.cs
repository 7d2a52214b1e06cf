using System.Globalization;
using Strapdown.Engine;

namespace Strapdown.Game.Generator;

/// <summary>
/// The shipped levels' difficulty figures, as the level tool measured them (content/levels/figures.tsv: a
/// header, then one level a line with its number, its name and its figure last). The forge's stand-in comes
/// from here: the shipped level whose figure is nearest the one asked for.
/// </summary>
public sealed class ShippedFigures
{
    public const string FileName = "figures.tsv";

    public IReadOnlyList<(int Number, string Name, double Figure)> Levels { get; }

    public ShippedFigures(IReadOnlyList<(int Number, string Name, double Figure)> levels) => Levels = levels;

    /// <summary>Reads the figures; lines that do not read are skipped with a log line, a missing file gives none.</summary>
    public static ShippedFigures Load(string levelsFolder)
    {
        var path = Path.Combine(levelsFolder, FileName);
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The shipped levels' figures could not be read ({e.Message}); stand-ins follow the level order.");
            return new ShippedFigures([]);
        }
        return Parse(lines);
    }

    public static ShippedFigures Parse(IEnumerable<string> lines)
    {
        var list = new List<(int, string, double)>();
        int bad = 0;
        foreach (var line in lines.Skip(1))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            var cells = line.Split('\t');
            if (cells.Length >= 3
                && int.TryParse(cells[0], NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                && double.TryParse(cells[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double figure)
                && double.IsFinite(figure) && cells[1].Length > 0)
                list.Add((number, cells[1], figure));
            else bad++;
        }
        if (bad > 0) Log.Warning($"{bad} line(s) of the shipped levels' figures do not read; they are left out.");
        return new ShippedFigures(list);
    }

    /// <summary>
    /// The shipped levels nearest <paramref name="figure"/>, nearest first (ties: the lower number), at most
    /// <paramref name="count"/>. Without figures, the level at the same share of the table stands in.
    /// </summary>
    public IReadOnlyList<(int Number, string Name, double Figure)> Nearest(double figure, int count, IReadOnlyList<string> table)
    {
        if (Levels.Count > 0)
            return Levels.OrderBy(l => Math.Abs(l.Figure - figure)).ThenBy(l => l.Number).Take(count).ToList();
        if (table.Count == 0) return [];
        int n = Math.Clamp(1 + (int)Math.Round(figure * (table.Count - 1)), 1, table.Count);
        return [(n, table[n - 1], double.NaN)];
    }
}
