using System.Diagnostics;
using System.Globalization;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Bench;

/// <summary>
/// What the fairness check costs per shipped level: the quick check CI runs (count on paper) and the full
/// one that plays every complete assignment, with the count each gives.
/// </summary>
public static class FairnessRun
{
    public static int Run()
    {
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
