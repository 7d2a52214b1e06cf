using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

/// <summary>
/// The command-line door to the fairness check (<c>--verify-level FILE...</c>): reads each level file, proves
/// it and prints its verdict once, naming the file, on standard output (log lines go to standard error).
/// Several files are checked at once, their plays spread over every core, and the verdicts come out in the
/// order the files were given. Exit code 0 when every level is fair (a trivial level is fair, with a
/// warning), 1 otherwise.
/// </summary>
public static class LevelVerifier
{
    /// <summary>Every file in turn; 0 when all are fair, else 1. <paramref name="progress"/> (a terminal) gets a bar while it runs.</summary>
    public static int Run(IReadOnlyList<string> paths, TextWriter output, FairnessOptions? options = null, TextWriter? progress = null)
    {
        var o = options ?? new FairnessOptions();
        int workers = o.Workers > 0 ? Math.Min(o.Workers, PlayPool.DefaultWorkers) : PlayPool.DefaultWorkers;
        var verdicts = new Task<(bool fair, string text)>[paths.Count];
        // One check at a time plays in this process; with workers, a few checks run side by side so that a
        // level of few plays leaves no core idle.
        using var gate = new SemaphoreSlim(workers <= 1 ? 1 : workers);
        for (int i = 0; i < paths.Count; i++)
        {
            string path = paths[i];
            verdicts[i] = workers <= 1
                ? new Task<(bool, string)>(() => Verdict(path, o))
                : Task.Run(async () =>
                {
                    await gate.WaitAsync().ConfigureAwait(false);
                    try { return Verdict(path, o); }
                    finally { gate.Release(); }
                });
        }
        int unfair = 0;
        var bar = progress == null ? null : new ProgressBar(progress, paths.Count);
        for (int i = 0; i < paths.Count; i++)
        {
            var task = verdicts[i];
            if (task.Status == TaskStatus.Created) task.RunSynchronously();
            while (!task.Wait(100)) bar?.Show(verdicts.Count(t => t.IsCompleted));
            var (fair, text) = task.Result;
            if (!fair) unfair++;
            bar?.Clear();
            output.WriteLine(text);
            bar?.Show(verdicts.Count(t => t.IsCompleted));
        }
        bar?.Clear();
        if (paths.Count > 1) output.WriteLine($"{paths.Count - unfair} of {paths.Count} levels are fair.");
        output.Flush();
        return unfair == 0 ? 0 : 1;
    }

    public static int Run(string path, TextWriter output, FairnessOptions? options = null) => Run([path], output, options);

    /// <summary>One file's verdict: whether it is fair, and the lines that say so, the first naming the file.</summary>
    public static (bool fair, string text) Verdict(string path, FairnessOptions? options = null)
    {
        // The path, like the level's name, may hold a line break: each line is escaped whole.
        var check = LevelFiles.Read(path, LevelRules.Shape);
        if (check.Level is not { } level) return (false, PrintableText.Escape($"{path}: cannot be checked: {check.Summary()}"));
        try
        {
            var report = FairnessCheck.Run(level, options);
            return (report.IsFair, report.Summary(path));
        }
        catch (InvalidOperationException e)
        {
            return (false, PrintableText.Escape($"{path}: cannot be checked: the check stopped on an error ({e.Message})"));
        }
    }

    // "[#####-----] 42 of 100 levels" on one line, redrawn in place.
    private sealed class ProgressBar(TextWriter to, int total)
    {
        private const int Width = 30;
        private int m_shown = -1;

        public void Show(int done)
        {
            if (done == m_shown) return;
            m_shown = done;
            int filled = total <= 0 ? Width : done * Width / total;
            to.Write($"\r[{new string('#', filled)}{new string('-', Width - filled)}] {done} of {total} levels checked");
            to.Flush();
        }

        public void Clear()
        {
            if (m_shown < 0) return;
            to.Write("\r" + new string(' ', Width + 40) + "\r");
            to.Flush();
            m_shown = -1;
        }
    }
}

/// <summary>Reading level files from outside the game's own content: size-capped, then read by <see cref="LevelValidation"/>, with the reasons when refused.</summary>
public static class LevelFiles
{
    /// <summary>Far above any level; a bigger file is not a level.</summary>
    public const long MaxFileBytes = LevelValidation.MaxBytes;

    /// <summary>
    /// The level in a file, or null with the reasons in words (missing, too big, not JSON, a field missing or
    /// out of range, and with <paramref name="validate"/> every broken rule). Without it only the shape is
    /// held to (a level being made may break rules; it may not be unsafe to open).
    /// </summary>
    public static LevelFile? Load(string path, out string reason, bool validate = true)
    {
        var check = Read(path, validate ? LevelRules.Playable : LevelRules.Shape);
        reason = check.Summary();
        return check.Level;
    }

    /// <summary>The file read and validated, with every reason it was refused for.</summary>
    public static LevelValidation Read(string path, LevelRules rules = LevelRules.Playable)
    {
        // Only a regular file, never waited on, at most the cap (the opening is the safe reader's).
        switch (OutsideFile.TryReadText(path, MaxFileBytes, out var text, out var why))
        {
            case OutsideFileStatus.Read: break;
            case OutsideFileStatus.Missing: return LevelValidation.Refused("the file does not exist");
            case OutsideFileStatus.TooBig: return LevelValidation.Refused($"the file is too big for a level ({why})");
            default: return LevelValidation.Refused($"the file cannot be read ({why})");
        }
        // A file without a name takes its file's.
        return LevelValidation.OfText(text, rules, Path.GetFileNameWithoutExtension(path));
    }
}
