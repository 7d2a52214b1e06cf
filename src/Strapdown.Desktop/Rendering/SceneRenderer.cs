using System.Numerics;
using Raylib_cs;
using Strapdown.Engine;

namespace Strapdown.Desktop.Rendering;

/// <summary>Where a pass draws: behind the scene in screen pixels, in the 3D world, or over it in screen pixels.</summary>
public enum DrawPassStage
{
    /// <summary>Off-screen work before anything is drawn (shadow maps); the camera's matrices are not set.</summary>
    Prepare,
    Background,
    World,
    Overlay,
}

/// <summary>
/// One step of drawing a frame. Passes run by stage, then by <see cref="Order"/> (lower first). World passes
/// run with the camera's matrices set, depth testing on and the lit shader's frame values current.
/// A pass that owns GPU resources implements IDisposable; the renderer disposes it.
/// </summary>
public interface IDrawPass
{
    string Name { get; }
    DrawPassStage Stage { get; }
    int Order { get; }
    void Draw(RenderContext context);
}

/// <summary>An overlay pass with work of its own (no drawing) that can be done while the GL still draws the world.</summary>
internal interface IPrepareAhead
{
    /// <summary>Called once per frame before <see cref="IDrawPass.Draw"/>, while the rasteriser works on the world.</summary>
    void PrepareAhead(RenderContext context);
}

/// <summary>What a pass needs to draw one frame.</summary>
public sealed class RenderContext
{
    internal RenderContext(LitShader lit, MeshCache meshes, FontLibrary fonts, ShadowMap shadows, RasterHandOver handOver)
    {
        Lit = lit; Meshes = meshes; Fonts = fonts; Shadows = shadows; HandOver = handOver;
    }

    public EngineRuntime Runtime { get; internal set; } = null!;
    /// <summary>The camera this frame is drawn from; null when the scene has none (world passes are skipped).</summary>
    public Engine.Camera? Camera { get; internal set; }
    public RenderSettings Settings { get; internal set; } = null!;
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public IReadOnlyList<Engine.Light> Lights { get; internal set; } = Array.Empty<Engine.Light>();
    /// <summary>What the graphics quality turns on this frame.</summary>
    public QualityProfile Profile { get; internal set; } = QualityProfile.High;
    /// <summary>Live, enabled mesh renderers this frame (collected once for every pass).</summary>
    public IReadOnlyList<MeshRenderer> Renderers { get; internal set; } = Array.Empty<MeshRenderer>();
    /// <summary>This frame's walk of the scenes: what the effect passes draw.</summary>
    internal SceneWalk Scene { get; set; } = new();
    /// <summary>Counts from 1, one per frame drawn.</summary>
    public long FrameNumber { get; internal set; }
    /// <summary>What the mesh passes drew (for the scene dump and the stats).</summary>
    public FrameDraws Frame { get; } = new();
    public LitShader Lit { get; }
    public MeshCache Meshes { get; }
    public FontLibrary Fonts { get; }
    public ShadowMap Shadows { get; }
    /// <summary>Hands the frame drawn so far to a software rasteriser, so that it draws while the frame is issued.</summary>
    internal RasterHandOver HandOver { get; }
    /// <summary>Set when pass timings are asked for (STRAPDOWN_PASS_TIMES): passes may mark stretches of their own.</summary>
    internal PassTimer? Timer { get; set; }

    /// <summary>Draws engine mesh data lit, at a world matrix (System.Numerics convention). World passes only.
    /// Two-sided meshes (bands, quads) light the face the viewer sees; the caller turns culling off for them.</summary>
    public void DrawMesh(MeshData mesh, Matrix4x4 world, Engine.Material material, bool twoSided = false)
        => Lit.Draw(Meshes.Get(mesh), world, material, twoSided);

    /// <summary>The same for geometry refilled every frame (the effect passes): its GPU copy is made for refills.</summary>
    internal void DrawDynamicMesh(MeshData mesh, Engine.Material material, bool twoSided)
        => Lit.Draw(Meshes.Get(mesh, dynamic: true), Matrix4x4.Identity, material, twoSided);

