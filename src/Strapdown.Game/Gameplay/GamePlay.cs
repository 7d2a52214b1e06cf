using System.Collections;
using GameTable;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Framework;
using Strapdown.Game.Player;
using Strapdown.Game.Services;
using VIvid;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The game controller, the level's state machine: owns the state, picks and loads the level, starts play
/// and runs the sequences after a won or lost level. What hangs off a level in play is in small classes it
/// owns: the player's hold on the belts (<see cref="Pointer"/>), the overlay pause (<see cref="Overlay"/>),
/// the first fall's slow motion (<see cref="Fall"/>), the theme on stage (<see cref="Themes"/>) and the
/// reward scenes (<see cref="Rewards"/>). It reaches the screens through <see cref="GameplayHooks.Screens"/>.
/// </summary>
public class GamePlay : Component
{
    public const string LevelTablePath = "Table/LevelTable_LevelDatas_a";
    public const int ThemeCount = StageTheme.Count;

    private static GamePlay? s_instance;
    [ThreadStatic] private static GamePlay? t_instance;
    public static GamePlay? Instance => Slot is { IsDestroyed: false } live ? live : null;

    // One controller for the process, or one per thread where each thread plays a world of its own.
    private static ref GamePlay? Slot => ref ThreadWorlds.On ? ref t_instance : ref s_instance;

    public GameState GameState = GameState.Hall;
    public bool IsPlaying => (int)GameState < 2;

    public bool IsStageReady;
    public int CurrentLevel;
    private int m_score;
    public float Progress;
    public bool IsNewRecord;
    public int ResetCount;
    public int CoinCollected;
    public bool IsSkipping;
    public bool CanDrag = true;
    public LevelData? LevelData;
    public int realLevel;
    public bool isRestart;
    public Level? Level;
    public GameConfig GameConfig = new();
    public Camera? GameCamera;
    public ParticleSystem? ResultParticle;
    public AudioSource? DriveAudioSource;
    public ImpulseSource? CMImpulseSource;
    /// <summary>Shake and flash on the main camera when a piece hits the road.</summary>
    public CameraShake? CameraShake;
    /// <summary>The first fall of a level plays in slow motion until the fail screen.</summary>
    public SlowmoToggler? SlowmoToggler;
    /// <summary>
    /// The game opens straight into play of the player's level when the controller first becomes active.
    /// Test stages that put a level on stage themselves switch this off before the first frame.
    /// </summary>
    public bool StartsPlayOnFirstActive = true;

    private LevelTable_LevelDatas? m_levelTable;
    private Coroutine? m_resetSequence;
    private Coroutine? m_resultSequence;

    public LevelTable_LevelDatas? LevelTable => m_levelTable;

    // The parts it owns, made on first use (a copy of the controller makes its own).
    [NotCopied] private BeltPointer? m_pointer;
    [NotCopied] private OverlayPause? m_overlay;
    [NotCopied] private FallSlowmo? m_fall;
    [NotCopied] private StageTheme? m_themes;
    [NotCopied] private RewardScenes? m_rewards;
    [NotCopied] private CustomLevelPlay? m_custom;
    [NotCopied] private LevelProgress? m_progression;
    [NotCopied] private GameControl? m_control;
    public BeltPointer Pointer => m_pointer ??= new BeltPointer(this);
    public OverlayPause Overlay => m_overlay ??= new OverlayPause(this);
    public FallSlowmo Fall => m_fall ??= new FallSlowmo(this);
    public StageTheme Themes => m_themes ??= new StageTheme();
    public RewardScenes Rewards => m_rewards ??= new RewardScenes(this);
    public CustomLevelPlay Custom => m_custom ??= new CustomLevelPlay(this);
    public LevelProgress Progression => m_progression ??= new LevelProgress();
    public IGameControl Control => m_control ??= new GameControl(this);

    private static IGameScreens? Screens => GameplayHooks.Screens;

    /// <summary>A level from outside the table on stage (the player's own, or the editor's test drive).</summary>
    public LevelFile? CustomLevel => Custom.Level;
    /// <summary>Where the level from outside the table was started: its win screen leads back there.</summary>
    public CustomOrigin CustomFrom => Custom.From;
    public void PlayCustom(LevelFile level, CustomOrigin from = CustomOrigin.MyLevels) => Custom.Play(level, from);
    /// <summary>Leaves a won level from outside the table for where it was started.</summary>
    public void LeaveCustomLevel() => Custom.Leave();
    public void ClearStage() => Custom.ClearStage();
    /// <summary>The table level the next start puts on stage; 0 for a level from outside the table.</summary>
    public int UpcomingLevel => Progression.Upcoming(GameState, CurrentLevel, CustomLevel != null);

