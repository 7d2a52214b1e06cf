using System.Numerics;
using System.Runtime.CompilerServices;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>One point of a hanging cable: where it is, where it was a step ago, and what pins it.</summary>
public sealed class CableParticle
{
    private Vector3 _position;
    private Vector3 _oldPosition;
    private Transform? _boundTo;
    private Rigidbody? _boundRigid;

    public CableParticle(Vector3 position)
    {
        _position = position;
        _oldPosition = position;
    }

    public Vector3 Position
    {
        get => _position;
        set => _position = value;
    }

    public Vector3 OldPosition
    {
        get => _oldPosition;
        set => _oldPosition = value;
    }

    public Vector3 Velocity => _position - _oldPosition;
    public bool IsFree => _boundTo == null;
    public bool IsBound => _boundTo != null;
    public Transform? BoundTo => _boundTo;
    public Rigidbody? BoundRigid => _boundRigid;

    public void UpdatePosition(Vector3 p)
    {
        _oldPosition = _position;
        _position = p;
    }

    public void Bind(Transform node)
    {
        _boundTo = node;
        _boundRigid = node.GetComponent<Rigidbody>();
        _oldPosition = _position = node.Position;
    }

    public void UnBind()
    {
        _boundTo = null;
        _boundRigid = null;
    }
}

/// <summary>
/// A cable hanging between two nodes: a chain of particles moved by Verlet steps under gravity and held
/// together by distance constraints. Drawn by its <see cref="CableRender"/>; simulated only while shown.
/// A shown cable whose bounds are out of the camera's view (or beyond <see cref="CullDistance"/>) neither
/// steps nor redraws, so scenery cables cost nothing once the truck has left them behind.
/// </summary>
public class CableComponent : Component
{
    public Transform? startPoint, endPoint;
    public CableRender? cableRender;
    public float cableLength = 0.5f;
    /// <summary>Fixed segment count; 0 or less derives it from the length.</summary>
    public int totalSegments = 5;
    public float segmentsPerUnit = 2f;
    public int verletIterations = 1;
    public int solverIterations = 1;

    /// <summary>Share of each step's velocity lost (0 keeps swinging for ever); scenery uses a little.</summary>
    public float damping;
    /// <summary>Shown when it first becomes active (a scene cable with nothing to bind Show to).</summary>
    public bool showOnStart;
    /// <summary>Physics steps run at once when shown on start, so the cable starts at rest rather than falling into its sag.</summary>
    public int settleSteps;
    /// <summary>Skip work while out of the main camera's view.</summary>
    public bool cullWhenOffScreen = true;
    /// <summary>Beyond this distance from the camera the cable counts as out of view (lost in the fog).</summary>
    public float CullDistance = 150f;

    [NotCopied] public int segments;
    [NotCopied] public int hintSegments;
    [NotCopied] private List<CableParticle>? m_points;
    [NotCopied] private bool m_show;
    [NotCopied] private bool m_built;
    [NotCopied] private Camera? m_camera;
    [NotCopied] private bool m_drawnInView;
    [NotCopied] private bool m_inView = true;
    [NotCopied] private bool m_drawnAsleep;

    /// <summary>The chain, start to end.</summary>
    public List<CableParticle> Points => m_points ??= new();
    private List<CableParticle> points => Points;
    public bool IsShown => m_show;
    /// <summary>Physics steps actually simulated (tests and benchmarks read it).</summary>
    [NotCopied] public long StepsRun;

    protected override void Start()
    {
        if (cableRender != null && cableRender.Cable == null) cableRender.Cable = this;
        BuildChain();
        cableRender?.Init(segments + 1);
        cableRender?.RenderCable(); // drawn straight until shown
        if (showOnStart)
        {
            Show();
            for (int i = 0; i < settleSteps; i++) Step(Time.FixedDeltaTime);
            cableRender?.RenderCable();
        }
    }

    public void Show()
    {
        BuildChain();
        if (cableRender != null)
        {
            cableRender.Init(segments + 1);
            cableRender.Show();
        }
        m_show = true;
        m_drawnInView = true;
        m_inView = InView();
        SetStartChildren(true);
    }

