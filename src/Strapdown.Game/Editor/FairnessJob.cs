using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

/// <summary>
/// Runs <see cref="FairnessCheck"/> off the frame while a game goes on in the same process. The check
/// plays the level on stages that take the game's class-level state (the controller's instance, the
/// seams, the settings store), so it runs on a worker thread inside a load context of its own: a fresh
/// copy of the engine, the game and the physics library, whose class-level state is its own. Poll
/// <see cref="Progress"/> and <see cref="IsDone"/> from the frame; <see cref="Cancel"/> stops it
/// between plays.
/// </summary>
public sealed class FairnessJob : IDisposable
{
    private readonly CancellationTokenSource m_cancel = new();
    private readonly object m_lock = new();
    private readonly Thread m_thread;
    private FairnessProgress m_progress;
    private FairnessReport? m_report;

    public string LevelName { get; }

    private FairnessJob(LevelFile level, FairnessOptions options)
    {
        LevelName = level.Name;
        string levelJson = JsonSerializer.Serialize(level, LevelFile.Json);
        string optionsJson = JsonSerializer.Serialize(options, LevelFile.Json);
        m_progress = new FairnessProgress(0, 1, "starting");
        m_thread = new Thread(() => Work(levelJson, optionsJson)) { IsBackground = true, Name = "Fairness check" };
    }

    public static FairnessJob Start(LevelFile level, FairnessOptions? options = null)
    {
        var job = new FairnessJob(level, options ?? new FairnessOptions());
        job.m_thread.Start();
        return job;
    }

    public FairnessProgress Progress { get { lock (m_lock) return m_progress; } }

    public bool IsDone { get { lock (m_lock) return m_report != null; } }

    /// <summary>The verdict once done; null while the check runs.</summary>
    public FairnessReport? Report { get { lock (m_lock) return m_report; } }

    public bool IsCancelling => m_cancel.IsCancellationRequested;

    public void Cancel()
    {
        if (!m_cancel.IsCancellationRequested) m_cancel.Cancel();
    }

    /// <summary>Blocks until the check ends (tools and tests; never from the frame).</summary>
    public FairnessReport Wait(TimeSpan? timeout = null)
    {
        if (!m_thread.Join(timeout ?? Timeout.InfiniteTimeSpan)) Cancel();
        m_thread.Join();
        return Report!;
    }

    private void Work(string levelJson, string optionsJson)
    {
        FairnessReport report;
        CheckLoadContext? context = null;
        try
        {
            context = new CheckLoadContext(typeof(FairnessCheck).Assembly.Location);
            var game = context.LoadFromAssemblyName(typeof(FairnessCheck).Assembly.GetName());
            var entry = game.GetType(typeof(FairnessJobEntry).FullName!, throwOnError: true)!
                .GetMethod(nameof(FairnessJobEntry.RunJson), BindingFlags.Public | BindingFlags.Static)!;
            Action<int, int, string> onProgress = (done, total, step) =>
            {
                lock (m_lock) m_progress = new FairnessProgress(done, total, step);
            };
            var json = (string)entry.Invoke(null, [levelJson, optionsJson, onProgress, m_cancel.Token])!;
            report = JsonSerializer.Deserialize<FairnessReport>(json, LevelFile.Json) ?? Broken("the check gave no verdict");
        }
        catch (Exception e) when (e is TargetInvocationException or IOException or BadImageFormatException or JsonException or TypeLoadException or MissingMethodException or ArgumentException or InvalidOperationException)
        {
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            Log.Error($"The fairness check of level '{LevelName}' stopped on an error: {inner}");
            report = Broken($"the check stopped on an error: {inner.Message}");
        }
        finally
        {
            context?.Unload();
        }
        lock (m_lock)
        {
            if (report.Cancelled) m_progress = m_progress with { Step = "cancelled" };
            m_report = report;
        }
        Log.Info(report.IsFair ? $"Fairness check: level '{LevelName}' is fair." : $"Fairness check: level '{LevelName}': {report.Reason}.");
    }

    private FairnessReport Broken(string reason) => new() { LevelName = LevelName, IsFair = false, Reason = reason };

    public void Dispose()
    {
        Cancel();
        m_thread.Join();
        m_cancel.Dispose();
    }

    // The game's own assemblies and the physics library are loaded afresh; everything else is shared.
    private sealed class CheckLoadContext(string gameAssemblyPath) : AssemblyLoadContext("Fairness check", isCollectible: true)
    {
        private readonly string m_folder = Path.GetDirectoryName(gameAssemblyPath) is { Length: > 0 } d
            ? d
            : throw new InvalidOperationException("The game's assembly has no folder on disk to load a copy from.");

        protected override Assembly? Load(AssemblyName name)
        {
            var simple = name.Name ?? "";
            if (!simple.StartsWith("Strapdown.", StringComparison.Ordinal) && simple != "Jitter2") return null;
            var path = Path.Combine(m_folder, simple + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}

/// <summary>The check's door into its own load context: plain strings and delegates cross it.</summary>
public static class FairnessJobEntry
{
    public static string RunJson(string levelJson, string optionsJson, Action<int, int, string> progress, CancellationToken cancel)
    {
        var level = LevelFile.Parse(levelJson, out var error) ?? throw new ArgumentException($"The level does not parse: {error}");
        var options = JsonSerializer.Deserialize<FairnessOptions>(optionsJson, LevelFile.Json) ?? new FairnessOptions();
        var report = FairnessCheck.Run(level, options, new Relay(progress), cancel);
        return JsonSerializer.Serialize(report, LevelFile.Json);
    }

    private sealed class Relay(Action<int, int, string> progress) : IProgress<FairnessProgress>
    {
        public void Report(FairnessProgress value) => progress(value.Done, value.Total, value.Step);
    }
}
