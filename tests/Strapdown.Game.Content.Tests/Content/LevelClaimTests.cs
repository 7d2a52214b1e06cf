using System.Text.Json;
using System.Text.RegularExpressions;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Hosting;

namespace Strapdown.Game.Tests.Content;

/// <summary>What each level says it teaches holds in play, and its words name left and right as the player sees them.</summary>
[Collection(SpineStatics.Name)]
public partial class LevelClaimTests
{
    private static readonly LevelContent Content = new();

    private static List<LevelFile> Levels() => Content.LoadTable().LevelDatas.Select(r => Content.LoadLevel(r.Name)!).ToList();

    [Fact]
    public async Task Every_level_states_its_lesson_and_every_claim_plays_as_it_says()
    {
        var levels = Levels();
        Assert.All(levels, l => Assert.True(l.Claims is { Count: > 0 }, $"{l.Name} states no claim"));
        // Every play of the table is queued at once, so the workers keep busy across levels.
        var pool = PlayPool.Shared(PlayPool.DefaultWorkers);
        var plays = levels.SelectMany(l =>
        {
            string json = JsonSerializer.Serialize(l, LevelFile.Json);
            return l.Claims!.Select(c => (level: l.Name, claim: c, play: pool.Play(json, c.Straps, CancellationToken.None)));
        }).ToList();
        var broken = new List<string>();
        foreach (var (level, claim, play) in plays)
        {
            var result = await play;
            var expected = claim.ShouldWin ? LevelOutcome.Won : LevelOutcome.Lost;
            if (result.Outcome != expected) broken.Add($"{level}: \"{claim.Says}\" {(result.Outcome == LevelOutcome.Won ? "wins" : result.Outcome == LevelOutcome.Lost ? "loses" : "is undecided")}");
            else if (claim.ShouldWin && result.Misses.Count > 0) broken.Add($"{level}: \"{claim.Says}\" left {string.Join(", ", result.Misses)} unfastened");
        }
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }

    [Fact]
    public void A_claim_that_does_not_hold_is_caught()
    {
        // Level 6's crossed straps lose: a file that claimed they win would fail the table test above.
        var six = Content.LoadLevel("L006")!;
        var crossed = six.Claims!.Single(c => c.Straps.Count == 2 && c.Result == LevelClaim.Loses);
        Assert.Equal(LevelOutcome.Lost, FairnessCheck.PlayOnce(six, crossed.Straps, out _));
    }

    [GeneratedRegex(@"\b(?:(one|two|three|four) (?:straps? )?)?(?:from|on) the (left|right)\b|\b(left|right)-hand\b")]
    private static partial Regex SideWords();

    private static readonly Dictionary<string, int> Numbers = new() { ["one"] = 1, ["two"] = 2, ["three"] = 3, ["four"] = 4 };

    /// <summary>What is wrong with a level's side words: a side named where no pin shows, a count of pins that is off, one side named while pins show on both.</summary>
    public static List<string> SideProblems(LevelFile level)
    {
        // The play camera looks forward along the bed: +x shows on the left of the screen.
        var pins = level.Belts.GroupBy(b => b.PinX > 0 ? "left" : "right").ToDictionary(g => g.Key, g => g.Count());
        var problems = new List<string>();
        var named = new HashSet<string>();
        foreach (Match m in SideWords().Matches(level.Teaches))
        {
            string side = m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
            named.Add(side);
            int have = pins.GetValueOrDefault(side);
            if (have == 0) problems.Add($"\"{m.Value}\": no pin shows on the {side}");
            else if (m.Groups[1].Success && Numbers[m.Groups[1].Value] != have) problems.Add($"\"{m.Value}\": {have} pins show on the {side}");
        }
        if (named.Count == 1 && pins.Count == 2 && !level.Teaches.Contains("both", StringComparison.Ordinal))
            problems.Add($"names only the {named.Single()} while pins show on both sides");
        return problems;
    }

    [Fact]
    public void Teaching_lines_say_left_and_right_as_the_player_sees_them()
    {
        var problems = Levels().SelectMany(l => SideProblems(l).Select(p => $"{l.Name}: {p}")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("Crossing straps from the right-hand pins.", 1.35f, 1.35f, "no pin shows on the right")]
    [InlineData("Crossing straps from the left-hand pins.", 1.35f, 1.35f, null)]
    [InlineData("Pins on both sides: one strap from the right, two from the left.", -1.35f, 1.35f, "1 pins show on the left")]
    [InlineData("Two straps from the left.", -1.35f, 1.35f, "names only the left")]
    [InlineData("The right height: a strap that passes over the load.", -1.35f, -1.35f, null)]
    public void Side_words_are_held_to_the_pins(string teaches, float pinA, float pinB, string? problem)
    {
        var level = new LevelFile
        {
            Teaches = teaches,
            Belts = [new BeltEntry { Id = "A", PinX = pinA }, new BeltEntry { Id = "B", PinX = pinB }],
        };
        var problems = SideProblems(level);
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_pin_at_plus_x_shows_on_the_left_of_the_play_camera()
    {
        SpineStatics.Reset();
        // Level 15 has its pins at +x.
        using var stage = new LevelStage(Content.LoadLevel("L015")!);
        var belt = stage.Level.FindBelt("A")!;
        float screenX = stage.Camera.WorldToScreenPoint(belt.Handle!.Position).X;
        Assert.True(screenX < stage.Runtime.Screen.Width / 2f, $"the handle shows at x {screenX} of {stage.Runtime.Screen.Width}");
    }
}
