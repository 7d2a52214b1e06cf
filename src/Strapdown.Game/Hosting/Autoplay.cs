using System.Collections;
using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Player;
using Strapdown.Game.UI;

namespace Strapdown.Game.Hosting;

public enum AutoplayMode
{
    /// <summary>Fasten every belt as the level's recorded solution says, then Start.</summary>
    Win,
    /// <summary>Press Start with no strap fastened.</summary>
    Lose,
}

/// <summary>Levels First..Last (1-based, inclusive) for a scripted run.</summary>
public readonly record struct LevelRange(int First, int Last)
{
    public int Count => Last - First + 1;

    /// <summary>"A-B" or a single "A"; levels from 1, the end not before the start.</summary>
    public static bool TryParse(string? text, out LevelRange range, out string error)
    {
        range = default;
        error = "";
        var s = (text ?? "").Trim();
        var parts = s.Split('-');
        if (parts.Length is < 1 or > 2 || !ParseLevel(parts[0], out int a) || !ParseLevel(parts[^1], out int b))
        {
            error = $"--levels takes A-B with whole numbers from 1 to {VIvid.User.MaxLevelNum}, e.g. 1-30 (got '{text}').";
            return false;
        }
        if (b < a)
        {
            error = $"--levels {s}: the last level comes before the first.";
            return false;
        }
        range = new LevelRange(a, b);
        return true;
    }

    private static bool ParseLevel(string s, out int level)
        => int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1 && level <= VIvid.User.MaxLevelNum;

    public override string ToString() => First == Last ? $"{First}" : $"{First}-{Last}";
}

/// <summary>What an autoplayer's run did with coins: counted from every change of the balance.</summary>
public sealed class AutoplayLedger
{
    private int m_last;

    public int Start { get; private set; }
    public int Earned { get; private set; }
    public int Spent { get; private set; }
    public int TrucksFromOffers { get; set; }
    public List<string> Bought { get; } = new();
    public IReadOnlyList<int> CarsAtStart { get; private set; } = Array.Empty<int>();

    public void Begin(int coins, IReadOnlyList<int> cars)
    {
        Start = m_last = coins;
        CarsAtStart = cars;
    }

    /// <summary>A new balance: a rise is earned, a fall is spent.</summary>
    public void OnCoins(int coins)
    {
        long d = (long)coins - m_last;
        m_last = coins;
        if (d > 0) Earned += (int)Math.Min(d, int.MaxValue);
        else if (d < 0) Spent += (int)Math.Min(-d, int.MaxValue);
    }
}

/// <summary>
/// Plays the game by itself (demos, scripted screenshots, soak runs): each level that comes on stage is
/// played through real pointer input, and the result screen is answered like a player would. Given a
/// range it plays each level of it once, logs how each ended and then reports <see cref="Finished"/>.
/// </summary>
public class Autoplay : Component
{
    public AutoplayMode Mode = AutoplayMode.Win;
    /// <summary>Seconds the result screen stays before the autoplayer moves on.</summary>
    public float ResultPause = 2f;
    /// <summary>
    /// Watch the rewarded video of every offer (coin and car rewards) instead of passing, and after each win
    /// buy the cheapest item the coins pay for; the run ends with a one-line ledger.
    /// </summary>
    public bool TakeOffers;
    /// <summary>Seconds the lit Start button stays before the autoplayer presses it (so a watcher sees it).</summary>
    public float StartPause = 1f;
    /// <summary>Seconds a new level stays untouched before the first drag (so a watcher sees it).</summary>
    public float LookPause = 1f;
    /// <summary>Levels to play once each, in order; null plays on for ever.</summary>
    public LevelRange? Range;
    /// <summary>Game seconds a level may take to come on stage before the run gives up on it.</summary>
    public float StageTimeout = 30f;
    /// <summary>Outside a range run, a lost level is revived once by watching the revive video when one is ready.</summary>
    public bool WatchReviveVideos = true;
    /// <summary>Seconds of real time an ad stays after it can be closed (a rewarded one: after its countdown) before the autoplayer closes it.</summary>
    public float AdClosePause = 0.5f;

    private float m_closableFor;

    /// <summary>Called once when a range has been played: true when every level ended as the mode expects.</summary>
    public event Action<bool>? Finished;

    public IReadOnlyList<(int level, LevelOutcome outcome)> Results => m_results;

    [NotCopied] private readonly List<(int level, LevelOutcome outcome)> m_results = new();

    /// <summary>Puts an autoplayer (surviving scene loads) on the running engine.</summary>
    public static Autoplay Attach(AutoplayMode mode, LevelRange? range = null)
    {
        var go = new GameObject("Autoplay");
        EngineObject.DontDestroyOnLoad(go);
        var a = go.AddComponent<Autoplay>();
        a.Mode = mode;
        a.Range = range;
        return a;
    }

