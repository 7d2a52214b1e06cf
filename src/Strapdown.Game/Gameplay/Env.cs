/*
 * Reads a theme from JSON and turns it into an object template: ground, marked road, roadside
 * props and the colours that go with them. Text goes through ThemeFile.Parse to a ThemeFile;
 * ThemeBuilder.Build then makes the root, copies sky, fog and ambient into its Env, lays the flat
 * boxes and walks the prop rows. Build itself writes no render settings: that happens when
 * Env.Apply is called. One random generator made from the seed serves the whole prop pass, so the
 * number and order of draws decide how a theme looks.
 */
using System.Numerics;
using System.Text.Json;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>A theme's environment: its fog colour (and the sky and ambient light that go with it).</summary>
public class Env : Component
{
    public Color FogColor = Color.White;
    /// <summary>Sky gradient and ambient light of the theme; unset leaves the renderer's own.</summary>
    public Color? SkyTop, SkyBottom, Ambient;
    public float? FogStart, FogEnd;

    /// <summary>
    /// Writes into the current render settings and resets nothing: a value left unset here keeps
    /// whatever was there before, perhaps from the last theme applied. Templates from
    /// ThemeBuilder.Build have all of them set.
    /// </summary>
    public void Apply()
    {
        var rs = RenderSettings.Current;
        rs.FogColor = FogColor;
        if (SkyTop is { } top) rs.SkyTopColor = top;
        if (SkyBottom is { } bottom) rs.SkyBottomColor = bottom;
        if (Ambient is { } ambient) rs.AmbientColor = ambient;
        // The fog range is taken as a pair or not at all: a missing half, or an end not beyond the
        // start (120 to 30, or 30 to 30), leaves the old range.
        if (FogStart is { } fs && FogEnd is { } fe && fe > fs)
        {
            rs.FogStart = fs;
            rs.FogEnd = fe;
        }
    }
}

/// <summary>One row of roadside props in a theme file.</summary>
public sealed class ThemeProps
{
    /// <summary>
    /// Must match a case in ThemeBuilder.Prop to the letter, capitals included; an unknown kind
    /// costs a warning per prop and places nothing.
    /// </summary>
    public string Kind { get; set; } = "tree";
    /// <summary>"left", "right" or "both".</summary>
    public string Side { get; set; } = "both";
    /// <summary>Distance of the row from the road's centre line.</summary>
    public float Offset { get; set; } = 9f;
    /// <summary>Spacing along the road.</summary>
    public float Every { get; set; } = 8f;
    /// <summary>Random displacement of each prop, in both directions.</summary>
    public float Jitter { get; set; }
    public List<string> Colors { get; set; } = new();
}

