/*
 * Boots the game on damaged files and checks the message, the fallback and that play goes on.
 * Files of the data folder are written first, then Boot starts a GameHarness with the
 * DesktopPlatform installed on that folder, and the test reads the harness log and the game's
 * state after a few frames. Damaged event logs are made with a real recorder or raw SQL, so that
 * they fail inside SQLite as well as at its header. Level files are spoiled in a copy of the
 * content folder, by small JSON instructions that Spoil carries out.
 */
using System.Text.Json.Nodes;
using System.Text;
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;

namespace Strapdown.Game.Tests.Platform;

/// <summary>
/// Every file the game reads from the data folder or its content, damaged or hostile: each ends in its
/// designed message and a game that runs, and what can be read is kept.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class DamagedInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no case finds the files of
    /// another.
    /// </summary>
    private readonly DataFolderFixture m_folder = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>
    /// Starts the game on the data folder of this test. Whatever the folder should hold must be
    /// written before the call, since the platform is installed while the harness is being built.
    /// The caller disposes both the harness and the platform.
    /// </summary>
    private GameHarness Boot(out DesktopPlatform platform, GameHarnessOptions? options = null)
    {
        DesktopPlatform? p = null;
        // The "with" replaces any BeforeBoot the caller had set in its options. The hook has to
        // run inside the constructor, because p is read straight after it.
        var h = new GameHarness((options ?? new GameHarnessOptions()) with { BeforeBoot = rt => p = DesktopPlatform.Install(rt, m_folder.Path) });
        platform = p!;
        return h;
    }

    /// <summary>Contents for the two JSON files of the data folder that neither may be used for. The cases
    /// go to the runner by name: a 2 MB array in the case data costs half a minute of test discovery.</summary>
    private static readonly Dictionary<string, Func<byte[]>> s_unusableJson = new()
    {
        ["a lone surrogate escape in a value"] = () => Encoding.UTF8.GetBytes("{\"show_ad\": \"\\ud800\", \"ad_banner\": \"\\ud800\"}"),
        ["a lone surrogate escape in a name"] = () => Encoding.UTF8.GetBytes("{\"\\udc00\": 0}"),
        ["cut short"] = () => Encoding.UTF8.GetBytes("{\"show_ad\": 0, \"ad_banner\": {\"default\": "),
        ["not an object"] = () => Encoding.UTF8.GetBytes("[0, 1]"),
        ["empty"] = () => [],
        ["nested ten thousand deep"] = () => Encoding.UTF8.GetBytes("{\"show_ad\": " + new string('[', 10_000) + new string(']', 10_000) + "}"),
        ["binary garbage"] = () => Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray(),
        ["larger than any real one"] = () => Encoding.UTF8.GetBytes("{\"show_ad\": 0, \"pad\": \"" + new string('x', 2 * 1024 * 1024) + "\"}"),
    };

    /// <summary>
    /// Only the names become case data; the test looks the builder up by name and runs it itself.
    /// </summary>
    public static TheoryData<string> UnusableJson => new(s_unusableJson.Keys);

    [Theory]
    [MemberData(nameof(UnusableJson))]
    public void A_json_file_that_cannot_be_used_gives_its_warning_and_the_defaults_and_the_game_starts(string what)
    {
        var content = s_unusableJson[what]();
        // The same bytes go into both files, so one boot covers both readers.
        File.WriteAllBytes(m_folder.File(LocalAnalyticsRecorder.RemoteValuesFileName), content);
        File.WriteAllBytes(m_folder.File(FileRemoteConfigClient.FileName), content);

        using var h = Boot(out var platform);
        using (platform)
        {
            h.Frames(10);
            // The analytics start-up ran to its end: A/B group saved, service ready, the defaults in force.
            Assert.True(GAWrapper.Inited, what + ": " + string.Join(" / ", h.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message[..Math.Min(300, e.Message.Length)])));
            Assert.True(h.Store.HasKey("ABTest"), what);
            // The file exists but could not be used, and that must count as having no remote
            // configuration.
            Assert.False(PlatformServices.Analytics.IsRemoteConfigReady, what);
            // Several of the contents carry "show_ad": 0 ahead of the damage. ShowAd still being
            // true shows that no value was picked out of a file that was refused.
            Assert.True(GAWrapper.ShowAd, what);
            // Two wordings are accepted, one for a file that cannot be read and one for content
            // that is not a JSON object.
            Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Analytics: cannot read remote values from", StringComparison.Ordinal)
                                                || e.Message.Contains("is not a JSON object; remote values left as they were"));
            // The remote configuration fetch completed, refused the file and kept the built-in tables.
            Assert.True(AdsRemoteConfig.isRemoteConfigInitialized, what);
            Assert.Equal("a2,a1,f1,f2,u", AdsRemoteConfig.GetBannerOrder());
            Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"{FileRemoteConfigClient.FileName} cannot be used, keeping the built-in tables"));
            Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        }
    }

    [Fact]
    public void Readable_json_with_a_byte_order_mark_and_whole_surrogate_pairs_is_read()
    {
        // The byte order mark is a character of the text itself, and UTF8Encoding(false) adds
        // none, so each file starts with exactly one. The doubled backslashes leave the surrogate
        // pair as JSON escapes, which the reader has to join into one character. The values for
        // show_ad and ad_banner differ from the defaults, so falling back would be noticed.
        var text = "\uFEFF{\"show_ad\": 0, \"note\": \"\\ud83d\\ude00\", \"ad_banner\": {\"default\": \"f1\"}}";
        File.WriteAllText(m_folder.File(LocalAnalyticsRecorder.RemoteValuesFileName), text, new UTF8Encoding(false));
        File.WriteAllText(m_folder.File(FileRemoteConfigClient.FileName), text, new UTF8Encoding(false));

        using var h = Boot(out var platform);
        using (platform)
        {
            h.Frames(10);
            Assert.False(GAWrapper.ShowAd);
            Assert.Equal("😀", PlatformServices.Analytics.GetRemoteValue("note", ""));
            Assert.Equal("f1", AdsRemoteConfig.GetBannerOrder());
            Assert.DoesNotContain(h.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(".json"));
        }
    }

    public static TheoryData<string> DamagedEventLogs => new()
    {
        "garbage bytes",
        "a log cut in half",
        "a database of another program",
        "an events table of another layout",
        "an index that no longer matches its rows",
        "an event counter at its end",
    };

    [Theory]
    [MemberData(nameof(DamagedEventLogs))]
    public void A_damaged_event_log_is_moved_aside_and_a_new_one_takes_this_session(string damage)
    {
        var file = m_folder.File(LocalAnalyticsRecorder.DatabaseFileName);
        // Every case leaves a finished, closed file behind, because its bytes are read below and
        // the game then opens it.
        switch (damage)
        {
            case "garbage bytes":
                // The bytes come from a formula, so each run tests the same file. The first is 7,
                // while an SQLite file starts with the letter S, so the header already fails.
                File.WriteAllBytes(file, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray());
                break;
            case "a log cut in half":
                var earlier = new LocalAnalyticsRecorder(m_folder.Path);
                earlier.Initialize();
                // 3000 names of over 100 characters make at least 300 KB, so that halving the file
                // cuts off pages that held data.
                for (int i = 0; i < 3000; i++) earlier.DesignEvent($"earlier:{i}:{new string('e', 100)}");
                earlier.Dispose();
                // SetLength keeps the first half, header included. The file still looks like a
                // database and the damage lies in its missing pages.
                using (var s = File.Open(file, FileMode.Open)) s.SetLength(s.Length / 2);
                break;
            case "a database of another program":
                using (var c = StoreTestKit.OpenRaw(file))
                using (var cmd = c.CreateCommand())
                {
                    cmd.CommandText = "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);";
                    cmd.ExecuteNonQuery();
                }
                // Another program's tables are not in the way of ours: the file is sound and is used.
                break;
            case "an index that no longer matches its rows":
            case "an event counter at its end":
                var before = new LocalAnalyticsRecorder(m_folder.Path);
                before.Initialize();
                for (int i = 0; i < 500; i++) before.DesignEvent($"earlier:{i}");
                before.Dispose();
                // Both changes need a log that the recorder made itself: one edits the counter
                // SQLite keeps for the events table, the other the stored text of an index.
                // Changing that text in sqlite_master does not rebuild the index, so its entries
                // no longer fit its description.
                using (var c = StoreTestKit.OpenRaw(file))
                using (var cmd = c.CreateCommand())
                {
                    // The index says it is on one column and holds the entries of another, as after a
                    // damaged write; or the numbers are used up (a log edited by hand or by a faulty tool).
                    cmd.CommandText = damage == "an event counter at its end"
                        ? "UPDATE sqlite_sequence SET seq = 9223372036854775807 WHERE name = 'events';"
                        : "PRAGMA writable_schema = ON; UPDATE sqlite_master SET sql = 'CREATE INDEX events_session ON events(name)' WHERE name = 'events_session'; PRAGMA writable_schema = OFF;";
                    // 9223372036854775807 is 2^63 - 1, the largest row id SQLite has. An
                    // AUTOINCREMENT table whose counter stands there cannot take another row.
                    cmd.ExecuteNonQuery();
                }
                break;
            case "an events table of another layout":
                using (var c = StoreTestKit.OpenRaw(file))
                using (var cmd = c.CreateCommand())
                {
                    cmd.CommandText = "CREATE TABLE events (id INTEGER PRIMARY KEY, what TEXT);";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        // Taken before the game starts, to compare with the file that was moved aside.
        var original = File.ReadAllBytes(file);

        // Declared outside the block because the rows are read after the game and the platform
        // have been disposed.
        string session;
        using (var h = Boot(out var platform))
        using (platform)
        {
            h.Frames(10);
            session = platform.Analytics.Session;
            // Events are written in the background; Flush waits up to 30 seconds for them and
            // returns whether it succeeded. Without it the log entries checked below might not be
            // there yet.
            Assert.True(platform.Analytics.Flush(TimeSpan.FromSeconds(30)));
            Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
            var moved = h.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("moved it aside to")).ToList();
            // SQLite reports used-up row ids with the same error as a full disk, so a wrong
            // diagnosis would appear as this message.
            Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains("is full"));
            if (damage == "a database of another program")
            {
                Assert.Empty(moved);
            }
            else
            {
                Assert.Single(moved);
                // SQLite's -wal and -shm companions can lie beside the database under the same
                // prefix. Leaving them out makes Single pick the database itself.
                var aside = Directory.GetFiles(m_folder.Path, LocalAnalyticsRecorder.DatabaseFileName + ".corrupt-*").Single(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
                // Moving aside must not alter the file: it is compared byte for byte, so whatever
                // can still be rescued from it stays there.
                Assert.Equal(original, File.ReadAllBytes(aside));
            }
        }
        // The rows are read from the usual file name, so this session must have been recorded
        // there whether or not an older file was moved away.
        var rows = StoreTestKit.EventRows(file, session);
        Assert.Contains("design:homepage:enter", rows);
        Assert.Contains("progression:Start:game:level:1", rows);
    }

    [Fact]
    public void Event_numbers_that_run_out_while_the_game_runs_start_a_new_log_and_are_not_a_full_disk()
    {
        var file = m_folder.File(LocalAnalyticsRecorder.DatabaseFileName);
        using var recorder = new LocalAnalyticsRecorder(m_folder.Path);
        recorder.Initialize();
        recorder.DesignEvent("before");
        // The first event has to be on disk before the counter is changed: SQLite adds the
        // sqlite_sequence row with the first insert, and the UPDATE below would otherwise match
        // nothing.
        Assert.True(recorder.Flush(TimeSpan.FromSeconds(30)));
        // A second connection changes the counter while the recorder is still running, so the
        // recorder learns of it only from its next insert.
        using (var c = StoreTestKit.OpenRaw(file))
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "UPDATE sqlite_sequence SET seq = 9223372036854775807 WHERE name = 'events';";
            cmd.ExecuteNonQuery();
        }
        var log = CaptureLoggerProvider.Install();

        recorder.DesignEvent("after");
        Assert.True(recorder.Flush(TimeSpan.FromSeconds(30)));

        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("is full"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("has used up its event numbers") && e.Message.Contains("moved it aside to"));
        // The event that met the end of the numbers is not lost: it is written to the new log,
        // under the same session.
        Assert.Contains("design:after", StoreTestKit.EventRows(file, recorder.Session));
        // An event dropped for lack of disk space would be counted here, which would mean the
        // error was taken for a full disk.
        Assert.Equal(0, recorder.Dropped.LowSpace);
    }

    /// <summary>Hostile level files: the change to a sound level, and what the refusal must name.</summary>
    public static TheoryData<string, string, string[]> HostileLevels => new()
    {
        { "a height read as infinity", """{"path": "cargo/0/y", "value": 1e39}""", ["cargo[0].y", "Infinity"] },
        { "a piece 2^31 tall", """{"path": "cargo/0/h", "value": 2147483648}""", ["cargo[0].h", "2.1474836E+09"] },
        { "a piece floating far above the bed", """{"path": "cargo/0/y", "value": 5}""", ["cargo[0].y", "is 5, outside"] },
        { "a pin out at infinity", """{"path": "belts/0/pinX", "value": -1e39}""", ["belts[0].pinX", "-Infinity"] },
        { "no belt list", """{"path": "belts", "value": null}""", ["belts is null"] },
        { "an empty cargo entry", """{"path": "cargo/0", "value": null}""", ["cargo[0] is null"] },
        { "no solution", """{"path": "solution", "value": null}""", ["solution is null"] },
        { "no colour", """{"path": "cargo/0/color", "value": null}""", ["cargo[0].color is null"] },
        { "a solution naming no buckle", """{"path": "solution/A", "value": null}""", ["solution.A names no buckle"] },
        { "two thousand pieces", """{"path": "cargo", "repeat": 2000}""", ["cargo has 2000 entries, more than 16"] },
        { "a lone surrogate in an id", """{"raw": "{\"name\": \"L002\", \"belts\": [{\"id\": \"\\ud800\"}]}"}""", ["is not valid"] },
        { "a file far too large", """{"raw-size": 400000}""", ["bytes, more than the 262144"] },
    };

    [Theory]
    [MemberData(nameof(HostileLevels))]
    public void A_hostile_level_file_is_refused_naming_file_field_and_value_and_the_game_goes_on_with_the_next_level(string what, string change, string[] expected)
    {
        // The content is copied because the test overwrites a level file, and the original folder
        // serves other tests too.
        var root = Path.Combine(m_folder.Path, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), root);
        var path = Path.Combine(root, "levels", "L002.json");
        File.WriteAllText(path, Spoil(File.ReadAllText(path), change));

        var capture = CaptureLoggerProvider.Install();
        // The loader is tried alone first: it must return null rather than throw, and log its
        // reason.
        Assert.Null(new LevelContent(root).LoadLevel("L002"));
        // Single also demands that one refusal gives one error entry, not one for each fault
        // found.
        var refusal = capture.Entries.Single(e => e.Level == LogLevel.Error);
        Assert.Contains(path, refusal.Message);
        // The fragments show the value as the game holds it, not as the file has it. 1e39 is
        // beyond the range of a float and reads as Infinity, and 2147483648 prints as
        // 2.1474836E+09.
        foreach (var fragment in expected) Assert.Contains(fragment, refusal.Message);

        // The game: level 2 cannot be built, so the next level of the table stands in for it (never an
        // empty stage) and the run goes on to level 3.
        var store = new MemorySettingsStore();
        store.SetInt(VIvid.User.LevelNumKey, 2);
        using var h = new GameHarness(new GameHarnessOptions { Store = store, ContentRoot = root });
        Assert.True(h.RunUntil(() => h.GamePlay.Level != null, 5), what);
        Assert.Equal("L003", h.GamePlay.LevelData!.Name);
        Assert.Equal(2, h.GamePlay.CurrentLevel);
        Assert.True(h.Log.Contains(LogLevel.Warning, "played in its place"), what);
        var autoplay = StoreTestKit.QuickAutoplay(h, new LevelRange(2, 3));
        Assert.True(h.RunUntil(() => autoplay.Results.Count == 2, 120), what);
        Assert.Equal((3, LevelOutcome.Won), autoplay.Results[1]);
        Assert.True(h.Log.Contains(LogLevel.Error, "L002.json"), what);
    }

    /// <summary>
    /// Returns the sound level text with one change made to it. "raw" replaces the whole text,
    /// "raw-size" gives a valid object padded to at least that many characters, and otherwise the
    /// node at "path" is replaced. For example "cargo/0/y" steps to the first cargo entry and sets
    /// its y.
    /// </summary>
    private static string Spoil(string sound, string change)
    {
        var c = JsonNode.Parse(change)!.AsObject();
        if (c["raw"] is { } raw) return raw.GetValue<string>();
        if (c["raw-size"] is { } size) return "{\"name\": \"L002\", \"teaches\": \"" + new string('x', size.GetValue<int>()) + "\"}";
        var level = JsonNode.Parse(sound)!;
        var parts = c["path"]!.GetValue<string>().Split('/');
        JsonNode parent = level;
        // Stops one step before the end, because a node is replaced through its parent. A part
        // that reads as a number is an array index, any other a property name.
        foreach (var p in parts[..^1]) parent = int.TryParse(p, out var i) ? parent[i]! : parent[p]!;
        var last = parts[^1];
        // "repeat" builds that many boxes with the ids p0, p1 and so on. Otherwise the value is
        // cloned, since a JsonNode that already has a parent cannot be put into another tree. A
        // JSON null arrives as a C# null and is written back as null.
        JsonNode? value = c["repeat"] is { } n
            ? new JsonArray(Enumerable.Range(0, n.GetValue<int>()).Select(i => (JsonNode?)JsonNode.Parse($$"""{"id": "p{{i}}", "kind": "box", "x": 0, "z": 0.35}""")).ToArray())
            : c["value"]?.DeepClone();
        if (int.TryParse(last, out var index)) parent[index] = value;
        else parent[last] = value;
        return level.ToJsonString();
    }

    private static void CopyFolder(string from, string to)
    {
        // Works down through the subfolders. File.Copy without its overwrite argument throws when
        // a file exists, so the target has to be new.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
