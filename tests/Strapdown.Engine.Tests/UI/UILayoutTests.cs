/*
 * Checks where the UI layout puts nodes on screen, and in what order and with what alpha it draws
 * them. Each test builds a small canvas tree with the helpers inherited from EngineTest, then asks
 * UISystem for a node's ScreenRect or for the draw list and compares the answer with values worked
 * out by hand. Sizes go in as canvas units and come out as pixels, at 2/3 pixel per unit on both
 * screen shapes used here.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests;

[Collection(EngineStateCollection.Name)]
public sealed class UILayoutTests : EngineTest
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// A Rect starts at its lower-left corner, with Y growing upwards. In the first row the canvas
    /// is 1280 / (2/3) = 1920 units wide, so a 200-unit node ending 24 units from the right starts
    /// at 1920 - 24 - 200 = 1696; the portrait canvas is 1080 wide, which gives 856. Where the
    /// anchors span the parent, the size is added to the parent's: -48 units takes off 32 px, 16 on
    /// each side.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Anchoring => new()
    {
        // screen w, h, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> pixels.
        // Both screens scale canvas units by 2/3 (720 / 1080): landscape by height, portrait by width.
        { 1280, 720, V(1, 0), V(1, 0), V(1, 0), V(200, 100), V(-24, 24), new Rect(1696 * 2 / 3f, 16, 200 * 2 / 3f, 100 * 2 / 3f) },
        { 720, 1280, V(1, 0), V(1, 0), V(1, 0), V(200, 100), V(-24, 24), new Rect(856 * 2 / 3f, 16, 200 * 2 / 3f, 100 * 2 / 3f) },
        { 1280, 720, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(-48, -48), V(0, 0), new Rect(16, 16, 1280 - 32, 720 - 32) },
        { 720, 1280, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(-48, -48), V(0, 0), new Rect(16, 16, 720 - 32, 1280 - 32) },
        { 1280, 720, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(600, 300), V(0, 0), new Rect(640 - 200, 360 - 100, 400, 200) },
        { 720, 1280, V(0.5f, 1), V(0.5f, 1), V(0.5f, 1), V(600, 150), V(0, -48), new Rect(360 - 200, 1280 - 32 - 100, 400, 100) },
        // A bar stretched across the bottom, 120 units tall.
        { 1280, 720, V(0, 1), V(1, 1), V(0.5f, 1), V(0, 120), V(0, 0), new Rect(0, 720 - 80, 1280, 80) },
        { 720, 1280, V(0, 1), V(1, 1), V(0.5f, 1), V(0, 120), V(0, 0), new Rect(0, 1280 - 80, 720, 80) },
    };

    [Theory]
    [MemberData(nameof(Anchoring))]
    public void Anchors_pivot_size_and_position_place_a_node_in_pixels(int w, int h, Vector2 aMin, Vector2 aMax, Vector2 pivot,
        Vector2 size, Vector2 pos, Rect expected)
    {
        Screen(w, h);
        var canvas = NewCanvas();
        var node = Node(canvas, "Node", aMin, aMax, pivot, size, pos);
        AssertRect(expected, Ui.Find(node)!.Value.ScreenRect);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_follow_its_scale_about_the_pivot()
    {
        var canvas = NewCanvas(); // 1280x720: 1.5 canvas units per... 2/3 pixel per unit
        // 900 x 600 units is 600 x 400 px centred on (640, 360), which puts the lower-left corner
        // at (340, 160). The title's expected rect is built from that corner.
        var panel = Node(canvas, "Panel", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(900, 600), V(0, 0));
        var title = Node(panel, "Title", V(0, 0), V(1, 0), V(0.5f, 0), V(-48, 120), V(0, 24));
        AssertRect(new Rect(340 + 16, 160 + 16, 600 - 32, 80), Ui.Find(title)!.Value.ScreenRect);

        // Halving about the central pivot moves the corner to (640 - 150, 360 - 100). The title's
        // offsets and height halve too, and no Tick runs before the rects are read again.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        AssertRect(new Rect(490, 260, 300, 200), Ui.Find(panel)!.Value.ScreenRect);
        AssertRect(new Rect(490 + 8, 260 + 8, 300 - 16, 40), Ui.Find(title)!.Value.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 40f, 0f, 1200f, 720f)]
    [InlineData(720, 1280, 0f, 60f, 720f, 1180f)]
    public void A_safe_area_node_fills_the_safe_area_and_its_children_anchor_to_it(int w, int h, float sx, float sy, float sw, float sh)
    {
        Screen(w, h);
        Rt.Screen.SafeAreaOverride = (sx, sy, sw, sh);
        var canvas = NewCanvas();
        // The 10 x 10 size and (5, 5) position must have no effect: the expected rect is the safe
        // area less the margin.
        var safe = Node(canvas, "Safe", V(0, 0), V(0, 0), V(0, 0), V(10, 10), V(5, 5), image: false);
        safe.AddComponent<SafeArea>().Margin = 36f; // 24 px at this scale
        var corner = Node(safe, "Gear", V(1, 0), V(1, 0), V(1, 0), V(120, 120), V(0, 0));

        AssertRect(new Rect(sx + 24, sy + 24, sw - 48, sh - 48), Ui.Find(safe)!.Value.ScreenRect);
        AssertRect(new Rect(sx + sw - 24 - 80, sy + 24, 80, 80), Ui.Find(corner)!.Value.ScreenRect);
    }

    [Fact]
    public void Draw_order_is_canvas_sort_order_then_tree_order_and_groups_multiply_alpha()
    {
        // Created first but sorted last, so creation order alone would give the wrong list.
        var top = NewCanvas("Popups", sortOrder: 10);
        var popup = Box(top, "Popup", 0, 0, 100, 100);
        var back = NewCanvas("Hud", sortOrder: 0);
        var a = Box(back, "A", 0, 0, 100, 100);
        var a1 = Box(a, "A1", 0, 0, 50, 50);
        var b = Box(back, "B", 0, 0, 100, 100);
        var hidden = Box(back, "Hidden", 0, 0, 100, 100);
        hidden.SetActive(false);
        b.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var b1 = Box(b, "B1", 0, 0, 50, 50);
        b1.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // B1 ends at 0.5 * 0.5 = 0.25; counting this group as well would give 0.025.
        var off = b1.AddComponent<CanvasGroup>();
        off.Alpha = 0.1f;
        off.Enabled = false; // a disabled group changes nothing

        var items = Ui.BuildDrawList();
        Assert.Equal(new[] { "A", "A1", "B", "B1", "Popup" }, items.Select(i => i.Graphic.GameObject.Name));
        Assert.Equal(new[] { 1f, 1f, 0.5f, 0.25f, 1f }, items.Select(i => i.Alpha));

        // B1 keeps its own 0.5, but the product with its parent's 0 is 0, so it goes too.
        b.GetComponent<CanvasGroup>()!.Alpha = 0f; // invisible groups are not drawn
        Assert.Equal(new[] { "A", "A1", "Popup" }, Ui.BuildDrawList().Select(i => i.Graphic.GameObject.Name));
    }

    /// <summary>
    /// The 0.01 px tolerance absorbs float rounding from the 2/3 scale.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
