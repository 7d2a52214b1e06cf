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
        var samples = new Dictionary<bool, (List<double> drive, List<double> all, int made)>
        {
            [false] = (new(), new(), 0),
            [true] = (new(), new(), 0),
        };
        string startLoad = Figures.Load();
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
                s.all.AddRange(rows.Skip(60).Select(r => r.Num("frame_ms")));
                s.drive.AddRange(rows.Where(r => r["state"] == "drive").Skip(WindowRun.DriveSkip).Select(r => r.Num("frame_ms")));
                int made = output.Split('\n').Count(l => l.Contains("Level forge: made", StringComparison.Ordinal));
                samples[forge] = (s.drive, s.all, s.made + made);
            }
        }
        try { work.Delete(recursive: true); } catch (IOException) { }

        Figures.Header($"Window frame time with the level forge at work, level {o.Level}, {quality}, 1280x720, vsync off, display {Environment.GetEnvironmentVariable("DISPLAY")}");
        Console.WriteLine($"   method: {o.Rounds} rounds of (without, with the forge), each a fresh process: --frames {o.Frames} --level {o.Level} --autoplay win --no-vsync;");
        Console.WriteLine($"           with: levels asked for one after another the whole run, {(o.Jobs > 0 ? o.Jobs : LevelForgeOptions.DefaultWorkers)} forge worker(s) (the game's count unless --jobs).");
        Console.WriteLine($"   load average at the start: {startLoad}; at the end: {Figures.Load()}");
        Console.WriteLine($"   {"run",-14} {"frames",7} {"all p50",10} {"all p99",10} {"drive n",7} {"drive p50",10} {"drive p99",10} {"levels made",11}");
        foreach (bool forge in new[] { false, true })
        {
            var (drive, all, made) = samples[forge];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   {(forge ? "with forge" : "without"),-14} {all.Count,7} {Figures.Ms(Figures.Percentile(all, 50)),10} {Figures.Ms(Figures.Percentile(all, 99)),10} {drive.Count,7} {Figures.Ms(Figures.Percentile(drive, 50)),10} {Figures.Ms(Figures.Percentile(drive, 99)),10} {made,11}"));
        }
        return 0;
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
            return game.Finish(host.Run());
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
            m_forge = new LevelForge(jobs > 0 ? new LevelForgeOptions { Workers = jobs } : null);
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
