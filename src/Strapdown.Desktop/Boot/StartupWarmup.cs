using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Strapdown.Engine;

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

    /// <summary>Starts the warm-up once; later calls do nothing.</summary>
    public static Task Start()
    {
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
                _ = e;
            }
        });
    }

    private static void Run()
    {
        var clock = Stopwatch.StartNew();
        int compiled = 0;
        try
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            // The game first: its scenes and level build during the wait; the host's drawing code last.
            foreach (var assembly in new[] { typeof(Strapdown.Game.GameBoot).Assembly, typeof(EngineRuntime).Assembly, typeof(Jitter2.World).Assembly, typeof(StartupWarmup).Assembly })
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
