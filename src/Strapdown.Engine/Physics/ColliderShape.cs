/*
 * Answers geometric queries about a box, sphere or capsule: world bounds, signed distance, closest
 * point and ray entry. Distance and ray queries move their input into the shape's local frame, run
 * a test for that kind about the origin, and turn the resulting normal back with ToWorldDir. The
 * frame carries no scale, so lengths measured locally are world lengths and need no conversion.
 * ClosestPoint builds on SignedDistance, and the capsule reuses the sphere tests at points on its
 * axis.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Strapdown.Engine;

/// <summary>
/// The switches below name Box and Sphere and treat any other value as a capsule, so a new kind
/// needs its own arm in each.
/// </summary>
internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>
/// A collider's geometry in world space at one moment: a frame (position, rotation, no scale) and
/// dimensions with the node's scale already applied. Ray casts and rope contacts use this directly,
/// so they always match the nodes as they stand, between physics steps too.
/// </summary>
internal readonly struct ColliderShape
{
    public readonly ShapeKind Kind;
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    /// <summary>Box: half extents. Sphere: (radius, 0, 0). Capsule: (radius, half length of the straight part, 0), axis local y.</summary>
    public readonly Vector3 Dims;

    public ColliderShape(ShapeKind kind, Vector3 position, Quaternion rotation, Vector3 dims)
    {
        Kind = kind;
        Position = position;
        Rotation = rotation;
        Dims = dims;
    }

    public float Radius => Dims.X;

    /// <summary>
    /// The conjugate undoes the rotation only while Rotation has unit length.
    /// </summary>
    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));
    public Vector3 ToWorldDir(Vector3 local) => Vector3.Transform(local, Rotation);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (Vector3 min, Vector3 max) Bounds()
    {
        Vector3 ext = Kind switch
        {
            ShapeKind.Box => Dims,
            ShapeKind.Sphere => new Vector3(Dims.X),
            _ => new Vector3(Dims.X, Dims.X + Dims.Y, Dims.X),
        };
        // Rotation cannot change a sphere's bounds; the path below would inflate them by bounding
        // a turned cube.
        if (Kind == ShapeKind.Sphere) return (Position - ext, Position + ext);
        // Each world half extent sums the local ones weighted by the absolute matrix terms. A
        // capsule with radius 0.5 and half length 1 has local extents (0.5, 1.5, 0.5); turned 90
        // degrees about z it gets (1.5, 0.5, 0.5). A tilted capsule's bounds are those of its
        // enclosing box, so they are looser than the capsule itself.
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        var world = new Vector3(
            MathF.Abs(m.M11) * ext.X + MathF.Abs(m.M21) * ext.Y + MathF.Abs(m.M31) * ext.Z,
            MathF.Abs(m.M12) * ext.X + MathF.Abs(m.M22) * ext.Y + MathF.Abs(m.M32) * ext.Z,
            MathF.Abs(m.M13) * ext.X + MathF.Abs(m.M23) * ext.Y + MathF.Abs(m.M33) * ext.Z);
        return (Position - world, Position + world);
    }

    /// <summary>
    /// Signed distance from a world point to the surface (negative inside) and the outward normal at
    /// the nearest surface point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float SignedDistance(Vector3 world, out Vector3 normal)
    {
        var p = ToLocal(world);
        float d;
        Vector3 n;
        switch (Kind)
        {
            case ShapeKind.Box:
                d = BoxDistance(p, Dims, out n);
                break;
            case ShapeKind.Sphere:
                d = SphereDistance(p, Dims.X, out n);
                break;
            default:
                // The nearest point on the capsule's segment reduces the problem to a sphere
                // around that point. Math.Clamp throws if Dims.Y is negative.
                var axis = new Vector3(0f, Math.Clamp(p.Y, -Dims.Y, Dims.Y), 0f);
                d = SphereDistance(p - axis, Dims.X, out n);
                break;
        }
        normal = ToWorldDir(n);
        return d;
    }

    private static float SphereDistance(Vector3 p, float r, out Vector3 n)
    {
        float len = p.Length();
        // At the centre no direction is nearest, so up is chosen to keep the normal unit length.
        n = len > 1e-7f ? p / len : Vector3.UnitY;
        return len - r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float BoxDistance(Vector3 p, Vector3 he, out Vector3 n)
    {
        // Per axis, how far the point lies beyond the face pair, negative within it. With half
        // extents 1 and p = (3, 0.5, 0), q is (2, -0.5, -1): the distance is 2 and the normal +x.
        var q = Vector3.Abs(p) - he;
        if (q.X > 0f || q.Y > 0f || q.Z > 0f)
        {
            var outside = Vector3.Max(q, Vector3.Zero);
            var clamped = Vector3.Clamp(p, -he, he);
            var delta = p - clamped;
            float len = delta.Length();
            n = len > 1e-7f ? delta / len : Vector3.UnitY;
            return outside.Length();
        }
        // Inside: out through the nearest face.
        if (q.X >= q.Y && q.X >= q.Z) { n = new Vector3(MathF.Sign(p.X) is 0 ? 1 : MathF.Sign(p.X), 0, 0); return q.X; }
        // X is already ruled out as the largest, so comparing Y with Z suffices. Ties go to the
        // earlier axis, and a coordinate of exactly 0 picks the positive face.
        if (q.Y >= q.Z) { n = new Vector3(0, MathF.Sign(p.Y) is 0 ? 1 : MathF.Sign(p.Y), 0); return q.Y; }
        n = new Vector3(0, 0, MathF.Sign(p.Z) is 0 ? 1 : MathF.Sign(p.Z));
        return q.Z;
    }

    /// <summary>
    /// Points inside or on the surface come back unchanged; others step back along the outward
    /// normal by their distance.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 world)
    {
        float d = SignedDistance(world, out var n);
        return d <= 0f ? world : world - n * d;
    }

    /// <summary>
    /// First entry of the ray (unit direction) into the shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside the shape does not hit it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var o = ToLocal(origin);
        // Directions are only rotated, not translated. The length must stay 1, because RaySphere
        // leaves the squared length out of its quadratic.
        var d = Vector3.Transform(direction, Quaternion.Conjugate(Rotation));
        bool hit = Kind switch
        {
            ShapeKind.Box => RayBox(o, d, Dims, out distance, out normal),
            ShapeKind.Sphere => RaySphere(o, d, Vector3.Zero, Dims.X, out distance, out normal),
            _ => RayCapsule(o, d, Dims.X, Dims.Y, out distance, out normal),
        };
        if (!hit || distance > maxDistance) { distance = 0f; normal = default; return false; }
        normal = ToWorldDir(normal);
        return true;
    }

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 he, out float t, out Vector3 n)
    {
        // Intersects the ray's spans between the three face pairs: tMin is the latest entry, tMax
        // the earliest exit. From x = -3 along +x with half extents 1, the x span is 2 to 4,
        // giving t = 2 and normal -x.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], h = he[i];
            // A ray parallel to these faces would divide by almost zero; it either misses outright
            // or this axis sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) { t = 0; n = default; return false; }
                continue;
            }
            float t1 = (-h - oi) / di, t2 = (h - oi) / di;
            float s = -1f;
            // Travelling towards negative, the ray enters by the positive face, so the normal's
            // sign flips with the swap.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0; n = default; return false; }
        }
        // A negative entry means the origin is inside or the box is behind; axis stays -1 for a
        // zero direction.
        if (axis < 0 || tMin < 0f || tMax < 0f) { t = 0; n = default; return false; }
        t = tMin;
        n = Vector3.Zero;
        n[axis] = sign;
        return true;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0; n = default;
        if (cc <= 0f) return false; // starts inside
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry. With m = (-5, 0, 0), d = +x and r = 1: b = -5, cc = 24,
        // disc = 1, so t = 4.
        t = -b - MathF.Sqrt(disc);
        n = Vector3.Normalize(m + d * t);
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, float r, float h, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // Starts inside: no hit.
        var axisPt = new Vector3(0f, Math.Clamp(o.Y, -h, h), 0f);
        if ((o - axisPt).LengthSquared() <= r * r) return false;
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        // Side of the cylinder.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + d.Y * tc;
                // An entry beyond the straight part is on the infinite cylinder, not the capsule;
                // the end spheres decide those rays.
                if (tc >= 0f && y >= -h && y <= h)
                {
                    best = tc;
                    var p = o + d * tc;
                    bestN = Vector3.Normalize(new Vector3(p.X, 0f, p.Z));
                }
            }
        }
        // Whole spheres are tested, but their inner halves lie within the capsule, so the smallest
        // distance is still the true entry.
        foreach (float cy in stackalloc float[] { -h, h })
            if (RaySphere(o, d, new Vector3(0f, cy, 0f), r, out float ts, out var ns) && ts < best)
            {
                best = ts;
                bestN = ns;
            }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        n = bestN;
        return true;
    }
}
