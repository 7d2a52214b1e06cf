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
    /// maker asks more of its solutions than the judge does, so that play agrees with the paper. Straps never
    /// hold a fragile piece (Falls): what holds it is the pieces around it, judged by <see cref="JudgeAll"/>.
    /// </summary>
    public static HoldVerdict Judge(CargoEntry piece, IEnumerable<(Vector2 pin, Vector2 buckle)> straps, float holdMargin, float tallHoldShare)
    {
        var kind = CargoKinds.Parse(piece.Kind);
        var list = straps as IReadOnlyList<(Vector2, Vector2)> ?? straps.ToList();
        switch (kind)
        {
            case CargoKind.Fragile:
                return HoldVerdict.Falls;
            case CargoKind.Heavy:
                return JudgeHeavy(piece, list, holdMargin);
            case CargoKind.Drum:
                return JudgeDrum(piece, list, holdMargin);
            case CargoKind.Plank:
                return JudgePlank(piece, list, holdMargin);
        }
        bool tall = kind == CargoKind.Tall;
        float x0 = piece.X - piece.W / 2, x1 = piece.X + piece.W / 2, y0 = piece.Y, y1 = piece.Y + piece.H;
        bool unclear = false;
        foreach (var (p, q) in list)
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

    /// <summary>
    /// Whether a strap does its part for a piece that no one strap holds alone (a heavy piece, a drum or a plank
    /// held at one end): it crosses it where a hold counts. A level maker offers such straps as well as those
    /// that hold a piece on their own.
    /// </summary>
    public static bool Contributes(CargoEntry piece, (Vector2 pin, Vector2 buckle) strap, float holdMargin)
    {
        var kind = CargoKinds.Parse(piece.Kind);
        if (kind is not (CargoKind.Heavy or CargoKind.Drum or CargoKind.Plank)) return false;
        float y0 = kind == CargoKind.Drum ? piece.Y + DrumHoldShare * piece.H : piece.Y + holdMargin;
        return Clip(strap.pin, strap.buckle, piece.X - piece.W / 2 + holdMargin, y0, piece.X + piece.W / 2 - holdMargin, piece.Y + piece.H - holdMargin) != null;
    }

    // ---- heavy: one strap slips, two share the pull

    /// <summary>Straps a heavy piece needs: one alone is torn off its buckle.</summary>
    public const int HeavyStraps = 2;

    private static HoldVerdict JudgeHeavy(CargoEntry piece, IReadOnlyList<(Vector2 pin, Vector2 buckle)> straps, float holdMargin)
    {
        float x0 = piece.X - piece.W / 2, x1 = piece.X + piece.W / 2, y0 = piece.Y, y1 = piece.Y + piece.H;
        int holding = 0, near = 0;
        foreach (var (p, q) in straps)
        {
            if (Clip(p, q, x0 + holdMargin, y0 + holdMargin, x1 - holdMargin, y1 - holdMargin) != null) holding++;
            else if (Clip(p, q, x0 - MissMargin, y0 - MissMargin, x1 + MissMargin, y1 + MissMargin) != null) near++;
        }
        if (holding >= HeavyStraps) return HoldVerdict.Held;
        return holding + near >= HeavyStraps ? HoldVerdict.Unclear : HoldVerdict.Falls;
    }

    // ---- drum: stopped near both ends, high enough not to roll over the strap

    /// <summary>
    /// A drum must be crossed near each end, within this share of its width: a strap cannot grip a round body,
    /// only stand behind it, and a drum stopped at one point turns round it and rolls off.
    /// </summary>
    public const float DrumEndShare = 0.3f;
    /// <summary>A crossing stops a drum when it reaches this share of its height; below <see cref="DrumClimbShare"/> the drum rolls over it.</summary>
    public const float DrumHoldShare = 0.5f, DrumClimbShare = 0.3f;
    /// <summary>How far below <see cref="DrumClimbShare"/> a crossing may still be for play to tell, metres.</summary>
    public const float DrumClimbMargin = 0.05f;

    private static HoldVerdict JudgeDrum(CargoEntry piece, IReadOnlyList<(Vector2 pin, Vector2 buckle)> straps, float holdMargin)
    {
        float x0 = piece.X - piece.W / 2, x1 = piece.X + piece.W / 2, y0 = piece.Y, y1 = piece.Y + piece.H;
        float reach = DrumEndShare * piece.W;
        bool leftSure = false, rightSure = false, leftMaybe = false, rightMaybe = false;
        foreach (var (p, q) in straps)
        {
            if (Clip(p, q, x0 + holdMargin, y0 + holdMargin, x1 - holdMargin, y1 - holdMargin) is { } seg
                && MathF.Max(seg.from.Y, seg.to.Y) - y0 >= DrumHoldShare * piece.H)
            {
                // Only the part high enough stops it.
                var high = Clip(p, q, x0 + holdMargin, y0 + DrumHoldShare * piece.H, x1 - holdMargin, y1 - holdMargin) ?? seg;
                float lo = MathF.Min(high.from.X, high.to.X), hi = MathF.Max(high.from.X, high.to.X);
                leftSure |= lo <= x0 + reach - holdMargin;
                rightSure |= hi >= x1 - reach + holdMargin;
            }
            if (Clip(p, q, x0 - MissMargin, y0 + DrumClimbShare * piece.H - DrumClimbMargin, x1 + MissMargin, y1 + MissMargin) is { } wide)
            {
                float lo = MathF.Min(wide.from.X, wide.to.X), hi = MathF.Max(wide.from.X, wide.to.X);
                leftMaybe |= lo <= x0 + reach + MissMargin;
                rightMaybe |= hi >= x1 - reach - MissMargin;
            }
        }
        if (leftSure && rightSure) return HoldVerdict.Held;
        return leftMaybe && rightMaybe ? HoldVerdict.Unclear : HoldVerdict.Falls;
    }

    // ---- plank: tied near its middle, or on both sides of it

    /// <summary>
    /// A strap ties a plank at the middle of its crossing. Tied within this share of its width from its centre
    /// the plank stays; tied beyond <see cref="PlankSwingShare"/> on one side only, it swings round the strap and off.
    /// </summary>
    public const float PlankMiddleShare = 0.15f, PlankSwingShare = 0.3f;

    private static HoldVerdict JudgePlank(CargoEntry piece, IReadOnlyList<(Vector2 pin, Vector2 buckle)> straps, float holdMargin)
    {
        float x0 = piece.X - piece.W / 2, x1 = piece.X + piece.W / 2, y0 = piece.Y, y1 = piece.Y + piece.H;
        float middle = PlankMiddleShare * piece.W, swing = PlankSwingShare * piece.W;
        bool left = false, right = false, leftMaybe = false, rightMaybe = false;
        foreach (var (p, q) in straps)
        {
            if (Clip(p, q, x0 + holdMargin, y0 + holdMargin, x1 - holdMargin, y1 - holdMargin) is { } seg)
            {
                // Where the strap ties it: the middle of its crossing, as the drive does.
                var full = Clip(p, q, x0, y0, x1, y1) ?? seg;
                float off = (full.from.X + full.to.X) / 2 - piece.X;
                if (MathF.Abs(off) <= middle) return HoldVerdict.Held;
                left |= off <= -middle;
                right |= off >= middle;
                leftMaybe |= off < swing;
                rightMaybe |= off > -swing;
                continue;
            }
            if (Clip(p, q, x0 - MissMargin, y0 - MissMargin, x1 + MissMargin, y1 + MissMargin) != null) { leftMaybe = true; rightMaybe = true; }
        }
        if (left && right) return HoldVerdict.Held;
        // Tied on one side only, far from the middle, it surely swings; nearer, play tells.
        return leftMaybe && rightMaybe ? HoldVerdict.Unclear : HoldVerdict.Falls;
    }

    // ---- fragile: a strap across it breaks it; it rides on what stands behind it

    /// <summary>A strap touching a fragile piece over more than this (metres) breaks it.</summary>
    public const float FragileTouch = 0.02f;
    /// <summary>A piece shields a fragile one from the straps when its rear face is nearer the back by this much.</summary>
    public const float ShieldDepth = 0.05f;
    /// <summary>How far the pieces may settle before the drive: a strap this far from touching surely does not, or surely does.</summary>
    public const float FragileMargin = 0.05f;

    /// <summary>
    /// How much of segment a-b runs inside the rectangle (shrunk by <paramref name="shrink"/>) where none of the
    /// shields (grown by <paramref name="grow"/>) covers it, metres.
    /// </summary>
    public static float ExposedLength(Vector2 a, Vector2 b, (float x0, float y0, float x1, float y1) piece,
        IReadOnlyList<(float x0, float y0, float x1, float y1)> shields, float shrink, float grow)
    {
        if (Clip(a, b, piece.x0 + shrink, piece.y0 + shrink, piece.x1 - shrink, piece.y1 - shrink) is not { } seg) return 0f;
        const int Samples = 64;
        int open = 0;
        for (int i = 0; i < Samples; i++)
        {
            var p = Vector2.Lerp(seg.from, seg.to, (i + 0.5f) / Samples);
            bool covered = false;
            foreach (var s in shields)
                if (p.X >= s.x0 - grow && p.X <= s.x1 + grow && p.Y >= s.y0 - grow && p.Y <= s.y1 + grow) { covered = true; break; }
            if (!covered) open++;
        }
        return Vector2.Distance(seg.from, seg.to) * open / Samples;
    }

    private static (float, float, float, float) Rect(CargoEntry c) => (c.X - c.W / 2, c.Y, c.X + c.W / 2, c.Y + c.H);

    /// <summary>The pieces nearer the back that stand between a fragile piece and the straps.</summary>
    private static List<(float, float, float, float)> Shields(CargoEntry fragile, IReadOnlyList<CargoEntry> cargo)
        => cargo.Where(o => o != fragile && o.Z < fragile.Z - ShieldDepth).Select(o => Shield(Rect(o), fragile.Y)).ToList();

    /// <summary>A shield standing as low as the fragile piece covers everything below it too (the floor, the sill).</summary>
    internal static (float, float, float, float) Shield((float x0, float y0, float x1, float y1) r, float fragileBottom)
        => r.y0 <= fragileBottom + 0.02f ? (r.x0, r.y0 - 1f, r.x1, r.y1) : r;

    /// <summary>Whether the straps break the fragile piece: Falls when one surely does, Held when none can, else Unclear.</summary>
    private static HoldVerdict Breaks(CargoEntry fragile, IReadOnlyList<(Vector2 pin, Vector2 buckle)> straps,
        IReadOnlyList<(float, float, float, float)> shields)
    {
        var rect = Rect(fragile);
        // Below the bed floor there is nothing to touch: a piece on the floor is not grown down into it.
        var grown = (rect.Item1 - FragileMargin, fragile.Y <= 0.01f ? rect.Item2 : rect.Item2 - FragileMargin, rect.Item3 + FragileMargin, rect.Item4 + FragileMargin);
        bool unsure = false;
        foreach (var (p, q) in straps)
        {
            if (ExposedLength(p, q, rect, shields, FragileMargin, FragileMargin) > FragileTouch) return HoldVerdict.Falls;
            if (ExposedLength(p, q, grown, shields, 0f, -FragileMargin) > 0f) unsure = true;
        }
        return unsure ? HoldVerdict.Unclear : HoldVerdict.Held;
    }

    /// <summary>
    /// A piece that stops a fragile one sliding back: nearer the back, across the middle of its width and up its
    /// lowest part, so the fragile piece rests against it.
    /// </summary>
    private static bool Stops(CargoEntry blocker, CargoEntry fragile)
    {
        if (blocker == fragile || blocker.Z + blocker.D > fragile.Z + 1e-3f) return false;
        float overlap = MathF.Min(blocker.X + blocker.W / 2, fragile.X + fragile.W / 2) - MathF.Max(blocker.X - blocker.W / 2, fragile.X - fragile.W / 2);
        bool acrossMiddle = blocker.X - blocker.W / 2 <= fragile.X - 0.1f && blocker.X + blocker.W / 2 >= fragile.X + 0.1f;
        return acrossMiddle && overlap >= 0.5f * fragile.W && blocker.Y <= fragile.Y + 0.02f && blocker.Y + blocker.H >= fragile.Y + 0.15f;
    }

    /// <summary>
    /// Verdicts of every piece of a load under the straps: each piece on its own, then each fragile piece, which
    /// must not be touched by a strap and must rest against a piece that is held (or grip the bed by its material).
    /// </summary>
    public static List<HoldVerdict> JudgeAll(IReadOnlyList<CargoEntry> cargo, IEnumerable<(Vector2 pin, Vector2 buckle)> straps, float holdMargin, float tallHoldShare)
    {
        var list = straps as IReadOnlyList<(Vector2, Vector2)> ?? straps.ToList();
        var verdicts = cargo.Select(c => CargoKinds.Parse(c.Kind) == CargoKind.Fragile ? HoldVerdict.Unclear : Judge(c, list, holdMargin, tallHoldShare)).ToList();
        for (int i = 0; i < cargo.Count; i++)
        {
            var f = cargo[i];
            if (CargoKinds.Parse(f.Kind) != CargoKind.Fragile) continue;
            var broken = Breaks(f, list, Shields(f, cargo));
            if (broken == HoldVerdict.Falls) { verdicts[i] = HoldVerdict.Falls; continue; }
            var rest = HoldVerdict.Falls;
            for (int k = 0; k < cargo.Count; k++)
            {
                if (k == i || !Stops(cargo[k], f)) continue;
                if (verdicts[k] == HoldVerdict.Held) { rest = HoldVerdict.Held; break; }
                if (verdicts[k] == HoldVerdict.Unclear) rest = HoldVerdict.Unclear;
            }
            // A grip of its own is for play to tell: the paper counts no friction.
            if (rest == HoldVerdict.Falls && f.Material != null) rest = HoldVerdict.Unclear;
            verdicts[i] = broken == HoldVerdict.Held ? rest : (rest == HoldVerdict.Falls ? HoldVerdict.Falls : HoldVerdict.Unclear);
        }
        return verdicts;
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
        var verdicts = JudgeAll(level.Cargo, straps, HoldMargin, TallHoldShare);
        return level.Cargo.Select((c, i) => (c.Id, verdicts[i])).ToDictionary(p => p.Id, p => p.Item2);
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
