namespace Strapdown.Engine;

/// <summary>
/// The typed key -> value map both stores read from, so the in-memory store and the database-backed
/// one answer every read the same way. Values are boxed ints or strings. Not thread-safe: the owning
/// store holds its lock around every call.
/// </summary>
internal sealed class SettingsEntries
{
    private readonly Dictionary<string, object> m_values = new(StringComparer.Ordinal);

    // Keys whose type mismatch was already reported; a write to the key clears it, so a new mismatch
    // after the key changed is reported again, but a read in a loop does not flood the log.
    private readonly HashSet<string> m_mismatchReported = new(StringComparer.Ordinal);

    public int Count => m_values.Count;

    public string[] Keys => m_values.Keys.ToArray();

    public int GetInt(string? key, int defaultValue)
    {
        if (!IsUsableKey(key, "read an int"))
            return defaultValue;
        if (!m_values.TryGetValue(key, out var v))
            return defaultValue;
        if (v is int i)
            return i;
        ReportMismatch(key, "a string", "an int");
        return defaultValue;
    }

    public string GetString(string? key, string defaultValue)
    {
        if (!IsUsableKey(key, "read a string"))
            return defaultValue;
        if (!m_values.TryGetValue(key, out var v))
            return defaultValue;
        if (v is string s)
            return s;
        ReportMismatch(key, "an int", "a string");
        return defaultValue;
    }

    public bool Contains(string? key) => IsUsableKey(key, "look up") && m_values.ContainsKey(key);

    public bool TryGetRaw(string key, out object? value)
    {
        var found = m_values.TryGetValue(key, out var v);
        value = v;
        return found;
    }

    /// <summary>Sets an int or string value; returns false when the map already held exactly it.</summary>
    public bool Set(string key, object value)
    {
        m_mismatchReported.Remove(key);
        if (m_values.TryGetValue(key, out var old) && old.Equals(value))
            return false;
        m_values[key] = value;
        return true;
    }

    public bool Remove(string key)
    {
        m_mismatchReported.Remove(key);
        return m_values.Remove(key);
    }

    /// <summary>
    /// The string as a store keeps it: null becomes empty, and broken UTF-16 (a lone surrogate, which
    /// the file's UTF-8 cannot hold) becomes U+FFFD here already, so a read before and after a restart
    /// gives the same text.
    /// </summary>
    public static string StorableString(string key, string? value)
    {
        if (value is null)
            return "";
        if (!value.Any(char.IsSurrogate))
            return value;
        var repaired = System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(value));
        if (repaired != value)
            Log.Warning($"Settings store: the string for key \"{key}\" held a broken character; stored it as U+FFFD.");
        return repaired;
    }

    /// <summary>Checks a key handed in by a caller; a null key is bad input, logged and ignored.</summary>
    public static bool IsUsableKey([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? key, string operation)
    {
        if (key is not null)
            return true;
        Log.Warning($"Settings store: asked to {operation} under a null key; ignored.");
        return false;
    }

    private void ReportMismatch(string key, string held, string asked)
    {
        if (m_mismatchReported.Add(key))
            Log.Warning($"Settings store: key \"{key}\" holds {held} but was read as {asked}; returned the default.");
    }
}
