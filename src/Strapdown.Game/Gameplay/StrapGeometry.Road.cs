using System.Numerics;

namespace Strapdown.Game.Gameplay;

// What the road's events ask of the straps, on paper. Each event is played in time order on the pieces as they
// then stand: a curve throws the boxes on the floor to the outside wall (or against the piece in their way) and
// they must still be crossed where they come to rest; a bump throws every piece up by the bed's kick, and a
// strap must still cross it up there or it hops over; a hard stop pitches a tall piece held only near its top
// off its foot, and as it tilts the top of its outline drops from under the strap, so one of its straps must run
// across it lower than its top part (a low one will do).
public static partial class StrapGeometry
{
    /// <summary>How high a bump throws a piece off the bed, metres (the drive's kick, measured: a strap 0.3 above the foot keeps the piece).</summary>
    public const float BumpLift = 0.3f;
    /// <summary>A strap that runs this far below a thrown piece's foot has surely let it go.</summary>
    public const float BumpSlack = 0.1f;
    /// <summary>On a hard stop a tall piece stays held when one of its straps runs across it at or below this share of its height ...</summary>
    public const float BrakeTieShare = 0.7f;
    /// <summary>... and surely pitches out from under them when every strap runs across it only above this share.</summary>
    public const float BrakeSlipShare = 0.88f;
    /// <summary>The inner faces of the side walls, where a thrown piece comes to rest.</summary>
    public const float WallX = 1.15f;
    /// <summary>A curve throws a piece this far at most; one that would have to go further may stop short.</summary>
    public const float CurveReach = 1.4f;
    /// <summary>A thrown piece is judged at every tenth of its way across.</summary>
    private const float SlideStep = 0.1f;

    /// <summary>Verdicts of every piece under the straps and the road's events (in time order), by piece id.</summary>
    public static Dictionary<string, HoldVerdict> JudgeOnRoad(IReadOnlyList<CargoEntry> cargo, IReadOnlyList<(Vector2 pin, Vector2 buckle)> straps,
        IReadOnlyList<RoadEvent> road, float holdMargin = HoldMargin, float tallHoldShare = TallHoldShare)
    {
        var v = VerdictsOnRoad(cargo, straps, road, holdMargin, tallHoldShare);
        var byId = new Dictionary<string, HoldVerdict>();
        for (int i = 0; i < cargo.Count; i++) byId[cargo[i].Id] = v[i];
        return byId;
    }

    /// <summary>Held when every piece is held through the road, Falls when some piece surely falls, else Unclear.</summary>
    public static HoldVerdict OutcomeOnRoad(IReadOnlyList<CargoEntry> cargo, IReadOnlyList<(Vector2 pin, Vector2 buckle)> straps,
        IReadOnlyList<RoadEvent> road, float holdMargin = HoldMargin, float tallHoldShare = TallHoldShare)
    {
        var v = VerdictsOnRoad(cargo, straps, road, holdMargin, tallHoldShare);
        if (v.All(x => x == HoldVerdict.Held)) return HoldVerdict.Held;
        return v.Any(x => x == HoldVerdict.Falls) ? HoldVerdict.Falls : HoldVerdict.Unclear;
    }

    // By the pieces' places in the list: a layout being made has no ids yet.
    private static HoldVerdict[] VerdictsOnRoad(IReadOnlyList<CargoEntry> cargo, IReadOnlyList<(Vector2 pin, Vector2 buckle)> straps,
        IReadOnlyList<RoadEvent> road, float holdMargin, float tallHoldShare)
    {
        // The pieces' own rules first (a fragile case crossed, a heavy crate on one strap), then the road's.
        var verdict = JudgeAll(cargo, straps, holdMargin, tallHoldShare).ToArray();
        // Where each piece stands across the bed as the drive goes on (a curve moves boxes to the wall).
        var x = cargo.Select(c => c.X).ToArray();
        foreach (var e in road.OrderBy(e => e.At))
        {
            switch (e.Kind)
            {
                case RoadEventKind.Curve:
                    Curve(cargo, straps, e.SideSign, x, verdict, holdMargin, tallHoldShare);
                    break;
                case RoadEventKind.Bump:
                    for (int i = 0; i < cargo.Count; i++) Worst(verdict, i, Bump(At(cargo[i], x[i]), straps, holdMargin, tallHoldShare));
                    break;
                case RoadEventKind.Brake:
                    for (int i = 0; i < cargo.Count; i++) Worst(verdict, i, Brake(At(cargo[i], x[i]), straps, holdMargin, tallHoldShare));
                    break;
            }
        }
        return verdict;
    }

    private static void Worst(HoldVerdict[] verdict, int i, HoldVerdict v)
    {
        var old = verdict[i];
        if (old == HoldVerdict.Falls || v == HoldVerdict.Falls) verdict[i] = HoldVerdict.Falls;
        else if (old == HoldVerdict.Unclear || v == HoldVerdict.Unclear) verdict[i] = HoldVerdict.Unclear;
    }

    private static CargoEntry At(CargoEntry c, float x) => x == c.X ? c : Copy(c, x, c.Y);

    private static CargoEntry Copy(CargoEntry c, float x, float y) => new()
    {
        Id = c.Id, Kind = c.Kind, Color = c.Color, Material = c.Material, X = x, Y = y, Z = c.Z, W = c.W, H = c.H, D = c.D,
    };

