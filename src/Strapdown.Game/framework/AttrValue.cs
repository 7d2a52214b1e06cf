using System.Globalization;
using System.Text;
using Strapdown.Engine;

namespace VIvid;

/// <summary>
/// The listener list of a persistent value: called in registration order. A listener that throws is
/// logged and the others still run, so one faulty screen cannot stop a coin counter or a save.
/// </summary>
internal sealed class AttrListeners<T>
{
    private readonly List<Action<T>> m_list = new();

    public void Add(Action<T>? listener)
    {
        if (listener != null) m_list.Add(listener);
    }

    public void Remove(Action<T>? listener)
    {
        if (listener != null) m_list.Remove(listener);
    }

    public void Invoke(string key, T value)
    {
        if (m_list.Count == 0) return;
        // A listener may add or remove listeners while we notify.
        foreach (var l in m_list.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"Listener of '{key}' threw: {e}"); }
        }
    }
}

/// <summary>
/// Store access shared by the value classes. A store that fails (a locked or damaged database) must
/// neither crash the game nor let a failed read be written back over the player's saved data.
/// </summary>
internal static class AttrStore
{
    public static bool TryGetInt(string key, int def, out int value)
    {
        try
        {
            value = SettingsStore.Current.GetInt(key, def);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Reading '{key}' from the settings store failed; using {def} for now and keeping the stored value: {e.Message}");
            value = def;
            return false;
        }
    }

    public static bool TryGetString(string key, string def, out string value)
    {
        try
        {
            value = SettingsStore.Current.GetString(key, def) ?? def;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Reading '{key}' from the settings store failed; using the default for now and keeping the stored value: {e.Message}");
            value = def;
            return false;
        }
    }

    public static void SetInt(string key, int value)
    {
        try { SettingsStore.Current.SetInt(key, value); }
        catch (Exception e) { Log.Error($"Writing '{key}' = {value} to the settings store failed: {e.Message}"); }
    }

    public static void SetString(string key, string value)
    {
        try { SettingsStore.Current.SetString(key, value); }
        catch (Exception e) { Log.Error($"Writing '{key}' to the settings store failed: {e.Message}"); }
    }
}

/// <summary>An integer bound to one settings-store key; every assignment writes through and notifies.</summary>
public sealed class IntAttrValue
{
    private int m_value;
    private readonly AttrListeners<int> m_listeners = new();

    public IntAttrValue(string name, int defaultValue)
    {
        Name = name;
        Default = defaultValue;
    }

    public string Name { get; }
    public int Default { get; }

    public event Action<int> onChanged
    {
        add => m_listeners.Add(value);
        remove => m_listeners.Remove(value);
    }

    public int Value
    {
        get => m_value;
        set
        {
            m_value = value;
            AttrStore.SetInt(Name, value);
            m_listeners.Invoke(Name, value);
        }
    }

    public void Init()
    {
        if (AttrStore.TryGetInt(Name, Default, out var v))
        {
            Value = v;
            return;
        }
        m_value = v;
        m_listeners.Invoke(Name, v);
    }

    public void Refresh() => m_listeners.Invoke(Name, m_value);

    public override string ToString() => $"{Name}={m_value}";
}

/// <summary>A flag bound to one settings-store key, stored as 1 or 0; any non-zero integer reads as true.</summary>
public sealed class BoolAttrValue
{
    private bool m_value;
    private readonly AttrListeners<bool> m_listeners = new();

    public BoolAttrValue(string name, bool defaultValue)
    {
        Name = name;
        Default = defaultValue;
    }

    public string Name { get; }
    public bool Default { get; }

    public event Action<bool> onChanged
    {
        add => m_listeners.Add(value);
        remove => m_listeners.Remove(value);
    }

    public bool Value
    {
        get => m_value;
        set
        {
            m_value = value;
            AttrStore.SetInt(Name, value ? 1 : 0);
            m_listeners.Invoke(Name, value);
        }
    }

    public void Init()
    {
        if (AttrStore.TryGetInt(Name, Default ? 1 : 0, out var v))
        {
            Value = v != 0;
            return;
        }
        m_value = v != 0;
        m_listeners.Invoke(Name, m_value);
    }

    public void Refresh() => m_listeners.Invoke(Name, m_value);

