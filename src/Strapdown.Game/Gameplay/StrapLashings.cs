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
                if (!HalfSize(cargo, out var half)) continue;
                var c = Local(cargo.Transform.Position);
                if (cargo is FragileCargo fragile)
                {
                    // Pulled tight across it, the strap crushes it; where another piece stands between, it never touches it.
                    if (Exposed(level, fragile, a, b, Local) > StrapGeometry.FragileTouch) fragile.Squeeze($"strap {belt.Name} crosses it");
                    continue;
                }
                // A round drum turns inside a strap: the strap cannot grip it, only stand in its way.
                if (cargo is DrumCargo) continue;
                if (!Crossing(a, b, c.X - half.X, c.X + half.X, c.Y - half.Y, c.Y + half.Y, out var mid)) continue;
                var point = new Vector3(mid.X, mid.Y, c.Z - half.Z);
                var lashing = cargo.AddComponent<Lashing>();
                lashing.Tie(body, carrier, origin + Vector3.Transform(point, carrier.Transform.Rotation), forward);
                cargo.Lashings.Add(lashing);
                cargo.LashedBy.Add(belt);
            }
        }
    }

    /// <summary>Half the piece's extent along the truck's axes as it stands (its box, or a drum's round body).</summary>
    private static bool HalfSize(Cargo cargo, out Vector3 half)
    {
        var scale = Abs(cargo.Transform.LocalScale);
        if (cargo.GetComponent<BoxCollider>() is { } box)
        {
            half = box.Size * 0.5f * scale;
            return true;
        }
        if (cargo.GetComponent<CapsuleCollider>() is { Direction: CapsuleDirection.X } drum)
        {
            half = new Vector3(drum.Height * 0.5f, drum.Radius, drum.Radius) * scale;
            return true;
        }
        half = default;
        return false;
    }

    /// <summary>How much of the strap a-b crosses the fragile piece where no piece nearer the back stands in front of it, metres.</summary>
    private static float Exposed(Level level, FragileCargo fragile, Vector3 a, Vector3 b, Func<Vector3, Vector3> local)
    {
        if (!HalfSize(fragile, out var fh)) return 0f;
        var fc = local(fragile.Transform.Position);
        var shields = new List<(float x0, float y0, float x1, float y1)>();
        foreach (var other in level.Cargos)
        {
            if (other == null || other == fragile || other.HasHitGround || !HalfSize(other, out var oh)) continue;
            var oc = local(other.Transform.Position);
            if (oc.Z - oh.Z < fc.Z - fh.Z - StrapGeometry.ShieldDepth)
                shields.Add(StrapGeometry.Shield((oc.X - oh.X, oc.Y - oh.Y, oc.X + oh.X, oc.Y + oh.Y), fc.Y - fh.Y));
        }
        return StrapGeometry.ExposedLength(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y),
            (fc.X - fh.X, fc.Y - fh.Y, fc.X + fh.X, fc.Y + fh.Y), shields, 0f, 0f);
    }

    /// <summary>A strap torn off its buckle: it lets go every piece it held and springs back to its pin.</summary>
    public static void Slip(Belt belt)
    {
        var level = belt.GetComponentInParent<Level>();
        if (level != null)
            foreach (var cargo in level.Cargos)
            {
                if (cargo == null) continue;
                for (int i = 0; i < cargo.Lashings.Count && i < cargo.LashedBy.Count; i++)
                    if (cargo.LashedBy[i] == belt) cargo.Lashings[i].Release();
            }
        belt.SlipOff();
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
