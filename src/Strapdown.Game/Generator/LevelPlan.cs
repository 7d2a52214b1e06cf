namespace Strapdown.Game.Generator;

/// <summary>
/// One planned level: its idea, whether it is mirrored, and how many decoys it asks for. A hand-made level
/// brings a new kind of cargo or road event alone: the maker leaves its file be, and its idea names that kind.
/// </summary>
public sealed record PlannedLevel(int Number, string Idea, bool Mirrored, int Decoys, bool HandMade = false);

/// <summary>
/// Levels 31-100 in bands of ten: each band brings at least two ideas the player has not met (the hand-made
/// levels that bring a cargo kind or a road event, then the shapes and their combinations, spread through
/// the band), and fills the rest with ideas met before, the one least recently played first, each time on a
/// new draw and mirrored every other time. Late in the table a return takes an idea that can still be as hard
/// as the level's place asks (a single strap cannot).
/// </summary>
public static class LevelPlan
{
    public const int First = 31, Last = 100;

    /// <summary>
    /// The levels made by hand, each bringing one new cargo behaviour or road event alone. A road event's level is
    /// the first of the road's idea (the same pieces and the event), so the idea comes back later as a return;
    /// the pieces' ideas put the piece beside others it was not with, so they come later as ideas of their own.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> HandMade = new SortedDictionary<int, string>
    {
        [34] = "heavy", [38] = "road_brake", [44] = "plank", [48] = "road_bump", [54] = "drum", [58] = "road_curve", [64] = "fragile",
    };

    /// <summary>The shapes each band of ten brings, in order: those that cannot get hard early, the hardest late.</summary>
    public static readonly string[][] Bands =
    [
        ["four_row", "two_stacks", "over_one"],
        ["mixed_sides", "crossed", "stack3"],
        ["two_tall", "almost", "c_stack_tall_row"],
        ["wide_top", "tall_stack"],
        ["c_four_mixed", "gap"],
        ["c_wide_two_tops", "c_two_stacks_tall"],
        ["c_everything", "c_crossed_three"],
    ];

    /// <summary>
    /// The hardest figure each idea reached in play when aimed at the top of the scale (the level tool's
    /// <c>reach</c>): a return goes only where its idea can still be as hard as the place asks.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, double> Reaches = new Dictionary<string, double>
    {
        ["four_row"] = 0.45, ["two_stacks"] = 0.52, ["over_one"] = 0.49, ["mixed_sides"] = 0.45, ["crossed"] = 0.61,
        ["stack3"] = 0.62, ["two_tall"] = 0.51, ["almost"] = 0.39, ["wide_top"] = 0.52, ["tall_stack"] = 0.82,
        ["gap"] = 0.46, ["c_stack_tall_row"] = 0.71, ["c_four_mixed"] = 0.42, ["c_two_stacks_tall"] = 0.84,
        ["c_crossed_three"] = 0.82, ["c_wide_two_tops"] = 0.55, ["c_everything"] = 0.53,
        ["heavy_tall"] = 0.58, ["plank_tall"] = 0.61, ["drum_box"] = 0.70, ["fragile_shield"] = 0.60,
        ["road_brake"] = 0.83, ["road_bump"] = 0.53, ["road_curve"] = 0.61,
    };

    /// <summary>The band the ideas of the cargo behaviours and road events start in: after every hand-made level.</summary>
    public const int FirstBehaviourBand = 4;

    /// <summary>
    /// The ideas each band brings: its shapes, and the behaviours' ideas dealt over the later bands, those that
    /// cannot get as hard first (so that each comes where its place asks no more than it can give).
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<string>> BandIdeas()
    {
        var bands = Bands.Select(b => b.ToList()).ToList();
        var behaviours = LevelIdeas.Behaviours.Select(i => i.Key).Where(k => !HandMade.Values.Contains(k))
            .OrderBy(Reach).ThenBy(k => k, StringComparer.Ordinal).ToList();
        int later = bands.Count - FirstBehaviourBand;
        for (int k = 0; k < behaviours.Count; k++)
            bands[FirstBehaviourBand + k * later / behaviours.Count].Add(behaviours[k]);
        return bands;
    }

    /// <summary>
    /// The difficulty figure a level should measure at its place: 0.2 at 15 rising to 0.35 at 30 (the hand-made
    /// levels that combine what 1-14 taught), then on to 0.72 at 100.
    /// </summary>
    public static double TargetFigure(int number) => number switch
    {
        <= 15 => 0.2,
        <= 30 => 0.2 + 0.15 * (number - 15) / 15.0,
        _ => 0.35 + 0.37 * (Math.Min(number, Last) - 30) / (double)(Last - 30),
    };

    /// <summary>About the hardest figure an idea reaches: measured (<see cref="Reaches"/>), else guessed from its straps.</summary>
    public static double Reach(string idea)
        => Reaches.TryGetValue(idea, out double r) ? r : LevelIdeas.Straps(idea) switch { <= 1 => 0.45, >= 4 => 0.5, _ => 0.6 };

    public static IReadOnlyList<PlannedLevel> Build()
    {
        var plan = new List<PlannedLevel>();
        var met = new List<string>();
        var lastPlayed = new Dictionary<string, int>();
        var visits = new Dictionary<string, int>();
        var bands = BandIdeas();
        var reach = new Dictionary<string, double>();
        double Reach(string key) => reach.TryGetValue(key, out double r) ? r : reach[key] = LevelPlan.Reach(key);
        for (int band = 0; band < bands.Count; band++)
        {
            int start = First + band * 10;
            var free = Enumerable.Range(start, 10).Where(n => !HandMade.ContainsKey(n)).ToList();
            // The new shapes spread over the slots the hand-made levels leave.
            var fresh = new Dictionary<int, string>();
            for (int k = 0; k < bands[band].Count && k < free.Count; k++) fresh[free[k * free.Count / bands[band].Count]] = bands[band][k];
            for (int number = start; number < start + 10; number++)
            {
                if (HandMade.TryGetValue(number, out var kind))
                {
                    plan.Add(new PlannedLevel(number, kind, Mirrored: false, Decoys: 0, HandMade: true));
                    // An idea the maker knows comes back from here on, as any idea met.
                    if (LevelIdeas.All.Any(i => i.Key == kind))
                    {
                        met.Add(kind);
                        visits[kind] = 1;
                        lastPlayed[kind] = number;
                    }
                    continue;
                }
                string idea;
                if (fresh.TryGetValue(number, out var f)) idea = f;
                else
                {
                    double target = TargetFigure(number);
                    var fits = met.Where(m => Reach(m) >= target + 0.03).ToList();
                    idea = (fits.Count > 0 ? fits : met).OrderBy(m => lastPlayed[m]).ThenBy(m => met.IndexOf(m)).First();
                }
                if (!met.Contains(idea)) met.Add(idea);
                int v = visits.GetValueOrDefault(idea);
                visits[idea] = v + 1;
                lastPlayed[idea] = number;
                plan.Add(new PlannedLevel(number, idea, Mirrored: v % 2 == 1, Decoys: Math.Min(v, 3)));
            }
        }
        return plan;
    }
}
