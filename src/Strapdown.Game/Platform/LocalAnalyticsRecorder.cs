using System.Globalization;
using Microsoft.Data.Sqlite;
using Strapdown.Engine;

namespace Strapdown.Game.Platform;

/// <summary>How much the event log may hold and take; the defaults suit a player's machine.</summary>
public sealed record EventLogLimits
{
    /// <summary>Events waiting for the writer; more are dropped (counted) until it catches up.</summary>
    public int QueueCapacity { get; init; } = 20_000;
    /// <summary>The file's size cap; past it the oldest events are removed (counted).</summary>
    public long MaxFileBytes { get; init; } = 4L * 1024 * 1024;
    /// <summary>Below this much free space in the data folder no event is written: progress needs it more.</summary>
    public long MinFreeBytes { get; init; } = 1L * 1024 * 1024;
    /// <summary>How long closing waits for a locked file before the events still waiting are given up.</summary>
    public TimeSpan CloseWait { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// The desktop analytics client: every event goes to a local SQLite event log (time, session, kind,
/// name, fields as JSON), so a developer can look through a play session. Events go through a bounded
/// queue to a writer thread, so a slow or locked file never holds up a frame; the order is kept, the
/// queue is written out at exit, and what must be dropped is counted and logged. The log keeps its own
/// disk use small (a small WAL, a size cap, a free-space floor) so it never takes the space progress
/// needs. Remote values come from an optional JSON object file; <see cref="Poll"/> reloads it when it
/// changes and raises the notification.
/// </summary>
public sealed class LocalAnalyticsRecorder : AnalyticsClientBase, IDisposable
{
    public const string DatabaseFileName = "analytics.db";
    public const string RemoteValuesFileName = "analytics-remote.json";

    /// <summary>A remote values file larger than this is refused unread.</summary>
    internal const long MaxRemoteFileBytes = 256 * 1024;

    private const int BatchSize = 512;
    private const int WalCheckpointPages = 16;
    private const long WalSizeLimitBytes = 64 * 1024;

    private readonly string m_databasePath;
    private readonly string m_remotePath;
    private FileInfo? m_remoteInfo;
    private readonly string m_folder;
    private readonly AnalyticsOptions m_options;
    private readonly EventLogLimits m_limits;
    private (bool exists, DateTime written, long length) m_remoteStamp;
    private double m_lastPoll = double.NegativeInfinity;

    // Queue shared with the writer thread; everything below it under m_gate.
    private readonly object m_gate = new();
    private readonly Queue<Row> m_queue = new();
    private Thread? m_writer;
    private bool m_closing;
    private bool m_closed;
    private int m_inFlight;
    private long m_accepted, m_written;
    private long m_droppedQueueFull, m_droppedLowSpace, m_droppedOldest, m_droppedFailed;
    private bool m_reportingQueueFull;

    // Writer thread only.
    private SqliteConnection? m_connection;
    private SqliteCommand? m_insert;
    private bool m_unusable;
    private bool m_reportedLock, m_reportedLowSpace;

    private readonly record struct Row(string Time, string Kind, string Name, string Fields);

    public LocalAnalyticsRecorder(string dataFolder, AnalyticsOptions? options = null, EventLogLimits? limits = null)
    {
        if (string.IsNullOrWhiteSpace(dataFolder)) throw new ArgumentException("A data folder is needed.", nameof(dataFolder));
        m_folder = dataFolder;
        m_databasePath = Path.Combine(dataFolder, DatabaseFileName);
        m_remotePath = Path.Combine(dataFolder, RemoteValuesFileName);
        m_options = options ?? new AnalyticsOptions();
        m_limits = limits ?? new EventLogLimits();
        Session = Guid.NewGuid().ToString("N");
    }

    /// <summary>The id that tags every row of this run.</summary>
    public string Session { get; }

    public string DatabasePath => m_databasePath;

    /// <summary>Seconds of real time between two looks at the remote values file.</summary>
    public double PollIntervalSeconds { get; set; } = 1.0;

    /// <summary>
    /// Called on the writer thread when the log gave disk space back (its WAL folded back and cut) while
    /// the settings store had writes pending; the platform retries them on the main thread.
    /// </summary>
    public Action? SpaceReturned { get; set; }

    /// <summary>Events taken so far, and how many of them reached the file.</summary>
    public (long Accepted, long Written) Counts
    {
        get { lock (m_gate) return (m_accepted, m_written); }
    }

    /// <summary>Events dropped so far: queue full, too little free disk, oldest removed for the cap, write errors.</summary>
    public (long QueueFull, long LowSpace, long Oldest, long Failed) Dropped
    {
        get { lock (m_gate) return (m_droppedQueueFull, m_droppedLowSpace, m_droppedOldest, m_droppedFailed); }
    }

    public override void Initialize()
    {
        base.Initialize();
        StartWriter();
        Log.Info($"Analytics: local event log {m_databasePath}, session {Session}" +
                 (m_options.HasGameKeys ? "" : " (no analytics game keys configured)"));
        Record(new AppEventRecord("analytics", "session start"));
        m_remoteStamp = default;
        ReloadRemoteIfChanged(force: true);
    }

    /// <summary>Looks at the remote values file at most once per <see cref="PollIntervalSeconds"/> of real time; main thread.</summary>
    public void Poll()
    {
        double now = EngineRuntime.Current?.Time.RealtimeD ?? 0;
        if (now - m_lastPoll < PollIntervalSeconds) return;
        m_lastPoll = now;
        ReloadRemoteIfChanged(force: false);
    }

    private void ReloadRemoteIfChanged(bool force)
    {
        (bool, DateTime, long) stamp;
        try
        {
            // One file info looked at again each time: a new one every poll would be garbage in every second of play.
            var info = m_remoteInfo ??= new FileInfo(m_remotePath);
            info.Refresh();
            stamp = info.Exists ? (true, info.LastWriteTimeUtc, info.Length) : (false, default, 0);
        }
        catch (Exception e)
        {
            Log.Warning($"Analytics: cannot look at {m_remotePath}: {e.Message}");
            return;
        }
        if (!force && stamp == m_remoteStamp) return;
        bool hadFile = m_remoteStamp.exists;
        m_remoteStamp = stamp;
        if (!stamp.Item1)
        {
            // No file: no remote configuration; tell listeners only when one went away.
            if (hadFile || IsRemoteConfigReady) ApplyRemoteValues(null);
            return;
        }
        var values = ReadRemoteValues(m_remotePath);
        if (values != null) ApplyRemoteValues(values);
    }

    /// <summary>A JSON object of key to value; null (with a warning) when the file cannot be used.</summary>
    internal static Dictionary<string, string>? ReadRemoteValues(string path)
    {
        try
        {
            var values = RemoteValuesJson.ReadObject(path, MaxRemoteFileBytes);
            if (values == null)
            {
                Log.Warning($"Analytics: {path} is not a JSON object; remote values left as they were.");
                return null;
            }
            return values;
        }
        catch (Exception e) when (RemoteValuesJson.IsUnreadable(e))
        {
            Log.Warning($"Analytics: cannot read remote values from {path}; remote values left as they were: {e.Message}");
            return null;
        }
    }

    protected override void Record(AnalyticsEvent e)
    {
        var now = (EngineRuntime.Current?.WallClock ?? SystemWallClock.Instance).UtcNow;
        var row = new Row(now.ToString("O", CultureInfo.InvariantCulture), e.Kind, e.Name, EventLogSql.FieldsJson(e));
        StartWriter();
        bool reportFull = false;
        lock (m_gate)
        {
            if (m_closed)
            {
                m_droppedFailed++;
                return;
            }
            if (m_queue.Count >= m_limits.QueueCapacity)
            {
                m_droppedQueueFull++;
                reportFull = !m_reportingQueueFull;
                m_reportingQueueFull = true;
            }
            else
            {
                m_queue.Enqueue(row);
                m_accepted++;
                Monitor.PulseAll(m_gate);
            }
        }
        if (reportFull)
            Log.Warning($"Analytics: {m_limits.QueueCapacity} events are waiting for the event log {m_databasePath}; newer events are dropped (counted) until it catches up.");
    }

    /// <summary>Waits until every event taken so far is written or given up; false when the wait ran out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (m_gate)
        {
            while (m_queue.Count > 0 || m_inFlight > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || m_writer == null) return false;
                Monitor.Wait(m_gate, left);
            }
        }
        return true;
    }

