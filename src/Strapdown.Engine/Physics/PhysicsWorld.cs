using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Strapdown.Engine;

/// <summary>Where a collider sits in the simulation.</summary>
internal sealed class ColliderState
{
    public Rigidbody? Owner;          // null: static, on its own static body
    public JRigidBody Body = null!;   // the owner's body or our own static body
    public RigidBodyShape Shape = null!;
    public ColliderShape Geometry;
    public Vector3 RelPos;
    public Quaternion RelRot;
    public PhysicsMaterial Material = null!;
    public int MaterialVersion;
}

/// <summary>
/// The physics service of one engine: a Jitter2 world stepped once per fixed step (after
/// FixedUpdate), with node/body sync, collision layers, triggers and ignored pairs.
/// Each step: sync nodes to bodies -> simulate -> write dynamic poses to nodes -> contact and
/// trigger events to the objects' components (kept and delivered by <see cref="ContactEvents"/>).
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Jitter advises steps of 1/60 s or less; a longer fixed step is split.</summary>
    private const float MaxJitterStep = 1f / 60f;

    private readonly EngineRuntime m_runtime;
    private readonly World m_world;
    private readonly List<Rigidbody> m_bodies = new();
    private readonly List<Collider> m_colliders = new();
    private readonly Dictionary<ulong, Collider> m_byShape = new();
    private readonly HashSet<ColliderPair> m_ignored = new();
    private readonly ContactEvents m_contacts = new();
    private readonly HashSet<Rigidbody> m_massDirty = new();
    private readonly Action<Arbiter> m_onBegin;
    private readonly IDisposable m_stepSystem, m_interpolateSystem;
    private bool m_disposed;

    public static PhysicsWorld For(EngineRuntime runtime) => runtime.GetService(static rt => new PhysicsWorld(rt));

    private PhysicsWorld(EngineRuntime runtime)
    {
        m_runtime = runtime;
        m_world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            // Two substeps with (8, 4) iterations at 60 Hz keep stacks and strapped loads calm (see SubstepCount).
            SubstepCount = 2,
            SolverIterations = (8, 4),
            // The library keeps its contact pairs in a set hashed with the process's random seed, so in the
            // regular mode the solver takes them in an order that changes from run to run, and a level on a
            // knife edge could win in one run and lose in the next. Solving in id order makes every run the same.
            SolveMode = SolveMode.Deterministic,
        };
        m_world.NarrowPhaseFilter = new ContactFilter(this);
        m_world.PreSubStep += OnPreSubStep;
        m_world.PreStep += OnPreStep;
        m_stepRopeBatch = StepRopeBatch;
        m_alignBatch = b => FrictionBasis.AlignRange(m_world, b.Start, b.End);
        m_isotropicFriction = FrictionBasis.Available;
        ShrinkPairTable(m_world);
        m_onBegin = OnBeginCollide;
        m_stepSystem = runtime.AddSystem(FramePhase.FixedStep, Step);
        // First thing after the fixed steps, so game code sees smoothed poses for the frame.
        m_interpolateSystem = runtime.AddSystem(FramePhase.Input, ApplyInterpolation, int.MinValue);
    }

    /// <summary>Slots the broad phase's pair table starts with here; it grows by itself as pairs come.</summary>
    internal const int PairTableSlots = 128;

    /// <summary>
    /// The library starts its table of potential pairs at 16384 slots and walks every slot every step, which
    /// made an empty world cost about 45 us a step, more than all the bodies of a level together. Our worlds
    /// hold tens of pairs, so the table starts small (it still doubles when it fills). The table is private to
    /// the library: if a later version moves it, the world keeps the library's size and says so once.
    /// </summary>
    private static void ShrinkPairTable(World world)
    {
        try
        {
            const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            var set = typeof(DynamicTree).GetField("potentialPairs", Any)?.GetValue(world.DynamicTree);
            var resize = set?.GetType().GetMethod("Resize", Any, [typeof(int)]);
            if (set == null || resize == null)
            {
                WarnPairTableOnce("the library has no pair table where this build looks for it");
                return;
            }
            resize.Invoke(set, [PairTableSlots]);
        }
        catch (Exception e) when (e is System.Reflection.TargetInvocationException or MemberAccessException or ArgumentException or InvalidOperationException)
        {
            WarnPairTableOnce(e.InnerException?.Message ?? e.Message);
        }
    }

    private static int s_pairTableWarned;

    private static void WarnPairTableOnce(string why)
    {
        if (Interlocked.Exchange(ref s_pairTableWarned, 1) == 0)
            Log.Warning($"Physics: the broad phase's pair table keeps its full size ({why}); steps cost more but run the same.");
    }

    /// <summary>Slots in the broad phase's pair table now (for tests: it starts small and grows with the pairs).</summary>
    internal int PairTableSize => m_world.DynamicTree.HashSetInfo.TotalSize;

    public Vector3 Gravity
    {
        get => m_world.Gravity.ToN();
        set
        {
            if (!Rigidbody.IsFinite(value)) { Log.Warning($"Gravity {value} is not finite; ignored."); return; }
            m_world.Gravity = value.ToJ();
        }
    }

    /// <summary>
    /// A body sleeps after a second below both speeds. The library's 0.316 m/s put a box to sleep mid-slide on a
    /// gentle slope and froze a slow topple; below 2 cm/s and 0.03 rad/s a slide or a tip just past its threshold
    /// is out of reach within a fraction of a second, while a resting stack, whose solver noise stays far below,
    /// still sleeps.
    /// </summary>
    public const float SleepLinearSpeed = 0.005f;
    public const float SleepAngularSpeed = 0.01f;

    /// <summary>Resting bodies fall asleep and cost nothing until something touches them (on by default).</summary>
    public bool AllowSleeping
    {
        get => m_world.AllowDeactivation;
        set
        {
            m_world.AllowDeactivation = value;
            if (!value) foreach (var rb in m_bodies) rb.m_body?.SetActivationState(true);
        }
    }

    private int m_substepCount = 2;

    /// <summary>Substeps of each physics step (a crowd takes at most <see cref="CrowdSubstepCount"/>).</summary>
    public int SubstepCount
    {
        get => m_substepCount;
        set => m_substepCount = Math.Max(1, value);
    }

    /// <summary>
    /// Bodies (kinematic ones included) from which a world holds a crowd: a scene of thousands of pieces, far above
    /// any level. A crowd steps with fewer substeps and its ropes step together at the start of the physics step,
    /// on the worker threads when the step is threaded. Whether a world is a crowd never depends on the threads,
    /// so a crowd gives the same poses threaded and on one thread.
    /// </summary>
    public const int DefaultCrowdFromBodies = 256;

    /// <summary>Bodies from which the world steps as a crowd.</summary>
    public int CrowdFromBodies { get; set; } = DefaultCrowdFromBodies;

    /// <summary>
    /// Substeps a crowd takes at most. The solver's cost grows with substeps, and in a crowd one island holds
    /// nearly every piece and is solved on one thread; one substep of (8, 4) iterations still keeps a load three
    /// layers high at rest on a swaying bed.
    /// </summary>
    public int CrowdSubstepCount { get; set; } = 1;

    /// <summary>Substeps the library took in the last step (for tests).</summary>
    internal int LibrarySubsteps => m_world.SubstepCount;

    /// <summary>Whether the world steps as a crowd.</summary>
    public bool IsCrowd => m_bodies.Count >= CrowdFromBodies;

    public (int solver, int relaxation) SolverIterations
    {
        get => m_world.SolverIterations;
        set => m_world.SolverIterations = (Math.Max(1, value.solver), Math.Max(0, value.relaxation));
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Bodies from which a step runs on the library's worker threads. The deterministic solver gives the same
    /// poses either way, but a level's few dozen bodies step faster on one thread than the hand-over costs,
    /// and a level's outcome should never hang on the thread pool: only crowds are spread.
    /// </summary>
    public const int DefaultThreadedFromBodies = 256;

    /// <summary>Bodies (kinematic ones included) from which steps are spread over the library's worker threads.</summary>
    public int ThreadedFromBodies { get; set; } = DefaultThreadedFromBodies;

    /// <summary>
    /// Threads of the library's pool, the calling one included, for every world of the process (the library's
    /// choice by default: 0.9 of the cores). Its workers wait for work by spinning through a threaded step, so on a
    /// machine that other programs share fewer of them can finish a crowd's step sooner, and take less from the rest.
    /// Set it while no world steps threaded: the library stops its old workers and starts new ones.
    /// </summary>
    public static int WorkerThreads
    {
        get => Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
        set
        {
            int n = Math.Clamp(value, 1, Math.Max(1, Environment.ProcessorCount));
            if (n != value) Log.Warning($"Physics: {value} worker threads is out of range; using {n}.");
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(n);
        }
    }

    /// <summary>Whether the next step runs on the library's worker threads.</summary>
    public bool StepsThreaded => m_bodies.Count >= ThreadedFromBodies;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Bytes allocated on this thread inside the library's own steps so far. It grows its tables and pools as
    /// new pairs of bodies first touch (which of its shards a pair lands in follows the process's id counter),
    /// so the tests of the game's frame garbage tell those apart from the game's own.
    /// </summary>
    public long LibraryStepBytes { get; private set; }

    internal IReadOnlyList<Collider> Colliders => m_colliders;

    // ---- registration (component hooks) ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.m_body != null) return;
        var t = rb.Transform;
        var body = m_world.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        body.BeginCollide += m_onBegin;
        // The library's own damping pulls every body towards zero world speed by a share of each step, so a
        // load on a moving truck felt a push backwards, and more of it at shorter steps; drag is ours (ApplyDrag).
        body.Damping = (0f, 0f);
        body.DeactivationThreshold = (SleepAngularSpeed, SleepLinearSpeed);
        rb.m_body = body;
        body.Velocity = rb.Velocity.ToJ();
        body.AngularVelocity = rb.AngularVelocity.ToJ();
        rb.m_lastPos = rb.m_prevPos = rb.m_curPos = t.Position;
        rb.m_lastRot = rb.m_prevRot = rb.m_curRot = t.Rotation;
        rb.m_massDirty = true;
        rb.m_nodeDriven = false;
        m_bodies.Add(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.m_body;
        if (body == null) return;
        foreach (var c in m_colliders)
            if (c.m_state is { } s && ReferenceEquals(s.Owner, rb)) Detach(c);
        body.BeginCollide -= m_onBegin;
        if (!m_disposed) m_world.Remove(body);
        rb.m_body = null;
        m_bodies.Remove(rb);
        m_massDirty.Remove(rb);
        if (rb.m_ramping) { m_ramping.Remove(rb); rb.m_ramping = false; }
    }

    internal void AddCollider(Collider c)
    {
        if (!m_colliders.Contains(c)) m_colliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        m_colliders.Remove(c);
    }

    internal void ForgetCollider(Collider c)
    {
        RemoveCollider(c);
        m_ignored.RemoveWhere(p => ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c));
    }

    // ---- ignoring pairs ----

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b) || ReferenceEquals(a, b))
        {
            Log.Warning("IgnoreCollision needs two different live colliders; ignored.");
            return;
        }
        var pair = new ColliderPair(a, b);
        if (!ignore) { m_ignored.Remove(pair); return; }
        if (!m_ignored.Add(pair)) return;
        // Drop a live contact at once, or its cached points would keep pushing.
        if (a.m_state is { } sa && b.m_state is { } sb)
        {
            ulong x = Math.Min(sa.Shape.ShapeId, sb.Shape.ShapeId), y = Math.Max(sa.Shape.ShapeId, sb.Shape.ShapeId);
            if (m_world.GetArbiter(x, y, out var arbiter)) m_world.Remove(arbiter);
            sa.Body.SetActivationState(true);
            sb.Body.SetActivationState(true);
        }
        m_contacts.ForgetPair(pair);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && m_ignored.Contains(new ColliderPair(a, b));

    // ---- queries ----

    // Ids and colliders side by side, per thread: the straps over a crowd query the tree from the workers at once.
    [ThreadStatic] private static long[]? t_treeHitIds;
    [ThreadStatic] private static Collider[]? t_treeHits;
    [ThreadStatic] private static int t_treeHitCount;

    /// <summary>
    /// Colliders whose shapes may overlap <paramref name="box"/>, found through the physics library's tree of
    /// shape boxes (as of the last step) instead of a walk over every collider. Callers test the shapes
    /// themselves; a collider shows once (each has one shape in the tree).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void OverlapCandidates(in Aabb box, List<Collider> into)
    {
        into.Clear();
        t_treeHitIds ??= new long[32];
        t_treeHits ??= new Collider[32];
        t_treeHitCount = 0;
        // A sink of our own: the library's list sink stores each hit through an interface-typed array, and the
        // type check of every store cost more than the query itself.
        var sink = new TreeHitSink(this);
        m_world.DynamicTree.Query(ref sink, new JBoundingBox(box.Min.ToJ(), box.Max.ToJ()));
        // The tree's layout, and so the order of its hits, depends on the order bodies woke and slept in,
        // which the library does not keep the same from run to run; callers that push in turn need one order.
        // Ids are unique, so the sort gives the one order.
        int n = t_treeHitCount;
        var ids = t_treeHitIds.AsSpan(0, n);
        var hits = t_treeHits.AsSpan(0, n);
        into.EnsureCapacity(n);
        if (n <= 1 || !PackIndices(ids))
        {
            ids.Sort(hits);
            for (int i = 0; i < n; i++) into.Add(hits[i]);
        }
        else
        {
            // Plain numbers sort several times faster than pairs that move a reference with every swap.
            ids.Sort();
            for (int i = 0; i < n; i++) into.Add(hits[(int)(ids[i] & IndexMask)]);
        }
        hits.Clear(); // holds nothing past the query
    }

    private const int IndexBits = 20;
    private const long IndexMask = (1L << IndexBits) - 1;

    /// <summary>Puts each hit's place below its id, so sorting the numbers alone gives the order; false where they do not fit.</summary>
    private static bool PackIndices(Span<long> ids)
    {
        if (ids.Length > IndexMask) return false;
        const long maxId = long.MaxValue >> IndexBits;
        foreach (long id in ids)
            if (id > maxId || id < 0) return false;
        for (int i = 0; i < ids.Length; i++) ids[i] = (ids[i] << IndexBits) | (long)i;
        return true;
    }

    private void AddTreeHit(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !m_byShape.TryGetValue(shape.ShapeId, out var c)) return;
        var hits = t_treeHits!;
        if (t_treeHitCount == hits.Length)
        {
            Array.Resize(ref t_treeHits, hits.Length * 2);
            Array.Resize(ref t_treeHitIds, hits.Length * 2);
            hits = t_treeHits;
        }
        t_treeHitIds![t_treeHitCount] = c.Id;
        hits[t_treeHitCount++] = c;
    }

    private readonly struct TreeHitSink(PhysicsWorld owner) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => owner.AddTreeHit(item);
    }

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Physics.TryNormalize(ray, maxDistance, out var dir)) return false;
        bool hitTriggers = HitsTriggers(triggers);
        float best = float.PositiveInfinity;
        bool found = false;
        foreach (var c in m_colliders)
        {
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            var shape = c.ComputeShape();
            if (!shape.Raycast(ray.Origin, dir, maxDistance, out float d, out var n) || d >= best) continue;
            best = d;
            hit = new RaycastHit(c, ray.Origin + dir * d, n, d);
            found = true;
        }
        return found;
    }

    /// <summary>Every collider on the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!Physics.TryNormalize(ray, maxDistance, out var dir)) return [];
        bool hitTriggers = HitsTriggers(triggers);
        var hits = new List<RaycastHit>();
        foreach (var c in m_colliders)
        {
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            if (c.ComputeShape().Raycast(ray.Origin, dir, maxDistance, out float d, out var n))
                hits.Add(new RaycastHit(c, ray.Origin + dir * d, n, d));
        }
        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers)
    {
        if (c.IsTrigger && !hitTriggers) return false;
        int layer = c.GameObject.Layer;
        return layer is >= 0 and < LayerMask.LayerCount && (layerMask & (1 << layer)) != 0;
    }

    // ---- the step ----

    // The step's own loops (and the ropes', the recorder's and the strap tails') are compiled optimized on first
    // call: a fresh stage's set-up code fills the JIT's queue, and the drive should not run unoptimized behind it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Step()
    {
        if (m_disposed) return;
        float dt = m_runtime.Time.FixedDeltaTime;
        if (!(dt > 0f) || !float.IsFinite(dt)) { m_crowdRopes.Clear(); return; }
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxJitterStep - 1e-4f));
        float sub = dt / n;

        m_world.SubstepCount = IsCrowd ? Math.Min(m_substepCount, Math.Max(1, CrowdSubstepCount)) : m_substepCount;
        SyncBodies(dt);
        SyncColliders();
        ApplyDrag(dt);
        m_substep = 0;
        m_substepsInStep = n * m_world.SubstepCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool threaded = m_stepThreaded = StepsThreaded;
        try
        {
            for (int i = 0; i < n; i++) m_world.Step(sub, threaded);
        }
        finally { m_crowdRopes.Clear(); }
        LibraryStepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        EndRamps();
        StepCount++;
        WriteBack();
        m_contacts.CollectEnded(m_world);
        m_contacts.CollectTriggers();
        m_contacts.Dispatch();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncBodies(float dt)
    {
        foreach (var rb in m_bodies)
        {
            var body = rb.m_body!;
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            bool moved = pos != rb.m_lastPos || rot != rb.m_lastRot;
            rb.m_nodeDriven = false;
            if (rb.IsKinematic)
            {
                if (rb.m_ramp && !moved)
                {
                    rb.m_ramping = true;
                    rb.m_ramp = false;
                    body.Velocity = rb.m_rampFrom.ToJ();
                    body.AngularVelocity = rb.m_rampAngularFrom.ToJ();
                    m_ramping.Add(rb);
                }
                else if (moved)
                {
                    rb.m_ramp = false;
                    // Sweep to the node's pose during this step so contacts see the motion.
                    rb.m_nodeDriven = true;
                    body.Velocity = ((pos - body.Position.ToN()) / dt).ToJ();
                    body.AngularVelocity = AngularVelocityBetween(body.Orientation.ToN(), rot, dt).ToJ();
                    body.SetActivationState(true);
                }
                else
                {
                    body.Velocity = rb.Velocity.ToJ();
                    body.AngularVelocity = rb.AngularVelocity.ToJ();
                }
            }
            else
            {
                if (moved)
                {
                    body.Position = pos.ToJ();
                    body.Orientation = rot.ToJ();
                    rb.m_prevPos = rb.m_curPos = pos;
                    rb.m_prevRot = rb.m_curRot = rot;
                    body.SetActivationState(true);
                }
                if (rb.m_pendingDv != Vector3.Zero)
                {
                    body.Velocity = (body.Velocity.ToN() + rb.m_pendingDv).ToJ();
                    rb.m_pendingDv = Vector3.Zero;
                    body.SetActivationState(true);
                }
            }
            rb.m_lastPos = pos;
            rb.m_lastRot = rot;
            if (rb.m_massDirty) m_massDirty.Add(rb);
        }
    }

    // ---- the ropes of a crowd ----

    private readonly List<Rope> m_crowdRopes = new();
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> m_stepRopeBatch, m_alignBatch;
    private bool m_stepThreaded;

    /// <summary>A rope over a crowd asks to step at the start of this fixed step's physics step.</summary>
    internal void QueueCrowdRope(Rope rope) => m_crowdRopes.Add(rope);

    // The library's first step of the fixed step opens with the ropes: a threaded step has its workers awake by
    // then, and holds them for this world alone.
    private void OnPreStep(TimeStep step)
    {
        if (m_crowdRopes.Count > 0) StepRopes();
    }

    /// <summary>
    /// Steps the ropes queued this fixed step. A rope reads the shapes and moves only its own particles, so the
    /// ropes step in any order, or at once, to the same points; every shape is worked out here first, on this
    /// thread, so the workers only read them.
    /// </summary>
    private void StepRopes()
    {
        var ropes = m_crowdRopes;
        long step = StepCount;
        foreach (var c in m_colliders)
        {
            if (!Rope.MayRestOn(c)) continue;
            c.ShapeAtStep(step);
            _ = c.Id; // see SyncColliders
        }
        try
        {
            if (m_stepThreaded && ropes.Count > 1)
                Jitter2.Parallelization.Parallel.ForBatch(0, ropes.Count, Math.Min(ropes.Count, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount), m_stepRopeBatch);
            else
                StepRopeBatch(new Jitter2.Parallelization.Parallel.Batch(0, ropes.Count));
        }
        finally { ropes.Clear(); }
    }

    private void StepRopeBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
            EngineRuntime.SafeCall(m_crowdRopes[i], static c => ((Rope)c).StepQueued(), "FixedUpdate");
    }

    private readonly List<Rigidbody> m_ramping = new();
    private int m_substep, m_substepsInStep;
    private bool m_isotropicFriction;

    /// <summary>
    /// Whether friction is limited by the length of its force (a cone, the same in every direction) rather than
    /// on each of the contact's two tangent axes alone (on by default; off only where the library's contact
    /// layout is not the one this build knows, with one warning).
    /// </summary>
    public bool IsotropicFriction
    {
        get => m_isotropicFriction;
        set => m_isotropicFriction = value && FrictionBasis.Available;
    }

    private readonly List<Lashing> m_lashings = new();

    internal void AddLashing(Lashing l)
    {
        if (!m_lashings.Contains(l)) m_lashings.Add(l);
    }

    internal void RemoveLashing(Lashing l) => m_lashings.Remove(l);

    private void OnPreSubStep(TimeStep step)
    {
        m_substep++;
        foreach (var l in m_lashings) l.Apply(step.SubstepDt);
        if (m_ramping.Count > 0)
        {
            float f = m_substepsInStep > 0 ? Math.Min(1f, (float)m_substep / m_substepsInStep) : 1f;
            foreach (var rb in m_ramping)
            {
                var body = rb.m_body;
                if (body == null) continue;
                body.Velocity = Vector3.Lerp(rb.m_rampFrom, rb.m_rampTo, f).ToJ();
                body.AngularVelocity = Vector3.Lerp(rb.m_rampAngularFrom, rb.m_rampAngularTo, f).ToJ();
            }
        }
        if (m_isotropicFriction) FrictionBasis.AlignAll(m_world, m_stepThreaded, m_alignBatch);
    }

    private void EndRamps()
    {
        foreach (var rb in m_ramping)
        {
            rb.m_ramping = false;
            if (rb.m_ramp) continue; // a new ramp was asked for during the step
            rb.SetRampedVelocity(rb.m_rampTo, rb.m_rampAngularTo);
        }
        m_ramping.Clear();
    }

    /// <summary>
    /// Drag against the motion relative to the air each body moves through (<see cref="Rigidbody.Air"/>), as an
    /// exact exponential decay over the step, so a second of drag is the same at any step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyDrag(float dt)
    {
        foreach (var rb in m_bodies)
        {
            if (rb.IsKinematic || (rb.Drag == 0f && rb.AngularDrag == 0f)) continue;
            var body = rb.m_body!;
            if (!body.IsActive) continue;
            var v = body.Velocity.ToN();
            var w = body.AngularVelocity.ToN();
            Vector3 airV = Vector3.Zero, airW = Vector3.Zero;
            if (rb.Air is { } air && !ReferenceEquals(air, rb) && air.m_body is { } carrier)
            {
                // The carrier's own motion (for a kinematic one the velocity the game drives it with): a node
                // moved by hand sweeps the body there at whatever speed it takes, and the air does not follow that.
                airW = air.AngularVelocity;
                airV = air.Velocity + Vector3.Cross(airW, body.Position.ToN() - carrier.Position.ToN());
            }
            float keep = MathF.Exp(-rb.Drag * dt), keepTurn = MathF.Exp(-rb.AngularDrag * dt);
            var nv = airV + (v - airV) * keep;
            var nw = airW + (w - airW) * keepTurn;
            // Locked axes keep what they had (the carried air may move along them).
            var c = rb.Constraints;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) nv.X = v.X;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) nv.Y = v.Y;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) nv.Z = v.Z;
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) nw.X = w.X;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) nw.Y = w.Y;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) nw.Z = w.Z;
            // Straight into the body's state: the library's setters also wake the body, and drag must not keep
            // a body that is coming to rest from falling asleep.
            ref var data = ref body.Data;
            data.Velocity = nv.ToJ();
            data.AngularVelocity = nw.ToJ();
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (dq.W < 0f) dq = -dq; // shortest way round
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        float s = v.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return v / s * (angle / dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncColliders()
    {
        // A collider gets its id when first asked, and a threaded step asks from the workers in no set order; a
        // crowd's are given here, in the one order, as the ropes' candidates and the contact pairs sort by them.
        bool crowd = IsCrowd;
        foreach (var c in m_colliders)
        {
            if (crowd) _ = c.Id;
            var owner = Rigidbody.FindOwner(c.Transform);
            var geo = c.ComputeShape();
            var s = c.m_state;
            if (s == null || !ReferenceEquals(s.Owner, owner) || s.Geometry.Kind != geo.Kind || s.Geometry.Dims != geo.Dims)
            {
                Attach(c, owner, geo);
            }
            else if (owner == null)
            {
                if (s.Geometry.Position != geo.Position || s.Geometry.Rotation != geo.Rotation)
                {
                    // Moving a static body wakes what rests on it.
                    s.Body.Position = geo.Position.ToJ();
                    s.Body.Orientation = geo.Rotation.ToJ();
                    s.Geometry = geo;
                }
            }
            else
            {
                var (relPos, relRot) = Relative(owner, geo);
                if (!Near(relPos, s.RelPos) || !Near(relRot, s.RelRot)) Attach(c, owner, geo);
            }
            var st = c.m_state!;
            var mat = c.EffectiveMaterial;
            if (!ReferenceEquals(mat, st.Material) || mat.Version != st.MaterialVersion)
            {
                st.Material = mat;
                st.MaterialVersion = mat.Version;
                RefreshContactMaterials(st);
            }
        }
        foreach (var rb in m_massDirty)
        {
            rb.m_massDirty = false;
            var body = rb.m_body;
            if (body == null || rb.IsKinematic) continue;
            try { body.SetMassInertia(rb.Mass); }
            catch (Exception e)
            {
                Log.Warning($"Rigidbody on '{rb.GameObject.Name}': its colliders give no usable inertia ({e.Message}); using a unit sphere's.");
                var inertia = JSymmetricMatrix.Identity;
                body.SetMassInertia(inertia * (0.4f * rb.Mass * 0.25f), rb.Mass, false);
            }
        }
        m_massDirty.Clear();
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    private static (Vector3 pos, Quaternion rot) Relative(Rigidbody owner, in ColliderShape geo)
    {
        var t = owner.Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        return (Vector3.Transform(geo.Position - t.Position, inv), Quaternion.Normalize(inv * geo.Rotation));
    }

    private void Attach(Collider c, Rigidbody? owner, in ColliderShape geo)
    {
        Detach(c);
        var state = new ColliderState { Owner = owner, Geometry = geo, Material = c.EffectiveMaterial, MaterialVersion = c.EffectiveMaterial.Version };
        var raw = Collider.CreateJitterShape(geo);
        if (owner != null)
        {
            var (relPos, relRot) = Relative(owner, geo);
            state.RelPos = relPos;
            state.RelRot = relRot;
            state.Shape = new TransformedShape(raw, relPos.ToJ(), relRot.ToJMatrix());
            state.Body = owner.m_body!;
            state.Body.AddShape(state.Shape, MassInertiaUpdateMode.Preserve);
            owner.m_massDirty = true;
            m_massDirty.Add(owner);
            state.Body.SetActivationState(true);
        }
        else
        {
            var body = m_world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            body.AddShape(raw, MassInertiaUpdateMode.Preserve);
            body.Position = geo.Position.ToJ();
            body.Orientation = geo.Rotation.ToJ();
            body.BeginCollide += m_onBegin;
            state.Shape = raw;
            state.Body = body;
        }
        ApplyBodyMaterial(state);
        c.m_state = state;
        m_byShape[state.Shape.ShapeId] = c;
    }

    private void Detach(Collider c)
    {
        var s = c.m_state;
        if (s == null) return;
        c.m_state = null;
        m_byShape.Remove(s.Shape.ShapeId);
        if (!m_disposed)
        {
            if (s.Owner == null)
            {
                s.Body.BeginCollide -= m_onBegin;
                m_world.Remove(s.Body);
            }
            else if (s.Owner.m_body != null && ReferenceEquals(s.Shape.RigidBody, s.Owner.m_body))
            {
                s.Owner.m_body.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
                s.Owner.m_body.SetActivationState(true);
                s.Owner.m_massDirty = true;
                m_massDirty.Add(s.Owner);
            }
        }
        m_contacts.Forget(c);
    }

    /// <summary>Jitter keeps one friction per body as a fallback; contacts get the pair's own values when they start.</summary>
    private static void ApplyBodyMaterial(ColliderState s)
    {
        if (s.Owner != null && s.Body.Shapes.Count > 1) return; // the first collider sets a compound's fallback
        s.Body.Friction = s.Material.Friction;
        s.Body.Restitution = s.Material.Bounciness;
    }

    private void RefreshContactMaterials(ColliderState s)
    {
        ApplyBodyMaterial(s);
        ulong id = s.Shape.ShapeId;
        foreach (var arbiter in s.Body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (data.Key.Key1 != id && data.Key.Key2 != id) continue;
            CombineMaterials(ref data);
        }
    }

    private readonly Dictionary<(string, string), float> m_pairFriction = new();

    /// <summary>
    /// The friction of two materials against each other, by their names (either order), as the tables give it per
    /// pair: rubber on steel grips harder than rubber on wood. A pair without an entry takes the larger of the two
    /// materials' own frictions. Contacts already touching take it up when one of their materials changes.
    /// </summary>
    public void SetPairFriction(string a, string b, float friction)
    {
        if (string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b) || !float.IsFinite(friction) || friction < 0f)
        {
            Log.Warning($"Physics: pair friction '{a}' on '{b}' = {friction} is not valid; ignored.");
            return;
        }
        m_pairFriction[PairKey(a, b)] = friction;
    }

    /// <summary>The friction a contact between the two materials uses.</summary>
    public float FrictionBetween(PhysicsMaterial a, PhysicsMaterial b)
        => m_pairFriction.Count > 0 && m_pairFriction.TryGetValue(PairKey(a.Name, b.Name), out float f) ? f : MathF.Max(a.Friction, b.Friction);

    private static (string, string) PairKey(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);

    private void CombineMaterials(ref ContactData data)
    {
        if (!m_byShape.TryGetValue(data.Key.Key1, out var a) || !m_byShape.TryGetValue(data.Key.Key2, out var b)) return;
        var ma = a.EffectiveMaterial;
        var mb = b.EffectiveMaterial;
        data.Friction = FrictionBetween(ma, mb);
        data.Restitution = MathF.Max(ma.Bounciness, mb.Bounciness);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteBack()
    {
        foreach (var rb in m_bodies)
        {
            var body = rb.m_body!;
            if (rb.m_nodeDriven)
            {
                // Arrived at the node's pose; carry on with the velocity the game set (usually none).
                body.Velocity = rb.Velocity.ToJ();
                body.AngularVelocity = rb.AngularVelocity.ToJ();
                rb.m_nodeDriven = false;
                continue;
            }
            if (!body.IsActive) continue;
            var pos = body.Position.ToN();
            var rot = Quaternion.Normalize(body.Orientation.ToN());
            rb.m_prevPos = rb.m_curPos;
            rb.m_prevRot = rb.m_curRot;
            rb.m_curPos = pos;
            rb.m_curRot = rot;
            rb.Transform.SetPositionAndRotation(pos, rot);
        }
        // Read back after every write: a body under another body's node moved with its parent, and
        // that is not the game moving it.
        foreach (var rb in m_bodies)
        {
            var t = rb.Transform;
            rb.m_lastPos = t.Position;
            rb.m_lastRot = t.Rotation;
        }
    }

    private void ApplyInterpolation()
    {
        float fdt = m_runtime.Time.FixedDeltaTime;
        if (!(fdt > 0f)) return;
        float alpha = Math.Clamp((float)(m_runtime.FixedAccumulator / fdt), 0f, 1f);
        foreach (var rb in m_bodies)
        {
            if (!rb.Interpolate || rb.IsKinematic || rb.m_body is not { IsActive: true }) continue;
            var t = rb.Transform;
            if (t.Position != rb.m_lastPos || t.Rotation != rb.m_lastRot) continue; // moved by game code: leave it
            t.SetPositionAndRotation(Vector3.Lerp(rb.m_prevPos, rb.m_curPos, alpha), Quaternion.Slerp(rb.m_prevRot, rb.m_curRot, alpha));
            rb.m_lastPos = t.Position;
            rb.m_lastRot = t.Rotation;
        }
    }

    // ---- contacts and triggers ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        // The library may raise this from its worker threads in a threaded step.
        lock (m_contacts) BeginCollide(arbiter);
    }

    private void BeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        ulong k1 = data.Key.Key1, k2 = data.Key.Key2;
        if (!m_byShape.TryGetValue(k1, out var c1) || !m_byShape.TryGetValue(k2, out var c2)) return;
        if (!m_contacts.BeginTouch(new ColliderPair(c1, c2), k1, k2)) return;
        CombineMaterials(ref data);

        // Shape 1 belongs to Body1 unless Jitter ordered the bodies the other way.
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        if (!ReferenceEquals(c1.m_state!.Body, b1)) (b1, b2) = (b2, b1);
        Vector3 point = b1.Position.ToN();
        Vector3 normal = Vector3.UnitY;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = (arbiter.Body1.Position + data.Contact0.RelativePosition1).ToN();
            // Jitter's normal pushes Body2 away from Body1; ours pushes collider 1 away from collider 2.
            normal = data.Contact0.Normal.ToN();
            if (ReferenceEquals(arbiter.Body1, b1)) normal = -normal;
        }
        m_contacts.CollisionEnter(c1, c2, point, normal, b1.Velocity.ToN() - b2.Velocity.ToN());
    }

    /// <summary>Called by Jitter for each detected contact: drops ignored pairs and records trigger overlaps.</summary>
    private bool FilterContact(RigidBodyShape shapeA, RigidBodyShape shapeB, float penetration)
    {
        if (!m_byShape.TryGetValue(shapeA.ShapeId, out var a) || !m_byShape.TryGetValue(shapeB.ShapeId, out var b)) return true;
        var pair = new ColliderPair(a, b);
        if (m_ignored.Contains(pair)) return false;
        if (a.IsTrigger || b.IsTrigger)
        {
            // A threaded step filters on the library's worker threads.
            if (penetration >= 0f)
                lock (m_contacts) m_contacts.TriggerOverlap(pair);
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_stepSystem.Dispose();
        m_interpolateSystem.Dispose();
        m_disposed = true;
        foreach (var c in m_colliders) c.m_state = null;
        foreach (var rb in m_bodies) rb.m_body = null;
        m_colliders.Clear();
        m_bodies.Clear();
        m_world.Dispose();
    }

    private sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
            => owner.FilterContact(shapeA, shapeB, penetration);
    }
}