    public void Hide()
    {
        cableRender?.Hide();
        m_show = false;
        SetStartChildren(false);
    }

    public void SetStartPos(Vector3 p)
    {
        if (startPoint != null) startPoint.Position = p;
    }

    public void SetEndPos(Vector3 p)
    {
        if (endPoint != null) endPoint.Position = p;
    }

    /// <summary>Turns the start node's forward axis away from <paramref name="tar"/>.</summary>
    public void SetStartForwardByTarget(Vector3 tar)
    {
        if (startPoint == null) return;
        var away = startPoint.Position - tar;
        if (away == Vector3.Zero) return;
        startPoint.Rotation = MathUtil.LookRotation(away, Vector3.UnitY);
    }

    /// <summary>
    /// Changes the rest length. Hidden: only the length (the chain is rebuilt at the next Show). Shown: the
    /// chain gains particles in its long gaps or loses them in its short ones, towards the new count.
    /// </summary>
    public void SetLength(float len)
    {
        if (!float.IsFinite(len))
        {
            Log.Warning($"Cable '{Name}': length {len} is not a number; kept {cableLength}.");
            return;
        }
        float l = MathF.Max(0.001f, len);
        if (!m_show)
        {
            cableLength = l;
            return;
        }
        int n = SegmentsFor(l);
        int target = n + 1;
        float s = l / n;
        int c = 1;
        while (points.Count != target && c < points.Count)
        {
            if (points.Count < target)
            {
                var a = points[c - 1].Position;
                var b = points[c].Position;
                float gap = Vector3.Distance(a, b);
                int k = (int)MathF.Ceiling(gap / s);
                if (gap > s && k >= 2)
                {
                    int inserted = 0;
                    while (inserted < k - 1 && points.Count < target)
                    {
                        points.Insert(c + inserted, new CableParticle(Vector3.Lerp(a, b, (inserted + 1) / (float)k)));
                        inserted++;
                    }
                    c += inserted + 1;
                }
                else c++;
            }
            else
            {
                if (c >= points.Count - 1) break;
                while (points.Count > target && c < points.Count - 1 && Vector3.Distance(points[c].Position, points[c - 1].Position) < s)
                    points.RemoveAt(c);
                c++;
            }
        }
        cableLength = l;
        segments = points.Count - 1;
        hintSegments = n;
        Wake();
        cableRender?.SetPointCount(points.Count);
        cableRender?.RenderCable();
    }

    protected override void LateUpdate()
    {
        if (!m_show) return;
        // Once a frame; the next frame's physics steps go by it too.
        bool inView = m_inView = InView();
        // Out of view the drawing goes too, so the host has nothing to build for it either.
        if (inView != m_drawnInView)
        {
            m_drawnInView = inView;
            if (inView) cableRender?.Show();
            else cableRender?.Hide();
        }
        // A sleeping cable was drawn where it lies when it fell asleep.
        if (inView && !(m_asleep && m_drawnAsleep))
        {
            cableRender?.RenderCable();
            m_drawnAsleep = m_asleep;
        }
    }

    protected override void FixedUpdate()
    {
        if (!m_show || !m_inView) return;
        Step(Time.FixedDeltaTime);
    }

    private int SegmentsFor(float length)
    {
        int n = totalSegments > 0 ? totalSegments : (int)MathF.Ceiling(length * segmentsPerUnit);
        return Math.Max(1, n);
    }

    private void BuildChain()
    {
        Wake();
        if (startPoint == null || endPoint == null)
        {
            if (!m_built) Log.Warning($"Cable '{Name}' needs a start and an end node; it stays empty.");
            m_built = true;
            points.Clear();
            segments = 0;
            return;
        }
        m_built = true;
        segments = SegmentsFor(cableLength);
        hintSegments = segments;
        var from = startPoint.Position;
        var dir = endPoint.Position - from;
        var u = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        points.Clear();
        float step = cableLength / segments;
        for (int i = 0; i <= segments; i++) points.Add(new CableParticle(from + u * (step * i)));
        points[0].Bind(startPoint);
        points[^1].Bind(endPoint);
    }

