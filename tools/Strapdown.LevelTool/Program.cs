using System.Text;
using Strapdown.Game.Gameplay;
using Strapdown.LevelTool;
using Strapdown.Game.Generator;

// The level tool: makes levels 31-100 from their ideas and measures the table's difficulty by play.
var argv = args.ToList();
string command = argv.Count > 0 ? argv[0] : "help";
string root = Option(argv, "--root") ?? FindRoot();
string levels = Path.Combine(root, "src", "Strapdown.Game", "Content", "levels");
switch (command)
{
    case "make":
    {
        string folder = Option(argv, "--out") ?? levels;
        int seed = Option(argv, "--seed") is { } s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : 1;
        bool play = !argv.Remove("--paper-only");
        var only = argv.Skip(1).Where(a => int.TryParse(a, out _)).Select(int.Parse).ToList();
        return Make(folder, only, seed, play);
    }
    case "tune":
        return Tune(argv.Skip(1).Where(a => int.TryParse(a, out _)).Select(int.Parse).ToList());
    case "remake":
    {
        // The whole table afresh: 15-30 and the hand-made levels tuned, 31-100 made, everything measured.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int done = Tune([]);
        if (done == 0) done = Make(levels, [], 1, true);
        if (done == 0) done = Measure(0, null, null);
        Console.WriteLine($"Remade in {clock.Elapsed.TotalSeconds:0} s");
        return done;
    }
    case "measure":
    {
        int workers = Option(argv, "--jobs") is { } j ? int.Parse(j, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // A range is measured and printed only: the files describe the whole table.
        var range = Option(argv, "--levels")?.Split('-') is { Length: 2 } r ? (int.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(r[1], System.Globalization.CultureInfo.InvariantCulture)) : ((int, int)?)null;
        // Levels of another folder (a trial make) are measured in the table's order and summed up only.
        return Measure(workers, range, Option(argv, "--from"));
    }
    case "plan":
    {
        // The plan of 31-100: each level's idea, whether it is new, mirrored or made by hand, and its aim.
        foreach (var p in LevelPlan.Build())
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"L{p.Number:000} {p.Idea,-20} aim {LevelPlan.TargetFigure(p.Number):0.00}{(LevelIdeasMet.BringsIdea(p.Number) ? " new" : "")}{(p.Mirrored ? " mirrored" : "")}{(p.HandMade ? " made by hand" : "")}"));
        return 0;
    }
    case "reach":
    {
        // How hard each idea gets when aimed at the top of the scale: what the plan's table of reach says.
        LevelMaker.Countdown = new LevelContent(Path.Combine(root, "src", "Strapdown.Game", "Content")).LoadConfig().CountdownDuration;
        var keys = argv.Skip(1).ToList();
        if (keys.Count == 0) keys = LevelIdeas.All.Select(i => i.Key).ToList();
        foreach (var key in keys)
        {
            var aimed = LevelMaker.ChooseAimed(new PlannedLevel(LevelPlan.Last, key, Mirrored: false, Decoys: 0), 1, 1.0, draws: 56);
            Console.WriteLine(aimed == null ? $"{key}: no fair layout" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{key,-20} {aimed.Figures.Figure:0.00} ({aimed.Level.Buckles.Count} buckles, {aimed.Figures.Winning} of {aimed.Figures.Complete} win, tries {aimed.Figures.Tries})"));
        }
        return 0;
    }
    case "claims":
    {
        // Adds claims found by play to the named levels (31-100 by default), keeping the rest of each file.
        var names = argv.Skip(1).ToList();
        if (names.Count == 0) names = Enumerable.Range(LevelPlan.First, LevelPlan.Last - LevelPlan.First + 1).Select(n => $"L{n:000}").ToList();
        foreach (var name in names)
        {
            string path = Path.Combine(levels, name + ".json");
            var level = Strapdown.Game.Editor.LevelFiles.Load(path, out var why);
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
                                                    write levels 31-100 (or only N ...; never the hand-made
                                                    ones) from their ideas; each is aimed at its place on the
                                                    curve and played: the fair draw nearest it is kept, and its
                                                    claims come from play
              measure [--jobs J] [--levels A-B] [--from DIR]
                                                    play every level of the table; write the README tables,
                                                    docs/level-difficulty.tsv, docs/level-difficulty.svg and
                                                    the game's content/levels/figures.tsv (a range, or the
                                                    levels of another folder, only printed)
              tune [N ...]                          bring hand-made levels (15-30 by default) to their place on
                                                    the curve by their decoys; lessons and claims kept
              remake                                tune, make and measure: the whole table afresh
              plan                                  the plan of 31-100: ideas, new ones, aims
              reach [IDEA ...]                      the hardest figure each idea reaches in play
              claims [NAME ...]                     add claims found by play to levels (31-100 by default)
              outcomes NAME|FILE ...                 what every partial and complete assignment does in play
              --root DIR                            the repository (found from the working folder)
            """);
        return command == "help" ? 0 : 2;
}

int Make(string folder, List<int> only, int seed, bool play)
{
    Directory.CreateDirectory(folder);
    LevelMaker.Countdown = new LevelContent(Path.Combine(root, "src", "Strapdown.Game", "Content")).LoadConfig().CountdownDuration;
    foreach (var line in LevelMaker.MakeAll(folder, only, seed, play)) Console.WriteLine(line);
    return 0;
}

// Hand-made levels (15-30 by default; the plan's hand-made ones when named) brought to their place on the
// curve by their decoys alone.
int Tune(List<int> numbers)
{
    var content = new LevelContent(Path.Combine(root, "src", "Strapdown.Game", "Content"));
    LevelMaker.Countdown = content.LoadConfig().CountdownDuration;
    var table = content.LoadTable().LevelDatas;
    if (numbers.Count == 0) numbers = [.. Enumerable.Range(15, 16)];
    var all = table.Select(t => content.LoadLevel(t.Name)!).ToList();
    foreach (int n in numbers.Order())
    {
        var level = all[n - 1];
        double? floor = null;
        if (!LevelIdeasMet.BringsIdea(n) && n > 1)
            floor = Difficulty.Measure([(n - 1, all[n - 2])], LevelMaker.Countdown, 0)[0].Figure - LevelMaker.MaxDrop + 0.005;
        var tuned = LevelTuner.Tune(n, level, LevelPlan.TargetFigure(n), floor, all.Where((_, i) => i != n - 1).ToList());
        if (tuned == null) { Console.Error.WriteLine($"{level.Name}: no sound draw"); return 1; }
        bool changed = LevelMaker.ToText(tuned.Level) != LevelMaker.ToText(level);
        if (changed)
        {
            all[n - 1] = tuned.Level;
            File.WriteAllText(Path.Combine(levels, level.Name + ".json"), LevelMaker.ToText(tuned.Level), new UTF8Encoding(false));
        }
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{level.Name}: figure {tuned.Figures.Figure:0.00} (aim {LevelPlan.TargetFigure(n):0.00}), {tuned.Level.Buckles.Count} buckles{(changed ? "" : ", kept as it was")}{(tuned.MetFloor ? "" : $", below the floor {floor:0.00}")}"));
    }
    return 0;
}

int Measure(int workers, (int, int)? range, string? from)
{
    var content = new LevelContent(Path.Combine(root, "src", "Strapdown.Game", "Content"));
    var table = content.LoadTable().LevelDatas;
    var list = new List<(int, LevelFile)>();
    for (int i = 0; i < table.Count; i++)
    {
        if (range is { } want && (i + 1 < want.Item1 || i + 1 > want.Item2)) continue;
        var level = from == null ? content.LoadLevel(table[i].Name) : Strapdown.Game.Editor.LevelFiles.Load(Path.Combine(from, table[i].Name + ".json"), out _);
        if (level == null) { Console.Error.WriteLine($"{table[i].Name}: the level does not load"); return 1; }
        list.Add((i + 1, level));
    }
    var figures = Difficulty.Measure(list, content.LoadConfig().CountdownDuration, workers, Console.WriteLine);
    var unwon = figures.Where(f => f.Winning == 0).Select(f => f.Name).ToList();
    if (unwon.Count > 0) { Console.Error.WriteLine($"No assignment wins: {string.Join(", ", unwon)}"); return 1; }
    var drops = FigureWriter.Drops(figures).Where(d => !LevelIdeasMet.BringsIdea(d.number)).ToList();
    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{figures.Count} levels measured; rank correlation {Difficulty.RankCorrelation(figures.Select(f => f.Figure).ToList()):0.00}; drops over 0.1 where no idea comes: {(drops.Count == 0 ? "none" : string.Join(", ", drops.Select(d => $"{d.number - 1} to {d.number} ({d.drop:0.00})")))}"));
    if (range != null || from != null) return 0;
    var readme = Path.Combine(levels, "README.md");
    var utf8 = new UTF8Encoding(false);
    File.WriteAllText(readme, FigureWriter.Readme(File.ReadAllText(readme), FigureWriter.Block(figures, LevelIdeasMet.NewIdeas)), utf8);
    File.WriteAllText(Path.Combine(root, "docs", "level-difficulty.tsv"), FigureWriter.Tsv(figures), utf8);
    // The game reads them too: a made level that cannot be made in time gives way to a shipped one as hard.
    File.WriteAllText(Path.Combine(levels, ShippedFigures.FileName), FigureWriter.Tsv(figures), utf8);
    File.WriteAllText(Path.Combine(root, "docs", "level-difficulty.svg"), FigureWriter.Svg(figures, LevelIdeasMet.BringsIdea, LevelPlan.TargetFigure), utf8);
    return 0;
}

static string? Option(List<string> argv, string name)
{
    int i = argv.IndexOf(name);
    if (i < 0 || i + 1 >= argv.Count) return null;
    string v = argv[i + 1];
    argv.RemoveRange(i, 2);
    return v;
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Strapdown.sln"))) return d.FullName;
    throw new InvalidOperationException("Run the level tool inside the repository, or name it with --root.");
}
