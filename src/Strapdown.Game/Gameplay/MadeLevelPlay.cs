using System.Text.Json;
using Strapdown.Game.Framework;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>Which kind of made level is on stage.</summary>
public enum MadeMode
{
    None,
    Daily,
    Endless,
}

/// <summary>
/// Plays the levels the game makes: the daily level and the endless road's runs. It asks the maker ahead
/// (today's level as soon as the game is up, the run's next level while this one is played), so a level is
/// usually ready when the player wants it; while one is still being made, the press waits for it here
/// (the maker answers within its budget, with a shipped level standing in if it must). It hears each
/// result, pays through the modes' rules and keeps the run's count. Lives beside the game controller.
/// </summary>
public sealed class MadeLevelPlay : Component
{
    private static MadeLevelPlay? s_instance;
    public static MadeLevelPlay? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    /// <summary>The kind of made level on stage, or None (also once the stage holds another level).</summary>
    public MadeMode Mode => m_onStage != null && ReferenceEquals(GamePlay.Instance?.CustomLevel, m_onStage) ? m_mode : MadeMode.None;

    /// <summary>The made level on stage as the maker answered it (its seed, difficulty, whether it stands in).</summary>
    public MadeLevel? OnStage => Mode != MadeMode.None ? m_made : null;

    /// <summary>The level on stage as played (with its shown name); what is saved or shared.</summary>
    public LevelFile? OnStageLevel => Mode != MadeMode.None ? m_onStage : null;

    /// <summary>The date of the daily level on stage or last played.</summary>
    public DateOnly DailyDate { get; private set; }

    /// <summary>Levels cleared in the endless run under way (or just ended).</summary>
    public int RunCleared { get; private set; }

    /// <summary>The last win paid (the daily's first win of its date; every endless win).</summary>
    public bool LastWinPaid { get; private set; }

    /// <summary>The run just ended, or the last win, set a new best.</summary>
    public bool NewBest { get; private set; }

    /// <summary>A press is waiting for its level to be made.</summary>
    public MadeMode Waiting { get; private set; }

    private MadeMode m_mode;
    private MadeLevel? m_made;
    private LevelFile? m_onStage;
    private Request? m_daily, m_next;
    private bool m_runOn;

