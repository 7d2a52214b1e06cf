/*
 * Checks how the game's data folder is chosen, prepared and locked against a second run. The
 * choice is tested through DefaultFor, which takes the platform, a variable lookup and the home
 * folder as arguments, so one host can cover the rules of all three platforms. Preparing and
 * locking work on real files in a temporary folder. xUnit makes a new instance for each test, so
 * each has its own folder and log capture, and Dispose releases both afterwards.
 */
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests.Storage;

[Collection(StorageLogCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    private readonly LogCapture m_log = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_folder.Dispose();
    }

    // Paths are written the host's way (this suite runs on Unix-like hosts); the choice of folder is
    // what is under test.
    [Theory]
    [InlineData(DataFolderPlatform.Linux, "XDG_DATA_HOME=/xdg", "/home/ann", "/xdg/strapdown")]
    [InlineData(DataFolderPlatform.Linux, "", "/home/ann", "/home/ann/.local/share/strapdown")]
    [InlineData(DataFolderPlatform.Linux, "XDG_DATA_HOME=", "/home/ann", "/home/ann/.local/share/strapdown")]
    [InlineData(DataFolderPlatform.Linux, "XDG_DATA_HOME=relative/data", "/home/ann", "/home/ann/.local/share/strapdown")]
    [InlineData(DataFolderPlatform.MacOS, "XDG_DATA_HOME=/xdg", "/Users/ann", "/Users/ann/Library/Application Support/Strapdown")]
    [InlineData(DataFolderPlatform.Windows, "APPDATA=/roaming", "/users/ann", "/roaming/Strapdown")]
    [InlineData(DataFolderPlatform.Windows, "", "/users/ann", "/users/ann/AppData/Roaming/Strapdown")]
    public void The_default_folder_follows_the_platform(DataFolderPlatform platform, string variable, string home, string expected)
    {
        // Split at the first equals sign only. "XDG_DATA_HOME=" gives a name with an empty value,
        // a variable that is set but empty, while "" gives a single part, so the lookup below
        // answers null for every name.
        var parts = variable.Split('=', 2);
        string? Environment(string name) => parts.Length == 2 && parts[0] == name ? parts[1] : null;

        Assert.Equal(expected, DataFolder.DefaultFor(platform, Environment, home));
    }

    [Fact]
    public void Without_a_home_folder_the_default_is_a_folder_of_the_user_own_under_the_temp_folder_with_a_warning()
    {
        var folder = DataFolder.DefaultFor(DataFolderPlatform.Linux, _ => null, "");

        // The temp folder may be shared between users, so the name carries a tag for the user; the
        // next check rules out the bare name.
        Assert.Equal(Path.Combine(Path.GetTempPath(), "strapdown-" + DataFolder.UserTag()), folder);
        Assert.NotEqual(Path.Combine(Path.GetTempPath(), "strapdown"), folder);
        Assert.Equal(1, m_log.Count(LogLevel.Warning, "no home folder"));
    }

    [Fact]
    public void A_prepared_folder_is_for_its_user_only_and_a_file_is_no_folder()
    {
        var wanted = m_folder.File("mine");
        Assert.True(DataFolder.TryPrepare(wanted, out var folder, out _));
        // Windows has no Unix file modes. Elsewhere the mode must equal the three owner bits
        // exactly, so one extra right for group or others fails.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        File.WriteAllText(m_folder.File("plain"), "x");
        Assert.False(DataFolder.TryPrepare(m_folder.File("plain"), out _, out var error));
        Assert.Contains("is a file, not a folder", error);
    }

    [Fact]
    public void A_second_lock_on_the_same_folder_is_refused_until_the_first_lets_go()
    {
        using (var first = DataFolderLock.TryAcquire(m_folder.Path, out _, out _))
        {
            Assert.NotNull(first);
            // Both attempts come from this one process, so the lock must also refuse a second
            // holder within the same process.
            Assert.Null(DataFolderLock.TryAcquire(m_folder.Path, out var error, out var held));
            Assert.True(held);
            Assert.Contains("already running with the data folder", error);
        }
        // The first lock was released at the end of its using block, so the folder can be taken
        // again.
        using var again = DataFolderLock.TryAcquire(m_folder.Path, out _, out _);
        Assert.NotNull(again);
    }

    /// <summary>
    /// The first string picks the case in the test's switch, with the last row falling to its
    /// default branch; the second is the text the error must contain.
    /// </summary>
    public static TheoryData<string, string> UnusableLockFiles => new()
    {
        { "a named pipe", "it is a named pipe (FIFO), not a regular file" },
        { "a folder", "it is a folder, not a file" },
        { "a folder where no file can be made", "cannot be made or opened" },
    };

    [Theory]
    [MemberData(nameof(UnusableLockFiles))]
    public async Task A_lock_file_that_cannot_be_used_says_what_it_is_not_that_the_game_runs(string kind, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = m_folder.Path;
        switch (kind)
        {
            case "a named pipe": PipesAndDevices.MakeFifo(m_folder.File(DataFolderLock.FileName)); break;
            case "a folder": Directory.CreateDirectory(m_folder.File(DataFolderLock.FileName)); break;
            // The kernel provides /proc/self and lets no file be created in it, even by root.
            default: folder = "/proc/self"; break;
        }

        // Opening a named pipe can block until its other end is opened. The call runs on another
        // thread with a 30 s limit, so a block fails the test and does not hang it. The tuple is
        // evaluated left to right, so e and h are already set when read.
        var (taken, error, held) = await Task.Run(() => (DataFolderLock.TryAcquire(folder, out var e, out var h), e, h))
            .WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Null(taken);
        // Held is true only for a lock another holder has; here it must stay false although no
        // lock was taken.
        Assert.False(held);
        Assert.Contains(expected, error);
        Assert.DoesNotContain("already running", error);
    }

    [Fact]
    public void Prepare_creates_the_override_folder_and_returns_its_full_path()
    {
        // The ".." cancels "b", so the full path is a/data.
        var wanted = Path.Combine(m_folder.Path, "a", "b", "..", "data");

        var folder = DataFolder.Prepare(wanted);

        Assert.Equal(Path.Combine(m_folder.Path, "a", "data"), folder);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void Prepare_returns_null_with_an_error_when_the_folder_cannot_be_made()
    {
        // A plain file stands where the parent folder would have to be, so creating the folder
        // must fail.
        File.WriteAllText(m_folder.File("plain"), "x");

        Assert.Null(DataFolder.Prepare(Path.Combine(m_folder.File("plain"), "data")));
        Assert.Equal(1, m_log.Count(LogLevel.Error, "cannot create"));
    }
}
