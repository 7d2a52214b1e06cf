/*
 * Checks how the desktop host reads its command line and how it then runs. Parsing tests hand
 * HostCommandLine a callback that stores the options and returns 0, so no game starts. Run tests
 * either drive a DesktopHost in this process or start the built host through HostProcess and judge
 * it by exit code, output and files. Classes that touch process-wide state carry HoldsHostState,
 * which takes a one-place gate before each test and gives it back afterwards; AutoplayRunTests
 * only starts processes and goes without it.
 */
using Strapdown.Desktop;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;

namespace Strapdown.Desktop.Tests;

/// <summary>
/// Tests that set EngineRuntime.Current, SettingsStore.Current, the engine log or the console run one at a
/// time in this collection; each creates its own engine (a DesktopHost or an EngineRuntime) and disposes
/// it, which is the reset. Tests outside it only run host processes and read their output and pictures,
/// so the collection may run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HostStateCollection
{
    public const string Name = "Desktop host state";

    /// <summary>
    /// Held by every test of the collection while it runs, and by the window tests (outside it, so their
    /// host processes run side by side) only while they lay the same screen out in this process.
    /// </summary>
    public static readonly SemaphoreSlim Gate = new(1, 1);

    /// <summary>
    /// Blocks until the gate is free, with no time limit, and hands back the object that frees it.
    /// Use it with "using", or a failed assertion would leave every later holder waiting.
    /// </summary>
    public static IDisposable Hold()
    {
        Gate.Wait();
        return new Release();
    }

    /// <summary>
    /// One turn at the gate, given back by Dispose.
    /// </summary>
    private sealed class Release : IDisposable
    {
        /// <summary>
        /// 0 while the gate is held, 1 once it has been given back.
        /// </summary>
        private int m_done;
        /// <summary>
        /// Exchange returns the old value, so the first Dispose sees 0 and releases while a second
        /// sees 1 and does nothing. Without this a second release would throw on a full gate, or
        /// let two tests in at once if another had just taken it.
        /// </summary>
        public void Dispose() { if (Interlocked.Exchange(ref m_done, 1) == 0) Gate.Release(); }
    }
}

/// <summary>The test holds <see cref="HostStateCollection.Gate"/> from start to end.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class HoldsHostStateAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    /// <summary>
    /// The semaphore does not know who holds it, so a test in a class with this attribute must not
    /// call Hold as well: it would wait for itself for ever.
    /// </summary>
    public override void Before(System.Reflection.MethodInfo methodUnderTest) => HostStateCollection.Gate.Wait();
    /// <summary>
    /// A semaphore is tied to no thread, so this release works even if the test ended on another
    /// thread than it began on.
    /// </summary>
    public override void After(System.Reflection.MethodInfo methodUnderTest) => HostStateCollection.Gate.Release();
}

