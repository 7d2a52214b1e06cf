using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// Triangles to draw: positions, unit normals and indices, counter-clockwise seen from the front.
/// Renderers upload it once per <see cref="Version"/>; call <see cref="MarkChanged"/> after editing.
/// </summary>
public sealed class MeshData
{
    /// <summary>Most vertices one mesh may have (the host draws with 16-bit indices).</summary>
    public const int MaxVertices = 65535;

    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? Colors { get; private set; }
    public int[] Indices { get; private set; }
    public int Version { get; private set; }

    public MeshData(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Vertices = vertices; Normals = normals; Indices = indices; Colors = colors;
        Validate();
    }

    /// <summary>Replaces the contents (a rope or cable rebuilt each frame).</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Vertices = vertices; Normals = normals; Indices = indices; Colors = colors;
        Validate();
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    public int TriangleCount => Indices.Length / 3;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    private int m_sphereVersion = -1;
    private Vector3 m_sphereCentre;
    private float m_sphereRadius;

    /// <summary>The sphere around <see cref="Bounds"/> in the mesh's own space, worked out once per <see cref="Version"/>:
    /// the renderer culls every mesh with it every frame.</summary>
    public (Vector3 Centre, float Radius) LocalSphere
    {
        get
        {
            // Read and written in this order: the shared primitives are culled from more than one thread in the tests.
            if (Volatile.Read(ref m_sphereVersion) != Version)
            {
                var (min, max) = Bounds;
                m_sphereCentre = (min + max) * 0.5f;
                m_sphereRadius = (max - min).Length() * 0.5f;
                Volatile.Write(ref m_sphereVersion, Version);
            }
            return (m_sphereCentre, m_sphereRadius);
        }
    }

    private void Validate()
    {
        // Bad geometry would crash the GPU upload; refuse it here with a clear message instead.
        if (Normals.Length != Vertices.Length) throw new ArgumentException($"{Normals.Length} normals for {Vertices.Length} vertices.");
        if (Colors != null && Colors.Length != Vertices.Length) throw new ArgumentException($"{Colors.Length} colours for {Vertices.Length} vertices.");
        if (Vertices.Length > MaxVertices) throw new ArgumentException($"{Vertices.Length} vertices; at most {MaxVertices}.");
        if (Indices.Length % 3 != 0) throw new ArgumentException($"{Indices.Length} indices is not a whole number of triangles.");
        foreach (var i in Indices)
            if ((uint)i >= (uint)Vertices.Length) throw new ArgumentException($"Index {i} outside {Vertices.Length} vertices.");
    }
}

/// <summary>Builds the primitive meshes. Unit sizes, centred on the origin, Y up.</summary>
public static class PrimitiveMeshes
{
    private static readonly Dictionary<PrimitiveMesh, MeshData> s_cache = new();
    private static readonly object s_lock = new();

