namespace Strapdown.Game.Gameplay;

/// <summary>
/// A level the game made for a seed (the daily level, a level of an endless run), proved fair before it is
/// handed out; or, when none was found in time, a shipped level of about the same difficulty standing in.
/// </summary>
/// <param name="Level">The level to play.</param>
/// <param name="Seed">The seed it was asked for.</param>
/// <param name="Difficulty">The difficulty asked for, 0 (nothing to find) to 1, on the level figure's scale.</param>
/// <param name="Figure">The difficulty figure the level measured.</param>
/// <param name="Generated">False when a shipped level stands in.</param>
/// <param name="Why">When a shipped level stands in: why no level was made.</param>
public sealed record MadeLevel(LevelFile Level, int Seed, double Difficulty, double Figure, bool Generated, string? Why = null);

/// <summary>Makes proved levels off the main thread, so the next is ready while the player plays this one.</summary>
public interface ILevelMaker
{
    /// <summary>
    /// Makes a level for the seed and difficulty. The same seed and difficulty give the same level, byte for
    /// byte, on every machine. Never waits without end: past its time budget it answers with a stand-in.
    /// </summary>
    Task<MadeLevel> Make(int seed, double difficulty, CancellationToken cancel = default);
}
