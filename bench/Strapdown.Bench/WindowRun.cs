using System.Globalization;

namespace Strapdown.Bench;

/// <summary>
/// Figure 1: frame time in the window, the game against a bare Raylib program drawing the same counts of
/// meshes, bands, panels and labels. Needs a display (Xvfb is fine); both run 1280x720 with vsync off.
/// </summary>
public static class WindowRun
{
    /// <summary>Frames after Start that are skipped: the first second of the drive (the truck pulls away).</summary>
    public const int DriveSkip = 60;

    public static int Run(WholeRun.Options o)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no DISPLAY. Run under Xvfb: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Strapdown.Bench -- window");
            return 2;
        }
        var game = ChildProcesses.Built("src/Strapdown.Desktop", "Strapdown");
        var bare = ChildProcesses.Built("bench/Strapdown.BareRaylib", "Strapdown.BareRaylib");
        if (game == null || bare == null) return 2;

        var work = Directory.CreateTempSubdirectory("strapdown-window-");
        var gameMs = new List<double>();
        var bareMs = new List<double>();
        var gameDraw = new List<double>();
        var gameAlloc = new List<double>();
        (int meshes, int casters, int bands, int panels, int shadowed, int texts) counts = default;
        const int rounds = 2;
        string renderer = "unknown";
        bool sceneRedrawn = false;
        for (int round = 0; round < rounds; round++)
        {
            // The game: level 10 autoplayed from its solution, scripted frames (a fixed 1/60 s each, no vsync).
            var stats = Path.Combine(work.FullName, $"game{round}.csv");
            var data = Path.Combine(work.FullName, $"data{round}");
            var (exit, output) = ChildProcesses.RunToEnd(ChildProcesses.Dotnet(game,
            [
                "--frames", o.Frames.ToString(CultureInfo.InvariantCulture), "--level", o.Level.ToString(CultureInfo.InvariantCulture),
                "--autoplay", "win", "--width", "1280", "--height", "720", "--no-vsync", "--data-dir", data, "--stats", stats,
            ]), TimeSpan.FromMinutes(10));
            if (exit != 0) { Console.Error.WriteLine($"the game exited with {exit}:\n{output}"); return 1; }
            var drive = ChildProcesses.ReadCsv(stats).Where(r => r["state"] == "drive").Skip(DriveSkip).ToList();
            if (drive.Count < 60)
            {
                Console.Error.WriteLine($"the game drew only {drive.Count} mid-drive frames in {o.Frames}; raise --frames. Output:\n{output}");
                return 1;
            }
            gameMs.AddRange(drive.Select(r => r.Num("frame_ms")));
            gameDraw.AddRange(drive.Select(r => r.Num("draw_ms")));
            gameAlloc.AddRange(drive.Select(r => r.Num("alloc_bytes")));
            int Median(string c) => (int)Figures.Percentile(drive.Select(r => r.Num(c)).ToList(), 50);
            counts = (Median("meshes"), Median("casters"), Median("bands"), Median("panels"), Median("shadowed"), Median("texts"));

            // The reference: the same counts, as many frames plus a warm-up of 120.
            var bareStats = Path.Combine(work.FullName, $"bare{round}.csv");
            (exit, output) = ChildProcesses.RunToEnd(ChildProcesses.Dotnet(bare,
            [
                "--frames", (drive.Count + 120).ToString(CultureInfo.InvariantCulture), "--width", "1280", "--height", "720",
                "--meshes", counts.meshes.ToString(CultureInfo.InvariantCulture), "--casters", counts.casters.ToString(CultureInfo.InvariantCulture),
                "--bands", counts.bands.ToString(CultureInfo.InvariantCulture), "--panels", counts.panels.ToString(CultureInfo.InvariantCulture),
                "--shadowed", counts.shadowed.ToString(CultureInfo.InvariantCulture), "--texts", counts.texts.ToString(CultureInfo.InvariantCulture),
                "--stats", bareStats, .. (File.Exists(stats + ".scene.json") ? new[] { "--scene", stats + ".scene.json" } : []),
            ]), TimeSpan.FromMinutes(10));
            sceneRedrawn |= File.Exists(stats + ".scene.json");
            if (exit != 0) { Console.Error.WriteLine($"the bare program exited with {exit}:\n{output}"); return 1; }
            var gl = output.Split('\n').FirstOrDefault(l => l.Contains("> Renderer:", StringComparison.Ordinal));
            if (gl != null) renderer = gl[(gl.IndexOf("Renderer:", StringComparison.Ordinal) + 9)..].Trim();
            bareMs.AddRange(ChildProcesses.ReadCsv(bareStats).Skip(120).Select(r => r.Num("frame_ms")));
        }
        try { work.Delete(recursive: true); } catch (IOException) { }

        Figures.Header($"Window frame time, level {o.Level} mid-drive, 1280x720, vsync off, display {Environment.GetEnvironmentVariable("DISPLAY")}");
        Console.WriteLine($"   GL renderer (as Raylib reports it): {renderer}");
        Console.WriteLine($"   method: {rounds} rounds of game then reference, each a fresh process. Game: --frames {o.Frames} --level {o.Level} --autoplay win --no-vsync,");
        Console.WriteLine($"           frames in the drive after its first {DriveSkip}; frame = input poll + engine frame + drawing + buffer swap (Stopwatch).");
        Console.WriteLine($"           Reference: Raylib-cs only, {(sceneRedrawn ? "redrawing the game's own frame from its scene dump (same meshes, matrices, colours, camera)" : "a cluster of boxes (no scene dump found)")}:");
        Console.WriteLine($"           {counts.meshes} lit meshes ({counts.casters} shadow casters), {counts.bands} bands, {counts.panels} panels ({counts.shadowed} with soft shadows),");
        Console.WriteLine($"           {counts.texts} labels per frame, same shader work per pixel, after 120 warm-up frames.");
        double g50 = Figures.Percentile(gameMs, 50), g99 = Figures.Percentile(gameMs, 99);
        double b50 = Figures.Percentile(bareMs, 50), b99 = Figures.Percentile(bareMs, 99);
        Console.WriteLine($"   {"",-22} {"frames",8} {"p50",12} {"p99",12}");
        Console.WriteLine($"   {"game",-22} {gameMs.Count,8} {Figures.Ms(g50),12} {Figures.Ms(g99),12}");
        Console.WriteLine($"   {"bare Raylib",-22} {bareMs.Count,8} {Figures.Ms(b50),12} {Figures.Ms(b99),12}");
        Console.WriteLine($"   {"ratio game / bare",-22} {"",8} {g50 / b50,12:0.00} {g99 / b99,12:0.00}");
        Console.WriteLine($"   game drawing alone (renderer + swap): p50 {Figures.Ms(Figures.Percentile(gameDraw, 50))}; " +
                          $"allocated per frame: mean {gameAlloc.Average():0} B, p50 {Figures.Percentile(gameAlloc, 50):0} B");
        return 0;
    }
}
