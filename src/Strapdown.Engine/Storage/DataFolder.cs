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
        string folder;
        try
        {
            folder = Path.GetFullPath(string.IsNullOrWhiteSpace(overridePath) ? Default : overridePath);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Data folder: cannot create {overridePath ?? "the default data folder"} ({e.Message}).");
            return null;
        }
        return folder;
    }

    internal static DataFolderPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataFolderPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataFolderPlatform.MacOS
        : DataFolderPlatform.Linux;

    /// <summary>The data folder for a platform, given its environment and the user's home folder.</summary>
    internal static string DefaultFor(DataFolderPlatform platform, Func<string, string?> environment, string? home)
    {
        switch (platform)
        {
            case DataFolderPlatform.Windows:
            {
                var appData = environment("APPDATA");
                if (IsAbsolute(appData))
                    return Path.Combine(appData!, ProductName);
                return Path.Combine(HomeOrTemp(home), "AppData", "Roaming", ProductName);
            }
            case DataFolderPlatform.MacOS:
                return Path.Combine(HomeOrTemp(home), "Library", "Application Support", ProductName);
            default:
            {
                // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
                var xdg = environment("XDG_DATA_HOME");
                if (IsAbsolute(xdg))
                    return Path.Combine(xdg!, LinuxName);
                return Path.Combine(HomeOrTemp(home), ".local", "share", LinuxName);
            }
        }
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path);

    private static string HomeOrTemp(string? home)
    {
        if (IsAbsolute(home))
            return home!;
        // No home folder (a bare service account): keep the data somewhere writable rather than fail.
        var fallback = Path.GetTempPath();
        Log.Warning($"Data folder: no home folder is known; using {fallback}.");
        return fallback;
    }

    private static string? HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Environment.GetEnvironmentVariable("HOME") : home;
    }
}
