namespace Strapdown.Desktop.Tests;

/// <summary>--generate-level as a tool runs it: one proved level written headless, or the reason and exit 1.</summary>
public sealed class GenerateLevelRunTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void It_writes_a_proved_level_twice_the_same_and_says_so_on_standard_output()
    {
        using var dir = new TempDir();
        var a = Path.Combine(dir.Path, "a.json");
        var b = Path.Combine(dir.Path, "b.json");
        var first = HostProcess.Run(["--generate-level", "9", "--difficulty", "0.4", "--out", a], NoDisplay);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains($"{a}: level 'Made 9', proved fair", first.StandardOutput);
        Assert.DoesNotContain("info:", first.StandardOutput);
        var second = HostProcess.Run(["--generate-level", "9", "--difficulty", "0.4", "--out", b], NoDisplay);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
    }

    [Theory]
    [InlineData("--difficulty", "1.2", "--difficulty takes a number from 0 to 1")]
    [InlineData("--generate-level", "seven", "--generate-level takes a whole-number seed")]
    [InlineData("--out", "missing/level.json", "does not exist")]
    public void A_bad_seed_difficulty_or_path_is_exit_1_with_the_reason_and_no_stack(string option, string value, string reason)
    {
        using var dir = new TempDir();
        var args = new Dictionary<string, string> { ["--generate-level"] = "9", ["--difficulty"] = "0.4", ["--out"] = Path.Combine(dir.Path, "a.json") };
        args[option] = option == "--out" ? Path.Combine(dir.Path, value) : value;
        var r = HostProcess.Run(args.SelectMany(kv => new[] { kv.Key, kv.Value }), NoDisplay);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(reason, r.Output);
        Assert.DoesNotContain("   at ", r.Output);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }
}

/// <summary>The game's forge makes its levels in a process of the game's own: the same levels, and a stand-in when that process fails.</summary>
public sealed class ForgeProcessTests
{
    private static System.Diagnostics.ProcessStartInfo Worker(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(HostProcess.HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = null;
        return psi;
    }

    [Fact]
    public async Task A_level_made_in_the_forge_s_process_is_the_level_made_here_byte_for_byte()
    {
        // The game's safety net is for a player waiting; a test on a loaded machine may wait longer.
        var budget = TimeSpan.FromMinutes(5);
        using var remote = new Strapdown.Game.Generator.LevelForge(new() { Process = () => Worker(Strapdown.Game.Generator.ForgeServer.Option), TimeBudget = budget });
        using var here = new Strapdown.Game.Generator.LevelForge(new() { TimeBudget = budget });
        foreach (var (seed, d) in new[] { (4, 0.35), (5, 0.65) })
        {
            var a = await remote.Make(seed, d);
            var b = await here.Make(seed, d);
            Assert.True(a.Generated, a.Why);
            Assert.Equal(Strapdown.Game.Generator.LevelMaker.ToText(b.Level), Strapdown.Game.Generator.LevelMaker.ToText(a.Level));
            Assert.Equal(b.Figure, a.Figure);
        }
    }

    [Fact]
    public async Task A_forge_process_that_fails_gives_a_shipped_level_and_the_reason()
    {
        // A program that is not a forge: it ends at once without an answer.
        using var forge = new Strapdown.Game.Generator.LevelForge(new() { Process = () => Worker("--version") });
        var made = await forge.Make(4, 0.35);
        Assert.False(made.Generated);
        Assert.Contains("forge process", made.Why);
        Assert.StartsWith("L", made.Level.Name);
    }
}

/// <summary>A forge process that never answers is not waited for without end.</summary>
public sealed class ForgeProcessTimeoutTests
{
    [Fact]
    public async Task A_forge_process_that_never_answers_is_ended_and_a_shipped_level_stands_in()
    {
        // A program that reads nothing and says nothing.
        using var forge = new Strapdown.Game.Generator.LevelForge(new()
        {
            Process = () => new System.Diagnostics.ProcessStartInfo("sleep", "60"),
            TimeBudget = TimeSpan.Zero,
            ProcessGrace = TimeSpan.FromMilliseconds(300),
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var made = await forge.Make(4, 0.35);
        Assert.False(made.Generated);
        Assert.Contains("gave no answer", made.Why);
        // A guard against a wait without end, not a timing.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"waited {clock.Elapsed}");
    }
}

/// <summary>Which runs get a maker of levels: the game a person plays does; a headless or scripted run does not.</summary>
public sealed class LevelMakerInstallTests
{
    public static TheoryData<string, HostOptions, bool> Runs => new()
    {
        { "the window", new HostOptions(), true },
        { "the editor", new HostOptions { Editor = true }, true },
        { "headless", new HostOptions { Headless = true }, false },
        { "a frame count", new HostOptions { Frames = 300 }, false },
        { "autoplay", new HostOptions { Autoplay = Strapdown.Game.Hosting.AutoplayMode.Win }, false },
        { "a replay", new HostOptions { Replay = "drive.replay" }, false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Only_a_run_a_person_plays_installs_the_maker(string run, HostOptions o, bool installed)
    {
        using var rt = new Strapdown.Engine.EngineRuntime();
        Strapdown.Desktop.Boot.GameStartup.InstallLevelMaker(rt, o);
        var maker = rt.FindService<Strapdown.Game.Gameplay.ILevelMaker>();
        Assert.True(installed == maker is Strapdown.Game.Generator.LevelForge, run);
        (maker as IDisposable)?.Dispose();
    }
}
