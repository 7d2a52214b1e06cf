using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Framework;

namespace Strapdown.Game.Services;

/// <summary>Long-lived login-time helper; nothing in the game calls <see cref="Test"/> yet.</summary>
public class MobileNotifications : Component
{
    public const string LastLoginTime = "LastLoginTime";
    public const string TimePattern = "yyyy-MM-dd HH:mm:ss";

    private static MobileNotifications? s_instance;
    public static MobileNotifications? Instance => s_instance;

    protected override void Awake()
    {
        SingleInstance.Claim(this, ref s_instance);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this, ref s_instance);
    }

    /// <summary>Reads the last login time (now when none is stored). A damaged text is logged and read as now.</summary>
    public DateTime Test(DateTime now)
    {
        string nowText = now.ToString(TimePattern, CultureInfo.InvariantCulture);
        string text;
        try { text = SettingsStore.Current.GetString(LastLoginTime, nowText); }
        catch (Exception e)
        {
            Log.Error($"Reading '{LastLoginTime}' failed: {e.Message}");
            text = nowText;
        }
        if (DateTime.TryParseExact(text, TimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)) return when;
        Log.Warning($"'{LastLoginTime}' holds '{text}', which is not a time of the form {TimePattern}; using now.");
        return DateTime.ParseExact(nowText, TimePattern, CultureInfo.InvariantCulture);
    }
}
