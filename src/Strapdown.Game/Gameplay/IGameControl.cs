using System.Collections;
using GameTable;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// What the screens, the replay, the editor and the input code ask of the level: its state, the parts they
/// drive (the pointer, the overlay pause, the reward scenes) and the few actions they take. They reach it
/// through <see cref="GameplayHooks.Game"/>, so none of them depends on the controller itself.
/// </summary>
public interface IGameControl
{
    // The level's state.
    GameState GameState { get; }
    bool IsStageReady { get; }
    int CurrentLevel { get; }
    /// <summary>The level on stage, or null between levels.</summary>
    Level? Level { get; }
    LevelData? LevelData { get; }
    LevelTable_LevelDatas? LevelTable { get; }
    /// <summary>The player's own level on stage, or null for a table level.</summary>
    LevelFile? CustomLevel { get; }
    /// <summary>What lost the level in play, in a line for the fail screen (empty before a loss).</summary>
    string LossReason { get; }
    CustomOrigin CustomFrom { get; }
    Camera? GameCamera { get; }
    GameConfig GameConfig { get; }
    /// <summary>The progress the result screens show, 0 to 1.</summary>
    float Progress { get; }
    /// <summary>Setting the score also shows it on the HUD.</summary>
    int Score { get; set; }
    bool IsNewRecord { get; }
    int CoinCollected { get; }
    /// <summary>Restarts of the level on stage; the HUD's restart button counts them.</summary>
    int ResetCount { get; set; }
    /// <summary>The player skipped the level with a rewarded video: the win screen says so.</summary>
    bool IsSkipping { get; set; }

    // The parts the screens drive.
    BeltPointer Pointer { get; }
    OverlayPause Overlay { get; }
    RewardScenes Rewards { get; }
    LevelProgress Progression { get; }

    // The actions.
    void Play();
    void Play(int level);
    void Restart();
    void NextLevel();
    void Revive();
    void GameSuccess();
    bool PauseDrive();
    void ResetGame(bool isHall);
    void EnterGameState();
    void EnterHallState();
    void PlayCustom(LevelFile level, CustomOrigin from = CustomOrigin.MyLevels);
    void LeaveCustomLevel();
    void ClearStage();
    void ApplyTheme(int index);
    void RefreshTruckBody();
    /// <summary>Runs a timed sequence on the controller, so it stops with the stage.</summary>
    Coroutine StartCoroutine(IEnumerator routine);
}

/// <summary>The controller seen through <see cref="IGameControl"/>; it holds one for its whole life.</summary>
internal sealed class GameControl(GamePlay gp) : IGameControl
{
    public GameState GameState => gp.GameState;
    public bool IsStageReady => gp.IsStageReady;
    public int CurrentLevel => gp.CurrentLevel;
    public Level? Level => gp.Level;
    public LevelData? LevelData => gp.LevelData;
    public LevelTable_LevelDatas? LevelTable => gp.LevelTable;
    public LevelFile? CustomLevel => gp.CustomLevel;
    public string LossReason => gp.LossReason;
    public CustomOrigin CustomFrom => gp.CustomFrom;
    public Camera? GameCamera => gp.GameCamera;
    public GameConfig GameConfig => gp.GameConfig;
    public float Progress => gp.Progress;
    public int Score { get => gp.Score; set => gp.Score = value; }
    public bool IsNewRecord => gp.IsNewRecord;
    public int CoinCollected => gp.CoinCollected;
    public int ResetCount { get => gp.ResetCount; set => gp.ResetCount = value; }
    public bool IsSkipping { get => gp.IsSkipping; set => gp.IsSkipping = value; }

    public BeltPointer Pointer => gp.Pointer;
    public OverlayPause Overlay => gp.Overlay;
    public RewardScenes Rewards => gp.Rewards;
    public LevelProgress Progression => gp.Progression;

    public void Play() => gp.Play();
    public void Play(int level) => gp.Play(level);
    public void Restart() => gp.Restart();
    public void NextLevel() => gp.NextLevel();
    public void Revive() => gp.Revive();
    public void GameSuccess() => gp.GameSuccess();
    public bool PauseDrive() => gp.PauseDrive();
    public void ResetGame(bool isHall) => gp.ResetGame(isHall);
    public void EnterGameState() => gp.EnterGameState();
    public void EnterHallState() => gp.EnterHallState();
    public void PlayCustom(LevelFile level, CustomOrigin from = CustomOrigin.MyLevels) => gp.PlayCustom(level, from);
    public void LeaveCustomLevel() => gp.LeaveCustomLevel();
    public void ClearStage() => gp.ClearStage();
    public void ApplyTheme(int index) => gp.ApplyTheme(index);
    public void RefreshTruckBody() => gp.RefreshTruckBody();
    public Coroutine StartCoroutine(IEnumerator routine) => gp.StartCoroutine(routine);
}
