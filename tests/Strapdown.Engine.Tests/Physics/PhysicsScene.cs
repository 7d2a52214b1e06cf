/*
 * Gives the physics tests an engine of their own, a way to place boxes in it and a clock that
 * moves only when told to. A test creates the scene, adds colliders and bodies, calls Steps or
 * Seconds and disposes the scene, which disposes the runtime. ContactRecorder is added to an
 * object to collect the events it receives.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

/// <summary>A fresh engine with helpers to place static boxes and bodies, stepped headless.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// One tick of this length is expected to run one physics step, so step counts in the tests
    /// convert to seconds by dividing by 60.
    /// </summary>
    public const float Dt = 1f / 60f;

    public EngineRuntime Runtime { get; } = new();
    public PhysicsWorld World => PhysicsWorld.For(Runtime);

    /// <summary>A static slab whose top face is at <paramref name="top"/>.</summary>
    public BoxCollider Ground(float top = 0f, float size = 400f, string name = "Ground")
    {
        var go = new GameObject(name);
        // The slab is 1 thick, so its centre lies half a metre below the top: a top of -5 puts the
        // centre at -5.5.
        go.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
        return c;
    }

    /// <summary>
    /// Static because no Rigidbody is added. The position is set in world space after parenting, so
    /// center does not depend on the parent.
    /// </summary>
    public BoxCollider StaticBox(string name, Vector3 center, Vector3 size, Transform? parent = null, int layer = 0)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.Layer = layer;
        go.Transform.Position = center;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public Rigidbody Body(string name, Vector3 position, Vector3 size, float mass = 1f, Transform? parent = null)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        // The collider comes first and the body then takes it over. The size goes to the collider,
        // so the node's scale stays untouched.
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Dt);
    }

    /// <summary>
    /// Rounds because s / Dt in floats can land just under a whole number, and a plain cast would
    /// then lose a step. 1.5 s gives 90 steps.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Dt));

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Records the contact and trigger events its object receives.</summary>
internal sealed class ContactRecorder : Component, ICollisionEnterHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerExitHandler
{
    public readonly List<Collision> Enters = new();
    public readonly List<Collision> Exits = new();
    public readonly List<Collider> TriggerEnters = new();
    public readonly List<Collider> TriggerExits = new();
    public Action<Collision>? OnEnter;

    /// <summary>
    /// Records before calling the hook, so the entry survives a hook that throws.
    /// </summary>
    public void OnCollisionEnter(Collision collision) { Enters.Add(collision); OnEnter?.Invoke(collision); }
    public void OnCollisionExit(Collision collision) => Exits.Add(collision);
    public void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
    public void OnTriggerExit(Collider other) => TriggerExits.Add(other);

    public int EntersWith(Collider c) => Enters.Count(e => ReferenceEquals(e.Collider, c));
}
