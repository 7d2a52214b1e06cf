/*
 * Checks a Lashing as the only thing that holds a load on a frictionless driven bed. Rig builds
 * the bed, the load and the tied strap; the tests then work the car's throttle and brake, let time
 * pass through Seconds and compare the load's offset along the bed with the spring formula in
 * Stretch. The runtime is created before the Rig in each test.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

/// <summary>A strap tied from a load to its carrier: slack within its give, then a spring that only pulls, both ways.</summary>
public class LashingTests
{
    private sealed class Rig
    {
        public readonly CarController Car;
        public readonly Rigidbody Bed, Load;
        public readonly Lashing Strap;

        public Rig()
        {
            (Bed, Car) = DrivenBed.Make(new PhysicsMaterial("ice", 0f, 0f)); // nothing but the strap holds the load
            var lg = new GameObject("load");
            lg.Transform.Position = new Vector3(0f, 0.25f, 0f);
            var lc = lg.AddComponent<BoxCollider>();
            lc.Size = new Vector3(0.5f);
            lc.Material = new PhysicsMaterial("ice", 0f, 0f);
            Load = lg.AddComponent<Rigidbody>();
            Load.Mass = 80f;
            Load.Air = Bed;
            // Keeps the strap's pull from turning the box, so its centre shows the stretch
            // directly.
            Load.Constraints = RigidbodyConstraints.FreezeRotation;
            Strap = lg.AddComponent<Lashing>();
            Strap.Tie(Load, Bed, new Vector3(0f, 0.25f, -0.25f), Vector3.UnitZ);
        }

        /// <summary>
        /// Negative when the load hangs back on the bed, positive when it has run forward.
        /// </summary>
        public float Offset => Load.Transform.Position.Z - Bed.Transform.Position.Z;
    }

    private static void Seconds(EngineRuntime rt, float s)
    {
        for (int i = 0; i < (int)MathF.Round(s * 60f); i++) rt.Tick(1f / 60f);
    }

    /// <summary>
    /// A spring of frequency f has stiffness per mass (2 pi f)^2, so holding a steady acceleration
    /// takes accel / (2 pi f)^2 of stretch beyond the give. The mass cancels out. At 2 Hz, for
    /// example, 3 m/s2 would need 3 / 157.9 = 0.019 m.
    /// </summary>
    private static float Stretch(Lashing l, float accel) => l.Give + accel / MathF.Pow(2f * MathF.PI * l.Frequency, 2f);

    [Fact]
    public void It_holds_back_under_throttle_and_forward_under_braking_past_its_give()
    {
        using var rt = new EngineRuntime();
        var rig = new Rig();
        rig.Car.Acceleration = 3f;
        rig.Car.BrakeDeceleration = 9f;
        rig.Car.Inputs.Throttle = 1f;
        Seconds(rt, 2f);
        Assert.Equal(-Stretch(rig.Strap, 3f), rig.Offset, 2);
        // Force is mass times acceleration, 240 N here, with 5 % or 12 N allowed either way.
        Assert.Equal(80f * 3f, rig.Strap.Tension, 240f * 0.05f);
        rig.Car.Inputs.Throttle = 0f;
        rig.Car.Inputs.Brake = 1f;
        // Two seconds at 3 m/s2 give at most 6 m/s, and 0.6 s of braking takes off 5.4. A longer
        // wait would stop the car and end the steady pull.
        Seconds(rt, 0.6f);
        Assert.True(rig.Car.Speed > 0f, "still braking");
        Assert.Equal(Stretch(rig.Strap, 9f), rig.Offset, 2);
    }

    [Fact]
    public void Within_its_give_it_is_slack_and_once_released_it_holds_nothing()
    {
        using var rt = new EngineRuntime();
        var rig = new Rig();
        // A gentle push moves the load within the give and no further: the strap does not pull yet.
        rig.Load.Velocity = new Vector3(0f, 0f, 0.05f);
        Seconds(rt, 0.2f);
        Assert.Equal(0f, rig.Strap.Tension);
        // 0.05 m/s for 0.2 s is about 0.01 m; the lower bound proves that the load did move.
        Assert.InRange(rig.Offset, 0.005f, rig.Strap.Give);
        rig.Strap.Release();
        rig.Car.Acceleration = 3f;
        rig.Car.Inputs.Throttle = 1f;
        Seconds(rt, 1f);
        // The bed covers about 1.5 m in this second while the load, with no friction, is left
        // behind.
        Assert.True(rig.Offset < -1f, $"a released strap still held the load at {rig.Offset:0.000}");
    }
}
