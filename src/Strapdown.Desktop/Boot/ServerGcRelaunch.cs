using System.Diagnostics;
using Strapdown.Engine;

namespace Strapdown.Desktop.Boot;

/// <summary>
/// A level check plays on every core at once and allocates on all of them: the workstation collector stops
/// every worker for each collection, the server collector collects on all cores in parallel (the 100 shipped
/// levels: 3.4 s against 2.2 s). The collector is chosen when a process starts, and the window keeps the
/// workstation one for its memory, so a level check runs itself again with the server collector.
/// </summary>
public static class ServerGcRelaunch
{
    /// <summary>Set in the relaunched process, so that it never relaunches again.</summary>
    public const string Marker = "STRAPDOWN_SERVER_GC_RELAUNCHED";

    public static bool Wanted(IReadOnlyList<string> args, bool serverGc, string? marker)
        => !serverGc && string.IsNullOrEmpty(marker) && args.Contains("--verify-level");

    /// <summary>The exit code of the check run again, or null when it could not be started (run it here then).</summary>
    public static int? Run(IReadOnlyList<string> args)
    {
        // Standard input, output and error are the child's own (inherited), so its verdicts, progress bar and
        // exit code are the check's.
        var psi = ThisProgram.With(args);
        if (psi == null) return null;
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment[Marker] = "1";
        try
        {
            using var child = Process.Start(psi);
            if (child == null) return null;
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"The level check could not start with the server collector ({e.Message}); checking in this process.");
            return null;
        }
    }
}
