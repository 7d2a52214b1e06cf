using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>
/// The layouts the forge tries for a seed and a difficulty, in a fixed order. Each remakes, on a fresh draw,
/// a shipped level that measured near the difficulty asked for: its idea, decoys and place on the curve,
/// with the mirror and the theme drawn anew. Everything comes from
/// one generator seeded by the seed and the difficulty, so the order is the same on every machine, whatever
/// the plays later say.
/// </summary>
public static class ForgeDraws
{
    /// <summary>Places tried for one difficulty: the nearest this many by their shipped figure.</summary>
    public const int Places = 6;

    /// <summary>A place to remake (an idea, its decoys, its number) and the figure a level made there is expected to measure.</summary>
    public sealed record Option(PlannedLevel Plan, PlannedLevel? Previous, double Expected, bool Measured);

    /// <summary>
    /// Every place the forge can remake: each shipped level the maker made (its idea known by its teaching line),
    /// with its number, its decoys and its measured figure; an idea no shipped level was made from yet is
    /// offered at three places across the curve, expected at the curve's target there.
    /// </summary>
    public static List<Option> Options(ShippedFigures shipped, IReadOnlyList<(int Number, LevelFile Level)> levels)
    {
        var figures = shipped.Levels.GroupBy(l => l.Number).ToDictionary(g => g.Key, g => g.First().Figure);
        var options = new List<Option>();
        var seen = new HashSet<string>();
        foreach (var (number, level) in levels.OrderBy(l => l.Number))
        {
            if (number < LevelPlan.First || IdeaOf(level) is not { } idea || !figures.TryGetValue(number, out var figure)) continue;
            int decoys = Math.Clamp(level.Buckles.Count - level.Belts.Count - 1 - (number - LevelPlan.First) / 20, 0, 3);
            // The first level of an idea is made easier than its returns: the maker knows it by the level before.
            var plan = new PlannedLevel(number, idea.Key, false, decoys);
            options.Add(new Option(plan, seen.Add(idea.Key) ? null : plan with { Number = number - 1 }, figure, true));
        }
        foreach (var idea in LevelIdeas.All.Where(i => !seen.Contains(i.Key)))
            foreach (var (number, decoys) in new[] { (41, 0), (61, 1), (81, 2) })
                options.Add(new Option(new PlannedLevel(number, idea.Key, false, decoys), null, LevelMaker.TargetFigure(number), false));
        return options;
    }

    /// <summary>The idea a level was made from, known by its teaching line (either side named); null for a hand-made one.</summary>
    public static LevelIdea? IdeaOf(LevelFile level)
    {
        foreach (var idea in LevelIdeas.All)
        {
            var words = System.Text.RegularExpressions.Regex.Escape(idea.Teaches).Replace(@"\{near}", "(left|right)", StringComparison.Ordinal)
                .Replace(@"\{far}", "(left|right)", StringComparison.Ordinal);
            if (System.Text.RegularExpressions.Regex.IsMatch(level.Teaches, "^" + words + @"( Mirrored\.)?( More decoys\.)?$")) return idea;
        }
        return null;
    }

    /// <summary>
    /// The places tried for a difficulty: the nearest measured ones, and the nearest idea not yet measured in
    /// one place of them, so that new ideas come in without crowding out the places known to fit.
    /// </summary>
    public static List<Option> Near(IReadOnlyList<Option> options, double difficulty)
    {
        IEnumerable<Option> ByGap(IEnumerable<Option> o) => o.OrderBy(x => Math.Abs(x.Expected - difficulty)).ThenBy(x => x.Plan.Number).ThenBy(x => x.Plan.Idea, StringComparer.Ordinal);
        var fresh = ByGap(options.Where(o => !o.Measured)).Take(1).ToList();
        var measured = ByGap(options.Where(o => o.Measured)).Take(Places - fresh.Count).ToList();
        return measured.Count == 0 ? ByGap(options).Take(Places).ToList() : [.. measured, .. fresh];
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
        var near = Near(options, difficulty);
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
