/*
 * Makes levels from the road ideas and checks that the road really matters to the puzzle. Each
 * made level must be valid, carry one road event, and pass the fairness check by play without
 * being trivial. The same level is then judged on paper with and without its road. A second test
 * compares a curve with its mirrored twin.
 */
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Generator;

namespace Strapdown.Game.Tests.LevelTool;

/// <summary>The road's ideas: the maker turns each into a level that carries its road and that play proves fair.</summary>
public class RoadIdeaTests
{
    public static TheoryData<string, bool> Ideas() => new()
    {
        { "road_brake", false }, { "road_bump", true }, { "road_curve", false }, { "road_curve", true },
    };

    [Theory]
    [MemberData(nameof(Ideas))]
    public void Each_road_idea_makes_a_level_with_its_road_that_play_proves_fair(string idea, bool mirrored)
    {
        var made = LevelMaker.Make(new PlannedLevel(77, idea, mirrored, 1), null, 1);
        Assert.NotNull(made);
        Assert.Empty(made!.Validate());
        var e = Assert.Single(RoadEvents.Of(made));
        // The event's name is the idea's key without its prefix: "road_brake" must give "brake".
        Assert.Equal(idea["road_".Length..], e.Event);
        var report = FairnessCheck.Run(made, new FairnessOptions { Workers = 1 });
        Assert.True(report.IsFair, report.Summary());
        Assert.False(report.IsTrivial, report.Summary());
        // The road is part of the puzzle: on a plain road more of the same assignments would win.
        var plain = System.Text.Json.JsonSerializer.Deserialize<LevelFile>(LevelMaker.ToText(made), LevelFile.Json)!;
        // Only the road is taken from the copy, so both counts below run over the same assignments
        // and any difference is the road's doing.
        plain.Road = null;
        int onRoad = StrapGeometry.AllAssignments(made).Count(a => StrapGeometry.Outcome(made, a) == HoldVerdict.Held);
        int onPlain = StrapGeometry.AllAssignments(plain).Count(a => StrapGeometry.Outcome(plain, a) == HoldVerdict.Held);
        // Strictly fewer must hold: an equal count would mean the road rules out nothing.
        Assert.True(onRoad < onPlain, $"{idea}: {onRoad} assignments hold on the road, {onPlain} on a plain one");
    }

    [Fact]
    public void A_mirrored_curve_bends_the_other_way()
    {
        var plain = LevelMaker.Make(new PlannedLevel(77, "road_curve", false, 1), null, 1)!;
        var mirrored = LevelMaker.Make(new PlannedLevel(77, "road_curve", true, 1), null, 1)!;
        // Number, seed and decoys are equal in both plans, so only mirroring differs. It must flip
        // the side of the bend and leave its moment, At, unchanged.
        Assert.Equal(-RoadEvents.Of(plain)[0].SideSign, RoadEvents.Of(mirrored)[0].SideSign);
        Assert.Equal(RoadEvents.Of(plain)[0].At, RoadEvents.Of(mirrored)[0].At);
    }
}
