using Strapdown.Desktop;
using Strapdown.Engine;

namespace Strapdown.Desktop.Tests;

/// <summary>
/// Tests that set EngineRuntime.Current, SettingsStore.Current or the engine log run one at a time;
/// each creates its own engine (a DesktopHost or an EngineRuntime) and disposes it, which is the reset.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStateCollection
{
    public const string Name = "Desktop host state";
}

[Collection(HostStateCollection.Name)]
public sealed class HostOptionsTests
{
    public static TheoryData<string[], int, HostOptions?> Cases => new()
    {
        { [], 0, new HostOptions() },
        { ["--frames", "120", "--screenshot", "out/a.png", "--data-dir", "/tmp/x"], 0,
            new HostOptions { Frames = 120, Screenshot = "out/a.png", DataDir = "/tmp/x" } },
        { ["--headless", "--frames", "0", "--width", "1920", "--height", "1080"], 0,
            new HostOptions { Headless = true, Frames = 0, Width = 1920, Height = 1080 } },
        // Window sizes are a wish: out of range is clamped (with a warning), not refused.
        { ["--width", "100", "--height", "99999"], 0, new HostOptions { Width = HostOptions.MinSize, Height = HostOptions.MaxSize } },
        { ["--no-vsync", "--frames", "60"], 0, new HostOptions { NoVsync = true, Frames = 60 } },
        { ["--frames", "-1"], 1, null },
        { ["--frames", "ten"], 1, null },
        { ["--bogus"], 1, null },
        { ["--help"], 0, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_command_line_gives_the_host_its_options_or_refuses_them(string[] args, int exitCode, HostOptions? expected)
    {
        var log = CaptureLoggerProvider.Install();
        HostOptions? got = null;
        var originalOut = Console.Out;
        Console.SetOut(TextWriter.Null); // help and parse errors print; keep the test output clean
        int code;
        try { code = HostCommandLine.Run(args, o => { got = o; return 0; }); }
        finally { Console.SetOut(originalOut); }

        Assert.Equal(exitCode, code);
        Assert.Equal(expected, got);
        if (args.Contains("100")) Assert.True(log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "--width 100"));
    }
}

[Collection(HostStateCollection.Name)]
public sealed class HeadlessHostTests
{
    [Fact]
    public void A_headless_run_ticks_the_demo_and_keeps_settings_in_the_data_folder()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "nested", "data");
        using (var host = new DesktopHost(new HostOptions { Headless = true, Frames = 10, DataDir = data }))
        {
            Assert.Equal(0, host.Run());
            Assert.Equal(10, host.Runtime.Time.FrameCount);
            Assert.NotNull(Camera.Main);
            SettingsStore.Current.SetInt("LevelNum", 4);
        }
        Assert.True(File.Exists(Path.Combine(data, SqliteSettingsStore.FileName)));
        using var reopened = SqliteSettingsStore.Open(data);
        Assert.Equal(4, reopened.GetInt("LevelNum"));
    }

    [Fact]
    public void The_built_host_runs_headless_with_no_display()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(["--headless", "--frames", "10", "--data-dir", dir.Path], env);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("Headless run finished after 10 frames.", r.Output);
    }

    [Fact]
    public void Without_a_display_a_window_run_says_why_and_fails()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(["--frames", "3", "--data-dir", dir.Path], env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("No display", r.Output);
    }
}
