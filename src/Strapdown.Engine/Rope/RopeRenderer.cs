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
    /// <summary>
    /// Drawn pulled tight: a straight band from end to end, whatever the simulation's sag (a fastened
    /// strap under tension). The band eases into it over <see cref="TautTime"/>.
    /// </summary>
    public bool Taut;
    public float TautTime = 0.12f;
    /// <summary>Band points per simulated segment, on a smooth curve through the rope's points (1 draws the points as they are).</summary>
    public int Subdivisions = 1;

    [NotCopied] private float m_taut;
    private Vector3[] m_points = [];
    private Vector3[] m_smooth = [];
    private Vector3[] m_vertices = [];
    private Vector3[] m_normals = [];
    private Vector2[] m_uvs = [];
    [NotCopied] private int m_count;
    [NotCopied] private bool m_stale;

    public float BandWidth => MathF.Max(0f, Width * ThicknessScale);

    /// <summary>Strip vertices: 2 per rope point, left then right.</summary>
    public ReadOnlySpan<Vector3> Vertices { get { Refresh(); return m_vertices.AsSpan(0, m_count); } }
    public ReadOnlySpan<Vector3> Normals { get { Refresh(); return m_normals.AsSpan(0, m_count); } }
    /// <summary>u across the band (0 left, 1 right), v the length along the rope in metres.</summary>
    public ReadOnlySpan<Vector2> Uvs { get { Refresh(); return m_uvs.AsSpan(0, m_count); } }

    protected internal override void Awake()
    {
        Rope ??= GetComponent<Rope>();
    }

    /// <summary>How far the band has eased into its taut line (0 as simulated, 1 straight).</summary>
    public float TautAmount => m_taut;

    // The band is worked out when something reads it (the host, to draw), from the frame's state after the
    // updates: a drive with no window to draw in never builds it.
    protected internal override void LateUpdate()
    {
        m_taut = !Taut ? 0f : TautTime > 0f ? MathF.Min(1f, m_taut + Time.DeltaTime / TautTime) : 1f;
        m_stale = true;
    }

    private void Refresh()
    {
        if (m_stale) Rebuild();
    }

    public void Rebuild()
    {
        m_stale = false;
        var rope = Rope;
        if (rope == null || rope.Count < 2) { m_count = 0; return; }
        var sim = rope.Points;
        int n = sim.Length;
        if (m_points.Length < n) m_points = new Vector3[n];
        sim.CopyTo(m_points);
        // The ends sit on their nodes as they stand this frame (the simulation moved them at the last step).
        if (rope.StartNode != null) m_points[0] = rope.StartNode.Position;
        if (rope.EndNode != null) m_points[n - 1] = rope.EndNode.Position;
        if (m_taut > 0f)
        {
            float k = m_taut * m_taut * (3f - 2f * m_taut);
            var a = m_points[0];
            var b = m_points[n - 1];
            for (int i = 1; i < n - 1; i++) m_points[i] = Vector3.Lerp(m_points[i], Vector3.Lerp(a, b, (float)i / (n - 1)), k);
        }
        var pts = Smooth(m_points.AsSpan(0, n));
        n = pts.Length;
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

    // A Catmull-Rom curve through the points (ends mirrored, so they stay straight), Subdivisions per segment.
    private ReadOnlySpan<Vector3> Smooth(ReadOnlySpan<Vector3> p)
    {
        int sub = Math.Clamp(Subdivisions, 1, 16);
        if (sub == 1 || p.Length < 3) return p;
        int count = (p.Length - 1) * sub + 1;
        if (m_smooth.Length < count) m_smooth = new Vector3[count];
        int o = 0;
        for (int i = 0; i + 1 < p.Length; i++)
        {
            var p1 = p[i];
            var p2 = p[i + 1];
            var p0 = i > 0 ? p[i - 1] : 2f * p1 - p2;
            var p3 = i + 2 < p.Length ? p[i + 2] : 2f * p2 - p1;
            for (int s = 0; s < sub; s++)
            {
                float u = (float)s / sub, u2 = u * u, u3 = u2 * u;
                m_smooth[o++] = 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
            }
        }
        m_smooth[o++] = p[^1];
        return m_smooth.AsSpan(0, o);
    }
}
