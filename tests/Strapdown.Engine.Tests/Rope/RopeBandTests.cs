/*
 * Checks the ribbon mesh that RopeRenderer builds over a simulated rope. SaggingStrap hangs a
 * slack rope between two nodes and adds the renderer; the tests step the physics scene, then read
 * the band's vertices through Middle and compare them with the rope's points. The band may differ
 * from the simulation, by being pulled straight or subdivided, but must leave the rope itself
 * alone.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Engine.Tests.Physics;

namespace Strapdown.Engine.Tests.Rope;

/// <summary>The band drawn for a rope: pulled tight when asked, smooth between the simulated points.</summary>
[Collection(PackagesCollection.Name)]
public class RopeBandTests
{
    /// <summary>
    /// The rope is 2.6 long over a gap of 2, so it has slack to sag. The caller must dispose the
    /// returned scene.
    /// </summary>
    private static (PhysicsScene s, Strapdown.Engine.Rope rope, RopeRenderer band) SaggingStrap()
    {
        var s = new PhysicsScene();
        var a = new GameObject("pin");
        a.Transform.Position = new Vector3(-1f, 1.2f, 0);
        var b = new GameObject("handle");
        b.Transform.Position = new Vector3(1f, 1.2f, 0);
        var go = new GameObject("strap");
        var rope = go.AddComponent<Strapdown.Engine.Rope>();
        rope.StartNode = a.Transform;
        rope.EndNode = b.Transform;
        rope.RestLength = 2.6f;
        var band = go.AddComponent<RopeRenderer>();
        return (s, rope, band);
    }

    /// <summary>
    /// Vertices come in pairs, one for each edge, so point 3 averages vertices 6 and 7. The index
    /// counts band points, which match rope points only while Subdivisions is 1.
    /// </summary>
    private static Vector3 Middle(RopeRenderer band, int point) => (band.Vertices[2 * point] + band.Vertices[2 * point + 1]) / 2f;

    [Fact]
    public void A_taut_band_runs_straight_from_end_to_end_while_the_rope_still_sags()
    {
        var (s, rope, band) = SaggingStrap();
        using var _s = s;
        s.Seconds(2f);
        int mid = rope.Count / 2;
        Assert.True(Middle(band, mid).Y < 0.9f, "untaut, the band follows the sagging rope");

        band.Taut = true;
        s.Steps(1);
        float eased = Middle(band, mid).Y;
        Assert.InRange(band.TautAmount, 0.05f, 0.5f); // it eases in, no jump
        Assert.True(eased < 1.19f);
        s.Seconds(0.3f);
        Assert.Equal(1f, band.TautAmount);
        Assert.True(rope.Points[mid].Y < 0.9f, "the simulation is left as it is");
        int n = band.Vertices.Length / 2;
        for (int i = 0; i < n; i++)
        {
            var p = Middle(band, i);
            Assert.Equal(1.2f, p.Y, 3);
            // Points are evenly spaced as well as level: with 5 of them, point 1 sits at -1 + 2 /
            // 4 = -0.5.
            Assert.Equal(-1f + 2f * i / (n - 1), p.X, 3);
        }

        band.Taut = false;
        s.Steps(1);
        // Easing works one way only: letting go drops the amount to zero within a single step.
        Assert.Equal(0f, band.TautAmount);
        Assert.True(Middle(band, mid).Y < 0.9f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Subdivisions_draw_a_smooth_curve_through_every_simulated_point(int sub)
    {
        var (s, rope, band) = SaggingStrap();
        using var _s = s;
        band.Subdivisions = sub;
        s.Seconds(2f);
        int n = rope.Count;
        // Each of the n - 1 gaps is cut into sub pieces, plus one closing point, with two vertices
        // each: 10 rope points at 4 subdivisions give 37 band points and 74 vertices.
        Assert.Equal(((n - 1) * sub + 1) * 2, band.Vertices.Length);
        // The curve passes through each rope point (the ends as their nodes stand).
        for (int i = 1; i < n - 1; i++)
            Assert.True(Vector3.Distance(rope.Points[i], Middle(band, i * sub)) < 1e-4f);
        Assert.Equal(rope.StartNode!.Position, Middle(band, 0));
        // Smooth: the turn between neighbouring band pieces is small everywhere.
        int m = band.Vertices.Length / 2;
        float worst = 0f;
        for (int i = 1; i + 1 < m; i++)
        {
            var d0 = Vector3.Normalize(Middle(band, i) - Middle(band, i - 1));
            var d1 = Vector3.Normalize(Middle(band, i + 1) - Middle(band, i));
            // The clamp matters because rounding can push the dot product of two unit vectors just
            // past 1, where Acos returns NaN.
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(d0, d1), -1f, 1f)));
        }
        // Without subdivision the band has the rope's own corners, so only the finer curve is held
        // to the limit.
        if (sub > 1) Assert.True(worst < 0.12f, $"sharpest turn {worst} rad");
    }
}
