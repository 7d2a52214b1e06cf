using Strapdown.Game.Player;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// Which table level is on stage and which comes next: a passed level picked in the hall (kept for its
/// restarts until a level is won), and whether a win moves the player on. The game controller owns one.
/// </summary>
public sealed class LevelProgress
{
    private int m_pickedLevel;
    private bool m_lastResultWon;
    private bool m_winAdvancePending;

    /// <summary>Whether the level on stage is a passed one picked in the hall (its win does not move the player on).</summary>
    public bool IsPickedReplay => m_pickedLevel > 0;

    /// <summary>The level a reset puts on stage: the picked one, else the player's own.</summary>
    public int LevelToPlay => m_pickedLevel > 0 ? m_pickedLevel : GameRegistry.User.LevelNum;

    /// <summary>Picks a passed level from the hall's list, or 0 for the player's own.</summary>
    public void Pick(int level) => m_pickedLevel = level;

    /// <summary>A level is won; whether it moves the player on is settled now, before the profile changes.</summary>
    public void Won(int level, bool custom)
    {
        m_lastResultWon = true;
        m_winAdvancePending = !custom && (m_pickedLevel <= 0 || level >= GameRegistry.User.LevelNum);
    }

    public void Lost()
    {
        m_lastResultWon = false;
        m_winAdvancePending = false;
    }

    /// <summary>
    /// The win of a table level is shown: the player moves on, unless it was a replay or the last number,
    /// and the win's base <paramref name="payout"/> is stored with the level in one commit.
    /// </summary>
    public void Advance(int payout)
    {
        PaidWithWin = payout;
        var user = GameRegistry.User;
        int? next = null;
        if (m_winAdvancePending)
        {
            if (user.LevelNum >= VIvid.User.MaxLevelNum) Strapdown.Engine.Log.Info($"Level {user.LevelNum} is the highest level number; the player stays on it.");
            else next = user.LevelNum + 1;
        }
        m_winAdvancePending = false;
        m_pickedLevel = 0;
        Wallet.PayWin(payout, next);
    }

    /// <summary>Coins the last win already paid (the coin reward's base); its video adds the rest.</summary>
    public int PaidWithWin { get; private set; }

    /// <summary>A new level pays nothing yet.</summary>
    public void ForgetPayout() => PaidWithWin = 0;

    /// <summary>
    /// The table level the next start puts on stage: after a loss the same one (restart or revive), after a
    /// win the player's next level (a replayed level leads back to it); 0 for a level from outside the table.
    /// </summary>
    public int Upcoming(GameState state, int current, bool custom)
    {
        if (custom) return 0;
        if (state != GameState.Result || !m_lastResultWon) return current;
        int next = GameRegistry.User.LevelNum;
        return m_winAdvancePending ? Math.Min(VIvid.User.MaxLevelNum, next + 1) : next;
    }
}
