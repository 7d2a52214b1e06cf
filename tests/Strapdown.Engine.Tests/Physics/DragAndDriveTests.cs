/*
 * Exercises the physics step in small scenes and checks how bodies gain, lose or keep speed:
 * through drag, friction on a driven bed, velocity ramps, sleeping and friction set for a pair of
 * materials. Every test creates its own EngineRuntime before any object, then builds bodies, ticks
 * in fixed steps and compares positions or velocities with values worked out by hand. FreeBox
 * supplies bodies that only drag can slow, and the nested Bed puts a load on the kinematic bed
 * from DrivenBed.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

/// <summary>Drag against the air a body moves through, sleeping, and a kinematic bed that carries its load.</summary>
public class DragAndDriveTests
{
    /// <summary>
    /// With gravity off and nothing to touch, drag is the only influence left on the velocity, so
    /// the expected speeds can be written in closed form.
    /// </summary>
    private static Rigidbody FreeBox(Vector3 velocity)
    {
        var go = new GameObject("box");
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return rb;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 120f)]
    [InlineData(1f / 30f)]
    public void Drag_takes_the_same_share_of_speed_a_second_at_any_step(float dt)
    {
        using var rt = new EngineRuntime();
        rt.Time.FixedDeltaTime = dt;
        var rb = FreeBox(new Vector3(10f, 0f, 0f));
        rb.AngularVelocity = new Vector3(0f, 4f, 0f);
        // Rounds before the cast, because 1 / dt can land just under a whole number and truncation
        // would lose a step. The loop then covers one second at each step size.
        int steps = (int)MathF.Round(1f / dt);
        for (int i = 0; i < steps; i++) rt.Tick(dt);
        // Each step has to multiply the speed by exp(-drag * dt), so n steps of 1/n s multiply to
        // exp(-drag) whatever n is. A linear factor of 1 - drag * dt would give a different result
        // for each row.
        Assert.Equal(10f * MathF.Exp(-Rigidbody.DefaultDrag), rb.Velocity.X, 3);
        Assert.Equal(4f * MathF.Exp(-Rigidbody.DefaultAngularDrag), rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Drag_works_against_the_motion_relative_to_the_carried_air()
    {
        using var rt = new EngineRuntime();
        var carrier = new GameObject("carrier").AddComponent<Rigidbody>();
        carrier.IsKinematic = true;
        carrier.Velocity = new Vector3(0f, 0f, 16.6f);
        var riding = FreeBox(new Vector3(0f, 0f, 16.6f));
        riding.Air = carrier;
        var still = FreeBox(new Vector3(0f, 0f, 16.6f));
        // Both boxes were created at the origin. They are moved 5 m to either side before the
        // first tick so that no contact disturbs their speeds.
        riding.Transform.Position = new Vector3(5f, 0f, 0f);
        still.Transform.Position = new Vector3(-5f, 0f, 0f);
        for (int i = 0; i < 60; i++) rt.Tick(1f / 60f);
        // The box moves as fast as its air, so the relative speed is zero and there is nothing for
        // drag to take.
        Assert.Equal(16.6f, riding.Velocity.Z, 4);
        Assert.Equal(16.6f * MathF.Exp(-Rigidbody.DefaultDrag), still.Velocity.Z, 3);
        // Off the truck it is in still air again.
        riding.Air = null;
        for (int i = 0; i < 60; i++) rt.Tick(1f / 60f);
        // The riding box enters this second at the full 16.6 m/s, so it ends where the other box
        // ended its first second.
        Assert.Equal(16.6f * MathF.Exp(-Rigidbody.DefaultDrag), riding.Velocity.Z, 3);
    }

    private sealed class Bed
    {
        public readonly CarController Car;
        public readonly Rigidbody Body, Load;

        public Bed(float friction)
        {
            (Body, Car) = DrivenBed.Make(new PhysicsMaterial("bed", friction, 0f));
            var lg = new GameObject("load");
            // The bed's top is at y = 0 and the box is 0.5 m high, so a centre at 0.25 m starts it
            // resting there without a drop or an overlap.
            lg.Transform.Position = new Vector3(0f, 0.25f, 0f);
            var lc = lg.AddComponent<BoxCollider>();
            lc.Size = new Vector3(0.5f);
            lc.Material = new PhysicsMaterial("load", friction, 0f);
            Load = lg.AddComponent<Rigidbody>();
            // Without this, drag would push the load back along the moving bed and the tests would
            // no longer measure friction alone.
            Load.Air = Body;
        }

        /// <summary>
        /// Starts at 0, since both centres have z = 0. A negative value means the load has slipped
        /// back on the bed.
        /// </summary>
        public float Along => Load.Transform.Position.Z - Body.Transform.Position.Z;
    }

    [Theory]
    [InlineData(1f / 60f, false)]
    [InlineData(1f / 120f, false)]
    [InlineData(1f / 60f, true)]
    public void A_load_held_by_friction_stays_put_under_throttle_and_at_a_steady_speed(float dt, bool cruise)
    {
        using var rt = new EngineRuntime();
        rt.Time.FixedDeltaTime = dt;
        var bed = new Bed(0.5f);
        // About 4.66 m/s2, which is 95 % of the 4.905 m/s2 that friction 0.5 can pass on, so the
        // load should just hold.
        bed.Car.Acceleration = 0.95f * 0.5f * 9.81f;
        bed.Car.Inputs.Throttle = 1f;
        int steps = (int)MathF.Round(2f / dt);
        for (int i = 0; i < steps; i++) rt.Tick(dt);
        if (cruise)
        {
            bed.Car.Inputs.Throttle = 0f;
            // With the throttle closed and no rolling resistance the bed keeps its speed of about
            // 4.66 * 2 = 9.3 m/s, inside the range checked below.
            bed.Car.RollingResistance = 0f;
            // Taken after the throttle phase, so that only creep at steady speed counts.
            float start = bed.Along;
            for (int i = 0; i < steps; i++) rt.Tick(dt);
            Assert.InRange(bed.Car.Speed, 9f, 10f);
            Assert.InRange(bed.Along - start, -0.001f, 0.001f);
            return;
        }
        // The truck's speed changed once a step while friction acts per substep: the load crept 18 mm/s.
        Assert.InRange(bed.Along, -0.002f, 0.002f);
    }

    [Fact]
    public void A_velocity_ramp_reaches_its_target_at_the_end_of_the_step_and_a_set_velocity_cancels_it()
    {
        using var rt = new EngineRuntime();
        var rb = new GameObject("k").AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.RampVelocity(new Vector3(0f, 0f, 6f), Vector3.Zero);
        // The ramp only takes effect during the next step; until then the old velocity still reads
        // back.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rt.Tick(1f / 60f);
        Assert.Equal(new Vector3(0f, 0f, 6f), rb.Velocity);
        // Each of the two substeps at its own speed (3, then 6 m/s), not at the new one all step long (0.1 m).
        Assert.Equal(4.5f / 60f, rb.Transform.Position.Z, 4);
        rb.RampVelocity(new Vector3(0f, 0f, 12f), Vector3.Zero);
        // Set while the ramp to 12 m/s is still pending. If the setter left the ramp in place, the
        // tick would end at 12 instead of 1.
        rb.Velocity = new Vector3(0f, 0f, 1f);
        rt.Tick(1f / 60f);
        Assert.Equal(new Vector3(0f, 0f, 1f), rb.Velocity);
    }

    [Fact]
    public void A_slow_slide_never_sleeps_and_a_resting_box_still_does()
    {
        using var rt = new EngineRuntime();
        // Just past the slide on a slope of friction 0.2: it speeds up by about 0.06 m/s2.
        float angle = MathF.Atan(0.2f) * 1.03f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var slab = new GameObject("slope");
        // Sinks the slab's centre half its thickness along the normal, so the tilted top face
        // passes through the origin and the slider's centre belongs 0.25 m above it.
        slab.Transform.SetPositionAndRotation(-up * 0.5f, tilt);
        var sc = slab.AddComponent<BoxCollider>();
        sc.Size = new Vector3(40f, 1f, 40f);
        sc.Material = new PhysicsMaterial("slope", 0.2f, 0f);
        var go = new GameObject("slider");
        go.Transform.SetPositionAndRotation(up * 0.25f, tilt);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var slider = go.AddComponent<Rigidbody>();
        var flat = new GameObject("floor");
        flat.Transform.Position = new Vector3(0f, -20.5f, 0f);
        flat.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var rest = new GameObject("rest");
        rest.Transform.Position = new Vector3(0f, -19.75f, 0f);
        rest.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var resting = rest.AddComponent<Rigidbody>();
        var start = slider.Transform.Position;
        for (int i = 0; i < 240; i++)
        {
            rt.Tick(1f / 60f);
            Assert.False(slider.IsSleeping, $"asleep mid-slide after {i + 1} steps");
        }
        // At 0.06 m/s2 four seconds give roughly 0.47 m before drag, so 0.2 m proves a real slide
        // with room to spare.
        Assert.True(Vector3.Distance(slider.Transform.Position, start) > 0.2f);
        // Shows that sleeping is switched on in this world, without which the checks on the slider
        // would prove nothing.
        Assert.True(resting.IsSleeping);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_pair_friction_decides_a_contact_between_its_two_materials(bool pairSet, bool slides)
    {
        using var rt = new EngineRuntime();
        var world = PhysicsWorld.For(rt);
        // The names have to match those given to the two PhysicsMaterials below, since the pair is
        // looked up by them.
        if (pairSet) world.SetPairFriction("rubber", "steel", 0.6f);
        // atan(0.5): past both materials' own 0.2, short of the pair's 0.6.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan(0.5f));
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var slab = new GameObject("slope");
        slab.Transform.SetPositionAndRotation(-up * 0.5f, tilt);
        var sc = slab.AddComponent<BoxCollider>();
        sc.Size = new Vector3(40f, 1f, 40f);
        sc.Material = new PhysicsMaterial("steel", 0.2f, 0f);
        var go = new GameObject("piece");
        go.Transform.SetPositionAndRotation(up * 0.25f, tilt);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.5f);
        c.Material = new PhysicsMaterial("rubber", 0.2f, 0f);
        go.AddComponent<Rigidbody>();
        var start = go.Transform.Position;
        for (int i = 0; i < 120; i++) rt.Tick(1f / 60f);
        // Without the pair the box gains about 2.6 m/s2 and travels metres in two seconds, so 5 cm
        // separates sliding from settling.
        Assert.Equal(slides, Vector3.Distance(go.Transform.Position, start) > 0.05f);
    }
}
