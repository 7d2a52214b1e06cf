using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Strapdown.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on
/// its object or above it (the body's compound shape); with none it is static and follows its node.
/// Size follows the node's scale.
/// </summary>
public abstract class Collider : Component
{
    private static long s_nextId;

    private bool m_isTrigger;
    private PhysicsMaterial? m_material;
    [NotCopied] private long m_id;
    [NotCopied] internal ColliderState? m_state;
    [NotCopied] internal PhysicsWorld? m_world;
    [NotCopied] private bool m_warnedSize;

    internal long Id => m_id != 0 ? m_id : (m_id = Interlocked.Increment(ref s_nextId));

    /// <summary>A trigger reports overlaps but pushes nothing.</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set => m_isTrigger = value;
    }

    /// <summary>Friction and bounciness; null means <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => m_material;
        set => m_material = value;
    }

    internal PhysicsMaterial EffectiveMaterial => m_material ?? PhysicsMaterial.Default;

    /// <summary>The body this collider belongs to now, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Rigidbody.FindOwner(Transform);

    /// <summary>World-space bounds as the node stands now.</summary>
    public Aabb Bounds
    {
        get
        {
            var (min, max) = ComputeShape().Bounds();
            return new Aabb(min, max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => ComputeShape().ClosestPoint(point);

    /// <summary>This collider alone: the ray's first entry within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Physics.TryNormalize(ray, maxDistance, out var dir)) return false;
        if (!ComputeShape().Raycast(ray.Origin, dir, maxDistance, out float d, out var n)) return false;
        hit = new RaycastHit(this, ray.Origin + dir * d, n, d);
        return true;
    }

    internal abstract ColliderShape ComputeShape();

    [NotCopied] private ColliderShape m_stepShape;
    [NotCopied] private Aabb m_stepBounds;
    [NotCopied] private long m_stepShapeAt = -1;

    /// <summary>The shape as it stands at physics step <paramref name="step"/>, worked out once for that step however
    /// many ropes ask (nothing moves between two asks within a step's fixed updates).</summary>
    internal ColliderShape ShapeAtStep(long step) => ShapeAtStep(step, out _);

    /// <summary>The same with the shape's world box, also worked out once for the step.</summary>
    internal ref readonly ColliderShape ShapeAtStep(long step, out Aabb bounds)
    {
        if (m_stepShapeAt != step)
        {
            m_stepShape = ComputeShape();
            var (min, max) = m_stepShape.Bounds();
            m_stepBounds = new Aabb(min, max);
            m_stepShapeAt = step;
        }
        bounds = m_stepBounds;
        return ref m_stepShape;
    }

    internal static RigidBodyShape CreateJitterShape(in ColliderShape s) => s.Kind switch
    {
        ShapeKind.Box => new BoxShape(s.Dims.X * 2f, s.Dims.Y * 2f, s.Dims.Z * 2f),
        ShapeKind.Sphere => new SphereShape(s.Dims.X),
        _ => new CapsuleShape(s.Dims.X, s.Dims.Y * 2f),
    };

    /// <summary>Sizes must be positive and finite; a bad one is logged once and replaced by a tiny one.</summary>
    protected float Positive(float v, string what)
    {
        const float min = 0.0005f;
        if (float.IsFinite(v) && v >= min) return v;
        if (!m_warnedSize)
        {
            m_warnedSize = true;
            Log.Warning($"{GetType().Name} on '{GameObject.Name}': {what} {v} is not a positive size; using {min}.");
        }
        return min;
    }

    protected (Vector3 pos, Quaternion rot, Vector3 scale) Frame(Vector3 center)
    {
        var t = Transform;
        var s = t.LossyScale;
        return (t.TransformPoint(center), t.Rotation, new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    protected internal override void OnEnable()
    {
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null) return;
        m_world = PhysicsWorld.For(rt);
        m_world.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        m_world?.RemoveCollider(this);
    }

    protected internal override void OnDestroy()
    {
        m_world?.ForgetCollider(this);
        m_world = null;
    }
}

/// <summary>A box: <see cref="Center"/> and <see cref="Size"/> in the node's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override ColliderShape ComputeShape()
    {
        var (pos, rot, scale) = Frame(Center);
        var he = Size * scale * 0.5f;
        return new ColliderShape(ShapeKind.Box, pos, rot,
            new Vector3(Positive(he.X, "size x"), Positive(he.Y, "size y"), Positive(he.Z, "size z")));
    }
}

/// <summary>A sphere; its radius scales with the node's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override ColliderShape ComputeShape()
    {
        var (pos, rot, scale) = Frame(Center);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new ColliderShape(ShapeKind.Sphere, pos, rot, new Vector3(Positive(Radius * s, "radius"), 0f, 0f));
    }
}

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: <see cref="Height"/> is the whole length, caps included, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public CapsuleDirection Direction { get; set; } = CapsuleDirection.Y;

    internal override ColliderShape ComputeShape()
    {
        var (pos, rot, scale) = Frame(Center);
        float axisScale, radiusScale;
        Quaternion toAxis;
        switch (Direction)
        {
            case CapsuleDirection.X:
                axisScale = scale.X; radiusScale = MathF.Max(scale.Y, scale.Z);
                toAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); // local y -> x
                break;
            case CapsuleDirection.Z:
                axisScale = scale.Z; radiusScale = MathF.Max(scale.X, scale.Y);
                toAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // local y -> z
                break;
            default:
                axisScale = scale.Y; radiusScale = MathF.Max(scale.X, scale.Z);
                toAxis = Quaternion.Identity;
                break;
        }
        float r = Positive(Radius * radiusScale, "radius");
        float half = float.IsFinite(Height) ? MathF.Max(0f, Height * axisScale * 0.5f - r) : 0f;
        return new ColliderShape(ShapeKind.Capsule, pos, Quaternion.Normalize(rot * toAxis), new Vector3(r, half, 0f));
    }
}
