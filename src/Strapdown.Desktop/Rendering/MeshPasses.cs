using System.Numerics;
using Raylib_cs;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop.Rendering;

/// <summary>Bounding spheres of meshes placed in the world.</summary>
internal static class MeshBounds
{
    /// <summary>The sphere around <paramref name="mesh"/> placed by <paramref name="world"/> (scale included).</summary>
    public static (Vector3 Centre, float Radius) World(MeshData mesh, in Matrix4x4 world)
    {
        // Kept on the mesh itself: a weak table's look-up for every renderer every frame cost more than the sums.
        var (centre, radius) = mesh.LocalSphere;
        var c = Vector3.Transform(centre, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return (c, radius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
    }
}

/// <summary>Coarse copies of the round primitives, drawn from a distance where the fine ones' triangles are below a pixel or two.</summary>
public static class PrimitiveLods
{
    private static readonly MeshData s_sphere = PrimitiveMeshes.Sphere(0.5f, 10, 16);
    private static readonly MeshData s_capsule = PrimitiveMeshes.Capsule(0.5f, 2f, 12);
    private static readonly MeshData s_cylinder = PrimitiveMeshes.Cylinder(0.5f, 1f, 16);
    private static readonly MeshData s_cone = PrimitiveMeshes.Cone(0.5f, 1f, 16);

    // Rougher still, for the lowest quality, drawn only far off; slices by fours so the outline keeps its full width.
    private static readonly MeshData s_roughSphere = PrimitiveMeshes.Sphere(0.5f, 6, 12);
    private static readonly MeshData s_roughCapsule = PrimitiveMeshes.Capsule(0.5f, 2f, 8);
    private static readonly MeshData s_roughCylinder = PrimitiveMeshes.Cylinder(0.5f, 1f, 12);
    private static readonly MeshData s_roughCone = PrimitiveMeshes.Cone(0.5f, 1f, 12);

    /// <summary>The coarse mesh of a primitive (<paramref name="rough"/>: the roughest); null for shapes that are cheap
    /// already (boxes, planes).</summary>
    public static MeshData? Coarse(PrimitiveMesh kind, bool rough = false) => kind switch
    {
        PrimitiveMesh.Sphere => rough ? s_roughSphere : s_sphere,
        PrimitiveMesh.Capsule => rough ? s_roughCapsule : s_capsule,
        PrimitiveMesh.Cylinder => rough ? s_roughCylinder : s_cylinder,
        PrimitiveMesh.Cone => rough ? s_roughCone : s_cone,
        _ => null,
    };
}

/// <summary>The camera's view volume and the distance where the fog hides everything: what lies outside is not drawn.</summary>
internal struct ViewVolume
{
    private Vector3 m_eye, m_forward, m_right, m_up;
    private float m_near, m_far, m_tanH, m_tanV, m_secH, m_secV, m_fogHidden;

    public static ViewVolume Of(Engine.Camera cam, float aspect, RenderSettings settings)
    {
        var t = cam.Transform;
        var v = new ViewVolume
        {
            m_eye = t.Position,
            m_forward = Vector3.Normalize(t.Forward),
            m_near = cam.Near,
            m_far = cam.Far,
            m_tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f),
        };
        var up = t.Up;
        v.m_right = Vector3.Normalize(Vector3.Cross(v.m_forward, up));
        v.m_up = Vector3.Cross(v.m_right, v.m_forward);
        v.m_tanH = v.m_tanV * aspect;
        v.m_secH = MathF.Sqrt(1f + v.m_tanH * v.m_tanH);
        v.m_secV = MathF.Sqrt(1f + v.m_tanV * v.m_tanV);
        v.m_fogHidden = FogHiddenDistance(settings);
        return v;
    }

    /// <summary>Distance from which fog paints a surface in the fog colour alone (to the last bit); infinity without fog.</summary>
    public static float FogHiddenDistance(RenderSettings s)
    {
        if (!s.Fog) return float.PositiveInfinity;
        const float hidden = 0.998f;
        return s.FogMode switch
        {
            FogMode.Linear => s.FogEnd,
            FogMode.Exponential => s.FogDensity > 0f ? -MathF.Log(1f - hidden) / s.FogDensity : float.PositiveInfinity,
            _ => s.FogDensity > 0f ? MathF.Sqrt(-MathF.Log(1f - hidden)) / s.FogDensity : float.PositiveInfinity,
        };
    }

    public readonly Vector3 Eye => m_eye;

    /// <summary>Whether any of the sphere can show: inside the frustum, and not so far below the horizon that the fog paints it over.</summary>
    public readonly bool Sees(Vector3 centre, float radius)
    {
        var d = centre - m_eye;
        float z = Vector3.Dot(d, m_forward);
        if (z < m_near - radius || z > m_far + radius) return false;
        // Lost in the fog: only below the eye, where the ground behind it is fogged as fully (above, the sky's
        // gradient would show its fog-coloured outline).
        if (d.Length() - radius > m_fogHidden && centre.Y + radius < m_eye.Y) return false;
        float x = MathF.Abs(Vector3.Dot(d, m_right));
        if ((x - z * m_tanH) > radius * m_secH) return false;
        float y = MathF.Abs(Vector3.Dot(d, m_up));
        return (y - z * m_tanV) <= radius * m_secV;
    }
}

/// <summary>Copies of one mesh in one look, drawn in one call when there are enough of them.</summary>
public sealed class DrawBatch
{
    internal Matrix4x4[] TransposedWorlds = new Matrix4x4[8];

