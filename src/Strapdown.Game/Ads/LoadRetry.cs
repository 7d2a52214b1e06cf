using System.Collections;
using System.Globalization;
using Strapdown.Engine;

namespace Strapdown.Game.Ads;

/// <summary>
/// Reloads a rewarded ad whose load failed, by itself, after a growing wait of real time (2, 4, 8 ... up
/// to 60 s): a video that found no fill once must not stay away for the rest of the run, since only a
/// show request would reload it and a button without a video sends none. A load that fills resets the wait.
/// </summary>
public sealed class LoadRetry
{
    public const float FirstDelaySeconds = 2f;
    public const float MaxDelaySeconds = 60f;

    private readonly string m_network;
    private readonly Dictionary<string, int> m_failures = new();
    private readonly HashSet<string> m_waiting = new();
    private int m_generation;

    public LoadRetry(string network) => m_network = network;

    /// <summary>The wait before the reload that follows the <paramref name="failures"/>th failure in a row.</summary>
    public static float DelayAfter(int failures)
    {
        if (failures <= 1) return FirstDelaySeconds;
        double d = FirstDelaySeconds * Math.Pow(2, Math.Min(failures - 1, 16));
        return (float)Math.Min(MaxDelaySeconds, d);
    }

    /// <summary>Failures in a row for <paramref name="key"/> since its last fill.</summary>
    public int Failures(string key) => m_failures.TryGetValue(key, out var n) ? n : 0;

    /// <summary>A reload of <paramref name="key"/> is waiting its turn.</summary>
    public bool IsWaiting(string key) => m_waiting.Contains(key);

    /// <summary>The load of <paramref name="key"/> failed: <paramref name="reload"/> runs once after the wait.</summary>
    public void Failed(string key, Action reload)
    {
        int failures = Failures(key) + 1;
        m_failures[key] = failures;
        // Duplicate failure reports of one load must not stack reloads.
        if (!m_waiting.Add(key)) return;
        float delay = DelayAfter(failures);
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "{0} {1}: load failed ({2} in a row), retrying in {3} s", m_network, key, failures, delay));
        var rt = EngineRuntime.Current;
        if (rt == null)
        {
            m_waiting.Remove(key);
            return;
        }
        rt.Coroutines.Start(Wait(key, delay, reload, m_generation));
    }

    /// <summary>The load of <paramref name="key"/> filled: the next failure waits the first delay again.</summary>
    public void Succeeded(string key) => m_failures.Remove(key);

    /// <summary>Drops every reload still waiting (the adapter shuts down).</summary>
    public void Cancel()
    {
        m_generation++;
        m_waiting.Clear();
    }

    private IEnumerator Wait(string key, float delay, Action reload, int generation)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (generation != m_generation) yield break;
        m_waiting.Remove(key);
        try { reload(); }
        catch (Exception e) { Log.Warning($"[ads] {m_network} could not reload {key}: {e.Message}"); }
    }
}
