using Strapdown.Engine;

namespace Strapdown.Desktop.Tests;

/// <summary>
/// Keys through the real window: Esc leaves play for the home screen and Esc again goes back into play,
/// seen on screenshots taken between the key presses.
/// </summary>
// Only the host process and its pictures: no class-level state here, so it runs beside the other tests.
public sealed class KeyboardWindowTests
{
    private const int W = 1280, H = 720;
    // Fixed 1/60 s steps: the stage is up by about 55; Esc at 90 shows the home screen, Esc at 150 plays.
    private const int HudFrame = 80, HomeFrame = 130, Frames = 220;

    // The level grid's panel on the home screen; on the HUD the same place shows the truck and sky.
    private static readonly Rect Grid = new(W * 0.31f, H * 0.25f, W * 0.38f, H * 0.40f);
    // The dark level pill at the top of the HUD; on the home screen the same place is sky under the title.
    private static readonly Rect Pill = new(W * 0.43f, H * 0.06f, W * 0.14f, H * 0.08f);

    private static float Share(PngImage png, Rect r, Func<byte, byte, byte, bool> match)
    {
        int n = 0, all = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                var (red, g, b, _) = png[x, y];
                all++;
                if (match(red, g, b)) n++;
            }
        return (float)n / all;
    }

    private static bool White(byte r, byte g, byte b) => r > 230 && g > 230 && b > 230;
    private static bool Dark(byte r, byte g, byte b) => r < 120 && g < 130 && b < 150;

    [WindowFact]
    public void Escape_goes_from_play_to_the_home_screen_and_back()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "keys.png");
        var run = HostProcess.Run(["--frames", $"{Frames}", "--keys", "90:Escape,150:Escape", "--screenshot", shot,
            "--screenshot-frames", $"{HudFrame},{HomeFrame}", "--draw-shots-only", "--width", $"{W}", "--height", $"{H}",
            "--data-dir", Path.Combine(dir.Path, "data")]);
        Assert.True(run.ExitCode == 0, run.Output);
        var hud = PngImage.Load(Path.Combine(dir.Path, $"keys-{HudFrame}.png"));
        var home = PngImage.Load(Path.Combine(dir.Path, $"keys-{HomeFrame}.png"));
        var back = PngImage.Load(shot);

        foreach (var (name, png) in new[] { ("before Esc", hud), ("after the second Esc", back) })
        {
            Assert.True(Share(png, Pill, Dark) > 0.3f, $"the dark level pill shows {name}");
            Assert.True(Share(png, Grid, White) < 0.25f, $"no level grid {name}");
        }
        Assert.True(Share(home, Grid, White) > 0.5f, "the home screen's level grid after the first Esc");
        Assert.True(Share(home, Pill, Dark) < 0.1f, "no level pill on the home screen");
    }
}
