using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Strapdown.Engine;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes: primitives once, rounded boxes per size, custom meshes per version.
/// Meshes not drawn for a while (a destroyed rope) are unloaded.
/// </summary>
public sealed unsafe class MeshCache : IDisposable
{
    private const int EvictAfterFrames = 120;

    private sealed class Entry
    {
        public Mesh Mesh;
        public int Version;
        public long LastUsed;
    }

    private readonly ConditionalWeakTable<MeshData, Entry> m_byData = new();
    private readonly List<(WeakReference<MeshData> data, Entry entry)> m_all = new();
    private readonly Dictionary<(int, int, int, int, int), MeshData> m_roundedBoxes = new();
    private long m_frame;

    /// <summary>Meshes uploaded so far (new ones, not refills).</summary>
    public int Uploads { get; private set; }

    /// <summary>
    /// While set, meshes whose data still lives stay uploaded however long they go undrawn: a stage warmed
    /// during the start-up wait is not drawn again until the wait ends, which may be many short frames away.
    /// </summary>
    public bool Hold { get; set; }

    public void BeginFrame()
    {
        m_frame++;
        if (m_frame % 60 != 0) return;
        for (int i = m_all.Count - 1; i >= 0; i--)
        {
            var (weak, e) = m_all[i];
            bool alive = weak.TryGetTarget(out _);
            if (alive && (Hold || m_frame - e.LastUsed < EvictAfterFrames)) continue;
            Raylib.UnloadMesh(e.Mesh);
            if (weak.TryGetTarget(out var d)) m_byData.Remove(d);
            m_all.RemoveAt(i);
        }
    }

    /// <summary>A rounded box mesh of a world size (sizes are kept to the millimetre), <paramref name="segments"/> steps round each edge.</summary>
    public MeshData RoundedBox(Vector3 size, float radius, int segments = 4)
    {
        var key = ((int)MathF.Round(size.X * 1000), (int)MathF.Round(size.Y * 1000), (int)MathF.Round(size.Z * 1000), (int)MathF.Round(radius * 1000), segments);
        if (!m_roundedBoxes.TryGetValue(key, out var data))
        {
            if (m_roundedBoxes.Count > 512) m_roundedBoxes.Clear(); // sizes animating every frame: keep it bounded
            m_roundedBoxes[key] = data = PrimitiveMeshes.RoundedBox(size, radius, Math.Max(1, segments));
        }
        return data;
    }

    /// <summary>The uploaded mesh for <paramref name="data"/>, re-uploaded when its version changed.
    /// <paramref name="dynamic"/> asks for buffers made to be rewritten every frame.</summary>
    public Mesh Get(MeshData data, bool dynamic = false)
    {
        if (m_byData.TryGetValue(data, out var e))
        {
            if (e.Version != data.Version)
            {
                // Geometry refilled in place (straps, lines every frame): rewrite its buffers instead of making new ones.
                if (!Refill(ref e.Mesh, data))
                {
                    Raylib.UnloadMesh(e.Mesh);
                    e.Mesh = Upload(data, dynamic);
                }
                e.Version = data.Version;
            }
            e.LastUsed = m_frame;
            return e.Mesh;
        }
        e = new Entry { Mesh = Upload(data, dynamic), Version = data.Version, LastUsed = m_frame };
        Uploads++;
        m_byData.Add(data, e);
        m_all.Add((new WeakReference<MeshData>(data), e));
        return e.Mesh;
    }

    /// <summary>Rewrites the vertex buffers of an uploaded mesh with the same layout and triangles; false when they differ.</summary>
    private static bool Refill(ref Mesh mesh, MeshData data)
    {
        if (mesh.VaoId == 0 || mesh.Vertices == null || mesh.VertexCount != data.Vertices.Length || mesh.TriangleCount != data.TriangleCount
            || (mesh.Colors != null) != (data.Colors != null) || mesh.Indices == null)
            return false;
        for (int i = 0; i < data.Indices.Length; i++)
            if (mesh.Indices[i] != (ushort)data.Indices[i]) return false;
        for (int i = 0; i < data.Vertices.Length; i++)
        {
            var v = data.Vertices[i];
            var n = data.Normals[i];
            mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
        }
        int bytes3 = data.Vertices.Length * 3 * sizeof(float);
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, bytes3, 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, bytes3, 0);
        if (data.Colors is { } colors)
        {
            for (int i = 0; i < colors.Length; i++)
            {
                var c = RaylibColors.From(colors[i]);
                mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
            }
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, colors.Length * 4, 0);
        }
        return true;
    }

    private static Mesh Upload(MeshData data, bool dynamic)
    {
        var mesh = new Mesh { VertexCount = data.Vertices.Length, TriangleCount = data.TriangleCount };
        // Raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(data.Vertices.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(data.Vertices.Length * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < data.Vertices.Length; i++)
        {
            var v = data.Vertices[i];
            var n = data.Normals[i];
            mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
        }
        for (int i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = (ushort)data.Indices[i];
        if (data.Colors is { } colors)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(colors.Length * 4));
            for (int i = 0; i < colors.Length; i++)
            {
                var c = RaylibColors.From(colors[i]);
                mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
            }
        }
        Raylib.UploadMesh(ref mesh, dynamic);
        if (!dynamic && mesh.VaoId != 0) DropCpuCopy(ref mesh);
        return mesh;
    }

    /// <summary>A mesh that is not refilled needs its vertices only on the GPU once uploaded. The indices stay:
    /// Raylib draws a mesh by its triangles only while it has them.</summary>
    private static void DropCpuCopy(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
    }

    public void Dispose()
    {
        foreach (var (_, e) in m_all) Raylib.UnloadMesh(e.Mesh);
        m_all.Clear();
        m_byData.Clear();
    }
}
