using System.Diagnostics;
using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop.Window;

/// <summary>
/// Collects the garbage a load leaves, while the player waits for it anyway. A young generation's budget follows the
/// processor's cache, which on a large machine is more than the whole start-up allocates (about 14 MB), so without
/// this no collection runs at all, and every page the boot, the start-up scene and the level build touched stays
/// resident (about 9 MiB of the window's memory). One collection after each of those stretches, 2 to 3 ms each, lets
/// the next one reuse what the last one left.
/// </summary>
internal sealed class LoadGarbage
{
    private readonly Func<object?> m_readyStage;
    private object? m_lastStage;

    /// <param name="readyStage">The level on stage once it is built and ready, else null.</param>
    public LoadGarbage(Func<object?>? readyStage = null)
        => m_readyStage = readyStage ?? (static () => GameplayHooks.Game is { IsStageReady: true, Level: { } level } ? level : null);

    /// <summary>Collections made so far.</summary>
    public int Count { get; private set; }

    /// <summary>Collects now: a load (named for the log) has just finished.</summary>
    public void After(string load)
    {
        long start = Stopwatch.GetTimestamp();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: true);
        Count++;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Collected the garbage of {load} in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms."));
    }

    /// <summary>Once a frame: collects when a level other than the last one is on stage and ready.</summary>
    public void Frame()
    {
        var stage = m_readyStage();
        if (stage == null || ReferenceEquals(stage, m_lastStage)) return;
        m_lastStage = stage;
        After("the level's build");
    }
}
