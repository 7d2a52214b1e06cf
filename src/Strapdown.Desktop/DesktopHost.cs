using System.Diagnostics;
using Strapdown.Desktop.Demo;
using Strapdown.Engine;

namespace Strapdown.Desktop;

/// <summary>
/// Owns one engine for the life of the process: the settings store in the data folder, the scene the
/// player starts in, and the loop that ticks it (in a window, or headless with no Raylib at all).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly SqliteSettingsStore m_store;
    private bool m_disposed;

    public HostOptions Options { get; }
    /// <summary>Set when the game asked to stop (a finished scripted run); the loop ends after this frame.</summary>
    public int? ExitRequest { get; private set; }

    /// <summary>Ends the run after the current frame with this exit code (the first request wins).</summary>
    public void RequestExit(int code) => ExitRequest ??= code;
    public EngineRuntime Runtime { get; }
    /// <summary>The data folder in use; null when saved data stays in memory for this run.</summary>
    public string? DataFolderPath { get; }

    private readonly Action<EngineRuntime> m_startup;
    private bool m_booted;

    /// <param name="startup">Builds the first scene; the demo scene until the game provides its own start-up.
    /// It runs when the host runs (<see cref="Boot"/>): in a window beside the opening of the window.</param>
    public DesktopHost(HostOptions options, Action<EngineRuntime>? startup = null)
    {
        Options = options;
        Runtime = new EngineRuntime();
        Runtime.Screen.Width = options.Width;
        Runtime.Screen.Height = options.Height;

        Strapdown.Desktop.Boot.StartupTimeline.Mark("engine made");
        var folder = options.MemoryOnly ? null : DataFolder.Prepare(options.DataDir);
        DataFolderPath = folder;
        m_store = options.MemoryOnly ? SqliteSettingsStore.InMemory() : SqliteSettingsStore.Open(folder);
        SettingsStore.Current = m_store;
        if (folder != null) Log.Info($"Data folder: {folder}");
        Strapdown.Desktop.Boot.StartupTimeline.Mark("settings open");

        GraphicsSettings.For(Runtime).Override = options.Quality;
        UISystem.For(Runtime);
        m_startup = startup ?? DemoScene.Load;
    }

    /// <summary>
    /// Builds the first scene, once. The window calls it on a worker while the window and its GL context
    /// open; nothing else touches the engine until it returns, and what needs the main thread (sound)
    /// waits for <see cref="AfterBoot"/>.
    /// </summary>
    public void Boot()
    {
        if (m_booted) return;
        m_booted = true;
        m_startup(Runtime);
    }

    /// <summary>Runs on the main thread once <see cref="Boot"/> is done and before the first frame of the engine.</summary>
    public Action<EngineRuntime>? AfterBoot { get; set; }

    internal void FinishBoot() => AfterBoot?.Invoke(Runtime);

    /// <summary>Runs until the frame count is reached or the window closes; returns the exit code.</summary>
    public int Run() => Options.Headless ? RunHeadless(CancellationToken.None) : RunWindow();

    // Kept out of line so that a headless run never loads the window code (nor Raylib's native library).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int RunWindow() => new Window.RaylibWindow(this).Run();

    /// <summary>Ticks the engine with no window: a fixed 1/60 s per frame for a frame count, else paced in real time until cancelled.</summary>
    public int RunHeadless(CancellationToken cancel)
    {
        Boot();
        FinishBoot();
        if (Options.Screenshot != null)
            Log.Warning($"--screenshot {Options.Screenshot} is ignored: a headless run draws nothing.");
        using var stats = FrameStats.Open(Options.Stats);
        if (Options.FixedStep)
        {
            // A frame count, or a scripted run that ends itself (as fast as the machine ticks).
            long limit = Options.Frames ?? long.MaxValue;
            for (long i = 0; i < limit && ExitRequest == null && !cancel.IsCancellationRequested; i++)
            {
                stats?.BeginFrame();
                Runtime.Tick(1f / 60f);
                stats?.EndFrame(Runtime);
            }
            Log.Info($"Headless run finished after {Runtime.Time.FrameCount} frames.");
            return ExitRequest ?? 0;
        }

        Log.Info("Headless run without --frames: ticking in real time until stopped (Ctrl+C).");
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!stop.IsCancellationRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                stats?.BeginFrame();
                Runtime.Tick((float)(now - last));
                stats?.EndFrame(Runtime);
                last = now;
                stop.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(16));
            }
        }
        finally { Console.CancelKeyPress -= onCancel; }
        return 0;
    }

    /// <summary>Runs after the engine stopped and before the settings store closes (the game's services close here).</summary>
    public Action? BeforeStoreClose { get; set; }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Runtime.Dispose();
        try { BeforeStoreClose?.Invoke(); }
        catch (Exception e) { Log.Error($"Closing the game's services failed: {e.Message}"); }
        if (ReferenceEquals(SettingsStore.Current, m_store)) SettingsStore.Current = new MemorySettingsStore();
        m_store.Dispose();
    }
}
