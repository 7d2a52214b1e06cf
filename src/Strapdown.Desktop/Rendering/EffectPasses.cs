using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Strapdown.Engine;
using EColor = Strapdown.Engine.Color;
using EMaterial = Strapdown.Engine.Material;

namespace Strapdown.Desktop.Rendering;

/// <summary>Geometry rebuilt every frame for bands, quads and dots, kept per component so the GPU copy is reused.
/// A mesh's arrays are sized in powers of two and the unused tail is padded (the last vertex repeated, empty
/// triangles), so a strap whose point count changes from frame to frame is refilled in place instead of copied
/// into new arrays: steady frames make no garbage.</summary>
internal sealed class DynamicMeshes
{
    private readonly ConditionalWeakTable<object, MeshData> m_meshes = new();

    public MeshData For(object owner, List<Vector3> v, List<Vector3> n, List<int> i, List<EColor>? c)
    {
        int vertexRoom = Room(v.Count), indexRoom = Room(i.Count / 3) * 3;
        if (v.Count == 0 || v.Count > MeshData.MaxVertices) vertexRoom = v.Count;
        if (m_meshes.TryGetValue(owner, out var mesh)
            && Fits(mesh.Vertices.Length, vertexRoom) && Fits(mesh.Indices.Length, indexRoom)
            && (mesh.Colors != null) == (c != null) && InRange(i, v.Count))
        {
            Fill(mesh.Vertices, mesh.Normals, mesh.Indices, mesh.Colors, v, n, i, c);
            mesh.MarkChanged();
            return mesh;
        }
        var vertices = new Vector3[vertexRoom];
        var normals = new Vector3[vertexRoom];
        var indices = new int[Math.Max(indexRoom, i.Count)];
        var colors = c == null ? null : new EColor[vertexRoom];
        Fill(vertices, normals, indices, colors, v, n, i, c);
        if (mesh != null) mesh.SetData(vertices, normals, indices, colors);
        else m_meshes.Add(owner, mesh = new MeshData(vertices, normals, indices, colors));
        return mesh;
    }

    /// <summary>Room for <paramref name="count"/>: the next power of two, within what one mesh may hold.</summary>
    internal static int Room(int count)
        => count <= 1 ? count : (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)count), (uint)MeshData.MaxVertices);

    // Kept while the room needed is the same, or less but not so much less that most of what is drawn is padding.
    private static bool Fits(int have, int need) => have == need || (have > need && have <= need * 4);

    // Refilled arrays skip the mesh's own checks, so check the triangles here.
    private static bool InRange(List<int> indices, int vertices)
    {
        foreach (int k in indices) if ((uint)k >= (uint)vertices) return false;
        return true;
    }

    private static void Fill(Vector3[] vertices, Vector3[] normals, int[] indices, EColor[]? colors,
        List<Vector3> v, List<Vector3> n, List<int> i, List<EColor>? c)
    {
        int count = v.Count;
        v.CopyTo(vertices);
        n.CopyTo(normals);
        i.CopyTo(indices);
        if (c != null) c.CopyTo(colors!);
        if (count == 0) return;
        // The padding repeats the last vertex so the bounds (and the cull) stay those of the real shape.
        vertices.AsSpan(count).Fill(v[count - 1]);
        normals.AsSpan(count).Fill(n[count - 1]);
        colors?.AsSpan(count).Fill(c![count - 1]);
        indices.AsSpan(i.Count).Clear();
    }
}

/// <summary>Builds the camera-facing shapes of the effect passes; plain maths, no drawing.</summary>
public static class EffectGeometry
{
    /// <summary>
    /// A band of per-point width along a polyline, turned to face the viewer: two vertices per point.
    /// </summary>
    public static void Band(IReadOnlyList<Vector3> points, Func<float, float> width, Func<float, EColor> color, Vector3 viewer,
        List<Vector3> v, List<Vector3> n, List<int> i, List<EColor> c)
        => Band(points, new FuncStyle(width, color), viewer, v, n, i, c);

    /// <summary>Width and colour along a band, read as a struct so that a pass drawing every frame makes no delegates.</summary>
    public interface IBandStyle
    {
        float Width(float t);
        EColor Color(float t);
    }

    private readonly struct FuncStyle(Func<float, float> width, Func<float, EColor> color) : IBandStyle
    {
        public float Width(float t) => width(t);
        public EColor Color(float t) => color(t);
    }