/// <summary>
/// Parsing of the command line into HostOptions, plus the rule for which frames a scripted run
/// draws.
/// </summary>
[Collection(HostStateCollection.Name)]
[HoldsHostState]
public sealed class HostOptionsTests
{
    /// <summary>
    /// Arguments, exit code and the options the host should be started with. Null options mean the
    /// host must not be started at all, which is so for each refusal and also for --help, though
    /// that exits with 0. The seed 4294967296 is 2 to the power 32, one past what 32 bits can hold,
    /// and NaN is a number to a parser yet lies in no range.
    /// </summary>
    public static TheoryData<string[], int, HostOptions?> Cases => new()
    {
        { [], 0, new HostOptions() },
        { ["--frames", "120", "--screenshot", "out/a.png", "--data-dir", "/tmp/x"], 0,
            new HostOptions { Frames = 120, Screenshot = "out/a.png", DataDir = "/tmp/x" } },
        { ["--headless", "--frames", "0", "--width", "1920", "--height", "1080"], 0,
            new HostOptions { Headless = true, Frames = 0, Width = 1920, Height = 1080 } },
        // Window sizes are a wish: out of range is clamped (with a warning), not refused.
        { ["--width", "100", "--height", "99999"], 0, new HostOptions { Width = HostOptions.MinSize, Height = HostOptions.MaxSize } },
        { ["--height", "99999999999", "--width", "-99999999999"], 0, new HostOptions { Width = HostOptions.MinSize, Height = HostOptions.MaxSize } },
        { ["--height", "tall"], 1, null },
        { ["--data-dir", ""], 1, null },
        { ["--data-dir", "  "], 1, null },
        { ["--no-vsync", "--frames", "60"], 0, new HostOptions { NoVsync = true, Frames = 60 } },
        { ["--stats", "out/frames.csv", "--headless"], 0, new HostOptions { Stats = "out/frames.csv", Headless = true } },
        { ["--ads", "off"], 0, new HostOptions { AdsOff = true } },
        { ["--ads", "on"], 0, new HostOptions() },
        { ["--ads", "OFF"], 0, new HostOptions { AdsOff = true } },
        { ["--ads", "On"], 0, new HostOptions() },
        { ["--ads=off"], 0, new HostOptions { AdsOff = true } },
        { ["--ads", ""], 1, null },
        { ["--ads", "maybe"], 1, null },
        { ["--quality", "low"], 0, new HostOptions { Quality = GraphicsQuality.Low } },
        { ["--quality", "High"], 0, new HostOptions { Quality = GraphicsQuality.High } },
        { ["--quality", "auto"], 0, new HostOptions { Quality = GraphicsQuality.Auto } },
        { ["--quality", "ultra"], 1, null },
        { ["--draw-shots-only", "--frames", "60"], 0, new HostOptions { DrawShotsOnly = true, Frames = 60 } },
        { ["--draw-shots-only"], 1, null }, // only a scripted run knows its last frame
        { ["--frames", "-1"], 1, null },
        { ["--frames", "ten"], 1, null },
        { ["--bogus"], 1, null },
        { ["--keys", "9x:Escape"], 1, null },
        { ["--keys", "90:Nope"], 1, null },
        { ["--keys", "90"], 1, null },
        { ["--help"], 0, null },
        { ["--generate-level", "-42", "--difficulty", "0.5", "--out", "a.json"], 0, new HostOptions { GenerateLevel = -42, GenerateDifficulty = 0.5, GenerateOut = "a.json" } },
        { ["--generate-level", "forty", "--difficulty", "0.5", "--out", "a.json"], 1, null },
        { ["--generate-level", "4294967296", "--difficulty", "0.5", "--out", "a.json"], 1, null },
        { ["--generate-level", "42", "--difficulty", "1.5", "--out", "a.json"], 1, null },
        { ["--generate-level", "42", "--difficulty", "NaN", "--out", "a.json"], 1, null },
        { ["--generate-level", "42", "--out", "a.json"], 1, null },
        { ["--generate-level", "42", "--difficulty", "0.5"], 1, null },
        { ["--generate-level", "42", "--difficulty", "0.5", "--out", " "], 1, null },
        { ["--difficulty", "0.5"], 1, null },
    };

    /// <summary>
    /// The list mixes letter case and has a blank after one comma, so both must be accepted while
    /// the order is kept.
    /// </summary>
    [Fact]
    public void Scripted_keys_are_read_as_frame_and_key_pairs_in_order()
    {
        HostOptions? got = null;
        // Pad buttons too, so a scripted run can play as a gamepad would.
        int code = HostCommandLine.Run(["--keys", "90:Escape, 150:enter,200:F12,210:PadA,220:padrb"], o => { got = o; return 0; });
        // The exit code is checked first: had the list been refused, the callback would not have
        // run and got would still be null.
        Assert.Equal(0, code);
        Assert.Equal(new[] { (90, Key.Escape), (150, Key.Enter), (200, Key.F12), (210, Key.PadA), (220, Key.PadRB) }, got!.ScriptedKeys);
    }

