/*
 * Runs the built game headless for 120 frames on an empty data folder, then queries the SQLite
 * event log it left to check what a first start records. HostProcess.Run returns after the host
 * has exited, so the log is read when nothing more is being written.
 */
using Microsoft.Data.Sqlite;

namespace Strapdown.Desktop.Tests;

public sealed class EventLogRunTests
{
    [Fact]
    public void A_first_run_of_the_game_leaves_a_readable_event_log_with_entry_and_level_one_start()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(["--headless", "--frames", "120", "--data-dir", dir.Path], env);
        Assert.True(r.ExitCode == 0, r.Output);

        var db = Path.Combine(dir.Path, "analytics.db");
        Assert.True(File.Exists(db), "the analytics event log is in the data folder");
        var events = new List<(string Kind, string Name)>();
        // Read-only mode fails on a missing database instead of creating one. With pooling off the
        // file is closed along with the connection, so TempDir can delete the folder.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT kind, name FROM events ORDER BY id";
            using var rd = cmd.ExecuteReader();
            while (rd.Read()) events.Add((rd.GetString(0), rd.GetString(1)));
        }
        Assert.Contains(("design", "homepage:enter"), events);
        Assert.Contains(("progression", "Start:game:level:1"), events);
        Assert.Contains(("progression", "Start:game:times:1"), events);
        Assert.Contains(("progression", "Start:game:people:1"), events);
        // A new player's first level is reported as started before anything of a second level.
        Assert.DoesNotContain(events, e => e.Name.EndsWith(":2", StringComparison.Ordinal));
    }
}
