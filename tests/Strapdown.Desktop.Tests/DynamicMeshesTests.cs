using System.Numerics;
using Strapdown.Desktop.Rendering;
using Strapdown.Engine;
using Xunit;

namespace Strapdown.Desktop.Tests;

/// <summary>The per-frame meshes of straps and lines: refilled in place as their point count moves, with
/// the same triangles and bounds as the shape itself.</summary>
public sealed class DynamicMeshesTests
{
    private readonly List<Vector3> m_v = new();
    private readonly List<Vector3> m_n = new();
    private readonly List<int> m_i = new();
    private readonly List<Color> m_c = new();

    // A strip of quads along x: two vertices a point, like a strap's band.
    private void Strip(int points, float y = 0f)
    {
        m_v.Clear(); m_n.Clear(); m_i.Clear(); m_c.Clear();
        for (int p = 0; p < points; p++)
        {
            m_v.Add(new Vector3(p, y, 0)); m_v.Add(new Vector3(p, y + 1, 0));
            m_n.Add(Vector3.UnitZ); m_n.Add(Vector3.UnitZ);
            m_c.Add(Color.White); m_c.Add(Color.White);
            if (p == 0) continue;
            int a = 2 * (p - 1);
            m_i.Add(a); m_i.Add(a + 1); m_i.Add(a + 2);
            m_i.Add(a + 1); m_i.Add(a + 3); m_i.Add(a + 2);
        }
    }

    [Fact]
    public void A_strap_whose_point_count_moves_is_refilled_without_garbage()
    {
        var meshes = new DynamicMeshes();
        var owner = new object();
        // Grow once to the largest count the drive reaches, as the first drive does.
        Strip(40);
        var mesh = meshes.For(owner, m_v, m_n, m_i, m_c);
        meshes.For(owner, m_v, m_n, m_i, m_c);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 200; frame++)
        {
            Strip(24 + frame % 17);
            Assert.Same(mesh, meshes.For(owner, m_v, m_n, m_i, m_c));
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Strip itself adds to lists that already have room: nothing either.
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(33)]
    public void The_padded_mesh_draws_the_shape_alone(int points)
    {
        var meshes = new DynamicMeshes();
        var owner = new object();
        Strip(64, y: 5f);
        meshes.For(owner, m_v, m_n, m_i, m_c);
        Strip(points);
        var mesh = meshes.For(owner, m_v, m_n, m_i, m_c);

        // Every triangle past the shape's own is empty, and the shape's are its own.
        var real = mesh.Indices.AsSpan(0, m_i.Count).ToArray();
        Assert.Equal(m_i, real);
        for (int t = m_i.Count; t < mesh.Indices.Length; t += 3)
            Assert.True(mesh.Indices[t] == mesh.Indices[t + 1] && mesh.Indices[t + 1] == mesh.Indices[t + 2], $"triangle {t / 3} is not empty");
        // The bounds are the shape's, not the earlier taller one's.
        var (min, max) = mesh.Bounds;
        Assert.Equal(new Vector3(0, 0, 0), min);
        Assert.Equal(new Vector3(points - 1, 1, 0), max);
    }

    [Fact]
    public void A_mesh_that_shrinks_far_gets_smaller_arrays()
    {
        var meshes = new DynamicMeshes();
        var owner = new object();
        Strip(2000);
        var mesh = meshes.For(owner, m_v, m_n, m_i, m_c);
        Strip(10);
        meshes.For(owner, m_v, m_n, m_i, m_c);
        Assert.True(mesh.Vertices.Length <= 32, $"{mesh.Vertices.Length} vertices kept for 20");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 4)]
    [InlineData(64, 64)]
    [InlineData(65, 128)]
    [InlineData(60000, MeshData.MaxVertices)]
    public void Room_is_the_next_power_of_two_within_a_mesh(int count, int room)
        => Assert.Equal(room, DynamicMeshes.Room(count));
}
