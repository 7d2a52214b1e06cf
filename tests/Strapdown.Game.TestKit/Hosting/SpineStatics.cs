using Strapdown.Engine;
using Strapdown.Game.Hosting;

namespace Strapdown.Game.Tests.Hosting;

/// <summary>
/// Tests of the game's spine touch class-level state (the running engine, the settings store, the
/// registry, service instances); they share this collection and never run in parallel.
/// </summary>
public sealed class SpineStatics
{
    public const string Name = "Spine statics";

    /// <summary>
    /// The game's class-level state reset (<see cref="GameStatics.ResetAll"/>), then a fresh memory store
    /// and log capture. Every test of the collection calls it (directly or through the harness) first.
    /// </summary>
    public static (MemorySettingsStore store, CaptureLoggerProvider log) Reset()
    {
        GameStatics.ResetAll();
        var store = new MemorySettingsStore();
        SettingsStore.Current = store;
        var log = CaptureLoggerProvider.Install();
        return (store, log);
    }
}
