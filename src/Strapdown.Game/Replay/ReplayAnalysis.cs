using System.Numerics;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Replay;

/// <summary>
/// What the replay works out from a recording: which pieces no fastened strap crossed, the strap nearest
/// the first fallen piece, how fast to play at a moment, and where the camera should stand.
/// All judged in the truck's frame at the first step, looking at the rear (x-y) silhouettes as the
/// straps see them.
/// </summary>
public static class ReplayAnalysis
{
    /// <summary>How far inside a piece's rear face a strap must pass to count as crossing it.</summary>
    public const float CrossMargin = 0.02f;
    /// <summary>Within this many recorded seconds of the first fall the replay slows to half its speed ...</summary>
    public const float SlowNear = 0.4f;
    /// <summary>... easing back to its speed by this many seconds away.</summary>
    public const float SlowFar = 1.0f;

    /// <summary>
    /// For each piece: true when no fastened strap crossed its rear face when the drive began. A fragile piece
    /// is never marked: a strap across it breaks it, so it rides on the pieces around it.
    /// </summary>
    public static bool[] NotStrapped(DriveRecording rec)
    {
        var result = new bool[rec.Pieces.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (IsFragile(rec, i)) continue;
            var (min, max) = RearFace(rec, i);
            bool crossed = false;
            for (int s = 0; s < rec.Straps.Count && !crossed; s++)
            {
                if (!rec.Straps[s].Fastened) continue;
                var line = StrapLine(rec, 0, s);
                for (int k = 1; k < line.Count && !crossed; k++)
                    crossed = StrapGeometry.Clip(line[k - 1], line[k], min.X + CrossMargin, min.Y + CrossMargin, max.X - CrossMargin, max.Y - CrossMargin) != null;
            }
            result[i] = !crossed;
        }
        return result;
    }

    private static bool IsFragile(DriveRecording rec, int piece)
    {
        if (rec.Level is not { } level) return false;
        string name = rec.Pieces[piece].Name;
        foreach (var c in level.Cargo)
            if (name == "Cargo_" + c.Id) return CargoKinds.Parse(c.Kind) == CargoKind.Fragile;
        return false;
    }

    /// <summary>The strap whose line passed closest to the piece's rear face when the drive began; -1 with no straps.</summary>
    public static int NearestStrap(DriveRecording rec, int piece)
    {
        if (piece < 0 || piece >= rec.Pieces.Count) return -1;
        var (min, max) = RearFace(rec, piece);
        int best = -1;
        float bestDist = float.PositiveInfinity;
        for (int s = 0; s < rec.Straps.Count; s++)
        {
            var line = StrapLine(rec, 0, s);
            float d = float.PositiveInfinity;
            for (int k = 1; k < line.Count; k++) d = MathF.Min(d, SegmentToBox(line[k - 1], line[k], min, max));
            if (line.Count == 1) d = PointToBox(line[0], min, max);
            // A fastened strap wins a tie: it is the one that was meant to hold.
            if (d < bestDist - 1e-4f || (MathF.Abs(d - bestDist) <= 1e-4f && best >= 0 && rec.Straps[s].Fastened && !rec.Straps[best].Fastened))
            {
                bestDist = d;
                best = s;
            }
        }
        return best;
    }

    /// <summary>The piece's rear face in the truck's x-y plane at the first step.</summary>
    public static (Vector2 min, Vector2 max) RearFace(DriveRecording rec, int piece)
    {
        var local = ToTruck(rec, 0, rec.Piece(0, piece).Position);
        var half = rec.Pieces[piece].Size * 0.5f;
        return (new Vector2(local.X - half.X, local.Y - half.Y), new Vector2(local.X + half.X, local.Y + half.Y));
    }

    /// <summary>
    /// The strap's line in the truck's x-y plane at a step: pin to handle, the line its collider lies on while
    /// the truck drives (what holds the load; the drawn rope only drapes near it).
    /// </summary>
    public static List<Vector2> StrapLine(DriveRecording rec, int step, int strap)
        => [Flat(ToTruck(rec, step, rec.Pin(step, strap).Position)), Flat(ToTruck(rec, step, rec.Handle(step, strap).Position))];

    /// <summary>The strap's points in the world at a step (for framing).</summary>
    public static IEnumerable<Vector3> StrapPoints(DriveRecording rec, int step, int strap)
    {
        yield return rec.Pin(step, strap).Position;
        yield return rec.Handle(step, strap).Position;
        int n = rec.Straps[strap].RopePoints;
        for (int k = 0; k < n; k++) yield return rec.RopePoint(step, strap, k);
    }

    public static Vector3 ToTruck(DriveRecording rec, int step, Vector3 world)
    {
        var truck = rec.Truck(step);
        return Vector3.Transform(world - truck.Position, Quaternion.Inverse(truck.Rotation));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float PointToBox(Vector2 p, Vector2 min, Vector2 max)
    {
        float dx = MathF.Max(0f, MathF.Max(min.X - p.X, p.X - max.X));
        float dy = MathF.Max(0f, MathF.Max(min.Y - p.Y, p.Y - max.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    private static float SegmentToBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        if (StrapGeometry.Clip(a, b, min.X, min.Y, max.X, max.Y) != null) return 0f;
        float d = MathF.Min(PointToBox(a, min, max), PointToBox(b, min, max));
        Span<Vector2> corners = [min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y)];
        foreach (var c in corners) d = MathF.Min(d, PointToSegment(c, a, b));
        return d;
    }

    /// <summary>
    /// Playback speed at a moment: the chosen speed, halved near the first fall (within <see cref="SlowNear"/>
    /// seconds of it) and easing back by <see cref="SlowFar"/>.
    /// </summary>
    public static float Speed(float chosen, float seconds, float? firstFall)
    {
        if (firstFall is not { } f) return chosen;
        float away = MathF.Abs(seconds - f);
        float near = Math.Clamp((SlowFar - away) / (SlowFar - SlowNear), 0f, 1f);
        return chosen * (1f - 0.5f * near);
    }

    /// <summary>
    /// A camera pose that shows every point (each padded by <paramref name="pad"/>): from behind the truck,
    /// a little to the side of the piece and above, far enough for the field of view on both axes.
    /// </summary>
    public static Pose Framing(IReadOnlyList<Vector3> points, float pad, float side, float fieldOfView, float aspect)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (points.Count == 0) min = max = Vector3.Zero;
        var centre = (min + max) * 0.5f;
        float radius = 0f;
        foreach (var p in points) radius = MathF.Max(radius, Vector3.Distance(centre, p));
        radius = MathF.Max(0.8f, radius + pad);
        float yaw = -MathF.Sign(side) * 24f * MathF.PI / 180f;
        float pitch = 20f * MathF.PI / 180f;
        var rot = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
        float halfV = fieldOfView * 0.5f * MathF.PI / 180f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * (float.IsFinite(aspect) && aspect > 0.1f ? aspect : 16f / 9f));
        // The replay's bars take the top and bottom of the screen: fit into the middle 70 %.
        float half = MathF.Min(halfV * 0.7f, halfH * 0.9f);
        float dist = MathF.Max(3f, radius / MathF.Sin(half));
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        return new Pose(centre - forward * dist, rot);
    }
}
