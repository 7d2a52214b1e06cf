/*
 * Checks how much of a settings file can be read after damage, first through the store and then
 * through the page reader alone. TruncatedStoreTests writes a store, closes it, cuts the file and
 * opens it again, expecting recovered rows, a working new store and the cut file kept under a
 * dated name. PageSalvageTests reads the bytes of an undamaged file as a baseline, then 400
 * damaged copies. The store must be closed before its file is cut or read, since rows may sit in
 * the write-ahead file until then.
 */
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests.Storage;

/// <summary>
/// A settings file cut short (a disk that filled during a copy, a sync tool that stopped half way): what
/// can still be read is kept, the file is moved aside and a fresh store goes on with what was recovered.
/// </summary>
[Collection(StorageLogCollection.Name)]
public sealed class TruncatedStoreTests : IDisposable
{
    /// <summary>
    /// Stamp spells out this instant as it appears in the name of the file moved aside, so the two
    /// must change together.
    /// </summary>
    private static readonly DateTime s_when = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    private const string Stamp = "20260304T050607Z";

    private readonly LogCapture m_log = new();
    private readonly TempFolder m_folder = new();
    private readonly ManualWallClock m_clock = new(s_when);

    public void Dispose()
    {
        m_log.Dispose();
        m_folder.Dispose();
    }

    private SqliteSettingsStore Open() => SqliteSettingsStore.Open(m_folder.Path, m_clock);

    /// <summary>A player's store as the game leaves it: the profile, the shop's state and a few ledger rows.</summary>
    private long WritePlayersStore()
    {
        using (var store = Open())
        {
            store.SetInt("LevelNum", 57);
            store.SetInt("SoundEnable", 0);
            store.SetString("UserName", "ann");
            store.SetString("ShopCars", "{\"Datas\":[" + string.Join(",", Enumerable.Range(0, 8).Select(i => $"{{\"Index\":{i},\"Used\":false,\"Lock\":true,\"VideoWatched\":0,\"SubSaves\":[]}}")) + "]}");
            // Each commit stores the new balance together with its ledger row, so level 1 leaves
            // 300 coins and level 40 leaves 12000.
            for (var i = 1; i <= 40; i++)
                store.Commit([new("Coins", 300 * i)], [new LedgerRow(300, 300 * i, "level won", $"level {i}")]);
        }
        // Measured after the store has closed, so the length covers the rows that were in the
        // write-ahead file.
        return new FileInfo(m_folder.StoreFile).Length;
    }

    /// <summary>
    /// With pages of 4096 bytes, two whole pages take 8192, so these cuts leave 1, 808 and 1708
    /// bytes of the third page.
    /// </summary>
    [Theory]
    [InlineData(8193)]
    [InlineData(9000)]
    [InlineData(9900)]
    public void A_store_cut_short_keeps_what_can_be_read_moves_the_file_aside_and_saves_again(int length)
    {
        long full = WritePlayersStore();
        // SetLength would lengthen a shorter file instead of cutting it, so the test first makes
        // sure there is something to cut.
        Assert.True(full > length, $"the store is {full} bytes");
        using (var s = File.Open(m_folder.StoreFile, FileMode.Open))
            s.SetLength(length);
        var cut = File.ReadAllBytes(m_folder.StoreFile);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(57, store.GetInt("LevelNum"));
            // The stored value is 0 and the default 1, so a lost key would show.
            Assert.Equal(0, store.GetInt("SoundEnable", 1));
            Assert.Equal("ann", store.GetString("UserName"));
            store.SetInt("LevelNum", 58);
        }

