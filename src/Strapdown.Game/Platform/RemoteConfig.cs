namespace Strapdown.Game.Platform;

/// <summary>Result of the remote-configuration client's dependency check.</summary>
public enum RemoteConfigDependencyStatus
{
    Unavailable = 0,
    Available = 1,
    /// <summary>The client is switched off on this install.</summary>
    UnavailableDisabled = 2,
    /// <summary>Something the client needs is missing.</summary>
    UnavailableMissing = 3,
}

/// <summary>How a fetch ended.</summary>
public enum RemoteFetchOutcome { Completed, Cancelled, Faulted }

public enum RemoteFetchStatus { Success, Failure, Pending }

public enum RemoteFetchFailureReason { Invalid, Throttled, Error }

/// <summary>What the client knows about its last fetch.</summary>
public readonly record struct RemoteFetchInfo(
    RemoteFetchStatus LastFetchStatus,
    RemoteFetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);

/// <summary>
/// The remote-configuration service: in-app defaults, a fetch of published values, activation, reads.
/// Every completion is delivered on the main thread (at the start of a later frame).
/// </summary>
public interface IRemoteConfigClient
{
    void CheckDependencies(Action<RemoteConfigDependencyStatus> completed);

    /// <summary>Registers the in-app default text of each key.</summary>
    void SetDefaults(IReadOnlyDictionary<string, string> defaults, Action completed);

    /// <summary>Fetches the published values; cached ones younger than <paramref name="cacheExpiration"/> may be reused.</summary>
    void Fetch(TimeSpan cacheExpiration, Action<RemoteFetchOutcome> completed);

    RemoteFetchInfo LastFetchInfo { get; }

    /// <summary>Makes the fetched values the active ones.</summary>
    void Activate(Action<bool>? completed = null);

    /// <summary>The active published text of a key, else its in-app default, else the empty string.</summary>
    string GetValue(string key);

    /// <summary>The service's companion app-event log.</summary>
    void LogAppEvent(string name);
}