    [Theory]
    [InlineData(false, 5, false, true)]   // every frame is drawn by default
    [InlineData(true, 5, false, false)]
    [InlineData(true, 30, false, true)]   // a photographed frame
    [InlineData(true, 7, true, true)]     // the last frame, which --screenshot writes
    public void Drawing_only_the_photographed_frames_still_draws_the_last_one(bool shotsOnly, long frame, bool last, bool drawn)
    {
        // Frame 7 is neither in the list nor near frame 100, so in the last row it is the flag
        // alone that gets it drawn. Frame 5 has neither reason and is skipped.
        var o = new HostOptions { DrawShotsOnly = shotsOnly, Frames = 100, ScreenshotFrames = [30, 60] };
        Assert.Equal(drawn, o.Draws(frame, last));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_command_line_gives_the_host_its_options_or_refuses_them(string[] args, int exitCode, HostOptions? expected)
    {
        // Installed before the parse, so that the warnings about clamped sizes are caught for the
        // checks at the end.
        var log = CaptureLoggerProvider.Install();
        // Stays null unless the parser accepts the arguments and calls back, which is what a null
        // expectation tests.
        HostOptions? got = null;
        var originalOut = Console.Out;
        Console.SetOut(TextWriter.Null); // help and parse errors print; keep the test output clean
        int code;
        // Console.Out belongs to the whole process, so it is put back even when the parser throws.
        try { code = HostCommandLine.Run(args, o => { got = o; return 0; }); }
        finally { Console.SetOut(originalOut); }

        Assert.Equal(exitCode, code);
        // The two are separate objects, so this relies on HostOptions comparing by value; an
        // option set by mistake fails the row as well as one that is missing.
        Assert.Equal(expected, got);
        // The rows are picked out by argument text. A new row with "100" as an argument of its own
        // would also have to log the --width warning, whatever option it belongs to.
        if (args.Contains("100")) Assert.True(log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "--width 100"));
        // Matches the row with the oversized height only; its width is "-99999999999", a different
        // string.
        if (args.Contains("99999999999")) Assert.True(log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "--height 99999999999 is outside"));
    }
}

/// <summary>
/// Runs without a window: some drive a DesktopHost here, others start the built host to see its
/// exit code and its two output streams.
/// </summary>
[Collection(HostStateCollection.Name)]
[HoldsHostState]
public sealed class HeadlessHostTests
{
    /// <summary>
    /// Stats are an extra: the run must end with 0 whether or not their file can be made, and the
    /// failure must reach the log as an error.
    /// </summary>
    [Fact]
    public void Frame_stats_write_a_line_per_frame_and_a_file_that_cannot_be_made_only_turns_them_off()
    {
        using var dir = new TempDir();
        var good = Path.Combine(dir.Path, "stats", "frames.csv");
        // An ordinary file placed where the second path needs a folder, so creating that folder
        // has to fail on any system.
        var blocker = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "");
        var bad = Path.Combine(blocker, "frames.csv"); // under a file: no folder can be made there
        var log = CaptureLoggerProvider.Install();

        foreach (var path in new[] { good, bad })
        {
            // Disposed at the end of each pass, so the second host starts after the first has let
            // go of the data folder they share.
            using var host = new DesktopHost(new HostOptions { Headless = true, Frames = 5, Stats = path, DataDir = Path.Combine(dir.Path, "data") });
            Assert.Equal(0, host.Run());
        }

