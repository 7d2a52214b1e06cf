/*
 * Checks the relaunch from two sides: the decision alone, from arguments, collector and marker,
 * and then a real level check run with and without it. The marker is what ends the chain, since a
 * process that finds it set does the check itself.
 */
using Strapdown.Desktop.Boot;

namespace Strapdown.Desktop.Tests;

/// <summary>A level check runs itself again with the server collector; nothing else does, and never twice.</summary>
public sealed class ServerGcRelaunchTests
{
    [Theory]
    [InlineData(new[] { "--verify-level", "a.json" }, false, null, true)]
    [InlineData(new[] { "--verify-level", "a.json" }, true, null, false)] // already on the server collector
    [InlineData(new[] { "--verify-level", "a.json" }, false, "1", false)] // the relaunched copy itself
    [InlineData(new[] { "--headless", "--frames", "10" }, false, null, false)]
    [InlineData(new string[0], false, null, false)] // the window
    public void Only_a_level_check_on_the_workstation_collector_relaunches(string[] args, bool serverGc, string? marker, bool wanted)
        => Assert.Equal(wanted, ServerGcRelaunch.Wanted(args, serverGc, marker));

    [Fact]
    public void The_relaunched_check_says_and_exits_what_the_check_in_one_process_does()
    {
        using var dir = new TempDir();
        var broken = Path.Combine(dir.Path, "broken.json");
        // The array and the object are never closed, so this file cannot be parsed and one of the
        // two levels must fail.
        File.WriteAllText(broken, "{ \"name\": \"x\", \"belts\": [");
        string[] args = ["--verify-level", Path.Combine(AppContext.BaseDirectory, "content", "levels", "L003.json"), broken];
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var relaunched = HostProcess.Run(args, env);
        // The marker set beforehand turns the relaunch down, which gives the one-process run to
        // compare with.
        var here = HostProcess.Run(args, new Dictionary<string, string?>(env) { [ServerGcRelaunch.Marker] = "1" });
        // A fixed code first, so that two runs failing alike in some other way do not pass as
        // equal.
        Assert.Equal(1, relaunched.ExitCode);
        Assert.Equal(here.ExitCode, relaunched.ExitCode);
        Assert.Equal(here.StandardOutput, relaunched.StandardOutput);
        Assert.Contains("1 of 2 levels are fair.", relaunched.StandardOutput);
    }
}
