using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Tests.Framework;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Editor;

/// <summary>The editor in the running game, headless: build, check, save, find on "My levels", play and win; drive and come back.</summary>
[Collection(SpineStatics.Name)]
public sealed class EditorFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder name
    /// and sees no levels saved by another. The folder is not created here.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "strapdown-editor-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method, when its game is already disposed. A test that saves nothing may
    /// leave no folder, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// Points the game's own-levels folder at this test's folder. The caller disposes the game.
    /// </summary>
    private GameHarness Game() => new(new GameHarnessOptions { MyLevelsFolder = m_dir });

    /// <summary>
    /// Takes the route a player takes: home screen, then the editor button. It also checks that the
    /// stage is cleared while the game state stays Hall, which the later drives rely on to come
    /// back to.
    /// </summary>
    private static EditorScreen OpenFromHome(GameHarness h)
    {
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(h.UI.MainScreen!.EditorButton!);
        var editor = h.UI.EditorScreen!;
        Assert.True(editor.IsOpen);
        Assert.Null(h.GamePlay.Level);                 // the stage made way for the editor
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);
        return editor;
    }

    [Fact]
    public void A_level_built_with_editor_operations_is_checked_saved_found_on_my_levels_and_won_by_autoplay()
    {
        using var h = Game();
        int playerLevel = VIvid.Game.User.LevelNum;
        var editor = OpenFromHome(h);
        var m = editor.Model;
        Assert.True(m.SetName("Low strap").Applied);
        // The theme picker shows the look on stage at once, and undo takes it back.
        for (int i = 0; i < 4; i++) editor.CycleTheme();
        Assert.Equal(4, m.Level.Theme);
        Assert.Equal(3, h.GamePlay.Themes.Index);
        editor.Undo();
        Assert.Equal(2, h.GamePlay.Themes.Index);
        Assert.True(m.AddCargo("crate", "red", -0.5f, 0.35f, 0.7f, 0.7f, 0.7f).Applied);
        Assert.True(m.AddCargo("box", "blue", 0.45f, 0.35f, 0.7f, 0.5f, 0.7f).Applied);
        Assert.True(m.AddBelt(-1.35f, 0.45f).Applied);
        Assert.True(m.AddBuckle(1.35f, 0.45f).Applied);
        Assert.True(m.AddBuckle(1.35f, 2.0f).Applied);
        Assert.True(m.SetSolution("A", "1").Applied);

        // Not saved before it is proved.
        Assert.Null(editor.Save());
        editor.StartCheck();
        Assert.True(editor.IsChecking);
        h.Frames(2); // the game frames on while the check runs off the frame
        var report = editor.WaitForCheck(TimeSpan.FromMinutes(2))!;
        Assert.True(report.IsFair, report.Summary());
        Assert.Equal(2, report.CompleteAssignments);
        Assert.Equal(1, report.WinningAssignments);
        Assert.False(report.IsTrivial);
        Assert.True(editor.IsCheckedFair);
        Assert.Contains("1 of 2", editor.CheckText!.Value);
        var path = editor.Save();
        Assert.NotNull(path);
        Assert.True(File.Exists(path));

        // Home, "My levels", play the saved level.
        h.Click(h.UI.EditorScreen!.GetComponentsInChildren<Button>().First(b => b.Name == "Home"));
        h.Frames(2);
        Assert.False(editor.IsOpen);
        h.Click(h.UI.MainScreen!.MyLevelsButton!);
        var page = h.UI.MyLevelsScreen!;
        h.Frames(1);
        var entry = Assert.Single(page.Entries);
        Assert.True(entry.CanOpen);
        h.Click(page.PlayButtonOf(entry.FileName)!);
        Assert.True(h.RunUntil(() => h.GamePlay is { IsStageReady: true, GameState: GameState.Gaming, CustomLevel: not null }, 10f));
        Assert.Equal("Low strap", h.GamePlay.CustomLevel!.Name);
        Assert.Equal("LOW STRAP", h.Hud.LevelText!.Value);
        Assert.Equal(3, h.GamePlay.Level!.Buckles.Length + h.GamePlay.Level.Belts.Length);

        using var player = new LevelPlayer(h.Runtime);
        Assert.Equal(LevelOutcome.Won, player.PlayToEnd(h.GamePlay.CustomLevel.Solution));
        Assert.Empty(player.Misses);
        h.Seconds(3);
        Assert.Equal(playerLevel, VIvid.Game.User.LevelNum); // the player's own level does not move them on
    }

    [Fact]
    public void An_invalid_placement_in_the_view_is_refused_and_explained_next_to_it()
    {
        using var h = Game();
        var editor = OpenFromHome(h);
        editor.SetTool(EditorTool.Buckle);
        // Turns a point on the bed into a screen position, so the tap lands where the buckle
        // should go whatever the camera and screen size.
        var first = editor.BedToScreen(BedGeometry.PostX, 1.0f, BedGeometry.StrapZ)!.Value;
        h.Tap(first);
        Assert.Single(editor.Model.Level.Buckles);
        // 0.25 above the first: closer than buckles may be.
        var second = editor.BedToScreen(BedGeometry.PostX, 1.25f, BedGeometry.StrapZ)!.Value;
        h.Tap(second);
        Assert.Single(editor.Model.Level.Buckles);
        var reason = editor.ReasonText!;
        Assert.True(editor.IsReasonShown);
        Assert.Contains("apart", reason.Value);
        // The words sit beside the refused buckle, not somewhere else on the screen.
        var box = UISystem.For(h.Runtime).Find(reason.Transform.Parent!.GameObject)!.Value.ScreenRect;
        // The distance is measured from the corner of the text's box to the tapped point, and
        // under 200 counts as beside it.
        Assert.True(Vector2.Distance(new Vector2(box.X, box.Y), second) < 200, $"reason at {box.X},{box.Y}, buckle at {second}");

        // Select and drag the first buckle: it follows the grid; Ctrl+Z puts it back.
        editor.SetTool(EditorTool.Select);
        var to = editor.BedToScreen(BedGeometry.PostX, 1.5f, BedGeometry.StrapZ)!.Value;
        h.PointerDown(first);
        h.Frames(1);
        // Moves in six steps with a frame after each, so the editor sees a drag and not a jump.
        // The buckle goes from height 1.0 to 1.5.
        for (int i = 1; i <= 6; i++) { h.PointerMove(Vector2.Lerp(first, to, i / 6f)); h.Frames(1); }
        h.PointerUp(to);
        h.Frames(1);
        Assert.Equal(1.5f, editor.Model.Level.Buckles[0].Y, 2);
        // Control goes down before Z and comes up after it, so that Z is read as part of the
        // shortcut.
        h.Runtime.Input.KeyDown(Key.Control);
        h.Runtime.Input.KeyDown(Key.Z);
        h.Frames(1);
        h.Runtime.Input.KeyUp(Key.Z);
        h.Runtime.Input.KeyUp(Key.Control);
        h.Frames(1);
        // One undo takes back the whole drag, although it was made of six moves.
        Assert.Equal(1.0f, editor.Model.Level.Buckles[0].Y, 2);
        h.Seconds(5);
        Assert.False(editor.IsReasonShown); // the words go once they have been read

        // Keys on a cargo piece: = grows it, Delete removes it.
        Assert.True(editor.Model.AddCargo("box", "green", 0f, 0.35f, 0.6f, 0.4f, 0.6f).Applied);
        // The order matters: growing needs the piece that Delete then removes. The test selects
        // nothing itself, so the keys must act on the piece just added. Its height starts at 0.4
        // and must grow by one SizeStep.
        foreach (var key in new[] { Key.Equal, Key.Delete })
        {
            float h0 = editor.Model.Level.Cargo.FirstOrDefault()?.H ?? 0f;
            h.Runtime.Input.KeyDown(key);
            h.Frames(1);
            h.Runtime.Input.KeyUp(key);
            h.Frames(1);
            if (key == Key.Equal) Assert.Equal(h0 + EditorScreen.SizeStep, editor.Model.Level.Cargo.Single().H, 3);
        }
        Assert.Empty(editor.Model.Level.Cargo);
    }

    [Fact]
    public void A_test_drive_plays_the_level_and_returns_to_the_editor_with_everything_where_it_was()
    {
        using var h = Game();
        var editor = OpenFromHome(h);
        var built = LevelEditorTests.Small().Level;
        built.Solution.Clear(); // the author finds it by driving
        editor.Open(built);
        var before = System.Text.Json.JsonSerializer.Serialize(editor.Model.Level, LevelFile.Json);
        int revision = editor.Model.Revision;

        Assert.True(editor.TestDrive(new Dictionary<string, string> { ["A"] = "1" }));
        Assert.True(h.RunUntil(() => h.GamePlay.GameState == GameState.Result, 20f));
        // The result names the level being made, not the player's place in the game.
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f), "no result screen after the drive");
        h.Frames(1);
        Assert.Equal(built.Name.ToUpperInvariant(), SuccScreen.Instance!.LevelText!.Value);
        Assert.True(h.RunUntil(() => !editor.IsDriving, 10f));
        Assert.True(editor.IsOpen);
        Assert.Equal(LevelOutcome.Won, editor.LastDriveOutcome);
        Assert.Equal(new Dictionary<string, string> { ["A"] = "1" }, editor.LastDriveAssignment);
        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(editor.Model.Level, LevelFile.Json));
        Assert.Equal(revision, editor.Model.Revision);
        Assert.NotNull(editor.Preview);
        Assert.Null(h.GamePlay.Level);
        h.Frames(1);
        Assert.Equal(0, h.UI.Popup.ChildCount); // the result screen went with the drive
        editor.UseDriveAsSolution();
        Assert.Equal("A->1", FairnessCheck.Describe(editor.Model.Level.Solution));
        Assert.True(editor.Model.CanUndo);

        // Leaving a drive by the HUD's back button also comes back to the editor, not to the home screen.
        Assert.True(editor.TestDrive());
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady, 5f));
        h.Click(h.Hud.BackButton!);
        h.Frames(2);
        Assert.False(editor.IsDriving);
        Assert.True(editor.IsOpen);
        Assert.False(h.UI.MainScreen!.GameObject.IsLiveActive);
        Assert.Equal(LevelOutcome.Undecided, editor.LastDriveOutcome);
    }

    [Fact]
    public void A_failed_check_names_the_run_and_a_cancelled_one_says_so()
    {
        using var h = Game();
        var editor = OpenFromHome(h);
        var level = LevelEditorTests.Small().Level;
        // A goes to buckle 2 here, while buckle 1 is the one that won the drive in the test above.
        level.Solution = new() { ["A"] = "2" }; // passes over both pieces
        editor.Open(level);
        editor.StartCheck();
        var report = editor.WaitForCheck(TimeSpan.FromMinutes(2))!;
        Assert.False(report.IsFair);
        Assert.Equal(FairnessCheck.SolutionRunName, report.FailedRun!.Name);
        Assert.Contains("the recorded solution loses", editor.CheckText!.Value);
        Assert.True(editor.DriveFailedButton!.GameObject.IsLiveActive);
        // A check that has run but failed must block saving just as a missing one does.
        Assert.Null(editor.Save());

        // "Drive it" plays the failed run for the author to watch, then comes back.
        h.Click(editor.DriveFailedButton);
        Assert.True(editor.IsDriving);
        // Nothing is clicked to come back: the editor must return on its own once the failed run
        // has been lost.
        Assert.True(h.RunUntil(() => !editor.IsDriving, 30f));
        Assert.Equal(LevelOutcome.Lost, editor.LastDriveOutcome);
        Assert.True(editor.IsOpen);

        editor.Open(new LevelContent().LoadLevel("L030"));
        editor.StartCheck();
        editor.CancelCheck();
        // Even a cancelled check hands back a report, marked Cancelled, so the wait does not end
        // in null.
        Assert.True(editor.WaitForCheck(TimeSpan.FromMinutes(2))!.Cancelled);
        Assert.Contains("cancelled", editor.CheckText!.Value);
    }

    [Fact]
    public void A_damaged_file_shows_cannot_open_on_my_levels_and_the_game_goes_on()
    {
        Directory.CreateDirectory(m_dir);
        // Broken in two ways: the name is a number and the belts array is never closed. It is
        // written before the game starts, so the page meets it on first opening.
        File.WriteAllText(Path.Combine(m_dir, "hand-edited.json"), "{ \"name\": 7, \"belts\": [ }");
        using var h = Game();
        h.GamePlay.EnterHallState();
        h.Frames(1);
        h.Click(h.UI.MainScreen!.MyLevelsButton!);
        var page = h.UI.MyLevelsScreen!;
        var entry = Assert.Single(page.Entries);
        Assert.False(entry.CanOpen);
        // The file is still listed, so the player can see what is wrong, but it gets no play
        // button.
        Assert.Null(page.PlayButtonOf(entry.FileName));
        var caption = page.Rows!.GetComponentsInChildren<Text>().Select(t => t.Value).Single(v => v.Contains("cannot open"));
        Assert.StartsWith("hand-edited.json: cannot open: it is not a level file", caption);
        // Starting it directly, past the missing button, is refused with false and must not throw.
        // The frames after it show that the game carries on at the home state.
        Assert.False(page.Play(entry));
        h.Frames(5);
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);

        // Esc closes the page back to the home screen (it does not start play).
        h.Runtime.Input.KeyDown(Key.Escape);
        h.Frames(1);
        h.Runtime.Input.KeyUp(Key.Escape);
        h.Frames(2);
        Assert.False(page.GameObject.IsLiveActive);
        Assert.True(h.UI.MainScreen!.GameObject.IsLiveActive);
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);
    }
}