    public MeshData Mesh { get; internal set; } = null!;
    public Engine.Material Material { get; internal set; } = null!;
    public int Count { get; internal set; }
    /// <summary>Drawn with one instanced call (else one call per copy).</summary>
    public bool Instanced { get; internal set; }
    internal long LastFrame;

    /// <summary>Copy <paramref name="i"/>'s world matrix (System.Numerics convention).</summary>
    public Matrix4x4 World(int i) => Matrix4x4.Transpose(TransposedWorlds[i]);

    internal void Add(in Matrix4x4 world)
    {
        if (Count == TransposedWorlds.Length) Array.Resize(ref TransposedWorlds, Count * 2);
        TransposedWorlds[Count++] = Matrix4x4.Transpose(world);
    }
}

/// <summary>Groups a frame's draws by mesh and look, reusing the groups from frame to frame (no garbage).</summary>
internal sealed class BatchSet
{
    /// <summary>Fewer copies than this are drawn one by one: an instanced call sends its matrices as a buffer of its own.</summary>
    public const int MinInstanced = 4;

    private readonly Dictionary<(MeshData, uint, uint, bool), DrawBatch> m_byKey = new();
    private readonly List<DrawBatch> m_used = new();
    private readonly List<(MeshData, uint, uint, bool)> m_stale = new();
    private long m_frame;

    public List<DrawBatch> Used => m_used;

    public void Begin(long frame)
    {
        m_frame = frame;
        m_used.Clear();
        if (frame % 600 != 0) return;
        // Forget groups of meshes gone for ten seconds, so dead meshes are not held.
        m_stale.Clear();
        foreach (var (k, b) in m_byKey)
            if (frame - b.LastFrame > 600) m_stale.Add(k);
        foreach (var k in m_stale) m_byKey.Remove(k);
    }

    /// <summary>Adds a copy; <paramref name="byLook"/> false groups by mesh alone (depth-only casters).</summary>
    public void Add(MeshData mesh, in Matrix4x4 world, Engine.Material material, bool byLook = true)
    {
        var key = byLook ? (mesh, Pack(material.Color), Pack(material.Emission), material.Unlit) : (mesh, 0u, 0u, false);
        if (!m_byKey.TryGetValue(key, out var batch))
        {
            batch = new DrawBatch { Mesh = mesh };
            m_byKey[key] = batch;
        }
        if (batch.LastFrame != m_frame) // first copy this frame (frames count from 1; a new group has 0)
        {
            batch.LastFrame = m_frame;
            batch.Count = 0;
            batch.Material = material;
            m_used.Add(batch);
        }
        batch.Add(world);
    }

