/*
 * Checks the saved-value wrappers for int, bool, string and int list: when they read and write the
 * settings store, and when they notify onChanged listeners. Each test begins with
 * SpineStatics.Reset, which hands back the store and log that the wrappers then use. A wrapper is
 * built with a key and a default, loads only on Init, and afterwards writes through on each
 * change, except that replacing a whole list only notifies. The last tests swap
 * SettingsStore.Current for a failing store to pin down what survives a broken read or write.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using VIvid;

namespace Strapdown.Game.Tests.Framework;

/// <summary>
/// The wrappers reach the store through the static SettingsStore.Current, which some tests replace,
/// so classes sharing that state must run one after another.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class AttrValueTests
{
    [Fact]
    public void Every_assignment_writes_and_notifies_even_when_unchanged()
    {
        var (store, _) = SpineStatics.Reset();
        var coins = new IntAttrValue("Coins", 0);
        var seen = new List<int>();
        coins.onChanged += seen.Add;

        // Counted after construction, so the difference of 2 belongs to the two assignments alone.
        int before = store.WriteCount;
        coins.Value = 5;
        coins.Value = 5;

        Assert.Equal(before + 2, store.WriteCount);
        Assert.Equal(new[] { 5, 5 }, seen);
        Assert.Equal(5, store.GetInt("Coins", -1));
    }

    /// <summary>
    /// Before Init neither the stored value nor the default is visible: key A holds 9 and the
    /// default is 4, yet Value is 0. A list is null at this point rather than empty, so code that
    /// reads it early must allow for that.
    /// </summary>
    [Fact]
    public void Construction_reads_nothing_and_values_start_at_zero()
    {
        var (store, _) = SpineStatics.Reset();
        store.SetInt("A", 9);
        store.SetString("C", "text");
        store.SetString("D", "1|2");
        Assert.Equal(0, new IntAttrValue("A", 4).Value);
        Assert.False(new BoolAttrValue("A", true).Value);
        Assert.Equal("", new StringAttrValue("C", "x").Value);
        Assert.Null(new IntListAttrValue("D", "").Value);
    }

    // Listeners registered before Init hear the loaded value; Init always writes the key back.
    [Theory]
    [InlineData(null, 7, 7)]   // absent: the default
    [InlineData(12, 7, 12)]    // stored wins
    [InlineData(-3, 0, -3)]
    public void Int_init_loads_writes_back_and_notifies(int? stored, int def, int expected)
    {
        var (store, _) = SpineStatics.Reset();
        // A null case leaves the key absent, which is the only situation in which the default is
        // used.
        if (stored is int s) store.SetInt("Level", s);
        var v = new IntAttrValue("Level", def);
        var seen = new List<int>();
        v.onChanged += seen.Add;

        v.Init();

        Assert.Equal(expected, v.Value);
        Assert.Equal(new[] { expected }, seen);
        Assert.True(store.HasKey("Level"));
        // The fallback int.MinValue matches no expected value, so a key that was not written back
        // cannot pass by accident.
        Assert.Equal(expected, store.GetInt("Level", int.MinValue));
    }

    /// <summary>
    /// A stored 5 loads as true and is written back as 1, so Init changes the stored number
    /// although its meaning stays the same. A stored 0 beats a default of true.
    /// </summary>
    [Theory]
    [InlineData(null, true, true, 1)]
    [InlineData(null, false, false, 0)]
    [InlineData(5, false, true, 1)]   // any non-zero is true and is normalised to 1
    [InlineData(-1, false, true, 1)]
    [InlineData(0, true, false, 0)]
    public void Bool_init_reads_non_zero_as_true_and_stores_one_or_zero(int? stored, bool def, bool expected, int written)
    {
        var (store, _) = SpineStatics.Reset();
        if (stored is int s) store.SetInt("Flag", s);
        var v = new BoolAttrValue("Flag", def);
        // Nullable, so that a listener that was not called differs from one that heard false.
        bool? heard = null;
        v.onChanged += b => heard = b;

        v.Init();

        Assert.Equal(expected, v.Value);
        Assert.Equal(expected, heard);
        Assert.Equal(written, store.GetInt("Flag", 99));
    }

    [Fact]
    public void String_init_loads_or_defaults_and_null_is_kept_as_empty()
    {
        var (store, _) = SpineStatics.Reset();
        var name = new StringAttrValue("UserName", "Ann");
        name.Init();
        Assert.Equal("Ann", store.GetString("UserName", "?"));

        // Writing to the store directly does not reach the wrapper; the second Init reads the key
        // again and replaces "Ann".
        store.SetString("UserName", "Bo");
        name.Init();
        Assert.Equal("Bo", name.Value);

        name.Value = null!;
        Assert.Equal("", name.Value);
        Assert.Equal("", store.GetString("UserName", "?"));
    }

    /// <summary>
    /// "3||x| 7 |" splits into "3", "", "x", " 7 " and "". Blank pieces are dropped, spaces are
    /// trimmed, and a piece that is no 32-bit integer becomes 0 instead of disappearing, which
    /// gives 3, 0, 7. A key that is present but empty yields an empty list and not the default;
    /// only an absent key falls back, and the default text then goes through the same parsing.
    /// </summary>
    public static TheoryData<string?, string, int[], string> ListTexts => new()
    {
        // stored text (null = absent), default, loaded list, text written back
        { "3||x| 7 |", "", new[] { 3, 0, 7 }, "3|0|7" },
        { "", "1|2", Array.Empty<int>(), "" },
        { null, "", Array.Empty<int>(), "" },
        { null, "4| 4 |5", new[] { 4, 4, 5 }, "4|4|5" },
        { "  |\t", "", Array.Empty<int>(), "" },
        { "-5|+6|0012", "", new[] { -5, 6, 12 }, "-5|6|12" },
        { "99999999999|2", "", new[] { 0, 2 }, "0|2" },  // beyond 32 bits is not an integer
        { "1.5|2", "", new[] { 0, 2 }, "0|2" },
    };

    [Theory]
    [MemberData(nameof(ListTexts))]
    public void List_init_parses_repairs_and_writes_normal_form(string? stored, string def, int[] expected, string written)
    {
        var (store, _) = SpineStatics.Reset();
        if (stored != null) store.SetString("L", stored);
        var v = new IntListAttrValue("L", def);
        List<int>? heard = null;
        v.onChanged += l => heard = l;

        v.Init();

        Assert.Equal(expected, v.Value);
        // Listeners receive the live list itself and not a copy, so one that changes it changes
        // the value without a write or a notification.
        Assert.Same(v.Value, heard);
        Assert.Equal(written, store.GetString("L", "?"));
    }

    [Fact]
    public void A_damaged_list_piece_is_logged()
    {
        var (store, log) = SpineStatics.Reset();
        store.SetString("L", "1|oops");
        new IntListAttrValue("L", "").Init();
        Assert.True(log.Contains(LogLevel.Warning, "oops"));
    }

    /// <summary>
    /// Remove takes out only the first match, so "4|1|4" without 4 is "1|4", and listeners are told
    /// even when nothing matched. RemoveDuplicate keeps the first occurrence of each number in its
    /// place: "2|1|2|1|3" becomes "2|1|3".
    /// </summary>
    public static TheoryData<string, Action<IntListAttrValue>, string> ListOps => new()
    {
        { "4|1|4", l => l.Remove(4), "1|4" },
        { "4|1|4", l => l.Remove(9), "4|1|4" },
        { "2|1|2|1|3", l => l.RemoveDuplicate(), "2|1|3" },
        { "2|1", l => l.Add(2), "2|1|2" },
        { "2|1", l => l.Clear(), "" },
        { "", l => l.Add(-8), "-8" },
    };

    [Theory]
    [MemberData(nameof(ListOps))]
    public void List_operations_write_through_and_notify(string start, Action<IntListAttrValue> op, string expected)
    {
        var (store, _) = SpineStatics.Reset();
        store.SetString("L", start);
        var v = new IntListAttrValue("L", "");
        v.Init();
        string? heard = null;
        // Subscribed after Init, so the text heard can only come from the operation under test.
        v.onChanged += l => heard = IntListAttrValue.Format(l!);

        op(v);

        Assert.Equal(expected, store.GetString("L", "?"));
        Assert.Equal(expected, heard);
        Assert.Equal(expected, IntListAttrValue.Format(v.Value!));
    }

    /// <summary>
    /// The list setter differs from the int setter: it keeps the given object and notifies, but the
    /// store still holds "1|2". The next operation works on that same object and saves it whole, so
    /// 9, 8 and the added 7 are written together.
    /// </summary>
    [Fact]
    public void Replacing_the_list_writes_nothing_until_the_next_operation()
    {
        var (store, _) = SpineStatics.Reset();
        store.SetString("L", "1|2");
        var v = new IntListAttrValue("L", "");
        v.Init();
        var heard = new List<string>();
        // Formatted at once, because the same list object is changed later and a stored reference
        // would show 9|8|7 twice.
        v.onChanged += l => heard.Add(IntListAttrValue.Format(l!));

        var replacement = new List<int> { 9, 8 };
        v.Value = replacement;
        Assert.Same(replacement, v.Value);
        Assert.Equal("1|2", store.GetString("L"));

        v.Add(7);
        Assert.Equal("9|8|7", store.GetString("L"));
        Assert.Equal(new[] { "9|8", "9|8|7" }, heard);
    }

    /// <summary>
    /// The default "5" plays no part before Init. Remove on the unloaded list does not throw, and
    /// Add saves a list holding only 3.
    /// </summary>
    [Fact]
    public void List_operations_before_init_start_from_an_empty_list()
    {
        var (store, _) = SpineStatics.Reset();
        var v = new IntListAttrValue("L", "5");
        v.Remove(1);
        v.Add(3);
        Assert.Equal("3", store.GetString("L"));
    }

    [Fact]
    public void Listeners_run_in_order_can_be_removed_and_one_that_throws_does_not_stop_the_rest()
    {
        var (store, log) = SpineStatics.Reset();
        var v = new IntAttrValue("Coins", 0);
        var calls = new List<string>();
        Action<int> first = x => calls.Add($"a{x}");
        // Kept in a variable because -= needs an equal delegate; a second lambda with the same
        // text would not match.
        Action<int> gone = x => calls.Add($"gone{x}");
        v.onChanged += first;
        v.onChanged += _ => throw new InvalidOperationException("screen fault");
        v.onChanged += gone;
        v.onChanged += x => calls.Add($"c{x}");
        v.onChanged -= gone;

        // The assignment and the Refresh each run the remaining listeners once, hence two rounds
        // of a3 and c3 despite the throwing listener between them.
        v.Value = 3;
        v.Refresh();

        Assert.Equal(new[] { "a3", "c3", "a3", "c3" }, calls);
        Assert.Equal(3, store.GetInt("Coins"));
        Assert.True(log.Contains(LogLevel.Error, "screen fault"));
    }

    [Fact]
    public void Refresh_notifies_without_writing()
    {
        var (store, _) = SpineStatics.Reset();
        var v = new BoolAttrValue("Sound", true);
        v.Init();
        // Taken after Init, which itself writes the key back.
        int writes = store.WriteCount;
        int heard = 0;
        v.onChanged += _ => heard++;
        v.Refresh();
        Assert.Equal(1, heard);
        Assert.Equal(writes, store.WriteCount);
    }

    // Saved numbers must read back whatever the player's locale writes for a minus sign.
    [Fact]
    public void List_text_is_culture_independent()
    {
        SpineStatics.Reset();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Swedish culture data can write the minus sign as U+2212 instead of the ASCII hyphen,
            // so culture-dependent formatting would save text other than "-5".
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            var v = new IntListAttrValue("L", "");
            v.Init();
            v.Add(-5);
            Assert.Equal("-5", SettingsStore.Current.GetString("L"));
            var again = new IntListAttrValue("L", "");
            again.Init();
            Assert.Equal(new[] { -5 }, again.Value);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    // A failing read must not write the default over the player's saved value.
    [Fact]
    public void A_failed_read_uses_the_default_in_memory_and_keeps_the_stored_value()
    {
        // Values are seeded in the inner store before it is wrapped, and checked there afterwards,
        // since reads through the wrapper fail.
        var (inner, log) = SpineStatics.Reset();
        inner.SetInt("Coins", 500);
        inner.SetString("L", "1|2");
        var failing = new FailingSettingsStore(inner, failReads: true, failWrites: false);
        SettingsStore.Current = failing;

        var coins = new IntAttrValue("Coins", 0);
        var list = new IntListAttrValue("L", "");
        // Starts at -1 because the default 0 is itself the value that listeners should hear.
        int heard = -1;
        coins.onChanged += x => heard = x;
        coins.Init();
        list.Init();

        Assert.Equal(0, coins.Value);
        Assert.Equal(0, heard);
        Assert.Empty(list.Value!);
        Assert.Equal(500, inner.GetInt("Coins"));
        Assert.Equal("1|2", inner.GetString("L"));
        Assert.True(log.Contains(LogLevel.Error, "Coins"));
    }

    /// <summary>
    /// The new value is set and announced even though saving failed, so the running game goes on
    /// with 40 while the store lacks it.
    /// </summary>
    [Fact]
    public void A_failed_write_keeps_the_value_in_memory_and_is_logged()
    {
        var (inner, log) = SpineStatics.Reset();
        SettingsStore.Current = new FailingSettingsStore(inner, failReads: false, failWrites: true);
        var coins = new IntAttrValue("Coins", 0);
        int heard = -1;
        coins.onChanged += x => heard = x;

        coins.Value = 40;

        Assert.Equal(40, coins.Value);
        Assert.Equal(40, heard);
        Assert.True(log.Contains(LogLevel.Error, "Coins"));
    }
}
