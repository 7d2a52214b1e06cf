using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// What the host draws for a rope: a flat band along the rope's points, as a triangle strip of
/// two vertices per point (left edge, right edge). The band is <see cref="Width"/> ×
/// <see cref="ThicknessScale"/> wide and faces <see cref="Facing"/> (toward the camera by default),
/// turned about the rope so it stays flat to the viewer. Rebuilt after the frame's updates.
/// </summary>
public sealed class RopeRenderer : Component
{
    public Rope? Rope;
    public float Width = 0.05f;
    public float ThicknessScale = 1f;
    /// <summary>The direction the band's face looks toward; the camera looks along +z, so -z faces it.</summary>
    public Vector3 Facing = -Vector3.UnitZ;
    public Color Color = Color.FromHex("#F2B705");

    private Vector3[] m_points = [];
    private Vector3[] m_vertices = [];
    private Vector3[] m_normals = [];
    private Vector2[] m_uvs = [];
    [NotCopied] private int m_count;

    public float BandWidth => MathF.Max(0f, Width * ThicknessScale);

    /// <summary>Strip vertices: 2 per rope point, left then right.</summary>
    public ReadOnlySpan<Vector3> Vertices => m_vertices.AsSpan(0, m_count);
    public ReadOnlySpan<Vector3> Normals => m_normals.AsSpan(0, m_count);
    /// <summary>u across the band (0 left, 1 right), v the length along the rope in metres.</summary>
    public ReadOnlySpan<Vector2> Uvs => m_uvs.AsSpan(0, m_count);

    protected internal override void Awake()
    {
        Rope ??= GetComponent<Rope>();
    }

    protected internal override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        var rope = Rope;
        if (rope == null || rope.Count < 2) { m_count = 0; return; }
        var sim = rope.Points;
        int n = sim.Length;
        if (m_points.Length < n) m_points = new Vector3[n];
        sim.CopyTo(m_points);
        // The ends sit on their nodes as they stand this frame (the simulation moved them at the last step).
        if (rope.StartNode != null) m_points[0] = rope.StartNode.Position;
        if (rope.EndNode != null) m_points[n - 1] = rope.EndNode.Position;
        var pts = m_points.AsSpan(0, n);
        if (m_vertices.Length < n * 2)
        {
            m_vertices = new Vector3[n * 2];
            m_normals = new Vector3[n * 2];
            m_uvs = new Vector2[n * 2];
        }
        float half = BandWidth * 0.5f;
        var facing = Facing.LengthSquared() > 1e-12f ? Vector3.Normalize(Facing) : -Vector3.UnitZ;
        var lastSide = Vector3.UnitX;
        float v = 0f;
        for (int i = 0; i < n; i++)
        {
            var tangent = (i == 0 ? pts[1] - pts[0] : i == n - 1 ? pts[i] - pts[i - 1] : pts[i + 1] - pts[i - 1]);
            var side = Vector3.Cross(tangent, facing);
            // Where the rope runs along the facing direction the side is undefined: keep the last one.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            var normal = Vector3.Cross(side, tangent);
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : facing;
            if (i > 0) v += Vector3.Distance(pts[i - 1], pts[i]);
            m_vertices[2 * i] = pts[i] - side * half;
            m_vertices[2 * i + 1] = pts[i] + side * half;
            m_normals[2 * i] = m_normals[2 * i + 1] = normal;
            m_uvs[2 * i] = new Vector2(0f, v);
            m_uvs[2 * i + 1] = new Vector2(1f, v);
        }
        m_count = n * 2;
    }
}