    /// <summary>The mesh a renderer draws from <paramref name="eye"/> and its world matrix: a round primitive far
    /// away takes its coarse copy, a rounded box its mesh of the node's size.</summary>
    public MeshData MeshOf(MeshRenderer r, Vector3 eye, out Matrix4x4 world)
    {
        world = r.GetDrawMatrix(out var roundedSize);
        if (r.CustomMesh is { } custom) return custom;
        if (roundedSize is { } size) return Meshes.RoundedBox(size, r.CornerRadius, Profile.RoundedSegments);
        if (PrimitiveLods.Coarse(r.Mesh, Profile.RoughLods) is { } coarse)
        {
            float lod = Profile.LodDistance;
            if (Vector3.DistanceSquared(eye, world.Translation) > lod * lod) return coarse;
        }
        return PrimitiveMeshes.Get(r.Mesh);
    }
}

/// <summary>
/// Draws a frame of the engine's scene as a list of passes: sky, meshes, then the UI. Later features
/// (ropes, particles, sprites, lines) add their own passes with <see cref="Add"/>.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly List<IDrawPass> m_passes = new();
    private readonly HashSet<string> m_reportedFailures = new();
    private readonly RenderContext m_context;
    private readonly LitShader m_lit;
    private readonly MeshCache m_meshes;
    private readonly FontLibrary m_fonts;
    private readonly ShadowMap m_shadows;
    private readonly SceneWalk m_walk = new();
    private readonly List<IDrawPass> m_sortScratch = new();
    private readonly WorldTarget m_world = new();
    private readonly PassTimer? m_timer = PassTimer.FromEnvironment();

    /// <summary>The quality the next frames are drawn at.</summary>
    public QualityProfile Profile { get; set; } = QualityProfile.High;
    /// <summary>What the last frame drew.</summary>
    public FrameDraws LastFrame => m_context.Frame;
    /// <summary>The main camera as the last frame's walk found it (it may have gone since); null before a frame or without one.</summary>
    public Engine.Camera? LastCamera => m_walk.MainCamera;
    /// <summary>The renderer drawing now (the scene dump reads what it drew); null without a window.</summary>
    public static SceneRenderer? Current { get; private set; }
    /// <summary>Set with STRAPDOWN_PASS_TIMES: the stretches of the frame being timed.</summary>
    internal PassTimer? Timer => m_timer;

    private SceneRenderer()
    {
        m_lit = new LitShader();
        m_meshes = new MeshCache();
        m_fonts = FontLibrary.LoadSystemFonts();
        m_shadows = new ShadowMap();
        m_context = new RenderContext(m_lit, m_meshes, m_fonts, m_shadows, RasterHandOver.ForThisGl()) { Timer = m_timer };
        Current = this;
    }

    /// <summary>The renderer with the built-in passes. Needs an open window.</summary>
    public static SceneRenderer CreateDefault()
    {
        var r = new SceneRenderer();
        r.Add(new ShadowPass());
        r.Add(new SkyPass());
        r.Add(new MeshPass());
        r.Add(new RopePass());
        r.Add(new LinePass());
        r.Add(new SpritePass());
        r.Add(new ParticlePass());
        r.Add(new UiPass());
        return r;
    }

    public IReadOnlyList<IDrawPass> Passes => m_passes;
    public FontLibrary Fonts => m_fonts;

    public void Add(IDrawPass pass)
    {
        m_passes.Add(pass);
        // Stable: passes with equal stage and order keep the order they were added in.
        m_sortScratch.Clear();
        m_sortScratch.AddRange(m_passes);
        var sorted = m_sortScratch.Select((p, i) => (p, i)).OrderBy(x => x.p.Stage).ThenBy(x => x.p.Order).ThenBy(x => x.i).Select(x => x.p).ToList();
        m_passes.Clear();
        m_passes.AddRange(sorted);
    }

    public bool Remove(IDrawPass pass) => m_passes.Remove(pass);

    /// <summary>Draws everything; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(EngineRuntime runtime)
    {
        // Waiting for the GL, a frame's stretches start here; timing the main thread, the window loop starts them.
        if (m_timer is { Finishes: true }) m_timer.BeginFrame(FrameStats.StateOf() == "drive");
        else m_timer?.Mark("engine frame");
        // The stage warmed during the start-up wait is live now and keeps its meshes in use by itself.
        if (m_warmScene != null && !ReferenceEquals(runtime.Scenes.ActiveScene, m_warmScene))
        {
            m_warmScene = null;
            m_meshes.Hold = false;
        }
        m_walk.Collect();
        // The level on stage (else the scene) is what a measured hand-over keeps its choice for.
        m_stage = Strapdown.Game.Gameplay.GameplayHooks.Game?.Level ?? (object)runtime.Scenes.ActiveScene;
        DrawWith(runtime, m_walk.MainCamera, m_walk.Lights, m_walk.Renderers, overlay: true);
        m_context.HandOver.EndFrame();
    }

    private object? m_stage;

    /// <summary>What the last warm-up drew (for its log line and the tests).</summary>
    public (int renderers, int lit, int casters, int uploads, double ms) LastWarmup { get; private set; }

    /// <summary>
    /// Draws a stage that is not live yet (<see cref="RenderWarmup"/>) once, seen from its own camera, into the
    /// frame being drawn, which the frame's own drawing then clears: nothing of it reaches the screen. The
    /// meshes it uploads are kept until that stage goes live, however long the wait runs. Call between
    /// BeginDrawing and EndDrawing, before <see cref="Draw"/>.
    /// </summary>
    public void Warm(EngineRuntime runtime, IReadOnlyList<GameObject> roots)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var renderers = new List<MeshRenderer>();
        var lights = new List<Engine.Light>();
        Engine.Camera? first = null, main = null;
        foreach (var root in roots)
        {
            if (root == null || root.IsDestroyed || !root.ActiveInHierarchy) continue;
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>()) if (r.Enabled) renderers.Add(r);
            foreach (var l in root.GetComponentsInChildren<Engine.Light>()) if (l.Enabled && l.Intensity > 0f) lights.Add(l);
            foreach (var c in root.GetComponentsInChildren<Engine.Camera>()) Engine.Camera.Pick(c, ref first, ref main);
        }
        var camera = main ?? first;
        // The shadow pass takes the sun first, as the live list has it.
        lights.Sort(static (a, b) => (a.Type != LightType.Directional).CompareTo(b.Type != LightType.Directional));
        if (camera == null || renderers.Count == 0) return;
        int uploadsBefore = m_meshes.Uploads;
        m_warmScene = runtime.Scenes.ActiveScene;
        m_meshes.Hold = true;
        // Through a few pixels only, in every target (the shadow map's too): the meshes go up and the driver
        // builds its shader variants all the same, but a software rasteriser is spared filling the window.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, WarmPixels, WarmPixels);
        try
        {
            m_walk.Collect(); // the effect passes draw what is live, as in a frame
            DrawWith(runtime, camera, lights, renderers, overlay: false);
            // The interface's first use too (its screens are not live either): a panel, and text in each face
            // once the atlases are up, as the first frames of play draw them.
            var white = Raylib_cs.Color.White;
            Painter.SoftShadow(new Rect(16, 16, 240, 64), 16, Engine.Color.Black, 1f, 1f);
            Painter.RoundedRect(new Rect(16, 16, 240, 64), 16, white);
            Raylib.DrawRectangle(16, 96, 240, 8, white);
            if (m_fonts.UploadWhenRasterised())
            {
                Raylib.DrawTextEx(m_fonts.Regular, "Strapdown 0123", new Vector2(16, 112), 40, 0.4f, white);
                Raylib.DrawTextEx(m_fonts.Bold, "Strapdown 0123", new Vector2(16, 160), 64, 0.6f, white);
            }
            // Whatever is still batched goes out now, before the frame's own clear.
            Rlgl.DrawRenderBatchActive();
        }
        finally { Rlgl.DisableScissorTest(); }
        var drawn = m_context.Frame;
        LastWarmup = (renderers.Count, drawn.LitCount, drawn.CasterCount, m_meshes.Uploads - uploadsBefore,
            System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        // The passes keep what they were handed; the frame after this one hands them the live lists again.
        m_context.Renderers = m_walk.Renderers;
        m_context.Lights = m_walk.Lights;
    }

    private Scene? m_warmScene;

    /// <summary>The square, in pixels from a corner, that the warm-up draws into.</summary>
    private const int WarmPixels = 8;

    private void DrawWith(EngineRuntime runtime, Engine.Camera? camera, IReadOnlyList<Engine.Light> lights, IReadOnlyList<MeshRenderer> renderers, bool overlay)
    {
        var ctx = m_context;
        ctx.Runtime = runtime;
        ctx.Width = Math.Max(1, runtime.Screen.Width);
        ctx.Height = Math.Max(1, runtime.Screen.Height);
        ctx.Settings = RenderSettings.For(runtime);
        ctx.Camera = camera;
        ctx.Lights = lights;
        ctx.Renderers = renderers;
        ctx.Scene = m_walk;
        ctx.Profile = Profile;
        ctx.FrameNumber++;
        ctx.Frame.Profile = Profile;
        ctx.Frame.EffectList.Clear();
        m_meshes.BeginFrame();
        m_timer?.Mark("prologue");

        var handOver = ctx.HandOver;
        handOver.BeginFrame(Profile, m_stage, counted: overlay);
        Run(DrawPassStage.Prepare, ctx);
        if (ctx.Frame.ShadowMapSize > 0) handOver.Now(); // the shadow map draws while the world is culled
        int screenW = ctx.Width, screenH = ctx.Height;
        bool scaled = m_world.Begin(screenW, screenH, Profile.WorldScale);
        if (scaled) { ctx.Width = m_world.Width; ctx.Height = m_world.Height; }
        try
        {
            var clear = ctx.Camera?.ClearColor ?? ctx.Settings.FogColor;
            Raylib.ClearBackground(RaylibColors.From(clear));
            m_timer?.Mark("clear");
            Run(DrawPassStage.Background, ctx);
            handOver.Now(); // the clear and the sky draw while the meshes are culled and issued
            if (ctx.Camera != null)
            {
                Begin3D(ctx.Camera, (float)ctx.Width / ctx.Height);
                try
                {
                    m_lit.SetFrame(ctx.Camera.Transform.Position, ctx.Settings, ctx.Lights, m_shadows, Profile.SimpleLighting);
                    m_timer?.Mark("frame values");
                    Run(DrawPassStage.World, ctx);
                }
                finally { Raylib.EndMode3D(); }
            }
        }
        finally
        {
            handOver.Now(); // the world's last draws
            if (scaled)
            {
                // The stretch reads the world, so this thread waits there until the world is drawn: the
                // interface's own work (its layout, what to draw) is done first, while the rasteriser draws.
                if (overlay) PrepareAhead(ctx);
                m_world.End(screenW, screenH);
                handOver.Now(); // the stretch is drawn while the interface is issued
                ctx.Width = screenW; ctx.Height = screenH;
                m_timer?.Mark("stretch");
            }
        }
        if (overlay) Run(DrawPassStage.Overlay, ctx);
    }

    private void PrepareAhead(RenderContext ctx)
    {
        for (int i = 0; i < m_passes.Count; i++)
        {
            if (m_passes[i] is not { Stage: DrawPassStage.Overlay } pass || pass is not IPrepareAhead ahead) continue;
            try { ahead.PrepareAhead(ctx); }
            catch (Exception e)
            {
                if (m_reportedFailures.Add(pass.Name)) Log.Error($"Draw pass '{pass.Name}' failed: {e}");
            }
        }
        m_timer?.Mark("interface set up ahead");
    }

    private void Run(DrawPassStage stage, RenderContext ctx)
    {
        for (int i = 0; i < m_passes.Count; i++) // by index: no enumerator
        {
            var pass = m_passes[i];
            if (pass.Stage != stage) continue;
            try { pass.Draw(ctx); }
            catch (Exception e)
            {
                // A broken pass must not take the frame down; say so once, not sixty times a second.
                if (m_reportedFailures.Add(pass.Name)) Log.Error($"Draw pass '{pass.Name}' failed: {e}");
            }
            m_timer?.Mark(pass.Name);
        }
    }

    /// <summary>Sets raylib's matrices from the engine camera, so what is drawn matches the camera's own maths.</summary>
    private static void Begin3D(Engine.Camera cam, float aspect)
    {
        var t = cam.Transform;
        var pos = t.Position;
        Raylib.BeginMode3D(new Camera3D(pos, pos + t.Forward, t.Up, cam.FieldOfView, CameraProjection.Perspective));
        // BeginMode3D uses fixed clip distances; use the camera's.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double top = cam.Near * Math.Tan(cam.FieldOfView * Math.PI / 360.0);
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, cam.Near, cam.Far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    public void Dispose()
    {
        m_timer?.Report();
        var handOver = m_context.HandOver;
        Log.Info(handOver.Count > 0
            ? $"Software rasteriser: frames were handed to it in pieces where that was faster ({handOver.Count} hand-overs in {m_context.FrameNumber} frames)."
            : "The frames went to the GL whole (no hand-overs).");
        foreach (var p in m_passes) (p as IDisposable)?.Dispose();
        m_passes.Clear();
        m_meshes.Dispose();
        m_lit.Dispose();
        m_shadows.Dispose();
        m_fonts.Dispose();
        m_world.Dispose();
        if (ReferenceEquals(Current, this)) Current = null;
    }
}

