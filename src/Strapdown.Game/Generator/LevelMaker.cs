using System.Numerics;
using System.Text;
using System.Text.Json;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>
/// Makes a level from its idea: draws the layout, searches the buckles for a solution that holds every
/// piece with a wide margin on the game's paper judge (<see cref="StrapGeometry"/>), adds decoys so that
/// the share of winning assignments on paper comes near the level's place on the curve, and picks a wrong
/// assignment that surely loses. Everything comes from one seeded generator: the same seed gives the same
/// level, byte for byte. The physics has the last word: the files still go through the fairness check.
/// </summary>
public static partial class LevelMaker
{
    [System.Text.RegularExpressions.GeneratedRegex(@"^L[0-9]{3}\.json$")]
    private static partial System.Text.RegularExpressions.Regex LevelFileName();

    // The solution must hold by more than the judge's margin, so that play agrees with the paper.
    public const float SafeHold = 0.1f, SafeTallShare = 0.5f;
    public const int MaxAssignments = 64;
    private static readonly string[] Colours = ["wood", "red", "blue", "green", "purple"];

    private static readonly JsonSerializerOptions Json = new(LevelFile.Json) { NewLine = "\n" };

    /// <summary>The level's file text, as written: indented JSON with a final line break.</summary>
    public static string ToText(LevelFile level) => JsonSerializer.Serialize(level, Json) + "\n";

    /// <summary>The target share of winning assignments: falls along the levels, with an easier level where a new idea arrives.</summary>
    public static float TargetShare(PlannedLevel level, PlannedLevel? previous)
    {
        float t = 0.05f + 0.45f * MathF.Exp(-(level.Number - LevelPlan.First) / 22f);
        if (previous == null || previous.Idea != level.Idea) t *= 1.7f;
        return MathF.Min(t, 0.8f);
    }

    /// <summary>The side of the screen a bed x shows on: the play camera looks forward, so +x is on the left.</summary>
    public static string ScreenSide(float x) => x > 0 ? "left" : "right";

    /// <summary>Makes the planned level, trying seeds from <paramref name="seed"/> on; null when no layout works.</summary>
    public static LevelFile? Make(PlannedLevel plan, PlannedLevel? previous, int seed, int attempts = 16)
    {
        for (int s = seed; s < seed + attempts; s++)
            if (TryMake(plan, previous, s) is { } level) return level;
        return null;
    }

