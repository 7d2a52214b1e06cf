namespace Strapdown.Game.Ads;

/// <summary>
/// What the ad layer needs to know about the game in progress. The game controller fills it when it
/// starts; until then the ad layer reads level 0.
/// </summary>
public static class AdsGameHooks
{
    private static readonly Func<int> s_noLevel = static () => 0;
    private static Func<int> s_currentLevel = s_noLevel;

    /// <summary>The level being played, for the adapters' interstitial show events.</summary>
    public static Func<int> CurrentLevel
    {
        get => s_currentLevel;
        set => s_currentLevel = value ?? s_noLevel;
    }

    /// <summary>The current level, or 0 when the source throws (an event must never break an ad show).</summary>
    public static int ReadCurrentLevel()
    {
        try { return s_currentLevel(); }
        catch (Exception e)
        {
            Strapdown.Engine.Log.Warning($"[ads] current level source threw, using 0: {e.Message}");
            return 0;
        }
    }

    internal static void Reset() => s_currentLevel = s_noLevel;
}
