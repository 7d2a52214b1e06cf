/*
 * Sends pointer presses, moves and releases into the UI and checks which element, button or touch
 * surface receives them. Boxes are laid out in canvas units relative to their parent, while
 * pointer positions are in pixels, so a layout number is divided by 1.5 before it is compared with
 * a pointer. Tests read the outcome from raycast results, from click counters, or from lists that
 * keep the order of the handler calls.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests;

[Collection(EngineStateCollection.Name)]
public sealed class PointerRoutingTests : EngineTest
{
    // 1280x720: canvas units are 1.5 per pixel, so a box at (150, 150) size 300 covers pixels 100..300.
    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Takes part in both the press and the drag interfaces and writes each call into one list, so
    /// a test can check the order across the two.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) => Calls.Add("drag");
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    }

    [Fact]
    public void The_topmost_raycast_target_takes_the_hit()
    {
        // In pixels, Under covers 100 to 300 on both axes, Child 100 to 200 and Later 150 to 250,
        // so (170, 170) lies in both children and (290, 290) in neither. Decoration covers the
        // whole of Under and is a later sibling, so it would win those hits if it were a raycast
        // target.
        var low = NewCanvas("Low", 0);
        var high = NewCanvas("High", 5);
        var under = Box(low, "Under", 150, 150, 300, 300);
        var child = Box(under, "Child", 0, 0, 150, 150);
        var later = Box(under, "Later", 75, 75, 150, 150);
        var decoration = Box(under, "Decoration", 0, 0, 300, 300);
        decoration.GetComponent<Image>()!.RaycastTarget = false;
        var popup = Box(high, "Popup", 600, 0, 300, 300);
        // Covers x 400 to 600 and y 100 to 300, overlapping Popup at (410, 110). As the later
        // sibling it would take that hit if its group blocked raycasts.
        var group = Box(high, "Ghost", 600, 150, 300, 300);
        group.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var masked = Box(under, "Mask", 0, 300, 150, 150);
        masked.AddComponent<RectMask>();
        // The mask covers x 100 to 200 and y 300 to 400, while Spill reaches x 500. The point
        // (450, 310) is thus inside Spill but cut off by the mask.
        var spill = Box(masked, "Spill", 0, 0, 600, 150); // reaches past its mask to the right

        Assert.Equal("Child", Ui.Raycast(P(110, 110))?.Name);   // child over parent
        Assert.Equal("Later", Ui.Raycast(P(170, 170))?.Name);   // later sibling over earlier
        Assert.Equal("Under", Ui.Raycast(P(290, 290))?.Name);   // decoration lets it through
        Assert.Equal("Popup", Ui.Raycast(P(410, 110))?.Name);   // higher sort order first
        Assert.Null(Ui.Raycast(P(410, 290)));                   // a group that blocks nothing
        Assert.Equal("Spill", Ui.Raycast(P(150, 310))?.Name);
        Assert.Null(Ui.Raycast(P(450, 310)));                   // outside the mask
        // With Popup off only Ghost is left at this point, so the ray finds nothing.
        popup.SetActive(false);
        Assert.Null(Ui.Raycast(P(410, 110)));
    }

    /// <summary>
    /// Button A covers pixels 100 to 300 on both axes, B covers x 500 to 700 at the same height,
    /// and (700, 500) misses both. A null move goes straight from press to release.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2?, Vector2, bool> ClickCases => new()
    {
        // case, press, optional move, release, clicked
        { "release on the button", P(150, 150), null, P(160, 160), true },
        { "release on the other button", P(150, 150), null, P(550, 150), false },
        { "slide off and back", P(150, 150), P(550, 150), P(150, 150), true },
        { "press elsewhere, release on it", P(700, 500), null, P(150, 150), false },
        { "release on the label", P(150, 150), null, P(200, 200), true },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_button_clicks_only_on_release_over_the_button_it_pressed(string name, Vector2 press, Vector2? move, Vector2 release, bool clicked)
    {
        var canvas = NewCanvas();
        var (a, b) = (Box(canvas, "A", 150, 150, 300, 300), Box(canvas, "B", 750, 150, 300, 300));
        var button = a.AddComponent<Button>();
        var other = b.AddComponent<Button>();
        // Covers about 167 to 267 in pixels, so a press at 150 hits the button image and a release
        // at 200 hits the label. The click must still count, because the label is a child of the
        // button.
        Box(a, "Label", 100, 100, 150, 150).AddComponent<Text>().Value = "Go"; // label over the button image
        int clicks = 0, otherClicks = 0;
        button.OnClick.AddListener(() => clicks++);
        other.OnClick.AddListener(() => otherClicks++);

        Press(press);
        // The expected state comes from the raycast: a press that hits A or a child of it presses
        // the button, and a miss leaves it unpressed.
        Assert.Equal(Ui.Raycast(press) is { } hit && hit.Transform.IsChildOf(a.Transform), button.IsPressed);
        if (move is { } m) MoveTo(m);
        Release(release);

        Assert.False(button.IsPressed);
        Assert.Equal(clicked ? 1 : 0, clicks);
        // B must not click in any row, even when the release lands on it, because the press did
        // not start there.
        Assert.Equal(0, otherClicks);
        // The name only labels the row in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
    }

    /// <summary>
    /// One row turns off the button itself, the other the group above it; either alone must block
    /// the press.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_is_not_interactable_takes_no_press_and_no_click(bool buttonOff, bool groupOff)
    {
        var canvas = NewCanvas();
        var panel = Box(canvas, "Panel", 0, 0, 900, 900, image: false);
        var group = panel.AddComponent<CanvasGroup>();
        var button = Box(panel, "Start", 150, 150, 300, 300).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = !buttonOff;
        group.Interactable = !groupOff;

        Press(P(150, 150));
        Assert.False(button.IsPressed);
        Release(P(150, 150));
        Assert.Equal(0, clicks);
        // Being off must also show: the button's graphic is in the draw list exactly once, since
        // Single throws otherwise, and is marked as dimmed.
        Assert.True(Ui.BuildDrawList().Single(i => i.Graphic.GameObject == button.GameObject).Dimmed);

        // Clicking again with both on shows that the settings blocked the first try, not the
        // layout or the position.
        group.Interactable = button.Interactable = true;
        Press(P(150, 150));
        Release(P(150, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Presses_no_element_takes_go_to_the_touch_surfaces_for_the_whole_press()
    {
        var canvas = NewCanvas();
        var button = Box(canvas, "Button", 150, 150, 300, 300).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var surface = new GameObject("TouchPad").AddComponent<TouchSurface>();
        var seen = new List<string>();
        PointerEventData? data = null;
        surface.PointerDown += e => { seen.Add("down"); data = e; };
        surface.BeginDrag += _ => seen.Add("begin");
        surface.Drag += e => seen.Add($"drag {e.Position.X}");
        surface.PointerUp += _ => seen.Add("up");
        surface.EndDrag += _ => seen.Add("end");

        // Lies outside the button, which covers pixels 100 to 300, so no element takes the press
        // and the surface owns pointer 3 until its release.
        Press(P(700, 500), id: 3);
        MoveTo(P(702, 500), id: 3);  // no threshold for surfaces: the game decides what a drag is
        MoveTo(P(150, 150), id: 3);  // over the button: still ours
        Release(P(150, 150), id: 3);

        // The first move raises begin and a drag together, and the up comes before the end of the
        // drag.
        Assert.Equal(new[] { "down", "begin", "drag 702", "drag 150", "up", "end" }, seen);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
        Assert.NotNull(data);
        // The object kept from the down event now shows the release position, so it is updated
        // during the press, while PressPosition stays put. A handler that needs an earlier
        // Position must copy it.
        Assert.Equal((3, P(700, 500), P(150, 150), true), (data!.PointerId, data.PressPosition, data.Position, data.OnTouchSurface));

        seen.Clear();
        // A press that starts on the button belongs to the button, so the surface sees none of it.
        Press(P(150, 150));
        Release(P(150, 150));
        Assert.Empty(seen);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_ui_drag_starts_past_the_threshold_and_takes_the_press_from_a_button_below()
    {
        var canvas = NewCanvas();
        var list = Box(canvas, "List", 0, 0, 900, 900);
        var rec = list.AddComponent<Recorder>();
        var item = Box(list, "Item", 150, 150, 300, 300).AddComponent<Button>();
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);

        Press(P(150, 150));
        MoveTo(P(152, 150));              // under the threshold: still a press
        Assert.True(item.IsPressed);
        // 30 pixels from the press passes the threshold, so this one move raises both begin and
        // the first drag. The button below loses its press here.
        MoveTo(P(180, 150));
        MoveTo(P(190, 150));
        // Released where the press began, over the button, and still no click: once a drag has
        // taken the press, going back does not return it.
        Release(P(150, 150));

        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, rec.Calls);
        Assert.False(item.IsPressed);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Separate_pointers_press_separately_and_a_lost_release_does_not_stick()
    {
        var canvas = NewCanvas();
        var rec = Box(canvas, "Pad", 0, 0, 1920, 1080).AddComponent<Recorder>();
        Rt.Input.PointerDown(P(100, 100), 0);
        Rt.Input.PointerDown(P(900, 100), 1);
        Rt.Input.PointerUp(P(900, 100), 1);
        Rt.Input.PointerDown(P(100, 100), 0); // no up came for pointer 0: the old press ends unclicked
        Rt.Input.PointerUp(P(100, 100), 0);
        Rt.Input.PointerUp(P(5, 5), 7);       // an up with no down is ignored
        Rt.Tick(1f / 60f);
        // The first two downs are pointers 0 and 1, then up and click belong to pointer 1. The
        // lone up closes the old press of pointer 0 when its second down arrives, and the last
        // three calls are its new press. Pointer 7 adds nothing.
        Assert.Equal(new[] { "down", "down", "up", "click", "up", "down", "up", "click" }, rec.Calls);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_rest_of_the_input_still_arrives()
    {
        var log = CaptureLoggerProvider.Install();
        var surface = new GameObject("TouchPad").AddComponent<TouchSurface>();
        int ups = 0;
        surface.PointerDown += _ => throw new InvalidOperationException("boom");
        surface.PointerUp += _ => ups++;
        Press(P(10, 10));
        // A move to a NaN position is dropped with a warning and must not end the press, or the
        // release below would not reach the surface.
        Rt.Input.EnqueuePointer(new PointerEvent(PointerPhase.Move, P(float.NaN, 3)));
        Release(P(10, 10));
        // The handler that threw on the down does not cost the surface its press: the up still
        // arrives, once.
        Assert.Equal(1, ups);
        Assert.True(log.Contains(Microsoft.Extensions.Logging.LogLevel.Error, "boom"));
        Assert.True(log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "non-finite"));
    }
}