    /// <summary>A line renderer's own width and colour along it.</summary>
    public readonly struct LineStyle(LineRenderer line) : IBandStyle
    {
        public float Width(float t) => line.WidthAt(t);
        public EColor Color(float t) => line.ColorAt(t);
    }

    public static void Band<TStyle>(IReadOnlyList<Vector3> points, TStyle style, Vector3 viewer,
        List<Vector3> v, List<Vector3> n, List<int> i, List<EColor> c) where TStyle : struct, IBandStyle
    {
        int count = points.Count;
        if (count < 2) return;
        float total = 0f;
        for (int k = 1; k < count; k++) total += Vector3.Distance(points[k - 1], points[k]);
        float along = 0f;
        var lastSide = Vector3.UnitX;
        int start = v.Count;
        for (int k = 0; k < count; k++)
        {
            var p = points[k];
            if (k > 0) along += Vector3.Distance(points[k - 1], p);
            var tangent = k == 0 ? points[1] - p : k == count - 1 ? p - points[k - 1] : points[k + 1] - points[k - 1];
            var toViewer = viewer - p;
            var side = Vector3.Cross(tangent, toViewer);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            float t = total > 0f ? along / total : 0f;
            float half = MathF.Max(0f, style.Width(t)) * 0.5f;
            var normal = toViewer.LengthSquared() > 1e-12f ? Vector3.Normalize(toViewer) : Vector3.UnitY;
            v.Add(p - side * half); v.Add(p + side * half);
            n.Add(normal); n.Add(normal);
            var col = style.Color(t);
            c.Add(col); c.Add(col);
        }
        for (int k = 0; k < count - 1; k++)
        {
            int a = start + 2 * k;
            i.Add(a); i.Add(a + 1); i.Add(a + 3);
            i.Add(a); i.Add(a + 3); i.Add(a + 2);
        }
    }

    /// <summary>A round dot facing the viewer, opaque in the middle and fading to clear at its rim.</summary>
    public static void Dot(Vector3 centre, float diameter, EColor color, Vector3 right, Vector3 up,
        List<Vector3> v, List<Vector3> n, List<int> i, List<EColor> c, int sides = 10)
    {
        var normal = Vector3.Normalize(Vector3.Cross(right, up));
        int mid = v.Count;
        v.Add(centre); n.Add(normal); c.Add(color);
        float r = diameter * 0.5f;
        for (int s = 0; s < sides; s++)
        {
            float a = 2f * MathF.PI * s / sides;
            v.Add(centre + (right * MathF.Cos(a) + up * MathF.Sin(a)) * r);
            n.Add(normal);
            c.Add(color.WithAlpha(0f));
        }
        for (int s = 0; s < sides; s++)
        {
            i.Add(mid); i.Add(mid + 1 + s); i.Add(mid + 1 + (s + 1) % sides);
        }
    }

    /// <summary>A quad of <paramref name="size"/> in a node's local x-y plane, placed by its matrix.</summary>
    public static void Quad(Matrix4x4 world, Vector2 size, bool flipX, bool flipY, EColor color,
        List<Vector3> v, List<Vector3> n, List<int> i, List<EColor> c)
    {
        // A plain quad looks the same flipped; a picture would use the flips.
        int s = v.Count;
        var h = size / 2f;
        var normal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, world));
        Corner(new Vector3(-h.X, -h.Y, 0f), world, normal, color, v, n, c);
        Corner(new Vector3(h.X, -h.Y, 0f), world, normal, color, v, n, c);
        Corner(new Vector3(h.X, h.Y, 0f), world, normal, color, v, n, c);
        Corner(new Vector3(-h.X, h.Y, 0f), world, normal, color, v, n, c);
        i.Add(s); i.Add(s + 1); i.Add(s + 2); i.Add(s); i.Add(s + 2); i.Add(s + 3);
    }

    private static void Corner(Vector3 local, Matrix4x4 world, Vector3 normal, EColor color, List<Vector3> v, List<Vector3> n, List<EColor> c)
    {
        v.Add(Vector3.Transform(local, world));
        n.Add(normal);
        c.Add(color);
    }
}

