/*
 * Checks when a vibration request reaches the device: the player's setting, the platform and a
 * minimum gap can each hold it back. The constructor resets the static state, starts an engine,
 * installs a recording bridge and adds the VibratorAndroid component. Tests call the static
 * Vibrator methods or the component itself, advance engine time and count the recorded pulses.
 */
using Strapdown.Engine;
using Strapdown.Game.Services;

namespace Strapdown.Game.Tests.Services;

[Collection(SpineStatics.Name)]
public sealed class VibrationTests : IDisposable
{
    private readonly EngineRuntime m_rt;
    private readonly RecordingSupport m_support = new();
    private readonly VibratorAndroid m_vib;

    public VibrationTests()
    {
        SpineStatics.Reset();
        m_rt = new EngineRuntime();
        // Must follow Reset, which sets Support back to null.
        VibratorAndroid.Support = m_support;
        m_vib = new GameObject("Vibrator").AddComponent<VibratorAndroid>();
    }

    public void Dispose() => m_rt.Dispose();

    /// <summary>
    /// Plays both the bridge and the object it returns, so a name asked for in GetInstance can be
    /// recorded with the pulse that follows.
    /// </summary>
    private sealed class RecordingSupport : IVibratorSupport, IVibratorSupportObject
    {
        public readonly List<(string name, long time, long amp, int repeat)> Pulses = new();
        private string m_name = "";
        public IVibratorSupportObject GetInstance(string name) { m_name = name; return this; }
        public void SetVibrator(long[] values, int repeat) => Pulses.Add((m_name, values[0], values[1], repeat));
    }

    /// <summary>
    /// A gap of 0.1 s is shorter than 0.15 s, so the second request is dropped; after 0.2 s both go
    /// through. With the setting off, or on Linux, nothing reaches the bridge.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, true, 0.1f, 1)]
    [InlineData(DevicePlatform.Android, true, 0.2f, 2)]
    [InlineData(DevicePlatform.Android, false, 0.2f, 0)]
    [InlineData(DevicePlatform.LinuxPlayer, true, 0.2f, 0)]
    public void Medium_pulses_are_gated_by_the_setting_the_platform_and_a_150ms_gap(DevicePlatform platform, bool enabled, float gap, int pulses)
    {
        DeviceInfo.Current.Platform = platform;
        VIvid.Game.User.VibratorEnable.Value = enabled;
        Vibrator.VibratorMedium();
        // Despite its name the flag is true while the component is ready and false during the gap
        // after a shake.
        bool armedAfterFirst = m_vib.m_isVibratoring;
        m_rt.Advance(gap);
        Vibrator.VibratorMedium();

        Assert.Equal(pulses, m_support.Pulses.Count);
        Assert.All(m_support.Pulses, p => Assert.Equal(("Vibrator", 15L, 30L, -1), p));
        // Disabled: the ready flag is not touched. Enabled on any platform: the shake disarms it.
        Assert.Equal(!enabled, armedAfterFirst);
    }

    [Fact]
    public void Heavy_and_default_never_vibrate_and_ShowLightShake_ignores_the_setting()
    {
        DeviceInfo.Current.Platform = DevicePlatform.Android;
        Vibrator.VibratorHeavy();
        Vibrator.VibrateDefault();
        Assert.Empty(m_support.Pulses);

        VIvid.Game.User.VibratorEnable.Value = false;
        m_vib.ShowLightShake();
        // A direct call skips the setting, yet it still starts the gap, and the flag comes back
        // within 0.2 s.
        Assert.Single(m_support.Pulses);
        Assert.False(m_vib.m_isVibratoring);
        m_rt.Advance(0.2f);
        Assert.True(m_vib.m_isVibratoring);
    }

    [Fact]
    public void A_second_vibrator_removes_itself()
    {
        var second = new GameObject("Vibrator2").AddComponent<VibratorAndroid>();
        // The duplicate is removed during the tick, and the first component remains the instance.
        m_rt.Tick(1 / 60f);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(m_vib, VibratorAndroid.Instance);
    }
}
