/*
 * Checks how shop cars and controls are restored from the settings store, how they are written
 * back as JSON, and what the real catalogue has to offer. The restore tests call Init on a small
 * fixture after SpineStatics.Reset has supplied a fresh store; any stored text must be in place
 * first, because Init reads it and then writes the normalised state back. Entry builds the JSON
 * for both input and expected output. FailingStore stands in for a store that cannot be read, and
 * the last test starts a game to look at the real content.
 */
using Strapdown.Engine;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Tests.Economy;

[Collection(SpineStatics.Name)]
public sealed class ShopCatalogueTests
{
    // Three cars: the second with two colours, the third owned as authored; every car starts unused.
    private static ShopCars Fixture()
    {
        // Cars are locked unless told otherwise, and each colour is an object of its own, so
        // changing one cannot touch another.
        ShopCarData Car(string name, int colours, bool locked = true) => new()
        {
            Name = name,
            Lock = locked,
            Colours = Enumerable.Range(0, colours).Select(_ => new ShopColourData()).ToList(),
        };
        // Car A is locked as authored, yet the tests expect it open after Init: the first car is
        // opened whatever the catalogue says.
        return new ShopCars { DataList = { Car("A", 1), Car("B", 2), Car("C", 1, locked: false) } };
    }

    /// <summary>
    /// One shape serves cars and colours; subs holds nested entries already joined with commas, and
    /// an empty one gives []. Field order and the lack of spaces matter, since the result is
    /// compared with the stored text character by character.
    /// </summary>
    private static string Entry(int i, bool used, bool locked, int watched, string subs = "")
        => $"{{\"Index\":{i},\"Used\":{(used ? "true" : "false")},\"Lock\":{(locked ? "true" : "false")},\"VideoWatched\":{watched},\"SubSaves\":[{subs}]}}";

