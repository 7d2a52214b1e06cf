/*
 * Runs the settings store on small mounted disks that are filled on purpose, then checks what a
 * second open of the same folder reads back. One test plays the real game on autoplay and leaves
 * the disk full; the other starts from a hand-made database and deletes the filler before closing.
 * Both dispose the first store before reopening, so the last assertions see the file and not that
 * store's memory.
 */
using Strapdown.Engine;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Platform;

/// <summary>A disk that fills up during a run and is never freed: the player's progress is still stored.</summary>
[Collection(SpineStatics.Name)]
public sealed class FullDiskTests
{
    /// <summary>Levels won after the disk fills; a longer drill sets STRAPDOWN_FULL_DISK_LEVELS (1,600 took a minute).</summary>
    private static int LevelsAfterFill =>
        int.TryParse(Environment.GetEnvironmentVariable("STRAPDOWN_FULL_DISK_LEVELS"), out var n) && n > 0 ? n : 60;

    [SmallDiskFact]
    public void On_a_256_KB_disk_filled_and_never_freed_every_won_level_is_stored_and_the_screen_says_so()
    {
        using var disk = SmallDisk.Mount(256 * 1024);
        var store = SqliteSettingsStore.Open(disk.Path);
        DesktopPlatform? platform = null;
        int won;
        // BeforeBoot assigns platform while the harness is being constructed, so the using below
        // it sees the installed platform and disposes it before the harness.
        using (var h = new GameHarness(new GameHarnessOptions { OtherStore = store, BeforeBoot = rt => platform = DesktopPlatform.Install(rt, disk.Path) }))
        using (platform)
        {
            StoreTestKit.QuickAutoplay(h);
            Assert.True(h.RunUntil(() => VIvid.Game.User.LevelNum >= 3, 600));
            disk.Fill();
            Assert.True(disk.FreeBytes < 8 * 1024, $"{disk.FreeBytes} bytes free");
            int start = VIvid.Game.User.LevelNum;
            // The limit grows with the level count: the default 60 levels give 60 * 60 = 3600.
            Assert.True(h.RunUntil(() => VIvid.Game.User.LevelNum >= start + LevelsAfterFill, 60 * LevelsAfterFill));
            won = VIvid.Game.User.LevelNum;
            // Nothing pending while the store reports a full disk: the wins were written, not just
            // held in memory.
            Assert.Empty(store.PendingKeys);
            Assert.True(store.IsDiskFull);
            h.Frames(1);
            var note = UIManager.Instance!.DiskFull!;
            Assert.True(note.Showing, "the screen does not say that the disk is full");
            Assert.Contains("disk is full", note.Label!.Value, StringComparison.Ordinal);
        }
        store.Dispose();

        using var reopened = SqliteSettingsStore.Open(disk.Path);
        Assert.Equal(won, reopened.GetInt(VIvid.User.LevelNumKey));
        // The balance must equal the sum of the ledger's deltas, so a coin change stored without
        // its row, or the reverse, fails here.
        Assert.Equal(reopened.GetInt("Coins"), reopened.Ledger.Sum(r => r.Delta));
    }
}

/// <summary>A save of the first layout (no ledger) met on a full disk: read now, given its ledger once space comes back.</summary>
[Collection(SpineStatics.Name)]
public sealed class FullDiskUpgradeTests
{
    [SmallDiskFact]
    public void A_save_without_a_ledger_on_a_full_disk_is_read_and_gets_its_ledger_once_space_comes_back()
    {
        using var disk = SmallDisk.Mount(256 * 1024);
        var file = Path.Combine(disk.Path, SqliteSettingsStore.FileName);
        // Another reader keeps the side files there, so the store can open the file: only adding the
        // ledger needs space.
        var raw = StoreTestKit.OpenRaw(file);
        using (var command = raw.CreateCommand())
        {
            // The CHECK lets a row hold exactly one of the two values. The truncating checkpoint
            // moves the rows into the main file and empties the WAL before the disk is filled.
            command.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, string_value TEXT,
                    CHECK ((int_value IS NULL) <> (string_value IS NULL))) STRICT, WITHOUT ROWID;
                INSERT INTO settings VALUES ('LevelNum', 41, NULL), ('Coins', 2750, NULL);
                PRAGMA user_version = 1;
                PRAGMA wal_checkpoint(TRUNCATE);
                """;
            command.ExecuteNonQuery();
        }
        var filler = disk.Fill();

        var store = SqliteSettingsStore.Open(disk.Path);
        Assert.Empty(Directory.GetFiles(disk.Path, "*corrupt*"));
        // Closed only after the store has opened, because this connection is what keeps the side
        // files in place.
        raw.Dispose();
        Assert.Equal(41, store.GetInt("LevelNum"));
        Assert.Equal(2750, store.GetInt("Coins"));
        // The row carries the change and the resulting balance: 2750 + 300 = 3050.
        store.Commit([new("LevelNum", 42), new("Coins", 3050)], [new LedgerRow(300, 3050, "level won", "")]);
        Assert.Equal(42, store.GetInt("LevelNum"));

        File.Delete(filler);
        Assert.True(store.RetryPendingWrites());
        store.Dispose();

        using var reopened = SqliteSettingsStore.Open(disk.Path);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(42, reopened.GetInt("LevelNum"));
        // Only the new win has a row; the 2750 coins from before the ledger get none.
        Assert.Equal([new LedgerRow(300, 3050, "level won", "")], reopened.Ledger);
        Assert.Empty(Directory.GetFiles(disk.Path, "*corrupt*"));
    }
}
