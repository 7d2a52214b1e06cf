using System.Numerics;
using System.Runtime.CompilerServices;

namespace Strapdown.Engine;

/// <summary>
/// A smooth path through control points (a Catmull-Rom curve, ends held straight). Points are kept in
/// the node's local space and read and written in world space. Sampling by t (0..1, each segment an
/// equal share) or by distance along the path; the distance table rebuilds itself when points or the
/// node change, or on <see cref="Rebuild"/>.
/// </summary>
public sealed class Spline : Component
{
    private List<Vector3> m_points = new();
    [NotCopied] private float[]? m_arc;          // world distance at each table sample
    [NotCopied] private Vector3[]? m_arcPoints;   // world position at each table sample
    [NotCopied] private bool m_built;
    [NotCopied] private Matrix4x4 m_builtFor;
    private int m_samplesPerSegment = 16;
    [NotCopied] private Vector3[]? m_world;

    /// <summary>Table samples per segment for distance look-ups (at least 1).</summary>
    public int SamplesPerSegment
    {
        get => m_samplesPerSegment;
        set { m_samplesPerSegment = Math.Max(1, value); m_built = false; }
    }

    public int PointCount => m_points.Count;
    public int SegmentCount => Math.Max(0, m_points.Count - 1);

    public Vector3 GetPoint(int index)
    {
        if ((uint)index < (uint)m_points.Count) return Transform.TransformPoint(m_points[index]);
        Log.Warning($"Spline '{Name}': point {index} is outside 0..{m_points.Count - 1}; using the node's position.");
        return Transform.Position;
    }

    public void SetPoint(int index, Vector3 world)
    {
        if ((uint)index >= (uint)m_points.Count)
        {
            Log.Warning($"Spline '{Name}': point {index} is outside 0..{m_points.Count - 1}; ignored.");
            return;
        }
        if (!Finite(world)) { Log.Warning($"Spline '{Name}': point {world} is not finite; ignored."); return; }
        m_points[index] = Transform.InverseTransformPoint(world);
        m_built = false;
    }

    public Vector3[] GetPoints()
    {
        var result = new Vector3[m_points.Count];
        for (int i = 0; i < result.Length; i++) result[i] = Transform.TransformPoint(m_points[i]);
        return result;
    }

    /// <summary>Replaces every control point (world space); non-finite points are dropped with a warning.</summary>
    public void SetPoints(IEnumerable<Vector3> world)
    {
        m_points.Clear();
        foreach (var p in world ?? Array.Empty<Vector3>())
        {
            if (!Finite(p)) { Log.Warning($"Spline '{Name}': point {p} is not finite; dropped."); continue; }
            m_points.Add(Transform.InverseTransformPoint(p));
        }
        m_built = false;
    }

    /// <summary>Recomputes the distance table now.</summary>
    public void Rebuild()
    {
        int segs = SegmentCount;
        var world = GetPoints();
        int n = segs * m_samplesPerSegment + 1;
        m_arc = new float[Math.Max(1, n)];
        m_arcPoints = new Vector3[Math.Max(1, n)];
        m_arcPoints[0] = world.Length > 0 ? world[0] : Transform.Position;
        for (int i = 1; i < n; i++)
        {
            float t = (float)i / (n - 1);
            m_arcPoints[i] = Evaluate(world, t);
            m_arc[i] = m_arc[i - 1] + Vector3.Distance(m_arcPoints[i - 1], m_arcPoints[i]);
        }
        m_builtFor = Transform.LocalToWorldMatrix;
        m_built = true;
    }

    public float Length
    {
        get { EnsureBuilt(); return m_arc![^1]; }
    }

    /// <summary>World position at <paramref name="t"/> (0 the first point, 1 the last), clamped.</summary>
    public Vector3 GetPosition(float t) => Evaluate(GetPoints(), ValidT(t));

    /// <summary>Unit direction of travel at <paramref name="t"/>; zero on a path with no length.</summary>
    public Vector3 GetTangent(float t)
    {
        var world = GetPoints();
        t = ValidT(t);
        const float h = 1e-3f;
        var d = Evaluate(world, MathF.Min(1f, t + h)) - Evaluate(world, MathF.Max(0f, t - h));
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>World position <paramref name="distance"/> along the path from the first point, clamped to the ends.</summary>
    public Vector3 GetPositionAtDistance(float distance)
    {
        EnsureBuilt();
        var arc = m_arc!;
        var pts = m_arcPoints!;
        if (!(distance > 0f)) return pts[0];
        if (distance >= arc[^1]) return pts[^1];
        int i = Array.BinarySearch(arc, distance);
        if (i >= 0) return pts[i];
        i = ~i; // first sample beyond the distance
        float span = arc[i] - arc[i - 1];
        return Vector3.Lerp(pts[i - 1], pts[i], span > 0f ? (distance - arc[i - 1]) / span : 0f);
    }

    /// <summary><paramref name="count"/> world points spaced evenly by distance from end to end (for drawing).</summary>
    public Vector3[] SampleEvenly(int count)
    {
        count = Math.Max(2, count);
        float len = Length;
        var result = new Vector3[count];
        for (int i = 0; i < count; i++) result[i] = GetPositionAtDistance(len * i / (count - 1));
        return result;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with points at even steps of t from the first point to the last,
    /// without allocating (for redrawing every frame).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SampleByT(Span<Vector3> into)
    {
        if (into.Length == 0) return;
        if (m_world == null || m_world.Length != m_points.Count) m_world = new Vector3[m_points.Count];
        for (int i = 0; i < m_world.Length; i++) m_world[i] = Transform.TransformPoint(m_points[i]);
        if (into.Length == 1) { into[0] = Evaluate(m_world, 0f); return; }
        for (int i = 0; i < into.Length; i++) into[i] = Evaluate(m_world, (float)i / (into.Length - 1));
    }

    private void EnsureBuilt()
    {
        if (!m_built || m_arc == null || m_builtFor != Transform.LocalToWorldMatrix) Rebuild();
    }

    private static float ValidT(float t) => float.IsNaN(t) ? 0f : MathUtil.Clamp01(t);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Vector3 Evaluate(Vector3[] p, float t)
    {
        if (p.Length == 0) return Transform.Position;
        if (p.Length == 1) return p[0];
        int segs = p.Length - 1;
        float f = t * segs;
        int i = Math.Min((int)f, segs - 1);
        float u = f - i;
        var p1 = p[i];
        var p2 = p[i + 1];
        var p0 = i > 0 ? p[i - 1] : 2f * p1 - p2;          // mirrored ends keep the path straight there
        var p3 = i + 2 < p.Length ? p[i + 2] : 2f * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
