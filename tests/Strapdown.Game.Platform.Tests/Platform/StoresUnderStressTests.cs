using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Tests.Platform;

/// <summary>The real game, headless, on the desktop stores while another program or a full disk gets in the way.</summary>
[Collection(SpineStatics.Name)]
public sealed class StoresUnderStressTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each test has its own fixture,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly DataFolderFixture m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void A_locked_event_log_never_holds_up_a_frame_and_every_event_reaches_it_once_the_lock_goes()
    {
        DesktopPlatform? platform = null;
        using (var h = new GameHarness(new GameHarnessOptions { BeforeBoot = rt => platform = DesktopPlatform.Install(rt, m_folder.Path) }))
        using (platform)
        {
            var log = platform!.Analytics;
            StoreTestKit.QuickAutoplay(h);
            // Level 1 once without the lock, so the first-time work of a level is behind us.
            Assert.True(h.RunUntil(() => VIvid.Game.User.LevelNum >= 2, 120));
            Assert.True(log.Flush(TimeSpan.FromSeconds(30)));

            // Another program (an open sqlite3 shell in a transaction) holds the write lock.
            using var other = StoreTestKit.OpenRaw(log.DatabasePath);
            using (var begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE; INSERT INTO events (time_utc, session, kind, name, fields) VALUES ('', 'other', 'x', 'y', '{}');";
                begin.ExecuteNonQuery();
            }
            var (acceptedBefore, _) = log.Counts;

            double slowest = 0;
            var watch = new Stopwatch();
            for (int i = 0; i < 60 * 120 && VIvid.Game.User.LevelNum < 3; i++)
            {
                watch.Restart();
                h.Frames(1);
                slowest = Math.Max(slowest, watch.Elapsed.TotalMilliseconds);
            }
            Assert.Equal(3, VIvid.Game.User.LevelNum);
            // A frame that waited on the lock would take a second or more (the database layer's shortest busy
            // wait); the bound leaves room for a loaded machine's own stalls.
            Assert.True(slowest < 500, $"the slowest frame took {slowest:0.0} ms");
            var (acceptedDuring, writtenDuring) = log.Counts;
            Assert.True(acceptedDuring > acceptedBefore + 5, "the level sent its events");
            Assert.True(writtenDuring <= acceptedBefore, "nothing could be written while the lock was held");

            using (var rollback = other.CreateCommand())
            {
                rollback.CommandText = "ROLLBACK;";
                rollback.ExecuteNonQuery();
            }
            Assert.True(log.Flush(TimeSpan.FromSeconds(30)));
            var rows = StoreTestKit.EventRows(log.DatabasePath, log.Session);
            Assert.Equal(log.Counts.Accepted, rows.Count);
            Assert.Equal((0L, 0L, 0L, 0L), log.Dropped);
            // In the order they were sent: level 2 started, then won.
            int start = rows.IndexOf("progression:Start:game:level:2"), won = rows.IndexOf("progression:Complete:game:level:2");
            Assert.True(start >= 0 && won > start, string.Join(", ", rows));
        }
    }

    [Fact]
    public void Events_still_queued_at_exit_are_written_before_the_log_closes()
    {
        var log = new LocalAnalyticsRecorder(m_folder.Path);
        log.Initialize();
        // No Flush before Dispose: closing has to drain the queue by itself. The 2001 rows
        // expected are these 2000 and one that the log adds on its own.
        for (int i = 0; i < 2000; i++) log.DesignEvent($"burst:{i}");
        log.Dispose();

        var rows = StoreTestKit.EventRows(log.DatabasePath);
        Assert.Equal(2001, rows.Count);
        Assert.Equal("design:burst:1999", rows[^1]);
        // Holds when the -wal file is gone and also when it is left behind empty.
        Assert.False(File.Exists(log.DatabasePath + "-wal") && new FileInfo(log.DatabasePath + "-wal").Length > 0, "the WAL is folded back at close");
    }

    [Fact]
    public void A_queue_that_overflows_drops_the_newest_events_counts_them_and_says_so()
    {
        var capture = CaptureLoggerProvider.Install();
        // Ten places against the thirty events sent below make the overflow certain.
        var log = new LocalAnalyticsRecorder(m_folder.Path, limits: new EventLogLimits { QueueCapacity = 10, CloseWait = TimeSpan.FromMilliseconds(200) });
        using (var other = StoreTestKit.OpenRaw(log.DatabasePath))
        {
            log.Initialize();
            // Empties the queue before the lock is taken, so the log's own first event neither
            // uses one of the ten places nor blurs the count.
            Assert.True(log.Flush(TimeSpan.FromSeconds(30)));
            using (var begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE; CREATE TABLE hold (x);";
                begin.ExecuteNonQuery();
            }
            for (int i = 0; i < 30; i++) log.DesignEvent($"e:{i}");
            // Ten wait in the queue, a few more may sit in the writer's stuck batch; the rest are dropped.
            Assert.True(log.Dropped.QueueFull >= 10, $"dropped {log.Dropped}, counts {log.Counts}");
            using var rollback = other.CreateCommand();
            // The lock has to go before the log is disposed, because the kept events are written
            // by then or at close, and the sum of kept and dropped below depends on them.
            rollback.CommandText = "ROLLBACK;";
            rollback.ExecuteNonQuery();
        }
        log.Dispose();

        var rows = StoreTestKit.EventRows(log.DatabasePath);
        var kept = rows.Where(r => r.StartsWith("design:e:", StringComparison.Ordinal)).ToList();
        // Kept in the order they came; an event that found the queue full is missing, and one that came
        // after the writer made room is kept, so the kept ones rise but may skip.
        var numbers = kept.Select(r => int.Parse(r["design:e:".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(0, numbers[0]);
        // Pairs each number with its successor: 0, 1, 2, 14 gives (0,1), (1,2), (2,14), which
        // rises although it skips.
        Assert.True(numbers.Zip(numbers.Skip(1)).All(p => p.First < p.Second), string.Join(",", numbers));
        Assert.Equal(numbers.Count, numbers.Distinct().Count());
        // No event may vanish uncounted: with 12 dropped, exactly 18 must be in the file.
        Assert.Equal(30, kept.Count + log.Dropped.QueueFull);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("newer events are dropped"));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"{log.Dropped.QueueFull} events of this session are not in the event log"));
    }

    [Fact]
    public void The_event_log_keeps_under_its_cap_by_dropping_the_oldest_events()
    {
        var limits = new EventLogLimits { MaxFileBytes = 256 * 1024 };
        var log = new LocalAnalyticsRecorder(m_folder.Path, limits: limits);
        log.Initialize();
        // With 100 characters of padding, 6000 events carry over 600,000 characters, well past the
        // cap of 262,144 bytes, so pruning has to happen.
        var padding = new string('p', 100);
        for (int i = 0; i < 6000; i++)
        {
            log.DesignEvent($"fill:{i}:{padding}");
            // Regular flushes let the writer keep up. The sum below counts only rows and
            // Dropped.Oldest, so an event lost to a full queue would break it.
            if (i % 500 == 0) Assert.True(log.Flush(TimeSpan.FromSeconds(30)));
        }
        log.Dispose();

        // A batch may pass the cap before it is pruned: the file stays near it.
        Assert.True(new FileInfo(log.DatabasePath).Length < 2 * limits.MaxFileBytes, $"file is {new FileInfo(log.DatabasePath).Length} bytes");
        var rows = StoreTestKit.EventRows(log.DatabasePath);
        Assert.True(log.Dropped.Oldest > 0);
        Assert.Equal(6001, rows.Count + log.Dropped.Oldest);
        // What is left is the newest stretch, still in order.
        Assert.EndsWith(":5999:" + padding, rows[^1]);
        // With 1500 rows left the range is 4500 to 5999. Since only fill events may remain, the
        // log's own first event must be among the pruned ones.
        Assert.Equal(Enumerable.Range(6000 - (rows.Count), rows.Count).Select(i => $"design:fill:{i}:{padding}"), rows);
    }

    [SmallDiskFact]
    public void On_a_full_disk_won_levels_wait_in_memory_and_all_reach_the_file_when_space_comes_back()
    {
        using var disk = SmallDisk.Mount(4 * 1024 * 1024);
        var store = SqliteSettingsStore.Open(disk.Path);
        int won;
        string filler = "";
        DesktopPlatform? platform = null;
        // A first start on a disk that something else has just filled.
        using (var h = new GameHarness(new GameHarnessOptions
        {
            OtherStore = store,
            BeforeBoot = rt =>
            {
                // The platform opens its files while there is still room; the disk is filled right
                // after, before the game boots, so the game's own saves meet a full disk.
                platform = DesktopPlatform.Install(rt, disk.Path);
                filler = disk.Fill();
            },
        }))
        using (platform)
        {
            StoreTestKit.QuickAutoplay(h);
            Assert.True(disk.FreeBytes < 64 * 1024, $"{disk.FreeBytes} bytes free");

            int start = VIvid.Game.User.LevelNum;
            Assert.True(h.RunUntil(() => VIvid.Game.User.LevelNum >= start + 4, 600));
            won = VIvid.Game.User.LevelNum - start;
            Assert.True(store.PendingKeys.Contains(VIvid.User.LevelNumKey), "the disk is full: the level waits in memory");
            Assert.True(h.Log.Contains(LogLevel.Error, "could not save"));
            // Several levels are won while saving fails, yet the failure is logged once, not once
            // per attempt.
            Assert.Equal(1, h.Log.Entries.Count(e => e.Message.Contains("could not save")));

            File.Delete(filler);
            // The event log finds space, writes again and has the store retry; at the latest the
            // periodic retry does it.
            Assert.True(h.RunUntil(() => store.PendingWriteCount == 0, 2 * (float)DesktopPlatform.RetryIntervalSeconds));
            Assert.True(h.Log.Contains(LogLevel.Information, "reached"));
        }
        // Read after the game has stopped, so a level won while waiting for the retry is included.
        int expected = VIvid.Game.User.LevelNum;
        store.Dispose();

        using var reopened = SqliteSettingsStore.Open(disk.Path);
        Assert.Equal(expected, reopened.GetInt(VIvid.User.LevelNumKey));
        Assert.True(won >= 4);
    }

    [SmallDiskFact]
    public void Space_that_comes_back_only_at_exit_still_saves_the_progress_after_the_event_log_has_closed()
    {
        using var disk = SmallDisk.Mount(4 * 1024 * 1024);
        var store = SqliteSettingsStore.Open(disk.Path);
        var capture = CaptureLoggerProvider.Install();
        DesktopPlatform? platform = null;
        string filler = "";
        int level;
        using (var h = new GameHarness(new GameHarnessOptions
        {
            OtherStore = store,
            BeforeBoot = rt =>
            {
                platform = DesktopPlatform.Install(rt, disk.Path);
                filler = disk.Fill();
            },
        }))
        {
            StoreTestKit.QuickAutoplay(h);
            int start = VIvid.Game.User.LevelNum;
            Assert.True(h.RunUntil(() => VIvid.Game.User.LevelNum >= start + 2, 300));
            level = VIvid.Game.User.LevelNum;
            Assert.NotEmpty(store.PendingKeys);
        }
        // The exit order of the desktop host: the event log closes, the space it held comes back, then the store closes.
        platform!.Dispose();
        // The event log is already closed here and can no longer prompt a retry, so store.Dispose
        // is left to write the pending level.
        File.Delete(filler);
        store.Dispose();

        using var reopened = SqliteSettingsStore.Open(disk.Path);
        Assert.Equal(level, reopened.GetInt(VIvid.User.LevelNumKey));
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("these changes are lost"));
    }

    [SmallDiskFact]
    public void When_space_never_comes_back_one_line_at_exit_names_what_could_not_be_saved()
    {
        using var disk = SmallDisk.Mount(4 * 1024 * 1024);
        var capture = CaptureLoggerProvider.Install();
        var store = SqliteSettingsStore.Open(disk.Path);
        store.SetInt("Coins", 5);
        disk.Fill();
        // A change larger than the space kept in reserve: it cannot be written, and neither can what follows it.
        store.SetString("UserName", new string('x', 400_000));
        store.SetInt(VIvid.User.LevelNumKey, 24);
        store.Dispose();

        var lines = capture.Entries.Where(e => e.Message.Contains("these changes are lost")).ToList();
        Assert.Single(lines);
        Assert.Contains("LevelNum = 24", lines[0].Message);
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("reached"));
    }
}
