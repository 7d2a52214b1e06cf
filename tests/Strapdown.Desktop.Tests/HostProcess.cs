using System.Diagnostics;

namespace Strapdown.Desktop.Tests;

/// <summary>Runs the built host (Strapdown.dll next to the tests) as its own process.</summary>
public static class HostProcess
{
    /// <summary>The exit code, standard output then standard error, and each stream apart.</summary>
    public sealed record Result(int ExitCode, string Output)
    {
        public string StandardOutput { get; init; } = "";
        public string StandardError { get; init; } = "";
    }

    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "Strapdown.dll");

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A test's host runs for seconds: the profiling tier of the JIT costs it more than it gives back.
        if (!psi.Environment.ContainsKey("DOTNET_TieredPGO")) psi.Environment["DOTNET_TieredPGO"] = "0";
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung host, not a wait for time to pass.
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The host did not exit within two minutes.");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result) { StandardOutput = stdout.Result, StandardError = stderr.Result };
    }
}

/// <summary>A fact that needs a display; it is skipped, saying why, where DISPLAY is empty.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: DISPLAY is not set (run under xvfb-run -a to include the window tests).";
    }
}

/// <summary>A theory that needs a display; skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: DISPLAY is not set (run under xvfb-run -a to include the window tests).";
    }
}

/// <summary>A temporary folder removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("strapdown-test-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
