namespace Strapdown.Engine;

/// <summary>
/// Spare bytes kept in a file next to the settings store. When the disk fills up, the file gives its
/// space back a little at a time so the player's progress can still be written; once the disk has room
/// again it is made whole. Without room for it at start the store simply has none.
/// </summary>
internal sealed class DiskReserve
{
    public const string FileName = "settings.reserve";

    /// <summary>The whole reserve: the WAL's growth to its working size and a few thousand ledger rows.</summary>
    public const int Bytes = 64 * 1024;

    /// <summary>What one release gives back.</summary>
    public const int Step = 16 * 1024;

    private readonly string m_folder;
    private readonly string m_path;
    private long m_held;

    public DiskReserve(string folder)
    {
        m_folder = folder;
        m_path = Path.Combine(folder, FileName);
        try { m_held = File.Exists(m_path) ? Math.Min(new FileInfo(m_path).Length, Bytes) : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { m_held = 0; }
    }

    public string FilePath => m_path;

    public long Held => m_held;

    public bool IsWhole => m_held >= Bytes;

    /// <summary>
    /// Makes the reserve whole when the disk clearly has room (another reserve's worth left over), so a
    /// nearly full disk is not filled by the reserve itself. False when it stays short.
    /// </summary>
    public bool TryRefill()
    {
        if (IsWhole) return true;
        long missing = Bytes - m_held;
        try
        {
            if (new DriveInfo(m_folder).AvailableFreeSpace < missing + Bytes) return false;
            using var file = new FileStream(m_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
            file.Position = m_held;
            // Written, not only sized: a sparse file would hold no blocks to give back.
            file.Write(new byte[missing]);
            file.Flush(flushToDisk: true);
            m_held = Bytes;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Trim(m_held);
            return false;
        }
    }

    /// <summary>Free space on the disk, or null when it cannot be told.</summary>
    public long? FreeBytes
    {
        get
        {
            try { return new DriveInfo(m_folder).AvailableFreeSpace; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
        }
    }

    /// <summary>Less is free than a whole reserve: the next changes may already need it.</summary>
    public bool DiskIsLow => FreeBytes is long free && free < Bytes;

    /// <summary>The disk has room for a reserve twice over: it is no longer full.</summary>
    public bool DiskHasRoom => FreeBytes is not long free || free >= 2L * Bytes;

    /// <summary>Gives <see cref="Step"/> bytes back to the disk; false when nothing is left to give.</summary>
    public bool Release()
    {
        if (m_held <= 0) return false;
        return Trim(Math.Max(0, m_held - Step));
    }

    private bool Trim(long length)
    {
        try
        {
            if (length == 0)
                File.Delete(m_path);
            else
            {
                using var file = new FileStream(m_path, FileMode.Open, FileAccess.Write, FileShare.None);
                file.SetLength(length);
            }
            m_held = length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