/// <summary>Shared drawing of the effect passes: both faces, vertex colours, see-through without writing depth.
/// Shapes of one look build up into one mesh and go in one draw: GL draws a call's triangles in order, so the
/// picture is the same as drawing them one by one, without a draw, a state change and a buffer refill each.</summary>
public abstract class EffectPass : IDrawPass
{
    private readonly DynamicMeshes m_meshes = new();
    // One key per draw of the pass within a frame, so each draw keeps its own GPU copy from frame to frame.
    private readonly List<object> m_drawKeys = new();
    protected readonly List<Vector3> V = new();
    protected readonly List<Vector3> N = new();
    protected readonly List<int> I = new();
    protected readonly List<EColor> C = new();
    private readonly EMaterial m_unlit = new() { Unlit = true };
    private EMaterial? m_pendingLit;
    private bool m_pendingTransparent;
    private int m_draws;
    private bool m_stateSet;

    public abstract string Name { get; }
    public DrawPassStage Stage => DrawPassStage.World;
    public abstract int Order { get; }

    public void Draw(RenderContext ctx)
    {
        m_draws = 0;
        m_stateSet = false;
        Clear();
        try
        {
            Build(ctx);
            Flush(ctx);
        }
        finally
        {
            if (m_stateSet) Rlgl.EnableBackfaceCulling();
            Clear();
        }
    }

    /// <summary>Adds the pass's shapes, calling <see cref="Look"/> before each.</summary>
    protected abstract void Build(RenderContext ctx);

    protected void Clear() { V.Clear(); N.Clear(); I.Clear(); C.Clear(); }

    /// <summary>The next shape is drawn lit in <paramref name="lit"/> or flat in its vertex colours, and needs
    /// <paramref name="vertices"/> more vertices: what was built so far is drawn first when the look differs or it would not fit.</summary>
    protected void Look(RenderContext ctx, EMaterial? lit, bool transparent, int vertices)
    {
        if (V.Count > 0 && (!ReferenceEquals(lit, m_pendingLit) || transparent != m_pendingTransparent || V.Count + vertices > MeshData.MaxVertices))
            Flush(ctx);
        m_pendingLit = lit;
        m_pendingTransparent = transparent;
    }

    private void Flush(RenderContext ctx)
    {
        if (I.Count == 0 || V.Count > MeshData.MaxVertices) { Clear(); return; }
        if (m_draws == m_drawKeys.Count) m_drawKeys.Add(new object());
        var mesh = m_meshes.For(m_drawKeys[m_draws++], V, N, I, C);
        bool transparent = m_pendingTransparent;
        if (!m_stateSet)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            m_stateSet = true;
        }
        if (transparent) Rlgl.DisableDepthMask();
        var material = m_pendingLit ?? m_unlit;
        ctx.Frame.EffectList.Add(new EffectDraw(mesh, material.Color, material.Emission, material.Unlit, transparent));
        try { ctx.DrawDynamicMesh(mesh, material, twoSided: true); }
        finally
        {
            if (transparent) Rlgl.EnableDepthMask();
            Clear();
        }
    }
}

/// <summary>Ropes and straps: their bands, lit, each rope's colour in its vertices (the same colour as the material's
/// would be: the shader multiplies the two), so every rope goes in one draw.</summary>
public sealed class RopePass : EffectPass
{
    private readonly EMaterial m_material = new() { Color = EColor.White };
    public override string Name => "ropes";
    public override int Order => 200;

    protected override void Build(RenderContext ctx)
    {
        var ropes = ctx.Scene.Ropes;
        for (int ri = 0; ri < ropes.Count; ri++)
        {
            var r = ropes[ri];
            if (!r.Enabled || !r.GameObject.IsLiveActive) continue;
            var verts = r.Vertices;
            var norms = r.Normals;
            if (verts.Length < 4 || verts.Length > MeshData.MaxVertices) continue;
            Look(ctx, m_material, transparent: false, verts.Length);
            int start = V.Count;
            var color = r.Color;
            for (int k = 0; k < verts.Length; k++) { V.Add(verts[k]); N.Add(norms[k]); C.Add(color); }
            for (int k = 0; k + 3 < verts.Length; k += 2)
            {
                int a = start + k;
                I.Add(a); I.Add(a + 1); I.Add(a + 3);
                I.Add(a); I.Add(a + 3); I.Add(a + 2);
            }
        }
    }
}

