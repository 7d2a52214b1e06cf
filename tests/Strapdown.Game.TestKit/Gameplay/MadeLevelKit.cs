using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>
/// A level maker for tests: it answers every request with one known-fair shipped level (the seed and the
/// difficulty as asked), at once or, with <see cref="Hold"/>, when the test lets it. Every request is kept.
/// </summary>
public sealed class FixedLevelMaker : ILevelMaker
{
    public string LevelName { get; init; } = "L003";
    /// <summary>Answer as a shipped level standing in, with this reason.</summary>
    public string? StandInWhy { get; init; }
    public bool Hold { get; set; }
    /// <summary>Fail every request from now on (and those still held when released).</summary>
    public string? Fail { get; set; }
    public List<(int Seed, double Difficulty)> Asked { get; } = new();
    private readonly List<(TaskCompletionSource<MadeLevel> Answer, MadeLevel Level)> m_held = new();

    public Task<MadeLevel> Make(int seed, double difficulty, CancellationToken cancel = default)
    {
        Asked.Add((seed, difficulty));
        var level = new LevelContent().LoadLevel(LevelName) ?? throw new InvalidOperationException($"{LevelName} is not shipped.");
        var made = new MadeLevel(level, seed, difficulty, difficulty, StandInWhy == null, StandInWhy);
        if (Fail != null && !Hold) return Task.FromException<MadeLevel>(new InvalidOperationException(Fail));
        if (!Hold) return Task.FromResult(made);
        var answer = new TaskCompletionSource<MadeLevel>();
        m_held.Add((answer, made));
        return answer.Task;
    }

    /// <summary>Answers every request still held.</summary>
    public void Release()
    {
        Hold = false;
        foreach (var (answer, level) in m_held)
        {
            if (Fail != null) answer.TrySetException(new InvalidOperationException(Fail));
            else answer.TrySetResult(level);
        }
        m_held.Clear();
    }
}

public static class MadeLevelKit
{
    /// <summary>The game with a maker installed, the player on <paramref name="level"/>, the clock on <paramref name="now"/>.</summary>
    public static GameHarness Start(ILevelMaker maker, int level = 1, DateTime? now = null, MemorySettingsStore? store = null, string? myLevels = null, int width = 1280, int height = 720)
    {
        store ??= new MemorySettingsStore();
        if (level != 1) store.SetInt("LevelNum", level);
        var h = new GameHarness(new GameHarnessOptions
        {
            Store = store,
            Width = width,
            Height = height,
            MyLevelsFolder = myLevels,
            BeforeBoot = rt =>
            {
                MadeLevelSource.Maker = maker;
                if (now is { } t && rt.WallClock is ManualWallClock clock) clock.Now = t;
            },
        });
        h.Frames(2);
        return h;
    }

    /// <summary>Goes home, presses an entry and waits for its level to be on stage.</summary>
    public static void PlayFromHome(this GameHarness h, Func<Strapdown.Game.UI.MainScreen, Button?> entry)
    {
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(entry(h.UI.MainScreen!) ?? throw new InvalidOperationException("No such entry."));
        if (!h.RunUntil(() => MadeLevelPlay.Instance?.Mode != MadeMode.None && h.GamePlay.IsStageReady, 5f))
            throw new InvalidOperationException("The made level did not come on stage.");
    }

    /// <summary>Wins the level on stage and waits for the win screen.</summary>
    public static void WinLevel(this GameHarness h)
    {
        h.GamePlay.GameSuccess();
        if (!h.RunUntil(() => Strapdown.Game.UI.SuccScreen.Instance != null, 5f)) throw new InvalidOperationException("No win screen.");
        h.Frames(2); // its first frame fills it
    }
}
