using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Strapdown.Engine;

/// <summary>
/// A strap or cord between two nodes: a fixed number of particles moved by Verlet integration under
/// gravity, held at the rest length by distance constraints, and kept out of the colliders it meets
/// (it drapes over boxes and the truck). The ends follow <see cref="StartNode"/> and
/// <see cref="EndNode"/>; an end without a node hangs free. It steps with the physics (once per
/// fixed step) and does not push bodies.
/// </summary>
public sealed class Rope : Component
{
    public const int MinParticles = 3, MaxParticles = 256;
    public const float MinLength = 0.01f;

    public Transform? StartNode;
    public Transform? EndNode;
    /// <summary>Read once when the rope is built (first enable).</summary>
    public int ParticleCount = 24;
    /// <summary>Collision thickness: particles keep this far from collider surfaces.</summary>
    public float Radius = 0.02f;
    public int Substeps = 4;
    public int Iterations = 8;
    /// <summary>Fraction of velocity lost per substep.</summary>
    public float Damping = 0.02f;
    /// <summary>0 slides freely on surfaces, 1 sticks.</summary>
    public float Friction = 0.5f;
    /// <summary>Layers whose colliders the rope rests on. Triggers and the colliders on the end nodes are never in the way.</summary>
    public int CollisionMask = Physics.AllLayers;
    public bool UseGravity = true;

    private float m_restLength;
    [NotCopied] private Vector3[]? m_pos;
    [NotCopied] private Vector3[]? m_prev;
    [NotCopied] private List<ColliderShape>? m_shapes;
    [NotCopied] private List<Aabb>? m_bounds;
    [NotCopied] private List<Aabb>? m_groupBounds; // over a crowd: each run of GroupSize shapes' boxes together
    [NotCopied] private float[]? m_pushed;     // how far contacts pushed each particle this substep
    [NotCopied] private Vector3[]? m_normal;   // and the last contact normal
    [NotCopied] private List<Collider>? m_candidates;
    [NotCopied] private List<ColliderShape>? m_sleepShapes; // what it lay on when it fell asleep
    [NotCopied] private int m_stillSteps;
    [NotCopied] private bool m_asleep;
    [NotCopied] private Vector3 m_sleepStart, m_sleepEnd, m_sleepGravity;
    [NotCopied] private float m_sleepLength;

    /// <summary>Steps in a row without motion before a rope sleeps (half a second at 60 Hz).</summary>
    public const int StepsToSleep = 30;
    /// <summary>A particle moving less than this per step (metres) counts as still: well under a pixel.</summary>
    public const float SleepMotion = 2e-5f;

    /// <summary>At rest: not simulated until an end, its length, gravity or what it lies on changes.</summary>
    public bool IsSleeping => m_asleep;

    /// <summary>Wakes the rope at the next step (something pushed it).</summary>
    public void WakeUp()
    {
        m_asleep = false;
        m_stillSteps = 0;
    }

