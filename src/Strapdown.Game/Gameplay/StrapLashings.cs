using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// Ties every piece a fastened strap crosses to the truck when the drive starts: the strap's line from pin to
/// handle, in the plane at the back of the bed, meets the piece's rear outline, and the middle of that stretch
/// is the tied point. The strap then holds the piece by its tension both ways along the truck, with a few
/// centimetres of give, instead of only catching it from behind (the strap's collider still does that for a piece
/// that gets past). A strap that crosses a tall piece low lets go once the piece has tipped back over it (its
/// centre of mass behind the strap), so it falls as it would over a real strap; a piece that reaches the road is
/// let go as well.
/// </summary>
public static class StrapLashings
{
    public static void Tie(Level level)
    {
        var truck = level.Truck;
        var carrier = truck == null ? null : truck.Vehicle?.Body ?? truck.GetComponent<Rigidbody>();
        if (carrier == null) return;
        var inv = Quaternion.Conjugate(carrier.Transform.Rotation);
        var origin = carrier.Transform.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, carrier.Transform.Rotation);
        Vector3 Local(Vector3 world) => Vector3.Transform(world - origin, inv);

        foreach (var belt in level.Belts)
        {
            if (belt == null || !belt.IsFastened || belt.Pin == null || belt.Handle == null) continue;
            var a = Local(belt.Pin.Position);
            var b = Local(belt.Handle.Position);
            foreach (var cargo in level.Cargos)
            {
                if (cargo == null || cargo.Body is not { } body || cargo.HasHitGround) continue;
                var col = cargo.GetComponent<BoxCollider>();
                if (col == null) continue;
                var c = Local(cargo.Transform.Position);
                var half = col.Size * 0.5f * Abs(cargo.Transform.LocalScale);
                if (!Crossing(a, b, c.X - half.X, c.X + half.X, c.Y - half.Y, c.Y + half.Y, out var mid)) continue;
                var point = new Vector3(mid.X, mid.Y, c.Z - half.Z);
                var lashing = cargo.AddComponent<Lashing>();
                lashing.Tie(body, carrier, origin + Vector3.Transform(point, carrier.Transform.Rotation), forward);
                cargo.Lashings.Add(lashing);
            }
        }
    }

    /// <summary>Lets go every strap on the piece: it has left the truck.</summary>
    public static void Release(Cargo cargo)
    {
        foreach (var l in cargo.Lashings) l.Release();
    }

    /// <summary>Lets go a strap that a tall piece has tipped back over: its centre of mass is behind the tied point.</summary>
    public static void ReleaseTippedOver(Cargo cargo)
    {
        if (cargo.Body is not { } body) return;
        foreach (var l in cargo.Lashings)
        {
            if (l.IsReleased || l.Carrier == null) continue;
            var ct = l.Carrier.Transform;
            var inv = Quaternion.Conjugate(ct.Rotation);
            float comZ = Vector3.Transform(body.Transform.Position - ct.Position, inv).Z;
            var tied = body.Transform.Position + Vector3.Transform(l.LoadAnchor, body.Transform.Rotation);
            float tiedZ = Vector3.Transform(tied - ct.Position, inv).Z;
            if (comZ < tiedZ) l.Release();
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>The middle of the part of segment a-b (x-y) inside the rectangle, if any.</summary>
    internal static bool Crossing(Vector3 a, Vector3 b, float x0, float x1, float y0, float y1, out Vector2 mid)
    {
        mid = default;
        // Liang-Barsky clip of the segment against the rectangle.
        float t0 = 0f, t1 = 1f;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        if (!Clip(-dx, a.X - x0, ref t0, ref t1) || !Clip(dx, x1 - a.X, ref t0, ref t1)
            || !Clip(-dy, a.Y - y0, ref t0, ref t1) || !Clip(dy, y1 - a.Y, ref t0, ref t1)) return false;
        if (t1 - t0 < 1e-4f) return false;
        float t = 0.5f * (t0 + t1);
        mid = new Vector2(a.X + dx * t, a.Y + dy * t);
        return true;
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-9f) return q >= 0f;
        float r = q / p;
        if (p < 0f) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
    }
}
