using System.Numerics;

namespace Strapdown.Engine;

/// <summary>A laid-out UI node: where it is on screen and what it inherits from its groups.</summary>
public readonly record struct UINode(
    GameObject GameObject,
    Rect ScreenRect,
    Rect? Clip,
    float Alpha,
    bool BlocksRaycasts,
    bool Interactable,
    float PixelsPerUnit);

/// <summary>One graphic to draw, in draw order (later items over earlier ones).</summary>
public readonly record struct UIDrawItem(
    Graphic Graphic,
    Rect ScreenRect,
    Rect? Clip,
    float Alpha,
    float PixelsPerUnit,
    bool Dimmed);

/// <summary>
/// The UI of one engine: lays out the rectangles of every canvas in screen pixels, lists what to draw,
/// finds the topmost element under a point, and routes the frame's pointer events in the input phase.
/// <para>Layout: canvas units have y down; a node's rectangle comes from its anchors (fractions of the parent
/// rectangle), pivot, size delta and anchored position; its scale (x, y) shrinks it and its children about the
/// pivot; rotation is ignored. A canvas covers the window and scales canvas units so that the reference's short
/// side (1080) fills the window's short side: by height in landscape, by width in portrait.</para>
/// <para>Order: canvases by <see cref="Canvas.SortOrder"/> (then scene order); inside a canvas, tree order
/// (children over their parent, later siblings over earlier ones). Nested canvases draw in tree order.</para>
/// </summary>
public sealed class UISystem : IDisposable
{
    private readonly EngineRuntime m_runtime;
    private readonly IDisposable m_inputHook;
    private readonly Dictionary<int, PressState> m_presses = new();
    private readonly List<UINode> m_nodes = new();

    /// <summary>Pixels a press must travel before it becomes a drag of a UI element.</summary>
    public float DragThreshold { get; set; } = 5f;

    private UISystem(EngineRuntime runtime)
    {
        m_runtime = runtime;
        m_sceneOrder = SceneOrder;
        m_inputHook = runtime.AddSystem(FramePhase.Input, ProcessInput);
    }

    /// <summary>The UI system of an engine, created (and hooked into its input phase) on first use.</summary>
    public static UISystem For(EngineRuntime runtime) => runtime.GetService(static rt => new UISystem(rt));

    public void Dispose() => m_inputHook.Dispose();

    private Vector2 ScreenSize => new(Math.Max(1, m_runtime.Screen.Width), Math.Max(1, m_runtime.Screen.Height));

    // ---------------------------------------------------------------- layout

