namespace Strapdown.Game.Ads;

/// <summary>
/// What the ad layer and its test ads need to know about the game in progress. The game controller fills
/// it when it starts; until then they read level 0.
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

    private static Func<int> s_upcomingLevel = s_noLevel;

    /// <summary>The table level the next start puts on stage (0 for none), for the test ads' caption.</summary>
    public static Func<int> UpcomingLevel
    {
        get => s_upcomingLevel;
        set => s_upcomingLevel = value ?? s_noLevel;
    }

    /// <summary>The current level, or 0 when the source throws (an event must never break an ad show).</summary>
    public static int ReadCurrentLevel() => Read(s_currentLevel, "current level");

    /// <summary>The upcoming level, or 0 when the source throws.</summary>
    public static int ReadUpcomingLevel() => Read(s_upcomingLevel, "upcoming level");

    private static int Read(Func<int> source, string what)
    {
        try { return source(); }
        catch (Exception e)
        {
            Strapdown.Engine.Log.Warning($"[ads] {what} source threw, using 0: {e.Message}");
            return 0;
        }
    }

    internal static void Reset()
    {
        s_currentLevel = s_noLevel;
        s_upcomingLevel = s_noLevel;
    }
}
