/*
 * Checks the vertices, normals, indices and colours that EffectGeometry puts into fresh lists for
 * a band facing a viewer and for a round dot. Both tests are plain arithmetic, with no window or
 * engine. The assertions lean on vertex order: a band has one pair per line point, and a dot has
 * its centre first and its rim after it.
 */
using System.Numerics;
using Strapdown.Desktop.Rendering;
using Strapdown.Engine;

namespace Strapdown.Desktop.Tests;

public sealed class EffectGeometryTests
{
    [Theory]
    [InlineData(0f, 0f, -10f)]   // viewer straight in front
    [InlineData(0f, 10f, 0f)]    // viewer above: the band lies flat
    [InlineData(3f, 4f, -5f)]
    public void A_band_faces_the_viewer_with_its_width_and_colours_along_the_line(float vx, float vy, float vz)
    {
        var viewer = new Vector3(vx, vy, vz);
        var pts = new List<Vector3> { new(-1, 0, 0), new(0, 0, 0), new(1, 0, 0) };
        var (v, n, i, c) = (new List<Vector3>(), new List<Vector3>(), new List<int>(), new List<Color>());
        EffectGeometry.Band(pts, t => 0.2f + 0.2f * t, t => Color.Lerp(Color.Red, Color.Blue, t), viewer, v, n, i, c);

        // Three points give three pairs; the two stretches between them take two triangles each,
        // so 2 * 2 * 3 = 12 indices.
        Assert.Equal(6, v.Count);
        Assert.Equal(12, i.Count);
        for (int k = 0; k < 3; k++)
        {
            var across = v[2 * k + 1] - v[2 * k];
            // At t = 0, 0.5 and 1 the width 0.2 + 0.2t is 0.2, 0.3 and 0.4, hence 0.1 per k.
            Assert.Equal(0.2f + 0.1f * k, across.Length(), 1e-4f);
            Assert.Equal(pts[k], (v[2 * k] + v[2 * k + 1]) / 2f);
            Assert.Equal(0f, Vector3.Dot(across, Vector3.UnitX), 1e-4f);                 // across the line
            Assert.Equal(0f, Vector3.Dot(across, viewer - pts[k]), 1e-3f);              // seen face-on
            Assert.True(Vector3.Dot(n[2 * k], viewer - pts[k]) > 0f);
        }
        Assert.Equal(Color.Red, c[0]);
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.5f), c[2]);
        Assert.Equal(Color.Blue, c[5]);
    }

    [Fact]
    public void A_dot_is_solid_in_the_middle_and_clear_at_the_rim_in_the_view_plane()
    {
        var (v, n, i, c) = (new List<Vector3>(), new List<Vector3>(), new List<int>(), new List<Color>());
        EffectGeometry.Dot(new Vector3(1, 2, 3), 0.5f, Color.Yellow, Vector3.UnitX, Vector3.UnitY, v, n, i, c, sides: 8);
        Assert.Equal(9, v.Count);
        Assert.Equal(24, i.Count);
        Assert.Equal(1f, c[0].A);
        Assert.All(c.Skip(1), x => Assert.Equal(0f, x.A));
        // The size argument is a diameter: 0.5 puts the rim 0.25 from the centre.
        Assert.All(v.Skip(1), p => Assert.Equal(0.25f, Vector3.Distance(p, v[0]), 1e-4f));
        Assert.All(v, p => Assert.Equal(3f, p.Z, 1e-5f));
    }
}
