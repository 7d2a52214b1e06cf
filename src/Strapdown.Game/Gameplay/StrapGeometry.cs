using System.Numerics;

namespace Strapdown.Game.Gameplay;

/// <summary>What a set of fastened straps does to one piece, judged from the rear silhouettes.</summary>
public enum HoldVerdict { Held, Falls, Unclear }

/// <summary>
/// A fastened strap holds a piece when its line crosses the piece's rear (x-y) silhouette: the strap's
/// collider then stands in the way when the load slides back. This is the designer's quick check of a
/// level; the physics has the last word. Margins keep verdicts away from grazing contacts, and a tall
/// piece free to rotate must be crossed high enough not to tip over the strap.
/// </summary>
public static partial class StrapGeometry
{
    /// <summary>How far inside the silhouette a strap must pass to hold.</summary>
    public const float HoldMargin = 0.08f;
    /// <summary>How far outside the silhouette a strap must pass to surely miss (strap thickness plus play).</summary>
    public const float MissMargin = 0.12f;
    /// <summary>A tall piece is held when crossed at or above this share of its height ...</summary>
    public const float TallHoldShare = 0.42f;
    /// <summary>... and tips over a strap crossing it only below this share.</summary>
    public const float TallTipShare = 0.3f;

    /// <summary>The part of segment a-b inside the rectangle, or null (Liang-Barsky clipping).</summary>
    public static (Vector2 from, Vector2 to)? Clip(Vector2 a, Vector2 b, float minX, float minY, float maxX, float maxY)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        if (!Edge(-d.X, a.X - minX, ref t0, ref t1)) return null;
        if (!Edge(d.X, maxX - a.X, ref t0, ref t1)) return null;
        if (!Edge(-d.Y, a.Y - minY, ref t0, ref t1)) return null;
        if (!Edge(d.Y, maxY - a.Y, ref t0, ref t1)) return null;
        return (a + t0 * d, a + t1 * d);
    }

    private static bool Edge(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-9f) return q >= 0f;
        float r = q / p;
        if (p < 0f) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
    }

    /// <summary>Verdict for one piece under the given straps (pin -> buckle segments).</summary>
    public static HoldVerdict Judge(CargoEntry piece, IEnumerable<(Vector2 pin, Vector2 buckle)> straps)
        => Judge(piece, straps, HoldMargin, TallHoldShare);

    /// <summary>
    /// As <see cref="Judge(CargoEntry, IEnumerable{ValueTuple{Vector2, Vector2}})"/> with a stricter hold: a level
    /// maker asks more of its solutions than the judge does, so that play agrees with the paper.
    /// </summary>
    public static HoldVerdict Judge(CargoEntry piece, IEnumerable<(Vector2 pin, Vector2 buckle)> straps, float holdMargin, float tallHoldShare)
    {
        bool tall = CargoKinds.Parse(piece.Kind) == CargoKind.Tall;
        float x0 = piece.X - piece.W / 2, x1 = piece.X + piece.W / 2, y0 = piece.Y, y1 = piece.Y + piece.H;
        bool unclear = false;
        foreach (var (p, q) in straps)
        {
            var inner = Clip(p, q, x0 + holdMargin, y0 + holdMargin, x1 - holdMargin, y1 - holdMargin);
            if (inner is { } seg)
            {
                if (!tall) return HoldVerdict.Held;
                float top = MathF.Max(seg.from.Y, seg.to.Y) - y0;
                if (top >= tallHoldShare * piece.H) return HoldVerdict.Held;
                if (top >= TallTipShare * piece.H) unclear = true;
                continue;
            }
            if (Clip(p, q, x0 - MissMargin, y0 - MissMargin, x1 + MissMargin, y1 + MissMargin) != null)
                unclear = true;
        }
        return unclear ? HoldVerdict.Unclear : HoldVerdict.Falls;
    }

    /// <summary>Verdicts of every piece for an assignment belt id -> buckle id (unknown ids are skipped).</summary>
    public static Dictionary<string, HoldVerdict> Judge(LevelFile level, IReadOnlyDictionary<string, string> assignment)
    {
        var straps = new List<(Vector2, Vector2)>();
        foreach (var (beltId, buckleId) in assignment)
        {
            var belt = level.Belts.FirstOrDefault(b => b.Id == beltId);
            var buckle = level.Buckles.FirstOrDefault(b => b.Id == buckleId);
            if (belt == null || buckle == null) continue;
            straps.Add((new Vector2(belt.PinX, belt.PinY), new Vector2(buckle.X, buckle.Y)));
        }
        var road = RoadEvents.Of(level);
        if (road.Count > 0) return JudgeOnRoad(level.Cargo, straps, road, HoldMargin, TallHoldShare);
        return level.Cargo.ToDictionary(c => c.Id, c => Judge(c, straps));
    }

    /// <summary>Held when every piece is held, Falls when some piece surely falls, else Unclear.</summary>
    public static HoldVerdict Outcome(LevelFile level, IReadOnlyDictionary<string, string> assignment)
    {
        var v = Judge(level, assignment).Values;
        if (v.All(x => x == HoldVerdict.Held)) return HoldVerdict.Held;
        return v.Any(x => x == HoldVerdict.Falls) ? HoldVerdict.Falls : HoldVerdict.Unclear;
    }

    /// <summary>Every complete assignment of all belts to distinct buckles.</summary>
    public static IEnumerable<Dictionary<string, string>> AllAssignments(LevelFile level)
    {
        var belts = level.Belts.Select(b => b.Id).ToArray();
        var buckles = level.Buckles.Select(b => b.Id).ToArray();
        var current = new Dictionary<string, string>();
        var used = new bool[buckles.Length];
        return Walk(0);

        IEnumerable<Dictionary<string, string>> Walk(int i)
        {
            if (i == belts.Length) { yield return new Dictionary<string, string>(current); yield break; }
            for (int k = 0; k < buckles.Length; k++)
            {
                if (used[k]) continue;
                used[k] = true;
                current[belts[i]] = buckles[k];
                foreach (var a in Walk(i + 1)) yield return a;
                current.Remove(belts[i]);
                used[k] = false;
            }
        }
    }
}