        var lines = File.ReadAllLines(good);
        Assert.Equal(FrameStats.Header, lines[0]);
        // One line for each of the 5 frames, after the header.
        Assert.Equal(5, lines.Length - 1);
        // Counts commas only, so a number written with a decimal comma would add a column and fail
        // here.
        Assert.All(lines.Skip(1), l => Assert.Equal(FrameStats.Header.Split(',').Length, l.Split(',').Length));
        Assert.False(File.Exists(bad));
        Assert.True(log.Contains(Microsoft.Extensions.Logging.LogLevel.Error, "running without stats"));
    }

    [Fact]
    public void A_headless_run_ticks_the_demo_and_keeps_settings_in_the_data_folder()
    {
        using var dir = new TempDir();
        // Neither "nested" nor "data" exists yet, so the host has to create both levels.
        var data = Path.Combine(dir.Path, "nested", "data");
        // The braces matter: the host must be disposed before the store is opened again below, so
        // that the value is read from disk and not from a live host.
        using (var host = new DesktopHost(new HostOptions { Headless = true, Frames = 10, DataDir = data }))
        {
            Assert.Equal(0, host.Run());
            Assert.Equal(10, host.Runtime.Time.FrameCount);
            Assert.NotNull(Camera.Main);
            // Must happen inside the block, while the host's own store is the current one.
            SettingsStore.Current.SetInt("LevelNum", 4);
        }
        Assert.True(File.Exists(Path.Combine(data, SqliteSettingsStore.FileName)));
        using var reopened = SqliteSettingsStore.Open(data);
        Assert.Equal(4, reopened.GetInt("LevelNum"));
    }

    [Fact]
    public void The_built_host_runs_headless_with_no_display()
    {
        using var dir = new TempDir();
        // A null value removes the variable from the child process, so the run has no display even
        // on a machine that has one.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(["--headless", "--frames", "10", "--data-dir", dir.Path], env);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("Headless run finished after 10 frames.", r.Output);
    }

    [Fact]
    public void Verify_level_exits_0_for_a_fair_level_and_1_with_the_reason_otherwise()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var l006 = Path.Combine(AppContext.BaseDirectory, "content", "levels", "L006.json");
        var fair = HostProcess.Run(["--verify-level", l006], env);
        Assert.True(fair.ExitCode == 0, fair.Output);
        // The verdict names the file, once, on standard output; the log keeps to standard error.
        var verdict = fair.StandardOutput.Split('\n').Where(l => l.Contains("is fair")).ToList();
        // Comparing whole lists also proves that only one line gives the verdict; a repeated line
        // would fail.
        Assert.Equal([$"{l006}: level 'L006' is fair."], verdict.Select(l => l.TrimEnd('\r')));
        Assert.DoesNotContain("info:", fair.StandardOutput);
        Assert.Contains("info:", fair.StandardError);

        var broken = Path.Combine(dir.Path, "broken.json");
        // Cut off inside the array, so it is not valid JSON and no level rule is ever reached.
        File.WriteAllText(broken, "{ \"name\": \"x\", \"belts\": [");
        var r = HostProcess.Run(["--verify-level", broken], env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"{broken}: cannot be checked: it is not a level file", r.StandardOutput);
        var missing = HostProcess.Run(["--verify-level", Path.Combine(dir.Path, "none.json")], env);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("the file does not exist", missing.Output);

        // Several files at once: one unfair file fails the run, and the tally says how many were fair.
        var two = HostProcess.Run(["--verify-level", Path.Combine(AppContext.BaseDirectory, "content", "levels", "L001.json"), broken], env);
        Assert.Equal(1, two.ExitCode);
        Assert.Contains("1 of 2 levels are fair.", two.Output);
    }

    /// <summary>
    /// Each bad file is a copy of the shipped L006 with one piece of text replaced, so the reason
    /// reported can only come from that change.
    /// </summary>
    [Fact]
    public void Verify_level_refuses_a_missing_field_and_an_unknown_theme_and_keeps_the_files_in_order()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "L006.json"));
        var noPin = Path.Combine(dir.Path, "no-pin.json");
        // Replace leaves the text alone when it finds no match. If L006 is edited and these exact
        // strings go, the copy stays as it was and the expected refusal fails to appear.
        File.WriteAllText(noPin, text.Replace("\"pinY\": 1.35,", ""));
        var theme = Path.Combine(dir.Path, "theme.json");
        File.WriteAllText(theme, text.Replace("\"interior\": \"none\",", "\"interior\": \"none\", \"theme\": 99,"));
        var huge = Path.Combine(dir.Path, "huge.json");
        // 1e39 is well-formed JSON but above the largest single-precision number, about 3.4e38.
        File.WriteAllText(huge, text.Replace("\"pinX\": -1.35", "\"pinX\": 1e39"));
        var files = new List<string> { noPin, theme, huge };
        var levels = Enumerable.Range(1, 8).Select(n => Path.Combine(AppContext.BaseDirectory, "content", "levels", $"L{n:000}.json")).ToList();
        files.AddRange(levels);

        var r = HostProcess.Run(["--verify-level", .. files], env);
        Assert.Equal(1, r.ExitCode);
        // Indented lines are details under a verdict. Dropping them and the empty ones leaves one
        // line a file, so a line's index is the file's place in the arguments.
        var lines = r.StandardOutput.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && !l.StartsWith(' ')).ToList();
        Assert.Equal($"{noPin}: cannot be checked: belts[0].pinY is missing", lines[0]);
        Assert.Equal($"{theme}: cannot be checked: theme is 99, not a whole number from 1 to 5", lines[1]);
        Assert.StartsWith($"{huge}: cannot be checked: belts[0].pinX is 1e39, outside", lines[2]);
        // Checked side by side, printed in the order given, each once.
        for (int i = 0; i < levels.Count; i++) Assert.Equal($"{levels[i]}: level 'L{i + 1:000}' is fair.", lines[3 + i]);
        Assert.Equal("8 of 11 levels are fair.", lines[^1]);
        // Three refusals, eight fair levels and the tally make 12, so nothing is printed twice or
        // left out.
        Assert.Equal(12, lines.Count);
        // A .NET exception type or stack trace would bring "System." into the output; a refusal
        // must be a plain sentence.
        Assert.DoesNotContain("System.", r.Output);
    }

    /// <summary>
    /// Neither --headless nor a display is given, so the host must stop with a reason instead of
    /// falling back to a headless run.
    /// </summary>
    [Fact]
    public void Without_a_display_a_window_run_says_why_and_fails()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(["--frames", "3", "--data-dir", dir.Path], env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("No display", r.Output);
    }
}

