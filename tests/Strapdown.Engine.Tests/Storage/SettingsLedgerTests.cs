/*
 * Checks that values and ledger rows handed to one Commit stay together, in memory, in the SQLite
 * file and across a reopen. Tests write through the store and then look from outside it: ReadFile
 * and UserVersion open their own read-only connections, HoldWriteLock plays a competing writer,
 * and UseRawDatabase puts content in the file that the store did not write. All of them work on
 * the one store file in the test's temporary folder, so a store is closed before it is opened
 * again.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests.Storage;

/// <summary>Several values and ledger rows committed as one change, and the ledger's place in the file.</summary>
[Collection(StorageLogCollection.Name)]
public sealed class SettingsLedgerTests : IDisposable
{
    private readonly LogCapture m_log = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_folder.Dispose();
    }

    private SqliteSettingsStore Open() => SqliteSettingsStore.Open(m_folder.Path);

    /// <summary>
    /// The two rows form a chain: 300 won brings the balance to 300, then 200 spent leaves 100. The
    /// coins passed to Values in the tests follow the same balances.
    /// </summary>
    private static readonly LedgerRow s_won = new(300, 300, "level won", "");
    private static readonly LedgerRow s_bought = new(-200, 100, "purchase", "car 1");

    private static KeyValuePair<string, object>[] Values(int coins, string shop) => [new("Coins", coins), new("Shop", shop)];

    [Fact]
    public void A_commit_keeps_its_values_and_rows_in_order_across_a_reopen()
    {
        using (var store = Open())
        {
            store.Commit(Values(300, "[]"), [s_won]);
            store.Commit(Values(100, "[1]"), [s_bought]);
            // This reads the ledger of the open store; the same comparison after the reopen shows
            // that the rows and their order came back from the file.
            Assert.Equal([s_won, s_bought], store.Ledger);
        }

        using var reopened = Open();
        Assert.Equal(100, reopened.GetInt("Coins"));
        Assert.Equal("[1]", reopened.GetString("Shop"));
        Assert.Equal([s_won, s_bought], reopened.Ledger);
        Assert.DoesNotContain(m_log.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_commit_the_file_cannot_take_now_waits_whole_and_lands_whole()
    {
        // Not in a using, because the store has to be closed before the reopen at the end of the
        // test.
        var store = Open();
        store.Commit(Values(300, "[]"), [s_won]);
        // SQLite allows one writer at a time, so while this connection holds its transaction the
        // commit below cannot reach the file.
        using (var other = HoldWriteLock(m_folder.StoreFile))
        {
            store.Commit(Values(100, "[1]"), [s_bought]);
            // Ordinal order puts capitals before small letters, so the ledger's table name comes
            // last. The rows wait under that name beside the two values.
            Assert.Equal(["Coins", "Shop", SqliteSettingsStore.LedgerTable], store.PendingKeys.Order(StringComparer.Ordinal));
            // Memory already holds the change; the file holds none of it.
            Assert.Equal(100, store.GetInt("Coins"));
            Assert.Equal([s_won, s_bought], store.Ledger);
            // The file still shows the first commit, 300 coins and one row; a half-written change
            // would show 100 with one row or 300 with two.
            Assert.Equal((300, 1), ReadFile(m_folder.StoreFile));
            Assert.False(store.RetryPendingWrites());
        }

        // Leaving the using block closed the other connection, which rolled back its open
        // transaction and freed the lock.
        Assert.True(store.RetryPendingWrites());
        Assert.Equal((100, 2), ReadFile(m_folder.StoreFile));
        store.Dispose();
        using var reopened = Open();
        Assert.Equal([s_won, s_bought], reopened.Ledger);
    }

    [Fact]
    public void A_store_of_the_first_layout_keeps_every_value_and_gets_an_empty_ledger()
    {
        // Builds a version 1 file by hand: a settings table and no ledger. Its CHECK demands that
        // exactly one of the two value columns is filled, hence the NULL in each row.
        UseRawDatabase(m_folder.StoreFile, """
            CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, string_value TEXT,
                CHECK ((int_value IS NULL) <> (string_value IS NULL))) STRICT, WITHOUT ROWID;
            INSERT INTO settings VALUES ('LevelNum', 41, NULL), ('Coins', 2750, NULL), ('ShopCars', NULL, '{"Datas":[]}');
            PRAGMA user_version = 1;
            """);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(41, store.GetInt("LevelNum"));
            Assert.Equal(2750, store.GetInt("Coins"));
            Assert.Equal("""{"Datas":[]}""", store.GetString("ShopCars"));
            Assert.Empty(store.Ledger);
            store.Commit([new("Coins", 2750)], [new LedgerRow(2750, 2750, "opening balance", "")]);
        }

        // An older layout must be upgraded in place, not set aside as a corrupt file.
        Assert.Empty(Directory.GetFiles(m_folder.Path, "*corrupt*"));
        Assert.Equal(SqliteSettingsStore.SchemaVersion, UserVersion(m_folder.StoreFile));
        using var reopened = Open();
        Assert.Equal(41, reopened.GetInt("LevelNum"));
        Assert.Equal([new LedgerRow(2750, 2750, "opening balance", "")], reopened.Ledger);
    }

    [Fact]
    public void A_ledger_row_out_of_range_is_skipped_with_a_line_and_the_rest_kept()
    {
        using (var store = Open())
            store.Commit(Values(300, "[]"), [s_won]);
        // The delta is 2 to the power of 40. SQLite stores it, as its integers go up to 64 bits,
        // but it does not fit a 32-bit int.
        UseRawDatabase(m_folder.StoreFile, "INSERT INTO ledger (delta, balance, reason, item) VALUES (1099511627776, 300, 'edited', '');");

        using var reopened = Open();
        Assert.Equal([s_won], reopened.Ledger);
        Assert.Equal(1, m_log.Count(LogLevel.Warning, "out of range"));
        Assert.Empty(Directory.GetFiles(m_folder.Path, "*corrupt*"));
    }

    [Fact]
    public void The_memory_store_answers_a_commit_as_the_file_does()
    {
        // The same two commits go to both stores, so a difference in the ledger or the values
        // below means the memory store departs from the file store.
        var memory = new MemorySettingsStore();
        memory.Commit(Values(300, "[]"), [s_won]);
        memory.Commit(Values(100, "[1]"), [s_bought]);

        using var file = Open();
        file.Commit(Values(300, "[]"), [s_won]);
        file.Commit(Values(100, "[1]"), [s_bought]);

        Assert.Equal(file.Ledger, memory.Ledger);
        Assert.Equal(file.GetInt("Coins"), memory.GetInt("Coins"));
        Assert.Equal(file.GetString("Shop"), memory.GetString("Shop"));
    }

    private static (int Coins, int Rows) ReadFile(string path)
    {
        // Pooling is off so that disposing the connection really closes the file and leaves no
        // handle behind for the next open.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT (SELECT int_value FROM settings WHERE key = 'Coins'), (SELECT count(*) FROM ledger);";
        using var reader = command.ExecuteReader();
        // A SELECT without a FROM gives exactly one row, so the result of Read needs no check. The
        // coins must exist, since GetInt64 throws on NULL.
        reader.Read();
        return ((int)reader.GetInt64(0), (int)reader.GetInt64(1));
    }

    private static long UserVersion(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version;";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Returns an open connection that the caller must dispose. BEGIN IMMEDIATE takes the write
    /// lock at once, and since nothing commits, the inserted row vanishes when the connection
    /// closes.
    /// </summary>
    private static SqliteConnection HoldWriteLock(string path)
    {
        var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "BEGIN IMMEDIATE; INSERT INTO settings (key, int_value) VALUES ('other', 1);";
        command.ExecuteNonQuery();
        return other;
    }

    private static void UseRawDatabase(string path, string sql)
    {
        // The default open mode creates a missing file, which lets a test lay down an old layout
        // before a store has ever been opened.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
