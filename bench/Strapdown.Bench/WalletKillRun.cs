using Strapdown.WalletProbe;

namespace Strapdown.Bench;

/// <summary>
/// The wallet kill drill at full length: probes that win, watch coin videos and buy items are killed at
/// random points, and every data folder is checked after each kill (see <see cref="WalletDrill"/>).
/// </summary>
public static class WalletKillRun
{
    public static int Run(int cycles)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Strapdown.WalletProbe.dll");
        if (!File.Exists(probe))
        {
            Console.Error.WriteLine($"The probe is not built next to the bench: {probe}");
            return 1;
        }
        var root = Path.Combine(Path.GetTempPath(), "strapdown-wallet-kill-" + Guid.NewGuid().ToString("N"));
        int lanes = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        try
        {
            Console.WriteLine($"Wallet kill drill: {cycles} kills in {lanes} lanes; load {LoadAverage()}");
            var report = WalletDrill.Run(probe, root, cycles, lanes, seed: Environment.TickCount);
            Console.WriteLine(report);
            Console.WriteLine($"load after: {LoadAverage()}");
            foreach (var fault in report.Faults.Take(20)) Console.WriteLine("  " + fault);
            return report.Clean ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string LoadAverage()
    {
        try { return File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown"; }
        catch (IOException) { return "unknown"; }
    }
}