/// <summary>
/// The --levels option, first as text turned into a range, then together with the options it
/// depends on.
/// </summary>
[Collection(HostStateCollection.Name)]
[HoldsHostState]
public sealed class LevelRangeTests
{
    /// <summary>
    /// A first level of 0 marks text that must be refused, as no valid range starts below 1. A
    /// single number is a range of one level: "4" gives 4 to 4.
    /// </summary>
    [Theory]
    [InlineData("1-30", 1, 30)]
    [InlineData(" 7 - 9 ", 7, 9)]
    [InlineData("4", 4, 4)]
    [InlineData("0-3", 0, 0)]
    [InlineData("5-2", 0, 0)]
    [InlineData("1-2-3", 0, 0)]
    [InlineData("-3", 0, 0)]
    [InlineData("a-b", 0, 0)]
    [InlineData("", 0, 0)]
    public void A_level_range_is_A_to_B_from_level_1(string text, int first, int last)
    {
        bool ok = Strapdown.Game.Hosting.LevelRange.TryParse(text, out var range, out var error);
        // The marker decides the expected result: 7 means accepted, 0 means refused with an error
        // that names the option.
        Assert.Equal(first > 0, ok);
        if (ok) Assert.Equal(new Strapdown.Game.Hosting.LevelRange(first, last), range);
        else Assert.Contains("--levels", error);
    }

    /// <summary>
    /// Arguments and exit code. --level may stand beside --levels only if both name the same start:
    /// 3 with 3 passes, 4 with 2-5 does not.
    /// </summary>
    public static TheoryData<string[], int> CommandLines => new()
    {
        { ["--autoplay", "win", "--levels", "2-5"], 0 },
        { ["--autoplay", "lose", "--levels", "3", "--level", "3"], 0 },
        { ["--levels", "2-5"], 1 },                                  // nothing would play the levels
        { ["--autoplay", "win", "--levels", "2-5", "--level", "4"], 1 }, // two different starts
        { ["--autoplay", "win", "--levels", "9-2"], 1 },
        { ["--autoplay", "win", "--levels", "1-2147483647"], 1 },     // past the highest level number
        { ["--autoplay", "win", "--take-offers", "--levels", "1-3"], 0 },
        { ["--autoplay", "lose", "--take-offers", "--levels", "1-3"], 1 }, // offers come with wins only
        { ["--take-offers", "--levels", "1-3"], 1 },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void Levels_need_autoplay_and_one_start(string[] args, int exitCode)
    {
        HostOptions? got = null;
        var originalOut = Console.Out;
        Console.SetOut(TextWriter.Null);
        int code;
        try { code = HostCommandLine.Run(args, o => { got = o; return 0; }); }
        finally { Console.SetOut(originalOut); }
        Assert.Equal(exitCode, code);
        // Only accepted rows have options to look at; for "2-5" the start level must be 2, taken
        // from the range, and fixed steps are on without being asked for.
        if (exitCode == 0)
        {
            Assert.NotNull(got!.Levels);
            Assert.Equal(got.Levels!.Value.First, got.StartLevel);
            Assert.True(got.FixedStep);
        }
    }
}

/// <summary>Whole runs of the built host; each is its own process, so they run beside the other tests.</summary>
public sealed class AutoplayRunTests
{
    /// <summary>
    /// Gives no frame count, so the run has to end by itself after the last level; a hang is cut
    /// off by the time limit in HostProcess.Run.
    /// </summary>
    [Theory]
    [InlineData("win", "1-30", "Autoplay: 30 of 30 levels won", "won")]
    // A lost level would replay on "no thanks"; the run must still go on to the next level of the range.
    [InlineData("lose", "4-6", "Autoplay: 3 of 3 levels lost", "lost")]
    public void An_autoplay_range_plays_each_level_once_exits_by_itself_and_logs_plain_english(string mode, string levels, string summary, string each)
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(["--autoplay", mode, "--headless", "--levels", levels, "--data-dir", dir.Path], env);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains(summary, r.Output);
        Assert.True(Strapdown.Game.Hosting.LevelRange.TryParse(levels, out var range, out _));
        // The colon keeps the numbers apart: "Level 3:" is not found inside "Level 30:".
        for (int l = range.First; l <= range.Last; l++) Assert.Contains($"Level {l}: {each}", r.Output);
        // For 4-6 this looks for "Level 7:", so a run that goes one level too far fails.
        Assert.DoesNotContain($"Level {range.Last + 1}:", r.Output);
        AssertPlainEnglish(r.Output);
    }

