using Strapdown.Engine;
using Strapdown.Game.Hosting;

namespace Strapdown.Game.Tests.Hosting;

/// <summary>
/// The game's tests touch its one class-level state (the running engine, the settings store, the registry,
/// service instances, the ad layer's switches); they share this collection and never run in parallel.
/// </summary>
public sealed class SpineStatics
{
    public const string Name = "Game statics";

    /// <summary>
    /// The game's class-level state reset (<see cref="GameStatics.ResetAll"/>), then a fresh memory store,
    /// optionally a seeded shared random generator, and a fresh log capture. Every test of the collection
    /// calls it (directly or through a kit) first.
    /// </summary>
    public static (MemorySettingsStore store, CaptureLoggerProvider log) Reset(int? randomSeed = null)
    {
        GameStatics.ResetAll();
        var store = new MemorySettingsStore();
        SettingsStore.Current = store;
        if (randomSeed is int seed) VIvid.RandomTools.SetRandForTests(new Random(seed));
        var log = CaptureLoggerProvider.Install();
        return (store, log);
    }
}
