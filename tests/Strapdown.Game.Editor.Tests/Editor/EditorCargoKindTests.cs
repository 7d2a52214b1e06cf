using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Tests.Framework;

namespace Strapdown.Game.Tests.Editor;

/// <summary>The pieces that behave, in the editor: every kind is a press of the kind button away, keeps its shape, saves and is checked.</summary>
[Collection(SpineStatics.Name)]
public sealed class EditorCargoKindTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "strapdown-kinds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public void The_kind_button_goes_through_every_kind_and_each_one_is_a_valid_piece()
    {
        var m = new LevelEditor();
        Assert.True(m.AddCargo("crate", "red", 0f, 0.35f, 0.8f, 0.8f, 0.8f).Applied);
        Assert.True(m.AddBelt(-1.35f, 0.45f).Applied);
        Assert.True(m.AddBuckle(1.35f, 0.45f).Applied);
        Assert.True(m.SetSolution("A", "1").Applied);
        var seen = new List<string>();
        for (int i = 0; i < LevelEditor.Kinds.Length; i++)
        {
            var c = m.Level.Cargo[0];
            Assert.True(m.SetCargoKind(c.Id, LevelEditor.Kinds[(Array.IndexOf(LevelEditor.Kinds, c.Kind) + 1) % LevelEditor.Kinds.Length]).Applied);
            seen.Add(m.Level.Cargo[0].Kind);
            Assert.Empty(m.Problems());
        }
        Assert.Equal(["box", "barrel", "tall", "drum", "plank", "fragile", "heavy", "crate"], seen);
    }

    [Fact]
    public void A_drum_stays_round_whichever_of_its_height_and_depth_is_sized()
    {
        var m = new LevelEditor();
        Assert.True(m.AddCargo("crate", "red", 0f, 0.35f, 0.8f, 0.8f, 0.8f).Applied);
        Assert.True(m.SetCargoKind("c1", "drum").Applied);
        var c = m.Level.Cargo[0];
        Assert.Equal((0.6f, 0.6f), (c.H, c.D));
        Assert.True(m.ResizeCargoBy("c1", 'h', -0.1f).Applied);
        Assert.Equal((0.5f, 0.5f), (m.Level.Cargo[0].H, m.Level.Cargo[0].D));
        Assert.True(m.ResizeCargoBy("c1", 'd', 0.15f).Applied);
        Assert.Equal((0.65f, 0.65f), (m.Level.Cargo[0].H, m.Level.Cargo[0].D));
        // Too short for its height it is refused, with the reason.
        var r = m.ResizeCargo("c1", 0.5f, 0.65f, 0.65f);
        Assert.False(r.Applied);
        Assert.Contains(r.Reasons, x => x.Contains("lies across the bed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_heavy_crate_made_in_the_editor_is_proved_fair_by_its_check_and_saved_as_heavy()
    {
        using var h = new GameHarness(new GameHarnessOptions { MyLevelsFolder = m_dir });
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(h.UI.MainScreen!.EditorButton!);
        var editor = h.UI.EditorScreen!;
        var m = editor.Model;
        Assert.True(m.SetName("Two for the heavy one").Applied);
        Assert.True(m.AddCargo("crate", "blue", 0f, 0.35f, 1.0f, 0.7f, 0.7f).Applied);
        // The kind button, as the player presses it, up to the heavy crate.
        editor.Model.Selected = new EditorItem(EditorItemKind.Cargo, "c1");
        while (m.Level.Cargo[0].Kind != "heavy") editor.CycleKind();
        // The drum and plank on the way reshaped it: size it back.
        Assert.True(m.ResizeCargo("c1", 1.0f, 0.7f, 0.7f).Applied);
        Assert.True(m.AddBelt(-1.35f, 0.55f).Applied);
        Assert.True(m.AddBelt(-1.35f, 0.1f).Applied);
        Assert.True(m.AddBuckle(1.35f, 0.55f).Applied);
        Assert.True(m.AddBuckle(1.35f, 0.1f).Applied);
        Assert.True(m.AddBuckle(1.35f, 1.3f).Applied);
        Assert.True(m.SetSolution("A", "1").Applied);
        Assert.True(m.SetSolution("B", "2").Applied);

        editor.StartCheck();
        var report = editor.WaitForCheck(TimeSpan.FromMinutes(2))!;
        Assert.True(report.IsFair, report.Summary());
        Assert.True(report.CountIsExact);
        // Of the six complete assignments those with both straps across the crate win; with A on 3, over its
        // top, B is alone and slips.
        Assert.Equal(6, report.CompleteAssignments);
        Assert.Equal(4, report.WinningAssignments);
        var path = editor.Save();
        Assert.NotNull(path);
        var saved = LevelValidation.OfText(File.ReadAllText(path!));
        Assert.True(saved.IsValid, saved.Summary());
        Assert.Equal("heavy", Assert.Single(saved.Level!.Cargo).Kind);
    }
}
