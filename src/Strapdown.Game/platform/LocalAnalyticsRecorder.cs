/*
 * Keeps analytics events as rows of a SQLite table and hands the base class remote values read
 * from a JSON file. Initialize opens the database, writes a session-start row and forces a first
 * look at the file; Poll then compares the file's stamp with the last one seen and reloads on a
 * difference. Events arrive through Record, which fills a single prepared INSERT. Open sets the
 * connection and that command together and Dispose clears them together, so a null m_insert means
 * nothing can be written. File and database errors of the expected kinds become warnings and do
 * not reach the caller.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Strapdown.Engine;

namespace Strapdown.Game.Platform;

/// <summary>
/// The desktop analytics client: every event goes to a local SQLite event log (time, session, kind,
/// name, fields as JSON), so a developer can look through a play session. Remote values come from an
/// optional JSON object file; <see cref="Poll"/> reloads it when it changes and raises the notification.
/// </summary>
public sealed class LocalAnalyticsRecorder : AnalyticsClientBase, IDisposable
{
    public const string DatabaseFileName = "analytics.db";
    public const string RemoteValuesFileName = "analytics-remote.json";

    private readonly string m_databasePath;
    private readonly string m_remotePath;
    private readonly AnalyticsOptions m_options;
    private SqliteConnection? m_connection;
    private SqliteCommand? m_insert;
    /// <summary>
    /// Set when opening the log fails and not reset, so later events return at once instead of
    /// retrying the disk and warning again each time.
    /// </summary>
    private bool m_failed;
    /// <summary>
    /// What the file looked like at the last look; a difference in any of the three parts counts as
    /// a change. The default value equals the stamp of a missing file.
    /// </summary>
    private (bool exists, DateTime written, long length) m_remoteStamp;
    /// <summary>
    /// Negative infinity lets the first Poll through whatever the clock reads, even 0.
    /// </summary>
    private double m_lastPoll = double.NegativeInfinity;

    public LocalAnalyticsRecorder(string dataFolder, AnalyticsOptions? options = null)
    {
        if (string.IsNullOrWhiteSpace(dataFolder)) throw new ArgumentException("A data folder is needed.", nameof(dataFolder));
        m_databasePath = Path.Combine(dataFolder, DatabaseFileName);
        m_remotePath = Path.Combine(dataFolder, RemoteValuesFileName);
        m_options = options ?? new AnalyticsOptions();
        Session = Guid.NewGuid().ToString("N");
    }

    /// <summary>The id that tags every row of this run.</summary>
    public string Session { get; }

    public string DatabasePath => m_databasePath;

    /// <summary>Seconds of real time between two looks at the remote values file.</summary>
    public double PollIntervalSeconds { get; set; } = 1.0;

    public override void Initialize()
    {
        base.Initialize();
        Open();
        Log.Info($"Analytics: local event log {m_databasePath}, session {Session}" +
                 (m_options.HasGameKeys ? "" : " (no analytics game keys configured)"));
        Record(new AppEventRecord("analytics", "session start"));
        // Forgets the earlier stamp, so hadFile is false below. The forced look matters when the
        // file is missing: its stamp equals this default, and an unforced call would return before
        // checking IsRemoteConfigReady.
        m_remoteStamp = default;
        ReloadRemoteIfChanged(force: true);
    }

    /// <summary>Looks at the remote values file at most once per <see cref="PollIntervalSeconds"/> of real time; main thread.</summary>
    public void Poll()
    {
        double now = EngineRuntime.Current?.Time.RealtimeD ?? 0;
        if (now - m_lastPoll < PollIntervalSeconds) return;
        // Stored before the look, so a failed look also waits a full interval. With an interval of
        // 1.0 and a look at 10.0, a call at 10.9 returns and one at 11.0 looks again.
        m_lastPoll = now;
        ReloadRemoteIfChanged(force: false);
    }

    private void ReloadRemoteIfChanged(bool force)
    {
        (bool, DateTime, long) stamp;
        try
        {
            var info = new FileInfo(m_remotePath);
            // Length throws for a missing file, so existence is tested first and a fixed stamp
            // stands for absence.
            stamp = info.Exists ? (true, info.LastWriteTimeUtc, info.Length) : (false, default, 0);
        }
        catch (Exception e)
        {
            Log.Warning($"Analytics: cannot look at {m_remotePath}: {e.Message}");
            // The old stamp stays, so the next poll that is due compares against it again.
            return;
        }
        if (!force && stamp == m_remoteStamp) return;
        bool hadFile = m_remoteStamp.exists;
        // Stored before the file is read, so unusable content is warned about once and not on
        // every poll; it is read again when the stamp changes.
        m_remoteStamp = stamp;
        if (!stamp.Item1)
        {
            // No file: no remote configuration; tell listeners only when one went away.
            if (hadFile || IsRemoteConfigReady) ApplyRemoteValues(null);
            return;
        }
        var values = ReadRemoteValues(m_remotePath);
        // Null here means unusable content and leaves the current values in force, unlike the
        // missing file above, which passes null on to the base class.
        if (values != null) ApplyRemoteValues(values);
    }

    /// <summary>A JSON object of key to value; null (with a warning) when the file cannot be used.</summary>
    internal static Dictionary<string, string>? ReadRemoteValues(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Analytics: {path} is not a JSON object; remote values left as they were.");
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            // Strings are stored unquoted and other values as their JSON text:
            // {"a":"x","b":1.50,"c":null} gives x, 1.50 and the word null. A repeated key keeps
            // its last value, and keys differ by case.
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics: cannot read remote values from {path}; remote values left as they were: {e.Message}");
            return null;
        }
    }

    private void Open()
    {
        if (m_connection != null || m_failed) return;
        try
        {
            var dir = Path.GetDirectoryName(m_databasePath);
            // ReadWriteCreate makes a missing database file but not its folder.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Without pooling, disposing the connection closes the file instead of keeping the
            // handle for reuse.
            var cs = new SqliteConnectionStringBuilder { DataSource = m_databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
            var c = new SqliteConnection(cs);
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                // The IF NOT EXISTS clauses let each run append to the log of earlier ones; the
                // session column tells the runs apart, and id gives the order of writing.
                cmd.CommandText =
                    "PRAGMA journal_mode=WAL;" +
                    "PRAGMA synchronous=NORMAL;" + // no disk flush per event on the main thread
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
            var insert = c.CreateCommand();
            insert.CommandText = "INSERT INTO events (time_utc, session, kind, name, fields) VALUES ($time, $session, $kind, $name, $fields)";
            insert.Parameters.Add("$time", SqliteType.Text);
            insert.Parameters.Add("$session", SqliteType.Text);
            insert.Parameters.Add("$kind", SqliteType.Text);
            insert.Parameters.Add("$name", SqliteType.Text);
            insert.Parameters.Add("$fields", SqliteType.Text);
            insert.Prepare();
            // Assigned last, after every step that can throw, so a failure halfway leaves m_insert
            // null and Record skips its work.
            m_connection = c;
            m_insert = insert;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            m_failed = true;
            Log.Warning($"Analytics: the event log {m_databasePath} cannot be opened; events of this run are not kept: {e.Message}");
        }
    }

    protected override void Record(AnalyticsEvent e)
    {
        // Also opens the log for an event that comes before Initialize; once open or failed, the
        // call returns immediately.
        Open();
        if (m_insert == null) return;
        try
        {
            var now = (EngineRuntime.Current?.WallClock ?? SystemWallClock.Instance).UtcNow;
            // The round-trip format has a fixed width and ignores culture, so sorting the text
            // sorts by time.
            m_insert.Parameters["$time"].Value = now.ToString("O", CultureInfo.InvariantCulture);
            m_insert.Parameters["$session"].Value = Session;
            m_insert.Parameters["$kind"].Value = e.Kind;
            m_insert.Parameters["$name"].Value = e.Name;
            m_insert.Parameters["$fields"].Value = FieldsJson(e);
            // A failed insert loses this one event; the command stays in place and the next event
            // tries again.
            m_insert.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            Log.Warning($"Analytics: an event could not be written ({e.Kind} {e.Name}): {ex.Message}");
        }
    }

    internal static string FieldsJson(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        // The writer's own block ends before the stream is read, because disposing it flushes the
        // last buffered bytes.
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
                    // NaN and infinities fall through to here, since WriteNumber throws on them,
                    // and become strings such as "NaN". Other types become invariant text too, so
                    // a bool is written as the string "True".
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Appends a note from another service to the log.</summary>
    public void RecordAppEvent(string source, string name) => Record(new AppEventRecord(source ?? "", name ?? ""));

    public void Dispose()
    {
        // The command goes before the connection it belongs to, and clearing both fields makes a
        // second Dispose do nothing.
        m_insert?.Dispose();
        m_insert = null;
        m_connection?.Dispose();
        m_connection = null;
    }
}
