using Strapdown.Engine;
using Strapdown.Game.Hosting;

namespace Strapdown.Game.Tests.Framework;

/// <summary>
/// Tests that touch class-level state (the settings store, the registry, the shared random generator,
/// the running engine) share this collection and never run in parallel with each other.
/// </summary>
public sealed class FrameworkStatics
{
    public const string Name = "Framework statics";

    /// <summary>
    /// The game's class-level state reset (<see cref="GameStatics.ResetAll"/>), then a fresh memory store,
    /// optionally a seeded shared random generator, and a fresh log capture. Every test in the collection
    /// calls it first.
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

/// <summary>A store whose reads and/or writes fail, like a locked or damaged database.</summary>
public sealed class FailingSettingsStore(ISettingsStore inner, bool failReads, bool failWrites) : ISettingsStore
{
    public bool FailReads { get; set; } = failReads;
    public bool FailWrites { get; set; } = failWrites;

    public int GetInt(string key, int defaultValue = 0) => FailReads ? throw new IOException("disk I/O error") : inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { if (FailWrites) throw new IOException("database is locked"); inner.SetInt(key, value); }
    public string GetString(string key, string defaultValue = "") => FailReads ? throw new IOException("disk I/O error") : inner.GetString(key, defaultValue);
    public void SetString(string key, string value) { if (FailWrites) throw new IOException("database is locked"); inner.SetString(key, value); }
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void Commit(IReadOnlyList<KeyValuePair<string, object>> values, IReadOnlyList<LedgerRow> rows) { if (FailWrites) throw new IOException("database is locked"); inner.Commit(values, rows); }
    public IReadOnlyList<LedgerRow> Ledger => FailReads ? throw new IOException("disk I/O error") : inner.Ledger;
}
