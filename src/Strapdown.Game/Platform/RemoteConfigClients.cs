using System.Text.Json;
using Strapdown.Engine;

namespace Strapdown.Game.Platform;

/// <summary>
/// In-app defaults, fetched and active values, and reads; the fetch itself is up to the subclass.
/// Completions go through the engine's main-thread queue, so they run at the start of a later frame.
/// </summary>
public abstract class RemoteConfigClientBase : IRemoteConfigClient
{
    private readonly Dictionary<string, string> m_defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> m_active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? m_fetched;
    private readonly Action<string>? m_appEventSink;

    protected RemoteConfigClientBase(Action<string>? appEventSink) => m_appEventSink = appEventSink;

    public RemoteConfigDependencyStatus DependencyStatus { get; set; } = RemoteConfigDependencyStatus.Available;

    public RemoteFetchInfo LastFetchInfo { get; protected set; } =
        new(RemoteFetchStatus.Failure, RemoteFetchFailureReason.Invalid, default, default);

    public void CheckDependencies(Action<RemoteConfigDependencyStatus> completed)
    {
        var status = DependencyStatus;
        Deliver(() => completed(status));
    }

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults, Action completed)
    {
        foreach (var (k, v) in defaults) m_defaults[k] = v ?? "";
        Deliver(completed);
    }

    public abstract void Fetch(TimeSpan cacheExpiration, Action<RemoteFetchOutcome> completed);

    /// <summary>Keeps what a fetch brought; <see cref="Activate"/> makes it active.</summary>
    protected void StoreFetched(IReadOnlyDictionary<string, string> values) =>
        m_fetched = new Dictionary<string, string>(values, StringComparer.Ordinal);

    public void Activate(Action<bool>? completed = null)
    {
        bool changed = m_fetched != null;
        if (m_fetched != null)
        {
            m_active = m_fetched;
            m_fetched = null;
        }
        if (completed != null) Deliver(() => completed(changed));
    }

    public string GetValue(string key)
    {
        if (key == null) return "";
        if (m_active.TryGetValue(key, out var v)) return v;
        return m_defaults.TryGetValue(key, out var d) ? d : "";
    }

    public virtual void LogAppEvent(string name)
    {
        Log.Info($"Remote configuration app event \"{name}\" recorded.");
        try { m_appEventSink?.Invoke(name); }
        catch (Exception e) { Log.Warning($"Remote configuration app event could not be kept: {e.Message}"); }
    }

    protected static DateTime UtcNow => (EngineRuntime.Current?.WallClock ?? SystemWallClock.Instance).UtcNow;

    protected static void Deliver(Action action)
    {
        var rt = EngineRuntime.Current;
        if (rt != null) rt.MainThread.Post(action);
        else action();
    }

    /// <summary>Reads a JSON object of key to table; a table may be given as an object or as its text.</summary>
    internal static Dictionary<string, string> ParsePublished(string json) =>
        RemoteValuesJson.ParseObject(json) ?? throw new JsonException("the top level is not a JSON object");
}

/// <summary>
/// The desktop remote configuration: published tables come from an optional JSON file in the data folder
/// (keys "ad_banner", "ad_inter", ...). No file means nothing is published; a malformed file gives a
/// warning, a faulted fetch and the in-app defaults. Every fetch reads the file again.
/// </summary>
public sealed class FileRemoteConfigClient : RemoteConfigClientBase
{
    public const string FileName = "remote-config.json";

    /// <summary>A published file larger than this is refused unread.</summary>
    internal const long MaxFileBytes = 1024 * 1024;

    public FileRemoteConfigClient(string dataFolder, Action<string>? appEventSink = null) : base(appEventSink)
    {
        FilePath = Path.Combine(dataFolder ?? "", FileName);
    }

    public string FilePath { get; }

    public override void Fetch(TimeSpan cacheExpiration, Action<RemoteFetchOutcome> completed)
    {
        RemoteFetchOutcome outcome;
        try
        {
            var values = !File.Exists(FilePath) ? new Dictionary<string, string>()
                : RemoteValuesJson.ReadObject(FilePath, MaxFileBytes) ?? throw new JsonException("the top level is not a JSON object");
            StoreFetched(values);
            LastFetchInfo = new RemoteFetchInfo(RemoteFetchStatus.Success, RemoteFetchFailureReason.Invalid, default, UtcNow);
            outcome = RemoteFetchOutcome.Completed;
        }
        catch (Exception e) when (RemoteValuesJson.IsUnreadable(e))
        {
            Log.Warning($"Remote configuration: {FilePath} cannot be used, keeping the built-in tables: {e.Message}");
            LastFetchInfo = LastFetchInfo with { LastFetchStatus = RemoteFetchStatus.Failure, LastFetchFailureReason = RemoteFetchFailureReason.Error };
            outcome = RemoteFetchOutcome.Faulted;
        }
        Deliver(() => completed(outcome));
    }
}

/// <summary>A remote configuration whose published values and fetch results are set by the caller; for headless runs and tests.</summary>
public sealed class MemoryRemoteConfigClient : RemoteConfigClientBase
{
    public MemoryRemoteConfigClient(Action<string>? appEventSink = null) : base(appEventSink) { }

    /// <summary>What the next fetch brings.</summary>
    public Dictionary<string, string> Published { get; } = new(StringComparer.Ordinal);

    public RemoteFetchOutcome NextFetchOutcome { get; set; } = RemoteFetchOutcome.Completed;

    /// <summary>The fetch information after the next fetch; by default a success now.</summary>
    public RemoteFetchInfo? NextFetchInfo { get; set; }

    public List<string> AppEvents { get; } = new();

    public int FetchCount { get; private set; }

    public override void Fetch(TimeSpan cacheExpiration, Action<RemoteFetchOutcome> completed)
    {
        FetchCount++;
        var info = NextFetchInfo ?? new RemoteFetchInfo(RemoteFetchStatus.Success, RemoteFetchFailureReason.Invalid, default, UtcNow);
        if (info.LastFetchStatus == RemoteFetchStatus.Success) StoreFetched(Published);
        LastFetchInfo = info;
        var outcome = NextFetchOutcome;
        Deliver(() => completed(outcome));
    }

    public override void LogAppEvent(string name)
    {
        AppEvents.Add(name);
        base.LogAppEvent(name);
    }
}
