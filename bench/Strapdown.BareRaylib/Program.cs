/*
 * Draws a fixed number of frames with Raylib alone and writes the time and managed allocations of
 * each to a CSV file. The top-level code parses the options, opens the window, builds a BareScene
 * and then times one Draw plus the buffer swap per loop turn. BareScene fills its draw lists once,
 * from a scene dump or from generated boxes, and Draw replays them: shadow map, sky, lit world,
 * effects, UI. Draw also calls HandOver, which can flush work to the GL early, and PassTimes,
 * which can time the stretches between marks. The window must be open before a BareScene is built
 * and must stay open until it is disposed, since its meshes, shaders and textures belong to the GL
 * context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The floor for the window figure: Raylib alone drawing what a game frame draws, with the same kinds of
// calls (a 2048 shadow map of casters, a sky gradient, lit meshes with per-mesh uniforms, camera-facing
// bands rebuilt each frame, rounded UI panels with layered soft shadows, text), and no engine at all.
// With --scene FILE it redraws a frame the game wrote out (its meshes, matrices, colours, camera and sun, its
// straps and lines, and its UI's 2D calls with the same font files); otherwise a truck-sized cluster of boxes. Writes one line per frame: frame,frame_ms,draw_ms,alloc_bytes.

var o = BareOptions.Parse(args);
if (o == null) return 1;
Raylib.SetTraceLogLevel(TraceLogLevel.Info); // the GL lines name the renderer the figures come from
// Multisampling as the game's frame had it (its quality level), else on.
bool msaa = o.Scene == null || BareScene.SceneMsaa(o.Scene);
// Multisampling is fixed when the GL context is created, so the flag has to be set before
// InitWindow. That is why the dump's msaa value is read ahead of everything else in it.
Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
Raylib.InitWindow(o.Width, o.Height, "Bare Raylib reference");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
// Zero turns off Raylib's frame limiter. With a limit, EndDrawing would wait and the timings would
// show the cap instead of the work.
Raylib.SetTargetFPS(0);
var scene = new BareScene(o);
// Replaces the switched-off HandOver the scene starts with. Multisampling keeps it off even when
// the variable is set.
scene.H = new HandOver(on: Environment.GetEnvironmentVariable("STRAPDOWN_RASTER_HANDOVER") == "1" && !msaa);
var stats = new StreamWriter(o.Stats);
stats.WriteLine("frame,frame_ms,draw_ms,alloc_bytes");
// Closing the window ends the run early: the rows so far are kept, but no screenshot is taken,
// because that waits for the last planned frame. With --frames 0 the CSV holds just its header.
for (int frame = 0; frame < o.Frames && !Raylib.WindowShouldClose(); frame++)
{
    // Counts managed bytes allocated on this thread only. The second reading comes before the CSV
    // row is formatted, so the row's own allocations stay out of the figure.
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    // Animation time comes from the frame number, not the clock, so frame 60 shows t = 1 however
    // fast the machine runs and two runs draw the same pictures.
    scene.Draw(frame / 60f);
    if (o.Screenshot != null && frame == o.Frames - 1)
    {
        // The last frame as drawn, read back before the swap (outside the timed frames that matter: it is the last).
        Rlgl.DrawRenderBatchActive();
        // Raylib queues 2D shapes and text, so the batch above had to be flushed first, or the
        // last of the UI would be missing from the pixels read here.
        var shot = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(shot, o.Screenshot);
        Raylib.UnloadImage(shot);
    }
    // Takes in whatever followed the last mark inside Draw. Without a dumped UI that is the panels
    // and labels, and on the last frame it includes the screenshot.
    scene.T.Mark("until the swap");
    Raylib.EndDrawing();
    scene.T.Mark("swap");
    long t1 = Stopwatch.GetTimestamp();
    long a1 = GC.GetAllocatedBytesForCurrentThread();
    double ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
    // One span is measured, from before BeginDrawing to after the swap, and it fills both time
    // columns. The invariant culture keeps a point as the decimal mark, so a comma can only
    // separate fields.
    stats.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame},{ms:0.0000},{ms:0.0000},{a1 - a0}"));
}
// The writer buffers its rows, and disposing it puts the last of them on disk.
stats.Dispose();
scene.T.Report();
scene.Dispose(); // GPU objects go before the context does
Raylib.CloseWindow();
return 0;

/// <summary>
/// Scene decides which other values count. With a dump, Meshes and Casters are ignored; Bands is
/// ignored too if the dump has effects, and Panels, Shadowed and Texts if it has a UI. Width,
/// Height and Frames apply either way.
/// </summary>
sealed record BareOptions(int Width, int Height, int Frames, int Meshes, int Casters, int Bands, int Panels, int Shadowed, int Texts, string Stats, string? Scene, string? Screenshot)
{
    public static BareOptions? Parse(string[] args)
    {
        var d = new Dictionary<string, string>();
        // Arguments are read strictly in pairs, a repeated key keeps its last value and an unknown
        // key is ignored. A flag without its value shifts the pairs: "--frames --stats out.csv"
        // stores "--stats" as the value of --frames, leaves out.csv over and ends in the usage
        // text.
        for (int i = 0; i + 1 < args.Length; i += 2) d[args[i]] = args[i + 1];
        // Falls back to the default when the key is absent, and also, with a message, when the
        // value is not a whole number or is negative. Zero is accepted.
        int Get(string k, int def)
        {
            if (!d.TryGetValue(k, out var s)) return def;
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0) return v;
            Console.Error.WriteLine($"bad value for {k}: '{s}', using {def}");
            return def;
        }
        if (!d.TryGetValue("--stats", out var stats)) { Console.Error.WriteLine("usage: --stats FILE [--frames N --meshes N --casters N --bands N --panels N --shadowed N --texts N --width W --height H --scene DUMP --screenshot PNG]"); return null; }
        return new BareOptions(Get("--width", 1280), Get("--height", 720), Get("--frames", 1200), Get("--meshes", 60), Get("--casters", 50),
            Get("--bands", 2), Get("--panels", 20), Get("--shadowed", 4), Get("--texts", 10), stats, d.GetValueOrDefault("--scene"), d.GetValueOrDefault("--screenshot"));
    }
}

/// <summary>
/// Holds the GPU objects and draw lists for one scene. The constructor does the loading and fills
/// the lists, and Draw only reads them, so frames differ just in the sway of the bands.
/// </summary>
sealed unsafe class BareScene : IDisposable
{
    /// <summary>
    /// The attribute and uniform names here, and colDiffuse in the fragment stage, are ones Raylib
    /// looks up itself when it loads a shader and fills in on DrawMesh. Renaming one would leave it
    /// unset without an error.
    /// </summary>
    private const string LitVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 wp; out vec3 wn; out vec4 vc;
        void main() { wp = vec3(matModel * vec4(vertexPosition, 1.0)); wn = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                      vc = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    // Sun with wrap, 3x3 filtered shadow lookup, ambient, specular, linear fog: the same per-pixel work as a game frame.
    private const string LitFs = """
        #version 330
        in vec3 wp; in vec3 wn; in vec4 vc;
        uniform vec4 colDiffuse; uniform vec3 emission; uniform int unlit; uniform int twoSided;
        uniform vec3 viewPos; uniform vec3 sunDir; uniform mat4 lightVp; uniform sampler2D shadowMap;
        out vec4 finalColor;
        float unpack(vec4 c) { return dot(c.rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0)); }
        #ifdef SIMPLE
        float sunShadow(vec3 n) { return 1.0; }
        #else
        float sunShadow(vec3 n) {
            vec4 ls = lightVp * vec4(wp + n * 0.03, 1.0); vec3 c = ls.xyz / ls.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0)); float lit = 0.0;
            for (int x = -1; x <= 1; x++) for (int y = -1; y <= 1; y++)
                lit += (c.z - 0.0008 <= unpack(texture(shadowMap, c.xy + vec2(x, y) * texel))) ? 1.0 : 0.0;
            return lit / 9.0;
        }
        #endif
        void main() {
            vec4 base = colDiffuse * vc; vec3 n = normalize(wn); vec3 v = normalize(viewPos - wp);
            if (twoSided == 1 && dot(n, v) < 0.0) n = -n;
            vec3 l = -normalize(sunDir); float ndl = dot(n, l);
            // Faces turned from the sun skip the shadow lookup.
            float shade = ndl <= 0.0 ? 0.0 : sunShadow(n) * smoothstep(0.0, 0.2, ndl);
            vec3 light = vec3(0.45) * (0.85 + 0.15 * n.y) + vec3(1.0) * max((ndl + 0.15) / 1.15, 0.0) * mix(0.25, 1.0, shade);
            #ifdef SIMPLE
            vec3 specular = vec3(0.0);
            #else
            vec3 h = normalize(l + v); vec3 specular = vec3(pow(max(dot(n, h), 0.0), 32.0) * 0.12 * shade);
            #endif
            vec3 col = unlit == 1 ? base.rgb : base.rgb * light + specular; col += emission;
            float f = clamp((length(viewPos - wp) - 30.0) / 90.0, 0.0, 1.0);
            finalColor = vec4(mix(col, vec3(0.75, 0.82, 0.9), f), base.a);
        }
        """;
    /// <summary>
    /// The model matrix arrives per copy as an attribute, so mvp holds only view and projection.
    /// Normals use the cofactor matrix, which points the same way as the inverse transpose but
    /// needs no division: a scale of (2, 1, 1) gives (1, 2, 2), in proportion to (0.5, 1, 1). The
    /// sign factor keeps normals facing outwards under a mirroring matrix.
    /// </summary>
    private const string LitInstancedVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 wp; out vec3 wn; out vec4 vc;
        mat3 cofactor(mat3 m) { mat3 c = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])); return c * sign(dot(m[0], c[0])); }
        void main() { vec4 w = instanceTransform * vec4(vertexPosition, 1.0); wp = w.xyz;
                      wn = normalize(cofactor(mat3(instanceTransform)) * vertexNormal);
                      vc = vertexColor; gl_Position = mvp * w; }
        """;
    private const string DepthInstancedVs = """
        #version 330
        in vec3 vertexPosition; layout(location = 12) in mat4 instanceTransform; uniform mat4 lightVp;
        void main() { gl_Position = lightVp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;
    /// <summary>
    /// Positions go through lightVp and not Raylib's mvp, so the projection that BeginTextureMode
    /// sets up has no effect on the shadow map.
    /// </summary>
    private const string DepthVs = """
        #version 330
        in vec3 vertexPosition; uniform mat4 matModel; uniform mat4 lightVp;
        void main() { gl_Position = lightVp * matModel * vec4(vertexPosition, 1.0); }
        """;
    /// <summary>
    /// Spreads depth over three 8-bit colour channels, and unpack in the lit fragment stage adds
    /// them up again, so the two must change together. Depth 0.5 gives fractions (0.5, 0.5, 0.5);
    /// taking off the part the next channel carries leaves (0.49804, 0.49804, 0.5), and 0.49804 +
    /// 0.49804/255 + 0.5/65025 is 0.5 again.
    /// </summary>
    private const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { vec3 e = fract(gl_FragCoord.z * vec3(1.0, 255.0, 65025.0)); e -= e.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0); finalColor = vec4(e, 1.0); }
        """;

    private readonly BareOptions m_o;
    private readonly Shader m_lit, m_depth;
    private Material m_litMat, m_depthMat;
    private readonly RenderTexture2D m_shadow;
    private readonly Mesh m_box, m_road;
    private readonly Mesh[] m_sceneMeshes = [];
    /// <summary>Copies of one mesh in one colour: one instanced call, or one call each, as the game drew them.</summary>
    private sealed record Group(int Mesh, Color Color, bool Instanced, Matrix4x4[] Transposed);
    /// <summary>
    /// Lit groups are drawn with depth writes, clear ones after them without, and casters only into
    /// the shadow map. A clear group holds exactly one matrix.
    /// </summary>
    private readonly List<Group> m_litGroups = new(), m_casterGroups = new(), m_clear = new();
    private readonly Shader m_litInst, m_depthInst;
    private Material m_litInstMat, m_depthInstMat;
    /// <summary>
    /// A dump may set this to 0, which skips the shadow pass. The texture is still created, at 1 by
    /// 1, so the materials have something to refer to.
    /// </summary>
    private readonly int m_shadowSize = 2048;
    private readonly bool m_panelShadowsOn = true;
    private readonly float m_worldScale = 1f;
    private readonly bool m_simple;
    /// <summary>
    /// Created only when the world scale is below 0.999. Draw and Dispose repeat that same test, so
    /// the three must stay in step.
    /// </summary>
    private readonly RenderTexture2D m_world;
    private readonly int m_viewPosInst, m_sunDirInst, m_lightVpInst, m_lightVpDepthInst;
    /// <summary>
    /// The view used without a dump, or with one whose camera is not an object. m_sun points from
    /// the sun towards the scene, and the shaders turn it round to get the direction to the light.
    /// </summary>
    private readonly Vector3 m_eye = new(0, 4.5f, -9f), m_target = new(0, 1f, 1f), m_up = Vector3.UnitY, m_sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    private readonly float m_fov = 40f, m_near = 0.1f, m_far = 1000f;
    private Mesh[] m_bands;
    /// <summary>One draw of the game's effect passes (straps, lines): its mesh refilled and drawn both-sided.</summary>
    private sealed record Effect(int Mesh, Color Color, Vector3 Emission, bool Unlit, bool Transparent);
    private readonly List<Effect> m_effects = new();
    private readonly bool m_hasEffects, m_hasUi;
    /// <summary>One 2D call of the game's UI pass, replayed as it was made.</summary>
    private sealed record UiCall(string Kind, Color Color, float[] A, string? Text, int Face);
    private readonly List<UiCall> m_ui = new();
    /// <summary>
    /// Slot 0 is the regular face and slot 1 the bold one, picked by UiCall.Face. Both may hold the
    /// same font, or Raylib's built-in one.
    /// </summary>
    private readonly Font[] m_faces = new Font[2];
    /// <summary>
    /// Only fonts loaded from a dump's files, once each, so Dispose neither frees a shared face
    /// twice nor touches Raylib's built-in font.
    /// </summary>
    private readonly List<Font> m_ownFaces = new();
    private readonly float[] m_bandVerts;
    private readonly int m_twoSided, m_emission, m_unlit, m_viewPos, m_sunDir, m_lightVpLit, m_lightVpDepth;
    private readonly Font m_font;
    /// <summary>
    /// Points along a band, with a lower and an upper vertex at each: 24 points make 48 vertices
    /// and 23 quads, or 46 triangles.
    /// </summary>
    private const int BandPoints = 24;

    public BareScene(BareOptions o)
    {
        m_o = o;
        if (o.Scene != null)
        {
            // Reads just the settings that decide the shader text and texture sizes, which are
            // needed before anything is created. The file is parsed again further down for the
            // geometry and draw lists.
            using var head = System.Text.Json.JsonDocument.Parse(File.ReadAllText(o.Scene));
            var r = head.RootElement;
            m_shadowSize = r.GetProperty("shadowMapSize").GetInt32();
            m_panelShadowsOn = r.GetProperty("panelShadows").GetBoolean();
            // Older dumps have neither: full size, full lighting.
            if (r.TryGetProperty("worldScale", out var ws)) m_worldScale = ws.GetSingle();
            if (r.TryGetProperty("simpleLighting", out var sl)) m_simple = sl.GetBoolean();
        }
        // The lowest quality's short fragment stage: no shadow lookups, no highlight.
        var litFs = m_simple ? LitFs.Replace("#version 330\n", "#version 330\n#define SIMPLE\n", StringComparison.Ordinal) : LitFs;
        // The define sits straight after the #version line because GLSL wants that line first. In
        // the simple variant the shadow sampler goes unused, so its location comes back as -1 and
        // setting it has no effect.
        m_lit = Raylib.LoadShaderFromMemory(LitVs, litFs);
        m_depth = Raylib.LoadShaderFromMemory(DepthVs, DepthFs);
        m_litMat = Raylib.LoadMaterialDefault(); m_litMat.Shader = m_lit;
        m_depthMat = Raylib.LoadMaterialDefault(); m_depthMat.Shader = m_depth;
        m_litInst = Raylib.LoadShaderFromMemory(LitInstancedVs, litFs);
        m_depthInst = Raylib.LoadShaderFromMemory(DepthInstancedVs, DepthFs);
        // DrawMeshInstanced takes the attribute for the copies' matrices from this slot. It must
        // equal the layout location in the instanced vertex shaders; a mat4 fills four locations,
        // here 12 to 15, which Unhook counts on as well.
        m_litInst.Locs[(int)ShaderLocationIndex.MatrixModel] = 12;
        m_depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] = 12;
        m_litInstMat = Raylib.LoadMaterialDefault(); m_litInstMat.Shader = m_litInst;
        m_depthInstMat = Raylib.LoadMaterialDefault(); m_depthInstMat.Shader = m_depthInst;
        m_viewPosInst = Raylib.GetShaderLocation(m_litInst, "viewPos");
        m_sunDirInst = Raylib.GetShaderLocation(m_litInst, "sunDir");
        m_lightVpInst = Raylib.GetShaderLocation(m_litInst, "lightVp");
        m_lightVpDepthInst = Raylib.GetShaderLocation(m_depthInst, "lightVp");
        // The shadow map travels as the material's metalness map. Raylib binds a material's
        // textures on every draw and points the sampler named here at the right unit, so Draw
        // never binds the shadow map itself.
        m_litInst.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(m_litInst, "shadowMap");
        m_shadow = Raylib.LoadRenderTexture(Math.Max(1, m_shadowSize), Math.Max(1, m_shadowSize));
        if (m_worldScale < 0.999f)
        {
            // A 1280 by 720 window at scale 0.75 gets a 960 by 540 target. The lower bound of 1
            // keeps a tiny scale from asking for an empty texture.
            m_world = Raylib.LoadRenderTexture(Math.Max(1, (int)MathF.Round(o.Width * m_worldScale)), Math.Max(1, (int)MathF.Round(o.Height * m_worldScale)));
            Raylib.SetTextureFilter(m_world.Texture, TextureFilter.Bilinear);
        }
        m_litInstMat.Maps[(int)MaterialMapIndex.Metalness].Texture = m_shadow.Texture;
        m_lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(m_lit, "shadowMap");
        m_litMat.Maps[(int)MaterialMapIndex.Metalness].Texture = m_shadow.Texture;
        m_twoSided = Raylib.GetShaderLocation(m_lit, "twoSided");
        m_emission = Raylib.GetShaderLocation(m_lit, "emission");
        m_unlit = Raylib.GetShaderLocation(m_lit, "unlit");
        m_viewPos = Raylib.GetShaderLocation(m_lit, "viewPos");
        m_sunDir = Raylib.GetShaderLocation(m_lit, "sunDir");
        m_lightVpLit = Raylib.GetShaderLocation(m_lit, "lightVp");
        m_lightVpDepth = Raylib.GetShaderLocation(m_depth, "lightVp");
        // A unit cube, so the scale in a box's matrix is its size in world units.
        m_box = Raylib.GenMeshCube(1, 1, 1);
        m_road = Raylib.GenMeshPlane(400, 400, 1, 1);

        if (o.Scene != null)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(o.Scene));
            var root = doc.RootElement;
            static Vector3 V(System.Text.Json.JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
            // The camera property has to exist but may be null, in which case the default view
            // stays. The position is stored together with a direction, so the target is put one
            // step ahead of the eye.
            if (root.GetProperty("camera") is { ValueKind: System.Text.Json.JsonValueKind.Object } cam)
            {
                m_eye = V(cam.GetProperty("pos"));
                m_target = m_eye + V(cam.GetProperty("fwd"));
                m_up = V(cam.GetProperty("up"));
                m_fov = cam.GetProperty("fov").GetSingle();
                m_near = cam.GetProperty("near").GetSingle();
                m_far = cam.GetProperty("far").GetSingle();
            }
            m_sun = Vector3.Normalize(V(root.GetProperty("sun")));
            // Meshes the effect passes rebuild every frame go up as dynamic buffers, refilled each frame as the game does.
            var dynamicIds = root.TryGetProperty("effects", out var fx) ? fx.EnumerateArray().Select(x => x.GetProperty("mesh").GetInt32()).ToHashSet() : [];
            // A mesh's place in this array is the id that groups and effects refer to, so the
            // order of the dump has to be kept.
            m_sceneMeshes = root.GetProperty("meshes").EnumerateArray().Select((x, i) => Upload(x, dynamicIds.Contains(i))).ToArray();
            if (root.TryGetProperty("effects", out fx))
            {
                m_hasEffects = true;
                foreach (var g in fx.EnumerateArray())
                    m_effects.Add(new Effect(g.GetProperty("mesh").GetInt32(), C(g.GetProperty("c")), E(g.GetProperty("e")), g.GetProperty("unlit").GetBoolean(), g.GetProperty("transparent").GetBoolean()));
            }
            if (root.TryGetProperty("ui", out var ui) && ui.ValueKind == System.Text.Json.JsonValueKind.Array)
            {
                m_hasUi = true;
                foreach (var op in ui.EnumerateArray())
                {
                    // UI colours are whole numbers from 0 to 255, unlike the mesh colours, which
                    // are fractions that C converts.
                    var c = op.GetProperty("c").EnumerateArray().Select(x => (byte)x.GetInt32()).ToArray();
                    var a = op.GetProperty("a").EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    m_ui.Add(new UiCall(op.GetProperty("k").GetString()!, new Color(c[0], c[1], c[2], c[3]), a,
                        op.TryGetProperty("t", out var t) ? t.GetString() : null, op.TryGetProperty("f", out var f) ? f.GetInt32() : 0));
                }
            }
            if (root.TryGetProperty("fonts", out var fonts))
            {
                int size = fonts.GetProperty("size").GetInt32();
                var cps = fonts.GetProperty("codepoints").EnumerateArray().Select(x => x.GetInt32()).ToArray();
                m_faces[0] = LoadFace(fonts.GetProperty("regular").GetString(), size, cps);
                var boldPath = fonts.GetProperty("bold").GetString();
                // When both faces name the same file the font is loaded once and shared.
                m_faces[1] = boldPath == fonts.GetProperty("regular").GetString() ? m_faces[0] : LoadFace(boldPath, size, cps);
            }
            m_lightVpScene = M(root.GetProperty("lightVp"));
            // System.Numerics keeps translation in the last row, while Raylib's matrix layout has
            // it in the last column. Transposing here, once, saves doing it for every draw, and
            // DrawLit and the mesh loops rely on it.
            foreach (var g in root.GetProperty("lit").EnumerateArray())
                m_litGroups.Add(new Group(g.GetProperty("mesh").GetInt32(), C(g.GetProperty("c")), g.GetProperty("instanced").GetBoolean(),
                    g.GetProperty("m").EnumerateArray().Select(x => Matrix4x4.Transpose(M(x))).ToArray()));
            foreach (var g in root.GetProperty("clear").EnumerateArray())
                m_clear.Add(new Group(g.GetProperty("mesh").GetInt32(), C(g.GetProperty("c")), false, [Matrix4x4.Transpose(M(g.GetProperty("m")))]));
            // The depth shader writes no material colour, so white only fills the field.
            foreach (var g in root.GetProperty("casters").EnumerateArray())
                m_casterGroups.Add(new Group(g.GetProperty("mesh").GetInt32(), Color.White, g.GetProperty("instanced").GetBoolean(),
                    g.GetProperty("m").EnumerateArray().Select(x => Matrix4x4.Transpose(M(x))).ToArray()));
        }
        else
        {
            // A truck-sized cluster of boxes behind which the camera sits, like the play view.
            var rng = new Random(7);
            m_litGroups.Add(new Group(-2, new Color(74, 80, 90, 255), false, [Matrix4x4.Identity]));
            // The random numbers come from a fixed seed, so runs can be compared. Adding, removing
            // or reordering a draw from rng changes every box after it.
            for (int i = 0; i < o.Meshes; i++)
            {
                var size = new Vector3(0.2f + (float)rng.NextDouble() * 1.2f, 0.1f + (float)rng.NextDouble() * 0.9f, 0.2f + (float)rng.NextDouble() * 2f);
                var pos = new Vector3(-1.2f + (float)rng.NextDouble() * 2.4f, 0.3f + (float)rng.NextDouble() * 2f, -2f + (float)rng.NextDouble() * 7f);
                // With row vectors the left matrix acts first: the cube is scaled around its own
                // centre and then moved. The other order would scale the position too.
                var t = Matrix4x4.Transpose(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(pos));
                m_litGroups.Add(new Group(-1, new Color((byte)rng.Next(60, 240), (byte)rng.Next(60, 240), (byte)rng.Next(60, 240), (byte)255), false, [t]));
                // The first boxes double as casters with the same matrix, so shadows line up. More
                // casters than meshes adds nothing.
                if (i < o.Casters) m_casterGroups.Add(new Group(-1, Color.White, false, [t]));
            }
        }
        m_bandVerts = new float[BandPoints * 2 * 3];
        // A dump with the effect passes' geometry draws that instead of stand-in bands.
        m_bands = new Mesh[m_hasEffects ? 0 : o.Bands];
        for (int b = 0; b < m_bands.Length; b++) m_bands[b] = MakeBand();
        // A dumped UI brings its own faces, so this font is left empty and the label code that
        // uses it is not reached.
        m_font = m_hasUi ? default : LoadFont();
    }

    // A system face at a large size with mipmaps, as a game would ship its labels; the built-in font if there is none.
    private static Font LoadFont()
    {
        // The first file found wins, so which face is drawn depends on the machine.
        foreach (var path in new[] { "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" })
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, 128, null, 0);
            var tex = font.Texture;
            // The call records the new mipmap count in the struct it is given, so the copy has to
            // be stored back in the font. Trilinear filtering comes after, as it needs the
            // mipmaps.
            Raylib.GenTextureMipmaps(ref tex);
            font.Texture = tex;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return font;
        }
        return Raylib.GetFontDefault();
    }

    private static Mesh Upload(System.Text.Json.JsonElement e, bool dynamic)
    {
        var v = e.GetProperty("v").EnumerateArray().Select(x => x.GetSingle()).ToArray();
        var n = e.GetProperty("n").EnumerateArray().Select(x => x.GetSingle()).ToArray();
        var idx = e.GetProperty("i").EnumerateArray().Select(x => x.GetInt32()).ToArray();
        // Positions hold three floats per vertex and triangles three indices. The indices are cut
        // to 16 bits below, so a mesh can address vertices 0 to 65535.
        var mesh = new Mesh { VertexCount = v.Length / 3, TriangleCount = idx.Length / 3 };
        // The arrays come from Raylib's allocator because UnloadMesh frees them with its
        // counterpart. They stay alive after the upload, and the effect pass sends them again
        // every frame.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n.Length * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
        for (int k = 0; k < v.Length; k++) mesh.Vertices[k] = v[k];
        for (int k = 0; k < n.Length; k++) mesh.Normals[k] = n[k];
        for (int k = 0; k < idx.Length; k++) mesh.Indices[k] = (ushort)idx[k];
        // Colours are optional, four bytes per vertex. Without them Raylib feeds white to the
        // shader and the material colour alone decides.
        if (e.TryGetProperty("col", out var col) && col.ValueKind == System.Text.Json.JsonValueKind.Array)
        {
            var c = col.EnumerateArray().Select(x => (byte)x.GetInt32()).ToArray();
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)c.Length);
            for (int k = 0; k < c.Length; k++) mesh.Colors[k] = c[k];
        }
        Raylib.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    /// <summary>
    /// Ids from 0 up are dump meshes, -2 is the ground plane and any other negative id is the unit
    /// cube.
    /// </summary>
    private Mesh MeshOf(int id) => id >= 0 ? m_sceneMeshes[id] : id == -2 ? m_road : m_box;
    private Matrix4x4? m_lightVpScene;

    private static Matrix4x4 M(System.Text.Json.JsonElement e)
    {
        // Takes 16 numbers row by row, M11 to M44, with translation at places 12 to 14. The result
        // is not yet transposed.
        var m = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
    }

    private static Vector3 E(System.Text.Json.JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    // The game's face: the same file at the same atlas size and characters, with mipmaps and trilinear filtering.
    private Font LoadFace(string? path, int size, int[] codepoints)
    {
        // A missing file gives Raylib's built-in font, which is not noted in m_ownFaces since it
        // is not ours to unload.
        if (path == null || !File.Exists(path)) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        m_ownFaces.Add(font);
        return font;
    }

    private static Color C(System.Text.Json.JsonElement e)
    {
        var c = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        // Out-of-range parts are clamped before the cast, so 1.2 becomes 255 instead of wrapping
        // round. A part of 0.5 gives 127.5, which rounds to 128.
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new Color(B(c[0]), B(c[1]), B(c[2]), B(c[3]));
    }

    /// <summary>Whether the game's frame had multisampling (read before the window opens).</summary>
    public static bool SceneMsaa(string path)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("msaa").GetBoolean();
    }

    // Raylib leaves the instance attributes on in the mesh's vertex array after an instanced draw; the game switches them off too.
    private static void Unhook(Mesh mesh)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        // One attribute per matrix column. Raylib deletes the buffer of matrices after an
        // instanced draw, so an attribute left on would have later draws of this mesh refer to a
        // buffer that is gone.
        for (uint i = 0; i < 4; i++) { Rlgl.SetVertexAttributeDivisor(12 + i, 0); Rlgl.DisableVertexAttribute(12 + i); }
        Rlgl.DisableVertexArray();
    }

    private static Mesh MakeBand()
    {
        var mesh = new Mesh { VertexCount = BandPoints * 2, TriangleCount = (BandPoints - 1) * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        // Positions start at zero because Draw fills them before the first use. Normals are set
        // once to (0, 0, -1), towards the default camera, and are not sent again.
        for (int i = 0; i < mesh.VertexCount * 3; i++) { mesh.Vertices[i] = 0; mesh.Normals[i] = i % 3 == 2 ? -1 : 0; }
        for (int k = 0, w = 0; k < BandPoints - 1; k++)
        {
            // Even vertices run along the lower edge and odd ones along the upper. The first quad
            // becomes triangles 0, 1, 3 and 0, 3, 2, and the next starts at vertex 2.
            int a = 2 * k;
            mesh.Indices[w++] = (ushort)a; mesh.Indices[w++] = (ushort)(a + 1); mesh.Indices[w++] = (ushort)(a + 3);
            mesh.Indices[w++] = (ushort)a; mesh.Indices[w++] = (ushort)(a + 3); mesh.Indices[w++] = (ushort)(a + 2);
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>With STRAPDOWN_PASS_TIMES=1: the GL finished after each stretch and the stretch timed, as the game's renderer does.</summary>
    public readonly PassTimes T = new();

    /// <summary>With STRAPDOWN_RASTER_HANDOVER=1 (and no multisampling): the frame handed to the rasteriser in the game's pieces.</summary>
    public HandOver H = new(on: false);

    /// <summary>
    /// Issues one whole frame between the caller's BeginDrawing and EndDrawing. The order matters:
    /// the shadow map has to be complete before the lit meshes read it, and the UI goes over the
    /// finished world. t is in seconds and moves only the bands.
    /// </summary>
    public void Draw(float t)
    {
        T.Begin();
        int w = m_o.Width, h = m_o.Height;
        var sun = m_sun;
        var eye = m_eye;
        var fwd = Vector3.Normalize(m_target - m_eye);
        // The shadow square centred where the view meets the ground, as the game fits it.
        float ahead = fwd.Y < -0.05f ? Math.Clamp(eye.Y / -fwd.Y, 1f, 12f) : 12f;
        // eye.Y / -fwd.Y is the distance along the view to the ground at y = 0. The default view
        // has fwd.Y near -0.33, so 4.5 / 0.33 is about 13.6 and is held to 12, which puts the
        // centre near (0, 0.54, 2.33). Level or upward views use 12 directly.
        var target = eye + fwd * ahead;
        var lightView = Matrix4x4.CreateLookAt(target - sun * 20f, target, Vector3.UnitY);
        // The last matrix maps depth from the 0 to 1 that System.Numerics produces to the -1 to 1
        // that GL clips against, as 2z - 1. The shader's * 0.5 + 0.5 later undoes it.
        var lightVp = lightView * Matrix4x4.CreateOrthographic(24, 24, 0.1f, 40f) * new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

        // The bands sway a little, so they are rebuilt and re-sent every frame like strap geometry.
        for (int b = 0; b < m_bands.Length; b++)
        {
            for (int k = 0; k < BandPoints; k++)
            {
                float s = k / (float)(BandPoints - 1);
                float x = -1.3f + 2.6f * s, y = 0.6f + b * 0.4f + 0.05f * MathF.Sin(t * 3 + s * 6), z = -2.2f;
                // Six floats per point, lower vertex then upper, 0.08 units apart. This has to
                // match the even and odd numbering in MakeBand.
                m_bandVerts[k * 6 + 0] = x; m_bandVerts[k * 6 + 1] = y - 0.04f; m_bandVerts[k * 6 + 2] = z;
                m_bandVerts[k * 6 + 3] = x; m_bandVerts[k * 6 + 4] = y + 0.04f; m_bandVerts[k * 6 + 5] = z;
            }
            fixed (float* p = m_bandVerts) Raylib.UpdateMeshBuffer(m_bands[b], 0, p, m_bandVerts.Length * sizeof(float), 0);
        }

        // A dump's own light matrix replaces the fitted one, so its shadows fall as they did in
        // the dumped frame.
        if (m_lightVpScene is { } vp) lightVp = vp;
        if (m_shadowSize > 0)
        {
            Raylib.BeginTextureMode(m_shadow);
            // White unpacks to slightly more than 1, farther than any depth the shader compares,
            // so texels no caster covers count as lit.
            Raylib.ClearBackground(Color.White);
            // The two depth shaders are separate programs with their own uniforms, so the matrix
            // is set on both.
            Raylib.SetShaderValueMatrix(m_depth, m_lightVpDepth, Matrix4x4.Transpose(lightVp));
            Raylib.SetShaderValueMatrix(m_depthInst, m_lightVpDepthInst, Matrix4x4.Transpose(lightVp));
            Rlgl.EnableDepthTest();
            foreach (var g in m_casterGroups)
            {
                var mesh = MeshOf(g.Mesh);
                if (g.Instanced) { Raylib.DrawMeshInstanced(mesh, m_depthInstMat, g.Transposed, g.Transposed.Length); Unhook(mesh); }
                else foreach (var tm in g.Transposed) Raylib.DrawMesh(mesh, m_depthMat, tm);
            }
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();
            H.Now();
            T.Mark("shadows");
        }

        // The sky and the world at the level's share of the window's pixels, stretched over it opaque; the UI at full size.
        int fullW = w, fullH = h;
        bool scaled = m_worldScale < 0.999f;
        if (scaled)
        {
            Raylib.BeginTextureMode(m_world);
            // From here w and h are the smaller target's size, so the sky and the aspect ratio
            // follow it. They go back to the window's size before the UI.
            w = m_world.Texture.Width; h = m_world.Texture.Height;
        }
        Raylib.ClearBackground(new Color(190, 210, 230, 255));
        T.Mark("clear");
        // At a height of 720 the first gradient covers rows 0 to 240, the second 240 to 300 and
        // the flat colour the rest. Neighbouring colours match where they meet, so no seam shows.
        Raylib.DrawRectangleGradientV(0, 0, w, h / 3, new Color(90, 150, 220, 255), new Color(170, 200, 230, 255));
        Raylib.DrawRectangleGradientV(0, h / 3, w, h / 12, new Color(170, 200, 230, 255), new Color(190, 210, 230, 255));
        Raylib.DrawRectangle(0, h / 3 + h / 12, w, h, new Color(190, 210, 230, 255));
        H.Now();
        T.Mark("sky");

        Raylib.BeginMode3D(new Camera3D(eye, m_target, m_up, m_fov, CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double top = m_near * Math.Tan(m_fov * Math.PI / 360.0), aspect = (double)w / h;
        // Replaces the projection BeginMode3D has just set, which uses Raylib's own clip planes,
        // with one using the scene's. The half height is near * tan(fov / 2): 0.1 * tan 20° is
        // about 0.0364, and times 1280/720 the half width is 0.0647.
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, m_near, m_far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Raylib.SetShaderValueMatrix(m_lit, m_lightVpLit, Matrix4x4.Transpose(lightVp));
        Raylib.SetShaderValue(m_lit, m_viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_lit, m_sunDir, sun, ShaderUniformDataType.Vec3);
        // The instanced program gets these three values only. Its twoSided, emission and unlit
        // uniforms keep GL's initial 0, so instanced groups are drawn lit, one-sided and without
        // glow.
        Raylib.SetShaderValueMatrix(m_litInst, m_lightVpInst, Matrix4x4.Transpose(lightVp));
        Raylib.SetShaderValue(m_litInst, m_viewPosInst, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_litInst, m_sunDirInst, sun, ShaderUniformDataType.Vec3);
        T.Mark("frame values");
        foreach (var g in m_litGroups)
        {
            var mesh = MeshOf(g.Mesh);
            if (g.Instanced)
            {
                m_litInstMat.Maps[(int)MaterialMapIndex.Albedo].Color = g.Color;
                Raylib.DrawMeshInstanced(mesh, m_litInstMat, g.Transposed, g.Transposed.Length);
                Unhook(mesh);
                H.Drew();
            }
            else foreach (var tm in g.Transposed) { DrawLit(mesh, tm, g.Color, false); H.Drew(); }
        }
        T.Mark("meshes");
        if (m_clear.Count > 0)
        {
            // Clear meshes are still tested against depth but do not write it, so they cannot hide
            // what is drawn after them.
            Rlgl.DisableDepthMask();
            foreach (var g in m_clear) DrawLit(MeshOf(g.Mesh), g.Transposed[0], g.Color, false);
            Rlgl.EnableDepthMask();
        }
        // Bands and effect meshes can be seen from either side. With culling off, the twoSided
        // flag makes the shader flip normals that face away from the viewer.
        Rlgl.DisableBackfaceCulling();
        if (m_hasEffects)
            foreach (var fx in m_effects)
            {
                // Rebuilt every frame in the game: its buffers go to the GPU again.
                var mesh = m_sceneMeshes[fx.Mesh];
                int bytes3 = mesh.VertexCount * 3 * sizeof(float);
                // The data is unchanged, so only the cost of the transfer is repeated. Buffer
                // numbers follow Raylib's order: 0 positions, 2 normals, 3 colours.
                Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, bytes3, 0);
                Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, bytes3, 0);
                if (mesh.Colors != null) Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, mesh.VertexCount * 4, 0);
                if (fx.Transparent) Rlgl.DisableDepthMask();
                DrawLit(mesh, Matrix4x4.Identity, fx.Color, true, fx.Emission, fx.Unlit);
                if (fx.Transparent) Rlgl.EnableDepthMask();
            }
        else foreach (var band in m_bands) DrawLit(band, Matrix4x4.Identity, new Color(242, 183, 5, 255), true);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        H.Now();
        T.Mark("effects");
        if (scaled)
        {
            Raylib.EndTextureMode();
            w = fullW; h = fullH;
            // The target's alpha may be below 1 where clear meshes were drawn, and blending would
            // mix the window's old contents in.
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(m_world.Texture, new Rectangle(0, 0, m_world.Texture.Width, -m_world.Texture.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
            // The stretched rectangle is only queued by DrawTexturePro. Without this flush it
            // would be drawn later, with blending already back on. Its negative source height
            // above turns the picture upright, since render textures are stored bottom row first.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            H.Now();
            T.Mark("stretch");
        }

        if (m_hasUi)
        {
            DrawUi();
            T.Mark("ui");
            return;
        }
        // UI: panels (some with a six-layer soft shadow) and text labels.
        for (int i = 0; i < m_o.Panels; i++)
        {
            // Eight panels to a row: panel 9 is in column 1 of row 1, at x = 190 and y = 120.
            var r = new Rectangle(40 + i % 8 * 150, 30 + i / 8 * 90, 130, 70);
            if (i < m_o.Shadowed && m_panelShadowsOn)
                for (int s = 5; s >= 0; s--)
                {
                    // The spread runs from 7 for the outermost layer down to about -4.7 for the
                    // innermost. The layers overlap, each nearly transparent, so the shadow
                    // darkens towards the middle.
                    float g = 14f * (s + 1) / 6 - 7f;
                    Raylib.DrawRectangleRounded(new Rectangle(r.X - g, r.Y - g + 8, r.Width + 2 * g, r.Height + 2 * g), 0.4f, 12, new Color(11, 16, 32, 10));
                }
            Raylib.DrawRectangleRounded(r, 0.35f, 12, new Color(255, 255, 255, 230));
        }
        for (int i = 0; i < m_o.Texts; i++)
        {
            string label = i == 0 ? "LEVEL 10" : "Label";
            var size = Raylib.MeasureTextEx(m_font, label, 32, 1);
            // The 105 is the middle of the first panel, 40 + 130 / 2, so taking off half the
            // measured width centres the label.
            Raylib.DrawTextEx(m_font, label, new Vector2(105 + i % 8 * 150 - size.X / 2, 50 + i / 8 * 90), 32, 1, new Color(30, 40, 60, 255));
        }
    }

    // The game's HUD as its UI pass drew it: the same Raylib calls with the same arguments, fonts and clips.
    private void DrawUi()
    {
        // Calls are replayed in list order, which decides what covers what and which calls fall
        // inside a clip. A kind not listed below is skipped.
        foreach (var u in m_ui)
        {
            var a = u.A;
            switch (u.Kind)
            {
                case "Rect": Raylib.DrawRectangleRec(new Rectangle(a[0], a[1], a[2], a[3]), u.Color); break;
                case "Rounded": Raylib.DrawRectangleRounded(new Rectangle(a[0], a[1], a[2], a[3]), a[4], (int)a[5], u.Color); break;
                case "RoundedLines": Raylib.DrawRectangleRoundedLinesEx(new Rectangle(a[0], a[1], a[2], a[3]), a[4], (int)a[5], a[6], u.Color); break;
                case "CircleSector": Raylib.DrawCircleSector(new Vector2(a[0], a[1]), a[2], a[3], a[4], (int)a[5], u.Color); break;
                case "Circle": Raylib.DrawCircleV(new Vector2(a[0], a[1]), a[2], u.Color); break;
                case "Ring": Raylib.DrawRing(new Vector2(a[0], a[1]), a[2], a[3], a[4], a[5], (int)a[6], u.Color); break;
                case "Line": Raylib.DrawLineEx(new Vector2(a[0], a[1]), new Vector2(a[2], a[3]), a[4], u.Color); break;
                case "Triangle": Raylib.DrawTriangle(new Vector2(a[0], a[1]), new Vector2(a[2], a[3]), new Vector2(a[4], a[5]), u.Color); break;
                case "RectPro": Raylib.DrawRectanglePro(new Rectangle(a[0], a[1], a[2], a[3]), new Vector2(a[4], a[5]), a[6], u.Color); break;
                case "Text":
                    // Falls back to the built-in font when the face number is neither 0 nor 1, or
                    // when the dump had no fonts and the slot's texture id is still 0.
                    var font = u.Face is 0 or 1 && m_faces[u.Face].Texture.Id != 0 ? m_faces[u.Face] : Raylib.GetFontDefault();
                    Raylib.DrawTextEx(font, u.Text ?? "", new Vector2(a[0], a[1]), a[2], a[3], u.Color);
                    break;
                case "Scissor": Raylib.BeginScissorMode((int)a[0], (int)a[1], (int)a[2], (int)a[3]); break;
                case "EndScissor": Raylib.EndScissorMode(); break;
            }
        }
    }

    // The matrix comes transposed for Raylib already.
    private void DrawLit(Mesh mesh, Matrix4x4 transposed, Color color, bool twoSided, Vector3 emission = default, bool unlit = false)
    {
        // Uniforms keep their values from one draw to the next, so all three are set every time;
        // otherwise one effect's emission would carry over to the next mesh.
        Raylib.SetShaderValue(m_lit, m_twoSided, twoSided ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(m_lit, m_emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_lit, m_unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
        m_litMat.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, m_litMat, transposed);
    }

    /// <summary>
    /// Needs the window still open. The scaled target is released under the same condition that
    /// created it.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadMesh(m_box);
        Raylib.UnloadMesh(m_road);
        foreach (var m in m_sceneMeshes) Raylib.UnloadMesh(m);
        foreach (var b in m_bands) Raylib.UnloadMesh(b);
        foreach (var f in m_ownFaces) Raylib.UnloadFont(f);
        Raylib.UnloadRenderTexture(m_shadow);
        if (m_worldScale < 0.999f) Raylib.UnloadRenderTexture(m_world);
        Raylib.UnloadShader(m_lit);
        Raylib.UnloadShader(m_depth);
        Raylib.UnloadShader(m_litInst);
        Raylib.UnloadShader(m_depthInst);
    }
}

/// <summary>
/// The game's hand-overs to a software rasteriser, for a like-for-like floor: after the shadow map, the sky, every
/// twelve lit draw calls, the world and the stretch, what was drawn is flushed to the GL so its threads start on it.
/// </summary>
sealed unsafe class HandOver
{
    private const int DrawsPerHandOver = 12;
    /// <summary>
    /// Null when switched off or when the library or function was not found. Both methods then send
    /// nothing to the GL.
    /// </summary>
    private readonly delegate* unmanaged<void> m_flush;
    private int m_draws;

    public HandOver(bool on)
    {
        if (on && System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glFlush", out var f))
            m_flush = (delegate* unmanaged<void>)f;
    }

    /// <summary>
    /// Raylib's queued 2D work is pushed out first, so that the flush covers it too. glFlush only
    /// starts the work and does not wait for it.
    /// </summary>
    public void Now()
    {
        m_draws = 0;
        if (m_flush == null) return;
        Rlgl.DrawRenderBatchActive();
        m_flush();
    }

    public void Drew()
    {
        // The twelfth draw since the last hand-over triggers the next, and Now sets the count back
        // to 0. With 30 draws that happens after 12 and 24, and the last 6 go with the hand-over
        // after the effects.
        if (m_flush != null && ++m_draws >= DrawsPerHandOver) Now();
    }
}

/// <summary>Times each stretch of the frame with the GL finished after it (the frame is slower for it; for comparing stretches only).</summary>
sealed unsafe class PassTimes
{
    private readonly bool m_on = Environment.GetEnvironmentVariable("STRAPDOWN_PASS_TIMES") is "1" or "true" or "cpu";
    // "cpu": nothing waited for, each stretch the main thread's own time issuing it, as the game's timer does.
    private readonly bool m_cpuOnly = Environment.GetEnvironmentVariable("STRAPDOWN_PASS_TIMES") is "cpu";
    private readonly delegate* unmanaged<void> m_finish;
    private readonly Dictionary<string, List<double>> m_ms = new();
    /// <summary>
    /// Names in the order they were first marked, so the report follows the frame.
    /// </summary>
    private readonly List<string> m_order = new();
    private long m_mark;
    private int m_frame;

    public PassTimes()
    {
        if (m_on && System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glFinish", out var f))
            m_finish = (delegate* unmanaged<void>)f;
    }

    public void Begin()
    {
        if (!m_on) return;
        m_frame++;
        // Lets work left from the previous frame finish before the clock starts, so it is not
        // counted in the first stretch.
        Finish();
        m_mark = Stopwatch.GetTimestamp();
    }

    private void Finish()
    {
        // In "cpu" mode even Raylib's batch is left alone, so timing does not change when draws
        // are sent.
        if (m_cpuOnly) return;
        Rlgl.DrawRenderBatchActive();
        if (m_finish != null) m_finish();
    }

    /// <summary>
    /// Charges the time since the previous mark to this name, so a mark belongs at the end of its
    /// stretch. Moving or removing one shifts its time to the next.
    /// </summary>
    public void Mark(string name)
    {
        if (!m_on) return;
        Finish();
        long now = Stopwatch.GetTimestamp();
        // Begin counts from 1, so frame 121 is the first one kept. A run of 120 frames or fewer
        // prints no report.
        if (m_frame > 120) // after the warm-up, as the figures are read
        {
            if (!m_ms.TryGetValue(name, out var l)) { m_ms[name] = l = new List<double>(); m_order.Add(name); }
            l.Add((now - m_mark) * 1000.0 / Stopwatch.Frequency);
        }
        // The clock is read again so the bookkeeping above is not charged to the next stretch.
        m_mark = Stopwatch.GetTimestamp();
    }

    public void Report()
    {
        if (m_order.Count == 0) return;
        double total = 0;
        // The median is the sample at Count / 2 after sorting, which for an even count is the
        // upper of the middle two. ToList makes the query run now; total is filled in along the
        // way and is read by the next statement. The sum adds up medians, so it need not equal the
        // median of whole frames.
        var parts = m_order.Select(n => { var l = m_ms[n]; l.Sort(); double m = l[l.Count / 2]; total += m; return string.Create(CultureInfo.InvariantCulture, $"{n} {m:0.00}"); }).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Pass times ({(m_cpuOnly ? "main thread only, GL not waited for" : "GL finished after each")}, median of {m_ms[m_order[0]].Count} frames, ms): {string.Join(", ", parts)}, sum {total:0.00}."));
    }
}
