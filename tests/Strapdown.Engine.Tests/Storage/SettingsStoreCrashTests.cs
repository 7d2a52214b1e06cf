using System.Diagnostics;
using Strapdown.StoreProbe;

namespace Strapdown.Engine.Tests.Storage;

/// <summary>
/// Kills a process that is writing settings and checks that every write it reported as done is in the
/// file. The child prints each key only after its write returned; those lines are the acknowledgements.
/// </summary>
public sealed class SettingsStoreCrashTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public async Task Every_acknowledged_write_survives_a_kill_in_the_middle_of_the_loop()
    {
        const int KillAfter = 150;
        var probe = Path.Combine(AppContext.BaseDirectory, "Strapdown.StoreProbe.dll");
        Assert.True(File.Exists(probe), $"the probe is built next to the tests: {probe}");

        var start = new ProcessStartInfo(DotnetHost(), [probe, m_folder.Path])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        // Guard only: a child that hangs is killed, which ends the reads below with a failure.
        using var guard = new Timer(_ => KillQuietly(child), null, TimeSpan.FromSeconds(60), Timeout.InfiniteTimeSpan);

        var acknowledged = new List<string>();
        var first = await child.StandardOutput.ReadLineAsync();
        while (first == "ready" && acknowledged.Count < KillAfter && await child.StandardOutput.ReadLineAsync() is { } line)
            acknowledged.Add(line);
        if (acknowledged.Count < KillAfter)
            Assert.Fail($"the probe stopped early after {acknowledged.Count} writes (first line \"{first}\"): {await errors}");

        child.Kill();
        // Lines already in the pipe were acknowledged before the kill too.
        while (await child.StandardOutput.ReadLineAsync() is { } line)
            acknowledged.Add(line);
        await child.WaitForExitAsync();
        Assert.True(acknowledged.Count < StoreProbeKeys.Limit, "the kill came after the loop had ended");

        using var store = SqliteSettingsStore.Open(m_folder.Path);
        Assert.True(store.IsPersistent);
        Assert.Empty(Directory.GetFiles(m_folder.Path, "*corrupt*"));
        var missing = acknowledged.Where(key =>
        {
            var i = StoreProbeKeys.IndexOf(key);
            return i % 2 == 0
                ? store.GetInt(key, int.MinValue) != StoreProbeKeys.IntValue(i)
                : store.GetString(key, "<absent>") != StoreProbeKeys.StringValue(i);
        }).ToList();
        Assert.True(missing.Count == 0, $"acknowledged but lost: {string.Join(", ", missing)}");
        // Nothing beyond the one write that may have been under way when the kill came.
        Assert.InRange(store.Keys.Count, acknowledged.Count, acknowledged.Count + 1);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static void KillQuietly(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // Already gone, or the test already finished with it.
        }
    }
}
