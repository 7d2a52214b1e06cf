/*
 * Checks the reader for files that come from outside the game: it must return a regular file
 * whole, up to a size cap, and refuse everything else with a status and a readable reason. Each
 * test puts one kind of thing at a path, such as a file, folder, device, pipe or link, calls
 * TryReadBytes or TryReadText, and checks status and reason together. Several also ask IsSpecial,
 * which must agree with the reader. Tests that need a certain system or user return early
 * elsewhere, and so pass there without checking anything.
 */
using System.Text;

namespace Strapdown.Engine.Tests.Storage;

public sealed class OutsideFileTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>
    /// The cap is inclusive: 10 bytes under a cap of 10 are read, 11 are too many. The largest long
    /// shows up arithmetic that would overflow past the cap, and a negative cap counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, OutsideFileStatus.Read)]
    [InlineData(10, 10, OutsideFileStatus.Read)]
    [InlineData(11, 10, OutsideFileStatus.TooBig)]
    [InlineData(100_000, 4096, OutsideFileStatus.TooBig)]
    [InlineData(3, long.MaxValue, OutsideFileStatus.Read)]
    [InlineData(3, -1, OutsideFileStatus.TooBig)]
    public void A_regular_file_is_read_whole_up_to_the_cap(int length, long cap, OutsideFileStatus expected)
    {
        var path = m_folder.File("data.bin");
        // Neighbouring bytes differ, so lost or shifted content shows. The cast keeps the low 8
        // bits: at i = 37, 259 becomes 3.
        var content = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, content);

        var status = OutsideFile.TryReadBytes(path, cap, out var bytes, out var reason);

        Assert.Equal(expected, status);
        if (expected == OutsideFileStatus.Read)
        {
            Assert.Equal(content, bytes);
            Assert.Equal("", reason);
        }
        else
        {
            // A file over the cap yields no bytes at all, not its first part.
            Assert.Empty(bytes);
            // For a cap of -1 the message speaks of 0 bytes.
            Assert.Contains($"more than the {Math.Max(cap, 0)} bytes", reason);
        }
    }

    [Fact]
    public void A_missing_file_or_a_file_under_a_plain_file_is_missing()
    {
        Assert.Equal(OutsideFileStatus.Missing, OutsideFile.TryReadBytes(m_folder.File("none.json"), 100, out _, out var reason));
        Assert.Equal("there is no such file", reason);
        File.WriteAllText(m_folder.File("plain"), "x");
        // Unix reports a path below a plain file with a different error from a missing name, yet
        // both must come out as Missing.
        Assert.Equal(OutsideFileStatus.Missing, OutsideFile.TryReadBytes(Path.Combine(m_folder.File("plain"), "inner"), 100, out _, out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a\0b")]
    public void An_empty_path_or_one_with_a_nul_is_refused(string path)
    {
        Assert.Equal(OutsideFileStatus.Unreadable, OutsideFile.TryReadBytes(path, 100, out _, out var reason));
        Assert.Contains("NUL", reason);
    }

    [Fact]
    public void A_folder_is_refused_by_name()
    {
        Assert.Equal(OutsideFileStatus.NotRegular, OutsideFile.TryReadBytes(m_folder.Path, 100, out _, out var reason));
        Assert.Equal("it is a folder, not a file", reason);
        Assert.True(OutsideFile.IsSpecial(m_folder.Path, out var special));
        // The two methods must give the same words for the same folder.
        Assert.Equal(reason, special);
    }

    [Theory]
    [InlineData("/dev/zero", "character device")]
    [InlineData("/dev/null", "character device")]
    [InlineData("/dev/urandom", "character device")]
    public void A_device_is_refused_before_any_byte_is_read(string path, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The cap below is 64 MiB and /dev/zero never ends, so a reader that made a buffer of that
        // size or began to read would go past the 1 MiB allowed. The counter covers this thread
        // only, which suffices because the call is synchronous.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(OutsideFileStatus.NotRegular, OutsideFile.TryReadBytes(path, 64 * 1024 * 1024, out var bytes, out var reason));

        Assert.Empty(bytes);
        Assert.Contains(kind, reason);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
        Assert.True(OutsideFile.IsSpecial(path, out _));
    }

    [Fact]
    public async Task A_named_pipe_with_no_writer_is_refused_at_once()
    {
        if (!PipesAndDevices.CanMakeFifo || !OperatingSystem.IsLinux()) return;
        var path = m_folder.File("level.json");
        PipesAndDevices.MakeFifo(path);

        // On a thread of its own so that a reader that blocks fails the test instead of hanging the run.
        var (status, reason) = await Task.Run(() => (OutsideFile.TryReadText(path, 100, out _, out var why), why))
            .WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(OutsideFileStatus.NotRegular, status);
        Assert.Equal("it is a named pipe (FIFO), not a regular file", reason);
        Assert.True(OutsideFile.IsSpecial(path, out var special));
        Assert.Contains("named pipe", special);
    }

    [Fact]
    public void A_regular_file_or_nothing_at_all_is_not_special()
    {
        var path = m_folder.File("settings.db");
        // Nothing exists at the path yet, and a missing file must not count as special.
        Assert.False(OutsideFile.IsSpecial(path, out _));
        File.WriteAllText(path, "x");
        Assert.False(OutsideFile.IsSpecial(path, out var reason));
        Assert.Equal("", reason);
    }

    [Fact]
    public void A_symbolic_link_to_a_regular_file_is_read_through()
    {
        // What the link points to decides the outcome, not the link itself.
        var target = m_folder.File("target.json");
        File.WriteAllText(target, "{}");
        var link = m_folder.File("link.json");
        File.CreateSymbolicLink(link, target);

        Assert.Equal(OutsideFileStatus.Read, OutsideFile.TryReadText(link, 100, out var text, out _));
        Assert.Equal("{}", text);
    }

    [Theory]
    [InlineData("utf-8 with mark")]
    [InlineData("utf-16 little-endian")]
    [InlineData("utf-16 big-endian")]
    [InlineData("utf-8 plain")]
    public void Text_is_decoded_as_the_framework_reads_it(string encoding)
    {
        var path = m_folder.File("text.json");
        // The accented letter and the snowman lie outside ASCII, so decoding with the wrong
        // encoding changes the text.
        const string content = "{\"name\":\"Crème \u2603\"}";
        // The true flags write a byte order mark, which is how a reader can tell the encodings
        // apart; in UnicodeEncoding the first flag selects big-endian. The plain case has no mark
        // and must be taken as UTF-8.
        Encoding enc = encoding switch
        {
            "utf-8 with mark" => new UTF8Encoding(true),
            "utf-16 little-endian" => new UnicodeEncoding(false, true),
            "utf-16 big-endian" => new UnicodeEncoding(true, true),
            _ => new UTF8Encoding(false),
        };
        File.WriteAllText(path, content, enc);

        Assert.Equal(OutsideFileStatus.Read, OutsideFile.TryReadText(path, 1000, out var text, out _));

        Assert.Equal(File.ReadAllText(path), text);
        // Comparing with the constant as well shows that no byte order mark is left at the start
        // of the text.
        Assert.Equal(content, text);
    }

    [Fact]
    public void A_file_without_read_rights_is_unreadable_with_the_system_reason()
    {
        // Root can read a file whatever its mode, and Windows has no Unix modes, so neither could
        // produce the refusal.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
        var path = m_folder.File("locked.json");
        File.WriteAllText(path, "{}");
        File.SetUnixFileMode(path, UnixFileMode.None);

        Assert.Equal(OutsideFileStatus.Unreadable, OutsideFile.TryReadBytes(path, 100, out _, out var reason));
        // Only the start is fixed, since the text in the brackets comes from the system.
        Assert.StartsWith("it cannot be read (", reason);
    }
}
