using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;

namespace Strapdown.Game.Editor;

/// <summary>
/// A bare headless stage for one level: an engine of its own, physics, UI routing with the touch pad,
/// the play camera, a game controller holding the level in play and a HUD whose Start drives the truck
/// and wins when the countdown ends. It uses the game's class-level state (the controller's instance,
/// the gameplay seams, the settings store), so only one stage lives at a time, in a process (or load
/// context) with no game running.
/// </summary>
public sealed class LevelStage : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly ISettingsStore? m_previousStore;

    public EngineRuntime Runtime { get; }
    public GamePlay Game { get; }
    public Camera Camera { get; }
    public Level Level { get; }

    public LevelStage(LevelFile file, int width = 1280, int height = 720)
    {
        m_previousStore = SettingsStore.Current;
        SettingsStore.Current = new MemorySettingsStore();
        GameStatics.ResetAll();
        Runtime = new EngineRuntime();
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        // The controller wakes with the level table and the tuning, as in the game.
        GameBoot.RegisterData(Runtime);
        UISystem.For(Runtime);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = camGo.AddComponent<Camera>();
        camGo.AddComponent<CameraBrain>();
        Camera.FieldOfView = CameraFraming.FieldOfView;

        var gameGo = new GameObject("GamePlay");
        Game = gameGo.AddComponent<GamePlay>();
        Game.StartsPlayOnFirstActive = false;
        Game.GameCamera = Camera;
        new GameObject("TouchPad").AddComponent<TouchPad>();

        var copy = EngineObject.Instantiate(LevelBuilder.Build(file));
        Level = copy.GetComponent<Level>() ?? throw new InvalidOperationException("The level template has no Level component.");
        Game.Level = Level;
        GameplayHooks.Hud = new StageHud(this);
        Game.GameState = GameState.Gaming;
        Game.IsStageReady = true;
        Runtime.Tick(Frame);
        Runtime.Tick(Frame);
        // Nothing is drawn here: the strap tails only swing for the eye and push nothing, so they stay still.
        foreach (var tail in Level.GetComponentsInChildren<CableComponent>()) tail.Hide();
    }

    /// <summary>Plays an assignment as a player would and returns how the level ended.</summary>
    public LevelOutcome Play(IReadOnlyDictionary<string, string> assignment, out List<string> misses)
        => Play(assignment, out misses, out _);

    /// <summary>As <see cref="Play(IReadOnlyDictionary{string, string}, out List{string})"/>, with the game seconds from Start to the decision.</summary>
    public LevelOutcome Play(IReadOnlyDictionary<string, string> assignment, out List<string> misses, out float decidedAfter)
    {
        using var player = new LevelPlayer(Runtime);
        var outcome = player.PlayToEnd(assignment, Frame);
        misses = new List<string>(player.Misses);
        decidedAfter = player.DecidedAfter;
        return outcome;
    }

    /// <summary>
    /// Every body's position and rotation and every rope point, bit for bit, in the order the stage holds them:
    /// two stages that played the same drive give the same number.
    /// </summary>
    public ulong PoseFingerprint()
    {
        ulong hash = 14695981039346656037UL;
        void Mix(float v)
        {
            hash ^= BitConverter.SingleToUInt32Bits(v);
            hash *= 1099511628211UL;
        }
        var bodies = new List<Rigidbody>();
        GameObject.FindObjectsOfType(bodies);
        foreach (var body in bodies)
        {
            var t = body.Transform;
            Mix(t.Position.X); Mix(t.Position.Y); Mix(t.Position.Z);
            Mix(t.Rotation.X); Mix(t.Rotation.Y); Mix(t.Rotation.Z); Mix(t.Rotation.W);
        }
        var ropes = new List<Rope>();
        GameObject.FindObjectsOfType(ropes);
        foreach (var rope in ropes)
            foreach (var p in rope.Points) { Mix(p.X); Mix(p.Y); Mix(p.Z); }
        return hash;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GameStatics.ResetAll();
        SettingsStore.Current = m_previousStore ?? new MemorySettingsStore();
    }

    // Start drives the truck and runs the countdown whose end wins, as the game's HUD does.
    private sealed class StageHud(LevelStage stage) : IGameHud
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
            stage.Runtime.Schedule(stage.Game.GameConfig.CountdownDuration, () =>
            {
                level.Truck.IsDriving = false;
                stage.Game.GameSuccess();
            });
        }
    }
}
