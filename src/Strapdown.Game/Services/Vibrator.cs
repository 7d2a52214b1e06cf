/*
 * Light pulses pass through the spacing gate kept by VibratorAndroid, while the draw pulse and the
 * plain device vibration skip it.
 */
using Strapdown.Engine;

namespace Strapdown.Game.Services;

/// <summary>Haptics facade; every pulse honours the player's vibration switch.</summary>
public static class Vibrator
{
    /// <summary>
    /// A setting that cannot be read counts as off, so callers skip the pulse instead of getting
    /// the exception.
    /// </summary>
    private static bool Enabled
    {
        get
        {
            try { return GameRegistry.User.VibratorEnable.Value; }
            catch (Exception e)
            {
                Log.Error($"Reading the vibration setting failed: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// Null both without a component and during the gap after a light shake (0.15 s by default), so
    /// LightShake drops the request silently.
    /// </summary>
    private static VibratorAndroid? Ready
    {
        get
        {
            var v = VibratorAndroid.Instance;
            return v != null && v.m_isVibratoring ? v : null;
        }
    }

    public static void VibratorLight() => LightShake();
    public static void VibratorMedium() => LightShake();
    public static void ImpactLight() => LightShake();

    public static void VibratorDraw()
    {
        if (!Enabled) return;
        var v = VibratorAndroid.Instance;
        if (v == null)
        {
            Log.Warning("VibratorDraw: no VibratorAndroid in the scene.");
            return;
        }
        // Time 5, amplitude 25; it neither waits for the light-shake gap nor starts one.
        v.Vibrator(5, 25);
    }

    public static void Vibrate()
    {
        if (!Enabled) return;
        Strapdown.Engine.DeviceInfo.Vibrate();
    }

    public static void VibratorHeavy() { }
    public static void VibrateDefault() { }

    private static void LightShake()
    {
        if (!Enabled) return;
        Ready?.PlayLightShake();
    }
}
