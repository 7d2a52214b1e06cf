/*
 * Checks the level format and the strap judgement on paper, without running a drive. The
 * validation tests start from one small sound level, spoil it in a single way and look for the
 * matching message. That level is rebuilt for each use, because the tests edit it in place. The
 * claim tests compare a sentence with the straps and result it describes. The geometry tests skip
 * level files and hand a cargo piece and line segments straight to the judge.
 */
using System.Numerics;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Content;

public class LevelFileTests
{
    /// <summary>
    /// Belt A starts at height 0.4. Buckle 1 keeps it level through the crate, while buckle 2 at
    /// height 2 lifts it to (0.4 + 2) / 2 = 1.2 over the centre, so the solution and the wrong
    /// assignment really differ.
    /// </summary>
    private static LevelFile Sound() => new()
    {
        Name = "T",
        Belts = { new BeltEntry { Id = "A", PinX = -1.35f, PinY = 0.4f, RestX = -1.68f, RestY = 0.3f } },
        Buckles = { new BuckleEntry { Id = "1", X = 1.35f, Y = 0.4f }, new BuckleEntry { Id = "2", X = 1.35f, Y = 2f } },
        Cargo = { new CargoEntry { Id = "c", Kind = "crate", X = 0f } },
        Solution = { ["A"] = "1" },
        Wrong = new() { ["A"] = "2" },
    };

    /// <summary>
    /// Each row holds a label for the failure text, an edit applied to a sound level, and a
    /// fragment the resulting problem must contain. For example, moving buckle 2 to 0.6 leaves it
    /// 0.2 from buckle 1 at 0.4, which is reported as too close.
    /// </summary>
    public static TheoryData<string, Action<LevelFile>, string> Faults => new()
    {
        { "unknown buckle", l => l.Solution["A"] = "9", "unknown buckle '9'" },
        { "buckles too close", l => l.Buckles[1].Y = 0.6f, "apart" },
        { "cargo into the strap plane", l => l.Cargo[0].Z = 0.2f, "too close to the straps" },
        { "overhanging cargo", l => l.Cargo[0].X = 0.9f, "overhangs" },
        { "overlapping cargo", l => l.Cargo.Add(new CargoEntry { Id = "d", X = 0.2f }), "overlaps" },
        { "unknown kind", l => l.Cargo[0].Kind = "piano", "unknown kind" },
        { "wrong equals solution", l => l.Wrong!["A"] = "1", "is the solution" },
        { "two belts in one buckle", l => { l.Belts.Add(new BeltEntry { Id = "B", PinX = -1.35f, PinY = 1.2f, RestX = -1.68f, RestY = 1.1f }); l.Solution["B"] = "1"; }, "two belts" },
        { "duplicate id", l => l.Buckles[1].Id = "1", "used twice" },
        { "claim with an unknown buckle", l => l.Claims = [Claim("A on 7 loses", "loses", ("A", "7"))], "claims[0] names an unknown buckle '7'" },
        { "claim words name other straps", l => l.Claims = [Claim("A on 1 wins", "wins", ("A", "2"))], "claims[0] says \"A on 1 wins\" but plays A on 2" },
        { "claim words miss a strap", l => l.Claims = [Claim("the low strap wins", "wins", ("A", "1"))], "but plays A on 1" },
        { "claim words say the other result", l => l.Claims = [Claim("A on 2 wins", "loses", ("A", "2"))], "but its result is 'loses'" },
        { "claim with no result", l => l.Claims = [Claim("A on 2", "maybe", ("A", "2"))], "claims[0].result is 'maybe'" },
        { "claim of no straps that names one", l => l.Claims = [Claim("A on 2 loses", "loses")], "but plays no straps" },
        { "claim with nothing said", l => l.Claims = [Claim(" ", "loses")], "claims[0] says nothing" },
        { "claim that is null", l => l.Claims = [null!], "claims[0] is null" },
        { "unknown cargo material", l => l.Cargo[0].Material = "jelly", "unknown material 'jelly'" },
        { "unknown bed material", l => l.Bed = "rubber", "the bed has an unknown material 'rubber'" },
    };

