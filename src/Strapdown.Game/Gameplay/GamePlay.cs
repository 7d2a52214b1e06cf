using System.Collections;
using System.Numerics;
using GameTable;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Framework;
using Strapdown.Game.Player;
using Strapdown.Game.Services;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Gameplay;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>Where a level from outside the table was started.</summary>
public enum CustomOrigin
{
    MyLevels,
    Editor,
}

/// <summary>The game's states. Numbers are part of the saved and reported vocabulary.</summary>
public enum GameState
{
    Hall = 0,
    Gaming = 1,
    Result = 2,
}

/// <summary>
/// The game controller: owns the state, picks and loads the level and its theme, starts play and runs
/// the sequences after a won or lost level. Pointer handling for the belts lives in GamePlay.Pointer.cs.
/// </summary>
public partial class GamePlay : Component
{
    public const string LevelTablePath = "Table/LevelTable_LevelDatas_a";
    public const string ThemePathFormat = "Theme/{0}";
    public const int ThemeCount = 5;
    public const int LevelsPerTheme = 5;

    private static GamePlay? s_instance;
    public static GamePlay? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    public GameState GameState = GameState.Hall;
    public bool IsPlaying => (int)GameState < 2;
    public bool IsGameState => GameState == GameState.Gaming;

    public bool IsStageReady;
    public int CurrentLevel;
    private int m_score;
    public float Progress;
    public bool IsNewRecord;
    public int ResetCount;
    public int CoinCollected;

    /// <summary>Coins the last win already paid (the coin reward's base); its video adds the rest.</summary>
    public int PaidWithWin { get; private set; }
    public bool IsSkipping;
    public bool CanDrag = true;
    public LevelData? LevelData;
    public int realLevel;
    public bool isRestart;
    public int m_lastBgIndex;
    public Transform? Theme;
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
    public List<PooledItem> PooledItems = new();
    public bool m_ShowSkinReward;
    /// <summary>
    /// The game opens straight into play of the player's level when the controller first becomes active.
    /// Test stages that put a level on stage themselves switch this off before the first frame.
    /// </summary>
    public bool StartsPlayOnFirstActive = true;

    private LevelTable_LevelDatas? m_levelTable;
    private Coroutine? m_resetSequence;
    private Coroutine? m_resultSequence;
    // A level picked in the hall; kept for restarts of that level until the next won level.
    private int m_pickedLevel;

    public LevelTable_LevelDatas? LevelTable => m_levelTable;

    /// <summary>
    /// A level from outside the table on stage (the player's own, or the editor's test drive); null while
    /// the table's levels are played. Restarts keep it; winning it does not move the player on.
    /// </summary>
    public LevelFile? CustomLevel { get; private set; }

    /// <summary>Where a level from outside the table was started: its win screen leads back there.</summary>
    public CustomOrigin CustomFrom { get; private set; }

    /// <summary>Plays a level file that is not in the table, in its own theme when it names one.</summary>
    public void PlayCustom(LevelFile level, CustomOrigin from = CustomOrigin.MyLevels)
    {
        CustomLevel = level;
        CustomFrom = from;
        m_pickedLevel = 0;
        ResetGame(false);
        EnterGameState();
    }

    /// <summary>Back to the table's levels with the next reset.</summary>
    public void EndCustom() => CustomLevel = null;

    /// <summary>
    /// Empties the stage for the level editor: the level and its pending sequences go, the custom level
    /// ends and the game rests in the hall state until the next play.
    /// </summary>
    public void ClearStage()
    {
        m_resetSequence?.Stop();
        m_resetSequence = null;
        m_resultSequence?.Stop();
        m_resultSequence = null;
        ResetPointer();
        StopResultParticle();
        if (DriveAudioSource != null) DriveAudioSource.Stop();
        if (Level != null)
        {
            foreach (var item in Level.GetComponentsInChildren<PooledItem>(includeInactive: true))
                if (!item.IsDespawned) item.Despawn();
            Destroy(Level.GameObject);
            Level = null;
        }
        CustomLevel = null;
        IsStageReady = false;
        Time.TimeScale = 1f;
        GameState = GameState.Hall;
    }

