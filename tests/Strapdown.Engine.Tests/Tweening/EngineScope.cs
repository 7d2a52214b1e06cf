using Microsoft.Extensions.Logging.Abstractions;

namespace Strapdown.Engine.Tests;

/// <summary>
/// Tests of the engine packages touch static engine state (EngineRuntime.Current, the log), so they
/// join the engine's non-parallel collection.
/// </summary>
public static class PackagesCollection
{
    public const string Name = "Engine";
}

/// <summary>
/// The one reset point for the package tests: a fresh engine and log capture per test, torn down on
/// dispose. Frames are 1/60 s of real time.
/// </summary>
public sealed class EngineScope : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineScope()
    {
        Logs = CaptureLoggerProvider.Install();
        Runtime = new EngineRuntime();
    }

    public EngineRuntime Runtime { get; }
    public CaptureLoggerProvider Logs { get; }
    public EngineTime Time => Runtime.Time;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(Frame);
    }

    /// <summary>Steps frames until the condition holds (at most <paramref name="limit"/>); returns the frames run.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 10_000)
    {
        int n = 0;
        while (!condition() && n < limit) { Runtime.Tick(Frame); n++; }
        return n;
    }

    public int Errors => Logs.Entries.Count(e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error);

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Configure(NullLoggerFactory.Instance);
    }
}
