using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Services;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Editor;

/// <summary>Builds the editor and the "My levels" page in code, inactive, under the interface's root.</summary>
public static class EditorTemplates
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The top bar's width: the name and idea, theme, interior, undo and redo, inside a 16:10 window.</summary>
    public const float TopBarWidth = 1700;

    public static EditorScreen BuildEditorScreen(Transform parent)
    {
        var root = UiKit.Fill("EditorScreen", parent);
        var e = root.AddComponent<EditorScreen>();
        // Its panels fill a 16:10, a 4:3 or a 9:16 window at 100 %: a larger interface size grows it only where there is room.
        root.AddComponent<EditorRoomCap>();
        var chrome = UiKit.Fill("Chrome", root.Transform);
        e.Chrome = chrome;
        root.AddComponent<EditorLayout>().Chrome = chrome;
        var t = chrome.Transform;

        // The view first, so every panel drawn after it takes its presses.
        UiKit.Fill("View", t).AddComponent<EditorTouch>().Editor = e;

        // Top bar: the level's name and idea, theme, interior, undo and redo.
        var top = UiKit.Node("TopBar", t, UiKit.Top, V(TopBarWidth, 120), V(0, 12));
        UiKit.Panel(top, Palette.Secondary);
        var topFit = top.AddComponent<FitWidth>(); // a window narrower than every arrangement
        topFit.Room = root;
        topFit.Margin = 10;
        var name = UiKit.Button(top.Transform, "Name", null, null, ButtonStyle.Secondary, V(560, 60), UiKit.TopLeft, V(20, 6));
        name.OnClick.AddListener(() => e.EditText("name"));
        e.TitleText = UiKit.Label(name.Transform, "Text", "My level", UiKit.SmallSize + 4, Palette.TextDark, UiKit.Center, V(540, 60), bold: true, align: TextAlign.Left);
        var teaches = UiKit.Button(top.Transform, "Teaches", null, null, ButtonStyle.Secondary, V(880, 44), UiKit.TopLeft, V(20, 68));
        teaches.OnClick.AddListener(() => e.EditText("teaches"));
        e.TextFieldHint = UiKit.Label(teaches.Transform, "Text", "Teaches:", UiKit.SmallSize, Palette.Muted, UiKit.Center, V(860, 44), align: TextAlign.Left);
        e.ThemeText = SmallButton(top.Transform, "Theme", "Theme auto", V(920, 10), V(220, 100), e.CycleTheme);
        e.InteriorText = SmallButton(top.Transform, "Interior", "Interior none", V(1150, 10), V(240, 100), e.CycleInterior);
        SmallButton(top.Transform, "Undo", "Undo", V(1400, 10), V(140, 100), e.Undo);
        SmallButton(top.Transform, "Redo", "Redo", V(1550, 10), V(140, 100), e.Redo);

        // The level as a whole: a new one, a copy, away with it, and its code to share.
        var level = UiKit.Node("LevelBar", t, UiKit.Top, V(1000, 64), V(-30, 142));
        (string name, string label, Action click)[] whole =
        [
            ("NewLevel", "New", e.NewLevel), ("Duplicate", "Duplicate", e.Duplicate),
            ("DeleteLevel", "Delete level", e.DeleteLevel), ("CopyCode", "Copy code", () => e.CopyCode()),
        ];
        for (int i = 0; i < whole.Length; i++)
            SmallButton(level.Transform, whole[i].name, whole[i].label, V(i * 250, 0), V(235, 64), whole[i].click);
        // Between the tools and the item's panel at 16:10, two lines at most.
        e.HintText = UiKit.Label(t, "Hint", "", UiKit.SmallSize, Palette.TextLight, UiKit.Top, V(1080, 80), V(-30, 214), bold: true);

        // Tools down the left.
        var tools = UiKit.Node("Tools", t, UiKit.TopLeft, V(230, 620), V(20, 150));
        UiKit.Panel(tools, Palette.Secondary);
        var list = new (EditorTool tool, string label)[]
        {
            (EditorTool.Select, "Select"), (EditorTool.Crate, "Crate"), (EditorTool.Box, "Box"), (EditorTool.Barrel, "Barrel"),
            (EditorTool.Tall, "Tall"), (EditorTool.Belt, "Belt"), (EditorTool.Buckle, "Buckle"),
        };
        for (int i = 0; i < list.Length; i++)
        {
            var (tool, label) = list[i];
            var b = UiKit.Button(tools.Transform, "Tool" + label, label, null, ButtonStyle.Secondary, V(200, 70), UiKit.TopLeft, V(15, 15 + i * 76), 32);
            b.OnClick.AddListener(() => e.SetTool(tool));
            e.ToolButtons[tool] = b;
        }
        // Under the tools: the level's road, on a page of its own.
        var road = UiKit.Button(tools.Transform, "ToolRoad", "Road", null, ButtonStyle.Secondary, V(200, 70), UiKit.TopLeft, V(15, 15 + list.Length * 76), 32);
        road.OnClick.AddListener(e.OpenRoad);

        // The selected item down the right.
        var side = UiKit.Node("Item", t, UiKit.TopRight, V(330, 620), V(-20, 150));
        UiKit.Panel(side, Palette.Secondary);
        var s = side.Transform;
        e.ColourText = SmallButton(s, "Colour", "Colour wood", V(15, 15), V(300, 64), e.CycleColour);
        SmallButton(s, "Kind", "Kind", V(15, 89), V(300, 64), e.CycleKind);
        string[] axes = ["w", "h", "d"];
        for (int i = 0; i < axes.Length; i++)
        {
            char axis = axes[i][0];
            SmallButton(s, "Shrink" + axis, axes[i].ToUpperInvariant() + " -", V(15, 163 + i * 74), V(145, 64), () => e.Resize(axis, -1));
            SmallButton(s, "Grow" + axis, axes[i].ToUpperInvariant() + " +", V(170, 163 + i * 74), V(145, 64), () => e.Resize(axis, 1));
        }
        SmallButton(s, "Solution", "Solution buckle", V(15, 385), V(300, 64), e.CycleSolution);
        e.UseSolutionButton = UiKit.Button(s, "UseDrive", "Use drive as solution", null, ButtonStyle.Reward, V(300, 64), UiKit.TopLeft, V(15, 459), UiKit.SmallSize);
        e.UseSolutionButton.OnClick.AddListener(e.UseDriveAsSolution);
        SmallButton(s, "Delete", "Delete", V(15, 533), V(300, 64), e.DeleteSelected);

        // Words about the selection and the last thing that happened.
        // Clear of the check's panel on the right at 16:10, and of the status strip under it.
        var info = UiKit.Node("Info", t, UiKit.BottomLeft, V(760, 140), V(20, -160));
        UiKit.Panel(info, Palette.Secondary);
        e.InfoText = UiKit.Label(info.Transform, "Text", "", UiKit.SmallSize, Palette.TextDark, UiKit.Center, V(730, 132), align: TextAlign.Left);
        // The last thing that happened, on one line between the panels and the buttons, on a dark strip to be read over the road.
        var status = UiKit.Node("StatusBar", t, UiKit.Bottom, V(1500, 40), V(0, -120));
        UiKit.Panel(status, Color.Black.WithAlpha(0.45f), 12, shadow: false).RaycastTarget = false;
        e.StatusText = UiKit.Label(status.Transform, "Status", "Pick a tool and click on the truck.", UiKit.SmallSize, Palette.TextLight, UiKit.Center, V(1480, 40), bold: true);
        e.StatusText.RaycastTarget = false;

        // Every rule the level still breaks, above the words about the selection; it grows with the list.
        // Between the tools and the item's panel, over the view: words only, presses go through.
        var rules = UiKit.Node("Rules", t, UiKit.BottomLeft, V(700, 100), V(270, -290));
        UiKit.Panel(rules, Palette.Danger.WithAlpha(0.9f)).RaycastTarget = false;
        e.RulesPanel = rules;
        e.RulesText = UiKit.Label(rules.Transform, "Text", "", UiKit.SmallSize, Palette.TextLight, UiKit.Center, V(670, 90), align: TextAlign.Left);
        e.RulesText.RaycastTarget = false;

        // The fairness check: progress bar, words, cancel and "drive it".
        var check = UiKit.Node("Check", t, UiKit.BottomRight, V(920, 130), V(-20, -160));
        UiKit.Panel(check, Palette.Secondary);
        e.CheckPanel = check;
        var bar = UiKit.Node("Bar", check.Transform, UiKit.TopLeft, V(880, 26), V(20, 14));
        UiKit.Panel(bar, Palette.Locked, 13, shadow: false).RaycastTarget = false;
        var fill = UiKit.Fill("Fill", bar.Transform).AddComponent<Image>();
        fill.Color = Palette.Reward;
        fill.CornerRadius = 13;
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        e.ProgressFill = fill;
        e.CheckText = UiKit.Label(check.Transform, "Text", "", UiKit.SmallSize, Palette.TextDark, UiKit.TopLeft, V(640, 80), V(20, 44), align: TextAlign.Left);
        e.CancelCheckButton = UiKit.Button(check.Transform, "Cancel", "Cancel", null, ButtonStyle.Danger, V(200, 64), UiKit.TopRight, V(-20, 50), UiKit.SmallSize);
        e.CancelCheckButton.OnClick.AddListener(e.CancelCheck);
        e.DriveFailedButton = UiKit.Button(check.Transform, "DriveIt", "Drive it", null, ButtonStyle.Primary, V(200, 64), UiKit.TopRight, V(-20, 50), UiKit.SmallSize);
        e.DriveFailedButton.OnClick.AddListener(() =>
        {
            if (e.LastReport?.FailedRun is { } run) e.TestDrive(run.Assignment);
        });

        // Which complete assignments win and which lose, and the difficulty, above the verdict.
        var table = UiKit.Node("Table", t, UiKit.BottomRight, V(760, 100), V(-370, -290));
        UiKit.Panel(table, Palette.Secondary).RaycastTarget = false;
        e.TablePanel = table;
        e.TableText = UiKit.Label(table.Transform, "Text", "", UiKit.SmallSize, Palette.TextDark, UiKit.Center, V(730, 90), align: TextAlign.Left);
        e.TableText.RaycastTarget = false;

        // Bottom row: drive, check, save, home.
        var drive = UiKit.Button(t, "Drive", "Test drive", Icons.Play, ButtonStyle.Primary, V(300, 100), UiKit.Bottom, V(-480, -20), 34);
        drive.OnClick.AddListener(() => e.TestDrive());
        var run = UiKit.Button(t, "CheckButton", "Check", Icons.Check, ButtonStyle.Reward, V(260, 100), UiKit.Bottom, V(-180, -20), 34);
        run.OnClick.AddListener(e.StartCheck);
        e.SaveButton = UiKit.Button(t, "Save", "Save", null, ButtonStyle.Primary, V(240, 100), UiKit.Bottom, V(90, -20), 34);
        e.SaveButton.OnClick.AddListener(() => e.Save());
        var home = UiKit.Button(t, "Home", "Home", null, ButtonStyle.Secondary, V(240, 100), UiKit.Bottom, V(350, -20), 34);
        home.OnClick.AddListener(e.Close);

        // The reason a placement is refused, moved next to the item.
        var reason = UiKit.Node("Reason", root.Transform, UiKit.TopLeft, V(560, 150), V(0, 0), pivot: UiKit.TopLeft);
        var bubble = UiKit.Panel(reason, Palette.Danger, 18);
        bubble.RaycastTarget = false;
        e.ReasonText = UiKit.Label(reason.Transform, "Text", "", UiKit.SmallSize, Palette.TextLight, UiKit.Center, V(530, 140), bold: true, align: TextAlign.Left);
        reason.SetActive(false);

        // While driving: only a way back.
        var driveBar = UiKit.Node("DriveBar", root.Transform, UiKit.TopLeft, V(330, 96), V(24, 170));
        var back = UiKit.Button(driveBar.Transform, "BackToEditor", "Back to editor", Icons.ArrowLeft, ButtonStyle.Secondary, V(330, 96), UiKit.Center, default, 30);
        back.OnClick.AddListener(e.ReturnFromDrive);
        e.DriveBar = driveBar;
        driveBar.SetActive(false);

        e.RoadPanel = RoadPanel.Build(root.Transform, e);
        e.Confirm = ConfirmPanel.Build(root.Transform);

        root.SetActive(false);
        return e;
    }

    public static MyLevelsScreen BuildMyLevelsScreen(Transform parent)
    {
        var root = UiKit.Fill("MyLevelsScreen", parent);
        var m = root.AddComponent<MyLevelsScreen>();
        UiKit.Dim(root.Transform);
        var panel = UiKit.Node("Panel", root.Transform, UiKit.Center, V(1300, 1000));
        UiKit.Panel(panel, Palette.PanelColor);
        var fit = panel.AddComponent<FitWidth>(); // wider than a tall window, taller than a large interface size's
        fit.Room = root;
        fit.FitHeight = true;
        m.TitleText = UiKit.Label(panel.Transform, "Title", "My levels", UiKit.TitleSize * 0.7f, Palette.TextDark, UiKit.Top, V(900, 100), V(0, 24), bold: true);
        // What the page can make: a new level, a level from a code, or a copy of one of the game's own.
        var bar = UiKit.Node("Actions", panel.Transform, UiKit.Top, V(1220, 64), V(0, 124));
        UiKit.Button(bar.Transform, "NewLevel", "New level", null, ButtonStyle.Primary, V(300, 64), UiKit.TopLeft, V(0, 0), UiKit.SmallSize).OnClick.AddListener(m.NewLevel);
        UiKit.Button(bar.Transform, "PasteCode", "Paste code", null, ButtonStyle.Reward, V(300, 64), UiKit.TopLeft, V(320, 0), UiKit.SmallSize).OnClick.AddListener(() => m.PasteCode());
        var shipped = UiKit.Button(bar.Transform, "Shipped", null, null, ButtonStyle.Primary, V(300, 64), UiKit.TopLeft, V(640, 0));
        shipped.OnClick.AddListener(m.ToggleShipped);
        m.ShippedLabel = UiKit.Label(shipped.Transform, "Label", "Game levels", UiKit.SmallSize, Palette.TextLight, UiKit.Center, V(300, 64), bold: true);
        m.MessageText = UiKit.Label(panel.Transform, "Message", "", UiKit.SmallSize, Palette.TextDark, UiKit.Top, V(1220, 44), V(0, 196), bold: true);
        m.EmptyText = UiKit.Label(panel.Transform, "Empty", "No levels yet: make one with New level, or paste a code.", UiKit.BodySize * 0.8f, Palette.Muted, UiKit.Center, V(1100, 80));
        m.Rows = UiKit.Node("Rows", panel.Transform, UiKit.Top, V(1220, MyLevelsScreen.PerPage * 84), V(0, 250)).Transform;
        var close = UiKit.IconButton(panel.Transform, "Close", Icons.Close, UiKit.TopRight, V(-24, 24), 88, ButtonStyle.Secondary);
        close.OnClick.AddListener(m.Hide);
        m.PrevButton = UiKit.IconButton(panel.Transform, "Prev", Icons.ArrowLeft, UiKit.Bottom, V(-150, -24), 80, ButtonStyle.Secondary);
        m.PrevButton.OnClick.AddListener(() => m.ShowPage(m.Page - 1));
        m.NextButton = UiKit.IconButton(panel.Transform, "Next", Icons.Arrow, UiKit.Bottom, V(150, -24), 80, ButtonStyle.Secondary);
        m.NextButton.OnClick.AddListener(() => m.ShowPage(m.Page + 1));
        m.Confirm = ConfirmPanel.Build(root.Transform);
        root.SetActive(false);
        return m;
    }

    internal static Text SmallButton(Transform parent, string name, string label, Vector2 pos, Vector2 size, Action onClick)
    {
        var b = UiKit.Button(parent, name, null, null, ButtonStyle.Secondary, size, UiKit.TopLeft, pos);
        b.OnClick.AddListener(onClick);
        return UiKit.Label(b.Transform, "Label", label, UiKit.SmallSize, Palette.TextDark, UiKit.Center, size, bold: true);
    }
}
