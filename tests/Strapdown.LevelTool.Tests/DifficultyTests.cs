/*
 * Pins down the difficulty figure from its parts up to its written form. The first tests feed
 * small made-up straps and numbers to the order of tries, the crossing count, the rank correlation
 * and the formula. Two tests then play shipped levels and compare the counts and times with
 * FairnessCheck, and the last checks the text that FigureWriter makes. The tests that play call
 * SpineStatics.Reset first, and the shared collection keeps them from running beside other tests
 * that use the same statics.
 */
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Hosting;
using Strapdown.Game.Generator;
using Strapdown.LevelTool;

namespace Strapdown.Game.Tests.LevelTool;

/// <summary>The difficulty figure: the plausible player's order, the counts from play and how the figures are written.</summary>
[Collection(SpineStatics.Name)]
public class DifficultyTests
{
    private static readonly LevelContent Content = new();

    /// <summary>
    /// Builds a level with two pins on the post at x = -1.35 and the given buckles. Buckles get the
    /// ids "1", "2" and so on from their place in the arguments, and the expected texts rely on
    /// that.
    /// </summary>
    private static LevelFile TwoStraps(params (float x, float y)[] buckles) => new()
    {
        Name = "T",
        Belts = [new BeltEntry { Id = "A", PinX = -1.35f, PinY = 1.5f }, new BeltEntry { Id = "B", PinX = -1.35f, PinY = 0.3f }],
        Buckles = buckles.Select((b, i) => new BuckleEntry { Id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), X = b.x, Y = b.y }).ToList(),
    };

    [Fact]
    public void A_plausible_player_tries_straps_that_do_not_cross_first_then_the_shortest()
    {
        // Pins A high and B low on the right-hand post; buckles across: 1 as high as A, 2 as low as B, 3 at the top.
        var level = TwoStraps((1.35f, 1.5f), (1.35f, 0.3f), (1.35f, 2.2f));
        // The summed lengths give the order. Uncrossed: A->1, B->2 is 2.70 + 2.70 = 5.40, A->3,
        // B->2 is 5.49 and A->3, B->1 is 5.74. Crossed: 5.91, 6.00 and 6.26. Two straps never
        // share a buckle, so three buckles give 3 * 2 = 6 assignments.
        var order = Difficulty.PlausibleOrder(level).Select(FairnessCheck.Describe).ToList();
        // Straight across is shortest; the uncrossed ones next by length; the crossed ones last, shortest first.
        Assert.Equal(["A->1, B->2", "A->3, B->2", "A->3, B->1", "A->2, B->1", "A->1, B->3", "A->2, B->3"], order);
    }

    /// <summary>
    /// The X meets at (0, 0.9), halfway along both straps. In the last row both straps end at
    /// (1.35, 0.3), and a shared end must not count as a crossing.
    /// </summary>
    [Theory]
    [InlineData(-1.35f, 1.5f, 1.35f, 0.3f, -1.35f, 0.3f, 1.35f, 1.5f, 1)] // an X
    [InlineData(-1.35f, 1.5f, 1.35f, 1.5f, -1.35f, 0.3f, 1.35f, 0.3f, 0)] // two level straps
    [InlineData(-1.35f, 1.5f, 1.35f, 0.3f, 1.35f, 1.5f, 1.35f, 0.3f, 0)] // meet at an end only
    public void Crossing_straps_are_counted_on_the_strap_plane(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, int crossings)
        => Assert.Equal(crossings, Difficulty.Crossings([(new(ax, ay), new(bx, by)), (new(cx, cy), new(dx, dy))]));

    /// <summary>
    /// In the third row two neighbours swap ranks, so the squared rank differences sum to 2 and the
    /// result is 1 - 6 * 2 / (4 * 15) = 0.8. Equal figures have no spread to correlate, and the
    /// answer must then be 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1, 0.2, 0.3, 0.4 }, 1.0)]
    [InlineData(new[] { 0.4, 0.3, 0.2, 0.1 }, -1.0)]
    [InlineData(new[] { 0.1, 0.3, 0.2, 0.4 }, 0.8)]
    [InlineData(new[] { 0.2, 0.2, 0.2, 0.2 }, 0.0)]
    public void Rank_correlation_with_the_level_number(double[] figures, double expected)
        => Assert.Equal(expected, Difficulty.RankCorrelation(figures), 6);

    /// <summary>
    /// The third row isolates the bits: 4 assignments are log2(4) = 2 bits, which count as 2/6 of a
    /// weight of 0.4, about 0.133. The second row has 6 bits, 64 tries and a wrong drive lasting
    /// the full 7 seconds, and reaches the top of the scale.
    /// </summary>
    [Theory]
    // complete, winning, tries, best wrong seconds -> figure
    [InlineData(1, 1, 1, 0f, 0.0)]
    [InlineData(64, 1, 64, 7f, 1.0)]
    [InlineData(4, 1, 1, 0f, 0.4 * 2 / 6)]
    [InlineData(4, 4, 4, 3.5f, 0.4 * 2 / 6 + 0.1)]
    public void The_figure_weighs_bits_tries_and_the_best_wrong_drive(long complete, long winning, int tries, float seconds, double expected)
    {
        var f = new LevelFigures(1, "L", "", 1, 1, 1, [], complete, winning, tries, seconds, 7f);
        Assert.Equal(expected, f.Figure, 6);
    }

    [Fact]
    public void Measuring_plays_every_assignment_and_times_the_wrong_ones()
    {
        SpineStatics.Reset();
        var six = Content.LoadLevel("L006")!;
        var twelve = Content.LoadLevel("L012")!;
        var figures = Difficulty.Measure([(6, six), (12, twelve)], 7f, workers: 4);
        // Level 6: two straps, two buckles; only the uncrossed one wins, and a plausible player tries it first.
        Assert.Equal((2L, 1L, 1), (figures[0].Complete, figures[0].Winning, figures[0].Tries));
        // Two assignments make log2(2) = 1 bit.
        Assert.Equal(1.0, figures[0].Bits, 6);
        // The crossed straps lose during the drive, before the countdown ends.
        Assert.InRange(figures[0].BestWrongSeconds, 0.05f, 7f);
        // The fairness check counts the same level separately, so the two ways of playing every
        // assignment must agree.
        var report = FairnessCheck.Run(twelve, new FairnessOptions { Workers = 4 });
        Assert.Equal((report.CompleteAssignments, report.WinningAssignments), (figures[1].Complete, figures[1].Winning));
        // Tries counts from 1, the first attempt, and cannot pass the number of complete
        // assignments.
        Assert.InRange(figures[1].Tries, 1, (int)figures[1].Complete);
    }

    [Fact]
    public void A_won_play_is_decided_when_the_countdown_ends_and_a_lost_one_before()
    {
        SpineStatics.Reset();
        var six = Content.LoadLevel("L006")!;
        Assert.Equal(LevelOutcome.Won, FairnessCheck.PlayOnce(six, six.Solution, out _, out var won));
        // A win is decided only once the 7 second countdown has run out, so its time matches that
        // to one decimal. The loss below must come clearly earlier, at 6.9 seconds at the latest.
        Assert.Equal(7f, won, 1);
        Assert.Equal(LevelOutcome.Lost, FairnessCheck.PlayOnce(six, six.Wrong!, out _, out var lost));
        Assert.InRange(lost, 0.05f, 6.9f);
    }

    [Fact]
    public void The_readme_block_is_replaced_in_place_or_added_at_the_end()
    {
        var rows = new List<LevelFigures>
        {
            new(1, "L001", "one", 1, 1, 1, ["box"], 1, 1, 1, 0f, 7f),
            new(2, "L002", "two", 1, 3, 1, ["box", "tall"], 3, 1, 2, 1f, 7f),
        };
        string block = FigureWriter.Block(rows, n => 1);
        Assert.StartsWith(FigureWriter.Begin, block);
        Assert.EndsWith(FigureWriter.End, block);
        // The last two cells are the lowest and highest of the fourth and fifth constructor
        // arguments within the band, here 1 and 1, then 1 and 3.
        Assert.Contains("| 1-2 | 2 | box, tall | none | 1-1 | 1-3 |", block);
        // A band's road events are those its levels play.
        rows.Add(new(11, "L011", "bump", 2, 4, 2, ["crate"], 12, 6, 3, 3f, 7f, ["bump"]));
        rows.Add(new(12, "L012", "stop and bend", 2, 4, 2, ["tall"], 12, 3, 3, 3f, 7f, ["brake", "curve"]));
        Assert.Contains("| 11-12 | 2 | crate, tall | brake, bump, curve | 2-2 | 4-4 |", FigureWriter.Block(rows, n => 1));
        // Brings the list back to two rows for the Tsv check below. The block was built before the
        // extra rows came, so it still describes only the first two.
        rows.RemoveRange(2, 2);
        Assert.Contains("Rank correlation of the figure with the level number: 1.00", block);
        string text = "# Levels\n\nintro\n\n<!-- DIFFICULTY: old -->\nold table\n<!-- /DIFFICULTY -->\n\n## After\n";
        // The old opening marker carries its own words, and the whole stretch from it to the
        // closing marker gives way to the new block. The text around it must survive unchanged.
        string updated = FigureWriter.Readme(text, block);
        Assert.StartsWith("# Levels\n\nintro\n\n" + block, updated);
        Assert.EndsWith("\n\n## After\n", updated);
        Assert.DoesNotContain("old table", updated);
        // Without markers the block goes at the end, after one blank line.
        Assert.Equal("# Levels\n\n" + block + "\n", FigureWriter.Readme("# Levels\n", block));
        var tsv = FigureWriter.Tsv(rows).Split('\n');
        // Index 2 is the second level, since the header takes index 0. Its 3 assignments give
        // log2(3) = 1.585 bits.
        Assert.Equal("2\tL002\t1\t3\t1\t1\t3\t1.585\t2\t1.00\t" + rows[1].Figure.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), tsv[2]);
        Assert.Contains("<svg", FigureWriter.Svg(rows));
    }
}
