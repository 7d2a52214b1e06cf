using System.Globalization;
using Microsoft.Extensions.Logging;
using Strapdown.Desktop;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Generator;

namespace Strapdown.Bench;

/// <summary>
/// Frame time in the window with the level forge at work in the same process, against the same run without
/// it, in turn: each run a fresh process of this bench hosting the game as the desktop program does (level N
/// autoplayed from its solution, scripted frames, vsync off). With the forge, levels are asked for one after
/// another for the whole run, the forge's workers never idle: harder than the game asks of it (one level
/// while the player plays one).
/// </summary>
public static class ForgeFramesRun
{
    public const string ChildMode = "forge-frames-child";

    public static int Run(WholeRun.Options o)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("forge-frames: no DISPLAY. Run under Xvfb: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Strapdown.Bench -- forge-frames");
            return 2;
        }
        var work = Directory.CreateTempSubdirectory("strapdown-forge-frames-");
        var quality = o.Qualities[0] == "auto" ? "low" : o.Qualities[0];
        var samples = new Dictionary<bool, Sample> { [false] = new(), [true] = new() };
        for (int round = 0; round < o.Rounds; round++)
        {
            foreach (bool forge in new[] { false, true })
            {
                var stats = Path.Combine(work.FullName, $"{(forge ? "forge" : "plain")}-{round}.csv");
                var data = Path.Combine(work.FullName, $"data-{(forge ? "forge" : "plain")}-{round}");
                var (exit, output) = ChildProcesses.RunToEnd(ChildProcesses.Dotnet(typeof(ForgeFramesRun).Assembly.Location,
                [
                    ChildMode, forge ? "forge" : "plain", o.Jobs.ToString(CultureInfo.InvariantCulture),
                    "--frames", o.Frames.ToString(CultureInfo.InvariantCulture), "--level", o.Level.ToString(CultureInfo.InvariantCulture),
                    "--autoplay", "win", "--width", "1280", "--height", "720", "--no-vsync", "--data-dir", data, "--stats", stats, "--quality", quality,
                ]), TimeSpan.FromMinutes(10), out _);
                if (exit != 0) { Console.Error.WriteLine($"the game exited with {exit}:\n{output}"); return 1; }
                var rows = ChildProcesses.ReadCsv(stats);
                var s = samples[forge];
                // The first second is the window opening and the first level loading, the same in both.
                s.All.AddRange(rows.Skip(60).Select(r => r.Num("frame_ms")));
                s.Drive.AddRange(rows.Where(r => r["state"] == "drive").Skip(WindowRun.DriveSkip).Select(r => r.Num("frame_ms")));
                s.Made += output.Split('\n').Count(l => l.Contains("Level forge: made", StringComparison.Ordinal));
                if (output.Split('\n').FirstOrDefault(l => l.StartsWith("collections:", StringComparison.Ordinal)) is { } gc)
                {
                    var n = System.Text.RegularExpressions.Regex.Matches(gc, "[0-9]+").Select(m => int.Parse(m.Value, CultureInfo.InvariantCulture)).ToArray();
                    // "gen0 A, gen1 B, gen2 C, paused D ms": the digits of the generations' names come first.
                    if (n.Length == 7) { s.Gen0 += n[1]; s.Gen1 += n[3]; s.Gen2 += n[5]; s.PausedMs += n[6]; }
                }
            }
        }
        try { work.Delete(recursive: true); } catch (IOException) { }

        Console.WriteLine($"   method: {o.Rounds} rounds of (without, with the forge), each a fresh process: --frames {o.Frames} --level {o.Level} --autoplay win --no-vsync;");
        Console.WriteLine($"           with: levels asked for one after another the whole run, {(o.Jobs > 0 ? o.Jobs : LevelForgeOptions.DefaultWorkers)} forge worker(s) (the game's count unless --jobs);");
        Console.WriteLine("           without: only what the game asks for itself (the home screen's daily level). levels made counts both.");
        Console.WriteLine($"   load average at the end: {Figures.Load()}");
        Console.WriteLine("           collections: of the whole process in all rounds, and the time they held every thread (GC.GetTotalPauseDuration).");
        Console.WriteLine($"   {"run",-14} {"frames",7} {"all p50",10} {"all p99",10} {"drive n",7} {"drive p50",10} {"drive p99",10} {"levels made",11} {"gen0/1/2",12} {"paused",9}");
        foreach (bool forge in new[] { false, true })
        {
            var s = samples[forge];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   {(forge ? "with forge" : "without"),-14} {s.All.Count,7} {Figures.Ms(Figures.Percentile(s.All, 50)),10} {Figures.Ms(Figures.Percentile(s.All, 99)),10} {s.Drive.Count,7} {Figures.Ms(Figures.Percentile(s.Drive, 50)),10} {Figures.Ms(Figures.Percentile(s.Drive, 99)),10} {s.Made,11} {$"{s.Gen0}/{s.Gen1}/{s.Gen2}",12} {s.PausedMs,6} ms"));
        }
        return 0;
    }

    private sealed class Sample
    {
        public List<double> Drive { get; } = new();
        public List<double> All { get; } = new();
        public int Made, Gen0, Gen1, Gen2, PausedMs;
    }

    /// <summary>The game as the desktop program runs it, with the forge kept busy beside it when asked.</summary>
    public static int Child(string[] args)
    {
        bool forge = args.Length > 0 && args[0] == "forge";
        int jobs = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int j) ? j : 0;
        using var logging = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddSimpleConsole(c => c.SingleLine = true));
        Log.Configure(logging);
        return HostCommandLine.Run(args.Skip(2).ToArray(), options =>
        {
            if (!DataFolderGate.TryOpen(options, out var resolved, out var folderLock, out var exitCode)) return exitCode;
            using var held = folderLock;
            using var busy = forge ? new BusyForge(jobs) : null;
            using var game = new Strapdown.Desktop.Boot.GameStartup(resolved);
            using var host = new DesktopHost(resolved, game.Boot);
            game.ExitRequested = host.RequestExit;
            host.AfterBoot = game.OpenDevices;
            host.BeforeStoreClose = game.Dispose;
            int code = game.Finish(host.Run());
            // Collections stop every thread, the frame's too: how many the run had, and how long they held it.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms"));
            return code;
        });
    }

    /// <summary>Asks a forge for level after level until disposed.</summary>
    private sealed class BusyForge : IDisposable
    {
        private readonly LevelForge m_forge;
        private readonly CancellationTokenSource m_stop = new();
        private readonly Task m_loop;

        public BusyForge(int jobs)
        {
            // As the game makes its own, unless another worker count is asked for.
            m_forge = jobs > 0
                ? new LevelForge(new LevelForgeOptions { Workers = jobs, Process = ForgeServer.ThisProgram() })
                : Strapdown.Desktop.Boot.GameStartup.MakeLevelForge();
            m_loop = Task.Run(async () =>
            {
                for (int seed = 1; !m_stop.IsCancellationRequested; seed++)
                {
                    try { await m_forge.Make(seed, 0.2 + 0.1 * (seed % 6), m_stop.Token); }
                    catch (OperationCanceledException) { return; }
                }
            });
        }

        public void Dispose()
        {
            m_stop.Cancel();
            try { m_loop.Wait(); }
            catch (AggregateException) { }
            m_forge.Dispose();
            m_stop.Dispose();
        }
    }
}