/// <summary>The sky: a vertical gradient from the top colour down to the horizon colour at the camera's horizon line.</summary>
public sealed class SkyPass : IDrawPass
{
    public string Name => "sky";
    public DrawPassStage Stage => DrawPassStage.Background;
    public int Order => 0;

    public void Draw(RenderContext ctx)
    {
        if (ctx.Camera is not { ClearFlags: CameraClearFlags.Sky } cam) return;
        var top = ctx.Settings.SkyTopColor;
        var bottom = ctx.Settings.SkyBottomColor;
        // With fog on, the far ground fades to the fog colour: the sky's last stretch above the horizon
        // blends into it too, so a theme that changes only its fog leaves no seam.
        var horizonColor = ctx.Settings.Fog ? ctx.Settings.FogColor : bottom;
        // The camera's maths work in window pixels; the sky may be drawn into a smaller target.
        int screenH = Math.Max(1, ctx.Runtime.Screen.Height);
        float horizon = HorizonY(cam, screenH) * ctx.Height / screenH;
        if (horizon <= 0f)
        {
            Raylib.DrawRectangle(0, 0, ctx.Width, ctx.Height, RaylibColors.From(horizonColor));
            return;
        }
        float blendFrom = horizon * 0.8f;
        Gradient(ctx, 0f, blendFrom, top, bottom);
        Gradient(ctx, blendFrom, horizon, bottom, horizonColor);
        if (horizon < ctx.Height)
            Raylib.DrawRectangle(0, (int)horizon, ctx.Width, ctx.Height - (int)horizon + 1, RaylibColors.From(horizonColor));
    }