    /// <summary>Setting the score also shows it on the HUD.</summary>
    public int Score
    {
        get => m_score;
        set
        {
            m_score = value;
            Screens?.SetScore(value);
        }
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, ref Slot)) return;
        IsStageReady = false;
        GameState = GameState.Hall;
        // The shared generator seeds itself from the clock's milliseconds on first use.
        _ = RandomTools.Rand;
        GameplayHooks.PlaySound = (clip, volume) => AudioManager.Instance?.PlaySound(clip, volume);
        GameplayHooks.VibratorMedium = Vibrator.VibratorMedium;
        AdsGameHooks.CurrentLevel = static () => Instance?.CurrentLevel ?? 0;
        AdsGameHooks.UpcomingLevel = static () => Instance?.UpcomingLevel ?? 0;
        GameRegistry.User.Init();
        _ = GameRegistry.LevelManager;
        GameRegistry.SkinManager.Init();
        // Before any screen reads them: the shop's ownership and the player's car come from the store.
        ShopCatalogue.InitAll();
        Wallet.CheckAtStart(ShopCatalogue.Cars, ShopCatalogue.Controls);
        m_levelTable = TableLevels.Load(LevelTablePath);
        AudioListener.Volume = GameRegistry.User.SoundEnable.Value ? 1f : 0f;
        Overlay.WatchFocus();
        if (EngineRuntime.Current is { } rt) UISystem.For(rt).UserScale = GameRegistry.User.UiScalePercent / 100f;
    }

    protected override void Start()
    {
        // A second controller destroyed itself in Awake (at the end of that frame): it must not play.
        if (!ReferenceEquals(Slot, this) || !StartsPlayOnFirstActive) return;
        CurrentLevel = GameRegistry.User.LevelNum;
        var ui = Screens;
        GameplayHooks.Hud = ui?.Hud;
        if (ui != null)
        {
            // The settings overlay applies the stored sound setting when it is enabled.
            ui.ShowSettingScreen();
            ui.Overlays?.DestroyChildren();
        }
        ResetGame(false);
        EnterGameState();
        GAWrapper.Instance?.DE_Enter();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Slot, this)) return;
        Pointer.UpdateDrag();
        Overlay.Update();
        Fall.Watch();
    }

    /// <summary>Shows the paused screen over the drive in play; false when there is no drive to pause.</summary>
    public bool PauseDrive() => Overlay.PauseDrive();

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Slot, this)) return;
        Slot = null;
        Overlay.StopWatchingFocus();
        GameplayHooks.Hud = null;
        GameplayHooks.PlaySound = null;
        GameplayHooks.VibratorMedium = null;
        AdsGameHooks.CurrentLevel = null!;
        AdsGameHooks.UpcomingLevel = null!;
    }

    // ---- Reset and level loading ----

    /// <param name="isHall">Kept for the callers' sake: a reset is the same in the hall and in play.</param>
    public void ResetGame(bool isHall)
    {
        Score = 0;
        Pointer.ResetPointer();
        IsStageReady = false;
        Time.TimeScale = 1f;
        Overlay.Clear();
        Fall.Rearm();
        CoinCollected = 0;
        Progression.ForgetPayout();
        CurrentLevel = Progression.LevelToPlay;
        IsSkipping = false;
        Progress = 0f;
        StopResultParticle();
        CanDrag = true;
        if (DriveAudioSource != null) DriveAudioSource.Stop();

        // A reset while the previous one is still settling replaces it: the old one must not mark the new
        // stage ready early or tell the HUD twice. A result sequence still running belongs to the level
        // being replaced: it must not show its screen over the new level or move the player on.
        StopSequences();
        m_resetSequence = StartCoroutine(ResetSequence());
    }

    private IEnumerator ResetSequence()
    {
        Themes.ApplyFor(CurrentLevel, CustomLevel);
        yield return LoadLevel();
        yield return null;
        var ui = Screens;
        if (ui != null)
        {
            ui.Hud?.OnGameStart();
            if (ui.LoadingCover != null) ui.LoadingCover.SetActive(false);
        }
        yield return new WaitForSeconds(0.3f);
        IsStageReady = true;
        m_resetSequence = null;
    }

    /// <summary>Stops the reset still settling and any result sequence of the level on stage.</summary>
    internal void StopSequences()
    {
        m_resetSequence?.Stop();
        m_resetSequence = null;
        m_resultSequence?.Stop();
        m_resultSequence = null;
    }

    /// <summary>Takes the level off the stage, pooled items back first; a lost drive still recording gets its tail.</summary>
    internal void RemoveLevel()
    {
        GameplayHooks.RaiseLevelLeaving();
        if (Level == null) return;
        foreach (var item in Level.GetComponentsInChildren<PooledItem>(includeInactive: true))
            if (!item.IsDespawned) item.Despawn();
        // Out of the physics at once: a destroy waits for the end of the frame, and the next level's pieces,
        // built in the same place, met the old ones in a physics step and were flung off.
        Level.GameObject.SetActive(false);
        Destroy(Level.GameObject);
        Level = null;
    }

    private IEnumerator LoadLevel()
    {
        RemoveLevel();
        int index = TableLevels.ChooseIndex(m_levelTable, CurrentLevel, isRestart, realLevel);
        if (CustomLevel != null)
        {
            LevelData = new LevelData { Name = CustomLevel.Name };
            Level = Instantiate(LevelBuilder.Build(CustomLevel)).GetComponent<Level>();
        }
        else if (index >= 0 && m_levelTable != null)
        {
            realLevel = index;
            LevelData = m_levelTable.LevelDatas[index];
            if (TableLevels.Build(m_levelTable, index, CurrentLevel) is { } built)
            {
                realLevel = built.Index;
                LevelData = built.Data;
                Level = built.Level;
                CarBodies.ApplySelected(Level.Truck);
            }
        }
        isRestart = false;
        yield return null;
    }

    public static int ThemeIndexFor(int level) => StageTheme.IndexFor(level);

    /// <summary>Puts theme <paramref name="index"/> (0-based) on stage unless it is there already (the editor's picker).</summary>
    public void ApplyTheme(int index) => Themes.Apply(index);

    internal void StopResultParticle() => ResultEffect.Stop(ResultParticle);

    // ---- States ----

    public void EnterGameState()
    {
        GameState = GameState.Gaming;
        var ui = Screens;
        ui?.ShowGameUI();
        ui?.ResetGameScreen(CurrentLevel, Progress, Score);
        // A level from outside the table has no number of its own: the HUD shows its name.
        if (CustomLevel != null) ui?.Hud?.ShowLevelName(CustomLevel.Name);
        Time.TimeScale = 1f;
        Overlay.Clear();
        StopResultParticle();
        LevelReports.Started(CurrentLevel);
    }

    public void EnterHallState()
    {
        var ui = Screens;
        ui?.ShowHallUI();
        ui?.ResetGameScreen(CurrentLevel, Progress, Score);
        GameState = GameState.Hall;
        Time.TimeScale = 1f;
        Overlay.Clear();
    }

    /// <param name="isSucc">Kept for the callers' sake: a win and a loss end the press alike.</param>
    public void EnterResultState(bool isSucc) => Pointer.EndPress();

    // ---- Win ----

    public void GameSuccess()
    {
        // Only a level in play can be won; a countdown or a skip answer arriving in the hall is stale.
        if (GameState != GameState.Gaming) return;
        GameState = GameState.Result;
        Progression.Won(CurrentLevel, CustomLevel != null);
        // A win ends the level: a loss before it (revived) must not make the next level replay this one.
        isRestart = false;
        Vibrator.VibratorMedium();
        GAWrapper.Instance?.PE_CompleteGamePeople(CurrentLevel);
        EnterResultState(true);
        GameplayHooks.RaiseLevelDecided(true);
        m_resultSequence = StartCoroutine(SuccessSequence());
    }

    private IEnumerator SuccessSequence()
    {
        yield return new WaitForSeconds(0.5f);
        Screens?.Hud?.Hide();
        ResultEffect.Play(ResultParticle);
        if (IsSkipping) PlaySound("level_complete");
        else
        {
            yield return new WaitForSeconds(0.2f);
            PlaySound("level_complete");
            if (!IsSkipping) yield return new WaitForSeconds(1f);
        }
        if (Rewards.ShouldOfferSkin()) Rewards.ShowSkinReward();
        while (Rewards.IsSkinRewardOpen) yield return null;

        yield return LevelReports.InterstitialBeforeResult(CurrentLevel, IsSkipping);

        PlaySound("Win");
        Screens?.ShowSuccScreen();
        if (CustomLevel != null)
        {
            // The player's own level is played for its own sake: no progress, no progression event.
            Log.Info($"Won the level '{CustomLevel.Name}'.");
            yield break;
        }
        // A replay of a passed level does not move the player on; the base payout is stored with the win,
        // so no stop before the coin reward can lose it.
        Progression.Advance(Wallet.WinPayout(CoinCollected));
        LevelReports.Completed(CurrentLevel, ResetCount);
        ResetCount = 0;
        Log.Info($"Level {CurrentLevel} passed.");
    }

    // ---- Loss ----

    /// <summary>What lost the last level, as the fail screen says it ("The drum rolled off the truck.").</summary>
    public string LossReason { get; private set; } = "";

    public void GameFail() => GameFail("");

    /// <summary>The level is lost, for <paramref name="reason"/> (a line for the fail screen; empty: none to give).</summary>
    public void GameFail(string reason)
    {
        // Only a level in play can be lost: a truck left driving when the player went home must not
        // open the fail screen over the home screen.
        if (GameState != GameState.Gaming) return;
        LossReason = reason ?? "";
        GameState = GameState.Result;
        Progression.Lost();
        // The plain device buzz: a loss is felt whatever the haptics switch says (that switch gates the
        // light feedback of dragging and snapping).
        Strapdown.Engine.DeviceInfo.Vibrate();
        LevelReports.Failed(CurrentLevel);
        Screens?.Hud?.OnGameFinished();
        // The fall that lost the level plays slowly, so the player sees which piece went and how.
        Fall.Start();
        EnterResultState(false);
        GameplayHooks.RaiseLevelDecided(false);
        m_resultSequence = StartCoroutine(FailSequence());
        isRestart = true;
    }

    private IEnumerator FailSequence()
    {
        yield return null;
        yield return new WaitForSeconds(0.3f);
        // The fail screen's countdown runs at normal speed.
        Fall.End();
        PlaySound("Fail");
        Screens?.ShowFailUI();
        GAWrapper.Instance?.OnProgressionFailScore(CurrentLevel);
    }

    // ---- Starters ----

    public void Play()
    {
        Custom.End();
        Restart();
    }

    /// <summary>Plays a chosen level (from the hall's list); restarts keep it until it is won.</summary>
    public void Play(int level)
    {
        Custom.End();
        level = VIvid.User.ClampLevel(level, "Chosen level");
        CurrentLevel = level;
        int profile = GameRegistry.User.LevelNum;
        PlayLevelOnStage(picked: level >= 1 && level < profile ? level : 0);
    }

    public void Restart()
    {
        ResetGame(false);
        EnterGameState();
    }

    public void NextLevel()
    {
        Custom.End();
        PlayLevelOnStage(picked: 0);
    }

    /// <summary>Plays the level now chosen; <paramref name="picked"/> is a passed level picked in the hall, or 0.</summary>
    internal void PlayLevelOnStage(int picked)
    {
        Progression.Pick(picked);
        Restart();
    }

    public void Revive()
    {
        // Only a lost level comes back; a second revive (or one after a restart) would replay a live level.
        if (GameState != GameState.Result)
        {
            Log.Warning($"Revive ignored: level {CurrentLevel} is not waiting on its result.");
            return;
        }
        Fall.Rearm(); // a fresh fall after the revive is shown slowly too
        EnterGameState();
        // A loss during the drive hid the countdown, and only its end wins: run it again, or the
        // revived level could never be won.
        if (Level != null && Level.IsDriveStarted) Screens?.Hud?.ResumeCountdown();
    }

    // ---- Sound, camera, truck ----
    public void PlaySound(string clip) => AudioManager.Instance?.PlaySound(clip, 1f);

    /// <summary>A piece touched the road for the first time: shake and flash, unless the fail screen already covers the stage.</summary>
    public void OnPieceHitGround()
    {
        // Calm motion: the piece lands without a shake or a flash.
        if (Screens?.IsFailShown == true || GameState == GameState.Hall || GameRegistry.User.CalmMotion.Value) return;
        CameraShake?.ShakeIt();
    }

    /// <summary>The player's car and paint on the truck on stage (after a shop choice); one on the road keeps its look.</summary>
    public void RefreshTruckBody()
    {
        if (Level?.Truck != null && !Level.IsDriveStarted) CarBodies.ApplySelected(Level.Truck);
    }
}
