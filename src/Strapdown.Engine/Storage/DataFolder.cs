namespace Strapdown.Engine;

/// <summary>The operating systems whose data-folder conventions the game follows.</summary>
public enum DataFolderPlatform { Linux, MacOS, Windows }

/// <summary>
/// Where the game keeps the player's data: the per-user data folder of the platform, or a path given
/// on the command line instead.
/// </summary>
public static class DataFolder
{
    /// <summary>Folder name on Linux, where data folders are lower case by convention.</summary>
    public const string LinuxName = "strapdown";

    /// <summary>Folder name on macOS and Windows.</summary>
    public const string ProductName = "Strapdown";

    /// <summary>The platform's data folder for the game (not created).</summary>
    public static string Default => DefaultFor(CurrentPlatform, Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>
    /// The folder to use (<paramref name="overridePath"/> when given, else <see cref="Default"/>) as a
    /// full path, created if missing. Null, with an error in the log, when it cannot be created; the
    /// caller then keeps data in memory.
    /// </summary>
    public static string? Prepare(string? overridePath = null)
    {
        var wanted = string.IsNullOrWhiteSpace(overridePath) ? Default : overridePath;
        try
        {
            var folder = Path.GetFullPath(wanted);
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Data folder: cannot create {wanted} ({e.Message}).");
            return null;
        }
    }

    internal static DataFolderPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataFolderPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataFolderPlatform.MacOS
        : DataFolderPlatform.Linux;

    /// <summary>The data folder for a platform, given its environment and the user's home folder.</summary>
    internal static string DefaultFor(DataFolderPlatform platform, Func<string, string?> environment, string? home)
    {
        var name = platform == DataFolderPlatform.Linux ? LinuxName : ProductName;
        var preferred = platform switch
        {
            DataFolderPlatform.Windows => environment("APPDATA"),
            // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
            DataFolderPlatform.Linux => environment("XDG_DATA_HOME"),
            _ => null,
        };
        if (IsAbsolute(preferred))
            return Path.Combine(preferred!, name);

        if (!IsAbsolute(home))
        {
            // No home folder (a bare service account): keep the data somewhere writable rather than fail.
            var fallback = Path.Combine(Path.GetTempPath(), name);
            Log.Warning($"Data folder: no home folder is known; using {fallback}.");
            return fallback;
        }

        return platform switch
        {
            DataFolderPlatform.Windows => Path.Combine(home!, "AppData", "Roaming", name),
            DataFolderPlatform.MacOS => Path.Combine(home!, "Library", "Application Support", name),
            _ => Path.Combine(home!, ".local", "share", name),
        };
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path);

    private static string? HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Environment.GetEnvironmentVariable("HOME") : home;
    }
}
