/*
 * Tests the device facts an application can read and the actions it can ask of the device: opening
 * addresses, hearing about pauses and vibrating. Most tests call Make for a separate DeviceFacts
 * whose opener only records addresses, and then read the captured log, since failures are reported
 * there and not thrown. The last test goes through the static DeviceInfo facade, which needs a
 * running EngineRuntime. The log capture and the runtime are shared by the whole process, so the
 * collection turns parallel runs off.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Device;

/// <summary>Tests that install the log capture or an EngineRuntime (both class-level) run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeviceStatics
{
    public const string Name = "Device and 2D physics statics";
}

[Collection(DeviceStatics.Name)]
public sealed class DeviceInfoTests
{
    /// <summary>
    /// The log capture is installed before the facts are used, so that their messages reach it. The
    /// opener reports success without starting a browser, so opened holds exactly what would have
    /// been handed to the system.
    /// </summary>
    private static (DeviceFacts facts, List<string> opened, CaptureLoggerProvider log) Make()
    {
        var log = CaptureLoggerProvider.Install();
        var facts = new DeviceFacts(new ScreenInfo());
        var opened = new List<string>();
        facts.UrlOpener = u => { opened.Add(u); return true; };
        return (facts, opened, log);
    }

    /// <summary>
    /// The address is normalised before it reaches the opener: outer spaces are dropped, an inner
    /// space becomes %20, and scheme and host become lower case. The opener therefore gets the
    /// parsed form, not the caller's text.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.com/app?id=1", "https://store.example.com/app?id=1")]
    [InlineData("  https://store.example.com/a b ", "https://store.example.com/a%20b")]
    [InlineData("HTTPS://Store.Example.com/x", "https://store.example.com/x")]
    public void Https_addresses_are_opened_escaped(string url, string expected)
    {
        var (facts, opened, _) = Make();
        Assert.True(facts.OpenUrl(url));
        Assert.Equal(new[] { expected }, opened);
    }

    [Theory]
    [InlineData("http://store.example.com/app")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=x")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("calc.exe")]
    [InlineData("--help")]
    [InlineData("store.example.com/app")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Anything_but_an_absolute_https_address_is_refused_with_a_warning(string? url)
    {
        var (facts, opened, log) = Make();
        Assert.False(facts.OpenUrl(url));
        // The refusal comes before the opener is called, and null, empty and blank input take the
        // same path as a wrong scheme.
        Assert.Empty(opened);
        Assert.True(log.Contains(LogLevel.Warning, "Refusing to open"));
    }

    [Fact]
    public void The_app_details_page_carries_the_escaped_identifier_and_a_failing_opener_is_logged()
    {
        var (facts, opened, log) = Make();
        // The characters &, = and space have a meaning in a query. Escaped as %26, %3D and %20
        // they stay part of the one id value instead of starting a second parameter.
        facts.ApplicationIdentifier = "com.x&evil=1 y";
        facts.AppDetailsUrlFormat = "https://store.example.com/details?id={0}";
        Assert.True(facts.OpenAppDetails());
        Assert.Equal("https://store.example.com/details?id=com.x%26evil%3D1%20y", opened.Single());

        // An exception from the opener becomes a false result and a warning with its message, so
        // callers need only check the return value.
        facts.UrlOpener = _ => throw new InvalidOperationException("no browser");
        Assert.False(facts.OpenAppDetails());
        Assert.True(log.Contains(LogLevel.Warning, "no browser"));

        facts.AppDetailsUrlFormat = "file:///{0}";
        Assert.False(facts.OpenAppDetails());
    }

    [Fact]
    public void Pause_listeners_hear_changes_only_and_one_that_throws_does_not_stop_the_rest()
    {
        var (facts, _, log) = Make();
        var heard = new List<bool>();
        // Registered ahead of the recording listener on purpose: a plain event call would stop at
        // this exception and the recorder would hear nothing.
        facts.ApplicationPause += _ => throw new InvalidOperationException("listener fault");
        facts.ApplicationPause += heard.Add;

        facts.NotifyPause(true);
        facts.NotifyPause(true);
        facts.NotifyPause(false);
        facts.NotifyPause(false);

        // Four notifications hold only two changes. The state starts as not paused, so the first
        // true and the first false are passed on and the repeats are dropped.
        Assert.Equal(new[] { true, false }, heard);
        Assert.False(facts.IsPaused);
        Assert.True(log.Contains(LogLevel.Error, "listener fault"));
    }

    [Fact]
    public void Vibration_is_a_logged_no_op_without_a_motor_and_reaches_the_motor_when_there_is_one()
    {
        var (facts, _, log) = Make();
        facts.Platform = DevicePlatform.LinuxPlayer;
        facts.Vibrate();
        // A desktop platform with no handler set leaves only a debug entry, so callers need no
        // platform check of their own.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Debug && e.Message.Contains("Vibrate"));

        int pulses = 0;
        facts.Platform = DevicePlatform.Android;
        facts.VibrationHandler = () => pulses++;
        facts.Vibrate();
        Assert.Equal(1, pulses);

        // A motor that fails is logged as a warning, and Vibrate still returns normally.
        facts.VibrationHandler = () => throw new IOException("motor");
        facts.Vibrate();
        Assert.True(log.Contains(LogLevel.Warning, "motor"));
    }

    [Fact]
    public void The_facade_reads_the_running_engines_facts_and_screen()
    {
        CaptureLoggerProvider.Install();
        using var rt = new EngineRuntime();
        rt.Screen.Width = 1125;
        rt.Screen.Height = 2436;
        // The rectangle is x, y, width, height in pixels: 132 off the top or bottom edge leaves
        // 2172 of the 2436 in height.
        rt.Screen.SafeAreaOverride = (0, 132, 1125, 2172);
        DeviceInfo.Current.Model = "iPhone10,3";
        DeviceInfo.Current.Platform = DevicePlatform.IPhonePlayer;

        Assert.Equal((1125, 2436), (DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight));
        Assert.Equal((0f, 132f, 1125f, 2172f), DeviceInfo.SafeArea);
        Assert.Equal("iPhone10,3", DeviceInfo.Model);
        Assert.False(DeviceInfo.IsDesktop);
        Assert.Same(DeviceInfo.Current, DeviceInfo.Current);

        // The newest runtime becomes the one the facade reads, even though the first is still
        // alive. Its facts are its own, so the model and platform set above do not carry over.
        using var other = new EngineRuntime();
        Assert.NotEqual("iPhone10,3", DeviceInfo.Model); // a fresh engine starts from the real device
        Assert.True(DeviceInfo.IsDesktop);
    }
}