    public void End(bool canInstance)
    {
        foreach (var b in m_used) b.Instanced = canInstance && b.Count >= MinInstanced;
    }

    private static uint Pack(Engine.Color c)
    {
        var r = RaylibColors.From(c);
        return (uint)(r.R | r.G << 8 | r.B << 16 | r.A << 24);
    }
}

/// <summary>What the mesh passes drew in the last frame: the scene dump writes it out for the reference program.</summary>
public sealed class FrameDraws
{
    internal readonly List<(MeshData Mesh, Matrix4x4 World, Engine.Material Material)> ClearList = new();
    internal readonly List<EffectDraw> EffectList = new();

    public IReadOnlyList<DrawBatch> Lit { get; internal set; } = Array.Empty<DrawBatch>();
    public IReadOnlyList<DrawBatch> Casters { get; internal set; } = Array.Empty<DrawBatch>();
    public IReadOnlyList<(MeshData Mesh, Matrix4x4 World, Engine.Material Material)> SeeThrough => ClearList;
    /// <summary>Geometry the effect passes rebuilt and drew this frame (straps, lines, sprites, particles), in order.</summary>
    public IReadOnlyList<EffectDraw> Effects => EffectList;
    public QualityProfile Profile { get; internal set; } = QualityProfile.High;
    /// <summary>Side of the shadow map drawn this frame; 0 when there were no shadows.</summary>
    public int ShadowMapSize { get; internal set; }
    public Matrix4x4 LightViewProjection { get; internal set; }
    /// <summary>Renderers looked at, and those culled (outside the view or lost in the fog).</summary>
    public int Renderers { get; internal set; }
    public int Culled { get; internal set; }

    /// <summary>GL draw calls of the lit pass and of the shadow pass.</summary>
    public int LitCalls => Calls(Lit) + ClearList.Count;
    public int CasterCalls => Calls(Casters);
    // By index: a foreach over the interface boxes its enumerator.
    public int CasterCount { get { int n = 0; for (int k = 0; k < Casters.Count; k++) n += Casters[k].Count; return n; } }
    public int LitCount { get { int n = ClearList.Count; for (int k = 0; k < Lit.Count; k++) n += Lit[k].Count; return n; } }

    private static int Calls(IReadOnlyList<DrawBatch> list)
    {
        int n = 0;
        for (int k = 0; k < list.Count; k++) n += list[k].Instanced ? 1 : list[k].Count;
        return n;
    }
}

/// <summary>One draw of an effect pass: its mesh as refilled this frame and the look it had (materials are reused between draws).</summary>
public readonly record struct EffectDraw(MeshData Mesh, Engine.Color Color, Engine.Color Emission, bool Unlit, bool Transparent);

/// <summary>Draws the shadow casters into the shadow map before the scene is drawn: renderers that cast, large enough
/// to matter at this quality, inside the map's square; repeated meshes in one call.</summary>
public sealed class ShadowPass : IDrawPass
{
    private readonly BatchSet m_batches = new();

    public string Name => "shadows";
    public DrawPassStage Stage => DrawPassStage.Prepare;
    public int Order => 0;

    public void Draw(RenderContext ctx)
    {
        var map = ctx.Shadows;
        map.Active = false;
        var frame = ctx.Frame;
        frame.Casters = Array.Empty<DrawBatch>();
        frame.ShadowMapSize = 0;
        Engine.Light? sun = null;
        for (int i = 0; i < ctx.Lights.Count; i++) // by index here and below: the interfaces' enumerators are boxed
            if (ctx.Lights[i].Type == LightType.Directional) { sun = ctx.Lights[i]; break; }
        var profile = ctx.Profile;
        if (profile.ShadowMapSize <= 0 || !ctx.Settings.Shadows || sun == null || ctx.Camera == null) return;
        map.Resize(profile.ShadowMapSize);
        if (!map.IsValid) return;

        var cam = ctx.Camera.Transform;
        float radius = ctx.Settings.ShadowDistance;
        // The middle of what the camera sees nearby: along its view, where it meets the ground, or radius ahead.
        float ahead = cam.Forward.Y < -0.05f ? Math.Clamp(cam.Position.Y / -cam.Forward.Y, 1f, radius) : radius;
        map.Fit(sun.Direction, cam.Position + cam.Forward * ahead, radius);

        m_batches.Begin(ctx.FrameNumber);
        var eye = cam.Position;
        var renderers = ctx.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.CastShadows || r.Material.Color.A < 0.5f) continue;
            var mesh = ctx.MeshOf(r, eye, out var m);
            if (mesh.Indices.Length == 0) continue;
            var (c, rad) = MeshBounds.World(mesh, m);
            if (rad < profile.MinCasterRadius || !map.Touches(c, rad)) continue;
            m_batches.Add(mesh, m, r.Material, byLook: false);
        }
        m_batches.End(canInstance: true);

