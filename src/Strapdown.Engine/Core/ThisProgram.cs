using System.Diagnostics;

namespace Strapdown.Engine;

/// <summary>Starting this same program again, as its own process, with other arguments.</summary>
public static class ThisProgram
{
    /// <summary>
    /// How to start it with these arguments (through the dotnet host when it runs under one); null when it cannot be
    /// found on disk to start again. Its standard streams are inherited unless the caller redirects them.
    /// </summary>
    public static ProcessStartInfo? With(IEnumerable<string> args)
    {
        var exe = Environment.ProcessPath;
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (string.IsNullOrEmpty(exe)) return null;
        bool host = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (host && string.IsNullOrEmpty(entry)) return null;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (host) psi.ArgumentList.Add(entry!);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
