namespace Strapdown.Game.Generator;

/// <summary>Which levels bring an idea the player has not met.</summary>
public static class LevelIdeasMet
{
    // Levels 1-30 were made by hand: these bring an idea the player has not met.
    private static readonly HashSet<int> HandMadeFirsts = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 16, 20, 24, 26, 29, 30];

    private static IReadOnlyList<PlannedLevel>? s_plan;

    /// <summary>1 when the level brings an idea the player has not met, else 0.</summary>
    public static int NewIdeas(int number)
    {
        if (number < LevelPlan.First) return HandMadeFirsts.Contains(number) ? 1 : 0;
        var plan = s_plan ??= LevelPlan.Build();
        int i = number - LevelPlan.First;
        if (i >= plan.Count) return 0;
        // A hand-made level of the plan is the first of its cargo kind or road event.
        return plan.Take(i).Any(p => p.Idea == plan[i].Idea) ? 0 : 1;
    }

    public static bool BringsIdea(int number) => NewIdeas(number) > 0;
}
