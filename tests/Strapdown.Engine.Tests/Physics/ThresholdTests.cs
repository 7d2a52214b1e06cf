/*
 * Measures at which slope or acceleration a box starts to slide or tip, and compares that with the
 * textbook figure. Table pairs each entry of Cases with two step sizes, and the theory hands the
 * entry to Measure, which bisects on the case's Happens function. Each call of that function
 * builds a new world, runs one scene and answers yes or no, so no state passes from one trial to
 * the next. The scenes share NewWorld, Box and Run, and those with a driven bed go through the
 * nested Bed.
 */
using System.Numerics;
using Strapdown.Engine;
using Xunit.Abstractions;

namespace Strapdown.Engine.Tests.Physics;

/// <summary>
/// Textbook thresholds, measured on the world as the game sets it up (gravity -9.81, 2 substeps, solver
/// iterations 8 and 4, sleeping on) at two fixed steps. Each case finds the parameter where its detection rule
/// first fires by bisection between 70 % and 130 % of the textbook value and asks for 3 % agreement.
/// The measured figures are printed (docs/physics.md lists them).
/// </summary>
public class ThresholdTests(ITestOutputHelper output)
{
    /// <summary>
    /// The textbook values are computed from this, so it has to equal the strength of gravity in
    /// the tested world.
    /// </summary>
    private const float G = 9.81f;

    /// <summary>Case name, textbook threshold, the rule that says it happened, and the run for one parameter.</summary>
    public sealed record Case(string Name, float Textbook, string Rule, Func<float, float, bool> Happens)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The first argument of Happens is the parameter being searched, an angle or an acceleration,
    /// and it must make the event likelier as it grows. A box slides once tan(angle) or a / g
    /// exceeds mu, and tips once a exceeds g * w / h, which is 4.905 m/s2 for h/w 2. Table refers
    /// to entries by index.
    /// </summary>
    public static readonly Case[] Cases =
    [
        new("incline slide, mu 0.2 (angle, rad)", MathF.Atan(0.2f), "the box moves 5 cm down the slope within 3 s", (p, dt) => InclineSlides(0.2f, p, dt)),
        new("incline slide, mu 0.5 (angle, rad)", MathF.Atan(0.5f), "the box moves 5 cm down the slope within 3 s", (p, dt) => InclineSlides(0.5f, p, dt)),
        new("incline slide, mu 0.8 (angle, rad)", MathF.Atan(0.8f), "the box moves 5 cm down the slope within 3 s", (p, dt) => InclineSlides(0.8f, p, dt)),
        new("throttle slide, mu 0.5 (m/s2)", 0.5f * G, "the box moves 5 cm back on the bed within 2 s of full throttle", (p, dt) => ThrottleSlides(0.5f, p, dt)),
        new("braking slide, mu 0.5 (m/s2)", 0.5f * G, "the box moves 5 cm forward on the bed between braking from 8 m/s and 1 s after the stop", (p, dt) => BrakingSlides(0.5f, p, dt)),
        new("tipping, h/w 2 (m/s2)", G / 2f, "the piece leans 5 degrees within 3 s of full throttle", (p, dt) => Tips(2f, p, dt)),
        new("tipping, h/w 3 (m/s2)", G / 3f, "the piece leans 5 degrees within 3 s of full throttle", (p, dt) => Tips(3f, p, dt)),
        new("tipping, h/w 4 (m/s2)", G / 4f, "the piece leans 5 degrees within 3 s of full throttle", (p, dt) => Tips(4f, p, dt)),
        new("push at 0 degrees, mu 0.5 (m/s2)", 0.5f * G, "the box moves 5 cm within 2 s of a steady push along a bed axis", (p, dt) => PushSlides(0.5f, 0f, p, dt)),
        new("push at 30 degrees, mu 0.5 (m/s2)", 0.5f * G, "the box moves 5 cm within 2 s of a steady push at 30 degrees to the bed axes", (p, dt) => PushSlides(0.5f, 30f, p, dt)),
        new("push at 45 degrees, mu 0.5 (m/s2)", 0.5f * G, "the box moves 5 cm within 2 s of a steady push at 45 degrees to the bed axes", (p, dt) => PushSlides(0.5f, 45f, p, dt)),
    ];

