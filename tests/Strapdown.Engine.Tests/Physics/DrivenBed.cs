using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

/// <summary>A 6 x 12 m kinematic bed, its top at y = 0, driven by the engine's car controller in one gear, as
/// the truck's bed is: the carrier the physics tests put their loads on.</summary>
internal static class DrivenBed
{
    public static (Rigidbody Body, CarController Car) Make(PhysicsMaterial material)
    {
        var go = new GameObject("bed");
        go.Transform.Position = new Vector3(0f, -0.1f, 0f);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(6f, 0.2f, 12f);
        c.Material = material;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var car = go.AddComponent<CarController>();
        car.Body = body;
        car.IsPlayerVehicle = false;
        car.GearShift = GearShiftMode.Manual;
        car.Gears = [new GearSettings(1000f, 1f)];
        return (body, car);
    }
}