    /// <summary>The summary line of a range run, e.g. "Autoplay: 30 of 30 levels won".</summary>
    public string Summary()
    {
        int won = m_results.Count(r => r.outcome == LevelOutcome.Won);
        int lost = m_results.Count(r => r.outcome == LevelOutcome.Lost);
        int total = Range?.Count ?? m_results.Count;
        return Mode == AutoplayMode.Win
            ? $"Autoplay: {won} of {total} levels won"
            : $"Autoplay: {lost} of {total} levels lost";
    }

    /// <summary>Coins that came in and went out while this autoplayer ran, and what it bought or was given.</summary>
    public AutoplayLedger Ledger { get; } = new();

    [NotCopied] private Action<int>? m_coinListener;
    [NotCopied] private bool m_ledgerLogged;

    protected override void Start()
    {
        var coins = GameRegistry.User.Coins;
        Ledger.Begin(coins.Value, OwnedCars());
        m_coinListener = Ledger.OnCoins;
        coins.onChanged += m_coinListener;
        StartCoroutine(Run());
    }

    protected override void OnDestroy()
    {
        if (m_coinListener != null) GameRegistry.User.Coins.onChanged -= m_coinListener;
        m_coinListener = null;
        if (TakeOffers) LogLedger();
    }

    /// <summary>The ledger line: what came in and went out, what the store holds, and what is owned.</summary>
    public string LedgerLine()
    {
        int stored;
        try { stored = SettingsStore.Current.GetInt("Coins", 0); }
        catch (Exception e) when (e is not OutOfMemoryException) { stored = -1; }
        var (cars, paints, controls) = OwnedItems();
        int won = OwnedCars().Except(Ledger.CarsAtStart).Count();
        return string.Format(CultureInfo.InvariantCulture,
            "Autoplay ledger: coins at start {0}, earned {1}, spent {2}, held {3} (stored {4}{5}); owned {6} cars, {7} paints, {8} controls; bought {9} items; new trucks from offers {10} ({11} cars new this run)",
            Ledger.Start, Ledger.Earned, Ledger.Spent, Ledger.Start + Ledger.Earned - Ledger.Spent, stored,
            stored == Ledger.Start + Ledger.Earned - Ledger.Spent ? ", equal" : ", DIFFERENT",
            cars, paints, controls, Ledger.Bought.Count, Ledger.TrucksFromOffers, won);
    }

    private void LogLedger()
    {
        if (m_ledgerLogged) return;
        m_ledgerLogged = true;
        Log.Info(LedgerLine());
    }

    private static IReadOnlyList<int> OwnedCars()
    {
        var cars = ShopCatalogue.Cars;
        if (cars == null) return Array.Empty<int>();
        return Enumerable.Range(0, cars.Count).Where(i => !cars.IsLock(i)).ToArray();
    }

    // What the store's catalogue says is owned (the saved texts, not the objects in memory).
    private static (int Cars, int Paints, int Controls) OwnedItems()
    {
        try
        {
            var cars = VIvid.ShopData.Parse(SettingsStore.Current.GetString(VIvid.ShopCars.Key, "") ?? "", VIvid.ShopCars.Key).Datas;
            var controls = VIvid.ShopData.Parse(SettingsStore.Current.GetString(VIvid.ShopControls.Key, "") ?? "", VIvid.ShopControls.Key).Datas;
            int c = cars?.Count(d => !d.Lock) ?? 0;
            int p = cars?.Sum(d => d.SubSaves?.Count(x => !x.Lock) ?? 0) ?? 0;
            int k = controls?.Count(d => !d.Lock) ?? 0;
            return (c, p, k);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Autoplay: the shop's saved catalogue could not be read: {e.Message}");
            return (0, 0, 0);
        }
    }

