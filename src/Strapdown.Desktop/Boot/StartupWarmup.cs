using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Strapdown.Engine;
using Strapdown.Game.Hosting;

namespace Strapdown.Desktop.Boot;

/// <summary>
/// Compiles the game's code on a spare core while the window opens and the start-up scene waits, so that
/// building the main scene and the level does not stop for the JIT. A ReadyToRun publish ships most of it
/// compiled already; then this finds little left to do.
/// </summary>
public static class StartupWarmup
{
    private static Task? s_task;
    private static volatile bool s_stop;

    /// <summary>Methods compiled by the warm-up (for the log line and the tests).</summary>
    public static int Compiled { get; private set; }

    private static Task? s_store;

    /// <summary>
    /// Stops the warm-up after the method in hand: for scripted runs and checks, which nobody watches start
    /// and which compile only what they use (the tests launch the host dozens of times at once, and a full
    /// warm-up costs each launch seconds of a core).
    /// </summary>
    public static void Stop() => s_stop = true;

    private static volatile bool s_stopPlay;

    /// <summary>
    /// Skips the throw-away world as well (<see cref="PlayWarmup"/>): for runs on a fixed step and level checks,
    /// which nobody watches start. A headless run played in real time keeps it: its first frames of play are
    /// timed like the window's, and the world costs a few tens of milliseconds of a core, not seconds.
    /// </summary>
    public static void StopPlay()
    {
        s_stopPlay = true;
        s_stop = true;
    }

    /// <summary>Physics steps the throw-away world took (0 until it ran; for the log line and the tests).</summary>
    public static long PlaySteps { get; private set; }

    private static readonly object s_startLock = new();

    /// <summary>Starts the warm-up once; later calls do nothing.</summary>
    public static Task Start()
    {
        lock (s_startLock)
            return s_task ??= Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Loads SQLite's native library and opens a throw-away in-memory database on a worker, from the first
    /// line of the program, so the settings store (which the window waits for) opens warm. Once.
    /// </summary>
    public static Task WarmStore()
    {
        return s_store ??= Task.Run(static () =>
        {
            try
            {
                using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
                db.Open();
                using var command = db.CreateCommand();
                command.CommandText = "PRAGMA user_version";
                _ = command.ExecuteScalar();
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
            {
                // Only a head start: the store reports its own trouble when it opens.
            }
        });
    }

    private static Task? s_graphics;

    /// <summary>
    /// Loads the window's native libraries on a worker from the first line of the program, when the command
    /// line asks for a window: Raylib, the X and GL client libraries the window layer opens, and Mesa's driver,
    /// the biggest of them (with the compiler it brings, about 40 ms of the window's opening on llvmpipe).
    /// The window then finds them loaded. Only a head start: a library that is not there is skipped.
    /// Once; a run that opens no window loads nothing.
    /// </summary>
    public static Task LoadGraphicsLibraries(IReadOnlyList<string> args)
    {
        if (s_graphics != null) return s_graphics;
        if (!OperatingSystem.IsLinux() || !OpensWindow(args, Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return s_graphics = Task.CompletedTask;
        return s_graphics = Task.Run(static () =>
        {
            try
            {
                _ = NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
                foreach (var name in GraphicsLibraries(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), RuntimeInformation.ProcessArchitecture))
                    _ = NativeLibrary.TryLoad(name, out _);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The window loads what it needs itself.
            }
        });
    }

    /// <summary>
    /// Starts the workers of the first line: the parser's warm-up (which then starts <see cref="Start"/>, so
    /// making that thread costs this one nothing), the store's and the window's libraries.
    /// </summary>
    public static void Begin(IReadOnlyList<string> args)
    {
        // Scripted runs are told to skip the throw-away world once their command line is read; by then it may be
        // running already, so a quick look at the words settles it first (the tests launch many such runs).
        if (IsScripted(args)) StopPlay();
        _ = WarmParser().ContinueWith(static _ => Start(), TaskScheduler.Default);
        _ = WarmStore();
        _ = LoadGraphicsLibraries(args);
    }

    private static Task? s_parser;

    /// <summary>
    /// Parses a throw-away command line of the usual kind on a worker, once, so the parser's code is compiled
    /// when the real one is read (about a fifth of a plain build's time before the window opens). Nothing
    /// runs from it: the options it reads are dropped.
    /// </summary>
    public static Task WarmParser()
    {
        return s_parser ??= Task.Run(static () =>
        {
            try { _ = HostCommandLine.Build(static _ => 0).Parse(["--level", "1", "--data-dir", "warm", "--quality", "auto", "--no-vsync"]); }
            // Only a head start: the real parse reports its own errors.
            catch (Exception e) when (e is not OutOfMemoryException) { }
        });
    }

    /// <summary>Whether a command line runs on a fixed step or checks levels (a quick look before the parser; a word that is an argument of another option counts too, which only skips a head start).</summary>
    internal static bool IsScripted(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a is "--frames" or "--levels" or "--verify-level" or "--generate-level") return true;
        return false;
    }

    /// <summary>Whether a command line opens a window (a quick look before the parser: it errs towards yes).</summary>
    internal static bool OpensWindow(IReadOnlyList<string> args, string? display, string? wayland)
    {
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)) return false;
        foreach (var a in args)
            if (a is "--headless" or "--verify-level" or "--generate-level" or "--help" or "-h" or "-?" or "--version") return false;
        return true;
    }

