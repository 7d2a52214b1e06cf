/*
 * Drives a kinematic truck through the physics scene and checks its speed, gears and steering, and
 * what happens to cargo on its open-backed bed. Most tests build a TruckRig, let the scene settle,
 * start the drive through the shared input record and step at 60 steps a second before reading
 * positions and contacts. Cargo and strap have to be added before StartDrive, because it only
 * releases and attaches what the rig already holds. The last class checks the input record by
 * itself.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Vehicle;

[Collection(PackagesCollection.Name)]
public class TruckDriveTests
{
    [Fact]
    public void Truck_accelerates_for_five_seconds_through_the_gears_then_brakes_to_a_stop()
    {
        using var rig = new TruckRig();
        Assert.Same(rig.Car, VehicleSystem.For(rig.Scene.Runtime).ActivePlayerVehicle);
        rig.Scene.Seconds(0.5f);
        // Compared exactly: without input the car must not creep at all.
        Assert.Equal(0f, rig.Car.Speed);
        rig.StartDrive();
        float lastSpeed = 0f;
        int lastGear = 0;
        for (int second = 1; second <= 5; second++)
        {
            rig.Scene.Seconds(1f);
            float gained = rig.Car.Speed - lastSpeed;
            // Full throttle gives about 6 m/s each second, so 5 leaves room for gear changes but
            // still catches a gear that stops pulling.
            Assert.True(gained > 5f, $"second {second}: gained only {gained} m/s");
            Assert.True(rig.Car.CurrentGear >= lastGear, "gears only go up while accelerating");
            lastSpeed = rig.Car.Speed;
            lastGear = rig.Car.CurrentGear;
        }
        Assert.True(lastGear >= 2, $"shifted up to gear {lastGear}");
        Assert.InRange(rig.Truck.Transform.Position.Z, 65f, 80f); // about 6 / 2 * 5²
        Assert.Equal(lastSpeed, rig.TruckBody.Velocity.Z, 0.01f);
        Assert.Equal(1f, rig.Truck.Transform.Position.Y, 3);        // kinematic: stays on its height
        Assert.Equal(0f, rig.Truck.Transform.Position.X, 3);

        rig.Brake();
        rig.Scene.Seconds(4f);
        // Four seconds must take off at least the 25 m/s gained above, ending at exactly zero. The
        // brake stays held for the extra second below; the rig's semi-automatic mode is what keeps
        // the truck from backing up then.
        Assert.Equal(0f, rig.Car.Speed);
        Assert.Equal(0, rig.Car.CurrentGear);
        float stoppedAt = rig.Truck.Transform.Position.Z;
        rig.Scene.Seconds(1f);
        Assert.Equal(stoppedAt, rig.Truck.Transform.Position.Z);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    public void Unstrapped_box_slides_off_the_open_back_and_touches_the_road(float bedFriction)
    {
        using var rig = new TruckRig(bedFriction);
        var cargo = rig.AddCargo();
        rig.Scene.Seconds(1f);
        // The box is 0.9 m high, so its centre rests 0.45 m above the bed.
        Assert.Equal(TruckRig.BedTop + 0.45f, cargo.Transform.Position.Y, 0.02f);
        Assert.False(rig.CargoTouchedRoad, "at rest on the bed before the drive");
        rig.StartDrive();
        float t = 0f;
        // Stepping singly gives the time of the fall to 1/60 s. The 5 s limit ends the loop if the
        // box stays on, and the next assertion then fails.
        while (!rig.CargoTouchedRoad && t < 5f) { rig.Scene.Steps(1); t += 1f / 60f; }
        Assert.True(rig.CargoTouchedRoad, "fell off within the drive");
        Assert.InRange(t, 0.8f, 3f); // leaves time for the countdown to lose the level
        // The truck's origin is the middle of a 6 m bed, so the open edge is 3 m behind it. This
        // rules out a fall through the floor or over a side.
        Assert.True(cargo.Transform.Position.Z < rig.Truck.Transform.Position.Z - 3f, "behind the open end");
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    public void Strapped_box_rides_out_the_drive_and_the_braking(float bedFriction)
    {
        using var rig = new TruckRig(bedFriction);
        var cargo = rig.AddCargo();
        var strap = rig.AddStrap();
        rig.Scene.Seconds(1f);
        rig.StartDrive();
        float maxRise = 0f;
        // Five seconds of throttle, then four of braking, so the load is pushed first against the
        // strap and then towards the front wall.
        for (int i = 0; i < 9 * 60; i++)
        {
            if (i == 5 * 60) rig.Brake();
            rig.Scene.Steps(1);
            // Measured in the truck's space, since the truck itself covers tens of metres. The box
            // centre starts at -2.35 and may range from -2.67 to 2.65; the wall's inner face at 3
            // stops it at 2.55, plus slack.
            var local = rig.Truck.Transform.InverseTransformPoint(cargo.Transform.Position);
            Assert.InRange(local.Z, -3f + 0.45f - 0.12f, 3f - 0.45f + 0.1f); // on the bed: the strap holds it, the front wall stops it
            maxRise = MathF.Max(maxRise, MathF.Abs(cargo.Transform.Position.Y - (TruckRig.BedTop + 0.45f)));
        }
        Assert.False(rig.CargoTouchedRoad);
        // The strap starts as a separate static box; reparenting it in StartDrive must make it
        // part of the truck's body, or it would stay behind.
        Assert.Same(rig.TruckBody, strap.AttachedRigidbody);
        Assert.True(maxRise < 0.02f, $"the box bounced {maxRise} m");
        Assert.Equal(0f, rig.Car.Speed);
    }

    [Theory]
    // strap height above the bed (0: none), whether the tall piece stays on board
    [InlineData(0f, false)]
    [InlineData(0.35f, false)] // tips back over a low strap
    [InlineData(0.7f, true)]
    [InlineData(1.3f, true)]
    public void Tall_piece_free_to_rotate_needs_a_high_enough_strap(float strapHeight, bool staysOn)
    {
        using var rig = new TruckRig();
        // 0.6 x 1.6 x 0.6, standing 0.1 m in front of where the strap crosses.
        var tall = rig.Scene.Body("Tall", new Vector3(0, TruckRig.BedTop + 0.8f, -3f + 0.2f + 0.1f + 0.3f), new Vector3(0.6f, 1.6f, 0.6f));
        // Held by these constraints while it settles. The piece is not the rig's Cargo, so
        // StartDrive leaves it alone and the test frees it after the drive begins.
        tall.Constraints = (RigidbodyConstraints)58;
        var contacts = tall.GameObject.AddComponent<Physics.ContactRecorder>();
        if (strapHeight > 0f)
            rig.Scene.StaticBox("Strap", new Vector3(0, TruckRig.BedTop + strapHeight, -3f + 0.2f - 0.05f), new Vector3(2.4f, 0.1f, 0.1f), rig.Truck.Transform);
        rig.Scene.Seconds(1f);
        rig.StartDrive();
        tall.Constraints = RigidbodyConstraints.None;
        for (int i = 0; i < 8 * 60; i++)
        {
            if (i == 5 * 60) rig.Brake();
            rig.Scene.Steps(1);
        }
        // Touching the road at any time counts as lost, during the drive or in the three seconds
        // of braking.
        Assert.Equal(!staysOn, contacts.EntersWith(rig.Road) > 0);
    }

    [Fact]
    public void Only_the_active_player_vehicle_reads_the_shared_record()
    {
        using var rig = new TruckRig();
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(10, 1, 0);
        var body = other.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var car = other.AddComponent<CarController>();
        // Stepping down hands the active role back to the rig's car. From then on this car reads
        // its own record, so half throttle gives 3 m/s while the shared full throttle gives 6.
        car.IsPlayerVehicle = false; // set after it was enabled: it must step down
        rig.Inputs.Throttle = 1f;
        car.Inputs.Throttle = 0.5f;
        rig.Scene.Seconds(1f);
        Assert.Equal(6f, rig.Car.Speed, 0.2f);
        Assert.Equal(3f, car.Speed, 0.2f);

        var second = new GameObject("Second");
        second.AddComponent<Rigidbody>().IsKinematic = true;
        var latest = second.AddComponent<CarController>();
        var system = VehicleSystem.For(rig.Scene.Runtime);
        // The latest enabled player vehicle takes over, and disabling it falls back to the one
        // before. With the truck off as well the result is null, although the other car is still
        // enabled, because it is not a player vehicle.
        Assert.Same(latest, system.ActivePlayerVehicle);
        second.SetActive(false);
        Assert.Same(rig.Car, system.ActivePlayerVehicle);
        rig.Truck.SetActive(false);
        Assert.Null(system.ActivePlayerVehicle);
    }

    [Theory]
    // mode, throttle, brake: what a stopped car does with them held for a second
    [InlineData(GearShiftMode.Automatic, 0f, 1f, -1, true)]      // brake at a standstill backs up
    [InlineData(GearShiftMode.SemiAutomatic, 0f, 1f, 0, false)]  // semi-automatic stays put
    [InlineData(GearShiftMode.Manual, 1f, 0f, 0, false)]         // manual first gear forward
    public void Gear_modes_choose_reverse_only_where_they_should(GearShiftMode mode, float throttle, float brake, int gear, bool backsUp)
    {
        using var rig = new TruckRig();
        rig.Car.GearShift = mode;
        rig.Inputs.Throttle = throttle;
        rig.Inputs.Brake = brake;
        rig.Scene.Seconds(1f);
        Assert.Equal(gear, rig.Car.CurrentGear);
        // Reversing has to pass 1 m/s to count, so a row that expects false does not prove a
        // complete standstill.
        Assert.Equal(backsUp, rig.Car.Speed < -1f);
        if (throttle > 0f) Assert.True(rig.Car.Speed > 5f);
    }

    [Fact]
    public void Steering_turns_the_truck_about_its_vertical_axis()
    {
        using var rig = new TruckRig();
        rig.Inputs.Throttle = 1f;
        rig.Inputs.Steer = 1f;
        rig.Scene.Seconds(2f);
        var fwd = rig.Truck.Transform.Forward;
        // Forward starts along +Z with X at 0; 0.2 is a heading change of about 11.5 degrees. Y
        // staying at 0 shows the turn adds no pitch.
        Assert.True(fwd.X > 0.2f, $"turned right: forward {fwd}");
        Assert.Equal(0f, fwd.Y, 3);
    }
}

[Collection(PackagesCollection.Name)]
public class VehicleInputTests
{
    [Fact]
    public void Inputs_are_clamped_and_not_a_number_reads_as_zero()
    {
        // Installed before the record is built, because the warning is logged while the
        // initializer sets Handbrake.
        var log = CaptureLoggerProvider.Install();
        // Steer runs from -1 to 1 and the pedals from 0 to 1. NaN needs its own check, as
        // Math.Clamp would return it unchanged.
        var i = new VehicleInputs { Throttle = 3f, Brake = -1f, Steer = -5f, Handbrake = float.NaN, Boost = 0.5f };
        Assert.Equal((1f, 0f, -1f, 0f, 0.5f), (i.Throttle, i.Brake, i.Steer, i.Handbrake, i.Boost));
        Assert.True(log.Contains("Vehicle input Handbrake is not a number"));
    }
}