/// <summary>Line renderers: camera-facing bands coloured from start to end.</summary>
public sealed class LinePass : EffectPass
{
    private readonly List<Vector3> m_points = new();
    public override string Name => "lines";
    public override int Order => 300;

    protected override void Build(RenderContext ctx)
    {
        var eye = ctx.Camera!.Transform.Position;
        var lines = ctx.Scene.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (!line.IsVisible) continue;
            m_points.Clear();
            for (int k = 0; k < line.PositionCount; k++) m_points.Add(line.GetWorldPosition(k));
            if (line.Loop && m_points.Count > 2) m_points.Add(m_points[0]);
            if (m_points.Count < 2 || 2 * m_points.Count > MeshData.MaxVertices) continue;
            bool see = line.StartColor.A * line.MaterialColor.A < 0.999f || line.EndColor.A * line.MaterialColor.A < 0.999f;
            Look(ctx, null, see, 2 * m_points.Count);
            EffectGeometry.Band(m_points, new EffectGeometry.LineStyle(line), eye, V, N, I, C);
        }
    }
}

/// <summary>World sprites: flat quads in their node's plane, by sorting order then far to near.</summary>
public sealed class SpritePass : EffectPass
{
    private readonly HashSet<string> m_reported = new();
    private readonly List<(SpriteRenderer s, int order, float dist, int index)> m_sprites = new();
    // By sorting order, then far to near, then scene order (the sort itself is not stable).
    private static readonly Comparison<(SpriteRenderer s, int order, float dist, int index)> s_drawOrder = (a, b) =>
        a.order != b.order ? a.order.CompareTo(b.order) : a.dist != b.dist ? b.dist.CompareTo(a.dist) : a.index.CompareTo(b.index);
    public override string Name => "sprites";
    public override int Order => 400;

    protected override void Build(RenderContext ctx)
    {
        var eye = ctx.Camera!.Transform.Position;
        var found = ctx.Scene.Sprites;
        m_sprites.Clear();
        for (int k = 0; k < found.Count; k++)
        {
            var sr = found[k];
            if (sr.IsVisible) m_sprites.Add((sr, sr.SortingOrder, Vector3.DistanceSquared(eye, sr.Transform.Position), k));
        }
        m_sprites.Sort(s_drawOrder);
        foreach (var (s, _, _, _) in m_sprites)
        {
            if (s.Sprite is { } name && m_reported.Add(name))
                Log.Warning($"Sprite '{name}' has no picture in the world; drawn as a plain quad.");
            Look(ctx, null, s.Color.A < 0.999f, 4);
            EffectGeometry.Quad(s.Transform.LocalToWorldMatrix, s.Size, s.FlipX, s.FlipY, s.Color, V, N, I, C);
        }
    }
}

/// <summary>Particles: soft round dots facing the camera, drawn last among the world passes.</summary>
public sealed class ParticlePass : EffectPass
{
    private readonly List<(ParticleSystem ps, int order, int index)> m_systems = new();
    private static readonly Comparison<(ParticleSystem ps, int order, int index)> s_drawOrder = (a, b) =>
        a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index);
    public override string Name => "particles";
    public override int Order => 500;

    protected override void Build(RenderContext ctx)
    {
        var cam = ctx.Camera!.Transform;
        var right = -cam.Right; // the screen's right (the world is right-handed)
        var up = cam.Up;
        var found = ctx.Scene.Particles;
        m_systems.Clear();
        for (int k = 0; k < found.Count; k++) m_systems.Add((found[k], found[k].Renderer?.SortingOrder ?? 0, k));
        m_systems.Sort(s_drawOrder);
        foreach (var (ps, _, _) in m_systems)
        {
            if (!ps.Enabled || !ps.GameObject.IsLiveActive || ps.ParticleCount == 0) continue;
            var renderer = ps.Renderer;
            if (renderer is { Enabled: false }) continue;
            int own = 0; // a system draws as many dots as one mesh holds
            foreach (ref readonly var p in ps.Particles)
            {
                if (own + 11 > MeshData.MaxVertices) break;
                var col = renderer?.DrawColor(p) ?? p.Color;
                if (col.A <= 0f || p.Size <= 0f) continue;
                Look(ctx, null, transparent: true, 11);
                EffectGeometry.Dot(p.Position, p.Size, col, right, up, V, N, I, C);
                own += 11;
            }
        }
    }
}