    /// <summary>
    /// Cube 1x1x1; sphere diameter 1; cylinder diameter 1, height 1; plane 1x1 in XZ facing +Y;
    /// capsule diameter 1, height 2; cone base diameter 1 at y = -0.5, tip at y = +0.5;
    /// rounded box 1x1x1 with 0.1 corners. Shared: do not edit the result.
    /// </summary>
    public static MeshData Get(PrimitiveMesh kind)
    {
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(kind, out var m))
                s_cache[kind] = m = Build(kind);
            return m;
        }
    }

    public static MeshData Build(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => Box(Vector3.One),
        PrimitiveMesh.Sphere => Sphere(0.5f, 16, 24),
        PrimitiveMesh.Cylinder => Cylinder(0.5f, 1f, 32),
        PrimitiveMesh.Plane => Plane(),
        PrimitiveMesh.Capsule => Capsule(0.5f, 2f, 24),
        PrimitiveMesh.RoundedBox => RoundedBox(Vector3.One, 0.1f),
        PrimitiveMesh.Cone => Cone(0.5f, 1f, 32),
        _ => Box(Vector3.One),
    };

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<int> I = new();
        public int Add(Vector3 p, Vector3 n) { V.Add(p); N.Add(Vector3.Normalize(n)); return V.Count - 1; }
        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
        public MeshData Done() => new(V.ToArray(), N.ToArray(), I.ToArray());
    }

    // Each face: its normal and two in-plane axes with u x v = normal, so grid quads wind outward.
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] s_faces =
    {
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    };

    public static MeshData Box(Vector3 size)
    {
        var b = new Builder();
        var h = size / 2f;
        foreach (var (n, u, v) in s_faces)
        {
            Vector3 P(float su, float sv) => (n + u * su + v * sv) * h;
            int a = b.Add(P(-1, -1), n), c1 = b.Add(P(1, -1), n), c2 = b.Add(P(1, 1), n), d = b.Add(P(-1, 1), n);
            b.Quad(a, c1, c2, d);
        }
        return b.Done();
    }

    public static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int a = b.Add(new(-0.5f, 0, 0.5f), n), c1 = b.Add(new(0.5f, 0, 0.5f), n), c2 = b.Add(new(0.5f, 0, -0.5f), n), d = b.Add(new(-0.5f, 0, -0.5f), n);
        b.Quad(a, c1, c2, d);
        return b.Done();
    }

    public static MeshData Sphere(float radius, int rings, int slices)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n);
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, c = a + row;
                if (r != 0) b.Tri(a, c, a + 1);
                if (r != rings - 1) b.Tri(a + 1, c, c + 1);
            }
        return b.Done();
    }

    public static MeshData Cylinder(float radius, float height, int slices)
    {
        var b = new Builder();
        float h = height / 2f;
        AddTube(b, slices, s => (radius, -h, radius, h));
        AddCap(b, slices, radius, h, up: true);
        AddCap(b, slices, radius, -h, up: false);
        return b.Done();
    }

    public static MeshData Cone(float radius, float height, int slices)
    {
        var b = new Builder();
        float h = height / 2f;
        float slope = radius / height; // outward normal tilts up by the side's slope
        for (int s = 0; s < slices; s++)
        {
            float t0 = 2f * MathF.PI * s / slices, t1 = 2f * MathF.PI * (s + 1) / slices, tm = (t0 + t1) / 2f;
            Vector3 R(float t) => new(MathF.Cos(t), 0, -MathF.Sin(t));
            Vector3 N(float t) => R(t) + Vector3.UnitY * slope;
            int a = b.Add(R(t0) * radius - Vector3.UnitY * h, N(t0));
            int c = b.Add(R(t1) * radius - Vector3.UnitY * h, N(t1));
            int tip = b.Add(Vector3.UnitY * h, N(tm));
            b.Tri(a, c, tip);
        }
        AddCap(b, slices, radius, -h, up: false);
        return b.Done();
    }

    public static MeshData Capsule(float radius, float height, int slices)
    {
        var b = new Builder();
        float half = MathF.Max(height / 2f - radius, 0f);
        int rings = Math.Max(4, slices / 2);
        // Latitude rows from the top pole to the bottom pole; the top half sits on +half, the bottom on -half.
        var rows = new List<(float phi, float yOffset)>();
        for (int r = 0; r <= rings / 2; r++) rows.Add((MathF.PI * r / rings, half));
        for (int r = rings / 2; r <= rings; r++) rows.Add((MathF.PI * r / rings, -half));
        int row = slices + 1;
        foreach (var (phi, y) in rows)
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius + Vector3.UnitY * y, n);
            }
        for (int r = 0; r < rows.Count - 1; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, c = a + row;
                if (r != 0) b.Tri(a, c, a + 1);
                if (r != rows.Count - 2) b.Tri(a + 1, c, c + 1);
            }
        return b.Done();
    }

    /// <summary>A box of <paramref name="size"/> whose edges are rounded with <paramref name="radius"/> (world units).</summary>
    public static MeshData RoundedBox(Vector3 size, float radius, int segments = 4)
    {
        var h = size / 2f;
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 1e-5f) return Box(size);
        var inner = h - new Vector3(r);
        // Grid coordinates along one axis in -1..1 face space: the rounded band at each end, flat between.
        float[] Steps(float halfExtent)
        {
            var list = new List<float>();
            float flat = (halfExtent - r) / halfExtent;
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.PI / 2f * i / segments; // 0 at the edge
                list.Add(-(flat + (1 - flat) * MathF.Cos(a)));
            }
            for (int i = segments; i >= 0; i--)
            {
                float a = MathF.PI / 2f * i / segments;
                list.Add(flat + (1 - flat) * MathF.Cos(a));
            }
            return list.ToArray();
        }
        var b = new Builder();
        foreach (var (n, u, v) in s_faces)
        {
            var su = Steps(Vector3.Dot(Abs(u), h));
            var sv = Steps(Vector3.Dot(Abs(v), h));
            int start = b.V.Count;
            foreach (var y in sv)
                foreach (var x in su)
                {
                    var onCube = (n + u * x + v * y) * h;
                    var core = Vector3.Clamp(onCube, -inner, inner);
                    var dir = onCube - core;
                    var nn = dir.LengthSquared() < 1e-12f ? n : Vector3.Normalize(dir);
                    b.Add(core + nn * r, nn);
                }
            int w = su.Length;
            for (int j = 0; j < sv.Length - 1; j++)
                for (int i = 0; i < w - 1; i++)
                {
                    int a = start + j * w + i;
                    if (DegenerateQuad(b, a, a + 1, a + w + 1, a + w)) continue;
                    b.Quad(a, a + 1, a + w + 1, a + w);
                }
        }
        return b.Done();
    }

    private static bool DegenerateQuad(Builder b, int a, int c, int d, int e)
        => (b.V[a] - b.V[c]).LengthSquared() < 1e-12f && (b.V[d] - b.V[e]).LengthSquared() < 1e-12f
        || (b.V[a] - b.V[e]).LengthSquared() < 1e-12f && (b.V[c] - b.V[d]).LengthSquared() < 1e-12f;

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static void AddTube(Builder b, int slices, Func<int, (float r0, float y0, float r1, float y1)> ring)
    {
        int start = b.V.Count;
        for (int s = 0; s <= slices; s++)
        {
            float t = 2f * MathF.PI * s / slices;
            var dir = new Vector3(MathF.Cos(t), 0, -MathF.Sin(t));
            var (r0, y0, r1, y1) = ring(s);
            b.Add(dir * r0 + Vector3.UnitY * y0, dir);
            b.Add(dir * r1 + Vector3.UnitY * y1, dir);
        }
        for (int s = 0; s < slices; s++)
        {
            int a = start + s * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
    }

    private static void AddCap(Builder b, int slices, float radius, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), n);
        int start = b.V.Count;
        for (int s = 0; s <= slices; s++)
        {
            float t = 2f * MathF.PI * s / slices;
            b.Add(new Vector3(MathF.Cos(t) * radius, y, -MathF.Sin(t) * radius), n);
        }
        for (int s = 0; s < slices; s++)
        {
            if (up) b.Tri(centre, start + s, start + s + 1);
            else b.Tri(centre, start + s + 1, start + s);
        }
    }
}
