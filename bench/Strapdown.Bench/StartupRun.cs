using System.Diagnostics;
using System.Globalization;
using Strapdown.Game.Gameplay;

namespace Strapdown.Bench;

/// <summary>
/// Figure 4: process start to the first interactive frame (the level on stage taking input, the HUD up),
/// played as a player starts it (real-time pacing, a fresh data folder), in the window and headless.
/// </summary>
public static class StartupRun
{
    public static int Run(WholeRun.Options o)
    {
        var game = ChildProcesses.Built("src/Strapdown.Desktop", "Strapdown");
        if (game == null) return 2;
        foreach (var exe in new[] { o.Published, o.Against })
            if (exe != null && !File.Exists(exe)) { Console.Error.WriteLine($"{exe}: no such file"); return 2; }
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // The measured build, and the one it is compared with, launched in turn so both see the same load.
        var subjects = new List<(string label, string? exe)> { (o.Published != null ? $"published {o.Published}" : "built", o.Published) };
        if (o.Against != null) subjects.Add(($"against {o.Against}", o.Against));
        Figures.Header($"Process start to first interactive frame, level {o.Level}{(o.Published != null ? $", published build {o.Published}" : "")}");
        Console.WriteLine($"   method: {o.Launches} launches per mode of `dotnet Strapdown.dll --level {o.Level} --stats FILE --data-dir <fresh>` (played pacing,");
        Console.WriteLine("           so the start-up scene's own waits are in); clock from just before Process.Start to the end of the first");
        Console.WriteLine("           frame whose state is ready (stage takes input, HUD up), read from the frame CSV; then the process is stopped.");
        if (o.Against != null) Console.WriteLine("           Each launch of the measured build is followed by one of --against, so both run under the same load.");
        Console.WriteLine($"           load average at the start: {LoadAverage()}");
        int worst = 0;
        foreach (var headless in window ? new[] { false, true } : new[] { true })
        {
            var first = subjects.Select(_ => new List<double>()).ToArray();
            var ready = subjects.Select(_ => new List<double>()).ToArray();
            var steady = subjects.Select(_ => new List<double>()).ToArray();
            var longest = subjects.Select(_ => new List<double>()).ToArray();
            var marks = subjects.Select(_ => new Dictionary<string, List<double>>()).ToArray();
            for (int i = 0; i < o.Launches; i++)
            {
                for (int k = 0; k < subjects.Count; k++)
                {
                    var r = Once(game, o.Level, headless, subjects[k].exe);
                    if (r == null) { worst = 1; continue; }
                    first[k].Add(r.Value.first);
                    ready[k].Add(r.Value.ready);
                    steady[k].Add(r.Value.steady);
                    longest[k].Add(r.Value.longest);
                    foreach (var (what, ms) in r.Value.marks) (marks[k].TryGetValue(what, out var l) ? l : marks[k][what] = new List<double>()).Add(ms);
                }
            }
            for (int k = 0; k < subjects.Count; k++)
            {
                if (ready[k].Count == 0) continue;
                string mode = headless ? "headless" : "window (Xvfb, no vsync)";
                Console.WriteLine($"   {mode,-26} {subjects[k].label}");
                Console.WriteLine($"      first engine frame p50 {Figures.Ms(Figures.Percentile(first[k], 50))}; interactive p50 {Figures.Ms(Figures.Percentile(ready[k], 50))}, " +
                                  $"min {Figures.Ms(ready[k].Min())}, max {Figures.Ms(ready[k].Max())}");
                // The goal read as: interactive no later than the first engine frame plus the designed waits (0.5 s
                // and two frames before the load, two frames and 0.3 s after it) plus 0.1 s, each designed frame
                // counted at the stage's steady frame of the same launch.
                var over = Enumerable.Range(0, ready[k].Count).Select(i => ready[k][i] - (first[k][i] + 800 + 4 * steady[k][i] + 100)).ToList();
                Console.WriteLine($"      steady frame (loop period) after it p50 {Figures.Ms(Figures.Percentile(steady[k], 50))}; interactive minus (first engine frame + 0.8 s + 4 steady frames + 0.1 s) " +
                                  $"p50 {Figures.Ms(Figures.Percentile(over, 50))} (within it in {over.Count(x => x <= 0)} of {over.Count})");
                Console.WriteLine($"      longest frame from the 6th to the interactive one p50 {Figures.Ms(Figures.Percentile(longest[k], 50))}, max {Figures.Ms(longest[k].Max())} (game clocks take at most 333 ms of a frame)");
                if (marks[k].TryGetValue("main scene and level built", out var loaded) && marks[k].TryGetValue("first interactive frame", out var inter) && loaded.Count == inter.Count)
                {
                    var after = loaded.Select((l, i) => inter[i] - l).ToList();
                    var stretch = after.Select((a, i) => a - (300 + 2 * steady[k][Math.Min(i, steady[k].Count - 1)] + 100)).ToList();
                    Console.WriteLine($"      load to interactive p50 {Figures.Ms(Figures.Percentile(after, 50))}; minus (0.3 s + 2 steady frames + 0.1 s) p50 {Figures.Ms(Figures.Percentile(stretch, 50))} (within it in {stretch.Count(x => x <= 0)} of {stretch.Count})");
                }
                // The host's own marks, from its process start (the OS's start time): where the time goes.
                foreach (var (what, list) in marks[k].OrderBy(kv => Figures.Percentile(kv.Value, 50)))
                    Console.WriteLine($"      {what,-30} p50 {Figures.Ms(Figures.Percentile(list, 50))} (min {Figures.Ms(list.Min())}, max {Figures.Ms(list.Max())})");
            }
        }
        if (!window) Console.WriteLine("   window: skipped, no DISPLAY");
        Console.WriteLine($"   load average at the end: {LoadAverage()}");
        return worst;
    }

