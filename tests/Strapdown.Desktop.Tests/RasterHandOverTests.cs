using Strapdown.Desktop.Rendering;

namespace Strapdown.Desktop.Tests;

/// <summary>A software rasteriser is handed the frame in pieces; the picture stays the same.</summary>
public sealed class RasterHandOverTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData("unknown", false)]
    [InlineData(null, false)]
    public void Only_a_software_rasteriser_is_handed_the_frame_in_pieces(string? renderer, bool software)
        => Assert.Equal(software, RasterHandOver.IsSoftware(renderer));

    [Fact]
    public void Every_twelfth_lit_draw_is_handed_over_counting_from_the_last_hand_over_and_nothing_on_hardware_or_multisampled()
    {
        int flushes = 0;
        var on = new RasterHandOver(software: true, () => flushes++);
        on.BeginFrame(QualityProfile.Low);
        for (int i = 0; i < 2 * RasterHandOver.DrawsPerHandOver + 5; i++) on.Drew();
        Assert.Equal(2, flushes);
        // A hand-over of its own (the world's end) starts the count again: eleven more draws are not yet due.
        on.Now();
        Assert.Equal(3, flushes);
        for (int i = 0; i < RasterHandOver.DrawsPerHandOver - 1; i++) on.Drew();
        Assert.Equal(3, flushes);
        on.Drew();
        Assert.Equal(4, flushes);
        Assert.Equal(4, on.Count);

        // Off: a hardware GL at any quality, and a multisampled frame on the software one.
        int offFlushes = 0;
        var hardware = new RasterHandOver(software: false, () => offFlushes++);
        hardware.BeginFrame(QualityProfile.Low);
        for (int i = 0; i < 100; i++) hardware.Drew();
        hardware.Now();
        on.BeginFrame(QualityProfile.High);
        for (int i = 0; i < 100; i++) on.Drew();
        on.Now();
        Assert.Equal(0, offFlushes);
        Assert.Equal(4, flushes);
        Assert.Equal(0, hardware.Count);

        // The next frame at low is handed over again, its count starting afresh.
        on.BeginFrame(QualityProfile.Low);
        for (int i = 0; i < RasterHandOver.DrawsPerHandOver; i++) on.Drew();
        Assert.Equal(5, flushes);
    }

    [WindowFact]
    public void A_frame_handed_over_in_pieces_looks_as_the_frame_sent_whole()
    {
        using var dir = new TempDir();
        PngImage Shot(string name, string? handOver, out string output)
        {
            var shot = Path.Combine(dir.Path, name + ".png");
            var run = HostProcess.Run(["--level", "10", "--autoplay", "win", "--frames", "402", "--screenshot-frames", "400",
                "--draw-shots-only", "--quality", "low", "--width", "1280", "--height", "720", "--screenshot", shot,
                "--data-dir", Path.Combine(dir.Path, "data-" + name)],
                new Dictionary<string, string?> { ["STRAPDOWN_RASTER_HANDOVER"] = handOver });
            Assert.True(run.ExitCode == 0, run.Output);
            output = run.Output;
            return PngImage.Load(Path.Combine(dir.Path, name + "-400.png"));
        }
        var pieces = Shot("pieces", null, out var piecesLog);
        var whole = Shot("whole", "0", out var wholeLog);
        Assert.Contains("handed to it in pieces", piecesLog);
        Assert.DoesNotContain("(0 hand-overs", piecesLog);
        Assert.Contains("no hand-overs", wholeLog);

        // The world's draws, its stretch and the HUD in the same order: the same picture (the smoke's puffs, which
        // drift by themselves from run to run, aside).
        Assert.Equal(whole.Width, pieces.Width);
        int differing = 0;
        for (int y = 0; y < whole.Height; y++)
            for (int x = 0; x < whole.Width; x++)
            {
                var a = whole[x, y];
                var b = pieces[x, y];
                if (Math.Abs(a.R - b.R) > 8 || Math.Abs(a.G - b.G) > 8 || Math.Abs(a.B - b.B) > 8) differing++;
            }
        Assert.True(differing < whole.Width * whole.Height / 50, $"{differing} pixels differ");
    }
}
