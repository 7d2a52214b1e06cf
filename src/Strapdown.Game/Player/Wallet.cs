using System.Globalization;
using Strapdown.Engine;
using VIvid;

namespace Strapdown.Game.Player;

/// <summary>
/// The one way the player's wealth changes. Each change (coins won or spent, an item bought or granted)
/// is one store commit holding the new balance, whatever goes with it (the level number, the shop's
/// state) and a ledger row with its reason, so a crash at any moment leaves all of it or none. At start
/// <see cref="CheckAtStart"/> makes sure the balance is the ledger's sum and every owned item has its row.
/// </summary>
public static class Wallet
{
    public const string CoinsKey = AttrName.Coins;

    /// <summary>Why the wealth changed, as the ledger keeps it.</summary>
    public static class Reasons
    {
        public const string LevelWon = "level won";
        public const string CoinVideo = "coin video";
        public const string Purchase = "purchase";
        public const string VideoUnlock = "video unlock";
        public const string SkinWon = "skin won";
        public const string Opening = "opening balance";
        public const string OwnedBefore = "owned before the ledger";
        public const string Correction = "correction";
        public const string FoundOwned = "found owned";
        public const string Adjusted = "adjusted";
        public const string DailyLevel = "daily level";
        public const string EndlessLevel = "endless level";
    }

    public static string CarId(int car) => string.Create(CultureInfo.InvariantCulture, $"car {car}");
    public static string ColourId(int car, int colour) => string.Create(CultureInfo.InvariantCulture, $"colour {car}.{colour}");
    public static string ControlId(int control) => string.Create(CultureInfo.InvariantCulture, $"control {control}");

    private static int Balance => VIvid.Game.User.Coins.Value;

    /// <summary>What every won level pays before the coin reward's choice.</summary>
    public const int WinBaseCoins = 300;

    /// <summary>A win's base payout: the base and three for every coin picked up on the way.</summary>
    public static int WinPayout(int coinCollected) => Math.Max(0, coinCollected) * 3 + WinBaseCoins;

    /// <summary>
    /// The win and its base payout together: the coins, the next level number (null when the level
    /// number stays, as on a replay of a passed level) and the ledger row.
    /// </summary>
    public static void PayWin(int coins, int? nextLevelNum)
    {
        var with = new List<KeyValuePair<string, object>>();
        if (nextLevelNum is int next)
            with.Add(new(User.LevelNumKey, Math.Max(1, next)));
        // The row names no item: the item column is for what the player owns, and a full disk may fold
        // rows without one together.
        Apply(Math.Max(0, coins), Reasons.LevelWon, "", with);
        if (nextLevelNum is int n)
            VIvid.Game.User.AssumeLevelNum(n);
    }

    /// <summary>Adds coins for <paramref name="reason"/>; nothing for an amount of zero or less.</summary>
    public static void Earn(int coins, string reason, string item = "")
    {
        if (coins < 0) Log.Warning($"Asked to earn {coins} coins ({reason}); nothing is paid.");
        if (coins <= 0) return;
        Apply(coins, reason, item, []);
    }

    /// <summary>
    /// Adds coins for <paramref name="reason"/> together with the values that record why they were paid (a
    /// day marked done, a run's best), in one commit: a stop mid-way leaves both or neither.
    /// </summary>
    public static void EarnWith(int coins, string reason, IEnumerable<KeyValuePair<string, object>> with)
    {
        if (coins < 0) Log.Warning($"Asked to earn {coins} coins ({reason}); nothing is paid.");
        Apply(Math.Max(0, coins), reason, "", with.ToList());
    }

    /// <summary>
    /// Buys <paramref name="item"/> of <paramref name="catalogue"/> for its price: the coins, the unlocked
    /// item and the row in one commit. False (and nothing changed) when the balance is short.
    /// </summary>
    public static bool Buy(ShopData catalogue, ShopItemData item, string itemId)
    {
        if (!item.Lock) return false;
        int price = Math.Max(0, item.Coin);
        if (Balance < price)
        {
            Log.Info($"Cannot buy {itemId}: it costs {price} coins and the balance is {Balance}.");
            return false;
        }
        item.Lock = false;
        Apply(-price, Reasons.Purchase, itemId, [new(catalogue.Name, catalogue.StateText())]);
        return true;
    }

    /// <summary>Records an item that became the player's without coins (a video, a won skin), with the shop's state.</summary>
    public static void GrantItem(ShopData catalogue, ShopItemData item, string itemId, string reason)
    {
        item.Lock = false;
        Apply(0, reason, itemId, [new(catalogue.Name, catalogue.StateText())]);
    }

