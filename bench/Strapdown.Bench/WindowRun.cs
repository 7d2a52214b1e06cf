/*
 * Launches the built game, then a bare reference program, as child processes for each quality and
 * round, and prints one table row per run. The game's frame CSV is cut down to its mid-drive rows;
 * their count and medians, with the scene dump found beside that CSV, become the reference's
 * input, so within a round the game has to finish first. Frame times from all rounds of a run are
 * pooled before percentiles are taken. Rows and notes are held until every run is done, so a
 * failure part-way returns its exit code without a table.
 */
using System.Globalization;
using Strapdown.Game.Gameplay;

namespace Strapdown.Bench;

/// <summary>
/// Figure 1: frame time in the window at each graphics quality, the game against a bare Raylib program
/// redrawing the very frame the game drew (its scene dump: the same meshes, groups, casters, shadow map size,
/// multisampling, straps and lines, and the HUD's 2D calls). Needs a display (Xvfb is fine); both run 1280x720 with vsync off.
/// </summary>
public static class WindowRun
{
    /// <summary>Frames after Start that are skipped: the first second of the drive (the truck pulls away).</summary>
    public const int DriveSkip = 60;
    /// <summary>Launches of auto on one data folder.</summary>
    public const int AutoLaunches = 3;

    /// <summary>
    /// Returns 2 before any launch when there is no display or one of the two programs has no built
    /// path, and 1 as soon as a launch, its drive frames or its scene dump fail.
    /// </summary>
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
        string renderer = "unknown";
        var rows = new List<string>();
        var notes = new List<string>();
        int worst = 0;
        // Auto runs as a player's first launches do, on one data folder: the first measures, the next ones start from
        // what it saved (and measure again what was measured without the samples it draws with).
        var runs = o.Qualities.SelectMany(q => q == "auto"
            ? Enumerable.Range(1, AutoLaunches).Select(n => (label: $"auto#{n}", quality: q))
            : [(label: q, quality: q)]).ToList();
        // The default qualities give six runs: low, medium, high, auto#1, auto#2 and auto#3. The
        // label names rows and output files; the quality is what the game is asked for.
        foreach (var (label, quality) in runs)
        {
            var gameMs = new List<double>();
            var bareMs = new List<double>();
            var gameDraw = new List<double>();
            var gameAlloc = new List<double>();
            long gamePeak = 0, barePeak = 0;
            (int meshes, int casters, int calls, int casterCalls, int panels, int shadowed, int texts) counts = default;
            // Ends as the quality column of the last counted frame of the last round; the row
            // shows it for auto alone.
            string drawnAt = quality;
            // Counted frames per quality column, summed over the rounds, for auto's note. Ordinal
            // sorting keeps the note's order fixed.
            var levels = new SortedDictionary<string, int>(StringComparer.Ordinal);
            for (int round = 0; round < o.Rounds; round++)
            {
                // The game: level N autoplayed from its solution, scripted frames (a fixed 1/60 s each, no vsync).
                var stats = Path.Combine(work.FullName, $"game-{label}-{round}.csv");
                // Keyed by quality, not label: auto#1, auto#2 and auto#3 share data-auto-0 in
                // round 0, so a later launch finds what an earlier one saved. Using the label here
                // would make every auto launch a first launch. The CSV names do use the label, so
                // launches do not overwrite each other's frames.
                var data = Path.Combine(work.FullName, $"data-{quality}-{round}");
                var (exit, output) = ChildProcesses.RunToEnd(ChildProcesses.Dotnet(game,
                [
                    "--frames", o.Frames.ToString(CultureInfo.InvariantCulture), "--level", o.Level.ToString(CultureInfo.InvariantCulture),
                    "--autoplay", "win", "--width", "1280", "--height", "720", "--no-vsync", "--data-dir", data, "--stats", stats,
                    "--quality", quality,
                ]), TimeSpan.FromMinutes(10), out long peak);
                gamePeak = Math.Max(gamePeak, peak);
                if (exit != 0) { Console.Error.WriteLine($"the game exited with {exit}:\n{output}"); return 1; }
                // The state filter comes before the skip, so the 60 skipped rows are drive frames
                // and not start-up ones. With the minimum of 60 checked next, a run needs at least
                // 120 drive rows.
                var drive = ChildProcesses.ReadCsv(stats).Where(r => r["state"] == "drive").Skip(DriveSkip).ToList();
                if (drive.Count < 60)
                {
                    Console.Error.WriteLine($"the game drew only {drive.Count} mid-drive frames in {o.Frames}; raise --frames. Output:\n{output}");
                    return 1;
                }
                drawnAt = drive[^1]["quality"];
                // What the measured hand-over to a software rasteriser kept for this level (its log line, shortened).
                foreach (var line in output.Split('\n'))
                {
                    int at = line.IndexOf("Software rasteriser at ", StringComparison.Ordinal);
                    // The offset of 20 passes "Software rasteriser " but keeps the word "at", so
                    // "Software rasteriser at medium" is noted as "at medium".
                    if (at >= 0) notes.Add($"   {label} round {round + 1}: {line[(at + 20)..].Trim()}");
                }
                foreach (var r in drive) levels[r["quality"]] = levels.GetValueOrDefault(r["quality"]) + 1;
                gameMs.AddRange(drive.Select(r => r.Num("frame_ms")));
                gameDraw.AddRange(drive.Select(r => r.Num("draw_ms")));
                gameAlloc.AddRange(drive.Select(r => r.Num("alloc_bytes")));
                // The cast drops any fraction, as these are counts to print and to pass as
                // whole-number arguments.
                int Median(string c) => (int)Figures.Percentile(drive.Select(r => r.Num(c)).ToList(), 50);
                // Overwritten each round: the reference gets the counts of its own round, and the
                // row prints those of the last.
                counts = (Median("meshes"), Median("casters"), Median("draw_calls"), Median("caster_calls"), Median("panels"), Median("shadowed"), Median("texts"));

                // The game is given no separate path for the dump; it is looked up under the stats
                // path with this suffix.
                var scene = stats + ".scene.json";
                if (!File.Exists(scene)) { Console.Error.WriteLine($"the game wrote no scene dump ({scene})"); return 1; }
                // The reference: the frame the game dumped, as many frames plus a warm-up of 120.
                var bareStats = Path.Combine(work.FullName, $"bare-{label}-{round}.csv");
                (exit, output) = ChildProcesses.RunToEnd(ChildProcesses.Dotnet(bare,
                [
                    "--frames", (drive.Count + 120).ToString(CultureInfo.InvariantCulture), "--width", "1280", "--height", "720",
                    "--bands", "2", "--panels", counts.panels.ToString(CultureInfo.InvariantCulture),
                    "--shadowed", counts.shadowed.ToString(CultureInfo.InvariantCulture), "--texts", counts.texts.ToString(CultureInfo.InvariantCulture),
                    "--stats", bareStats, "--scene", scene,
                ]), TimeSpan.FromMinutes(10), out peak);
                barePeak = Math.Max(barePeak, peak);
                if (exit != 0) { Console.Error.WriteLine($"the bare program exited with {exit}:\n{output}"); return 1; }
                var gl = output.Split('\n').FirstOrDefault(l => l.Contains("> Renderer:", StringComparison.Ordinal));
                // Nine is the length of "Renderer:". The name comes from the reference's output,
                // and stays "unknown" if no such line appears.
                if (gl != null) renderer = gl[(gl.IndexOf("Renderer:", StringComparison.Ordinal) + 9)..].Trim();
                // Dropping the warm-up matches the sample sizes: 900 counted drive frames ask the
                // reference for 1020, of which 900 are kept.
                bareMs.AddRange(ChildProcesses.ReadCsv(bareStats).Skip(120).Select(r => r.Num("frame_ms")));
            }
            double g50 = Figures.Percentile(gameMs, 50), g99 = Figures.Percentile(gameMs, 99);
            double b50 = Figures.Percentile(bareMs, 50), b99 = Figures.Percentile(bareMs, 99);
            if (quality == "auto")
                notes.Add($"   {label}: the counted frames were drawn at {string.Join(", ", levels.Select(l => $"{l.Key} {l.Value}"))}");
            // The ratios divide game by reference, percentile by percentile, so above 1 the game
            // is slower: 6 ms against 4 ms gives 1.50, and 167 fps. Mean and median allocation
            // stand side by side because a few large allocations raise only the mean. Peaks are in
            // KiB, hence the division by 1024.
            rows.Add(string.Create(CultureInfo.InvariantCulture,
                $"   {label + (quality == "auto" ? $" ({drawnAt})" : ""),-14} {gameMs.Count,7} {Figures.Ms(g50),10} {Figures.Ms(g99),10} {Figures.Ms(b50),10} {Figures.Ms(b99),10} {g50 / b50,7:0.00} {g99 / b99,7:0.00} " +
                $"{1000 / g50,6:0} {counts.meshes,6} {counts.calls,6} {counts.casters,6} {counts.casterCalls,6} {gameAlloc.Average(),7:0} {Figures.Percentile(gameAlloc, 50),6:0} " +
                $"{gamePeak / 1024.0,8:0.0} {barePeak / 1024.0,8:0.0} {(gamePeak - barePeak) / 1024.0,7:+0.0;-0.0}"));
        }
        // A folder that cannot be deleted must not cost the results, which are printed only after
        // this.
        try { work.Delete(recursive: true); } catch (IOException) { }