        var aside = $"{m_folder.StoreFile}.corrupt-{Stamp}";
        Assert.Equal(cut, File.ReadAllBytes(aside));
        Assert.Equal(1, m_log.Count(LogLevel.Warning, $"moved it aside to {aside}"));
        Assert.Equal(1, m_log.Count(LogLevel.Warning, "recovered"));
        using var reopened = Open();
        Assert.Equal(58, reopened.GetInt("LevelNum"));
        Assert.Equal("ann", reopened.GetString("UserName"));
        // A second file moved aside would end in -1; finding none shows that the replacement store
        // opened cleanly.
        Assert.Empty(Directory.GetFiles(m_folder.Path, "*corrupt*-1"));
    }

    [Fact]
    public void A_store_cut_in_half_keeps_the_rows_on_either_side_of_the_cut()
    {
        using (var store = Open())
        {
            for (var i = 0; i < 200; i++)
                store.SetString($"key{i:000}", new string('x', 200));
            for (var i = 1; i <= 300; i++)
                store.Commit([new("Coins", i)], [new LedgerRow(1, i, "level won", "")]);
        }
        using (var s = File.Open(m_folder.StoreFile, FileMode.Open))
            s.SetLength(s.Length / 2);

        using var reopened = Open();
        Assert.True(reopened.IsPersistent);
        var keys = reopened.Keys.Where(k => k.StartsWith("key", StringComparison.Ordinal)).ToList();
        // Both ends matter: at least one key was recovered, and at least one was lost, so the cut
        // really hit the rows.
        Assert.InRange(keys.Count, 1, 199);
        // A recovered value must be whole; a row cut in the middle may be dropped but not returned
        // shortened.
        Assert.All(keys, k => Assert.Equal(new string('x', 200), reopened.GetString(k)));
        Assert.True(File.Exists($"{m_folder.StoreFile}.corrupt-{Stamp}"));
    }
}

/// <summary>The page reader takes damaged bytes by nature: whatever they hold, it never throws.</summary>
public sealed class PageSalvageTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void Damaged_pages_of_every_kind_give_rows_or_nothing_and_never_throw()
    {
        using (var store = SqliteSettingsStore.Open(m_folder.Path))
        {
            // The values grow from 100 to 5823 characters, so some fit inside a page while the
            // longest must continue on overflow pages.
            for (var i = 0; i < 60; i++)
                store.SetString($"key{i:00}", new string('x', 100 + 97 * i));
            for (var i = 1; i <= 200; i++)
                store.Commit([new("Coins", i)], [new LedgerRow(1, i, "level won", "")]);
        }
        var original = File.ReadAllBytes(m_folder.StoreFile);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var rows = new SortedDictionary<long, LedgerRow>();
        PageSalvage.Read(original, values, rows);
        // The baseline shows that the reader finds all rows in sound bytes; without it, a reader
        // returning nothing would pass the rounds below. The prefix leaves out Coins.
        Assert.Equal(60, values.Count(v => v.Key.StartsWith("key", StringComparison.Ordinal)));
        Assert.Equal(200, rows.Count);

        // A fixed seed gives the same damage on each run, so a failing round can be repeated.
        var random = new Random(29);
        for (var round = 0; round < 400; round++)
        {
            // Damage goes into a fresh copy, so it does not build up from round to round. Each of
            // the four kinds gets 100 rounds.
            var bytes = (byte[])original.Clone();
            switch (round % 4)
            {
                case 0: // scattered bytes
                    for (var n = 0; n < 40; n++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    break;
                case 1: // a page of noise
                    // Starts at page 1, which leaves the first page with the file header intact,
                    // so the reader gets as far as the noise.
                    random.NextBytes(bytes.AsSpan(4096 * random.Next(1, bytes.Length / 4096), 4096));
                    break;
                case 2: // cut anywhere
                    // The new length can be anything from 0 to one byte short of the full file, so
                    // empty input is allowed too.
                    bytes = bytes[..random.Next(bytes.Length)];
                    break;
                default: // sizes and pointers set to their largest
                    // Offsets start at 100, just past the file header, so the damage falls on page
                    // contents.
                    for (var n = 0; n < 20; n++) bytes[random.Next(100, bytes.Length)] = 0xFF;
                    break;
            }
            values.Clear();
            rows.Clear();
            PageSalvage.Read(bytes, values, rows);
            // How many rows come back is left open, and none is fine, but a value that does come
            // back must be an int or a string.
            Assert.All(values.Values, v => Assert.True(v is int or string));
        }
    }
}