    // Thrown up by the bump: the strap must cross the piece at rest and still cross it at the top of its hop.
    private static HoldVerdict Bump(CargoEntry c, IReadOnlyList<(Vector2 pin, Vector2 buckle)> straps, float holdMargin, float tallHoldShare)
    {
        var rest = Judge(c, straps, holdMargin, tallHoldShare);
        if (rest == HoldVerdict.Falls) return HoldVerdict.Falls;
        float x0 = c.X - c.W / 2, x1 = c.X + c.W / 2, y0 = c.Y + BumpLift, y1 = c.Y + c.H + BumpLift;
        bool held = false, maybe = false;
        foreach (var (p, q) in straps)
        {
            var alone = Judge(c, [(p, q)], holdMargin, tallHoldShare);
            if (alone == HoldVerdict.Falls) continue;
            if (alone == HoldVerdict.Held && Clip(p, q, x0 + holdMargin, y0 + holdMargin, x1 - holdMargin, y1 - holdMargin) != null) held = true;
            else if (Clip(p, q, x0 - MissMargin, y0 - BumpSlack, x1 + MissMargin, y1) != null) maybe = true;
        }
        if (held) return rest;
        return maybe ? HoldVerdict.Unclear : HoldVerdict.Falls;
    }

    // A hard stop: boxes stay tied both ways; a tall piece keeps its foot only when a strap ties it low enough.
    private static HoldVerdict Brake(CargoEntry c, IReadOnlyList<(Vector2 pin, Vector2 buckle)> straps, float holdMargin, float tallHoldShare)
    {
        if (CargoKinds.Parse(c.Kind) != CargoKind.Tall) return HoldVerdict.Held;
        float x0 = c.X - c.W / 2, x1 = c.X + c.W / 2, y0 = c.Y, y1 = c.Y + c.H;
        bool held = false, maybe = false;
        // Any strap across it ties it, a low one too: that one keeps its foot where it is.
        foreach (var (p, q) in straps)
        {
            if (Clip(p, q, x0 + holdMargin, y0 + holdMargin, x1 - holdMargin, y1 - holdMargin) == null) continue;
            if (Clip(p, q, x0, y0, x1, y1) is not { } seg) continue;
            // As it pitches the top of its outline comes down: a strap that only runs across its top is left above it.
            float low = (MathF.Min(seg.from.Y, seg.to.Y) - y0) / c.H;
            // Only a strap across its whole width surely lets it go: one over a top corner may catch it as it falls.
            bool across = MathF.Abs(MathF.Min(seg.from.X, seg.to.X) - x0) < 1e-3f && MathF.Abs(MathF.Max(seg.from.X, seg.to.X) - x1) < 1e-3f;
            if (low <= BrakeTieShare) held = true;
            else if (low < BrakeSlipShare || !across) maybe = true;
        }
        if (held) return HoldVerdict.Held;
        return maybe ? HoldVerdict.Unclear : HoldVerdict.Falls;
    }

    // The bend throws every box on the floor towards the outside wall: the one nearest it first, each coming to
    // rest at the wall or against the piece already there in its way. Tall pieces stand (their straps hold them
    // across); a piece up on another may be thrown over the wall, so play decides it.
    private static void Curve(IReadOnlyList<CargoEntry> cargo, IReadOnlyList<(Vector2 pin, Vector2 buckle)> straps, float side,
        float[] x, HoldVerdict[] verdict, float holdMargin, float tallHoldShare)
    {
        float dir = -side;
        var placed = new List<(CargoEntry Piece, float X)>();
        for (int i = 0; i < cargo.Count; i++)
            if (CargoKinds.Parse(cargo[i].Kind) == CargoKind.Tall) placed.Add((cargo[i], x[i]));
        var boxes = Enumerable.Range(0, cargo.Count).Where(i => CargoKinds.Parse(cargo[i].Kind) != CargoKind.Tall).OrderByDescending(i => dir * x[i]).ToList();
        foreach (int i in boxes)
        {
            var c = cargo[i];
            float from = x[i];
            // A piece up on another may go over the wall; a drum, a plank, a heavy or a fragile piece has ways of its
            // own to take the throw: play decides them.
            if (c.Y > 0.01f || CargoKinds.Parse(c.Kind) is not (CargoKind.Box or CargoKind.Crate or CargoKind.Barrel))
            {
                Worst(verdict, i, HoldVerdict.Unclear);
                placed.Add((c, from));
                continue;
            }
            // How far out its outer face may go: the wall, or the inner face of a piece it would run into.
            float limit = WallX;
            foreach (var (o, ox) in placed)
            {
                bool inWay = dir * ox > dir * from && Overlap(c.Y, c.Y + c.H, o.Y, o.Y + o.H) && Overlap(c.Z, c.Z + c.D, o.Z, o.Z + o.D);
                if (inWay) limit = MathF.Min(limit, dir * ox - o.W / 2);
            }
            float to = dir * (limit - c.W / 2);
            if (dir * to < dir * from) to = from;
            x[i] = to;
            placed.Add((c, to));
            if (MathF.Abs(to - from) > CurveReach) Worst(verdict, i, HoldVerdict.Unclear);
            var end = Judge(Copy(c, to, c.Y), straps, holdMargin, tallHoldShare);
            // On its way it must stay held too: a piece let go mid-slide slips out backwards before the next strap
            // comes over it.
            if (end == HoldVerdict.Held)
                for (float k = SlideStep; k < 1f; k += SlideStep)
                    if (Judge(Copy(c, from + (to - from) * k, c.Y), straps, holdMargin, tallHoldShare) != HoldVerdict.Held)
                    {
                        end = HoldVerdict.Unclear;
                        break;
                    }
            Worst(verdict, i, end);
        }
    }

    private static bool Overlap(float a0, float a1, float b0, float b1) => a0 < b1 - 1e-3f && b0 < a1 - 1e-3f;
}
