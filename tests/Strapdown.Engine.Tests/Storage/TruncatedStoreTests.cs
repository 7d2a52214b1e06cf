using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests.Storage;

/// <summary>
/// A settings file cut short (a disk that filled during a copy, a sync tool that stopped half way): what
/// can still be read is kept, the file is moved aside and a fresh store goes on with what was recovered.
/// </summary>
[Collection(StorageLogCollection.Name)]
public sealed class TruncatedStoreTests : IDisposable
{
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
            for (var i = 1; i <= 40; i++)
                store.Commit([new("Coins", 300 * i)], [new LedgerRow(300, 300 * i, "level won", $"level {i}")]);
        }
        return new FileInfo(m_folder.StoreFile).Length;
    }

    [Theory]
    [InlineData(8193)]
    [InlineData(9000)]
    [InlineData(9900)]
    public void A_store_cut_short_keeps_what_can_be_read_moves_the_file_aside_and_saves_again(int length)
    {
        long full = WritePlayersStore();
        Assert.True(full > length, $"the store is {full} bytes");
        using (var s = File.Open(m_folder.StoreFile, FileMode.Open))
            s.SetLength(length);
        var cut = File.ReadAllBytes(m_folder.StoreFile);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(57, store.GetInt("LevelNum"));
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
        Assert.Empty(Directory.GetFiles(m_folder.Path, "*corrupt*-1"));
    }
}
