/*
 * Checks how a spline runs through points given in world space, measures its own length and
 * samples by fraction or by distance. The tests put a Spline on a new GameObject inside an engine
 * scope that lives as long as the test class instance. Three of them compare with geometry worked
 * out by hand; the last takes generated points and compares the sampled path with the reported
 * length.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Xunit;

namespace Strapdown.Engine.Tests;

[Collection(PackagesCollection.Name)]
public sealed class SplineTests : IDisposable
{
    private readonly EngineScope m_engine = new();
    public void Dispose() => m_engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{actual} is not near {expected}");

    [Fact]
    public void Passes_through_its_points_and_measures_a_straight_path()
    {
        var spline = new GameObject("Cable").AddComponent<Spline>();
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(4, 0, 0) };
        spline.SetPoints(pts);

        // The fraction counts points, not distance: with four points, i / 3f gives 0, 1/3, 2/3 and
        // 1. So 2/3 must land on x = 2, which is only half of the path's length of 4.
        for (int i = 0; i < pts.Length; i++) Near(pts[i], spline.GetPosition(i / 3f));
        Assert.Equal(4f, spline.Length, 3);
        Near(new Vector3(2.5f, 0, 0), spline.GetPositionAtDistance(2.5f), 1e-3f);
        // Distances below zero or past the end clamp to the end points, and so does an infinite
        // fraction.
        Near(pts[0], spline.GetPositionAtDistance(-1f));
        Near(pts[^1], spline.GetPositionAtDistance(99f));
        Near(pts[^1], spline.GetPosition(float.PositiveInfinity));
        Near(Vector3.UnitX, spline.GetTangent(0.5f));
    }

    [Fact]
    public void Points_are_read_and_written_in_world_space_and_follow_the_node()
    {
        var parent = new GameObject("Truck").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var spline = new GameObject("Spline", parent).AddComponent<Spline>();
        spline.SetPoints(new[] { new Vector3(10, 1, 0), new Vector3(10, 3, 0) });
        Near(new Vector3(10, 1, 0), spline.GetPoint(0));
        Assert.Equal(2f, spline.Length, 3);

        spline.SetPoint(1, new Vector3(10, 5, 0));
        Assert.Equal(4f, spline.Length, 3);

        parent.Position = new Vector3(0, 0, 0);
        // The points follow the parent: back at the origin with scale 2, the first point goes from
        // local (0, 1, 0) to world (0, 2, 0), and the length from 4 to 8.
        parent.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(0, 2, 0), spline.GetPoint(0));
        Assert.Equal(8f, spline.Length, 3);

        // Index 5 is past the two points and must not throw. Then three points go in, one of them
        // with a NaN, and the count must be 2.
        spline.SetPoint(5, Vector3.Zero);
        spline.SetPoints(new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.UnitY });
        Assert.Equal(2, spline.PointCount);
    }

    [Fact]
    public void A_curved_path_is_measured_along_the_curve()
    {
        var spline = new GameObject("Arc").AddComponent<Spline>();
        const int n = 9;
        spline.SetPoints(Enumerable.Range(0, n).Select(i =>
        {
            float a = MathF.PI / 2f * i / (n - 1);
            return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 3f;
        }));
        Assert.InRange(spline.Length, 3f * MathF.PI / 2f * 0.99f, 3f * MathF.PI / 2f * 1.01f);
        foreach (var p in spline.SampleEvenly(20)) Assert.InRange(p.Length(), 2.97f, 3.03f);
    }

    [Property(MaxTest = 50)]
    public bool Distance_sampling_walks_forward(NormalFloat[] coords)
    {
        // Large and NaN values fail the range test and are dropped before grouping, as is an
        // incomplete last group: 7 usable numbers make 2 points, and fewer than 3 make none.
        var pts = coords.Select(c => (float)c.Get).Where(f => MathF.Abs(f) < 1000f).Chunk(3)
            .Where(c => c.Length == 3).Select(c => new Vector3(c[0], c[1], c[2])).ToArray();
        var spline = new GameObject("P").AddComponent<Spline>();
        spline.SetPoints(pts);
        float len = spline.Length;
        var samples = Enumerable.Range(0, 21).Select(i => spline.GetPositionAtDistance(len * i / 20f)).ToArray();
        // Arc length from the start to each sample never decreases, and the last sample is the end.
        float walked = 0f;
        for (int i = 1; i < samples.Length; i++) walked += Vector3.Distance(samples[i - 1], samples[i]);
        // Straight steps between samples cannot add up to more than the curve itself, apart from
        // rounding. The end point check is skipped for an empty spline, which has no last point to
        // compare with.
        return walked <= len * 1.0001f + 1e-3f && (pts.Length == 0 || Vector3.Distance(samples[^1], pts[^1]) < 1e-2f * MathF.Max(1f, len));
    }
}
