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
    void OnPressFreeBuckle(Buckle buckle) { _ = buckle; }
}

/// <summary>
/// The seams through which gameplay reaches the HUD, the sound player and haptics, which live in other
/// folders. The game controller fills them when it wakes; with nothing filled, gameplay runs silently.
/// </summary>
public static class GameplayHooks
{
    /// <summary>The in-game HUD, or null before one exists.</summary>
    public static IGameHud? Hud { get; set; }

    /// <summary>Plays a sound clip by name at a volume (the audio manager).</summary>
    public static Action<string, float>? PlaySound { get; set; }

    /// <summary>A medium haptic pulse that honours the player's vibration setting.</summary>
    public static Action? VibratorMedium { get; set; }

    /// <summary>Raised once a level is decided: true for a win, false for a loss.</summary>
    public static event Action<bool>? LevelDecided;

    internal static void Sound(string clip, float volume = 1f) => Guard(() => PlaySound?.Invoke(clip, volume), "sound");

    internal static void Vibrate() => Guard(() => VibratorMedium?.Invoke(), "vibration");

    internal static void Notify(Action<IGameHud> call)
    {
        var hud = Hud;
        if (hud != null) Guard(() => call(hud), "HUD");
    }

    /// <summary>Called by the game controller when it decides a level.</summary>
    public static void RaiseLevelDecided(bool won) => Guard(() => LevelDecided?.Invoke(won), "level-decided listener");

    private static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Gameplay {what} threw: {e}"); }
    }

    /// <summary>Clears every seam; the tests' one reset point calls it.</summary>
    internal static void Reset()
    {
        Hud = null;
        PlaySound = null;
        VibratorMedium = null;
        LevelDecided = null;
    }
}
