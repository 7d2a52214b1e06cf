/*
 * Drives LevelEditor without a screen: the tests build a level through its edit calls, then read
 * the outcome from the returned EditResult and from the model's Level. All but the belt limit test
 * start from Small(), whose ids and positions (pieces c1 and c2, belt A, buckles 1 and 2) the
 * later assertions and refusal texts rely on. Together they pin down what an edit must keep:
 * coordinates snapped, pieces settled on what is under them, and a refused edit leaving no trace.
 * Where whole levels are compared, LevelFile.Json turns them into text first.
 */
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Editor;

/// <summary>The editor's model: edits snap, settle, keep the level format's rules (refusing with reasons) and undo.</summary>
public class LevelEditorTests
{
    // Two pieces, one belt, two buckles: the smallest level with a puzzle.
    internal static LevelEditor Small()
    {
        var m = new LevelEditor();
        // After the colour come x, z and three sizes with the height in the middle. The two pieces
        // are 0.95 apart in x, more than their 0.7 width, so both stay on the floor.
        Assert.True(m.AddCargo("crate", "red", -0.5f, 0.35f, 0.7f, 0.7f, 0.7f).Applied);
        Assert.True(m.AddCargo("box", "blue", 0.45f, 0.35f, 0.7f, 0.5f, 0.7f).Applied);
        Assert.True(m.AddBelt(-1.3f, 0.45f).Applied);
        Assert.True(m.AddBuckle(1.4f, 0.45f).Applied);
        Assert.True(m.AddBuckle(1.2f, 2.0f).Applied);
        // Comes last because it pairs belt A with buckle 1, which must exist by then; the undo
        // test also expects this edit to be the first one taken back.
        Assert.True(m.SetSolution("A", "1").Applied);
        return m;
    }

    [Fact]
    public void Placing_snaps_to_the_grid_posts_and_sill_and_the_result_keeps_every_rule()
    {
        var m = Small();
        var l = m.Level;
        Assert.Empty(m.Problems());
        Assert.Equal(["c1", "c2"], l.Cargo.Select(c => c.Id));
        // Compared without a tolerance: -0.5 is already on the 0.05 grid, so snapping must give
        // back the same float.
        Assert.Equal(-0.5f, l.Cargo[0].X);
        Assert.Equal(-BedGeometry.PostX, l.Belts[0].PinX);   // the pin goes onto the nearer post
        Assert.Equal(-1.68f, l.Belts[0].RestX);              // the handle hangs outside it
        Assert.All(l.Buckles, b => Assert.Equal(BedGeometry.PostX, b.X));
        Assert.True(m.AddBuckle(0.33f, -0.1f).Applied);       // low: onto the rear sill, x on the grid
        Assert.Equal(BedGeometry.SillY, m.Level.Buckles[2].Y);
        // 0.33 goes to the nearest 0.05 step, 0.35. The index is 2 because Small() has already
        // placed two buckles.
        Assert.Equal(0.35f, m.Level.Buckles[2].X);
    }

