using Strapdown.Engine;

namespace Strapdown.Desktop.Tests;

/// <summary>The window opens while the game boots beside it; a window closed during the start-up wait loses nothing.</summary>
public sealed class StartupWindowTests
{
    [WindowFact]
    public void A_window_closed_during_the_start_up_wait_exits_cleanly_and_keeps_what_the_boot_saved()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "wait.png");
        // Three frames of 1/60 s: well inside the half second the start-up scene waits, after the main
        // scene was built ahead behind it.
        var run = HostProcess.Run(["--frames", "3", "--level", "7", "--screenshot", shot, "--width", "320", "--height", "180", "--data-dir", dir.Path]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain(" fail: ", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("crit:", run.Output, StringComparison.Ordinal);
        // The first picture comes before the boot on the worker is waited for.
        int first = run.Output.IndexOf("Start-up: first frame drawn", StringComparison.Ordinal);
        int booted = run.Output.IndexOf("Start-up: game booted", StringComparison.Ordinal);
        Assert.True(first >= 0 && booted > first, run.Output);

        // The start-up scene draws its plain colour: no level, no text yet.
        var png = PngImage.Load(shot);
        var corner = png[0, 0];
        for (int y = 0; y < png.Height; y += 9)
            for (int x = 0; x < png.Width; x += 9)
                Assert.Equal(corner, png[x, y]);

        // The level the boot saved is there for the next start.
        using var store = SqliteSettingsStore.Open(dir.Path);
        Assert.Equal(7, store.GetInt("LevelNum"));
    }
}
