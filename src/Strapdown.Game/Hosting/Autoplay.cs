using System.Collections;
using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Hosting;

public enum AutoplayMode
{
    /// <summary>Fasten every belt as the level's recorded solution says, then Start.</summary>
    Win,
    /// <summary>Press Start with no strap fastened.</summary>
    Lose,
}

/// <summary>Levels First..Last (1-based, inclusive) for a scripted run.</summary>
public readonly record struct LevelRange(int First, int Last)
{
    public int Count => Last - First + 1;

    /// <summary>"A-B" or a single "A"; levels from 1, the end not before the start.</summary>
    public static bool TryParse(string? text, out LevelRange range, out string error)
    {
        range = default;
        error = "";
        var s = (text ?? "").Trim();
        var parts = s.Split('-');
        if (parts.Length is < 1 or > 2 || !ParseLevel(parts[0], out int a) || !ParseLevel(parts[^1], out int b))
        {
            error = $"--levels takes A-B with whole numbers from 1 to {VIvid.User.MaxLevelNum}, e.g. 1-30 (got '{text}').";
            return false;
        }
        if (b < a)
        {
            error = $"--levels {s}: the last level comes before the first.";
            return false;
        }
        range = new LevelRange(a, b);
        return true;
    }

    private static bool ParseLevel(string s, out int level)
        => int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1 && level <= VIvid.User.MaxLevelNum;

    public override string ToString() => First == Last ? $"{First}" : $"{First}-{Last}";
}

/// <summary>
/// Plays the game by itself (demos, scripted screenshots, soak runs): each level that comes on stage is
/// played through real pointer input, and the result screen is answered like a player would. Given a
/// range it plays each level of it once, logs how each ended and then reports <see cref="Finished"/>.
/// </summary>
public class Autoplay : Component
{
    public AutoplayMode Mode = AutoplayMode.Win;
    /// <summary>Seconds the result screen stays before the autoplayer moves on.</summary>
    public float ResultPause = 2f;
    /// <summary>Watch the rewarded video of every offer (coin and car rewards) instead of passing.</summary>
    public bool TakeOffers;
    /// <summary>Seconds the lit Start button stays before the autoplayer presses it (so a watcher sees it).</summary>
    public float StartPause = 1f;
    /// <summary>Seconds a new level stays untouched before the first drag (so a watcher sees it).</summary>
    public float LookPause = 1f;
    /// <summary>Levels to play once each, in order; null plays on for ever.</summary>
    public LevelRange? Range;
    /// <summary>Game seconds a level may take to come on stage before the run gives up on it.</summary>
    public float StageTimeout = 30f;
    /// <summary>Outside a range run, a lost level is revived once by watching the revive video when one is ready.</summary>
    public bool WatchReviveVideos = true;
    /// <summary>Seconds of real time an ad stays after it can be closed (a rewarded one: after its countdown) before the autoplayer closes it.</summary>
    public float AdClosePause = 0.5f;

    private float m_closableFor;

    /// <summary>Called once when a range has been played: true when every level ended as the mode expects.</summary>
    public event Action<bool>? Finished;

    public IReadOnlyList<(int level, LevelOutcome outcome)> Results => m_results;

    [NotCopied] private readonly List<(int level, LevelOutcome outcome)> m_results = new();

    /// <summary>Puts an autoplayer (surviving scene loads) on the running engine.</summary>
    public static Autoplay Attach(AutoplayMode mode, LevelRange? range = null)
    {
        var go = new GameObject("Autoplay");
        EngineObject.DontDestroyOnLoad(go);
        var a = go.AddComponent<Autoplay>();
        a.Mode = mode;
        a.Range = range;
        return a;
    }

