using Strapdown.Engine;
using Strapdown.Game;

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
}
