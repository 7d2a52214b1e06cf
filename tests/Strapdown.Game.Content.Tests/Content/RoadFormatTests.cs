/*
 * Checks how a level's road is read from JSON text and how it is left out on saving. WithRoad
 * serialises a real level, swaps its road for the JSON under test and returns text, which
 * LevelValidation.OfText judges. Faulty roads must be refused with a given reason; sound ones must
 * yield a level whose events RoadEvents.Of lists in time order. The last test goes the other way,
 * from a loaded level without a road back to JSON.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Content;

/// <summary>A level's road as the file gives it: checked before anything is built from it, each fault a plain reason.</summary>
public class RoadFormatTests
{
    private static readonly LevelContent Content = new();

    // Level 48 with its road replaced by the given JSON (null: no road at all).
    private static string WithRoad(string? road)
    {
        // The road is swapped in the JSON tree, not on a LevelFile, because rows such as a bare
        // number for an event or text for a time could not be held by the typed object. The rest
        // of the level stays as loaded, so a refusal points to the road.
        var node = JsonSerializer.SerializeToNode(Content.LoadLevel("L048")!, LevelFile.Json)!.AsObject();
        node.Remove("road");
        if (road != null) node["road"] = JsonNode.Parse(road);
        return node.ToJsonString();
    }

    /// <summary>
    /// Each row holds a label shown when the road is wrongly accepted, the road's JSON, and a piece
    /// of the expected reason. In the spacing row, 2 s and 2.5 s lie 0.5 s apart, under the 1.2 s
    /// minimum.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "not a list", """{ "event": "bump", "at": 2 }""", "road is an object, not a list" },
        { "an empty entry", """[null]""", "road[0] is null" },
        { "a number for an event", """[3]""", "road[0] is a number, not an event" },
        { "no time", """[{ "event": "bump" }]""", "road[0].at is missing" },
        { "no event", """[{ "at": 2 }]""", "road[0].event is missing" },
        { "time as text", """[{ "event": "bump", "at": "soon" }]""", "road[0].at is text, not a number" },
        { "an absurd time", """[{ "event": "bump", "at": 1e300 }]""", "road[0].at is 1e300, outside" },
        { "an unknown event", """[{ "event": "earthquake", "at": 2 }]""", "road[0] is the event 'earthquake', not one of brake, bump, curve" },
        { "too early", """[{ "event": "brake", "at": 0.2 }]""", "road[0].at is 0.2 s, outside 1..3.5 s after Start" },
        { "after the truck stops pulling", """[{ "event": "brake", "at": 4.5 }]""", "road[0].at is 4.5 s, outside 1..3.5 s after Start" },
        { "a curve with no side", """[{ "event": "curve", "at": 2 }]""", "road[0] is a curve to '': it needs a side, left or right" },
        { "a curve to nowhere", """[{ "event": "curve", "at": 2, "side": "up" }]""", "road[0] is a curve to 'up': it needs a side, left or right" },
        { "a bump with a side", """[{ "event": "bump", "at": 2, "side": "left" }]""", "road[0]: a bump has no side" },
        { "two events at once", """[{ "event": "bump", "at": 2 }, { "event": "brake", "at": 2.5 }]""", "road events at 2 s and 2.5 s are closer than 1.2 s" },
        { "too many events", """[{ "event": "bump", "at": 1 }, { "event": "bump", "at": 1.5 }, { "event": "bump", "at": 2 }, { "event": "bump", "at": 2.5 }, { "event": "bump", "at": 3 }]""", "road has 5 events, more than 4" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_road_is_refused_with_its_reason(string what, string road, string reason)
    {
        var v = LevelValidation.OfText(WithRoad(road));
        Assert.False(v.IsValid, what);
        // One matching reason is enough, since a road can break several rules: the five bumps are
        // also only 0.5 s apart.
        Assert.Contains(v.Reasons, r => r.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row sits on the limits: 1 s and 3.5 s are the ends of the allowed range, and 1 to
    /// 2.2 s is just the minimum gap. Its capitals in Curve and Left must be accepted too.
    /// </summary>
    [Theory]
    [InlineData("""[{ "event": "Curve", "at": 1, "side": "Left" }, { "event": "bump", "at": 2.2 }, { "event": "brake", "at": 3.5 }]""", 3)]
    [InlineData("""[]""", 0)]
    [InlineData(null, 0)]
    public void A_sound_road_reads_in_time_order_and_none_is_a_plain_run(string? road, int events)
    {
        var v = LevelValidation.OfText(WithRoad(road));
        Assert.True(v.IsValid, v.Summary());
        var read = RoadEvents.Of(v.Level!);
        Assert.Equal(events, read.Count);
        Assert.Equal(read.OrderBy(e => e.At).ToList(), read);
        // A bend to the left has the sign +1, read here from "Left" with a capital.
        if (events == 3) Assert.Equal(1f, read[0].SideSign);
    }

    [Fact]
    public void A_level_without_a_road_saves_without_one()
    {
        // The shipped levels with no road keep their bytes when the game writes them back.
        var json = JsonSerializer.Serialize(Content.LoadLevel("L037")!, LevelFile.Json);
        // Looks for the property name itself, so a road written out as null would fail as well.
        Assert.DoesNotContain("\"road\"", json, StringComparison.Ordinal);
    }
}
