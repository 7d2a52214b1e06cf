/*
 * Checks the helper methods for values, scene objects, interface elements, particles and physics
 * bodies. The first class needs no engine and compares inputs directly with results. The other two
 * reset the shared statics, start an engine and load an empty scene before each test, then dispose
 * of the engine afterwards. Their tests build a small hierarchy, call one helper, advance frames
 * where the effect is deferred or timed, and read the state back. Tables of cases feed the
 * theories, with the expected numbers worked out by hand.
 */
using System.Globalization;
using System.Numerics;
using Strapdown.Engine;
using VIvid;

namespace Strapdown.Game.Tests.Framework;

/// <summary>Pure helpers: value types, device checks, list steps, vectors and rectangles.</summary>
public sealed class ValueHelperTests
{
    /// <summary>
    /// Blanks around either number are dropped, and the order of the two is kept as written instead
    /// of being sorted.
    /// </summary>
    [Theory]
    [InlineData("0.5-2", 0.5f, 2f)]
    [InlineData(" 3 - 4.25 ", 3f, 4.25f)]
    [InlineData("1-2-9", 1f, 2f)]     // further pieces are ignored
    [InlineData("5-1", 5f, 1f)]       // Min may exceed Max
    public void Range_text_parses(string text, float min, float max)
    {
        var r = FloatRange.Parse(text);
        Assert.Equal((min, max), (r.Min, r.Max));
    }

    [Theory]
    [InlineData("5")]
    [InlineData("a-2")]
    [InlineData("-1-2")]   // a negative Min reads as an empty first piece
    [InlineData("")]
    public void Range_text_that_is_no_range_fails_clearly(string text)
    {
        // Both entry points must agree on what is invalid: where Parse throws, TryParse returns
        // false for the same text.
        Assert.Throws<FormatException>(() => FloatRange.Parse(text));
        Assert.False(FloatRange.TryParse(text, out _));
    }

    [Fact]
    public void Range_text_reads_a_decimal_point_in_every_locale()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma as decimal separator and the point for grouping, so a parse
            // that followed the current culture would read "0.5" as 5.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(0.5f, FloatRange.Parse("0.5-2").Min);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Ranges_measure_and_compare_by_min()
    {
        var r = new FloatRange(2f, 6f);
        // For 2 to 6 the middle is (2 + 6) / 2 = 4 and the distance is 6 - 2 = 4. Percent is
        // (value - Min) / distance and is not clamped: 5 gives 3/4, and 0 gives -2/4.
        Assert.Equal((4f, 4f, 0.75f, -0.5f), (r.Midlle, r.Distance, r.Percent(5f), r.Percent(0f)));
        var cmp = new FloatRangeCompare();
        Assert.True(cmp.Equals(new FloatRange(1f, 2f), new FloatRange(1f, 9f)));
        // Min is compared with a tolerance: a difference of 0.00005 counts as equal and one of
        // 0.001 does not.
        Assert.True(cmp.Equals(new FloatRange(1f, 2f), new FloatRange(1.00005f, 2f)));
        Assert.False(cmp.Equals(new FloatRange(1f, 2f), new FloatRange(1.001f, 2f)));
        // Ranges that compare equal must hash alike, or a dictionary using this comparer would
        // miss them, so Max must stay out of the hash too.
        Assert.Equal(cmp.GetHashCode(new FloatRange(1f, 2f)), cmp.GetHashCode(new FloatRange(1f, 9f)));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(4, false)]
    public void Int_range_is_inclusive(int v, bool inside) => Assert.Equal(inside, new IntRange(1, 3).In(v));

