using Strapdown.Engine;
using Strapdown.Game;

namespace Strapdown.Bench;

/// <summary>
/// A headless play area for measurements: one engine with physics, UI routing and the touch pad, the play
/// camera, the game controller and a HUD that runs the drive countdown. Levels come from the shipped content
/// and can be put on stage one after another in the same engine, as a player meets them.
/// </summary>
public sealed class PlayStage : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly LevelContent m_content = new();
    private readonly List<string> m_levelNames;

    public EngineRuntime Runtime { get; }
    public GamePlay Game { get; }
    public Camera Camera { get; }
    public Level? Level { get; private set; }
    public IReadOnlyList<string> LevelNames => m_levelNames;

    public PlayStage(int width = 1280, int height = 720)
    {
        SettingsStore.Current = new MemorySettingsStore();
        Runtime = new EngineRuntime();
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        m_content.Register(Runtime);
        UISystem.For(Runtime);
        m_levelNames = m_content.LoadTable().LevelDatas.Select(d => d.Name).ToList();

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = camGo.AddComponent<Camera>();
        camGo.AddComponent<CameraBrain>();
        Camera.FieldOfView = CameraFraming.FieldOfView;

        Game = new GameObject("GamePlay").AddComponent<GamePlay>();
        Game.GameConfig = m_content.LoadConfig();
        Game.GameCamera = Camera;
        new GameObject("TouchPad").AddComponent<TouchPad>();
        GameplayHooks.Hud = new CountdownHud(this);
    }

    /// <summary>The level's file name for a 1-based level number, wrapping round the table.</summary>
    public string NameOf(int number) => m_levelNames[(number - 1) % m_levelNames.Count];

    /// <summary>Replaces the level on stage by a fresh copy of <paramref name="name"/> and lets it settle two frames.</summary>
    public LevelFile Load(string name)
    {
        var file = m_content.LoadLevel(name) ?? throw new InvalidOperationException($"level {name} does not load");
        if (Level != null) EngineObject.Destroy(Level.GameObject);
        Step(); // the old level goes at the end of this frame
        var template = Runtime.Resources.Load<GameObject>("Level/" + name) ?? throw new InvalidOperationException($"no template for {name}");
        Level = EngineObject.Instantiate(template).GetComponent<Level>()!;
        Game.Level = Level;
        Game.ResetPointer();
        Game.CanDrag = true;
        Game.GameState = GameState.Gaming;
        Game.IsStageReady = true;
        Step(2);
        return file;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    public void Dispose()
    {
        GameplayHooks.Hud = null;
        Runtime.Dispose();
    }

    /// <summary>Start drives the truck and runs the countdown whose end wins, as the in-game HUD does.</summary>
    private sealed class CountdownHud(PlayStage stage) : IGameHud
    {
        public void OnStartRun() { }
        public void HideStartGuide() { }
        public void OnAttachBuckle() { }

        public void OnClickStart()
        {
            var level = stage.Game.Level;
            if (level?.Truck == null) return;
            level.Truck.StartDrive();
            level.OnDrive();
            // Owned by the level: a level lost early takes its countdown with it, so it cannot win the next one.
            stage.Runtime.Schedule(stage.Game.GameConfig.CountdownDuration, () =>
            {
                level.Truck.IsDriving = false;
                stage.Game.GameSuccess();
            }, owner: level);
        }
    }
}
