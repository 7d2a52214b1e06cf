using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Strapdown.Bench;

/// <summary>Percentiles and the description of the machine and build that every printed figure carries.</summary>
public static class Figures
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Nearest-rank percentile (p in 0..100) of the samples; NaN when there are none.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static string Ms(double ms) => ms.ToString("0.000", Inv) + " ms";

    public static double TicksToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static string Machine()
    {
        string cpu = "unknown CPU";
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            if (line != null) cpu = line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        string config =
#if DEBUG
            "Debug";
#else
            "Release";
#endif
        return $"{cpu}, {Environment.ProcessorCount} logical cores, {RuntimeInformation.OSDescription.Trim()}, " +
               $".NET {Environment.Version}, {config} build, server GC {System.Runtime.GCSettings.IsServerGC}";
    }

    /// <summary>The one-, five- and fifteen-minute load averages (Linux), to print beside wall-clock figures.</summary>
    public static string Load()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]}, {parts[1]}, {parts[2]}" : "unknown";
        }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    public static void Header(string what)
    {
        Console.WriteLine();
        Console.WriteLine($"== {what}");
        Console.WriteLine($"   machine: {Machine()}");
        Console.WriteLine($"   load average at the start: {Load()}");
    }
}
