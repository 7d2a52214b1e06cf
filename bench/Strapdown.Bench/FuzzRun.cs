using System.Diagnostics;
using Strapdown.Game.Tests.Fuzz;

namespace Strapdown.Bench;

/// <summary>
/// The full fuzz drill: seeded mutations of sound inputs through every reader of outside files, --verify-level
/// with its fairness check and the editor's model opened as --editor does, counting stacks, hangs over 10 s and
/// the most memory a case took. The suite runs the same drill smaller.
/// </summary>
public static class FuzzRun
{
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    /// <summary>Every reader in a process of its own, so that each one's memory is its own.</summary>
    public static int Run(int cases, int seed, string? only)
    {
        if (only != null) return RunOne(only, cases, seed);
        Figures.Header($"Fuzz drill: {cases} mutated inputs per reader, seed {seed}");
        Console.WriteLine("   method: byte-wise mutations (flips, runs of 0xFF, cuts, copies, odd integers, half of them in the first 48 bytes) and, for JSON,");
        Console.WriteLine("           token-wise ones (odd numbers and strings, other kinds of value, long arrays, deep nesting, unknown keys); replays and");
        Console.WriteLine($"           share codes are also mutated inside their packing. --verify-level runs its fairness check; the editor's model opens every file that parses.");
        Console.WriteLine($"           Each case on its own thread; a hang is no answer in {HangLimit.TotalSeconds:0} s. Memory: the most one case allocated, the largest");
        Console.WriteLine("           heap while one ran (sampled every 10 ms, each case on a collected heap), and each reader's process peak working set.");
        Console.WriteLine($"   {"reader",-30}{"cases",7}{"taken",7}{"stacks",8}{"hangs",7}{"slowest",14}{"case alloc",13}{"case heap",12}{"peak WS",10}{"all",9}");
        int worst = 0;
        foreach (var reader in FuzzDrill.Readers())
        {
            var psi = Strapdown.Engine.ThisProgram.With(["fuzz", "--reader", reader.Name, "--cases", cases.ToString(Figures.Inv), "--seed", seed.ToString(Figures.Inv)])!;
            // A small first generation keeps the garbage of earlier cases out of the peak.
            psi.Environment["DOTNET_GCgen0size"] = "0x2000000";
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            worst = Math.Max(worst, p.ExitCode);
        }
        return worst;
    }

    private static int RunOne(string name, int cases, int seed)
    {
        var reader = FuzzDrill.Readers(withFairnessCheck: true).SingleOrDefault(r => r.Name == name);
        if (reader == null)
        {
            Console.Error.WriteLine($"no reader '{name}' ({string.Join(", ", FuzzDrill.Readers().Select(r => r.Name))})");
            return 1;
        }
        var r = FuzzDrill.Run(reader, cases, seed, HangLimit, measureHeap: true);
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine($"   {r.Reader,-30}{r.Cases,7}{r.Accepted,7}{r.Stacks.Count,8}{r.Hangs.Count,7}{Figures.Ms(r.SlowestMs),14}{r.MostAllocated / (1024.0 * 1024.0),10:0.0} MB{r.MostHeap / (1024.0 * 1024.0),9:0.0} MB{peak / (1024.0 * 1024.0),7:0} MB{r.TotalMs / 1000.0,7:0.0} s");
        // One line per distinct fault: its first line and where in the game it was thrown.
        foreach (var g in r.Stacks.Concat(r.Hangs).GroupBy(f => Key(f.What)))
            Console.WriteLine($"     finding: {g.Count()} cases (first case {g.First().Case}): {g.Key}");
        return r.Stacks.Count + r.Hangs.Count > 0 ? 1 : 0;
    }

    private static string Key(string what)
    {
        var lines = what.Split('\n', StringSplitOptions.TrimEntries);
        var headline = lines[0].Length > 140 ? lines[0][..140] : lines[0];
        var at = lines.FirstOrDefault(l => l.StartsWith("at Strapdown.", StringComparison.Ordinal)) ?? "";
        return $"{headline} {at}";
    }
}