    private static string LoadAverage()
    {
        // The first three fields are the load averages over 1, 5 and 15 minutes.
        try { return File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown"; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>Frames after the interactive one whose median is the steady frame the budget counts in.</summary>
    private const int SteadyFrames = 30;

    private static (double first, double ready, double steady, double longest, List<(string, double)> marks)? Once(string game, int level, bool headless, string? published)
    {
        var work = Directory.CreateTempSubdirectory("strapdown-start-");
        var stats = Path.Combine(work.FullName, "frames.csv");
        var args = new List<string> { "--level", level.ToString(CultureInfo.InvariantCulture), "--stats", stats, "--data-dir", Path.Combine(work.FullName, "data"), "--no-vsync" };
        if (headless) args.Add("--headless");
        var psi = published != null ? ChildProcesses.Native(published, args) : ChildProcesses.Dotnet(game, args);
        var marks = new List<(string, double)>();
        double t0 = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            // "Start-up: first frame drawn at 612 ms"
            var line = e.Data;
            int at = line?.IndexOf("Start-up: ", StringComparison.Ordinal) ?? -1;
            if (line == null || at < 0) return;
            var rest = line[(at + 10)..];
            int sep = rest.LastIndexOf(" at ", StringComparison.Ordinal);
            if (sep > 0 && double.TryParse(rest[(sep + 4)..].Replace(" ms", "", StringComparison.Ordinal), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                lock (marks) marks.Add((rest[..sep], ms));
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var limit = Stopwatch.StartNew();
            while (limit.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (p.WaitForExit(20)) break;
                var rows = ChildProcesses.ReadCsv(stats);
                int hit = rows.FindIndex(r => r["state"] is "ready" or "drive");
                // The frames after it show what a steady frame of the stage costs (a second at most).
                if (hit >= 0 && (rows.Count > hit + SteadyFrames || rows[^1].Num("utc_ms") - rows[hit].Num("utc_ms") > 1000))
                {
                    // A frame of the designed waits is one turn of the loop: the time between two lines, which headless
                    // includes the loop's pause to real time (the engine's own frame_ms there is a fraction of a ms).
                    var after = new List<double>();
                    for (int i = hit + 1; i < rows.Count && after.Count < SteadyFrames; i++)
                        after.Add(rows[i].Num("utc_ms") - rows[i - 1].Num("utc_ms"));
                    // From the frame after the first five (the start-up scene's own first frames) to the interactive one.
                    double longest = rows.Skip(5).Take(Math.Max(1, hit - 4)).Max(r => r.Num("frame_ms"));
                    lock (marks) return (rows[0].Num("utc_ms") - t0, rows[hit].Num("utc_ms") - t0, after.Count > 0 ? Figures.Percentile(after, 50) : 0, longest, marks.ToList());
                }
            }
            Console.Error.WriteLine($"   start-up: no interactive frame within 60 s (exit {(p.HasExited ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "none")})");
            return null;
        }
        finally
        {
            if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
