/*
 * Steps small physics scenes and checks how rigid bodies respond to forces, constraints,
 * explosions, kinematic pushes, stacking, interpolation and bad values. Each test owns a
 * PhysicsScene, places boxes with its helpers, runs a fixed number of steps and compares the
 * node's transform or the body's velocity with a value worked out by hand. Tests of a single
 * effect switch gravity off so that nothing else changes the velocity. The interpolation test
 * ticks the runtime itself, because it needs frames shorter than a physics step.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

[Collection(PackagesCollection.Name)]
public class BodyTests
{
    [Theory]
    // mode, input, mass, expected velocity change
    [InlineData(ForceMode.Force, 60f, 2f, 0.5f)]          // 60 N / 2 kg over 1/60 s
    [InlineData(ForceMode.Acceleration, 60f, 2f, 1f)]     // 60 m/s² over 1/60 s
    [InlineData(ForceMode.Impulse, 3f, 2f, 1.5f)]
    [InlineData(ForceMode.VelocityChange, 3f, 2f, 3f)]
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, float amount, float mass, float expected)
    {
        using var s = new PhysicsScene();
        var rb = s.Body("b", new Vector3(0, 10, 0), Vector3.One, mass);
        rb.UseGravity = false;
        s.Steps(1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        s.Steps(1);
        // A float as third argument is an absolute tolerance, while an int, used elsewhere here,
        // is a number of decimal places. Only Force and Impulse divide by the mass: 3 / 2 = 1.5
        // for the impulse, but 3 for the velocity change.
        Assert.Equal(expected, rb.Velocity.X, 0.02f);
        Assert.True(rb.Transform.Position.X > 0f, "the body moved along the force");
    }

    /// <summary>
    /// The flags are sums of single bits: 122 = 2 + 8 + 16 + 32 + 64 locks all but movement in y.
    /// Leaving out 8 gives 114 and frees z, and leaving out 64 gives 58 and frees rotation about z.
    /// The bits 16 and 32 lock rotation about x and y.
    /// </summary>
    [Theory]
    // flags, which of (x, y, z) may move, which rotations (about x, y, z) may happen
    [InlineData(122, false, true, false, false, false, false)]
    [InlineData(114, false, true, true, false, false, false)]
    [InlineData(58, false, true, false, false, false, true)]
    [InlineData(0, true, true, true, true, true, true)]
    public void Constraint_numbers_lock_exactly_their_axes(int flags, bool px, bool py, bool pz, bool rx, bool ry, bool rz)
    {
        using var s = new PhysicsScene();
        var rb = s.Body("b", new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        rb.Constraints = (RigidbodyConstraints)flags;
        s.Steps(1);
        var start = rb.Transform.Position;
        rb.Velocity = new Vector3(1, 1, 1);
        rb.AngularVelocity = new Vector3(1, 1, 1);
        s.Steps(30);
        var moved = rb.Transform.Position - start;
        // A free axis covers about 0.5 m in 30 steps at 1 m/s, well over 0.1. Comparing with the
        // flag checks both ways: a locked axis must stay and a free one must really move.
        Assert.Equal(px, MathF.Abs(moved.X) > 0.1f);
        Assert.Equal(py, MathF.Abs(moved.Y) > 0.1f);
        Assert.Equal(pz, MathF.Abs(moved.Z) > 0.1f);
        var w = rb.AngularVelocity;
        Assert.Equal(rx, MathF.Abs(w.X) > 0.1f);
        Assert.Equal(ry, MathF.Abs(w.Y) > 0.1f);
        Assert.Equal(rz, MathF.Abs(w.Z) > 0.1f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        if (!rx && !ry && !rz) Assert.Equal(1f, MathF.Abs(Quaternion.Dot(rb.Transform.Rotation, Quaternion.Identity)), 5);
    }

    [Theory]
    // distance from the centre, radius, upwards modifier, expected speed, expect lift
    [InlineData(2f, 8f, 0f, 7.5f, false)]   // 10 * (1 - 2/8)
    [InlineData(6f, 8f, 0f, 2.5f, false)]
    [InlineData(8f, 8f, 0f, 0f, false)]     // at the radius: nothing
    [InlineData(20f, 0f, 0f, 10f, false)]   // no radius: full strength everywhere
    [InlineData(2f, 8f, 2f, 7.5f, true)]    // lowered centre: the push lifts
    public void Explosion_falls_off_linearly_and_lifts_with_the_modifier(float distance, float radius, float upwards, float expectedSpeed, bool lifts)
    {
        using var s = new PhysicsScene();
        var rb = s.Body("b", new Vector3(distance, 10, 0), Vector3.One, mass: 2f);
        rb.UseGravity = false;
        s.Steps(1);
        rb.AddExplosionForce(10f, new Vector3(0, 10, 0), radius, upwards, ForceMode.VelocityChange);
        s.Steps(1);
        var v = rb.Velocity;
        // In the last row the speed is still 7.5, so the fall-off uses the distance to the real
        // centre and the modifier only turns the direction. Measuring from a centre lowered by 2
        // would give about 10 * (1 - 2.83/8) = 6.5.
        Assert.Equal(expectedSpeed, v.Length(), 0.05f);
        if (expectedSpeed > 0f) Assert.True(v.X > 0f, "pushed away from the centre");
        Assert.Equal(lifts, v.Y > 0.5f);
    }

    [Fact]
    public void Kinematic_body_moved_by_its_node_pushes_a_box_instead_of_passing_through()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Body("box", new Vector3(0, 0.5f, 2f), Vector3.One);
        var paddle = s.Body("paddle", new Vector3(0, 0.5f, 0f), new Vector3(2, 1, 0.2f));
        paddle.IsKinematic = true;
        s.Seconds(0.5f);
        for (int i = 0; i < 120; i++)
        {
            // Moving the node by a small amount before each step lets the solver see a moving
            // paddle. The front starts at z = 0.1 and the box's near face at 1.5, so they meet
            // well before the 4 m are done.
            paddle.Transform.Position += new Vector3(0, 0, 2f * PhysicsScene.Dt); // 2 m/s for 2 s
            s.Steps(1);
        }
        float paddleFront = paddle.Transform.Position.Z + 0.1f;
        Assert.Equal(4.0f, paddle.Transform.Position.Z, 0.05f);
        // Compares the box's near face, half a metre behind its centre, with the paddle's front.
        // The 0.05 allows for slight penetration; a box that was passed through would be left far
        // behind.
        Assert.True(box.Transform.Position.Z - 0.5f >= paddleFront - 0.05f, $"box at {box.Transform.Position.Z} is ahead of the paddle front {paddleFront}");
        Assert.Equal(0.5f, paddle.Transform.Position.Y, 3); // contacts never move a kinematic body
    }

    /// <summary>
    /// Runs with sleeping off as well, where the contacts alone have to hold the stack still and no
    /// body can be frozen by going to sleep.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stacked_boxes_at_rest_stay_at_rest_for_ten_seconds(bool sleeping)
    {
        using var s = new PhysicsScene();
        s.World.AllowSleeping = sleeping;
        s.Ground();
        var boxes = new List<Rigidbody>();
        // Centres 0.9 apart for boxes 0.9 high make the faces just touch, so the stack starts
        // without a drop or an overlap.
        for (int i = 0; i < 4; i++) boxes.Add(s.Body($"stack{i}", new Vector3(0, 0.45f + i * 0.9f, 0), new Vector3(0.9f)));
        boxes.Add(s.Body("side", new Vector3(1.2f, 0.3f, 0), new Vector3(0.6f), mass: 0.5f));
        s.Seconds(1.5f);
        // The reference is taken after 1.5 s of settling, so the strict limits below measure only
        // movement at rest.
        var start = boxes.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToArray();
        float maxDrift = 0f, maxSpeed = 0f, maxTurn = 0f;
        for (int step = 0; step < 600; step++)
        {
            s.Steps(1);
            for (int i = 0; i < boxes.Count; i++)
            {
                maxDrift = MathF.Max(maxDrift, Vector3.Distance(boxes[i].Transform.Position, start[i].Position));
                maxTurn = MathF.Max(maxTurn, 1f - MathF.Abs(Quaternion.Dot(boxes[i].Transform.Rotation, start[i].Rotation)));
                maxSpeed = MathF.Max(maxSpeed, boxes[i].Velocity.Length());
            }
        }
        Assert.True(maxDrift < 0.002f, $"drift {maxDrift} m");
        Assert.True(maxTurn < 1e-6f, $"turn {maxTurn}");
        Assert.True(maxSpeed < 0.02f, $"speed {maxSpeed} m/s");
        // Drift is relative to the settled pose, so this absolute height is what catches a stack
        // that sank or toppled while settling.
        Assert.Equal(0.45f + 3 * 0.9f, boxes[3].Transform.Position.Y, 0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Interpolation_moves_the_node_on_every_frame_between_steps(bool interpolate)
    {
        using var s = new PhysicsScene();
        var rb = s.Body("b", new Vector3(0, 50, 0), Vector3.One);
        rb.Interpolate = interpolate;
        s.Steps(5);
        int stillFrames = 0;
        float last = rb.Transform.Position.Y;
        for (int i = 0; i < 144; i++)
        {
            // 144 frames of 1/144 s cover one second, which holds only about 60 physics steps.
            // Without interpolation some 84 frames therefore see no new position, while with it
            // nearly every frame must move.
            s.Runtime.Tick(1f / 144f);
            float y = rb.Transform.Position.Y;
            Assert.True(y <= last, "never moves back up");
            if (y == last) stillFrames++;
            last = y;
        }
        if (interpolate) Assert.True(stillFrames <= 1, $"{stillFrames} frames without motion");
        else Assert.True(stillFrames > 40, $"only {stillFrames} frames without motion");
        // The body has fallen for 5/60 + 1, about 1.08 s. The range spans free fall from 0.8 s to
        // 1.2 s, which leaves room for the interpolated node to trail the body.
        Assert.InRange(rb.Transform.Position.Y, 50f - 9.81f / 2f * 1.2f * 1.2f - 0.3f, 50f - 9.81f / 2f * 0.8f * 0.8f);
    }
}

[Collection(PackagesCollection.Name)]
public class BodyInputTests
{
    [Fact]
    public void Bad_values_are_logged_and_leave_the_body_usable()
    {
        var log = CaptureLoggerProvider.Install();
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Body("b", new Vector3(0, 2, 0), Vector3.One);
        rb.Mass = -3f;
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        // The sum is 133, of which only 4, the freeze of y, is a known flag. The unknown bits are
        // dropped and the valid one is kept, instead of the whole value being refused.
        rb.Constraints = (RigidbodyConstraints)(1 | 128 | 4);
        s.Seconds(2f);
        // The rejected mass leaves the 1 that Body set.
        Assert.Equal(1f, rb.Mass);
        Assert.Equal(RigidbodyConstraints.FreezePositionY, rb.Constraints);
        Assert.True(Rigidbody.IsFinite(rb.Transform.Position));
        Assert.True(log.Contains("mass -3 is not valid"));
        Assert.True(log.Contains("constraint flags 133 carry unknown bits; using 4"));
    }
}
