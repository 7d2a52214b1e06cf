using System.Globalization;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

/// <summary>
/// The editor's fairness check: one job at a time off the frame, its progress, and the verdicts given,
/// each with the content key of the level it was given to, so a verdict holds exactly while the level
/// is physically that level again (an undo back to it, a rename, a new look).
/// </summary>
public sealed class EditorCheck : IDisposable
{
    /// <summary>Verdicts remembered for earlier states of the level.</summary>
    public const int MaxVerdicts = 64;

    private readonly Dictionary<string, FairnessReport> m_verdicts = new();
    private readonly Queue<string> m_order = new();
    private FairnessJob? m_job;
    private string? m_key;

    /// <summary>The last verdict given (for whatever level it was).</summary>
    public FairnessReport? Report { get; private set; }
    public bool IsRunning => m_job != null;
    public bool IsCancelling => m_job?.IsCancelling == true;
    public FairnessProgress Progress => m_job?.Progress ?? default;

    /// <summary>The verdict given to the level whose key this is, if any.</summary>
    public FairnessReport? ReportFor(string key) => m_verdicts.GetValueOrDefault(key);

    public bool IsFairFor(string key) => ReportFor(key) is { IsFair: true, Cancelled: false };

    /// <summary>Starts a check of the level; a level that breaks a rule is refused at once with the rules it breaks.</summary>
    public void Start(LevelFile level, string key, IReadOnlyList<string> problems)
    {
        if (m_job != null) return;
        m_key = key;
        if (problems.Count > 0)
        {
            Keep(key, new FairnessReport { LevelName = level.Name, IsFair = false, Reason = string.Join("; ", problems), Problems = problems.ToList() });
            return;
        }
        Report = null;
        m_job = FairnessJob.Start(LevelEditor.Clone(level));
    }

    /// <summary>Takes a verdict given earlier (kept in the level's file) for the level whose key this is.</summary>
    public void Adopt(FairnessReport report, string key)
    {
        if (m_job != null) return;
        Keep(key, report);
    }

    /// <summary>Forgets every verdict (another level is opened).</summary>
    public void Forget()
    {
        Cancel();
        m_verdicts.Clear();
        m_order.Clear();
        Report = null;
    }

    private void Keep(string key, FairnessReport report)
    {
        Report = report;
        // A cancelled check says nothing about the level.
        if (report.Cancelled) return;
        if (m_verdicts.TryAdd(key, report)) m_order.Enqueue(key);
        else m_verdicts[key] = report;
        while (m_order.Count > MaxVerdicts) m_verdicts.Remove(m_order.Dequeue());
    }

    public void Cancel() => m_job?.Cancel();

    /// <summary>From the frame: true when a running check has just ended (its verdict is in <see cref="Report"/>).</summary>
    public bool Poll()
    {
        if (m_job is not { IsDone: true } job) return false;
        var report = job.Report!;
        job.Dispose();
        m_job = null;
        Keep(m_key!, report);
        return true;
    }

    /// <summary>Blocks until a running check ends (tests and tools; the frame polls instead).</summary>
    public FairnessReport? Wait(TimeSpan timeout)
    {
        m_job?.Wait(timeout);
        Poll();
        return Report;
    }

    /// <summary>The words under the progress bar while the check runs.</summary>
    public string ProgressLine()
    {
        var p = Progress;
        return string.Create(CultureInfo.InvariantCulture, $"Checking… {p.Done} of {p.Total} plays: {p.Step}{(IsCancelling ? " (cancelling)" : "")}");
    }

    public void Dispose()
    {
        m_job?.Dispose();
        m_job = null;
    }
}
