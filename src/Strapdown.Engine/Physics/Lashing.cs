using System.Numerics;
using Jitter2.LinearMath;

namespace Strapdown.Engine;

/// <summary>
/// A strap's hold on a load, as its tension: a point of the load is tied to a point of the carrier along one of
/// the carrier's directions. Within <see cref="Give"/> either way the strap is slack and does nothing; past it
/// the strap stretches like webbing, a spring of <see cref="Frequency"/> (the load's own mass on it) with
/// <see cref="DampingRatio"/>, and pulls the load back, forward or backward as <see cref="HoldsForward"/> and
/// <see cref="HoldsBack"/> allow. It only ever pulls, never pushes, and it acts in every substep, so a stiff
/// strap on a light load stays steady. It sits on the load's object; <see cref="Release"/> lets go.
/// </summary>
public sealed class Lashing : Component
{
    public Rigidbody? Load;
    public Rigidbody? Carrier;
    /// <summary>The tied point, in the load's frame.</summary>
    public Vector3 LoadAnchor;
    /// <summary>Where that point rests, in the carrier's frame.</summary>
    public Vector3 CarrierAnchor;
    /// <summary>The direction it holds along, in the carrier's frame (unit).</summary>
    public Vector3 Axis = Vector3.UnitZ;
    public bool HoldsForward = true, HoldsBack = true;
    /// <summary>Free play either way before the strap tightens, metres.</summary>
    public float Give = 0.02f;
    /// <summary>How fast the load would swing on the stretched strap alone, Hz; 3 Hz stretches 2.5 cm more at 9 m/s2.</summary>
    public float Frequency = 3f;
    public float DampingRatio = 0.6f;

    [NotCopied] private PhysicsWorld? m_world;

    /// <summary>The strap's pull along its axis in the last substep, newtons (0 while slack).</summary>
    [field: NotCopied] public float Tension { get; private set; }

    /// <summary>True once let go; a released lashing never pulls again.</summary>
    [field: NotCopied] public bool IsReleased { get; private set; }

    /// <summary>Ties <paramref name="worldPoint"/> of the load where it is now, holding along <paramref name="worldAxis"/>.</summary>
    public void Tie(Rigidbody load, Rigidbody carrier, Vector3 worldPoint, Vector3 worldAxis)
    {
        Load = load;
        Carrier = carrier;
        var lt = load.Transform;
        var ct = carrier.Transform;
        LoadAnchor = Vector3.Transform(worldPoint - lt.Position, Quaternion.Conjugate(lt.Rotation));
        CarrierAnchor = Vector3.Transform(worldPoint - ct.Position, Quaternion.Conjugate(ct.Rotation));
        var axis = worldAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(worldAxis) : Vector3.UnitZ;
        Axis = Vector3.Transform(axis, Quaternion.Conjugate(ct.Rotation));
        IsReleased = false;
    }

    public void Release()
    {
        IsReleased = true;
        Tension = 0f;
    }

    protected internal override void OnEnable()
    {
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null) return;
        m_world = PhysicsWorld.For(rt);
        m_world.AddLashing(this);
    }

    protected internal override void OnDisable()
    {
        m_world?.RemoveLashing(this);
        m_world = null;
        Tension = 0f;
    }

    internal void Apply(float dt)
    {
        Tension = 0f;
        if (IsReleased || Load?.m_body is not { } body || Carrier?.m_body is not { } carrier || Load.IsKinematic) return;
        var q = body.Orientation.ToN();
        var cq = carrier.Orientation.ToN();
        var p = body.Position.ToN() + Vector3.Transform(LoadAnchor, q);
        var rest = carrier.Position.ToN() + Vector3.Transform(CarrierAnchor, cq);
        var axis = Vector3.Transform(Axis, cq);
        float d = Vector3.Dot(p - rest, axis);
        float excess;
        if (d > Give && HoldsForward) excess = d - Give;
        else if (d < -Give && HoldsBack) excess = d + Give;
        else return;

        var r = p - body.Position.ToN();
        var v = body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), r);
        var cr = p - carrier.Position.ToN();
        var cv = carrier.Velocity.ToN() + Vector3.Cross(carrier.AngularVelocity.ToN(), cr);
        // A carrier moved by hand (its node set) is swept there in one step; a strap cannot follow that.
        if (Carrier.m_nodeDriven) return;
        float vrel = Vector3.Dot(v - cv, axis);

        float m = Load.Mass;
        float w = 2f * MathF.PI * Frequency;
        float force = -(m * w * w * excess + 2f * DampingRatio * m * w * vrel);
        // A strap pulls towards its rest and never pushes.
        if (excess > 0f) force = MathF.Min(force, 0f);
        else force = MathF.Max(force, 0f);
        if (force == 0f) return;
        Tension = MathF.Abs(force);
        var impulse = (axis * (force * dt)).ToJ();
        var at = p.ToJ();
        body.ApplyImpulse(impulse, at);
    }
}
