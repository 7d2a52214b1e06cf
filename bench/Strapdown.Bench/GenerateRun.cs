/*
 * Times the forge making levels one at a time over an even spread of difficulties, then proves and
 * measures the generated ones again in this process and compares the two results. Run keeps a row
 * per request, and the summary lines, the table by difficulty band and the optional TSV file are
 * all drawn from those rows. Correlations between the difficulty asked for and the figure reached
 * come from Pearson and from Spearman, which is Pearson over ranks. Only disagreement between
 * forge and recheck, or an unfair or trivial level, makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Generator;

namespace Strapdown.Bench;

/// <summary>
/// Levels made by the forge across the difficulty range: the time to make each (one after another, as the
/// game asks), then each checked again from scratch with every complete assignment played and measured by
/// the level tool's own measure, against the difficulty asked for.
/// </summary>
public static class GenerateRun
{
    public static int Run(int count, int workers, string? tsv)
    {
        // At least two levels, because the spacing below divides by count - 1 and the warm times
        // leave out the first row.
        count = Math.Max(2, count);
        var content = new LevelContent();
        float countdown = content.LoadConfig().CountdownDuration;
        var options = new LevelForgeOptions { Workers = workers > 0 ? workers : LevelForgeOptions.DefaultWorkers };
        Figures.Header($"Level forge: {count} levels, difficulty 0 to 1, {options.Workers} forge worker(s)");
        var rows = new List<(int seed, double asked, MadeLevel made, double ms)>();
        using (var forge = new LevelForge(options))
        {
            // The first request loads the game in each worker: it is timed as the player would wait for it, and shown apart.
            for (int i = 0; i < count; i++)
            {
                int seed = 1000 + i;
                // Even steps from 0 to 1 with both ends included: for five levels, 0, 0.25, 0.5,
                // 0.75 and 1.
                double asked = Math.Round(i / (double)(count - 1), 3);
                var sw = Stopwatch.StartNew();
                var made = forge.MakeNow(seed, asked);
                rows.Add((seed, asked, made, sw.Elapsed.TotalMilliseconds));
                // Progress goes to the error stream, which keeps it out of the report on standard
                // output.
                if ((i + 1) % 20 == 0) Console.Error.WriteLine($"   {i + 1} of {count} made (load {Figures.Load()})");
            }
        }
        string loadAfterMaking = Figures.Load();

        // Checked again as a designer would: the full fairness check and the level tool's measure, on every core.
        var generated = rows.Where(r => r.made.Generated).ToList();
        int unfair = 0, countsDiffer = 0, figuresDiffer = 0;
        // Keyed by seed, which is unique here because each request uses 1000 + i.
        var measured = new Dictionary<int, double>();
        foreach (var r in generated)
        {
            var level = r.made.Level;
            var report = FairnessCheck.Run(level, new FairnessOptions { MaxCountPlays = int.MaxValue });
            if (!report.IsFair || report.IsTrivial) { unfair++; Console.WriteLine($"   NOT FAIR: seed {r.seed} at {r.asked}: {report.Reason ?? "trivial"}"); }
            // A level without a Proved record also counts as different, since a number never
            // equals null.
            if (report.WinningAssignments != level.Proved?.WinningAssignments) countsDiffer++;
            // Measure takes a list of levels, so each one goes in alone and its figure is the
            // first result.
            double figure = Difficulty.Measure([(0, level)], countdown, 0)[0].Figure;
            measured[r.seed] = figure;
            // The tolerance allows only for floating-point noise; both figures are expected to
            // come from the same measure.
            if (Math.Abs(figure - r.made.Figure) > 1e-9) figuresDiffer++;
        }

        var times = rows.Select(r => r.ms).ToList();
        // The first request includes the workers' loading, so it would distort the typical time.
        var warm = rows.Skip(1).Select(r => r.ms).ToList();
        Console.WriteLine($"   load average after making: {loadAfterMaking}; after checking: {Figures.Load()}");
        Console.WriteLine(string.Create(Figures.Inv, $"   made and proved: {generated.Count} of {count}; shipped stand-ins: {count - generated.Count}"));
        Console.WriteLine(string.Create(Figures.Inv, $"   checked again (full count, every assignment played): {generated.Count - unfair} fair and not trivial, {unfair} not; winning counts that differ from the forge's: {countsDiffer}; figures that differ from the level tool's measure: {figuresDiffer}"));
        Console.WriteLine(string.Create(Figures.Inv, $"   time to make one: p50 {Figures.Percentile(times, 50) / 1000:0.00} s, p99 {Figures.Percentile(times, 99) / 1000:0.00} s, max {times.Max() / 1000:0.00} s; the first (workers loading the game) {rows[0].ms / 1000:0.00} s, the rest p50 {Figures.Percentile(warm, 50) / 1000:0.00} s"));
        var wanted = generated.Select(r => r.asked).ToList();
        var got = generated.Select(r => r.made.Figure).ToList();
        Console.WriteLine(string.Create(Figures.Inv, $"   figure against difficulty asked: Pearson {Pearson(wanted, got):0.000}, Spearman {Spearman(wanted, got):0.000}; within 0.05: {generated.Count(r => Math.Abs(r.made.Figure - r.asked) <= 0.05)} of {generated.Count}"));
        var reach = generated.Where(r => r.asked >= 0.1 && r.asked <= 0.7).ToList();
        Console.WriteLine(string.Create(Figures.Inv, $"   asked 0.1 to 0.7 ({reach.Count}): Pearson {Pearson(reach.Select(r => r.asked).ToList(), reach.Select(r => r.made.Figure).ToList()):0.000}, mean |figure - asked| {reach.Average(r => Math.Abs(r.made.Figure - r.asked)):0.000}, within 0.05: {reach.Count(r => Math.Abs(r.made.Figure - r.asked) <= 0.05)}"));
        Console.WriteLine();
        Console.WriteLine("   | asked | levels | made | figure mean | min-max | within 0.05 | time p50 | time max |");
        Console.WriteLine("   |---|--:|--:|--:|--:|--:|--:|--:|");
        // Tenths of the difficulty asked for: 0.25 falls in band 2, and 1.0 would give 10, so it
        // is held in band 9. Rows are in rising difficulty and GroupBy keeps the order of first
        // appearance, so the bands print in order without a sort.
        foreach (var band in rows.GroupBy(r => Math.Min(9, (int)(r.asked * 10))))
        {
            var b = band.ToList();
            var m = b.Where(r => r.made.Generated).ToList();
            Console.WriteLine(string.Create(Figures.Inv,
                $"   | {band.Key / 10.0:0.0}-{(band.Key + 1) / 10.0:0.0} | {b.Count} | {m.Count} | {(m.Count == 0 ? double.NaN : m.Average(r => r.made.Figure)):0.000} | {(m.Count == 0 ? "-" : $"{m.Min(r => r.made.Figure):0.00}-{m.Max(r => r.made.Figure):0.00}")} | {m.Count(r => Math.Abs(r.made.Figure - r.asked) <= 0.05)} | {Figures.Percentile(b.Select(r => r.ms).ToList(), 50) / 1000:0.00} s | {b.Max(r => r.ms) / 1000:0.00} s |"));
        }
        if (tsv != null)
        {
            var sb = new StringBuilder("seed\tasked\tmade\tfigure\tmeasured_again\tstraps\tbuckles\tpieces\twinning\tcomplete\tms\tteaches\n");
            foreach (var r in rows)
            {
                var l = r.made.Level;
                sb.Append(string.Create(Figures.Inv,
                    $"{r.seed}\t{r.asked:0.000}\t{(r.made.Generated ? "made" : "shipped " + l.Name)}\t{r.made.Figure:0.000}\t{(measured.TryGetValue(r.seed, out var f) ? f.ToString("0.000", Figures.Inv) : "-")}\t{l.Belts.Count}\t{l.Buckles.Count}\t{l.Cargo.Count}\t{l.Proved?.WinningAssignments.ToString(Figures.Inv) ?? "-"}\t{l.Proved?.CompleteAssignments.ToString(Figures.Inv) ?? "-"}\t{r.ms:0}\t{l.Teaches}\n"));
            }
            // The encoding writes no byte order mark, so the first column's name starts the file.
            File.WriteAllText(tsv, sb.ToString(), new UTF8Encoding(false));
            Console.WriteLine($"   every level: {tsv}");
        }
        return unfair == 0 && countsDiffer == 0 && figuresDiffer == 0 ? 0 : 1;
    }

    /// <summary>
    /// Linear correlation of values paired by index, from -1 to 1. It is NaN for fewer than two
    /// pairs or when either side is constant, where the division would be by zero. For 1, 2, 3
    /// against 2, 4, 6 the sums are 4, 2 and 8, giving 4 / sqrt(16) = 1.
    /// </summary>
    public static double Pearson(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        int n = x.Count;
        if (n < 2) return double.NaN;
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxx == 0 || syy == 0 ? double.NaN : sxy / Math.Sqrt(sxx * syy);
    }

    /// <summary>
    /// Compares order only, so any steadily rising relation scores 1: 1, 2, 3 against 1, 10, 100
    /// has the same ranks on both sides.
    /// </summary>
    public static double Spearman(IReadOnlyList<double> x, IReadOnlyList<double> y) => Pearson(Ranks(x), Ranks(y));

    /// <summary>
    /// Ranks from 1 in the order of the input, with equal values sharing the mean of their places.
    /// For 5, 3, 5 the sorted indexes are 1, 0, 2; the 3 gets rank 1 and both fives get (1 + 2) / 2
    /// + 1 = 2.5.
    /// </summary>
    private static double[] Ranks(IReadOnlyList<double> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var ranks = new double[v.Count];
        for (int i = 0; i < order.Length;)
        {
            // Positions i to j become one run of equal values; a value without ties leaves j at i
            // and gets rank i + 1.
            int j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]]) j++;
            for (int k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0 + 1;
            i = j + 1;
        }
        return ranks;
    }
}
