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

    /// <summary>Set once every analytics back end is initialised.</summary>
    public static bool IsAnalysisInited { get; set; }
    public static bool IsAdsInited { get; set; }
    public static bool IsAllModuleInited => IsAnalysisInited && IsAdsInited;

    public static User User => s_user ??= Make<User>();
    public static SkinManager SkinManager => s_skinManager ??= Make<SkinManager>();
    public static EventManager EventManager => s_eventManager ??= Make<EventManager>();
    public static LevelManager1 LevelManager => s_levelManager ??= Make<LevelManager1>();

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
        s_user = null;
        s_skinManager = null;
        s_eventManager = null;
        s_levelManager = null;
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
