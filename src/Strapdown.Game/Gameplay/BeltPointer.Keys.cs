
namespace Strapdown.Game.Gameplay;

// Strapping without a pointer: a key picks a strap up by its handle, lays it on one buckle after another
// (the rope drawn to each), and fastens it or puts it back, through the same belt calls a drag makes.
public sealed partial class BeltPointer
{
    private Belt? m_keyBelt;
    private Buckle? m_keyAim;

    /// <summary>The strap the keyboard or pad holds now (null: none).</summary>
    public Belt? KeyHeldBelt => m_keyBelt;
    /// <summary>The buckle the held strap lies on now, fastened there by <see cref="KeyFasten"/>.</summary>
    public Buckle? KeyAim => m_keyAim;

    /// <summary>Picks <paramref name="belt"/> up as a press on its handle would; false when no pick-up may happen now.</summary>
    public bool KeyPickUp(Belt belt)
    {
        if (!CanPickUp || belt == null || belt.Handle == null || m_game.Level == null || Array.IndexOf(m_game.Level.Belts, belt) < 0) return false;
        if (!m_startRun)
        {
            m_startRun = true;
            GameplayHooks.Notify(h => h.OnStartRun());
        }
        GameplayHooks.Notify(h => h.HideStartGuide());
        CurrentBelt = belt;
        belt.OnPress(belt.Handle.Position);
        m_keyBelt = belt;
        m_keyAim = null;
        return true;
    }

    /// <summary>The buckles the held strap may go to: every free one, and the one it came off.</summary>
    public void KeyTargets(List<Buckle> into)
    {
        into.Clear();
        if (m_keyBelt == null || m_game.Level == null) return;
        foreach (var b in m_game.Level.Buckles)
            if (b != null && (b.Belt == null || b.Belt == m_keyBelt)) into.Add(b);
    }

    /// <summary>Lays the held strap's handle on <paramref name="buckle"/>, so the rope shows where it would run.</summary>
    public void KeyAimAt(Buckle buckle)
    {
        if (m_keyBelt == null || buckle == null) return;
        m_keyAim = buckle;
        m_keyBelt.OnMove(buckle.Transform.Position);
    }

    /// <summary>Fastens the held strap to the buckle it lies on (none: it springs back to rest).</summary>
    public void KeyFasten()
    {
        var belt = m_keyBelt;
        if (belt == null) return;
        var target = m_keyAim;
        EndKeyHold();
        belt.OnRelease(target);
    }

    /// <summary>Puts the held strap back where it was: on the buckle it came off, else at rest.</summary>
    public void KeyPutBack()
    {
        var belt = m_keyBelt;
        if (belt == null) return;
        var back = belt.LastBuckle is { Belt: null } last ? last : null;
        EndKeyHold();
        belt.OnRelease(back);
    }

    private void EndKeyHold()
    {
        m_keyBelt = null;
        m_keyAim = null;
        CurrentBelt = null;
    }
}
