using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;

namespace Strapdown.Bench;

/// <summary>
/// The whole game, headless, for measurements: booted through the start-up scene with an in-memory store
/// and in-memory outside services (the game's own harness), the player's level set to where play starts.
/// </summary>
public sealed class PlayStage : IDisposable
{
    public const float Dt = GameHarness.Frame;

    private readonly LevelContent m_content = new();

    public GameHarness Harness { get; }
    public EngineRuntime Runtime => Harness.Runtime;
    public GamePlay Game => GamePlay.Instance ?? throw new InvalidOperationException("the game controller is not running");

    /// <param name="startLevel">The player's level at start (1-based).</param>
    public PlayStage(int startLevel)
    {
        var store = new MemorySettingsStore();
        store.SetInt(VIvid.User.LevelNumKey, startLevel);
        Harness = new GameHarness(new GameHarnessOptions { Store = store });
    }

    /// <summary>The level file on stage now, for its recorded solution.</summary>
    public LevelFile LevelOnStage()
    {
        var name = Game.LevelData?.Name ?? throw new InvalidOperationException("no level on stage");
        return m_content.LoadLevel(name) ?? throw new InvalidOperationException($"level {name} does not load");
    }

    public void Dispose() => Harness.Dispose();

    /// <summary>
    /// Plays <paramref name="level"/>'s recorded solution on a fresh stage until it is decided (or two minutes of
    /// game time). <paramref name="frame"/> runs once per frame, told whether the drive is on, and must call the
    /// Tick it is handed, so that it can time or sample around it; <paramref name="install"/> runs on the booted
    /// stage before play starts.
    /// </summary>
    public static LevelOutcome PlaySolution(int level, Action<PlayStage, bool, Action> frame, Action<EngineRuntime>? install = null)
    {
        using var stage = new PlayStage(level);
        var rt = stage.Runtime;
        install?.Invoke(rt);
        var file = stage.LevelOnStage();
        using var player = new LevelPlayer(rt);
        stage.Game.StartCoroutine(player.Play(file.Solution));
        Action tick = () => rt.Tick(Dt); // one delegate a play: nothing allocated per frame outside the Tick
        int guard = (int)(120f / Dt);
        while (!player.IsDone && guard-- > 0) frame(stage, stage.Game.Level is { IsDriveStarted: true }, tick);
        return player.Outcome;
    }
}
