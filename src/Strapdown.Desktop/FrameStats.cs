using System.Diagnostics;
using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Desktop;

/// <summary>
/// Per-frame timings for measurements (--stats FILE): one CSV line per frame with the frame's time, the
/// bytes it allocated, the game's state and what was drawn. The counting happens after the timed stretch,
/// so it does not show in the times. The bytes are the main thread's from the end of the previous line to the
/// end of this frame: the whole loop, this file's own counting and writing included (they allocate nothing).
/// A file that cannot be written turns the stats off with a log line.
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
    private bool m_uiArmed;
    private (int meshes, int casters, int bands, int panels, int shadowed, int texts) m_counts;
    private (int lit, int casters, string quality) m_calls = (0, 0, "none");
    private bool m_allocMarked;
    // One line is formatted here and handed to the writer as a span: a string a frame would be garbage.
    private readonly char[] m_line = new char[256];
    private readonly List<RopeRenderer> m_bands = new();
    private readonly List<UIDrawItem> m_drawList = new();
    private readonly List<MeshRenderer> m_meshes = new();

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
        // After the first frame the count runs on from where the previous line left it.
        if (!m_allocMarked) m_allocStart = GC.GetAllocatedBytesForCurrentThread();
        m_allocMarked = true;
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
        if (rt.Time.FrameCount % 10 == 1 || !ReferenceEquals(state, m_lastState) || !ReferenceEquals(scene, m_lastScene))
            m_counts = Count(rt);
        m_lastScene = scene;
        if (Rendering.SceneRenderer.Current is { } renderer)
        {
            m_counts = (renderer.LastFrame.LitCount, renderer.LastFrame.CasterCount, m_counts.Item3, m_counts.Item4, m_counts.Item5, m_counts.Item6);
            m_calls = (renderer.LastFrame.LitCalls, renderer.LastFrame.CasterCalls, GraphicsSettings.Name(renderer.LastFrame.Profile.Level));
        }
        double f = 1000.0 / Stopwatch.Frequency;
        double utc = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        try
        {
            m_out.WriteLine(FormatLine(rt.Time.FrameCount, (end - m_frameStart) * f, m_drawTicks * f, alloc, utc, state));
            // Whoever watches for the first interactive frame sees it at once.
            if (!ReferenceEquals(state, m_lastState)) m_out.Flush();
        }
        catch (IOException e) { Log.Warning($"Frame stats could not be written ({e.Message})."); }
        m_lastState = state;
        if (ReferenceEquals(state, Drive)) m_driveFrames++;
        // Written once the drive has run a second, and again when auto quality steps down later, so the dump shows
        // the level the drive settled on.
        // The UI's calls are recorded on the frame before the dump (recording costs nothing on the others).
        if (ReferenceEquals(state, Drive) && m_driveFrames >= SceneDumpDriveFrame - 1 && m_scenePath != null
            && Rendering.SceneRenderer.Current?.LastFrame.Profile.Level is { } drawn && drawn != m_dumpedQuality)
        {
            if (!m_uiArmed)
            {
                m_uiArmed = true;
                Rendering.UiDraw.RecordNextFrame();
            }
            else if (Rendering.UiDraw.HasRecording)
            {
                m_uiArmed = false;
                m_dumpedQuality = drawn;
                SceneDump.Write(m_scenePath);
            }
        }
        // The next frame's bytes start here: this line's counting and writing are in them; the scene dump above (a
        // file for the reference program, once or twice a run) is not the frame's.
        m_allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    // frame,frame_ms,draw_ms,alloc_bytes,utc_ms,state,meshes,casters,bands,panels,shadowed,texts,draw_calls,caster_calls,quality
    private ReadOnlySpan<char> FormatLine(long frame, double frameMs, double drawMs, long alloc, double utc, string state)
    {
        var inv = CultureInfo.InvariantCulture;
        var c = m_counts;
        var k = m_calls;
        Span<char> line = m_line;
        int n = 0;
        bool ok = frame.TryFormat(line, out int w, default, inv) && Comma(line, ref n, w)
            && frameMs.TryFormat(line[n..], out w, "0.0000", inv) && Comma(line, ref n, w)
            && drawMs.TryFormat(line[n..], out w, "0.0000", inv) && Comma(line, ref n, w)
            && alloc.TryFormat(line[n..], out w, default, inv) && Comma(line, ref n, w)
            && utc.TryFormat(line[n..], out w, "0.0", inv) && Comma(line, ref n, w)
            && Text(line, ref n, state)
            && c.meshes.TryFormat(line[n..], out w, default, inv) && Comma(line, ref n, w)
            && c.casters.TryFormat(line[n..], out w, default, inv) && Comma(line, ref n, w)
            && c.bands.TryFormat(line[n..], out w, default, inv) && Comma(line, ref n, w)
            && c.panels.TryFormat(line[n..], out w, default, inv) && Comma(line, ref n, w)
            && c.shadowed.TryFormat(line[n..], out w, default, inv) && Comma(line, ref n, w)
            && c.texts.TryFormat(line[n..], out w, default, inv) && Comma(line, ref n, w)
            && k.lit.TryFormat(line[n..], out w, default, inv) && Comma(line, ref n, w)
            && k.casters.TryFormat(line[n..], out w, default, inv) && Comma(line, ref n, w)
            && k.quality.AsSpan().TryCopyTo(line[n..]);
        // The line is far shorter than the buffer; cut short, it still ends where the buffer does.
        return ok ? line[..(n + k.quality.Length)] : line[..n];
    }

    // Moves past a field of w characters and the comma after it.
    private static bool Comma(Span<char> line, ref int n, int written)
    {
        n += written;
        if (n >= line.Length) return false;
        line[n++] = ',';
        return true;
    }

    private static bool Text(Span<char> line, ref int n, string text)
        => text.AsSpan().TryCopyTo(line[n..]) && Comma(line, ref n, text.Length);

    private const string Boot = "boot", Ready = "ready", Drive = "drive", Result = "result";

    /// <summary>boot until the stage takes input with the HUD up; ready; drive from Start; result once decided.</summary>
    internal static string StateOf()
    {
        var gp = GameplayHooks.Game;
        if (gp == null) return Boot;
        if (gp.GameState == GameState.Result) return Result;
        bool hudUp = UIManager.Instance?.GameScreen is { } hud && hud.GameObject.IsLiveActive;
        if (gp.GameState != GameState.Gaming || !gp.IsStageReady || !hudUp) return Boot;
        return gp.Level is { IsDriveStarted: true } ? Drive : Ready;
    }

    private (int, int, int, int, int, int) Count(EngineRuntime rt)
    {
        int meshes = 0, casters = 0, panels = 0, shadowed = 0, texts = 0;
        // What the renderer drew after culling (all live renderers when nothing is drawn: headless).
        if (Rendering.SceneRenderer.Current is { } renderer)
        {
            meshes = renderer.LastFrame.LitCount;
            casters = renderer.LastFrame.CasterCount;
        }
        else
        {
            MeshRenderer.ActiveRenderers(m_meshes);
            foreach (var r in m_meshes)
            {
                meshes++;
                if (r.CastShadows && r.Material.Color.A >= 0.5f) casters++;
            }
            m_meshes.Clear();
        }
        int bands = 0;
        GameObject.FindObjectsOfType(m_bands);
        foreach (var b in m_bands) if (b.Enabled && b.GameObject.IsLiveActive) bands++;
        m_bands.Clear();
        var ui = rt.FindService<UISystem>();
        if (ui != null)
        {
            ui.BuildDrawList(m_drawList);
            foreach (var item in m_drawList)
            {
                if (item.Graphic is Image image) { panels++; if (image.Shadow && PanelShadowsDrawn) shadowed++; }
                else if (item.Graphic is Text) texts++;
            }
            m_drawList.Clear();
        }
        return (meshes, casters, bands, panels, shadowed, texts);
    }

    private static bool PanelShadowsDrawn => Rendering.SceneRenderer.Current?.LastFrame.Profile.PanelShadows ?? true;

    public void Dispose() => m_out?.Dispose();
}