    public static TheoryData<int, float> Table()
    {
        var data = new TheoryData<int, float>();
        for (int i = 0; i < Cases.Length; i++)
        {
            // Two rows for each case, so a threshold that depends on the step size shows up as a
            // failure in one of them.
            data.Add(i, 1f / 60f);
            data.Add(i, 1f / 120f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Threshold_is_within_3_percent_of_the_textbook_value(int index, float dt)
    {
        var c = Cases[index];
        float measured = Measure(c, dt);
        // Signed, so the printed figure tells which way it is off: 5.0 measured against 4.905 is
        // +1.9 %.
        float error = measured / c.Textbook - 1f;
        output.WriteLine($"{c.Name} at 1/{MathF.Round(1f / dt)} s: textbook {c.Textbook:0.0000}, measured {measured:0.0000} ({error * 100f:+0.0;-0.0} %); {c.Rule}");
        Assert.True(MathF.Abs(error) <= 0.03f, $"{c.Name} at 1/{MathF.Round(1f / dt)} s: measured {measured}, textbook {c.Textbook} ({error * 100f:0.0} %)");
    }

    /// <summary>The parameter where the rule first fires, to 0.1 % of the textbook value.</summary>
    public static float Measure(Case c, float dt)
    {
        float lo = 0.7f * c.Textbook, hi = 1.3f * c.Textbook;
        // The two checks set up the bisection: the event does not happen at lo and does at hi. The
        // loop keeps that true, so the threshold stays between them.
        Assert.False(c.Happens(lo, dt), $"{c.Name}: already happens at 70 % of the textbook value");
        Assert.True(c.Happens(hi, dt), $"{c.Name}: does not happen even at 130 % of the textbook value");
        // The range starts at 60 % of the textbook value and halves each time, so ten rounds bring
        // it to about 0.06 % and end the loop.
        while (hi - lo > 0.001f * c.Textbook)
        {
            float mid = 0.5f * (lo + hi);
            if (c.Happens(mid, dt)) hi = mid; else lo = mid;
        }
        return 0.5f * (lo + hi);
    }

    /// <summary>
    /// The caller owns the returned runtime and disposes it, which the scenes do with a using
    /// declaration.
    /// </summary>
    private static EngineRuntime NewWorld(float dt, out PhysicsWorld world)
    {
        var rt = new EngineRuntime();
        rt.Time.FixedDeltaTime = dt;
        world = PhysicsWorld.For(rt);
        return rt;
    }

    private static Rigidbody Box(string name, Vector3 position, Quaternion rotation, Vector3 size, float friction)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation);
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.Material = new PhysicsMaterial(name, friction, 0f);
        var rb = go.AddComponent<Rigidbody>();
        // With a mass of 1 kg, forces and accelerations have the same figures.
        rb.Mass = 1f;
        return rb;
    }

    /// <summary>
    /// Advances by whole steps and returns early once stop is true. It does not report which of the
    /// two ended the run, so callers test their rule again afterwards.
    /// </summary>
    private static void Run(EngineRuntime rt, float dt, float seconds, Func<bool>? stop = null)
    {
        int steps = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < steps; i++)
        {
            rt.Tick(dt);
            if (stop != null && stop()) return;
        }
    }

    private static bool InclineSlides(float mu, float angle, float dt)
    {
        using var rt = NewWorld(dt, out _);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var slab = new GameObject("slope");
        // The slab's top face passes through the origin, and the box starts 0.25 m above it along
        // the normal, resting flat.
        slab.Transform.SetPositionAndRotation(-up * 0.5f, tilt);
        var sc = slab.AddComponent<BoxCollider>();
        sc.Size = new Vector3(40f, 1f, 40f);
        sc.Material = new PhysicsMaterial("slope", mu, 0f);
        var box = Box("box", up * 0.25f, tilt, new Vector3(0.5f), mu);
        var start = box.Transform.Position;
        // Just past the threshold the slide is slow: for mu 0.2 at 3 % over the angle it gains
        // 0.06 m/s2 and needs about 1.3 s for 5 cm, well within the 3 s allowed.
        Run(rt, dt, 3f, () => Vector3.Distance(box.Transform.Position, start) > 0.05f);
        return Vector3.Distance(box.Transform.Position, start) > 0.05f;
    }

    /// <summary>A kinematic bed driven by the engine's car controller, with a load riding in its air.</summary>
    private sealed class Bed
    {
        public readonly CarController Car;
        public readonly Rigidbody Body;

        public Bed(float friction)
        {
            (Body, Car) = DrivenBed.Make(new PhysicsMaterial("bed", friction, 0f));
        }

        public Rigidbody Load(Vector3 size, float friction)
        {
            // Half the height puts the load's underside on the bed's top at y = 0 for any size.
            var rb = Box("load", new Vector3(0f, size.Y / 2f, 0f), Quaternion.Identity, size, friction);
            rb.Air = Body;
            return rb;
        }

