using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>
/// A test drive from the editor: the level played as a player would (or with the straps fastened for
/// the author), when it is over, and what the author fastened and how it went.
/// </summary>
public sealed class EditorTestDrive
{
    /// <summary>Seconds a result stays on screen after a test drive before the editor comes back.</summary>
    public const float ResultPause = 2.5f;

    private float m_returnAt = -1f;
    private LevelPlayer? m_player;
    private Coroutine? m_routine;

    public bool IsDriving { get; private set; }
    /// <summary>What the author fastened in the last drive (belt id to buckle id).</summary>
    public Dictionary<string, string>? LastAssignment { get; private set; }
    public LevelOutcome LastOutcome { get; private set; }

    public void Begin(IGameControl gp, LevelFile level, IReadOnlyDictionary<string, string>? autoplay)
    {
        IsDriving = true;
        m_returnAt = -1f;
        Forget();
        gp.PlayCustom(LevelEditor.Clone(level), CustomOrigin.Editor);
        if (autoplay != null)
        {
            m_player = new LevelPlayer(EngineRuntime.Current!);
            m_routine = gp.StartCoroutine(m_player.Play(new Dictionary<string, string>(autoplay)));
        }
    }

    /// <summary>The drive has ended: its result was shown long enough, the HUD went back, or Esc.</summary>
    public bool IsOver(IGameControl gp)
    {
        if (gp.GameState == GameState.Result && m_returnAt < 0f) m_returnAt = Time.RealtimeSinceStartup + ResultPause;
        // The HUD's back button leaves the drive for the hall: the editor is where the author came from.
        if (gp.GameState == GameState.Hall) return true;
        if (m_returnAt >= 0f && Time.RealtimeSinceStartup >= m_returnAt) return true;
        return EngineRuntime.Current?.Input.GetKeyDown(Key.Escape) == true;
    }

    /// <summary>Ends the drive, taking what the author fastened from the stage.</summary>
    public void End(IGameControl? gp)
    {
        if (gp?.Level != null)
        {
            // What the author fastened: offered as the solution after a win.
            LastAssignment = gp.Level.Belts.Where(b => b.Buckle != null)
                .ToDictionary(b => b.Name.StartsWith("Belt_", StringComparison.Ordinal) ? b.Name["Belt_".Length..] : b.Name,
                              b => b.Buckle!.Name.StartsWith("Buckle_", StringComparison.Ordinal) ? b.Buckle.Name["Buckle_".Length..] : b.Buckle.Name);
        }
        Stop();
    }

    /// <summary>No drive goes on (a drive the editor played for the author stops with it).</summary>
    public void Stop()
    {
        IsDriving = false;
        m_routine?.Stop();
        m_routine = null;
        m_player?.Dispose();
        m_player = null;
    }

    public void Decided(bool won)
    {
        if (IsDriving) LastOutcome = won ? LevelOutcome.Won : LevelOutcome.Lost;
    }

    /// <summary>Forgets the last drive (another level is in the editor, or a new drive starts).</summary>
    public void Forget()
    {
        LastAssignment = null;
        LastOutcome = LevelOutcome.Undecided;
    }

    public string Words() => LastOutcome switch
    {
        LevelOutcome.Won => "The drive was won." + (LastAssignment is { Count: > 0 } a ? $" Fastened: {FairnessCheck.Describe(a)}." : ""),
        LevelOutcome.Lost => "The drive was lost: cargo fell off.",
        _ => "Back from the drive.",
    };
}