    /// <summary>
    /// The balance assigned straight to the profile's value (not through one of the calls above): the new
    /// balance is stored with a row for the difference, so the ledger still adds up to it.
    /// </summary>
    internal static void WriteAssigned(string key, int value)
    {
        var store = SettingsStore.Current;
        long gap;
        try
        {
            if (!store.HasKey(key))
            {
                store.SetInt(key, value);
                return;
            }
            gap = (long)value - store.GetInt(key, 0);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // The stored balance cannot be read: the value is written as any other would be.
            Log.Warning($"Reading '{key}' before writing it failed; written without a ledger row: {e.Message}");
            AttrStore.SetInt(key, value);
            return;
        }
        if (gap == 0)
        {
            AttrStore.SetInt(key, value);
            return;
        }
        var rows = new List<LedgerRow>();
        for (; gap != 0;)
        {
            int step = (int)Math.Clamp(gap, int.MinValue, int.MaxValue);
            rows.Add(new LedgerRow(step, value, Reasons.Adjusted, ""));
            gap -= step;
        }
        try { store.Commit([new(key, value)], rows); }
        catch (Exception e) { Log.Error($"Writing '{key}' = {value} to the settings store failed: {e.Message}"); }
    }

    private static void Apply(int delta, string reason, string item, List<KeyValuePair<string, object>> with)
    {
        long next = (long)Balance + delta;
        if (next > int.MaxValue)
        {
            Log.Warning($"The balance would pass {int.MaxValue} coins ({reason}); it stops there.");
            next = int.MaxValue;
        }
        if (next < 0)
        {
            // Callers check the price first; a negative balance is never stored.
            Log.Error($"A change of {delta} coins ({reason}) would leave the balance below zero; it is not made.");
            return;
        }
        int balance = (int)next;
        int applied = (int)(next - Balance);
        with.Insert(0, new(CoinsKey, balance));
        try
        {
            SettingsStore.Current.Commit(with, [new LedgerRow(applied, balance, reason, item)]);
        }
        catch (Exception e)
        {
            // The run goes on from memory, as every other value does when its store fails.
            Log.Error($"Storing a change of {applied} coins ({reason}) failed; it is kept for this run only: {e.Message}");
        }
        VIvid.Game.User.Coins.Assume(balance);
    }

    /// <summary>
    /// The start-up check: a store without a ledger (an earlier build's) starts one from its balance and
    /// the items it owns. When the balance is not the ledger's sum, or an owned item has no row, one
    /// error line says so; the player keeps exactly what they hold (a bookkeeping fault never takes
    /// coins or items away), and correction rows make the ledger agree again, so the line comes once.
    /// </summary>
    public static void CheckAtStart(ShopCars? cars, ShopControls? controls)
    {
        var store = SettingsStore.Current;
        IReadOnlyList<LedgerRow> ledger;
        try { ledger = store.Ledger; }
        catch (Exception e)
        {
            Log.Error($"Reading the coin ledger failed; it is not checked this run: {e.Message}");
            return;
        }
        var owned = OwnedItems(cars, controls);
        int balance = Balance;
        var rows = new List<LedgerRow>();
        if (ledger.Count == 0)
        {
            rows.Add(new LedgerRow(balance, balance, Reasons.Opening, ""));
            rows.AddRange(owned.Select(id => new LedgerRow(0, balance, Reasons.OwnedBefore, id)));
            if (balance != 0 || owned.Count > 0)
                Log.Info($"The coin ledger starts from the saved balance of {balance} coins and {owned.Count} owned items.");
            Commit(rows);
            return;
        }

        long sum = ledger.Sum(r => (long)r.Delta);
        var recorded = new HashSet<string>(ledger.Select(r => r.Item), StringComparer.Ordinal);
        var missing = owned.Where(id => !recorded.Contains(id)).ToList();
        if (sum == balance && missing.Count == 0) return;

        Log.Error($"The coin ledger does not match the saved progress: the balance is {balance} coins and the ledger adds up to {sum}"
                  + (missing.Count > 0 ? $"; owned without a record: {string.Join(", ", missing)}" : "")
                  + ". The player keeps the balance and the items; the difference is recorded as a correction.");
        for (long gap = balance - sum; gap != 0;)
        {
            int step = (int)Math.Clamp(gap, int.MinValue, int.MaxValue);
            rows.Add(new LedgerRow(step, balance, Reasons.Correction, ""));
            gap -= step;
        }
        rows.AddRange(missing.Select(id => new LedgerRow(0, balance, Reasons.FoundOwned, id)));
        Commit(rows);
    }

    private static void Commit(List<LedgerRow> rows)
    {
        try { SettingsStore.Current.Commit([], rows); }
        catch (Exception e) { Log.Error($"Storing the coin ledger's opening rows failed: {e.Message}"); }
    }

    /// <summary>The items the player owns that had to be won or bought (the free ones need no record).</summary>
    public static List<string> OwnedItems(ShopCars? cars, ShopControls? controls)
    {
        var ids = new List<string>();
        if (cars != null)
        {
            for (int i = 0; i < cars.DataList.Count; i++)
            {
                var car = cars.DataList[i];
                if (IsEarned(i, car)) ids.Add(CarId(i));
                for (int j = 0; j < car.Colours.Count; j++)
                    if (IsEarned(j, car.Colours[j])) ids.Add(ColourId(i, j));
            }
        }
        if (controls != null)
        {
            for (int i = 0; i < controls.DataList.Count; i++)
                if (IsEarned(i, controls.DataList[i])) ids.Add(ControlId(i));
        }
        return ids;
    }

    // The first of each list is always owned, and an item without a price or videos is free.
    private static bool IsEarned(int index, ShopItemData item) => !item.Lock && index > 0 && (item.WatchVideo || item.Coin > 0);
}
