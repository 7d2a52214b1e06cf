using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Strapdown.Game.Platform;

/// <summary>
/// What the local event log asks of its SQLite file: the checks at open, the table, the insert, the cap on
/// its size, and an event's fields as the JSON text of a row. The recorder owns the file and its thread.
/// </summary>
internal static class EventLogSql
{
    public const string CounterAtEndDamage = "has used up its event numbers (the counter is at the end of its 2^63)";

    /// <summary>Null when the open file is a sound event log; else what is wrong with it.</summary>
    public static string? Damage(SqliteConnection c)
    {
        using var check = c.CreateCommand();
        // The full check: the quick one does not compare the index with its rows, and a log whose index no
        // longer matches them fails later writes. At the cap of 4 MB it costs a few milliseconds on the
        // writer thread, once per run.
        check.CommandText = "PRAGMA integrity_check(3);";
        var findings = new List<string>();
        using (var r = check.ExecuteReader())
            while (r.Read()) findings.Add(r.IsDBNull(0) ? "" : r.GetString(0));
        if (findings is not ["ok"]) return $"failed its integrity check: {string.Join("; ", findings)}";
        check.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('events') ORDER BY cid);";
        var columns = check.ExecuteScalar() as string;
        if (columns != null && columns != "id,time_utc,session,kind,name,fields")
            return $"has an unknown layout (events columns {columns})";
        return CounterAtEnd(c) ? CounterAtEndDamage : null;
    }

    /// <summary>The journal settings, the events table and its index.</summary>
    public static void CreateSchema(SqliteConnection c, int walCheckpointPages, long walSizeLimitBytes)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText =
            "PRAGMA journal_mode=WAL;" +
            "PRAGMA synchronous=NORMAL;" +
            $"PRAGMA wal_autocheckpoint={walCheckpointPages};" +
            $"PRAGMA journal_size_limit={walSizeLimitBytes};" +
            "CREATE TABLE IF NOT EXISTS events (" +
            " id INTEGER PRIMARY KEY AUTOINCREMENT," +
            " time_utc TEXT NOT NULL," +
            " session TEXT NOT NULL," +
            " kind TEXT NOT NULL," +
            " name TEXT NOT NULL," +
            " fields TEXT NOT NULL);" +
            "CREATE INDEX IF NOT EXISTS events_session ON events(session);";
        cmd.ExecuteNonQuery();
    }

    /// <summary>The prepared insert of one row, its parameters named as the columns.</summary>
    public static SqliteCommand PrepareInsert(SqliteConnection c)
    {
        var insert = c.CreateCommand();
        insert.CommandText = "INSERT INTO events (time_utc, session, kind, name, fields) VALUES ($time, $session, $kind, $name, $fields)";
        foreach (var name in new[] { "$time", "$session", "$kind", "$name", "$fields" })
            insert.Parameters.Add(name, SqliteType.Text);
        insert.Prepare();
        return insert;
    }

    /// <summary>
    /// Whether the log's event numbers are (nearly) used up: past the last one every insert fails with
    /// SQLite's "full" error though the disk has room. The margin is far beyond any run's events.
    /// </summary>
    public static bool CounterAtEnd(SqliteConnection c)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT max(coalesce((SELECT max(seq) FROM sqlite_sequence WHERE name = 'events'), 0), coalesce((SELECT max(id) FROM events), 0));";
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > long.MaxValue - (1L << 32);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    public static bool IsLocked(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 5 or 6; // BUSY, LOCKED

    public static long? FreeBytes(string folder)
    {
        try { return new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>
    /// Past <paramref name="maxFileBytes"/>, removes the oldest events until a tenth of the cap is free again
    /// (freed pages are reused); returns how many went.
    /// </summary>
    public static long TrimToCap(SqliteConnection c, long maxFileBytes)
    {
        using var cmd = c.CreateCommand();
        long removed = 0;
        for (int round = 0; round < 8; round++)
        {
            cmd.Parameters.Clear();
            cmd.CommandText = "SELECT (page_count - freelist_count) * page_size FROM pragma_page_count(), pragma_freelist_count(), pragma_page_size();";
            var used = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (used <= maxFileBytes && (removed == 0 || used <= maxFileBytes * 9 / 10)) break;
            cmd.CommandText = "SELECT count(*) FROM events;";
            var rows = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (rows == 0) break;
            // As many of the oldest as the excess is of the file, and a tenth more.
            var share = 1.0 - 0.9 * maxFileBytes / used;
            var remove = Math.Clamp((long)Math.Ceiling(rows * share), 1, rows);
            cmd.CommandText = "DELETE FROM events WHERE id IN (SELECT id FROM events ORDER BY id LIMIT $n);";
            cmd.Parameters.AddWithValue("$n", remove);
            removed += cmd.ExecuteNonQuery();
        }
        return removed;
    }

    /// <summary>An event's fields as one JSON object; numbers that are not finite are written as text.</summary>
    public static string FieldsJson(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (key, value) in e.Fields())
            {
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
