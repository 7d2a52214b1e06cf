using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>What the belts and the pointer handling tell the in-game HUD.</summary>
public interface IGameHud
{
    /// <summary>The first press of a level (hides the idle overlay).</summary>
    void OnStartRun();
    /// <summary>The first drag of more than 20 pixels (hides the drag hint).</summary>
    void HideStartGuide();
    /// <summary>A belt snapped onto a buckle (shows the start button).</summary>
    void OnAttachBuckle();
    /// <summary>The start button: starts the drive and the countdown whose end wins the level.</summary>
    void OnClickStart();
    /// <summary>A press landed on a free buckle, the end that does not move: point the player at a handle.</summary>
    void OnPressFreeBuckle(Buckle buckle) { }
    /// <summary>The stage is built: the HUD shows its idle state.</summary>
    void OnGameStart() { }
    /// <summary>The level is lost: the countdown goes.</summary>
    void OnGameFinished() { }
    /// <summary>A revived drive: the countdown runs on.</summary>
    void ResumeCountdown() { }
    /// <summary>A level from outside the table has no number: the HUD shows its name.</summary>
    void ShowLevelName(string name) { }
    /// <summary>The win's effects play over the stage alone.</summary>
    void Hide() { }
}

/// <summary>What the game controller asks of the interface; the screen manager answers it.</summary>
public interface IGameScreens
{
    /// <summary>The in-game HUD, or null.</summary>
    IGameHud? Hud { get; }
    /// <summary>The layer of overlays that close themselves (settings, shop): one open pauses the drive.</summary>
    Transform? Overlays { get; }
    /// <summary>The cover shown while the first level loads.</summary>
    GameObject? LoadingCover { get; }
    /// <summary>Whether the fail screen covers the stage.</summary>
    bool IsFailShown { get; }
    /// <summary>Whether the paused screen (Resume, Settings, Home) is up.</summary>
    bool IsPausedScreenShown { get; }
    /// <summary>Whether the interface is up and taking input (not hidden under a reward scene).</summary>
    bool IsLive { get; }
    void ShowGameUI();
    void ShowHallUI();
    void ResetGameScreen(int level, float progress, int score);
    void SetScore(int score);
    void ShowSuccScreen();
    void ShowFailUI();
    GameObject? ShowSettingScreen();
    void ShowPausedScreen();
    /// <summary>Hides or shows the whole interface (a reward scene draws its own).</summary>
    void SetShown(bool shown);
    /// <summary>Ends the editor's test drive and shows the editor again; false when no test drive runs.</summary>
    bool ReturnFromEditorDrive();
    void ShowMyLevels();
}

/// <summary>
/// The seams through which gameplay reaches the screens, the HUD, the sound player and haptics, which live in other
/// folders. The game controller fills them when it wakes; with nothing filled, gameplay runs silently.
/// </summary>
public static class GameplayHooks
{
    private static IGameHud? s_hud;
    private static IGameScreens? s_screens;
    private static Action<string, float>? s_playSound;
    private static Action? s_vibratorMedium;
    private static Action<bool>? s_levelDecided;
    private static Action? s_levelLeaving;
    // Where each thread plays a world of its own, each has its own seams.
    [ThreadStatic] private static IGameHud? t_hud;
    [ThreadStatic] private static IGameScreens? t_screens;
    [ThreadStatic] private static Action<string, float>? t_playSound;
    [ThreadStatic] private static Action? t_vibratorMedium;
    [ThreadStatic] private static Action<bool>? t_levelDecided;
    [ThreadStatic] private static Action? t_levelLeaving;

    private static bool PerThread => ThreadWorlds.On;

    /// <summary>The in-game HUD, or null before one exists.</summary>
    public static IGameHud? Hud
    {
        get => PerThread ? t_hud : s_hud;
        set { if (PerThread) t_hud = value; else s_hud = value; }
    }

    /// <summary>The interface's screens (the screen manager sets itself), or null while there are none.</summary>
    public static IGameScreens? Screens
    {
        get => (PerThread ? t_screens : s_screens) is var s && s is Component { IsDestroyed: true } ? null : s;
        set { if (PerThread) t_screens = value; else s_screens = value; }
    }

    /// <summary>The running level's state and actions, or null while no game controller runs.</summary>
    public static IGameControl? Game => GamePlay.Instance?.Control;

    /// <summary>Plays a sound clip by name at a volume (the audio manager).</summary>
    public static Action<string, float>? PlaySound
    {
        get => PerThread ? t_playSound : s_playSound;
        set { if (PerThread) t_playSound = value; else s_playSound = value; }
    }

    /// <summary>A medium haptic pulse that honours the player's vibration setting.</summary>
    public static Action? VibratorMedium
    {
        get => PerThread ? t_vibratorMedium : s_vibratorMedium;
        set { if (PerThread) t_vibratorMedium = value; else s_vibratorMedium = value; }
    }

    /// <summary>Raised once a level is decided: true for a win, false for a loss.</summary>
    public static event Action<bool>? LevelDecided
    {
        add { if (PerThread) t_levelDecided += value; else s_levelDecided += value; }
        remove { if (PerThread) t_levelDecided -= value; else s_levelDecided -= value; }
    }

    /// <summary>Raised just before the level on stage is taken down (a restart, the next level, home).</summary>
    public static event Action? LevelLeaving
    {
        add { if (PerThread) t_levelLeaving += value; else s_levelLeaving += value; }
        remove { if (PerThread) t_levelLeaving -= value; else s_levelLeaving -= value; }
    }

    internal static void Sound(string clip, float volume = 1f)
    {
        // No closure: pieces play sounds mid-drive, where a frame allocates nothing.
        var play = PlaySound;
        if (play == null) return;
        try { play(clip, volume); }
        catch (Exception e) { Log.Error($"Gameplay sound threw: {e}"); }
    }

    internal static void Vibrate() => Guard(() => VibratorMedium?.Invoke(), "vibration");

    internal static void Notify(Action<IGameHud> call)
    {
        var hud = Hud;
        if (hud != null) Guard(() => call(hud), "HUD");
    }

    /// <summary>Called by the game controller when it decides a level.</summary>
    public static void RaiseLevelDecided(bool won) => Guard(() => (PerThread ? t_levelDecided : s_levelDecided)?.Invoke(won), "level-decided listener");

    /// <summary>Called by the game controller before it takes the level on stage down.</summary>
    public static void RaiseLevelLeaving() => Guard(() => (PerThread ? t_levelLeaving : s_levelLeaving)?.Invoke(), "level-leaving listener");

    private static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Gameplay {what} threw: {e}"); }
    }

    /// <summary>Clears every seam; the tests' one reset point calls it.</summary>
    internal static void Reset()
    {
        Hud = null;
        Screens = null;
        PlaySound = null;
        VibratorMedium = null;
        if (PerThread) (t_levelDecided, t_levelLeaving) = (null, null);
        else (s_levelDecided, s_levelLeaving) = (null, null);
    }
}
