using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Strapdown.Engine;

/// <summary>How a look at an outside file ended.</summary>
public enum OutsideFileStatus
{
    /// <summary>A regular file, read whole.</summary>
    Read,
    /// <summary>Nothing at the path.</summary>
    Missing,
    /// <summary>A folder, a named pipe, a device or a socket: never read.</summary>
    NotRegular,
    /// <summary>More bytes than the reader takes.</summary>
    TooBig,
    /// <summary>The system refused it (rights, a bad path, an I/O error).</summary>
    Unreadable,
}

/// <summary>
/// The one way the game reads a file that comes from outside (a level named on the command line, a replay,
/// the data folder's JSON files) and checks a path before a library opens it (the lock file, settings.db).
/// Only regular files are read; a named pipe, a device or a folder is refused with its kind named. The open
/// never waits (a named pipe with no writer would hold the frame for ever) and at most the cap is read, so a
/// file whose length lies (a device says 0 and never ends) cannot fill the memory.
/// </summary>
public static class OutsideFile
{
    /// <summary>Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static OutsideFileStatus TryReadBytes(string path, long maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            reason = "the path is empty or holds a NUL character";
            return OutsideFileStatus.Unreadable;
        }
        try
        {
            return OperatingSystem.IsLinux() ? ReadLinux(path, maxBytes, out bytes, out reason) : ReadManaged(path, maxBytes, out bytes, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            reason = $"it cannot be read ({e.Message.TrimEnd('.')})";
            return OutsideFileStatus.Unreadable;
        }
    }

    /// <summary>
    /// Reads the file as text the way <see cref="File.ReadAllText(string)"/> does (UTF-8 unless a byte-order
    /// mark says otherwise; broken sequences become U+FFFD).
    /// </summary>
    public static OutsideFileStatus TryReadText(string path, long maxBytes, out string text, out string reason)
    {
        var status = TryReadBytes(path, maxBytes, out var bytes, out reason);
        if (status != OutsideFileStatus.Read)
        {
            text = "";
            return status;
        }
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return status;
    }

    /// <summary>
    /// Whether something that is not a regular file stands at the path (a folder, a named pipe, a device, a
    /// socket), with its kind in <paramref name="reason"/>. A missing or unreadable path is not one: the
    /// library that opens it next says what is wrong with it.
    /// </summary>
    public static bool IsSpecial(string path, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return false;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                var stat = new byte[StatxSize];
                if (Native.statx(AtFdCwd, path, 0, StatxMask, stat) != 0) return false;
                return IsSpecialMode(ModeOf(stat), out reason);
            }
            if (Directory.Exists(path))
            {
                reason = "it is a folder, not a file";
                return true;
            }
            return false;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static OutsideFileStatus ReadLinux(string path, long maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        int fd;
        try
        {
            fd = Native.open(path, ONonBlock | ONoCtty | OCloExec);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return ReadManaged(path, maxBytes, out bytes, out reason);
        }
        if (fd < 0) return FromErrno(Marshal.GetLastPInvokeError(), out reason);
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        var stat = new byte[StatxSize];
        int rc;
        try
        {
            rc = Native.statx(fd, "", AtEmptyPath, StatxMask, stat);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library without statx (older than 2.28): the cap still holds whatever the file is.
            return ReadCapped(handle, -1, maxBytes, out bytes, out reason);
        }
        if (rc != 0) return FromErrno(Marshal.GetLastPInvokeError(), out reason);
        if (IsSpecialMode(ModeOf(stat), out reason)) return OutsideFileStatus.NotRegular;
        long size = (long)BitConverter.ToUInt64(stat, StatxSizeOffset);
        return ReadCapped(handle, size, maxBytes, out bytes, out reason);
    }

    private static OutsideFileStatus ReadManaged(string path, long maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        if (Directory.Exists(path))
        {
            reason = "it is a folder, not a file";
            return OutsideFileStatus.NotRegular;
        }
        if (!File.Exists(path))
        {
            reason = "there is no such file";
            return OutsideFileStatus.Missing;
        }
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return ReadCapped(handle, -1, maxBytes, out bytes, out reason);
    }

    // Reads one byte past the cap to tell "exactly the cap" from "more", whatever the length claimed.
    private static OutsideFileStatus ReadCapped(SafeFileHandle handle, long sizeHint, long maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        maxBytes = Math.Clamp(maxBytes, 0, Array.MaxLength - 1L);
        if (sizeHint > maxBytes)
        {
            reason = $"it is {sizeHint} bytes, more than the {maxBytes} bytes it may have";
            return OutsideFileStatus.TooBig;
        }
        long limit = maxBytes + 1;
        var buffer = new byte[(int)Math.Min(limit, Math.Max(sizeHint, 0) + 1)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length >= limit) break;
                Array.Resize(ref buffer, (int)Math.Min(limit, Math.Max(buffer.Length * 2L, 4096)));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(filled), filled);
            if (n <= 0) break;
            filled += n;
        }
        if (filled > maxBytes)
        {
            reason = $"it is more than the {maxBytes} bytes it may have";
            return OutsideFileStatus.TooBig;
        }
        bytes = filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
        reason = "";
        return OutsideFileStatus.Read;
    }

    private static OutsideFileStatus FromErrno(int errno, out string reason)
    {
        if (errno is ENoEnt or ENotDir)
        {
            reason = "there is no such file";
            return OutsideFileStatus.Missing;
        }
        if (errno == ENxio)
        {
            // What opening a socket gives.
            reason = "it is a socket or a device with nothing behind it, not a regular file";
            return OutsideFileStatus.NotRegular;
        }
        reason = $"it cannot be read ({Marshal.GetPInvokeErrorMessage(errno).TrimEnd('.')})";
        return OutsideFileStatus.Unreadable;
    }

    private static int ModeOf(byte[] stat) => BitConverter.ToUInt16(stat, StatxModeOffset);

    private static bool IsSpecialMode(int mode, out string reason)
    {
        reason = (mode & SIfMt) switch
        {
            SIfReg => "",
            SIfDir => "it is a folder, not a file",
            SIfIfo => "it is a named pipe (FIFO), not a regular file",
            SIfChr => "it is a character device, not a regular file",
            SIfBlk => "it is a block device, not a regular file",
            SIfSock => "it is a socket, not a regular file",
            _ => "it is not a regular file",
        };
        return reason.Length > 0;
    }

    // Linux's values; the same on x86-64 and ARM64. statx's record has one layout on every architecture.
    private const int ONonBlock = 0x800, ONoCtty = 0x100, OCloExec = 0x80000;
    private const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    private const uint StatxMask = 0x1 | 0x2 | 0x200; // type, mode, size
    private const int StatxSize = 256, StatxModeOffset = 28, StatxSizeOffset = 40;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfIfo = 0x1000, SIfChr = 0x2000, SIfBlk = 0x6000, SIfSock = 0xC000;
    private const int ENoEnt = 2, ENxio = 6, ENotDir = 20;

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
