/*
 * Starts the host against a data folder it cannot use and checks the exit code, the single error
 * line and that nothing on disk was touched by the refused run. One case passes a file where a
 * folder is expected; the other holds the folder's lock in the test process, then frees it and
 * runs again.
 */
using Strapdown.Engine;

namespace Strapdown.Desktop.Tests;

/// <summary>The built host and the data folder it is given: one clear line and a non-zero exit where it cannot do what was asked.</summary>
public sealed class DataFolderRunTests
{
    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Picks out log lines by their fail: or crit: level mark, so a count of one shows the refusal
    /// was reported without follow-on errors.
    /// </summary>
    private static string[] ErrorLines(string output) =>
        output.Split('\n').Where(l => l.Contains("fail:", StringComparison.Ordinal) || l.Contains("crit:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_data_dir_that_names_a_file_stops_the_run_with_one_line()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(file, "x");

        var r = HostProcess.Run(["--headless", "--frames", "10", "--data-dir", file], s_noDisplay);

        Assert.True(r.ExitCode == DataFolderGate.UnusableFolderExit, r.Output);
        var errors = ErrorLines(r.Output);
        Assert.True(errors.Length == 1, r.Output);
        Assert.Contains("is a file, not a folder", r.Output);
        Assert.DoesNotContain("Headless run finished", r.Output);
        // The file named as the data folder must keep its content.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_non_zero()
    {
        using var dir = new TempDir();
        // The test process plays the first copy by holding the lock; leaving this block releases
        // it, which the last run depends on.
        using (var first = DataFolderLock.TryAcquire(dir.Path, out _, out _))
        {
            Assert.NotNull(first);
            var r = HostProcess.Run(["--headless", "--frames", "10", "--data-dir", dir.Path], s_noDisplay);

            Assert.True(r.ExitCode == DataFolderGate.AlreadyRunningExit, r.Output);
            Assert.Single(ErrorLines(r.Output));
            Assert.Contains("already running with the data folder", r.Output);
            Assert.False(File.Exists(Path.Combine(dir.Path, SqliteSettingsStore.FileName)), "the second copy opened no store");
        }

        // Once the first copy is gone the folder is free again.
        var again = HostProcess.Run(["--headless", "--frames", "10", "--data-dir", dir.Path], s_noDisplay);
        Assert.True(again.ExitCode == 0, again.Output);
    }
}
