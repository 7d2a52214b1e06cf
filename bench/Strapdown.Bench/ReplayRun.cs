/*
 * Compares frame times of one level's drive with the drive recorder on and off, and reports how
 * large the recordings are. Run first gets a lost drive from LostDrive, whose stage is disposed
 * before the shared one is made, then calls Play in on/off pairs on that single stage. Play brings
 * the level back to its start when needed, sets the recorder's switch and times the drive frames.
 * The percentiles are taken over the frames of all timed pairs together.
 */
using System.Diagnostics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Replay;

namespace Strapdown.Bench;

/// <summary>
/// The drive recorder's cost and size: level N's drive played from its recorded solution with the recorder
/// on and off in turn (one run, interleaved, so the machine's load falls on both alike), and the size of
/// its lost drive (no straps) in memory and as a file.
/// </summary>
public static class ReplayRun
{
    /// <summary>
    /// At least one timed pair is needed, since the averages below throw on empty lists.
    /// </summary>
    public static int Run(int level, int drives, int warmup)
    {
        // A lost drive first, in its own game (one game runs at a time).
        var lost = LostDrive(level);
        // One game for every timed play, as a player's session: the recorder takes its chunks once, as in the game.
        using var stage = new PlayStage(level);
        // Warms up both settings, so neither side's timed frames pay for compiling code the other
        // has already run.
        for (int i = 0; i < warmup; i++)
        {
            Play(stage, level, true, out _, null);
            Play(stage, level, false, out _, null);
        }
        // Frame times in ms pooled over all plays; own holds the part of each recorded frame that
        // the recorder measured inside itself.
        var on = new List<double>();
        var off = new List<double>();
        var own = new List<double>();
        DriveRecording? full = null;
        int[] gc0 = Enumerable.Range(0, 3).Select(GC.CollectionCount).ToArray();
        for (int i = 0; i < drives; i++)
        {
            // Alternate which goes first, so neither side always follows the other.
            bool first = i % 2 == 0;
            // Pair 0 runs on then off, pair 1 off then on, and so forth.
            if (!first) off.AddRange(Play(stage, level, false, out _, null));
            on.AddRange(Play(stage, level, true, out var rec, own));
            // Keeps the first timed recording that is not null; it serves for the size figures
            // further down.
            full ??= rec;
            if (first) off.AddRange(Play(stage, level, false, out _, null));
        }
        int[] gc = Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - gc0[g]).ToArray();