    /// <summary>The summary line of a range run, e.g. "Autoplay: 30 of 30 levels won".</summary>
    public string Summary()
    {
        int won = m_results.Count(r => r.outcome == LevelOutcome.Won);
        int lost = m_results.Count(r => r.outcome == LevelOutcome.Lost);
        int total = Range?.Count ?? m_results.Count;
        return Mode == AutoplayMode.Win
            ? $"Autoplay: {won} of {total} levels won"
            : $"Autoplay: {lost} of {total} levels lost";
    }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var content = new LevelContent();
        var expected = Mode == AutoplayMode.Win ? LevelOutcome.Won : LevelOutcome.Lost;
        if (Range is { } first) Log.Info($"Autoplay: levels {first} to {(Mode == AutoplayMode.Win ? "win" : "lose")}.");
        while (true)
        {
            float waitUntil = Time.TimeSinceStart + StageTimeout;
            yield return new WaitUntil(() => IsStageUp() || Time.TimeSinceStart > waitUntil);
            if (!IsStageUp())
            {
                Log.Error($"Autoplay: no level came on stage within {StageTimeout:0} s; the run stops.");
                Finish(false);
                yield break;
            }
            var gp = GamePlay.Instance!;
            int number = gp.CurrentLevel;
            var file = gp.CustomLevel ?? content.LoadLevel(gp.LevelData!.Name);
            var levelName = gp.LevelData!.Name;
            if (Mode == AutoplayMode.Win && file == null) Log.Warning($"Autoplay: level {number} has no recorded solution.");
            IReadOnlyDictionary<string, string> plan = Mode == AutoplayMode.Win && file != null ? file.Solution : new Dictionary<string, string>();
            Log.Info($"Autoplay: level {number} ({levelName}), {(Mode == AutoplayMode.Win ? "solution" : "no straps")}.");
            if (LookPause > 0) yield return new WaitForSeconds(LookPause);
            LevelOutcome outcome;
            using (var player = new LevelPlayer(EngineRuntime.Current!) { StartPause = StartPause })
            {
                yield return player.Play(plan);
                outcome = player.Outcome;
            }
            yield return new WaitUntil(() => SuccScreen.Instance != null || FailScreen.Instance != null || GamePlay.Instance?.GameState != GameState.Result || FindSkinReward() != null);
            if (FindSkinReward() is { } skin)
            {
                // A car on offer before the success screen: take it (a video) or pass.
                if (ResultPause > 0) yield return new WaitForSeconds(ResultPause);
                if (TakeOffers) skin.OnClickGet();
                else skin.OnClickNoThank();
                float giveUp = Time.TimeSinceStart + 3f;
                yield return new WaitUntil(() => FindSkinReward() == null || Time.TimeSinceStart > giveUp);
                if (FindSkinReward() is { } still) still.OnClickNoThank(); // the video did not come
                yield return new WaitUntil(() => SuccScreen.Instance != null || FailScreen.Instance != null || GamePlay.Instance?.GameState != GameState.Result);
            }

            if (Range is { } range)
            {
                m_results.Add((number, outcome));
                Log.Info($"Level {number}: {Describe(outcome)}");
                if (number >= range.Last || m_results.Count >= range.Count)
                {
                    yield return new WaitForSeconds(ResultPause);
                    Finish(m_results.All(r => r.outcome == expected));
                    yield break;
                }
                // The next level of the range comes next whatever happened to this one (a loss would replay it).
                if (outcome != LevelOutcome.Won) GameRegistry.User.LevelNum = number + 1;
            }
            bool revived = false;
            while (true)
            {
                yield return new WaitForSeconds(ResultPause);
                if (SuccScreen.Instance is { } succ)
                {
                    succ.ClickNextLevel();
                    // A won level pays out on the coin reward screen first: take the plain payout.
                    yield return null;
                    yield return null;
                    var reward = GameObject.FindObjectsOfType<CoinReward>().FirstOrDefault();
                    if (reward != null)
                    {
                        if (ResultPause > 0) yield return new WaitForSeconds(ResultPause);
                        if (TakeOffers)
                        {
                            reward.OnClickGet();
                            yield return new WaitForSeconds(1f);
                        }
                        // Without a video (none ready, or it failed) the plain payout.
                        if (reward != null && !reward.IsDestroyed && reward.TouchMask is { ActiveSelf: false } && !reward.IsPaying) reward.OnClickNoThank();
                    }
                    break;
                }
                if (FailScreen.Instance is not { } fail)
                {
                    GamePlay.Instance?.Restart();
                    break;
                }
                if (revived || !WatchReviveVideos || Range != null || fail.VideoButton is not { IsEnable: true })
                {
                    fail.OnClickNoThanks();
                    break;
                }
                // Watch the revive video; a revived level plays on to a new result.
                revived = true;
                fail.OnClickVideoRevive();
                yield return new WaitUntil(() => FailScreen.Instance == null);
                yield return null;
                if (GamePlay.Instance is not { GameState: GameState.Gaming, Level.IsDriveStarted: true }) break;
                Log.Info($"Autoplay: level {number} revived.");
                yield return new WaitUntil(() => GamePlay.Instance?.GameState == GameState.Result);
                yield return new WaitUntil(() => SuccScreen.Instance != null || FailScreen.Instance != null || GamePlay.Instance?.GameState != GameState.Result);
            }
            yield return null;
        }
    }

    // Sits through test ads: a rewarded one until its countdown has run out, an interstitial until it can be closed.
    protected override void Update()
    {
        var ad = SandboxAdScreen.Instance;
        if (ad == null || ad.Current is not { } show)
        {
            m_closableFor = 0f;
            return;
        }
        bool ready = show.IsRewarded ? show.CountdownDone : ad.CanClose;
        if (!ready)
        {
            m_closableFor = 0f;
            return;
        }
        m_closableFor += Time.UnscaledDeltaTime;
        if (m_closableFor >= AdClosePause)
        {
            m_closableFor = 0f;
            ad.TryClose();
        }
    }

    private static SkinReward? FindSkinReward() => GameObject.FindObjectsOfType<SkinReward>().FirstOrDefault(s => !s.IsDestroyed);

    private static bool IsStageUp() => GamePlay.Instance is { IsStageReady: true, GameState: GameState.Gaming, LevelData: not null };

    private static string Describe(LevelOutcome o) => o switch
    {
        LevelOutcome.Won => "won",
        LevelOutcome.Lost => "lost",
        _ => "undecided",
    };

    private void Finish(bool ok)
    {
        Log.Info(Summary());
        Finished?.Invoke(ok);
    }
}
