using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine;

/// <summary>The platform the game runs on.</summary>
public enum DevicePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>
/// Facts about the device and the few things the game asks of it: identity, screen, application
/// identifier, opening the app's store page, vibration and pause/resume notifications. One per engine
/// (<see cref="DeviceInfo"/> reaches the running engine's); everything a test needs to pretend is settable.
/// </summary>
public sealed class DeviceFacts
{
    public const string DefaultApplicationIdentifier = "com.strapdown.game";
    public const string DefaultAppDetailsUrlFormat = "https://play.google.com/store/apps/details?id={0}";

    private readonly ScreenInfo m_screen;
    private readonly List<Action<bool>> m_pauseListeners = new();

    public DeviceFacts(ScreenInfo screen)
    {
        m_screen = screen;
        Platform = DetectPlatform();
        Model = DetectModel();
    }

    public DevicePlatform Platform { get; set; }
    public bool IsDesktop => Platform is DevicePlatform.LinuxPlayer or DevicePlatform.WindowsPlayer or DevicePlatform.OSXPlayer;
    public bool IsMobile => !IsDesktop;

    /// <summary>The device model string (on a phone e.g. "iPhone10,3"); on the desktop a description of the machine.</summary>
    public string Model { get; set; }

    public string ApplicationIdentifier { get; set; } = DefaultApplicationIdentifier;

    /// <summary>The app-details page; "{0}" is replaced by the escaped application identifier.</summary>
    public string AppDetailsUrlFormat { get; set; } = DefaultAppDetailsUrlFormat;

    public int ScreenWidth => m_screen.Width;
    public int ScreenHeight => m_screen.Height;
    public (float X, float Y, float W, float H) SafeArea => m_screen.SafeArea;

    /// <summary>Opens an https address; null uses the system browser. Tests set a recorder.</summary>
    public Func<string, bool>? UrlOpener { get; set; }

    /// <summary>The device's vibration motor; null where there is none (the desktop).</summary>
    public Action? VibrationHandler { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>Told true when the application is paused (minimised, focus lost) and false when it resumes.</summary>
    public event Action<bool> ApplicationPause
    {
        add { if (value != null) m_pauseListeners.Add(value); }
        remove { m_pauseListeners.Remove(value); }
    }

    /// <summary>The host reports a pause or resume, on the main loop; repeated reports of the same state are ignored.</summary>
    public void NotifyPause(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        foreach (var l in m_pauseListeners.ToArray())
        {
            try { l(paused); }
            catch (Exception e) { Log.Error($"Pause listener threw: {e}"); }
        }
    }

    public string AppDetailsUrl => AppDetailsUrlFormat.Replace("{0}", Uri.EscapeDataString(ApplicationIdentifier), StringComparison.Ordinal);

    /// <summary>Opens the application's store page.</summary>
    public bool OpenAppDetails() => OpenUrl(AppDetailsUrl);

    /// <summary>
    /// Opens an absolute https address in the system browser. Anything else (another scheme, a path, a
    /// relative text) is refused with a warning, so a damaged setting cannot launch a program or a file.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!TryValidateUrl(url, out var safe))
        {
            Log.Warning($"Refusing to open '{url}': only absolute https addresses are opened.");
            return false;
        }
        try
        {
            return (UrlOpener ?? OpenInSystemBrowser)(safe);
        }
        catch (Exception e)
        {
            Log.Warning($"Opening '{safe}' failed: {e.Message}");
            return false;
        }
    }

    public static bool TryValidateUrl(string? url, out string safe)
    {
        safe = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host) || uri.IsFile || uri.IsUnc) return false;
        safe = uri.AbsoluteUri; // escaped: no spaces or control characters reach the opener
        return true;
    }

    /// <summary>Plain device vibration; a no-op (logged at debug) where the device has no motor.</summary>
    public void Vibrate()
    {
        if (VibrationHandler == null)
        {
            Log.For("Device").LogDebug("Vibrate: no vibration motor on {Platform}; nothing to do.", Platform);
            return;
        }
        try { VibrationHandler(); }
        catch (Exception e) { Log.Warning($"Vibration failed: {e.Message}"); }
    }

    // The address goes as one argument to the opener, never through a shell command line.
    private static bool OpenInSystemBrowser(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        try
        {
            using var p = Process.Start(psi);
            return true;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"No browser could be started for '{url}': {e.Message}");
            return false;
        }
    }

    private static DevicePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid()) return DevicePlatform.Android;
        if (OperatingSystem.IsIOS()) return DevicePlatform.IPhonePlayer;
        if (OperatingSystem.IsWindows()) return DevicePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return DevicePlatform.OSXPlayer;
        return DevicePlatform.LinuxPlayer;
    }

    private static string DetectModel()
    {
        string os = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Unknown";
        return $"Desktop {os} {RuntimeInformation.OSArchitecture}";
    }
}

/// <summary>The running engine's device facts (a default set when no engine runs).</summary>
public static class DeviceInfo
{
    private static readonly DeviceFacts s_idle = new(new ScreenInfo());

    public static DeviceFacts Current => EngineRuntime.Current?.GetService(static rt => new DeviceFacts(rt.Screen)) ?? s_idle;

    public static DevicePlatform Platform => Current.Platform;
    public static bool IsDesktop => Current.IsDesktop;
    public static string Model => Current.Model;
    public static string ApplicationIdentifier => Current.ApplicationIdentifier;
    public static int ScreenWidth => Current.ScreenWidth;
    public static int ScreenHeight => Current.ScreenHeight;
    public static (float X, float Y, float W, float H) SafeArea => Current.SafeArea;
    public static bool OpenUrl(string? url) => Current.OpenUrl(url);
    public static bool OpenAppDetails() => Current.OpenAppDetails();
    public static void Vibrate() => Current.Vibrate();
}
