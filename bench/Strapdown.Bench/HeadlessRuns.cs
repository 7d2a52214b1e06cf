/*
 * Measures the whole game with no window and prints the figures to the console. PlayOnce plays one
 * level through PlayStage.PlaySolution, measures around each Tick and files the frame under setup
 * or drive. Drive throws away some warm-up plays, then pools the frames of the timed ones before
 * taking percentiles and rates. Soak works differently: it keeps one stage alive, lets the
 * autoplayer go from level to level and samples the process's memory. The results of Drive and
 * Soak are shaped like exit codes, 0 for success and 1 when the plays did not all end in wins.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;

namespace Strapdown.Bench;

/// <summary>CPU time of the calling thread (Linux: CLOCK_THREAD_CPUTIME_ID); 0 where it is not available.</summary>
internal static class ThreadCpu
{
    /// <summary>
    /// Two longs in declaration order match the C timespec of 64-bit Linux, which the native call
    /// fills through the out parameter.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanos; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>
    /// Starts true off Linux and turns true at the first failed library or symbol lookup, so later
    /// calls return 0 at once instead of throwing again.
    /// </summary>
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// A single reading means little by itself: subtract two taken on the same thread. Where the
    /// clock is unavailable both are 0, so the difference is 0 too.
    /// </summary>
    public static long Nanoseconds()
    {
        if (s_unavailable) return 0;
        // Clock 3 is the thread CPU clock named in the summary. The long factor keeps the sum in
        // 64 bits: 2 s and 5 ns give 2,000,000,005. A non-zero return code from the call yields 0.
        try { return ClockGetTime(3, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanos : 0; }
        catch (DllNotFoundException) { s_unavailable = true; return 0; }
        catch (EntryPointNotFoundException) { s_unavailable = true; return 0; }
    }
}

/// <summary>Whole-run figures with no window: engine time per frame over a drive, speed against real time, memory.</summary>
public static class HeadlessRuns
{
    /// <summary>One autoplayed level, frame by frame, with what each frame cost in time and allocations.</summary>
    public sealed class PlayRecord
    {
        /// <summary>
        /// Filled together with DriveFrameBytes, so the same index in both lists is the same frame.
        /// </summary>
        public readonly List<double> DriveFrameMs = new();
        public readonly List<long> DriveFrameBytes = new();
        /// <summary>
        /// DriveCpuMs counts the whole process, other threads included, while DriveThreadCpuMs sums
        /// just the calling thread's time inside the drive's Ticks.
        /// </summary>
        public double SetupMs, DriveMs, DriveCpuMs, DriveThreadCpuMs;
        public int SetupFrames, DriveFrames;
        public LevelOutcome Outcome;
    }

    /// <summary>Boots the game at level <paramref name="level"/> and plays it from its recorded solution; times every Tick.</summary>
    public static PlayRecord PlayOnce(int level)
    {
        var rec = new PlayRecord();
        var proc = Process.GetCurrentProcess();
        // Stays null until the first drive frame; if the drive never starts, DriveCpuMs is left at
        // 0.
        TimeSpan? cpu0 = null;
        rec.Outcome = PlayStage.PlaySolution(level, (_, driving, tick) =>
        {
            // Process caches its figures, so Refresh must come before the read. This happens once,
            // ahead of the frame's own readings, and so is not charged to the frame.
            if (driving && cpu0 == null) { proc.Refresh(); cpu0 = proc.TotalProcessorTime; }
            // The readings are nested: allocations outermost, then thread CPU, then the wall clock
            // right around the Tick, so the wall time does not include the cost of the other
            // readings.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long c0 = driving ? ThreadCpu.Nanoseconds() : 0;
            long t0 = Stopwatch.GetTimestamp();
            tick();
            long t1 = Stopwatch.GetTimestamp();
            if (driving) rec.DriveThreadCpuMs += (ThreadCpu.Nanoseconds() - c0) / 1e6;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            double ms = Figures.TicksToMs(t1 - t0);
            if (driving)
            {
                // The lists may grow here, after the second allocation reading, so their growth is
                // not counted as the game's.
                rec.DriveFrameMs.Add(ms);
                rec.DriveFrameBytes.Add(a1 - a0);
                rec.DriveMs += ms;
                rec.DriveFrames++;
            }
            else
            {
                rec.SetupMs += ms;
                rec.SetupFrames++;
            }
        });
        // The span runs from the first drive frame until PlaySolution has returned, which includes
        // disposing its stage.
        if (cpu0 != null) { proc.Refresh(); rec.DriveCpuMs = (proc.TotalProcessorTime - cpu0.Value).TotalMilliseconds; }
        return rec;
    }

    /// <summary>Figures 2 and 3 and the steady allocation rate: <paramref name="drives"/> timed plays of one level after warm-up plays.</summary>
    public static int Drive(int levelNumber, int drives, int warmup)
    {
        // Results are dropped: these plays let the JIT compile the code before anything is timed.
        for (int i = 0; i < warmup; i++) PlayOnce(levelNumber);

        var frameMs = new List<double>();
        var bytes = new List<long>();
        double driveMs = 0, setupMs = 0, driveCpuMs = 0, threadCpuMs = 0;
        int driveFrames = 0, setupFrames = 0, won = 0;
        // Baseline per generation, subtracted after the plays. A collection of an older generation
        // also counts for the younger ones, so the three numbers overlap.
        int[] gc0 = Enumerable.Range(0, 3).Select(GC.CollectionCount).ToArray();
        for (int i = 0; i < drives; i++)
        {
            var r = PlayOnce(levelNumber);
            frameMs.AddRange(r.DriveFrameMs);
            bytes.AddRange(r.DriveFrameBytes);
            driveMs += r.DriveMs; setupMs += r.SetupMs; driveCpuMs += r.DriveCpuMs; threadCpuMs += r.DriveThreadCpuMs;
            driveFrames += r.DriveFrames; setupFrames += r.SetupFrames;
            if (r.Outcome == LevelOutcome.Won) won++;
        }
        int[] gc = Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - gc0[g]).ToArray();

        Figures.Header($"Headless engine frame, level {levelNumber} played from its recorded solution");
        Console.WriteLine($"   method: the whole game booted headless per play (in-memory store and services); {warmup} untimed warm-up plays, then");
        Console.WriteLine($"           {drives} timed plays; each Tick(1/60 s) timed with Stopwatch (logic, physics, HUD and UI, camera rig; nothing drawn).");
        Console.WriteLine($"           Drive frames = from Start until the level is decided (the countdown's end).");
        Console.WriteLine($"   plays won: {won}/{drives}; drive frames measured: {driveFrames}");
        // Max throws on an empty list, so at least one drive frame must have been measured by now.
        Console.WriteLine($"   engine time per drive frame: p50 {Figures.Ms(Figures.Percentile(frameMs, 50))}, p99 {Figures.Ms(Figures.Percentile(frameMs, 99))}, max {Figures.Ms(frameMs.Max())}");
        // Game time comes from the frame count, not a clock: 1200 frames of 1/60 s are 20 s, and
        // if they took 0.5 s the speed is 40 x real time.
        double gameSeconds = driveFrames * PlayStage.Dt;
        Console.WriteLine($"   drive simulated: {gameSeconds:0.0} game s in {driveMs / 1000:0.000} s -> {gameSeconds / (driveMs / 1000):0} x real time");
        Console.WriteLine($"   the same drive by process CPU time (steadier than the wall clock on a shared machine): {gameSeconds:0.0} game s in {driveCpuMs / 1000:0.000} CPU s -> {gameSeconds / (driveCpuMs / 1000):0} x real time");
        Console.WriteLine($"   the game's own thread's CPU time in the Ticks (without the JIT's background compiles and the load's preemption): {gameSeconds:0.0} game s in {threadCpuMs / 1000:0.000} s -> {gameSeconds / (threadCpuMs / 1000):0} x real time, {threadCpuMs * 1000 / Math.Max(1, driveFrames):0.0} us a frame");
        double allSeconds = (driveFrames + setupFrames) * PlayStage.Dt;
        Console.WriteLine($"   whole level (fastening + drive): {allSeconds / ((driveMs + setupMs) / 1000):0} x real time");
        var b = bytes.Select(x => (double)x).ToList();
        Console.WriteLine($"   allocated per drive frame (GC.GetAllocatedBytesForCurrentThread around Tick): mean {b.Average():0} B, p50 {Figures.Percentile(b, 50):0} B, " +
                          $"p99 {Figures.Percentile(b, 99):0} B, frames with no allocation {bytes.Count(x => x == 0) * 100.0 / bytes.Count:0.0} %");
        Console.WriteLine($"   collections during the timed plays (each play's boot included): gen0 {gc[0]}, gen1 {gc[1]}, gen2 {gc[2]}");
        // A play that was lost or ran into PlaySolution's frame limit is not a win, so one such
        // play makes the result 1.
        return won == drives ? 0 : 1;
    }

    /// <summary>Figure 5: the game's own autoplay from level 1, levels back to back, for <paramref name="gameSeconds"/> of game time.</summary>
    public static int Soak(float gameSeconds)
    {
        var proc = Process.GetCurrentProcess();
        // Read before the stage exists, so it shows the process without the game.
        var startRss = proc.WorkingSet64;
        var clock = Stopwatch.StartNew();
        using var stage = new PlayStage(1);
        var rt = stage.Runtime;
        int decided = 0, won = 0;
        GameplayHooks.LevelDecided += w => { decided++; if (w) won++; };
        Autoplay.Attach(AutoplayMode.Win);
        int[] gc0 = Enumerable.Range(0, 3).Select(GC.CollectionCount).ToArray();
        // Counts allocations of all threads, unlike the per-thread counter in PlayOnce; precise
        // asks for an exact total rather than a cheaper estimate.
        long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
        long frames0 = rt.Time.FrameCount;
        double t0 = rt.Time.TimeD;
        long maxRss = 0;
        int highestLevel = 0;
        // The limit is game time, so a slow machine runs the same number of frames and just takes
        // longer.
        while (rt.Time.TimeD - t0 < gameSeconds)
        {
            rt.Tick(PlayStage.Dt);
            // 600 frames are 10 s of game time. Refresh is needed for a new value, and sampling
            // this seldom keeps its cost out of most frames.
            if (rt.Time.FrameCount % 600 == 0)
            {
                proc.Refresh();
                maxRss = Math.Max(maxRss, proc.WorkingSet64);
            }
            // With no controller instance the level counts as 0, which leaves the maximum as it
            // was.
            highestLevel = Math.Max(highestLevel, GamePlay.Instance?.CurrentLevel ?? 0);
        }
        long frames = rt.Time.FrameCount - frames0;
        double played = rt.Time.TimeD - t0;
        long alloc = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
        int[] gc = Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - gc0[g]).ToArray();
        // One last sample, so a run too short to reach a sampling frame still reports a figure.
        proc.Refresh();
        maxRss = Math.Max(maxRss, proc.WorkingSet64);

        Figures.Header($"Autoplay soak: the game's autoplay from level 1, levels back to back, {gameSeconds:0} s of game time");
        Console.WriteLine($"   method: the whole game booted headless (in-memory store and services), the autoplayer fastening each level's solution,");
        Console.WriteLine($"           pressing Start and answering the result screen; 1/60 s frames ticked as fast as the machine goes (game time");
        Console.WriteLine($"           accelerated, {played / clock.Elapsed.TotalSeconds:0} x real time); fresh process; resident memory sampled every 600 frames.");
        Console.WriteLine($"   levels decided: {decided} (won {won}), reached level {highestLevel}; frames {frames}, game time {played:0.0} s, wall time {clock.Elapsed.TotalSeconds:0.0} s");
        // The peak is kept by the system rather than taken from the samples, so it can be higher
        // than the highest sampled value.
        Console.WriteLine($"   resident memory: before boot {startRss / 1048576.0:0.0} MiB, highest sampled {maxRss / 1048576.0:0.0} MiB, process peak (VmHWM) {proc.PeakWorkingSet64 / 1048576.0:0.0} MiB");
        Console.WriteLine($"   collections during the soak: gen0 {gc[0]}, gen1 {gc[1]}, gen2 {gc[2]}; allocated {alloc / 1048576.0:0.0} MiB, {alloc / (double)Math.Max(1, frames):0} B per frame on average");
        Console.WriteLine($"   managed heap after the run: {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB");
        // Requiring a decided level makes a soak in which the autoplayer got stuck at once fail,
        // instead of passing with 0 of 0 won.
        return decided > 0 && won == decided ? 0 : 1;
    }
}
