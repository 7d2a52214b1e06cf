using Raylib_cs;
using Strapdown.Desktop.Rendering;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop.Window;

/// <summary>The game's window: opens it, feeds input, ticks the engine, draws each frame, and writes the screenshot.</summary>
internal sealed class RaylibWindow
{
    public const string Title = "Strapdown";

    private readonly DesktopHost m_host;
    private readonly RaylibInput m_input = new();
    private readonly LoadGarbage m_garbage = new();
    private bool m_firstFrameCollected;

    public RaylibWindow(DesktopHost host) => m_host = host;

    public int Run()
    {
        var o = m_host.Options;
        var rt = m_host.Runtime;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("No display to open a window on (DISPLAY is not set). Use --headless to run without a window.");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        FontLibrary.BeginLoading(); // glyphs rasterise on a worker while the window and GL context open
        // Played runs wait for the display; scripted runs and --no-vsync draw as fast as they can.
        bool vsync = !o.FixedStep && !o.NoVsync;
        // Multisampling is part of the window: open it with samples when the quality starts with them and auto is
        // not about to measure (a step down to low later turns them off instead).
        var graphics = GraphicsSettings.For(rt);
        string window = SavedAuto.WindowOf(o.Width, o.Height);
        bool msaa = QualityControl.OpensWithSamples(graphics, SavedAuto.Read(), window, o.FixedStep);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (vsync ? ConfigFlags.VSyncHint : 0));
        // The start-up scene has no camera: it shows the fog colour it starts with.
        var startColor = RaylibColors.From(RenderSettings.For(rt).FogColor);
        // The game boots (services, content, the start-up scene) on a worker while the window and its GL
        // context open; the engine is not touched here until it is done.
        var boot = Task.Factory.StartNew(m_host.Boot, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Boot.StartupTimeline.Mark("window opening");
        Raylib.InitWindow(o.Width, o.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            boot.GetAwaiter().GetResult();
            return 1;
        }
        Boot.StartupTimeline.Mark("window open");
        Clipboard.Current = new RaylibClipboard();
        int exit = 0;
        try
        {
            // The first picture the player sees, before anything else is set up.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(startColor);
            Raylib.EndDrawing();
            Boot.StartupTimeline.Mark("first frame drawn");
            boot.GetAwaiter().GetResult();
            Boot.StartupTimeline.Mark("game booted");
            m_host.FinishBoot();
            Raylib.SetWindowMinSize(HostOptions.MinSize, HostOptions.MinSize * 9 / 16);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / pause)
            // Scripted runs go as fast as the machine draws; played runs follow the display.
            Raylib.SetTargetFPS(vsync ? 60 : 0);
            using var renderer = SceneRenderer.CreateDefault();
            renderer.Add(new CursorPass());
            Boot.StartupTimeline.Mark("renderer ready");
            m_garbage.After("the boot");
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            int monitor = Raylib.GetCurrentMonitor();
            var here = new SavedAuto(GraphicsQuality.Auto, GlState.Renderer(),
                SavedAuto.DisplayOf(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), hz), window, Checked: false);
            var quality = new QualityControl(graphics, here, msaa, hz > 1 ? hz : 60, scripted: o.FixedStep);
            Log.Info($"Graphics quality: {GraphicsSettings.Name(graphics.Requested)}, drawing at {GraphicsSettings.Name(quality.Profile.Level)}" +
                     (quality.Auto != null ? $" until the first seconds of play show what fits {(hz > 1 ? hz : 60)} Hz." : "."));
            exit = Loop(renderer, rt, o, quality);
        }
        finally { Raylib.CloseWindow(); }
        return exit;
    }

    private int Loop(SceneRenderer renderer, EngineRuntime rt, HostOptions o, QualityControl quality)
    {
        if (o.Frames is 0)
        {
            if (o.Screenshot != null) Log.Warning($"--frames 0 draws nothing; no screenshot is written to {o.Screenshot}.");
            return 0;
        }
        bool screenshotWritten = false;
        bool screenshotFailed = false;
        var pause = new HostPause(DeviceInfoOf(rt), scripted: o.FixedStep || o.Headless);
        using var stats = FrameStats.Open(o.Stats);
        // One closure for the whole run: the frame's drawing reads these fields instead of captured locals.
        m_renderer = renderer;
        m_rt = rt;
        m_options = o;
        m_warmup = RenderWarmup.For(rt);
        Action draw = DrawFrame;
        long lastStart = System.Diagnostics.Stopwatch.GetTimestamp();
        for (long frame = 0; ; frame++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            double periodMs = (start - lastStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            lastStart = start;
            quality.Frame(periodMs, inPlay: frame > 60 && !pause.IsPaused && HasCamera(renderer));
            renderer.Profile = quality.Profile;
            if (renderer.Timer is { Finishes: false } cpuTimer) cpuTimer.BeginFrame(FrameStats.StateOf() == "drive");
            stats?.BeginFrame();
            bool closing = Raylib.WindowShouldClose();
            bool last = closing || m_host.ExitRequest != null || (o.Frames is { } n && frame >= n - 1);

            rt.Screen.Width = Raylib.GetScreenWidth();
            rt.Screen.Height = Raylib.GetScreenHeight();
            m_input.Poll(rt.Input);
            if (renderer.Timer is { Finishes: false } inputTimer) inputTimer.Mark("input");
            for (int k = 0; k < o.ScriptedKeys.Count; k++) // by index: the interface's enumerator is boxed
            {
                var (at, key) = o.ScriptedKeys[k];
                if (at == frame) rt.Input.KeyDown(key);
                else if (at == frame - 1) rt.Input.KeyUp(key);
            }
            float dt = o.FixedStep ? 1f / 60f : Raylib.GetFrameTime();
            dt = pause.Step(dt, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            if (!o.Draws(frame, last))
            {
                // Stepped, not drawn: the window still takes its events (Raylib polls them when a drawing ends).
                rt.RunFrame(dt, null);
                stats?.EndFrame(rt);
                Raylib.PollInputEvents();
                continue;
            }
            m_toggleFullscreen = false;
            m_frame = frame;
            m_last = last;
            m_stats = stats;
            rt.RunFrame(dt, draw);
            screenshotWritten |= m_screenshotWritten;
            screenshotFailed |= m_screenshotFailed;
            bool toggleFullscreen = m_toggleFullscreen;
            stats?.EndFrame(rt);
            if (!m_interactive) NoteStartup(rt);
            m_garbage.Frame();
            ApplyCursor(CursorState.For(rt).Shape);
            if (toggleFullscreen) Raylib.ToggleBorderlessWindowed();

            if (last) break;
            // A minimised window is not drawn and vsync no longer paces the loop: do not spin.
            if (pause.IsPaused && Raylib.IsWindowMinimized()) Thread.Sleep(50);
        }
        if (o.Screenshot != null && !screenshotWritten && !screenshotFailed)
            Log.Error($"Screenshot {o.Screenshot} was not written (the last frame was not drawn).");
        if (o.Screenshot != null && !screenshotWritten) return 1;
        return m_host.ExitRequest ?? 0;
    }

    // Whether the scenes have a camera: the one the last frame found, while it is still live, answers without a walk of them.
    private static bool HasCamera(SceneRenderer renderer)
        => renderer.LastCamera is { Enabled: true } seen && seen.GameObject.IsLiveActive || Engine.Camera.Main != null;

    private SceneRenderer m_renderer = null!;
    private EngineRuntime m_rt = null!;
    private HostOptions m_options = null!;
    private RenderWarmup m_warmup = null!;
    private FrameStats? m_stats;
    private long m_frame;
    private bool m_last, m_toggleFullscreen, m_screenshotWritten, m_screenshotFailed;

    private bool m_interactive;

    // The start-up stretches, for the log (and the bench's start-up split): first engine frame, main scene, interactive.
    private void NoteStartup(EngineRuntime rt)
    {
        Boot.StartupTimeline.Mark("first engine frame drawn");
        if (!m_firstFrameCollected)
        {
            m_firstFrameCollected = true;
            m_garbage.After("the start-up scene");
        }
        // The font atlases go up while the start-up scene waits (it draws no text), not on the first frame of play.
        if (rt.Scenes.ActiveScene.Name != Strapdown.Game.Hosting.MainScene.Name) m_renderer.Fonts.UploadWhenRasterised();
        if (rt.Scenes.ActiveScene.Name == Strapdown.Game.Hosting.MainScene.Name) Boot.StartupTimeline.Mark("main scene and level built");
        if (FrameStats.StateOf() != "ready") return;
        m_interactive = true;
        Boot.StartupTimeline.Mark("first interactive frame");
    }

    private void DrawFrame()
    {
        var rt = m_rt;
        var o = m_options;
        m_stats?.BeginDraw();
        Raylib.BeginDrawing();
        try
        {
            if (rt.Screen.Width > 0 && rt.Screen.Height > 0)
            {
                // The stage built during the start-up wait, drawn once under this frame (which clears it).
                if (m_warmup.TryTake(out var stage)) Warm(stage);
                m_renderer.Draw(rt);
            }
            if (!m_last && o.Screenshot != null && o.ScreenshotFrames.Count > 0 && Contains(o.ScreenshotFrames, (int)Math.Min(m_frame, int.MaxValue)))
                WriteScreenshot(FramePath(o.Screenshot, m_frame));
            // Keys pressed this frame are readable only while it runs, so the host's keys are read here.
            if (rt.Input.GetKeyDown(Key.F11)) m_toggleFullscreen = true;
            if (rt.Input.GetKeyDown(Key.F12)) SaveScreenshot();
            if (m_last && o.Screenshot != null)
            {
                m_screenshotWritten = WriteScreenshot(o.Screenshot);
                m_screenshotFailed = !m_screenshotWritten;
            }
        }
        finally
        {
            m_renderer.Timer?.Mark("until the swap");
            Raylib.EndDrawing();
            m_renderer.Timer?.Mark("swap");
            m_stats?.EndDraw();
        }
    }

    private void Warm(IReadOnlyList<GameObject> stage)
    {
        m_renderer.Warm(m_rt, stage);
        var (renderers, lit, casters, uploads, ms) = m_renderer.LastWarmup;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"GPU warm-up: the stage built ahead drawn once off screen ({renderers} mesh renderers, {lit} lit and {casters} shadow casters drawn, {uploads} meshes uploaded) in {ms:0} ms."));
    }

    private static bool Contains(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return true;
        return false;
    }

    /// <summary>"out/shot.png" at frame 90 is "out/shot-90.png".</summary>
    internal static string FramePath(string path, long frame)
    {
        var dir = Path.GetDirectoryName(path) ?? "";
        return Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(path)}-{frame}.png");
    }

    private static DeviceFacts DeviceInfoOf(EngineRuntime rt) => rt.GetService(static r => new DeviceFacts(r.Screen));

    private CursorShape? m_cursor;

    // The system cursor follows the game's wish; the grab hands are drawn by the cursor pass instead.
    private void ApplyCursor(CursorShape shape)
    {
        if (m_cursor == shape) return;
        m_cursor = shape;
        if (CursorPass.Draws(shape))
        {
            Raylib.HideCursor();
            return;
        }
        Raylib.ShowCursor();
        Raylib.SetMouseCursor(shape == CursorShape.PointingHand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    // F12: a picture of this frame in the data folder (the temp folder when saved data stays in memory).
    private void SaveScreenshot()
    {
        var folder = m_host.DataFolderPath;
        if (folder == null)
        {
            folder = Path.GetTempPath();
            Log.Warning($"No data folder this run; the screenshot goes to {folder}.");
        }
        WriteScreenshot(ScreenshotName.For(folder, DateTime.Now));
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG.</summary>
    private static bool WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"Screenshot {path} is written as PNG whatever its extension says.");
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // Raylib picks the format from the extension, so write a .png and move it into place.
                var temp = full + ".tmp.png";
                if (!Raylib.ExportImage(image, temp))
                {
                    Log.Error($"Screenshot {path} could not be written.");
                    return false;
                }
                File.Move(temp, full, overwrite: true);
            }
            finally { Raylib.UnloadImage(image); }
            Log.Info($"Screenshot written: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {path} could not be written ({e.Message}).");
            return false;
        }
    }
}
