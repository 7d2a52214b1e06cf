using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Strapdown.Engine;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Tests.Platform;

/// <summary>A fresh data folder under the temp directory, deleted at the end.</summary>
public sealed class DataFolderFixture : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "strapdown-tests", Guid.NewGuid().ToString("N"));

    public DataFolderFixture() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

public static class StoreTestKit
{
    public static SqliteConnection OpenRaw(string path, bool readOnly = false)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        }.ToString());
        c.Open();
        return c;
    }

    /// <summary>The event log's rows (kind:name) in the order they were written, for one session or all.</summary>
    public static List<string> EventRows(string dbPath, string? session = null)
    {
        using var c = OpenRaw(dbPath, readOnly: true);
        using var cmd = c.CreateCommand();
        cmd.CommandText = session == null
            ? "SELECT kind || ':' || name FROM events ORDER BY id"
            : "SELECT kind || ':' || name FROM events WHERE session = $s ORDER BY id";
        if (session != null) cmd.Parameters.AddWithValue("$s", session);
        var rows = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(r.GetString(0));
        return rows;
    }

    /// <summary>Autoplay that wins each level quickly (no pauses for a watcher).</summary>
    public static Autoplay QuickAutoplay(GameHarness h, LevelRange? range = null)
    {
        var a = Autoplay.Attach(AutoplayMode.Win, range);
        a.StartPause = 0.2f;
        a.LookPause = 0f;
        a.ResultPause = 0.3f;
        return a;
    }
}

/// <summary>
/// A small tmpfs mounted for one test (the machine must allow it: root on Linux); the test is skipped,
/// saying why, where it cannot be mounted.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static string? WhyNot { get; } = Probe();

    public static SmallDisk Mount(long bytes)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "strapdown-tests", "disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
        if (code != 0) throw new InvalidOperationException($"mount failed: {output}");
        return new SmallDisk(path);
    }

    public long FreeBytes => new DriveInfo(Path).AvailableFreeSpace;

    /// <summary>Writes a filler file until the disk refuses more; returns its path.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler.bin");
        var block = new byte[4096];
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        try
        {
            while (true)
            {
                f.Write(block);
                f.Flush();
            }
        }
        catch (IOException)
        {
            // The disk is full.
        }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "A small disk is a tmpfs, which needs Linux.";
        try
        {
            using var d = Mount(64 * 1024);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException)
        {
            return $"This machine does not let the tests mount a tmpfs ({e.Message.Trim()}).";
        }
    }

    private static (int, string) Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}

/// <summary>A fact that needs a small tmpfs; skipped with the reason where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } why) Skip = why;
    }
}