        Figures.Header($"Drive recording, level {level}");
        Console.WriteLine($"   method: the whole game booted headless once; level {level} played from its recorded solution again and again ({warmup} untimed");
        Console.WriteLine($"           warm-up pairs, then {drives} pairs), recorder on and off in turn; each Tick(1/60 s) of the drive timed with Stopwatch (nothing drawn).");
        Console.WriteLine($"   drive frames: {on.Count} with recording, {off.Count} without; collections during the timed plays: gen0 {gc[0]}, gen1 {gc[1]}, gen2 {gc[2]}");
        double p50On = Figures.Percentile(on, 50), p50Off = Figures.Percentile(off, 50);
        double meanOn = on.Average(), meanOff = off.Average();
        Console.WriteLine($"   frame time with recording:    p50 {Figures.Ms(p50On)}, mean {Figures.Ms(meanOn)}, p99 {Figures.Ms(Figures.Percentile(on, 99))}");
        Console.WriteLine($"   frame time without recording: p50 {Figures.Ms(p50Off)}, mean {Figures.Ms(meanOff)}, p99 {Figures.Ms(Figures.Percentile(off, 99))}");
        // Relative to the frame without recording: 1.05 ms against 1.00 ms prints 5.0 %. Noise can
        // make it negative.
        Console.WriteLine($"   difference: p50 {(p50On - p50Off) / p50Off * 100:0.0} %, mean {(meanOn - meanOff) / meanOff * 100:0.0} % (on a shared machine both sides move by more than this between runs)");
        Console.WriteLine($"   the recorder's own step (Stopwatch inside it, per drive frame): mean {own.Average() * 1000:0.00} us, p99 {Figures.Percentile(own, 99) * 1000:0.00} us" +
                          $" = {own.Average() / meanOff * 100:0.00} % of the mean frame without recording");
        if (full != null)
            Console.WriteLine($"   whole drive recorded (countdown and all, {full.Duration:0.00} s, {full.StepCount} steps, {full.Stride * 4} B a step): " +
                              $"{full.StepBytes / 1024.0:0.0} KiB in memory, file {ReplayFile.ToBytes(full).Length / 1024.0:0.0} KiB");
        if (lost != null)
            Console.WriteLine($"   lost drive (no straps, {lost.Duration:0.00} s, {lost.StepCount} steps): {lost.StepBytes / 1024.0:0.0} KiB in memory, " +
                              $"file {ReplayFile.ToBytes(lost).Length / 1024.0:0.0} KiB");
        Console.WriteLine($"   budget: {DriveRecorder.BudgetBytes / 1024} KiB a drive in chunks of {DriveRecorder.ChunkBytes / 1024} KiB, two drives' worth ({2 * DriveRecorder.BudgetBytes / 1024} KiB)"
                          + " taken when the game is made and shared by the games of one process");
        return 0;
    }

    /// <summary>
    /// Plays the level once and returns the ms of its drive frames. The out recording is null if
    /// the recorder never had a current one, and own may be null when the recorder's step is not
    /// wanted.
    /// </summary>
    private static List<double> Play(PlayStage stage, int level, bool record, out DriveRecording? recording, List<double>? own)
    {
        var rt = stage.Runtime;
        var h = stage.Harness;
        // A freshly booted stage is used as it is. Once a drive has started, or the game has left
        // the Gaming state, the level must be loaded again and be ready before a solution can be
        // played on it.
        if (stage.Game.GameState != GameState.Gaming || stage.Game.Level is { IsDriveStarted: true })
        {
            stage.Game.Play(level);
            h.RunUntil(() => stage.Game.IsStageReady, 10f);
        }
        var recorder = DriveRecorder.For(rt)!;
        // The recorder belongs to the shared runtime and keeps its setting between plays, so it is
        // set each time, before the play starts.
        recorder.Enabled = record;
        var file = stage.LevelOnStage();
        using var player = new LevelPlayer(rt);
        stage.Game.StartCoroutine(player.Play(file.Solution));
        var times = new List<double>();
        recording = null;
        // About 7200 frames, two minutes of game time, so a play that never finishes cannot hang
        // the run.
        int guard = (int)(120f / PlayStage.Dt);
        while (!player.IsDone && guard-- > 0)
        {
            // Read before the Tick, so a frame is classed by the state it began in. The Gaming
            // test leaves out frames after the game has moved on, though the drive still counts as
            // started.
            bool driving = stage.Game.Level is { IsDriveStarted: true } && stage.Game.GameState == GameState.Gaming;
            // TicksSpent is a running total, so the frame's share is the difference across the
            // Tick.
            long spent = recorder.TicksSpent;
            long t0 = Stopwatch.GetTimestamp();
            rt.Tick(PlayStage.Dt);
            long t1 = Stopwatch.GetTimestamp();
            if (driving)
            {
                times.Add(Figures.TicksToMs(t1 - t0));
                own?.Add(Figures.TicksToMs(recorder.TicksSpent - spent));
            }
            // Keeps the last recording seen, in case Current is null again by the time the play
            // ends.
            recording = recorder.Current ?? recording;
        }
        return times;
    }

    private static DriveRecording? LostDrive(int level)
    {
        using var stage = new PlayStage(level);
        var rt = stage.Runtime;
        var recorder = DriveRecorder.For(rt)!;
        using var player = new LevelPlayer(rt);
        // An empty solution fastens nothing, which is how the load gets lost.
        player.PlayToEnd(new Dictionary<string, string>());
        // The lost recording may arrive after the player is done, so this waits for it, within a
        // limit; if none comes the result is null and Run leaves out that line.
        stage.Harness.RunUntil(() => recorder.LastLost != null, 5f);
        return recorder.LastLost;
    }
}
