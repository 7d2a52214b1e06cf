using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>The editor's three arrangements, widest first: as built, a 4:3 window's, a tall window's.</summary>
public enum EditorForm { Wide, Square, Tall }

/// <summary>
/// Lays the editor's panels out for the room the window leaves. Wide: the tools down the left and the
/// item down the right of the view. Square (4:3): the top bar folds to two rows and the level's buttons
/// to a block between the columns. Tall (9:16): the tools go in a row above the view, the item's buttons
/// in a block below it, the panels under that and the bottom buttons in two rows. Nothing shrinks its
/// text: what does not fit is moved, and <see cref="EditorRoomCap"/> keeps the size where it fits.
/// </summary>
public class EditorLayout : Component
{
    /// <summary>The room each arrangement needs, in canvas units.</summary>
    public static readonly (EditorForm form, float width, float height)[] Needs =
    [
        (EditorForm.Wide, EditorTemplates.TopBarWidth + 20, 1080),
        (EditorForm.Square, 1440, 1080),
        (EditorForm.Tall, 1080, 1700),
    ];

    public GameObject? Chrome;

    [NotCopied] private EditorForm? m_laid;
    [NotCopied] private Dictionary<string, (Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)>? m_built;

    public EditorForm? Laid => m_laid;

    /// <summary>The widest arrangement the room holds; the tall one when none does.</summary>
    public static EditorForm FormFor(Vector2 room)
    {
        foreach (var (form, w, h) in Needs)
            if (room.X >= w && room.Y >= h) return form;
        return EditorForm.Tall;
    }

    protected override void LateUpdate()
    {
        if (UiRoom.Of(GameObject) is not { X: > 0 } room) return;
        var form = FormFor(room);
        if (form != m_laid) Place(form);
    }

    public void Place(EditorForm form)
    {
        if (Chrome == null) return;
        m_built ??= Remember();
        m_laid = form;
        // Back to the built places first, so each arrangement only says what it moves.
        foreach (var (path, p) in m_built)
            if (Chrome.Transform.Find(path) is RectTransform rt) Set(rt, p.anchor, p.pos, p.size);
        if (form == EditorForm.Square) Square();
        else if (form == EditorForm.Tall) Tall();
    }

    private static readonly string[] Moved =
    [
        "TopBar", "TopBar/Name", "TopBar/Teaches", "TopBar/Theme", "TopBar/Interior", "TopBar/Undo", "TopBar/Redo",
        "LevelBar", "LevelBar/NewLevel", "LevelBar/Duplicate", "LevelBar/DeleteLevel", "LevelBar/CopyCode", "Hint",
        "Tools", "ToolSelect", "ToolCrate", "ToolBox", "ToolBarrel", "ToolTall", "ToolBelt", "ToolBuckle", "ToolRoad",
        "Item", "Item/Colour", "Item/Kind", "Item/Shrinkw", "Item/Groww", "Item/Shrinkh", "Item/Growh", "Item/Shrinkd", "Item/Growd",
        "Item/Solution", "Item/UseDrive", "Item/Delete",
        "Info", "Info/Text", "StatusBar", "StatusBar/Status", "Rules", "Table",
        "Check", "Check/Bar", "Check/Text", "Drive", "CheckButton", "Save", "Home",
    ];

    private static string PathOf(string name) => name.StartsWith("Tool", StringComparison.Ordinal) && name != "Tools" ? "Tools/" + name : name;

    private Dictionary<string, (Vector2, Vector2, Vector2, Vector2)> Remember()
    {
        var built = new Dictionary<string, (Vector2, Vector2, Vector2, Vector2)>();
        foreach (var name in Moved)
        {
            string path = PathOf(name);
            if (Chrome!.Transform.Find(path) is RectTransform rt) built[path] = (rt.AnchorMin, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);
        }
        return built;
    }

    private void Square()
    {
        // The top bar in two rows: the name and the buttons, the idea under them.
        Put("TopBar", UiKit.Top, new(0, 12), new(1380, 164));
        Put("TopBar/Teaches", UiKit.TopLeft, new(20, 112));
        Put("TopBar/Theme", UiKit.TopLeft, new(600, 6));
        Put("TopBar/Interior", UiKit.TopLeft, new(830, 6));
        Put("TopBar/Undo", UiKit.TopLeft, new(1080, 6));
        Put("TopBar/Redo", UiKit.TopLeft, new(1230, 6));
        // The level's four buttons two by two, between the columns.
        Put("LevelBar", UiKit.Top, new(-50, 184), new(485, 138));
        Put("LevelBar/DeleteLevel", UiKit.TopLeft, new(0, 74));
        Put("LevelBar/CopyCode", UiKit.TopLeft, new(250, 74));
        Put("Hint", UiKit.Top, new(-50, 330), new(820, 80));
        Put("Tools", UiKit.TopLeft, new(20, 180), new(230, 590));
        for (int i = 0; i < ToolNames.Length; i++) Put("Tools/" + ToolNames[i], UiKit.TopLeft, new(15, 15 + i * 70), new(200, 64));
        // The item's column a little tighter, so the check's panel under it has room for three lines.
        Put("Item", UiKit.TopRight, new(-20, 180), new(330, 582));
        (string name, float x, float y)[] column =
        [
            ("Colour", 15, 15), ("Kind", 15, 85), ("Shrinkw", 15, 155), ("Groww", 170, 155), ("Shrinkh", 15, 225), ("Growh", 170, 225),
            ("Shrinkd", 15, 295), ("Growd", 170, 295), ("Solution", 15, 365), ("UseDrive", 15, 435), ("Delete", 15, 505),
        ];
        foreach (var (name, x, y) in column) Put("Item/" + name, UiKit.TopLeft, new(x, y));
        // The words and the check side by side under the view.
        Put("Info", UiKit.BottomLeft, new(20, -160), new(720, 140));
        Put("Info/Text", UiKit.Center, default, new(690, 132));
        Put("Check", UiKit.BottomRight, new(-20, -160), new(640, 155));
        Put("Check/Bar", UiKit.TopLeft, new(20, 14), new(600, 26));
        Put("Check/Text", UiKit.TopLeft, new(20, 44), new(380, 110));
        // The rules and the table over the view, clear of the taller check.
        Put("Rules", UiKit.BottomLeft, new(270, -325));
        Put("Table", UiKit.BottomRight, new(-370, -325));
        Put("StatusBar", UiKit.Bottom, new(0, -120), new(1400, 40));
        Put("StatusBar/Status", UiKit.Center, default, new(1380, 40));
    }

