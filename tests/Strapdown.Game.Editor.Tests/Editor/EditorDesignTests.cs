/*
 * Drives a headless game through the level editor and the "My levels" page, and checks the result
 * on screen, in the model and on disk. A typical test takes a harness from Game, loads a level
 * with Open, acts through model calls, keys or clicks, then reads texts and files. The editor
 * saves only a proved level, so Check comes before a test's first save there. The harness and the
 * MyLevels stores made by the tests share one temporary folder, which Dispose removes. The
 * clipboard and the launcher are reached through statics; xUnit runs the tests of one collection
 * one after another, so they do not meet there.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;
using Strapdown.Game.Tests.Framework;

namespace Strapdown.Game.Tests.Editor;

/// <summary>
/// The editor as a level designer uses it, headless: new, copy, delete and share; every broken rule on
/// screen; words that follow what happens; a verdict that follows the level's content.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class EditorDesignTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the Guid gives every run
    /// its own folder and no saved level leaks into another test's list. Only the path is made
    /// here, not the folder.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "strapdown-design-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test body, when its harness has already been disposed by the using. Tests
    /// that save nothing may leave no folder, and Directory.Delete throws on a missing one, hence
    /// the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// The caller owns the harness and disposes it. Because it saves into m_dir, a test can read
    /// the same files through its own MyLevels or File calls.
    /// </summary>
    private GameHarness Game() => new(new GameHarnessOptions { MyLevelsFolder = m_dir });

    /// <summary>
    /// Loads the level straight into the editor screen instead of pressing the home screen's
    /// button, so a test can start from any level. Without one it uses the small level: belt A,
    /// buckles 1 and 2, solution A-&gt;1. The hall state and its frames come first because the
    /// screen is taken from the running UI.
    /// </summary>
    private static EditorScreen Open(GameHarness h, LevelFile? level = null)
    {
        h.GamePlay.EnterHallState();
        h.Frames(2);
        var editor = h.UI.EditorScreen!;
        editor.Open(level ?? LevelEditorTests.Small().Level);
        h.Frames(1);
        return editor;
    }

    /// <summary>
    /// The frame between down and up lets the game see the key held; with both in the same frame
    /// the press could go unnoticed. The last frame lets the release through, so a later press
    /// counts as a new one.
    /// </summary>
    private static void Press(GameHarness h, Key key)
    {
        h.Runtime.Input.KeyDown(key);
        h.Frames(1);
        h.Runtime.Input.KeyUp(key);
        h.Frames(1);
    }

    /// <summary>
    /// Blocks until the background check ends, for two minutes at most, and fails the test with the
    /// report's summary if the level is unfair. Callers can therefore rely on a fair verdict
    /// afterwards.
    /// </summary>
    private static FairnessReport Check(EditorScreen editor)
    {
        editor.StartCheck();
        var report = editor.WaitForCheck(TimeSpan.FromMinutes(2))!;
        Assert.True(report.IsFair, report.Summary());
        return report;
    }

    /// <summary>
    /// Follows one verdict through edits that keep it and edits that drop it. The checked state is
    /// compared by content, which is why undoing the buckle's move brings the verdict back without
    /// a second check.
    /// </summary>
    [Fact]
    public void A_proved_level_stays_proved_through_renames_undo_and_a_reopened_file_until_it_changes_physically()
    {
        using var h = Game();
        var editor = Open(h);
        Check(editor);
        Assert.True(editor.IsCheckedFair);
        editor.Model.SetName("Renamed");
        editor.Model.SetTeaches("a new idea");
        Assert.True(editor.IsCheckedFair);                 // words are not content
        editor.Model.MoveBuckle("2", BedGeometry.PostX, 1.5f);
        Assert.False(editor.IsCheckedFair);
        editor.Undo();
        Assert.True(editor.IsCheckedFair);                 // back to the checked state
        var path = editor.Save()!;
        Assert.NotNull(path);

        // The verdict is in the file: reopened, the level needs no check to be saved again.
        var entry = new MyLevels(m_dir).List().Single();
        Assert.NotNull(entry.Level!.Proved);
        editor.Open(entry.Level, entry.Path);
        Assert.True(editor.IsCheckedFair);
        Assert.False(editor.HasUnsavedWork);
        // One belt and two buckles give two complete assignments, A->1 and A->2, and only the
        // first wins.
        Assert.Contains("1 of 2 complete assignments win", editor.CheckText!.Value);

        // A file changed by hand keeps its verdict's key, which no longer matches.
        entry.Level.Buckles[1].Y = 1.2f;
        // The change is made to the level in memory, not to the file. Its Proved value still
        // belongs to the old buckle height, so opening it must not count as checked.
        editor.Open(entry.Level, entry.Path);
        Assert.False(editor.IsCheckedFair);
    }

    [Fact]
    public void The_check_shows_which_complete_assignments_win_and_lose_and_the_difficulty()
    {
        using var h = Game();
        var editor = Open(h);
        Check(editor);
        h.Frames(1);
        Assert.True(editor.TablePanel!.IsLiveActive);
        var table = editor.TableText!.Value;
        Assert.Contains("Difficulty: 50% of complete assignments win (1 of 2)", table);
        Assert.Contains("Win (1): A->1", table);
        Assert.Contains("Lose (1): A->2", table);
        editor.Model.MoveBuckle("2", BedGeometry.PostX, 1.5f);
        // No frame runs after the move, so the panel is brought up to date by hand before it is
        // read.
        editor.Refresh();
        Assert.False(editor.TablePanel.IsLiveActive);      // a table for another level is not shown
    }

    [Fact]
    public void A_long_table_of_assignments_wraps_inside_its_panel_above_the_verdict()
    {
        using var h = Game();
        // Sixty complete assignments: the win and lose rows are each longer than the panel is wide.
        var editor = Open(h, new LevelContent().LoadLevel("L060")!);
        Check(editor);
        h.Frames(1);
        var text = editor.TableText!;
        var box = text.GameObject.RectTransform!.SizeDelta;
        int rows = EditorWords.Rows(text.Value, text.FontSize, box.X);
        // Guards the test itself. Line breaks plus one is the row count without wrapping: four
        // breaks make five rows, so at least six are needed to show that something wrapped.
        Assert.True(rows > text.Value.Count(c => c == '\n') + 1, "no row of the table wraps: the case shows nothing");
        // Allows 1.15 font sizes of height per row: ten rows at size 20 need a box at least 230
        // tall.
        Assert.True(box.Y >= rows * text.FontSize * 1.15f, $"{rows} rows of {text.FontSize} in a box {box.Y} tall");

        var drawn = UISystem.For(h.Runtime).BuildDrawList();
        // First throws when the object has no graphic in the draw list, so a panel that is not
        // drawn fails the test here instead of passing the overlap check.
        Rect RectOf(GameObject go) => drawn.First(d => d.Graphic.GameObject == go).ScreenRect;
        var table = RectOf(editor.TablePanel!);
        var verdict = RectOf(editor.CheckPanel!);
        Assert.False(table.Overlaps(verdict), $"the table {table} covers the verdict and its bar {verdict}");
        Assert.True(table.Y >= 0, $"the table {table} runs off the top of the window");
    }

    /// <summary>
    /// Takes both answers to the question in turn: Esc stays in the editor, Yes leaves but keeps
    /// the work in memory. Whether the editor button then brings back the old level or a new one
    /// depends on whether that work has been saved.
    /// </summary>
    [Fact]
    public void Leaving_with_unsaved_work_asks_and_the_editor_button_brings_it_back_while_saved_work_gives_a_new_level()
    {
        using var h = Game();
        var editor = Open(h);
        editor.Model.SetName("Half done");
        Assert.True(editor.HasUnsavedWork);
        var home = editor.GetComponentsInChildren<Button>().First(b => b.Name == "Home");
        h.Click(home);
        Assert.True(editor.Confirm!.IsAsking);
        Assert.Contains("not saved", editor.Confirm.Question);
        Press(h, Key.Escape);                              // Esc keeps: the editor stays
        Assert.False(editor.Confirm.IsAsking);
        Assert.True(editor.IsOpen);
        h.Click(home);
        h.Click(editor.Confirm.GetComponentsInChildren<Button>().First(b => b.Name == "Yes"));
        h.Frames(1);
        Assert.False(editor.IsOpen);

        h.Click(h.UI.MainScreen!.EditorButton!);
        Assert.Equal("Half done", editor.Model.Level.Name); // the unsaved work waited
        Check(editor);
        Assert.NotNull(editor.Save());
        editor.Close();
        Assert.False(editor.IsOpen);                        // saved: nothing to ask about
        h.Frames(1);
        h.Click(h.UI.MainScreen!.EditorButton!);
        Assert.Equal("My level", editor.Model.Level.Name);  // a new level, not the saved one again
        Assert.Empty(editor.Model.Level.Cargo);
    }

    /// <summary>
    /// The other level is put in the folder through the store, so the editor has no file of its own
    /// yet and meets a name already taken.
    /// </summary>
    [Fact]
    public void Saving_over_another_level_of_the_same_name_asks_first()
    {
        using var h = Game();
        var other = LevelEditorTests.Small().Level;
        other.Name = "Same name";
        other.Teaches = "the first one";
        var path = new MyLevels(m_dir).Save(other, out _)!;
        var editor = Open(h, LevelEditorTests.Small().Level);
        editor.Model.SetName("Same name");
        Check(editor);
        // Null means nothing has been written yet, although the level is proved: the save now
        // waits for the answer.
        Assert.Null(editor.Save());
        Assert.True(editor.Confirm!.IsAsking);
        Assert.Contains("already in My levels", editor.Confirm.Question);
        editor.Confirm.Answer(false);
        Assert.Contains("the first one", File.ReadAllText(path));
        // The refusal ended the first request, so Save has to be called again to get a new
        // question. Answer(true) then does the writing itself, with no further Save.
        Assert.Null(editor.Save());
        editor.Confirm.Answer(true);
        Assert.DoesNotContain("the first one", File.ReadAllText(path));
        Assert.Equal(path, editor.FilePath);
        // Its own file is saved again without a question.
        editor.Model.SetTeaches("second version");
        // No new check is needed, as the Teaches text is not part of the proved content, and no
        // question comes because FilePath already names this file.
        Assert.Equal(path, editor.Save());
        Assert.False(editor.Confirm.IsAsking);
    }

    /// <summary>
    /// A duplicate has no file until it is saved, so it cannot overwrite the level it came from.
    /// After that save the editor's file is the copy, and the delete removes the copy alone.
    /// </summary>
    [Fact]
    public void New_duplicate_and_delete_in_the_editor()
    {
        using var h = Game();
        var editor = Open(h);
        Check(editor);
        var path = editor.Save()!;
        editor.Duplicate();
        Assert.Equal("My level copy", editor.Model.Level.Name);
        Assert.True(editor.HasUnsavedWork);
        Assert.True(editor.IsCheckedFair);                 // the same content, the same verdict
        Assert.Null(editor.FilePath);
        var copyPath = editor.Save()!;
        Assert.NotEqual(path, copyPath);

        editor.DeleteLevel();
        Assert.Contains("cannot be undone", editor.Confirm!.Question);
        editor.Confirm.Answer(true);
        Assert.False(File.Exists(copyPath));
        Assert.True(File.Exists(path));
        Assert.Empty(editor.Model.Level.Cargo);            // a new level after the delete

        // The level after the delete is empty and has nothing to lose; one belt makes it unsaved
        // work, so that NewLevel has a reason to ask.
        editor.Model.AddBelt(-1.3f, 0.5f);
        editor.NewLevel();                                  // unsaved work: asks
        Assert.True(editor.Confirm.IsAsking);
        editor.Confirm.Answer(true);
        Assert.Empty(editor.Model.Level.Belts);
    }

    /// <summary>
    /// The level is broken before it is opened, by setting its fields directly, so the two faults
    /// are there from the start: c1 and c2 at the same X, and an empty solution.
    /// </summary>
    [Fact]
    public void Every_broken_rule_is_listed_and_the_offending_items_glow_red()
    {
        using var h = Game();
        var level = LevelEditorTests.Small().Level;
        level.Cargo[1].X = level.Cargo[0].X;               // two pieces in one place
        level.Solution.Clear();
        var editor = Open(h, level);
        var rules = editor.RulesText!.Value;
        Assert.StartsWith("2 rules still broken:", rules);
        Assert.Contains("• Cargo 'c1' overlaps 'c2'.", rules);
        Assert.Contains("• The solution straps nothing.", rules);
        Assert.True(editor.RulesPanel!.IsLiveActive);
        foreach (var id in new[] { "c1", "c2" })
            Assert.True(editor.View.EmissionOf(new EditorItem(EditorItemKind.Cargo, id))!.Value.R > 0.3f, id);
        // Buckle 2 has no part in either broken rule, so it must have no red at all; this shows
        // that the glow picks out items and does not cover the whole level.
        Assert.Equal(0f, editor.View.EmissionOf(new EditorItem(EditorItemKind.Buckle, "2"))!.Value.R);

        // A level from nothing lists all it still lacks, not only the first.
        editor.NewLevel();
        foreach (var missing in new[] { "No belts", "No buckles", "No cargo", "The solution straps nothing" })
            Assert.Contains(missing, editor.RulesText.Value);
    }

    /// <summary>
    /// Checks that each text is replaced or cleared by the next event, so old words do not stay on
    /// screen after they stop being true.
    /// </summary>
    [Fact]
    public void Words_follow_what_happens_the_hint_the_tool_and_the_colour_button_the_piece()
    {
        using var h = Game();
        var editor = Open(h, LevelEditor.NewLevel());
        editor.TestDrive();
        Assert.StartsWith("Cannot drive yet: no belts; no buckles; no cargo", editor.StatusText!.Value);
        Assert.True(editor.Model.AddCargo("crate", "red", -0.5f, 0.35f).Applied);
        editor.SetTool(EditorTool.Belt);
        Assert.StartsWith("Belt:", editor.HintText!.Value);
        // BedToScreen turns a place on the bed into a screen point, so the tap goes through the
        // same input path as a player's. Belts go on the post at negative X, buckles on the one at
        // positive X.
        h.Tap(editor.BedToScreen(-BedGeometry.PostX, 0.5f, BedGeometry.StrapZ)!.Value);
        Assert.Single(editor.Model.Level.Belts);
        Assert.Equal("", editor.StatusText.Value);           // the refusal to drive no longer holds

        editor.SetTool(EditorTool.Buckle);
        Assert.StartsWith("Buckle:", editor.HintText.Value);
        var first = editor.BedToScreen(BedGeometry.PostX, 1.0f, BedGeometry.StrapZ)!.Value;
        h.Tap(first);
        // This point is 0.1 above the first buckle and is refused; the next one, at 2.0, is 1.0
        // above it and is accepted.
        h.Tap(editor.BedToScreen(BedGeometry.PostX, 1.1f, BedGeometry.StrapZ)!.Value);
        Assert.True(editor.IsReasonShown);                  // too near: refused
        h.Tap(editor.BedToScreen(BedGeometry.PostX, 2.0f, BedGeometry.StrapZ)!.Value);
        Assert.Equal(2, editor.Model.Level.Buckles.Count);
        Assert.False(editor.IsReasonShown);                 // the next edit went through: the bubble goes

        editor.Model.Selected = new EditorItem(EditorItemKind.Cargo, "c1");
        // Setting Selected on the model does not go through the screen, so Refresh updates the
        // button's words. CycleColour below needs no such call.
        editor.Refresh();
        Assert.Equal("Colour red", editor.ColourText!.Value);
        editor.CycleColour();
        Assert.Equal("blue", editor.Model.Level.Cargo[0].Color);
        Assert.Equal("Colour blue", editor.ColourText.Value);
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.Left, -1)]
    public void Arrow_keys_move_a_piece_the_way_the_screen_shows(Key key, int way)
    {
        using var h = Game();
        var editor = Open(h);
        editor.Model.Selected = new EditorItem(EditorItemKind.Cargo, "c1");
        var c = editor.Model.Level.Cargo[0];
        var before = editor.BedToScreen(c.X, c.Y, c.Z)!.Value;
        Press(h, key);
        // The piece is fetched again so that the test does not depend on the move changing the old
        // object in place.
        c = editor.Model.Level.Cargo[0];
        var after = editor.BedToScreen(c.X, c.Y, c.Z)!.Value;
        // Multiplying by way makes one test serve both keys: a move left from 300 to 280 is -20,
        // times -1 is 20, which passes the limit of 5.
        Assert.True((after.X - before.X) * way > 5, $"{key}: from {before.X} to {after.X}");
    }

    /// <summary>
    /// Belt B starts on buckle 2 and A on buckle 1. The cycle runs from the last buckle to "out"
    /// and then to the first, so the second step takes buckle 1 from A, and a buckle holds one belt
    /// only.
    /// </summary>
    [Fact]
    public void Choosing_a_buckle_another_belt_holds_says_so()
    {
        using var h = Game();
        var level = LevelEditorTests.Small().Level;
        var m = new LevelEditor(level);
        Assert.True(m.AddBelt(1.3f, 0.9f).Applied);
        Assert.True(m.SetSolution("B", "2").Applied);
        var editor = Open(h, m.Level);
        editor.Model.Selected = new EditorItem(EditorItemKind.Belt, "B");
        editor.CycleSolution();                             // B: 2 -> out
        editor.CycleSolution();                             // B: -> 1, which A holds
        Assert.Equal("1", editor.Model.Level.Solution["B"]);
        Assert.False(editor.Model.Level.Solution.ContainsKey("A"));
        Assert.Contains("belt A gave buckle 1 up and is out of the solution", editor.StatusText!.Value);
    }

    /// <summary>
    /// Each row holds the file's name without extension, its text, and the reason expected on
    /// screen. A null text means the file is never written, which gives the missing-file case.
    /// </summary>
    public static TheoryData<string, string?, string> UnopenableFiles => new()
    {
        { "missing", null, "the file does not exist" },
        { "broken", "{ \"belts\": [ ", "it is not a level file" },
        { "not a level", "[1, 2]", "it is not a level file" },
    };

    [Theory]
    [MemberData(nameof(UnopenableFiles))]
    public void The_editor_started_on_a_file_it_cannot_open_opens_a_new_level_and_says_why_on_screen(string what, string? text, string reason)
    {
        // File.WriteAllText does not create folders, and nothing has been saved yet to create this
        // one.
        Directory.CreateDirectory(m_dir);
        var path = Path.Combine(m_dir, what + ".json");
        if (text != null) File.WriteAllText(path, text);
        using var h = Game();
        EditorLauncher.AttachFile(path);
        // The test runs frames until the editor is open and does not expect it to be open as soon
        // as AttachFile returns.
        Assert.True(h.RunUntil(() => h.UI.EditorScreen!.IsOpen, 10f));
        var editor = h.UI.EditorScreen!;
        Assert.Null(h.GamePlay.Level);                       // nothing is played instead
        Assert.Empty(editor.Model.Level.Cargo);
        Assert.Contains($"'{what}.json' cannot be opened: {reason}", editor.StatusText!.Value);
        Assert.Contains("No belts", editor.RulesText!.Value);
    }

    /// <summary>
    /// Sends codes through the whole paste path: a damaged one is refused at once, while a readable
    /// one is checked and saved only if fair. The path characters in the name test how a file name
    /// is made from it.
    /// </summary>
    [Fact]
    public void Copy_code_then_paste_code_in_my_levels_proves_and_saves_it_and_a_damaged_code_saves_nothing()
    {
        using var h = Game();
        var editor = Open(h);
        editor.Model.SetName("../../Shared one");
        var code = editor.CopyCode();
        Assert.Equal(code, Clipboard.Current.GetText());
        editor.Close();
        // The rename is unsaved work, so Close asks first; the code is already on the clipboard
        // and outlives the level left behind.
        editor.Confirm!.Answer(true);
        h.Frames(1);

        h.Click(h.UI.MainScreen!.MyLevelsButton!);
        var page = h.UI.MyLevelsScreen!;
        // Swaps the last three characters for others, so the length stays the same and only the
        // content is damaged.
        Clipboard.Current.SetText(code[..^3] + "xyz");
        Assert.False(page.PasteCode());
        Assert.Contains("Nothing was saved", page.Message);
        // The folder may be missing or present but empty; both mean that nothing was saved.
        Assert.False(Directory.Exists(m_dir) && Directory.GetFiles(m_dir).Length > 0);

        Clipboard.Current.SetText(code);
        Assert.True(page.PasteCode());
        // PasteCode returning true means only that the code was accepted for checking. The message
        // and the list are final after this wait.
        page.WaitForPaste(TimeSpan.FromMinutes(2));
        Assert.Contains("is fair and saved as Shared_one.json", page.Message);
        var entry = Assert.Single(page.Entries);
        Assert.Equal(Path.Combine(m_dir, "Shared_one.json"), entry.Path); // the name cannot leave the folder
        Assert.True(LevelContentHash.IsProved(entry.Level!));

        // Pasted again, it is saved beside the first, never over it.
        Assert.True(page.Paste(code));
        page.WaitForPaste(TimeSpan.FromMinutes(2));
        Assert.Equal(["Shared_one.json", "Shared_one_2.json"], page.Entries.Select(e => e.FileName));

        // A name from a code cannot split the page's line or the log's.
        var twoLines = LevelEditorTests.Small().Level;
        twoLines.Name = "Two\nlines";
        Assert.True(page.Paste(ShareCode.Encode(twoLines)));
        page.WaitForPaste(TimeSpan.FromMinutes(2));
        Assert.DoesNotContain('\n', page.Message);
        // The message shows the line break as a backslash and an n, while the file name drops it:
        // Twolines.json.
        Assert.Contains("Two\\nlines", page.Message);
        Assert.True(File.Exists(Path.Combine(m_dir, "Twolines.json")));
        Assert.Equal(3, page.Entries.Count);

        // An unfair level's code is checked and refused.
        var unfair = LevelEditorTests.Small().Level;
        // The code itself is readable, so Paste accepts it; A->2 is the losing assignment, and the
        // refusal comes from the check. The count stays at three: two shared levels and Twolines.
        unfair.Solution = new() { ["A"] = "2" };
        Assert.True(page.Paste(ShareCode.Encode(unfair)));
        page.WaitForPaste(TimeSpan.FromMinutes(2));
        Assert.Contains("is not fair", page.Message);
        Assert.Equal(3, page.Entries.Count);
    }

    /// <summary>
    /// The page's row buttons are found by a prefix and a file name, and ButtonOf gives null when a
    /// row has no such button. That is how the test sees that the game's own levels cannot be
    /// deleted.
    /// </summary>
    [Fact]
    public void My_levels_copies_and_deletes_a_level_and_opens_a_copy_of_one_of_the_games()
    {
        var store = new MyLevels(m_dir);
        store.Save(LevelEditorTests.Small().Level, out _);
        using var h = Game();
        h.GamePlay.EnterHallState();
        h.Frames(1);
        h.Click(h.UI.MainScreen!.MyLevelsButton!);
        var page = h.UI.MyLevelsScreen!;
        var duplicate = page.ButtonOf("Duplicate_", "My_level.json")!;
        Assert.Equal("Duplicate", duplicate.GetComponentInChildren<Text>()!.Value);
        h.Click(duplicate);
        Assert.Equal(["My_level.json", "My_level_copy.json"], page.Entries.Select(e => e.FileName));
        // Duplicate acts at once, but Delete waits for the Yes button, so the file is checked only
        // after that click.
        h.Click(page.ButtonOf("Delete_", "My_level_copy.json")!);
        Assert.True(page.Confirm!.IsAsking);
        h.Click(page.Confirm.GetComponentsInChildren<Button>().First(b => b.Name == "Yes"));
        Assert.Equal(["My_level.json"], page.Entries.Select(e => e.FileName));
        Assert.False(File.Exists(Path.Combine(m_dir, "My_level_copy.json")));

        page.ToggleShipped();
        Assert.True(page.ShowsGameLevels);
        Assert.Contains(page.Entries, e => e.FileName == "L006.json");
        Assert.Null(page.ButtonOf("Delete_", "L006.json"));   // the game's own levels are not deleted here
        h.Click(page.ButtonOf("Edit_", "L006.json")!);
        var editor = h.UI.EditorScreen!;
        Assert.True(editor.IsOpen);
        Assert.Equal("L006", editor.Model.Level.Name);
        Assert.Null(editor.FilePath);                         // saving makes it one of mine
    }
}
