using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// Plays a level's road on the truck, counted in physics steps from the drive's first one (so a replay plays
/// it to the bit): a hard stop through the car's forced brake, a bump as a velocity the road adds to the truck
/// (up, then down), a curve as the bend's pull on everything riding on it. On such a road a strap also lets go of a piece it no longer crosses: a piece that hopped
/// over it, slid past its end or fell below it is free to go. Only a level with a road has one.
/// </summary>
public sealed class RoadDrive : Component
{
    /// <summary>The level's events in time order (shared with the level file; never changed).</summary>
    public List<RoadEvent> Events = new();
    public Truck? Truck;

    [NotCopied] private int m_step = -1;
    [NotCopied] private int m_current = -1;
    [NotCopied] private float m_phaseStart;
    [NotCopied] private RoadPhase m_phase;
    [NotCopied] private List<(Vector2 From, Vector2 To, Belt Belt)>? m_straps;

    private enum RoadPhase { None, Braking, Resting, BumpUp, BumpDown, Curve }

    /// <summary>Seconds since the drive's first step (negative before it).</summary>
    public float DriveTime => m_step < 0 ? -1f : m_step * Time.FixedDeltaTime;

    /// <summary>How far the play camera swings round the truck in a bend, radians: the truck turns into it.</summary>
    public const float CurveCameraYaw = 0.17f;
    /// <summary>Seconds the camera takes to swing back behind the truck after a bend.</summary>
    public const float CurveCameraReturn = 1.4f;

    [NotCopied] private float m_curveAt = -1f, m_curveSide;

    /// <summary>
    /// The play camera's swing round the truck now (radians about up; positive swings it to -x): it eases out to
    /// the outside of a bend while the road bends and back behind the truck after, so the truck is seen turning.
    /// </summary>
    public float CameraYaw
    {
        get
        {
            if (m_curveAt < 0f) return 0f;
            float since = DriveTime - m_curveAt;
            float k = since < RoadEvents.CurveSeconds ? Smooth(since / RoadEvents.CurveSeconds)
                : since < RoadEvents.CurveSeconds + CurveCameraReturn ? 1f - Smooth((since - RoadEvents.CurveSeconds) / CurveCameraReturn) : 0f;
            return m_curveSide * CurveCameraYaw * k;
        }
    }

    private static float Smooth(float t) => t <= 0f ? 0f : t >= 1f ? 1f : t * t * (3f - 2f * t);

    /// <summary>The event being played now, or null.</summary>
    public RoadEvent? Current => m_phase == RoadPhase.None || m_current < 0 ? null : Events[m_current];

    protected override void FixedUpdate()
    {
        var truck = Truck;
        var car = truck?.Vehicle;
        if (truck == null || car == null || !truck.IsDriveStarted) return;
        if (m_step < 0) FirstStep(truck);
        float t = ++m_step * Time.FixedDeltaTime;

        if (m_phase == RoadPhase.None && m_current + 1 < Events.Count && t >= Events[m_current + 1].At)
            Begin(Events[++m_current], t, car);
        Play(t, car);
        ReleaseSlipped(truck);
    }

    private void Begin(RoadEvent e, float t, CarController car)
    {
        m_phaseStart = t;
        switch (e.Kind)
        {
            case RoadEventKind.Brake:
                m_phase = RoadPhase.Braking;
                car.HardBrake = RoadEvents.BrakeDeceleration;
                GameplayHooks.Sound("brake");
                break;
            case RoadEventKind.Bump:
                m_phase = RoadPhase.BumpUp;
                GameplayHooks.Sound("bump");
                break;
            case RoadEventKind.Curve:
                m_phase = RoadPhase.Curve;
                m_curveAt = t;
                m_curveSide = e.SideSign;
                FreeAcross();
                GameplayHooks.Sound("tyres");
                break;
        }
    }

    private void Play(float t, CarController car)
    {
        float since = t - m_phaseStart;
        switch (m_phase)
        {
            case RoadPhase.Braking:
                if (car.Speed <= 0f) { m_phase = RoadPhase.Resting; m_phaseStart = t; }
                break;
            case RoadPhase.Resting:
                if (since >= RoadEvents.BrakeRest) { car.HardBrake = 0f; m_phase = RoadPhase.None; }
                break;
            case RoadPhase.BumpUp:
                car.RoadVelocity = new Vector3(0f, RoadEvents.BumpSpeed, 0f);
                if (since >= RoadEvents.BumpHalf - 1e-4f) { m_phase = RoadPhase.BumpDown; m_phaseStart = t; }
                break;
            case RoadPhase.BumpDown:
                if (since >= RoadEvents.BumpHalf - 1e-4f)
                {
                    car.RoadVelocity = Vector3.Zero;
                    m_phase = RoadPhase.None;
                }
                else car.RoadVelocity = new Vector3(0f, -RoadEvents.BumpSpeed, 0f);
                break;
            case RoadPhase.Curve:
                if (since >= RoadEvents.CurveSeconds - 1e-4f) { m_phase = RoadPhase.None; break; }
                Throw(Events[m_current].SideSign);
                break;
        }
    }

