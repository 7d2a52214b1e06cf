using Strapdown.Engine;

namespace Strapdown.Desktop;

/// <summary>
/// Before anything opens a store: the data folder is resolved once and locked for this copy of the
/// game. A folder named on the command line that cannot be used, or a folder another copy is using,
/// stops the run with one line and a non-zero exit; the default folder that cannot be made leaves
/// the saved data in memory for the run.
/// </summary>
public static class DataFolderGate
{
    /// <summary>Exit code when the data folder named by --data-dir cannot be used.</summary>
    public const int UnusableFolderExit = 2;
    /// <summary>Exit code when another copy of the game runs with the same data folder.</summary>
    public const int AlreadyRunningExit = 3;

    public static bool TryOpen(HostOptions options, out HostOptions resolved, out DataFolderLock? folderLock, out int exitCode)
    {
        resolved = options;
        folderLock = null;
        exitCode = 0;
        if (!DataFolder.TryPrepare(options.DataDir, out var folder, out var error))
        {
            if (options.DataDir != null)
            {
                Log.Error($"--data-dir cannot be used: {error}.");
                exitCode = UnusableFolderExit;
                return false;
            }
            Log.Error($"Data folder: {error}; progress is kept in memory only for this run.");
            resolved = options with { MemoryOnly = true };
            return true;
        }

        folderLock = DataFolderLock.TryAcquire(folder, out error, out var heldElsewhere);
        if (folderLock == null && heldElsewhere)
        {
            Log.Error($"Cannot start: {error}.");
            exitCode = AlreadyRunningExit;
            return false;
        }
        if (folderLock == null)
            Log.Warning($"Data folder: {error}; running without the one-copy check.");
        resolved = options with { DataDir = folder };
        return true;
    }
}