    private IEnumerator Run()
    {
        var content = new LevelContent();
        var expected = Mode == AutoplayMode.Win ? LevelOutcome.Won : LevelOutcome.Lost;
        if (Range is { } first) Log.Info($"Autoplay: levels {first} to {(Mode == AutoplayMode.Win ? "win" : "lose")}.");
        while (true)
        {
            float waitUntil = Time.TimeSinceStart + StageTimeout;
            yield return new WaitUntil(() => IsStageUp() || Time.TimeSinceStart > waitUntil);
            if (!IsStageUp())
            {
                Log.Error($"Autoplay: no level came on stage within {StageTimeout:0} s; the run stops.");
                Finish(false);
                yield break;
            }
            var gp = GameplayHooks.Game!;
            int number = gp.CurrentLevel;
            var file = gp.CustomLevel ?? content.LoadLevel(gp.LevelData!.Name);
            var levelName = gp.LevelData!.Name;
            if (Mode == AutoplayMode.Win && file == null) Log.Warning($"Autoplay: level {number} has no recorded solution.");
            IReadOnlyDictionary<string, string> plan = Mode == AutoplayMode.Win && file != null ? file.Solution : new Dictionary<string, string>();
            Log.Info($"Autoplay: level {number} ({levelName}), {(Mode == AutoplayMode.Win ? "solution" : "no straps")}.");
            if (LookPause > 0) yield return new WaitForSeconds(LookPause);
            LevelOutcome outcome;
            using (var player = new LevelPlayer(EngineRuntime.Current!) { StartPause = StartPause })
            {
                yield return player.Play(plan);
                outcome = player.Outcome;
            }
            yield return WaitForResult();

            if (Range is { } range)
            {
                m_results.Add((number, outcome));
                Log.Info($"Level {number}: {Describe(outcome)}");
                if (number >= range.Last || m_results.Count >= range.Count)
                {
                    yield return new WaitForSeconds(ResultPause);
                    Finish(m_results.All(r => r.outcome == expected));
                    yield break;
                }
                // The next level of the range comes next whatever happened to this one (a loss would replay it).
                if (outcome != LevelOutcome.Won) GameRegistry.User.LevelNum = number + 1;
            }
            bool revived = false;
            while (true)
            {
                yield return new WaitForSeconds(ResultPause);
                if (SuccScreen.Instance is { } succ)
                {
                    succ.ClickNextLevel();
                    // A won level pays out on the coin reward screen first: take the plain payout.
                    yield return null;
                    yield return null;
                    var reward = GameObject.FindObjectsOfType<CoinReward>().FirstOrDefault();
                    if (reward != null)
                    {
                        if (ResultPause > 0) yield return new WaitForSeconds(ResultPause);
                        if (TakeOffers)
                        {
                            reward.OnClickGet();
                            // The video plays (game time stands still meanwhile) and answers; a network
                            // that never does is passed over by the ad layer within seconds.
                            float giveUp = Time.RealtimeSinceStartup + 60f;
                            yield return new WaitUntil(() => reward.IsDestroyed || reward.IsPaying || !reward.IsVideoRequested || Time.RealtimeSinceStartup > giveUp);
                        }
                        // Without a video (none ready, or it failed) the plain payout.
                        if (reward != null && !reward.IsDestroyed && reward.TouchMask is { ActiveSelf: false } && !reward.IsPaying) reward.OnClickNoThank();
                    }
                    if (TakeOffers) yield return ShopAfterWin();
                    break;
                }
                if (FailScreen.Instance is not { } fail)
                {
                    GameplayHooks.Game?.Restart();
                    break;
                }
                if (revived || !WatchReviveVideos || Range != null || fail.VideoButton is not { IsEnable: true })
                {
                    fail.OnClickNoThanks();
                    break;
                }
                // Watch the revive video; a revived level plays on to a new result.
                revived = true;
                fail.OnClickVideoRevive();
                yield return new WaitUntil(() => FailScreen.Instance == null);
                yield return null;
                if (GameplayHooks.Game is not { GameState: GameState.Gaming, Level.IsDriveStarted: true }) break;
                Log.Info($"Autoplay: level {number} revived.");
                yield return new WaitUntil(() => GameplayHooks.Game?.GameState == GameState.Result);
                // A revived win on an offer level puts the new truck up first.
                yield return WaitForResult();
            }
            yield return null;
        }
    }

    /// <summary>Waits for the result screen; a car on offer before it is taken (a video) or passed.</summary>
    private IEnumerator WaitForResult()
    {
        static bool Settled() => SuccScreen.Instance != null || FailScreen.Instance != null || GameplayHooks.Game?.GameState != GameState.Result;
        yield return new WaitUntil(() => Settled() || FindSkinReward() != null);
        while (FindSkinReward() is { } skin)
        {
            if (ResultPause > 0) yield return new WaitForSeconds(ResultPause);
            if (TakeOffers)
            {
                bool owned = ShopCatalogue.Cars is { } cars && !cars.IsLock(skin.m_skinId);
                skin.OnClickGet();
                float giveUp = Time.RealtimeSinceStartup + 60f;
                yield return new WaitUntil(() => FindSkinReward() == null || !skin.IsVideoRequested || Time.RealtimeSinceStartup > giveUp);
                yield return null;
                if (!owned && ShopCatalogue.Cars is { } after && !after.IsLock(skin.m_skinId))
                {
                    Ledger.TrucksFromOffers++;
                    Log.Info($"Autoplay: the offer's new truck, car {skin.m_skinId}, is won.");
                }
            }
            // Passed, or the video did not come: on without the car.
            if (FindSkinReward() is { } still) still.OnClickNoThank();
            yield return new WaitUntil(() => Settled() || FindSkinReward() != null);
        }
    }

