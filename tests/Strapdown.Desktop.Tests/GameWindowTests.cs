using Strapdown.Engine;
using Strapdown.Game;

namespace Strapdown.Desktop.Tests;

/// <summary>The real game in a window, played by the autoplayer; its screenshots are checked against the layout.</summary>
[Collection(HostStateCollection.Name)]
public sealed class GameWindowTests
{
    private const int W = 1280, H = 720;

    private static PngImage Shoot(TempDir dir, string name, params string[] args)
    {
        var shot = Path.Combine(dir.Path, name + ".png");
        var run = HostProcess.Run([.. args, "--screenshot", shot, "--width", $"{W}", "--height", $"{H}", "--data-dir", Path.Combine(dir.Path, name)]);
        Assert.True(run.ExitCode == 0, run.Output);
        return PngImage.Load(shot);
    }

    private static (int count, int total) Count(PngImage png, Rect r, Func<byte, byte, byte, bool> match)
    {
        int n = 0, total = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                var (red, g, b, _) = png[x, y];
                total++;
                if (match(red, g, b)) n++;
            }
        return (n, total);
    }

    [WindowFact]
    public void The_game_opens_on_level_1_and_the_autoplayer_reaches_the_success_screen()
    {
        using var dir = new TempDir();
        var hud = Shoot(dir, "hud", "--frames", "150");
        var succ = Shoot(dir, "succ", "--autoplay", "win", "--frames", "720");

        // Where things are, from the same layout run headless.
        using var h = new GameHarness(new GameHarnessOptions { Width = W, Height = H });
        var ui = UISystem.For(h.Runtime);
        var pill = ui.Find(h.Hud.LevelText!.Transform.Parent!.GameObject)!.Value.ScreenRect;
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f));
        h.Seconds(0.5f);
        var next = ui.Find(SuccScreen.Instance!.NextButton!.GameObject)!.Value.ScreenRect;

        // "LEVEL 1": white letters on the dark pill at the top.
        var (white, total) = Count(hud, pill, (r, g, b) => r > 230 && g > 230 && b > 230);
        var (dark, _) = Count(hud, pill, (r, g, b) => r < 120 && g < 130 && b < 150);
        Assert.True(white > total / 20, $"{white} of {total} pill pixels are white text");
        Assert.True(dark > total / 3, $"{dark} of {total} pill pixels are the dark pill");

        // The success popup's orange Next button, with its white label.
        var (orange, btn) = Count(succ, next, (r, g, b) => r > 220 && g is > 110 and < 170 && b < 80);
        var (label, _) = Count(succ, next, (r, g, b) => r > 235 && g > 235 && b > 235);
        Assert.True(orange > btn / 2, $"{orange} of {btn} button pixels are orange");
        Assert.True(label > btn / 50, $"{label} of {btn} button pixels are its white label");
    }
}
