using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests.Storage;

/// <summary>
/// A store whose file cannot grow by one page, as on a disk with no block left (the real small-disk
/// drill needs a mount; this one runs everywhere): every change still lands, old payout rows are folded
/// together to make room, and the rows that prove what the player owns stay.
/// </summary>
[Collection(StorageLogCollection.Name)]
public sealed class FullDiskStoreTests : IDisposable
{
    private readonly LogCapture m_log = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void A_file_that_cannot_grow_still_takes_every_change_and_keeps_the_rows_of_owned_items()
    {
        var store = SqliteSettingsStore.Open(m_folder.Path);
        int coins = 0;
        void Win(int level)
        {
            coins += 300;
            store.Commit([new("LevelNum", level + 1), new("Coins", coins)], [new LedgerRow(300, coins, "level won", "")]);
        }
        for (int level = 1; level <= 20; level++)
            Win(level);
        store.Commit([new("Coins", coins - 1500), new("ShopCars", "[1]")], [new LedgerRow(-1500, coins - 1500, "purchase", "car 1")]);
        coins -= 1500;
        using (var pragma = store.Connection!.CreateCommand())
        {
            pragma.CommandText = $"PRAGMA max_page_count = {PageCount(store.Connection)};";
            pragma.ExecuteNonQuery();
        }

        for (int level = 21; level <= 2000; level++)
        {
            Win(level);
            Assert.True(store.PendingWriteCount == 0, $"level {level} waits: {string.Join(", ", store.PendingKeys)}");
        }

        // The real disk has room, so the reserve comes back whole after each fold and the store says
        // "full" again the next time the file cannot grow; the fold is reported once.
        Assert.True(m_log.Count(LogLevel.Warning, "the disk is full;") >= 1);
        Assert.Equal(1, m_log.Count(LogLevel.Warning, "folded"));
        Assert.DoesNotContain(m_log.Log.Entries, e => e.Level >= LogLevel.Error);
        store.Dispose();
        using var reopened = SqliteSettingsStore.Open(m_folder.Path);
        Assert.Equal(2001, reopened.GetInt("LevelNum"));
        Assert.Equal(coins, reopened.GetInt("Coins"));
        Assert.Equal(coins, reopened.Ledger.Sum(r => (long)r.Delta));
        Assert.Single(reopened.Ledger, r => r.Item == "car 1" && r.Delta == -1500);
        Assert.Contains(reopened.Ledger, r => r.Reason == "carried forward");
    }

    private static long PageCount(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA page_count;";
        return (long)command.ExecuteScalar()!;
    }
}
