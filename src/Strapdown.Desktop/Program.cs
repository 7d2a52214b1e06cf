using Microsoft.Extensions.Logging;
using Strapdown.Desktop;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Hosting;

// The level forge's own process: requests in on standard input, made levels out on standard output, no game.
if (args is [Strapdown.Game.Generator.ForgeServer.Option])
{
    using var workerLog = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace));
    Log.Configure(workerLog);
    return Strapdown.Game.Generator.ForgeServer.Serve(Console.In, Console.Out);
}
// A level check collects its garbage on every core: see ServerGcRelaunch.
if (Strapdown.Desktop.Boot.ServerGcRelaunch.Wanted(args, System.Runtime.GCSettings.IsServerGC, Environment.GetEnvironmentVariable(Strapdown.Desktop.Boot.ServerGcRelaunch.Marker))
    && Strapdown.Desktop.Boot.ServerGcRelaunch.Run(args) is { } checkExit)
    return checkExit;
Strapdown.Desktop.Boot.StartupTimeline.NoteEntered();
// Before the workers below load the GL's libraries: from the first large block on.
Strapdown.Desktop.Boot.NativeHeap.ReturnLargeBlocks();
// Workers from the first line, while logging and the command line are set up on this thread: the parser's
// code, SQLite (the window waits for the store), the window's native libraries when a window is asked for,
// then the JIT's pass over the game's code while the window opens and the start-up scene waits.
Strapdown.Desktop.Boot.StartupWarmup.Begin(args);
// The console logger is made on a worker too: lines logged before it is ready are kept and written in order.
using var logging = new Strapdown.Desktop.Boot.DeferredLoggerFactory(() => LoggerFactory.Create(b => b
    .SetMinimumLevel(LogLevel.Information)
    .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
    // A level check prints its verdicts on standard output: its log lines keep to standard error.
    .AddConsole(o => o.LogToStandardErrorThreshold = args.Contains("--verify-level") || args.Contains("--generate-level") ? LogLevel.Trace : LogLevel.None)), LogLevel.Information);
Log.Configure(logging);
Strapdown.Desktop.Boot.StartupTimeline.Mark("host started");

return HostCommandLine.Run(args, options =>
{
    // Scripted runs (the tests, the bench's frame modes, level checks) are not waited for. A headless run played
    // open-ended in real time starts as the window does and keeps the warm-up.
    if (options.FixedStep || options.VerifyLevel != null || options.GenerateLevel != null) Strapdown.Desktop.Boot.StartupWarmup.StopPlay();
    else if (options.Headless && (options.Autoplay != null || options.Replay != null || options.ScriptedKeys.Count > 0))
        Strapdown.Desktop.Boot.StartupWarmup.Stop();
    // A check of level files needs no window and no game: it plays each level on its own headless stage.
    if (options.VerifyLevel != null)
        return Strapdown.Game.Editor.LevelVerifier.Run(options.VerifyLevel, Console.Out, progress: Console.IsErrorRedirected ? null : Console.Error);
    // So does making a level: it is proved on headless stages of its own.
    if (options.GenerateLevel is { } seed)
        return Strapdown.Game.Hosting.GenerateLevelCommand.Run(seed, options.GenerateDifficulty, options.GenerateOut!, Console.Out, Console.Error);
    Strapdown.Desktop.Boot.StartupTimeline.Mark("command line read");
    try
    {
        if (!DataFolderGate.TryOpen(options, out var resolved, out var folderLock, out var exitCode))
            return exitCode;
        using var held = folderLock;
        Strapdown.Desktop.Boot.StartupTimeline.Mark("data folder locked");
        using var game = new Strapdown.Desktop.Boot.GameStartup(resolved);
        using var host = new DesktopHost(resolved, options.Demo ? null : game.Boot);
        game.ExitRequested = host.RequestExit;
        host.AfterBoot = game.OpenDevices;
        // The event log closes before the settings store, so the store's last retry finds its space.
        host.BeforeStoreClose = game.Dispose;
        return game.Finish(host.Run());
    }
    catch (Exception e)
    {
        // Last resort: whatever escaped the host is reported, not thrown at the player.
        Log.Error($"The host stopped on an unexpected error: {e}");
        return 70;
    }
});
