using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Strapdown.Engine;

/// <summary>
/// The settings store on disk: one SQLite file (<see cref="FileName"/>) in the data folder, WAL journal,
/// one table of key -> int or string. Reads come from a copy loaded at open; every write goes to the
/// file before it returns (synchronous=FULL), so a returned write survives a crash of the process.
/// A damaged file is moved aside and replaced by an empty store; a folder that cannot be used leaves
/// the store in memory for the run; a file from a newer build is read and left untouched. None of
/// them stops the game. A write waits at most <see cref="LockWaitMilliseconds"/> for another
/// process's lock, so a frame never stalls on it; a write that fails stays pending.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>The table layout this build writes, kept in the file's user_version.</summary>
    internal const int SchemaVersion = 2;

    /// <summary>The first layout: settings alone, no ledger. Read, and given a ledger when it can be written.</summary>
    internal const int LedgerlessVersion = 1;

    private const string CreateLedgerSql = """
        CREATE TABLE ledger (
            seq INTEGER PRIMARY KEY,
            delta INTEGER NOT NULL,
            balance INTEGER NOT NULL,
            reason TEXT NOT NULL,
            item TEXT NOT NULL
        ) STRICT;
        PRAGMA user_version = 2;
        """;

    private const string CreateSchemaSql = """
        CREATE TABLE settings (
            key TEXT PRIMARY KEY NOT NULL,
            int_value INTEGER,
            string_value TEXT,
            CHECK ((int_value IS NULL) <> (string_value IS NULL))
        ) STRICT, WITHOUT ROWID;
        """ + CreateLedgerSql;

    private static readonly string[] s_columns = ["key", "int_value", "string_value"];
    private static readonly string[] s_ledgerColumns = ["seq", "delta", "balance", "reason", "item"];

    /// <summary>How long a write waits for another process's lock before it stays pending.</summary>
    public const int LockWaitMilliseconds = 25;

    // WAL pages before a checkpoint folds them back, and the size the WAL is cut back to: a store of
    // a few kilobytes must never need megabytes of free disk.
    internal const int WalCheckpointPages = 16;
    // The limit sits above the WAL's working size (a checkpoint's pages and one change more), so the
    // WAL is not cut back and grown again by every checkpoint: on a full disk that regrowth fails.
    internal const long WalSizeLimitBytes = 128 * 1024;

    private readonly object m_lock = new();
    private readonly SettingsEntries m_entries = new();

    // Writes that have not reached the file yet, by key (null = delete). Normally empty: a write that
    // fails (disk full, file locked) stays here and is retried with the next write and at Dispose.
    private readonly Dictionary<string, object?> m_pending = new(StringComparer.Ordinal);

    // The ledger as the game sees it (file rows and pending ones), and the rows not in the file yet;
    // pending rows go in the same transaction as the pending values.
    private readonly List<LedgerRow> m_ledger = new();
    private readonly List<LedgerRow> m_pendingRows = new();

    private SqliteConnection? m_connection;
    private sqlite3_stmt? m_upsert;
    private sqlite3_stmt? m_delete;
    private sqlite3_stmt? m_insertRow;
    private bool m_disposed;
    private bool m_reportedWriteAfterDispose;
    // The failure already reported for the keys pending now; a streak of failures logs once.
    private string? m_reportedFailure;
    // A file that was read but could not be opened for writing (a full disk at start): changes stay
    // pending and the file is opened again when they are retried.
    private string? m_reattachPath;

    // Space kept for the progress when the disk fills up; null when the store has no file.
    private DiskReserve? m_reserve;
    private bool m_diskFull;
    private bool m_reportedFold;

    private SqliteSettingsStore() { }

    /// <summary>A write found the disk full; cleared once the disk has room for the whole reserve again.</summary>
    public bool IsDiskFull
    {
        get { lock (m_lock) return m_diskFull; }
    }

    /// <summary>The bytes held in reserve now, for tests.</summary>
    internal long ReserveHeld
    {
        get { lock (m_lock) return m_reserve?.Held ?? 0; }
    }

    /// <summary>The database file, or null when the store fell back to memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Whether writes reach a file; false after a fallback to memory or after Dispose.</summary>
    public bool IsPersistent
    {
        get { lock (m_lock) return m_connection is not null; }
    }

    /// <summary>A snapshot of the keys held now.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (m_lock) return m_entries.Keys; }
    }

    /// <summary>Writes that failed to reach the file and wait for a retry.</summary>
    public int PendingWriteCount
    {
        get { lock (m_lock) return m_pending.Count + m_pendingRows.Count; }
    }

    public IReadOnlyCollection<string> PendingKeys
    {
        get { lock (m_lock) return m_pendingRows.Count > 0 ? [.. m_pending.Keys, LedgerTable] : m_pending.Keys.ToArray(); }
    }

    /// <summary>The name pending ledger rows go by among <see cref="PendingKeys"/>.</summary>
    public const string LedgerTable = "ledger";

    public IReadOnlyList<LedgerRow> Ledger
    {
        get { lock (m_lock) return m_ledger.ToArray(); }
    }

    /// <summary>Tries the pending writes again (space came back, a lock went away); true when none is left.</summary>
    public bool RetryPendingWrites()
    {
        lock (m_lock)
        {
            if (!HasPending)
                return true;
            return TryReattach() && Flush();
        }
    }

    private bool HasPending => m_pending.Count > 0 || m_pendingRows.Count > 0;

    /// <summary>The open connection, for tests that inject faults.</summary>
    internal SqliteConnection? Connection => m_connection;

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataFolder"/>, creating the folder if needed.
    /// Never throws: a damaged file is moved aside with a ".corrupt-&lt;UTC time&gt;" suffix and a fresh
    /// store is made; an unusable folder gives a store that lives in memory for this run.
    /// </summary>
    public static SqliteSettingsStore Open(string? dataFolder, IWallClock? clock = null)
    {
        var store = new SqliteSettingsStore();
        if (string.IsNullOrWhiteSpace(dataFolder))
        {
            Log.Error("Settings store: no data folder given; progress is kept in memory only for this run.");
            return store;
        }

        string path;
        try
        {
            var folder = Path.GetFullPath(dataFolder);
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Settings store: cannot use the data folder {dataFolder} ({e.Message}); progress is kept in memory only for this run.");
            return store;
        }

        store.Attach(path, clock ?? SystemWallClock.Instance);
        return store;
    }

    /// <summary>A store that keeps everything in memory for this run (the reason is already logged).</summary>
    public static SqliteSettingsStore InMemory() => new();

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_lock) return m_entries.GetInt(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        if (SettingsEntries.IsUsableKey(key, "write an int"))
            Write(key, value);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_lock) return m_entries.GetString(key, defaultValue);
    }

    public void SetString(string key, string value)
    {
        if (SettingsEntries.IsUsableKey(key, "write a string"))
            Write(key, SettingsEntries.StorableString(key, value));
    }

    public bool HasKey(string key)
    {
        lock (m_lock) return m_entries.Contains(key);
    }

    public void DeleteKey(string key)
    {
        if (SettingsEntries.IsUsableKey(key, "delete"))
            Write(key, null);
    }

    public void Commit(IReadOnlyList<KeyValuePair<string, object>> values, IReadOnlyList<LedgerRow> rows)
    {
        lock (m_lock)
        {
            if (m_disposed && !m_reportedWriteAfterDispose)
            {
                m_reportedWriteAfterDispose = true;
                Log.Error($"Settings store: a change of {values.Count} values and {rows.Count} ledger rows came after the store was closed; kept in memory only.");
            }
            foreach (var (key, value) in values)
            {
                if (!SettingsEntries.IsUsableKey(key, "commit"))
                    continue;
                var stored = value is string text ? SettingsEntries.StorableString(key, text) : value;
                m_entries.Set(key, stored);
                if (!m_disposed)
                    m_pending[key] = stored;
            }
            m_ledger.AddRange(rows);
            if (m_disposed)
                return;
            m_pendingRows.AddRange(rows);
            if (m_connection is null)
            {
                if (m_reattachPath is not null && TryReattach())
                    Flush();
                else if (m_reattachPath is null)
                {
                    // Memory only for this run: nothing will ever take them.
                    m_pending.Clear();
                    m_pendingRows.Clear();
                }
                return;
            }
            Flush();
        }
    }

    /// <summary>Retries any failed writes, then closes the file. Reads keep working from memory.</summary>
    public void Dispose()
    {
        lock (m_lock)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            if (m_connection is null && m_reattachPath is not null && HasPending && !TryReattach())
            {
                Log.Error($"Settings store: could not save {DescribePending()} to {m_reattachPath} before closing (the file could not be opened for writing); these changes are lost.");
                return;
            }
            if (m_connection is null)
                return;
            if (!Flush(quiet: true))
                Log.Error($"Settings store: could not save {DescribePending()} to {FilePath} before closing ({m_reportedFailure}); these changes are lost.");
            Detach();
        }
    }

    private void Write(string key, object? value)
    {
        lock (m_lock)
        {
            var changed = value is null ? m_entries.Remove(key) : m_entries.Set(key, value);
            // The file already holds this exact value: skip the disk write (start-up writes back
            // every loaded value unchanged).
            if (!changed && !m_pending.ContainsKey(key))
                return;
            if (m_connection is null)
            {
                if (m_disposed && !m_reportedWriteAfterDispose)
                {
                    m_reportedWriteAfterDispose = true;
                    Log.Error($"Settings store: key \"{key}\" written after the store was closed; kept in memory only.");
                }
                if (!m_disposed && m_reattachPath is not null)
                {
                    m_pending[key] = value;
                    if (TryReattach())
                        Flush();
                }
                return;
            }
            m_pending[key] = value;
            Flush();
        }
    }

    /// <summary>
    /// Writes every pending entry in one transaction; on failure they stay pending. The raw SQLite calls
    /// keep the lock wait to the busy timeout (the ADO.NET layer retries for a whole second at least).
    /// </summary>
    private bool Flush(bool quiet = false)
    {
        if (m_connection?.Handle is not { } db || m_upsert is null || m_delete is null || m_insertRow is null || !HasPending)
            return true;
        var failure = CommitPending(db);
        // A full disk: the reserve gives its space back a step at a time, and when it is gone old ledger
        // rows are folded together, until the change fits.
        while (failure is not null && failure.StartsWith(DiskFullText, StringComparison.Ordinal))
        {
            if (!m_diskFull)
            {
                m_diskFull = true;
                Log.Warning($"Settings store: the disk is full; the progress is saved into the {(m_reserve?.Held ?? 0) / 1024} KB kept in reserve for it.");
            }
            if (m_reserve?.Release() != true && !FoldLedger())
                break;
            failure = CommitPending(db);
        }
        if (failure is null)
            NoteFreeSpace();

        if (failure is null)
        {
            if (m_reportedFailure is not null)
                Log.Info($"Settings store: the pending changes ({DescribePending()}) reached {FilePath}.");
            m_reportedFailure = null;
            m_pending.Clear();
            m_pendingRows.Clear();
            // On a full disk the ledger must not take new pages: once the WAL holds a page the file
            // cannot grow to, no checkpoint completes and every later change would need more WAL.
            // Folding while there is still room keeps the ledger inside the pages it has.
            if (m_diskFull && m_ledger.Count(r => r.Item.Length == 0) >= 2 * FoldRows)
                FoldLedger();
            return true;
        }
        if (!quiet && m_reportedFailure is null)
            Log.Error($"Settings store: could not save {string.Join(", ", PendingKeys.Select(k => $"\"{k}\""))} to {FilePath} ({failure}); kept in memory, retried with the next write, when space comes back and at exit.");
        m_reportedFailure = failure;
        return false;
    }

    private const string DiskFullText = "the disk is full";

    /// <summary>
    /// After a write that went through: a disk with less free than the reserve counts as full already
    /// (the player is told before a write fails), and one with room for the reserve twice over, with the
    /// reserve whole again, no longer does.
    /// </summary>
    private void NoteFreeSpace()
    {
        if (m_reserve is null)
            return;
        if (!m_diskFull && m_reserve.DiskIsLow)
        {
            m_diskFull = true;
            Log.Warning($"Settings store: the disk is full ({(m_reserve.FreeBytes ?? 0) / 1024} KB free); the progress is saved into the {m_reserve.Held / 1024} KB kept in reserve for it when it runs out.");
        }
        else if (m_diskFull && m_reserve.DiskHasRoom && m_reserve.TryRefill())
        {
            m_diskFull = false;
            Log.Info("Settings store: the disk has room again; the reserve is whole.");
        }
    }

    /// <summary>One transaction with every pending value and row; null when it committed.</summary>
    private string? CommitPending(sqlite3 db)
    {
        if (m_upsert is null || m_delete is null || m_insertRow is null)
            return "the store is closed";
        string? failure;
        try
        {
            failure = Exec(db, "BEGIN IMMEDIATE;");
            if (failure is null)
            {
                foreach (var (key, value) in m_pending)
                {
                    failure = value is null ? Step(db, m_delete, key, null) : Step(db, m_upsert, key, value);
                    if (failure is not null)
                        break;
                }
                if (failure is null)
                {
                    foreach (var row in m_pendingRows)
                    {
                        failure = InsertRow(db, m_insertRow, row);
                        if (failure is not null)
                            break;
                    }
                }
            }
            failure ??= Exec(db, "COMMIT;");
        }
        finally
        {
            if (raw.sqlite3_get_autocommit(db) == 0)
                _ = Exec(db, "ROLLBACK;");
        }
        return failure;
    }

    /// <summary>Rows folded into one per step while the disk is full.</summary>
    internal const int FoldRows = 200;

    /// <summary>
    /// Folds the oldest rows that carry no item into one "carried forward" row with their sum, so the
    /// ledger frees pages for the change that waits. Rows with an item stay: they prove ownership.
    /// False when there is nothing left to fold or the fold itself cannot be written.
    /// </summary>
    private bool FoldLedger()
    {
        if (m_connection is not { } connection)
            return false;
        try
        {
            using var tx = connection.BeginTransaction();
            using var command = connection.CreateCommand();
            command.Transaction = tx;
            command.CommandText = $"SELECT seq, delta, balance FROM ledger WHERE item = '' ORDER BY seq LIMIT {FoldRows};";
            var folded = new List<(long Seq, long Delta, long Balance)>();
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                    folded.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
            }
            long sum = folded.Sum(f => f.Delta);
            if (folded.Count < 2 || sum is < int.MinValue or > int.MaxValue)
                return false;
            command.CommandText = "DELETE FROM ledger WHERE item = '' AND seq BETWEEN $first AND $last;"
                + "INSERT INTO ledger (seq, delta, balance, reason, item) VALUES ($first, $sum, $balance, 'carried forward', '');";
            command.Parameters.AddWithValue("$first", folded[0].Seq);
            command.Parameters.AddWithValue("$last", folded[^1].Seq);
            command.Parameters.AddWithValue("$sum", sum);
            command.Parameters.AddWithValue("$balance", folded[^1].Balance);
            command.ExecuteNonQuery();
            tx.Commit();
            m_ledger.Clear();
            m_ledger.AddRange(LoadLedger(connection, FilePath ?? ""));
            m_ledger.AddRange(m_pendingRows);
            if (!m_reportedFold)
            {
                m_reportedFold = true;
                Log.Warning($"Settings store: the disk is full; folded {folded.Count} old ledger rows into one \"carried forward\" row so the progress needs no new space.");
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            return false;
        }
    }

    private string DescribePending() => string.Join(", ", m_pending.Select(p => p.Value switch
    {
        int i => $"{p.Key} = {i.ToString(CultureInfo.InvariantCulture)}",
        string text => $"{p.Key} ({text.Length} characters)",
        _ => $"{p.Key} (deleted)",
    }).Concat(m_pendingRows.Count > 0 ? [$"{m_pendingRows.Count} ledger rows ({m_pendingRows.Sum(r => (long)r.Delta).ToString(CultureInfo.InvariantCulture)} coins)"] : []));

    private static string? InsertRow(sqlite3 db, sqlite3_stmt statement, LedgerRow row)
    {
        _ = raw.sqlite3_reset(statement);
        _ = raw.sqlite3_clear_bindings(statement);
        _ = raw.sqlite3_bind_int64(statement, 1, row.Delta);
        _ = raw.sqlite3_bind_int64(statement, 2, row.Balance);
        _ = raw.sqlite3_bind_text(statement, 3, row.Reason);
        _ = raw.sqlite3_bind_text(statement, 4, row.Item);
        var rc = raw.sqlite3_step(statement);
        _ = raw.sqlite3_reset(statement);
        return rc == raw.SQLITE_DONE ? null : Describe(db, rc, null);
    }

    private static string? Exec(sqlite3 db, string sql)
    {
        var rc = raw.sqlite3_exec(db, sql, null, null, out var message);
        return rc == raw.SQLITE_OK ? null : Describe(db, rc, message);
    }

    private static string? Step(sqlite3 db, sqlite3_stmt statement, string key, object? value)
    {
        _ = raw.sqlite3_reset(statement);
        _ = raw.sqlite3_clear_bindings(statement);
        _ = raw.sqlite3_bind_text(statement, 1, key);
        if (value is int i)
            _ = raw.sqlite3_bind_int64(statement, 2, i);
        else if (value is string text)
            _ = raw.sqlite3_bind_text(statement, 3, text);
        var rc = raw.sqlite3_step(statement);
        _ = raw.sqlite3_reset(statement);
        return rc == raw.SQLITE_DONE ? null : Describe(db, rc, null);
    }

    private static string Describe(sqlite3 db, int rc, string? message)
    {
        var text = string.IsNullOrEmpty(message) ? raw.sqlite3_errmsg(db).utf8_to_string() : message;
        return (rc & 0xFF) == raw.SQLITE_FULL ? $"{DiskFullText}: {text}" : (rc & 0xFF) == raw.SQLITE_BUSY ? $"another program holds the file: {text}" : text;
    }

    private void Attach(string path, IWallClock clock)
    {
        if (DamagedFile.FindSpecial(path, out var special, out var kind))
        {
            Log.Error($"Settings store: {special} cannot be used ({kind}); progress is kept in memory only for this run.");
            return;
        }
        var outcome = TryAttach(path, out var reason);
        if (outcome == OpenOutcome.Damaged)
        {
            // What can still be read goes on into the fresh store (a file cut short keeps its first pages).
            var (values, recoveredRows) = Salvage(path);
            if (!MoveAside(path, clock, reason, values.Count, recoveredRows.Count))
            {
                TakeRecovered(values, recoveredRows, pending: false);
                return;
            }
            outcome = TryAttach(path, out reason);
            TakeRecovered(values, recoveredRows, pending: outcome == OpenOutcome.Ready && m_connection is not null);
        }
        if (outcome == OpenOutcome.Failed && TryReadWithoutWriting(path, out var rows, out var ledger))
        {
            // The saved values are known; the file is opened for writing again when changes are retried.
            foreach (var (key, value) in rows)
                m_entries.Set(key, value);
            m_ledger.AddRange(ledger);
            m_reattachPath = path;
            Log.Error($"Settings store: cannot open {path} for writing ({reason}); read {rows.Count} saved keys, changes are kept in memory and saved once the file can be opened.");
            return;
        }
        if (outcome is OpenOutcome.Damaged or OpenOutcome.Failed)
            Log.Error($"Settings store: cannot open {path} ({reason}); progress is kept in memory only for this run.");
    }

    /// <summary>Opens the file again for writing after a failed open; true when it is attached.</summary>
    private bool TryReattach()
    {
        if (m_connection is not null)
            return true;
        if (m_reattachPath is null || TryAttach(m_reattachPath, out _, reattach: true) != OpenOutcome.Ready || m_connection is null)
            return false;
        Log.Info($"Settings store: {m_reattachPath} can be opened for writing again.");
        m_reattachPath = null;
        return true;
    }

    /// <summary>
    /// Reads our table from a file that cannot be opened normally (no room for SQLite's side files):
    /// immutable mode takes no locks and makes no files. False when that fails too or the layout is not ours.
    /// </summary>
    private static bool TryReadWithoutWriting(string path, out List<KeyValuePair<string, object>> rows, out List<LedgerRow> ledger)
    {
        rows = [];
        ledger = [];
        if (!File.Exists(path))
            return false;
        try
        {
            var uri = new Uri(path).AbsoluteUri + "?immutable=1";
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            if (IntegrityProblem(connection) is not null)
                return false;
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "PRAGMA user_version;";
                if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) is not (SchemaVersion or LedgerlessVersion))
                    return false;
            }
            rows = LoadRows(connection, path);
            ledger = HasLedgerTable(connection) ? LoadLedger(connection, path) : [];
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidCastException or FormatException or UriFormatException)
        {
            return false;
        }
    }

    private enum OpenOutcome { Ready, Damaged, Failed }

    /// <param name="reattach">Opening again during the run: the values in memory are newer than the file's and stay.</param>
    private OpenOutcome TryAttach(string path, out string reason, bool reattach = false)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One long-lived connection; a pooled one would keep the file open after Dispose and
            // block moving a damaged file aside.
            Pooling = false,
            // The reads at open wait at most a second for another process; writes go through the raw
            // calls with a short busy timeout instead.
            DefaultTimeout = 1,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        var attached = false;
        try
        {
            connection.Open();

            var problem = IntegrityProblem(connection);
            if (problem is not null)
            {
                reason = $"failed its integrity check: {problem}";
                return reattach ? OpenOutcome.Failed : OpenOutcome.Damaged;
            }

            var (layout, version, readable) = EnsureSchema(connection);
            if (reattach && (layout is not null || SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1))
            {
                reason = "the file changed";
                return OpenOutcome.Failed;
            }
            if (version > SchemaVersion)
            {
                // A newer build's file: the player's progress is in it, so it is neither moved nor written.
                var kept = readable ? LoadRows(connection, path) : [];
                foreach (var (key, value) in kept)
                    m_entries.Set(key, value);
                if (readable && HasLedgerTable(connection))
                    m_ledger.AddRange(LoadLedger(connection, path));
                Log.Warning($"Settings store: {path} was written by a newer version of the game (layout {version}, {layout}); read {kept.Count} saved keys, the file is left as it is and changes are kept in memory only for this run.");
                reason = "";
                return OpenOutcome.Ready;
            }
            if (layout is not null)
            {
                reason = $"has an unknown layout: {layout}";
                return OpenOutcome.Damaged;
            }

            var loaded = reattach ? [] : LoadRows(connection, path);
            var ledger = reattach || version == LedgerlessVersion ? [] : LoadLedger(connection, path);

            // From here on the saved values are known: if the file cannot take writes, the run still
            // starts from the player's progress, and the file is left as it is.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                m_ledger.AddRange(ledger);
                KeepInMemory(loaded, path, "the file is read-only");
                reason = "";
                return OpenOutcome.Ready;
            }
            try
            {
                PrepareForWrites(connection, path, addLedger: version == LedgerlessVersion);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // A full disk (the first layout's ledger could not be added): read it without writing
                // and open it again when the changes are retried, as for any file that cannot open now.
                if (reattach || e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) == raw.SQLITE_FULL)
                {
                    reason = e.Message;
                    return OpenOutcome.Failed;
                }
                m_ledger.AddRange(ledger);
                KeepInMemory(loaded, path, e.Message);
                reason = "";
                return OpenOutcome.Ready;
            }

            foreach (var (key, value) in loaded)
                m_entries.Set(key, value);
            m_ledger.AddRange(ledger);
            m_connection = connection;
            FilePath = path;
            attached = true;
            m_reserve ??= new DiskReserve(Path.GetDirectoryName(path)!);
            m_reserve.TryRefill();
            NoteFreeSpace();
            reason = "";
            return OpenOutcome.Ready;
        }
        catch (Exception e) when (e is SqliteException se && IsDamage(se) || e is InvalidCastException or FormatException)
        {
            reason = $"is not a readable settings database: {e.Message.TrimEnd('.')}";
            return reattach ? OpenOutcome.Failed : OpenOutcome.Damaged;
        }
        catch (SqliteException e) when (!reattach && IsCutShort(path, out var detail))
        {
            reason = $"is cut short ({detail}): {e.Message.TrimEnd('.')}";
            return OpenOutcome.Damaged;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            reason = e.Message;
            return OpenOutcome.Failed;
        }
        finally
        {
            if (!attached)
            {
                DisposeStatements();
                connection.Dispose();
            }
        }
    }

    private void KeepInMemory(List<KeyValuePair<string, object>> loaded, string path, string why)
    {
        foreach (var (key, value) in loaded)
            m_entries.Set(key, value);
        Log.Error($"Settings store: {path} cannot take writes ({why.TrimEnd('.')}); loaded {loaded.Count} saved keys, changes are kept in memory only for this run.");
    }

    private void PrepareForWrites(SqliteConnection connection, string path, bool addLedger)
    {
        using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA journal_mode = WAL;";
            var mode = Convert.ToString(pragma.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"Settings store: {path} could not use the WAL journal (got \"{mode}\"); writes stay durable but slower.");
            // FULL: a commit reaches the disk before the write returns, so a returned write is kept
            // even if the machine, not only the game, goes down.
            pragma.CommandText = "PRAGMA synchronous = FULL;";
            pragma.ExecuteNonQuery();
            pragma.CommandText = $"PRAGMA wal_autocheckpoint = {WalCheckpointPages}; PRAGMA journal_size_limit = {WalSizeLimitBytes};";
            pragma.ExecuteNonQuery();
        }

        if (addLedger)
        {
            // A file of the first layout: the ledger starts now, next to the settings it already has.
            using var tx = connection.BeginTransaction();
            using var create = connection.CreateCommand();
            create.Transaction = tx;
            create.CommandText = CreateLedgerSql;
            create.ExecuteNonQuery();
            tx.Commit();
            Log.Info($"Settings store: {path} has no ledger yet; started one.");
        }

        var db = connection.Handle!;
        _ = raw.sqlite3_busy_timeout(db, LockWaitMilliseconds);
        m_upsert = Prepare(db, """
            INSERT INTO settings (key, int_value, string_value) VALUES (?1, ?2, ?3)
            ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, string_value = excluded.string_value;
            """);
        m_delete = Prepare(db, "DELETE FROM settings WHERE key = ?1;");
        m_insertRow = Prepare(db, "INSERT INTO ledger (delta, balance, reason, item) VALUES (?1, ?2, ?3, ?4);");
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt statement);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
        }
        return statement;
    }

    private void DisposeStatements()
    {
        m_upsert?.Dispose();
        m_delete?.Dispose();
        m_insertRow?.Dispose();
        m_upsert = m_delete = m_insertRow = null;
    }

    private void Detach()
    {
        DisposeStatements();
        m_connection?.Dispose();
        m_connection = null;
    }

    private static bool IsDamage(SqliteException e)
    {
        const int SqliteCorrupt = 11, SqliteNotADatabase = 26;
        var code = e.SqliteErrorCode & 0xFF;
        return code is SqliteCorrupt or SqliteNotADatabase;
    }

    /// <summary>Null when the file is sound, else the first findings. The store is small, so the full check is cheap.</summary>
    private static string? IntegrityProblem(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check(100);";
        using var reader = command.ExecuteReader();
        var findings = new List<string>();
        while (reader.Read())
            findings.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        // A row that breaks a column rule (both values NULL) is skipped when the rows load; the rest
        // of the file is sound and is kept.
        findings.RemoveAll(f => f.StartsWith("CHECK constraint failed in settings", StringComparison.Ordinal)
                                || f.StartsWith("NULL value in settings.", StringComparison.Ordinal));
        return findings is [] or ["ok"] ? null : string.Join("; ", findings);
    }

    /// <summary>
    /// Creates the table in an empty file. Layout: null when it is ours, else what was found; readable:
    /// the settings table has the columns this build reads.
    /// </summary>
    private static (string? Layout, long Version, bool Readable) EnsureSchema(SqliteConnection connection)
    {
        long version;
        var tables = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA user_version;";
            version = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
            command.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                tables.Add(reader.GetString(0));
        }

        if (tables.Count == 0 && version == 0)
        {
            using var tx = connection.BeginTransaction();
            using var create = connection.CreateCommand();
            create.Transaction = tx;
            create.CommandText = CreateSchemaSql;
            create.ExecuteNonQuery();
            tx.Commit();
            return (null, SchemaVersion, true);
        }

        var columns = new List<string>();
        if (tables.Contains("settings"))
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT name FROM pragma_table_info('settings') ORDER BY cid;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                columns.Add(reader.GetString(0));
        }

        var ledgerColumns = new List<string>();
        if (tables.Contains(LedgerTable))
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT name FROM pragma_table_info('ledger') ORDER BY cid;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                ledgerColumns.Add(reader.GetString(0));
        }

        var readable = s_columns.All(columns.Contains);
        if (version == SchemaVersion && columns.SequenceEqual(s_columns) && ledgerColumns.SequenceEqual(s_ledgerColumns))
            return (null, version, true);
        if (version == LedgerlessVersion && columns.SequenceEqual(s_columns) && ledgerColumns.Count == 0)
            return (null, version, true);
        return ($"version {version}, tables [{string.Join(", ", tables)}], settings columns [{string.Join(", ", columns)}]", version, readable);
    }

    private static bool HasLedgerTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM pragma_table_info('ledger') WHERE name IN ('delta', 'balance', 'reason', 'item');";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 4;
    }

    private static List<LedgerRow> LoadLedger(SqliteConnection connection, string path)
    {
        var rows = new List<LedgerRow>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT delta, balance, reason, item FROM ledger ORDER BY seq;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (ReadLedgerRow(reader) is { } row)
                rows.Add(row);
            else
                Log.Warning($"Settings store: a ledger row in {path} holds values out of range; skipped.");
        }
        return rows;
    }

    private static LedgerRow? ReadLedgerRow(SqliteDataReader reader)
    {
        if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.GetFieldType(0) != typeof(long) || reader.GetFieldType(1) != typeof(long))
            return null;
        var delta = reader.GetInt64(0);
        var balance = reader.GetInt64(1);
        if (delta is < int.MinValue or > int.MaxValue || balance is < int.MinValue or > int.MaxValue)
            return null;
        var reason = reader.IsDBNull(2) ? "" : Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture) ?? "";
        var item = reader.IsDBNull(3) ? "" : Convert.ToString(reader.GetValue(3), CultureInfo.InvariantCulture) ?? "";
        return new LedgerRow((int)delta, (int)balance, reason, item);
    }

    private static List<KeyValuePair<string, object>> LoadRows(SqliteConnection connection, string path)
    {
        var rows = new List<KeyValuePair<string, object>>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, int_value, string_value FROM settings;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // One row of the wrong types (a file edited by hand, a newer build) is skipped, not the file.
            if (reader.GetFieldType(0) != typeof(string) || !reader.IsDBNull(1) && reader.GetFieldType(1) != typeof(long)
                || reader.IsDBNull(1) && !reader.IsDBNull(2) && reader.GetFieldType(2) != typeof(string))
            {
                Log.Warning($"Settings store: a row in {path} holds values of the wrong types; skipped.");
                continue;
            }
            var key = reader.GetString(0);
            if (!reader.IsDBNull(1))
            {
                var number = reader.GetInt64(1);
                if (number is >= int.MinValue and <= int.MaxValue)
                {
                    rows.Add(new(key, (int)number));
                    continue;
                }
                Log.Warning($"Settings store: key \"{key}\" in {path} holds an integer outside the int range; treated as absent.");
                continue;
            }
            if (!reader.IsDBNull(2))
            {
                rows.Add(new(key, reader.GetString(2)));
                continue;
            }
            Log.Warning($"Settings store: key \"{key}\" in {path} holds no value; treated as absent.");
        }
        return rows;
    }

    private static bool MoveAside(string path, IWallClock clock, string reason, int recoveredValues, int recoveredRows)
    {
        var recovered = recoveredValues + recoveredRows == 0 ? ""
            : $"recovered {recoveredValues} values and {recoveredRows} ledger rows from it, ";
        if (!DamagedFile.MoveAside(path, clock, out var aside, out var error))
        {
            Log.Error($"Settings store: {path} {reason}, {recovered}and moving it aside failed ({error}); progress is kept in memory only for this run.");
            return false;
        }
        Log.Warning(recovered.Length == 0
            ? $"Settings store: {path} {reason}; moved it aside to {aside} and started an empty store."
            : $"Settings store: {path} {reason}; {recovered}moved it aside to {aside} and started a fresh store with them.");
        return true;
    }

    /// <summary>Puts what was read from a damaged file into memory and, when the fresh file is open, into it.</summary>
    private void TakeRecovered(List<KeyValuePair<string, object>> values, List<LedgerRow> rows, bool pending)
    {
        foreach (var (key, value) in values)
        {
            m_entries.Set(key, value);
            if (pending)
                m_pending[key] = value;
        }
        m_ledger.AddRange(rows);
        if (!pending)
            return;
        m_pendingRows.AddRange(rows);
        Flush();
    }

    /// <summary>
    /// Reads what it can from a damaged file without writing to it: both tables are walked from each end
    /// until a page fails, so only the rows on the lost pages stay behind. Nothing when the file is not ours.
    /// </summary>
    private static (List<KeyValuePair<string, object>> Values, List<LedgerRow> Rows) Salvage(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var rows = new SortedDictionary<long, LedgerRow>();
        try
        {
            var uri = new Uri(path).AbsoluteUri + "?immutable=1";
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            foreach (var order in new[] { "ASC", "DESC" })
            {
                Scan(connection, $"SELECT key, int_value, string_value FROM settings ORDER BY key {order};", reader =>
                {
                    if (reader.GetFieldType(0) != typeof(string))
                        return;
                    if (!reader.IsDBNull(1) && reader.GetFieldType(1) == typeof(long) && reader.GetInt64(1) is >= int.MinValue and <= int.MaxValue)
                        values[reader.GetString(0)] = (int)reader.GetInt64(1);
                    else if (reader.IsDBNull(1) && !reader.IsDBNull(2) && reader.GetFieldType(2) == typeof(string))
                        values[reader.GetString(0)] = reader.GetString(2);
                });
                Scan(connection, $"SELECT delta, balance, reason, item, seq FROM ledger ORDER BY seq {order};", reader =>
                {
                    if (ReadLedgerRow(reader) is { } row && !reader.IsDBNull(4))
                        rows[reader.GetInt64(4)] = row;
                });
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or UriFormatException)
        {
            // Not even the schema can be read through SQLite; the pages may still hold rows.
        }
        PageSalvage.Read(path, values, rows);
        return (values.ToList(), rows.Values.ToList());
    }

    private static void Scan(SqliteConnection connection, string sql, Action<SqliteDataReader> take)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            while (reader.Read())
                take(reader);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
        {
            // The walk reached a lost page (or the table is not there): what came before it is kept.
        }
    }

    /// <summary>
    /// The file is shorter than its own header says (a copy or a sync that stopped part way). SQLite
    /// reports that as an I/O error, not as damage, so it is told apart here.
    /// </summary>
    internal static bool IsCutShort(string path, out string detail)
    {
        detail = "";
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[100];
            if (file.Length < header.Length || file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                return false;
            if (!header[..16].SequenceEqual("SQLite format 3\0"u8))
                return false;
            int pageSize = header[16] << 8 | header[17];
            if (pageSize == 1)
                pageSize = 65536;
            long pages = (long)header[28] << 24 | (long)header[29] << 16 | (long)header[30] << 8 | header[31];
            bool sizeValid = header.Slice(24, 4).SequenceEqual(header.Slice(92, 4)) && pages > 0;
            long expected = sizeValid ? pages * pageSize : 0;
            if (file.Length < expected || pageSize >= 512 && file.Length % pageSize != 0)
            {
                detail = expected > 0 ? $"{file.Length} of {expected} bytes" : $"{file.Length} bytes, not a whole number of {pageSize}-byte pages";
                return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>Moves a damaged SQLite file (and the files SQLite keeps next to it) aside, so a fresh one can start.</summary>
public static class DamagedFile
{
    // Files SQLite keeps next to the database; they belong to it and move with it.
    private static readonly string[] s_companions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Whether the database or one of its side files is something SQLite must not open: a named pipe there
    /// would hold the open for ever, a device or a folder is no database. <paramref name="file"/> names it.
    /// A folder in a side file's place is left to SQLite, which fails to make the file as on a full disk.
    /// </summary>
    public static bool FindSpecial(string path, out string file, out string kind)
    {
        foreach (var suffix in s_companions.Prepend(""))
        {
            file = path + suffix;
            if (OutsideFile.IsSpecial(file, out kind) && (suffix.Length == 0 || !Directory.Exists(file))) return true;
        }
        file = kind = "";
        return false;
    }

    /// <summary>Renames the file to "&lt;name&gt;.corrupt-&lt;UTC time&gt;" (with "-n" when taken); false with the reason when it cannot.</summary>
    public static bool MoveAside(string path, IWallClock clock, out string aside, out string error)
    {
        var stamp = clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var name = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(name) || s_companions.Any(c => File.Exists(name + c)); n++)
            name = $"{path}.corrupt-{stamp}-{n}";
        aside = name;

        try
        {
            File.Move(path, aside);
            // A stale WAL left next to the fresh file would be replayed into it, so it goes too.
            foreach (var companion in s_companions)
            {
                if (File.Exists(path + companion))
                    File.Move(path + companion, aside + companion);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        error = "";
        return true;
    }
}
