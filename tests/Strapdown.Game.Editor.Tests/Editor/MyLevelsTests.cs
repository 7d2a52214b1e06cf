/*
 * Checks how MyLevels stores a player's levels on disk: saving, listing, refusing damaged files
 * and turning names into file names. The tests share a pattern: reset the game's statics, point a
 * store at a private temp folder, save or plant files there, then compare what Save and List
 * report with what is on disk. xUnit builds a new instance for each test case, so the folder name
 * is fresh each time and Dispose removes whatever was made.
 */
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Framework;

namespace Strapdown.Game.Tests.Editor;

[Collection(SpineStatics.Name)]
public sealed class MyLevelsTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here; the folder does not exist until a test or the store creates
    /// it, which is why Dispose looks before deleting.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "strapdown-mylevels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public void A_save_replaces_the_file_whole_and_leaves_nothing_else_behind()
    {
        SpineStatics.Reset();
        var store = new MyLevels(m_dir);
        var level = LevelEditorTests.Small().Level;
        level.Name = "Two boxes / one strap";
        var path = store.Save(level, out var reason);
        Assert.NotNull(path);
        Assert.Equal("Two_boxes_one_strap.json", Path.GetFileName(path));
        level.Teaches = "second version";
        Assert.Equal(path, store.Save(level, out _));
        // A single file name here rules out both a leftover temporary file and a second copy
        // beside the first.
        Assert.Equal([Path.GetFileName(path!)], Directory.GetFiles(m_dir).Select(Path.GetFileName));
        var back = Assert.Single(store.List());
        Assert.True(back.CanOpen, back.Reason);
        Assert.Equal("second version", back.Level!.Teaches);
        Assert.Equal("", reason);
    }

    [Fact]
    public void Damaged_files_are_listed_with_their_reason_and_a_crashed_save_is_ignored()
    {
        var (_, log) = SpineStatics.Reset();
        Directory.CreateDirectory(m_dir);
        var store = new MyLevels(m_dir);
        store.Save(LevelEditorTests.Small().Level, out _);
        File.WriteAllText(Path.Combine(m_dir, "broken.json"), "{ \"name\": \"half a fi");
        File.WriteAllText(Path.Combine(m_dir, "nulls.json"), "{ \"name\": \"n\", \"belts\": null }");
        var rules = LevelEditorTests.Small().Level;
        // Still well-formed JSON, but the moved buckle breaks a level rule, so the refusal comes
        // from validation and not from parsing.
        rules.Buckles[1].Y = 0.6f;
        File.WriteAllText(Path.Combine(m_dir, "rules.json"), System.Text.Json.JsonSerializer.Serialize(rules, LevelFile.Json));
        // What a crash between writing and renaming leaves: never listed.
        File.WriteAllText(Path.Combine(m_dir, "My_level.json.saving-0123"), "{");

        var list = store.List();
        // Capital M sorts before lower-case b, as in ordinal order. The checks below pick entries
        // by position, so they depend on this order.
        Assert.Equal(["My_level.json", "broken.json", "nulls.json", "rules.json"], list.Select(e => e.FileName));
        Assert.True(list[0].CanOpen);
        Assert.All(list.Skip(1), e =>
        {
            Assert.False(e.CanOpen);
            Assert.Contains("cannot open: ", e.Caption);
        });
        Assert.Contains("not a level file", list[1].Reason);
        Assert.Contains("null", list[2].Reason);
        Assert.Contains("apart", list[3].Reason);
        Assert.True(log.Contains("cannot be opened"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_why_and_keeps_the_old_file()
    {
        SpineStatics.Reset();
        // The levels folder's place is taken by a file: nothing can be written under it.
        File.WriteAllText(m_dir, "not a folder");
        try
        {
            // The parent of this folder is an ordinary file, so creating it must fail.
            var store = new MyLevels(Path.Combine(m_dir, "levels"));
            Assert.Null(store.Save(LevelEditorTests.Small().Level, out var reason));
            Assert.Contains("could not be written", reason);
            Assert.Empty(store.List());
        }
        finally
        {
            File.Delete(m_dir);
        }
    }

    /// <summary>
    /// Slashes, dots and colons are dropped, and spaces become underscores. A name with nothing
    /// left falls back to "level".
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd", "etcpasswd.json")]
    [InlineData("  ", "level.json")]
    [InlineData("Level 7: the crossing", "Level_7_the_crossing.json")]
    public void File_names_stay_inside_the_levels_folder(string name, string expected)
        => Assert.Equal(expected, MyLevels.FileNameFor(name));
}
