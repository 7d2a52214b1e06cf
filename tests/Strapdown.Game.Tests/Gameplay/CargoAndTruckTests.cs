/*
 * Plays the two-belt fixture level headless and checks how cargo, truck, straps and camera behave
 * before, during and after the drive. A test edits the level file first if it needs to, builds a
 * GameplayHarness from it, starts the drive with OnClickStart where one is wanted, and advances
 * time with Step or Seconds before reading state. Physics, Time and Vehicles.Inputs are reached
 * statically, so the class joins an xUnit collection, whose tests do not run in parallel with each
 * other.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Framework;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>The cargo contact rule, motion locks, and the truck's drive.</summary>
[Collection(SpineStatics.Name)]
public class CargoAndTruckTests
{
    private static Cargo Crate(GameplayHarness h) => h.Level.GetComponentInChildren<Cargo>()!;

    /// <summary>Drops a small loose box (a piece of cargo when asked) onto a point and lets it land.</summary>
    private static Cargo DropOn(GameplayHarness h, Vector3 top, bool asCargo = true)
    {
        var go = new GameObject("Probe", h.Level.Transform.Find("Cargo"));
        // The box is 0.2 high, so its underside starts 0.15 above the given point and it lands by
        // falling, not by being spawned in contact.
        go.Transform.Position = top + new Vector3(0f, 0.25f, 0f);
        go.AddComponent<Rigidbody>().Mass = 5f;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var cargo = go.AddComponent<Cargo>();
        if (!asCargo) cargo.Enabled = false;
        h.Seconds(1f);
        return cargo;
    }

    /// <summary>
    /// Positions are functions because they depend on a level that exists only once the test has
    /// built its harness. The last column says whether touching that spot loses the level.
    /// </summary>
    public static TheoryData<string, Func<GameplayHarness, Vector3>, bool> Contacts => new()
    {
        { "bed floor", h => LevelBuilder.BedToWorld(0.9f, 0f, 2.5f), false },
        { "another piece", h => Crate(h).Transform.Position + new Vector3(0f, 0.4f, 0f), false },
        { "cab roof", h => new Vector3(0.6f, 3.0f, 3.3f), false },
        { "road", h => new Vector3(3f, 0f, 0f), true },
        { "buckle before the drive", h => h.Buckle("2").Transform.Position + new Vector3(0f, 0.18f, 0f), true },
        { "handle before the drive", h => h.Belt("B").Handle!.Position + new Vector3(0f, 0.15f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Cargo_fails_the_level_only_off_the_truck(string what, Func<GameplayHarness, Vector3> where, bool fails)
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        // The position is worked out before the probe exists, so "another piece" finds the level's
        // own crate and not the probe.
        var probe = DropOn(h, where(h));
        // Compared by hand because Assert.True takes a message, which names the failing contact.
        Assert.True(fails == (h.Game.GameState == GameState.Result), what);
        Assert.Equal(fails, probe.HasHitGround);
        // Every contact of a fallen piece thuds: at least the first one.
        Assert.Equal(fails, h.Sounds.Count > 0);
        Assert.All(h.Sounds, s => Assert.Equal("diaoluo", s));
    }

    [Theory]
    [InlineData("buckle")]
    [InlineData("handle")]
    public void Buckles_and_handles_count_as_truck_once_the_drive_starts(string what)
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        h.Level.Truck!.Vehicle!.Enabled = false; // the drive starts but the truck stays put under the probe
        h.Hud.OnClickStart();
        h.Step();
        // Read after the start and one step, so the probe is aimed at where the buckle or handle
        // is once the drive is on.
        var top = what == "buckle" ? h.Buckle("2").Transform.Position + new Vector3(0f, 0.18f, 0f) : h.Belt("B").Handle!.Position + new Vector3(0f, 0.15f, 0f);
        var probe = DropOn(h, top);
        Assert.False(probe.HasHitGround);
        Assert.Equal(GameState.Gaming, h.Game.GameState);
        // Buckle, then the buckles' root, then the truck: starting the drive has hung the root
        // under the truck.
        Assert.Same(h.Level.Truck!.Transform, h.Buckle("2").Transform.Parent!.Parent);
    }

    [Fact]
    public void A_fallen_piece_ignores_the_truck_grips_the_ground_and_thuds_again_even_after_the_result()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        var crate = Crate(h);
        h.Hud.OnClickStart(); // no strap: the crate slides off the back
        h.Seconds(3f);
        Assert.True(crate.HasHitGround);
        Assert.Equal(GameState.Result, h.Game.GameState);
        Assert.Equal((int)RigidbodyConstraints.None, (int)crate.Body!.Constraints);
        var mine = crate.GetComponent<BoxCollider>()!;
        Assert.Same(h.Game.GameConfig.CargosOnGroundPhysicMaterial, mine.Material);
        // Collisions are ignored per pair of colliders, so each truck collider has to be checked
        // against the crate's.
        Assert.All(h.Level.Truck!.Colliders, t => Assert.True(Physics.GetIgnoreCollision(mine, t)));

        // A further contact, with the level already decided, plays the thud again.
        int before = h.Sounds.Count(s => s == "diaoluo");
        // The block is a plain body without a Cargo component, dropped on the crate to give it a
        // fresh contact. Its underside starts 0.95 above the crate's centre.
        var block = new GameObject("Block", h.Level.Transform);
        block.Transform.Position = crate.Transform.Position + new Vector3(0f, 1.2f, 0f);
        block.AddComponent<Rigidbody>().Mass = 50f;
        block.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        h.Seconds(1.5f);
        Assert.True(h.Sounds.Count(s => s == "diaoluo") > before);
        Assert.Equal(GameState.Result, h.Game.GameState);
    }

    /// <summary>
    /// Each number is the constraint flags cast to an integer. For crate and barrel the drive
    /// clears a single flag, 122 - 8 = 114; for tall it clears them all, 58 to 0. On the ground
    /// each kind ends at 0.
    /// </summary>
    public static TheoryData<string, int, int, int> Locks => new()
    {
        // kind -> locks at start, on the drive, on the ground
        { "crate", 122, 114, 0 },
        { "tall", 58, 0, 0 },
        { "barrel", 122, 114, 0 },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Each_class_of_cargo_takes_its_motion_locks(string kind, int atStart, int onDrive, int onGround)
    {
        var file = Fixtures.TwoBelts();
        file.Cargo[0].Kind = kind;
        using var h = new GameplayHarness(file);
        var cargo = Crate(h);
        Assert.Equal(atStart, (int)cargo.Body!.Constraints);
        // OnDrive and OnHitGround are called directly, so no physics step runs between the checks
        // and each change is seen on its own.
        h.Level.OnDrive();
        Assert.Equal(onDrive, (int)cargo.Body.Constraints);
        cargo.OnHitGround();
        Assert.Equal(onGround, (int)cargo.Body.Constraints);
    }

    [Fact]
    public void The_truck_throttles_for_the_drive_then_brakes_within_a_hundredth_of_a_second()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        var truck = h.Level.Truck!;
        // An unstrapped crate slides off and ends the level within three seconds, which would cut
        // into the five-second drive measured here.
        h.Fasten("A", "1");
        h.Hud.OnClickStart();
        float start = Time.TimeSinceStart;
        h.Step();
        Assert.Equal(1f, truck.throttleInput);
        Assert.Equal(0f, truck.brakeInput);
        Assert.Equal(1f, Vehicles.Inputs.Throttle);
        // The small tolerance absorbs rounding in the summed frame times. Without it, a total a
        // hair under 5 s would run the loop once more and use up the frame that the next lines
        // measure.
        while (Time.TimeSinceStart - start < 5f - 1e-4f)
        {
            Assert.True(truck.IsDriving);
            h.Step();
        }
        // The frame that passes 5 s drops the throttle; the next one, a hundredth later at most, shows full brake.
        h.Runtime.Tick(0.01f);
        Assert.False(truck.IsDriving);
        Assert.Equal(0f, truck.throttleInput);
        Assert.Equal(1f, truck.brakeInput);
        Assert.Equal(1f, Vehicles.Inputs.Brake);
        h.Seconds(6f);
        // The absolute value also rules out a truck that rolls backwards under the brake.
        Assert.True(MathF.Abs(truck.Vehicle!.Speed) < 0.01f);
    }

    [Fact]
    public void Before_the_drive_the_rope_node_and_buckles_follow_the_truck_and_then_ride_on_it()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        var truck = h.Level.Truck!;
        var buckles = truck.Buckles!;
        var cord = truck.CordSolver_Truck!;
        Assert.Equal(h.Level.Transform, buckles.Parent);
        truck.Transform.Position += new Vector3(0.5f, 0f, 1f);
        // The buckles are not yet children of the truck, so moving it leaves them behind until a
        // step copies its position.
        h.Step();
        Assert.Equal(new Vector3(0.5f, 0f, 1f), buckles.Position);
        Assert.Equal(new Vector3(0.5f, 0f, 1f), cord.Position);

        h.Hud.OnClickStart();
        // No step separates the click from these checks: the re-parenting happens within the click
        // itself.
        Assert.Same(truck.Transform, buckles.Parent);
        Assert.Same(truck.Transform, cord.Parent);
        h.Seconds(1f);
        Assert.Equal(truck.Transform.Position, buckles.Position);
    }

    [Theory]
    [InlineData("none", false, false)]
    [InlineData("full", true, false)]
    [InlineData("half", false, true)]
    public void Only_the_chosen_interior_and_its_collider_are_active(string interior, bool full, bool half)
    {
        // The interior is chosen in the file before the harness builds the level from it.
        var file = Fixtures.TwoBelts();
        file.Interior = interior;
        using var h = new GameplayHarness(file);
        var truck = h.Level.Truck!;
        Assert.Equal(full, truck.FullInteriorObjects!.ActiveSelf);
        Assert.Equal(full, truck.FullInteriorCollider!.GameObject.ActiveSelf);
        Assert.Equal(half, truck.HalfInteriorObjects!.ActiveSelf);
        Assert.Equal(half, truck.HalfInteriorCollider!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_fastened_straps_hold_when_the_drive_starts()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        h.Fasten("A", "1");
        h.Hud.OnClickStart();
        Assert.True(h.Belt("A").RopeCollider!.GameObject.ActiveSelf);
        Assert.False(h.Belt("B").RopeCollider!.GameObject.ActiveSelf);
        // Covers the five seconds of throttle and 2.5 s of braking, so the strap is tested against
        // both.
        h.Seconds(7.5f);
        Assert.False(Crate(h).HasHitGround);
    }

    [Fact]
    public void The_level_camera_damps_its_z_follow_by_the_curve_during_the_drive()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        var cm = h.Level.CM!;
        Assert.Equal(0f, cm.Body.ZDamping);
        h.Hud.OnClickStart();
        h.Seconds(2f);
        var curve = h.Game.GameConfig.DriveCameraDampCurve;
        // The 0.1 s either side allows for frame timing. The check needs a curve that does not
        // fall between 1.9 and 2.1, since the lower bound must not exceed the upper.
        Assert.InRange(cm.Body.ZDamping, curve.Evaluate(1.9f), curve.Evaluate(2.1f));
    }
}
