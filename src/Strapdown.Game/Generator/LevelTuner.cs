using System.Numerics;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>
/// Tunes a hand-made level's difficulty by its decoys alone: the cargo, the pins, the words and every buckle
/// the solution, the wrong answer or a claim names stay where they are; the other buckles are taken away,
/// moved or joined by new ones, so that the figure measured in play comes near the level's place on the
/// curve. What the level teaches stays true: every claim is played again before a draw is kept.
/// </summary>
public static class LevelTuner
{
    /// <summary>Draws of decoys per buckle count.</summary>
    public const int DrawsPerCount = 8;

    /// <summary>How much nearer a new draw must come than the level as it was, to be worth the change.</summary>
    public const double Keep = 0.02;

    /// <summary>A tuned level, with its figures; <c>MetFloor</c> false when no draw reached the floor (the hardest is given).</summary>
    public sealed record Tuned(LevelFile Level, LevelFigures Figures, bool MetFloor);

    /// <summary>The buckles a level names: in its solution, its wrong answer or one of its claims.</summary>
    public static HashSet<string> Named(LevelFile level)
    {
        var named = new HashSet<string>(level.Solution.Values, StringComparer.Ordinal);
        if (level.Wrong != null) named.UnionWith(level.Wrong.Values);
        foreach (var c in level.Claims ?? []) named.UnionWith(c.Straps.Values);
        return named;
    }

    /// <summary>
    /// Tunes the level toward <paramref name="figure"/>, not below <paramref name="floor"/>, never a near copy of
    /// <paramref name="others"/>. The level as it is takes part too, so a level already near its place is kept.
    /// Deterministic for a seed. Null when no draw is sound in play.
    /// </summary>
    public static Tuned? Tune(int number, LevelFile level, double figure, double? floor, IReadOnlyList<LevelFile> others, int seed = 1)
    {
        var named = Named(level);
        var kept = level.Buckles.Where(b => named.Contains(b.Id)).ToList();
        int nb = level.Belts.Count, least = Math.Max(kept.Count, nb == 1 ? 3 : nb), most = least;
        while (most + 1 <= LevelFile.MaxBuckles && FairnessCheck.CountAssignments(nb, most + 1) <= LevelMaker.MaxAssignments) most++;
        var pins = level.Belts.Select(b => new Vector2(b.PinX, b.PinY)).ToList();
        var rests = level.Belts.Select(b => new Vector2(b.RestX, b.RestY)).ToList();
        var spots = LevelMaker.Candidates().Where(c => Far(c, rests, BedGeometry.MinBuckleSpacing) && Far(c, pins, 0.3f)
            && Far(c, kept.Select(k => new Vector2(k.X, k.Y)), BedGeometry.MinBuckleSpacing)).ToList();

        var drafts = new List<LevelFile> { level };
        var r = new LevelRandom(seed * 1000 + number);
        for (int count = least; count <= most; count++)
            for (int d = 0; d < DrawsPerCount; d++)
            {
                var pool = spots.ToList();
                r.Shuffle(pool);
                var placed = kept.Select(k => new Vector2(k.X, k.Y)).ToList();
                var added = new List<Vector2>();
                foreach (var c in pool)
                {
                    if (placed.Count == count) break;
                    if (Far(c, placed, BedGeometry.MinBuckleSpacing)) { placed.Add(c); added.Add(c); }
                }
                if (placed.Count == count) drafts.Add(WithDecoys(level, kept, added));
            }
        var ranked = drafts.Select((l, i) => (l, i, paper: LevelMaker.PaperFigure(l)))
            .Where(x => x.i == 0 || !others.Any(o => LevelSimilarity.NearCopy(o, x.l)))
            .OrderBy(x => Math.Abs(x.paper - figure)).ThenBy(x => x.i).Select(x => x.l).ToList();
        // The level as it is first, unless it is a near copy of another.
        if (others.Any(o => LevelSimilarity.NearCopy(o, level))) ranked.Remove(level);
        else { ranked.Remove(level); ranked.Insert(0, level); }

        var played = new List<(LevelFile level, LevelFigures figures)>();
        for (int round = 0; round < LevelMaker.PlayRounds && round * LevelMaker.PlayedPerRound < ranked.Count; round++)
        {
            var batch = ranked.Skip(round * LevelMaker.PlayedPerRound).Take(LevelMaker.PlayedPerRound).ToList();
            var measured = Difficulty.Measure(batch.Select(l => (number, l)).ToList(), LevelMaker.Countdown, 0);
            for (int i = 0; i < batch.Count; i++)
                if (measured[i].Winning < measured[i].Complete && ClaimsHold(batch[i])) played.Add((batch[i], measured[i]));
            var above = played.Where(p => floor == null || p.figures.Figure >= floor.Value - 1e-9).ToList();
            if (above.Any(p => Math.Abs(p.figures.Figure - figure) <= LevelMaker.NearEnough)) break;
        }
        while (played.Count > 0)
        {
            var above = played.Where(p => floor == null || p.figures.Figure >= floor.Value - 1e-9).ToList();
            var pick = above.Count > 0 ? above.OrderBy(p => Math.Abs(p.figures.Figure - figure) - (p.level == level ? Keep : 0)).First() : played.OrderByDescending(p => p.figures.Figure).First();
            if (FairnessCheck.Run(pick.level).IsFair) return new Tuned(pick.level, pick.figures, above.Count > 0);
            played.Remove(pick);
        }
        return null;
    }

    // Every claim still plays as it says, with no strap of a winning one left unfastened.
    private static bool ClaimsHold(LevelFile level)
    {
        string json = PlayCache.Text(level);
        var claims = level.Claims ?? [];
        var results = PlayCache.PlayAll(json, claims.Select(c => (IReadOnlyDictionary<string, string>)c.Straps).ToList());
        return claims.Zip(results).All(p => p.First.ShouldWin
            ? p.Second.Outcome == LevelOutcome.Won && p.Second.Misses.Count == 0
            : p.Second.Outcome == LevelOutcome.Lost);
    }

    // The level with its named buckles kept as they are and the new decoys after them, numbered with ids not in use.
    private static LevelFile WithDecoys(LevelFile level, List<BuckleEntry> kept, List<Vector2> added)
    {
        var copy = LevelFile.Parse(PlayCache.Text(level), out _)!;
        var used = new HashSet<string>(kept.Select(k => k.Id), StringComparer.Ordinal);
        copy.Buckles = kept.Select(k => new BuckleEntry { Id = k.Id, X = k.X, Y = k.Y }).ToList();
        int next = 1;
        foreach (var c in added.OrderBy(c => c.X).ThenBy(c => c.Y))
        {
            while (used.Contains(next.ToString(System.Globalization.CultureInfo.InvariantCulture))) next++;
            string id = next.ToString(System.Globalization.CultureInfo.InvariantCulture);
            used.Add(id);
            copy.Buckles.Add(new BuckleEntry { Id = id, X = c.X, Y = c.Y });
        }
        return copy;
    }

    private static bool Far(Vector2 p, IEnumerable<Vector2> others, float d) => others.All(o => Vector2.Distance(p, o) >= d + 1e-6f);
}
