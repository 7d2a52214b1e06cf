/*
 * Defines the behaviour shared by the settings stores and runs it against a memory store and an
 * SQLite store. The abstract class holds the tests; a derived class supplies Create for an empty
 * store and Reopen for the same data after a restart. Table cases replay a list of operations and
 * compare the result with expected values, while a property test compares random sequences with a
 * dictionary. Other tests cover type mismatches and null keys, where the captured log is counted
 * as part of the contract.
 */
using FsCheck.Xunit;
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests.Storage;

/// <summary>
/// What every settings store does, run against each store below. A store that keeps data on disk is
/// also closed and reopened before the final reads, so each case checks persistence too.
/// </summary>
public abstract class SettingsStoreContract : IDisposable
{
    /// <summary>
    /// The log tests assert exact counts, so the capture has to belong to one test alone; the
    /// instance is created per test and disposed with it.
    /// </summary>
    private readonly LogCapture m_log = new();

    /// <summary>A new, empty store.</summary>
    protected abstract ISettingsStore Create();

    /// <summary>Closes and reopens a store that persists; a memory store comes back as it is.</summary>
    protected abstract ISettingsStore Reopen(ISettingsStore store);

    public virtual void Dispose()
    {
        m_log.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// An operation held as data, so that a case in the table can be replayed against whichever
    /// store the derived class creates.
    /// </summary>
    public abstract record Op
    {
        public abstract void Apply(ISettingsStore store);
    }

    public sealed record SetI(string Key, int Value) : Op
    {
        public override void Apply(ISettingsStore store) => store.SetInt(Key, Value);
    }

    public sealed record SetS(string Key, string Value) : Op
    {
        public override void Apply(ISettingsStore store) => store.SetString(Key, Value);
    }

    public sealed record Del(string Key) : Op
    {
        public override void Apply(ISettingsStore store) => store.DeleteKey(Key);
    }

    /// <summary>
    /// 20,000 characters cycling through a to z, so a truncated or shifted value compares as
    /// different.
    /// </summary>
    private static readonly string s_long = string.Concat(Enumerable.Range(0, 20_000).Select(i => (char)('a' + i % 26)));

    /// <summary>Operations and the state they leave: per key an int, a string, or null for absent.</summary>
    private static readonly Dictionary<string, (Op[] Ops, (string Key, object? Value)[] Expected)> s_cases = new()
    {
        ["a key never written reads the defaults"] = ([], [("Coins", null)]),
        ["ints keep their value at the limits"] = (
            [new SetI("min", int.MinValue), new SetI("max", int.MaxValue), new SetI("zero", 0), new SetI("minus", -1)],
            [("min", int.MinValue), ("max", int.MaxValue), ("zero", 0), ("minus", -1)]),
        ["strings keep whatever they hold"] = (
            [new SetS("empty", ""), new SetS("text", "Zürich 🚚 ünïcode"), new SetS("sql", "x'); DROP TABLE settings; --"),
             new SetS("lines", "a\nb\r\n\tc"), new SetS("nul", "a\0b"), new SetS("long", s_long)],
            [("empty", ""), ("text", "Zürich 🚚 ünïcode"), ("sql", "x'); DROP TABLE settings; --"),
             ("lines", "a\nb\r\n\tc"), ("nul", "a\0b"), ("long", s_long)]),
        ["the last write wins, repeats included"] = (
            [new SetI("LevelNum", 1), new SetI("LevelNum", 2), new SetI("LevelNum", 2), new SetS("Name", "a"), new SetS("Name", "b")],
            [("LevelNum", 2), ("Name", "b")]),
        ["a string replaces an int under the same key"] = ([new SetI("k", 5), new SetS("k", "five")], [("k", "five")]),
        ["an int replaces a string under the same key"] = ([new SetS("k", "five"), new SetI("k", 5)], [("k", 5)]),
        ["an int and a string of the same digits are different values"] = (
            [new SetI("i", 5), new SetS("i", "5"), new SetS("s", "7"), new SetI("s", 7)], [("i", "5"), ("s", 7)]),
        ["a deleted key is absent; deleting an absent key is harmless"] = (
            [new SetI("k", 1), new SetS("s", "x"), new Del("k"), new Del("s"), new Del("never")],
            [("k", null), ("s", null), ("never", null)]),
        ["a deleted key can be written again, with the same value too"] = (
            [new SetI("k", 3), new Del("k"), new SetI("k", 3), new SetS("s", "x"), new Del("s"), new SetI("s", 9)],
            [("k", 3), ("s", 9)]),
        ["keys are exact: case, blanks and odd characters count"] = (
            [new SetI("Coins", 1), new SetI("coins", 2), new SetI(" Coins", 3), new SetI("", 4), new SetS("ключ/🚚", "v"), new SetI("a'b\"c", 5)],
            [("Coins", 1), ("coins", 2), (" Coins", 3), ("", 4), ("ключ/🚚", "v"), ("a'b\"c", 5), ("COINS", null)]),
        ["a null string is stored as an empty one"] = ([new SetS("s", null!)], [("s", "")]),
        ["a broken character in a string is stored as U+FFFD"] = ([new SetS("s", "a\uD800b")], [("s", "a\uFFFDb")]),
    };

    /// <summary>
    /// The theory gets only the case name and looks the rest up in s_cases, so an entry added there
    /// becomes a test for both stores.
    /// </summary>
    public static TheoryData<string> CaseNames => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames), MemberType = typeof(SettingsStoreContract))]
    public void Operations_leave_the_expected_values(string name)
    {
        var (ops, expected) = s_cases[name];
        var store = Create();
        foreach (var op in ops)
            op.Apply(store);

        AssertHolds(store, expected, "before reopening");
        // The returned store must replace the old variable, because reopening a persistent store
        // disposes the one passed in.
        store = Reopen(store);
        AssertHolds(store, expected, "after reopening");
        (store as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Checks a key through all three read methods, with defaults that no case stores. If "5" is
    /// expected, HasKey must be true, GetString must give "5" and GetInt must give -424242, which
    /// shows that the string was not converted. A null expectation means the key is absent and both
    /// reads give their defaults.
    /// </summary>
    private static void AssertHolds(ISettingsStore store, (string Key, object? Value)[] expected, string when)
    {
        foreach (var (key, value) in expected)
        {
            var what = $"key \"{key}\" {when}";
            Assert.True(value is not null == store.HasKey(key), $"HasKey of {what}");
            Assert.True((value is int i ? i : -424242) == store.GetInt(key, -424242), $"GetInt of {what}");
            Assert.True((value is string s ? s : "<default>") == store.GetString(key, "<default>"), $"GetString of {what}");
        }
    }

    /// <summary>
    /// Few keys make repeated writes and deletes of the same key likely. The empty key and the pair
    /// "a" and "A" test exact matching.
    /// </summary>
    private static readonly string[] s_propertyKeys = ["a", "b", "", "A"];

    /// <summary>
    /// Any sequence of writes, deletes and reads agrees with a plain dictionary, before and after a
    /// reopen. Kind picks the operation (0 int write, 1 string write, 2 delete, 3 read back).
    /// </summary>
    [Property(MaxTest = 40)]
    public void Any_sequence_of_operations_agrees_with_a_dictionary((byte Kind, byte Key, int Int, string? Text)[] steps)
    {
        var model = new Dictionary<string, object>(StringComparer.Ordinal);
        var store = Create();
        foreach (var (kind, keyIndex, number, text) in steps)
        {
            // The index is a byte, so the remainder is 0 to 3 and always valid: 7 picks "A".
            var key = s_propertyKeys[keyIndex % s_propertyKeys.Length];
            switch (kind % 4)
            {
                case 0:
                    store.SetInt(key, number);
                    model[key] = number;
                    break;
                case 1:
                    store.SetString(key, text!);
                    // The store may keep a string in a changed form, such as "" for null, so the
                    // model records what StorableString returns and not the raw text.
                    model[key] = SettingsEntries.StorableString(key, text);
                    break;
                case 2:
                    store.DeleteKey(key);
                    model.Remove(key);
                    break;
                default:
                    // GetValueOrDefault gives null for a key the model lacks, which AssertHolds
                    // reads as absent.
                    AssertHolds(store, [(key, model.GetValueOrDefault(key))], "mid-sequence");
                    break;
            }
        }

        var expected = s_propertyKeys.Select(k => (k, model.GetValueOrDefault(k))).ToArray();
        AssertHolds(store, expected, "at the end");
        store = Reopen(store);
        AssertHolds(store, expected, "after reopening");
        (store as IDisposable)?.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reading_the_other_type_returns_the_default_and_warns_once_per_key(bool holdsString)
    {
        var store = Create();
        foreach (var key in new[] { "first", "second" })
        {
            if (holdsString)
                store.SetString(key, "text");
            else
                store.SetInt(key, 7);
        }

        // Three mismatched reads per key must still leave one warning for each key.
        for (var n = 0; n < 3; n++)
        {
            foreach (var key in new[] { "first", "second" })
            {
                if (holdsString)
                    Assert.Equal(-1, store.GetInt(key, -1));
                else
                    Assert.Equal("dflt", store.GetString(key, "dflt"));
            }
        }

        Assert.Equal(1, m_log.Count(LogLevel.Warning, "\"first\""));
        Assert.Equal(1, m_log.Count(LogLevel.Warning, "\"second\""));
        // The mismatched reads must not have converted or removed the stored value.
        Assert.Equal(holdsString ? "text" : "7", holdsString ? store.GetString("first", "") : store.GetInt("first").ToString(System.Globalization.CultureInfo.InvariantCulture));

        // After the key is written again a new mismatch is news and is reported again.
        if (holdsString)
        {
            store.SetString("first", "other");
            Assert.Equal(-1, store.GetInt("first", -1));
        }
        else
        {
            store.SetInt("first", 8);
            Assert.Equal("dflt", store.GetString("first", "dflt"));
        }
        // The count runs over the whole test: one warning from the loop and one after the rewrite.
        Assert.Equal(2, m_log.Count(LogLevel.Warning, "\"first\""));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void A_null_key_is_logged_and_ignored()
    {
        var store = Create();
        store.SetInt("kept", 1);
        string key = null!;

        store.SetInt(key, 5);
        store.SetString(key, "x");
        store.DeleteKey(key);
        Assert.Equal(9, store.GetInt(key, 9));
        Assert.Equal("d", store.GetString(key, "d"));
        Assert.False(store.HasKey(key));

        // Three changes and three reads were made with the null key, and HasKey warns like the
        // others.
        Assert.Equal(6, m_log.Count(LogLevel.Warning, "null key"));
        store = Reopen(store);
        Assert.Equal(1, store.GetInt("kept"));
        (store as IDisposable)?.Dispose();
    }
}

[Collection(StorageLogCollection.Name)]
public sealed class MemorySettingsStoreContractTests : SettingsStoreContract
{
    protected override ISettingsStore Create() => new MemorySettingsStore();

    /// <summary>
    /// There is nothing to reload, so the reads after reopening repeat the check on the same
    /// object.
    /// </summary>
    protected override ISettingsStore Reopen(ISettingsStore store) => store;
}

[Collection(StorageLogCollection.Name)]
public sealed class SqliteSettingsStoreContractTests : SettingsStoreContract
{
    private readonly TempFolder m_folder = new();

    /// <summary>
    /// The property test creates many stores in one test, so each gets a folder with a new name and
    /// starts empty.
    /// </summary>
    protected override ISettingsStore Create() => OpenIn(m_folder.File(Guid.NewGuid().ToString("N")));

    protected override ISettingsStore Reopen(ISettingsStore store)
    {
        // Closing comes first, so the new store has to load its values from the file and not share
        // a live one. The folder is taken from FilePath, which stays readable after Dispose.
        var sqlite = (SqliteSettingsStore)store;
        sqlite.Dispose();
        return OpenIn(Path.GetDirectoryName(sqlite.FilePath)!);
    }

    private static SqliteSettingsStore OpenIn(string folder)
    {
        var store = SqliteSettingsStore.Open(folder);
        // Open can fall back to a store in memory. Without this check such a store would pass the
        // reads before reopening and fail later with a misleading message.
        Assert.True(store.IsPersistent);
        return store;
    }

    public override void Dispose()
    {
        base.Dispose();
        m_folder.Dispose();
    }
}
