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
    /// Takes the folder's lock; null with the reason when it cannot. <paramref name="heldElsewhere"/>
    /// tells a lock that another copy holds from a lock file that cannot be made at all (a read-only
    /// folder, where the stores cannot write either).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string error, out bool heldElsewhere)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                stream.Write(id);
                stream.Flush();
            }
            catch (IOException)
            {
                // The id is only a note; the hold on the file is what counts.
            }
            error = "";
            heldElsewhere = false;
            return new DataFolderLock(stream, path);
        }
        catch (IOException e)
        {
            heldElsewhere = true;
            error = $"the game is already running with the data folder {folder} (its lock file {path} is held: {e.Message.TrimEnd('.')})";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            heldElsewhere = false;
            error = $"the lock file {path} of the data folder cannot be opened ({e.Message.TrimEnd('.')})";
            return null;
        }
    }

    public void Dispose() => m_stream.Dispose();
}
