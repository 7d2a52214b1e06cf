using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

/// <summary>
/// Runs <see cref="FairnessCheck"/> off the frame while a game goes on in the same process (the editor's
/// Check). The check's plays take the game's class-level state, so they always run on the
/// <see cref="PlayPool"/>'s workers, each in a load context of its own, spread over the cores; the judging
/// runs on a thread of the job's. Poll <see cref="Progress"/> (a fraction for a bar) and
/// <see cref="IsDone"/> from the frame; <see cref="Cancel"/> stops it between plays.
/// </summary>
public sealed class FairnessJob : IDisposable
{
    private readonly CancellationTokenSource m_cancel = new();
    private readonly object m_lock = new();
    private readonly Thread m_thread;
    private readonly LevelFile m_level;
    private readonly FairnessOptions m_options;
    private FairnessProgress m_progress;
    private FairnessReport? m_report;

    public string LevelName { get; }

    private FairnessJob(LevelFile level, FairnessOptions options)
    {
        // The check works on its own copy: the editor goes on changing its level meanwhile.
        m_level = LevelEditor.Clone(level);
        m_options = options;
        LevelName = level.Name;
        m_progress = new FairnessProgress(0, 1, "starting");
        m_thread = new Thread(Work) { IsBackground = true, Name = "Fairness check" };
    }

    public static FairnessJob Start(LevelFile level, FairnessOptions? options = null)
    {
        var job = new FairnessJob(level, options ?? new FairnessOptions());
        job.m_thread.Start();
        return job;
    }

    /// <summary>Plays done of plays queued, and what the check waits for now; <see cref="FairnessProgress.Fraction"/> fills a bar.</summary>
    public FairnessProgress Progress { get { lock (m_lock) return m_progress; } }

    public bool IsDone { get { lock (m_lock) return m_report != null; } }

    /// <summary>The verdict once done; null while the check runs.</summary>
    public FairnessReport? Report { get { lock (m_lock) return m_report; } }

    public bool IsCancelling => m_cancel.IsCancellationRequested;

    public void Cancel()
    {
        if (!m_cancel.IsCancellationRequested) m_cancel.Cancel();
    }

    /// <summary>Blocks until the check ends (tools and tests; never from the frame).</summary>
    public FairnessReport Wait(TimeSpan? timeout = null)
    {
        if (!m_thread.Join(timeout ?? Timeout.InfiniteTimeSpan)) Cancel();
        m_thread.Join();
        return Report!;
    }

    private void Work()
    {
        FairnessReport report;
        try
        {
            report = FairnessCheck.Run(m_level, m_options, new Relay(this), m_cancel.Token, isolated: true);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"The fairness check of level '{LevelName}' stopped on an error: {e}");
            report = new FairnessReport { LevelName = LevelName, IsFair = false, Reason = $"the check stopped on an error: {e.Message}" };
        }
        lock (m_lock)
        {
            if (report.Cancelled) m_progress = m_progress with { Step = "cancelled" };
            m_report = report;
        }
        Log.Info(report.IsFair ? $"Fairness check: level '{LevelName}' is fair." : $"Fairness check: level '{LevelName}': {report.Reason}.");
    }

    public void Dispose()
    {
        Cancel();
        m_thread.Join();
        m_cancel.Dispose();
    }

    private sealed class Relay(FairnessJob job) : IProgress<FairnessProgress>
    {
        public void Report(FairnessProgress value)
        {
            lock (job.m_lock) job.m_progress = value;
        }
    }
}
