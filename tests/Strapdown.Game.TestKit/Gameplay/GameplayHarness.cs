using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Framework;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>
/// A headless stage for one level: engine, physics, UI routing with the touch pad, the play camera, the
/// game controller (in Gaming, stage ready) and a HUD that runs the drive countdown. Sounds, vibrations and
/// HUD notifications are recorded. It starts from <see cref="SpineStatics.Reset"/> (the game's one
/// reset point, a fresh store and log capture).
/// </summary>
public sealed class GameplayHarness : IDisposable
{
    public const float Dt = 1f / 60f;

    public EngineRuntime Runtime { get; }
    public CaptureLoggerProvider Log { get; }
    public GamePlay Game { get; }
    public Camera Camera { get; }
    public Level Level { get; }
    public TestHud Hud { get; }
    public List<string> Sounds { get; } = new();
    public int Vibrations { get; private set; }

    public GameplayHarness(LevelFile file, int width = 1280, int height = 720, GameConfig? config = null)
    {
        (_, Log) = SpineStatics.Reset();
        GamePlay.Instance?.GameObject.Transform.SetParent(null);
        Runtime = new EngineRuntime();
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        GameLayers.Define();
        UISystem.For(Runtime);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = camGo.AddComponent<Camera>();
        // The brain places the camera at the level's virtual camera; the lens matches the framing's.
        camGo.AddComponent<CameraBrain>();
        Camera.FieldOfView = CameraFraming.FieldOfView;

        var gameGo = new GameObject("GamePlay");
        Game = gameGo.AddComponent<GamePlay>();
        Game.StartsPlayOnFirstActive = false; // this stage places its own level
        if (config != null) Game.GameConfig = config;
        Game.GameCamera = Camera;
        new GameObject("TouchPad").AddComponent<TouchPad>();

        var template = LevelBuilder.Build(file);
        var copy = EngineObject.Instantiate(template);
        Level = copy.GetComponent<Level>()!;
        Game.Level = Level;

        Hud = new TestHud(this);
        GameplayHooks.Hud = Hud;
        GameplayHooks.PlaySound = (clip, _) => Sounds.Add(clip);
        GameplayHooks.VibratorMedium = () => Vibrations++;

        Game.GameState = GameState.Gaming;
        Game.IsStageReady = true;
        Step(2);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    public Belt Belt(string id) => Level.FindBelt(id) ?? throw new InvalidOperationException($"no belt {id}");
    public Buckle Buckle(string id) => Level.FindBuckle(id) ?? throw new InvalidOperationException($"no buckle {id}");

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Down(Vector2 p, int id = 0) { Runtime.Input.PointerDown(p, id); Step(); }
    public void Move(Vector2 p, int id = 0) { Runtime.Input.PointerMove(p, id); Step(); }
    public void Up(Vector2 p, int id = 0) { Runtime.Input.PointerUp(p, id); Step(); }

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int id = 0, bool release = true)
    {
        Down(from, id);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, (float)i / steps), id);
        if (release) Up(to, id);
    }

    /// <summary>Drags belt <paramref name="belt"/>'s handle onto buckle <paramref name="buckle"/>.</summary>
    public void Fasten(string belt, string buckle)
        => Drag(ScreenOf(Belt(belt).Handle!.Position), ScreenOf(Buckle(buckle).Transform.Position));

    public void Dispose()
    {
        GameplayHooks.Reset();
        Runtime.Dispose();
    }
}

/// <summary>The HUD's part in a level: Start drives the truck and runs the countdown whose end wins.</summary>
public sealed class TestHud(GameplayHarness h) : IGameHud
{
    public int StartRuns, StartGuideHidden, Attached, Starts;

    public void OnStartRun() => StartRuns++;
    public void HideStartGuide() => StartGuideHidden++;
    public void OnAttachBuckle() => Attached++;

    public void OnClickStart()
    {
        Starts++;
        var level = h.Game.Level!;
        level.Truck!.StartDrive();
        level.OnDrive();
        h.Runtime.Schedule(h.Game.GameConfig.CountdownDuration, () =>
        {
            level.Truck.IsDriving = false;
            h.Game.GameSuccess();
        });
    }
}
