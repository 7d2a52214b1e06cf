using System.Runtime.InteropServices;

namespace Strapdown.Game.Tests.Platform;

/// <summary>Things that are not regular files, put where a reader expects one.</summary>
public static class PipesAndDevices
{
    /// <summary>Named pipes and the type check need Linux's calls; elsewhere these cases do not run.</summary>
    public static bool Supported => OperatingSystem.IsLinux();

    public static readonly string[] Kinds = ["a named pipe", "a device", "a folder"];

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; the words the refusal must hold.</summary>
    public static string Make(string kind, string path)
    {
        switch (kind)
        {
            case "a named pipe":
                if (mkfifo(path, 0b110_000_000) != 0)
                    throw new IOException($"mkfifo {path} failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
                return "named pipe";
            case "a device":
                // A device that never ends and says its length is 0.
                File.CreateSymbolicLink(path, "/dev/zero");
                return "character device";
            case "a folder":
                Directory.CreateDirectory(path);
                return "folder";
            default: throw new ArgumentException(kind);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
