using Raylib_cs;
using Strapdown.Desktop.Rendering;
using Strapdown.Engine;

namespace Strapdown.Desktop.Window;

/// <summary>The game's window: opens it, feeds input, ticks the engine, draws each frame, and writes the screenshot.</summary>
internal sealed class RaylibWindow
{
    public const string Title = "Strapdown";

    private readonly DesktopHost m_host;
    private readonly RaylibInput m_input = new();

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
        // Played runs wait for the display; scripted runs and --no-vsync draw as fast as they can.
        bool vsync = !o.FixedStep && !o.NoVsync;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (vsync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(o.Width, o.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 1;
        }
        int exit = 0;
        try
        {
            Raylib.SetWindowMinSize(HostOptions.MinSize, HostOptions.MinSize * 9 / 16);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / pause)
            // Scripted runs go as fast as the machine draws; played runs follow the display.
            Raylib.SetTargetFPS(vsync ? 60 : 0);
            using var renderer = SceneRenderer.CreateDefault();
            renderer.Add(new CursorPass());
            exit = Loop(renderer, rt, o);
        }
        finally { Raylib.CloseWindow(); }
        return exit;
    }

    private int Loop(SceneRenderer renderer, EngineRuntime rt, HostOptions o)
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
        for (long frame = 0; ; frame++)
        {
            stats?.BeginFrame();
            bool closing = Raylib.WindowShouldClose();
            bool last = closing || m_host.ExitRequest != null || (o.Frames is { } n && frame >= n - 1);

            rt.Screen.Width = Raylib.GetScreenWidth();
            rt.Screen.Height = Raylib.GetScreenHeight();
            m_input.Poll(rt.Input);
            foreach (var (at, key) in o.ScriptedKeys)
            {
                if (at == frame) rt.Input.KeyDown(key);
                else if (at == frame - 1) rt.Input.KeyUp(key);
            }
            float dt = o.FixedStep ? 1f / 60f : Raylib.GetFrameTime();
            dt = pause.Step(dt, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            bool toggleFullscreen = false;

            if (!o.Draws(frame, last))
            {
                // Stepped, not drawn: the window still takes its events (Raylib polls them when a drawing ends).
                rt.RunFrame(dt, null);
                stats?.EndFrame(rt);
                Raylib.PollInputEvents();
                continue;
            }
            rt.RunFrame(dt, () =>
            {
                stats?.BeginDraw();
                Raylib.BeginDrawing();
                try
                {
                    if (rt.Screen.Width > 0 && rt.Screen.Height > 0) renderer.Draw(rt);
                    if (!last && o.Screenshot != null && o.ScreenshotFrames.Contains((int)Math.Min(frame, int.MaxValue)))
                        WriteScreenshot(FramePath(o.Screenshot, frame));
                    // Keys pressed this frame are readable only while it runs, so the host's keys are read here.
                    if (rt.Input.GetKeyDown(Key.F11)) toggleFullscreen = true;
                    if (rt.Input.GetKeyDown(Key.F12)) SaveScreenshot();
                    if (last && o.Screenshot != null)
                    {
                        screenshotWritten = WriteScreenshot(o.Screenshot);
                        screenshotFailed = !screenshotWritten;
                    }
                }
                finally
                {
                    Raylib.EndDrawing();
                    stats?.EndDraw();
                }
            });
            stats?.EndFrame(rt);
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
