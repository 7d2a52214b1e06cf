using GameTable;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Content;

/// <summary>The authored levels, judged on paper: sound files, distinct colours, and straps that do what the recorded solution claims.</summary>
public class LevelContentTests
{
    private static readonly LevelContent Content = new();

    public static TheoryData<int, string> TableLevels() => ShippedLevels.Table();

    [Fact]
    public void The_table_lists_a_hundred_levels_each_with_a_template_a_skin_and_what_it_teaches()
    {
        var table = Content.LoadTable();
        Assert.True(table.LevelDatas.Count >= 100, $"only {table.LevelDatas.Count} levels");
        // A level that fails to load gives null here and is reported by name, not as a null
        // reference.
        Assert.All(table.LevelDatas, r => Assert.False(string.IsNullOrWhiteSpace(Content.LoadLevel(r.Name)?.Teaches), $"{r.Name} teaches nothing"));
        Assert.All(table.LevelDatas, r =>
        {
            Assert.True(File.Exists(Path.Combine(Content.LevelsFolder, r.Name + ".json")), $"no file for {r.Name}");
            Assert.True(r.RewardCarSkin > 0, $"{r.Name} offers no skin");
        });
        // The name selects the level file, so a repeated name would list the same level twice.
        Assert.Equal(table.LevelDatas.Count, table.LevelDatas.Select(r => r.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(TableLevels))]
    public void Every_level_is_sound_and_its_recorded_solution_holds_on_paper(int number, string name)
    {
        var level = Content.LoadLevel(name);
        Assert.NotNull(level);
        Assert.Empty(level!.Validate());
        Assert.Equal(level.Cargo.Count, level.Cargo.Select(c => c.Color).Distinct().Count());
        // The file names the look its place in the table plays it in, so a copy of it keeps that look.
        Assert.Equal(GamePlay.ThemeIndexFor(number) + 1, level.Theme);

        var held = StrapGeometry.Judge(level, level.Solution);
        Assert.All(held, kv => Assert.True(kv.Value == HoldVerdict.Held, $"{name}: solution leaves '{kv.Key}' {kv.Value}"));
        Assert.All(level.Cargo, c => Assert.Equal(HoldVerdict.Falls, StrapGeometry.Judge(c, [])));
        if (number >= 3)
        {
            Assert.NotNull(level.Wrong);
            Assert.Equal(HoldVerdict.Falls, StrapGeometry.Outcome(level, level.Wrong!));
        }
    }
}
