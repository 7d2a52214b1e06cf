using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Hosting;

namespace Strapdown.Game.Tests.Content;

/// <summary>
/// The road's events as the drive plays them: each defeats a strap that holds on a plain road and spares the one
/// that answers it; the paper judge foresees what play does; the signs stand ahead where the camera sees them
/// before the event comes; each event plays its sound; and a drive with events ends in the same poses every time.
/// </summary>
[Collection(SpineStatics.Name)]
public class RoadEventTests
{
    private static readonly LevelContent Content = new();

    // One piece, one strap from the right-hand post to one of two buckles, and one event.
    private static LevelFile Fixture(CargoEntry piece, float pinY, BuckleEntry weak, BuckleEntry strong, RoadEvent? e) => new()
    {
        Name = "Road",
        Teaches = "a road event",
        Belts = { new BeltEntry { Id = "A", PinX = -1.35f, PinY = pinY, RestX = -1.68f, RestY = pinY - 0.1f } },
        Buckles = { weak, strong },
        Cargo = { piece },
        Solution = { ["A"] = strong.Id },
        Road = e == null ? null : [e],
    };

    private static CargoEntry Box(float x = 0f, float w = 0.8f, float h = 0.6f) => new() { Id = "c", Kind = "box", Color = "red", X = x, W = w, H = h, D = 0.7f };
    private static CargoEntry TallPiece() => new() { Id = "t", Kind = "tall", Color = "purple", X = 0f, W = 0.5f, H = 1.6f, D = 0.55f };

    /// <summary>Per event: the level, the buckle whose strap the event defeats, and the one that answers it.</summary>
    public static TheoryData<string> Events() => new() { "brake", "bump", "curve" };

    private static LevelFile For(string e, bool withRoad) => e switch
    {
        // A strap across the tall piece's top pitches it off its foot on the hard stop; one across its middle ties it.
        "brake" => Fixture(TallPiece(), 1.45f, new BuckleEntry { Id = "1", X = 1.35f, Y = 1.45f }, new BuckleEntry { Id = "2", X = 1.35f, Y = 0.5f },
            withRoad ? new RoadEvent { Event = "brake", At = 2f } : null),
        // The box hops 0.3 m: a strap 0.15 above its foot is cleared, one at 0.45 is not.
        "bump" => Fixture(Box(), 0.15f, new BuckleEntry { Id = "1", X = 1.35f, Y = 0.15f }, new BuckleEntry { Id = "2", X = 1.35f, Y = 0.75f },
            withRoad ? new RoadEvent { Event = "bump", At = 2f } : null),
        // Thrown to the left-hand wall by a bend to the right: a strap down to the floor short of the wall loses the
        // box, one across the bed to the far post keeps it.
        _ => Fixture(Box(x: -0.4f, w: 0.6f), 0.6f, new BuckleEntry { Id = "1", X = 0f, Y = -0.2f }, new BuckleEntry { Id = "2", X = 1.35f, Y = 0.2f },
            withRoad ? new RoadEvent { Event = "curve", At = 2f, Side = "right" } : null),
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_loses_a_strap_that_holds_on_a_plain_road_and_keeps_the_one_that_answers_it(string e)
    {
        var road = For(e, withRoad: true);
        var plain = For(e, withRoad: false);
        Assert.Empty(road.Validate());
        var weak = new Dictionary<string, string> { ["A"] = "1" };
        var strong = new Dictionary<string, string> { ["A"] = "2" };
        Assert.Equal(LevelOutcome.Won, FairnessCheck.PlayOnce(plain, weak, out _));
        Assert.Equal(LevelOutcome.Won, FairnessCheck.PlayOnce(plain, strong, out _));
        Assert.Equal(LevelOutcome.Lost, FairnessCheck.PlayOnce(road, weak, out _));
        Assert.Equal(LevelOutcome.Won, FairnessCheck.PlayOnce(road, strong, out _));
        // The paper judge sees it coming, and sees no event where there is none.
        Assert.Equal(HoldVerdict.Falls, StrapGeometry.Outcome(road, weak));
        Assert.Equal(HoldVerdict.Held, StrapGeometry.Outcome(road, strong));
        Assert.Equal(HoldVerdict.Held, StrapGeometry.Outcome(plain, weak));
    }

    public static TheoryData<string> IntroLevels() => new() { "L038", "L048", "L058" };

    [Theory]
    [MemberData(nameof(IntroLevels))]
    public void Where_the_paper_judge_is_sure_play_agrees_for_every_assignment_of_an_intro_level(string name)
    {
        var level = Content.LoadLevel(name)!;
        Assert.Single(RoadEvents.Of(level));
        int sure = 0;
        foreach (var a in StrapGeometry.AllAssignments(level))
        {
            var paper = StrapGeometry.Outcome(level, a);
            if (paper == HoldVerdict.Unclear) continue;
            sure++;
            var played = FairnessCheck.PlayOnce(level, a, out _);
            Assert.True(played == (paper == HoldVerdict.Held ? LevelOutcome.Won : LevelOutcome.Lost), $"{name}: {FairnessCheck.Describe(a)} is {paper} on paper and {played} in play");
        }
        Assert.True(sure >= 3, $"{name}: the paper is sure of only {sure} assignments");
    }

    [Theory]
    [MemberData(nameof(IntroLevels))]
    public void The_event_comes_where_its_sign_says_with_its_sound_and_the_sign_is_in_view_a_second_before(string name)
    {
        SpineStatics.Reset();
        var level = Content.LoadLevel(name)!;
        var e = RoadEvents.Of(level)[0];
        float spot = RoadEvents.Spots(level)[0];
        using var stage = new LevelStage(level);
        var sounds = new List<string>();
        GameplayHooks.PlaySound = (clip, _) => sounds.Add(clip);
        var drive = stage.Level.Truck!.GetComponent<RoadDrive>()!;
        var signs = stage.Level.Transform.FindDeep(LevelBuilder.RoadSignsName)!;
        var boards = signs.GetComponentsInChildren<MeshRenderer>().Where(r => r.Name is "Face" or "Board").Select(r => r.Transform).ToList();
        Assert.NotEmpty(boards);

        using var player = new LevelPlayer(stage.Runtime);
        stage.Game.StartCoroutine(player.Play(level.Solution));
        bool seenBefore = false;
        float? frontAtEvent = null;
        for (int i = 0; i < 3600 && !player.IsDone; i++)
        {
            stage.Runtime.Tick(LevelStage.Frame);
            float t = drive.DriveTime;
            if (!seenBefore && t >= e.At - 1f && t > 0f)
            {
                // A second before: some board of the sign is on screen, in front of the camera.
                seenBefore = boards.Any(b => OnScreen(stage.Camera, b.Position));
                Assert.True(seenBefore, $"{name}: no sign on screen one second before the {e.Event}");
            }
            if (frontAtEvent == null && drive.Current != null) frontAtEvent = stage.Level.Truck.Transform.LocalPosition.Z + RoadEvents.FrontZ;
        }
        Assert.Equal(LevelOutcome.Won, player.Outcome);
        Assert.NotNull(frontAtEvent);
        // The truck's front reaches the spot the signs mark within half a metre.
        Assert.InRange(frontAtEvent!.Value, spot - 0.5f, spot + 0.5f);
        string expected = e.Kind switch { RoadEventKind.Brake => "brake", RoadEventKind.Bump => "bump", _ => "tyres" };
        Assert.Equal(1, sounds.Count(s => s == expected));
    }

    private static bool OnScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        var size = cam.PixelSize;
        return s.Z > 0 && s.X >= 0 && s.X <= size.X && s.Y >= 0 && s.Y <= size.Y;
    }

