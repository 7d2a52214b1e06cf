namespace VIvid;

/// <summary>
/// The registry of the game's plain services, each made on first request and kept for the run, and the
/// start-up flags.
/// </summary>
public static class Game
{
    private static User? s_user;
    private static SkinManager? s_skinManager;
    private static EventManager? s_eventManager;
    private static LevelManager1? s_levelManager;
    private static bool s_analysisInited, s_adsInited;
    // Where each thread plays a world of its own, each has its own services and flags.
    [ThreadStatic] private static User? t_user;
    [ThreadStatic] private static SkinManager? t_skinManager;
    [ThreadStatic] private static EventManager? t_eventManager;
    [ThreadStatic] private static LevelManager1? t_levelManager;
    [ThreadStatic] private static bool t_analysisInited, t_adsInited;

    private static bool PerThread => Strapdown.Engine.ThreadWorlds.On;

    /// <summary>Set once every analytics back end is initialised.</summary>
    public static bool IsAnalysisInited
    {
        get => PerThread ? t_analysisInited : s_analysisInited;
        set { if (PerThread) t_analysisInited = value; else s_analysisInited = value; }
    }

    public static bool IsAdsInited
    {
        get => PerThread ? t_adsInited : s_adsInited;
        set { if (PerThread) t_adsInited = value; else s_adsInited = value; }
    }

    public static bool IsAllModuleInited => IsAnalysisInited && IsAdsInited;

    public static User User => (PerThread ? ref t_user : ref s_user) ??= Make<User>();
    public static SkinManager SkinManager => (PerThread ? ref t_skinManager : ref s_skinManager) ??= Make<SkinManager>();
    public static EventManager EventManager => (PerThread ? ref t_eventManager : ref s_eventManager) ??= Make<EventManager>();
    public static LevelManager1 LevelManager => (PerThread ? ref t_levelManager : ref s_levelManager) ??= Make<LevelManager1>();

    private static T Make<T>() where T : class
    {
        Singleton<T>.Create();
        return Singleton<T>.Instance!;
    }

    /// <summary>
    /// Forgets every cached service, the event listeners and the shared random generator, and clears the
    /// flags, so a test starts from a fresh installation.
    /// The one place tests reset the registry; the game itself never calls it.
    /// </summary>
    internal static void ResetForTests()
    {
        if (PerThread) (t_user, t_skinManager, t_eventManager, t_levelManager) = (null, null, null, null);
        else (s_user, s_skinManager, s_eventManager, s_levelManager) = (null, null, null, null);
        Singleton<User>.Destroy();
        Singleton<SkinManager>.Destroy();
        Singleton<EventManager>.Destroy();
        Singleton<LevelManager1>.Destroy();
        EventManager.listeners.Clear();
        RandomTools.SetRandForTests(null);
        IsAnalysisInited = false;
        IsAdsInited = false;
    }
}

/// <summary>The level service; it has no state.</summary>
public sealed class LevelManager1
{
    private LevelManager1() { }

    public void Init() { }
}
