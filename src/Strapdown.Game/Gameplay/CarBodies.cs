/*
 * Assembles truck bodies from coloured primitive shapes according to a CarLook, and swaps the
 * player's chosen one onto a truck. Fill places the parts along z from the bed's dimensions and
 * registers the recolourable ones in the CarBody it adds to the root; SetPaint later recolours
 * just those. BuildTemplate wraps both steps for a reusable template, while ApplySelected
 * instantiates the shop's current template under the truck and paints the copy. BuildBedLook
 * stands apart: it draws the bed, which belongs to no CarBody and so is never repainted here.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Player;
using VIvid;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The painted parts of a car body; the body itself is visual only. The truck's colliders, bed, posts
/// and buckle rail never change with the car, so every level plays the same whatever the player drives.
/// </summary>
public class CarBody : Component
{
    /// <summary>
    /// ApplySelected looks for the body to replace under this name. A truck whose own body node is
    /// called something else would keep it and end up with two bodies.
    /// </summary>
    public const string NodeName = "Body";

    public string CarName = "";
    /// <summary>
    /// SetPaint reaches only what is in this list and in Trim, so a part that should follow the
    /// shop colour must be registered in one of them, as the Paint and Trim helpers of CarBodies
    /// do.
    /// </summary>
    public List<MeshRenderer> Paint = new();
    public List<MeshRenderer> Trim = new();

    /// <summary>
    /// Null leaves the present colours alone; on a freshly filled body that means white paint and
    /// trim in the Glass colour. Painted parts take the colour of Mat1 and trim parts take Trim, so
    /// one shop colour sets both.
    /// </summary>
    public void SetPaint(ShopColourData? colour)
    {
        if (colour == null) return;
        foreach (var r in Paint) if (r != null) r.Material.Color = colour.Mat1.Color;
        foreach (var r in Trim) if (r != null) r.Material.Color = colour.Trim;
    }
}

/// <summary>
/// Builds car bodies from their looks, and puts the player's car and paint on a level's truck.
/// The body sits in the truck's frame: the bed runs from the back (z = -2.1) to the headboard
/// (z = 2.1); the cab starts just ahead of it.
/// </summary>
public static class CarBodies
{
    private static readonly Color Chassis = Color.FromHex("#3B4150");
    private static readonly Color Tyre = Color.FromHex("#1E2127");
    private static readonly Color Glass = Color.FromHex("#2B3A55");
    private static readonly Color TailLight = Color.FromHex("#E5484D");
    private static readonly Color Amber = Color.FromHex("#FF8A1F");
    private static readonly Color Chrome = Color.FromHex("#C3C9D4");

    /// <summary>
    /// The front of the nominal cab length: with the bed ending at 2.1 and a cab 2 long, 2.25 + 2 =
    /// 4.25. A "bonnet" look reaches 1.23 further, because its hood and grille are not counted.
    /// </summary>
    public static float CabFrontZ(CarLook look) => CabZ0 + look.CabLength;
    private const float BedBackZ = LevelBuilder.BedBackZ;
    private static float BedFrontZ => BedBackZ + BedGeometry.Length;
    /// <summary>
    /// Leaves a gap of 0.15 between the headboard and the cab's back. Cab, roof and front axle
    /// positions all start from here, so they shift together if the bed's length changes.
    /// </summary>
    private static float CabZ0 => BedFrontZ + 0.15f;
    private const float CabBottom = 0.9f;

    /// <summary>A body template (kept outside the scenes), painted in <paramref name="paint"/>.</summary>
    public static GameObject BuildTemplate(CarLook look, ShopColourData? paint)
    {
        // The root gets the name ApplySelected searches for. Painting has to follow Fill, which
        // adds the CarBody and fills its lists.
        var root = GameObject.CreateTemplate(CarBody.NodeName);
        Fill(root, look);
        root.GetComponent<CarBody>()!.SetPaint(paint);
        return root;
    }

    /// <summary>Builds the body's parts under <paramref name="go"/>, which gets the <see cref="CarBody"/>.</summary>
    public static CarBody Fill(GameObject go, CarLook look)
    {
        // Parts are only ever added and nothing is cleared first, so go should not hold a body
        // yet.
        var body = go.AddComponent<CarBody>();
        body.CarName = look.Name;
        var t = go.Transform;
        float w = look.CabWidth, h = look.CabHeight, l = look.CabLength;
        float zb = BedBackZ, zf = BedFrontZ, z0 = CabZ0;

        // The beam runs from the bed's back to a fixed z = 3.9, whatever the cab's length. With zb
        // = -2.1 it is 6.0 long and centred on 0.9; its top, 0.72 + 0.17 = 0.89, ends just under
        // CabBottom.
        Part(t, "ChassisBeam", PrimitiveMesh.Cube, new Vector3(0, 0.72f, (zb + 3.9f) / 2), new Vector3(2.0f, 0.34f, 3.9f - zb), Chassis);

        // The cab.
        float cy = CabBottom + h / 2;
        // Names must match exactly; any other value gets the plain box of the default case. Each
        // case builds its own "Cab" part, and overlays such as bands and stripes are about 1%
        // wider than the cab so that they stand out from its faces instead of sharing a plane with
        // them.
        switch (look.Cab)
        {
            case "bonnet":
                Paint(body, t, "Cab", PrimitiveMesh.RoundedBox, new Vector3(0, cy, z0 + l / 2), new Vector3(w, h, l));
                Paint(body, t, "Hood", PrimitiveMesh.RoundedBox, new Vector3(0, CabBottom + h * 0.3f, z0 + l + 0.6f), new Vector3(w * 0.9f, h * 0.6f, 1.2f));
                // The hood ends at z0 + l + 1.2. The grille is 0.04 thick and centred 0.01 beyond
                // that, so 0.03 of it shows.
                Trim(body, t, "Grille", PrimitiveMesh.Cube, new Vector3(0, CabBottom + h * 0.3f, z0 + l + 1.21f), new Vector3(w * 0.6f, h * 0.35f, 0.04f));
                break;
            case "van":
                Paint(body, t, "Cab", PrimitiveMesh.RoundedBox, new Vector3(0, cy, z0 + l / 2), new Vector3(w, h, l));
                Paint(body, t, "RoofCap", PrimitiveMesh.Capsule, new Vector3(0, CabBottom + h, z0 + l / 2), new Vector3(w * 0.95f, 0.3f, l * 0.9f));
                Trim(body, t, "Stripe", PrimitiveMesh.Cube, new Vector3(0, CabBottom + h * 0.45f, z0 - 0.01f), new Vector3(w * 1.01f, 0.16f, 0.03f));
                break;
            case "tow":
                Paint(body, t, "Cab", PrimitiveMesh.RoundedBox, new Vector3(0, cy, z0 + l / 2), new Vector3(w, h, l));
                Paint(body, t, "Sleeper", PrimitiveMesh.RoundedBox, new Vector3(0, CabBottom + h + 0.2f, z0 + l * 0.35f), new Vector3(w * 0.96f, 0.4f, l * 0.7f));
                break;
            case "bubble":
                Paint(body, t, "Cab", PrimitiveMesh.Sphere, new Vector3(0, cy + 0.05f, z0 + l / 2), new Vector3(w, h * 1.15f, l * 1.1f));
                Trim(body, t, "Belt", PrimitiveMesh.Cylinder, new Vector3(0, CabBottom + h * 0.35f, z0 + l / 2), new Vector3(w * 1.02f, 0.12f, l * 1.05f));
                break;
            case "crew":
                Paint(body, t, "Cab", PrimitiveMesh.RoundedBox, new Vector3(0, cy, z0 + l / 2), new Vector3(w, h, l));
                Trim(body, t, "Band", PrimitiveMesh.Cube, new Vector3(0, CabBottom + h * 0.3f, z0 + l / 2), new Vector3(w * 1.01f, 0.14f, l * 1.01f));
                // The crew cab's second pair of side windows covers 0.15 to 0.45 of the cab's
                // length. The usual pair built below covers 0.5 to 0.9, which leaves a pillar
                // between them.
                foreach (float s in new[] { -1f, 1f })
                    Part(t, "SideWindow", PrimitiveMesh.RoundedBox, new Vector3(s * (w / 2 + 0.01f), CabBottom + h * 0.72f, z0 + l * 0.3f), new Vector3(0.03f, h * 0.25f, l * 0.3f), Glass);
                break;
            default: // cabover
                Paint(body, t, "Cab", PrimitiveMesh.RoundedBox, new Vector3(0, cy, z0 + l / 2), new Vector3(w, h, l));
                break;
        }
        // Flat panes suit the box cabs: centred 0.01 outside the face, they show without
        // coinciding with it. The bubble cab has no flat sides, so it gets no side windows, and
        // its rounded rear window sits deeper, at z0 + 0.12, where the back curves away.
        if (look.Cab != "bubble")
        {
            Part(t, "RearWindow", PrimitiveMesh.RoundedBox, new Vector3(0, CabBottom + h * 0.74f, z0 - 0.01f), new Vector3(w * 0.7f, h * 0.26f, 0.04f), Glass);
            foreach (float s in new[] { -1f, 1f })
                Part(t, "Window", PrimitiveMesh.RoundedBox, new Vector3(s * (w / 2 + 0.01f), CabBottom + h * 0.72f, z0 + l * 0.7f), new Vector3(0.03f, h * 0.28f, l * 0.4f), Glass);
        }
        else Part(t, "RearWindow", PrimitiveMesh.Sphere, new Vector3(0, CabBottom + h * 0.78f, z0 + 0.12f), new Vector3(w * 0.6f, h * 0.3f, 0.2f), Glass);

        // Roof.
        float top = CabBottom + h + (look.Cab == "tow" ? 0.4f : look.Cab == "van" ? 0.12f : 0f);
        // Fittings stand on top, which already allows for what the cab type adds: the tow cab's
        // sleeper is 0.4 high, and the van's roof cap counts for 0.12. An unlisted roof name adds
        // nothing.
        switch (look.Roof)
        {
            case "bar":
                Glow(t, "RoofBar", PrimitiveMesh.RoundedBox, new Vector3(0, top + 0.05f, z0 + 0.5f), new Vector3(w * 0.6f, 0.1f, 0.25f), Amber);
                break;
            case "beacon":
                Glow(t, "Beacon", PrimitiveMesh.Cylinder, new Vector3(0, top + 0.1f, z0 + l * 0.5f), new Vector3(0.28f, 0.2f, 0.28f), Amber);
                break;
            case "rack":
                foreach (float s in new[] { -1f, 1f })
                    Trim(body, t, "Rail", PrimitiveMesh.Cube, new Vector3(s * w * 0.4f, top + 0.08f, z0 + l / 2), new Vector3(0.06f, 0.06f, l * 0.9f));
                // Three bars spread evenly, the outer two 0.2 in from the cab's ends: for a cab 2
                // long they lie at z0 + 0.2, z0 + 1.0 and z0 + 1.8.
                for (int i = 0; i < 3; i++)
                    Trim(body, t, "Bar", PrimitiveMesh.Cube, new Vector3(0, top + 0.1f, z0 + 0.2f + i * (l - 0.4f) / 2), new Vector3(w * 0.86f, 0.05f, 0.06f));
                break;
            case "deflector":
                var deflector = Paint(body, t, "Deflector", PrimitiveMesh.RoundedBox, new Vector3(0, top + 0.25f, z0 + l * 0.7f), new Vector3(w * 0.9f, 0.55f, 0.12f));
                // Tips the upright panel about the x axis; the helper returns the part so that it
                // can still be turned after it is placed.
                deflector.Transform.LocalRotation = MathUtil.FromEuler(-35, 0, 0);
                break;
            case "horns":
                foreach (float s in new[] { -1f, 1f })
                    Part(t, "Horn", PrimitiveMesh.Cylinder, new Vector3(s * 0.35f, top + 0.1f, z0 + l * 0.4f), new Vector3(0.1f, 0.2f, 0.1f), Chrome);
                break;
        }
        if (look.Stacks)
            foreach (float s in new[] { -1f, 1f })
                Part(t, "Stack", PrimitiveMesh.Cylinder, new Vector3(s * (w / 2 + 0.1f), CabBottom + h * 0.6f + 0.3f, z0 + 0.1f), new Vector3(0.14f, h * 0.6f + 0.6f, 0.14f), Chrome);

        // Wheels, axles under the bed and the cab.
        float r = look.Wheel;
        // With a bonnet the front wheels belong under the hood, ahead of the cab; otherwise they
        // sit just past the middle of the cab.
        float frontAxle = look.Cab == "bonnet" ? z0 + l + 0.5f : z0 + l * 0.55f;
        foreach (float z in new[] { zb + 0.8f, zb + 2.0f, frontAxle })
            foreach (float s in new[] { -1f, 1f })
            {
                // The centre is at height r, so the tyre touches y = 0 for any wheel size. The
                // quarter turn about z lays the cylinder's axis across the truck, making the 0.36
                // its width.
                var wheel = Part(t, "Wheel", PrimitiveMesh.Cylinder, new Vector3(s * 1.05f, r, z), new Vector3(2 * r, 0.36f, 2 * r), Tyre);
                wheel.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
                // As a child of the wheel the rim shares its turn and scale, so its sizes are
                // shares of the tyre: 0.57 of the diameter, and 1.04 of the width so that it shows
                // on both faces.
                Part(wheel.Transform, "Rim", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.57f, 1.04f, 0.57f), look.Rim);
            }
        // The rearmost axle is at zb + 0.8, so the tyre ends at zb + 0.8 - r and the flap hangs
        // 0.08 behind it, clear of any wheel size.
        foreach (float s in new[] { -1f, 1f })
            Trim(body, t, "Mudflap", PrimitiveMesh.Cube, new Vector3(s * 1.05f, r * 0.7f, zb + 0.8f - r - 0.08f), new Vector3(0.4f, r * 1.1f, 0.03f));

        // Rear bumper and tail lights: what the player sees most of.
        switch (look.Bumper)
        {
            case "step":
                Trim(body, t, "Bumper", PrimitiveMesh.Cube, new Vector3(0, 0.6f, zb - 0.08f), new Vector3(2.3f, 0.2f, 0.16f));
                Part(t, "Step", PrimitiveMesh.Cube, new Vector3(0, 0.42f, zb - 0.2f), new Vector3(1.0f, 0.05f, 0.3f), Chrome);
                break;
            case "guard":
                Trim(body, t, "Bumper", PrimitiveMesh.Cube, new Vector3(0, 0.6f, zb - 0.08f), new Vector3(2.3f, 0.24f, 0.16f));
                for (int i = -1; i <= 1; i++)
                    Part(t, "Guard", PrimitiveMesh.Cube, new Vector3(i * 0.5f, 0.45f, zb - 0.17f), new Vector3(0.07f, 0.32f, 0.05f), Chrome);
                break;
            default:
                Trim(body, t, "Bumper", PrimitiveMesh.Cube, new Vector3(0, 0.6f, zb - 0.08f), new Vector3(2.3f, 0.2f, 0.16f));
                break;
        }
        // The bumper's rear face is at zb - 0.16. Lamps centred at zb - 0.17 and 0.03 thick reach
        // zb - 0.185, so they stand out from it; moving the bumper back would bury them.
        foreach (float s in new[] { -1f, 1f })
        {
            switch (look.Lights)
            {
                case "round":
                    var disc = Glow(t, "TailLight", PrimitiveMesh.Cylinder, new Vector3(s * 0.92f, 0.6f, zb - 0.17f), new Vector3(0.18f, 0.03f, 0.18f), TailLight);
                    // Turns the cylinder's flat face towards the rear.
                    disc.Transform.LocalRotation = MathUtil.FromEuler(90, 0, 0);
                    Glow(t, "Indicator", PrimitiveMesh.Cylinder, new Vector3(s * 0.7f, 0.6f, zb - 0.17f), new Vector3(0.12f, 0.03f, 0.12f), Amber)
                        .Transform.LocalRotation = MathUtil.FromEuler(90, 0, 0);
                    break;
                case "tall":
                    // Spans heights 0.70 to 1.20, which puts it above the bumper rather than on
                    // it.
                    Glow(t, "TailLight", PrimitiveMesh.RoundedBox, new Vector3(s * 1.0f, 0.95f, zb - 0.1f), new Vector3(0.12f, 0.5f, 0.03f), TailLight);
                    break;
                default:
                    Glow(t, "TailLight", PrimitiveMesh.RoundedBox, new Vector3(s * 0.95f, 0.6f, zb - 0.17f), new Vector3(0.3f, 0.12f, 0.03f), TailLight);
                    break;
            }
        }
        return body;
    }

    /// <summary>The look of the shared bed (floor, sides, headboard, posts), without colliders, for previews.</summary>
    public static void BuildBedLook(Transform parent)
    {
        // Each call adds a new "BedLook" node. Sizes come from BedGeometry, so the preview keeps
        // to the measures used there; the floor is 0.2 thick and centred 0.1 lower, which puts its
        // top exactly at FloorHeight.
        var bed = new GameObject("BedLook", parent).Transform;
        var colour = Color.FromHex("#6B7480");
        var steel = Color.FromHex("#9AA4B2");
        float floorTop = BedGeometry.FloorHeight, hw = BedGeometry.HalfWidth;
        float zb = BedBackZ, zf = BedFrontZ;
        Part(bed, "Floor", PrimitiveMesh.Cube, new Vector3(0, floorTop - 0.1f, (zb + zf) / 2), new Vector3(2 * hw, 0.2f, zf - zb), colour);
        Part(bed, "SideL", PrimitiveMesh.Cube, new Vector3(-hw, floorTop + 0.17f, (zb + zf) / 2), new Vector3(0.1f, 0.34f, zf - zb), colour);
        Part(bed, "SideR", PrimitiveMesh.Cube, new Vector3(hw, floorTop + 0.17f, (zb + zf) / 2), new Vector3(0.1f, 0.34f, zf - zb), colour);
        Part(bed, "Headboard", PrimitiveMesh.Cube, new Vector3(0, floorTop + 0.6f, zf - 0.05f), new Vector3(2 * hw, 1.2f, 0.1f), colour);
        foreach (float s in new[] { -1f, 1f })
            Part(bed, "Post", PrimitiveMesh.Cube, new Vector3(s * BedGeometry.PostX, floorTop + BedGeometry.PostHeight / 2, zb + BedGeometry.StrapZ),
                new Vector3(0.12f, BedGeometry.PostHeight, 0.12f), steel);
    }

    /// <summary>
    /// Puts the player's current car, in its current paint, on a truck in place of the body it came
    /// with. Nothing but visuals changes.
    /// </summary>
    public static CarBody? ApplySelected(Truck? truck)
    {
        // Every early return comes before the truck is touched, so a missing truck, catalogue, car
        // or template leaves the existing body in place.
        if (truck == null) return null;
        var cars = ShopCatalogue.Cars;
        var car = cars?.GetCurrentData();
        if (cars == null || car == null) return null;
        var template = cars.LoadCurrentCarTemplate();
        if (template == null)
        {
            Log.Warning($"No body for car '{car.Name}'; the truck keeps the one it came with.");
            return null;
        }
        var old = truck.Transform.Find(CarBody.NodeName);
        if (old != null)
        {
            // Once renamed, the old body can't be found as "Body" beside its replacement, and
            // deactivating it hides it without relying on when Destroy takes effect.
            old.GameObject.Name = CarBody.NodeName + "_Old";
            old.GameObject.SetActive(false);
            EngineObject.Destroy(old.GameObject);
        }
        var body = EngineObject.Instantiate(template, truck.Transform);
        // Gives the copy the exact name, so that the next call finds and replaces it.
        body.Name = CarBody.NodeName;
        body.SetActive(true);
        var cb = body.GetComponent<CarBody>()!;
        // A car with no colours passes null, and the copy keeps the colours it came with.
        cb.SetPaint(car.Colours.Count > 0 ? car.Colours[car.GetCurrentColour()] : null);
        return cb;
    }

    private static GameObject Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, Color colour)
        => LevelBuilder.Visual(parent, name, mesh, pos, scale, colour, maxCorner: 0.12f);

    private static GameObject Paint(CarBody body, Transform parent, string name, PrimitiveMesh mesh, Vector3 pos, Vector3 scale)
    {
        var go = Part(parent, name, mesh, pos, scale, Color.White);
        body.Paint.Add(go.GetComponent<MeshRenderer>()!);
        return go;
    }

    private static GameObject Trim(CarBody body, Transform parent, string name, PrimitiveMesh mesh, Vector3 pos, Vector3 scale)
    {
        // Starts in the Glass colour, which stays until SetPaint is given a colour.
        var go = Part(parent, name, mesh, pos, scale, Glass);
        body.Trim.Add(go.GetComponent<MeshRenderer>()!);
        return go;
    }

    private static GameObject Glow(Transform parent, string name, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, Color colour)
    {
        var go = Part(parent, name, mesh, pos, scale, colour);
        // Emits its own colour. Glowing parts are in neither list, so lamps keep their colour
        // whatever the paint.
        go.GetComponent<MeshRenderer>()!.Material.Emission = colour;
        return go;
    }
}
