using System.Numerics;
using Strapdown.Engine;
using Strapdown.Engine.Tests.Physics;

namespace Strapdown.Engine.Tests.Vehicle;

/// <summary>
/// A kinematic truck with an open-backed bed (floor, two side walls, a front wall; the back at
/// z = -3 is open) on a long road, driven by the shared input record, and optionally a 0.9 m box
/// near the back of the bed.
/// </summary>
internal sealed class TruckRig : IDisposable
{
    public const float BedTop = 1.1f;
    public readonly PhysicsScene Scene = new();
    public readonly BoxCollider Road;
    public readonly GameObject Truck;
    public readonly Rigidbody TruckBody;
    public readonly CarController Car;
    public readonly BoxCollider Bed;
    public Rigidbody? Cargo;
    public ContactRecorder? CargoContacts;
    public BoxCollider? Strap;

    public TruckRig(float bedFriction = 0.6f)
    {
        Road = Scene.Ground(0f, 600f, "Road");
        Truck = new GameObject("Truck");
        Truck.Transform.Position = new Vector3(0, 1f, 0);
        TruckBody = Truck.AddComponent<Rigidbody>();
        TruckBody.IsKinematic = true;
        var bedMaterial = new PhysicsMaterial("Bed", bedFriction, 0f);
        Bed = Part("Bed", new Vector3(0, 0, 0), new Vector3(2.4f, 0.2f, 6f), bedMaterial);
        Part("WallL", new Vector3(-1.25f, 0.4f, 0), new Vector3(0.1f, 0.6f, 6f), bedMaterial);
        Part("WallR", new Vector3(1.25f, 0.4f, 0), new Vector3(0.1f, 0.6f, 6f), bedMaterial);
        Part("Front", new Vector3(0, 0.6f, 3.05f), new Vector3(2.6f, 1.2f, 0.1f), bedMaterial);
        Car = Truck.AddComponent<CarController>();
        Car.GearShift = GearShiftMode.SemiAutomatic;
        Car.CurrentGear = 0;
    }

    public VehicleInputs Inputs => VehicleSystem.For(Scene.Runtime).Inputs;

    private BoxCollider Part(string name, Vector3 local, Vector3 size, PhysicsMaterial m)
    {
        var go = new GameObject(name, Truck.Transform);
        go.Transform.LocalPosition = local;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.Material = m;
        return c;
    }

    /// <summary>A 0.9 m box whose back face is 0.2 m from the open end, locked to vertical motion (122).</summary>
    public Rigidbody AddCargo()
    {
        Cargo = Scene.Body("Cargo", new Vector3(0, BedTop + 0.45f, -3f + 0.2f + 0.45f), new Vector3(0.9f));
        Cargo.Constraints = (RigidbodyConstraints)122;
        CargoContacts = Cargo.GameObject.AddComponent<ContactRecorder>();
        return Cargo;
    }

    /// <summary>A 0.1 m strap collider across the back of the box at its mid-height, not yet part of the truck.</summary>
    public BoxCollider AddStrap()
    {
        Strap = Scene.StaticBox("Strap", new Vector3(0, BedTop + 0.45f, -3f + 0.2f - 0.05f), new Vector3(2.4f, 0.1f, 0.1f));
        Strap.Enabled = false;
        return Strap;
    }

    /// <summary>As the game starts a drive: the strap joins the truck, the cargo may slide back (114), full throttle.</summary>
    public void StartDrive()
    {
        if (Strap != null)
        {
            Strap.Enabled = true;
            Strap.Transform.SetParent(Truck.Transform, worldPositionStays: true);
        }
        if (Cargo != null) Cargo.Constraints = (RigidbodyConstraints)114;
        Inputs.Throttle = 1f;
        Inputs.Brake = 0f;
    }

    public void Brake()
    {
        Inputs.Throttle = 0f;
        Inputs.Brake = 1f;
    }

    public bool CargoTouchedRoad => CargoContacts!.EntersWith(Road) > 0;

    public void Dispose() => Scene.Dispose();
}
