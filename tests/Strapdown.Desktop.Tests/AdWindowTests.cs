using Strapdown.Engine;

namespace Strapdown.Desktop.Tests;

/// <summary>The sandbox banner drawn in the real window: a dark strip across the bottom with its TEST AD badge, under the HUD.</summary>
public sealed class AdWindowTests
{
    private const int W = 1280, H = 720;

    private static bool Navy(byte r, byte g, byte b) => r < 45 && g < 55 && b is > 40 and < 90;
    private static bool BadgeYellow(byte r, byte g, byte b) => r > 200 && g is > 150 and < 215 && b < 70;

    [WindowFact]
    public void A_banner_shows_as_a_test_ad_strip_at_the_bottom_of_the_window()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "ad-networks.json"), """{ "seed": 1, "networks": { "admob": { "latency": [0.1, 0.1] } } }""");
        var shot = Path.Combine(dir.Path, "banner.png");
        var run = HostProcess.Run(["--frames", "330", "--draw-shots-only", "--screenshot", shot,
            "--width", $"{W}", "--height", $"{H}", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.Output);
        var png = PngImage.Load(shot);
        // 50 units of a phone's 360 across the window's 720-pixel short side: 100 pixels.
        var strip = new Rect(300, H - 95, W - 320, 90);
        int navy = png.Count(strip, Navy);
        Assert.True(navy > strip.Width * strip.Height * 0.6f, $"{navy} strip pixels at the bottom");
        var badge = new Rect(16, H - 75, 110, 50);
        int yellow = png.Count(badge, BadgeYellow);
        Assert.True(yellow > badge.Width * badge.Height * 0.4f, $"{yellow} badge pixels");
        // Above the strip the game shows: no navy band there.
        var above = new Rect(300, H - 190, W - 320, 60);
        Assert.True(png.Count(above, Navy) < above.Width * above.Height * 0.2f, "the strip stays at the bottom");
    }
}
