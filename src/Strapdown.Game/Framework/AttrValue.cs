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

/// <summary>How one kind of value sits under its store key: read (false when the store failed), write, show.</summary>
internal sealed class AttrCodec<T>
{
    public delegate bool Reader(string key, out T value);

    public AttrCodec(Reader read, Action<string, T> write, Func<T, string>? show = null, Func<T, T>? normalize = null, bool writesOnAssign = true)
    {
        Read = read;
        Write = write;
        Show = show ?? (v => $"{v}");
        Normalize = normalize ?? (v => v);
        WritesOnAssign = writesOnAssign;
    }

    public Reader Read { get; }
    public Action<string, T> Write { get; }
    public Func<T, string> Show { get; }
    /// <summary>Puts an assigned value in the form memory and store agree on.</summary>
    public Func<T, T> Normalize { get; }
    /// <summary>Whether assigning <c>Value</c> writes the store (a list writes only through its operations).</summary>
    public bool WritesOnAssign { get; }
}

/// <summary>
/// A value bound to one settings-store key: <see cref="Init"/> reads it, assignments write through (as
/// the codec says) and tell the <see cref="onChanged"/> listeners, each isolated. A store that fails to
/// read leaves the saved value alone: nothing is written back over it.
/// </summary>
public abstract class AttrValue<T>
{
    private readonly AttrCodec<T> m_codec;
    private readonly AttrListeners<T> m_listeners = new();

    private protected AttrValue(string name, T initial, AttrCodec<T> codec)
    {
        Name = name;
        m_codec = codec;
        Current = initial;
    }

    public string Name { get; }

    public event Action<T> onChanged
    {
        add => m_listeners.Add(value);
        remove => m_listeners.Remove(value);
    }

    public T Value
    {
        get => Current;
        set
        {
            Current = m_codec.Normalize(value);
            if (m_codec.WritesOnAssign) m_codec.Write(Name, Current);
            Refresh();
        }
    }

    /// <summary>The value in memory, changed without writing or telling anyone.</summary>
    private protected T Current { get; set; }

    public void Init()
    {
        bool read = m_codec.Read(Name, out var v);
        Current = m_codec.Normalize(v);
        if (read) m_codec.Write(Name, Current); // the stored form, normalised
        Refresh();
    }

    /// <summary>
    /// Takes a value the store already holds (written with others in one commit): memory follows it and
    /// the listeners hear it, without a write of its own.
    /// </summary>
    internal void Assume(T value)
    {
        Current = m_codec.Normalize(value);
        Refresh();
    }

    /// <summary>Tells the listeners the current value (there is nothing to tell while it is null).</summary>
    public void Refresh()
    {
        if (Current is not null) m_listeners.Invoke(Name, Current);
    }

    /// <summary>Writes the current value and tells the listeners.</summary>
    private protected void WriteAndTell()
    {
        m_codec.Write(Name, Current);
        Refresh();
    }

    public override string ToString() => $"{Name}={m_codec.Show(Current)}";
}

/// <summary>An integer bound to one settings-store key; every assignment writes through and notifies.</summary>
public sealed class IntAttrValue : AttrValue<int>
{
    public IntAttrValue(string name, int defaultValue) : this(name, defaultValue, AttrStore.SetInt) { }

    /// <param name="write">How an assignment reaches the store (the coin balance keeps its ledger with it).</param>
    public IntAttrValue(string name, int defaultValue, Action<string, int> write) : base(name, 0, new AttrCodec<int>(
        (string key, out int v) => AttrStore.TryGetInt(key, defaultValue, out v), write))
    {
        Default = defaultValue;
    }

    public int Default { get; }
}

/// <summary>A flag bound to one settings-store key, stored as 1 or 0; any non-zero integer reads as true.</summary>
public sealed class BoolAttrValue(string name, bool defaultValue) : AttrValue<bool>(name, false, new AttrCodec<bool>(
    (string key, out bool v) =>
    {
        bool read = AttrStore.TryGetInt(key, defaultValue ? 1 : 0, out int stored);
        v = stored != 0;
        return read;
    },
    (key, v) => AttrStore.SetInt(key, v ? 1 : 0)))
{
    public bool Default { get; } = defaultValue;
}

/// <summary>A text bound to one settings-store key. An absent text is kept as the empty string, as the store keeps it.</summary>
public sealed class StringAttrValue(string name, string? defaultValue) : AttrValue<string>(name, "", new AttrCodec<string>(
    (string key, out string v) => AttrStore.TryGetString(key, defaultValue ?? "", out v), AttrStore.SetString,
    // The store cannot hold "no text"; keep memory and store in agreement.
    normalize: v => v ?? ""))
{
    public string Default { get; } = defaultValue ?? "";
}

/// <summary>
/// A list of integers bound to one settings-store key, stored as the numbers joined by "|". Assigning
/// <see cref="AttrValue{T}.Value"/> only replaces the list in memory; the list operations and <see cref="Save"/> write it.
/// The value is the owned list itself (not a copy); no list until <see cref="AttrValue{T}.Init"/> or a list operation.
/// </summary>
public sealed class IntListAttrValue(string name, string? defaultValue) : AttrValue<List<int>?>(name, null, new AttrCodec<List<int>?>(
    (string key, out List<int>? v) =>
    {
        bool read = AttrStore.TryGetString(key, defaultValue ?? "", out var text);
        v = Parse(text, key);
        return read;
    },
    (key, v) => AttrStore.SetString(key, Format(v ?? new List<int>())),
    show: v => v == null ? "(none)" : Format(v),
    writesOnAssign: false))
{
    public const char Separator = '|';

    /// <summary>The stored text to assume when the key is absent.</summary>
    public string Default { get; } = defaultValue ?? "";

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
        Current = kept;
        Save();
    }

    /// <summary>Writes the list in its normal form and tells the listeners.</summary>
    public void Save()
    {
        List();
        WriteAndTell();
    }

    // Operations before Init (or after Value = null) start from an empty list instead of failing.
    private List<int> List() => Current ??= new List<int>();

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

}
