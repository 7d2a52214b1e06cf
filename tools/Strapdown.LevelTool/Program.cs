/*
 * Dispatches one command-line verb and ends with an exit code: 0 for success, 1 when a level fails
 * to load or has no winning assignment, 2 for an unknown command. The arguments sit in one mutable
 * list that Option shrinks as it reads, so each case takes its named options first and treats what
 * remains as level numbers or names. Paths hang off the repository root, and the cases share the
 * levels folder beneath it. The work itself is done by LevelMaker, Difficulty, ClaimMaker and
 * Claims; this code loads, checks, prints and writes files through FigureWriter.
 */
using System.Text;
using Strapdown.Game.Gameplay;
using Strapdown.LevelTool;
using Strapdown.Game.Generator;

// The level tool: makes levels 31-100 from their ideas and measures the table's difficulty by play.
var argv = args.ToList();
// Read before any option is taken out, so the command has to be the first argument.
string command = argv.Count > 0 ? argv[0] : "help";
// Taken out here for all commands, so the folder is not later read as a level name. The search
// upwards runs only when --root is absent.
string root = Option(argv, "--root") ?? FindRoot();
string levels = Path.Combine(root, "src", "Strapdown.Game", "Content", "levels");
switch (command)
{
    case "make":
    {
        string folder = Option(argv, "--out") ?? levels;
        int seed = Option(argv, "--seed") is { } s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : 1;
        // Relies on --out and --seed being gone already: "make 31 40 --seed 7" leaves 31 and 40,
        // where the 7 would otherwise count as a level.
        var only = argv.Skip(1).Where(a => a != "--paper-only").Where(a => int.TryParse(a, out _)).Select(int.Parse).ToList();
        Directory.CreateDirectory(folder);
        // Remove returns true when the flag was there, so play is on unless --paper-only was
        // given.
        bool play = !argv.Remove("--paper-only");
        // Static state that has to be set before MakeAll is called; measure passes the same
        // configured value as an argument instead.
        LevelMaker.Countdown = new LevelContent(Path.Combine(root, "src", "Strapdown.Game", "Content")).LoadConfig().CountdownDuration;
        foreach (var line in LevelMaker.MakeAll(folder, only, seed, play)) Console.WriteLine(line);
        return 0;
    }
    case "measure":
    {
        int workers = Option(argv, "--jobs") is { } j ? int.Parse(j, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // A range is measured and printed only: the files describe the whole table.
        var range = Option(argv, "--levels")?.Split('-') is { Length: 2 } r ? (int.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(r[1], System.Globalization.CultureInfo.InvariantCulture)) : ((int, int)?)null;
        var content = new LevelContent(Path.Combine(root, "src", "Strapdown.Game", "Content"));
        var table = content.LoadTable().LevelDatas;
        var list = new List<(int, LevelFile)>();
        for (int i = 0; i < table.Count; i++)
        {
            // Levels are numbered from 1 by their place in the table, and both ends count: 31-40
            // keeps indexes 30 to 39.
            if (range is { } want && (i + 1 < want.Item1 || i + 1 > want.Item2)) continue;
            var level = content.LoadLevel(table[i].Name);
            if (level == null) { Console.Error.WriteLine($"{table[i].Name}: the level does not load"); return 1; }
            list.Add((i + 1, level));
        }
        var figures = Difficulty.Measure(list, content.LoadConfig().CountdownDuration, workers, Console.WriteLine);
        var unwon = figures.Where(f => f.Winning == 0).Select(f => f.Name).ToList();
        // Checked before the first write, so a level without a winning assignment leaves the
        // README, tables and chart as they were.
        if (unwon.Count > 0) { Console.Error.WriteLine($"No assignment wins: {string.Join(", ", unwon)}"); return 1; }
        if (range != null) return 0;
        var readme = Path.Combine(levels, "README.md");
        // False leaves out the byte order mark.
        var utf8 = new UTF8Encoding(false);
        // The README must already exist, since its text is read to keep everything outside the
        // difficulty block.
        File.WriteAllText(readme, FigureWriter.Readme(File.ReadAllText(readme), FigureWriter.Block(figures, LevelIdeasMet.NewIdeas)), utf8);
        File.WriteAllText(Path.Combine(root, "docs", "level-difficulty.tsv"), FigureWriter.Tsv(figures), utf8);
        // The game reads them too: a made level that cannot be made in time gives way to a shipped one as hard.
        File.WriteAllText(Path.Combine(levels, ShippedFigures.FileName), FigureWriter.Tsv(figures), utf8);
        File.WriteAllText(Path.Combine(root, "docs", "level-difficulty.svg"), FigureWriter.Svg(figures), utf8);
        Console.WriteLine($"{figures.Count} levels measured; rank correlation {Difficulty.RankCorrelation(figures.Select(f => f.Figure).ToList()):0.00}");
        return 0;
    }
    case "claims":
    {
        // Adds claims found by play to the named levels (31-100 by default), keeping the rest of each file.
        var names = argv.Skip(1).ToList();
        // Names are padded to three digits, so 31 becomes L031.
        if (names.Count == 0) names = Enumerable.Range(LevelPlan.First, LevelPlan.Last - LevelPlan.First + 1).Select(n => $"L{n:000}").ToList();
        foreach (var name in names)
        {
            string path = Path.Combine(levels, name + ".json");
            var level = Strapdown.Game.Editor.LevelFiles.Load(path, out var why);
            // Stops at the first level that fails to load; files earlier in the list have already
            // been rewritten by then.
            if (level == null) { Console.Error.WriteLine($"{name}: {why}"); return 1; }
            var claims = ClaimMaker.Derive(level);
            File.WriteAllText(path, ClaimMaker.WithClaims(File.ReadAllText(path), claims), new UTF8Encoding(false));
            Console.WriteLine($"{name}: {string.Join("; ", claims.Select(c => c.Says))}");
        }
        return 0;
    }
    case "outcomes":
    {
        // What each assignment does in play, for a designer writing a level's claims.
        var content = new LevelContent(Path.Combine(root, "src", "Strapdown.Game", "Content"));
        foreach (var name in argv.Skip(1))
        {
            // An existing file path, relative to the working folder, wins over a level of the same
            // name.
            var level = File.Exists(name) ? Strapdown.Game.Editor.LevelFiles.Load(name, out _) : content.LoadLevel(name);
            if (level == null) { Console.Error.WriteLine($"{name}: the level does not load"); return 1; }
            Console.WriteLine($"{level.Name}: {level.Teaches}");
            foreach (var (a, r) in Claims.PlayAll(level, Claims.Candidates(level)))
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"  {(a.Count == 0 ? "no straps" : Strapdown.Game.Editor.FairnessCheck.Describe(a)),-24} {r.Outcome,-5} after {r.DecidedAfter:0.00} s"));
        }
        return 0;
    }
    default:
        Console.WriteLine("""
            Usage: dotnet run --project tools/Strapdown.LevelTool -- COMMAND
              make [N ...] [--seed S] [--out DIR] [--paper-only]
                                                    write levels 31-100 (or only N ...) from their ideas; each is
                                                    played: of a few draws, the fair one nearest its place on the
                                                    curve is kept, and its claims come from play
              measure [--jobs J] [--levels A-B]     play every level of the table; write the README tables,
                                                    docs/level-difficulty.tsv, docs/level-difficulty.svg and
                                                    the game's content/levels/figures.tsv (a range is only printed)
              claims [NAME ...]                     add claims found by play to levels (31-100 by default)
              outcomes NAME|FILE ...                 what every partial and complete assignment does in play
              --root DIR                            the repository (found from the working folder)
            """);
        // No arguments at all also counts as help and gives 0; a mistyped command prints the same
        // text but gives 2, so scripts notice.
        return command == "help" ? 0 : 2;
}

// Returns the value after the first occurrence of the name and removes both from the caller's
// list. With the name absent, or last with nothing after it, the result is null and the list is
// unchanged.
static string? Option(List<string> argv, string name)
{
    int i = argv.IndexOf(name);
    if (i < 0 || i + 1 >= argv.Count) return null;
    string v = argv[i + 1];
    argv.RemoveRange(i, 2);
    return v;
}

// Climbs from the working folder to the nearest parent holding Strapdown.sln; Parent is null above
// the drive's root, which ends the loop and leads to the exception.
static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Strapdown.sln"))) return d.FullName;
    throw new InvalidOperationException("Run the level tool inside the repository, or name it with --root.");
}
