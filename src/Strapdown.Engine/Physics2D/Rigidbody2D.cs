using System.Numerics;

namespace Strapdown.Engine;

public enum ForceMode2D
{
    /// <summary>A force applied over the next fixed step (mass × acceleration).</summary>
    Force,
    /// <summary>A change of momentum applied at once.</summary>
    Impulse,
}

/// <summary>
/// A minimal 2D rigid body in the x-y plane: position (the node's world x and y), velocity, mass, gravity
/// scale and linear drag, integrated once per fixed step. It has no collisions.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private float m_mass = 1f;
    private float m_drag;
    private Vector2 m_force;

    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;
    /// <summary>A kinematic body is moved only by its position and velocity; forces and gravity do not act on it.</summary>
    public bool IsKinematic { get; set; }

    public float Mass
    {
        get => m_mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Rigidbody2D on '{GameObject?.Name}': mass {value} is not positive; keeping {m_mass}.");
                return;
            }
            m_mass = value;
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag
    {
        get => m_drag;
        set => m_drag = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    /// <summary>The body's position: the world x and y of its node (z is kept).</summary>
    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set { var p = Transform.Position; Transform.Position = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The force gathered for the next step.</summary>
    public Vector2 PendingForce => m_force;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y))
        {
            Log.Warning($"Rigidbody2D on '{GameObject?.Name}': ignoring the non-finite force {force}.");
            return;
        }
        if (IsKinematic) return;
        if (mode == ForceMode2D.Impulse) Velocity += force / m_mass;
        else m_force += force;
    }

    protected internal override void OnEnable() => Physics2DWorld.Of(GameObject)?.Add(this);

    protected internal override void OnDisable()
    {
        Physics2DWorld.Of(GameObject)?.Remove(this);
        m_force = Vector2.Zero;
    }

    // Semi-implicit Euler: forces and gravity change the velocity, then the velocity moves the body.
    internal void Step(float dt, Vector2 gravity)
    {
        if (!IsKinematic)
        {
            var accel = m_force / m_mass + gravity * GravityScale;
            Velocity += accel * dt;
            if (m_drag > 0f) Velocity *= 1f / (1f + m_drag * dt);
        }
        m_force = Vector2.Zero;
        if (Velocity != Vector2.Zero) Position += Velocity * dt;
    }
}

/// <summary>Steps every enabled <see cref="Rigidbody2D"/> of an engine in the fixed-step phase.</summary>
public sealed class Physics2DWorld : IDisposable
{
    private readonly EngineRuntime m_runtime;
    private readonly List<Rigidbody2D> m_bodies = new();
    private readonly IDisposable m_system;

    private Physics2DWorld(EngineRuntime runtime)
    {
        m_runtime = runtime;
        m_system = runtime.AddSystem(FramePhase.FixedStep, Step, order: 10);
    }

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);
    public IReadOnlyList<Rigidbody2D> Bodies => m_bodies;

    public static Physics2DWorld For(EngineRuntime runtime) => runtime.GetService(static rt => new Physics2DWorld(rt));

    internal static Physics2DWorld? Of(GameObject go)
    {
        var rt = go.Scene?.Runtime ?? EngineRuntime.Current;
        return rt == null ? null : For(rt);
    }

    internal void Add(Rigidbody2D body)
    {
        if (!m_bodies.Contains(body)) m_bodies.Add(body);
    }

    internal void Remove(Rigidbody2D body) => m_bodies.Remove(body);

    private void Step()
    {
        float dt = m_runtime.Time.FixedDeltaTime;
        foreach (var b in m_bodies.ToArray())
            if (!b.IsDestroyed) b.Step(dt, Gravity);
    }

    public void Dispose() => m_system.Dispose();
}

/// <summary>One point where two 2D bodies touch.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>What a 2D collision report carries: the other body and object, and the contact points.</summary>
public sealed record Collision2D(GameObject? GameObject, Rigidbody2D? Rigidbody, IReadOnlyList<ContactPoint2D> Contacts)
{
    public Collision2D(params ContactPoint2D[] contacts) : this(null, null, contacts) { }

    public int ContactCount => Contacts.Count;
    public ContactPoint2D GetContact(int index) => Contacts[index];
}
