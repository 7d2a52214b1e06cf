using System.Collections;
using Strapdown.Engine;

namespace Strapdown.Game;

public enum AutoplayMode
{
    /// <summary>Fasten every belt as the level's recorded solution says, then Start.</summary>
    Win,
    /// <summary>Press Start with no strap fastened.</summary>
    Lose,
}

/// <summary>
/// Plays the game by itself (demos, scripted screenshots, soak runs): each level that comes on stage is
/// played through real pointer input, and the result screen is answered like a player would.
/// </summary>
public class Autoplay : Component
{
    public AutoplayMode Mode = AutoplayMode.Win;
    /// <summary>Seconds the result screen stays before the autoplayer moves on.</summary>
    public float ResultPause = 2f;
    /// <summary>Stop after this many levels (0: never).</summary>
    public int Levels;

    private int m_played;

    public static Autoplay Attach(EngineRuntime runtime, AutoplayMode mode)
    {
        var go = new GameObject("Autoplay");
        EngineObject.DontDestroyOnLoad(go);
        var a = go.AddComponent<Autoplay>();
        a.Mode = mode;
        _ = runtime;
        return a;
    }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var content = new LevelContent();
        while (Levels <= 0 || m_played < Levels)
        {
            yield return new WaitUntil(() => GamePlay.Instance is { IsStageReady: true, GameState: GameState.Gaming, LevelData: not null });
            var gp = GamePlay.Instance!;
            var file = content.LoadLevel(gp.LevelData!.Name);
            IReadOnlyDictionary<string, string> plan = Mode == AutoplayMode.Win && file != null ? file.Solution : new Dictionary<string, string>();
            Log.Info($"Autoplay: level {gp.CurrentLevel} ({gp.LevelData.Name}), {(Mode == AutoplayMode.Win ? "solution" : "no straps")}.");
            using (var player = new LevelPlayer(EngineRuntime.Current!))
                yield return player.Play(plan);
            m_played++;
            yield return new WaitUntil(() => SuccScreen.Instance != null || FailScreen.Instance != null || GamePlay.Instance?.GameState != GameState.Result);
            yield return new WaitForSeconds(ResultPause);
            if (SuccScreen.Instance is { } succ) succ.ClickNextLevel();
            else if (FailScreen.Instance is { } fail) fail.OnClickNoThanks();
            yield return null;
        }
    }
}
