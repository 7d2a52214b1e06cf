/*
 * Builds small scenes around CableComponent and ticks the engine to check its particle chain, from
 * construction to sleep. The chain is built in the first frame from fields set before it; Show
 * then starts the simulation, and later frames step and redraw it while the camera has it in view.
 * CountingCableRender takes the renderer's place where calls are counted, and the line and spline
 * renderers are used where drawn points matter. Both test classes reset the same statics before
 * they create their runtime, and share one collection so that they do not run in parallel.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Framework;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>A renderer that counts what the cable asks of it.</summary>
public sealed class CountingCableRender : CableRender
{
    public int Inits, PointCounts, Renders, Shows, Hides;
    /// <summary>
    /// Stays at -1 until Init or SetPointCount is called, so a renderer that was never told a count
    /// cannot pass for one told 0.
    /// </summary>
    public int LastCount = -1;
    public override void Init(int pointCount) { Inits++; LastCount = pointCount; }
    public override void SetPointCount(int count) { PointCounts++; LastCount = count; }
    public override void RenderCable() => Renders++;
    public override void Show() => Shows++;
    public override void Hide() => Hides++;
}

/// <summary>The hanging cable: how its chain is built, stepped, lengthened, pinned, hidden and culled.</summary>
[Collection(SpineStatics.Name)]
public sealed class CableTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly EngineRuntime m_rt;

    public CableTests()
    {
        // xUnit creates a new instance for each test case, so this reset and a new runtime come
        // before every one of them.
        SpineStatics.Reset();
        m_rt = new EngineRuntime();
        // The screen size sets the aspect ratio, and with it how far to the side a cable can lie
        // and still count as in view.
        m_rt.Screen.Width = 1280;
        m_rt.Screen.Height = 720;
        // A camera at the origin looking along +z: cables ahead are in view, cables behind are not.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 50f;
    }

    public void Dispose() => m_rt.Dispose();

    /// <summary>
    /// One call with 1 after building a scene is what lets the component create its chain; tests
    /// that read Points do this first.
    /// </summary>
    private void Frames(int n) { for (int i = 0; i < n; i++) m_rt.Tick(Dt); }

    /// <summary>
    /// Builds a cable between two new nodes and fills its fields before any frame has run, because
    /// the first frame reads them to build the chain. The end nodes are returned so that a test can
    /// move them later.
    /// </summary>
    private static (CableComponent cable, CountingCableRender render, Transform a, Transform b) Cable(
        Vector3 from, Vector3 to, float length, int total = 5, float perUnit = 2f, bool addRender = true)
    {
        var go = new GameObject("Cable");
        var a = new GameObject("A").Transform;
        a.Position = from;
        var b = new GameObject("B").Transform;
        b.Position = to;
        var cable = go.AddComponent<CableComponent>();
        cable.startPoint = a;
        cable.endPoint = b;
        cable.cableLength = length;
        // A positive total fixes the segment count and perUnit is then ignored; tests that want
        // the count derived from the length pass 0.
        cable.totalSegments = total;
        cable.segmentsPerUnit = perUnit;
        var render = go.AddComponent<CountingCableRender>();
        render.Cable = cable;
        if (addRender) cable.cableRender = render;
        return (cable, render, a, b);
    }

    /// <summary>
    /// Ten units down the camera's view axis. Tests that expect steps or redraws need a place in
    /// view, since a culled cable gets neither.
    /// </summary>
    private static readonly Vector3 Ahead = new(0, 0, 10);

    [Theory]
    [InlineData(0, 1.2f, 2f, 3)]     // derived: ceiling(1.2 x 2)
    [InlineData(5, 1.2f, 2f, 5)]     // fixed count wins
    [InlineData(0, 0.1f, 2f, 1)]     // ceiling(0.2) = 1
    [InlineData(0, 0.0001f, 2f, 1)]  // never below one segment
    [InlineData(-3, 2.0f, 0.5f, 1)]  // a negative count also derives
    [InlineData(0, 10f, 0.6f, 6)]
    public void The_chain_has_the_derived_number_of_segments_and_one_more_particle(int total, float length, float perUnit, int expected)
    {
        var (cable, render, _, _) = Cable(Ahead, Ahead + new Vector3(1, 0, 0), length, total, perUnit);
        Frames(1);
        Assert.Equal(expected, cable.segments);
        // hintSegments is the count asked for and segments the count the chain really has. They
        // agree on a fresh build and can part after SetLength on a shown cable.
        Assert.Equal(expected, cable.hintSegments);
        Assert.Equal(expected + 1, cable.Points.Count);
        Assert.Equal(expected + 1, render.LastCount);
        Assert.False(cable.IsShown); // drawn straight, not simulated, until shown
    }

    [Fact]
    public void Ends_further_apart_than_the_length_lay_free_particles_over_the_rest_length_and_pull_them_on()
    {
        var start = Ahead;
        // Four segments over a length of 1 put the free particles at 0.25, 0.5 and 0.75, while the
        // last one is pinned at 3. The whole excess of 2.25 therefore sits in the final gap.
        var (cable, _, _, b) = Cable(start, start + new Vector3(3, 0, 0), 1f, total: 4);
        Frames(1);
        var pts = cable.Points;
        for (int i = 1; i < 4; i++) Assert.Equal(0.25f * i, pts[i].Position.X - start.X, 4);
        Assert.Equal(b.Position, pts[4].Position);
        Assert.True(pts[0].IsBound && pts[4].IsBound && pts.Skip(1).Take(3).All(p => p.IsFree));

        cable.Show();
        // This is 3 - 0.75 = 2.25, so after five frames the gap must be under 1.75.
        float before = Vector3.Distance(pts[3].Position, pts[4].Position);
        Frames(5);
        Assert.True(Vector3.Distance(cable.Points[3].Position, b.Position) < before - 0.5f, "the constraints pull the free particles towards the far end");
    }

    [Fact]
    public void Set_length_while_hidden_changes_only_the_rest_length_until_the_next_show()
    {
        // ceiling(1.2 x 2) = 3 segments, hence 4 particles. SetLength must leave these alone while
        // hidden, and Show then rebuilds the chain from the new length.
        var (cable, render, _, _) = Cable(Ahead, Ahead + new Vector3(1, 0, 0), 1.2f, total: 0, perUnit: 2f);
        Frames(1);
        cable.SetLength(3f);
        Assert.Equal(3f, cable.cableLength);
        Assert.Equal(4, cable.Points.Count);
        Assert.Equal(0, render.PointCounts);
        cable.Show();
        Assert.Equal(7, cable.Points.Count); // ceiling(3 x 2) + 1
    }

    /// <summary>
    /// A shown cable from x=0 to x=<c>end</c> whose free particles are put at <c>xs</c>, then given a new
    /// length: how many particles it ends with, and the segment count it was asked for.
    /// </summary>
    [Theory]
    // Longer: each long gap gets ceiling(gap / s) - 1 new particles until the target count is reached.
    [InlineData(4f, 0.5f, new[] { 2f }, 4f, 2f, 9, 8)]
    // Longer, but the walk runs out of gaps before the target: fewer segments than asked for.
    [InlineData(2f, 1f, new[] { 1f }, 4f, 2f, 5, 8)]
    // Gaps no longer than the new segment length get nothing.
    [InlineData(2f, 1f, new[] { 1f }, 2f, 1f, 3, 2)]
    // Shorter: bunched particles go until the count is right.
    [InlineData(1f, 4f, new[] { 0.1f, 0.2f, 0.3f }, 1f, 2f, 3, 2)]
    [InlineData(1f, 4f, new[] { 0.1f, 0.2f, 0.3f }, 1f, 1f, 2, 1)]
    // Shorter, but the particles are spread out: nothing is close enough to go.
    [InlineData(1f, 4f, new[] { 0.25f, 0.5f, 0.75f }, 0.2f, 10f, 5, 2)]
    // Below the least length: clamped to 0.001, one segment asked for, and no gap is that short.
    [InlineData(1f, 4f, new[] { 0.1f, 0.2f, 0.3f }, -5f, 2f, 5, 1)]
    public void Set_length_while_shown_walks_the_gaps(float end, float perUnit, float[] xs, float newLength, float newPerUnit, int particles, int asked)
    {
        // Traces of the walk, with s = new length / asked count. First row: 8 asked, s = 0.5, each
        // gap of 2 takes ceiling(2 / 0.5) - 1 = 3 new particles, so 3 + 6 = 9. Second row: s is
        // again 0.5 but the two gaps of 1 take only one each, so it stops at 5 particles, 4
        // segments instead of 8. Spread-out row: s = 0.1 and the gaps are 0.25, so all 5 particles
        // stay although 2 segments were asked for.
        var (cable, render, a, b) = Cable(Ahead, Ahead + new Vector3(end, 0, 0), end, total: 0, perUnit: perUnit);
        Frames(1);
        cable.Show();
        // The starting values are chosen so that end x perUnit gives just enough particles for xs
        // plus the two pins; otherwise the loop below would leave some unplaced or touch a pin.
        Assert.Equal(xs.Length + 2, cable.Points.Count);
        for (int i = 0; i < xs.Length; i++)
        {
            var p = Ahead + new Vector3(xs[i], 0, 0);
            cable.Points[i + 1].Position = p;
            // A Verlet particle's velocity is the difference between its two positions. Setting
            // both puts it at rest, which the check on OldPosition further down depends on.
            cable.Points[i + 1].OldPosition = p;
        }
        // Kept as references so the test can prove that SetLength keeps the pinned objects
        // themselves and does not replace them with equal ones.
        var first = cable.Points[0];
        var last = cable.Points[^1];
        int renders = render.Renders;

        // Changed only now, so the chain above was built with the old density and SetLength alone
        // works with the new one.
        cable.segmentsPerUnit = newPerUnit;
        cable.SetLength(newLength);

        Assert.Equal(particles, cable.Points.Count);
        Assert.Equal(particles - 1, cable.segments);
        Assert.Equal(asked, cable.hintSegments);
        Assert.Equal(MathF.Max(0.001f, newLength), cable.cableLength);
        // The ends are the same pinned particles; everything between is free.
        Assert.Same(first, cable.Points[0]);
        Assert.Same(last, cable.Points[^1]);
        Assert.Same(a, cable.Points[0].BoundTo);
        Assert.Same(b, cable.Points[^1].BoundTo);
        Assert.All(cable.Points.Skip(1).SkipLast(1), p => Assert.True(p.IsFree));
        // New particles lie on the chain, at rest.
        Assert.All(cable.Points, p => Assert.Equal(p.Position, p.OldPosition));
        Assert.Equal(particles, render.LastCount);
        // One redraw in the call itself, with no frame in between, so the new chain is drawn at
        // once.
        Assert.Equal(renders + 1, render.Renders);
    }

    [Fact]
    public void Set_length_ignores_a_length_that_is_not_a_number()
    {
        var (cable, _, _, _) = Cable(Ahead, Ahead + Vector3.UnitX, 1f);
        Frames(1);
        // Clamping to a least length would not stop NaN, because MathF.Max returns NaN when either
        // argument is NaN. The old length has to survive.
        cable.SetLength(float.NaN);
        Assert.Equal(1f, cable.cableLength);
    }

    /// <summary>
    /// Largest relative overlength of any segment: with 3 m in 12 segments the rest length is 0.25,
    /// and a gap of 0.2875 gives 0.15. Starting from 0 means that segments shorter than their rest
    /// length do not show in the result.
    /// </summary>
    private static float WorstStretch(CableComponent cable)
    {
        float s = cable.cableLength / cable.segments;
        float worst = 0f;
        for (int i = 0; i + 1 < cable.Points.Count; i++)
            worst = MathF.Max(worst, Vector3.Distance(cable.Points[i].Position, cable.Points[i + 1].Position) / s - 1f);
        return worst;
    }

    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(4, 0.15f)]
    [InlineData(16, 0.03f)]
    public void More_constraint_passes_hold_the_segments_nearer_their_length(int iterations, float maxStretch)
    {
        // Two pins 2 m apart, 3 m of cable in 12 segments hanging between them.
        var (cable, _, _, _) = Cable(Ahead, Ahead + new Vector3(2, 0, 0), 3f, total: 12);
        cable.solverIterations = iterations;
        cable.damping = 0.05f;
        Frames(1);
        cable.Show();
        // Three seconds of simulated time, so that the swing after Show has largely died down
        // before stretch is measured.
        Frames(180);
        float stretch = WorstStretch(cable);
        // For scale on the sag below: pulled into a V, 1.5 m of cable on each side of a 1 m half
        // span would reach sqrt(1.5² - 1²) = 1.12 m down. Particle 6 is the middle one of 13.
        Assert.InRange(stretch, -0.01f, maxStretch);
        // It hangs: the middle is well below the pins.
        Assert.True(cable.Points[6].Position.Y < -0.8f, $"middle at {cable.Points[6].Position.Y}");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Each_verlet_pass_integrates_once_more_per_step(int passes, int expectedFallFactor)
    {
        // Free fall of the middle over the first steps grows with the passes per step.
        var (cable, _, _, _) = Cable(Ahead, Ahead + new Vector3(0.001f, 0, 0), 10f, total: 2);
        // Set apart from the helper because only this test varies it; the passes multiply the
        // integration within a step, not the number of steps.
        cable.verletIterations = passes;
        Frames(1);
        cable.Show();
        // The middle particle lies 5 m out along +x, far from both ends: the constraint barely acts in y.
        var mid = cable.Points[1];
        // Read after Show, which can rebuild the chain, so that the fall is measured from the
        // particle's real starting height.
        float y0 = mid.Position.Y;
        // Called directly so that exactly one step runs, however many a frame would take.
        cable.Step(Dt);
        float g = 9.81f * Dt * Dt;
        // Starting from rest, pass k moves the particle by k x g, as each pass adds one more g to
        // its speed. One, two and three passes therefore fall 1, 1 + 2 = 3 and 1 + 2 + 3 = 6 times
        // g. The parameter is the pass count, not the factor itself.
        Assert.Equal(expectedFallFactor * (expectedFallFactor + 1) / 2f * g, y0 - mid.Position.Y, 1e-5f);
    }

    [Fact]
    public void Pinned_ends_follow_their_nodes_each_step()
    {
        var (cable, _, a, b) = Cable(Ahead, Ahead + new Vector3(2, 0, 0), 2.2f);
        Frames(1);
        cable.Show();
        a.Position += new Vector3(0, 1, 0);
        // The pins are now sqrt(2.5² + 1²) = 2.69 apart on 2.2 of cable. The constraints pull hard
        // on them, yet both must sit exactly on their nodes.
        b.Position += new Vector3(0.5f, 0, 0);
        Frames(1);
        Assert.Equal(a.Position, cable.Points[0].Position);
        Assert.Equal(b.Position, cable.Points[^1].Position);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void An_end_on_a_rigid_body_leads_by_its_velocity_halved_when_it_interpolates(bool interpolate, float share)
    {
        var (cable, _, _, b) = Cable(Ahead, Ahead + new Vector3(2, 0, 0), 2.2f);
        // Added before the first frame, so that the body is there when the end is bound to its
        // node.
        var body = b.GameObject.AddComponent<Rigidbody>();
        // Kinematic, so gravity does not alter the velocity the expected lead is worked out from.
        body.IsKinematic = true;
        body.Interpolate = interpolate;
        body.Velocity = new Vector3(0, 0, 6f);
        Frames(1);
        cable.Show();
        var pinned = cable.Points[^1];
        Assert.Same(body, pinned.BoundRigid);
        cable.Step(Dt);
        // The lead is 6 / 60 = 0.1 along z, or 0.05 with interpolation. The node itself is not
        // moved by Step, so its position can be read afterwards.
        var expected = b.Position + new Vector3(0, 0, 6f) * Dt * share;
        Assert.True(Vector3.Distance(expected, pinned.Position) < 1e-4f, $"{pinned.Position} vs {expected}");
    }

    [Fact]
    public void Show_and_hide_drive_the_renderer_and_the_start_node_children()
    {
        var (cable, render, a, _) = Cable(Ahead, Ahead + new Vector3(2, 0, 0), 2.2f);
        var child = new GameObject("Clamp", a);
        Frames(1);
        Assert.Equal(1, render.Inits);

        cable.Show();
        Assert.True(cable.IsShown);
        // The first frame initialised the renderer once and Show does it again, because the chain
        // is set up anew for showing.
        Assert.Equal(2, render.Inits);
        Assert.Equal(1, render.Shows);
        Assert.True(child.ActiveSelf);

        cable.Hide();
        Assert.False(cable.IsShown);
        Assert.Equal(1, render.Hides);
        Assert.False(child.ActiveSelf);

        cable.Show();
        Assert.True(child.ActiveSelf);
        Assert.Equal(2, render.Shows);
    }

    [Fact]
    public void A_hidden_cable_does_no_work_per_frame()
    {
        var (cable, render, a, b) = Cable(Ahead, Ahead + new Vector3(2, 0, 0), 2.5f);
        Frames(1);
        cable.Show();
        Frames(10);
        cable.Hide();
        // Copied out as values, so later changes to the particles cannot alter what is compared.
        var before = cable.Points.Select(p => p.Position).ToArray();
        long steps = cable.StepsRun;
        int renders = render.Renders;

        a.Position += Vector3.UnitY; // even with its ends moving
        b.Position += Vector3.UnitY;
        Frames(30);

        Assert.Equal(steps, cable.StepsRun);
        Assert.Equal(renders, render.Renders);
        Assert.Equal(before, cable.Points.Select(p => p.Position).ToArray());
    }

    [Theory]
    [InlineData(0f, 0f, -10f, false)]   // behind the camera
    [InlineData(60f, 0f, 10f, false)]   // far off to the side
    [InlineData(0f, 0f, 400f, false)]   // beyond the cull distance, lost in fog
    [InlineData(0f, 0f, 10f, true)]     // straight ahead
    [InlineData(6f, 0f, 10f, true)]     // near the edge, its bounds still reach in
    public void Out_of_view_cables_neither_step_nor_redraw(float x, float y, float z, bool inView)
    {
        var at = new Vector3(x, y, z);
        var (cable, render, _, _) = Cable(at, at + new Vector3(2, 0, 0), 2.5f);
        Frames(1);
        cable.Show();
        // Taken after Show, so a draw made by Show itself is not mistaken for a redraw by a later
        // frame.
        int renders = render.Renders;
        Frames(20);
        Assert.Equal(inView, cable.InView());
        // The count starts at 0 and the out-of-view rows demand that it stays there, so showing a
        // cable must not count as a step.
        Assert.Equal(inView, cable.StepsRun > 0);
        // The hide count below must be 1 after twenty culled frames: the renderer is hidden on
        // leaving the view, not again in each frame.
        Assert.Equal(inView, render.Renders > renders);
        // Out of view its drawing is hidden as well, and comes back with it.
        Assert.Equal(inView ? 0 : 1, render.Hides);
    }

    [Fact]
    public void A_line_cable_leaving_the_view_stops_being_drawn_and_comes_back_with_it()
    {
        var go = new GameObject("Wire");
        var a = new GameObject("A").Transform;
        a.Position = Ahead;
        var b = new GameObject("B").Transform;
        b.Position = Ahead + new Vector3(2, 0, 0);
        var cable = go.AddComponent<CableComponent>();
        cable.startPoint = a;
        cable.endPoint = b;
        cable.cableLength = 2.5f;
        var render = go.AddComponent<CableLineRender>();
        cable.cableRender = render;
        Frames(1);
        cable.Show();
        Frames(2);
        Assert.True(render.line!.IsVisible);
        // Takes the cable from z = 10 to z = -20, behind the camera. It stays shown the whole
        // time, so visibility here depends on culling alone.
        a.Position -= new Vector3(0, 0, 30);
        b.Position -= new Vector3(0, 0, 30);
        Frames(2);
        Assert.False(render.line.IsVisible);
        // Taken once the cable is already culled, so the ten frames that follow must add nothing.
        long steps = cable.StepsRun;
        Frames(10);
        Assert.Equal(steps, cable.StepsRun);
        a.Position += new Vector3(0, 0, 30);
        b.Position += new Vector3(0, 0, 30);
        Frames(2);
        Assert.True(render.line.IsVisible);
        Assert.True(cable.StepsRun > steps);
    }

    [Fact]
    public void The_line_renderer_follows_the_particles_and_goes_away_when_hidden()
    {
        var go = new GameObject("Wire");
        var a = new GameObject("A").Transform;
        a.Position = Ahead;
        var b = new GameObject("B").Transform;
        b.Position = Ahead + new Vector3(2, 0, 0);
        var cable = go.AddComponent<CableComponent>();
        cable.startPoint = a;
        cable.endPoint = b;
        cable.cableLength = 2.5f;
        var render = go.AddComponent<CableLineRender>();
        cable.cableRender = render;
        Frames(1);
        cable.Show();
        Frames(10);
        var line = render.line!;
        Assert.Equal(cable.Points.Count, line.PositionCount);
        // Compared without tolerance: the line holds the particle positions as they are, with no
        // smoothing between them.
        for (int i = 0; i < line.PositionCount; i++) Assert.Equal(cable.Points[i].Position, line.GetPosition(i));
        Assert.True(line.IsVisible);
        cable.Hide();
        Assert.False(line.IsVisible);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 2)]
    [InlineData(2, 2)]
    [InlineData(6, 6)]
    public void A_spline_renderer_keeps_at_least_two_points(int asked, int kept)
    {
        var go = new GameObject("Tail");
        var spline = go.AddComponent<Spline>();
        // Starting from three points, the rows cover both shrinking to 2 and growing to 6.
        spline.SetPoints(new[] { Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX });
        var render = go.AddComponent<CableSplineRender>();
        render.Spline = spline;
        render.SetPointCount(asked);
        Assert.Equal(kept, spline.PointCount);
        // The first and last points stay where they were.
        Assert.Equal(Vector3.Zero, spline.GetPoint(0));
        Assert.Equal(2 * Vector3.UnitX, spline.GetPoint(kept - 1));
    }

    [Fact]
    public void The_spline_renderer_draws_a_smooth_line_through_the_particles()
    {
        var go = new GameObject("Tail");
        var a = new GameObject("A").Transform;
        a.Position = Ahead;
        var b = new GameObject("B").Transform;
        b.Position = Ahead + new Vector3(0.2f, 0, 0);
        var cable = go.AddComponent<CableComponent>();
        cable.startPoint = a;
        cable.endPoint = b;
        cable.cableLength = 0.6f;
        cable.totalSegments = 6;
        cable.solverIterations = 3;
        var visual = new GameObject("Line", go.Transform);
        var line = visual.AddComponent<LineRenderer>();
        var render = go.AddComponent<CableSplineRender>();
        render.Spline = go.AddComponent<Spline>();
        render.Visual = visual;
        render.Line = line;
        cable.cableRender = render;
        Frames(1);
        cable.Show();
        Frames(30);
        Assert.Equal(7, render.Spline.PointCount);
        // Six segments between seven control points, each sampled SamplesPerSegment times, plus
        // one closing point at the far end.
        Assert.Equal(6 * render.SamplesPerSegment + 1, line.PositionCount);
        Assert.Equal(cable.Points[0].Position, line.GetPosition(0));
        // The end of the curve gets a small tolerance, unlike its start, which must match exactly.
        Assert.True(Vector3.Distance(cable.Points[^1].Position, line.GetPosition(line.PositionCount - 1)) < 1e-4f);
        cable.Hide();
        // Hiding switches off the whole Visual object, so anything placed under it disappears too.
        Assert.False(visual.ActiveSelf);
    }
}

/// <summary>Settled cables sleep until an end moves.</summary>
[Collection(SpineStatics.Name)]
public sealed class CableSleepTests : IDisposable
{
    private readonly EngineRuntime m_rt;

    public CableSleepTests()
    {
        SpineStatics.Reset();
        m_rt = new EngineRuntime();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
    }

    public void Dispose() => m_rt.Dispose();

    [Fact]
    public void A_settled_cable_sleeps_and_an_end_that_moves_wakes_it()
    {
        var a = new GameObject("A").Transform;
        a.Position = new Vector3(0, 5, 20);
        var b = new GameObject("B").Transform;
        b.Position = new Vector3(8, 5, 20);
        var go = new GameObject("Wire");
        var cable = go.AddComponent<CableComponent>();
        cable.startPoint = a;
        cable.endPoint = b;
        // Only 0.2 of slack over a span of 8, and ceiling(8.2 x 0.6) = 5 segments.
        cable.cableLength = 8.2f;
        cable.totalSegments = 0;
        cable.segmentsPerUnit = 0.6f;
        cable.solverIterations = 4;
        cable.damping = 0.04f;
        // Replaces the Show call the other tests make; the cable begins simulating by itself.
        cable.showOnStart = true;
        cable.settleSteps = 240;
        go.AddComponent<CableLineRender>().Cable = cable;
        cable.cableRender = go.GetComponent<CableLineRender>();
        // Stops after 120 ticks, two seconds, so a cable that never settles fails the next
        // assertion instead of looping for ever.
        for (int i = 0; i < 120 && !cable.IsAsleep; i++) m_rt.Tick(1f / 60f);
        Assert.True(cable.IsAsleep);
        var rest = cable.Points.Select(p => p.Position).ToArray();
        long steps = cable.StepsRun;
        for (int i = 0; i < 60; i++) m_rt.Tick(1f / 60f);
        Assert.Equal(steps, cable.StepsRun);
        // Exact equality, as a sleeping cable must not even creep by a rounding error.
        Assert.Equal(rest, cable.Points.Select(p => p.Position).ToArray());

        b.Position += new Vector3(0, -1, 0);
        // A single tick has to notice the move, wake the cable, step it and bring the pinned end
        // to its node.
        m_rt.Tick(1f / 60f);
        Assert.False(cable.IsAsleep);
        Assert.True(cable.StepsRun > steps);
        Assert.Equal(b.Position, cable.Points[^1].Position);
    }
}