    // point -> radius, angle, and both readings back
    [Theory]
    [InlineData(0f, 1f, 1f, 90f, 0f, 1f, 1f, 0f)]
    [InlineData(-2f, 0f, 2f, 180f, -2f, 0f, 0f, -2f)]
    [InlineData(3f, -3f, 4.2426405f, -45f, 3f, -3f, -3f, 3f)]
    public void Polar_coordinates_round_trip(float px, float py, float radius, float angle, float x, float y, float sx, float sy)
    {
        // The radius is the distance between the two points and the angle is in degrees from the x
        // axis: (3, -3) gives the root of 18, about 4.2426, at -45. ToVector2 returns the end
        // point, while ToVector2Start gives the same two coordinates swapped, here (-3, 3).
        var p = new Polar(Vector2.Zero, new Vector2(px, py));
        Assert.Equal(radius, p.radius, 4);
        Assert.Equal(angle, p.angle, 3);
        Assert.Equal(x, p.ToVector2().X, 4);
        Assert.Equal(y, p.ToVector2().Y, 4);
        Assert.Equal(sx, p.ToVector2Start().X, 4);
        Assert.Equal(sy, p.ToVector2Start().Y, 4);
        // This constructor takes the start point, radius and angle. The start is added when
        // converting back, so x moves by 10.
        var shifted = new Polar(new Vector2(10f, 20f), p.radius, p.angle);
        Assert.Equal(x + 10f, shifted.ToVector2().X, 4);
    }

    /// <summary>
    /// Either test is enough. The first two rows pass by model on a 100 by 100 screen, and the
    /// desktop rows pass by screen size in either orientation. A null model is allowed and leaves
    /// the screen to decide, where 1561 by 720 already fails.
    /// </summary>
    [Theory]
    [InlineData("iPhone10,3", 100, 100, true)]
    [InlineData("iPhone11,8", 100, 100, true)]
    [InlineData("iPhone12,1", 1125, 2436, true)]
    [InlineData("Desktop Linux X64", 1560, 720, true)]
    [InlineData("Desktop Linux X64", 720, 1560, true)]
    [InlineData("Desktop Linux X64", 2436, 1125, true)]
    [InlineData("iphone10,3", 1280, 720, false)]  // the model check is case-sensitive
    [InlineData("iPhone9,1", 1280, 720, false)]
    [InlineData(null, 1561, 720, false)]
    public void Notch_phones_are_found_by_model_or_screen(string? model, int w, int h, bool expected)
        => Assert.Equal(expected, DeviceUtil.IsIphoneXDevice(model, w, h));

    /// <summary>
    /// Unlike the notch check, this one ignores case and leading blanks, but the text must begin
    /// with the model name, so "my iPad" fails.
    /// </summary>
    [Theory]
    [InlineData("iPad8,1", true)]
    [InlineData("  IPAD Pro ", true)]
    [InlineData("iPhone10,3", false)]
    [InlineData("my iPad", false)]
    [InlineData(null, false)]
    public void Ipads_are_found_by_model(string? model, bool expected) => Assert.Equal(expected, CUtils.IsIpad(model));

    [Fact]
    public void List_steps_wrap_around()
    {
        var list = new LinkedList<string>(new[] { "a", "b", "c" });
        Assert.Equal("a", CUtils.Next(list.Last!).Value);
        Assert.Equal("c", CUtils.Previous(list.First!).Value);
        Assert.Equal("c", CUtils.Next(list.First!.Next!).Value);
        var one = new LinkedList<int>(new[] { 7 });
        // The only node of a list is its own neighbour in both directions.
        Assert.Same(one.First, CUtils.Next(one.First!));
        Assert.Same(one.First, CUtils.Previous(one.First!));
        // A node that belongs to no list has no first or last node to wrap to, so it is returned
        // itself.
        var loose = new LinkedListNode<int>(1);
        Assert.Same(loose, CUtils.Next(loose));
    }

    [Theory]
    [InlineData(1f, 0f, 90f, 0f, 1f)]
    [InlineData(1f, 0f, -90f, 0f, -1f)]
    [InlineData(0f, 2f, 90f, -2f, 0f)]
    [InlineData(1f, 1f, 180f, -1f, -1f)]
    public void Rotate_turns_counter_clockwise(float x, float y, float deg, float ex, float ey)
    {
        var r = new Vector2(x, y).Rotate(deg);
        // Sine and cosine of 90 or 180 degrees are not exact in floating point, hence the
        // comparison to four decimals.
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
    }

