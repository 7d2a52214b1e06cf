/*
 * Holds the figures recorded in docs/level-difficulty.tsv to the shipped level table. One test
 * works on the recorded numbers alone, for names, trend and drops; the other measures four levels
 * again and compares. Both read the file through Recorded, which finds it by walking up from the
 * test binaries to the solution's folder.
 */
using System.Globalization;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Generator;
using Strapdown.Game.Tests.Hosting;

namespace Strapdown.Game.Tests.LevelTool;

/// <summary>The shipped table's difficulty curve, as measured into docs/level-difficulty.tsv, meets its targets and is the table's own.</summary>
[Collection(SpineStatics.Name)]
public class CurveTests
{
    private static readonly LevelContent Content = new();

    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Strapdown.sln"))) return d.FullName;
        throw new InvalidOperationException("no repository above the tests");
    }

    /// <summary>
    /// Takes the first, second and last columns, so a column added between them does no harm, but
    /// one added after the figure would be read in its place.
    /// </summary>
    private static List<(int number, string name, double figure)> Recorded()
        => File.ReadAllLines(Path.Combine(Root(), "docs", "level-difficulty.tsv")).Skip(1).Where(l => l.Length > 0)
            .Select(l => l.Split('\t')).Select(c => (int.Parse(c[0], CultureInfo.InvariantCulture), c[1], double.Parse(c[^1], CultureInfo.InvariantCulture))).ToList();

    [Fact]
    public void The_curve_rises_with_the_level_number_and_falls_only_where_an_idea_comes()
    {
        var rows = Recorded();
        Assert.Equal(Content.LoadTable().LevelDatas.Select(r => r.Name), rows.Select(r => r.name));
        double rank = Difficulty.RankCorrelation(rows.Select(r => r.figure).ToList());
        Assert.True(rank >= 0.85, $"rank correlation {rank:0.00}");
        // Each level is paired with the next. A fall beyond MaxDrop, plus half a unit of the third
        // decimal, passes only if the second level of the pair brings an idea.
        var drops = rows.Zip(rows.Skip(1)).Where(p => p.First.figure - p.Second.figure > LevelMaker.MaxDrop + 0.0005 && !LevelIdeasMet.BringsIdea(p.Second.number))
            .Select(p => $"{p.First.number} to {p.Second.number}").ToList();
        Assert.True(drops.Count == 0, "drops where no idea comes: " + string.Join(", ", drops));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(22)]
    [InlineData(47)]
    [InlineData(100)]
    public void The_recorded_figure_is_what_the_level_measures_now(int number)
    {
        SpineStatics.Reset();
        // Picks the row by position, so the file must list the levels from 1 without gaps.
        var row = Recorded()[number - 1];
        var level = Content.LoadLevel(row.name)!;
        var measured = Difficulty.Measure([(number, level)], Content.LoadConfig().CountdownDuration, 0)[0];
        Assert.Equal(row.figure, measured.Figure, 3);
    }
}
