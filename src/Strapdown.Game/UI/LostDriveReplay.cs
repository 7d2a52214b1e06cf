namespace Strapdown.Game.UI;

/// <summary>
/// How the fail and home screens reach the replay of the last lost drive, whose screen sits above the
/// interface (Replay/). The main scene fills it; until then there is nothing to watch.
/// </summary>
public static class LostDriveReplay
{
    private static readonly Func<bool> s_nothing = static () => false;
    private static readonly Action s_none = static () => { };

    /// <summary>Whether a lost drive is recorded and can be watched now.</summary>
    public static Func<bool> CanWatch { get; set; } = s_nothing;

    /// <summary>Opens the replay of the last lost drive.</summary>
    public static Action Open { get; set; } = s_none;

    internal static void Reset()
    {
        CanWatch = s_nothing;
        Open = s_none;
    }
}