    /// <summary>Setting the score also shows it on the HUD.</summary>
    public int Score
    {
        get => m_score;
        set
        {
            m_score = value;
            UIManager.Instance?.SetScore(value);
        }
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, ref s_instance)) return;
        IsStageReady = false;
        GameState = GameState.Hall;
        // The shared generator seeds itself from the clock's milliseconds on first use.
        _ = RandomTools.Rand;
        GameplayHooks.PlaySound = (clip, volume) => AudioManager.Instance?.PlaySound(clip, volume);
        GameplayHooks.VibratorMedium = Vibrator.VibratorMedium;
        AdsGameHooks.CurrentLevel = static () => Instance?.CurrentLevel ?? 0;
        GameRegistry.User.Init();
        _ = GameRegistry.LevelManager;
        GameRegistry.SkinManager.Init();
        // Before any screen reads them: the shop's ownership and the player's car come from the store.
        ShopCatalogue.InitAll();
        Wallet.CheckAtStart(ShopCatalogue.Cars, ShopCatalogue.Controls);
        m_levelTable = Resources.Load<LevelTable_LevelDatas>(LevelTablePath);
        if (m_levelTable == null || m_levelTable.LevelDatas.Count == 0)
            Log.Error($"The level table '{LevelTablePath}' is missing or empty; no level can be loaded.");
        AudioListener.Volume = GameRegistry.User.SoundEnable.Value ? 1f : 0f;
    }

    protected override void Start()
    {
        // A second controller destroyed itself in Awake (at the end of that frame): it must not play.
        if (!ReferenceEquals(s_instance, this) || !StartsPlayOnFirstActive) return;
        CurrentLevel = GameRegistry.User.LevelNum;
        var ui = UIManager.Instance;
        GameplayHooks.Hud = ui?.GameScreen;
        if (ui != null)
        {
            // The settings overlay applies the stored sound setting when it is enabled.
            ui.ShowSettingScreen();
            ui.Top.DestroyChildren();
        }
        ResetGame(false);
        EnterGameState();
        GAWrapper.Instance?.DE_Enter();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        UpdateDrag();
        UpdateOverlayPause();
        WatchForFirstFall();
    }

    // ---- Overlays pause the drive ----

    [NotCopied] private bool m_overlayPause;
    [NotCopied] private float m_scaleBeforePause = 1f;

    /// <summary>Whether an overlay (settings, shop) holds the drive still.</summary>
    public bool IsPausedByOverlay => m_overlayPause;

    /// <summary>
    /// An overlay opened once the truck has started stops game time (no piece moves, the countdown holds)
    /// until the last overlay closes; the time scale before it (slow motion included) comes back.
    /// </summary>
    public void UpdateOverlayPause()
    {
        var ui = UIManager.Instance;
        // Only a drive in play: once the level is decided, screens over it (the replay) keep their own time.
        bool want = GameState == GameState.Gaming && Level is { IsDriveStarted: true } && ui != null && HasOverlay(ui.Top);
        if (want == m_overlayPause) return;
        m_overlayPause = want;
        if (want)
        {
            m_scaleBeforePause = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        // Someone else may have set the time scale meanwhile: only a pause that is still ours is undone.
        else if (Time.TimeScale == 0f) Time.TimeScale = m_scaleBeforePause;
    }

    private static bool HasOverlay(Transform? layer)
    {
        if (layer == null) return false;
        foreach (var child in layer.Children)
        {
            var go = child.GameObject;
            if (go.ActiveSelf && !go.IsDestroyed && !go.IsDestroyPending) return true;
        }
        return false;
    }

    private void ClearOverlayPause()
    {
        m_overlayPause = false;
        m_scaleBeforePause = 1f;
    }

    /// <summary>Real seconds the first fall of a level plays in slow motion, at most.</summary>
    public const float FallSlowmoSeconds = 1.6f;
    [NotCopied] private bool m_fallSlowmo;
    [NotCopied] private DelayedCall? m_fallSlowmoEnd;

    /// <summary>Whether the first fall of this level is playing (or has played) in slow motion.</summary>
    public bool FallSlowmoStarted => m_fallSlowmo;

    // The first piece to go over the back (or off the side) of the bed during the drive slows the game
    // down, so its fall is seen rather than missed.
    private void WatchForFirstFall()
    {
        if (m_fallSlowmo || GameState != GameState.Gaming || Level is not { IsDriveStarted: true } level || level.Truck == null) return;
        var truck = level.Truck.Transform;
        foreach (var cargo in level.Cargos)
        {
            if (cargo == null || cargo.HasHitGround) continue;
            var local = truck.InverseTransformPoint(cargo.Transform.Position);
            if (local.Z < LevelBuilder.BedBackZ + 0.05f || local.Y < BedGeometry.FloorHeight - 0.25f)
            {
                StartFallSlowmo();
                return;
            }
        }
    }

    private void StartFallSlowmo()
    {
        if (m_fallSlowmo) return;
        m_fallSlowmo = true;
        if (SlowmoToggler == null) return;
        SlowmoToggler.Slowmo(true);
        m_fallSlowmoEnd?.Cancel();
        m_fallSlowmoEnd = Schedule(FallSlowmoSeconds, EndFallSlowmo, realTime: true);
    }

    private void EndFallSlowmo()
    {
        m_fallSlowmoEnd?.Cancel();
        m_fallSlowmoEnd = null;
        // Only the slow motion this level started; under an overlay the pause holds and normal speed
        // comes back when it closes.
        if (m_overlayPause) m_scaleBeforePause = 1f;
        else if (Time.TimeScale == SlowmoToggler.SlowScale) SlowmoToggler?.Slowmo(false);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        s_instance = null;
        GameplayHooks.Hud = null;
        GameplayHooks.PlaySound = null;
        GameplayHooks.VibratorMedium = null;
        AdsGameHooks.CurrentLevel = null!;
    }

    // ---- Reset and level loading ----

    /// <param name="isHall">Kept for the callers' sake: a reset is the same in the hall and in play.</param>
    public void ResetGame(bool isHall)
    {
        Score = 0;
        ResetPointer();
        IsStageReady = false;
        Time.TimeScale = 1f;
        ClearOverlayPause();
        m_fallSlowmo = false;
        m_fallSlowmoEnd?.Cancel();
        m_fallSlowmoEnd = null;
        CoinCollected = 0;
        PaidWithWin = 0;
        CurrentLevel = m_pickedLevel > 0 ? m_pickedLevel : GameRegistry.User.LevelNum;
        IsSkipping = false;
        Progress = 0f;
        StopResultParticle();
        PooledItems.Clear();
        CanDrag = true;
        CurrentBelt = null;
        if (DriveAudioSource != null) DriveAudioSource.Stop();

        // A reset while the previous one is still settling replaces it: the old one must not mark
        // the new stage ready early or tell the HUD twice.
        m_resetSequence?.Stop();
        // A result sequence still running belongs to the level being replaced: it must not show its
        // screen over the new level or move the player on.
        m_resultSequence?.Stop();
        m_resultSequence = null;
        m_resetSequence = StartCoroutine(ResetSequence());
    }

    private IEnumerator ResetSequence()
    {
        ChangeTheme();
        yield return LoadLevel();
        yield return null;
        var ui = UIManager.Instance;
        if (ui != null)
        {
            ui.GameScreen?.OnGameStart();
            if (ui.LoadingScreen != null) ui.LoadingScreen.SetActive(false);
        }
        yield return new WaitForSeconds(0.3f);
        IsStageReady = true;
        m_resetSequence = null;
    }

    private IEnumerator LoadLevel()
    {
        if (Level != null)
        {
            foreach (var item in Level.GetComponentsInChildren<PooledItem>(includeInactive: true))
                if (!item.IsDespawned) item.Despawn();
            Destroy(Level.GameObject);
            Level = null;
        }
        int index = ChooseLevelIndex();
        if (CustomLevel != null)
        {
            LevelData = new LevelData { Name = CustomLevel.Name };
            Level = Instantiate(LevelBuilder.Build(CustomLevel)).GetComponent<Level>();
        }
        else if (index >= 0 && m_levelTable != null)
        {
            realLevel = index;
            LevelData = m_levelTable.LevelDatas[index];
            // A level that cannot be built (a refused or missing file) gives way to the next one in the
            // table, so the player never faces an empty stage.
            int n = m_levelTable.LevelDatas.Count;
            for (int tried = 0; tried < n && Level == null; tried++)
            {
                int i = (index + tried) % n;
                var data = m_levelTable.LevelDatas[i];
                var template = Resources.Load<GameObject>("Level/" + data.Name);
                if (template == null)
                {
                    Log.Error($"Level template 'Level/{data.Name}' for level {CurrentLevel} is missing.");
                    continue;
                }
                var go = Instantiate(template);
                var level = go.GetComponent<Level>();
                if (level == null)
                {
                    Log.Error($"Level template 'Level/{data.Name}' has no Level component.");
                    Destroy(go);
                    continue;
                }
                if (tried > 0) Log.Warning($"Level {CurrentLevel} cannot be built; '{data.Name}' is played in its place.");
                realLevel = i;
                LevelData = data;
                Level = level;
                CarBodies.ApplySelected(Level.Truck);
            }
        }
        isRestart = false;
        yield return null;
    }

    /// <summary>
    /// Loads the shop catalogue, the level table, and the theme and level templates the first reset will put on stage for the player's saved level
    /// (the start-up wait calls it, so the first frames of play only copy them). Beyond the table the
    /// level is drawn at random then, so only the theme is loaded. Returns the level template it found (the
    /// start-up wait has it drawn once off screen with the main scene).
    /// </summary>
    public static IReadOnlyList<GameObject> PreloadFirstStage()
    {
        int level;
        // Only a head start: a store that cannot be read now is reported by the profile when it loads.
        try { level = Math.Clamp(SettingsStore.Current.GetInt(VIvid.User.LevelNumKey, 1), 1, VIvid.User.MaxLevelNum); }
        catch (Exception e) when (e is not OutOfMemoryException) { return Array.Empty<GameObject>(); }
        var found = new List<GameObject>(1);
        // The main scene builds this theme itself; a level that brings another one (the editor) loads it then.
        _ = Resources.Load<GameObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, ThemePathFormat, ThemeIndexFor(level) + 1));
        // The controller's own reading when it wakes: the shop catalogue (parsed, not yet restored) and the table.
        _ = ShopCatalogue.Cars;
        _ = ShopCatalogue.Controls;
        var table = Resources.Load<LevelTable_LevelDatas>(LevelTablePath);
        if (table == null || level > table.LevelDatas.Count) return found;
        if (Resources.Load<GameObject>("Level/" + table.LevelDatas[level - 1].Name) is { } template) found.Add(template);
        return found;
    }

    /// <summary>The table index for <see cref="CurrentLevel"/>; -1 when there is no table.</summary>
    public int ChooseLevelIndex()
    {
        int n = m_levelTable?.LevelDatas.Count ?? 0;
        if (n == 0) return -1;
        int level = Math.Max(1, CurrentLevel);
        if (level <= n) return level - 1;
        if (isRestart && realLevel >= 0 && realLevel < n) return realLevel;
        // Beyond the table: any level but the first two. A short table has nothing else to draw from.
        if (n < 3) return n - 1;
        return RandomTools.Rand.Next(2, n);
    }

    /// <summary>Theme index for a level: changes every five levels, cycles every twenty-five.</summary>
    public static int ThemeIndexFor(int level) => ((Math.Max(1, level) - 1) / LevelsPerTheme) % ThemeCount;

    private void ChangeTheme()
        => ApplyTheme(CustomLevel?.Theme is int theme and >= 1 and <= ThemeCount ? theme - 1 : ThemeIndexFor(CurrentLevel));

    /// <summary>Puts theme <paramref name="index"/> (0-based) on stage unless it is there already (the editor's picker).</summary>
    public void ApplyTheme(int index)
    {
        index = Math.Clamp(index, 0, ThemeCount - 1);
        if (index == m_lastBgIndex) return;
        var template = Resources.Load<GameObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, ThemePathFormat, index + 1));
        if (template == null)
        {
            Log.Error($"Theme '{string.Format(System.Globalization.CultureInfo.InvariantCulture, ThemePathFormat, index + 1)}' is missing; keeping the theme on stage.");
            return;
        }
        m_lastBgIndex = index;
        Transform? parent = null;
        if (Theme != null)
        {
            parent = Theme.Parent;
            Destroy(Theme.GameObject);
        }
        Theme = Instantiate(template, parent).Transform;
        Theme.GetComponent<Env>()?.Apply();
    }

    private void StopResultParticle()
    {
        if (ResultParticle == null) return;
        ResultParticle.Clear();
        ResultParticle.Stop();
    }

    // ---- States ----

    public void EnterGameState()
    {
        GameState = GameState.Gaming;
        var ui = UIManager.Instance;
        ui?.ShowGameUI();
        ui?.ResetGameScreen(CurrentLevel, Progress, Score);
        // A level from outside the table has no number of its own: the HUD shows its name.
        if (CustomLevel != null && ui?.GameScreen?.LevelText is { } levelText) levelText.Value = CustomLevel.Name.ToUpperInvariant();
        Time.TimeScale = 1f;
        ClearOverlayPause();
        StopResultParticle();
        var ga = GAWrapper.Instance;
        ga?.OnProgressionStart(CurrentLevel);
        ga?.PE_StartGameTimes(CurrentLevel);
        var user = GameRegistry.User;
        if (CurrentLevel == user.LevelNum && CurrentLevel != user.LevelPlayNew.Value)
        {
            user.LevelPlayNew.Value = CurrentLevel;
            ga?.PE_StartGamePeople(CurrentLevel);
        }
    }

    public void EnterHallState()
    {
        var ui = UIManager.Instance;
        ui?.ShowHallUI();
        ui?.ResetGameScreen(CurrentLevel, Progress, Score);
        GameState = GameState.Hall;
        Time.TimeScale = 1f;
        ClearOverlayPause();
    }

    /// <param name="isSucc">Kept for the callers' sake: a win and a loss end the press alike.</param>
    public void EnterResultState(bool isSucc)
    {
        m_isPressed = false;
    }

    // ---- Win ----

    public void GameSuccess()
    {
        // Only a level in play can be won; a countdown or a skip answer arriving in the hall is stale.
        if (GameState != GameState.Gaming) return;
        GameState = GameState.Result;
        m_lastResultWon = true;
        m_winAdvancePending = CustomLevel == null && (m_pickedLevel <= 0 || CurrentLevel >= GameRegistry.User.LevelNum);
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
        UIManager.Instance?.GameScreen?.Hide();
        PlayResultParticle();
        if (IsSkipping) PlaySound("level_complete");
        else
        {
            yield return new WaitForSeconds(0.2f);
            PlaySound("level_complete");
            if (!IsSkipping) yield return new WaitForSeconds(1f);
        }
        if (ShouldOfferSkin()) ShowSkinReward();
        while (m_ShowSkinReward) yield return null;

        var ads = Ads.Instance;
        if (GAWrapper.InterstitialBeforeResult && !IsSkipping && ads != null && ads.CanPlayInterstitial(CurrentLevel))
        {
            bool pending = true;
            int level = CurrentLevel;
            ads.ShowInterstitial((isReqSucc, _, _) =>
            {
                if (isReqSucc)
                {
                    Ads.Instance?.PlayedInterstitialAds(level);
                    GAWrapper.Instance?.PE_SuccessPageInterstitialOnClickNext(level);
                }
                pending = false;
            });
            while (pending) yield return null;
        }

        PlaySound("Win");
        UIManager.Instance?.ShowSuccScreen();
        var user = GameRegistry.User;
        if (CustomLevel != null)
        {
            // The player's own level is played for its own sake: no progress, no progression event.
            Log.Info($"Won the level '{CustomLevel.Name}'.");
            yield break;
        }
        // A replay of an already passed level (picked in the hall) does not move the player on. The
        // base payout is stored with the win, so no stop before the coin reward can lose it.
        int? next = null;
        if (m_winAdvancePending)
        {
            if (user.LevelNum >= VIvid.User.MaxLevelNum) Log.Info($"Level {user.LevelNum} is the highest level number; the player stays on it.");
            else next = user.LevelNum + 1;
        }
        m_winAdvancePending = false;
        PaidWithWin = CoinReward.BaseAmount(CoinCollected);
        Wallet.PayWin(PaidWithWin, next);
        m_pickedLevel = 0;
        var ga = GAWrapper.Instance;
        ga?.OnProgressionComplete(CurrentLevel);
        ga?.PE_ResetClickCount(CurrentLevel, ResetCount);
        ResetCount = 0;
        Log.Info($"Level {CurrentLevel} passed.");
    }

    private void PlayResultParticle()
    {
        if (ResultParticle == null)
        {
            Log.Warning("No result particle effect is set; the win plays without it.");
            return;
        }
        ResultParticle.GameObject.SetActive(true);
        ResultParticle.Play();
        foreach (var source in ResultParticle.GetComponentsInChildren<AudioSource>())
            if (source.IsActiveAndEnabled) source.Play();
    }

    // ---- Loss ----

    public void GameFail()
    {
        // Only a level in play can be lost: a truck left driving when the player went home must not
        // open the fail screen over the home screen.
        if (GameState != GameState.Gaming) return;
        GameState = GameState.Result;
        m_lastResultWon = false;
        m_winAdvancePending = false;
        // The plain device buzz: a loss is felt whatever the haptics switch says (that switch gates the
        // light feedback of dragging and snapping).
        Strapdown.Engine.DeviceInfo.Vibrate();
        var ga = GAWrapper.Instance;
        ga?.PE_FailGameTimes(CurrentLevel);
        var user = GameRegistry.User;
        if (CurrentLevel == user.LevelNum && CurrentLevel != user.LevelFailNew.Value)
        {
            user.LevelFailNew.Value = CurrentLevel;
            ga?.PE_FailGamePeople(CurrentLevel);
        }
        UIManager.Instance?.GameScreen?.OnGameFinished();
        // The fall that lost the level plays slowly, so the player sees which piece went and how.
        StartFallSlowmo();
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
        EndFallSlowmo();
        PlaySound("Fail");
        UIManager.Instance?.ShowFailUI();
        GAWrapper.Instance?.OnProgressionFailScore(CurrentLevel);
    }

    // ---- Starters ----

    public void Play()
    {
        CustomLevel = null;
        ResetGame(false);
        EnterGameState();
    }

    /// <summary>Plays a chosen level (from the hall's list); restarts keep it until it is won.</summary>
    public void Play(int level)
    {
        CustomLevel = null;
        level = VIvid.User.ClampLevel(level, "Chosen level");
        CurrentLevel = level;
        int profile = GameRegistry.User.LevelNum;
        m_pickedLevel = level >= 1 && level < profile ? level : 0;
        ResetGame(false);
        EnterGameState();
    }

    public void Restart()
    {
        ResetGame(false);
        EnterGameState();
    }

    public void NextLevel()
    {
        m_pickedLevel = 0;
        CustomLevel = null;
        ResetGame(false);
        EnterGameState();
    }

    public void Revive()
    {
        // Only a lost level comes back; a second revive (or one after a restart) would replay a live level.
        if (GameState != GameState.Result)
        {
            Log.Warning($"Revive ignored: level {CurrentLevel} is not waiting on its result.");
            return;
        }
        m_fallSlowmoEnd?.Cancel();
        m_fallSlowmoEnd = null;
        m_fallSlowmo = false; // a fresh fall after the revive is shown slowly too
        EnterGameState();
        // A loss during the drive hid the countdown, and only its end wins: run it again, or the
        // revived level could never be won.
        if (Level != null && Level.IsDriveStarted) UIManager.Instance?.GameScreen?.ResumeCountdown();
    }

    // ---- What the screens say ----

    [NotCopied] private bool m_lastResultWon;
    [NotCopied] private bool m_winAdvancePending;

    /// <summary>
    /// The table level the next start puts on stage: after a loss the same one (restart or revive), after a
    /// win the player's next level (a replayed level leads back to it); 0 for a level from outside the table.
    /// </summary>
    public int UpcomingLevel
    {
        get
        {
            if (CustomLevel != null) return 0;
            if (GameState != GameState.Result) return CurrentLevel;
            if (!m_lastResultWon) return CurrentLevel;
            int next = GameRegistry.User.LevelNum;
            return m_winAdvancePending ? Math.Min(VIvid.User.MaxLevelNum, next + 1) : next;
        }
    }

    /// <summary>Pieces of cargo on stage, and those that never touched the road (fallen ones stay fallen after a revive).</summary>
    public (int Delivered, int Loaded) CargoCount()
    {
        if (Level == null) return (0, 0);
        int loaded = 0, delivered = 0;
        foreach (var cargo in Level.Cargos)
        {
            if (cargo == null) continue;
            loaded++;
            if (!cargo.HasHitGround) delivered++;
        }
        return (delivered, loaded);
    }

    // ---- Reward scenes ----

    public void ShowCoinReward() => TryShowCoinReward();

    /// <summary>
    /// Opens the coin reward; false when it is not available (the caller goes on without it). The
    /// player's own levels and the editor's test drives pay nothing, so they never open it.
    /// </summary>
    public bool TryShowCoinReward()
    {
        if (CustomLevel != null) return false;
        return OpenRewardScene("CoinReward");
    }

    /// <summary>
    /// Leaves a won level from outside the table for where it was started: the editor (its test drive
    /// ends) or "My levels".
    /// </summary>
    public void LeaveCustomLevel()
    {
        var ui = UIManager.Instance;
        if (CustomFrom == CustomOrigin.Editor && ui != null && ui.ReturnFromEditorDrive()) return;
        CustomLevel = null;
        ResetGame(false);
        EnterHallState();
        ui?.ShowMyLevels();
    }

    public void CloseCoinReward()
    {
        CloseRewardScene("CoinReward");
        // The reward leads on to the player's next table level, never back into the level just paid for.
        m_pickedLevel = 0;
        CustomLevel = null;
        ResetGame(false);
        EnterGameState();
    }

    /// <summary>Levels between two skin offers.</summary>
    public const int SkinRewardEvery = 5;

    /// <summary>
    /// The win offers the level's reward car when the player does not own it yet, on one level in
    /// <see cref="SkinRewardEvery"/> (4, 9, 14, ...), and only on a new level (not a replay).
    /// </summary>
    public bool ShouldOfferSkin()
    {
        var user = VIvid.Game.User;
        if (CustomLevel != null || m_pickedLevel > 0 || CurrentLevel != user.LevelNum) return false;
        if (CurrentLevel % SkinRewardEvery != SkinRewardEvery - 1) return false;
        int skin = OfferableCar(LevelData?.RewardCarSkin ?? 0);
        if (skin <= 0) return false;
        OfferedCarSkin = skin;
        user.LastSkinRewardLevel.Value = CurrentLevel;
        return true;
    }

    /// <summary>The car the last offer level put on its skin reward.</summary>
    public int OfferedCarSkin { get; private set; }

    /// <summary>
    /// The car an offer level puts up: the table's car while the player does not own it, else the first car
    /// in catalogue order not owned yet; -1 once every car is owned (the first car is everyone's).
    /// </summary>
    public static int OfferableCar(int tableCar)
    {
        var cars = ShopCatalogue.Cars;
        if (cars == null) return -1;
        if (tableCar > 0 && tableCar < cars.Count && cars.IsLock(tableCar)) return tableCar;
        for (int i = 1; i < cars.Count; i++)
            if (cars.IsLock(i)) return i;
        return -1;
    }

    public void ShowSkinReward()
    {
        if (OpenRewardScene("SkinReward")) m_ShowSkinReward = true;
    }

    public void CloseSkinReward()
    {
        CloseRewardScene("SkinReward");
        m_ShowSkinReward = false;
    }

    private bool OpenRewardScene(string scene)
    {
        var rt = EngineRuntime.Current;
        if (rt == null || !rt.Scenes.IsRegistered(scene))
        {
            // Hiding the interface for a scene that never opens would leave the player stuck.
            Log.Warning($"The reward scene '{scene}' is not available.");
            return false;
        }
        rt.Scenes.LoadScene(scene, LoadSceneMode.Additive);
        var ui = UIManager.Instance;
        if (ui != null) ui.GameObject.SetActive(false);
        return true;
    }

    private void CloseRewardScene(string scene)
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.GameObject.SetActive(true);
        EngineRuntime.Current?.Scenes.UnloadScene(scene);
    }

    // ---- Pooled items and camera ----

    public void DespawnAllPoolItems()
    {
        PooledItems.RemoveAll(p => p == null);
        foreach (var p in PooledItems)
            if (!p.IsDespawned) p.Despawn();
        PooledItems.RemoveAll(p => p == null || p.IsDespawned);
    }

    public void Shake(Vector3 pos, Vector3 dir)
    {
        if (CMImpulseSource == null) return;
        var v = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
        CMImpulseSource.GenerateImpulse(pos, v * GameConfig.ShakeForce);
    }

    public void PlaySound(string clip) => AudioManager.Instance?.PlaySound(clip, 1f);

    /// <summary>A piece touched the road for the first time: shake and flash, unless the fail screen already covers the stage.</summary>
    public void OnPieceHitGround()
    {
        if (FailScreen.Instance != null || GameState == GameState.Hall) return;
        CameraShake?.ShakeIt();
    }

    // Entry points screens call; they have nothing to do in this game.
    // The settings overlay says when it opens and closes: the drive pauses at once rather than a frame later.
    public void OnOpenSettingScreen() => UpdateOverlayPause();
    public void OnCloseSettingScreen() => UpdateOverlayPause();
    public void OnCarSkinChanged(int v) { _ = v; }

    /// <summary>Shows the player's current car and paint on the truck on stage (after a choice in the shop).</summary>
    public void RefreshTruckBody()
    {
        // A truck on the road keeps its look until the next level.
        if (Level?.Truck == null || Level.IsDriveStarted) return;
        CarBodies.ApplySelected(Level.Truck);
    }
    public void Shake() { }
    public void ResetShake() { }
    public void SetIdleCamera() { }
    public void SetRunCamera() { }
    public void SetShootCamera() { }
    public void SetFinishCamera() { }
}
