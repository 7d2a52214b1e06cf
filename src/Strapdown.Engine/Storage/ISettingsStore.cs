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
}

/// <summary>The store the game reads and writes; the host or harness sets it at start.</summary>
public static class SettingsStore
{
    private static ISettingsStore s_current = new MemorySettingsStore();
    public static ISettingsStore Current
    {
        get => s_current;
        set => s_current = value ?? new MemorySettingsStore();
    }
}

/// <summary>A store that lives in memory, for tests and headless runs without a data folder.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> m_values = new(StringComparer.Ordinal);
    public int GetInt(string key, int defaultValue = 0) => m_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) { m_values[key] = value; WriteCount++; }
    public string GetString(string key, string defaultValue = "") => m_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) { m_values[key] = value ?? ""; WriteCount++; }
    public bool HasKey(string key) => m_values.ContainsKey(key);
    public void DeleteKey(string key) => m_values.Remove(key);
    public IReadOnlyCollection<string> Keys => m_values.Keys;
    /// <summary>How many writes reached the store; tests use it to see write-through.</summary>
    public int WriteCount { get; private set; }
}
