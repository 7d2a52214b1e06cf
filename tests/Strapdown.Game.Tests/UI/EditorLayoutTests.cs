using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Hosting;
using Strapdown.Game.Tests.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>
/// The editor on every window shape at each interface size: the arrangement that fits, its panels whole
/// and clear of each other, room left for the truck, and no text under the small print size.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class EditorLayoutTests
{
    public static TheoryData<int, int, int, EditorForm> Cases()
    {
        var data = new TheoryData<int, int, int, EditorForm>();
        foreach (var (w, h, form) in new[]
        {
            (1920, 1080, EditorForm.Wide), (1280, 800, EditorForm.Wide), (1024, 768, EditorForm.Square), (720, 1280, EditorForm.Tall),
        })
            foreach (int scale in VIvid.User.UiScaleSteps) data.Add(w, h, scale, form);
        return data;
    }

    // Everything the editor shows at once that a player reads or presses; the rules and the table are
    // words over the view and may lie over it.
    private static readonly string[] Panels =
    [
        "TopBar", "LevelBar", "Tools", "Item", "Info", "Check", "StatusBar", "Drive", "CheckButton", "Save", "Home",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_shape_gets_an_arrangement_with_its_panels_whole_clear_and_readable(int width, int height, int scale, EditorForm form)
    {
        using var h = SpineKit.Start(width: width, height: height);
        VIvid.Game.User.UiScale.Value = scale;
        SettingScreen.ApplyUiScale();
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(h.UI.MainScreen!.EditorButton!);
        var editor = h.UI.EditorScreen!;
        editor.Status("A long line of words about the last thing that happened.");
        h.Seconds(0.5f);
        var layout = editor.GetComponent<EditorLayout>()!;
        Assert.Equal(form, layout.Laid);

        var ui = UISystem.For(h.Runtime);
        var chrome = editor.Chrome!.Transform;
        var rects = Panels.Select(p => (name: p, rect: UiChecks.RectOf(ui, chrome.Find(p)!.GameObject))).ToList();
        foreach (var (name, r) in rects)
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{name} {r} runs off the {width}x{height} window");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Shrink(rects[i].rect).Overlaps(Shrink(rects[j].rect)), $"{rects[i].name} {rects[i].rect} overlaps {rects[j].name} {rects[j].rect}");

        // The truck keeps a band of the window free of panels: across the middle between the columns, or
        // on a tall window between the tools' row and the item's block.
        var at = rects.ToDictionary(r => r.name, r => r.rect);
        if (form == EditorForm.Tall)
            Assert.True(at["Item"].Y - at["Tools"].YMax >= height * 0.25f, $"the view between {at["Tools"]} and {at["Item"]} is too low");
        else
            Assert.True(at["Item"].X - at["Tools"].XMax >= width * 0.5f, $"the view between {at["Tools"]} and {at["Item"]} is too narrow");

        float minPixels = UiKit.SmallSize * Math.Min(width, height) / 1080f - 0.01f;
        var small = ui.BuildDrawList()
            .Where(d => d.Graphic is Text t && !string.IsNullOrWhiteSpace(t.Value) && d.Alpha > 0.01f && d.ScreenRect.Width > 0)
            .Where(d => d.Graphic.Transform.IsChildOf(editor.Transform))
            .Where(d => ((Text)d.Graphic).FontSize * d.PixelsPerUnit < minPixels)
            .Select(d => $"\"{((Text)d.Graphic).Value}\" {((Text)d.Graphic).FontSize * d.PixelsPerUnit:0.#} px").ToList();
        Assert.True(small.Count == 0, $"below {minPixels:0.#} px: {string.Join(", ", small)}");
    }

    [Fact]
    public void Going_tall_and_back_puts_every_panel_and_button_where_it_was()
    {
        using var h = SpineKit.Start(width: 1280, height: 800);
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(h.UI.MainScreen!.EditorButton!);
        h.Seconds(0.5f);
        var editor = h.UI.EditorScreen!;
        var layout = editor.GetComponent<EditorLayout>()!;
        var ui = UISystem.For(h.Runtime);
        var nodes = editor.Chrome!.GetComponentsInChildren<RectTransform>(includeInactive: false).Select(r => r.GameObject).ToList();
        List<Rect> Rects() => nodes.Select(n => UiChecks.RectOf(ui, n)).ToList();
        var wide = Rects();
        layout.Enabled = false; // else the next frame lays it out for the window again
        layout.Place(EditorForm.Tall);
        h.Frames(1);
        Assert.NotEqual(wide, Rects());
        layout.Place(EditorForm.Wide);
        h.Frames(1);
        var back = Rects();
        for (int i = 0; i < nodes.Count; i++) Assert.True(wide[i] == back[i], $"{nodes[i].Name} was at {wide[i]}, is at {back[i]}");
    }

    // A pixel of give: neighbours laid edge to edge touch without covering each other.
    private static Rect Shrink(Rect r) => new(r.X + 1f, r.Y + 1f, MathF.Max(0f, r.Width - 2f), MathF.Max(0f, r.Height - 2f));
}
