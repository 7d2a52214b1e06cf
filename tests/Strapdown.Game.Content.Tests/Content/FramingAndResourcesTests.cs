/*
 * Checks that the play camera frames the back of the truck on wide and tall screens, and that
 * levels and tuning load properly as content. The camera test projects world points through a
 * GameplayHarness. The others call SpineStatics.Reset first and read the log it returns, because
 * rejected values and failed loads are reported there while the caller gets a default or null.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Framework;
using Strapdown.Game.Tests.Gameplay;

namespace Strapdown.Game.Tests.Content;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because they reset
/// shared static state.
/// </summary>
[Collection(SpineStatics.Name)]
public class FramingAndResourcesTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void The_play_camera_shows_the_whole_back_of_the_truck(int width, int height)
    {
        var file = new LevelContent().LoadLevel("L030")!;
        using var h = new GameplayHarness(file, width, height);
        // The two post tops must stay first in the list: the width check at the end takes them by
        // index 0 and 1.
        var points = new List<Vector3>
        {
            LevelBuilder.BedToWorld(-BedGeometry.PostX, BedGeometry.PostHeight, BedGeometry.StrapZ),
            LevelBuilder.BedToWorld(BedGeometry.PostX, BedGeometry.PostHeight, BedGeometry.StrapZ),
            new(-1.25f, 0f, LevelBuilder.BedBackZ), new(1.25f, 0f, LevelBuilder.BedBackZ),
        };
        points.AddRange(h.Level.Belts.Select(b => b.Handle!.Position));
        points.AddRange(h.Level.Buckles.Select(b => b.Transform.Position));
        foreach (var p in points)
        {
            var s = h.Camera.WorldToScreenPoint(p);
            Assert.InRange(s.X, 0f, width);
            Assert.InRange(s.Y, 0f, height);
        }
        // And it is not lost in the distance: the posts span a good part of the narrow side.
        var l = h.Camera.WorldToScreenPoint(points[0]);
        var r = h.Camera.WorldToScreenPoint(points[1]);
        // At 1920 by 1080 and at 1080 by 1920 alike the posts must be more than 540 pixels apart.
        // The absolute value is needed because +x shows on the left of the screen.
        Assert.True(MathF.Abs(r.X - l.X) > 0.5f * MathF.Min(width, height), $"posts only {MathF.Abs(r.X - l.X)} px apart");
    }

    [Fact]
    public void Content_registers_levels_the_table_and_the_tuning_as_resources()
    {
        var (_, log) = SpineStatics.Reset();
        using var rt = new EngineRuntime();
        // Registering comes before the loads below, which find the content through this runtime's
        // Resources.
        new LevelContent().Register(rt);
        var table = rt.Resources.Load<GameTable.LevelTable_LevelDatas>(GameTable.LevelTable_LevelDatas.ResourcePath);
        Assert.True(table!.LevelDatas.Count >= 30);
        Assert.Equal(0.3f, rt.Resources.Load<GameConfig>(GameConfig.ResourcePath)!.BuckleSnapDist);

        var template = rt.Resources.Load<GameObject>("Level/" + table.LevelDatas[0].Name)!;
        Assert.Null(template.Scene); // kept outside the scenes
        var copy = EngineObject.Instantiate(template);
        var level = copy.GetComponent<Level>()!;
        Assert.NotEmpty(level.Belts);
        Assert.NotEmpty(level.Buckles);
        Assert.NotNull(copy.Transform.Find(Truck.CordSolverName));

        // A path that steps out of the level folder and a name without a level both give null
        // instead of throwing.
        Assert.Null(rt.Resources.Load<GameObject>("Level/../GameConfig"));
        Assert.Null(rt.Resources.Load<GameObject>("Level/NoSuchLevel"));
        Assert.True(log.Contains("not found") || log.Contains("refused"));
    }

    [Fact]
    public void Authored_tuning_overrides_defaults_and_bad_values_keep_them()
    {
        var (_, log) = SpineStatics.Reset();
        // Mixes good and bad values to show that each key is judged alone: the negative duration
        // and the curve point without a value fall back, while their neighbours are still applied.
        var cfg = GameConfig.FromJson("""{ "buckleSnapDist": 0.25, "pullAudioDura": -1, "countdownDuration": 9, "driveCameraDampCurve": [[0, 1], [2, 4]], "pullAudioVolumCurve": [[0]] }""");
        Assert.Equal(0.25f, cfg.BuckleSnapDist);
        Assert.Equal(0.34f, cfg.PullAudioDura);
        Assert.Equal(9f, cfg.CountdownDuration);
        // Halfway between the keys (0, 1) and (2, 4) the curve gives 1 + 3 / 2 = 2.5.
        Assert.Equal(2.5f, cfg.DriveCameraDampCurve.Evaluate(1f), 3);
        Assert.Equal(1f, cfg.PullAudioVolumCurve.Evaluate(3f), 3); // the built-in curve
        Assert.True(log.Contains("PullAudioDura"));
        Assert.True(log.Contains("PullAudioVolumCurve"));

        // Text that cannot be parsed still yields a usable config, filled with the defaults.
        var bad = GameConfig.FromJson("{ nope");
        Assert.Equal(0.4f, bad.BuckleMoveOutDist);
        Assert.True(log.Contains("not valid JSON"));
    }

    [Fact]
    public void The_shipped_tuning_file_loads_without_complaint()
    {
        var (_, log) = SpineStatics.Reset();
        var cfg = new LevelContent().LoadConfig();
        Assert.DoesNotContain(log.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
        Assert.Equal(0.99f, cfg.RopeLengthNear);
        // The countdown has to outlast the drive in the shipped values, so retuning either
        // duration must keep this order.
        Assert.True(cfg.CountdownDuration > cfg.DriveDuration);
    }
}
