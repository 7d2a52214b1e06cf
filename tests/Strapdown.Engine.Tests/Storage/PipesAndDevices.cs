using System.Runtime.InteropServices;

namespace Strapdown.Engine.Tests.Storage;

/// <summary>Named pipes for the tests of readers that must refuse them without waiting for a writer.</summary>
internal static class PipesAndDevices
{
    public static bool CanMakeFifo => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0b110_000_000) != 0)
            throw new IOException($"mkfifo {path} failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
