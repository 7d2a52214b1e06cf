using Strapdown.Engine;

namespace Strapdown.Game;

// TEMPORARY: a stand-in for the game controller's main file until it lands. It holds only what the
// belts, the level, the truck, the cargo and their tests need. Replace this whole file with GamePlay.cs;
// keep the members below (same names), keep calling UpdateDrag() from Update, keep raising
// GameplayHooks.RaiseLevelDecided from GameSuccess/GameFail, and call ResetPointer() in ResetGame.

/// <summary>State of the game: home screen, a level being played, or its result running.</summary>
public enum GameState
{
    Hall = 0,
    Gaming = 1,
    Result = 2,
}

public partial class GamePlay : Component
{
    public static GamePlay? Instance { get; private set; }

    public GameState GameState = GameState.Hall;
    public bool IsStageReady;
    public bool CanDrag = true;
    public GameConfig GameConfig = new();
    public Camera? GameCamera;
    public Level? Level;
    public AudioSource? DriveAudioSource;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update() => UpdateDrag();

    public void GameSuccess()
    {
        if (GameState == GameState.Result) return;
        GameState = GameState.Result;
        m_isPressed = false;
        GameplayHooks.RaiseLevelDecided(true);
    }

    public void GameFail()
    {
        if (GameState == GameState.Result) return;
        GameState = GameState.Result;
        m_isPressed = false;
        GameplayHooks.RaiseLevelDecided(false);
    }
}