    /// <summary>
    /// After a win, with the next level on stage: opens the shop as the HUD's cart does and buys the cheapest
    /// item the coins pay for (a car, a paint of the car in use, a steering control), then closes it.
    /// </summary>
    private IEnumerator ShopAfterWin()
    {
        yield return new WaitUntil(() => EconomyScreensGone() && IsStageUp());
        var ui = UIManager.Instance;
        if (ui == null || GameplayHooks.Game?.Level is not { IsDriveStarted: false }) yield break;
        var pick = CheapestAffordable();
        if (pick == null) yield break;
        var shop = ui.ShowShopScreen()?.GetComponent<ShopScreen>();
        if (shop == null) yield break;
        yield return null; // its first frame: pages built
        var (pageIndex, index, price, name) = pick.Value;
        if (pageIndex < shop.Pages.Length)
        {
            var page = shop.Pages[pageIndex];
            shop.SetPage(page);
            while (index >= page.itemStartIdx + ShopPage.CellsPerPage && page.itemStartIdx + ShopPage.CellsPerPage < page.ItemCount) page.NextPage();
            while (index < page.itemStartIdx && page.itemStartIdx > 0) page.LastPage();
            int cell = index - page.itemStartIdx;
            if (cell >= 0 && cell < shop.ShopItems.Length)
            {
                int before = GameRegistry.User.Coins.Value;
                shop.ShopItems[cell].OnClick();
                yield return null;
                shop.OnClickBuy();
                yield return null;
                if (GameRegistry.User.Coins.Value == before - price)
                {
                    Ledger.Bought.Add(name);
                    Log.Info($"Autoplay: bought {name} for {price} coins.");
                }
                else Log.Warning($"Autoplay: buying {name} for {price} coins did not go through.");
            }
        }
        if (shop != null && !shop.IsDestroyed) shop.OnClickClose();
        yield return null;
    }

    private static bool EconomyScreensGone()
        => GameObject.FindObjectsOfType<CoinReward>().All(r => r.IsDestroyed) && FindSkinReward() == null;

    // The cheapest locked item sold for coins that the balance covers: (page, catalogue index, price, name).
    private static (int Page, int Index, int Price, string Name)? CheapestAffordable()
    {
        int coins = GameRegistry.User.Coins.Value;
        var found = new List<(int Page, int Index, int Price, string Name)>();
        if (ShopCatalogue.Cars is { } cars)
        {
            for (int i = 0; i < cars.Count; i++)
                if (cars.DataList[i] is { Lock: true, WatchVideo: false } c) found.Add((0, i, c.Coin, "car " + c.Name));
            if (cars.GetCurrentData() is { } inUse)
                for (int i = 0; i < inUse.Colours.Count; i++)
                    if (inUse.Colours[i] is { Lock: true, WatchVideo: false } p) found.Add((1, i, p.Coin, $"paint {p.Name} for the {inUse.Name}"));
        }
        if (ShopCatalogue.Controls is { } controls)
            for (int i = 0; i < controls.Count; i++)
                if (controls.DataList[i] is { Lock: true, WatchVideo: false } k) found.Add((2, i, k.Coin, "control " + k.Name));
        var affordable = found.Where(f => f.Price <= coins).OrderBy(f => f.Price).ThenBy(f => f.Page).ToList();
        return affordable.Count > 0 ? affordable[0] : null;
    }

    // Sits through test ads: a rewarded one until its countdown has run out, an interstitial until it can be closed.
    protected override void Update()
    {
        var ad = SandboxAdScreen.Instance;
        if (ad == null || ad.Current is not { } show)
        {
            m_closableFor = 0f;
            return;
        }
        bool ready = show.IsRewarded ? show.CountdownDone : ad.CanClose;
        if (!ready)
        {
            m_closableFor = 0f;
            return;
        }
        m_closableFor += Time.UnscaledDeltaTime;
        if (m_closableFor >= AdClosePause)
        {
            m_closableFor = 0f;
            ad.TryClose();
        }
    }

    private static SkinReward? FindSkinReward() => GameObject.FindObjectsOfType<SkinReward>().FirstOrDefault(s => !s.IsDestroyed);

    private static bool IsStageUp() => GameplayHooks.Game is { IsStageReady: true, GameState: GameState.Gaming, LevelData: not null };

    private static string Describe(LevelOutcome o) => o switch
    {
        LevelOutcome.Won => "won",
        LevelOutcome.Lost => "lost",
        _ => "undecided",
    };

    private void Finish(bool ok)
    {
        Log.Info(Summary());
        if (TakeOffers) LogLedger();
        Finished?.Invoke(ok);
    }
}
