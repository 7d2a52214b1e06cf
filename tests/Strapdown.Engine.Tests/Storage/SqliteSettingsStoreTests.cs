/*
 * Checks the SQLite settings store against damaged, odd, locked, blocked and read-only files,
 * where it must keep what it can read and log what it did. xUnit builds a new instance for each
 * test, which gives it its own temporary folder, log capture and hand-set clock. A typical test
 * prepares the file through a first store or a raw connection, opens the store on it, then checks
 * values, log counts and the files left in the folder. Many reopen the store at the end, because a
 * second load shows what really reached the disk.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests.Storage;

/// <summary>
/// LogCapture swaps the static engine log, so a test class logging at the same time would upset the
/// exact message counts asserted here.
/// </summary>
[Collection(StorageLogCollection.Name)]
public sealed class SqliteSettingsStoreTests : IDisposable
{
    /// <summary>
    /// Stamp is this same instant as the store writes it into the name of a file moved aside:
    /// 2026-03-04 05:06:07 UTC gives 20260304T050607Z. Change the two together.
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

    /// <summary>
    /// Passes the manual clock, so the names of files moved aside can be predicted from Stamp.
    /// </summary>
    private SqliteSettingsStore Open() => SqliteSettingsStore.Open(m_folder.Path, m_clock);

    /// <summary>Writes a real store with enough rows to span several pages, then closes it.</summary>
    private void WriteRealStore()
    {
        using var store = Open();
        // 200 values of 200 characters make about 40,000 characters, so a cut at half the length
        // falls among the rows and not in the header.
        for (var i = 0; i < 200; i++)
            store.SetString($"key{i}", new string('x', 200));
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file. A pooled handle
    /// would stay open and get in the way of the store opened next.
    /// </summary>
    private static void UseRawDatabase(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Each name must match a case label in the test. A name without one would leave no file, and
    /// reading the damaged bytes would throw.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "garbage bytes",
        "a database cut in half",
        "a database cut inside its header",
        "a database of another program",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_an_empty_store_takes_its_place(string damage)
    {
        var file = m_folder.StoreFile;
        switch (damage)
        {
            case "garbage bytes":
                // The bytes run 7, 38, 69 and so on, wrapping at 256, so the file does not begin
                // with SQLite's signature text.
                File.WriteAllBytes(file, Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 + 7)).ToArray());
                break;
            case "a database cut in half":
                WriteRealStore();
                using (var s = File.Open(file, FileMode.Open))
                    s.SetLength(s.Length / 2);
                break;
            case "a database cut inside its header":
                WriteRealStore();
                // A SQLite header takes 100 bytes, so 60 leaves not even that whole.
                using (var s = File.Open(file, FileMode.Open))
                    s.SetLength(60);
                break;
            case "a database of another program":
                // This is a sound database that SQLite opens without complaint; what gives it away
                // is the missing settings table.
                UseRawDatabase(file, "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);");
                break;
        }
        // Taken after the damage and before the store opens, to show later that the file was moved
        // aside byte for byte.
        var original = File.ReadAllBytes(file);

        // Half a store still holds whole pages of rows: those come along (the cut-short tests look closer).
        bool readable = damage == "a database cut in half";
        // Kept beyond the first store's life, so the reopened store can be compared with exactly
        // what was recovered plus the one new key.
        string[] recovered;
        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            recovered = store.Keys.Order(StringComparer.Ordinal).ToArray();
            if (readable) Assert.All(recovered, k => Assert.StartsWith("key", k));
            else Assert.Empty(recovered);
            store.SetInt("Coins", 120);
        }

        var aside = $"{file}.corrupt-{Stamp}";
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(1, m_log.Count(LogLevel.Warning, $"moved it aside to {aside}"));
        // Damage that the store can work around counts as a warning; an error entry would mean
        // that saving itself had failed.
        Assert.DoesNotContain(m_log.Log.Entries, e => e.Level >= LogLevel.Error);

        using var reopened = Open();
        Assert.Equal(120, reopened.GetInt("Coins"));
        // Both sides are sorted ordinally because the order of Keys is not part of what is tested.
        // Equality also shows that the recovered rows were written to the new file, not just held
        // in memory.
        Assert.Equal([.. recovered.Append("Coins").Order(StringComparer.Ordinal)], reopened.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_replace_the_first_one_kept_aside()
    {
        // The clock stands still between the two opens, so both files ask for the same name and
        // the second has to take the suffix -1.
        var file = m_folder.StoreFile;
        File.WriteAllText(file, "first garbage, long enough to be more than a header of anything");
        Open().Dispose();
        // The first open left a fresh store in this place; overwriting it makes the second damaged
        // file.
        File.WriteAllText(file, "second garbage, long enough to be more than a header of anything");
        Open().Dispose();

        Assert.StartsWith("first", File.ReadAllText($"{file}.corrupt-{Stamp}"));
        Assert.StartsWith("second", File.ReadAllText($"{file}.corrupt-{Stamp}-1"));
    }

    public static TheoryData<string> UnusableFolders => new()
    {
        "a folder below a plain file",
        "no folder at all",
        "a folder whose store name is taken by a folder",
    };

    /// <summary>
    /// Each kind blocks the store differently: the folder cannot be created, its name is blank, or
    /// a directory sits where the file should be.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_leaves_a_working_store_in_memory(string kind)
    {
        string? folder = null;
        switch (kind)
        {
            case "a folder below a plain file":
                File.WriteAllText(m_folder.File("plain"), "x");
                folder = Path.Combine(m_folder.File("plain"), "data");
                break;
            case "no folder at all":
                folder = " ";
                break;
            case "a folder whose store name is taken by a folder":
                // Creating the inner folder also creates a directory with the store file's own
                // name. The inner one lets the end of the test see that the contents were left
                // alone.
                Directory.CreateDirectory(Path.Combine(m_folder.StoreFile, "inside"));
                folder = m_folder.Path;
                break;
        }

        using var store = SqliteSettingsStore.Open(folder, m_clock);
        store.SetInt("LevelNum", 4);
        store.SetString("UserName", "ann");

        Assert.False(store.IsPersistent);
        // With no file behind the store there is no path to report, yet reads and writes go on
        // working from memory.
        Assert.Null(store.FilePath);
        Assert.Equal(4, store.GetInt("LevelNum"));
        Assert.Equal("ann", store.GetString("UserName"));
        Assert.Equal(1, m_log.Count(LogLevel.Error, "kept in memory only"));
        // Whatever was in the way is left alone.
        Assert.Empty(Directory.GetFiles(m_folder.Path, "*corrupt*"));
        if (kind == "a folder whose store name is taken by a folder")
            Assert.True(Directory.Exists(Path.Combine(m_folder.StoreFile, "inside")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("-wal")]
    [InlineData("-journal")]
    public async Task A_named_pipe_in_the_store_file_place_leaves_a_store_in_memory_at_once(string suffix)
    {
        // Without FIFO support, or off Linux, there is nothing to set up and the test ends here.
        if (!PipesAndDevices.CanMakeFifo || !OperatingSystem.IsLinux()) return;
        // The suffix puts the pipe in place of the store file itself or of one of the side files
        // SQLite keeps next to it, the write-ahead file or the rollback journal.
        PipesAndDevices.MakeFifo(m_folder.StoreFile + suffix);

        // A thread of its own: an open that waits for a writer fails the test instead of hanging the run.
        using var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(30));
        store.SetInt("LevelNum", 4);

        Assert.False(store.IsPersistent);
        Assert.Equal(4, store.GetInt("LevelNum"));
        Assert.Equal(1, m_log.Count(LogLevel.Error, "it is a named pipe (FIFO), not a regular file); progress is kept in memory only"));
        Assert.Empty(Directory.GetFiles(m_folder.Path, "*corrupt*"));
    }

    [Fact]
    public void A_write_that_fails_is_kept_in_memory_and_reaches_the_file_with_the_next_write_or_at_close()
    {
        // Not a using declaration, because closing the store is itself one of the steps under
        // test.
        var store = Open();
        store.SetInt("Coins", 1);
        // The page limit belongs to a connection and is not saved in the file, so it has to be set
        // on the store's own connection to affect its writes.
        var connection = store.Connection!;

        // Hold the file at its current size so the next write finds the disk full.
        void Limit(long pages)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA max_page_count = {pages};";
            command.ExecuteNonQuery();
        }
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA page_count;";
            // With the limit equal to the current page count, a write that needs a new page fails
            // as it would on a full disk.
            Limit((long)command.ExecuteScalar()!);
        }

        // 64 KiB is far more than one database page can hold, so saving it must make the file
        // grow.
        var big = new string('b', 64 * 1024);
        store.SetString("ShopCars", big);
        Assert.Equal(big, store.GetString("ShopCars"));
        // The failed value is readable from memory and counted as pending until a later write
        // succeeds.
        Assert.Equal(1, store.PendingWriteCount);
        Assert.Equal(1, m_log.Count(LogLevel.Error, "could not save \"ShopCars\""));

        Limit(1_000_000);
        // This write concerns another key, yet it must carry the pending ShopCars along, which
        // brings the count back to 0.
        store.SetInt("Coins", 2);
        Assert.Equal(0, store.PendingWriteCount);

        // SQLite does not set the limit below the present size, so asking for 2 pages holds the
        // file at whatever size it has now.
        Limit(2);
        store.SetString("ShopControls", big);
        Assert.Equal(1, store.PendingWriteCount);
        // Room is made again without a further write, which leaves Dispose as the only step that
        // can save ShopControls.
        Limit(1_000_000);
        store.Dispose();

        using var reopened = Open();
        Assert.Equal(big, reopened.GetString("ShopCars"));
        Assert.Equal(big, reopened.GetString("ShopControls"));
        Assert.Equal(2, reopened.GetInt("Coins"));
    }

    [ReadOnlyFileFact]
    public void A_file_that_cannot_take_writes_still_shows_the_saved_progress_and_is_left_alone()
    {
        using (var store = Open())
        {
            store.SetInt("LevelNum", 12);
            store.SetString("UserName", "ann");
        }
        // Read once the first store is closed, when its changes have been moved from the
        // write-ahead file into the main file.
        var before = File.ReadAllBytes(m_folder.StoreFile);
        // Declared at method level so that it is undone after the store below has closed but
        // before the test class deletes the folder.
        using var readOnly = ReadOnlyFile.Make(m_folder.StoreFile);

        using (var store = Open())
        {
            Assert.False(store.IsPersistent);
            Assert.Equal(12, store.GetInt("LevelNum"));
            Assert.Equal("ann", store.GetString("UserName"));
            store.SetInt("LevelNum", 13);
            // The change is visible for this session only; the byte comparison below shows that
            // the file did not take it.
            Assert.Equal(13, store.GetInt("LevelNum"));
        }

        Assert.Equal(1, m_log.Count(LogLevel.Error, "cannot take writes"));
        Assert.Equal(before, File.ReadAllBytes(m_folder.StoreFile));
        Assert.Empty(Directory.GetFiles(m_folder.Path, "*corrupt*"));
    }

    /// <summary>
    /// Makes a file read-only for this process: the read-only mode where that binds, or the immutable
    /// flag for a superuser, whom modes do not stop. Undone on dispose.
    /// </summary>
    /// <summary>Skipped, saying why, where this machine cannot make a file read-only for this process
    /// (a superuser without the immutable flag, e.g. in a container or on tmpfs).</summary>
    private sealed class ReadOnlyFileFactAttribute : FactAttribute
    {
        /// <summary>
        /// Tries the real operation on a throwaway file, since user rights and file system decide
        /// whether it works. Setting Skip makes xUnit report the test as skipped with that reason
        /// instead of failing it.
        /// </summary>
        public ReadOnlyFileFactAttribute()
        {
            var probe = Path.Combine(Path.GetTempPath(), $"strapdown-ro-probe-{Guid.NewGuid():N}");
            try
            {
                File.WriteAllText(probe, "x");
                // The protection is lifted on leaving the try block, before the finally block
                // runs, so the probe file can be deleted there.
                using var _ = ReadOnlyFile.TryMake(probe, out bool ok);
                if (!ok) Skip = "This machine cannot make a file read-only for the test process (no read-only mode for this user, no immutable flag).";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Skip = $"No temporary folder to probe read-only files: {e.Message}";
            }
            finally
            {
                try { File.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Restricts the file mode first and turns to the immutable flag only if the file still opens
    /// for writing. Dispose undoes whichever steps were taken.
    /// </summary>
    private sealed class ReadOnlyFile : IDisposable
    {
        private readonly string m_path;
        private bool m_immutable;

        private ReadOnlyFile(string path) => m_path = path;

        public static ReadOnlyFile Make(string path)
        {
            var file = TryMake(path, out bool ok);
            Assert.True(ok, "could not make the store file read-only for the test");
            return file;
        }

        /// <summary>
        /// Returns the object even when ok is false, because the mode has been changed by then and
        /// the caller must still dispose it to restore it.
        /// </summary>
        public static ReadOnlyFile TryMake(string path, out bool ok)
        {
            var file = new ReadOnlyFile(path);
            if (OperatingSystem.IsWindows())
                File.SetAttributes(path, FileAttributes.ReadOnly);
            else
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            // A superuser can open the file in spite of its mode, which is when chattr is tried.
            // Its result is stored so that Dispose clears the flag only if it was set.
            if (CanWrite(path) && !OperatingSystem.IsWindows())
                file.m_immutable = Run("chattr", "+i", path);
            // Judged by opening the file again and not by chattr's exit code, so ok reflects what
            // this process can really do.
            ok = !CanWrite(path);
            return file;
        }

        public void Dispose()
        {
            // The flag has to go first: while a file is immutable, its mode cannot be changed.
            if (m_immutable)
                Run("chattr", "-i", m_path);
            if (OperatingSystem.IsWindows())
                File.SetAttributes(m_path, FileAttributes.Normal);
            else
                File.SetUnixFileMode(m_path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        private static bool CanWrite(string path)
        {
            try
            {
                // Opens an existing file and closes it without writing, so the check leaves the
                // contents as they are.
                using var _ = File.Open(path, FileMode.Open, FileAccess.ReadWrite);
                return true;
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                return false;
            }
        }

        /// <summary>
        /// True only if the tool ran and exited with 0. A tool that cannot be started, for instance
        /// because it is not installed, counts as a failure and does not throw.
        /// </summary>
        private static bool Run(string tool, params string[] args)
        {
            try
            {
                using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
                process.WaitForExit();
                return process.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
    }

    [Fact]
    public void Rows_a_program_cannot_hold_in_an_int_load_as_absent_and_the_rest_loads()
    {
        // Creates an empty store first, so that the settings table exists for the raw insert.
        Open().Dispose();
        UseRawDatabase(m_folder.StoreFile,
            "INSERT INTO settings (key, int_value) VALUES ('big', 1099511627776), ('ok', 5);");

        using var store = Open();
        // 1099511627776 is 2 to the power of 40, beyond the int maximum of 2147483647. The row is
        // skipped with a warning naming its key, not cut down to a wrong number.
        Assert.False(store.HasKey("big"));
        Assert.Equal(5, store.GetInt("ok"));
        Assert.Equal(1, m_log.Count(LogLevel.Warning, "\"big\""));

        // The unusable row is still in the table, so this write has to replace it under the same
        // key.
        store.SetInt("big", 3);
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("big"));
    }

    [Fact]
    public void The_file_uses_the_wal_journal_and_keeps_each_write_before_close()
    {
        using var store = Open();
        store.SetInt("LevelNum", 9);

        // A second reader sees the write while the store is still open: it is in the file, not a buffer.
        using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = m_folder.StoreFile, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        reader.Open();
        using var command = reader.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        // The journal mode is recorded in the file, so a separate connection reports what the
        // store chose.
        Assert.Equal("wal", command.ExecuteScalar());
        command.CommandText = "SELECT int_value FROM settings WHERE key = 'LevelNum';";
        Assert.Equal(9L, command.ExecuteScalar());
    }

    [Fact]
    public void Writes_from_several_threads_all_arrive()
    {
        var store = Open();
        // Four threads write 40 keys each, from t0i0 to t3i39, with no key shared, so 160 keys
        // must be there after reopening.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 40; i++)
            {
                store.SetInt($"t{t}i{i}", i);
                // The default of -1 is never written, so a lost key cannot pass for a stored 0.
                Assert.Equal(i, store.GetInt($"t{t}i{i}", -1));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        store.Dispose();

        using var reopened = Open();
        Assert.Equal(160, reopened.Keys.Count);
        Assert.All(Enumerable.Range(0, 4), t => Assert.Equal(39, reopened.GetInt($"t{t}i39", -1)));
        Assert.DoesNotContain(m_log.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>Files that are readable but not quite as this build writes them: what can be read is kept.</summary>
    public static TheoryData<string, bool> ReadableOddFiles => new()
    {
        // kind, whether this build may write to the file afterwards
        { "a newer build's file", false },
        { "a newer build's file with a column more", false },
        { "one row with neither value", true },
        { "one row with both values", true },
    };

    [Theory]
    [MemberData(nameof(ReadableOddFiles))]
    public void Readable_progress_is_never_thrown_away(string kind, bool writable)
    {
        using (var first = Open())
        {
            first.SetInt("LevelNum", 23);
            first.SetInt("Coins", 480);
            first.SetString("ShopCars", "[1,2]");
        }
        var file = m_folder.StoreFile;
        switch (kind)
        {
            case "a newer build's file":
                // A version number above the store's own is what marks the file as newer; its rows
                // are otherwise unchanged.
                UseRawDatabase(file, $"PRAGMA user_version = {SqliteSettingsStore.SchemaVersion + 1};");
                break;
            case "a newer build's file with a column more":
                UseRawDatabase(file, $"ALTER TABLE settings ADD COLUMN changed_at TEXT; PRAGMA user_version = {SqliteSettingsStore.SchemaVersion + 2};");
                break;
            case "one row with neither value":
                // The table's check constraint would refuse this row, so it is switched off, which
                // holds for this raw connection only.
                UseRawDatabase(file, "PRAGMA ignore_check_constraints = 1; INSERT INTO settings (key, int_value, string_value) VALUES ('Broken', NULL, NULL);");
                break;
            case "one row with both values":
                UseRawDatabase(file, "PRAGMA ignore_check_constraints = 1; INSERT INTO settings (key, int_value, string_value) VALUES ('Both', 4, 'x');");
                break;
        }
        var original = File.ReadAllBytes(file);

        using (var store = Open())
        {
            Assert.Equal(23, store.GetInt("LevelNum"));
            Assert.Equal(480, store.GetInt("Coins"));
            Assert.Equal("[1,2]", store.GetString("ShopCars"));
            Assert.False(store.HasKey("Broken"));
            Assert.Equal(writable, store.IsPersistent);
            // Done for the read-only kinds too: the new value must be readable in memory even
            // where the file may not be touched.
            store.SetInt("LevelNum", 24);
            Assert.Equal(24, store.GetInt("LevelNum"));
        }

        Assert.Empty(Directory.GetFiles(m_folder.Path, "*corrupt*"));
        Assert.DoesNotContain(m_log.Log.Entries, e => e.Level >= LogLevel.Error);
        if (writable)
        {
            using var reopened = Open();
            Assert.Equal(24, reopened.GetInt("LevelNum"));
        }
        else
        {
            // The newer file is left exactly as it was, and the player is told why nothing is saved.
            Assert.Equal(original, File.ReadAllBytes(file));
            Assert.Equal(1, m_log.Count(LogLevel.Warning, "written by a newer version of the game"));
            // The three keys are LevelNum, Coins and ShopCars, written at the top of the test.
            Assert.Equal(1, m_log.Count(LogLevel.Warning, "read 3 saved keys"));
        }
    }

    /// <summary>
    /// Starts a write transaction and leaves it open, so the returned connection holds the write
    /// lock until the caller disposes it. Disposal rolls back, and the row 'other' does not stay in
    /// the file.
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

    [Fact]
    public void A_store_locked_by_another_program_keeps_the_write_pending_without_waiting_seconds()
    {
        var store = Open();
        store.SetInt("LevelNum", 3);
        using (var other = HoldWriteLock(m_folder.StoreFile))
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            store.SetInt("LevelNum", 4);
            store.SetInt("Coins", 10);
            // The old wait was five seconds per write; a frame must not stall on the lock.
            Assert.True(watch.ElapsedMilliseconds < 1000, $"{watch.ElapsedMilliseconds} ms");
            Assert.Equal(4, store.GetInt("LevelNum"));
            Assert.Equal(["Coins", "LevelNum"], store.PendingKeys.Order());
            // Two writes failed, but the reason is logged once, so a long lock does not flood the
            // log.
            Assert.Equal(1, m_log.Count(LogLevel.Error, "another program holds the file"));
            // While the lock is held, a retry reports false and must leave the keys pending for
            // the next attempt.
            Assert.False(store.RetryPendingWrites());
        }

        // The other connection is disposed by now, so the lock is gone and both pending keys go
        // through.
        Assert.True(store.RetryPendingWrites());
        Assert.Empty(store.PendingKeys);
        Assert.Equal(1, m_log.Count(LogLevel.Information, "reached"));
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(4, reopened.GetInt("LevelNum"));
        Assert.Equal(10, reopened.GetInt("Coins"));
    }

    [Fact]
    public void A_write_that_cannot_be_made_at_close_is_named_in_one_line_and_never_reported_saved()
    {
        var store = Open();
        store.SetInt("LevelNum", 3);
        // Held until the method ends, so the last attempt made by Dispose fails as well.
        using var other = HoldWriteLock(m_folder.StoreFile);
        store.SetInt("LevelNum", 24);
        store.SetString("ShopCars", "[1,2,3]");
        store.Dispose();

        var lines = m_log.Log.Entries.Where(e => e.Message.Contains("before closing")).ToList();
        Assert.Single(lines);
        Assert.Equal(LogLevel.Error, lines[0].Level);
        Assert.Contains("LevelNum = 24", lines[0].Message);
        // A number is logged with its value but a text only with its length: [1,2,3] has 7
        // characters.
        Assert.Contains("ShopCars (7 characters)", lines[0].Message);
        Assert.Contains("these changes are lost", lines[0].Message);
        Assert.Equal(0, m_log.Count(LogLevel.Information, "reached"));
    }

    [Fact]
    public void The_write_ahead_file_stays_small_however_many_writes_there_are()
    {
        using var store = Open();
        var text = new string('s', 3000);
        // 400 writes go round 40 keys, ten times each, so the data stays small while over a
        // million characters pass through the write-ahead file.
        for (int i = 0; i < 400; i++)
            store.SetString($"key{i % 40}", text + i);

        // Measured with the store still open, because SQLite removes this file when the last
        // connection closes.
        var wal = new FileInfo(m_folder.StoreFile + "-wal");
        Assert.True(wal.Length <= 2 * SqliteSettingsStore.WalSizeLimitBytes, $"the WAL is {wal.Length} bytes");
    }

    [Fact]
    public void A_file_that_cannot_be_opened_for_writing_at_start_still_gives_the_saved_progress_and_takes_the_changes_later()
    {
        using (var first = Open())
        {
            first.SetInt("LevelNum", 7);
            first.SetInt("Coins", 30);
        }
        // SQLite cannot make its write-ahead side file (as on a full disk): the file cannot be opened.
        var blocker = m_folder.StoreFile + "-wal";
        // A directory under the side file's name keeps SQLite from creating it, while the main
        // file remains readable.
        Directory.CreateDirectory(blocker);

        var store = Open();
        Assert.False(store.IsPersistent);
        Assert.Equal(7, store.GetInt("LevelNum"));
        Assert.Equal(30, store.GetInt("Coins"));
        Assert.Equal(1, m_log.Count(LogLevel.Error, "read 2 saved keys, changes are kept in memory and saved once the file can be opened"));
        store.SetInt("LevelNum", 8);
        Assert.Equal(["LevelNum"], store.PendingKeys);
        Assert.False(store.RetryPendingWrites());

        Directory.Delete(blocker);
        // With the obstacle gone, the retry opens the file for writing and saves the pending key,
        // and from then on the store is persistent.
        Assert.True(store.RetryPendingWrites());
        Assert.True(store.IsPersistent);
        store.SetInt("LevelNum", 9);
        store.Dispose();

        using var reopened = Open();
        Assert.Equal(9, reopened.GetInt("LevelNum"));
        Assert.Equal(30, reopened.GetInt("Coins"));
        Assert.Empty(Directory.GetFiles(m_folder.Path, "*corrupt*"));
    }

    [Fact]
    public void Changes_to_a_file_that_never_opens_for_writing_are_named_at_close()
    {
        using (var first = Open())
            first.SetInt("LevelNum", 7);
        Directory.CreateDirectory(m_folder.StoreFile + "-wal");

        var store = Open();
        store.SetInt("LevelNum", 12);
        store.Dispose();

        Assert.Equal(1, m_log.Count(LogLevel.Error, "could not save LevelNum = 12"));
        // Removed before reopening, so the last check reads through a normal open and finds the
        // old value 7.
        Directory.Delete(m_folder.StoreFile + "-wal");
        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt("LevelNum"));
    }
}