    [Fact]
    public void Taking_every_offer_wins_new_trucks_buys_items_and_logs_a_ledger_equal_to_the_store()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(["--autoplay", "win", "--take-offers", "--headless", "--levels", "1-10", "--data-dir", dir.Path], env);
        Assert.True(r.ExitCode == 0, r.Output);
        // Single throws if the ledger line is missing or logged twice, so it is a check as well as
        // a lookup.
        var ledger = r.Output.Split('\n').Single(l => l.Contains("Autoplay ledger:", StringComparison.Ordinal));
        // Two offer levels (4 and 9), each a different truck; nine coin videos of 900, and the tenth
        // win's base of 300, paid with the win though the run ends before its choice.
        Assert.Contains("earned 8400", ledger);
        // The log line itself states whether its sums match the store, and this holds it to
        // "equal". The amount above is 9 x 900 + 300 = 8400, so a changed reward changes that
        // number too.
        Assert.Contains(", equal)", ledger);
        Assert.Contains("new trucks from offers 2", ledger);
        Assert.DoesNotContain("bought 0 items", ledger);
        Assert.Contains("the offer's new truck, car 4", r.Output);
        AssertPlainEnglish(r.Output);
    }

    /// <summary>
    /// 2147483647 is the largest 32-bit integer, so it still parses and meets the cap, not a number
    /// error. The run goes on from the highest level and exits with 0.
    /// </summary>
    [Fact]
    public void A_start_level_past_the_highest_is_capped_with_a_line()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(["--headless", "--level", "2147483647", "--frames", "30", "--data-dir", dir.Path], env);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains($"--level 2147483647 is above the highest level number, {VIvid.User.MaxLevelNum}; using {VIvid.User.MaxLevelNum}.", r.Output);
        Assert.Contains($"Starting at level {VIvid.User.MaxLevelNum}.", r.Output);
    }

    /// <summary>
    /// Applied to both streams of a finished run, one line at a time, so that a failure shows the
    /// line at fault.
    /// </summary>
    private static void AssertPlainEnglish(string output)
    {
        // Every line is plain English: no rich-text tags, nothing outside printable ASCII.
        foreach (var line in output.Split('\n'))
        {
            // Matches tags such as <b>, </b> or <color=red>, but not a lone "<" in a comparison,
            // since letters and a closing ">" must follow.
            Assert.False(System.Text.RegularExpressions.Regex.IsMatch(line, "</?[A-Za-z]+(=[^>]*)?>"), $"markup in: {line}");
            // Blank to tilde is the printable range, so a tab or an accented letter fails. The
            // carriage return of a Windows line end is trimmed first because it lies below the
            // blank; empty lines pass.
            Assert.True(line.TrimEnd('\r').All(c => c is >= ' ' and <= '~'), $"not plain ASCII: {line}");
        }
    }
}
