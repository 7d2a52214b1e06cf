using System.Diagnostics;
using System.Text.Json;
using Strapdown.Engine;
using Strapdown.Game.Player;
using VIvid;

namespace Strapdown.WalletProbe;

/// <summary>What a kill drill found, summed over its cycles.</summary>
public sealed record DrillReport(int Cycles, int Changes, int CoinsLost, int ItemsWithoutRecord, int RecordsWithoutItem,
    int PayoutsLost, int PayoutsDoubled, int AcknowledgedMissing, int CheckLines, int DamagedFiles, int DailyMismatches, IReadOnlyList<string> Faults, TimeSpan Elapsed)
{
    public bool Clean => Faults.Count == 0;

    public override string ToString() =>
        $"{Cycles} kills, {Changes} acknowledged changes in {Elapsed.TotalSeconds:0.0} s: coins lost {CoinsLost}, items without their record {ItemsWithoutRecord}, "
        + $"records without their item {RecordsWithoutItem}, payouts lost {PayoutsLost}, doubled {PayoutsDoubled}, acknowledged changes missing {AcknowledgedMissing}, "
        + $"start-up check lines {CheckLines}, damaged files {DamagedFiles}, daily pay without its date or the other way {DailyMismatches}";
}

/// <summary>
/// Kills wallet probes at random points of their payouts and purchases and checks each data folder after
/// every kill: the balance is the ledger's sum, every owned item has its row (bought or won) and every
/// such row its item, each won level has exactly one payout, each daily date marked done exactly one daily
/// payout, and every change the probe acknowledged is in the file.
/// Lanes run side by side, each on its own folder, so a folder lives through many kills.
/// </summary>
public static class WalletDrill
{
    public static DrillReport Run(string probeDll, string root, int cycles, int lanes, int seed, int maxChangesBeforeKill = 12)
    {
        var clock = Stopwatch.StartNew();
        lanes = Math.Clamp(lanes, 1, cycles);
        var results = new LaneResult[lanes];
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var folder = Path.Combine(root, $"lane{lane}");
            Directory.CreateDirectory(folder);
            int share = cycles / lanes + (lane < cycles % lanes ? 1 : 0);
            results[lane] = RunLane(probeDll, folder, share, new Random(seed * 7919 + lane), maxChangesBeforeKill);
        });
        var faults = results.SelectMany(r => r.Faults).ToList();
        return new DrillReport(cycles, results.Sum(r => r.Changes), results.Sum(r => r.CoinsLost), results.Sum(r => r.ItemsWithoutRecord),
            results.Sum(r => r.RecordsWithoutItem), results.Sum(r => r.PayoutsLost), results.Sum(r => r.PayoutsDoubled),
            results.Sum(r => r.AcknowledgedMissing), results.Sum(r => r.CheckLines), results.Sum(r => r.DamagedFiles), results.Sum(r => r.DailyMismatches), faults, clock.Elapsed);
    }

    private sealed class LaneResult
    {
        public int Changes, CoinsLost, ItemsWithoutRecord, RecordsWithoutItem, PayoutsLost, PayoutsDoubled, AcknowledgedMissing, CheckLines, DamagedFiles, DailyMismatches;
        public List<string> Faults { get; } = new();
    }

    private static LaneResult RunLane(string probeDll, string folder, int cycles, Random rng, int maxChanges)
    {
        var result = new LaneResult();
        int expectedRows = 0, expectedWins = 0;
        for (int cycle = 0; cycle < cycles; cycle++)
        {
            var acks = RunAndKill(probeDll, folder, rng.Next(), rng.Next(maxChanges + 1), rng.Next(0, 400), out var checkLines, out var error);
            if (error != null)
            {
                result.Faults.Add($"{folder} cycle {cycle}: {error}");
                break;
            }
            result.CheckLines += checkLines.Count;
            foreach (var line in checkLines) result.Faults.Add($"{folder} cycle {cycle}: {line}");
            result.Changes += acks.Count;
            // The first start writes the opening row; after it every acknowledged change is one row.
            if (cycle == 0) expectedRows = 1;
            expectedRows += acks.Count(a => a != "skipped");
            expectedWins += acks.Count(a => a == "won");
            var state = Inspect(folder);
            if (state.Damaged)
            {
                result.DamagedFiles++;
                result.Faults.Add($"{folder} cycle {cycle}: the store was moved aside as damaged");
                break;
            }
            if (state.Balance != state.LedgerSum)
            {
                result.CoinsLost += (int)Math.Min(int.MaxValue, Math.Abs(state.Balance - state.LedgerSum));
                result.Faults.Add($"{folder} cycle {cycle}: balance {state.Balance}, ledger sum {state.LedgerSum}");
            }
            foreach (var id in state.Owned.Except(state.Bought))
            {
                result.ItemsWithoutRecord++;
                result.Faults.Add($"{folder} cycle {cycle}: {id} is owned without its record");
            }
            foreach (var id in state.Bought.Except(state.Owned))
            {
                result.RecordsWithoutItem++;
                result.Faults.Add($"{folder} cycle {cycle}: {id} has a record but is not owned");
            }
            // Each win is one payout row and one level; the kill may land after a commit and before its line.
            if (state.WinRows != state.LevelNum - 1)
            {
                if (state.WinRows < state.LevelNum - 1) result.PayoutsLost++; else result.PayoutsDoubled++;
                result.Faults.Add($"{folder} cycle {cycle}: level {state.LevelNum} with {state.WinRows} payouts");
            }
            // Each daily date is marked done in the commit that pays it: as many daily payouts as dates, each date once.
            if (state.DailyRows != state.DailyDates)
            {
                result.DailyMismatches++;
                result.Faults.Add($"{folder} cycle {cycle}: {state.DailyRows} daily payouts for {state.DailyDates} dates marked done");
            }
            if (state.WinRows < expectedWins || state.Rows < expectedRows)
            {
                result.AcknowledgedMissing++;
                result.Faults.Add($"{folder} cycle {cycle}: {state.Rows} rows and {state.WinRows} wins stored, {expectedRows} and {expectedWins} acknowledged");
            }
            if (state.Rows > expectedRows + 1 + checkLines.Count)
                result.Faults.Add($"{folder} cycle {cycle}: {state.Rows} rows stored for {expectedRows} acknowledged");
            // The next cycle starts from what is really there (one unacknowledged change may have landed).
            expectedRows = state.Rows;
            expectedWins = state.WinRows;
        }
        return result;
    }

    private static List<string> RunAndKill(string probeDll, string folder, int seed, int killAfter, int spinMicroseconds, out List<string> checkLines, out string? error)
    {
        checkLines = new List<string>();
        error = null;
        var start = new ProcessStartInfo(DotnetHost(), [probeDll, folder, seed.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        using var guard = new Timer(_ => KillQuietly(child), null, TimeSpan.FromSeconds(60), Timeout.InfiniteTimeSpan);
        var acks = new List<string>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null && line != "ready")
            if (line.StartsWith("check: ", StringComparison.Ordinal)) checkLines.Add(line);
        if (line != "ready")
        {
            child.WaitForExit();
            error = $"the probe stopped before it was ready (exit {child.ExitCode}): {errors.Result}";
            return acks;
        }
        while (acks.Count < killAfter && (line = child.StandardOutput.ReadLine()) != null)
            acks.Add(line);
        // A little more time so the kill lands anywhere inside the next commit, not only between two.
        var spin = Stopwatch.StartNew();
        while (spin.Elapsed.TotalMicroseconds < spinMicroseconds) Thread.SpinWait(20);
        KillQuietly(child);
        while ((line = child.StandardOutput.ReadLine()) != null)
            acks.Add(line);
        child.WaitForExit();
        return acks;
    }

    private sealed record FolderState(bool Damaged, int Balance, long LedgerSum, int Rows, int WinRows, int LevelNum, HashSet<string> Owned, HashSet<string> Bought, int DailyRows, int DailyDates);

    private static FolderState Inspect(string folder)
    {
        using var store = SqliteSettingsStore.Open(folder);
        bool damaged = Directory.GetFiles(folder, "*corrupt*").Length > 0 || !store.IsPersistent;
        var ledger = store.Ledger;
        var owned = new HashSet<string>(StringComparer.Ordinal);
        OwnedIn(store.GetString(ShopCars.Key), owned, cars: true);
        OwnedIn(store.GetString(ShopControls.Key), owned, cars: false);
        // Every row that names an item: bought, or won without coins.
        var bought = ledger.Where(r => r.Item.Length > 0).Select(r => r.Item).ToHashSet(StringComparer.Ordinal);
        return new FolderState(damaged, store.GetInt(Wallet.CoinsKey), ledger.Sum(r => (long)r.Delta), ledger.Count,
            ledger.Count(r => r.Reason == Wallet.Reasons.LevelWon), store.GetInt(User.LevelNumKey, 1), owned, bought,
            ledger.Count(r => r.Reason == Wallet.Reasons.DailyLevel), DailyDates(store.GetString(Strapdown.Game.Gameplay.DailyLevel.DoneKey)));
    }

    // The done dates read on their own (distinct, so a date stored twice would show as a payout too many).
    private static int DailyDates(string text) =>
        text.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal).Count();

    // The stored shop text read on its own (not through the game's catalogue), so a fault in the
    // catalogue's reader cannot hide one in the store.
    private static void OwnedIn(string json, HashSet<string> owned, bool cars)
    {
        if (string.IsNullOrEmpty(json)) return;
        using var doc = JsonDocument.Parse(json);
        var datas = doc.RootElement.GetProperty("Datas");
        for (int i = 0; i < datas.GetArrayLength(); i++)
        {
            var item = datas[i];
            if (i > 0 && !item.GetProperty("Lock").GetBoolean()) owned.Add(cars ? Wallet.CarId(i) : Wallet.ControlId(i));
            if (!cars) continue;
            var subs = item.GetProperty("SubSaves");
            for (int j = 1; j < subs.GetArrayLength(); j++)
                if (!subs[j].GetProperty("Lock").GetBoolean()) owned.Add(Wallet.ColourId(i, j));
        }
    }

    public static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static void KillQuietly(Process process)
    {
        try { process.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
    }
}
