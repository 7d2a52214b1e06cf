namespace Strapdown.Game.Ads;

/// <summary>
/// The ad layer's own log, prefixed "[ads]". Off unless <see cref="Enable"/> is set; with <see cref="DEBUG"/>
/// each message is also handed to <see cref="ToastHandler"/> so a debug build can show it on screen.
/// </summary>
public static class Logger
{
    public static bool DEBUG;
    public static bool Enable;

    /// <summary>Shows a short on-screen note; the host or UI sets it. Nothing is shown while it is empty.</summary>
    public static Action<string>? ToastHandler;

    public static void Log(string message) => Write(0, message);
    public static void LogWarning(string message) => Write(1, message);
    public static void LogError(string message) => Write(2, message);

    private static void Write(int level, string? message)
    {
        message ??= "";
        if (Enable)
        {
            string line = "[ads]" + message;
            switch (level)
            {
                case 0: Strapdown.Engine.Log.Info(line); break;
                case 1: Strapdown.Engine.Log.Warning(line); break;
                default: Strapdown.Engine.Log.Error(line); break;
            }
        }
        if (DEBUG && ToastHandler != null)
        {
            try { ToastHandler(message); }
            catch (Exception e) { Strapdown.Engine.Log.Warning($"[ads] toast failed: {e.Message}"); }
        }
    }

    internal static void Reset()
    {
        DEBUG = false;
        Enable = false;
        ToastHandler = null;
    }
}