    private void StartWriter()
    {
        lock (m_gate)
        {
            if (m_writer != null || m_closed) return;
            m_writer = new Thread(WriterLoop) { IsBackground = true, Name = "Event log writer" };
            m_writer.Start();
        }
    }

    private void WriterLoop()
    {
        var batch = new List<Row>(BatchSize);
        while (true)
        {
            lock (m_gate)
            {
                while (m_queue.Count == 0 && !m_closing) Monitor.Wait(m_gate);
                if (m_queue.Count == 0) break;
                batch.Clear();
                while (batch.Count < BatchSize && m_queue.Count > 0) batch.Add(m_queue.Dequeue());
                m_inFlight = batch.Count;
            }
            var written = WriteBatch(batch);
            lock (m_gate)
            {
                m_inFlight = 0;
                if (written) m_written += batch.Count;
                if (m_queue.Count == 0 && m_reportingQueueFull)
                {
                    m_reportingQueueFull = false;
                    Log.Warning($"Analytics: the event log caught up; {m_droppedQueueFull} events were dropped while it was behind.");
                }
                Monitor.PulseAll(m_gate);
            }
        }
        CloseConnection();
    }

    /// <summary>Writes one batch in one transaction, waiting out another program's lock; false when it was dropped.</summary>
    private bool WriteBatch(List<Row> batch)
    {
        DateTime? giveUpAt = null;
        while (true)
        {
            // The floor comes first: a log that is not open yet must not take the last space either.
            // Once under it, writing starts again only a quarter above it, so the log does not flap
            // around the floor as its own WAL is folded back.
            var floor = m_reportedLowSpace ? m_limits.MinFreeBytes + m_limits.MinFreeBytes / 4 : m_limits.MinFreeBytes;
            if (FreeBytes() is { } free && free < floor)
            {
                if (!m_reportedLowSpace)
                {
                    m_reportedLowSpace = true;
                    Log.Warning($"Analytics: only {free / 1024} KB free for {m_folder}; events are not written (counted) so progress can still be saved.");
                    GiveSpaceBack();
                }
                Drop(ref m_droppedLowSpace, batch.Count);
                return false;
            }
            if (!Open())
            {
                Drop(ref m_droppedFailed, batch.Count);
                return false;
            }
            try
            {
                using (var tx = m_connection!.BeginTransaction())
                {
                    m_insert!.Transaction = tx;
                    foreach (var row in batch)
                    {
                        m_insert.Parameters["$time"].Value = row.Time;
                        m_insert.Parameters["$session"].Value = Session;
                        m_insert.Parameters["$kind"].Value = row.Kind;
                        m_insert.Parameters["$name"].Value = row.Name;
                        m_insert.Parameters["$fields"].Value = row.Fields;
                        m_insert.ExecuteNonQuery();
                    }
                    tx.Commit();
                }
                if (m_reportedLock) Log.Info($"Analytics: the event log {m_databasePath} can be written again.");
                if (m_reportedLowSpace) Log.Info($"Analytics: there is space for the event log again; {Dropped.LowSpace} events were not written meanwhile.");
                m_reportedLock = m_reportedLowSpace = false;
                KeepUnderCap();
                if (SettingsStore.Current.PendingKeys.Count > 0) GiveSpaceBack();
                return true;
            }
            catch (SqliteException e) when (EventLogSql.IsLocked(e))
            {
                if (!m_reportedLock)
                {
                    m_reportedLock = true;
                    Log.Warning($"Analytics: another program holds the event log {m_databasePath}; events wait in memory until it lets go.");
                }
                bool closing;
                lock (m_gate) closing = m_closing;
                if (closing)
                {
                    giveUpAt ??= DateTime.UtcNow + m_limits.CloseWait;
                    if (DateTime.UtcNow >= giveUpAt)
                    {
                        Drop(ref m_droppedFailed, batch.Count);
                        return false;
                    }
                }
                Thread.Sleep(50);
            }
            catch (SqliteException e)
            {
                if ((e.SqliteErrorCode & 0xFF) == 13 && !m_counterReplaced && EventLogSql.CounterAtEnd(m_connection!))
                {
                    // SQLite says "full" when the event numbers run out too; that is no full disk. Once per run.
                    m_counterReplaced = true;
                    CloseConnection();
                    var clock = EngineRuntime.Current?.WallClock ?? SystemWallClock.Instance;
                    if (!DamagedFile.MoveAside(m_databasePath, clock, out var aside, out _))
                    {
                        m_unusable = true;
                        Drop(ref m_droppedFailed, batch.Count);
                        Log.Warning($"Analytics: the event log {m_databasePath} {EventLogSql.CounterAtEndDamage}, and it cannot be replaced; events of this run are not kept.");
                        return false;
                    }
                    Log.Warning($"Analytics: the event log {m_databasePath} {EventLogSql.CounterAtEndDamage}; moved it aside to {aside} and started a new one.");
                    continue;
                }
                if ((e.SqliteErrorCode & 0xFF) == 13)
                {
                    Drop(ref m_droppedLowSpace, batch.Count);
                    if (!m_reportedLowSpace)
                    {
                        m_reportedLowSpace = true;
                        Log.Warning($"Analytics: the disk under {m_folder} is full; events are not written (counted) so progress can still be saved.");
                    }
                    GiveSpaceBack();
                }
                else
                {
                    Drop(ref m_droppedFailed, batch.Count);
                    Log.Warning($"Analytics: {batch.Count} events could not be written to {m_databasePath}: {e.Message}");
                }
                return false;
            }
            finally
            {
                if (m_insert != null) m_insert.Transaction = null;
            }
        }
    }