    /// <summary>
    /// Called without pairs this gives an empty strap set, not null. Naming one belt twice throws
    /// in ToDictionary.
    /// </summary>
    private static LevelClaim Claim(string says, string result, params (string belt, string buckle)[] straps)
        => new() { Says = says, Result = result, Straps = straps.ToDictionary(s => s.belt, s => s.buckle) };

    /// <summary>
    /// Attribute arguments cannot hold tuples, so a strap arrives as two loose strings, belt then
    /// buckle.
    /// </summary>
    [Theory]
    [InlineData("no straps loses", "loses")]
    [InlineData("A on 2 passes over the crate and loses", "loses", "A", "2")]
    [InlineData("the low strap alone, A on 1, wins", "wins", "A", "1")]
    public void Claims_whose_words_match_their_straps_are_sound(string says, string result, params string[] strap)
    {
        var level = Sound();
        level.Claims = [Claim(says, result, strap.Length == 0 ? [] : [(strap[0], strap[1])])];
        Assert.Empty(level.Validate());
        // Extra wording is accepted by validation but does not reach the generated sentence, which
        // comes from the straps and result alone: A to 2 with a loss gives "A on 2 loses".
        Assert.Equal(strap.Length == 0 ? "no straps loses" : $"{strap[0]} on {strap[1]} {result}", LevelClaim.Words(level.Claims[0].Straps, result == "wins"));
        // Belts are inserted as C, A, B to show that the sentence orders them by id.
        Assert.Equal("A on 1, B on 3 and C on 2 loses", LevelClaim.Words(new Dictionary<string, string> { ["C"] = "2", ["A"] = "1", ["B"] = "3" }, false));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Validation_names_the_fault(string what, Action<LevelFile> spoil, string expected)
    {
        // The unspoiled level must be clean first, otherwise a match below could come from the
        // base level and not from the edit.
        Assert.Empty(Sound().Validate());
        var level = Sound();
        spoil(level);
        var problems = level.Validate();
        // One edit may break several rules, so a single matching problem is enough, and the whole
        // list is printed on failure.
        Assert.True(problems.Any(p => p.Contains(expected)), $"{what}: got [{string.Join("; ", problems)}]");
    }

    /// <summary>
    /// The last row is valid JSON whose root is an array, so it fails on shape and not on syntax.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void Malformed_text_parses_to_nothing_with_a_reason(string text)
    {
        Assert.Null(LevelFile.Parse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// The diagonal is at 0.8 over the centre, level with the crate's top, then drops to about 0.56
    /// at its right edge, so it cuts the right half.
    /// </summary>
    public static TheoryData<float, float, float, HoldVerdict> StrapCases => new()
    {
        // a crate 0.8 x 0.8 at the centre; a level strap at height y
        { 0.4f, 0.4f, 0f, HoldVerdict.Held },
        { 0.74f, 0.74f, 0f, HoldVerdict.Unclear },   // grazes the top
        { 1.2f, 1.2f, 0f, HoldVerdict.Falls },       // passes over
        { 1.6f, 0f, 0f, HoldVerdict.Held },          // a diagonal through it
    };

    [Theory]
    [MemberData(nameof(StrapCases))]
    public void A_strap_holds_what_its_line_crosses(float y0, float y1, float _, HoldVerdict expected)
    {
        var crate = new CargoEntry { Id = "c", Kind = "crate", W = 0.8f, H = 0.8f };
        Assert.Equal(expected, StrapGeometry.Judge(crate, [(new Vector2(-1.35f, y0), new Vector2(1.35f, y1))]));
    }

    /// <summary>
    /// With a height of 1.6, the rows sit at about 19, 34, 47 and 81 percent of the piece. They fix
    /// a verdict on each side of the unclear band, not its exact limits.
    /// </summary>
    [Theory]
    [InlineData(0.3f, HoldVerdict.Falls)]  // tips over a low strap
    [InlineData(0.55f, HoldVerdict.Unclear)]
    [InlineData(0.75f, HoldVerdict.Held)]
    [InlineData(1.3f, HoldVerdict.Held)]
    public void A_tall_piece_needs_a_high_strap(float y, HoldVerdict expected)
    {
        var tall = new CargoEntry { Id = "t", Kind = "tall", W = 0.6f, H = 1.6f };
        Assert.Equal(expected, StrapGeometry.Judge(tall, [(new Vector2(-1.35f, y), new Vector2(1.35f, y))]));
    }
}
