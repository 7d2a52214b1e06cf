using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>Where a level from outside the table was started.</summary>
public enum CustomOrigin
{
    MyLevels,
    Editor,
    /// <summary>The daily level (made by the game): its win leads home.</summary>
    Daily,
    /// <summary>A level of an endless run (made by the game): its win leads on to the run's next level.</summary>
    Endless,
}

/// <summary>
/// A level from outside the table on stage: the player's own, or the editor's test drive. The game
/// controller owns one and builds its level instead of the table's while it is set; the editor also
/// empties the stage through it.
/// </summary>
public sealed class CustomLevelPlay
{
    private readonly GamePlay m_game;

    public CustomLevelPlay(GamePlay game) => m_game = game;

    /// <summary>
    /// The level on stage from outside the table; null while the table's levels are played. Restarts keep
    /// it; winning it does not move the player on.
    /// </summary>
    public LevelFile? Level { get; private set; }

    /// <summary>Where the level was started: its win screen leads back there.</summary>
    public CustomOrigin From { get; private set; }

    /// <summary>Plays a level file that is not in the table, in its own theme when it names one.</summary>
    public void Play(LevelFile level, CustomOrigin from = CustomOrigin.MyLevels)
    {
        Level = level;
        From = from;
        m_game.PlayLevelOnStage(picked: 0);
    }

    /// <summary>
    /// Leaves a won level for where it was started: the editor (its test drive ends), "My levels", home after
    /// the daily level, or the endless run's next level.
    /// </summary>
    public void Leave()
    {
        var ui = GameplayHooks.Screens;
        if (From == CustomOrigin.Editor && ui != null && ui.ReturnFromEditorDrive()) return;
        if (From is CustomOrigin.Daily or CustomOrigin.Endless && MadeLevelPlay.Instance is { } made)
        {
            if (From == CustomOrigin.Endless) made.NextInRun();
            else made.GoHome();
            return;
        }
        Level = null;
        m_game.ResetGame(false);
        m_game.EnterHallState();
        ui?.ShowMyLevels();
    }

    /// <summary>Back to the table's levels with the next reset.</summary>
    public void End() => Level = null;

    /// <summary>
    /// Empties the stage for the level editor: the level and its pending sequences go, the custom level
    /// ends and the game rests in the hall state until the next play.
    /// </summary>
    public void ClearStage()
    {
        m_game.StopSequences();
        m_game.Pointer.ResetPointer();
        m_game.StopResultParticle();
        if (m_game.DriveAudioSource != null) m_game.DriveAudioSource.Stop();
        m_game.RemoveLevel();
        Level = null;
        m_game.IsStageReady = false;
        Time.TimeScale = 1f;
        m_game.GameState = GameState.Hall;
    }
}