        map.Begin();
        try
        {
            var used = m_batches.Used;
            for (int bi = 0; bi < used.Count; bi++)
            {
                var b = used[bi];
                var gpu = ctx.Meshes.Get(b.Mesh);
                map.DrawCasters(gpu, b.TransposedWorlds, b.Count, b.Instanced);
            }
        }
        finally { map.End(); }
        map.Active = true;
        frame.Casters = m_batches.Used;
        frame.ShadowMapSize = map.Size;
        frame.LightViewProjection = map.LightViewProjection;
    }
}

/// <summary>Every live mesh renderer the camera can see: opaque ones first (repeated meshes in one call), then
/// see-through ones from far to near.</summary>
public sealed class MeshPass : IDrawPass
{
    private readonly BatchSet m_batches = new();
    private readonly List<(MeshRenderer r, Matrix4x4 m, MeshData mesh, float depth)> m_clear = new();
    private static readonly Comparison<(MeshRenderer r, Matrix4x4 m, MeshData mesh, float depth)> s_farFirst = (a, b) => b.depth.CompareTo(a.depth);

    public string Name => "meshes";
    public DrawPassStage Stage => DrawPassStage.World;
    public int Order => 100;

    public void Draw(RenderContext ctx)
    {
        m_clear.Clear();
        var frame = ctx.Frame;
        frame.ClearList.Clear();
        var view = ViewVolume.Of(ctx.Camera!, (float)ctx.Width / ctx.Height, ctx.Settings);
        var eye = view.Eye;
        m_batches.Begin(ctx.FrameNumber);
        int culled = 0;
        var renderers = ctx.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            var mesh = ctx.MeshOf(r, eye, out var m);
            if (mesh.Indices.Length == 0) continue;
            var (c, rad) = MeshBounds.World(mesh, m);
            if (!view.Sees(c, rad)) { culled++; continue; }
            if (r.Material.Color.A < 0.999f)
            {
                m_clear.Add((r, m, mesh, Vector3.DistanceSquared(eye, m.Translation)));
                continue;
            }
            m_batches.Add(mesh, m, r.Material);
        }
        m_batches.End(ctx.Lit.CanInstance);
        ctx.Timer?.Mark("meshes (culling, grouping)");
        var used = m_batches.Used;
        for (int bi = 0; bi < used.Count; bi++)
        {
            var b = used[bi];
            var gpu = ctx.Meshes.Get(b.Mesh);
            if (b.Instanced)
            {
                ctx.Lit.DrawInstanced(gpu, b.TransposedWorlds, b.Count, b.Material);
                ctx.HandOver.Drew();
            }
            else
                for (int i = 0; i < b.Count; i++)
                {
                    ctx.Lit.DrawTransposed(gpu, b.TransposedWorlds[i], b.Material);
                    ctx.HandOver.Drew();
                }
        }
        frame.Lit = m_batches.Used;
        frame.Renderers = ctx.Renderers.Count;
        frame.Culled = culled;
        if (m_clear.Count == 0) return;
        m_clear.Sort(s_farFirst);
        Rlgl.DisableDepthMask();
        try
        {
            foreach (var (r, m, mesh, _) in m_clear)
            {
                ctx.DrawMesh(mesh, m, r.Material);
                frame.ClearList.Add((mesh, m, r.Material));
            }
        }
        finally { Rlgl.EnableDepthMask(); }
    }
}