    private void Drop(ref long counter, int n)
    {
        lock (m_gate) counter += n;
    }

    private bool m_counterReplaced;

    private long? FreeBytes() => EventLogSql.FreeBytes(m_folder);

    /// <summary>Folds the WAL back into the file and cuts it to nothing, then lets the settings store try its pending writes.</summary>
    private void GiveSpaceBack()
    {
        if (m_connection != null)
        {
            try
            {
                using var cmd = m_connection.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException) { /* a reader holds the WAL; the next checkpoint will do */ }
        }
        if (SettingsStore.Current.PendingKeys.Count > 0) SpaceReturned?.Invoke();
    }

    /// <summary>Past the size cap, the oldest events go (counted) until a tenth of the cap is free again; freed pages are reused.</summary>
    private void KeepUnderCap()
    {
        long removed = EventLogSql.TrimToCap(m_connection!, m_limits.MaxFileBytes);
        if (removed == 0) return;
        long total;
        lock (m_gate) total = m_droppedOldest += removed;
        Log.Info($"Analytics: the event log reached its cap of {m_limits.MaxFileBytes / 1024} KB; removed the {removed} oldest events ({total} this session).");
    }

    /// <summary>Opens the file on first use; a damaged file is moved aside and a fresh one started. False when there is no usable log.</summary>
    private bool Open()
    {
        if (m_connection != null) return true;
        if (m_unusable) return false;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            string? damage;
            try
            {
                damage = TryOpen();
                if (damage == null) return true;
            }
            catch (SqliteException e) when (EventLogSql.IsLocked(e))
            {
                // Another program holds the file while we open it: try again with the batch.
                CloseConnection();
                Thread.Sleep(50);
                attempt--;
                bool closing;
                lock (m_gate) closing = m_closing;
                if (closing) { m_unusable = true; return false; }
                continue;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                CloseConnection();
                if (e is SqliteException se && (se.SqliteErrorCode & 0xFF) is 11 or 26)
                {
                    damage = $"is not a readable event log: {e.Message.TrimEnd('.')}";
                }
                else
                {
                    m_unusable = true;
                    Log.Warning($"Analytics: the event log {m_databasePath} cannot be opened; events of this run are not kept: {e.Message}");
                    return false;
                }
            }
            CloseConnection();
            var clock = EngineRuntime.Current?.WallClock ?? SystemWallClock.Instance;
            if (attempt > 0 || !DamagedFile.MoveAside(m_databasePath, clock, out var aside, out var error))
            {
                m_unusable = true;
                Log.Warning($"Analytics: the event log {m_databasePath} {damage}, and it cannot be replaced; events of this run are not kept.");
                return false;
            }
            Log.Warning($"Analytics: the event log {m_databasePath} {damage}; moved it aside to {aside} and started a new one.");
        }
        return m_connection != null;
    }

    /// <summary>Null when the log is open and sound; else what is wrong with the file.</summary>
    private string? TryOpen()
    {
        var dir = Path.GetDirectoryName(m_databasePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // SQLite would wait for ever on a named pipe in the log's place; nothing of ours to move aside.
        if (DamagedFile.FindSpecial(m_databasePath, out var special, out var kind))
            throw new IOException($"{special} cannot be used: {kind}");
        var cs = new SqliteConnectionStringBuilder { DataSource = m_databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 1 }.ToString();
        var c = new SqliteConnection(cs);
        m_connection = c;
        c.Open();
        if (EventLogSql.Damage(c) is { } damage) return damage;
        EventLogSql.CreateSchema(c, WalCheckpointPages, WalSizeLimitBytes);
        m_insert = EventLogSql.PrepareInsert(c);
        return null;
    }

    private void CloseConnection()
    {
        m_insert?.Dispose();
        m_insert = null;
        if (m_connection != null)
        {
            try
            {
                using var cmd = m_connection.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                cmd.ExecuteNonQuery();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
            m_connection.Dispose();
        }
        m_connection = null;
    }

    /// <summary>Appends a note from another service to the log.</summary>
    public void RecordAppEvent(string source, string name) => Record(new AppEventRecord(source ?? "", name ?? ""));

    /// <summary>Writes out what is queued (waiting a little for a locked file), closes the file and says what was dropped.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (m_gate)
        {
            if (m_closed) return;
            m_closed = m_closing = true;
            writer = m_writer;
            Monitor.PulseAll(m_gate);
        }
        if (writer != null && !writer.Join(m_limits.CloseWait + TimeSpan.FromSeconds(5)))
            Log.Warning($"Analytics: the event log {m_databasePath} did not close in time; the events still waiting are lost.");
        var (full, low, oldest, failed) = Dropped;
        if (full + low + failed > 0)
            Log.Warning($"Analytics: {full + low + failed} events of this session are not in the event log ({full} while it was behind, {low} for lack of disk space, {failed} it could not write); {oldest} oldest events were removed to keep it under its cap.");
    }
}