    private readonly record struct Affine(Vector2 Scale, Vector2 Offset)
    {
        public static readonly Affine Identity = new(Vector2.One, Vector2.Zero);
        public Vector2 Apply(Vector2 p) => p * Scale + Offset;
        public Vector2 Invert(Vector2 p) => (p - Offset) / Scale;
        public Rect Apply(Rect r)
        {
            var a = Apply(new Vector2(r.X, r.Y));
            var b = Apply(new Vector2(r.XMax, r.YMax));
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
        /// <summary>This after a scale of <paramref name="s"/> about <paramref name="pivot"/>.</summary>
        public Affine ScaledAbout(Vector2 pivot, Vector2 s) => new(s * Scale, (pivot - pivot * s) * Scale + Offset);
    }

    /// <summary>Canvas units per pixel factor for a canvas on the current screen.</summary>
    /// <summary>The window's size in the canvas's units (its short side is the reference's short side).</summary>
    public Vector2 CanvasUnits(Canvas canvas) => ScreenSize / CanvasScale(canvas);

    public float CanvasScale(Canvas canvas)
    {
        var reference = canvas.ReferenceResolution;
        float refShort = MathF.Min(reference.X, reference.Y);
        if (!float.IsFinite(refShort) || refShort <= 0f) refShort = 1080f;
        var size = ScreenSize;
        float user = canvas.MaxUserScale >= 1f ? MathF.Min(m_userScale, canvas.MaxUserScale) : m_userScale;
        return MathF.Min(size.X, size.Y) / refShort * user;
    }

    private float m_userScale = 1f;

    /// <summary>
    /// The player's interface size on top of the fit to the window (1 = 100 %): every canvas scales by it,
    /// so the room a screen lays out in shrinks by the same factor. Kept between 0.5 and 2; anything else
    /// (not a number) is 1.
    /// </summary>
    public float UserScale
    {
        get => m_userScale;
        set => m_userScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>Enabled live canvases that have no canvas above them, in draw order.</summary>
    public List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        RootCanvases(list);
        return list;
    }

    private readonly List<Canvas> m_enabledCanvases = new(), m_rootCanvases = new();
    private readonly List<int> m_pathA = new(), m_pathB = new();
    private readonly Comparison<Canvas> m_sceneOrder;

    internal void AddCanvas(Canvas c)
    {
        if (!m_enabledCanvases.Contains(c)) m_enabledCanvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => m_enabledCanvases.Remove(c);

    /// <summary>The same into a list the caller keeps (cleared first): the layout runs every frame.</summary>
    public void RootCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in m_enabledCanvases)
        {
            if (!c.Enabled || !c.GameObject.IsLiveActive) continue;
            var parent = c.Transform.Parent;
            bool nested = false;
            for (var p = parent; p != null && !nested; p = p.Parent)
                nested = p.GameObject.GetComponent<Canvas>() is { Enabled: true };
            if (!nested) list.Add(c);
        }
        // Scene order first (as a walk of the loaded scenes meets them), then by sort order: an insertion
        // sort is stable, so equal sort orders keep scene order.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && m_sceneOrder(list[j], c) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortOrder > c.SortOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private int SceneOrder(Canvas a, Canvas b)
    {
        ScenePath(a, m_pathA);
        ScenePath(b, m_pathB);
        int n = Math.Min(m_pathA.Count, m_pathB.Count);
        for (int i = 0; i < n; i++)
            if (m_pathA[i] != m_pathB[i]) return m_pathA[i].CompareTo(m_pathB[i]);
        return m_pathA.Count.CompareTo(m_pathB.Count);
    }

    // Where a walk of the scenes meets the canvas: the scene, the root, the child at each level, then the
    // component, which comes before every child of its object (a negative index sorts first).
    private void ScenePath(Canvas c, List<int> path)
    {
        path.Clear();
        var go = c.GameObject;
        path.Add(go.m_components.IndexOf(c) - int.MaxValue / 2);
        var t = go.Transform;
        for (; t.Parent is { } parent; t = parent) path.Add(parent.m_children.IndexOf(t));
        var root = t.GameObject;
        path.Add(root.RootIndex());
        var scene = root.m_scene;
        int sceneIndex = -1;
        var scenes = m_runtime.Scenes.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++) if (ReferenceEquals(scenes[i], scene)) sceneIndex = i;
        path.Add(sceneIndex);
        path.Reverse();
    }

    /// <summary>
    /// Every live UI node in draw order. With <paramref name="visual"/> set, held buttons are shrunk to
    /// their pressed scale (drawing); without it (hit testing) they keep their size.
    /// </summary>
    public IReadOnlyList<UINode> Layout(bool visual = true)
    {
        m_nodes.Clear();
        RootCanvases(m_rootCanvases);
        foreach (var canvas in m_rootCanvases)
        {
            float s = CanvasScale(canvas);
            var size = ScreenSize;
            var rootRect = new Rect(0, 0, size.X / s, size.Y / s);
            var m = new Affine(new Vector2(s), Vector2.Zero);
            var go = canvas.GameObject;
            var parts = Parts.Of(go, 1f, true, true);
            var node = new UINode(go, m.Apply(rootRect), null, parts.Alpha, parts.Blocks, parts.Interactable, s);
            m_nodes.Add(node);
            var clip = parts.Mask is { Enabled: true } ? node.ScreenRect : (Rect?)null;
            float alpha = parts.Alpha;
            bool blocks = parts.Blocks, interactable = parts.Interactable;
            LayoutChildren(go.Transform, rootRect, m, clip, alpha, blocks, interactable, visual);
        }
        return m_nodes;
    }