    [Fact]
    public void Vector_helpers()
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector2(1f, 3f), v.XZ());
        // Y keeps its value while X and Z are replaced. The result is a new vector: the next line
        // still multiplies the old (1, 2, 3) component by component.
        Assert.Equal(new Vector3(7f, 2f, 8f), v.UpdateXZ(7f, 8f));
        Assert.Equal(new Vector3(2f, 6f, 12f), v.Multiply(new Vector3(2f, 3f, 4f)));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), new Color(0.1f, 0.2f, 0.3f, 1f).SetAlpha(0.5f));
    }

    // r1, r2 -> overlap and the area
    public static TheoryData<Rect, Rect, bool, Rect> Rects => new()
    {
        { new Rect(0, 0, 2, 2), new Rect(1, 1, 2, 2), true, new Rect(1, 1, 1, 1) },
        { new Rect(0, 0, 4, 4), new Rect(1, 1, 1, 2), true, new Rect(1, 1, 1, 2) },   // containment
        { new Rect(0, 0, 2, 2), new Rect(2, 0, 2, 2), false, default },               // shared edge only
        { new Rect(0, 0, 2, 2), new Rect(0, 2, 2, 2), false, default },
        { new Rect(0, 0, 1, 1), new Rect(5, 5, 1, 1), false, default },
        { new Rect(-3, -1, 2, 5), new Rect(-2, 2, 6, 1), true, new Rect(-2, 2, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Rectangles_intersect_strictly(Rect a, Rect b, bool overlap, Rect expected)
    {
        // The overlap runs from the larger of the two minimums to the smaller of the two maximums
        // on each axis. In the last row x spans -3 to -1 and -2 to 4, giving -2 to -1, and y spans
        // -1 to 4 and 2 to 3, giving 2 to 3. Swapping the arguments must not change the answer,
        // and without an overlap the area is the default rectangle.
        Assert.Equal(overlap, a.Intersects(b, out var area));
        Assert.Equal(expected, area);
        Assert.Equal(overlap, b.Intersects(a, out var back));
        Assert.Equal(expected, back);
    }

    [Fact]
    public void The_contact_point_is_the_first_contact_or_the_default()
    {
        var fallback = new Vector2(9f, 9f);
        Assert.Equal(fallback, Util.GetContactPoint(null, fallback));
        // A collision that holds no contacts is treated like a null one.
        Assert.Equal(fallback, Util.GetContactPoint(new Collision2D(), fallback));
        var c = new Collision2D(new ContactPoint2D(new Vector2(1, 2), Vector2.UnitY), new ContactPoint2D(new Vector2(3, 4), Vector2.UnitY));
        Assert.Equal(new Vector2(1, 2), Util.GetContactPoint(c, fallback));
    }
}

/// <summary>Helpers that work on live scene objects, sequences and bodies of a running engine.</summary>
[Collection(SpineStatics.Name)]
public sealed class SceneHelperTests : IDisposable
{
    private readonly EngineRuntime m_rt;

    public SceneHelperTests()
    {
        SpineStatics.Reset();
        m_rt = new EngineRuntime();
        // The scene must be registered before it can be loaded by name. Its builder does nothing,
        // so each test starts with no objects of the scene's own.
        m_rt.Scenes.Register("Test", _ => { });
        m_rt.Scenes.LoadSceneNow("Test");
    }

    public void Dispose() => m_rt.Dispose();

    /// <summary>
    /// Coroutines need a component to run on, and this empty one serves as their host.
    /// </summary>
    private sealed class Runner : Component { }

    [Fact]
    public void Tree_walks_visit_the_last_child_first_and_include_inactive_objects()
    {
        var root = new GameObject("root");
        var a = new GameObject("A", root.Transform);
        _ = new GameObject("A1", a.Transform);
        var b = new GameObject("B", root.Transform);
        b.SetActive(false);

        // A parent comes before its children, and a whole subtree is finished before the next
        // sibling starts. B was added last, so it precedes A, and being inactive does not hide it.
        // Code that relies on this order would notice a change to root, A, A1, B.
        Assert.Equal(new[] { "root", "B", "A", "A1" }, root.Transform.GetAllChildren().Select(t => t.Name));
        Assert.Equal(new[] { "root", "B", "A", "A1" }, CUtils.GetAllSceneObjects(root).Select(g => g.Name));
    }

    [Fact]
    public void Destroyed_children_stay_visible_until_the_end_of_the_frame()
    {
        var root = new GameObject("root");
        var kid = new GameObject("kid", root.Transform);
        _ = new GameObject("grandkid", kid.Transform);
        _ = new GameObject("kid2", root.Transform);

        root.Transform.DestroyChildren();
        // Destruction is only scheduled at this point, so the child count and the tree walk still
        // include both children and the grandchild.
        Assert.Equal(2, root.Transform.ChildCount);
        Assert.Equal(4, root.Transform.GetAllChildren().Count);

        m_rt.Tick(1f / 60f);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(kid.IsDestroyed);
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void A_child_from_a_template_goes_last_keeps_its_local_pose_and_takes_the_name()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        _ = new GameObject("first", parent.Transform);
        var template = GameObject.CreateTemplate("Crate");
        template.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        template.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        var named = parent.Transform.AddChildFromTemplate(template, "Crate_1");
        // Without a name argument the child takes the template's own name, "Crate".
        var unnamed = parent.Transform.AddChildFromTemplate(template);

        Assert.Equal(new[] { "first", "Crate_1", "Crate" }, parent.Transform.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(1f, 2f, 3f), named.LocalPosition);
        // The template's position is kept as a local one, so the parent's x of 10 is added: 10 + 1
        // = 11.
        Assert.Equal(new Vector3(11f, 2f, 3f), named.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), unnamed.LocalScale);
        Assert.NotSame(template, named.GameObject);
    }

    // Each setter changes one coordinate, in its own space, and keeps the others.
    public static TheoryData<string, Action<Transform>, Vector3, Vector3, Vector3> Edits => new()
    {
        { "SetWorldX", t => t.SetWorldX(9f), new Vector3(4f, 2f, 3f), new Vector3(9f, 7f, 3f), Vector3.One },
        { "SetWorldY", t => t.SetWorldY(9f), new Vector3(1f, 4f, 3f), new Vector3(6f, 9f, 3f), Vector3.One },
        { "SetWorldZ", t => t.SetWorldZ(9f), new Vector3(1f, 2f, 9f), new Vector3(6f, 7f, 9f), Vector3.One },
        { "SetLocalX", t => t.SetLocalX(9f), new Vector3(9f, 2f, 3f), new Vector3(14f, 7f, 3f), Vector3.One },
        { "SetLocalY", t => t.SetLocalY(9f), new Vector3(1f, 9f, 3f), new Vector3(6f, 14f, 3f), Vector3.One },
        { "SetLocalZ", t => t.SetLocalZ(9f), new Vector3(1f, 2f, 9f), new Vector3(6f, 7f, 9f), Vector3.One },
        { "SetLocalXOffset", t => t.SetLocalXOffset(0.5f), new Vector3(1.5f, 2f, 3f), new Vector3(6.5f, 7f, 3f), Vector3.One },
        { "SetLocalYOffset", t => t.SetLocalYOffset(-1f), new Vector3(1f, 1f, 3f), new Vector3(6f, 6f, 3f), Vector3.One },
        { "SetLocalZOffset", t => t.SetLocalZOffset(2f), new Vector3(1f, 2f, 5f), new Vector3(6f, 7f, 5f), Vector3.One },
        { "SetWorldYOffset", t => t.SetWorldYOffset(1f), new Vector3(1f, 3f, 3f), new Vector3(6f, 8f, 3f), Vector3.One },
        { "SetScaleX", t => t.SetScaleX(4f), new Vector3(1f, 2f, 3f), new Vector3(6f, 7f, 3f), new Vector3(4f, 1f, 1f) },
        { "SetScaleY", t => t.SetScaleY(4f), new Vector3(1f, 2f, 3f), new Vector3(6f, 7f, 3f), new Vector3(1f, 4f, 1f) },
        { "SetScaleZ", t => t.SetScaleZ(4f), new Vector3(1f, 2f, 3f), new Vector3(6f, 7f, 3f), new Vector3(1f, 1f, 4f) },
    };

    /// <summary>
    /// The name identifies the case in the test report and names the node, but has no influence on
    /// the edit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Coordinate_edits(string name, Action<Transform> edit, Vector3 local, Vector3 world, Vector3 scale)
    {
        var parent = new GameObject("parent");
        // The parent is moved but neither turned nor scaled, so world equals local plus (5, 5, 0).
        // SetWorldX(9) therefore gives a local x of 4, and SetLocalX(9) gives a world x of 14.
        parent.Transform.Position = new Vector3(5f, 5f, 0f);
        var node = new GameObject(name, parent.Transform).Transform;
        node.LocalPosition = new Vector3(1f, 2f, 3f);

        edit(node);

        Assert.Equal(local, node.LocalPosition);
        Assert.Equal(world, node.Position);
        Assert.Equal(scale, node.LocalScale);
    }

    [Fact]
    public void Match_local_and_anchored_edits()
    {
        var a = new GameObject("a").Transform;
        // b hangs under a parent while a is a root, and what must match are the local values.
        var b = new GameObject("b", new GameObject("p").Transform).Transform;
        b.LocalPosition = new Vector3(1, 2, 3);
        b.LocalEulerAngles = new Vector3(0, 90, 0);
        b.LocalScale = new Vector3(2, 2, 2);
        a.MatchLocal(b);
        Assert.Equal((b.LocalPosition, b.LocalRotation, b.LocalScale), (a.LocalPosition, a.LocalRotation, a.LocalScale));

        var rect = GameObject.CreateUi("ui", null).RectTransform;
        rect.AnchoredPosition = new Vector2(3f, 4f);
        rect.SetAnchoredPosY(10f);
        // The offset adds to the value just set: 10 - 2 = 8, with x still 3.
        rect.SetAnchoredPosYOffset(-2f);
        Assert.Equal(new Vector2(3f, 8f), rect.AnchoredPosition);
    }

    [Fact]
    public void A_fade_with_no_duration_sets_the_alpha_on_its_first_step()
    {
        var go = new GameObject("panel");
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0.2f;
        var fade = CUtils.FadeIn(group, 0.9f, 0f);
        // The sequence is stepped by hand, without a coroutine. An iterator runs nothing until its
        // first MoveNext, and here that one step must both set the alpha and report the end, so no
        // frame is spent waiting.
        Assert.False(fade.MoveNext());
        Assert.Equal(0.9f, group.Alpha);
    }

    [Fact]
    public void A_fade_moves_steadily_to_its_target_in_game_time_and_stops_with_the_clock()
    {
        var go = new GameObject("panel");
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        var runner = go.AddComponent<Runner>();
        var co = runner.StartCoroutine(CUtils.FadeOut(group, 0f, 0.5f));

        var seen = new List<float>();
        // Going from 1 to 0 in 0.5 s takes 0.2 per frame of 0.1 s, so the first sample is 0.8. Ten
        // frames cover twice the duration, so the later samples show that the alpha rests at its
        // target.
        for (int i = 0; i < 10; i++) { m_rt.Tick(0.1f); seen.Add(group.Alpha); }

        Assert.True(co.IsDone);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.8f, seen[0], 3);
        // Equal neighbours are allowed because the value stays flat once the fade has ended.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1]);

        group.Alpha = 0f;
        m_rt.Time.TimeScale = 0f;
        // Without this frame, a fade step taken as the coroutine starts could still see the
        // previous delta of 0.1 and move the alpha.
        m_rt.Tick(0.1f); // the frame's delta time is now 0
        runner.StartCoroutine(CUtils.FadeIn(group, 1f, 0.5f));
        m_rt.Advance(2f, 0.1f);
        Assert.Equal(0f, group.Alpha);
        m_rt.Time.TimeScale = 1f;
        // The same coroutine goes on once the clock runs again, and 1 s is more than the 0.5 s it
        // needs.
        m_rt.Advance(1f, 0.1f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_fade_ends_quietly_when_its_group_is_destroyed()
    {
        var host = new GameObject("host");
        var runner = host.AddComponent<Runner>();
        var panel = new GameObject("panel");
        var group = panel.AddComponent<CanvasGroup>();
        // The coroutine runs on the host and not on the panel, so destroying the panel does not
        // take its runner away. The fade has to notice for itself that the group is gone.
        var co = runner.StartCoroutine(CUtils.FadeIn(group, 0f, 1f));
        m_rt.Tick(0.1f);
        EngineObject.Destroy(panel);
        // Only 0.6 s have passed by the end of this step, less than the fade's duration of 1 s.
        m_rt.Advance(0.5f, 0.1f);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Button_children_follow_the_button_images_alpha()
    {
        var btn = GameObject.CreateUi("btn", null);
        var button = btn.AddComponent<Button>();
        btn.AddComponent<Image>().Color = new Color(1f, 0.5f, 0f, 0.4f);
        var icon = GameObject.CreateUi("icon", btn.Transform).AddComponent<Image>();
        icon.Color = new Color(0.2f, 0.3f, 0.4f, 1f);
        // The holder has no graphic of its own. It puts the label two levels down, which shows
        // that the alpha reaches deeper descendants too.
        var holder = GameObject.CreateUi("holder", btn.Transform);
        var label = GameObject.CreateUi("label", holder.Transform).AddComponent<Text>();
        label.Color = new Color(0.9f, 0.9f, 0.9f, 1f);

        button.SetInteractableColor();

        // Only the alpha of 0.4 is copied from the button's image, and each child keeps its own
        // red, green and blue.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.4f), icon.Color);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 0.4f), label.Color);

        // A button without an image has no alpha to hand on, so its children must stay as they
        // are.
        var bare = GameObject.CreateUi("bare", null);
        var bareButton = bare.AddComponent<Button>();
        var child = GameObject.CreateUi("child", bare.Transform).AddComponent<Image>();
        bareButton.SetInteractableColor();
        Assert.Equal(1f, child.Color.A);
    }

    // body x, explosion x, radius, upwards modifier, mode -> force or velocity change on the body
    public static TheoryData<float, float, float, float, ForceMode2D, Vector2> Pushes2D => new()
    {
        { 2f, 0f, 4f, 0f, ForceMode2D.Force, new Vector2(5f, 0f) },       // half-way: half the force
        { -1f, 0f, 4f, 0f, ForceMode2D.Force, new Vector2(-7.5f, 0f) },
        { 6f, 0f, 4f, 0f, ForceMode2D.Force, Vector2.Zero },              // beyond the radius
        { 0f, 0f, 4f, 0f, ForceMode2D.Force, Vector2.Zero },              // at the centre: no direction
        { 2f, 0f, 0f, 0f, ForceMode2D.Force, Vector2.Zero },              // no radius reaches nothing
        { 2f, 0f, 4f, 2f, ForceMode2D.Force, new Vector2(5f, 5f) / MathF.Sqrt(2f) },
    };

    /// <summary>
    /// The force falls off linearly as 10 × (1 - distance / radius): at distance 1 of 4 it is 7.5,
    /// pointing away from the blast. In the last row the upwards modifier raises the offset (2, 0)
    /// to (2, 2), which turns the direction to 45 degrees. The strength remains 5, because the
    /// falloff still uses the distance of 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pushes2D))]
    public void Explosion_from_a_2d_point(float bodyX, float blastX, float radius, float up, ForceMode2D mode, Vector2 expected)
    {
        var body = new GameObject("b").AddComponent<Rigidbody2D>();
        body.Position = new Vector2(bodyX, 0f);
        body.AddExplosionForce1(10f, new Vector2(blastX, 0f), radius, up, mode);
        Assert.Equal(expected.X, body.PendingForce.X, 4);
        Assert.Equal(expected.Y, body.PendingForce.Y, 4);
    }

    [Fact]
    public void An_impulse_explosion_changes_velocity_at_once()
    {
        var body = new GameObject("b").AddComponent<Rigidbody2D>();
        body.Mass = 2f;
        body.Position = new Vector2(0f, 1f);
        body.AddExplosionForce1(8f, Vector2.Zero, 2f, 0f, ForceMode2D.Impulse);
        // The falloff halves 8 to 4 at distance 1 of 2, and an impulse is divided by the mass of
        // 2, giving a velocity of 2 without waiting for a tick.
        Assert.Equal(new Vector2(0f, 2f), body.Velocity);
    }

    // body position, blast position, uplift -> force
    public static TheoryData<Vector3, Vector3, float, Vector2> Pushes3D => new()
    {
        { new Vector3(0f, 3f, 4f), Vector3.Zero, 0f, new Vector2(0f, 3f) },      // dist 5 of 10: half of 10, along (0, .6, .8)
        { new Vector3(0f, 30f, 40f), Vector3.Zero, 0f, Vector2.Zero },            // beyond the radius: no pull
        { new Vector3(3f, 0f, 4f), Vector3.Zero, 5f, new Vector2(3f, 5f) },       // uplift 10 × (1 − 5/10)
        { Vector3.Zero, Vector3.Zero, 0f, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Pushes3D))]
    public void Explosion_from_a_3d_point(Vector3 at, Vector3 blast, float uplift, Vector2 expected)
    {
        var body = new GameObject("b").AddComponent<Rigidbody2D>();
        // The position goes through the transform because these cases need a z value. Depth counts
        // for the distance and direction, but the body takes only x and y of the result: 5 × (0,
        // 0.6, 0.8) leaves (0, 3).
        body.Transform.Position = at;
        body.AddExplosionForce(10f, blast, 10f, uplift);
        Assert.Equal(expected.X, body.PendingForce.X, 4);
        Assert.Equal(expected.Y, body.PendingForce.Y, 4);
    }

    [Fact]
    public void Sprite_opacity_reaches_the_object_and_its_direct_children_only()
    {
        var root = new GameObject("root");
        var own = root.AddComponent<SpriteRenderer>();
        own.Color = new Color(1f, 0f, 0f, 1f);
        var child = new GameObject("child", root.Transform).AddComponent<SpriteRenderer>();
        child.Color = new Color(0f, 1f, 0f, 1f);
        var grandchild = new GameObject("grand", child.Transform).AddComponent<SpriteRenderer>();
        // A child without a sprite must be passed over without an error.
        _ = new GameObject("plain", root.Transform);

        CUtils.SetSpriteOpacityWithChildren(root, 0.25f);

        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), own.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 0.25f), child.Color);
        Assert.Equal(1f, grandchild.Color.A);

        // The two calls after this have no assertion: they pass if a destroyed object and null are
        // both accepted without throwing.
        EngineObject.DestroyImmediate(root);
        CUtils.SetSpriteOpacityWithChildren(root, 0f);
        CUtils.SetSpriteOpacityWithChildren(null, 0f);

        var image = new GameObject("img").AddComponent<Image>();
        image.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        CUtils.SetOpacity(image, 0.5f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), image.Color);
    }

    [Fact]
    public void Sprite_width_keeps_the_height()
    {
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(2f, 3f);
        sprite.SetWidth(5f);
        Assert.Equal(new Vector2(5f, 3f), sprite.Size);
    }

    /// <summary>
    /// Builds an object whose clip moves x from 0 to 10 in one second, so x reads as ten times the
    /// clip time. Automatic play is off, which leaves each test to decide when the animation
    /// starts.
    /// </summary>
    private static (Animation anim, Transform node) Animated()
    {
        var go = new GameObject("counter");
        var clip = new AnimationClip("Bump", 1f).SetLocalPosition("", (0f, Vector3.Zero), (1f, new Vector3(10f, 0f, 0f)));
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        return (anim, go.Transform);
    }

    [Fact]
    public void Moving_to_a_normalised_time_poses_and_leaves_the_animation_stopped()
    {
        var (anim, node) = Animated();
        // Time 0.3 of the clip poses the node at x = 3 at once, before any frame has run.
        anim.MoveToNormalizedTime(0.3f);
        Assert.Equal(3f, node.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying);
        // Half a second would carry a playing clip well past 3, so an unchanged x shows that it
        // really stands still.
        m_rt.Advance(0.5f);
        Assert.Equal(3f, node.LocalPosition.X, 3);
    }

    [Fact]
    public void Playing_from_the_start_rewinds_a_clip_that_was_part_way()
    {
        var (anim, node) = Animated();
        anim.Play();
        m_rt.Advance(0.5f);
        // Half a second puts x near 5. The looser bound leaves room for how the time splits into
        // frames.
        Assert.True(node.LocalPosition.X > 4f);

        anim.PlayFromStart();
        Assert.True(anim.IsPlaying);
        // The start pose must be applied by the call itself, since no tick has passed since x was
        // above 4.
        Assert.Equal(0f, node.LocalPosition.X, 3);
        m_rt.Advance(0.2f);
        // After 0.2 s x should be about 2. Had the clip resumed from its old position, it would be
        // near 7.
        Assert.InRange(node.LocalPosition.X, 1.5f, 2.5f);
    }
}