    /// <summary>
    /// Locks are one digit per car, so "010" means only B is locked. Where A and C are both stored
    /// as used, the later one, 2, becomes current. Where B has four stored colours but only two in
    /// the catalogue, the used marks on 2 and 3 are ignored and colour 1 stays current.
    /// </summary>
    public static TheoryData<string, string?, int, string, int, int> Cases => new()
    {
        // case, stored text, current car, locks of A B C, current colour of B, B's videos watched
        { "fresh store", null, 0, "010", 0, 0 },
        { "damaged text", "{\"Datas\":[{", 0, "010", 0, 0 },
        { "fewer entries than cars", "{\"Datas\":[" + Entry(0, false, true, 0) + "]}", 0, "010", 0, 0 },
        { "two stored as used", "{\"Datas\":[" + Entry(0, true, false, 0) + "," + Entry(1, false, false, 2) + "," + Entry(2, true, false, 0) + "]}", 2, "000", 0, 2 },
        { "surplus colour entries", "{\"Datas\":[" + Entry(0, false, false, 0) + "," + Entry(1, true, false, 0,
            Entry(0, false, false, 0) + "," + Entry(1, true, false, 0) + "," + Entry(2, true, false, 0) + "," + Entry(3, true, false, 0)) + "]}", 1, "000", 1, 0 },
        { "no Datas member", "{}", 0, "010", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Init_restores_what_the_store_holds(string name, string? stored, int current, string locks, int colour, int watched)
    {
        _ = name;
        var (store, log) = SpineStatics.Reset();
        // With null the key is left out altogether, which is the state of a new player's store.
        if (stored != null) store.SetString(ShopCars.Key, stored);
        var cars = Fixture();
        cars.Init();

        Assert.Equal(current, cars.GetCurrent());
        Assert.Equal(locks, string.Concat(cars.DataList.Select(c => c.Lock ? '1' : '0')));
        Assert.Equal(colour, cars.DataList[1].GetCurrentColour());
        Assert.Equal(watched, cars.DataList[1].VideoWatched);
        Assert.Equal(new[] { 0, 1, 2 }, cars.DataList.Select(c => c.Index));
        Assert.Equal(new[] { 0, 1 }, cars.DataList[1].Colours.Select(c => c.Index));
        // The restored choice is also written to the separate CarSkin key, so the two must name
        // the same car.
        Assert.Equal(current, store.GetInt("CarSkin"));
        Assert.False(cars.IsLock(0));
        // An index outside the list, below or above, counts as locked instead of throwing.
        Assert.True(cars.IsLock(-1));
        Assert.True(cars.IsLock(cars.Count));
        if (name == "damaged text") Assert.Contains(log.Entries, e => e.Message.Contains("not readable", StringComparison.Ordinal));

        // The normalised state is written back in the stored form, one object per car and colour.
        var text = store.GetString(ShopCars.Key);
        Assert.StartsWith("{\"Datas\":[{\"Index\":0,\"Used\":" + (current == 0 ? "true" : "false"), text);
        Assert.DoesNotContain(" ", text);
        var reread = ShopData.Parse(text, ShopCars.Key);
        Assert.Equal(3, reread.Datas!.Count);
        Assert.All(reread.Datas, d => Assert.NotNull(d.SubSaves));
        // The colour counts follow the catalogue and not the stored text: missing entries are
        // filled in and surplus ones are dropped.
        Assert.Equal(new[] { 1, 2, 1 }, reread.Datas.Select(d => d.SubSaves!.Count));
    }

    [Fact]
    public void A_fresh_store_gets_exactly_the_stored_form()
    {
        var (store, _) = SpineStatics.Reset();
        var cars = Fixture();
        cars.Init();
        var controls = new ShopControls { DataList = { new ShopControlData(), new ShopControlData() } };
        controls.Init();
        // A fresh colour is stored as unused and locked, even under a car that is open.
        string colour = Entry(0, false, true, 0);
        // A is current and open, B keeps its authored lock and lists two colours, and C is open
        // but unused.
        Assert.Equal("{\"Datas\":[" + Entry(0, true, false, 0, colour) + "," + Entry(1, false, true, 0, colour + "," + Entry(1, false, true, 0)) + "," + Entry(2, false, false, 0, colour) + "]}",
            store.GetString(ShopCars.Key));
        Assert.Equal("{\"Datas\":[" + Entry(0, true, false, 0) + "," + Entry(1, false, true, 0) + "]}", store.GetString(ShopControls.Key));
        Assert.Equal(0, controls.GetCurrent());
        Assert.Same(controls.DataList[0], controls.GetCurrentData());
    }

    [Fact]
    public void An_unreadable_store_is_not_written_over()
    {
        SpineStatics.Reset();
        var failing = new FailingStore();
        // The failing store replaces the fresh one before Init runs, so the first read already
        // throws.
        SettingsStore.Current = failing;
        var cars = Fixture();
        cars.Init();
        Assert.Equal(0, cars.GetCurrent());
        Assert.False(cars.IsLock(0));
        // Writing defaults after a failed read would wipe out what the player owns, so the car key
        // must stay untouched. Writes to other keys are not checked here.
        Assert.DoesNotContain(ShopCars.Key, failing.Written);
    }

    /// <summary>
    /// Only GetString throws. SetInt, SetString and Commit succeed and note their keys, so an
    /// attempt to write would be seen in Written.
    /// </summary>
    private sealed class FailingStore : ISettingsStore
    {
        public List<string> Written { get; } = new();
        public int GetInt(string key, int defaultValue = 0) => defaultValue;
        public void SetInt(string key, int value) => Written.Add(key);
        public string GetString(string key, string defaultValue = "") => throw new IOException("disk is gone");
        public void SetString(string key, string value) => Written.Add(key);
        public bool HasKey(string key) => false;
        public void DeleteKey(string key) { }
        public void Commit(IReadOnlyList<KeyValuePair<string, object>> values, IReadOnlyList<LedgerRow> rows) => Written.AddRange(values.Select(v => v.Key));
        public IReadOnlyList<LedgerRow> Ledger => [];
    }

    [Fact]
    public void The_content_catalogue_has_six_distinct_cars_with_four_paints_and_six_controls()
    {
        using var h = SpineKit.Start();
        var cars = EconomyKit.Cars;
        Assert.True(cars.Count >= 6);
        Assert.All(cars.DataList, c => Assert.True(c.Colours.Count >= 4, c.Name));
        Assert.True(EconomyKit.Controls.Count >= 6);
        // Every car has its own body, all different in shape.
        var bodies = cars.DataList.Select((c, i) => cars.LoadCarTemplate(i)).ToList();
        Assert.All(bodies, Assert.NotNull);
        // A body's shape is reduced to the names and local scales of its mesh parts, inactive ones
        // included. Cars that differ only in paint or in where the parts sit would count as the
        // same shape.
        var shapes = bodies.Select(b => string.Join(",", b!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Select(r => r.GameObject.Name + r.Transform.LocalScale.ToString()))).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        var config = h.Runtime.Resources.Load<VehicleConfig>(VehicleConfig.ResourcePath)!;
        Assert.Equal(cars.Count, config.playerCars.Length);
        // 99 lies beyond the last car, and the config must answer with its last entry instead of
        // failing.
        VIvid.Game.User.CarSkin.Value = 99;
        Assert.Same(config.playerCars[^1], config.GetCurrentCar());
        // The first car is free and owned; the next costs about five plain payouts.
        Assert.False(cars.DataList[0].Lock);
        // Cars sold for videos are left out, as they are not paid for in coins. With a base payout
        // of 300 the cheapest car must cost between 1200 and 1800.
        var cheapest = cars.DataList.Where(c => c.Lock && !c.WatchVideo).Min(c => c.Coin);
        Assert.InRange(cheapest, 4 * CoinReward.BaseCoins, 6 * CoinReward.BaseCoins);
    }
}
