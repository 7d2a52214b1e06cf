using Strapdown.WalletProbe;

namespace Strapdown.Game.Tests.Economy;

/// <summary>
/// Kills processes that pay out wins and coin videos and buy items, at random points, hundreds of times:
/// after every kill the stored balance is the ledger's sum, no item is owned without its purchase row (or
/// the other way round), each won level has one payout, each daily date marked done one daily payout (so a
/// kill neither pays a date twice nor loses its pay), and every acknowledged change is in the file.
/// </summary>
public sealed class WalletKillTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "strapdown-wallet-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Three_hundred_kills_mid_purchase_and_mid_payout_lose_no_coin_item_or_payout()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Strapdown.WalletProbe.dll");
        Assert.True(File.Exists(probe), $"the probe is built next to the tests: {probe}");
        int lanes = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

        var report = WalletDrill.Run(probe, m_root, cycles: 300, lanes: lanes, seed: 29);

        Assert.True(report.Clean, report + Environment.NewLine + string.Join(Environment.NewLine, report.Faults.Take(20)));
        Assert.Equal(300, report.Cycles);
        // The kills came while the probes were busy: hundreds of changes went through between them.
        Assert.True(report.Changes > 600, report.ToString());
    }
}
