using Strapdown.Engine;
using Strapdown.Game.Framework;

namespace Strapdown.Game.Services;

/// <summary>The device's native vibration support class, reached through the runtime bridge.</summary>
public interface IVibratorSupport
{
    /// <summary>The support object for the named scene object.</summary>
    IVibratorSupportObject? GetInstance(string name);
}

public interface IVibratorSupportObject
{
    /// <summary>values = (time, amplitude); repeat -1 plays once.</summary>
    void SetVibrator(long[] values, int repeat);
}

/// <summary>
/// Sends the light shake to the device's support class and spaces shakes at least
/// <see cref="vibratorTimeDelay"/> apart: requests inside that gap are dropped, not queued.
/// </summary>
public class VibratorAndroid : Component
{
    private static VibratorAndroid? s_instance;
    public static VibratorAndroid? Instance => s_instance;

    /// <summary>The bridge to the support class; only an Android host sets it.</summary>
    public static IVibratorSupport? Support { get; set; }

    public bool m_isVibratoring = true;
    public float vibratorTimeDelay = 0.15f;
    public long[] lightShake = { 15, 25 };
    public long[] normalShake = { 0, 65 };

    protected override void Awake()
    {
        SingleInstance.Claim(this, ref s_instance);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this, ref s_instance);
    }

    public void PlayLightShake()
    {
        m_isVibratoring = false;
        if (DeviceInfo.Platform == DevicePlatform.Android) Send(15, 30);
        Schedule(vibratorTimeDelay, InvokeTime);
    }

    /// <summary>Light shake without looking at the player's setting.</summary>
    public void ShowLightShake()
    {
        if (m_isVibratoring) PlayLightShake();
    }

    public void Vibrator(long time, int amplitude) => Send(time, amplitude);

    public void InvokeTime() => m_isVibratoring = true;

    private void Send(long time, int amplitude)
    {
        var support = Support;
        if (support == null)
        {
            Log.Warning("Vibration: no native support class is bridged on this device.");
            return;
        }
        try { support.GetInstance(Name)?.SetVibrator(new[] { time, (long)amplitude }, -1); }
        catch (Exception e) { Log.Error($"Vibration through the native support class failed: {e.Message}"); }
    }
}
