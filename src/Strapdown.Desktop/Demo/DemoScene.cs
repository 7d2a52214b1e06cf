/*
 * Builds a small showcase scene in code, with no asset files named: fogged road, lit shapes, a
 * rope, a line, particles and a title interface. Load registers Build under the scene name and
 * loads it at once; Build sets the render settings, places the 3D objects and ends with BuildUi.
 * The private helpers each make one configured node, and the callers adjust what they return.
 * After loading, Spinner turns the crate frame by frame, and the buttons only write log lines.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop.Demo;

/// <summary>
/// The scene the host shows until the game has its own start-up: a road in fog, a few lit shapes in
/// the cargo colours, and a title panel with a button, so the whole renderer can be seen working.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "Demo";
    /// <summary>
    /// The height equals SphereRadius, so the sphere just touches the ground at y = 0; change the
    /// two together.
    /// </summary>
    public static readonly Vector3 SpherePosition = new(-1.9f, 0.75f, 1.2f);
    public const float SphereRadius = 0.75f;

    /// <summary>
    /// Has the shape of the host's start-up callback, which falls back to it when none is given.
    /// Registering comes first because the load finds the scene by its name.
    /// </summary>
    public static void Load(EngineRuntime runtime)
    {
        runtime.Scenes.Register(SceneName, Build);
        runtime.Scenes.LoadSceneNow(SceneName);
    }

    /// <summary>
    /// The scene argument serves only to reach the runtime's render settings; the objects are
    /// created without being handed it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var rs = RenderSettings.For(scene.Runtime);
        rs.AmbientColor = Color.FromHex("#6A7388");
        rs.SkyTopColor = Color.FromHex("#4F97E0");
        rs.SkyBottomColor = Color.FromHex("#D6E6F3");
        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        // Fog takes the colour of the lower sky, so the far road melts into the horizon instead of
        // ending at a visible edge.
        rs.FogColor = rs.SkyBottomColor;
        rs.FogStart = 12f;
        rs.FogEnd = 55f;

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 3.4f, -7.2f);
        // Aiming depends on where the camera stands, so the position has to be set before this
        // call.
        cam.Transform.LookAt(new Vector3(0f, 0.9f, 1.5f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;

        var sun = new GameObject("Sun");
        // The vector is the way the sunlight travels: down, and towards +X and +Z.
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.55f, -1f, 0.65f)), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF4E0");
        light.Intensity = 0.8f;

        Shape("Ground", PrimitiveMesh.Plane, new Vector3(0, 0, 20), new Vector3(200, 1, 200), "#8DB36B");
        Shape("Road", PrimitiveMesh.Plane, new Vector3(0, 0.01f, 20), new Vector3(7, 1, 200), "#5E6672");
        // Centres run from z = -4 to z = 62 in steps of 6. The last is about 69 units ahead of the
        // camera, past FogEnd at 55, so the row fades out rather than stopping.
        for (int i = 0; i < 12; i++)
            Shape($"Stripe {i}", PrimitiveMesh.Plane, new Vector3(0, 0.02f, -4 + i * 6f), new Vector3(0.18f, 1, 2.4f), "#F4F1E6");

        var crate = Shape("Crate", PrimitiveMesh.RoundedBox, new Vector3(0.2f, 0.6f, 2.2f), new Vector3(1.2f, 1.2f, 1.2f), "#C98A4B");
        crate.Transform.LocalEulerAngles = new Vector3(0, 18, 0);
        // Starting from the 18 degrees set above, a full turn takes 360 / 12 = 30 seconds.
        crate.AddComponent<Spinner>().DegreesPerSecond = 12f;
        // The scale is a diameter, hence twice the radius.
        Shape("Sphere", PrimitiveMesh.Sphere, SpherePosition, new Vector3(SphereRadius * 2f), "#D94F3D");
        Shape("Cylinder", PrimitiveMesh.Cylinder, new Vector3(2.1f, 0.7f, 1.6f), new Vector3(1f, 1.4f, 1f), "#3D7DD9");
        var capsule = Shape("Capsule", PrimitiveMesh.Capsule, new Vector3(3.6f, 0.9f, 5.5f), new Vector3(0.9f, 0.9f, 0.9f), "#4FAF5B");
        capsule.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // Replaces the position given to Shape: lying on its side, the capsule rests on its
        // radius, 0.9 / 2 = 0.45, instead of standing with its centre at 0.9.
        capsule.Transform.LocalPosition = new Vector3(3.4f, 0.45f, 5.5f);
        Shape("Cone", PrimitiveMesh.Cone, new Vector3(-3.4f, 0.6f, 5f), new Vector3(1f, 1.2f, 1f), "#8E5BD9");
        // A warning beacon on the cylinder: emissive, with a short-range point light of its own.
        var beacon = Shape("Beacon", PrimitiveMesh.Sphere, new Vector3(2.1f, 1.55f, 1.6f), new Vector3(0.32f), "#FFB347");
        // Shape adds a MeshRenderer and gives it a new Material, so the lookup finds one and the
        // glow stays on this sphere alone.
        beacon.GetComponent<MeshRenderer>()!.Material.Emission = Color.FromHex("#B35A00");
        var glow = new GameObject("Beacon Light");
        // Above the beacon and nearer the camera, about 0.46 from its centre and so outside its
        // 0.16 radius, which lets the light fall on the side the player sees.
        glow.Transform.Position = new Vector3(2.1f, 1.9f, 1.3f);
        var point = glow.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Color = Color.FromHex("#FFB347");
        point.Intensity = 0.9f;
        point.Range = 2.5f;

        // A strap hanging between two posts, a guide line across the road, and sparks off the beacon.
        var left = Shape("Post L", PrimitiveMesh.Cylinder, new Vector3(3.3f, 0.9f, 3.4f), new Vector3(0.16f, 1.8f, 0.16f), "#9AA4B2");
        var right = Shape("Post R", PrimitiveMesh.Cylinder, new Vector3(-3.3f, 0.9f, 3.4f), new Vector3(0.16f, 1.8f, 0.16f), "#9AA4B2");
        var strapGo = new GameObject("Strap");
        var rope = strapGo.AddComponent<Rope>();
        // Both ends sit at 1.75, just under the post tops at 0.9 + 1.8 / 2 = 1.8.
        rope.StartNode = Anchor("Pin", left, new Vector3(3.3f, 1.75f, 3.4f));
        rope.EndNode = Anchor("Buckle", right, new Vector3(-3.3f, 1.75f, 3.4f));
        // The ends are 6.6 apart, so 0.6 of slack is left for the strap to sag; at 6.6 or less it
        // would be pulled straight.
        rope.RestLength = 7.2f;
        rope.ParticleCount = 32;
        var band = strapGo.AddComponent<RopeRenderer>();
        band.Width = 0.14f;

        var line = new GameObject("Guide").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(3f, 0.05f, 7.5f), new Vector3(-3f, 0.05f, 7.5f) });
        line.Width = 0.25f;
        line.StartColor = new Color(1, 1, 1, 0.85f);
        line.EndColor = new Color(1, 1, 1, 0.85f);

        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = new Vector3(2.1f, 1.7f, 1.6f);
        // Tilts the emitter's local +Z axis to point straight up.
        sparks.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartLifetime = new MinMaxFloat(0.6f, 1.2f);
        ps.StartSpeed = new MinMaxFloat(0.6f, 1.4f);
        ps.StartSize = new MinMaxFloat(0.12f, 0.22f);
        ps.StartColor = Color.FromHex("#FFC36B");
        ps.RateOverTime = 14f;
        ps.GravityModifier = -0.15f; // embers drift up
        ps.ShapeRadius = 0.1f;
        ps.RandomSeed = 7;
        // With the automatic seed off, the fixed seed above applies and the sparks follow the same
        // random sequence on each run.
        ps.UseAutoRandomSeed = false;
        // Alpha falls to 0 by the end of life, so embers fade out instead of vanishing abruptly.
        ps.ColorOverLifetime = ColorGradient.Between(Color.FromHex("#FFD27A"), Color.FromHex("#FF8A1F").WithAlpha(0f));

        BuildUi();
    }

    private static Transform Anchor(string name, GameObject parent, Vector3 world)
    {
        var go = new GameObject(name);
        go.Transform.Position = world;
        return go.Transform;
    }

    /// <summary>
    /// Each call makes its own Material, so a caller can alter one shape without recolouring
    /// others. Position is the centre of the shape, which is why upright ones stand at half their
    /// height.
    /// </summary>
    private static GameObject Shape(string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, string hex)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.FromHex(hex));
        return go;
    }

    private static void BuildUi()
    {
        var canvasGo = GameObject.CreateUi("Canvas", null);
        canvasGo.AddComponent<Canvas>();
        // Stretched over the whole canvas with no size change; the rest of the interface hangs
        // under it and so keeps inside the safe area and its margin.
        var safe = UiNode("Safe", canvasGo, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        safe.AddComponent<SafeArea>().Margin = 24f;

        var panel = UiNode("Title Panel", safe, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(880, 330), new Vector2(0, 12));
        var panelImage = panel.AddComponent<Image>();
        panelImage.CornerRadius = 24f;
        panelImage.Shadow = true;
        // Rows are stacked by hand from the panel's top: title 28 to 148, subtitle 156 to 220,
        // icons 236 to 300, within a height of 330. Changing one row means moving those below it.
        var title = UiNode("Title", panel, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-64, 120), new Vector2(0, 28));
        Label(title, "Strapdown", 96, bold: true, "#2B3A55");
        var sub = UiNode("Subtitle", panel, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-64, 64), new Vector2(0, 156));
        Label(sub, "Strap the cargo down, then drive.", 44, bold: false, "#5A6A85");

        var start = UiNode("Start", safe, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(520, 140), new Vector2(0, -48));
        var startImage = start.AddComponent<Image>();
        startImage.Color = Color.FromHex("#FF8A1F");
        startImage.CornerRadius = 40f;
        startImage.Shadow = true;
        var button = start.AddComponent<Button>();
        button.OnClick.AddListener(() => Log.Info("Demo: Start pressed."));
        var icon = UiNode("Icon", start, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(56, 0));
        icon.AddComponent<Image>().Sprite = Icons.Play;
        // The icon lies over the button, so it is left out of hit testing and a press there lands
        // on the button's own image.
        icon.GetComponent<Image>()!.RaycastTarget = false;
        // Stretched to the button less 150, so 520 - 150 = 370 wide, and moved 50 right to leave
        // room for the icon.
        var label = UiNode("Label", start, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-150, 0), new Vector2(50, 0));
        Label(label, "Start", 56, bold: true, "#FFFFFF");

        // Round corner buttons, as a HUD has them: settings bottom-left, shop bottom-right.
        RoundButton(safe, Icons.Gear, new Vector2(0, 1), new Vector2(0, -48));
        RoundButton(safe, Icons.Cart, new Vector2(1, 1), new Vector2(0, -48));

        // The rest of the icon set in a row on the panel.
        string[] icons = { Icons.Speaker, Icons.PhoneWaves, Icons.CircularArrow, Icons.Arrow, Icons.Hand, Icons.Coin, Icons.Check, Icons.Close };
        for (int i = 0; i < icons.Length; i++)
        {
            // Centres the row for any number of icons: with 8, the offsets run from -3.5 * 92 =
            // -322 to +322, leaving gaps of 92 - 64 = 28.
            var ic = UiNode(icons[i], panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(64, 64),
                new Vector2((i - (icons.Length - 1) / 2f) * 92f, 236));
            var ii = ic.AddComponent<Image>();
            ii.Sprite = icons[i];
            ii.Color = icons[i] == Icons.Coin ? Color.FromHex("#F2B705") : Color.FromHex("#2B3A55");
            ii.RaycastTarget = false;
        }
    }

    /// <summary>
    /// The corner serves as both anchors and as pivot, so the button lies inward from that corner
    /// of the parent. A corner radius of 60, half the 120 size, makes it a circle.
    /// </summary>
    private static void RoundButton(GameObject parent, string icon, Vector2 corner, Vector2 offset)
    {
        var b = UiNode(icon, parent, corner, corner, corner, new Vector2(120, 120), offset);
        var img = b.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.9f);
        img.CornerRadius = 60f;
        img.Shadow = true;
        b.AddComponent<Button>().OnClick.AddListener(() => Log.Info($"Demo: {icon} pressed."));
        var ic = UiNode("Icon", b, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-40, -40), Vector2.Zero);
        var ii = ic.AddComponent<Image>();
        ii.Sprite = icon;
        ii.Color = Color.FromHex("#2B3A55");
        ii.RaycastTarget = false;
    }

    /// <summary>
    /// Y runs downwards: anchor 0 is the top edge and 1 the bottom, so a negative y offset lifts a
    /// node off the bottom. Where the two anchors are equal on an axis, size is the node's own
    /// size; where they differ, it is added to the stretched span, as in the title's 880 - 64 = 816
    /// width.
    /// </summary>
    private static GameObject UiNode(string name, GameObject parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos)
    {
        var go = GameObject.CreateUi(name, parent.Transform);
        var rt = go.RectTransform;
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return go;
    }

    /// <summary>
    /// Expects a node that has no Text yet. The text ignores pointer hits, so a label over a button
    /// does not swallow the press.
    /// </summary>
    private static void Label(GameObject go, string text, float size, bool bold, string hex)
    {
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = Color.FromHex(hex);
        t.RaycastTarget = false;
    }
}

/// <summary>Turns its node about the vertical axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void Update()
    {
        // Scaling by the frame's time keeps the speed independent of frame rate: 12 degrees a
        // second adds 0.2 degrees in a 1/60 s frame. X and Z are written back as read, so a tilt
        // is kept.
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y + DegreesPerSecond * Time.DeltaTime, e.Z);
    }
}
