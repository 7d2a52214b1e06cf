using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;

namespace Strapdown.Engine;

/// <summary>An unordered pair of colliders.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public readonly Collider A, B;
    public ColliderPair(Collider a, Collider b)
    {
        if (a.Id <= b.Id) { A = a; B = b; } else { A = b; B = a; }
    }
    public bool Has(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
    public bool Equals(ColliderPair o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(A), RuntimeHelpers.GetHashCode(B));
}

/// <summary>
/// The contact and trigger bookkeeping of a physics world: which collider pairs touch or overlap, the
/// enter and exit events of a step, and their delivery to the handlers on the objects once per step.
/// Nothing here allocates per step beyond the <see cref="Collision"/> records handed to handlers (made only for a
/// side that has one).
/// </summary>
internal sealed class ContactEvents
{
    private enum EventKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelVel);

    // Touching pairs with the two Jitter shape ids whose arbiter tells when the touch ends.
    private readonly Dictionary<ColliderPair, (ulong a, ulong b)> m_touching = new();
    private HashSet<ColliderPair> m_triggerNow = new(), m_triggerPrev = new();
    private readonly List<PendingEvent> m_events = new();
    private readonly SnapshotBuffer<PendingEvent> m_eventWalk = new();
    private readonly SnapshotBuffer<Component> m_handlers = new();
    private readonly List<ColliderPair> m_scratchPairs = new();

    /// <summary>Marks the pair touching; false when it already was (one enter per start of contact).</summary>
    public bool BeginTouch(ColliderPair pair, ulong shapeA, ulong shapeB) => m_touching.TryAdd(pair, (shapeA, shapeB));

    /// <summary>Queues the enter of a new touch; the normal pushes <paramref name="a"/> away from <paramref name="b"/>.</summary>
    public void CollisionEnter(Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
        => m_events.Add(new PendingEvent(EventKind.CollisionEnter, a, b, point, normal, relativeVelocity));

    /// <summary>Records a trigger overlap seen during this step.</summary>
    public void TriggerOverlap(ColliderPair pair) => m_triggerNow.Add(pair);

    /// <summary>Queues an exit for each touching pair whose contact Jitter no longer holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CollectEnded(World world)
    {
        if (m_touching.Count == 0) return;
        m_scratchPairs.Clear();
        foreach (var (pair, (a, b)) in m_touching)
            if (!world.GetArbiter(a, b, out _)) m_scratchPairs.Add(pair);
        foreach (var pair in m_scratchPairs)
        {
            m_touching.Remove(pair);
            var va = pair.A.AttachedRigidbody?.Velocity ?? Vector3.Zero;
            var vb = pair.B.AttachedRigidbody?.Velocity ?? Vector3.Zero;
            var dir = pair.B.Transform.Position - pair.A.Transform.Position;
            var n = dir.LengthSquared() > 1e-12f ? -Vector3.Normalize(dir) : Vector3.UnitY;
            m_events.Add(new PendingEvent(EventKind.CollisionExit, pair.A, pair.B, pair.A.Transform.Position, n, va - vb));
        }
    }

    /// <summary>Queues enters for new overlaps and exits for ended ones, then starts the next step's record.</summary>
    public void CollectTriggers()
    {
        foreach (var p in m_triggerNow)
            if (!m_triggerPrev.Contains(p)) m_events.Add(new PendingEvent(EventKind.TriggerEnter, p.A, p.B, default, default, default));
        foreach (var p in m_triggerPrev)
        {
            if (m_triggerNow.Contains(p)) continue;
            // Jitter does not test resting pairs; an overlap between two sleeping or static sides still holds.
            if (p.A.m_state is { } sa && p.B.m_state is { } sb && !sa.Body.IsActive && !sb.Body.IsActive)
            {
                m_triggerNow.Add(p);
                continue;
            }
            m_events.Add(new PendingEvent(EventKind.TriggerExit, p.A, p.B, default, default, default));
        }
        (m_triggerPrev, m_triggerNow) = (m_triggerNow, m_triggerPrev);
        m_triggerNow.Clear();
    }

    /// <summary>A pair just ignored: its touch and overlap end without events.</summary>
    public void ForgetPair(ColliderPair pair)
    {
        m_touching.Remove(pair);
        m_triggerPrev.Remove(pair);
    }

    /// <summary>A collider's shape left the world, and so did its contacts: forget them without events.</summary>
    public void Forget(Collider c)
    {
        m_scratchPairs.Clear();
        foreach (var p in m_touching.Keys) if (p.Has(c)) m_scratchPairs.Add(p);
        foreach (var p in m_scratchPairs) m_touching.Remove(p);
        m_triggerPrev.RemoveWhere(p => p.Has(c));
        m_triggerNow.RemoveWhere(p => p.Has(c));
    }

    /// <summary>Delivers this step's events to both sides' handlers.</summary>
    public void Dispatch()
    {
        if (m_events.Count == 0) return;
        // Handlers may raise new events; they queue for the next step while this batch is walked.
        using var batch = m_eventWalk.Take(m_events);
        m_events.Clear();
        foreach (var e in batch.Items)
        {
            if (!EngineObject.IsAlive(e.A) || !EngineObject.IsAlive(e.B)) continue;
            bool exit = e.Kind is EventKind.CollisionExit or EventKind.TriggerExit;
            // An enter whose collider left the world in an earlier handler is void.
            if (!exit && (e.A.m_state == null || e.B.m_state == null)) continue;
            // The bodies as they are before any handler runs (a handler may take one away).
            var bodies = (e.A.AttachedRigidbody, e.B.AttachedRigidbody);
            Deliver(e, bodies, flip: false);
            Deliver(e, bodies, flip: true);
        }
    }

    /// <summary>To one side (A's, or B's when flipped): the body's object first, then the collider's own object when it differs.</summary>
    private void Deliver(in PendingEvent e, (Rigidbody? a, Rigidbody? b) bodies, bool flip)
    {
        var self = flip ? e.B : e.A;
        var owner = self.AttachedRigidbody?.GameObject;
        // Made when the first handler wants it: contacts nobody listens to cost nothing.
        Collision? collision = null;
        if (owner != null) DeliverTo(owner, e, bodies, flip, ref collision);
        if (owner == null || !ReferenceEquals(owner, self.GameObject)) DeliverTo(self.GameObject, e, bodies, flip, ref collision);
    }

    private static Collision Side(in PendingEvent e, (Rigidbody? a, Rigidbody? b) bodies, bool flip) => flip
        ? new Collision(e.B, e.A, bodies.a, e.Point, -e.Normal, -e.RelVel)
        : new Collision(e.A, e.B, bodies.b, e.Point, e.Normal, e.RelVel);

    private void DeliverTo(GameObject go, in PendingEvent e, (Rigidbody? a, Rigidbody? b) bodies, bool flip, ref Collision? collision)
    {
        var kind = e.Kind;
        var other = flip ? e.A : e.B;
        using var handlers = m_handlers.Take(go.m_components);
        foreach (var comp in handlers.Items)
        {
            if (!comp.m_running || comp.m_destroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter when comp is ICollisionEnterHandler h:
                        if (comp is ICollisionEnterFilter f && !f.TakesCollisionWith(other)) break;
                        h.OnCollisionEnter(collision ??= Side(e, bodies, flip));
                        break;
                    case EventKind.CollisionExit when comp is ICollisionExitHandler h: h.OnCollisionExit(collision ??= Side(e, bodies, flip)); break;
                    case EventKind.TriggerEnter when comp is ITriggerEnterHandler h: h.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit when comp is ITriggerExitHandler h: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Error($"{comp.GetType().Name}.{kind} on '{go.Name}' threw: {ex}"); }
        }
    }
}
