namespace Strapdown.Desktop.Tests;

/// <summary>The lowest quality draws the world into a smaller target and stretches it over the window.</summary>
public sealed class QualityWindowTests
{
    private const int W = 1280, H = 720;

    private static PngImage Shot(TempDir dir, string quality)
    {
        var shot = Path.Combine(dir.Path, $"{quality}.png");
        var run = HostProcess.Run(["--demo", "--frames", "20", "--draw-shots-only", "--quality", quality, "--screenshot", shot,
            "--width", $"{W}", "--height", $"{H}", "--data-dir", Path.Combine(dir.Path, quality)]);
        Assert.True(run.ExitCode == 0, run.Output);
        return PngImage.Load(shot);
    }

    [WindowFact]
    public void Low_shows_the_same_picture_as_high_over_the_whole_window_with_the_sky_and_the_text_in_place()
    {
        using var dir = new TempDir();
        var high = Shot(dir, "high");
        var low = Shot(dir, "low");
        Assert.Equal((W, H), (low.Width, low.Height));

        // The world stretched right way up, over all of the window, the horizon on the same row: a coarse grid of
        // samples matches high's picture (high's sun shadows and sharper edges make the few that differ).
        int close = 0, total = 0;
        for (int y = 12; y < H; y += 24)
            for (int x = 12; x < W; x += 24)
            {
                var (r1, g1, b1, _) = high[x, y];
                var (r2, g2, b2, _) = low[x, y];
                total++;
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) < 60) close++;
            }
        Assert.True(close > total * 0.85, $"{close} of {total} samples of low match high");

        // Rows: the sky's gradient and the ground keep their places (a world drawn upside down or into a corner does not).
        for (int y = 20; y < H; y += 60)
        {
            float a = 0, b = 0;
            for (int x = 0; x < W; x += 8) { a += high.Luma(x, y); b += low.Luma(x, y); }
            Assert.True(Math.Abs(a - b) / (W / 8) < 25f, $"row {y}: high luma {a / (W / 8):0}, low {b / (W / 8):0}");
        }
    }

    [WindowTheory]
    [InlineData("low", null)]
    [InlineData("medium", 1024)]
    [InlineData("high", 2048)]
    public void A_shadow_map_is_made_only_at_a_quality_that_draws_shadows_and_at_its_size(string quality, int? side)
    {
        // A 2048 map (colour and depth) is 32 MiB: low, which draws no shadows, must not hold one.
        using var dir = new TempDir();
        var run = HostProcess.Run(["--demo", "--frames", "12", "--quality", quality, "--width", "640", "--height", "360",
            "--data-dir", Path.Combine(dir.Path, quality)]);
        Assert.True(run.ExitCode == 0, run.Output);
        var made = run.Output.Split('\n').Where(l => l.Contains("Shadow map:", StringComparison.Ordinal)).ToList();
        if (side is int s) Assert.Equal([$"Shadow map: {s} x {s} texels."], made.Select(l => l[l.IndexOf("Shadow map:", StringComparison.Ordinal)..].Trim()));
        else Assert.Empty(made);
    }
}
