namespace Strapdown.Game.Generator;

public static partial class LevelIdeas
{
    /// <summary>Ideas built on the road's braking, bumps and curves.</summary>
    private static IReadOnlyList<LevelIdea> RoadEvents() => [];
}