    private void LayoutChildren(Transform parent, Rect parentRect, Affine parentToScreen, Rect? clip,
        float alpha, bool blocks, bool interactable, bool visual)
    {
        // The inner lists, not their read-only views: a foreach over the interface boxes an enumerator per node.
        foreach (var child in parent.m_children)
        {
            var go = child.GameObject;
            if (!go.IsLiveActive || child is not RectTransform rt) continue;
            // One walk over the node's components for everything the layout asks of them.
            var parts = Parts.Of(go, alpha, blocks, interactable);
            var (rect, m) = Place(rt, parts, parentRect, parentToScreen, visual);
            var screenRect = m.Apply(rect);
            m_nodes.Add(new UINode(go, screenRect, clip, parts.Alpha, parts.Blocks, parts.Interactable, m.Scale.Y));
            var childClip = clip;
            if (parts.Mask is { Enabled: true })
                childClip = clip is { } c ? Intersect(c, screenRect) : screenRect;
            LayoutChildren(child, rect, m, childClip, parts.Alpha, parts.Blocks, parts.Interactable, visual);
        }
    }

    /// <summary>The node's rectangle in its parent's frame, and the map from its own frame to the screen.</summary>
    private (Rect rect, Affine toScreen) Place(RectTransform rt, in Parts parts, Rect parentRect, Affine parentToScreen, bool visual)
    {
        Rect rect;
        if (parts.Safe is { Enabled: true } safe)
        {
            var (sx, sy, sw, sh) = m_runtime.Screen.SafeArea;
            var a = parentToScreen.Invert(new Vector2(sx, sy));
            var b = parentToScreen.Invert(new Vector2(sx + sw, sy + sh));
            float mg = safe.Margin;
            rect = new Rect(a.X + mg, a.Y + mg, MathF.Max(0f, b.X - a.X - 2 * mg), MathF.Max(0f, b.Y - a.Y - 2 * mg));
        }
        else
        {
            var aMin = new Vector2(parentRect.X, parentRect.Y) + rt.AnchorMin * new Vector2(parentRect.Width, parentRect.Height);
            var aMax = new Vector2(parentRect.X, parentRect.Y) + rt.AnchorMax * new Vector2(parentRect.Width, parentRect.Height);
            var size = aMax - aMin + rt.SizeDelta;
            var pivotPos = Vector2.Lerp(aMin, aMax, rt.Pivot) + rt.AnchoredPosition;
            var min = pivotPos - rt.Pivot * size;
            rect = new Rect(min.X, min.Y, size.X, size.Y);
        }
        var scale = new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
        if (visual && parts.Button is { IsPressed: true } button) scale *= button.PressedScale;
        var pivot = new Vector2(rect.X + rt.Pivot.X * rect.Width, rect.Y + rt.Pivot.Y * rect.Height);
        var m = scale == Vector2.One ? parentToScreen : parentToScreen.ScaledAbout(pivot, scale);
        return (rect, m);
    }

