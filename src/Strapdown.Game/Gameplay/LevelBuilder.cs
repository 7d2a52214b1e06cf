using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Player;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// Turns a level file into a level template: a tree kept outside the scenes (so none of its hooks run), to be copied
/// with Instantiate. Layout, in the level's frame (the truck at the origin facing +z):
/// <code>
/// Level (Level)
///   Truck (Truck, kinematic body, car controller): chassis, bed, sides, headboard, posts, cab (colliders),
///     Body (CarBody: the look, replaced by the player's car), interiors
///   Cord Solver_Truck: Belt_&lt;id&gt; (Belt): Pin, Handle (DragHandler), Rope, RopeCollider
///   Buckles: Buckle_&lt;id&gt; (Buckle)
///   Cargo: one body per piece (Cargo, Cargo1, Cargo2, DrumCargo, PlankCargo, FragileCargo or HeavyCargo)
///   Road (the ground that loses the level)
///   CM (virtual camera framing the back of the truck)
/// </code>
/// </summary>
public static partial class LevelBuilder
{
    /// <summary>Bed coordinates start at the open back of the bed, this far behind the truck's origin.</summary>
    public const float BedBackZ = -2.1f;
    public const float CargoDensity = 120f; // kg per cubic metre: light, so straps hold without fuss
    /// <summary>A heavy piece weighs this many times a plain one of its size.</summary>
    public const float HeavyDensityFactor = 8f;

    public const string BeltPrefix = "Belt_", BucklePrefix = "Buckle_";
    public static string BeltName(string id) => BeltPrefix + id;
    public static string BuckleName(string id) => BucklePrefix + id;

    public static Vector3 BedToWorld(float x, float y, float z) => new(x, BedGeometry.FloorHeight + y, BedBackZ + z);

    /// <summary>The strap plane's depth in the level frame.</summary>
    public static float StrapPlaneZ => BedBackZ + BedGeometry.StrapZ;