    /// <summary>Speed (metres per step) below which a free particle counts as still.</summary>
    public const float RestSpeed = 1e-4f;
    /// <summary>Steps a cable must stay still, ends unmoved, before it sleeps.</summary>
    public const int StepsToSleep = 30;
    [NotCopied] private int m_stillSteps;
    [NotCopied] private bool m_asleep;
    [NotCopied] private Vector3 m_sleepStart, m_sleepEnd;

    /// <summary>A settled cable whose ends stand still sleeps: no steps until an end moves or it is changed.</summary>
    public bool IsAsleep => m_asleep;

    private void Wake()
    {
        m_asleep = false;
        m_drawnAsleep = false;
        m_stillSteps = 0;
    }

    /// <summary>One physics step: integration then constraints, <see cref="verletIterations"/> times.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float dt)
    {
        if (points.Count < 2) return;
        if (m_asleep)
        {
            if (startPoint != null && endPoint != null && startPoint.Position == m_sleepStart && endPoint.Position == m_sleepEnd) return;
            Wake();
        }
        StepsRun++;
        var g = Physics.Gravity * (dt * dt);
        float keep = 1f - Math.Clamp(damping, 0f, 1f);
        int passes = Math.Max(1, verletIterations);
        for (int pass = 0; pass < passes; pass++)
        {
            foreach (var p in points)
            {
                if (p.BoundTo is { } node)
                {
                    if (p.BoundRigid is { } body)
                    {
                        var ahead = body.Velocity * dt;
                        if (body.Interpolate) ahead *= 0.5f;
                        p.UpdatePosition(body.Transform.Position + ahead);
                    }
                    else p.UpdatePosition(node.Position);
                }
                else p.UpdatePosition(p.Position + p.Velocity * keep + g);
            }
            int solves = Math.Max(1, solverIterations);
            for (int k = 0; k < solves; k++) Solve();
        }
        TrySleep();
    }

    private void TrySleep()
    {
        if (startPoint == null || endPoint == null) return;
        float fastest = 0f;
        foreach (var p in points)
            if (p.IsFree) fastest = MathF.Max(fastest, p.Velocity.LengthSquared());
        if (fastest > RestSpeed * RestSpeed) { m_stillSteps = 0; return; }
        if (++m_stillSteps < StepsToSleep) return;
        m_asleep = true;
        m_sleepStart = startPoint.Position;
        m_sleepEnd = endPoint.Position;
        // Asleep means at rest: no velocity left to carry on with when it wakes.
        foreach (var p in points) p.OldPosition = p.Position;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Solve()
    {
        float s = cableLength / Math.Max(1, points.Count - 1);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var d = b.Position - a.Position;
            float len = d.Length();
            // Two particles on the same spot give no direction to push along.
            if (len < 1e-7f) continue;
            var move = d * ((len - s) / len);
            if (a.IsFree && b.IsFree)
            {
                a.Position += move * 0.5f;
                b.Position -= move * 0.5f;
            }
            else if (a.IsFree) a.Position += move;
            else if (b.IsFree) b.Position -= move;
        }
    }

    private void SetStartChildren(bool active)
    {
        if (startPoint == null) return;
        foreach (var child in startPoint.Children) child.GameObject.SetActive(active);
    }

    /// <summary>Whether the cable may be on screen: its bounding sphere against the camera's view.</summary>
    public bool InView()
    {
        if (!cullWhenOffScreen || startPoint == null || endPoint == null) return true;
        if (m_camera == null || !m_camera.Enabled || !m_camera.GameObject.IsLiveActive) m_camera = Camera.Main;
        var cam = m_camera;
        if (cam == null) return true;
        var a = startPoint.Position;
        var b = endPoint.Position;
        var centre = (a + b) * 0.5f;
        float r = MathF.Max(Vector3.Distance(a, b), cableLength) * 0.5f + 0.5f;
        var t = cam.Transform;
        var rel = centre - t.Position;
        float depth = Vector3.Dot(rel, t.Forward);
        if (depth < -r || depth - r > CullDistance) return false;
        float tanY = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float tanX = tanY * cam.Aspect;
        float reach = MathF.Max(depth, 0f) + r;
        if (MathF.Abs(Vector3.Dot(rel, t.Right)) - r > reach * tanX) return false;
        if (MathF.Abs(Vector3.Dot(rel, t.Up)) - r > reach * tanY) return false;
        return true;
    }
}

