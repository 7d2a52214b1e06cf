using System.Numerics;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>The paper judge's rules for the pieces that behave, and the shapes the level format asks of them.</summary>
public class CargoRuleTests
{
    private static CargoEntry Piece(string kind, float x, float w, float h, float d = 0.7f, float z = 0.35f, string id = "p")
        => new() { Id = id, Kind = kind, Color = "wood", X = x, Z = z, W = w, H = h, D = d };

    // A strap as a straight line across the bed: from the right-hand post (x -1.35) at y0 to the left-hand one at y1.
    private static (Vector2, Vector2) Across(float y0, float y1) => (new Vector2(-1.35f, y0), new Vector2(1.35f, y1));
    private static (Vector2, Vector2) Line(float x0, float y0, float x1, float y1) => (new Vector2(x0, y0), new Vector2(x1, y1));

    public static TheoryData<string, CargoEntry, (Vector2, Vector2)[], HoldVerdict> Verdicts => new()
    {
        // Heavy: two straps across it hold, one does not, a second one grazing its top leaves it to play.
        { "heavy, one strap", Piece("heavy", 0f, 1f, 0.7f), [Across(0.35f, 0.35f)], HoldVerdict.Falls },
        { "heavy, two straps", Piece("heavy", 0f, 1f, 0.7f), [Across(0.2f, 0.2f), Across(0.5f, 0.5f)], HoldVerdict.Held },
        { "heavy, one strap and one grazing", Piece("heavy", 0f, 1f, 0.7f), [Across(0.35f, 0.35f), Across(0.75f, 0.75f)], HoldVerdict.Unclear },
        // Drum: stopped all along and high enough holds; too low it rolls over; at one end only it turns round.
        { "drum, all along at mid height", Piece("drum", 0f, 1.4f, 0.6f, 0.6f), [Across(0.4f, 0.4f)], HoldVerdict.Held },
        { "drum, all along but low", Piece("drum", 0f, 1.4f, 0.6f, 0.6f), [Across(0.1f, 0.1f)], HoldVerdict.Falls },
        { "drum, all along at a third of its height", Piece("drum", 0f, 1.4f, 0.6f, 0.6f), [Across(0.24f, 0.24f)], HoldVerdict.Unclear },
        { "drum, one end", Piece("drum", 0f, 1.4f, 0.6f, 0.6f), [Line(-1.35f, 0.9f, 0.2f, -0.2f)], HoldVerdict.Falls },
        { "drum, both ends", Piece("drum", 0f, 1.4f, 0.6f, 0.6f), [Line(-1.35f, 0.9f, 0.2f, -0.2f), Line(1.35f, 0.9f, -0.2f, -0.2f)], HoldVerdict.Held },
        // Plank: tied near its middle or at both ends it stays; tied near one end it swings off.
        { "plank, one end", Piece("plank", 0f, 2f, 0.2f), [Line(-1.35f, 0.55f, -0.6f, -0.2f)], HoldVerdict.Falls },
        { "plank, near the middle", Piece("plank", 0f, 2f, 0.2f), [Line(-1.35f, 0.55f, 0.6f, -0.2f)], HoldVerdict.Held },
        { "plank, both ends", Piece("plank", 0f, 2f, 0.2f), [Line(-1.35f, 0.55f, -0.6f, -0.2f), Line(1.35f, 0.55f, 0.6f, -0.2f)], HoldVerdict.Held },
        { "plank, between", Piece("plank", 0f, 2f, 0.2f), [Line(-1.35f, 0.55f, 0.1f, -0.2f)], HoldVerdict.Unclear },
        // A plain box is held by any strap across it, as before.
        { "box, one strap", Piece("box", 0f, 1f, 0.7f), [Across(0.35f, 0.35f)], HoldVerdict.Held },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_paper_judges_each_kind_by_its_rule(string what, CargoEntry piece, (Vector2, Vector2)[] straps, HoldVerdict expected)
    {
        Assert.True(expected == StrapGeometry.Judge(piece, straps), what);
    }

    // A fragile case behind a low crate: what holds it is the crate, and only a strap the crate hides leaves it whole.
    private static List<CargoEntry> CaseBehindCrate() => [Piece("crate", 0f, 1f, 0.45f, 0.6f, id: "crate"), Piece("fragile", 0f, 0.7f, 0.9f, 0.6f, z: 1.0f, id: "case")];

    public static TheoryData<string, (Vector2, Vector2)[], HoldVerdict> FragileVerdicts => new()
    {
        { "low, where the crate hides it", [Across(0.25f, 0.25f)], HoldVerdict.Held },
        { "above the crate: it breaks", [Across(0.75f, 0.75f)], HoldVerdict.Falls },
        { "just above the crate's top: play tells", [Across(0.47f, 0.47f)], HoldVerdict.Unclear },
        { "no strap: the crate slides off and the case after it", [], HoldVerdict.Falls },
        { "a strap that misses both", [Across(1.5f, 1.5f)], HoldVerdict.Falls },
    };

    [Theory]
    [MemberData(nameof(FragileVerdicts))]
    public void A_fragile_case_rides_on_the_held_piece_in_front_and_breaks_under_a_strap_it_sees(string what, (Vector2, Vector2)[] straps, HoldVerdict expected)
    {
        var load = CaseBehindCrate();
        var verdicts = StrapGeometry.JudgeAll(load, straps, StrapGeometry.HoldMargin, StrapGeometry.TallHoldShare);
        Assert.True(expected == verdicts[1], $"{what}: {verdicts[1]}");
        // Straps never hold it on their own.
        Assert.Equal(HoldVerdict.Falls, StrapGeometry.Judge(load[1], straps));
    }

    [Fact]
    public void A_fragile_case_with_nothing_in_front_falls_even_when_no_strap_touches_it()
    {
        var load = new List<CargoEntry> { Piece("crate", -0.6f, 0.6f, 0.5f, id: "crate"), Piece("fragile", 0.5f, 0.6f, 0.6f, id: "case") };
        var verdicts = StrapGeometry.JudgeAll(load, [Line(-1.35f, 0.3f, -0.1f, -0.2f)], StrapGeometry.HoldMargin, StrapGeometry.TallHoldShare);
        Assert.Equal([HoldVerdict.Held, HoldVerdict.Falls], verdicts);
    }

    public static TheoryData<CargoEntry, string?> Shapes => new()
    {
        { Piece("drum", 0f, 1.4f, 0.6f, 0.6f), null },
        { Piece("drum", 0f, 1.4f, 0.6f, 0.7f), "is round" },
        { Piece("drum", 0f, 0.6f, 0.6f, 0.6f), "lies across the bed" },
        { Piece("plank", 0f, 2f, 0.2f), null },
        { Piece("plank", 0f, 2f, 0.4f), "long and thin" },
        { Piece("plank", 0f, 0.8f, 0.2f), "long and thin" },
        { Piece("sphere", 0f, 0.6f, 0.6f), "unknown kind 'sphere' (one of crate, box, barrel, tall, drum, plank, fragile, heavy)" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_level_format_checks_the_shape_each_kind_needs(CargoEntry piece, string? problem)
    {
        var level = new LevelFile
        {
            Name = "Shape",
            Belts = { new BeltEntry { Id = "A", PinX = -1.35f, PinY = 1.0f, RestX = -1.68f, RestY = 0.9f } },
            Buckles = { new BuckleEntry { Id = "1", X = 1.35f, Y = 0.3f } },
            Cargo = { piece },
            Solution = { ["A"] = "1" },
        };
        var problems = level.Validate();
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }
}
