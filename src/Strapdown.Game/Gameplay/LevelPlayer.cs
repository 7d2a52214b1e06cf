using System.Collections;
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

public enum LevelOutcome { Undecided, Won, Lost }

/// <summary>
/// Plays the level on stage like a player would: for each belt of an assignment it presses on the
/// handle's screen point, drags to the buckle's screen point over several frames and releases there; then
/// it presses Start through the HUD and waits for the level to be decided. Input goes through the
/// engine's pointer queue, so the touch surface, the game controller and the belts do the real work.
/// </summary>
public sealed class LevelPlayer : IDisposable
{
    private readonly EngineRuntime m_runtime;
    private LevelOutcome m_outcome;
    private bool m_subscribed;
    private float m_startedAt = -1f;

    /// <summary>Frames spent moving the pointer from handle to buckle.</summary>
    public int DragFrames { get; set; } = 10;
    /// <summary>Pointer id the player uses.</summary>
    public int PointerId { get; set; }
    /// <summary>Game seconds to wait for a decision after Start, beyond the countdown.</summary>
    public float ExtraWait { get; set; } = 2f;
    /// <summary>Game seconds between the last strap and the press on Start.</summary>
    public float StartPause { get; set; } = 0.2f;

    public LevelOutcome Outcome => m_outcome;
    /// <summary>Game seconds from the press on Start to the decision (a loss: how long the load stayed on); 0 before it.</summary>
    public float DecidedAfter { get; private set; }
    /// <summary>Belts of the assignment that did not end up in their buckle.</summary>
    public List<string> Misses { get; } = new();
    public bool IsDone { get; private set; }

    public LevelPlayer(EngineRuntime runtime)
    {
        m_runtime = runtime;
        GameplayHooks.LevelDecided += OnDecided;
        m_subscribed = true;
    }

    private void OnDecided(bool won)
    {
        if (m_outcome != LevelOutcome.Undecided) return;
        m_outcome = won ? LevelOutcome.Won : LevelOutcome.Lost;
        if (m_startedAt >= 0f) DecidedAfter = Time.TimeSinceStart - m_startedAt;
    }

    /// <summary>The whole play as a timed sequence; start it on any live component (the game controller).</summary>
    public IEnumerator Play(IReadOnlyDictionary<string, string> assignment)
    {
        IsDone = false;
        Misses.Clear();
        var game = GamePlay.Instance;
        while (game != null && !game.IsStageReady) yield return null;
        if (game?.Level == null || game.GameCamera == null)
        {
            Log.Error("Autoplay: no level on stage or no game camera.");
            IsDone = true;
            yield break;
        }
        var level = game.Level;
        var cam = game.GameCamera;

        foreach (var (beltId, buckleId) in assignment)
        {
            var belt = level.FindBelt(beltId);
            var buckle = level.FindBuckle(buckleId);
            if (belt?.Handle == null || buckle == null)
            {
                Log.Warning($"Autoplay: level has no belt '{beltId}' or buckle '{buckleId}'.");
                Misses.Add(beltId);
                continue;
            }
            var from = Screen(cam, belt.Handle.Position);
            var to = Screen(cam, buckle.Transform.Position);
            m_runtime.Input.PointerDown(from, PointerId);
            yield return null;
            int n = Math.Max(1, DragFrames);
            for (int i = 1; i <= n; i++)
            {
                m_runtime.Input.PointerMove(Vector2.Lerp(from, to, (float)i / n), PointerId);
                yield return null;
            }
            m_runtime.Input.PointerUp(to, PointerId);
            yield return null;
            yield return null;
            if (belt.Buckle != buckle)
            {
                Log.Warning($"Autoplay: belt '{beltId}' did not fasten to buckle '{buckleId}'.");
                Misses.Add(beltId);
            }
        }

        yield return new WaitForSeconds(StartPause);
        var hud = GameplayHooks.Hud;
        if (hud == null)
        {
            Log.Error("Autoplay: no HUD to press Start on.");
            IsDone = true;
            yield break;
        }
        m_startedAt = Time.TimeSinceStart;
        hud.OnClickStart();
        float deadline = Time.TimeSinceStart + game.GameConfig.CountdownDuration + ExtraWait;
        while (m_outcome == LevelOutcome.Undecided && Time.TimeSinceStart < deadline) yield return null;
        if (m_outcome == LevelOutcome.Undecided) Log.Warning("Autoplay: the level was not decided in time.");
        IsDone = true;
    }

    /// <summary>
    /// Headless: runs the play on the game controller and ticks the engine in fixed frames until it ends.
    /// </summary>
    public LevelOutcome PlayToEnd(IReadOnlyDictionary<string, string> assignment, float frame = 1f / 60f, float maxSeconds = 60f)
    {
        var game = GamePlay.Instance;
        if (game == null)
        {
            Log.Error("Autoplay: no game controller.");
            return LevelOutcome.Undecided;
        }
        game.StartCoroutine(Play(assignment));
        int frames = (int)(maxSeconds / frame);
        for (int i = 0; i < frames && !IsDone; i++) m_runtime.Tick(frame);
        return m_outcome;
    }

    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose()
    {
        if (!m_subscribed) return;
        GameplayHooks.LevelDecided -= OnDecided;
        m_subscribed = false;
    }
}