        public float Along(Rigidbody load) => load.Transform.Position.Z - Body.Transform.Position.Z;
    }

    private static bool ThrottleSlides(float mu, float accel, float dt)
    {
        using var rt = NewWorld(dt, out _);
        var bed = new Bed(mu);
        var load = bed.Load(new Vector3(0.5f), mu);
        bed.Car.Acceleration = accel;
        bed.Car.Inputs.Throttle = 1f;
        // Friction can pass on at most mu * g to the load. Beyond that the bed pulls away from
        // under it and Along turns negative.
        Run(rt, dt, 2f, () => bed.Along(load) < -0.05f);
        return bed.Along(load) < -0.05f;
    }

    private static bool BrakingSlides(float mu, float decel, float dt)
    {
        using var rt = NewWorld(dt, out _);
        var bed = new Bed(mu);
        var load = bed.Load(new Vector3(0.5f), mu);
        // For mu 0.5 this is 1.96 m/s2, so 8 m/s is reached after about 4 s and the 30 s is only
        // an upper limit.
        bed.Car.Acceleration = 0.4f * mu * G; // well below the slide on the way up
        bed.Car.BrakeDeceleration = decel;
        bed.Car.Inputs.Throttle = 1f;
        Run(rt, dt, 30f, () => bed.Car.Speed >= 8f);
        // Read at the moment of braking, so creep during the run-up is not counted.
        float before = bed.Along(load);
        bed.Car.Inputs.Throttle = 0f;
        bed.Car.Inputs.Brake = 1f;
        // Stopping from 8 m/s takes 8 / decel seconds, 1.63 s at 4.905 m/s2; the extra second lets
        // a sliding load finish its movement.
        Run(rt, dt, 8f / decel + 1f, () => bed.Along(load) - before > 0.05f);
        return bed.Along(load) - before > 0.05f;
    }

    private static bool Tips(float ratio, float accel, float dt)
    {
        using var rt = NewWorld(dt, out _);
        // Friction 1.2 would let the load slide only at 11.8 m/s2, far above the highest tipping
        // trial of about 6.4, so it tips before it can slide.
        var bed = new Bed(1.2f);
        const float w = 0.3f;
        var load = bed.Load(new Vector3(w, w * ratio, w), 1.2f);
        // Lets the piece settle on the bed before the throttle opens.
        Run(rt, dt, 0.5f);
        bed.Car.Acceleration = accel;
        bed.Car.Inputs.Throttle = 1f;
        // The dot product of the load's up axis with the world's is the cosine of the lean, so a
        // value below cos(5 degrees) = 0.996 means more than 5 degrees in any direction.
        bool Leans() => Vector3.Dot(Vector3.Transform(Vector3.UnitY, load.Transform.Rotation), Vector3.UnitY) < MathF.Cos(5f * MathF.PI / 180f);
        Run(rt, dt, 3f, Leans);
        return Leans();
    }

    /// <summary>
    /// A steady push of <paramref name="accel"/> per unit mass at an angle to the bed's axes, given as a level
    /// part of gravity so it acts in every substep the way braking and curves act on a load in the truck's frame.
    /// </summary>
    private static bool PushSlides(float mu, float degrees, float accel, float dt)
    {
        using var rt = NewWorld(dt, out var world);
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var fc = floor.AddComponent<BoxCollider>();
        fc.Size = new Vector3(40f, 1f, 40f);
        fc.Material = new PhysicsMaterial("floor", mu, 0f);
        var box = Box("box", new Vector3(0f, 0.25f, 0f), Quaternion.Identity, new Vector3(0.5f), mu);
        // Settle first, so the push meets a resting contact as a load on a bed does.
        Run(rt, dt, 0.25f);
        // Taken after settling, so the small movement into contact does not count towards the 5
        // cm.
        var start = box.Transform.Position;
        float r = degrees * MathF.PI / 180f;
        // The level part has length accel at every angle, and the vertical part stays at -G so the
        // contact pressure is unchanged. At 45 degrees, 4.905 m/s2 splits into 3.47 on each axis;
        // friction limited separately per axis would hold that, and the measured threshold would
        // come out too high.
        world.Gravity = new Vector3(accel * MathF.Cos(r), -G, accel * MathF.Sin(r));
        Run(rt, dt, 2f, () => Vector3.Distance(box.Transform.Position, start) > 0.05f);
        return Vector3.Distance(box.Transform.Position, start) > 0.05f;
    }
}