        Figures.Header($"Window frame time by graphics quality, level {o.Level} mid-drive, 1280x720, vsync off, display {Environment.GetEnvironmentVariable("DISPLAY")}");
        Console.WriteLine($"   GL renderer (as Raylib reports it): {renderer}");
        Console.WriteLine($"   method: per level, {o.Rounds} rounds of game then reference, each a fresh process. Game: --frames {o.Frames} --level {o.Level} --autoplay win");
        Console.WriteLine($"           --no-vsync --quality Q; frames in the drive after its first {DriveSkip}; frame = input poll + engine frame + drawing +");
        Console.WriteLine("           buffer swap (Stopwatch). Reference: Raylib-cs only, redrawing the game's own frame from its scene dump (the same");
        Console.WriteLine("           meshes, matrices, colours, instanced groups, shadow casters, shadow map size, multisampling, world scale and");
        Console.WriteLine("           lighting variant, the camera, the straps' and lines' geometry refilled each frame, and the HUD's own 2D calls with");
        Console.WriteLine("           the game's font files), after 120 warm-up frames. auto: the level it settled on is in brackets; every mid-drive");
        Console.WriteLine("           frame is counted, whatever level it was drawn at. auto#N: the Nth launch on one data folder.");
        Console.WriteLine("           game MiB, bare MiB: peak resident memory (the kernel's VmHWM) of each process, the highest of its rounds.");
        Console.WriteLine($"   load average at the end: {Figures.Load()}");
        // Widths and order repeat those of the row format above, so change both together. The
        // first "calls" counts draw calls, the second caster calls.
        Console.WriteLine($"   {"quality",-14} {"frames",7} {"game p50",10} {"game p99",10} {"bare p50",10} {"bare p99",10} {"r p50",7} {"r p99",7} {"fps",6} {"lit",6} {"calls",6} {"cast",6} {"calls",6} {"B/frame",7} {"B p50",6} {"game MiB",8} {"bare MiB",8} {"excess",7}");
        foreach (var r in rows) Console.WriteLine(r);
        foreach (var n in notes) Console.WriteLine(n);
        return worst;
    }
}