    // In the bend the truck's frame turns: everything riding on it is thrown to the outside, away from the side
    // the road bends to, as hard as the truck turns.
    private void Throw(float side)
    {
        var level = GetComponentInParent<Level>();
        if (level?.Truck == null) return;
        var across = Vector3.Transform(Vector3.UnitX, level.Truck.Transform.Rotation);
        var push = across * (-side * RoadEvents.CurveAcceleration);
        foreach (var cargo in level.Cargos)
            if (cargo != null && !cargo.HasHitGround && cargo.Body is { } body) body.AddForce(push, ForceMode.Acceleration);
    }

    private void FirstStep(Truck truck)
    {
        m_step = 0;
        m_straps = new();
        var level = GetComponentInParent<Level>();
        if (level == null) return;
        var t = truck.Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        foreach (var belt in level.Belts)
        {
            if (belt == null || !belt.IsFastened || belt.Pin == null || belt.Handle == null) continue;
            var a = Vector3.Transform(belt.Pin.Position - t.Position, inv);
            var b = Vector3.Transform(belt.Handle.Position - t.Position, inv);
            m_straps.Add((new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), belt));
        }
    }

    // Thrown sideways, a box must be free to slide across the bed (it keeps its turn locked: a strap tied off its
    // middle would spin it). A tall piece stands on its narrow foot: its straps hold it across as well as along, or
    // it would topple in any bend.
    private void FreeAcross()
    {
        var level = GetComponentInParent<Level>();
        var carrier = level?.Truck?.Vehicle?.Body;
        if (level == null || carrier == null) return;
        var across = Vector3.Transform(Vector3.UnitX, carrier.Transform.Rotation);
        foreach (var cargo in level.Cargos)
        {
            if (cargo == null || cargo.HasHitGround || cargo.Body is not { } body) continue;
            body.Constraints &= ~RigidbodyConstraints.FreezePositionX;
            if (cargo is not Cargo1) continue;
            int n = cargo.Lashings.Count;
            for (int i = 0; i < n; i++)
            {
                var along = cargo.Lashings[i];
                if (along.IsReleased) continue;
                var point = body.Transform.Position + Vector3.Transform(along.LoadAnchor, body.Transform.Rotation);
                var side = cargo.AddComponent<Lashing>();
                side.Tie(body, carrier, point, across);
                cargo.Lashings.Add(side);
            }
        }
    }

    /// <summary>
    /// Lets go every strap whose line no longer runs across the piece's outline as seen from behind (the outline
    /// itself, as the strap was tied), and makes it stop blocking the piece: it has hopped over or slid past.
    /// </summary>
    private void ReleaseSlipped(Truck truck)
    {
        var level = GetComponentInParent<Level>();
        if (level == null || m_straps is not { Count: > 0 } straps) return;
        var t = truck.Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        foreach (var cargo in level.Cargos)
        {
            if (cargo == null || cargo.HasHitGround || cargo.Lashings.Count == 0) continue;
            var col = cargo.GetComponent<BoxCollider>();
            if (col == null) continue;
            var (min, max) = Outline(cargo.Transform, col, t.Position, inv);
            foreach (var lashing in cargo.Lashings)
            {
                if (lashing.IsReleased) continue;
                int k = StrapOf(lashing);
                var (from, to, belt) = straps[k];
                if (StrapGeometry.Clip(from, to, min.X, min.Y, max.X, max.Y) != null) continue;
                lashing.Release();
                if (belt.RopeCollider is { } rope) Physics.IgnoreCollision(col, rope, true);
            }
        }
    }

    // The strap a hold was tied by: the one whose line passes through its tied point.
    private int StrapOf(Lashing lashing)
    {
        var straps = m_straps!;
        var p = new Vector2(lashing.CarrierAnchor.X, lashing.CarrierAnchor.Y);
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < straps.Count; i++)
        {
            float d = DistanceToSegment(p, straps[i].From, straps[i].To);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float k = len < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + k * ab);
    }

    /// <summary>The piece's box as the truck's back sees it: the bounds of its corners across and up, in the truck's frame.</summary>
    internal static (Vector2 Min, Vector2 Max) Outline(Transform piece, BoxCollider col, Vector3 origin, Quaternion inv)
    {
        var half = col.Size * 0.5f * Abs(piece.LocalScale);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = piece.Position + Vector3.Transform(corner, piece.Rotation);
            var l = Vector3.Transform(w - origin, inv);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        return (min, max);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
