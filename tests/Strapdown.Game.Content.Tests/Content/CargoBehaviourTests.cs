/*
 * Plays small hand-built levels, one for each kind of cargo, and checks the outcome, the stated
 * reason for a loss, the sounds, and the state left on belts, buckles and lashings. Fixture
 * supplies the level, and Straps turns a short text such as "A1,B2" into the assignment that both
 * play and paper take. The rule test compares FairnessCheck.PlayOnce with StrapGeometry.Outcome,
 * while tests that inspect the pieces afterwards use PlayOnStage, which hands back the live stage
 * for them to dispose. The last test compares paper and play again, over the assignments of four
 * content levels.
 */
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Hosting;

namespace Strapdown.Game.Tests.Content;

/// <summary>
/// The pieces that behave on their own, played headless: a heavy crate tears a lone strap off its buckle, a
/// drum rolls round a strap that stops it at one end, a plank tied near one end swings off, and a fragile case
/// breaks under a strap unless a piece in front of it shields it.
/// </summary>
[Collection(SpineStatics.Name)]
public class CargoBehaviourTests
{
    /// <summary>
    /// The rest point lies 0.33 further out from the middle than the pin and 0.1 lower: a pin at
    /// (-1.35, 0.55) rests at (-1.68, 0.45), and a pin at x 1.35 rests at x 1.68.
    /// </summary>
    private static BeltEntry Belt(string id, float x, float y)
        => new() { Id = id, PinX = x, PinY = y, RestX = x + MathF.Sign(x) * 0.33f, RestY = y - 0.1f };

    private static BuckleEntry Buckle(string id, float x, float y) => new() { Id = id, X = x, Y = y };

    /// <summary>
    /// The depth z defaults to 0.35. The fragile case passes 1.0 instead, which puts it behind the
    /// crate that keeps the default.
    /// </summary>
    private static CargoEntry Piece(string id, string kind, string color, float x, float w, float h, float d, float z = 0.35f)
        => new() { Id = id, Kind = kind, Color = color, X = x, Z = z, W = w, H = h, D = d };

