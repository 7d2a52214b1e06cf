using Strapdown.Engine;

namespace Strapdown.Game.Platform;

/// <summary>
/// What every analytics client here shares: remote values with a ready flag and an update notification,
/// named timers on the engine's wall clock, and events turned into records for <see cref="Record"/>.
/// </summary>
public abstract class AnalyticsClientBase : IAnalyticsClient
{
    private readonly Dictionary<string, TimerState> m_timers = new(StringComparer.Ordinal);
    private Dictionary<string, string> m_remote = new(StringComparer.Ordinal);

    public bool IsInitialized { get; private set; }
    public bool IsRemoteConfigReady { get; private set; }
    public event Action? RemoteConfigUpdated;

    /// <summary>How often <see cref="Initialize"/> ran; a second wrapper must not start the service again.</summary>
    public int InitializeCount { get; private set; }

    public virtual void Initialize()
    {
        InitializeCount++;
        IsInitialized = true;
    }

    public string GetRemoteValue(string key, string defaultValue) =>
        key != null && m_remote.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Replaces the remote configuration and tells the subscribers; null means none is available.</summary>
    protected void ApplyRemoteValues(IReadOnlyDictionary<string, string>? values)
    {
        m_remote = values == null ? new(StringComparer.Ordinal) : new Dictionary<string, string>(values, StringComparer.Ordinal);
        IsRemoteConfigReady = values != null;
        var handlers = RemoteConfigUpdated;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Warning($"Remote configuration listener threw: {e}"); }
        }
    }

    public void SetCustomDimension1(string value) => Record(new DimensionRecord(1, value ?? ""));

    public void DesignEvent(string eventId) => Record(new DesignEventRecord(eventId ?? ""));

    public void ProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null, string? progression3 = null, int? score = null) =>
        Record(new ProgressionEventRecord(status, progression1 ?? "", progression2, progression3, score));

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        Record(new ResourceEventRecord(flow, currency ?? "", amount, itemType ?? "", itemId ?? ""));

    public void AdEvent(AdAction action, AdEventType adType, string sdkName, string placement, long? duration = null) =>
        Record(new AdEventRecord(action, adType, sdkName ?? "", placement ?? "", duration));

    /// <summary>Keeps one event.</summary>
    protected abstract void Record(AnalyticsEvent e);

    // ---- timers ----

    private static DateTime UtcNow => (EngineRuntime.Current?.WallClock ?? SystemWallClock.Instance).UtcNow;

    private sealed class TimerState
    {
        public TimeSpan Elapsed;
        public DateTime? RunningSince;
    }

    public void StartTimer(string key)
    {
        if (key == null) return;
        m_timers[key] = new TimerState { RunningSince = UtcNow };
    }

    public void PauseTimer(string key)
    {
        if (key == null || !m_timers.TryGetValue(key, out var t) || t.RunningSince == null) return;
        t.Elapsed += Positive(UtcNow - t.RunningSince.Value);
        t.RunningSince = null;
    }

    public void ResumeTimer(string key)
    {
        if (key == null || !m_timers.TryGetValue(key, out var t) || t.RunningSince != null) return;
        t.RunningSince = UtcNow;
    }

    public long StopTimer(string key)
    {
        if (key == null || !m_timers.Remove(key, out var t)) return 0;
        var total = t.Elapsed;
        if (t.RunningSince != null) total += Positive(UtcNow - t.RunningSince.Value);
        return (long)total.TotalMilliseconds;
    }

    /// <summary>Whether a timer of that name exists and is counting now.</summary>
    public bool IsTimerRunning(string key) => key != null && m_timers.TryGetValue(key, out var t) && t.RunningSince != null;

    // A clock set back by the player must not give a negative duration.
    private static TimeSpan Positive(TimeSpan t) => t < TimeSpan.Zero ? TimeSpan.Zero : t;
}

/// <summary>Keeps events in memory; for headless runs and tests. Remote values are set directly.</summary>
public sealed class MemoryAnalyticsClient : AnalyticsClientBase
{
    private readonly List<AnalyticsEvent> m_events = new();

    public IReadOnlyList<AnalyticsEvent> Events => m_events;

    public void Clear() => m_events.Clear();

    /// <summary>Delivers a remote configuration (null: none) and raises the update notification.</summary>
    public void SetRemoteValues(IReadOnlyDictionary<string, string>? values) => ApplyRemoteValues(values);

    protected override void Record(AnalyticsEvent e) => m_events.Add(e);
}
