using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.Replay;

namespace Strapdown.Desktop.Boot;

/// <summary>
/// Boots the real game on the host's engine: the desktop outside services in the data folder, the
/// command line's country, starting level and autoplay, then the start-up scene; sound through Raylib
/// (with a window) opens afterwards on the main thread, since the boot may run on a worker.
/// </summary>
public sealed class GameStartup : IDisposable
{
    private readonly HostOptions m_options;
    private DesktopPlatform? m_platform;
    private RaylibAudioBackend? m_audio;
    private IDisposable? m_audioTick;
    private DeviceFacts? m_pauseSource;
    private DriveRecorder? m_recorder;
    private bool m_replayWritten;

    public GameStartup(HostOptions options) => m_options = options;

    /// <summary>The game asks the host to stop with this exit code (a finished autoplay range).</summary>
    public Action<int>? ExitRequested { get; set; }

    /// <summary>
    /// The game's level forge: it makes its levels in a process of this program's own, so that their plays and
    /// collections never stop the frame; where this program cannot be started again it makes them in this process.
    /// </summary>
    public static Strapdown.Game.Generator.LevelForge MakeLevelForge()
        => new(new Strapdown.Game.Generator.LevelForgeOptions { Process = Strapdown.Game.Generator.ForgeServer.ThisProgram() });

    /// <summary>
    /// Made levels are for the home screen's daily level and endless road, which a person plays. A headless or
    /// scripted run (a frame count, autoplay, a replay: the tests and the bench) starts no maker process: it
    /// would make today's level on a core the run is measuring. The maker's process starts on its first request.
    /// </summary>
    public static void InstallLevelMaker(EngineRuntime runtime, HostOptions o)
    {
        if (WantsLevelMaker(o)) runtime.GetService<ILevelMaker>(_ => MakeLevelForge());
    }

    public static bool WantsLevelMaker(HostOptions o)
        => !o.Headless && !o.FixedStep && o.Autoplay == null && o.Replay == null;

    public void Boot(EngineRuntime runtime)
    {
        var o = m_options;
        var folder = o.MemoryOnly ? null : DataFolder.Prepare(o.DataDir);
        if (folder != null) m_platform = DesktopPlatform.Install(runtime, folder);
        else Log.Warning("No data folder: analytics and remote settings stay in memory for this run.");
        // The player's own levels live beside the progress; without a data folder nothing is saved.
        MyLevels.Current = folder != null ? MyLevels.InDataFolder(folder) : null;

        if (o.Country != null) PlatformServices.SetCountryOverride(o.Country);
        if (o.StartLevel is { } chosen)
        {
            // A number past the last one the game counts to is capped with a line, never wrapped later.
            int level = VIvid.User.ClampLevel(chosen, "--level");
            // A chosen starting level is the player's level from now on, as if they had reached it.
            SettingsStore.Current.SetInt(VIvid.User.LevelNumKey, level);
            Log.Info($"Starting at level {level}.");
        }
        StartupTimeline.Mark("outside services installed");

        // No ad SDK exists for the desktop: sandbox networks stand in for the three, drawn by the game.
        var adSettings = AdNetworkSettings.Load(folder);
        if (o.AdsOff) adSettings = adSettings with { AllOff = true };
        SandboxSetup.Install(adSettings);

        StartupTimeline.Mark("ad networks set up");
        InstallLevelMaker(runtime, o);
        GameBoot.Register(runtime);
        StartupTimeline.Mark("content and scenes registered");
        GameBoot.Start(runtime);
        StartupTimeline.Mark("start-up scene built");
        SetUpReplays(runtime);
        if (o.Editor)
        {
            if (o.EditorFile != null) EditorLauncher.AttachFile(o.EditorFile);
            else EditorLauncher.Attach();
        }
        if (o.Autoplay is { } mode)
        {
            var autoplay = Autoplay.Attach(mode, o.Levels);
            autoplay.TakeOffers = o.TakeOffers;
            if (o.Headless)
            {
                // Nobody watches: no pauses to look at the level or the lit Start button.
                autoplay.StartPause = 0.2f;
                autoplay.LookPause = 0f;
            }
            if (o.Levels != null)
            {
                // A range run ends by itself; the pause at each result only needs to be seen, not read.
                autoplay.ResultPause = 0.5f;
                autoplay.Finished += ok => ExitRequested?.Invoke(ok ? 0 : 1);
            }
        }
    }

    /// <summary>Opens sound (with a window); on the main thread, after <see cref="Boot"/>.</summary>
    public void OpenDevices(EngineRuntime runtime)
    {
        if (m_options.Headless || m_audio != null) return;
        OpenAudio(runtime);
        StartupTimeline.Mark("audio open");
    }

    // --replay-out writes each lost drive as it is sealed (the last one stays); --replay opens a file.
    private void SetUpReplays(EngineRuntime runtime)
    {
        var o = m_options;
        m_recorder = DriveRecorder.For(runtime);
        if (o.ReplayOut is { } outPath && m_recorder != null)
        {
            m_recorder.LostDriveSealed += rec =>
            {
                if (ReplayFile.TryWrite(rec, outPath, out var error))
                {
                    m_replayWritten = true;
                    Log.Info($"Replay written: {Path.GetFullPath(outPath)} ({rec.LevelLabel}, {new FileInfo(outPath).Length} bytes).");
                }
                else Log.Error($"Replay {outPath} could not be written ({error}).");
            };
        }
        if (o.Replay is { } inPath)
        {
            var rec = ReplayFile.TryRead(inPath, out var error);
            if (rec == null) Log.Error($"Replay {inPath} cannot be opened: {error}. The game starts as usual.");
            else
            {
                Log.Info($"Opening replay {inPath}: {rec.LevelLabel}, {rec.Duration:0.00} s.");
                ReplayOpener.Attach(rec);
            }
        }
    }

    /// <summary>At the end of the run: a lost drive still in its tail is written; --replay-out with nothing lost fails the run.</summary>
    public int Finish(int exitCode)
    {
        if (m_options.ReplayOut is not { } path) return exitCode;
        if (!m_replayWritten) m_recorder?.SealNow();
        if (m_replayWritten) return exitCode;
        Log.Error($"--replay-out {path}: no drive was lost in this run; nothing was written.");
        return exitCode == 0 ? 1 : exitCode;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void OpenAudio(EngineRuntime runtime)
    {
        try
        {
            m_audio = RaylibAudioBackend.TryOpen();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Log.Warning($"Sound is off: the audio library could not be loaded ({e.Message}).");
            return;
        }
        if (m_audio == null) return;
        AudioSystem.For(runtime).Backend = m_audio;
        m_audioTick = runtime.AddSystem(FramePhase.PreRender, m_audio.Update);
        // Sound holds while the window is minimised or out of focus.
        m_pauseSource = DeviceInfo.Current;
        m_pauseSource.ApplicationPause += m_audio.SetPaused;
    }

    private bool m_disposed;

    /// <summary>Closes sound and the outside services (the event log); once.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_audioTick?.Dispose();
        if (m_pauseSource != null && m_audio != null) m_pauseSource.ApplicationPause -= m_audio.SetPaused;
        m_audio?.Dispose();
        m_platform?.Dispose();
    }
}
