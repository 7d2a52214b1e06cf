/*
 * Runs the game headless as a process of its own, then reads the SQLite event log it left behind.
 * One test has the autoplayer lose a level and checks the order of the ad's events; the other
 * turns ads off and checks that no ad rows appear. Each test uses a fresh temporary data folder,
 * so the rows come from that run alone.
 */
using Microsoft.Data.Sqlite;
using Strapdown.Game.Ads;

namespace Strapdown.Desktop.Tests;

/// <summary>The game run by itself with the sandbox ad networks: what the event log keeps of an ad's life.</summary>
public sealed class AdRunTests
{
    private static List<(string Kind, string Name, string Fields)> Events(string folder)
    {
        var db = Path.Combine(folder, "analytics.db");
        var events = new List<(string, string, string)>();
        // Read-only mode does not create a missing database, so a run that wrote no log fails here
        // instead of yielding an empty list.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Ordering by id makes a row's place in the list its place in time, which the revive test
        // compares.
        cmd.CommandText = "SELECT kind, name, fields FROM events ORDER BY id";
        using var rd = cmd.ExecuteReader();
        while (rd.Read()) events.Add((rd.GetString(0), rd.GetString(1), rd.GetString(2)));
        return events;
    }

    [Fact]
    public void A_watched_revive_video_leaves_its_request_fill_show_close_and_reward_in_the_event_log()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "ad-networks.json"),
            """{ "seed": 3, "rewarded_seconds": 1, "networks": { "admob": { "latency": [0.1, 0.2] } } }""");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(["--headless", "--frames", "1800", "--data-dir", dir.Path, "--level", "3", "--autoplay", "lose"], env);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("Test ad on screen: AdMob rewarded video", r.Output);
        Assert.Contains("revived", r.Output);

        var events = Events(dir.Path);
        const string unit = "ca-app-pub-3940256099942544/5224354917";
        // Gives the index of the first matching row, or -1 when there is none.
        int At(Func<(string Kind, string Name, string Fields), bool> match) => events.FindIndex(e => match(e));
        int request = At(e => e is ("design", "reward:request", _));
        int fill = At(e => e is ("design", "reward:filling:DesktopSandbox", _));
        int show = At(e => e is ("design", "reward:show:DesktopSandbox", _));
        int reward = At(e => e.Kind == "ad" && e.Name == "RewardReceived:RewardedVideo:admob" && e.Fields.Contains(unit, StringComparison.Ordinal));
        // The close: the show event with how long the video was on screen.
        int close = At(e => e.Kind == "ad" && e.Name == "Show:RewardedVideo:admob" && e.Fields.Contains("\"duration_ms\":", StringComparison.Ordinal) && !e.Fields.Contains("\"duration_ms\":null", StringComparison.Ordinal));
        int revived = At(e => e is ("progression", "Fail:revival_get:rewardVideo:people", _));
        // Each index must exceed the one before and the first must be at least 0, so a missing
        // event, being -1, breaks the chain as surely as one out of order.
        Assert.True(request >= 0 && fill > request && show > fill && reward > show && close > reward && revived > close,
            $"request {request}, fill {fill}, show {show}, reward {reward}, close {close}, revive {revived}");
        // The autoplayer revives each lost level once; the level is in the event's score.
        var revivals = events.Where(e => e is ("progression", "Fail:revival_get:rewardVideo:people", _)).Select(e => e.Fields).ToList();
        // Two revivals with identical fields would make the distinct count smaller. The list
        // cannot be empty here, because the check above already needed one revival.
        Assert.Equal(revivals.Count, revivals.Distinct().Count());
    }

    [Fact]
    public void With_ads_off_no_network_starts_and_nothing_is_requested()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(["--headless", "--frames", "600", "--data-dir", dir.Path, "--ads", "off"], env);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("Ads are off for this run", r.Output);
        // The ":request" match covers the design events that carry no "ad" kind, such as
        // reward:request in the test above.
        Assert.DoesNotContain(Events(dir.Path), e => e.Kind == "ad" || e.Name.Contains(":request", StringComparison.Ordinal));
    }
}