    // Palette: cargo colours are fixed; the truck takes neutral tones so cargo stands out.
    private static readonly Dictionary<string, Color> s_cargoColours = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wood"] = Color.FromHex("#C98A4B"),
        ["red"] = Color.FromHex("#D94F3D"),
        ["blue"] = Color.FromHex("#3D7DD9"),
        ["green"] = Color.FromHex("#4FAF5B"),
        ["purple"] = Color.FromHex("#8E5BD9"),
    };
    private static readonly Color Cab = Color.FromHex("#E9EDF2");
    private static readonly Color CabTrim = Color.FromHex("#2B3A55");
    private static readonly Color BedColour = Color.FromHex("#6B7480");
    private static readonly Color Steel = Color.FromHex("#9AA4B2");
    private static readonly Color Slot = Color.FromHex("#2A2F38");
    private static readonly Color Strap = Color.FromHex("#F2B705");
    private static readonly Color StrapEdge = Color.FromHex("#B38600");
    private static readonly Color RoadColour = Color.FromHex("#4A505A");

    public static GameObject Build(LevelFile file)
    {
        var root = GameObject.CreateTemplate(file.Name);
        var level = root.AddComponent<Level>();
        level.Source = file;

        var truck = BuildTruck(root.Transform, file);
        level.Truck = truck;

        var cord = new GameObject(Truck.CordSolverName, root.Transform);
        foreach (var belt in file.Belts) BuildBelt(cord.Transform, belt);

        var buckles = new GameObject(Truck.BucklesName, root.Transform);
        foreach (var buckle in file.Buckles) BuildBuckle(buckles.Transform, buckle);

        var cargo = new GameObject("Cargo", root.Transform);
        foreach (var piece in file.Cargo) BuildCargo(cargo.Transform, piece);

        BuildRoad(root.Transform);
        BuildRoadEvents(root, truck, file);
        level.CM = BuildCamera(root.Transform, truck.Transform);
        root.AddComponent<ShadowDistance>().shadowDistance = ShadowDistanceFor(file);
        return root;
    }

    /// <summary>Shadows drawn this far around the view: the whole truck and the road beside it, sharp.</summary>
    public const float DefaultShadowDistance = 14f;

    public static float ShadowDistanceFor(LevelFile file)
    {
        if (file.ShadowDistance is not { } d) return DefaultShadowDistance;
        if (float.IsFinite(d) && d >= 4f && d <= 200f) return d;
        Strapdown.Engine.Log.Warning($"Level '{file.Name}': shadow distance {d} is outside 4..200; using {DefaultShadowDistance}.");
        return DefaultShadowDistance;
    }

    // ------------------------------------------------------------------ truck

    private static Truck BuildTruck(Transform parent, LevelFile file)
    {
        var go = new GameObject("Truck", parent);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 4000f;
        var car = go.AddComponent<CarController>();
        car.Body = body;
        var truck = go.AddComponent<Truck>();
        truck.Vehicle = car;
        var t = go.Transform;

        float floorTop = BedGeometry.FloorHeight;
        float hw = BedGeometry.HalfWidth;
        float bedLen = BedGeometry.Length;
        float zb = BedBackZ, zf = BedBackZ + bedLen;
        // The floor stops just ahead of the strap plane, so floor buckles hang in view below its edge.
        float ze = zb + BedGeometry.FloorEdgeZ;

        // The truck's solid shape never changes with the car the player drives: chassis, cab and bumper
        // are plain colliders, the bed, its sides, the headboard and the posts are built here.
        Collider(t, "Chassis", new Vector3(0, 0.72f, (zb + 3.9f) / 2), new Vector3(2.0f, 0.34f, 3.9f - zb));
        var bed = new[]
        {
            Solid(t, "BedFloor", new Vector3(0, floorTop - 0.1f, (ze + zf) / 2), new Vector3(2 * hw, 0.2f, zf - ze), BedColour),
            Solid(t, "SideL", new Vector3(-hw, floorTop + 0.17f, (ze + zf) / 2), new Vector3(0.1f, 0.34f, zf - ze), BedColour),
            Solid(t, "SideR", new Vector3(hw, floorTop + 0.17f, (ze + zf) / 2), new Vector3(0.1f, 0.34f, zf - ze), BedColour),
            Solid(t, "Headboard", new Vector3(0, floorTop + 0.6f, zf - 0.05f), new Vector3(2 * hw, 1.2f, 0.1f), BedColour),
        };
        if (SurfaceMaterials.IsBed(file.Bed))
            foreach (var part in bed) part.GetComponent<BoxCollider>()!.Material = SurfaceMaterials.ForBed(file.Bed!);
        Collider(t, "RearBumper", new Vector3(0, 0.6f, zb - 0.08f), new Vector3(2.3f, 0.2f, 0.16f));
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * BedGeometry.PostX;
            Solid(t, s < 0 ? "PostL" : "PostR", new Vector3(x, floorTop + BedGeometry.PostHeight / 2, StrapPlaneZ),
                new Vector3(0.12f, BedGeometry.PostHeight, 0.12f), Steel);
        }
        var cabZ0 = zf + 0.15f;
        Collider(t, "Cab", new Vector3(0, 1.95f, cabZ0 + 0.85f), new Vector3(2.3f, 2.1f, 1.7f));

        // The look: cab, wheels, lights and bumper; the player's car replaces it when the level is played.
        var look = new GameObject(CarBody.NodeName, t);
        CarBodies.Fill(look, new CarLook()).SetPaint(new VIvid.ShopColourData { Mat1 = new Material(Cab), Trim = CabTrim });

        // Two alternative sets of bed furniture at the front of the bed, clear of the cargo.
        var full = new GameObject("FullInterior", t);
        var fullSize = new Vector3(2 * hw - 0.2f, 0.6f, 0.5f);
        var fullPos = new Vector3(0, floorTop + 0.3f, zf - 0.35f);
        Visual(full.Transform, "Toolbox", PrimitiveMesh.RoundedBox, fullPos, fullSize, Color.FromHex("#566170"));
        var fullCol = Collider(t, "FullInteriorCollider", fullPos, fullSize);
        var half = new GameObject("HalfInterior", t);
        var halfSize = new Vector3(0.8f, 0.5f, 0.5f);
        var halfPos = new Vector3(hw - 0.55f, floorTop + 0.25f, zf - 0.35f);
        Visual(half.Transform, "Chest", PrimitiveMesh.RoundedBox, halfPos, halfSize, Color.FromHex("#566170"));
        var halfCol = Collider(t, "HalfInteriorCollider", halfPos, halfSize);
        truck.FullInteriorObjects = full;
        truck.HalfInteriorObjects = half;
        truck.FullInteriorCollider = fullCol;
        truck.HalfInteriorCollider = halfCol;
        truck.ShowFullInterior = string.Equals(file.Interior, "full", StringComparison.OrdinalIgnoreCase);
        truck.ShowHalfInterior = string.Equals(file.Interior, "half", StringComparison.OrdinalIgnoreCase);

        var smoke = new GameObject("StartSmoke", t);
        smoke.Transform.LocalPosition = new Vector3(-0.9f, 0.45f, zb - 0.1f);
        smoke.Transform.LocalRotation = MathUtil.FromEuler(0, 180, 0);
        var fx = OneBurst(smoke, duration: 0.6f, count: 14, lifetime: 0.9f, speed: 1.5f, size: 0.35f, Color.FromHex("#C8CDD4").WithAlpha(0.8f));
        fx.GravityModifier = -0.05f;
        truck.StartSmokeFx = fx;
        return truck;
    }

    // ------------------------------------------------------------------ straps

    private static void BuildBelt(Transform parent, BeltEntry entry)
    {
        var go = new GameObject(BeltName(entry.Id), parent);
        var belt = go.AddComponent<Belt>();
        var pinPos = BedToWorld(entry.PinX, entry.PinY, BedGeometry.StrapZ);
        var restPos = BedToWorld(entry.RestX, entry.RestY, BedGeometry.StrapZ);

        var pin = new GameObject("Pin", go.Transform);
        pin.Transform.LocalPosition = pinPos;
        var spool = Visual(pin.Transform, "Spool", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.16f, 0.2f, 0.16f), Strap);
        spool.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
        Visual(pin.Transform, "Ratchet", PrimitiveMesh.Cube, new Vector3(0, 0.06f, 0), new Vector3(0.05f, 0.05f, 0.19f), StrapEdge);
        belt.Pin = pin.Transform;
        // The spool and the strap's loose end look like things to grab: a press there takes the belt, like
        // a press on its handle. A trigger on the belt layer: found by the press ray, felt by nothing.
        var grip = new GameObject("SpoolGrip", go.Transform);
        grip.Layer = GameLayers.Belt;
        float outward = pinPos.X < 0 ? -1f : 1f;
        grip.Transform.LocalPosition = pinPos + new Vector3(outward * 0.03f, -0.06f, 0f);
        var gripCol = grip.AddComponent<BoxCollider>();
        gripCol.Size = new Vector3(0.28f, 0.3f, 0.14f);
        gripCol.IsTrigger = true;

        var handle = new GameObject("Handle", go.Transform);
        handle.Layer = GameLayers.Belt;
        handle.Transform.LocalPosition = restPos;
        var drag = handle.AddComponent<DragHandler>();
        drag.Belt = belt;
        var hcol = handle.AddComponent<BoxCollider>();
        hcol.Size = new Vector3(0.3f, 0.3f, 0.12f);
        // Solid: a piece that touches a handle before the drive has left the truck.
        Visual(handle.Transform, "Hook", PrimitiveMesh.RoundedBox, Vector3.Zero, new Vector3(0.2f, 0.16f, 0.06f), Steel);
        Visual(handle.Transform, "Grip", PrimitiveMesh.RoundedBox, new Vector3(0, 0.11f, 0), new Vector3(0.14f, 0.08f, 0.08f), Strap);
        belt.DragHandler = drag;

        var ropeGo = new GameObject("Rope", go.Transform);
        AttachRope(ropeGo, belt, pin.Transform, handle.Transform);

        var rc = new GameObject("RopeCollider", go.Transform);
        rc.Transform.LocalPosition = new Vector3(pinPos.X, pinPos.Y, StrapPlaneZ);
        var box = rc.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.14f, 0.1f, 0.1f);
        belt.RopeCollider = box;

        var touch = new GameObject("TouchFx", handle.Transform);
        belt.TouchFx = Sparks(touch, Strap);
        BuildStrapTail(go.Transform, pinPos);
    }

    /// <summary>Length of the loose strap end that hangs in a loop beside each spool.</summary>
    public const float TailLength = 0.55f;

    // The strap's loose end: a loop hanging from the spool and tucked lower on the post, swinging as the
    // truck moves. Drawn through a spline so it reads as soft webbing.
    private static void BuildStrapTail(Transform belt, Vector3 pinPos)
    {
        float outward = pinPos.X < 0 ? -1f : 1f;
        var go = new GameObject("Tail", belt);
        var from = new GameObject("TailStart", go.Transform);
        from.Transform.LocalPosition = pinPos + new Vector3(0f, -0.07f, -0.06f);
        var to = new GameObject("TailEnd", go.Transform);
        to.Transform.LocalPosition = pinPos + new Vector3(outward * 0.1f, -0.3f, -0.06f);
        var cable = go.AddComponent<CableComponent>();
        cable.startPoint = from.Transform;
        cable.endPoint = to.Transform;
        cable.cableLength = TailLength;
        cable.totalSegments = 6;
        cable.solverIterations = 3;
        cable.damping = 0.03f;
        cable.showOnStart = true;
        cable.settleSteps = 180;
        var spline = go.AddComponent<Spline>();
        var visual = new GameObject("TailLine", go.Transform);
        var line = visual.AddComponent<LineRenderer>();
        line.Width = 0.06f;
        line.MaterialColor = Color.Lerp(Strap, StrapEdge, 0.5f);
        var render = go.AddComponent<CableSplineRender>();
        render.Spline = spline;
        render.Visual = visual;
        render.Line = line;
        render.Cable = cable;
        cable.cableRender = render;
    }

    private static void BuildBuckle(Transform parent, BuckleEntry entry)
    {
        var go = new GameObject(BuckleName(entry.Id), parent);
        go.Layer = GameLayers.Buckle;
        go.Transform.LocalPosition = BedToWorld(entry.X, entry.Y, BedGeometry.StrapZ);
        var buckle = go.AddComponent<Buckle>();
        var col = go.AddComponent<BoxCollider>();
        // Large enough to hit with a mouse from the play camera.
        col.Size = new Vector3(0.36f, 0.36f, 0.12f);
        buckle.Collider = col;
        Visual(go.Transform, "Plate", PrimitiveMesh.RoundedBox, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.08f), Steel);
        Visual(go.Transform, "Slot", PrimitiveMesh.RoundedBox, new Vector3(0, 0, -0.045f), new Vector3(0.18f, 0.06f, 0.02f), Slot);
        var fx = new GameObject("TouchFx", go.Transform);
        buckle.TouchFx = Sparks(fx, Color.White);
    }

    // ------------------------------------------------------------------ cargo

    private static void BuildCargo(Transform parent, CargoEntry entry)
    {
        var kind = CargoKinds.Parse(entry.Kind) ?? CargoKind.Box;
        var colour = s_cargoColours.TryGetValue(entry.Color, out var c) ? c : s_cargoColours["wood"];
        var go = new GameObject("Cargo_" + entry.Id, parent);
        go.Layer = GameLayers.Cargo;
        var size = new Vector3(entry.W, entry.H, entry.D);
        go.Transform.LocalPosition = BedToWorld(entry.X, entry.Y + entry.H / 2, entry.Z + entry.D / 2);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = MathF.Max(5f, CargoDensity * entry.W * entry.H * entry.D);
        if (kind == CargoKind.Heavy) body.Mass *= HeavyDensityFactor;
        Collider col;
        if (kind == CargoKind.Drum)
        {
            // Round about its axis across the bed: it rolls.
            col = go.AddComponent<CapsuleCollider>();
            var drum = (CapsuleCollider)col;
            drum.Direction = CapsuleDirection.X;
            drum.Radius = entry.H / 2;
            drum.Height = entry.W;
        }
        else col = go.AddComponent<BoxCollider>();
        if (col is BoxCollider boxCol) boxCol.Size = size;
        if (SurfaceMaterials.IsCargo(entry.Material)) col.Material = SurfaceMaterials.ForCargo(entry.Material!);
        switch (kind)
        {
            case CargoKind.Tall: go.AddComponent<Cargo1>(); break;
            case CargoKind.Barrel: go.AddComponent<Cargo2>(); break;
            case CargoKind.Drum: go.AddComponent<DrumCargo>(); break;
            case CargoKind.Plank: go.AddComponent<PlankCargo>(); break;
            case CargoKind.Fragile: go.AddComponent<FragileCargo>(); break;
            case CargoKind.Heavy: go.AddComponent<HeavyCargo>(); break;
            default: go.AddComponent<Cargo>(); break;
        }

        var dark = Color.Lerp(colour, Color.Black, 0.3f);
        if (BuildBehaviourLook(go, kind, entry, colour, dark)) return;
        switch (kind)
        {
            case CargoKind.Crate:
                Visual(go.Transform, "Body", PrimitiveMesh.Cube, Vector3.Zero, size * 0.98f, colour);
                // Slats on the rear face, the face the player sees.
                for (int i = -1; i <= 1; i += 2)
                    Visual(go.Transform, "Slat", PrimitiveMesh.Cube, new Vector3(0, i * entry.H * 0.3f, -entry.D / 2), new Vector3(entry.W, 0.08f, 0.03f), dark);
                Visual(go.Transform, "Brace", PrimitiveMesh.Cube, new Vector3(0, 0, -entry.D / 2), new Vector3(0.08f, entry.H, 0.03f), dark);
                break;
            case CargoKind.Barrel:
                Visual(go.Transform, "Body", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(entry.W, entry.H, entry.D), colour);
                foreach (float y in new[] { -0.3f, 0.3f })
                    Visual(go.Transform, "Hoop", PrimitiveMesh.Cylinder, new Vector3(0, y * entry.H, 0), new Vector3(entry.W * 1.03f, 0.05f, entry.D * 1.03f), dark);
                break;
            case CargoKind.Tall:
                Visual(go.Transform, "Body", PrimitiveMesh.RoundedBox, Vector3.Zero, size, colour);
                Visual(go.Transform, "Band", PrimitiveMesh.Cube, new Vector3(0, entry.H * 0.25f, 0), new Vector3(entry.W * 1.02f, 0.06f, entry.D * 1.02f), dark);
                Visual(go.Transform, "Band", PrimitiveMesh.Cube, new Vector3(0, -entry.H * 0.25f, 0), new Vector3(entry.W * 1.02f, 0.06f, entry.D * 1.02f), dark);
                break;
            default:
                Visual(go.Transform, "Body", PrimitiveMesh.RoundedBox, Vector3.Zero, size, colour);
                Visual(go.Transform, "Tape", PrimitiveMesh.Cube, new Vector3(0, entry.H / 2, 0), new Vector3(0.12f, 0.01f, entry.D * 1.01f), Color.Lerp(colour, Color.White, 0.4f));
                break;
        }
        ColourMark(go.Transform, s_cargoColours.ContainsKey(entry.Color) ? entry.Color : "wood", entry);
    }

    private static void ColourMark(GameObject go, CargoEntry entry)
        => ColourMark(go.Transform, s_cargoColours.ContainsKey(entry.Color) ? entry.Color : "wood", entry);

    /// <summary>The cargo colours by name, as the level files give them.</summary>
    public static IReadOnlyDictionary<string, Color> CargoColours => s_cargoColours;

    /// <summary>The shape each cargo colour carries on its rear face, so no piece is told apart by colour alone.</summary>
    public static readonly IReadOnlyDictionary<string, string> ColourMarks = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["wood"] = "bars", ["red"] = "disc", ["blue"] = "square", ["green"] = "triangle", ["purple"] = "diamond",
    };

    private static readonly Color MarkColour = Color.FromHex("#F4F1E8");

    // A light, flat shape just proud of the rear face (the face the player sees), sized to the piece.
    private static void ColourMark(Transform piece, string colour, CargoEntry entry)
    {
        var mark = new GameObject("Mark", piece);
        mark.Transform.LocalPosition = new Vector3(0f, 0f, -entry.D / 2f - 0.025f); // in front of a crate's slats
        var t = mark.Transform;
        float m = MathF.Min(0.3f, 0.4f * MathF.Min(entry.W, entry.H));
        const float thin = 0.01f;
        switch (ColourMarks[colour])
        {
            case "disc":
                Visual(t, "Disc", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(m, thin, m), MarkColour)
                    .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            case "square":
                Visual(t, "Square", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(m * 0.85f, m * 0.85f, thin), MarkColour);
                break;
            case "triangle":
                // A cone pressed flat toward the viewer shows as a triangle, point up.
                Visual(t, "Triangle", PrimitiveMesh.Cone, Vector3.Zero, new Vector3(m, m, thin), MarkColour);
                break;
            case "diamond":
                Visual(t, "Diamond", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(m * 0.7f, m * 0.7f, thin), MarkColour)
                    .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                break;
            default:
                foreach (float y in new[] { -0.18f, 0.18f })
                    Visual(t, "Bar", PrimitiveMesh.Cube, new Vector3(0f, y * m, 0f), new Vector3(m, m * 0.18f, thin), MarkColour);
                break;
        }
    }

    // ------------------------------------------------------------------ road and camera

    private static void BuildRoad(Transform parent)
    {
        var road = new GameObject("Road", parent);
        road.Transform.LocalPosition = new Vector3(0, -0.1f, 150f);
        var col = road.AddComponent<BoxCollider>();
        col.Size = new Vector3(14f, 0.2f, 400f);
        Visual(road.Transform, "Asphalt", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(8f, 0.2f, 400f), RoadColour);
        for (int i = 0; i < 40; i++)
            Visual(road.Transform, "Stripe", PrimitiveMesh.Cube, new Vector3(0, 0.101f, -190f + i * 10f), new Vector3(0.15f, 0.01f, 4f), Color.FromHex("#F4F1E8"));
    }

    // ------------------------------------------------------------------ helpers

    private static GameObject Solid(Transform parent, string name, Vector3 pos, Vector3 size, Color colour, PrimitiveMesh mesh = PrimitiveMesh.Cube)
    {
        var go = Collider(parent, name, pos, size).GameObject;
        Visual(go.Transform, "Mesh", mesh, Vector3.Zero, size, colour);
        return go;
    }

    private static BoxCollider Collider(Transform parent, string name, Vector3 pos, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        var col = go.AddComponent<BoxCollider>();
        col.Size = size;
        return col;
    }

    /// <summary>A lit primitive under a parent; a rounded box keeps its corners at most <paramref name="maxCorner"/> round.</summary>
    internal static GameObject Visual(Transform parent, string name, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, Color colour, float maxCorner = 0.06f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(colour);
        if (mesh == PrimitiveMesh.RoundedBox) r.CornerRadius = MathF.Min(maxCorner, MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z)) * 0.3f);
        return go;
    }

    /// <summary>An effect that plays one burst when asked (never by itself) and stops.</summary>
    private static ParticleSystem OneBurst(GameObject go, float duration, int count, float lifetime, float speed, float size, Color colour)
    {
        var fx = go.AddComponent<ParticleSystem>();
        fx.PlayOnAwake = false;
        fx.Looping = false;
        fx.Duration = duration;
        fx.RateOverTime = 0f;
        fx.Bursts.Add(new ParticleBurst(0f, count));
        fx.StartLifetime = lifetime;
        fx.StartSpeed = speed;
        fx.StartSize = size;
        fx.StartColor = colour;
        return fx;
    }

    private static ParticleSystem Sparks(GameObject go, Color colour)
    {
        var fx = OneBurst(go, duration: 0.3f, count: 10, lifetime: 0.35f, speed: 1.6f, size: 0.06f, colour);
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.05f;
        return fx;
    }
}
