using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Bench;

/// <summary>
/// What the fairness check costs: <c>--verify-level</c> over every shipped level, launched as a designer runs it
/// (wall, CPU and peak memory of the process, with the load beside them); then per shipped level the quick
/// check CI runs (count on paper) and the full one that plays every complete assignment, with the count each
/// gives.
/// </summary>
public static class FairnessRun
{
    public const int VerifyLaunches = 3;

    public static int Run()
    {
        int verify = VerifyAll();
        return Math.Max(verify, PerLevel());
    }

    /// <summary>Launches the built game's <c>--verify-level</c> on every shipped level, a few times in a row.</summary>
    private static int VerifyAll()
    {
        var dll = ChildProcesses.Built("src/Strapdown.Desktop", "Strapdown");
        if (dll == null) return 1;
        var folder = Path.Combine(Path.GetDirectoryName(dll)!, "content", "levels");
        var files = Directory.GetFiles(folder, "L*.json").Where(f => Path.GetFileNameWithoutExtension(f).Skip(1).All(char.IsAsciiDigit)).Order(StringComparer.Ordinal).ToList();
        Figures.Header($"--verify-level over the {files.Count} shipped levels, {VerifyLaunches} launches in a row");
        Console.WriteLine($"   dotnet {Path.GetFileName(dll)} --verify-level {Path.GetFileName(files[0])} ... {Path.GetFileName(files[^1])}");
        int failures = 0;
        for (int i = 0; i < VerifyLaunches; i++)
        {
            string before = Figures.Load();
            var cpuBefore = ChildrenCpu();
            var clock = Stopwatch.StartNew();
            var (exit, output) = ChildProcesses.RunToEnd(ChildProcesses.Dotnet(dll, ["--verify-level", .. files]), TimeSpan.FromMinutes(5), out long peakKiB);
            double wall = clock.Elapsed.TotalSeconds;
            double cpu = (ChildrenCpu() - cpuBefore).TotalSeconds;
            string verdict = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.EndsWith("levels are fair.", StringComparison.Ordinal)) ?? "no verdict line";
            if (exit != 0) failures++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   launch {i + 1}: {wall:0.00} s wall, {cpu:0.0} s CPU, peak {peakKiB / 1024.0:0} MiB, exit {exit}, {verdict} (load {before} -> {Figures.Load()})"));
        }
        return failures == 0 ? 0 : 1;
    }

    // CPU time (user and system) of the children this process has waited for.
    private static TimeSpan ChildrenCpu()
    {
        if (!OperatingSystem.IsLinux()) return TimeSpan.Zero;
        var usage = new long[18];
        if (getrusage(-1, usage) != 0) return TimeSpan.Zero; // RUSAGE_CHILDREN
        // struct rusage starts with two struct timevals: user, then system (seconds, microseconds).
        return TimeSpan.FromSeconds(usage[0] + usage[2]) + TimeSpan.FromMicroseconds(usage[1] + usage[3]);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, long[] usage);

    private static int PerLevel()
    {
        Figures.Header("The check in this process, one level after another, each level's plays on every core");
        var content = new LevelContent();
        var table = content.LoadTable();
        var quick = new FairnessOptions { CountOnPaperOnly = true };
        var full = new FairnessOptions { MaxCountPlays = int.MaxValue };
        double quickTotal = 0, fullTotal = 0;
        int failures = 0;
        Console.WriteLine("level  assignments  wins(paper)  wins(played)  quick ms  full ms");
        foreach (var record in table.LevelDatas)
        {
            var level = content.LoadLevel(record.Name);
            if (level == null) { failures++; continue; }
            var sw = Stopwatch.StartNew();
            var q = FairnessCheck.Run(level, quick);
            double qms = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var f = FairnessCheck.Run(level, full);
            double fms = sw.Elapsed.TotalMilliseconds;
            quickTotal += qms;
            fullTotal += fms;
            if (!q.IsFair || !f.IsFair) failures++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{record.Name,-6} {f.CompleteAssignments,11}  {q.WinningAssignments,11}  {f.WinningAssignments,12}  {qms,8:0}  {fms,7:0}{(q.IsFair && f.IsFair ? "" : "  NOT FAIR")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"total: quick {quickTotal / 1000:0.0} s, full {fullTotal / 1000:0.0} s for {table.LevelDatas.Count} levels"));
        return failures == 0 ? 0 : 1;
    }
}
