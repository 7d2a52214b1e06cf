/*
 * Lets the autoplayer play whole stretches of the game and checks what they leave behind. The
 * first test plays twelve levels on a store and an event recorder kept on disk, closes them, reads
 * the event database with plain SQL, and boots a second game on the same folder to compare the
 * stored state with the autoplayer's ledger. The second follows one lost drive through revive, win
 * and car offer to the next level. In the first, order matters: the game, recorder and store must
 * be disposed before their files are read again, and the folder goes last.
 */
using Microsoft.Data.Sqlite;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.Player;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Tests.Economy;

[Collection(SpineStatics.Name)]
public sealed class NewPlayerSessionTests
{
    [Fact]
    public void Twelve_levels_taking_every_offer_log_the_rewards_in_order_and_keep_the_cars_after_a_restart()
    {
        // The GUID gives each run its own folder, so leftovers from an interrupted run cannot
        // reach this one.
        var folder = Path.Combine(Path.GetTempPath(), "strapdown-session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            AutoplayLedger? ledger = null;
            string line = "";
            // Stacked usings are disposed in reverse: the game first, then the recorder, then the
            // store, so both are still open while the game shuts down.
            using (var store = SqliteSettingsStore.Open(folder))
            using (var recorder = new LocalAnalyticsRecorder(folder))
            using (var h = new GameHarness(new GameHarnessOptions { OtherStore = store, AnalyticsClient = recorder, AdNetworks = new AdBase[] { new ScriptedNetwork() } }))
            {
                var autoplay = Autoplay.Attach(AutoplayMode.Win, new LevelRange(1, 12));
                autoplay.TakeOffers = true;
                autoplay.StartPause = 0.2f;
                autoplay.LookPause = 0f;
                autoplay.ResultPause = 0.5f;
                // Null means still running, so the wait below ends on either outcome; a false
                // result then fails with the autoplayer's own summary.
                bool? ok = null;
                autoplay.Finished += r => ok = r;
                Assert.True(h.RunUntil(() => ok != null, 600f), "the session did not finish");
                Assert.True(ok, autoplay.Summary());
                Assert.Equal(12, autoplay.Results.Count);
                ledger = autoplay.Ledger;
                line = autoplay.LedgerLine();
            }

            // The local event log: a coin video after every level moved on from (1 to 11), the car
            // videos of levels 4 and 9 (each offer a car not owned yet) before those levels' coins.
            var names = new List<string>();
            // Without pooling, the connection lets go of the database file when disposed, which
            // the folder deletion at the end needs on Windows.
            using (var db = new SqliteConnection($"Data Source={Path.Combine(folder, LocalAnalyticsRecorder.DatabaseFileName)};Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT name FROM events ORDER BY id";
                using var r = cmd.ExecuteReader();
                while (r.Read()) names.Add(r.GetString(0));
            }
            var rewards = names.Where(n => n.StartsWith("Complete:carskin_get", StringComparison.Ordinal) || n.StartsWith("Complete:mcoin_get", StringComparison.Ordinal)).ToList();
            Assert.Equal(11, rewards.Count(n => n.StartsWith("Complete:mcoin_get", StringComparison.Ordinal)));
            var carVideos = rewards.Select((n, i) => (n, i)).Where(p => p.n.StartsWith("Complete:carskin_get", StringComparison.Ordinal)).Select(p => p.i);
            // Positions count from 0. Coins of levels 1 to 3 take 0 to 2, the car of level 4 takes
            // 3, coins of levels 4 to 8 take 4 to 8, the car of level 9 takes 9, and coins of
            // levels 9 to 11 follow.
            Assert.Equal(new[] { 3, 9 }, carVideos);

            using (var store = SqliteSettingsStore.Open(folder))
            using (var h = new GameHarness(new GameHarnessOptions { OtherStore = store }))
            {
                var cars = EconomyKit.Cars;
                Assert.False(cars.IsLock(0));
                Assert.False(cars.IsLock(4));
                // Two offers, two different cars, plus what the coins bought after each win.
                Assert.Equal(2, ledger!.TrucksFromOffers);
                // Car 0 and the two offered cars make three; bought cars come on top, so this is a
                // lower bound.
                Assert.True(Enumerable.Range(0, cars.Count).Count(i => !cars.IsLock(i)) >= 3);
                Assert.NotEmpty(ledger.Bought);
                int current = cars.GetCurrent();
                Assert.Equal(current, VIvid.Game.User.CarSkin.Value);
                // Eleven coin videos, and the twelfth win's base payout, stored with the win though
                // the session ended before its choice.
                int earned = 11 * 900 + CoinReward.BaseCoins;
                Assert.Equal(earned, ledger.Earned);
                // The autoplayer's own sums, the balance after the restart and the stored ledger
                // rows must agree, so a payout or purchase that reached only one of them is caught
                // here.
                Assert.Equal(earned - ledger.Spent, VIvid.Game.User.Coins.Value);
                Assert.Contains($"held {earned - ledger.Spent} (stored {earned - ledger.Spent}, equal)", line);
                Assert.Equal(VIvid.Game.User.Coins.Value, store.Ledger.Sum(r => r.Delta));
                // The twelfth win has already moved progress on to 13, although that level was not
                // played.
                Assert.Equal(13, VIvid.Game.User.LevelNum);
                Assert.Equal(cars.DataList[current].Name, h.GamePlay.Level!.Truck!.Transform.Find(CarBody.NodeName)!.GetComponent<CarBody>()!.CarName);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // A file still in use leaves the temporary folder behind; that must not fail the test
            // or hide its real result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_revived_win_on_an_offer_level_passes_the_new_truck_and_plays_on()
    {
        // No straps: the load falls, the revive video is watched, the revived drive is won with the
        // load on the road, and the offer of level 4 comes before the success screen.
        var network = new ScriptedNetwork();
        using var h = SpineKit.Start(4, network);
        var autoplay = Autoplay.Attach(AutoplayMode.Lose);
        autoplay.StartPause = 0.2f;
        autoplay.LookPause = 0f;
        autoplay.ResultPause = 0.5f;
        bool offered = false;
        Assert.True(h.RunUntil(() =>
        {
            // The offer is open only for a while, so it is looked for at each check of the wait,
            // and |= keeps a sighting once the popup is gone.
            offered |= GameObject.FindObjectsOfType<SkinReward>().Any(s => !s.IsDestroyed);
            return h.GamePlay.CurrentLevel == 5 && h.GamePlay.IsStageReady;
        }, 120f), "the autoplayer stayed on level 4");
        Assert.True(offered);
        Assert.True(h.Log.Contains("Autoplay: level 4 revived."));
        Assert.Equal(1, network.Count(AdType.RewardedVideo)); // the revive; the offer was passed
    }
}