    public override string ToString() => $"{Name}={m_value}";
}

/// <summary>A text bound to one settings-store key. An absent text is kept as the empty string, as the store keeps it.</summary>
public sealed class StringAttrValue
{
    private string m_value = "";
    private readonly AttrListeners<string> m_listeners = new();

    public StringAttrValue(string name, string? defaultValue)
    {
        Name = name;
        Default = defaultValue ?? "";
    }

    public string Name { get; }
    public string Default { get; }

    public event Action<string> onChanged
    {
        add => m_listeners.Add(value);
        remove => m_listeners.Remove(value);
    }

    public string Value
    {
        get => m_value;
        set
        {
            // The store cannot hold "no text"; keep memory and store in agreement.
            m_value = value ?? "";
            AttrStore.SetString(Name, m_value);
            m_listeners.Invoke(Name, m_value);
        }
    }

    public void Init()
    {
        if (AttrStore.TryGetString(Name, Default, out var v))
        {
            Value = v;
            return;
        }
        m_value = v;
        m_listeners.Invoke(Name, v);
    }

    public void Refresh() => m_listeners.Invoke(Name, m_value);

    public override string ToString() => $"{Name}={m_value}";
}

/// <summary>
/// A list of integers bound to one settings-store key, stored as the numbers joined by "|". Assigning
/// <see cref="Value"/> only replaces the list in memory; the list operations and <see cref="Save"/> write it.
/// </summary>
public sealed class IntListAttrValue
{
    public const char Separator = '|';

    private List<int>? m_value;
    private readonly AttrListeners<List<int>> m_listeners = new();

    public IntListAttrValue(string name, string? defaultValue)
    {
        Name = name;
        Default = defaultValue ?? "";
    }

    public string Name { get; }
    /// <summary>The stored text to assume when the key is absent.</summary>
    public string Default { get; }

    public event Action<List<int>> onChanged
    {
        add => m_listeners.Add(value);
        remove => m_listeners.Remove(value);
    }

    /// <summary>The owned list itself (not a copy); no list until <see cref="Init"/> or a list operation.</summary>
    public List<int>? Value
    {
        get => m_value;
        set
        {
            m_value = value;
            if (value != null) m_listeners.Invoke(Name, value);
        }
    }

    public void Init()
    {
        bool read = AttrStore.TryGetString(Name, Default, out var text);
        m_value = Parse(text, Name);
        if (read)
        {
            Save();
            return;
        }
        // The stored text could not be read: do not overwrite it with the default.
        m_listeners.Invoke(Name, m_value);
    }

    public void Add(int v)
    {
        List().Add(v);
        Save();
    }

    public void Remove(int v)
    {
        List().Remove(v);
        Save();
    }

    public void Clear()
    {
        List().Clear();
        Save();
    }

    public void RemoveDuplicate()
    {
        var seen = new HashSet<int>();
        var kept = new List<int>();
        foreach (var v in List())
            if (seen.Add(v)) kept.Add(v);
        m_value = kept;
        Save();
    }

    /// <summary>Writes the list in its normal form and tells the listeners.</summary>
    public void Save()
    {
        var list = List();
        AttrStore.SetString(Name, Format(list));
        m_listeners.Invoke(Name, list);
    }

    /// <summary>Tells the listeners with the current list; with no list there is nothing to tell.</summary>
    public void Refresh()
    {
        if (m_value != null) m_listeners.Invoke(Name, m_value);
    }

    // Operations before Init (or after Value = null) start from an empty list instead of failing.
    private List<int> List() => m_value ??= new List<int>();

    /// <summary>Blank pieces are dropped; a piece that is not an integer becomes 0 and is logged.</summary>
    public static List<int> Parse(string? text, string key = "")
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split(Separator))
        {
            if (string.IsNullOrWhiteSpace(piece)) continue;
            if (int.TryParse(piece.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                list.Add(v);
            }
            else
            {
                Log.Warning($"'{key}' holds '{piece}', which is not an integer; reading it as 0.");
                list.Add(0);
            }
        }
        return list;
    }

    public static string Format(IReadOnlyList<int> list)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(Separator);
            sb.Append(list[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public override string ToString() => $"{Name}={(m_value == null ? "(none)" : Format(m_value))}";
}