    private void Tall()
    {
        // The top bar in three rows: the name, the idea (clear of the name's focus ring), the buttons.
        Put("TopBar", UiKit.Top, new(0, 12), new(920, 238));
        Put("TopBar/Teaches", UiKit.TopLeft, new(20, 80));
        Put("TopBar/Theme", UiKit.TopLeft, new(20, 132));
        Put("TopBar/Interior", UiKit.TopLeft, new(250, 132));
        Put("TopBar/Undo", UiKit.TopLeft, new(500, 132));
        Put("TopBar/Redo", UiKit.TopLeft, new(650, 132));
        Put("LevelBar", UiKit.Top, new(0, 262), new(985, 64));
        // The tools in a row over the view.
        Put("Tools", UiKit.Top, new(0, 338), new(1072, 96)); // eight buttons wide as their words
        for (int i = 0; i < ToolNames.Length; i++) Put("Tools/" + ToolNames[i], UiKit.TopLeft, new(8 + i * 132, 12), new(132, 72));
        Put("Hint", UiKit.Top, new(0, 442), new(1040, 80));
        // Under the view, upwards from the bottom: the buttons in two rows, the status, the check, the words, the item.
        Put("Save", UiKit.Bottom, new(-130, -20));
        Put("Home", UiKit.Bottom, new(130, -20));
        Put("Drive", UiKit.Bottom, new(-150, -130));
        Put("CheckButton", UiKit.Bottom, new(150, -130));
        Put("StatusBar", UiKit.Bottom, new(0, -240), new(1040, 40));
        Put("StatusBar/Status", UiKit.Center, default, new(1020, 40));
        Put("Check", UiKit.Bottom, new(0, -290));
        Put("Info", UiKit.Bottom, new(0, -430));
        Put("Item", UiKit.Bottom, new(0, -580), new(960, 240));
        (string name, float x, float y)[] item =
        [
            ("Colour", 15, 15), ("Kind", 330, 15), ("Solution", 645, 15),
            ("Shrinkw", 15, 89), ("Groww", 170, 89), ("Shrinkh", 330, 89), ("Growh", 485, 89), ("Shrinkd", 645, 89), ("Growd", 800, 89),
            ("Delete", 15, 163), ("UseDrive", 330, 163),
        ];
        foreach (var (name, x, y) in item) Put("Item/" + name, UiKit.TopLeft, new(x, y));
        // The rules and the table at the top of the view, over the sky, growing down towards the truck
        // rather than over the bed where the pieces go.
        Put("Rules", UiKit.Top, new(0, 530));
        Put("Table", UiKit.Top, new(0, 530));
    }

    private static readonly string[] ToolNames = ["ToolSelect", "ToolCrate", "ToolBox", "ToolBarrel", "ToolTall", "ToolBelt", "ToolBuckle", "ToolRoad"];

    private void Put(string path, Vector2 anchor, Vector2 pos, Vector2? size = null)
    {
        if (Chrome?.Transform.Find(path) is not RectTransform rt) return;
        Set(rt, anchor, pos, size ?? rt.SizeDelta);
    }

    private static void Set(RectTransform rt, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var old = rt.SizeDelta;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = pos;
        if (size == old) return;
        rt.SizeDelta = size;
        // A button's label keeps to the button: the wide one is as wide as the button, a centred one narrows with it.
        foreach (var child in rt.Children)
            if (child is RectTransform c && child.GameObject.GetComponent<Text>() != null && c.SizeDelta.X > size.X - 8)
                c.SizeDelta = new Vector2(MathF.Max(0f, size.X - 8), MathF.Min(c.SizeDelta.Y, size.Y));
    }
}

/// <summary>The editor's room cap: the largest size any of its arrangements has room for.</summary>
public class EditorRoomCap : RoomCap
{
    protected override float? AllowedScale(EngineRuntime rt, Canvas canvas) => Allowed(WindowAt100(rt, canvas));

    public static float Allowed(Vector2 at100)
    {
        float best = 1f;
        foreach (var (_, w, h) in EditorLayout.Needs)
            if (at100.X >= w && at100.Y >= h) best = MathF.Max(best, Allowed(at100.X, at100.Y, w, h, float.PositiveInfinity));
        return best;
    }
}
