using Strapdown.Engine;
using Strapdown.Game;

namespace Strapdown.Game.Tests.Spine;

/// <summary>
/// Tests of the game's spine touch class-level state (the running engine, the settings store, the
/// registry, service instances); they share this collection and never run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SpineStatics
{
    public const string Name = "Spine statics";

    /// <summary>
    /// The one reset point: a fresh memory store, a fresh log capture, a forgotten registry and no
    /// device bridges. Every test of the collection calls it (directly or through the harness) first.
    /// </summary>
    public static (MemorySettingsStore store, CaptureLoggerProvider log) Reset()
    {
        var store = new MemorySettingsStore();
        SettingsStore.Current = store;
        var log = CaptureLoggerProvider.Install();
        VIvid.Game.ResetForTests();
        VibratorAndroid.Support = null;
        return (store, log);
    }
}
