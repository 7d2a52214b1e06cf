using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Generator;

namespace Strapdown.Game.Tests.LevelTool;

/// <summary>The level maker: the same seed gives the same bytes, and what it writes is a sound, fair level.</summary>
public class LevelMakerTests
{
    private static readonly IReadOnlyList<PlannedLevel> Plan = LevelPlan.Build();

    private static (PlannedLevel plan, PlannedLevel? previous) At(int number)
    {
        int i = number - LevelPlan.First;
        return (Plan[i], i > 0 ? Plan[i - 1] : null);
    }

    [Fact]
    public void The_plan_covers_31_to_100_and_brings_every_idea_it_knows()
    {
        Assert.Equal(Enumerable.Range(31, 70), Plan.Select(p => p.Number));
        var made = Plan.Where(p => !p.HandMade).ToList();
        Assert.All(made, p => LevelIdeas.Find(p.Idea));
        // Every idea is made somewhere, or brought by a level made by hand (the road's events).
        Assert.Equal(LevelIdeas.All.Select(i => i.Key).Order(), Plan.Select(p => p.Idea).Where(k => LevelIdeas.All.Any(i => i.Key == k)).Distinct().Order());
        Assert.All(made.Where(p => LevelPlan.HandMade.Values.Contains(p.Idea)), p => Assert.False(LevelIdeasMet.BringsIdea(p.Number), $"{p.Number} repeats a hand-made level's idea"));
    }

    [Fact]
    public void The_hand_made_levels_keep_their_numbers_and_each_brings_its_idea()
    {
        Assert.Equal([34, 38, 44, 48, 54, 58, 64], Plan.Where(p => p.HandMade).Select(p => p.Number));
        Assert.All(Plan.Where(p => p.HandMade), p => Assert.True(LevelIdeasMet.BringsIdea(p.Number), $"{p.Number} brings no idea"));
        Assert.All(Plan.Where(p => p.HandMade), p => Assert.Null(LevelMaker.Make(p, null, 1)));
        // The game's own maker never takes a hand-made level for one made from an idea: there is none to draw there.
        var content = new LevelContent();
        var table = content.LoadTable().LevelDatas.Select((r, i) => (i + 1, content.LoadLevel(r.Name)!)).ToList();
        Assert.DoesNotContain(ForgeDraws.Options(ShippedFigures.Load(content.LevelsFolder), table), o => o.Measured && LevelPlan.HandMade.ContainsKey(o.Plan.Number));
        // A shape brings an idea where it first comes, and only there.
        Assert.True(LevelIdeasMet.BringsIdea(31));
        Assert.False(LevelIdeasMet.BringsIdea(Plan.Where(p => p.Idea == "four_row").Skip(1).First().Number));
    }

    [Fact]
    public void A_return_late_in_the_table_takes_an_idea_that_can_still_be_as_hard_as_its_place()
    {
        var seen = new HashSet<string>();
        foreach (var p in Plan.Where(p => !p.HandMade))
        {
            if (!seen.Add(p.Idea) && p.Number >= 60)
                Assert.True(LevelPlan.Reach(p.Idea) >= LevelPlan.TargetFigure(p.Number), $"{p.Number}: {p.Idea} reaches {LevelPlan.Reach(p.Idea)}");
        }
        // The curve rises over the whole table.
        Assert.All(Enumerable.Range(15, 85), n => Assert.True(LevelPlan.TargetFigure(n + 1) > LevelPlan.TargetFigure(n)));
    }

    [Fact]
    public void Every_band_of_ten_brings_at_least_two_ideas_the_player_has_not_met()
    {
        var met = new HashSet<string>();
        foreach (var band in Plan.GroupBy(p => (p.Number - 1) / 10))
        {
            int fresh = band.Count(p => met.Add(p.Idea));
            Assert.True(fresh >= 2, $"levels {band.First().Number}-{band.Last().Number} bring {fresh} new ideas");
            // An idea that comes back at once comes back mirrored.
            Assert.All(band.Zip(band.Skip(1)), p => Assert.True(p.First.Idea != p.Second.Idea || p.First.Mirrored != p.Second.Mirrored, $"{p.Second.Number} repeats {p.First.Number}"));
        }
    }

    [Theory]
    [InlineData(31)]
    [InlineData(45)]
    [InlineData(63)]
    [InlineData(100)]
    public void The_same_seed_gives_the_same_bytes_and_another_seed_another_level(int number)
    {
        var (plan, previous) = At(number);
        string once = LevelMaker.ToText(LevelMaker.Make(plan, previous, 1)!);
        string again = LevelMaker.ToText(LevelMaker.Make(plan, previous, 1)!);
        Assert.Equal(once, again);
        Assert.NotEqual(once, LevelMaker.ToText(LevelMaker.Make(plan, previous, 7)!));
        Assert.EndsWith("}\n", once);
        Assert.DoesNotContain("\r", once);
    }

    [Fact]
    public void Every_planned_level_is_sound_and_holds_on_paper_with_a_wrong_answer_that_falls()
    {
        for (int i = 0; i < Plan.Count; i++)
        {
            if (Plan[i].HandMade) continue;
            var level = LevelMaker.Make(Plan[i], i > 0 ? Plan[i - 1] : null, 1);
            Assert.NotNull(level);
            Assert.Empty(level!.Validate());
            Assert.Equal(HoldVerdict.Held, StrapGeometry.Outcome(level, level.Solution));
            Assert.Equal(HoldVerdict.Falls, StrapGeometry.Outcome(level, level.Wrong!));
            Assert.Equal(GamePlay.ThemeIndexFor(Plan[i].Number) + 1, level.Theme);
            Assert.Equal(level.Cargo.Count, level.Cargo.Select(c => c.Color).Distinct().Count());
            Assert.True(FairnessCheck.CountAssignments(level.Belts.Count, level.Buckles.Count) <= LevelMaker.MaxAssignments, level.Name);
            Assert.DoesNotContain("{", level.Teaches);
        }
    }

