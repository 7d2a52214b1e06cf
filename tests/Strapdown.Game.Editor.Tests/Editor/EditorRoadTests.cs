using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Tests.Framework;
using Strapdown.Game.UI;
using Strapdown.Engine;

namespace Strapdown.Game.Tests.Editor;

/// <summary>The road in the editor: events added, timed, turned, removed and undone; proved by the check, saved, driven.</summary>
[Collection(SpineStatics.Name)]
public sealed class EditorRoadTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "strapdown-road-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public void Events_are_added_where_there_is_room_timed_within_the_rules_turned_removed_and_undone()
    {
        var m = new LevelEditor(LevelEditorTests.Small().Level);
        Assert.Empty(m.Road);
        Assert.True(m.AddRoadEvent("brake").Applied);
        Assert.True(m.AddRoadEvent("curve").Applied);
        Assert.True(m.AddRoadEvent("bump").Applied);
        // Each where the ones before leave room: 1.2 s apart from 1 s on.
        Assert.Equal([1f, 2.2f, 3.4f], m.Road.Select(e => e.At));
        Assert.Equal("right", m.Road[1].Side);
        var full = m.AddRoadEvent("bump");
        Assert.False(full.Applied);
        Assert.Contains("no room", full.Reasons[0]);
        Assert.False(m.AddRoadEvent("jump").Applied);

        // Later by a step is too close to the next; earlier by a step is fine; out of the drive is refused.
        Assert.False(m.ShiftRoadEvent(1, 1).Applied);
        Assert.False(m.SetRoadEventTime(0, 0.5f).Applied);
        Assert.True(m.ShiftRoadEvent(2, 1).Applied);
        Assert.Equal(3.5f, m.Road[2].At, 3);
        Assert.False(m.ShiftRoadEvent(2, 1).Applied);

        Assert.True(m.FlipRoadEvent(1).Applied);
        Assert.Equal("left", m.Road[1].Side);
        Assert.False(m.FlipRoadEvent(0).Applied); // a hard stop has no side
        Assert.Empty(m.Problems());

        for (int i = 2; i >= 0; i--) Assert.True(m.RemoveRoadEvent(i).Applied);
        Assert.Null(m.Level.Road); // no events: the file names no road
        Assert.True(m.Undo());
        Assert.Equal("brake", Assert.Single(m.Road).Event);
    }

    [Fact]
    public void The_road_page_adds_an_event_the_check_proves_the_save_keeps_and_the_test_drive_plays()
    {
        using var h = new GameHarness(new GameHarnessOptions { MyLevelsFolder = m_dir });
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(h.UI.MainScreen!.EditorButton!);
        var editor = h.UI.EditorScreen!;
        var level = new LevelContent().LoadLevel("L048")!;
        level.Road = null;
        level.Name = "Bumpy";
        editor.Open(level);

        // The road's button opens its page; a bump added there is on the road and its sign in the preview.
        h.Click(editor.GetComponentsInChildren<Button>().First(b => b.Name == "ToolRoad"));
        var page = editor.RoadPanel!;
        Assert.True(page.IsOpen);
        h.Click(page.GetComponentsInChildren<Button>().First(b => b.Name == "AddBump"));
        h.Frames(1);
        var bump = Assert.Single(editor.Model.Road);
        Assert.Equal("bump", bump.Event);
        Assert.Equal("1. Bump at 1.0 s", page.RowTexts[0]!.Value);
        Assert.NotNull(editor.Preview!.Transform.FindDeep(LevelBuilder.RoadSignsName));
        for (int i = 0; i < 10; i++) h.Click(page.GetComponentsInChildren<Button>().First(b => b.Name == "Later"));
        Assert.Equal(2f, editor.Model.Road[0].At, 3);
        h.Click(page.GetComponentsInChildren<Button>().First(b => b.Name == "Done"));
        Assert.False(page.IsOpen);

        // The check plays the road: the low strap across the red box loses to the bump alone.
        editor.StartCheck();
        h.Frames(2);
        var report = editor.WaitForCheck(TimeSpan.FromMinutes(2))!;
        Assert.True(report.IsFair, report.Summary());
        var low = new Dictionary<string, string> { ["A"] = "1", ["B"] = "2" };
        Assert.Contains(report.Assignments, a => FairnessCheck.Describe(a.Assignment) == FairnessCheck.Describe(low) && a.Outcome == LevelOutcome.Lost);
        var path = editor.Save();
        Assert.NotNull(path);
        var saved = LevelFiles.Load(path!, out _)!;
        Assert.Equal(2f, Assert.Single(saved.Road!).At, 3);

        // A test drive plays it: the truck on stage carries the road, and the low strap loses there too.
        Assert.True(editor.TestDrive(low));
        Assert.True(h.RunUntil(() => h.GamePlay.Level?.Truck?.GetComponent<RoadDrive>() != null, 5f));
        Assert.True(h.RunUntil(() => h.GamePlay.GameState == GameState.Result, 20f));
        Assert.True(h.RunUntil(() => !editor.IsDriving, 10f));
        Assert.Equal(LevelOutcome.Lost, editor.LastDriveOutcome);
    }
}
