using Strapdown.Desktop.Boot;

namespace Strapdown.Desktop.Tests;

public sealed class NativeHeapTests
{
    [Fact]
    public void Large_blocks_are_mapped_on_their_own_where_the_c_heap_is_glibc()
    {
        // glibc says yes; elsewhere there is nothing to set and the game starts all the same.
        bool glibc = OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out var libc)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _);
        if (glibc) Assert.True(NativeHeap.ReturnLargeBlocks());
        else Assert.False(NativeHeap.ReturnLargeBlocks());
    }
}
