namespace Strapdown.Game.Gameplay;

/// <summary>The game's states. Numbers are part of the saved and reported vocabulary.</summary>
public enum GameState
{
    Hall = 0,
    Gaming = 1,
    Result = 2,
}