    /// <summary>Rest length of the whole rope. 0 or less takes the distance between the ends when the rope is built.</summary>
    public float RestLength
    {
        get => m_restLength;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"Rope on '{GameObject.Name}': length {value} is not a number; keeping {m_restLength}.");
                return;
            }
            m_restLength = MathF.Max(MinLength, value);
        }
    }

    /// <summary>The particle positions, start to end (empty until the rope is built).</summary>
    public ReadOnlySpan<Vector3> Points => m_pos;

    public int Count => m_pos?.Length ?? 0;

    /// <summary>Length along the particles now (more than the rest length when stretched).</summary>
    public float CurrentLength
    {
        get
        {
            if (m_pos == null) return 0f;
            float len = 0f;
            for (int i = 1; i < m_pos.Length; i++) len += Vector3.Distance(m_pos[i - 1], m_pos[i]);
            return len;
        }
    }

    /// <summary>
    /// Lays the particles in a straight line from the start node towards the end node. Runs by
    /// itself at the first step after the rope is enabled (so its ends can be set up first).
    /// </summary>
    public void Build()
    {
        int n = Math.Clamp(ParticleCount, MinParticles, MaxParticles);
        if (n != ParticleCount) Log.Warning($"Rope on '{GameObject.Name}': {ParticleCount} particles is out of range; using {n}.");
        var a = StartNode != null ? StartNode.Position : Transform.Position;
        var b = EndNode != null ? EndNode.Position : a - Vector3.UnitY * MathF.Max(m_restLength, 1f);
        float dist = Vector3.Distance(a, b);
        if (m_restLength <= 0f) m_restLength = MathF.Max(MinLength, dist);
        var dir = dist > 1e-6f ? (b - a) / dist : -Vector3.UnitY;
        float span = EndNode != null ? dist : m_restLength;
        m_pos = new Vector3[n];
        m_prev = new Vector3[n];
        m_pushed = new float[n];
        m_normal = new Vector3[n];
        for (int i = 0; i < n; i++) m_pos[i] = m_prev[i] = a + dir * (span * i / (n - 1));
        WakeUp();
    }

    [NotCopied] private PhysicsWorld? m_queuedWorld;
    [NotCopied] private float m_queuedDt;
    [NotCopied] private Vector3 m_queuedGravity, m_queuedStart, m_queuedEnd;
    [NotCopied] private bool m_queuedPinStart, m_queuedPinEnd;

    protected internal override void FixedUpdate()
    {
        if (m_pos == null) Build();
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null) return;
        var world = PhysicsWorld.For(rt);
        var gravity = UseGravity ? world.Gravity : Vector3.Zero;
        bool pinStart = StartNode != null, pinEnd = EndNode != null;
        var start = pinStart ? StartNode!.Position : m_pos![0];
        var end = pinEnd ? EndNode!.Position : m_pos![^1];
        if (world.IsCrowd)
        {
            // Over a crowd the ropes step together at the start of the physics step, where they can share the
            // worker threads: the ends as they stand now, the shapes as the fixed updates left them.
            m_queuedWorld = world;
            m_queuedDt = rt.Time.DeltaTime;
            m_queuedGravity = gravity;
            m_queuedStart = start;
            m_queuedEnd = end;
            m_queuedPinStart = pinStart;
            m_queuedPinEnd = pinEnd;
            world.QueueCrowdRope(this);
            return;
        }
        Simulate(rt.Time.DeltaTime, gravity, world, pinStart, pinEnd, start, end);
    }

    /// <summary>The step queued in this fixed step's update (a rope removed since then stays as it is).</summary>
    internal void StepQueued()
    {
        var world = m_queuedWorld;
        m_queuedWorld = null;
        if (world == null || m_pos == null || !Enabled || !GameObject.IsLiveActive) return;
        Simulate(m_queuedDt, m_queuedGravity, world, m_queuedPinStart, m_queuedPinEnd, m_queuedStart, m_queuedEnd);
    }

    /// <summary>Whether a rope may lie on this collider, whatever its layers and ends.</summary>
    internal static bool MayRestOn(Collider c) => !c.IsTrigger && c.Enabled && c.GameObject.IsLiveActive;

    // The rope's loops are compiled optimized on first call rather than waiting in the JIT's queue behind a
    // fresh stage's set-up code; optimized code gives the same floats, so nothing moves differently.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Simulate(float dt, Vector3 gravity, PhysicsWorld world, bool pinStart, bool pinEnd, Vector3 startTo, Vector3 endTo)
    {
        var pos = m_pos!;
        var prev = m_prev!;
        int n = pos.Length;
        int substeps = Math.Clamp(Substeps, 1, 32);
        float h = dt / substeps;
        float seg = m_restLength / (n - 1);
        float keep = 1f - Math.Clamp(Damping, 0f, 1f);
        var startFrom = pos[0];
        var endFrom = pos[n - 1];
        // The motion both ends share this step: a strap fastened on a moving truck is carried along with it.
        // Damping and friction are measured against it, or the strap streams out behind a fast truck as if
        // through thick air (by most of a metre at full speed).
        var carryStep = Carried(pinStart, pinEnd, startTo - startFrom, endTo - endFrom) / substeps;
        bool carried = carryStep != Vector3.Zero;
        GatherColliders(world, startTo, endTo);
        if (m_asleep && StillAsleep(startTo, endTo, gravity)) return;
        m_asleep = false;

        // The free particles: the pinned ends follow their nodes.
        int first = pinStart ? 1 : 0, last = pinEnd ? n - 2 : n - 1;
        for (int s = 1; s <= substeps; s++)
        {
            float f = (float)s / substeps;
            for (int i = first; i <= last; i++)
            {
                var v = carried ? carryStep + (pos[i] - prev[i] - carryStep) * keep : (pos[i] - prev[i]) * keep;
                prev[i] = pos[i];
                pos[i] += v + gravity * (h * h);
            }
            // Pinned ends move with their nodes across the substeps.
            if (pinStart) { prev[0] = pos[0]; pos[0] = Vector3.Lerp(startFrom, startTo, f); }
            if (pinEnd) { prev[n - 1] = pos[n - 1]; pos[n - 1] = Vector3.Lerp(endFrom, endTo, f); }

            Array.Clear(m_pushed!);
            int iterations = Math.Clamp(Iterations, 1, 64);
            for (int k = 0; k < iterations; k++)
            {
                // The end segments weigh a pinned end as immovable; the ones between move both particles alike
                // (the same arithmetic as weights of one, without the tests).
                Constrain(pos, 0, seg, pinStart ? 0f : 1f, n == 2 && pinEnd ? 0f : 1f);
                for (int i = 1; i < n - 2; i++)
                {
                    var d = pos[i + 1] - pos[i];
                    float len = d.Length();
                    if (len < 1e-7f) continue;
                    var corr = d * ((len - seg) / (len * 2f));
                    pos[i] += corr;
                    pos[i + 1] -= corr;
                }
                if (n > 2) Constrain(pos, n - 2, seg, 1f, pinEnd ? 0f : 1f);
                // Contacts halfway and at the end of the constraint passes: enough to keep it out, at a quarter of the cost.
                if (k == iterations / 2 || k == iterations - 1) Collide(first, last);
            }
            ApplyFriction(pinStart, pinEnd, gravity.Length() * h * h, carryStep);
        }
        NoteMotion(startTo, endTo, gravity);
    }

    // One distance constraint, particle i to i + 1, each moved by its weight (0 for a pinned end).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Constrain(Vector3[] pos, int i, float seg, float wa, float wb)
    {
        float w = wa + wb;
        if (w == 0f) return;
        var d = pos[i + 1] - pos[i];
        float len = d.Length();
        if (len < 1e-7f) return;
        var corr = d * ((len - seg) / (len * w));
        pos[i] += corr * wa;
        pos[i + 1] -= corr * wb;
    }

    /// <summary>Metres both ends moved alike this step (within a millimetre of each other); zero when they did not.</summary>
    private static Vector3 Carried(bool pinStart, bool pinEnd, Vector3 startMoved, Vector3 endMoved)
    {
        if (!pinStart || !pinEnd || startMoved.LengthSquared() < 1e-12f) return Vector3.Zero;
        if (Vector3.DistanceSquared(startMoved, endMoved) > 1e-6f) return Vector3.Zero;
        return (startMoved + endMoved) * 0.5f;
    }

    // Whether this step moved anything: after enough still steps in a row the rope sleeps.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void NoteMotion(Vector3 start, Vector3 end, Vector3 gravity)
    {
        var pos = m_pos!;
        var prev = m_prev!;
        float limit = SleepMotion * SleepMotion;
        bool still = true;
        // prev holds the positions one substep back: motion per substep under the limit means at rest.
        for (int i = 0; i < pos.Length && still; i++) still = Vector3.DistanceSquared(pos[i], prev[i]) <= limit;
        if (!still) { m_stillSteps = 0; return; }
        if (++m_stillSteps < StepsToSleep) return;
        m_asleep = true;
        m_sleepStart = start;
        m_sleepEnd = end;
        m_sleepGravity = gravity;
        m_sleepLength = m_restLength;
        var shapes = m_sleepShapes ??= new List<ColliderShape>(ShapeRoom);
        shapes.Clear();
        shapes.AddRange(m_shapes!);
        // Settle exactly where it is: no velocity left to carry into the wake-up.
        Array.Copy(pos, prev, pos.Length);
    }

    // Asleep until an end moves, the length or gravity changes, or the colliders under it move or change.
    private bool StillAsleep(Vector3 start, Vector3 end, Vector3 gravity)
    {
        const float moved = 1e-6f;
        if (Vector3.DistanceSquared(start, m_sleepStart) > moved || Vector3.DistanceSquared(end, m_sleepEnd) > moved) return false;
        if (m_restLength != m_sleepLength || gravity != m_sleepGravity) return false;
        var now = m_shapes!;
        var then = m_sleepShapes!;
        if (now.Count != then.Count) return false;
        for (int i = 0; i < now.Count; i++)
        {
            var a = now[i];
            var b = then[i];
            if (a.Kind != b.Kind || a.Dims != b.Dims || Vector3.DistanceSquared(a.Position, b.Position) > moved
                || MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) < 1f - 1e-7f) return false;
        }
        return true;
    }

    /// <summary>
    /// Coulomb friction on the particles that touched something this substep: sliding up to
    /// friction × the push they got is cancelled (they stick), beyond it reduced by that much.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyFriction(bool pinStart, bool pinEnd, float weightPush, Vector3 carryStep)
    {
        var pos = m_pos!;
        var prev = m_prev!;
        var pushed = m_pushed!;
        float mu = Math.Clamp(Friction, 0f, 1f);
        if (mu <= 0f) return;
        for (int i = 0; i < pos.Length; i++)
        {
            if (pushed[i] <= 0f || (i == 0 && pinStart) || (i == pos.Length - 1 && pinEnd)) continue;
            var n = m_normal![i];
            // Sliding over what it lies on, which goes along with the ends.
            var motion = pos[i] - prev[i] - carryStep;
            var along = motion - n * Vector3.Dot(motion, n);
            float slide = along.Length();
            if (slide < 1e-9f) continue;
            float limit = mu * MathF.Max(pushed[i], weightPush);
            pos[i] -= slide <= limit ? along : along * (limit / slide);
        }
    }

    private const int ShapeRoom = 32;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherColliders(PhysicsWorld world, Vector3 a, Vector3 b)
    {
        // Made with room for a busy bed at once: a list that grows mid-drive is garbage in a steady frame.
        var shapes = m_shapes ??= new List<ColliderShape>(ShapeRoom);
        var bounds_ = m_bounds ??= new List<Aabb>(ShapeRoom);
        shapes.Clear();
        bounds_.Clear();
        var pos = m_pos!;
        var min = Vector3.Min(a, b);
        var max = Vector3.Max(a, b);
        foreach (var p in pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Room for this step's motion.
        var box = new Aabb(min, max).Expanded(Radius + 0.25f);
        // Candidates from the physics library's tree of shape boxes (as of the last step, so with room for a
        // frame of motion of a fast truck), then each one's own shape as it stands now.
        var candidates = m_candidates ??= new List<Collider>(ShapeRoom);
        world.OverlapCandidates(box.Expanded(0.5f), candidates);
        long step = world.StepCount;
        for (int ci = 0; ci < candidates.Count; ci++)
        {
            var c = candidates[ci];
            if (!MayRestOn(c)) continue;
            int layer = c.GameObject.Layer;
            if (layer is < 0 or >= LayerMask.LayerCount || (CollisionMask & (1 << layer)) == 0) continue;
            if (IsEndCollider(c)) continue;
            ref readonly var shape = ref c.ShapeAtStep(step, out var bounds);
            if (box.Intersects(bounds)) { shapes.Add(shape); bounds_.Add(bounds.Expanded(Radius + 1e-3f)); }
        }
        if (shapes.Count <= GroupShapesFrom) return;
        // Over a crowd each particle is near a few of hundreds of shapes. The candidates come in id order, which
        // for pieces placed in turn is also an order in space, so a box round each run of them skips most runs.
        var groups = m_groupBounds ??= new List<Aabb>(ShapeRoom);
        groups.Clear();
        var all = CollectionsMarshal.AsSpan(bounds_);
        for (int g = 0; g < all.Length; g += GroupSize)
        {
            var run = all.Slice(g, Math.Min(GroupSize, all.Length - g));
            Vector3 lo = run[0].Min, hi = run[0].Max;
            for (int k = 1; k < run.Length; k++) { lo = Vector3.Min(lo, run[k].Min); hi = Vector3.Max(hi, run[k].Max); }
            groups.Add(new Aabb(lo, hi));
        }
    }

    /// <summary>Shapes under a rope from which they are tested in runs (a level's bed and load stay well below).</summary>
    private const int GroupFrom = 24, GroupSize = 8;

    /// <summary>Shapes from which they are tested in runs (tests turn it off to compare).</summary>
    [NotCopied] internal int GroupShapesFrom = GroupFrom;

    private bool IsEndCollider(Collider c)
    {
        var t = c.Transform;
        return (StartNode != null && t.IsChildOf(StartNode)) || (EndNode != null && t.IsChildOf(EndNode));
    }

    // Pushes the free particles (first to last) out of the shapes under the rope.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Collide(int first, int last)
    {
        var shapes = CollectionsMarshal.AsSpan(m_shapes);
        var bounds = CollectionsMarshal.AsSpan(m_bounds);
        if (shapes.Length == 0) return;
        var pos = m_pos!;
        var pushed = m_pushed!;
        var normals = m_normal!;
        if (shapes.Length > GroupShapesFrom)
        {
            CollideGrouped(first, last);
            return;
        }
        for (int i = first; i <= last; i++)
            for (int k = 0; k < shapes.Length; k++)
                PushOut(shapes[k], bounds[k], ref pos[i], ref pushed[i], ref normals[i]);
    }

    // One particle out of one shape it is inside of, by the depth it went in.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushOut(in ColliderShape shape, in Aabb bounds, ref Vector3 pos, ref float pushed, ref Vector3 normal)
    {
        if (!bounds.Contains(pos)) return;
        float d = shape.SignedDistance(pos, out var n) - Radius;
        if (d >= 0f) return;
        pos -= n * d;
        pushed += -d;
        normal = n;
    }

    // The same pushes in the same order as Collide, a run of shapes skipped whole where the particle is outside
    // the box round all of them (then it is outside each one's).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollideGrouped(int first, int last)
    {
        var shapes = CollectionsMarshal.AsSpan(m_shapes);
        var bounds = CollectionsMarshal.AsSpan(m_bounds);
        var groups = CollectionsMarshal.AsSpan(m_groupBounds);
        var pos = m_pos!;
        var pushed = m_pushed!;
        var normals = m_normal!;
        for (int i = first; i <= last; i++)
        {
            for (int g = 0; g < groups.Length; g++)
            {
                if (!groups[g].Contains(pos[i])) continue;
                int end = Math.Min(shapes.Length, (g + 1) * GroupSize);
                for (int k = g * GroupSize; k < end; k++)
                    PushOut(shapes[k], bounds[k], ref pos[i], ref pushed[i], ref normals[i]);
            }
        }
    }
}

/// <summary>Changes a rope's rest length, as a length cursor does; the rope takes it up or pays it out over the next steps.</summary>
public sealed class RopeCursor : Component
{
    public Rope? Rope;

    protected internal override void Awake()
    {
        Rope ??= GetComponent<Rope>();
    }

    /// <summary>Sets the rope's rest length (at least <see cref="Rope.MinLength"/>).</summary>
    public void ChangeLength(float newLength)
    {
        var rope = Rope ?? GetComponent<Rope>();
        if (rope == null)
        {
            Log.Warning($"RopeCursor on '{GameObject.Name}' has no rope; length {newLength} not applied.");
            return;
        }
        rope.RestLength = newLength;
    }
}