    /// <summary>
    /// Builds a new LevelFile on each call, so plays do not share one. Solution names one winning
    /// assignment, not the full set: the drum lists C to 2, yet A to 1 with B to 3 wins as well. An
    /// unknown kind throws.
    /// </summary>
    private static LevelFile Fixture(string kind) => kind switch
    {
        // Two low straps from the same post, each across the whole crate.
        "heavy" => new LevelFile
        {
            Name = "Heavy",
            Belts = { Belt("A", -1.35f, 0.55f), Belt("B", -1.35f, 0.1f) },
            Buckles = { Buckle("1", 1.35f, 0.55f), Buckle("2", 1.35f, 0.1f), Buckle("3", 1.35f, 1.3f) },
            Cargo = { Piece("h", "heavy", "blue", 0f, 1.0f, 0.7f, 0.7f) },
            Solution = { ["A"] = "1", ["B"] = "2" },
        },
        // A to 1 and B to 3 stop the drum near one end each; C to 2 runs behind all of it.
        "drum" => new LevelFile
        {
            Name = "Drum",
            Belts = { Belt("A", -1.35f, 0.9f), Belt("B", 1.35f, 0.9f), Belt("C", -1.35f, 0.4f) },
            Buckles = { Buckle("1", 0.2f, -0.2f), Buckle("2", 1.35f, 0.3f), Buckle("3", -0.45f, -0.2f) },
            Cargo = { Piece("d", "drum", "red", 0f, 1.4f, 0.6f, 0.6f) },
            Solution = { ["C"] = "2" },
        },
        // A to 1 ties the plank near its right-hand end (as the player sees it), B to 2 near the other.
        "plank" => new LevelFile
        {
            Name = "Plank",
            Belts = { Belt("A", -1.35f, 0.55f), Belt("B", 1.35f, 0.55f) },
            Buckles = { Buckle("1", -0.6f, -0.2f), Buckle("2", 0.6f, -0.2f), Buckle("3", 1.35f, 1.3f) },
            Cargo = { Piece("p", "plank", "wood", 0f, 2.0f, 0.2f, 0.8f) },
            Solution = { ["A"] = "1", ["B"] = "2" },
        },
        // The case stands behind a low crate: strap 1 passes where the crate covers it, strap 2 above the crate.
        "fragile" => new LevelFile
        {
            Name = "Fragile",
            Belts = { Belt("A", -1.35f, 0.25f) },
            Buckles = { Buckle("1", 1.35f, 0.25f), Buckle("2", 1.35f, 0.75f) },
            Cargo = { Piece("c", "crate", "wood", 0f, 1.0f, 0.45f, 0.6f), Piece("f", "fragile", "green", 0f, 0.7f, 0.9f, 0.6f, z: 1.0f) },
            Solution = { ["A"] = "1" },
        },
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The first character of each word is the belt id and the rest is the buckle id, so "A1,B2"
    /// gives A to 1 and B to 2. Text of length zero is handled first, because Split would return
    /// one empty word and taking its first character would throw. Naming a belt twice throws in
    /// ToDictionary.
    /// </summary>
    private static Dictionary<string, string> Straps(string words)
        => words.Length == 0 ? new() : words.Split(',').ToDictionary(s => s[..1], s => s[1..]);

    /// <summary>
    /// Each kind appears with at least one losing and one winning assignment. The heavy crate loses
    /// with either strap alone and wins with both, so it is the number of straps that decides, not
    /// which one is used.
    /// </summary>
    public static TheoryData<string, string, LevelOutcome> Plays => new()
    {
        { "heavy", "A1", LevelOutcome.Lost },
        { "heavy", "B2", LevelOutcome.Lost },
        { "heavy", "A1,B2", LevelOutcome.Won },
        { "drum", "A1", LevelOutcome.Lost },
        { "drum", "A1,B3", LevelOutcome.Won },
        { "drum", "C2", LevelOutcome.Won },
        { "plank", "A1", LevelOutcome.Lost },
        { "plank", "A1,B2", LevelOutcome.Won },
        { "fragile", "A1", LevelOutcome.Won },
        { "fragile", "A2", LevelOutcome.Lost },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void The_drive_plays_each_kind_by_its_rule_and_the_paper_agrees(string kind, string straps, LevelOutcome expected)
    {
        SpineStatics.Reset();
        var file = Fixture(kind);
        // A fixture that breaks the level rules should fail here, before its drive can give a
        // misleading outcome.
        Assert.Empty(file.Validate());
        var a = Straps(straps);
        Assert.Equal(expected, FairnessCheck.PlayOnce(file, a, out var misses));
        // Every strap asked for must really have been fastened; otherwise a loss could come from a
        // missed buckle and not from the cargo's own rule.
        Assert.Empty(misses);
        // The paper has to commit itself here: an Unclear verdict matches neither expected value
        // and fails the test.
        Assert.Equal(expected == LevelOutcome.Won ? HoldVerdict.Held : HoldVerdict.Falls, StrapGeometry.Outcome(file, a));
    }

    /// <summary>
    /// Plays the file with the given straps and returns the stage still alive, so the caller can
    /// inspect belts and cargo. The caller owns the stage and must dispose it.
    /// </summary>
    private static (LevelStage stage, List<string> sounds, LevelOutcome outcome) PlayOnStage(LevelFile file, string straps)
    {
        SpineStatics.Reset();
        var stage = new LevelStage(file);
        var sounds = new List<string>();
        // Set before Play so that the sounds of the drive are collected, in the order they are
        // played.
        GameplayHooks.PlaySound = (clip, _) => sounds.Add(clip);
        var outcome = stage.Play(Straps(straps), out _);
        return (stage, sounds, outcome);
    }

    /// <summary>
    /// The whole sentence is compared. The two heavy rows show that a crate which tore its strap
    /// off is told apart from one that was never tied.
    /// </summary>
    [Theory]
    [InlineData("heavy", "A1", "The heavy crate pulled a strap off its buckle: one strap cannot hold it.")]
    [InlineData("heavy", "", "The heavy crate fell off the truck.")]
    [InlineData("drum", "A1", "The drum rolled off the truck: hold it near both ends.")]
    [InlineData("plank", "A1", "The plank swung round its strap and fell off.")]
    [InlineData("fragile", "A2", FragileCargo.BrokenLine)]
    public void A_lost_drive_says_what_the_piece_did(string kind, string straps, string line)
    {
        var (stage, _, outcome) = PlayOnStage(Fixture(kind), straps);
        // The assertions stay inside the using block because they read objects that belong to the
        // stage.
        using (stage)
        {
            Assert.Equal(LevelOutcome.Lost, outcome);
            Assert.Equal(line, stage.Game.LossReason);
        }
    }

    [Fact]
    public void A_lone_strap_on_the_heavy_crate_creaks_and_slips_off_its_buckle_and_lets_go()
    {
        var (stage, sounds, outcome) = PlayOnStage(Fixture("heavy"), "A1");
        using (stage)
        {
            Assert.Equal(LevelOutcome.Lost, outcome);
            var belt = stage.Level.FindBelt("A")!;
            Assert.False(belt.IsFastened);
            Assert.False(belt.RopeCollider!.GameObject.ActiveSelf);
            // Letting go must clear both ends of the link: the belt is no longer fastened and the
            // buckle no longer holds a belt, which would otherwise disagree.
            Assert.Null(stage.Level.FindBuckle("1")!.Belt);
            Assert.All(stage.Level.Cargos.Single().Lashings, l => Assert.True(l.IsReleased));
            // Other sounds of the drive are filtered out. What remains must be exactly one creak
            // followed by one slip, so a repeated or reversed sound fails.
            Assert.Equal(["strap_strain", "strap_slip"], sounds.Where(s => s.StartsWith("strap_", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Two_straps_share_the_heavy_crate_and_neither_slips()
    {
        var (stage, sounds, outcome) = PlayOnStage(Fixture("heavy"), "A1,B2");
        using (stage)
        {
            Assert.Equal(LevelOutcome.Won, outcome);
            Assert.True(stage.Level.FindBelt("A")!.IsFastened && stage.Level.FindBelt("B")!.IsFastened);
            var heavy = (HeavyCargo)stage.Level.Cargos.Single();
            // Checked before the loop below, since Assert.All passes on an empty list and would
            // then prove nothing about the two straps.
            Assert.Equal(2, heavy.Lashings.Count);
            Assert.All(heavy.Lashings, l => Assert.False(l.IsReleased));
            Assert.DoesNotContain("strap_slip", sounds);
        }
    }

    /// <summary>
    /// On a straight line from the pin at height 0.25 to buckle 2 at 0.75, the strap passes the
    /// middle at 0.5: above the 0.45 tall crate, but below the top of the 0.9 tall case.
    /// </summary>
    [Fact]
    public void A_strap_across_the_fragile_case_breaks_it_at_once_and_shows_it_broken()
    {
        var (stage, sounds, outcome) = PlayOnStage(Fixture("fragile"), "A2");
        using (stage)
        {
            Assert.Equal(LevelOutcome.Lost, outcome);
            var fragile = stage.Level.Cargos.OfType<FragileCargo>().Single();
            Assert.True(fragile.IsBroken);
            Assert.False(fragile.Intact!.ActiveSelf);
            Assert.True(fragile.Broken!.ActiveSelf);
            Assert.Contains("crack", sounds);
            // A broken case is not delivered, though it never left the bed.
            Assert.Equal((1, 2), stage.Level.CargoCount());
        }
    }

    [Fact]
    public void A_strap_the_crate_shields_from_the_fragile_case_leaves_it_whole_and_untied()
    {
        var (stage, sounds, outcome) = PlayOnStage(Fixture("fragile"), "A1");
        using (stage)
        {
            Assert.Equal(LevelOutcome.Won, outcome);
            var fragile = stage.Level.Cargos.OfType<FragileCargo>().Single();
            Assert.False(fragile.IsBroken);
            Assert.True(fragile.Intact!.ActiveSelf);
            // The shielded strap must not be recorded as tying the case, even though the case
            // rides through the drive and arrives whole.
            Assert.Empty(fragile.Lashings);
            Assert.DoesNotContain("crack", sounds);
        }
    }

    /// <summary>
    /// The strap from C to 2 runs behind the drum and wins by stopping it, so the win has to come
    /// without a single lashing.
    /// </summary>
    [Fact]
    public void A_drum_is_never_tied_by_a_strap()
    {
        var (stage, _, outcome) = PlayOnStage(Fixture("drum"), "C2");
        using (stage)
        {
            Assert.Equal(LevelOutcome.Won, outcome);
            Assert.Empty(stage.Level.Cargos.Single().Lashings);
        }
    }

    public static TheoryData<string> IntroLevels => new() { "L034", "L044", "L054", "L064" };

    /// <summary>Where the paper is sure, play agrees, for every complete assignment of the levels that bring a kind.</summary>
    [Theory]
    [MemberData(nameof(IntroLevels))]
    public void On_the_levels_that_bring_a_kind_every_sure_verdict_of_the_paper_is_what_play_does(string name)
    {
        SpineStatics.Reset();
        var level = new LevelContent().LoadLevel(name)!;
        var report = FairnessCheck.Run(level);
        Assert.True(report.IsFair, report.Summary());
        Assert.True(report.CountIsExact);
        // Counts the assignments on which the paper commits itself. At least two thirds must be
        // sure, compared by multiplying to avoid rounding: of 7 assignments 5 are enough (15
        // against 14), while 4 are not (12 against 14).
        int sure = 0;
        foreach (var r in report.Assignments)
        {
            var paper = StrapGeometry.Outcome(level, r.Assignment);
            // An unclear verdict is no disagreement with play, but it still counts in the total
            // and so lowers the sure share.
            if (paper == HoldVerdict.Unclear) continue;
            sure++;
            Assert.True((paper == HoldVerdict.Held) == (r.Outcome == LevelOutcome.Won),
                $"{name}: {FairnessCheck.Describe(r.Assignment)} is {paper} on paper but {r.Outcome} in play");
        }
        // The paper must be sure of most of them, or the level maker cannot search such levels.
        Assert.True(sure * 3 >= report.Assignments.Count * 2, $"{name}: the paper is sure of only {sure} of {report.Assignments.Count}");
    }
}
