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
        if (TryPrepare(overridePath, out var folder, out var error))
            return folder;
        Log.Error($"Data folder: {error}.");
        return null;
    }

    /// <summary>
    /// As <see cref="Prepare"/>, without logging: false with the reason (one plain sentence) when the
    /// folder cannot be used, for instance when the path names a file.
    /// </summary>
    public static bool TryPrepare(string? overridePath, out string folder, out string error)
    {
        var wanted = string.IsNullOrWhiteSpace(overridePath) ? Default : overridePath;
        folder = "";
        try
        {
            var full = Path.GetFullPath(wanted);
            if (File.Exists(full))
            {
                error = $"{full} is a file, not a folder";
                return false;
            }
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(full);
            else
                // Only the player reads their progress (this matters for the shared temp fallback).
                Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            folder = full;
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot create {wanted} ({e.Message.TrimEnd('.')})";
            return false;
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
            // No home folder (a bare service account): keep the data somewhere writable rather than
            // fail, in a folder of this user's own (the temp folder is shared by every user).
            var fallback = Path.Combine(Path.GetTempPath(), $"{name}-{UserTag()}");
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

    /// <summary>The user's name made safe for a file name; "user" when none is known.</summary>
    internal static string UserTag()
    {
        string user;
        try { user = Environment.UserName; }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException) { user = ""; }
        var safe = new string(user.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').ToArray()).Trim('.');
        return safe.Length == 0 ? "user" : safe;
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path);

    private static string? HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Environment.GetEnvironmentVariable("HOME") : home;
    }
}
