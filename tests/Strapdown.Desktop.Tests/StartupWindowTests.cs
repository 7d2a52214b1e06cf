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

    [WindowFact]
    public void The_stage_built_during_the_wait_is_drawn_once_off_screen_and_the_player_sees_only_the_start_up_colour()
    {
        // High draws it with the shadow map into the window; low into the half-size target stretched over it.
        var runs = new[] { "high", "low" }.Select(quality => Task.Run(() =>
        {
            var dir = new TempDir();
            var shot = Path.Combine(dir.Path, "shot.png");
            // Frames 0 to 6 are inside the start-up wait (the warm-up comes with the level's template at frame 2);
            // by frame 70 the stage is live and ready.
            var run = HostProcess.Run(["--frames", "70", "--level", "10", "--quality", quality, "--screenshot", shot,
                "--screenshot-frames", "0,1,2,3,4,5,6", "--width", "320", "--height", "180", "--data-dir", dir.Path]);
            return (quality, dir, shot, run);
        })).ToArray();
        Task.WaitAll(runs);
        foreach (var (quality, dir, shot, run) in runs.Select(t => t.Result))
        {
            using var _ = dir;
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain(" fail: ", run.Output, StringComparison.Ordinal);
            var lines = run.Output.Split('\n').Where(l => l.Contains("GPU warm-up:", StringComparison.Ordinal)).ToList();
            var line = Assert.Single(lines); // once
            var counts = System.Text.RegularExpressions.Regex.Match(line, @"\((\d+) mesh renderers, (\d+) lit and (\d+) shadow casters drawn, (\d+) meshes uploaded\)");
            Assert.True(counts.Success, line);
            int Count(int i) => int.Parse(counts.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(Count(2) > 50 && Count(4) > 0, line);
            Assert.Equal(quality == "low", Count(3) == 0); // no shadow map at low
            // Nothing of it reaches the screen: every frame of the wait is the start-up scene's plain colour.
            var first = PngImage.Load(FramePath(shot, 0));
            for (int f = 0; f <= 6; f++)
            {
                var png = PngImage.Load(FramePath(shot, f));
                for (int y = 0; y < png.Height; y += 7)
                    for (int x = 0; x < png.Width; x += 7)
                        Assert.True(png[x, y] == first[0, 0], $"{quality}: frame {f} has {png[x, y]} at {x},{y}, not the start-up colour {first[0, 0]}");
            }
            // And the stage it warmed is what play draws afterwards: the last frame shows the level.
            var live = PngImage.Load(shot);
            var (r0, g0, b0, _) = first[0, 0];
            int changed = live.Count(new Strapdown.Engine.Rect(0, 0, live.Width, live.Height), (r, g, b) => (r, g, b) != (r0, g0, b0));
            Assert.True(changed > live.Width * live.Height / 2, $"{quality}: {changed} pixels differ from the start-up colour");
        }
    }

    private static string FramePath(string shot, int frame)
        => Path.Combine(Path.GetDirectoryName(shot)!, $"{Path.GetFileNameWithoutExtension(shot)}-{frame}.png");
}
