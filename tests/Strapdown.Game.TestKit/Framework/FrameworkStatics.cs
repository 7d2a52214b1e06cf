/*
 * Wraps a settings store and throws IOException from its reads or writes while the matching switch
 * is on, otherwise passing each call to the inner store.
 */
using Strapdown.Engine;

namespace Strapdown.Game.Tests.Framework;

/// <summary>A store whose reads and/or writes fail, like a locked or damaged database.</summary>
public sealed class FailingSettingsStore(ISettingsStore inner, bool failReads, bool failWrites) : ISettingsStore
{
    /// <summary>
    /// Checked at each call, so a test can turn failures on or off midway.
    /// </summary>
    public bool FailReads { get; set; } = failReads;
    public bool FailWrites { get; set; } = failWrites;

    public int GetInt(string key, int defaultValue = 0) => FailReads ? throw new IOException("disk I/O error") : inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { if (FailWrites) throw new IOException("database is locked"); inner.SetInt(key, value); }
    public string GetString(string key, string defaultValue = "") => FailReads ? throw new IOException("disk I/O error") : inner.GetString(key, defaultValue);
    public void SetString(string key, string value) { if (FailWrites) throw new IOException("database is locked"); inner.SetString(key, value); }
    /// <summary>
    /// Neither switch touches this call or DeleteKey, so a key can still be removed while writes
    /// fail.
    /// </summary>
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    /// <summary>
    /// Throws before the inner store is called, so neither the values nor the ledger rows reach it.
    /// </summary>
    public void Commit(IReadOnlyList<KeyValuePair<string, object>> values, IReadOnlyList<LedgerRow> rows) { if (FailWrites) throw new IOException("database is locked"); inner.Commit(values, rows); }
    public IReadOnlyList<LedgerRow> Ledger => FailReads ? throw new IOException("disk I/O error") : inner.Ledger;
}
