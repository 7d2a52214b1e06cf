using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Strapdown.Bench;

/// <summary>
/// What the event log's check at open costs: the full integrity check against the quick one, on a log at
/// its 4 MB cap (the largest it gets), each on a fresh connection as at start.
/// </summary>
public static class EventLogCheck
{
    public const long CapBytes = 4L * 1024 * 1024;
    /// <summary>
    /// With an odd count the nearest-rank median is the true middle sample: 21 gives rank 11, with
    /// ten samples on either side.
    /// </summary>
    public const int Rounds = 21;

    public static int Run()
    {
        Figures.Header("Event log: the check at open, full against quick");
        var folder = Directory.CreateTempSubdirectory("strapdown-bench-eventlog-");
        try
        {
            var path = Path.Combine(folder.FullName, "analytics.db");
            long rows = Fill(path);
            Console.WriteLine($"   method: a log in the game's layout (events table, session index, WAL) filled to {new FileInfo(path).Length / 1024} KB ({rows} events of ~200 bytes);");
            Console.WriteLine($"           {Rounds} rounds, each opening a fresh connection and running the pragma (file in the page cache, as after the game's start). p50 (max).");
            foreach (var pragma in new[] { "quick_check(3)", "integrity_check(3)" })
            {
                var samples = new List<double>();
                for (int i = 0; i < Rounds; i++)
                {
                    var sw = Stopwatch.StartNew();
                    // Pooling is off so that Open does its work again each round; a pooled
                    // connection could come back with its schema and pages already loaded.
                    using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
                    {
                        c.Open();
                        using var cmd = c.CreateCommand();
                        cmd.CommandText = "PRAGMA " + pragma + ";";
                        var result = cmd.ExecuteScalar() as string;
                        if (result != "ok") throw new InvalidOperationException($"{pragma}: {result}");
                    }
                    // Read after the using block, so a sample covers opening, checking and
                    // closing.
                    samples.Add(sw.Elapsed.TotalMilliseconds);
                }
                Console.WriteLine($"   {pragma,-20} {Figures.Ms(Figures.Percentile(samples, 50))} ({Figures.Ms(samples.Max())})");
            }
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    private static long Fill(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText =
            "PRAGMA journal_mode=WAL;" +
            "CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, time_utc TEXT NOT NULL, session TEXT NOT NULL, kind TEXT NOT NULL, name TEXT NOT NULL, fields TEXT NOT NULL);" +
            "CREATE INDEX events_session ON events(session);";
        cmd.ExecuteNonQuery();
        long rows = 0;
        // The fixed seed makes the generated values repeat from run to run.
        var rng = new Random(7);
        while (true)
        {
            // One transaction per 1000 rows avoids a commit for each insert. The size is tested
            // only between batches, so the log can pass the cap by up to one batch.
            using (var tx = c.BeginTransaction())
            {
                using var insert = c.CreateCommand();
                insert.Transaction = tx;
                insert.CommandText = "INSERT INTO events (time_utc, session, kind, name, fields) VALUES ($t, $s, 'design', $n, $f)";
                var t = insert.Parameters.Add("$t", SqliteType.Text);
                var s = insert.Parameters.Add("$s", SqliteType.Text);
                var n = insert.Parameters.Add("$n", SqliteType.Text);
                var f = insert.Parameters.Add("$f", SqliteType.Text);
                for (int i = 0; i < 1000; i++, rows++)
                {
                    t.Value = DateTime.UnixEpoch.AddSeconds(rows).ToString("O");
                    // Rows 0 to 4999 share session-0, and row 5000 starts session-1.
                    s.Value = "session-" + (rows / 5000);
                    n.Value = "level:" + rng.Next(1, 200) + ":start";
                    f.Value = "{\"level\":" + rng.Next(1, 200) + ",\"note\":\"" + new string('x', 120) + "\"}";
                    insert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            cmd.CommandText = "SELECT page_count * page_size FROM pragma_page_count(), pragma_page_size();";
            if (Convert.ToInt64(cmd.ExecuteScalar(), Figures.Inv) >= CapBytes) break;
        }
        // Moves the pages still in the WAL into the main file, whose length Run prints.
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        cmd.ExecuteNonQuery();
        return rows;
    }
}
