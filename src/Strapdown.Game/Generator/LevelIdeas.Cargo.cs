namespace Strapdown.Game.Generator;

public static partial class LevelIdeas
{
    /// <summary>Ideas built on pieces that roll, bend, break or weigh more than one strap holds.</summary>
    private static IReadOnlyList<LevelIdea> CargoBehaviours() => [];
}
