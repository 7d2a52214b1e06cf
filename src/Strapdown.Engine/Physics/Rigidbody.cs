using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Strapdown.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over one fixed step: dv = F / m * dt.</summary>
    Force = 0,
    /// <summary>An impulse in N·s: dv = J / m.</summary>
    Impulse = 1,
    /// <summary>A velocity change in m/s, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>m/s², over one fixed step, whatever the mass: dv = a * dt.</summary>
    Acceleration = 5,
}

/// <summary>Per-axis motion locks in world axes. Sums of the flags are stored as plain numbers (122, 114, 58, 0).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Dynamic bodies move under gravity, forces and contacts and write their pose to
/// the node after every physics step. Kinematic bodies are moved by their node (moving the node
/// between steps sweeps the body there during the next step, so it pushes what it meets) or by
/// <see cref="Velocity"/>; contacts never move them. The colliders on this object and beneath it
/// that have no body of their own make up its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private float m_mass = 1f;
    private bool m_isKinematic;
    private bool m_useGravity = true;
    private RigidbodyConstraints m_constraints;
    private Vector3 m_velocity, m_angularVelocity;
    private float m_drag = DefaultDrag, m_angularDrag = DefaultAngularDrag;

    /// <summary>
    /// Drag per second a new body gets: what the physics library's own damping took from a body in a second at
    /// 60 steps a second (0.2 % and 0.5 % a step), now against the air rather than the world, and the same at
    /// any step.
    /// </summary>
    public const float DefaultDrag = 0.12f;
    public const float DefaultAngularDrag = 0.3f;

    [NotCopied] internal JRigidBody? m_body;
    [NotCopied] internal PhysicsWorld? m_world;
    [NotCopied] internal Vector3 m_lastPos;
    [NotCopied] internal Quaternion m_lastRot;
    [NotCopied] internal Vector3 m_pendingDv;
    [NotCopied] internal bool m_massDirty;
    [NotCopied] internal bool m_nodeDriven;
    [NotCopied] internal Vector3 m_prevPos, m_curPos;
    [NotCopied] internal Quaternion m_prevRot, m_curRot;
    [NotCopied] internal bool m_ramp, m_ramping;
    [NotCopied] internal Vector3 m_rampFrom, m_rampTo, m_rampAngularFrom, m_rampAngularTo;

    /// <summary>Mass in kg, above 0. Inertia follows the shape of the colliders.</summary>
    public float Mass
    {
        get => m_mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Rigidbody on '{GameObject.Name}': mass {value} is not valid; keeping {m_mass}.");
                return;
            }
            m_mass = value;
            m_massDirty = true;
        }
    }

    public bool IsKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value) return;
            if (m_body != null && value) m_velocity = m_body.Velocity.ToN(); // keep moving as it was
            m_isKinematic = value;
            m_ramp = false;
            if (m_body == null) return;
            m_body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            m_nodeDriven = false;
            m_massDirty = true;
            if (value) { m_body.Velocity = m_velocity.ToJ(); m_body.AngularVelocity = m_angularVelocity.ToJ(); }
            m_body.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => m_useGravity;
        set
        {
            m_useGravity = value;
            if (m_body != null) { m_body.AffectedByGravity = value; m_body.SetActivationState(true); }
        }
    }

    /// <summary>Render-time smoothing between physics steps: the node is placed between the last two step poses each frame.</summary>
    public bool Interpolate { get; set; }

    public RigidbodyConstraints Constraints
    {
        get => m_constraints;
        set
        {
            var valid = value & RigidbodyConstraints.FreezeAll;
            if (valid != value)
                Log.Warning($"Rigidbody on '{GameObject.Name}': constraint flags {(int)value} carry unknown bits; using {(int)valid}.");
            m_constraints = valid;
            if (m_body != null) m_body.AllowedMotion = ToMotionAxes(valid);
        }
    }

    /// <summary>
    /// Linear drag in 1/s: the share of its speed through the air a body loses per second (v' = -Drag v), the same
    /// whatever the step. The air is still unless <see cref="Air"/> names a body that carries it along.
    /// </summary>
    public float Drag
    {
        get => m_drag;
        set => m_drag = ValidDrag(value, m_drag, "drag");
    }

    /// <summary>Angular drag in 1/s, against the turning relative to the air (<see cref="Air"/>).</summary>
    public float AngularDrag
    {
        get => m_angularDrag;
        set => m_angularDrag = ValidDrag(value, m_angularDrag, "angular drag");
    }

    /// <summary>
    /// The body whose air this one moves through: a load on an open truck bed rides in air that moves with the
    /// truck, so its drag works against its motion relative to the truck, not to the road. Null: still air.
    /// </summary>
    public Rigidbody? Air { get; set; }

    private float ValidDrag(float value, float keep, string what)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"Rigidbody on '{GameObject.Name}': {what} {value} is not valid; keeping {keep}.");
        return keep;
    }

    /// <summary>
    /// Moves a kinematic body from its present velocity to these by the end of the next physics step, changing
    /// evenly over the step's substeps. Set at once, a change of speed reaches what rides on the body in the first
    /// substep, more than friction can pass on there, so a load held by friction alone crept backwards at every
    /// step; spread out, each substep asks no more of friction than the acceleration itself. Setting
    /// <see cref="Velocity"/> or <see cref="AngularVelocity"/> cancels it. Dynamic bodies ignore it.
    /// </summary>
    public void RampVelocity(Vector3 velocity, Vector3 angularVelocity)
    {
        if (!IsFinite(velocity) || !IsFinite(angularVelocity))
        {
            Log.Warning($"Rigidbody on '{GameObject.Name}': velocity ramp to {velocity}, {angularVelocity} is not finite; ignored.");
            return;
        }
        if (!m_isKinematic) return;
        m_ramp = true;
        m_rampFrom = m_velocity;
        m_rampAngularFrom = m_angularVelocity;
        m_rampTo = velocity;
        m_rampAngularTo = angularVelocity;
        if (m_body != null && (velocity != Vector3.Zero || angularVelocity != Vector3.Zero || m_velocity != Vector3.Zero))
            m_body.SetActivationState(true);
    }

    internal void SetRampedVelocity(Vector3 velocity, Vector3 angularVelocity)
    {
        m_velocity = velocity;
        m_angularVelocity = angularVelocity;
    }

    /// <summary>World velocity in m/s. On a kinematic body this is the velocity it moves with.</summary>
    public Vector3 Velocity
    {
        get => m_body != null && !m_isKinematic ? m_body.Velocity.ToN() : m_velocity;
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Rigidbody on '{GameObject.Name}': velocity {value} is not finite; ignored."); return; }
            m_velocity = value;
            m_ramp = false;
            if (m_body != null)
            {
                m_body.Velocity = value.ToJ();
                if (value != Vector3.Zero) m_body.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => m_body != null && !m_isKinematic ? m_body.AngularVelocity.ToN() : m_angularVelocity;
        set
        {
            if (!IsFinite(value)) { Log.Warning($"Rigidbody on '{GameObject.Name}': angular velocity {value} is not finite; ignored."); return; }
            m_angularVelocity = value;
            m_ramp = false;
            if (m_body != null)
            {
                m_body.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero) m_body.SetActivationState(true);
            }
        }
    }

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => m_body != null && !m_body.IsActive;

    public void WakeUp() => m_body?.SetActivationState(true);

    /// <summary>Adds a force, acceleration, impulse or velocity change; applied at the next physics step. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Log.Warning($"Rigidbody on '{GameObject.Name}': force {force} is not finite; ignored."); return; }
        if (m_isKinematic) return;
        float dt = (GameObject.Runtime ?? EngineRuntime.Current)?.Time.FixedDeltaTime ?? 1f / 60f;
        m_pendingDv += mode switch
        {
            ForceMode.Force => force / m_mass * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / m_mass,
            ForceMode.VelocityChange => force,
            _ => Vector3.Zero,
        };
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/>: full strength at the centre, falling
    /// linearly to nothing at <paramref name="explosionRadius"/> (a radius of 0 or less reaches
    /// everywhere at full strength). The push is aimed from a centre lowered by
    /// <paramref name="upwardsModifier"/>, which lifts what it pushes.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !IsFinite(explosionPosition) || float.IsNaN(explosionRadius) || !float.IsFinite(upwardsModifier))
        {
            Log.Warning($"Rigidbody on '{GameObject.Name}': explosion ({explosionForce}, {explosionPosition}, {explosionRadius}, {upwardsModifier}) is not valid; ignored.");
            return;
        }
        var pos = Transform.Position;
        float dist = Vector3.Distance(pos, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (dist >= explosionRadius) return;
            falloff = 1f - dist / explosionRadius;
        }
        var dir = pos - (explosionPosition - new Vector3(0f, upwardsModifier, 0f));
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    protected internal override void OnEnable()
    {
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null) return;
        m_world = PhysicsWorld.For(rt);
        m_world.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (m_body != null && !m_isKinematic) m_velocity = m_body.Velocity.ToN();
        m_world?.RemoveBody(this);
        m_world = null;
    }

    /// <summary>The enabled body a node's colliders belong to: the nearest one on the node or above it.</summary>
    internal static Rigidbody? FindOwner(Transform node)
    {
        for (var t = node; t != null; t = t.m_parent)
        {
            var comps = t.GameObject.m_components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.m_body != null && rb.m_running && !rb.m_destroyed) return rb;
        }
        return null;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