    /// <summary>
    /// A row is a label, one edit to try on a fresh Small(), and part of the reason expected. The
    /// numbers are chosen against Small(): a handle resting at y 0.5 is 0.05 from buckle 1 at y
    /// 0.45, and a piece 1.8 high on top of the 0.7 high c1 would reach 2.5.
    /// </summary>
    public static TheoryData<string, Func<LevelEditor, EditResult>, string> Refusals => new()
    {
        { "buckle too near a buckle", m => m.AddBuckle(1.35f, 0.7f), "apart; a release could not tell them apart" },
        { "buckle at a resting handle", m => m.AddBuckle(-1.35f, 0.4f), "the handle of belt 'A' rests" },
        { "cargo through the wall", m => m.AddCargo("crate", "green", 0.9f, 0.35f, 0.7f, 0.7f, 0.7f), "overhangs the bed sides" },
        { "cargo out of the front", m => m.AddCargo("crate", "green", 0f, 3.8f, 0.7f, 0.7f, 0.7f), "sticks out of the front of the bed" },
        { "stack above the posts", m => m.AddCargo("tall", "green", -0.5f, 0.35f, 0.5f, 1.8f, 0.5f), "above the posts" },
        { "handle rests at a buckle", m => m.MoveBeltRest("A", 1.35f, 0.5f), "the handle of belt 'A' rests 0.05 from buckle '1'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_placement_that_breaks_a_rule_is_refused_with_the_reason_and_changes_nothing(string what, Func<LevelEditor, EditResult> edit, string expected)
    {
        var m = Small();
        // The serialized text covers the whole level, so a change outside the list the edit was
        // aimed at shows up too.
        var before = System.Text.Json.JsonSerializer.Serialize(m.Level, LevelFile.Json);
        int revision = m.Revision;
        var r = edit(m);
        Assert.False(r.Applied, what);
        Assert.True(r.Reasons.Any(x => x.Contains(expected, StringComparison.Ordinal)), $"{what}: [{r.Why}]");
        Assert.NotNull(r.Candidate); // what it would have looked like, to show it
        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(m.Level, LevelFile.Json));
        Assert.Equal(revision, m.Revision);
    }

    [Fact]
    public void A_piece_over_another_stacks_on_it_and_comes_down_when_the_one_below_goes()
    {
        var m = Small();
        // Moving c2 over c1 is an overlap at the floor, so it lands on top of c1.
        var r = m.MoveCargo("c2", -0.5f, 0.35f);
        Assert.True(r.Applied, r.Why);
        var top = m.Level.Cargo.Single(c => c.Id == "c2");
        // 0.7 is the height of c1: Y is the underside of a piece, so c2 rests on c1's top face.
        Assert.Equal(0.7f, top.Y, 3);
        Assert.True(m.Delete(new EditorItem(EditorItemKind.Cargo, "c1")).Applied);
        // No further call is needed to bring c2 down; the delete itself settles what is left.
        Assert.Equal(0f, m.Level.Cargo.Single().Y);
    }

    [Fact]
    public void Undo_and_redo_walk_the_edits_and_a_new_edit_drops_the_redo()
    {
        var m = Small();
        var full = System.Text.Json.JsonSerializer.Serialize(m.Level, LevelFile.Json);
        Assert.True(m.Undo());                        // the solution
        Assert.Empty(m.Level.Solution);
        Assert.True(m.Undo());                        // the second buckle
        Assert.Single(m.Level.Buckles);
        Assert.True(m.Redo());
        Assert.True(m.Redo());
        Assert.Equal(full, System.Text.Json.JsonSerializer.Serialize(m.Level, LevelFile.Json));
        Assert.False(m.Redo());

        // Puts a step on the redo side so that the rename has something to drop; without it
        // CanRedo would be false anyway.
        m.Undo();
        Assert.True(m.SetName("Two boxes").Applied);
        Assert.False(m.CanRedo);
        // Undo returns false when no step is left, which ends the loop at the empty level with its
        // starting name.
        while (m.Undo()) { }
        Assert.Empty(m.Level.Cargo);
        Assert.Equal("My level", m.Level.Name);
    }

    [Fact]
    public void Nudging_moves_by_grid_steps_and_deleting_a_buckle_takes_it_out_of_the_solution()
    {
        var m = Small();
        m.Selected = new EditorItem(EditorItemKind.Buckle, "1");
        // Nudge acts on Selected and counts in grid steps of 0.05, so y goes from 0.45 to 0.5. The
        // second argument is height for a buckle but z for cargo.
        Assert.True(m.Nudge(0, 1).Applied);
        Assert.Equal(0.5f, m.Level.Buckles[0].Y, 3);
        m.Selected = new EditorItem(EditorItemKind.Cargo, "c1");
        Assert.True(m.Nudge(1, 0).Applied);
        Assert.Equal(-0.45f, m.Level.Cargo[0].X, 3);
        Assert.True(m.Nudge(0, 1).Applied);           // up: forward in the bed
        Assert.Equal(0.4f, m.Level.Cargo[0].Z, 3);
        // The delete is accepted although it leaves the level with a problem: the solution entry
        // for A goes with its buckle, and Problems() reports the result.
        Assert.True(m.Delete(new EditorItem(EditorItemKind.Buckle, "1")).Applied);
        Assert.Empty(m.Level.Solution);
        Assert.Contains(m.Problems(), p => p.Contains("straps nothing"));
    }

    [Fact]
    public void Theme_interior_and_words_are_kept_and_bad_choices_refused()
    {
        var m = Small();
        Assert.True(m.SetTheme(3).Applied);
        Assert.False(m.SetTheme(9).Applied);
        Assert.True(m.SetInterior("half").Applied);
        Assert.False(m.SetInterior("attic").Applied);
        Assert.True(m.SetTeaches("  Pick the low buckle.  ").Applied);
        // Going through the file format and back shows that the choices survive saving; the spaces
        // around the words were already trimmed.
        var copy = LevelFile.Parse(System.Text.Json.JsonSerializer.Serialize(m.Level, LevelFile.Json), out _)!;
        Assert.Equal(3, copy.Theme);
        Assert.Equal("half", copy.Interior);
        Assert.Equal("Pick the low buckle.", copy.Teaches);
    }

    [Fact]
    public void A_belt_past_the_most_a_level_holds_is_refused_when_placed()
    {
        var m = new LevelEditor();
        // Belts alternate between the left and right posts. i / 2 is integer division, so two
        // belts share a height: 0.3 for i = 0 and 1, 0.75 for 2 and 3, up to 1.65. That spacing
        // lets all of them be accepted until the limit is reached.
        for (int i = 0; i < LevelFile.MaxBelts; i++)
            Assert.True(m.AddBelt(i % 2 == 0 ? -1.3f : 1.3f, 0.3f + i / 2 * 0.45f).Applied, $"belt {i + 1}");
        var ninth = m.AddBelt(-1.3f, 2.0f);
        Assert.False(ninth.Applied);
        // Contains on a list wants an equal element, so this is the whole reason, with the limit
        // written out as 8.
        Assert.Contains("a level has at most 8 belts", ninth.Reasons);
        Assert.Equal(LevelFile.MaxBelts, m.Level.Belts.Count);
    }

    [Fact]
    public void Every_item_that_breaks_a_rule_is_named_for_the_screen()
    {
        var m = Small();
        Assert.Empty(m.Offending());
        // A level from a file may break rules the editor would have refused: two pieces in one place.
        var level = LevelEditor.Clone(m.Level);
        // These writes go straight to the lists, past the checks an edit runs. Both pieces stand
        // on the floor at the same z, so an equal x makes them overlap; the buckles end up 0.05
        // apart on one post.
        level.Cargo[1].X = level.Cargo[0].X;
        level.Buckles[1].Y = level.Buckles[0].Y + 0.05f;
        var broken = new LevelEditor(level);
        // Both sides of a clash are named, and the order counts: cargo before buckles.
        Assert.Equal(
            [new EditorItem(EditorItemKind.Cargo, "c1"), new EditorItem(EditorItemKind.Cargo, "c2"), new EditorItem(EditorItemKind.Buckle, "1"), new EditorItem(EditorItemKind.Buckle, "2")],
            broken.Offending());
    }
}
