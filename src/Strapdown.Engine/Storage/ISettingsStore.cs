namespace Strapdown.Engine;

/// <summary>
/// The persistent key-value store for player data: string keys, integer and string values, reads with
/// a default for absent keys. A write that has returned is durable.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>Keys whose last write has not reached the disk yet (a full disk, a locked file).</summary>
    IReadOnlyCollection<string> PendingKeys => [];

    /// <summary>Tries the writes that failed again (space came back); true when nothing is left pending.</summary>
    bool RetryPendingWrites() => true;

    /// <summary>
    /// Sets every value and appends the ledger rows as one change: after a crash the file holds all of
    /// it or none. Values are ints or strings.
    /// </summary>
    void Commit(IReadOnlyList<KeyValuePair<string, object>> values, IReadOnlyList<LedgerRow> rows);

    /// <summary>Every ledger row in the order it was committed.</summary>
    IReadOnlyList<LedgerRow> Ledger { get; }

    /// <summary>The last write failed because the disk is full (and the reserve could not cover it).</summary>
    bool IsDiskFull => false;
}

/// <summary>
/// One change of the player's wealth: coins gained or spent (<paramref name="Delta"/>), the balance after
/// it, why, and the item it bought or granted (empty when none).
/// </summary>
public sealed record LedgerRow(int Delta, int Balance, string Reason, string Item);

/// <summary>The store the game reads and writes; the host or harness sets it at start.</summary>
public static class SettingsStore
{
    private static ISettingsStore s_current = new MemorySettingsStore();
    [ThreadStatic] private static ISettingsStore? t_current;

    public static ISettingsStore Current
    {
        get => ThreadWorlds.On ? t_current ??= new MemorySettingsStore() : s_current;
        set
        {
            if (ThreadWorlds.On) t_current = value ?? new MemorySettingsStore();
            else s_current = value ?? new MemorySettingsStore();
        }
    }
}

/// <summary>A store that lives in memory, for tests and headless runs without a data folder.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly object m_lock = new();
    private readonly SettingsEntries m_entries = new();
    private readonly List<LedgerRow> m_ledger = new();

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_lock) return m_entries.GetInt(key, defaultValue);
    }

    public void SetInt(string key, int value) => Write(key, value, "write an int");

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_lock) return m_entries.GetString(key, defaultValue);
    }

    public void SetString(string key, string value) => Write(key, SettingsEntries.StorableString(key, value), "write a string");

    public bool HasKey(string key)
    {
        lock (m_lock) return m_entries.Contains(key);
    }

    public void DeleteKey(string key)
    {
        if (!SettingsEntries.IsUsableKey(key, "delete"))
            return;
        lock (m_lock) m_entries.Remove(key);
    }

    /// <summary>A snapshot of the keys held now.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (m_lock) return m_entries.Keys; }
    }

    public void Commit(IReadOnlyList<KeyValuePair<string, object>> values, IReadOnlyList<LedgerRow> rows)
    {
        lock (m_lock)
        {
            foreach (var (key, value) in values)
            {
                if (SettingsEntries.IsUsableKey(key, "commit"))
                    m_entries.Set(key, value is string s ? SettingsEntries.StorableString(key, s) : value);
            }
            m_ledger.AddRange(rows);
            WriteCount++;
        }
    }

    public IReadOnlyList<LedgerRow> Ledger
    {
        get { lock (m_lock) return m_ledger.ToArray(); }
    }

    /// <summary>How many writes reached the store; tests use it to see write-through.</summary>
    public int WriteCount { get; private set; }

    private void Write(string key, object value, string operation)
    {
        if (!SettingsEntries.IsUsableKey(key, operation))
            return;
        lock (m_lock)
        {
            m_entries.Set(key, value);
            WriteCount++;
        }
    }
}
