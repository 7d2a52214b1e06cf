using Strapdown.Game.Replay;

namespace Strapdown.Desktop.Tests;

/// <summary>
/// The host's replay options: a scripted lost drive written with --replay-out, a run with nothing lost
/// failing that option, a bad --replay file logged while the game starts as usual, and a file opened in the window.
/// </summary>
public sealed class ReplayRunTests
{
    /// <summary>
    /// Null values for both display variables, passed to the headless runs so that they cannot lean
    /// on a display. The window test leaves this argument out because it needs one.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Plays the given level to a scripted loss and returns the replay's path. Exit code and log
    /// line are checked here, so a failed recording shows up at its source and not later as an
    /// unreadable file.
    /// </summary>
    private static string LostDrive(TempDir dir, int level)
    {
        var file = Path.Combine(dir.Path, "lost.sdr");
        var r = HostProcess.Run(["--headless", "--autoplay", "lose", "--levels", $"{level}", "--replay-out", file, "--data-dir", Path.Combine(dir.Path, "data")], NoDisplay);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("Replay written: ", r.Output);
        return file;
    }

    [Fact]
    public void A_scripted_lost_drive_is_written_and_reads_back_as_that_level()
    {
        using var dir = new TempDir();
        var file = LostDrive(dir, 3);
        // TryRead reports failure by returning null and filling error, which then becomes the
        // assertion's message.
        var rec = ReplayFile.TryRead(file, out var error);
        Assert.True(rec != null, error);
        Assert.Equal(3, rec!.LevelNumber);
        Assert.Equal("L003", rec.LevelName);
        Assert.NotNull(rec.FirstEvent(ReplayEventKind.RoadContact));
        Assert.NotNull(rec.FirstEvent(ReplayEventKind.LevelLost));
        // StepBytes is the size of the steps in memory, so this fails if the file stores them no
        // more compactly than that.
        Assert.True(new FileInfo(file).Length < rec.StepBytes, "the file is smaller than the steps in memory");
    }

    [Fact]
    public void Two_identical_runs_write_the_same_bytes_and_the_whole_tail_even_as_the_next_level_comes()
    {
        using var one = new TempDir();
        using var two = new TempDir();
        var a = File.ReadAllBytes(LostDrive(one, 5));
        var b = File.ReadAllBytes(LostDrive(two, 5));
        Assert.Equal(a, b);
        // A range run moves on half a second after the loss: the tail is recorded to its end first.
        var rec = ReplayFile.FromBytes(a, out var error)!;
        Assert.True(rec != null, error);
        float tail = (rec.StepCount - 1 - rec.FirstEvent(ReplayEventKind.LevelLost)!.Value.Step) * rec.StepSeconds;
        Assert.True(tail >= DriveRecorder.TailSeconds - rec.StepSeconds, $"tail {tail:0.00} s");
        Assert.NotNull(rec.Level);
        Assert.Equal("L005", rec.Level!.Name);
    }

    [Fact]
    public void Replay_out_with_no_lost_drive_fails_the_run_and_a_bad_replay_file_is_logged()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "none.sdr");
        var won = HostProcess.Run(["--headless", "--autoplay", "win", "--levels", "1", "--replay-out", file, "--data-dir", Path.Combine(dir.Path, "data")], NoDisplay);
        // Asking for a replay that never came about is an error with exit code 1, and no empty
        // file is left behind. The bad input file below is only logged, and that run still ends
        // with 0.
        Assert.Equal(1, won.ExitCode);
        Assert.Contains("no drive was lost in this run", won.Output);
        Assert.False(File.Exists(file));

        var junk = Path.Combine(dir.Path, "junk.sdr");
        File.WriteAllText(junk, "not a replay at all");
        // The frame limit ends the run, since the game starts normally after rejecting the file.
        var opened = HostProcess.Run(["--headless", "--frames", "90", "--replay", junk, "--data-dir", Path.Combine(dir.Path, "data")], NoDisplay);
        Assert.True(opened.ExitCode == 0, opened.Output);
        Assert.Contains($"Replay {junk} cannot be opened: it is not a replay file.", opened.Output);
    }

    [WindowFact]
    public void A_replay_file_opens_in_the_window_with_the_first_piece_outlined()
    {
        using var dir = new TempDir();
        var file = LostDrive(dir, 3);
        var shot = Path.Combine(dir.Path, "replay.png");
        var r = HostProcess.Run(["--replay", file, "--frames", "150", "--draw-shots-only", "--width", "640", "--height", "360", "--screenshot", shot, "--data-dir", Path.Combine(dir.Path, "data")]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("Replay of level 3 opened", r.Output);
        var png = PngImage.Load(shot);
        int outline = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                // The colour is 255, 59, 48; the ranges around it allow for blending at the edges.
                // More than 150 such pixels out of 640 x 360 are required, so a few stray red ones
                // do not pass.
                var (red, g, b, _) = png[x, y];
                // The outline and the first piece's tag (#FF3B30).
                if (red > 220 && g is > 30 and < 90 && b is > 20 and < 80) outline++;
            }
        Assert.True(outline > 150, $"{outline} outline pixels");
        // The replay's dark top bar, between the countdown and the close button, over the bright scene.
        Assert.True(png.MeanLuma(470, 25, 4) < 100f, $"top bar luma {png.MeanLuma(470, 25, 4)}");
    }
}
