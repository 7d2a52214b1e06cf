/*
 * Runs the desktop services against a real temporary folder: the SQLite event log, the remote
 * values file and the published ad tables. A test writes the files it needs, installs
 * DesktopPlatform on the runtime of an AdWorld, and then raises events or reads switches through
 * GAWrapper, PlatformServices or AdsRemoteConfig. Events are written in the background, so Flush
 * has to come before ReadLog, which opens the database on its own connection. The last test needs
 * no folder and checks the printed form of the service options.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;
using Strapdown.Game.Tests.Ads;

namespace Strapdown.Game.Tests.Platform;

/// <summary>
/// The services are reached through static members such as PlatformServices.Analytics, so these
/// tests must not run beside others that replace them.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class DesktopPlatformTests : IDisposable
{
    /// <summary>
    /// A new name for each test, because xUnit creates the class anew every time.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "strapdown-tests", Guid.NewGuid().ToString("N"));

    public DesktopPlatformTests() => Directory.CreateDirectory(m_folder);

    public void Dispose()
    {
        // A file that is still held open can make the deletion fail with an IOException. That
        // leaves a folder behind in the temp directory but must not fail a test that has passed.
        try { Directory.Delete(m_folder, recursive: true); }
        catch (IOException) { }
    }

    private List<(string kind, string name, string fields, string session)> ReadLog(string dbPath)
    {
        var rows = new List<(string, string, string, string)>();
        // ReadOnly makes a missing database an error instead of creating an empty one. Without
        // pooling the file is released on Dispose, so that the folder can be deleted afterwards.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Ids grow with each insert, so this is the order of recording, which the tests compare.
        cmd.CommandText = "SELECT kind, name, fields, session FROM events ORDER BY id";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return rows;
    }

    /// <summary>
    /// The stamp becomes the seconds of the file time, so it must lie between 0 and 59 and differ
    /// for each version of a file.
    /// </summary>
    private void WriteFile(string name, string text, int stamp)
    {
        var path = Path.Combine(m_folder, name);
        File.WriteAllText(path, text);
        // A distinct time per version, so a quick rewrite is always seen as a change.
        File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 0, 0, stamp, DateTimeKind.Utc));
    }

    [Fact]
    public void A_play_session_lands_in_the_local_event_log()
    {
        using var w = new AdWorld();
        using var desktop = DesktopPlatform.Install(w.Runtime, m_folder, new ServiceOptions
        {
            Analytics = new AnalyticsOptions { GameKey = "game-key-abc", SecretKey = "secret-key-xyz" },
        });
        var wrapper = new GameObject("GAWrapper").AddComponent<GAWrapper>();
        wrapper.DE_Enter();
        wrapper.OnProgressionStart(3);
        wrapper.RE_ShopGoldBuySteerWheel(2, 150);
        GAWrapper.Ad_Inter_Req_Times();
        PlatformServices.Analytics.AdEvent(AdAction.Show, AdEventType.RewardedVideo, "admob", "unit-9", 4200);
        wrapper.DE_ShopSelect(1);
        // Pasted into an SQL statement, this name would end the string and drop the table. It has
        // to come back from the log unchanged, as an ordinary event name.
        PlatformServices.Analytics.DesignEvent("x'); DROP TABLE events; --");
        w.Tick();
        Assert.True(desktop.Analytics.Flush(TimeSpan.FromSeconds(30)));

        var rows = ReadLog(desktop.Analytics.DatabasePath);
        // The first two rows are not raised by the calls above; they come from the start of the
        // analytics. The rest must appear in the order of the calls.
        Assert.Equal(
            new[] { "app:session start", "dimension:custom1", "design:homepage:enter", "progression:Start:game:level:3",
                    "resource:Sink:gold:steer_get:steer_2", "design:inter:request", "ad:Show:RewardedVideo:admob",
                    "design:homepage:shop:skin_1", "design:x'); DROP TABLE events; --" },
            rows.Select(r => r.kind + ":" + r.name));
        Assert.All(rows, r => Assert.Equal(desktop.Analytics.Session, r.session));
        // The indexes follow the list above: 3 is the progression, 4 the resource and 6 the ad
        // event.
        Assert.Contains("\"p3\":\"3\"", rows[3].fields);
        Assert.Contains("\"amount\":150", rows[4].fields);
        Assert.Contains("\"duration_ms\":4200", rows[6].fields);
        // The key texts are made distinctive so that a search of all log messages can find them.
        Assert.DoesNotContain(w.Log.Entries, e => e.Message.Contains("game-key-abc") || e.Message.Contains("secret-key-xyz"));
    }

    [Fact]
    public void A_second_run_adds_a_new_session_to_the_same_log()
    {
        string first;
        using (var w = new AdWorld())
        using (var desktop = DesktopPlatform.Install(w.Runtime, m_folder))
        {
            // No GAWrapper is created here, so the test has to initialize the analytics itself.
            // There is no Flush either: disposing the platform must be enough to keep the rows of
            // this session.
            desktop.Analytics.Initialize();
            first = desktop.Analytics.Session;
        }
        using (var w = new AdWorld())
        using (var desktop = DesktopPlatform.Install(w.Runtime, m_folder))
        {
            desktop.Analytics.Initialize();
            Assert.True(desktop.Analytics.Flush(TimeSpan.FromSeconds(30)));
            // The rows come in order of id and Distinct keeps the first of each, so the earlier
            // session must stand first.
            var sessions = ReadLog(desktop.Analytics.DatabasePath).Select(r => r.session).Distinct().ToArray();
            Assert.Equal(new[] { first, desktop.Analytics.Session }, sessions);
        }
    }

    [Fact]
    public void Remote_values_come_from_the_data_folder_and_a_change_while_running_is_announced()
    {
        using var w = new AdWorld();
        // One switch is a number and the other a string, and both must be understood. Each is the
        // opposite of its default, so the file is proved to be read.
        WriteFile(LocalAnalyticsRecorder.RemoteValuesFileName, "{\"show_ad\": 0, \"inter_touch\": \"1\"}", 1);
        using var desktop = DesktopPlatform.Install(w.Runtime, m_folder);
        new GameObject("GAWrapper").AddComponent<GAWrapper>();
        Assert.False(GAWrapper.ShowAd);
        Assert.True(GAWrapper.InterstitialBeforeResult);

        // Cleared so that the count of announcements below starts from zero.
        w.Log.Clear();
        WriteFile(LocalAnalyticsRecorder.RemoteValuesFileName, "{\"show_ad\": 1}", 2);
        // Nothing tells the recorder of the edit; it has to notice the changed file within this
        // stretch of game time.
        w.Runtime.Advance(1.5f);
        Assert.Equal(1, w.Log.Entries.Count(e => e.Message.StartsWith("Remote switches updated", StringComparison.Ordinal)));
        Assert.True(GAWrapper.ShowAd);
        // The second version no longer has inter_touch, and the switch goes back to its default: a
        // new file replaces the earlier values and is not merged into them.
        Assert.False(GAWrapper.InterstitialBeforeResult);

        // A broken edit keeps the last good values.
        WriteFile(LocalAnalyticsRecorder.RemoteValuesFileName, "{\"show_ad\": 0", 3);
        w.Runtime.Advance(1.5f);
        Assert.True(w.Log.Contains(LogLevel.Warning, LocalAnalyticsRecorder.RemoteValuesFileName));
        Assert.True(GAWrapper.ShowAd);

        // Removing the file leaves no remote configuration: the defaults again.
        File.Delete(Path.Combine(m_folder, LocalAnalyticsRecorder.RemoteValuesFileName));
        w.Runtime.Advance(1.5f);
        Assert.False(PlatformServices.Analytics.IsRemoteConfigReady);
        // Two in total: one for the good edit and one for the removal. The broken edit changed
        // nothing and so announced nothing.
        Assert.Equal(2, w.Log.Entries.Count(e => e.Message.StartsWith("Remote switches updated", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A table may be given as an object or as a string that itself holds JSON. Having no file at
    /// all is normal and gives no warning; only a file that cannot be used does.
    /// </summary>
    [Theory]
    [InlineData(null, "a2,a1,f1,f2,u", false)]
    [InlineData("{\"ad_banner\": {\"default\": \"a2\"}}", "a2", false)]
    [InlineData("{\"ad_banner\": \"{\\\"us\\\": \\\"f1\\\"}\"}", "f1", false)]
    [InlineData("{\"ad_banner\": ", "a2,a1,f1,f2,u", true)]
    [InlineData("[1, 2]", "a2,a1,f1,f2,u", true)]
    public void Published_ad_tables_come_from_a_file_and_a_broken_file_leaves_the_built_in_ones(string? file, string banner, bool warned)
    {
        using var w = new AdWorld();
        if (file != null) WriteFile(FileRemoteConfigClient.FileName, file, 1);
        using var desktop = DesktopPlatform.Install(w.Runtime, m_folder);
        desktop.Analytics.Initialize();
        AdsRemoteConfig.Init();
        // The fetch does not finish within Init, so it is given time before the result is read.
        w.LetRemoteConfigSettle();

        Assert.True(AdsRemoteConfig.isRemoteConfigInitialized);
        Assert.Equal(banner, AdsRemoteConfig.GetBannerOrder());
        Assert.Equal(warned, w.Log.Contains(LogLevel.Warning, FileRemoteConfigClient.FileName));
        // The service's app events are kept in the same event log.
        Assert.True(desktop.Analytics.Flush(TimeSpan.FromSeconds(30)));
        Assert.Contains(ReadLog(desktop.Analytics.DatabasePath), r => r.kind == "app" && r.name == "[kwo]init ads");
    }

    [Fact]
    public void An_event_log_that_cannot_be_opened_is_reported_and_the_game_goes_on()
    {
        using var w = new AdWorld();
        Directory.CreateDirectory(Path.Combine(m_folder, LocalAnalyticsRecorder.DatabaseFileName)); // a folder where the file should be
        using var desktop = DesktopPlatform.Install(w.Runtime, m_folder);
        var wrapper = new GameObject("GAWrapper").AddComponent<GAWrapper>();
        wrapper.DE_Enter();
        // The result is not checked, because there is no log to write to; what counts is that the
        // call returns and does not throw.
        desktop.Analytics.Flush(TimeSpan.FromSeconds(30));

        // The wrapper must finish its start even though its events have nowhere to go.
        Assert.True(GAWrapper.Inited);
        Assert.True(w.Log.Contains(LogLevel.Warning, "cannot be opened"));
    }

    [Fact]
    public void Service_options_never_print_their_keys()
    {
        var options = new ServiceOptions
        {
            Analytics = new AnalyticsOptions { GameKey = "gk-123", SecretKey = "sk-456" },
            Facebook = new FacebookOptions { AppId = "998877", ClientToken = "ct-789" },
        };
        string text = options.ToString();
        Assert.DoesNotContain("gk-123", text);
        Assert.DoesNotContain("sk-456", text);
        Assert.DoesNotContain("ct-789", text);
        // The app id is no secret and is printed. Finding it also shows that the keys are missing
        // because they were left out, not because the text is empty.
        Assert.Contains("998877", text);
    }
}