/// <summary>A theme as authored in content/themes: sky, fog, ground, road and rows of roadside props.</summary>
public sealed class ThemeFile
{
    public string Title { get; set; } = "";
    public string SkyTop { get; set; } = "#5EA4E8";
    public string SkyBottom { get; set; } = "#DCE8F2";
    public string Fog { get; set; } = "#DCE8F2";
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 120f;
    public string Ambient { get; set; } = "#8E9BB3";
    public string Sun { get; set; } = "#FFFFFF";
    public string Ground { get; set; } = "#78C06A";
    public string Road { get; set; } = "#5A6170";
    public string RoadLine { get; set; } = "#F4F4F0";
    public string Shoulder { get; set; } = "#C9B98F";
    public List<ThemeProps> Props { get; set; } = new();

    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Keys may differ in case, and a key left out keeps its default above. Malformed JSON is
    /// logged under the source name and gives null; the bare text null also gives null, without a
    /// log line, so callers must check.
    /// </summary>
    public static ThemeFile? Parse(string json, string source)
    {
        try { return JsonSerializer.Deserialize<ThemeFile>(json, s_json); }
        catch (JsonException e)
        {
            Log.Error($"Theme file '{source}' could not be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// Turns a theme file into an object template: ground, road with its markings, and roadside props made
/// of primitives, along the +Z axis the truck drives on. Props are placed from a seed, so a theme looks
/// the same every time.
/// </summary>
public static class ThemeBuilder
{
    public const float RoadHalfWidth = 3.5f;
    public const float NearZ = -30f, FarZ = 260f;

    public static GameObject Build(ThemeFile file, string name, int seed)
    {
        var root = GameObject.CreateTemplate(name);
        var env = root.AddComponent<Env>();
        env.FogColor = C(file.Fog, "#DCE8F2");
        env.SkyTop = C(file.SkyTop, "#5EA4E8");
        env.SkyBottom = C(file.SkyBottom, "#DCE8F2");
        env.Ambient = C(file.Ambient, "#8E9BB3");
        env.FogStart = file.FogStart;
        env.FogEnd = file.FogEnd;
        var t = root.Transform;
        float len = FarZ - NearZ, mid = (FarZ + NearZ) / 2;

        // Each layer's top sits a little above the one below, so that no two faces share a height
        // and flicker: ground -0.01, shoulder 0, road 0.01, markings 0.025. Keep that order when
        // changing a height or thickness. The ground also runs 30 beyond the road at both ends.
        Box(t, "Ground", new Vector3(0, -0.06f, mid), new Vector3(400, 0.1f, len + 60), C(file.Ground, "#78C06A"));
        Box(t, "Shoulder", new Vector3(0, -0.03f, mid), new Vector3(RoadHalfWidth * 2 + 2.4f, 0.06f, len), C(file.Shoulder, "#C9B98F"));
        Box(t, "Road", new Vector3(0, -0.01f, mid), new Vector3(RoadHalfWidth * 2, 0.04f, len), C(file.Road, "#5A6170"));
        var line = C(file.RoadLine, "#F4F4F0");
        for (float z = NearZ; z < FarZ; z += 6f)
            Box(t, "Dash", new Vector3(0, 0.015f, z), new Vector3(0.22f, 0.02f, 3f), line);
        Box(t, "EdgeL", new Vector3(-RoadHalfWidth + 0.25f, 0.015f, mid), new Vector3(0.14f, 0.02f, len), line);
        Box(t, "EdgeR", new Vector3(RoadHalfWidth - 0.25f, 0.015f, mid), new Vector3(0.14f, 0.02f, len), line);

        // The draws for all props come from this one generator, in file order. Adding a row or one
        // more draw shifts everything placed after it, so the same seed then gives another layout.
        var rng = new Random(seed);
        foreach (var row in file.Props)
        {
            // A spacing of 0 or less would keep z from ever reaching FarZ, and the loop below
            // would not end. NaN passes the first test and is caught by the second. A skipped row
            // takes no draws.
            if (row.Every < 0.5f || !float.IsFinite(row.Every))
            {
                Log.Warning($"Theme '{name}': prop row '{row.Kind}' has spacing {row.Every}; skipped.");
                continue;
            }
            var colors = row.Colors.Count > 0 ? row.Colors.Select(c => C(c, "#777777")).ToArray() : new[] { Color.Gray };
            bool left = row.Side is "left" or "both", right = row.Side is "right" or "both";
            if (!left && !right)
            {
                Log.Warning($"Theme '{name}': side '{row.Side}' is unknown; using both.");
                left = right = true;
            }
            foreach (int sign in new[] { -1, 1 })
            {
                // -1 is the left side, at negative X. A side left out takes no draws, so turning a
                // row from "both" to "right" also changes where its right-hand props stand.
                if (sign < 0 && !left || sign > 0 && !right) continue;
                // Starts afresh for each side of each row, so wires join only the poles of one
                // line and do not cross the road.
                Transform? previous = null;
                for (float z = NearZ + (float)rng.NextDouble() * row.Every; z < FarZ; z += row.Every)
                {
                    float jx = (float)(rng.NextDouble() * 2 - 1) * row.Jitter;
                    float jz = (float)(rng.NextDouble() * 2 - 1) * row.Jitter;
                    // Sideways jitter only pushes a prop away from the road, as its sign is
                    // dropped: offset 9 with jitter 2 stands 9 to 11 out. Along the road it goes
                    // both ways.
                    var at = new Vector3(sign * (row.Offset + MathF.Abs(jx)), 0, z + jz);
                    var color = colors[rng.Next(colors.Length)];
                    var prop = Prop(t, row.Kind, at, color, sign, rng, name);
                    if (row.Kind == "powerline" && prop != null)
                    {
                        if (previous != null) Wires(t, previous, prop);
                        previous = prop;
                    }
                }
            }
        }
        return root;
    }

    /// <summary>
    /// The fallbacks Build passes for sky, fog, ground and road equal ThemeFile's defaults, so an
    /// unreadable colour there looks the same as one left out of the file.
    /// </summary>
    private static Color C(string? hex, string fallback) => Color.TryParseHex(hex, out var c) ? c : Color.FromHex(fallback);

    /// <summary>
    /// Position, scale and angles are local to the parent, so a prop's own random scale multiplies
    /// them. Without an emission colour the part gets black, which adds no glow.
    /// </summary>
    private static Transform Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, Color color, Vector3? euler = null, Color? emission = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Emission = emission ?? Color.Black };
        return go.Transform;
    }

    private static void Box(Transform parent, string name, Vector3 pos, Vector3 size, Color color) => Part(parent, name, PrimitiveMesh.Cube, pos, size, color);

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Wire height on a power-line pole, and the crossarm's half span.</summary>
    public const float WireHeight = 6.55f, WireHalfSpan = 0.75f;
    /// <summary>Wire length over the span between two poles: the sag it hangs in.</summary>
    public const float WireSlack = 1.015f;

    /// <summary>
    /// Builds one prop with its foot at the given point and returns its node, or null for an
    /// unknown kind. Side is -1 or 1 and matters only to the snowman, building and lamp, where
    /// minus side points towards the road.
    /// </summary>
    private static Transform? Prop(Transform parent, string kind, Vector3 at, Color color, int side, Random rng, string theme)
    {
        // Drawn for every kind, even those that set the scale back to one below; the rest vary
        // from 0.85 to 1.15.
        float s = 0.85f + (float)rng.NextDouble() * 0.3f;
        var node = new GameObject(kind, parent).Transform;
        node.LocalPosition = at;
        node.LocalScale = new Vector3(s);
        var bark = Color.FromHex("#7A5236");
        switch (kind)
        {
            case "tree":
                Part(node, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0, 0.8f, 0), new Vector3(0.35f, 1.6f, 0.35f), bark);
                Part(node, "Crown", PrimitiveMesh.Sphere, new Vector3(0, 2.5f, 0), new Vector3(2.4f, 2.2f, 2.4f), color);
                Part(node, "Top", PrimitiveMesh.Sphere, new Vector3(0.3f, 3.3f, 0.2f), new Vector3(1.4f, 1.3f, 1.4f), Shade(color, 1.12f));
                break;
            case "pine":
                Part(node, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.3f, 1f, 0.3f), bark);
                Part(node, "Low", PrimitiveMesh.Cone, new Vector3(0, 1.8f, 0), new Vector3(2.4f, 2.2f, 2.4f), color);
                Part(node, "High", PrimitiveMesh.Cone, new Vector3(0, 3.1f, 0), new Vector3(1.7f, 1.9f, 1.7f), Shade(color, 1.1f));
                // Snow depends on the theme's name, not on its file: any name ending in 3 gets
                // white tips, 13 as much as 3, so renaming a theme can add or remove them.
                if (theme.EndsWith("3", StringComparison.Ordinal))
                    Part(node, "Snow", PrimitiveMesh.Cone, new Vector3(0, 3.75f, 0), new Vector3(0.8f, 0.7f, 0.8f), Color.White);
                break;
            case "bush":
                Part(node, "Bush", PrimitiveMesh.Sphere, new Vector3(0, 0.45f, 0), new Vector3(1.5f, 1f, 1.3f), color);
                break;
            case "fence":
                Part(node, "PostA", PrimitiveMesh.Cube, new Vector3(0, 0.5f, -1.8f), new Vector3(0.14f, 1f, 0.14f), color);
                Part(node, "PostB", PrimitiveMesh.Cube, new Vector3(0, 0.5f, 1.8f), new Vector3(0.14f, 1f, 0.14f), color);
                Part(node, "RailHigh", PrimitiveMesh.Cube, new Vector3(0, 0.8f, 0), new Vector3(0.08f, 0.12f, 4f), color);
                Part(node, "RailLow", PrimitiveMesh.Cube, new Vector3(0, 0.45f, 0), new Vector3(0.08f, 0.12f, 4f), color);
                node.LocalScale = Vector3.One;
                break;
            case "haybale":
                Part(node, "Bale", PrimitiveMesh.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.4f, 1.2f), color, new Vector3(0, 0, 90));
                break;
            case "hill":
                // Sunk so that only the cap shows: the sphere reaches from -13 to 9. Its half
                // width at road level is about 29.5, so a row needs an offset of some 33 to stay
                // clear of the road.
                Part(node, "Hill", PrimitiveMesh.Sphere, new Vector3(0, -2f, 0), new Vector3(60f, 22f, 40f), color);
                node.LocalScale = Vector3.One;
                break;
            case "cactus":
                Part(node, "Stem", PrimitiveMesh.Capsule, new Vector3(0, 1.3f, 0), new Vector3(0.55f, 1.3f, 0.55f), color);
                Part(node, "ArmL", PrimitiveMesh.Capsule, new Vector3(-0.5f, 1.6f, 0), new Vector3(0.35f, 0.45f, 0.35f), color);
                Part(node, "ArmR", PrimitiveMesh.Capsule, new Vector3(0.5f, 2.0f, 0), new Vector3(0.35f, 0.4f, 0.35f), color);
                break;
            case "rock":
                Part(node, "Rock", PrimitiveMesh.Sphere, new Vector3(0, 0.3f, 0), new Vector3(1.6f, 0.9f, 1.3f), color, new Vector3(0, (float)rng.NextDouble() * 180, 0));
                break;
            case "mesa":
                Part(node, "Mesa", PrimitiveMesh.Cylinder, new Vector3(0, 6f, 0), new Vector3(28f, 12f, 22f), color);
                Part(node, "Cap", PrimitiveMesh.Cylinder, new Vector3(0, 12.2f, 0), new Vector3(24f, 0.6f, 19f), Shade(color, 1.15f));
                node.LocalScale = Vector3.One;
                break;
            case "mountain":
                Part(node, "Peak", PrimitiveMesh.Cone, new Vector3(0, 14f, 0), new Vector3(45f, 28f, 45f), color);
                // At height 21, where the snowcap starts, the peak is 11.25 wide and the cap 14.5,
                // so the cap wraps it; both end at 28.
                Part(node, "Snowcap", PrimitiveMesh.Cone, new Vector3(0, 24.5f, 0), new Vector3(14.5f, 7f, 14.5f), Color.White);
                node.LocalScale = Vector3.One;
                break;
            case "snowman":
                Part(node, "Base", PrimitiveMesh.Sphere, new Vector3(0, 0.55f, 0), new Vector3(1.1f), color);
                Part(node, "Body", PrimitiveMesh.Sphere, new Vector3(0, 1.35f, 0), new Vector3(0.8f), color);
                Part(node, "Head", PrimitiveMesh.Sphere, new Vector3(0, 1.95f, 0), new Vector3(0.55f), color);
                Part(node, "Nose", PrimitiveMesh.Cone, new Vector3(-side * 0.3f, 1.95f, 0), new Vector3(0.12f, 0.35f, 0.12f), Color.FromHex("#F08A24"), new Vector3(0, 0, side * 90));
                break;
            case "building":
            {
                float w = 6 + (float)rng.NextDouble() * 4, h = 8 + (float)rng.NextDouble() * 18, d = 6 + (float)rng.NextDouble() * 4;
                // The node marks the front wall and the block grows away from the road from there,
                // so even a 10-wide building comes no nearer than its offset.
                Part(node, "Block", PrimitiveMesh.Cube, new Vector3(side * w / 2, h / 2, 0), new Vector3(w, h, d), color);
                Part(node, "Roof", PrimitiveMesh.Cube, new Vector3(side * w / 2, h + 0.2f, 0), new Vector3(w + 0.3f, 0.4f, d + 0.3f), Shade(color, 0.7f));
                var lit = Color.FromHex("#FFE7A3");
                // Size decides how many windows are tried, and each try takes a draw: 8 high and 6
                // deep gives 2 rows of 3, of which about 60% are made.
                for (float y = 2f; y < h - 1f; y += 2.6f)
                    for (float z = -d / 2 + 1.2f; z < d / 2 - 0.8f; z += 1.8f)
                        if (rng.NextDouble() < 0.6)
                            Part(node, "Window", PrimitiveMesh.Cube, new Vector3(side * 0.0f - side * 0.02f, y, z), new Vector3(0.08f, 1.1f, 0.8f), lit, emission: lit * 0.8f);
                node.LocalScale = Vector3.One;
                break;
            }
            case "lamp":
                Part(node, "Pole", PrimitiveMesh.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.16f, 5f, 0.16f), color);
                Part(node, "Arm", PrimitiveMesh.Cube, new Vector3(-side * 0.6f, 4.95f, 0), new Vector3(1.2f, 0.1f, 0.1f), color);
                var glow = Color.FromHex("#FFE9B0");
                Part(node, "Light", PrimitiveMesh.Sphere, new Vector3(-side * 1.15f, 4.8f, 0), new Vector3(0.45f), glow, emission: glow);
                node.LocalScale = Vector3.One;
                break;
            case "powerline":
                Part(node, "Pole", PrimitiveMesh.Cylinder, new Vector3(0, 3.5f, 0), new Vector3(0.22f, 7f, 0.22f), color);
                Part(node, "Crossarm", PrimitiveMesh.Cube, new Vector3(0, 6.65f, 0), new Vector3(WireHalfSpan * 2 + 0.3f, 0.14f, 0.14f), color);
                // Wires finds these points by the names given here, so both places must change
                // together. Joining A to A and B to B keeps the two wires side by side.
                foreach (float x in new[] { -WireHalfSpan, WireHalfSpan })
                {
                    Part(node, "Insulator", PrimitiveMesh.Cylinder, new Vector3(x, 6.6f, 0), new Vector3(0.1f, 0.2f, 0.1f), Color.FromHex("#C9D2DC"));
                    // The wires hang from these; kept as plain leaves.
                    new GameObject(x < 0 ? "WireA" : "WireB", node).Transform.LocalPosition = new Vector3(x, WireHeight, 0);
                }
                node.LocalScale = Vector3.One;
                break;
            default:
                Log.Warning($"Theme '{theme}': prop kind '{kind}' is unknown; skipped.");
                // The node already hangs in the template, so without this an empty object would
                // stay behind.
                EngineObject.DestroyImmediate(node.GameObject);
                return null;
        }
        return node;
    }

    // Two sagging wires from one pole to the next; they settle before the first frame and then only move
    // (and cost) while in view.
    private static void Wires(Transform parent, Transform from, Transform to)
    {
        foreach (var wire in new[] { "WireA", "WireB" })
        {
            var a = from.Find(wire);
            var b = to.Find(wire);
            if (a == null || b == null) continue;
            var go = new GameObject("PowerLine", parent);
            var cable = go.AddComponent<CableComponent>();
            cable.startPoint = a;
            cable.endPoint = b;
            float span = Vector3.Distance(a.Position, b.Position);
            // Set once from the distance as built: poles 20 apart get 20.3 of wire, which sags by
            // about 1.5 (a shallow curve dips by roughly the square root of 3/8 x span x extra
            // length).
            cable.cableLength = span * WireSlack;
            cable.totalSegments = 0;
            cable.segmentsPerUnit = 0.6f;
            cable.solverIterations = 4;
            cable.damping = 0.04f;
            cable.showOnStart = true;
            cable.settleSteps = 240;
            var render = go.AddComponent<CableLineRender>();
            render.cableWidth = 0.05f;
            render.cableMaterial = Color.FromHex("#1E2128");
            render.Cable = cable;
            cable.cableRender = render;
        }
    }
}
