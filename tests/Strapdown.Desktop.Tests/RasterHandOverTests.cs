using Strapdown.Desktop.Rendering;

namespace Strapdown.Desktop.Tests;

/// <summary>A software rasteriser is handed the frame in pieces where that measures faster; the picture stays the same.</summary>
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

    [Theory]
    [InlineData(false, null, "Whole")]
    [InlineData(false, "1", "Whole")]
    [InlineData(true, null, "Measured")]
    [InlineData(true, "", "Measured")]
    [InlineData(true, "0", "Whole")]
    [InlineData(true, "1", "Pieces")]
    public void A_software_rasteriser_is_measured_unless_the_environment_fixes_the_rule(bool software, string? setting, string rule)
        => Assert.Equal(Enum.Parse<HandOverRule>(rule), RasterHandOver.RuleFor(software, setting));

    [Fact]
    public void Every_twelfth_lit_draw_is_handed_over_counting_from_the_last_hand_over_and_nothing_on_hardware_or_multisampled()
    {
        int flushes = 0;
        var on = new RasterHandOver(HandOverRule.Pieces, () => flushes++);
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
        var hardware = new RasterHandOver(HandOverRule.Whole, () => offFlushes++);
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

    /// <summary>A measured hand-over on a clock the frames move: a frame in pieces takes <c>pieces</c> ms, whole <c>whole</c>.</summary>
    private sealed class Trial
    {
        public long Ticks;
        public int Finishes;
        public readonly RasterHandOver HandOver;
        public double PiecesMs, WholeMs;

        public Trial(double pieces, double whole)
        {
            PiecesMs = pieces;
            WholeMs = whole;
            HandOver = new RasterHandOver(HandOverRule.Measured, () => { }, () => Finishes++, () => Ticks);
        }

        /// <summary>One frame; whether it was handed over in pieces.</summary>
        public bool Frame(QualityProfile profile, object? stage, bool counted = true)
        {
            HandOver.BeginFrame(profile, stage, counted);
            bool pieces = HandOver.Enabled;
            Ticks += (long)((pieces ? PiecesMs : WholeMs) * System.Diagnostics.Stopwatch.Frequency / 1000.0);
            HandOver.EndFrame();
            return pieces;
        }
    }

    [Theory]
    [InlineData(3.0, 4.0, true)]   // pieces clearly faster (a heavy level)
    [InlineData(3.95, 4.0, false)] // within the margin: whole, which costs the machine less
    [InlineData(4.4, 4.0, false)]  // pieces slower (a light level)
    public void A_level_tries_both_after_its_first_frames_and_keeps_the_faster(double pieces, double whole, bool kept)
    {
        var t = new Trial(pieces, whole);
        var stage = new object();
        // Settling: the plain rule (pieces at low), nothing waited for.
        for (int i = 0; i < RasterHandOver.SettleFrames; i++) Assert.True(t.Frame(QualityProfile.Low, stage));
        Assert.Equal(0, t.Finishes);
        // Measuring: pieces and whole in turn, each frame waited for.
        var seen = new List<bool>();
        for (int i = 0; i < 2 * RasterHandOver.TrialFrames; i++) seen.Add(t.Frame(QualityProfile.Low, stage));
        Assert.Equal(2 * RasterHandOver.TrialFrames, t.Finishes);
        Assert.Equal(RasterHandOver.TrialFrames, seen.Count(p => p));
        Assert.Equal(kept, t.HandOver.Decided);
        Assert.Equal((pieces, whole), t.HandOver.LastTrial, (a, b) => Math.Abs(a.pieces - b.pieces) < 0.01 && Math.Abs(a.whole - b.whole) < 0.01);
        // Decided: kept for the level's further frames, none of them waited for.
        for (int i = 0; i < 50; i++) Assert.Equal(kept, t.Frame(QualityProfile.Low, stage));
        Assert.Equal(2 * RasterHandOver.TrialFrames, t.Finishes);
    }

    [Fact]
    public void A_new_level_or_quality_is_measured_afresh_and_the_warm_up_leaves_the_trial_alone()
    {
        var t = new Trial(pieces: 3.0, whole: 4.0);
        var level = new object();
        void Measure(QualityProfile profile, object stage)
        {
            for (int i = 0; i < RasterHandOver.SettleFrames + 2 * RasterHandOver.TrialFrames; i++)
            {
                // A warm-up frame between any two: plain rule, and the trial's count does not move.
                Assert.Equal(!profile.Msaa, t.Frame(profile, new object(), counted: false));
                t.Frame(profile, stage);
            }
        }
        Measure(QualityProfile.Low, level);
        Assert.True(t.HandOver.Decided);

        // The same level at medium: measured again (multisampled frames too), pieces slower there.
        t.PiecesMs = 5.0;
        t.Frame(QualityProfile.Medium, level);
        Assert.Null(t.HandOver.Decided);
        Measure(QualityProfile.Medium, level);
        Assert.False(t.HandOver.Decided);

        // Another level: measured again.
        t.PiecesMs = 2.0;
        var next = new object();
        Measure(QualityProfile.Medium, next);
        Assert.True(t.HandOver.Decided);
        Assert.Equal(3 * 2 * RasterHandOver.TrialFrames, t.Finishes);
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
        var pieces = Shot("pieces", "1", out var piecesLog);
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
