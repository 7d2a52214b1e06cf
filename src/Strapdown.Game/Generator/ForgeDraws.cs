using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>
/// The layouts the forge tries for a seed and a difficulty, in a fixed order. Each remakes, on a fresh draw,
/// a place of the level plan whose shipped level measured near the difficulty asked for: that place's idea,
/// decoys and share of winning assignments, with the mirror and the theme drawn anew. Everything comes from
/// one generator seeded by the seed and the difficulty, so the order is the same on every machine, whatever
/// the plays later say.
/// </summary>
public static class ForgeDraws
{
    /// <summary>Places of the plan tried for one difficulty: the nearest this many by their shipped figure.</summary>
    public const int Places = 6;

    /// <summary>A place of the plan and the figure a level made there is expected to measure.</summary>
    public sealed record Option(PlannedLevel Plan, PlannedLevel? Previous, double Expected);

    /// <summary>
    /// Every place the forge can remake: the plan's, expected at their shipped level's figure (at the curve's
    /// target without one); an idea the plan does not place yet is offered at three places across the curve.
    /// </summary>
    public static List<Option> Options(ShippedFigures shipped)
    {
        var plan = LevelPlan.Build();
        var figures = shipped.Levels.GroupBy(l => l.Number).ToDictionary(g => g.Key, g => g.First().Figure);
        var options = plan.Select((p, i) => new Option(p, i > 0 ? plan[i - 1] : null,
            figures.TryGetValue(p.Number, out var f) ? f : LevelMaker.TargetFigure(p.Number))).ToList();
        var placed = plan.Select(p => p.Idea).ToHashSet();
        foreach (var idea in LevelIdeas.All.Where(i => !placed.Contains(i.Key)))
            foreach (var (number, decoys) in new[] { (41, 0), (61, 1), (81, 2) })
                options.Add(new Option(new PlannedLevel(number, idea.Key, false, decoys), null, LevelMaker.TargetFigure(number)));
        return options;
    }

    /// <summary>The generator's seed for a seed and a difficulty (the difficulty to a thousandth).</summary>
    public static int Seed(int seed, double difficulty) => unchecked(seed * 1_000_003 + Thousandths(difficulty) * 7919 + 17);

    public static int Thousandths(double difficulty) => (int)Math.Round(Math.Clamp(difficulty, 0, 1) * 1000, MidpointRounding.AwayFromZero);

    /// <summary>
    /// The candidates, lazily, at most <paramref name="draws"/> draws (a draw the maker cannot lay out, or one
    /// that copies a shipped level, yields null). Each is named and themed, and ready to prove.
    /// </summary>
    public static IEnumerable<LevelFile?> Candidates(int seed, double difficulty, int draws, IReadOnlyList<Option> options, IReadOnlyList<LevelFile> shipped)
    {
        var r = new LevelRandom(Seed(seed, difficulty));
        var near = options.OrderBy(o => Math.Abs(o.Expected - difficulty)).ThenBy(o => o.Plan.Number).ThenBy(o => o.Plan.Idea, StringComparer.Ordinal)
            .Take(Places).ToList();
        if (near.Count == 0) yield break;
        for (int t = 0; t < draws; t++)
        {
            // Every draw takes the same number of values from the generator, so each is where it would be
            // whatever the ones before it gave.
            var pick = near[r.Next(near.Count)];
            bool mirrored = r.Next(2) == 1;
            int makerSeed = r.Next(1_000_000);
            int theme = 1 + r.Next(StageTheme.Count);
            var plan = pick.Plan with { Mirrored = mirrored };
            var level = LevelMaker.TryMake(plan, pick.Previous, makerSeed);
            if (level == null || shipped.Any(s => LevelSimilarity.NearCopy(s, level)))
            {
                yield return null;
                continue;
            }
            level.Name = Name(seed);
            level.Theme = theme;
            // The maker notes a mirrored remake of a plan's level; a made level stands alone.
            level.Teaches = level.Teaches.Replace(" Mirrored.", "", StringComparison.Ordinal);
            level.Claims = null;
            level.Proved = null;
            yield return level;
        }
    }

    /// <summary>A made level's name: the seed it was made from.</summary>
    public static string Name(int seed) => $"Made {seed.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
