using System.Diagnostics;
using System.Globalization;

namespace Strapdown.Bench;

/// <summary>Finds the built game and reference programs and reads the per-frame CSV they write.</summary>
public static class ChildProcesses
{
    public static string Config =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    public static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Strapdown.sln"))) return dir.FullName;
        return null;
    }

    /// <summary>The entry dll of a built project in the same configuration as this bench; null (with the reason) when missing.</summary>
    public static string? Built(string projectFolder, string assembly)
    {
        var root = RepoRoot();
        if (root == null)
        {
            Console.Error.WriteLine("Cannot find the repository (Strapdown.sln) above " + AppContext.BaseDirectory);
            return null;
        }
        var path = Path.Combine(root, projectFolder, "bin", Config, "net10.0", assembly + ".dll");
        if (File.Exists(path)) return path;
        Console.Error.WriteLine($"{path} is not built; run: dotnet build -c {Config} Strapdown.sln");
        return null;
    }

    public static ProcessStartInfo Dotnet(string dll, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>A published (self-contained or framework-dependent apphost) executable, started directly.</summary>
    public static ProcessStartInfo Native(string exe, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs to the end, keeping the output for when it fails.</summary>
    public static (int exit, string output) RunToEnd(ProcessStartInfo psi, TimeSpan limit) => RunToEnd(psi, limit, out _);

    /// <summary>
    /// Runs to the end as above, reading the process's peak resident set (VmHWM, KiB) as it runs: the kernel keeps
    /// the high-water mark, so the last reading before it exits is its peak (0 where /proc cannot be read). A
    /// process that runs itself again (the level check does) counts with its children, side by side.
    /// </summary>
    public static (int exit, string output) RunToEnd(ProcessStartInfo psi, TimeSpan limit, out long peakRssKiB)
    {
        peakRssKiB = 0;
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var until = DateTime.UtcNow + limit;
        bool exited = false;
        while (!exited && DateTime.UtcNow < until)
        {
            peakRssKiB = Math.Max(peakRssKiB, PeakRssKiB(p.Id) + ChildPids(p.Id).Sum(PeakRssKiB));
            exited = p.WaitForExit(50);
        }
        if (!exited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, output + $"\n(stopped after {limit.TotalSeconds:0} s)");
        }
        p.WaitForExit();
        return (p.ExitCode, output.ToString());
    }

    /// <summary>The direct children of a running process; none once it is gone or where /proc does not list them.</summary>
    public static IEnumerable<int> ChildPids(int pid)
    {
        string text;
        try { text = File.ReadAllText($"/proc/{pid}/task/{pid}/children"); }
        catch (IOException) { return []; }
        catch (UnauthorizedAccessException) { return []; }
        return text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => int.TryParse(t, CultureInfo.InvariantCulture, out int c) ? c : 0).Where(c => c > 0).ToList();
    }

    /// <summary>VmHWM of a running process in KiB; 0 once it is gone or where there is no /proc.</summary>
    public static long PeakRssKiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        catch (FormatException) { }
        return 0;
    }

    /// <summary>The rows of a frame CSV as column name -> text.</summary>
    public static List<Dictionary<string, string>> ReadCsv(string path)
    {
        var rows = new List<Dictionary<string, string>>();
        if (!File.Exists(path)) return rows;
        string[]? header = null;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        while (reader.ReadLine() is { } line)
        {
            var cells = line.Split(',');
            if (header == null) { header = cells; continue; }
            if (cells.Length != header.Length) continue; // a line being written
            var row = new Dictionary<string, string>(header.Length);
            for (int i = 0; i < header.Length; i++) row[header[i]] = cells[i];
            rows.Add(row);
        }
        return rows;
    }

    public static double Num(this Dictionary<string, string> row, string column)
        => double.Parse(row[column], NumberStyles.Float, CultureInfo.InvariantCulture);
}