    [Fact]
    public void In_a_bend_the_camera_swings_round_the_truck_to_the_outside_and_back_keeping_the_load_in_view()
    {
        SpineStatics.Reset();
        var level = Content.LoadLevel("L058")!;
        var e = RoadEvents.Of(level)[0];
        using var stage = new LevelStage(level);
        var drive = stage.Level.Truck!.GetComponent<RoadDrive>()!;
        using var player = new LevelPlayer(stage.Runtime);
        stage.Game.StartCoroutine(player.Play(level.Solution));
        float widest = 0f, turned = 0f;
        for (int i = 0; i < 3600 && !player.IsDone; i++)
        {
            stage.Runtime.Tick(LevelStage.Frame);
            float yaw = drive.CameraYaw;
            turned = MathF.Min(turned, stage.Camera.Transform.Forward.X);
            if (MathF.Abs(yaw) > MathF.Abs(widest)) widest = yaw;
            if (yaw != 0f)
                foreach (var cargo in stage.Level.Cargos)
                    Assert.True(OnScreen(stage.Camera, cargo.Transform.Position), $"{cargo.Name} left the view at {drive.DriveTime:0.00} s");
        }
        // A bend to the right swings the camera out to the left (+x): a negative turn about up.
        Assert.Equal(-1f, e.SideSign);
        Assert.InRange(widest, -RoadDrive.CurveCameraYaw - 1e-4f, -RoadDrive.CurveCameraYaw * 0.9f);
        // The camera on screen turned with it, looking across the bed towards the bend.
        Assert.True(turned < -0.1f, $"the camera looked at most {turned:0.000} across");
        Assert.Equal(0f, drive.CameraYaw);
        Assert.Equal(LevelOutcome.Won, player.Outcome);
    }

    [Fact]
    public void A_level_without_a_road_builds_no_road_and_no_signs()
    {
        var template = LevelBuilder.Build(Content.LoadLevel("L037")!);
        Assert.Null(template.GetComponentInChildren<RoadDrive>());
        Assert.Null(template.Transform.FindDeep(LevelBuilder.RoadSignsName));
    }

    [Fact]
    public void A_drive_with_every_event_ends_in_the_same_poses_to_the_last_bit()
    {
        var level = Content.LoadLevel("L048")!;
        level.Road = [new RoadEvent { Event = "curve", At = 1f, Side = "left" }, new RoadEvent { Event = "bump", At = 2.2f }, new RoadEvent { Event = "brake", At = 3.4f }];
        Assert.Empty(level.Validate());
        SpineStatics.Reset();
        var first = Poses(level);
        var again = Poses(level);
        Assert.Equal(first.Count, again.Count);
        for (int i = 0; i < first.Count; i++) Assert.True(first[i] == again[i], $"entry {i}: {first[i]} then {again[i]}");
    }

    private static List<Vector3> Poses(LevelFile level)
    {
        using var stage = new LevelStage(level);
        using var player = new LevelPlayer(stage.Runtime);
        stage.Game.StartCoroutine(player.Play(level.Solution));
        var poses = new List<Vector3>();
        for (int i = 0; i < 3600 && !player.IsDone; i++)
        {
            stage.Runtime.Tick(LevelStage.Frame);
            foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>()) poses.Add(rb.Transform.Position);
        }
        Assert.True(player.IsDone);
        return poses;
    }
}