    private sealed record Request(int Seed, double Difficulty, Task<MadeLevel> Task, CancellationTokenSource Cancel, DateOnly Date);

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, ref s_instance, survivesSceneLoads: false)) return;
        GameplayHooks.LevelDecided += OnLevelDecided;
        GameplayHooks.LevelLeaving += OnLevelLeaving;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(s_instance, this) || MadeLevelSource.Maker == null) return;
        // Today's level, and the road's next run once it is open, are made while the player looks at the
        // first screens: a level can take the maker a while.
        RequestDaily(Today);
        if (EndlessRoad.IsOpen) m_next = Ask(EndlessRoad.NextSeed(), EndlessRoad.Difficulty, default);
    }

    // Another level taken on stage while a press waited for its made level: the player has moved on, and
    // the made level must not take the stage from under them when it comes.
    private void OnLevelLeaving()
    {
        if (Waiting == MadeMode.None) return;
        Log.Info($"The {(Waiting == MadeMode.Daily ? "daily" : "endless")} level is no longer waited for: another level started.");
        Waiting = MadeMode.None;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        GameplayHooks.LevelDecided -= OnLevelDecided;
        GameplayHooks.LevelLeaving -= OnLevelLeaving;
        m_daily?.Cancel.Cancel();
        m_next?.Cancel.Cancel();
        SingleInstance.Release(this, ref s_instance);
    }

    private static DateOnly Today => DailyLevel.Today(EngineRuntime.Current?.WallClock ?? SystemWallClock.Instance);

    /// <summary>Whether made levels can be asked for at all (a maker is installed).</summary>
    public static bool IsAvailable => MadeLevelSource.Maker != null;

    // ---- Daily ----

    /// <summary>Plays today's level (by the player's calendar now), once it is made.</summary>
    public void PlayDaily()
    {
        var date = Today;
        if (RequestDaily(date) == null) return;
        m_runOn = false;
        Waiting = MadeMode.Daily;
        StartWaiting();
    }

    private Request? RequestDaily(DateOnly date)
    {
        if (m_daily != null && m_daily.Date == date && !m_daily.Task.IsFaulted && !m_daily.Task.IsCanceled) return m_daily;
        m_daily?.Cancel.Cancel();
        m_daily = Ask(DailyLevel.SeedFor(date), DailyLevel.DifficultyFor(date), date);
        return m_daily;
    }

    // ---- Endless ----

    /// <summary>Starts a new run of the endless road at the difficulty the road has reached.</summary>
    public void StartRun()
    {
        RunCleared = 0;
        NewBest = false;
        m_runOn = true;
        double d = EndlessRoad.Difficulty;
        // A level asked ahead (after the last loss) at this difficulty starts the run.
        if (m_next == null || Math.Abs(m_next.Difficulty - d) > 1e-9 || m_next.Task.IsFaulted || m_next.Task.IsCanceled)
        {
            m_next?.Cancel.Cancel();
            m_next = Ask(EndlessRoad.NextSeed(), d, default);
        }
        if (m_next == null) return;
        Waiting = MadeMode.Endless;
        StartWaiting();
    }

    /// <summary>The next level of the run under way (the win screen's Next).</summary>
    public void NextInRun()
    {
        if (!m_runOn)
        {
            StartRun();
            return;
        }
        // The level asked ahead is gone (its maker failed): the run goes on with a new one, at the road's
        // difficulty, which the win has already raised.
        m_next ??= Ask(EndlessRoad.NextSeed(), EndlessRoad.Difficulty, default);
        if (m_next == null) return;
        Waiting = MadeMode.Endless;
        StartWaiting();
    }

    /// <summary>Leaves a made level for the home screen (its win screen's Home, the run's end).</summary>
    public void GoHome()
    {
        Waiting = MadeMode.None;
        m_runOn = false;
        if (GamePlay.Instance is not { } gp) return;
        gp.Custom.End();
        gp.ResetGame(false);
        gp.EnterHallState();
    }

    // ---- Asking and starting ----

    private static Request? Ask(int seed, double difficulty, DateOnly date)
    {
        if (MadeLevelSource.Maker is not { } maker)
        {
            Log.Warning("No level maker is installed; made levels cannot be played.");
            return null;
        }
        var cancel = new CancellationTokenSource();
        Task<MadeLevel> task;
        try { task = maker.Make(seed, difficulty, cancel.Token); }
        catch (Exception e)
        {
            task = Task.FromException<MadeLevel>(e);
        }
        return new Request(seed, difficulty, task, cancel, date);
    }

    [NotCopied] private float m_nextDateCheck;

    protected override void Update()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        // Past midnight (or with the clock moved) the new date's level is made before it is asked for.
        if (Time.UnscaledTime >= m_nextDateCheck)
        {
            m_nextDateCheck = Time.UnscaledTime + 5f;
            if (m_daily != null && m_daily.Date != Today && MadeLevelSource.Maker != null) RequestDaily(Today);
        }
        if (Waiting != MadeMode.None) StartWaiting();
    }

    // Plays the level the waiting press asked for once it is made.
    private void StartWaiting()
    {
        var req = Waiting == MadeMode.Daily ? m_daily : m_next;
        if (req == null)
        {
            Waiting = MadeMode.None;
            return;
        }
        if (!req.Task.IsCompleted) return;
        var mode = Waiting;
        Waiting = MadeMode.None;
        if (!req.Task.IsCompletedSuccessfully || req.Task.Result?.Level == null)
        {
            string why = req.Task.Exception?.GetBaseException().Message ?? (req.Task.IsCanceled ? "it was cancelled" : "the maker gave no level");
            Log.Error($"No {(mode == MadeMode.Daily ? "daily" : "endless")} level could be made (seed {req.Seed}): {why}");
            if (mode == MadeMode.Daily) m_daily = null;
            else m_next = null;
            // A press on a result screen (a run's Next or Again) must not leave the player on it: home.
            if (GamePlay.Instance is { GameState: GameState.Result }) GoHome();
            return;
        }
        var made = req.Task.Result;
        if (mode == MadeMode.Endless) m_next = null;
        var level = Copy(made.Level);
        level.Name = mode == MadeMode.Daily ? DailyLevel.NameFor(req.Date) : EndlessRoad.NameFor(RunCleared + 1);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Playing '{level.Name}': seed {made.Seed}, difficulty {made.Difficulty:0.###}, figure {made.Figure:0.00}."));
        if (!made.Generated)
            Log.Info($"A shipped level stands in for the {(mode == MadeMode.Daily ? "daily" : "endless")} level (seed {made.Seed}): {made.Why ?? "no reason given"}.");
        if (mode == MadeMode.Daily) DailyDate = req.Date;
        m_mode = mode;
        m_made = made;
        m_onStage = level;
        LastWinPaid = false;
        if (GamePlay.Instance is not { } gp) return;
        gp.PlayCustom(level, mode == MadeMode.Daily ? CustomOrigin.Daily : CustomOrigin.Endless);
        // The run's next level is made while this one is played.
        if (mode == MadeMode.Endless) m_next = Ask(EndlessRoad.NextSeed(), EndlessRoad.AfterWin(EndlessRoad.Difficulty), default);
    }

    /// <summary>A copy to play, so the name it is shown under never changes the maker's level.</summary>
    internal static LevelFile Copy(LevelFile level) =>
        JsonSerializer.Deserialize<LevelFile>(JsonSerializer.Serialize(level, LevelFile.Json), LevelFile.Json) ?? level;

    // ---- Results ----

    private void OnLevelDecided(bool won)
    {
        var mode = Mode;
        if (mode == MadeMode.Daily)
        {
            if (won) LastWinPaid = DailyLevel.PayWin(DailyDate);
            return;
        }
        if (mode != MadeMode.Endless) return;
        if (won)
        {
            RunCleared++;
            NewBest = EndlessRoad.PayWin(RunCleared) || NewBest;
            LastWinPaid = true;
            Log.Info($"Endless road: level {RunCleared} of the run won, {EndlessRoad.CoinsPerLevel} coins.");
            return;
        }
        // A loss ends the run; the road eases after two in a row, and the first level of the next run is
        // asked for at once, at the difficulty it will start at.
        m_runOn = false;
        EndlessRoad.Lost();
        Log.Info($"Endless road: the run ends after {RunCleared} levels (best {EndlessRoad.Best}).");
        m_next?.Cancel.Cancel();
        m_next = Ask(EndlessRoad.NextSeed(), EndlessRoad.Difficulty, default);
    }

    internal static void ResetStatics() => s_instance = null;
}