    [Theory]
    // Pins at -x show on the right of the screen; a mirrored level has them at +x, on the left.
    [InlineData(false, "one strap from the left, two from the right")]
    [InlineData(true, "one strap from the right, two from the left")]
    public void Teaching_words_name_the_sides_as_the_player_sees_them(bool mirrored, string words)
    {
        var level = LevelMaker.Make(new PlannedLevel(45, "mixed_sides", mirrored, 1), null, 1)!;
        Assert.Contains(words, level.Teaches);
        var near = level.Belts[0];
        Assert.Equal(LevelMaker.ScreenSide(near.PinX), words.Split(' ')[^1]);
        Assert.Equal(2, level.Belts.Count(b => b.PinX == near.PinX));
    }

    [Theory]
    [InlineData(1.35f, "left")]
    [InlineData(-1.35f, "right")]
    [InlineData(-0.01f, "right")]
    public void The_screen_side_of_a_bed_position(float x, string side) => Assert.Equal(side, LevelMaker.ScreenSide(x));

    [Fact]
    public void The_maker_writes_the_planned_files_and_nothing_else()
    {
        var folder = Path.Combine(Path.GetTempPath(), "strapdown-make-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            // 34 is made by hand: named or not, it is never written.
            var lines = LevelMaker.MakeAll(folder, [33, 34, 50]);
            Assert.Equal(3, lines.Count);
            Assert.Contains(lines, l => l.StartsWith("L034 is made by hand", StringComparison.Ordinal));
            Assert.Equal(["L033.json", "L050.json"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            var read = LevelFile.Parse(File.ReadAllText(Path.Combine(folder, "L050.json")), out var error);
            Assert.Null(error);
            Assert.Equal(LevelMaker.ToText(read!), File.ReadAllText(Path.Combine(folder, "L050.json")));
            // Each level was played: it is fair, and it states claims found by play.
            Assert.True(FairnessCheck.Run(read!).IsFair);
            Assert.NotEmpty(read!.Claims!);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Making_a_level_by_play_twice_gives_the_same_bytes()
    {
        var folders = new[] { 0, 1 }.Select(_ => Path.Combine(Path.GetTempPath(), "strapdown-make-" + Guid.NewGuid().ToString("N"))).ToArray();
        try
        {
            foreach (var f in folders)
            {
                Directory.CreateDirectory(f);
                // Played afresh each time: the same bytes come from the physics, not from kept plays.
                PlayCache.Clear();
                LevelMaker.MakeAll(f, [57]);
            }
            Assert.Equal(File.ReadAllText(Path.Combine(folders[0], "L057.json")), File.ReadAllText(Path.Combine(folders[1], "L057.json")));
        }
        finally { foreach (var f in folders) if (Directory.Exists(f)) Directory.Delete(f, true); }
    }

    [Fact]
    public void A_level_aimed_at_a_figure_measures_near_it_in_play()
    {
        var (plan, _) = At(Plan.First(p => p.Idea == "tall_stack").Number);
        foreach (double aim in new[] { 0.45, 0.7 })
        {
            var made = LevelMaker.ChooseAimed(plan, 1, aim)!;
            Assert.True(made.MetFloor);
            Assert.InRange(made.Figures.Figure, aim - 0.06, aim + 0.06);
            // The figure given is the one measured.
            Assert.Equal(made.Figures.Figure, Difficulty.Measure([(plan.Number, made.Level)], LevelMaker.Countdown, 0)[0].Figure, 9);
        }
    }

    public static TheoryData<string, bool> CargoIdeas => new()
    {
        { "heavy_tall", false }, { "heavy_tall", true },
        { "plank_tall", false }, { "plank_tall", true },
        { "drum_box", false }, { "drum_box", true },
        { "fragile_shield", false }, { "fragile_shield", true },
    };

    /// <summary>Each idea of the pieces that behave makes a fair level, mirrored or not, where a band brings it.</summary>
    [Theory]
    [MemberData(nameof(CargoIdeas))]
    public void The_maker_makes_each_cargo_idea_into_a_fair_level(string idea, bool mirrored)
    {
        var plan = new PlannedLevel(75, idea, mirrored, Decoys: 1);
        var kind = LevelIdeas.Find(idea).Propose(new LevelRandom(1)).Cargo.Select(c => c.Kind).First(k => k is "heavy" or "plank" or "drum" or "fragile");
        // As the maker chooses by play: of a few draws, one the fairness check passes.
        var reports = new List<string>();
        for (int draw = 0; draw < 3; draw++)
        {
            var level = LevelMaker.Make(plan, null, 1 + draw * 8);
            Assert.NotNull(level);
            Assert.Empty(level!.Validate());
            Assert.Contains(level.Cargo, c => c.Kind == kind);
            var report = FairnessCheck.Run(level);
            if (report.IsFair && !report.IsTrivial) return;
            reports.Add(report.Summary());
        }
        Assert.Fail(string.Join(Environment.NewLine, reports));
    }
}
