using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The first piece to go over the back (or off the side) of the bed during the drive slows the game down,
/// so its fall is seen rather than missed; the fail screen's countdown runs at normal speed again. The
/// game controller owns one and asks it every frame.
/// </summary>
public sealed class FallSlowmo
{
    /// <summary>Real seconds the first fall of a level plays in slow motion, at most.</summary>
    public const float Seconds = 1.6f;

    private readonly GamePlay m_game;
    private bool m_started;
    private DelayedCall? m_end;

    public FallSlowmo(GamePlay game) => m_game = game;

    /// <summary>Whether the first fall of this level is playing (or has played) in slow motion.</summary>
    public bool Started => m_started;

    /// <summary>Starts the slow motion when a piece of the drive in play leaves the bed.</summary>
    public void Watch()
    {
        if (m_started || m_game.GameState != GameState.Gaming || m_game.Level is not { IsDriveStarted: true } level || level.Truck == null) return;
        var truck = level.Truck.Transform;
        foreach (var cargo in level.Cargos)
        {
            if (cargo == null || cargo.HasHitGround) continue;
            var local = truck.InverseTransformPoint(cargo.Transform.Position);
            if (local.Z < LevelBuilder.BedBackZ + 0.05f || local.Y < BedGeometry.FloorHeight - 0.25f)
            {
                Start();
                return;
            }
        }
    }

    public void Start()
    {
        if (m_started) return;
        m_started = true;
        var toggler = m_game.SlowmoToggler;
        // Calm motion: the fall plays at normal speed.
        if (toggler == null || GameRegistry.User.CalmMotion.Value) return;
        toggler.Slowmo(true);
        m_end?.Cancel();
        m_end = m_game.Schedule(Seconds, End, realTime: true);
    }

    public void End()
    {
        m_end?.Cancel();
        m_end = null;
        // Only the slow motion this level started; under an overlay the pause holds and normal speed
        // comes back when it closes.
        if (m_game.Overlay.IsPaused) m_game.Overlay.ResumeAtNormalSpeed();
        else if (Time.TimeScale == SlowmoToggler.SlowScale) m_game.SlowmoToggler?.Slowmo(false);
    }

    /// <summary>A new level (or a revived one) shows its next first fall slowly again.</summary>
    public void Rearm()
    {
        m_end?.Cancel();
        m_end = null;
        m_started = false;
    }
}
