using System.Runtime.InteropServices;
using Strapdown.Desktop.Boot;

namespace Strapdown.Desktop.Tests;

/// <summary>The window's libraries load ahead only for a run that opens a window, and the driver is looked for where it lives.</summary>
public sealed class StartupWarmupTests
{
    [Theory]
    [InlineData(":0", null, new string[0], true)]
    [InlineData(":0", null, new[] { "--level", "3", "--frames", "10" }, true)]
    [InlineData(null, "wayland-0", new[] { "--editor" }, true)]
    [InlineData(":0", null, new[] { "--headless" }, false)]
    [InlineData(":0", null, new[] { "--verify-level", "a.json" }, false)]
    [InlineData(":0", null, new[] { "--help" }, false)]
    [InlineData("", "", new string[0], false)] // no display: the window only reports that
    [InlineData(null, null, new[] { "--level", "1" }, false)]
    public void Only_a_run_that_opens_a_window_loads_its_libraries_ahead(string? display, string? wayland, string[] args, bool loads)
        => Assert.Equal(loads, StartupWarmup.OpensWindow(args, display, wayland));

    [Theory]
    [InlineData(new[] { "--frames", "30", "--level", "3" }, true)]
    [InlineData(new[] { "--headless", "--autoplay", "win", "--levels", "1-12" }, true)]
    [InlineData(new[] { "--verify-level", "a.json" }, true)]
    [InlineData(new[] { "--level", "3" }, false)]
    [InlineData(new[] { "--headless" }, false)] // played in real time: it keeps the warm-up
    [InlineData(new[] { "--data-dir", "--frames" }, true)] // a folder of that name: the quick look errs towards skipping
    public void Scripted_runs_are_known_from_the_first_line(string[] args, bool scripted)
        => Assert.Equal(scripted, StartupWarmup.IsScripted(args));

    [Fact]
    public void The_driver_comes_after_the_client_libraries_from_the_first_folder_that_has_it()
    {
        using var dir = new TempDir();
        var other = Path.Combine(dir.Path, "other");
        var mine = Path.Combine(dir.Path, "mine");
        Directory.CreateDirectory(other);
        Directory.CreateDirectory(mine);
        File.WriteAllText(Path.Combine(mine, "swrast_dri.so"), "");
        var list = StartupWarmup.GraphicsLibraries($"{other}:{mine}", Architecture.X64).ToList();
        Assert.Equal(Path.Combine(mine, "swrast_dri.so"), list[^1]);
        Assert.True(list.IndexOf("libGL.so.1") < list.Count - 1);
        Assert.Single(list, l => l.EndsWith("_dri.so", StringComparison.Ordinal));
    }
}
