using System.Runtime.InteropServices;
using Strapdown.Engine;

namespace Strapdown.Desktop.Boot;

/// <summary>
/// How the C heap (glibc's malloc, which the GL, Raylib and SQLite use) hands back large blocks. By default a freed
/// large block raises the size from which blocks are mapped on their own, so the font atlases, images and GL buffers
/// that follow come from the shared heap, and the holes they leave when freed stay resident for the rest of the run.
/// A fixed size keeps every large block mapped on its own and given back whole when freed. Fixing it also fixes
/// how much free space the heap's top keeps before it is given back, at 128 KiB unless set: the GL frees and takes
/// again several megabytes there every multisampled frame, which at that size went back and came in again as
/// fresh pages each frame (15,000 page faults a second at medium), so the top keeps up to 16 MiB.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Blocks from this size up are mapped on their own. Above what the GL allocates every frame, below
    /// the textures and images made once.</summary>
    public const int OwnMappingFrom = 1 << 20;

    /// <summary>Free space the heap's top keeps before giving it back: more than a multisampled frame frees there.</summary>
    public const int KeepFreeAtTop = 16 << 20;

    private const int MmapThreshold = -3; // glibc's M_MMAP_THRESHOLD
    private const int TrimThreshold = -1; // glibc's M_TRIM_THRESHOLD

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Sets the size from which blocks are mapped on their own (glibc on Linux only; elsewhere nothing to do).
    /// True when it was set.</summary>
    public static bool ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(MmapThreshold, OwnMappingFrom) == 1 & MallOpt(TrimThreshold, KeepFreeAtTop) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"The C heap keeps its own settings ({e.GetType().Name}).");
            return false;
        }
    }
}