    public static LevelFile? TryMake(PlannedLevel plan, PlannedLevel? previous, int seed)
    {
        var r = new LevelRandom(seed * 1000 + plan.Number);
        var idea = LevelIdeas.Find(plan.Idea);
        var layout = idea.Propose(r);
        var cargo = layout.Cargo;
        int sgn = plan.Mirrored ? -1 : 1;
        if (plan.Mirrored) foreach (var c in cargo) c.X = LevelIdeas.R2(-c.X);
        var road = Mirror(layout.Road, plan.Mirrored);

        var belts = new List<BeltEntry>();
        float nearX = -sgn * BedGeometry.PostX;
        foreach (var (side, heights) in new[] { (-sgn, layout.NearPins), (sgn, layout.FarPins) })
            foreach (var h in heights)
                belts.Add(new BeltEntry
                {
                    Id = ((char)('A' + belts.Count)).ToString(),
                    PinX = side * BedGeometry.PostX, PinY = h,
                    RestX = LevelIdeas.R2(side * 1.68f), RestY = LevelIdeas.R2(h - 0.1f),
                });
        var pins = belts.Select(b => new Vector2(b.PinX, b.PinY)).ToArray();
        var rests = belts.Select(b => new Vector2(b.RestX, b.RestY)).ToArray();
        var spots = Candidates().Where(c => Far(c, rests, BedGeometry.MinBuckleSpacing) && Far(c, pins, 0.3f)).ToList();
        int nb = belts.Count;
        // One strap alone needs decoys, or there is nothing to choose; more decoys as the levels go on.
        int nBuckles = nb + Math.Max(plan.Decoys + 1 + (plan.Number - LevelPlan.First) / 20, nb == 1 ? 2 : 0);
        while (nBuckles > nb && Count(nBuckles, nb) > MaxAssignments) nBuckles--;
        float target = TargetShare(plan, previous);

        // For each belt, the buckles whose strap surely holds some piece, or does its part for one that takes two.
        var useful = pins.Select(p =>
        {
            var u = spots.Where(c => cargo.Any(x => StrapGeometry.Judge(x, [(p, c)], SafeHold, SafeTallShare) == HoldVerdict.Held
                                                    || StrapGeometry.Contributes(x, (p, c), SafeHold))).ToList();
            return u.Count > 0 ? u : spots;
        }).ToArray();

        (float score, List<Vector2> chosen)? best = null;
        int tries = 0;
        for (int draw = 0; draw < 8000 && tries < 2500; draw++)
        {
            var sol = useful.Select(u => r.Pick(u)).ToList();
            if (!sol.Select((p, i) => Far(p, sol.Take(i), BedGeometry.MinBuckleSpacing)).All(x => x)) continue;
            var straps = pins.Zip(sol).ToList();
            if (Outcome(cargo, straps, road, SafeHold, SafeTallShare) != HoldVerdict.Held) continue;
            // Every strap of the solution does a job: without it something falls (a row of four may spare two).
            int spare = Enumerable.Range(0, nb).Count(i => Outcome(cargo, straps.Where((_, k) => k != i).ToList(), road) == HoldVerdict.Held);
            if (spare > (nb >= 4 ? 2 : 0)) continue;
            tries++;
            var chosen = new List<Vector2>(sol);
            var pool = spots.Where(c => !chosen.Contains(c)).ToList();
            r.Shuffle(pool);
            foreach (var c in pool)
            {
                if (chosen.Count == nBuckles) break;
                if (Far(c, chosen, BedGeometry.MinBuckleSpacing)) chosen.Add(c);
            }
            if (chosen.Count < nBuckles) continue;
            int held = 0, falls = 0, unclear = 0, roadLoses = 0;
            foreach (var a in Permutations(nBuckles, nb))
            {
                var straps2 = a.Select((k, i) => (pins[i], chosen[k])).ToList();
                var v = Outcome(cargo, straps2, road);
                switch (v)
                {
                    case HoldVerdict.Held: held++; break;
                    case HoldVerdict.Falls: falls++; break;
                    default: unclear++; break;
                }
                if (road.Count > 0 && v == HoldVerdict.Falls && Outcome(cargo, straps2) == HoldVerdict.Held) roadLoses++;
            }
            int total = held + falls + unclear;
            if (falls == 0 || held == total) continue;
            // The road must change which answers win: some that would hold on a plain run lose to it.
            if (road.Count > 0 && roadLoses == 0) continue;
            // Play holds most of what the paper leaves unclear.
            float share = (held + 0.6f * unclear) / total;
            float near = plan.Idea == "almost"
                ? chosen.Skip(nb).Sum(c => sol.Min(s => Vector2.Distance(c, s))) * 0.1f
                : 0f;
            float score = MathF.Abs(share - target) + 0.3f * unclear / total + near;
            if (best == null || score < best.Value.score) best = (score, chosen);
        }
        if (best is not { } found) return null;
        var picked = found.chosen;

        // Buckle ids in order across the bed, so the solution is not always 1, 2, 3.
        var order = Enumerable.Range(0, nBuckles).OrderBy(k => picked[k].X).ThenBy(k => picked[k].Y).ToList();
        var ids = new Dictionary<int, string>();
        var buckles = new List<BuckleEntry>();
        for (int n = 0; n < order.Count; n++)
        {
            ids[order[n]] = (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            buckles.Add(new BuckleEntry { Id = ids[order[n]], X = picked[order[n]].X, Y = picked[order[n]].Y });
        }
        var colours = Colours.ToList();
        r.Shuffle(colours);
        for (int n = 0; n < cargo.Count; n++)
        {
            cargo[n].Id = (cargo[n].Kind == "tall" ? "t" : "c") + (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            cargo[n].Color = colours[n % colours.Count];
        }
        var solution = belts.Select((b, i) => (b.Id, ids[i])).ToDictionary(x => x.Item1, x => x.Item2);
        var wrongIndex = PickWrong(cargo, pins, picked, road);
        if (wrongIndex == null) return null;
        string teaches = idea.Teaches.Replace("{near}", ScreenSide(nearX), StringComparison.Ordinal)
            .Replace("{far}", ScreenSide(-nearX), StringComparison.Ordinal);
        if (plan.Mirrored) teaches += " Mirrored.";
        if (plan.Decoys >= 2 && nBuckles > nb) teaches += " More decoys.";
        return new LevelFile
        {
            Name = $"L{plan.Number:000}",
            Teaches = teaches,
            Interior = (plan.Number % 3) switch { 0 => "none", 1 => "half", _ => "full" },
            Theme = GamePlay.ThemeIndexFor(plan.Number) + 1,
            Belts = belts,
            Buckles = buckles,
            Cargo = cargo,
            Solution = solution,
            Wrong = belts.Select((b, i) => (b.Id, ids[wrongIndex[i]])).ToDictionary(x => x.Item1, x => x.Item2),
            Road = road.Count > 0 ? road : null,
        };
    }

    // A wrong assignment that surely loses: as many pieces as can be left far from every strap (so play cannot
    // save them by a graze), then the one nearest the solution (fewest belts moved).
    private static int[]? PickWrong(List<CargoEntry> cargo, Vector2[] pins, List<Vector2> chosen, IReadOnlyList<RoadEvent> road)
    {
        (int clear, int moved)? bestKey = null;
        int[]? best = null;
        foreach (var a in Permutations(chosen.Count, pins.Length))
        {
            if (a.Select((k, i) => k == i).All(x => x)) continue;
            var straps = a.Select((k, i) => (pins[i], chosen[k])).ToList();
            if (Outcome(cargo, straps, road) != HoldVerdict.Falls) continue;
            int clear = cargo.Count(c => !straps.Any(s => StrapGeometry.Clip(s.Item1, s.Item2, c.X - c.W / 2 - 0.25f, c.Y - 0.25f, c.X + c.W / 2 + 0.25f, c.Y + c.H + 0.25f) != null));
            // On a road the wrong answer to show is one a plain run would let win: it loses to the road alone.
            if (road.Count > 0 && Outcome(cargo, straps) == HoldVerdict.Held) clear += 100;
            int moved = a.Where((k, i) => k != i).Count();
            if (bestKey == null || clear > bestKey.Value.clear || (clear == bestKey.Value.clear && moved < bestKey.Value.moved))
            {
                bestKey = (clear, moved);
                best = a;
            }
        }
        return best;
    }

    /// <summary>As <see cref="Outcome(List{CargoEntry}, List{ValueTuple{Vector2, Vector2}}, float, float)"/>, through the road's events.</summary>
    public static HoldVerdict Outcome(List<CargoEntry> cargo, List<(Vector2, Vector2)> straps, IReadOnlyList<RoadEvent> road, float hold = StrapGeometry.HoldMargin, float tall = StrapGeometry.TallHoldShare)
        => road.Count == 0 ? Outcome(cargo, straps, hold, tall) : StrapGeometry.OutcomeOnRoad(cargo, straps, road, hold, tall);

    // A mirrored level bends the other way.
    private static List<RoadEvent> Mirror(List<RoadEvent>? road, bool mirrored)
        => road == null ? [] : road.Select(e => new RoadEvent
        {
            Event = e.Event,
            At = e.At,
            Side = e.Side == null || !mirrored ? e.Side : e.SideSign > 0 ? "right" : "left",
        }).ToList();

    public static HoldVerdict Outcome(List<CargoEntry> cargo, List<(Vector2, Vector2)> straps, float hold = StrapGeometry.HoldMargin, float tall = StrapGeometry.TallHoldShare)
    {
        var v = StrapGeometry.JudgeAll(cargo, straps, hold, tall);
        if (v.All(x => x == HoldVerdict.Held)) return HoldVerdict.Held;
        return v.Contains(HoldVerdict.Falls) ? HoldVerdict.Falls : HoldVerdict.Unclear;
    }

    /// <summary>Buckle spots: every 0.1 m up both posts and every 0.15 m along the sill.</summary>
    public static List<Vector2> Candidates()
    {
        var out_ = new List<Vector2>();
        foreach (int s in new[] { -1, 1 })
            for (int i = 0; i <= 22; i++) out_.Add(new Vector2(s * BedGeometry.PostX, LevelIdeas.R2(i * 0.1f)));
        for (int i = -10; i <= 10; i++) out_.Add(new Vector2(LevelIdeas.R2(i * 0.15f), BedGeometry.SillY));
        return out_;
    }

    private static bool Far(Vector2 p, IEnumerable<Vector2> others, float d) => others.All(o => Vector2.Distance(p, o) >= d + 1e-6f);

    private static long Count(int n, int k) => FairnessCheck.CountAssignments(k, n);

    /// <summary>Ordered choices of <paramref name="k"/> of <paramref name="n"/> indices, in lexical order.</summary>
    public static IEnumerable<int[]> Permutations(int n, int k)
    {
        var current = new int[k];
        var used = new bool[n];
        return Walk(0);

        IEnumerable<int[]> Walk(int i)
        {
            if (i == k) { yield return (int[])current.Clone(); yield break; }
            for (int c = 0; c < n; c++)
            {
                if (used[c]) continue;
                used[c] = true;
                current[i] = c;
                foreach (var a in Walk(i + 1)) yield return a;
                used[c] = false;
            }
        }
    }

    /// <summary>Draws for one level: the seed given, then the next ones eight apart.</summary>
    public const int DrawsPerLevel = 6;

    /// <summary>The figure a level should measure at its place: rising evenly from 0.3 at 31 to 0.75 at 100.</summary>
    public static double TargetFigure(int number) => 0.3 + 0.45 * (number - LevelPlan.First) / (double)(LevelPlan.Last - LevelPlan.First);

    /// <summary>
    /// Of a few draws, the fair one whose figure measured in play comes nearest the level's place on the curve
    /// (the first such draw on a tie). The physics has the last word: a draw the fairness check refuses is dropped.
    /// </summary>
    public static LevelFile? ChooseByPlay(PlannedLevel plan, PlannedLevel? previous, int seed, int draws = DrawsPerLevel, IReadOnlyList<LevelFile>? others = null)
    {
        LevelFile? best = null;
        double bestGap = double.MaxValue;
        for (int t = 0; t < draws; t++)
        {
            var level = Make(plan, previous, seed + t * 8);
            // A near copy of another level teaches nothing new.
            if (level == null || (others != null && others.Any(o => LevelSimilarity.NearCopy(o, level)))) continue;
            if (!FairnessCheck.Run(level).IsFair) continue;
            var figure = Difficulty.Measure([(plan.Number, level)], Countdown, 0)[0];
            double gap = Math.Abs(figure.Figure - TargetFigure(plan.Number));
            if (gap < bestGap - 1e-9) { best = level; bestGap = gap; }
        }
        return best;
    }

    /// <summary>The countdown the game drives for (the figure's scale for the best wrong drive).</summary>
    public static float Countdown { get; set; } = 7f;

    /// <summary>Makes the planned levels (all of them when <paramref name="only"/> is empty) into <paramref name="folder"/>; returns lines to print.</summary>
    /// <remarks>With <paramref name="play"/> each level is played headless: it must pass the fairness check, and its claims come from play.</remarks>
    public static List<string> MakeAll(string folder, IReadOnlyCollection<int> only, int seed = 1, bool play = true)
    {
        var plan = LevelPlan.Build();
        var lines = new List<string>();
        // The levels before and beside the ones made: the hand-made ones and the made ones not being remade.
        var others = Directory.GetFiles(folder, "L*.json").Where(f => LevelFileName().IsMatch(Path.GetFileName(f))).Order(StringComparer.Ordinal)
            .Select(f => LevelFile.Parse(File.ReadAllText(f), out _))
            .Where(l => l != null && !only.Concat(only.Count == 0 ? plan.Select(p => p.Number) : []).Any(n => l.Name == $"L{n:000}"))
            .Select(l => l!).ToList();
        for (int i = 0; i < plan.Count; i++)
        {
            var p = plan[i];
            if (only.Count > 0 && !only.Contains(p.Number)) continue;
            int s = seed;
            var level = play ? ChooseByPlay(p, i > 0 ? plan[i - 1] : null, s, others: others) : Make(p, i > 0 ? plan[i - 1] : null, s);
            if (level == null) throw new InvalidOperationException($"level {p.Number}: no fair layout found for the idea '{p.Idea}'");
            others.Add(level);
            if (play) level.Claims = ClaimMaker.Derive(level);
            File.WriteAllText(Path.Combine(folder, level.Name + ".json"), ToText(level), new UTF8Encoding(false));
            lines.Add($"{level.Name} {p.Idea,-18} belts {level.Belts.Count} buckles {level.Buckles.Count} pieces {level.Cargo.Count}");
        }
        return lines;
    }
}