/// <summary>Draws a <see cref="CableComponent"/>; the base draws nothing.</summary>
public class CableRender : Component
{
    public CableComponent? Cable;

    public virtual void Init(int pointCount) { }
    public virtual void SetPointCount(int count) { }
    public virtual void RenderCable() { }
    public virtual void Show() { }
    public virtual void Hide() { }
}

/// <summary>Draws the cable as a line through its particles.</summary>
public class CableLineRender : CableRender
{
    [NotCopied] public LineRenderer? line;
    public Color cableMaterial = Color.FromHex("#2B2F3A");
    public float cableWidth = 0.1f;

    public override void Init(int pointCount)
    {
        line ??= GetComponent<LineRenderer>() ?? AddComponent<LineRenderer>();
        line.PositionCount = pointCount;
        line.Width = cableWidth;
        line.MaterialColor = cableMaterial;
        line.Enabled = true;
    }

    public override void SetPointCount(int count)
    {
        if (line != null) line.PositionCount = count;
    }

    public override void RenderCable()
    {
        var cable = Cable;
        if (line == null || cable == null) return;
        var pts = cable.Points;
        if (line.PositionCount != pts.Count) line.PositionCount = pts.Count;
        for (int i = 0; i < pts.Count; i++) line.SetPosition(i, pts[i].Position);
    }

    // A hidden cable must not stay on screen, frozen where it was.
    public override void Show()
    {
        if (line != null) line.Enabled = true;
    }

    public override void Hide()
    {
        if (line != null) line.Enabled = false;
    }
}

/// <summary>
/// Draws the cable through a spline: one control point per particle, the smooth curve sampled into the
/// line on <see cref="Visual"/>. <see cref="Visual"/> follows <see cref="MeshTrackTarget"/> each step.
/// </summary>
public class CableSplineRender : CableRender
{
    public Spline? Spline;
    public GameObject? Visual;
    public Transform? MeshTrackTarget;
    /// <summary>The line the sampled curve goes to (on <see cref="Visual"/>); none draws nothing.</summary>
    public LineRenderer? Line;
    /// <summary>Samples per spline segment in the drawn line.</summary>
    public int SamplesPerSegment = 4;

    [NotCopied] private List<Vector3>? m_workList;
    [NotCopied] private Vector3[]? m_samples;
    private List<Vector3> m_work => m_workList ??= new();

    public override void Init(int pointCount) => SetPointCount(pointCount);

    public override void SetPointCount(int count)
    {
        if (Spline == null) return;
        int m = Math.Max(2, count);
        if (Spline.PointCount == m) return;
        m_work.Clear();
        m_work.AddRange(Spline.GetPoints());
        if (m_work.Count == 0) m_work.Add(Spline.Transform.Position);
        while (m_work.Count > m) m_work.RemoveAt(m_work.Count - 2);
        while (m_work.Count < m) m_work.Add(m_work[^1]);
        Spline.SetPoints(m_work);
        Spline.Rebuild();
    }

    public override void RenderCable()
    {
        var cable = Cable;
        if (Spline == null || cable == null) return;
        var pts = cable.Points;
        int n = Math.Min(Spline.PointCount, pts.Count);
        for (int i = 0; i < n; i++) Spline.SetPoint(i, pts[i].Position);
        if (Line == null || Visual == null || !Visual.ActiveSelf) return;
        int count = Math.Max(2, Spline.SegmentCount * Math.Max(1, SamplesPerSegment) + 1);
        if (m_samples == null || m_samples.Length != count) m_samples = new Vector3[count];
        Spline.SampleByT(m_samples);
        if (Line.PositionCount != count) Line.PositionCount = count;
        for (int i = 0; i < count; i++) Line.SetPosition(i, m_samples[i]);
    }

    protected override void FixedUpdate()
    {
        if (Visual != null && Visual.ActiveSelf && MeshTrackTarget != null)
            Visual.Transform.Position = MeshTrackTarget.Position;
    }

    public override void Show()
    {
        if (Visual != null) Visual.SetActive(true);
    }

    public override void Hide()
    {
        if (Visual != null) Visual.SetActive(false);
    }
}