    /// <summary>
    /// The client libraries in the order the window opens them, then Mesa's software driver in the usual
    /// folders (recent Mesa ships every driver as one file under several names, so this is the file a GPU's
    /// driver name opens too).
    /// </summary>
    internal static IEnumerable<string> GraphicsLibraries(string? driversPath, Architecture arch)
    {
        string[] client = ["libX11.so.6", "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6", "libGL.so.1", "libGLX_mesa.so.0"];
        foreach (var c in client) yield return c;
        var folders = new List<string>();
        if (!string.IsNullOrEmpty(driversPath)) folders.AddRange(driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries));
        string triplet = arch switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => "",
        };
        if (triplet.Length > 0) folders.Add($"/usr/lib/{triplet}/dri");
        folders.Add("/usr/lib64/dri");
        folders.Add("/usr/lib/dri");
        foreach (var folder in folders)
        {
            var driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver))
            {
                yield return driver;
                yield break;
            }
        }
    }

    private static void Run()
    {
        var clock = Stopwatch.StartNew();
        int compiled = 0;
        try
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            // The first frames of play first: they come straight after the load, whatever else is compiled.
            var world = Stopwatch.StartNew();
            if (!s_stopPlay)
            {
                PlaySteps = PlayWarmup.Run();
                if (!s_stop) Log.Info($"Start-up warm-up: a throw-away world played {PlaySteps} physics steps in {world.ElapsedMilliseconds} ms, off the main thread.");
            }
            // The game first: its scenes and level build during the wait; the host's drawing code last.
            foreach (var assembly in new[] { typeof(Strapdown.Game.Hosting.GameBoot).Assembly, typeof(EngineRuntime).Assembly, typeof(Jitter2.World).Assembly, typeof(StartupWarmup).Assembly })
                if (!s_stop) compiled += Prepare(assembly);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only ever a head start: the code compiles on first use anyway.
            Log.Warning($"Start-up warm-up stopped early ({e.GetType().Name}: {e.Message}).");
        }
        Compiled = compiled;
        if (s_stop) return; // a scripted run: nothing to report
        Log.Info($"Start-up warm-up: {compiled} methods compiled ahead of use in {clock.ElapsedMilliseconds} ms, off the main thread.");
    }

    private static int Prepare(Assembly assembly)
    {
        int n = 0;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            // Open generics have no code of their own until used with arguments.
            if (type.ContainsGenericParameters) continue;
            if (s_stop) break;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    n++;
                }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidOperationException)
                {
                    // A method the runtime cannot prepare up front (it needs its caller's context): skip it.
                }
            }
        }
        return n;
    }
}

/// <summary>Log lines saying when the stretches of start-up ended, counted from the process start.</summary>
public static class StartupTimeline
{
    private static readonly HashSet<string> s_marked = new();
    private static double? s_entered;

    /// <summary>Notes when the program's first line ran, before logging exists; <see cref="Mark"/> logs it with the first mark.</summary>
    public static void NoteEntered() => s_entered ??= SinceProcessStart;

    public static double SinceProcessStart
    {
        get
        {
            using var p = Process.GetCurrentProcess();
            return (DateTime.Now - p.StartTime).TotalMilliseconds;
        }
    }

    /// <summary>Logs "Start-up: WHAT at N ms" once per stretch.</summary>
    public static void Mark(string what)
    {
        // The window notes some stretches every frame until play starts: once marked, the process (and its start
        // time) is not looked up again.
        lock (s_marked)
            if (s_marked.Contains(what)) return;
        double at = SinceProcessStart;
        // The boot marks its stretches from its worker while the window marks its own.
        lock (s_marked)
        {
            if (s_entered is { } entered && s_marked.Add("runtime up"))
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Start-up: runtime up (first line of the program) at {entered:0} ms"));
            if (!s_marked.Add(what)) return;
        }
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Start-up: {what} at {at:0} ms"));
    }
}
