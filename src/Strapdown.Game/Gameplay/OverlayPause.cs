using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// An overlay opened once the truck has started (settings, shop) stops game time: no piece moves, the
/// countdown holds, until the last overlay closes; the time scale before it (slow motion included) comes
/// back. The game controller owns one and asks it every frame.
/// </summary>
public sealed class OverlayPause
{
    private bool m_paused;
    private float m_scaleBefore = 1f;

    /// <summary>Whether an overlay holds the drive still.</summary>
    public bool IsPaused => m_paused;

    /// <summary>Pauses or resumes for a drive in play (<paramref name="inDrive"/>) under the given overlay layer.</summary>
    public void Update(bool inDrive, Transform? overlays)
    {
        bool want = inDrive && HasOverlay(overlays);
        if (want == m_paused) return;
        m_paused = want;
        if (want)
        {
            m_scaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        // Someone else may have set the time scale meanwhile: only a pause that is still ours is undone.
        else if (Time.TimeScale == 0f) Time.TimeScale = m_scaleBefore;
    }

    /// <summary>The pause ends at normal speed, whatever ran before it (the slow motion it held has ended).</summary>
    public void ResumeAtNormalSpeed() => m_scaleBefore = 1f;

    /// <summary>Forgets the pause without touching the time scale (a reset or a new state sets it).</summary>
    public void Clear()
    {
        m_paused = false;
        m_scaleBefore = 1f;
    }

    private static bool HasOverlay(Transform? layer)
    {
        if (layer == null) return false;
        foreach (var child in layer.Children)
        {
            var go = child.GameObject;
            if (go.ActiveSelf && !go.IsDestroyed && !go.IsDestroyPending) return true;
        }
        return false;
    }
}
