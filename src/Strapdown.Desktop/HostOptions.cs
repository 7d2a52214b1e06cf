using System.CommandLine;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;

namespace Strapdown.Desktop;

/// <summary>What the command line asked the host to do.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinSize = 320, MaxSize = 8192;

    /// <summary>The data folder (saved settings); null for the default folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>No data folder could be made: saved data stays in memory for this run (already logged).</summary>
    public bool MemoryOnly { get; init; }
    /// <summary>Frames to run before exiting with 0; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG file for the last frame drawn.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Frames (0-based) at which a PNG is also written, as FILE-NAME-frame.png beside --screenshot.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = Array.Empty<int>();
    /// <summary>Keys pressed by the script at given frames (scripted window runs and tests).</summary>
    public IReadOnlyList<(int Frame, Key Key)> ScriptedKeys { get; init; } = Array.Empty<(int, Key)>();
    /// <summary>Tick the engine with no window (and no Raylib at all).</summary>
    public bool Headless { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Two-letter country the ad layer acts for (instead of the system's region).</summary>
    public string? Country { get; init; }
    /// <summary>Play by itself: "win" with each level's solution, "lose" with no straps.</summary>
    public Strapdown.Game.Hosting.AutoplayMode? Autoplay { get; init; }
    /// <summary>Level to start at (it becomes the player's level).</summary>
    public int? Level { get; init; }
    /// <summary>Show the renderer's demo scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>CSV file for per-frame timings (measurements); null for none.</summary>
    public string? Stats { get; init; }
    /// <summary>With autoplay: play these levels once each, then exit (0 when all ended as the mode expects).</summary>
    public Strapdown.Game.Hosting.LevelRange? Levels { get; init; }
    /// <summary>With --autoplay win: watch every offered video, buy the cheapest affordable item after each win, log a ledger at exit.</summary>
    public bool TakeOffers { get; init; }
    /// <summary>Draw as fast as the machine can instead of waiting for the display (to measure).</summary>
    public bool NoVsync { get; init; }
    /// <summary>Every ad network off for this run (--ads off).</summary>
    public bool AdsOff { get; init; }
    /// <summary>Graphics quality for this run only (not saved); null uses the saved choice.</summary>
    public GraphicsQuality? Quality { get; init; }
    /// <summary>Scripted window runs: draw only the frames in <see cref="ScreenshotFrames"/> and the last one; the others are stepped, not drawn.</summary>
    public bool DrawShotsOnly { get; init; }

    /// <summary>Whether the window draws frame <paramref name="frame"/> (0-based) of this run.</summary>
    public bool Draws(long frame, bool last) => !DrawShotsOnly || last || (frame <= int.MaxValue && ScreenshotFrames.Contains((int)frame));

    /// <summary>Prove these level files fair and exit (0 when all are, else 1), with no window.</summary>
    public IReadOnlyList<string>? VerifyLevel { get; init; }
    /// <summary>Make one proved level for this seed headless, write it to <see cref="GenerateOut"/> and exit (1 when none is made).</summary>
    public int? GenerateLevel { get; init; }
    /// <summary>With --generate-level: the difficulty asked for, 0 to 1 on the level figure's scale.</summary>
    public double GenerateDifficulty { get; init; }
    /// <summary>With --generate-level: the level file to write.</summary>
    public string? GenerateOut { get; init; }
    /// <summary>Open the level editor instead of play.</summary>
    public bool Editor { get; init; }
    /// <summary>With --editor: the level file to open in it.</summary>
    public string? EditorFile { get; init; }
    /// <summary>Where to write the last lost drive's replay (compact file); null for nowhere.</summary>
    public string? ReplayOut { get; init; }
    /// <summary>A replay file to open in the window once the game is up.</summary>
    public string? Replay { get; init; }

    /// <summary>Scripted runs (a frame count or a level range) step a fixed 1/60 s per frame so their pictures repeat.</summary>
    public bool FixedStep => Frames != null || Levels != null;

    /// <summary>The level the game starts at: the range's first, else --level.</summary>
    public int? StartLevel => Levels?.First ?? Level;
}

/// <summary>The command line: parses the options and hands them to the host.</summary>
public static class HostCommandLine
{
    /// <summary>Builds the root command; <paramref name="run"/> gets the parsed options and returns the exit code.</summary>
    public static RootCommand Build(Func<HostOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved data: settings.db (progress), analytics.db (local event log), optional analytics-remote.json (remote switches), remote-config.json (ad tables) and ad-networks.json (sandbox ad networks), screenshots/, levels/ (the player's own levels).", HelpName = "DIR" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit with code 0.", HelpName = "N" };
        frames.CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(token, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 0)
                return n;
            r.AddError($"--frames must be a whole number, 0 or more (got '{token}').");
            return null;
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to FILE.", HelpName = "FILE" };
        var shotFrames = new Option<int[]?>("--screenshot-frames") { Description = "With --screenshot: also write FILE-N.png at each of these frames (comma-separated).", HelpName = "N,M,..." };
        shotFrames.CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            var list = new List<int>();
            foreach (var part in token.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                {
                    r.AddError($"--screenshot-frames takes whole numbers separated by commas (got '{token}').");
                    return null;
                }
                list.Add(n);
            }
            return list.Distinct().Order().ToArray();
        };
        var headless = new Option<bool>("--headless") { Description = "Run the engine without a window (no display needed)." };
        var width = new Option<int>("--width") { Description = $"Window width in pixels ({HostOptions.MinSize}..{HostOptions.MaxSize}).", DefaultValueFactory = _ => HostOptions.DefaultWidth, CustomParser = r => ParseSize(r, "--width") };
        var height = new Option<int>("--height") { Description = $"Window height in pixels ({HostOptions.MinSize}..{HostOptions.MaxSize}).", DefaultValueFactory = _ => HostOptions.DefaultHeight, CustomParser = r => ParseSize(r, "--height") };

        var country = new Option<string?>("--country") { Description = "Act as if the device were in this country (two letters, e.g. TR).", HelpName = "CC" };
        var autoplay = new Option<string?>("--autoplay") { Description = "Play by itself: win (each level's solution) or lose (no straps).", HelpName = "win|lose", Arity = ArgumentArity.ZeroOrOne };
        autoplay.AcceptOnlyFromAmong("win", "lose");
        var level = new Option<int?>("--level") { Description = "Start at this level (it becomes the player's level).", HelpName = "N" };
        level.CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(token, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1)
                return n;
            r.AddError($"--level must be a whole number, 1 or more (got '{token}').");
            return null;
        };
        var takeOffers = new Option<bool>("--take-offers") { Description = "With --autoplay win: watch every offered video (coins, new truck), buy the cheapest item the coins pay for after each win, and log a one-line ledger at exit." };
        var demo = new Option<bool>("--demo") { Description = "Show the renderer's demo scene instead of the game." };
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display between frames (to measure)." };

        var levels = new Option<Strapdown.Game.Hosting.LevelRange?>("--levels") { Description = "With --autoplay: play levels A to B once each, then exit (1 if any ended otherwise).", HelpName = "A-B" };
        levels.CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (Strapdown.Game.Hosting.LevelRange.TryParse(token, out var range, out var error)) return range;
            r.AddError(error);
            return null;
        };

        var keys = new Option<(int Frame, Key Key)[]>("--keys") { Description = "Press keys at given frames, e.g. 90:Escape,180:Enter (scripted runs).", HelpName = "N:KEY,..." };
        keys.CustomParser = r =>
        {
            var list = new List<(int, Key)>();
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            foreach (var part in token.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var bits = part.Split(':');
                if (bits.Length != 2 || !int.TryParse(bits[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f)
                    || !Enum.TryParse<Key>(bits[1], ignoreCase: true, out var k) || k == Key.None || !Enum.IsDefined(k))
                {
                    r.AddError($"--keys: '{part}' is not FRAME:KEY (keys: {string.Join(", ", Enum.GetNames<Key>().Skip(1))}).");
                    return Array.Empty<(int, Key)>();
                }
                list.Add((f, k));
            }
            return list.ToArray();
        };

        var verify = new Option<string[]?>("--verify-level") { Description = "Prove level files fair (the solution wins, no straps loses, a wrong assignment loses), print why, exit 0 when all are fair, else 1.", HelpName = "FILE...", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = true };
        var generate = new Option<int?>("--generate-level") { Description = "Make one level for the seed, prove it fair, write it to --out FILE and exit 0; exit 1 with the reason when none is made.", HelpName = "SEED" };
        generate.CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
            r.AddError($"--generate-level takes a whole-number seed from {int.MinValue} to {int.MaxValue} (got '{token}').");
            return null;
        };
        var difficulty = new Option<double?>("--difficulty") { Description = "With --generate-level: the difficulty asked for, 0 (nothing to find) to 1.", HelpName = "D" };
        difficulty.CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (double.TryParse(token, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d) && d >= 0 && d <= 1) return d;
            r.AddError($"--difficulty takes a number from 0 to 1, e.g. 0.45 (got '{token}').");
            return null;
        };
        var generateOut = new Option<string?>("--out") { Description = "With --generate-level: the level file to write.", HelpName = "FILE" };
        var editor = new Option<string?>("--editor") { Description = "Open the level editor, on a level file if one is given.", HelpName = "FILE", Arity = ArgumentArity.ZeroOrOne };
        var ads = new Option<string?>("--ads") { Description = "on (default): the sandbox ad networks of ad-networks.json; off: no network for this run.", HelpName = "on|off" };
        // Any casing, as --quality takes it.
        ads.CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (string.Equals(token, "on", StringComparison.OrdinalIgnoreCase)) return "on";
            if (string.Equals(token, "off", StringComparison.OrdinalIgnoreCase)) return "off";
            r.AddError($"--ads takes on or off (got '{token}').");
            return null;
        };
        var quality = new Option<GraphicsQuality?>("--quality") { Description = "Graphics quality for this run (not saved): auto measures the first seconds of play and steps down until frames keep up with the display.", HelpName = "auto|low|medium|high" };
        quality.CustomParser = r =>
        {
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (GraphicsSettings.TryParse(token, out var q)) return q;
            r.AddError($"--quality takes auto, low, medium or high (got '{token}').");
            return null;
        };

        var drawShotsOnly = new Option<bool>("--draw-shots-only") { Description = "Scripted runs: draw only the frames of --screenshot-frames and the last one (much faster on software GL; game time is the same)." };
        var replayOut = new Option<string?>("--replay-out") { Description = "Write the last lost drive's replay to FILE (a compact file --replay opens).", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Open the replay in FILE once the game is up.", HelpName = "FILE" };

        var stats = new Option<string?>("--stats") { Description = "Write per-frame timings (CSV) to FILE.", HelpName = "FILE" };

        var root = new RootCommand("Strapdown: tie the cargo down, then drive.")
        {
            dataDir, frames, screenshot, headless, width, height, country, autoplay, level, demo, levels, shotFrames, noVsync,
            stats, keys, quality, drawShotsOnly, replayOut, replay, ads, verify, editor, takeOffers, generate, difficulty, generateOut,
        };
        root.Validators.Add(r =>
        {
            // An empty --data-dir would quietly mean the player's real folder.
            if (r.GetResult(dataDir) is { } given && string.IsNullOrWhiteSpace(given.Tokens.Count == 1 ? given.Tokens[0].Value : ""))
                r.AddError("--data-dir needs a folder name (got an empty one).");
            if (r.GetResult(shotFrames) != null && r.GetResult(screenshot) == null)
                r.AddError("--screenshot-frames needs --screenshot FILE (the pictures are named after it).");
            if (r.GetValue(takeOffers) && (r.GetResult(autoplay) == null || r.GetValue(autoplay) == "lose"))
                r.AddError("--take-offers needs --autoplay win.");
            if (r.GetValue(drawShotsOnly) && r.GetResult(frames) == null && r.GetResult(levels) == null)
                r.AddError("--draw-shots-only needs a scripted run (--frames N or --levels A-B).");
            if (r.GetResult(generate) != null)
            {
                if (r.GetResult(difficulty) == null) r.AddError("--generate-level needs --difficulty D (0 to 1).");
                if (r.GetResult(generateOut) is not { } o || string.IsNullOrWhiteSpace(o.Tokens.Count == 1 ? o.Tokens[0].Value : ""))
                    r.AddError("--generate-level needs --out FILE (the level file to write).");
            }
            else if (r.GetResult(difficulty) != null || r.GetResult(generateOut) != null)
                r.AddError("--difficulty and --out go with --generate-level SEED.");
            if (r.GetResult(levels) == null) return;
            if (r.GetResult(autoplay) == null) r.AddError("--levels needs --autoplay win or --autoplay lose.");
            if (r.GetValue(level) is { } l && r.GetValue(levels) is { } range && l != range.First)
                r.AddError($"--level {l} and --levels {range} disagree about where to start.");
            if (r.GetValue(demo)) r.AddError("--levels plays the game; it cannot go with --demo.");
        });
        root.SetAction(parse => run(new HostOptions
        {
            DataDir = string.IsNullOrWhiteSpace(parse.GetValue(dataDir)) ? null : parse.GetValue(dataDir),
            Frames = parse.GetValue(frames),
            Screenshot = string.IsNullOrWhiteSpace(parse.GetValue(screenshot)) ? null : parse.GetValue(screenshot),
            Headless = parse.GetValue(headless),
            Width = parse.GetValue(width),
            Height = parse.GetValue(height),
            Country = string.IsNullOrWhiteSpace(parse.GetValue(country)) ? null : parse.GetValue(country),
            Autoplay = parse.GetResult(autoplay) == null ? null
                : parse.GetValue(autoplay) == "lose" ? Strapdown.Game.Hosting.AutoplayMode.Lose : Strapdown.Game.Hosting.AutoplayMode.Win,
            Level = parse.GetValue(level),
            Demo = parse.GetValue(demo),
            Stats = string.IsNullOrWhiteSpace(parse.GetValue(stats)) ? null : parse.GetValue(stats),
            Levels = parse.GetValue(levels),
            TakeOffers = parse.GetValue(takeOffers),
            ScreenshotFrames = parse.GetValue(shotFrames) is { Length: > 0 } shots ? shots : Array.Empty<int>(),
            NoVsync = parse.GetValue(noVsync),
            Quality = parse.GetValue(quality),
            ScriptedKeys = parse.GetValue(keys) is { Length: > 0 } pressed ? pressed : Array.Empty<(int, Key)>(),
            VerifyLevel = parse.GetValue(verify) is { Length: > 0 } files ? files : null,
            GenerateLevel = parse.GetValue(generate),
            GenerateDifficulty = parse.GetValue(difficulty) ?? 0,
            GenerateOut = string.IsNullOrWhiteSpace(parse.GetValue(generateOut)) ? null : parse.GetValue(generateOut),
            Editor = parse.GetResult(editor) != null,
            EditorFile = string.IsNullOrWhiteSpace(parse.GetValue(editor)) ? null : parse.GetValue(editor),
            AdsOff = parse.GetValue(ads) == "off",
            DrawShotsOnly = parse.GetValue(drawShotsOnly),
            ReplayOut = string.IsNullOrWhiteSpace(parse.GetValue(replayOut)) ? null : parse.GetValue(replayOut),
            Replay = string.IsNullOrWhiteSpace(parse.GetValue(replay)) ? null : parse.GetValue(replay),
        }));
        return root;
    }

    /// <summary>Parses and runs; errors in the arguments print with the usage and give exit code 1.</summary>
    public static int Run(string[] args, Func<HostOptions, int> run) => Build(run).Parse(args).Invoke();

    // A whole number of any size is clamped into the window's range with a warning; anything else is an error.
    private static int ParseSize(System.CommandLine.Parsing.ArgumentResult r, string name)
    {
        var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (!System.Numerics.BigInteger.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            r.AddError($"{name} must be a whole number of pixels (got '{token}').");
            return 0;
        }
        int clamped = value < HostOptions.MinSize ? HostOptions.MinSize : value > HostOptions.MaxSize ? HostOptions.MaxSize : (int)value;
        if (clamped != value)
            Log.Warning($"{name} {token} is outside {HostOptions.MinSize}..{HostOptions.MaxSize}; using {clamped}.");
        return clamped;
    }
}