    /// <summary>
    /// What the layout reads from a node's components: the first live safe area, button and mask (as
    /// GetComponent finds them) and the canvas groups' alpha, raycast blocking and interactability folded into
    /// the parent's.
    /// </summary>
    private readonly struct Parts
    {
        public readonly SafeArea? Safe;
        public readonly Button? Button;
        public readonly RectMask? Mask;
        public readonly float Alpha;
        public readonly bool Blocks, Interactable;

        private Parts(SafeArea? safe, Button? button, RectMask? mask, float alpha, bool blocks, bool interactable)
        {
            Safe = safe;
            Button = button;
            Mask = mask;
            Alpha = alpha;
            Blocks = blocks;
            Interactable = interactable;
        }

        public static Parts Of(GameObject go, float alpha, bool blocks, bool interactable)
        {
            SafeArea? safe = null;
            Button? button = null;
            RectMask? mask = null;
            foreach (var c in go.m_components)
            {
                if (c is CanvasGroup g)
                {
                    if (!g.Enabled) continue;
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
                    continue;
                }
                if (c.m_destroyed) continue;
                if (c is SafeArea sa) safe ??= sa;
                else if (c is Button b) button ??= b;
                else if (c is RectMask rm) mask ??= rm;
            }
            return new Parts(safe, button, mask, alpha, blocks, interactable);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Where a UI node is on screen now (pixels, top-left origin), or null when it is not laid out
    /// (inactive, or not under a live canvas).</summary>
    public UINode? Find(GameObject go)
    {
        // By index: a foreach over the interface boxes an enumerator, and this is asked every frame (the skip button).
        var nodes = Layout(visual: false);
        for (int i = 0; i < nodes.Count; i++)
            if (ReferenceEquals(nodes[i].GameObject, go)) return nodes[i];
        return null;
    }

    /// <summary>The graphics to draw this frame, in order.</summary>
    public List<UIDrawItem> BuildDrawList()
    {
        var items = new List<UIDrawItem>();
        BuildDrawList(items);
        return items;
    }

    /// <summary>The same into a list the caller keeps (cleared first): the host draws it every frame.</summary>
    public void BuildDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        Layout(visual: true);
        foreach (var n in m_nodes)
        {
            if (n.Alpha <= 0f) continue;
            bool dimmed = false;
            foreach (var c in n.GameObject.m_components)
            {
                if (c is not Graphic g || !g.Enabled) continue;
                dimmed = dimmed || IsInsideDisabledButton(n.GameObject);
                items.Add(new UIDrawItem(g, n.ScreenRect, n.Clip, n.Alpha, n.PixelsPerUnit, dimmed));
            }
        }
    }

    private static bool IsInsideDisabledButton(GameObject go)
    {
        var b = go.GetComponentInParent<Button>();
        return b != null && b.Enabled && !IsInteractable(b);
    }

    /// <summary>A button takes presses when it, and every canvas group above it, is interactable.</summary>
    public static bool IsInteractable(Button button)
    {
        if (!button.Interactable) return false;
        for (var t = button.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.m_components)
                if (c is CanvasGroup { Enabled: true, Interactable: false }) return false;
        return true;
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The topmost raycast-target UI element under a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        var nodes = Layout(visual: false);
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.BlocksRaycasts || !n.ScreenRect.Contains(screen)) continue;
            if (n.Clip is { } clip && !clip.Contains(screen)) continue;
            foreach (var c in n.GameObject.m_components)
                if (c is Graphic { Enabled: true, RaycastTarget: true }) return n.GameObject;
        }
        return null;
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards with a live enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.IsLiveActive) return false;
        foreach (var c in go.m_components)
            if (c is T && c.Enabled) return true;
        return false;
    }

    private static void Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (go == null || !go.IsLiveActive) return;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || !c.Enabled || c.IsDestroyed) continue;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} pointer handler on '{go.Name}' threw: {e}"); }
        }
    }

    /// <summary>Enabled live touch surfaces, in scene order, that are not under a group that blocks nothing.</summary>
    public List<TouchSurface> ActiveTouchSurfaces()
    {
        var list = GameObject.FindObjectsOfType<TouchSurface>();
        list.RemoveAll(s => !s.Enabled || !s.GameObject.IsLiveActive || !GroupsBlockRaycasts(s.GameObject));
        return list;
    }

    private static bool GroupsBlockRaycasts(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.m_components)
                if (c is CanvasGroup { Enabled: true, BlocksRaycasts: false }) return false;
        return true;
    }

    // ---------------------------------------------------------------- routing

    private sealed class PressState
    {
        public readonly PointerEventData Data = new();
        public List<TouchSurface>? Surfaces;
    }

    /// <summary>Routes this frame's pointer events. Runs in the input phase; tests may call it through a frame.</summary>
    private void ProcessInput()
    {
        var events = m_runtime.Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y))
            {
                Log.Warning($"Pointer {e.PointerId} event {e.Phase} at a non-finite position was ignored.");
                continue;
            }
            switch (e.Phase)
            {
                case PointerPhase.Down: Down(e); break;
                case PointerPhase.Move: Move(e); break;
                case PointerPhase.Up: Release(e, cancelled: false); break;
                case PointerPhase.Cancel: Release(e, cancelled: true); break;
            }
        }
    }

    private void Down(PointerEvent e)
    {
        // A second down without an up (a lost release) ends the old press first.
        if (m_presses.ContainsKey(e.PointerId)) Release(e with { Phase = PointerPhase.Cancel }, cancelled: true);
        var st = new PressState();
        var d = st.Data;
        d.PointerId = e.PointerId;
        d.Position = d.PressPosition = e.Position;
        d.Delta = Vector2.Zero;
        d.PressTime = m_runtime.Time.TimeD;
        d.EligibleForClick = true;
        var hit = Raycast(e.Position);
        d.PointerCurrent = hit;
        m_presses[e.PointerId] = st;
        if (hit != null)
        {
            d.RawPointerPress = hit;
            var downTarget = GetEventHandler<IPointerDownHandler>(hit);
            Execute<IPointerDownHandler>(downTarget, d, static (h, x) => h.OnPointerDown(x));
            d.PointerPress = downTarget ?? GetEventHandler<IPointerClickHandler>(hit);
            d.PointerDrag = GetEventHandler<IDragHandler>(hit);
            return;
        }
        d.OnTouchSurface = true;
        st.Surfaces = ActiveTouchSurfaces();
        d.PointerPress = st.Surfaces.Count > 0 ? st.Surfaces[0].GameObject : null;
        foreach (var s in st.Surfaces) Call(s, d, static (h, x) => h.OnPointerDown(x));
    }

    private void Move(PointerEvent e)
    {
        if (!m_presses.TryGetValue(e.PointerId, out var st)) return; // hovering: nothing to route
        var d = st.Data;
        d.Delta = e.Position - d.Position;
        d.Position = e.Position;
        if (d.Delta == Vector2.Zero) return;
        if (st.Surfaces != null)
        {
            d.PointerCurrent = Raycast(e.Position);
            if (!d.Dragging)
            {
                d.Dragging = true;
                foreach (var s in st.Surfaces) Call(s, d, static (h, x) => h.OnBeginDrag(x));
            }
            foreach (var s in st.Surfaces) Call(s, d, static (h, x) => h.OnDrag(x));
            return;
        }
        d.PointerCurrent = Raycast(e.Position);
        if (d.PointerDrag == null) return;
        if (!d.Dragging)
        {
            if (Vector2.Distance(d.PressPosition, e.Position) < DragThreshold) return;
            d.Dragging = true;
            Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, x) => h.OnBeginDrag(x));
            if (!ReferenceEquals(d.PointerPress, d.PointerDrag))
            {
                // Dragging something else (a list under a button) takes the press away from the button.
                Execute<IPointerUpHandler>(d.PointerPress, d, static (h, x) => h.OnPointerUp(x));
                d.EligibleForClick = false;
                d.PointerPress = null;
            }
        }
        Execute<IDragHandler>(d.PointerDrag, d, static (h, x) => h.OnDrag(x));
    }

    private void Release(PointerEvent e, bool cancelled)
    {
        if (!m_presses.Remove(e.PointerId, out var st)) return; // an up with no down: nothing was pressed
        var d = st.Data;
        d.Delta = e.Position - d.Position;
        d.Position = e.Position;
        d.PointerCurrent = Raycast(e.Position);
        if (st.Surfaces != null)
        {
            foreach (var s in st.Surfaces) Call(s, d, static (h, x) => h.OnPointerUp(x));
            if (d.Dragging) foreach (var s in st.Surfaces) Call(s, d, static (h, x) => h.OnEndDrag(x));
            return;
        }
        Execute<IPointerUpHandler>(d.PointerPress, d, static (h, x) => h.OnPointerUp(x));
        if (!cancelled && d.EligibleForClick && d.PointerPress != null
            && ReferenceEquals(GetEventHandler<IPointerClickHandler>(d.PointerCurrent), d.PointerPress))
            Execute<IPointerClickHandler>(d.PointerPress, d, static (h, x) => h.OnPointerClick(x));
        if (d.Dragging) Execute<IEndDragHandler>(d.PointerDrag, d, static (h, x) => h.OnEndDrag(x));
    }

    private static void Call(TouchSurface s, PointerEventData d, Action<TouchSurface, PointerEventData> call)
    {
        if (s.IsDestroyed || !s.Enabled || !s.GameObject.IsLiveActive) return;
        try { call(s, d); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} on '{s.GameObject.Name}' threw: {e}"); }
    }
}
