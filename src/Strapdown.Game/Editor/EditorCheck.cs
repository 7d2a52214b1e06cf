using System.Globalization;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>
/// The editor's fairness check: one job at a time off the frame, its progress, and the last verdict
/// with the key of the level it proved, so the verdict holds exactly while the level stays that level.
/// </summary>
public sealed class EditorCheck : IDisposable
{
    private FairnessJob? m_job;
    private string? m_key;

    public FairnessReport? Report { get; private set; }
    public bool IsRunning => m_job != null;
    public bool IsCancelling => m_job?.IsCancelling == true;
    public FairnessProgress Progress => m_job?.Progress ?? default;

    /// <summary>The last verdict was given to the level whose key this is.</summary>
    public bool IsFor(string key) => Report != null && m_key == key;

    public bool IsFairFor(string key) => Report is { IsFair: true } && m_key == key;

    /// <summary>Starts a check of the level; a level that breaks a rule is refused at once with the rules it breaks.</summary>
    public void Start(LevelFile level, string key, IReadOnlyList<string> problems)
    {
        if (m_job != null) return;
        m_key = key;
        if (problems.Count > 0)
        {
            Report = new FairnessReport { LevelName = level.Name, IsFair = false, Reason = string.Join("; ", problems) };
            return;
        }
        Report = null;
        m_job = FairnessJob.Start(LevelEditor.Clone(level));
    }

    /// <summary>Takes a verdict given earlier (kept in the level's file) for the level whose key this is.</summary>
    public void Adopt(FairnessReport report, string key)
    {
        if (m_job != null) return;
        Report = report;
        m_key = key;
    }

    public void Cancel() => m_job?.Cancel();

    /// <summary>From the frame: true when a running check has just ended (its verdict is in <see cref="Report"/>).</summary>
    public bool Poll()
    {
        if (m_job is not { IsDone: true } job) return false;
        Report = job.Report;
        job.Dispose();
        m_job = null;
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