/// <summary>Helpers over engine pieces with their own systems: particle effects and 3D bodies.</summary>
[Collection(SpineStatics.Name)]
public sealed class EffectAndBodyHelperTests : IDisposable
{
    private readonly EngineRuntime m_rt;

    public EffectAndBodyHelperTests()
    {
        SpineStatics.Reset();
        m_rt = new EngineRuntime();
        m_rt.Scenes.Register("Test", _ => { });
        m_rt.Scenes.LoadSceneNow("Test");
    }

    public void Dispose() => m_rt.Dispose();

    /// <summary>
    /// Creates an effect that is stopped and holds no particles, either as a root when the parent
    /// is null or as a child. Tests can then tell which effects a helper started.
    /// </summary>
    private static ParticleSystem Effect(string name, Transform? parent)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear); // it played on awake
        return ps;
    }

    [Fact]
    public void Particles_play_and_stop_on_direct_children_only()
    {
        var own = Effect("root", null);
        var child = Effect("child", own.Transform);
        var grandchild = Effect("grand", child.Transform);
        _ = new GameObject("plain", own.Transform);

        // The object's own effect is left out as well as the grandchild: only the level directly
        // below is played.
        own.Transform.PlayParticle();
        Assert.Equal((false, true, false), (own.IsPlaying, child.IsPlaying, grandchild.IsPlaying));

        // Playing the root's effect directly also starts those below it, which is why the
        // grandchild is running afterwards. StopParticle then halts just the direct child.
        own.Play();
        own.Transform.StopParticle();
        Assert.Equal((true, false, true), (own.IsPlaying, child.IsPlaying, grandchild.IsPlaying));
    }

    [Fact]
    public void Particle_scaling_reaches_every_effect_in_the_subtree_and_nothing_else()
    {
        var root = Effect("root", null);
        var plain = new GameObject("plain", root.Transform);
        plain.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        var deep = Effect("deep", plain.Transform);
        var sibling = Effect("sibling", root.Transform);
        sibling.Transform.LocalScale = new Vector3(1f, 2f, 1f);

        // Each effect's local scale is multiplied by the factor and not replaced by it: (1, 2, 1)
        // becomes (0.5, 1, 0.5). The plain object keeps its scale of 3, yet the walk continues
        // through it to the effect below.
        root.Transform.ScaleParticle(0.5f);

        Assert.Equal(new Vector3(0.5f), root.Transform.LocalScale);
        Assert.Equal(new Vector3(3f), plain.Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f), deep.Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), sibling.Transform.LocalScale);
    }

    [Theory]
    [InlineData(2f, 4f, true)]    // inside the radius: pushed away along +x
    [InlineData(5f, 4f, false)]   // beyond it: untouched
    public void A_3d_body_takes_the_engines_explosion_with_the_given_settings(float x, float radius, bool pushed)
    {
        var go = new GameObject("crate");
        go.Transform.Position = new Vector3(x, 0f, 0f);
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        // With gravity off, the explosion is the only thing that can move the body, so the
        // untouched case can expect a velocity of exactly zero.
        rb.UseGravity = false;

        rb.AddExplosionForce(Vector3.Zero, new ExplosionForce { explosionForce = 60f, explosionRadius = radius });
        // The velocity is read after one frame, so the physics has had a step in which to apply
        // the push.
        m_rt.Tick(1f / 60f);

        // Blast and body lie on the same horizontal line, so the push must run along x with
        // practically nothing along y.
        if (pushed) Assert.True(rb.Velocity.X > 0.1f && MathF.Abs(rb.Velocity.Y) < 1e-3f, rb.Velocity.ToString());
        else Assert.Equal(Vector3.Zero, rb.Velocity);
    }
}
