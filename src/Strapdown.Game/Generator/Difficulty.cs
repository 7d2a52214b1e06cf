using System.Numerics;
using System.Text.Json;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>How hard a level is, from play: what a guesser, a plausible player and the best wrong assignment face.</summary>
public sealed record LevelFigures(
    int Number, string Name, string Teaches, int Straps, int Buckles, int Pieces, IReadOnlyList<string> Kinds,
    long Complete, long Winning, int Tries, float BestWrongSeconds, float Countdown, IReadOnlyList<string>? Road = null)
{
    /// <summary>The road's events the level plays ("brake", "bump", "curve"), none for a plain run.</summary>
    public IReadOnlyList<string> RoadEvents => Road ?? [];

    /// <summary>(a) Bits a guesser needs: log2 of complete assignments over winning ones.</summary>
    public double Bits => Winning <= 0 ? double.PositiveInfinity : Math.Log2((double)Complete / Winning);

    /// <summary>
    /// The figure on one scale, 0 (nothing to find) to 1: two fifths the guesser's bits and two fifths the
    /// plausible player's tries (both as bits, full at 6: one in 64), one fifth how long the best wrong
    /// assignment stays on board as a share of the countdown (a near miss is harder to see than an early fall).
    /// </summary>
    public double Figure
    {
        get
        {
            double bits = Math.Clamp(Bits / 6.0, 0, 1);
            double tries = Math.Clamp(Math.Log2(Math.Max(1, Tries)) / 6.0, 0, 1);
            double near = Countdown <= 0 ? 0 : Math.Clamp(BestWrongSeconds / Countdown, 0, 1);
            return 0.4 * bits + 0.4 * tries + 0.2 * near;
        }
    }
}

public static class Difficulty
{
    /// <summary>Past this many complete assignments a level is not measured (no level comes near it).</summary>
    public const int MaxPlays = 720;

    /// <summary>
    /// The order a plausible player tries assignments in: no crossing straps first (fewest crossings), then
    /// the shortest straps (each belt to its nearest buckle), ties in belt-to-buckle text order.
    /// </summary>
    public static List<Dictionary<string, string>> PlausibleOrder(LevelFile level)
    {
        return StrapGeometry.AllAssignments(level)
            .Select(a => (a, straps: Straps(level, a)))
            .OrderBy(x => Crossings(x.straps))
            .ThenBy(x => MathF.Round(x.straps.Sum(s => Vector2.Distance(s.Item1, s.Item2)) * 1000f))
            .ThenBy(x => FairnessCheck.Describe(x.a), StringComparer.Ordinal)
            .Select(x => x.a).ToList();
    }

    public static List<(Vector2, Vector2)> Straps(LevelFile level, IReadOnlyDictionary<string, string> a)
        => level.Belts.Where(b => a.ContainsKey(b.Id)).Select(b =>
        {
            var k = level.Buckles.First(x => x.Id == a[b.Id]);
            return (new Vector2(b.PinX, b.PinY), new Vector2(k.X, k.Y));
        }).ToList();

    /// <summary>Pairs of straps whose lines cross on the strap plane (touching at an end is no crossing).</summary>
    public static int Crossings(List<(Vector2, Vector2)> straps)
    {
        int n = 0;
        for (int i = 0; i < straps.Count; i++)
            for (int j = i + 1; j < straps.Count; j++)
                if (Cross(straps[i].Item1, straps[i].Item2, straps[j].Item1, straps[j].Item2)) n++;
        return n;
    }

    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float O(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float d1 = O(a, b, c), d2 = O(a, b, d), d3 = O(c, d, a), d4 = O(c, d, b);
        return d1 * d2 < 0 && d3 * d4 < 0;
    }

    /// <summary>Plays every complete assignment of each level on the play pool and gives its figures.</summary>
    public static List<LevelFigures> Measure(IReadOnlyList<(int number, LevelFile level)> levels, float countdown, int workers, Action<string>? progress = null)
    {
        var pool = PlayPool.Shared(workers <= 0 ? PlayPool.DefaultWorkers : workers);
        // Everything is queued at once, so the workers keep busy across levels.
        var queued = levels.Select(l =>
        {
            var order = PlausibleOrder(l.level);
            if (order.Count > MaxPlays) throw new InvalidOperationException($"{l.level.Name}: {order.Count} complete assignments, more than {MaxPlays}");
            string json = JsonSerializer.Serialize(l.level, LevelFile.Json);
            return (l.number, l.level, order, plays: order.Select(a => pool.Play(json, a, CancellationToken.None)).ToList());
        }).ToList();
        var figures = new List<LevelFigures>();
        foreach (var (number, level, order, plays) in queued)
        {
            var results = plays.Select(p => p.GetAwaiter().GetResult()).ToList();
            int first = results.FindIndex(r => r.Outcome == LevelOutcome.Won);
            float bestWrong = results.Where(r => r.Outcome == LevelOutcome.Lost).Select(r => r.DecidedAfter).DefaultIfEmpty(0f).Max();
            figures.Add(new LevelFigures(number, level.Name, level.Teaches, level.Belts.Count, level.Buckles.Count, level.Cargo.Count,
                level.Cargo.Select(c => c.Kind).Distinct().Order(StringComparer.Ordinal).ToList(),
                order.Count, results.Count(r => r.Outcome == LevelOutcome.Won), first < 0 ? order.Count + 1 : first + 1, bestWrong, countdown,
                Gameplay.RoadEvents.Of(level).Select(e => e.Event.ToLowerInvariant()).Distinct().Order(StringComparer.Ordinal).ToList()));
            progress?.Invoke($"{level.Name}: {figures[^1].Winning} of {order.Count} win, tries {figures[^1].Tries}, best wrong on board {bestWrong:0.00} s");
        }
        return figures;
    }

    /// <summary>Spearman's rank correlation of the figure with the level number (ties take their mean rank).</summary>
    public static double RankCorrelation(IReadOnlyList<double> values)
    {
        int n = values.Count;
        if (n < 2) return 0;
        var ranks = Ranks(values);
        var idx = Enumerable.Range(1, n).Select(i => (double)i).ToList();
        double mx = idx.Average(), my = ranks.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (idx[i] - mx) * (ranks[i] - my);
            sxx += (idx[i] - mx) * (idx[i] - mx);
            syy += (ranks[i] - my) * (ranks[i] - my);
        }
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    private static double[] Ranks(IReadOnlyList<double> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var ranks = new double[v.Count];
        for (int i = 0; i < order.Length;)
        {
            int j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]]) j++;
            double rank = (i + j) / 2.0 + 1;
            for (int k = i; k <= j; k++) ranks[order[k]] = rank;
            i = j + 1;
        }
        return ranks;
    }
}
