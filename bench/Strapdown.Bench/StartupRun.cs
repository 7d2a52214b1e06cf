using System.Diagnostics;
using System.Globalization;

namespace Strapdown.Bench;

/// <summary>
/// Figure 4: process start to the first interactive frame (the level on stage taking input, the HUD up),
/// played as a player starts it (real-time pacing, a fresh data folder), in the window and headless.
/// </summary>
public static class StartupRun
{
    public const int Runs = 5;

    public static int Run(WholeRun.Options o)
    {
        var game = ChildProcesses.Built("src/Strapdown.Desktop", "Strapdown");
        if (game == null) return 2;
        if (o.Published != null && !File.Exists(o.Published)) { Console.Error.WriteLine($"--published {o.Published}: no such file"); return 2; }
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Figures.Header($"Process start to first interactive frame, level {o.Level}{(o.Published != null ? $", published build {o.Published}" : "")}");
        Console.WriteLine($"   method: {Runs} launches per mode of `dotnet Strapdown.dll --level {o.Level} --stats FILE --data-dir <fresh>` (played pacing,");
        Console.WriteLine("           so the start-up scene's own waits are in); clock from just before Process.Start to the end of the first");
        Console.WriteLine("           frame whose state is ready (stage takes input, HUD up), read from the frame CSV; then the process is stopped.");
        int worst = 0;
        foreach (var headless in window ? new[] { false, true } : new[] { true })
        {
            var first = new List<double>();
            var ready = new List<double>();
            var marks = new Dictionary<string, List<double>>();
            for (int i = 0; i < Runs; i++)
            {
                var r = Once(game, o.Level, headless, o.Published);
                if (r == null) { worst = 1; break; }
                first.Add(r.Value.first);
                ready.Add(r.Value.ready);
                foreach (var (what, ms) in r.Value.marks) (marks.TryGetValue(what, out var l) ? l : marks[what] = new List<double>()).Add(ms);
            }
            if (ready.Count == 0) continue;
            string mode = headless ? "headless" : "window (Xvfb, no vsync)";
            Console.WriteLine($"   {mode,-26} first frame p50 {Figures.Ms(Figures.Percentile(first, 50))}; interactive p50 {Figures.Ms(Figures.Percentile(ready, 50))}, " +
                              $"min {Figures.Ms(ready.Min())}, max {Figures.Ms(ready.Max())}");
            // The host's own marks, from its process start (the OS's start time): where the time goes.
            foreach (var (what, list) in marks.OrderBy(kv => Figures.Percentile(kv.Value, 50)))
                Console.WriteLine($"      {what,-30} p50 {Figures.Ms(Figures.Percentile(list, 50))} (min {Figures.Ms(list.Min())}, max {Figures.Ms(list.Max())})");
        }
        if (!window) Console.WriteLine("   window: skipped, no DISPLAY");
        return worst;
    }

    private static (double first, double ready, List<(string, double)> marks)? Once(string game, int level, bool headless, string? published)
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
                var hit = rows.FirstOrDefault(r => r["state"] is "ready" or "drive");
                if (hit != null)
                {
                    Thread.Sleep(300); // the log line of the same frame
                    lock (marks) return (rows[0].Num("utc_ms") - t0, hit.Num("utc_ms") - t0, marks.ToList());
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
