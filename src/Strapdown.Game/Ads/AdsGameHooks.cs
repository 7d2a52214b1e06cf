namespace Strapdown.Game.Ads;

/// <summary>
/// What the ad layer and its test ads need to know about the game in progress. The game controller fills
/// it when it starts; until then they read level 0.
/// </summary>
public static class AdsGameHooks
{
    private static readonly Func<int> s_noLevel = static () => 0;
    private static Func<int> s_currentLevel = s_noLevel;
    private static Func<int> s_upcomingLevel = s_noLevel;
    // Where each thread plays a world of its own, each has its own sources (none until its game sets them).
    [ThreadStatic] private static Func<int>? t_currentLevel;
    [ThreadStatic] private static Func<int>? t_upcomingLevel;

    /// <summary>The level being played, for the adapters' interstitial show events.</summary>
    public static Func<int> CurrentLevel
    {
        get => Strapdown.Engine.ThreadWorlds.On ? t_currentLevel ?? s_noLevel : s_currentLevel;
        set
        {
            if (Strapdown.Engine.ThreadWorlds.On) t_currentLevel = value ?? s_noLevel;
            else s_currentLevel = value ?? s_noLevel;
        }
    }

    /// <summary>The table level the next start puts on stage (0 for none), for the test ads' caption.</summary>
    public static Func<int> UpcomingLevel
    {
        get => Strapdown.Engine.ThreadWorlds.On ? t_upcomingLevel ?? s_noLevel : s_upcomingLevel;
        set
        {
            if (Strapdown.Engine.ThreadWorlds.On) t_upcomingLevel = value ?? s_noLevel;
            else s_upcomingLevel = value ?? s_noLevel;
        }
    }

    /// <summary>The current level, or 0 when the source throws (an event must never break an ad show).</summary>
    public static int ReadCurrentLevel() => Read(CurrentLevel, "current level");

    /// <summary>The upcoming level, or 0 when the source throws.</summary>
    public static int ReadUpcomingLevel() => Read(UpcomingLevel, "upcoming level");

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
        CurrentLevel = s_noLevel;
        UpcomingLevel = s_noLevel;
    }
}
