/*
 * Checks how coins, items and ledger rows reach the settings store. RecordingStore stands between
 * the game and a memory store and notes each write, so a test can tell one commit from several
 * writes that end in the same state. Tests clear the notes once the setup is done, act through the
 * shop, the win flow or the profile, and then look at the writes touching the coins. The start-up
 * cases instead fill a plain memory store before the game starts and compare the ledger
 * afterwards. Throughout, the ledger's deltas are expected to add up to the balance.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Hosting;
using Strapdown.Game.Player;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Tests.Economy;

/// <summary>
/// The player's wealth changes only in whole commits: the store sees each purchase, payout and grant
/// as one commit holding the balance, what goes with it and its ledger row.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class WalletTests
{
    /// <summary>A memory store that remembers what each write carried, one entry per write or commit.</summary>
    private sealed class RecordingStore : ISettingsStore
    {
        private readonly MemorySettingsStore m_inner = new();
        /// <summary>
        /// In order of arrival. A single SetInt or SetString leaves an entry with one key and no
        /// rows, so coins written outside a commit show up as an entry without a ledger row.
        /// </summary>
        public List<(string[] Keys, LedgerRow[] Rows)> Writes { get; } = new();

        public int GetInt(string key, int defaultValue = 0) => m_inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Writes.Add(([key], [])); m_inner.SetInt(key, value); }
        public string GetString(string key, string defaultValue = "") => m_inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Writes.Add(([key], [])); m_inner.SetString(key, value); }
        public bool HasKey(string key) => m_inner.HasKey(key);
        /// <summary>
        /// Deletions are passed on without being noted, so Writes says nothing about them.
        /// </summary>
        public void DeleteKey(string key) => m_inner.DeleteKey(key);
        public IReadOnlyList<LedgerRow> Ledger => m_inner.Ledger;

        public void Commit(IReadOnlyList<KeyValuePair<string, object>> values, IReadOnlyList<LedgerRow> rows)
        {
            // Keys and rows are copied into arrays, so the note stays as it was even if the caller
            // reuses its lists. A commit of three values is still one entry.
            Writes.Add((values.Select(v => v.Key).ToArray(), rows.ToArray()));
            m_inner.Commit(values, rows);
        }

        /// <summary>The writes that changed the coins.</summary>
        public List<(string[] Keys, LedgerRow[] Rows)> CoinWrites => Writes.Where(w => w.Keys.Contains(Wallet.CoinsKey)).ToList();
    }

    [Fact]
    public void A_purchase_stores_the_coins_the_unlocked_item_and_its_row_in_one_commit()
    {
        var store = new RecordingStore();
        using var h = new GameHarness(new GameHarnessOptions { OtherStore = store });
        Wallet.Earn(5000, Wallet.Reasons.CoinVideo);
        var cars = EconomyKit.Cars;
        int car = cars.DataList.Where(c => c.Lock && !c.WatchVideo).OrderBy(c => c.Coin).First().Index;
        int price = cars.DataList[car].Coin;
        var shop = h.OpenShopFromHud();
        // Drops the writes of the start and of the 5000 earned, leaving only what the purchase
        // does.
        store.Writes.Clear();

        h.ClickCell(shop, car);
        h.Click(shop.BtnBuy!);

        // Exactly one write may touch the coins, and the next two assertions require the car data
        // and the row in that same write. Splitting them would let a stop in between take the
        // coins without giving the car.
        var purchase = Assert.Single(store.CoinWrites);
        Assert.Contains(ShopCars.Key, purchase.Keys);
        var row = Assert.Single(purchase.Rows);
        // A row holds the change, the balance after it, the reason and the item. At a price of
        // 1500 that is -1500 and 3500.
        Assert.Equal(new LedgerRow(-price, 5000 - price, Wallet.Reasons.Purchase, Wallet.CarId(car)), row);
        Assert.Equal(5000 - price, store.GetInt(Wallet.CoinsKey));
        Assert.Equal(5000 - price, VIvid.Game.User.Coins.Value);
        // Reads the lock from the stored text, since the live catalogue alone would not prove that
        // the unlock was saved.
        Assert.False(ShopData.Parse(store.GetString(ShopCars.Key), ShopCars.Key).Datas![car].Lock);
    }

    [Fact]
    public void A_purchase_the_balance_cannot_pay_changes_nothing()
    {
        var store = new RecordingStore();
        using var h = new GameHarness(new GameHarnessOptions { OtherStore = store });
        var cars = EconomyKit.Cars;
        var car = cars.DataList.First(c => c.Lock && !c.WatchVideo);
        // One coin short of the price, the closest balance that must still be refused.
        Wallet.Earn(car.Coin - 1, Wallet.Reasons.CoinVideo);
        store.Writes.Clear();

        // Calls the wallet directly, past the shop's buttons, so the refusal has to come from the
        // wallet itself.
        Assert.False(Wallet.Buy(cars, car, Wallet.CarId(car.Index)));

        Assert.True(car.Lock);
        // Looks at the whole list and not only at coin writes: a refused purchase may not store
        // even the item data.
        Assert.Empty(store.Writes);
        Assert.Equal(car.Coin - 1, VIvid.Game.User.Coins.Value);
    }

    [Fact]
    public void The_win_stores_the_next_level_with_its_base_payout_and_the_video_adds_the_rest()
    {
        var store = new RecordingStore();
        var network = new ScriptedNetwork();
        using var h = new GameHarness(new GameHarnessOptions { OtherStore = store, AdNetworks = [network] });
        store.Writes.Clear();
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f));
        h.Frames(1);

        // Before any choice: a stop now keeps both the level and the coins.
        var win = Assert.Single(store.CoinWrites);
        Assert.Contains(User.LevelNumKey, win.Keys);
        // The balance starts at 0, so the change and the balance after it are the same figure. A
        // level payout names no item.
        Assert.Equal(new LedgerRow(CoinReward.BaseCoins, CoinReward.BaseCoins, Wallet.Reasons.LevelWon, ""), Assert.Single(win.Rows));
        Assert.Equal(2, store.GetInt(User.LevelNumKey));
        Assert.Equal(CoinReward.BaseCoins, store.GetInt(Wallet.CoinsKey));

        h.Click(SuccScreen.Instance!.NextButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() != null, 1f));
        h.Frames(2);
        h.Click(EconomyKit.FindCoinReward()!.GetButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() == null && h.GamePlay.IsStageReady, 6f));

        // The video multiplies the whole payout rather than adding a full one: the base is already
        // paid with the win, so the video row carries only total minus base.
        int total = CoinReward.BaseCoins * CoinReward.VideoFactor;
        Assert.Equal(total, store.GetInt(Wallet.CoinsKey));
        // Rows with a delta of 0 record ownership and move no coins, so they are left out of the
        // comparison.
        Assert.Equal([Wallet.Reasons.LevelWon, Wallet.Reasons.CoinVideo], store.Ledger.Where(r => r.Delta != 0).Select(r => r.Reason));
        Assert.Equal(total, store.Ledger.Sum(r => r.Delta));
        Assert.Equal(total, VIvid.Game.User.Coins.Value);
    }

    [Fact]
    public void No_thanks_after_the_win_pays_nothing_more_and_the_counter_still_shows_the_coins_landing()
    {
        var store = new RecordingStore();
        using var h = new GameHarness(new GameHarnessOptions { OtherStore = store });
        // By the time the popup is up the base payout has already been stored, which is why the
        // notes are cleared only after the counter has been read.
        var reward = h.WinToCoinReward();
        var counter = reward.CoinUI!;
        // The payout is in the balance but not on the figure until the coins land.
        Assert.Equal("0", counter.CoinNum!.Value);
        store.Writes.Clear();

        h.Click(reward.NoThanksButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() == null && h.GamePlay.IsStageReady, 6f));

        // The coins landing on the counter is display only; writing the balance again here would
        // risk a second payout.
        Assert.Empty(store.CoinWrites);
        Assert.Equal(CoinReward.BaseCoins, VIvid.Game.User.Coins.Value);
        Assert.Single(store.Ledger, r => r.Reason == Wallet.Reasons.LevelWon);
    }

    [Fact]
    public void A_balance_set_straight_on_the_profile_is_stored_with_a_row_for_the_difference()
    {
        var store = new RecordingStore();
        using var h = new GameHarness(new GameHarnessOptions { OtherStore = store });
        store.Writes.Clear();

        // Three assignments in a row: +700, then -50, then no change. The third still reaches the
        // store as a write but brings no row, so the ledger ends at 700 - 50 = 650.
        VIvid.Game.User.Coins.Value = 700;
        VIvid.Game.User.Coins.Value = 650;
        VIvid.Game.User.Coins.Value = 650;

        Assert.Equal([new LedgerRow(700, 700, Wallet.Reasons.Adjusted, "")], store.CoinWrites[0].Rows);
        Assert.Equal([new LedgerRow(-50, 650, Wallet.Reasons.Adjusted, "")], store.CoinWrites[1].Rows);
        // The same value again changes nothing the ledger counts.
        Assert.Empty(store.CoinWrites[2].Rows);
        Assert.Equal(650, store.Ledger.Sum(r => r.Delta));
    }

    /// <summary>
    /// The first text of a case is more than a label: the test compares it to decide whether to
    /// store a ledger beforehand, so the wording must be the same in both places. In the third case
    /// the ledger says 480 and the balance 900, so the correction has to add 420.
    /// </summary>
    public static TheoryData<string, int, string[], int, string[]> StartChecks => new()
    {
        // what the store holds, balance, owned earned items; the error lines expected, the rows added
        { "no ledger yet (an earlier build's save)", 480, ["car 2"], 0, [Wallet.Reasons.Opening, Wallet.Reasons.OwnedBefore] },
        { "a ledger that matches", 480, ["car 2"], 0, [] },
        { "a balance the ledger does not add up to", 900, ["car 2"], 1, [Wallet.Reasons.Correction] },
        { "an item owned without its row", 480, ["car 2", "control 1"], 1, [Wallet.Reasons.FoundOwned] },
    };

    [Theory]
    [MemberData(nameof(StartChecks))]
    public void The_start_up_check_keeps_what_the_player_holds_and_says_once_when_the_ledger_disagrees(
        string kind, int balance, string[] owned, int errorLines, string[] added)
    {
        var store = new MemorySettingsStore();
        if (kind != "no ledger yet (an earlier build's save)")
            store.Commit([], [new LedgerRow(480, 480, Wallet.Reasons.Opening, ""), new LedgerRow(0, 480, Wallet.Reasons.OwnedBefore, "car 2")]);
        // The store is filled before the harness is created, because the check runs while the game
        // starts.
        store.SetInt(Wallet.CoinsKey, balance);
        store.SetString(ShopCars.Key, StoredCars(owned));
        if (owned.Contains("control 1")) store.SetString(ShopControls.Key, """{"Datas":[{"Index":0,"Used":true,"Lock":false,"VideoWatched":0,"SubSaves":[]},{"Index":1,"Used":false,"Lock":false,"VideoWatched":0,"SubSaves":[]}]}""");
        // Counts the rows put in by the test, 0 without a ledger and 2 otherwise, so that only
        // rows added by the start are compared.
        int before = store.Ledger.Count;

        using (var h = new GameHarness(new GameHarnessOptions { Store = store }))
        {
            Assert.Equal(errorLines, h.Log.Entries.Count(e => e.Level >= LogLevel.Error && e.Message.Contains("coin ledger", StringComparison.Ordinal)));
            // Several items may be recorded for the same reason, so repeats are folded; the order
            // of the reasons still counts.
            Assert.Equal(added, store.Ledger.Skip(before).Select(r => r.Reason).Distinct());
            Assert.Equal(balance, VIvid.Game.User.Coins.Value);
            Assert.False(EconomyKit.Cars.IsLock(2));
            // Whatever the case, the stored balance wins and the ledger is brought into line with
            // it, not the other way round.
            Assert.Equal(balance, store.Ledger.Sum(r => r.Delta));
        }
        // The next start finds the ledger in order and says nothing.
        using (var again = new GameHarness(new GameHarnessOptions { Store = store }))
            Assert.DoesNotContain(again.Log.Entries, e => e.Message.Contains("coin ledger does not match", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the saved data of three cars, each with one owned paint. Car 0 is unlocked and in use
    /// whatever is passed; for "car 2" the result is 0 open, 1 locked, 2 open. Names such as
    /// "control 1" match no car and are ignored here.
    /// </summary>
    private static string StoredCars(string[] owned)
    {
        // With two dollar signs, single braces are plain JSON text and only double braces insert a
        // value.
        var cars = Enumerable.Range(0, 3).Select(i =>
            $$"""{"Index":{{i}},"Used":{{(i == 0 ? "true" : "false")}},"Lock":{{(i == 0 || owned.Contains($"car {i}") ? "false" : "true")}},"VideoWatched":0,"SubSaves":[{"Index":0,"Used":true,"Lock":false,"VideoWatched":0,"SubSaves":[]}]}""");
        return $$"""{"Datas":[{{string.Join(",", cars)}}]}""";
    }
}
