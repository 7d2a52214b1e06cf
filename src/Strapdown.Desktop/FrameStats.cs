using System.Diagnostics;
using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game;

namespace Strapdown.Desktop;

/// <summary>
/// Per-frame timings for measurements (--stats FILE): one CSV line per frame with the frame's time, the
/// bytes it allocated, the game's state and what was drawn. The counting happens after the timed stretch,
/// so it does not show in the figures. A file that cannot be written turns the stats off with a log line.
/// </summary>
public sealed class FrameStats : IDisposable
{
    public const string Header = "frame,frame_ms,draw_ms,alloc_bytes,utc_ms,state,meshes,casters,bands,panels,shadowed,texts,draw_calls,caster_calls,quality";

    private readonly StreamWriter? m_out;
    private long m_frameStart, m_allocStart, m_drawStart, m_drawTicks;
    private string m_lastState = "";
    private Scene? m_lastScene;
    private readonly string? m_scenePath;
    private int m_driveFrames;
    private GraphicsQuality? m_dumpedQuality;
    private (int meshes, int casters, int bands, int panels, int shadowed, int texts) m_counts;
    private (int lit, int casters, string quality) m_calls = (0, 0, "none");

    /// <summary>Drive frames before the scene is written out (FILE.scene.json) for a reference program to redraw.</summary>
    public const int SceneDumpDriveFrame = 60;

    private FrameStats(StreamWriter? writer, string? scenePath)
    {
        m_out = writer;
        m_scenePath = scenePath;
    }

    public static FrameStats? Open(string? path)
    {
        if (path == null) return null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var w = new StreamWriter(full, append: false);
            w.WriteLine(Header);
            Log.Info($"Frame stats go to {full}");
            return new FrameStats(w, full + ".scene.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Frame stats file {path} cannot be written ({e.Message}); running without stats.");
            return null;
        }
    }

    public void BeginFrame()
    {
        m_drawTicks = 0;
        m_allocStart = GC.GetAllocatedBytesForCurrentThread();
        m_frameStart = Stopwatch.GetTimestamp();
    }

    public void BeginDraw() => m_drawStart = Stopwatch.GetTimestamp();
    public void EndDraw() => m_drawTicks = Stopwatch.GetTimestamp() - m_drawStart;

    /// <summary>Ends the timed stretch, then counts and writes the line.</summary>
    public void EndFrame(EngineRuntime rt)
    {
        long end = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - m_allocStart;
        if (m_out == null) return;
        string state = StateOf();
        // The walks of the scene and the interface every tenth frame, on a change of state or of scene; what the
        // renderer drew every frame (it only sums its batches), so the first frames of a scene read as drawn.
        var scene = rt.Scenes.ActiveScene;
        if (rt.Time.FrameCount % 10 == 1 || state != m_lastState || !ReferenceEquals(scene, m_lastScene))
            m_counts = Count(rt);
        m_lastScene = scene;
        if (Rendering.SceneRenderer.Current is { } renderer)
        {
            m_counts = (renderer.LastFrame.LitCount, renderer.LastFrame.CasterCount, m_counts.Item3, m_counts.Item4, m_counts.Item5, m_counts.Item6);
            m_calls = (renderer.LastFrame.LitCalls, renderer.LastFrame.CasterCalls, GraphicsSettings.Name(renderer.LastFrame.Profile.Level));
        }
        var c = m_counts;
        var k = m_calls;
        double f = 1000.0 / Stopwatch.Frequency;
        double utc = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        try
        {
            m_out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{rt.Time.FrameCount},{(end - m_frameStart) * f:0.0000},{m_drawTicks * f:0.0000},{alloc},{utc:0.0},{state},{c.meshes},{c.casters},{c.bands},{c.panels},{c.shadowed},{c.texts},{k.lit},{k.casters},{k.quality}"));
            // Whoever watches for the first interactive frame sees it at once.
            if (state != m_lastState) m_out.Flush();
        }
        catch (IOException e) { Log.Warning($"Frame stats could not be written ({e.Message})."); }
        m_lastState = state;
        if (state == "drive") m_driveFrames++;
        // Written once the drive has run a second, and again when auto quality steps down later, so the dump shows
        // the level the drive settled on.
        if (state == "drive" && m_driveFrames >= SceneDumpDriveFrame && m_scenePath != null
            && Rendering.SceneRenderer.Current?.LastFrame.Profile.Level is { } drawn && drawn != m_dumpedQuality)
        {
            m_dumpedQuality = drawn;
            SceneDump.Write(m_scenePath);
        }
    }

    /// <summary>boot until the stage takes input with the HUD up; ready; drive from Start; result once decided.</summary>
    internal static string StateOf()
    {
        var gp = GamePlay.Instance;
        if (gp == null) return "boot";
        if (gp.GameState == GameState.Result) return "result";
        bool hudUp = UIManager.Instance?.GameScreen is { } hud && hud.GameObject.IsLiveActive;
        if (gp.GameState != GameState.Gaming || !gp.IsStageReady || !hudUp) return "boot";
        return gp.Level is { IsDriveStarted: true } ? "drive" : "ready";
    }

    private static (int, int, int, int, int, int) Count(EngineRuntime rt)
    {
        int meshes = 0, casters = 0, panels = 0, shadowed = 0, texts = 0;
        // What the renderer drew after culling (all live renderers when nothing is drawn: headless).
        if (Rendering.SceneRenderer.Current is { } renderer)
        {
            meshes = renderer.LastFrame.LitCount;
            casters = renderer.LastFrame.CasterCount;
        }
        else
            foreach (var r in MeshRenderer.ActiveRenderers())
            {
                meshes++;
                if (r.CastShadows && r.Material.Color.A >= 0.5f) casters++;
            }
        int bands = GameObject.FindObjectsOfType<RopeRenderer>().Count(b => b.Enabled && b.GameObject.IsLiveActive);
        var ui = rt.FindService<UISystem>();
        if (ui != null)
            foreach (var item in ui.BuildDrawList())
            {
                if (item.Graphic is Image image) { panels++; if (image.Shadow && PanelShadowsDrawn) shadowed++; }
                else if (item.Graphic is Text) texts++;
            }
        return (meshes, casters, bands, panels, shadowed, texts);
    }

    private static bool PanelShadowsDrawn => Rendering.SceneRenderer.Current?.LastFrame.Profile.PanelShadows ?? true;

    public void Dispose() => m_out?.Dispose();
}
