using System.Numerics;

namespace Strapdown.Engine;

/// <summary>How a query treats trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says (true unless changed).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>A world-space axis-aligned box.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public bool Intersects(Aabb o) => o.Min.X <= Max.X && o.Max.X >= Min.X && o.Min.Y <= Max.Y && o.Max.Y >= Min.Y && o.Min.Z <= Max.Z && o.Max.Z >= Min.Z;
    public Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));
}

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The body the hit collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// One side's view of a contact that has just started (or ended): the other collider, its body and
/// where they touch.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider thisCollider, Collider other, Rigidbody? otherBody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Rigidbody = otherBody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other collider's body; null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; }
    /// <summary>The other side's scene object: its body's object, or the collider's own when static.</summary>
    public GameObject GameObject => Rigidbody != null ? Rigidbody.GameObject : Collider.GameObject;
    public Transform Transform => GameObject.Transform;
    /// <summary>Our collider in this contact.</summary>
    public Collider ThisCollider { get; }
    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit direction that pushes our collider away from the other.</summary>
    public Vector3 Normal { get; }
    /// <summary>Our velocity minus the other's when the contact started.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>Called on the components of a body's object (and of the collider's own object) once when a contact starts.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>
/// An enter handler that says first whether a contact with this collider concerns it: when it does not, no
/// <see cref="Collision"/> record is made for it (contacts with the bed and the other pieces come and go all drive).
/// </summary>
public interface ICollisionEnterFilter
{
    bool TakesCollisionWith(Collider other);
}

/// <summary>Called once when a contact that started ends (the colliders separate).</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}

/// <summary>Called once when a collider starts overlapping a trigger collider (on both sides).</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Called once when an overlap with a trigger ends.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
