using Strapdown.Game;
using Strapdown.Game.Tests.Framework;
using Strapdown.Game.Tests.Gameplay;

namespace Strapdown.Game.Tests.Content;

/// <summary>
/// Every level in the table, played headless through simulated pointer input: its recorded solution wins
/// (the cargo is on board when the HUD's countdown of the configured length ends), no strap loses, and
/// from level 3 on the recorded wrong assignment loses.
/// </summary>
[Collection(FrameworkStatics.Name)]
public class LevelPlayTests
{
    private static readonly LevelContent Content = new();

    public static TheoryData<int, string> TableLevels() => LevelContentTests.TableLevels();

    [Theory]
    [MemberData(nameof(TableLevels))]
    public void Every_level_is_won_by_its_solution_and_lost_without_it(int number, string name)
    {
        var file = Content.LoadLevel(name)!;
        Assert.Equal(LevelOutcome.Won, Play(file, file.Solution, out var misses));
        Assert.Empty(misses);
        Assert.Equal(LevelOutcome.Lost, Play(file, new Dictionary<string, string>(), out _));
        if (number >= 3) Assert.Equal(LevelOutcome.Lost, Play(file, file.Wrong!, out _));
    }

    private static LevelOutcome Play(LevelFile file, IReadOnlyDictionary<string, string> assignment, out List<string> misses)
    {
        using var h = new GameplayHarness(file);
        using var player = new LevelPlayer(h.Runtime);
        var outcome = player.PlayToEnd(assignment);
        misses = player.Misses;
        return outcome;
    }
}
