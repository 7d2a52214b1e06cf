/*
 * Checks the level forge from end to end: the levels it makes, the proof behind them, the shipped
 * levels that stand in when none is made, and the choice of places to remake. Tests that only need
 * a made level use the SharedForge fixture; those that depend on worker counts, budgets or
 * disposal build their own forge. Made levels are checked again with FairnessCheck, Difficulty and
 * Claims, independently of what the forge reported. The later classes feed small tables to
 * ShippedFigures and ForgeDraws, where the expected order can be worked out by hand.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Generator;

namespace Strapdown.Game.Tests.Generator;

/// <summary>The forge: proved levels for a seed and a difficulty, the same bytes every time, and a shipped level when none is made.</summary>
/// <summary>One forge for the tests that only need levels made: its workers load the game once.</summary>
public sealed class SharedForge : IDisposable
{
    /// <summary>
    /// Long is declared further down but is static, so it is already set when this instance
    /// initialiser runs.
    /// </summary>
    public LevelForge Forge { get; } = new(new LevelForgeOptions { Workers = 3, TimeBudget = Long });

    /// <summary>The game's safety net is for a player waiting; a test on a loaded machine may wait longer.</summary>
    public static readonly TimeSpan Long = TimeSpan.FromMinutes(5);

    /// <summary>
    /// xUnit calls this once, after the last test of the class that uses the fixture.
    /// </summary>
    public void Dispose() => Forge.Dispose();
}

/// <summary>
/// xUnit passes the same fixture to every test instance of this class, so no test here may dispose
/// the shared forge.
/// </summary>
[Collection(SpineStatics.Name)]
public class LevelForgeTests(SharedForge shared) : IClassFixture<SharedForge>
{
    private static readonly LevelContent Content = new();
    private static float Countdown => Content.LoadConfig().CountdownDuration;

    [Fact]
    public void The_same_seed_and_difficulty_give_the_same_bytes_whatever_the_number_of_workers()
    {
        using var one = new LevelForge(new LevelForgeOptions { Workers = 1, TimeBudget = SharedForge.Long });
        using var three = new LevelForge(new LevelForgeOptions { Workers = 3, TimeBudget = SharedForge.Long });
        var a = one.MakeNow(11, 0.45);
        var b = three.MakeNow(11, 0.45);
        Assert.True(a.Generated, a.Why);
        Assert.Equal(LevelMaker.ToText(a.Level), LevelMaker.ToText(b.Level));
        Assert.Equal(a.Figure, b.Figure);
        // Another seed is another level.
        var c = three.MakeNow(12, 0.45);
        Assert.True(c.Generated, c.Why);
        // The name carries the seed, so it alone would make the texts differ. Renaming "Made 12"
        // to "Made 11" first means the difference has to lie elsewhere in the level.
        Assert.NotEqual(LevelMaker.ToText(a.Level), LevelMaker.ToText(c.Level).Replace("Made 12", "Made 11", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(5, 0.3)]
    [InlineData(6, 0.6)]
    public void A_made_level_is_fair_in_a_full_check_and_measures_and_claims_what_the_forge_says(int seed, double difficulty)
    {
        var made = shared.Forge.MakeNow(seed, difficulty);
        Assert.True(made.Generated, made.Why);
        var level = made.Level;
        Assert.Equal((seed, difficulty), (made.Seed, made.Difficulty));
        Assert.Equal($"Made {seed}", level.Name);
        Assert.False(string.IsNullOrWhiteSpace(level.Teaches));
        // A missing theme becomes 0, which is below the range, so null fails here as well.
        Assert.InRange(level.Theme ?? 0, 1, StageTheme.Count);
        Assert.Empty(level.Validate());
        Assert.True(LevelContentHash.IsProved(level));

        // Checked again from scratch, every complete assignment played: fair, not trivial, the same count.
        var report = FairnessCheck.Run(level, new FairnessOptions { MaxCountPlays = 1000, Workers = 4 });
        Assert.True(report.IsFair, report.Summary());
        Assert.False(report.IsTrivial);
        // The counts stored in the level's proof must equal those of the fresh run, so a proof
        // that counted only some of the assignments would show.
        Assert.Equal(level.Proved!.WinningAssignments, report.WinningAssignments);
        Assert.Equal(level.Proved.CompleteAssignments, report.CompleteAssignments);

        // The figure is the level tool's, and near what was asked.
        var measured = Difficulty.Measure([(0, level)], Countdown, 4)[0];
        Assert.Equal(measured.Figure, made.Figure, 9);
        // The forge aims for the difficulty but need not hit it: a request for 0.3 may measure
        // anywhere from 0.15 to 0.45.
        Assert.InRange(made.Figure, difficulty - 0.15, difficulty + 0.15);

        // Every claim holds in play.
        Assert.NotNull(level.Claims);
        Assert.NotEmpty(level.Claims);
        // Results come back in the order of the assignments passed in, which lets the loop pair
        // result i with claim i.
        var played = Claims.PlayAll(level, level.Claims.Select(c => c.Straps).ToList(), 4);
        for (int i = 0; i < level.Claims.Count; i++)
            Assert.True((played[i].result.Outcome == LevelOutcome.Won) == level.Claims[i].ShouldWin, level.Claims[i].Says);
    }

    [Theory]
    [InlineData("L037")]
    [InlineData("L061")]
    public void A_proof_measures_and_claims_a_shipped_level_as_the_level_tool_does(string name)
    {
        var level = Content.LoadLevel(name)!;
        var proof = ForgeProofEntry.Prove(level, Countdown);
        Assert.True(proof.Usable, proof.Reason);
        var measured = Difficulty.Measure([(0, level)], Countdown, 4)[0];
        // The comparer decides what counts as equal here: the counts, the tries, the best wrong
        // time and the countdown.
        Assert.Equal(measured, proof.Figures(level) with { Kinds = measured.Kinds }, new FiguresComparer());
        Assert.Equal(ClaimMaker.Derive(level, 4).Select(c => (c.Says, c.Result)), proof.Claims.Select(c => (c.Says, c.Result)));
    }

    [Fact]
    public void A_proof_refuses_an_unfair_level_and_a_trivial_one()
    {
        var level = Content.LoadLevel("L037")!;
        var unfair = LevelEditor.Clone(level);
        // The recorded wrong assignment takes the solution's place, so the proof has to find that
        // the claimed solution does not win.
        unfair.Solution = unfair.Wrong!;
        var refused = ForgeProofEntry.Prove(unfair, Countdown);
        Assert.False(refused.Usable);
        Assert.Contains("solution", refused.Reason);

        // One buckle: the only assignment is the solution, so every one wins.
        var trivial = Content.LoadLevel("L001")!;
        var proof = ForgeProofEntry.Prove(trivial, Countdown);
        Assert.False(proof.Usable);
        Assert.Contains("trivial", proof.Reason);
    }

    /// <summary>
    /// A budget of -1 is not a time: it selects the case with no draws.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, "time budget")]
    [InlineData(0.5, 0, "time budget")]
    [InlineData(0.7, -1, "none of 0 draws")]
    public void With_no_time_or_no_draws_a_shipped_level_about_as_hard_stands_in_with_a_log_line(double difficulty, int budgetSeconds, string why)
    {
        var log = CaptureLoggerProvider.Install();
        // The no-draws case keeps the default time budget, so the reason reported is the draws and
        // not the clock.
        var options = budgetSeconds >= 0
            ? new LevelForgeOptions { TimeBudget = TimeSpan.FromSeconds(budgetSeconds) }
            : new LevelForgeOptions { Draws = 0 };
        using var forge = new LevelForge(options);
        var made = forge.MakeNow(3, difficulty);
        Assert.False(made.Generated);
        Assert.Contains(why, made.Why);
        Assert.True(log.Contains(LogLevel.Warning, $"shipped level {made.Level.Name} stands in"));
        var figures = ShippedFigures.Load(Content.LevelsFolder);
        double nearest = figures.Levels.Min(l => Math.Abs(l.Figure - difficulty));
        // One of the few nearest: at most the third nearest gap, and its own figure reported.
        var three = figures.Nearest(difficulty, 3, []);
        Assert.Contains(made.Level.Name, three.Select(l => l.Name));
        Assert.Equal(figures.Levels.Single(l => l.Name == made.Level.Name).Figure, made.Figure);
        Assert.True(Math.Abs(made.Figure - difficulty) <= nearest + 0.05);
    }

    [Fact]
    public async Task Asking_again_gives_the_same_task_and_a_difficulty_outside_0_to_1_is_brought_in_with_a_log_line()
    {
        var log = CaptureLoggerProvider.Install();
        using var forge = new LevelForge(new LevelForgeOptions { TimeBudget = TimeSpan.Zero });
        var first = forge.Make(3, 0.4);
        // Requests are told apart by seed and difficulty, and a repeated pair gets the very same
        // task object.
        Assert.Same(first, forge.Make(3, 0.4));
        Assert.NotSame(first, forge.Make(4, 0.4));
        // 1.7 is brought in to 1 before the lookup, so it shares the task of 1.0. NaN has no
        // nearest bound and is treated as 0.5.
        Assert.Same(forge.Make(3, 1.0), forge.Make(3, 1.7));
        Assert.True(log.Contains(LogLevel.Warning, "difficulty 1.7, outside 0 to 1; making it at 1"));
        Assert.Same(forge.Make(3, 0.5), forge.Make(3, double.NaN));
        Assert.Equal(1.0, (await forge.Make(3, 1.7)).Difficulty);
    }

    [Fact]
    public async Task Without_any_shipped_level_to_stand_in_the_request_fails_with_the_reason_and_is_made_again_when_asked_again()
    {
        var empty = Directory.CreateTempSubdirectory("strapdown-no-content-");
        try
        {
            using var forge = new LevelForge(new LevelForgeOptions { ContentRoot = empty.FullName, TimeBudget = TimeSpan.Zero });
            var first = forge.Make(3, 0.4);
            // The failure is awaited before asking again, because only a request that has already
            // failed is made anew; one still under way would be shared.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => first);
            Assert.Contains("no shipped level loads", e.Message);
            Assert.NotSame(first, forge.Make(3, 0.4));
        }
        finally { empty.Delete(recursive: true); }
    }

    [Fact]
    public async Task A_cancelled_wait_ends_at_once_and_the_level_is_still_made_for_the_next_asker()
    {
        using var cancel = new CancellationTokenSource();
        // The token belongs to this caller's wait and not to the work, so the second request, made
        // without a token, must still get a generated level.
        var waiting = shared.Forge.Make(21, 0.4, cancel.Token);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        Assert.True((await shared.Forge.Make(21, 0.4)).Generated);
    }

    [Fact]
    public void Disposing_the_forge_cancels_what_it_had_not_made_and_refuses_new_requests()
    {
        var forge = new LevelForge(new LevelForgeOptions { Workers = 2 });
        // Four requests for two workers, so some are still waiting or under way when the forge is
        // disposed.
        var tasks = Enumerable.Range(30, 4).Select(s => forge.Make(s, 0.5)).ToList();
        forge.Dispose();
        // Checked straight after Dispose with no waiting, so Dispose itself must leave no task
        // pending for a caller to hang on.
        Assert.All(tasks, t => Assert.True(t.IsCompleted));
        Assert.Contains(tasks, t => t.IsCanceled);
        // Refused at the call, not in the task.
        Action late = () => forge.Make(1, 0.5);
        Assert.Throws<ObjectDisposedException>(late);
    }

    private sealed class FiguresComparer : IEqualityComparer<LevelFigures>
    {
        /// <summary>
        /// Compares the five values that a proof and the level tool must agree on; a null on either
        /// side counts as unequal.
        /// </summary>
        public bool Equals(LevelFigures? a, LevelFigures? b)
            => a != null && b != null && (a.Complete, a.Winning, a.Tries, a.BestWrongSeconds, a.Countdown) == (b.Complete, b.Winning, b.Tries, b.BestWrongSeconds, b.Countdown);

        /// <summary>
        /// Uses a subset of the compared values, so figures that are equal always share a hash
        /// code.
        /// </summary>
        public int GetHashCode(LevelFigures f) => HashCode.Combine(f.Complete, f.Winning, f.Tries);
    }
}

/// <summary>The shipped levels' figures the stand-in is chosen by.</summary>
[Collection(SpineStatics.Name)]
public class ShippedFiguresTests
{
    [Fact]
    public void Lines_that_do_not_read_are_left_out_with_a_log_line()
    {
        var log = CaptureLoggerProvider.Install();
        // After the header, four lines are reported: an unreadable figure, an unreadable number,
        // an empty name and NaN. The blank line is dropped too but is not counted.
        var figures = ShippedFigures.Parse([
            "level\tname\tfigure", "1\tL001\t0.000", "2\tL002\tnope", "three\tL003\t0.3", "", "4\tL004\t0.272", "5\t\t0.3", "6\tL006\tNaN",
        ]);
        Assert.Equal([(1, "L001", 0.0), (4, "L004", 0.272)], figures.Levels);
        Assert.True(log.Contains(LogLevel.Warning, "4 line(s)"));
    }

    [Fact]
    public void The_nearest_come_first_ties_to_the_lower_number_and_without_figures_the_table_share_stands()
    {
        var figures = ShippedFigures.Parse(["h", "1\tA\t0.1", "2\tB\t0.75", "3\tC\t0.25", "4\tD\t0.7"]);
        Assert.Equal(["C", "A"], figures.Nearest(0.2, 2, []).Select(l => l.Name));
        // The gaps from 0.5 are D 0.20, B 0.25 and C 0.25, so the tie goes to B, which has the
        // lower number.
        Assert.Equal(["D", "B", "C"], figures.Nearest(0.5, 3, []).Select(l => l.Name));
        Assert.Equal(["B"], figures.Nearest(0.95, 1, []).Select(l => l.Name));
        var none = ShippedFigures.Parse(["h"]);
        // With only a header there are no figures, so the difficulty is read as a share of the way
        // through the names: 0.5 of 101 names is the middle one, L051.
        Assert.Equal(["L051"], none.Nearest(0.5, 3, Enumerable.Range(1, 101).Select(n => $"L{n:000}").ToList()).Select(l => l.Name));
        // With neither figures nor names there is nothing to choose from, and the answer is an
        // empty list, not an exception.
        Assert.Empty(none.Nearest(0.5, 3, []));
    }

    [Fact]
    public void The_game_ships_a_figure_for_every_level_of_its_table()
    {
        var content = new LevelContent();
        var figures = ShippedFigures.Load(content.LevelsFolder);
        // Compares names and order together, so a missing, extra or misplaced line in the figures
        // file fails.
        Assert.Equal(content.LoadTable().LevelDatas.Select(l => l.Name), figures.Levels.Select(l => l.Name));
        Assert.All(figures.Levels, l => Assert.InRange(l.Figure, 0, 1));
    }

    [Fact]
    public void A_missing_file_gives_no_figures_and_a_log_line()
    {
        var log = CaptureLoggerProvider.Install();
        Assert.Empty(ShippedFigures.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid())).Levels);
        Assert.True(log.Contains(LogLevel.Warning, "figures could not be read"));
    }
}

/// <summary>The places the forge remakes: known by the shipped levels' teaching lines, nearest the difficulty first.</summary>
public class ForgeDrawsTests
{
    [Theory]
    [InlineData(31, false)]
    [InlineData(42, true)]
    [InlineData(77, true)]
    public void A_made_level_s_idea_is_known_by_its_teaching_line_mirrored_or_not(int number, bool mirrored)
    {
        // The plan list starts at LevelPlan.First and runs without gaps, so number minus First is
        // the index. The copy changes only the mirroring and the decoys, neither of which may hide
        // the idea.
        var plan = LevelPlan.Build()[number - LevelPlan.First] with { Mirrored = mirrored, Decoys = 2 };
        var level = LevelMaker.TryMake(plan, null, 3);
        Assert.NotNull(level);
        Assert.Equal(plan.Idea, ForgeDraws.IdeaOf(level)?.Key);
    }

    [Fact]
    public void A_hand_made_level_has_no_idea_and_no_place()
    {
        var content = new LevelContent();
        var l001 = content.LoadLevel("L001")!;
        Assert.Null(ForgeDraws.IdeaOf(l001));
        // L001 does have a figure here, but without a recognised idea that figure cannot be tied
        // to any place, so no option may count as measured.
        var options = ForgeDraws.Options(ShippedFigures.Parse(["h", "1\tL001\t0.0"]), [(1, l001)]);
        Assert.All(options, o => Assert.False(o.Measured));
    }

    [Fact]
    public void The_places_tried_are_the_nearest_measured_ones_and_one_idea_not_measured_yet()
    {
        // Only the number and the idea matter to this test; the other values are the same for
        // every option.
        PlannedLevel P(int n, string idea) => new(n, idea, false, 0);
        var options = new List<ForgeDraws.Option>
        {
            new(P(31, "a"), null, 0.30, true), new(P(32, "b"), null, 0.53, true), new(P(33, "c"), null, 0.48, true),
            new(P(34, "d"), null, 0.90, true), new(P(41, "new1"), null, 0.50, false), new(P(61, "new2"), null, 0.49, false),
            new(P(35, "e"), null, 0.60, true), new(P(36, "f"), null, 0.10, true), new(P(37, "g"), null, 0.75, true),
        };
        var near = ForgeDraws.Near(options, 0.5);
        Assert.Equal(ForgeDraws.Places, near.Count);
        // The measured gaps from 0.5 are c 0.02, b 0.03, e 0.10, a 0.20 and g 0.25, while d and f
        // at 0.40 miss the cut. The unmeasured place comes last even though new1 has a gap of 0,
        // and new2 at 0.01 is left out because only one such place is taken.
        Assert.Equal(["c", "b", "e", "a", "g", "new1"], near.Select(o => o.Plan.Idea));
    }
}
