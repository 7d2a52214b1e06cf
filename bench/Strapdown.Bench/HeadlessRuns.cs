using System.Diagnostics;
using Strapdown.Engine;
using Strapdown.Game;

namespace Strapdown.Bench;

/// <summary>Whole-run figures with no window: engine time per frame over a drive, speed against real time, memory.</summary>
public static class HeadlessRuns
{
    /// <summary>One autoplayed level, frame by frame, with what each frame cost in time and allocations.</summary>
    public sealed class PlayRecord
    {
        public readonly List<double> DriveFrameMs = new();
        public readonly List<long> DriveFrameBytes = new();
        public double SetupMs, DriveMs;
        public int SetupFrames, DriveFrames;
        public LevelOutcome Outcome;
    }

    /// <summary>Plays level <paramref name="name"/> from its recorded solution; times every Tick.</summary>
    public static PlayRecord PlayOnce(PlayStage stage, string name)
    {
        var file = stage.Load(name);
        var rec = new PlayRecord();
        using var player = new LevelPlayer(stage.Runtime);
        stage.Game.StartCoroutine(player.Play(file.Solution));
        var rt = stage.Runtime;
        int guard = (int)(120f / PlayStage.Dt);
        while (!player.IsDone && guard-- > 0)
        {
            bool driving = stage.Level!.IsDriveStarted;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Tick(PlayStage.Dt);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            double ms = Figures.TicksToMs(t1 - t0);
            if (driving)
            {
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
        }
        rec.Outcome = player.Outcome;
        return rec;
    }

    /// <summary>Figures 2 and 3 and the steady allocation rate: <paramref name="drives"/> timed plays of one level after warm-up plays.</summary>
    public static int Drive(int levelNumber, int drives, int warmup)
    {
        using var stage = new PlayStage();
        string name = stage.NameOf(levelNumber);
        for (int i = 0; i < warmup; i++) PlayOnce(stage, name);

        var frameMs = new List<double>();
        var bytes = new List<long>();
        double driveMs = 0, setupMs = 0;
        int driveFrames = 0, setupFrames = 0, won = 0;
        int[] gc0 = Enumerable.Range(0, 3).Select(GC.CollectionCount).ToArray();
        for (int i = 0; i < drives; i++)
        {
            var r = PlayOnce(stage, name);
            frameMs.AddRange(r.DriveFrameMs);
            bytes.AddRange(r.DriveFrameBytes);
            driveMs += r.DriveMs; setupMs += r.SetupMs;
            driveFrames += r.DriveFrames; setupFrames += r.SetupFrames;
            if (r.Outcome == LevelOutcome.Won) won++;
        }
        int[] gc = Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - gc0[g]).ToArray();

        Figures.Header($"Headless engine frame, level {levelNumber} ({name}) played from its recorded solution");
        Console.WriteLine($"   method: {warmup} untimed warm-up plays, then {drives} timed plays in one engine; each Tick(1/60 s) timed with Stopwatch");
        Console.WriteLine($"           (logic, physics, UI routing, camera rig; nothing drawn). Drive frames = from Start until the level is decided.");
        Console.WriteLine($"   plays won: {won}/{drives}; drive frames measured: {driveFrames}");
        Console.WriteLine($"   engine time per drive frame: p50 {Figures.Ms(Figures.Percentile(frameMs, 50))}, p99 {Figures.Ms(Figures.Percentile(frameMs, 99))}, max {Figures.Ms(frameMs.Max())}");
        double gameSeconds = driveFrames * PlayStage.Dt;
        Console.WriteLine($"   drive simulated: {gameSeconds:0.0} game s in {driveMs / 1000:0.000} s -> {gameSeconds / (driveMs / 1000):0} x real time");
        double allSeconds = (driveFrames + setupFrames) * PlayStage.Dt;
        Console.WriteLine($"   whole level (fastening + drive): {allSeconds / ((driveMs + setupMs) / 1000):0} x real time");
        var b = bytes.Select(x => (double)x).ToList();
        Console.WriteLine($"   allocated per drive frame (GC.GetAllocatedBytesForCurrentThread around Tick): mean {b.Average():0} B, p50 {Figures.Percentile(b, 50):0} B, " +
                          $"p99 {Figures.Percentile(b, 99):0} B, frames with no allocation {bytes.Count(x => x == 0) * 100.0 / bytes.Count:0.0} %");
        Console.WriteLine($"   collections during the timed plays: gen0 {gc[0]}, gen1 {gc[1]}, gen2 {gc[2]}");
        return won == drives ? 0 : 1;
    }

    /// <summary>Figure 5: autoplay levels back to back for <paramref name="gameSeconds"/> of game time, as fast as the machine goes.</summary>
    public static int Soak(float gameSeconds)
    {
        var startRss = Process.GetCurrentProcess().WorkingSet64;
        int[] gc0 = Enumerable.Range(0, 3).Select(GC.CollectionCount).ToArray();
        long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        using var stage = new PlayStage();
        var rt = stage.Runtime;
        long maxRss = 0;
        int levels = 0, won = 0;
        long frames0 = rt.Time.FrameCount;
        double t0 = rt.Time.TimeD;
        var proc = Process.GetCurrentProcess();
        while (rt.Time.TimeD - t0 < gameSeconds)
        {
            var r = PlayOnce(stage, stage.NameOf(levels + 1));
            levels++;
            if (r.Outcome == LevelOutcome.Won) won++;
            proc.Refresh();
            maxRss = Math.Max(maxRss, proc.WorkingSet64);
        }
        long frames = rt.Time.FrameCount - frames0;
        double played = rt.Time.TimeD - t0;
        long alloc = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
        int[] gc = Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - gc0[g]).ToArray();
        proc.Refresh();

        Figures.Header($"Autoplay soak: levels back to back for {gameSeconds:0} s of game time");
        Console.WriteLine($"   method: one engine, each level put on stage fresh and played from its recorded solution; 1/60 s frames ticked");
        Console.WriteLine($"           as fast as the machine goes (game time accelerated, {played / clock.Elapsed.TotalSeconds:0} x real time), fresh process.");
        Console.WriteLine($"   levels played: {levels} (won {won}), frames: {frames}, game time {played:0.0} s, wall time {clock.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"   resident memory: at start {startRss / 1048576.0:0.0} MiB, highest sampled after a level {maxRss / 1048576.0:0.0} MiB, " +
                          $"process peak (VmHWM) {proc.PeakWorkingSet64 / 1048576.0:0.0} MiB");
        Console.WriteLine($"   collections: gen0 {gc[0]}, gen1 {gc[1]}, gen2 {gc[2]}; allocated {alloc / 1048576.0:0.0} MiB, {alloc / (double)frames:0} B per frame on average");
        Console.WriteLine($"   managed heap after the run: {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB");
        return won == levels ? 0 : 1;
    }
}
