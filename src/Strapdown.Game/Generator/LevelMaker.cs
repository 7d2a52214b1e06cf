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
        => Draw(plan, seed, buckles: null, figure: null, share: TargetShare(plan, previous), out _);

    /// <summary>
    /// Makes the planned level with this many buckles, its decoys placed so that its figure judged on paper
    /// (<see cref="PaperFigure"/>) comes near <paramref name="figure"/>; null when no layout works. The score
    /// says how near (lower is nearer).
    /// </summary>
    public static LevelFile? TryMakeAimed(PlannedLevel plan, int seed, int buckles, double figure, out double score)
        => Draw(plan, seed, buckles, figure, share: 0f, out score);

    private static LevelFile? Draw(PlannedLevel plan, int seed, int? buckles, double? figure, float share, out double bestScore)
    {
        bestScore = double.MaxValue;
        if (plan.HandMade) return null;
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
        int nBuckles;
        if (buckles is { } asked) nBuckles = asked;
        else
        {
            // One strap alone needs decoys, or there is nothing to choose; more decoys as the levels go on.
            nBuckles = nb + Math.Max(plan.Decoys + 1 + (plan.Number - LevelPlan.First) / 20, nb == 1 ? 2 : 0);
            while (nBuckles > nb && Count(nBuckles, nb) > MaxAssignments) nBuckles--;
        }
        if (nBuckles < nb || Count(nBuckles, nb) > MaxAssignments) return null;
        float target = share;

        // For each belt, the buckles whose strap surely holds some piece, or does its part for one that takes two.
        var useful = pins.Select(p =>
        {
            var u = spots.Where(c => cargo.Any(x => StrapGeometry.Judge(x, [(p, c)], SafeHold, SafeTallShare) == HoldVerdict.Held
                                                    || StrapGeometry.Contributes(x, (p, c), SafeHold))).ToList();
            return u.Count > 0 ? u : spots;
        }).ToArray();

        (double score, List<Vector2> chosen)? best = null;
        int tries = 0;
        var perms = Permutations(nBuckles, nb).ToList();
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
            var paper = Paper(cargo, pins, chosen, perms, road);
            if (paper.falls == 0 || paper.held == paper.total) continue;
            // The road must change which answers win: some that would hold on a plain run lose to it.
            if (road.Count > 0 && paper.roadLoses == 0) continue;
            double score;
            if (figure is { } aim) score = Math.Abs(paper.figure - aim) + 0.3 * paper.unclear / paper.total;
            else
            {
                // Play holds most of what the paper leaves unclear.
                float shareNow = (paper.held + 0.6f * paper.unclear) / paper.total;
                score = MathF.Abs(shareNow - target) + 0.3f * paper.unclear / paper.total;
            }
            if (plan.Idea == "almost") score += chosen.Skip(nb).Sum(c => sol.Min(s => Vector2.Distance(c, s))) * 0.1f;
            if (best == null || score < best.Value.score) best = (score, chosen);
        }
        if (best is not { } found) return null;
        bestScore = found.score;
        var picked = found.chosen;

        // Buckle ids in order across the bed, so the solution is not always 1, 2, 3.
        var order = Enumerable.Range(0, nBuckles).OrderBy(k => picked[k].X).ThenBy(k => picked[k].Y).ToList();
        var ids = new Dictionary<int, string>();
        var buckleList = new List<BuckleEntry>();
        for (int n = 0; n < order.Count; n++)
        {
            ids[order[n]] = (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            buckleList.Add(new BuckleEntry { Id = ids[order[n]], X = picked[order[n]].X, Y = picked[order[n]].Y });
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
        // Aimed levels take as many decoys as their place asks, so a count of returns says nothing about them.
        if (figure == null && plan.Decoys >= 2 && nBuckles > nb) teaches += " More decoys.";
        return new LevelFile
        {
            Name = $"L{plan.Number:000}",
            Teaches = teaches,
            Interior = (plan.Number % 3) switch { 0 => "none", 1 => "half", _ => "full" },
            Theme = GamePlay.ThemeIndexFor(plan.Number) + 1,
            Belts = belts,
            Buckles = buckleList,
            Cargo = cargo,
            Solution = solution,
            Wrong = belts.Select((b, i) => (b.Id, ids[wrongIndex[i]])).ToDictionary(x => x.Item1, x => x.Item2),
            Road = road.Count > 0 ? road : null,
        };
    }

    /// <summary>The seconds a typical best wrong assignment stays on board, for the figure judged on paper.</summary>
    public const float PaperBestWrongSeconds = 1.3f;

    /// <summary>
    /// The difficulty figure judged on paper, before any play: a guesser's bits from the share the paper judge
    /// holds (an unclear one counting as most likely held), the plausible player's tries to the first held
    /// one, and a typical best wrong drive.
    /// </summary>
    public static double PaperFigure(LevelFile level)
    {
        var pins = level.Belts.Select(b => new Vector2(b.PinX, b.PinY)).ToArray();
        var chosen = level.Buckles.Select(k => new Vector2(k.X, k.Y)).ToList();
        return Paper(level.Cargo, pins, chosen, Permutations(chosen.Count, pins.Length).ToList(), level.Road ?? []).figure;
    }

    private static (int held, int falls, int unclear, int total, int roadLoses, double figure) Paper(List<CargoEntry> cargo, Vector2[] pins, List<Vector2> chosen, List<int[]> perms, IReadOnlyList<RoadEvent> road)
    {
        int held = 0, falls = 0, unclear = 0, roadLoses = 0;
        var ranked = new (int crossings, float length, HoldVerdict verdict)[perms.Count];
        for (int p = 0; p < perms.Count; p++)
        {
            var a = perms[p];
            var straps = new List<(Vector2, Vector2)>(a.Length);
            float length = 0;
            for (int i = 0; i < a.Length; i++)
            {
                straps.Add((pins[i], chosen[a[i]]));
                length += Vector2.Distance(pins[i], chosen[a[i]]);
            }
            var v = Outcome(cargo, straps, road);
            switch (v)
            {
                case HoldVerdict.Held: held++; break;
                case HoldVerdict.Falls: falls++; break;
                default: unclear++; break;
            }
            // Lost to the road alone: it would hold on a plain run.
            if (road.Count > 0 && v == HoldVerdict.Falls && Outcome(cargo, straps) == HoldVerdict.Held) roadLoses++;
            ranked[p] = (Difficulty.Crossings(straps), MathF.Round(length * 1000f), v);
        }
        int total = held + falls + unclear;
        // The plausible player's order: fewest crossings, then the shortest straps.
        var order = Enumerable.Range(0, perms.Count).OrderBy(p => ranked[p].crossings).ThenBy(p => ranked[p].length).ThenBy(p => p).ToList();
        int first = order.FindIndex(p => ranked[p].verdict != HoldVerdict.Falls);
        double winShare = total == 0 ? 1 : (held + 0.6 * unclear) / total;
        double bits = winShare <= 0 ? 6 : -Math.Log2(winShare);
        int triesToWin = first < 0 ? total + 1 : first + 1;
        double figure = 0.4 * Math.Clamp(bits / 6, 0, 1) + 0.4 * Math.Clamp(Math.Log2(triesToWin) / 6, 0, 1)
            + 0.2 * Math.Clamp(PaperBestWrongSeconds / Math.Max(0.1f, Countdown), 0, 1);
        return (held, falls, unclear, total, roadLoses, figure);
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

    /// <summary>The figure a level should measure at its place (<see cref="LevelPlan.TargetFigure"/>).</summary>
    public static double TargetFigure(int number) => LevelPlan.TargetFigure(number);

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

    /// <summary>Paper draws per level for <see cref="ChooseAimed"/>: seeds times buckle counts, about this many.</summary>
    public const int AimedDraws = 28;

    /// <summary>Draws played at a time, nearest on paper first, until one lands near enough.</summary>
    public const int PlayedPerRound = 4, PlayRounds = 4;

    /// <summary>How near the aim a measured draw must come to stop playing more.</summary>
    public const double NearEnough = 0.02;

    /// <summary>A level chosen by play, with its figures.</summary>
    public sealed record Aimed(LevelFile Level, LevelFigures Figures, bool MetFloor);

    /// <summary>
    /// Makes the planned level aimed at a figure: draws of every buckle count the level can take (and several
    /// seeds each, made on every core), the nearest on paper played first; of those played, the fair one whose
    /// figure measured in play comes nearest <paramref name="figure"/> and not below <paramref name="floor"/> is
    /// kept (when none reaches the floor, the hardest). Deterministic: the draws and their plays depend on the
    /// seed alone, and the choice on their order, never on timing.
    /// </summary>
    public static Aimed? ChooseAimed(PlannedLevel plan, int seed, double figure, double? floor = null, IReadOnlyList<LevelFile>? others = null, int draws = AimedDraws)
    {
        if (plan.HandMade) return null;
        int nb = LevelIdeas.Straps(plan.Idea);
        int least = nb == 1 ? 3 : nb, most = least;
        while (most + 1 <= LevelFile.MaxBuckles && Count(most + 1, nb) <= MaxAssignments) most++;
        int counts = most - least + 1, seeds = Math.Max(1, (draws + counts - 1) / counts);
        var tries = Enumerable.Range(0, seeds).SelectMany(k => Enumerable.Range(least, counts).Select(b => (seed: seed + k * 8, buckles: b))).ToList();
        var made = new (LevelFile? level, double score)[tries.Count];
        Parallel.For(0, tries.Count, i =>
        {
            var level = TryMakeAimed(plan, tries[i].seed, tries[i].buckles, figure, out double score);
            made[i] = (level, score);
        });
        var ranked = Enumerable.Range(0, tries.Count).Where(i => made[i].level != null)
            .Where(i => others == null || !others.Any(o => LevelSimilarity.NearCopy(o, made[i].level!)))
            .OrderBy(i => made[i].score).ThenBy(i => i).Select(i => made[i].level!).ToList();

        var played = new List<(LevelFile level, LevelFigures figures)>();
        for (int round = 0; round < PlayRounds && round * PlayedPerRound < ranked.Count; round++)
        {
            var batch = ranked.Skip(round * PlayedPerRound).Take(PlayedPerRound).ToList();
            // The whole batch is queued at once, so the workers keep busy.
            var measured = Difficulty.Measure(batch.Select(l => (plan.Number, l)).ToList(), Countdown, 0);
            var none = batch.Select(l => PlayCache.Play(PlayCache.Text(l), new Dictionary<string, string>())).ToList();
            for (int i = 0; i < batch.Count; i++)
                if (SoundInPlay(batch[i], none[i].GetAwaiter().GetResult())) played.Add((batch[i], measured[i]));
            if (Pick(played, figure, floor) is { } near && Math.Abs(near.figures.Figure - figure) <= NearEnough) break;
        }
        // The fairness check has the last word; a draw it refuses gives way to the next.
        while (Pick(played, figure, floor) is { } pick)
        {
            if (FairnessCheck.Run(pick.level).IsFair)
                return new Aimed(pick.level, pick.figures, floor == null || pick.figures.Figure >= floor.Value - 1e-9);
            played.Remove(pick);
        }
        return null;
    }

    // The solution wins with every strap fastened, the wrong answer and no straps lose, and not everything wins.
    private static bool SoundInPlay(LevelFile level, PlayResult none)
    {
        if (none.Outcome != LevelOutcome.Lost) return false;
        string json = PlayCache.Text(level);
        var sol = PlayCache.Play(json, level.Solution).GetAwaiter().GetResult();
        var wrong = PlayCache.Play(json, level.Wrong!).GetAwaiter().GetResult();
        return sol.Outcome == LevelOutcome.Won && sol.Misses.Count == 0 && wrong.Outcome == LevelOutcome.Lost;
    }

    // Nearest the aim among those at or above the floor; with none there, the hardest. Ties: the first.
    private static (LevelFile level, LevelFigures figures)? Pick(List<(LevelFile level, LevelFigures figures)> played, double figure, double? floor)
    {
        if (played.Count == 0) return null;
        var above = played.Where(p => floor == null || p.figures.Figure >= floor.Value - 1e-9).ToList();
        if (above.Count == 0) return played.OrderByDescending(p => p.figures.Figure).First();
        return above.OrderBy(p => Math.Abs(p.figures.Figure - figure)).First();
    }

    /// <summary>The countdown the game drives for (the figure's scale for the best wrong drive).</summary>
    public static float Countdown { get; set; } = 7f;

    /// <summary>Rounds of draws a level gets, each from further seeds, before the maker gives up on it.</summary>
    public const int MoreDrawRounds = 4;

    /// <summary>How far the figure may fall from one level to the next, except where a level brings an idea.</summary>
    public const double MaxDrop = 0.1;

    /// <summary>Makes the planned levels (all of them when <paramref name="only"/> is empty) into <paramref name="folder"/>; returns lines to print.</summary>
    /// <remarks>
    /// With <paramref name="play"/> each level is aimed at its place on the curve and played headless: it must
    /// pass the fairness check, it may not fall more than <see cref="MaxDrop"/> below the level before it unless
    /// it brings an idea, and its claims come from play. The hand-made levels of the plan are never written.
    /// </remarks>
    public static List<string> MakeAll(string folder, IReadOnlyCollection<int> only, int seed = 1, bool play = true)
    {
        var plan = LevelPlan.Build();
        var lines = new List<string>();
        bool Remade(PlannedLevel p) => !p.HandMade && (only.Count == 0 || only.Contains(p.Number));
        // The levels before and beside the ones made: the hand-made ones and the made ones not being remade.
        var files = Directory.GetFiles(folder, "L*.json").Where(f => LevelFileName().IsMatch(Path.GetFileName(f))).Order(StringComparer.Ordinal)
            .Select(f => LevelFile.Parse(File.ReadAllText(f), out _)).Where(l => l != null).Select(l => l!).ToList();
        var others = files.Where(l => !plan.Any(p => Remade(p) && l.Name == $"L{p.Number:000}")).ToList();
        var byName = files.ToDictionary(l => l.Name, StringComparer.Ordinal);
        double? previousFigure = null;
        for (int i = 0; i < plan.Count; i++)
        {
            var p = plan[i];
            string name = $"L{p.Number:000}";
            if (!Remade(p))
            {
                previousFigure = null;
                if (p.HandMade && only.Contains(p.Number)) lines.Add($"{name} is made by hand ({p.Idea}): left as it is");
                continue;
            }
            if (!play)
            {
                var drawn = Make(p, i > 0 ? plan[i - 1] : null, seed) ?? throw new InvalidOperationException($"level {p.Number}: no layout found for the idea '{p.Idea}'");
                others.Add(drawn);
                File.WriteAllText(Path.Combine(folder, name + ".json"), ToText(drawn), new UTF8Encoding(false));
                lines.Add($"{name} {p.Idea,-18} belts {drawn.Belts.Count} buckles {drawn.Buckles.Count} pieces {drawn.Cargo.Count}");
                continue;
            }
            // The level before: made just now, or a file of the folder measured from play.
            string before = $"L{p.Number - 1:000}";
            if (previousFigure == null && byName.TryGetValue(before, out var prior))
                previousFigure = Difficulty.Measure([(p.Number - 1, prior)], Countdown, 0)[0].Figure;
            double? floor = LevelIdeasMet.BringsIdea(p.Number) || previousFigure == null ? null : previousFigure - MaxDrop + 0.005;
            double aim = TargetFigure(p.Number);
            // Where no draw is sound, more draws from further seeds.
            Aimed? chosen = null;
            for (int more = 0; more < MoreDrawRounds && chosen == null; more++) chosen = ChooseAimed(p, seed + more * 1009, aim, floor, others);
            if (chosen == null) throw new InvalidOperationException($"level {p.Number}: no fair layout found for the idea '{p.Idea}'");
            var level = chosen.Level;
            others.Add(level);
            byName[name] = level;
            level.Claims = ClaimMaker.Derive(level);
            File.WriteAllText(Path.Combine(folder, name + ".json"), ToText(level), new UTF8Encoding(false));
            previousFigure = chosen.Figures.Figure;
            lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{name} {p.Idea,-18} belts {level.Belts.Count} buckles {level.Buckles.Count} pieces {level.Cargo.Count} figure {chosen.Figures.Figure:0.00} (aim {aim:0.00}){(chosen.MetFloor ? "" : $", below the floor {floor:0.00}")}"));
        }
        return lines;
    }
}