    /// <summary>A vertical gradient from y0 to y1 (clipped to the screen), colours given for its whole span.</summary>
    private static void Gradient(RenderContext ctx, float y0, float y1, Engine.Color from, Engine.Color to)
    {
        float end = MathF.Min(y1, ctx.Height);
        if (end <= y0) return;
        var endColor = Engine.Color.Lerp(from, to, (end - y0) / (y1 - y0));
        Raylib.DrawRectangleGradientV(0, (int)y0, ctx.Width, (int)MathF.Ceiling(end - (int)y0), RaylibColors.From(from), RaylibColors.From(endColor));
    }

    /// <summary>Screen y of the horizon; the screen's height when the camera looks straight up or down.</summary>
    private static float HorizonY(Engine.Camera cam, int height)
    {
        var f = cam.Transform.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-6f) return height;
        var p = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(flat) * 10000f);
        return float.IsFinite(p.Y) ? p.Y : height;
    }
}

/// <summary>
/// The sky and the 3D world drawn at a fraction of the window's pixels and stretched over it (the UI is drawn
/// after, at full size): on software GL the frame's cost is the lit pixels, so a level can buy its frame rate here.
/// </summary>
internal sealed class WorldTarget : IDisposable
{
    private RenderTexture2D m_target;
    private bool m_valid, m_failed;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Starts drawing into the smaller target; false (draw to the window) at full scale or when no target can be made.</summary>
    public bool Begin(int screenW, int screenH, float scale)
    {
        if (scale >= 0.999f || scale <= 0f || m_failed) return false;
        int w = Math.Max(1, (int)MathF.Round(screenW * scale)), h = Math.Max(1, (int)MathF.Round(screenH * scale));
        if (!m_valid || w != Width || h != Height)
        {
            Free();
            m_target = Raylib.LoadRenderTexture(w, h);
            m_valid = Raylib.IsRenderTextureValid(m_target);
            if (!m_valid)
            {
                m_failed = true;
                Log.Warning($"The world cannot be drawn at {w} x {h} on this machine; drawing it at full size.");
                return false;
            }
            Raylib.SetTextureFilter(m_target.Texture, TextureFilter.Bilinear);
            Width = w; Height = h;
        }
        Raylib.BeginTextureMode(m_target);
        return true;
    }

    /// <summary>Back to the window, and the world stretched over all of it.</summary>
    public void End(int screenW, int screenH)
    {
        Raylib.EndTextureMode();
        // Render targets are upside down to the screen: flip the source rectangle.
        var src = new Rectangle(0, 0, Width, -Height);
        // Opaque: without blending the stretch writes each pixel once and reads nothing back.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(m_target.Texture, src, new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Free()
    {
        if (m_valid) Raylib.UnloadRenderTexture(m_target);
        m_valid = false;
        Width = Height = 0;
    }

    public void Dispose() => Free();
}
