using System.Globalization;

namespace Strapdown.Engine;

/// <summary>
/// One copy of the game per data folder: two copies would write the same stores. The lock is an
/// exclusive hold on a small file in the folder (the system lets it go when the process ends, also
/// after a crash); the file holds the id of the process that has it, for whoever looks.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "strapdown.lock";

    private readonly FileStream m_stream;

    private DataFolderLock(FileStream stream, string path)
    {
        m_stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the folder's lock; null with the reason when it cannot. <paramref name="heldElsewhere"/> is true
    /// only when another copy holds the lock; a lock file that cannot be made or used at all (a read-only
    /// file system, a folder where files cannot be made, a named pipe in its place) says what it is instead.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string error, out bool heldElsewhere)
    {
        var path = Path.Combine(folder, FileName);
        heldElsewhere = false;
        if (OutsideFile.IsSpecial(path, out var kind))
        {
            error = $"the lock file {path} cannot be used: {kind}";
            return null;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            heldElsewhere = true;
            error = $"the game is already running with the data folder {folder} (its lock file {path} is held by another copy)";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"the lock file {path} cannot be made or opened ({e.Message.TrimEnd('.')})";
            return null;
        }
        try
        {
            stream.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.Write(id);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            // The id is only a note; the hold on the file is what counts.
        }
        error = "";
        return new DataFolderLock(stream, path);
    }

    // The open's only refusal that means another holder: the system's "would block" on the exclusive
    // lock (the error number on Unix-like systems, sharing or lock violation on Windows). Anything else,
    // a missing folder or a read-only file system included, is a failure of its own.
    private static bool IsHeldByAnother(IOException e)
    {
        if (e.GetType() != typeof(IOException)) return false;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        int wouldBlock = OperatingSystem.IsLinux() ? 11 : 35;
        return e.HResult == wouldBlock;
    }

    public void Dispose() => m_stream.Dispose();
}
