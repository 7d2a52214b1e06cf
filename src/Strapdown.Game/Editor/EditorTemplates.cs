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

    public static EditorScreen BuildEditorScreen(Transform parent)
    {
        var root = UiKit.Fill("EditorScreen", parent);
        var e = root.AddComponent<EditorScreen>();
        var chrome = UiKit.Fill("Chrome", root.Transform);
        e.Chrome = chrome;
        var t = chrome.Transform;

        // The view first, so every panel drawn after it takes its presses.
        UiKit.Fill("View", t).AddComponent<EditorTouch>().Editor = e;

        // Top bar: the level's name and idea, theme, interior, undo and redo.
        var top = UiKit.Node("TopBar", t, UiKit.Top, V(1880, 120), V(0, 12));
        UiKit.Panel(top, Palette.Secondary);
        var name = UiKit.Button(top.Transform, "Name", null, null, ButtonStyle.Secondary, V(560, 60), UiKit.TopLeft, V(20, 6));
        name.OnClick.AddListener(() => e.EditText("name"));
        e.TitleText = UiKit.Label(name.Transform, "Text", "My level", UiKit.SmallSize + 4, Palette.TextDark, UiKit.Center, V(540, 60), bold: true, align: TextAlign.Left);
        var teaches = UiKit.Button(top.Transform, "Teaches", null, null, ButtonStyle.Secondary, V(900, 44), UiKit.TopLeft, V(20, 68));
        teaches.OnClick.AddListener(() => e.EditText("teaches"));
        e.TextFieldHint = UiKit.Label(teaches.Transform, "Text", "Teaches:", 26, Palette.Muted, UiKit.Center, V(880, 44), align: TextAlign.Left);
        e.ThemeText = SmallButton(top.Transform, "Theme", "Theme auto", V(1000, 10), V(230, 100), e.CycleTheme);
        e.InteriorText = SmallButton(top.Transform, "Interior", "Interior none", V(1240, 10), V(250, 100), e.CycleInterior);
        SmallButton(top.Transform, "Undo", "Undo", V(1500, 10), V(170, 100), e.Undo);
        SmallButton(top.Transform, "Redo", "Redo", V(1680, 10), V(170, 100), e.Redo);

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
            var b = UiKit.Button(tools.Transform, "Tool" + label, label, null, ButtonStyle.Secondary, V(200, 72), UiKit.TopLeft, V(15, 15 + i * 84), 32);
            b.OnClick.AddListener(() => e.SetTool(tool));
            e.ToolButtons[tool] = b;
        }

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
        e.UseSolutionButton = UiKit.Button(s, "UseDrive", "Use drive as solution", null, ButtonStyle.Reward, V(300, 64), UiKit.TopLeft, V(15, 459), 26);
        e.UseSolutionButton.OnClick.AddListener(e.UseDriveAsSolution);
        SmallButton(s, "Delete", "Delete", V(15, 533), V(300, 64), e.DeleteSelected);

        // Words about the selection and the last thing that happened.
        var info = UiKit.Node("Info", t, UiKit.BottomLeft, V(900, 130), V(20, -150));
        UiKit.Panel(info, Palette.Secondary);
        e.InfoText = UiKit.Label(info.Transform, "Text", "", 26, Palette.TextDark, UiKit.Center, V(870, 120), align: TextAlign.Left);
        e.StatusText = UiKit.Label(t, "Status", "Pick a tool and click on the truck.", 28, Palette.TextLight, UiKit.BottomLeft, V(900, 40), V(20 + 450, -118), bold: true, align: TextAlign.Left);

        // The fairness check: progress bar, words, cancel and "drive it".
        var check = UiKit.Node("Check", t, UiKit.BottomRight, V(920, 130), V(-20, -150));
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
        e.CheckText = UiKit.Label(check.Transform, "Text", "", 26, Palette.TextDark, UiKit.TopLeft, V(640, 80), V(20, 44), align: TextAlign.Left);
        e.CancelCheckButton = UiKit.Button(check.Transform, "Cancel", "Cancel", null, ButtonStyle.Danger, V(200, 64), UiKit.TopRight, V(-20, 50), 28);
        e.CancelCheckButton.OnClick.AddListener(e.CancelCheck);
        e.DriveFailedButton = UiKit.Button(check.Transform, "DriveIt", "Drive it", null, ButtonStyle.Primary, V(200, 64), UiKit.TopRight, V(-20, 50), 28);
        e.DriveFailedButton.OnClick.AddListener(() =>
        {
            if (e.LastReport?.FailedRun is { } run) e.TestDrive(run.Assignment);
        });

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
        e.ReasonText = UiKit.Label(reason.Transform, "Text", "", 28, Palette.TextLight, UiKit.Center, V(530, 140), bold: true, align: TextAlign.Left);
        reason.SetActive(false);

        // While driving: only a way back.
        var driveBar = UiKit.Node("DriveBar", root.Transform, UiKit.TopLeft, V(330, 96), V(24, 170));
        var back = UiKit.Button(driveBar.Transform, "BackToEditor", "Back to editor", Icons.ArrowLeft, ButtonStyle.Secondary, V(330, 96), UiKit.Center, default, 30);
        back.OnClick.AddListener(e.ReturnFromDrive);
        e.DriveBar = driveBar;
        driveBar.SetActive(false);

        root.SetActive(false);
        return e;
    }

    public static MyLevelsScreen BuildMyLevelsScreen(Transform parent)
    {
        var root = UiKit.Fill("MyLevelsScreen", parent);
        var m = root.AddComponent<MyLevelsScreen>();
        UiKit.Dim(root.Transform);
        var panel = UiKit.Node("Panel", root.Transform, UiKit.Center, V(1300, 900));
        UiKit.Panel(panel, Palette.PanelColor);
        panel.AddComponent<FitWidth>().Room = root; // wider than a tall window
        UiKit.Label(panel.Transform, "Title", "My levels", UiKit.TitleSize * 0.7f, Palette.TextDark, UiKit.Top, V(900, 100), V(0, 24), bold: true);
        m.EmptyText = UiKit.Label(panel.Transform, "Empty", "No levels yet: make one in the editor.", UiKit.BodySize * 0.8f, Palette.Muted, UiKit.Center, V(1100, 80));
        m.Rows = UiKit.Node("Rows", panel.Transform, UiKit.Top, V(1220, MyLevelsScreen.PerPage * 84), V(0, 140)).Transform;
        var close = UiKit.IconButton(panel.Transform, "Close", Icons.Close, UiKit.TopRight, V(-24, 24), 88, ButtonStyle.Secondary);
        close.OnClick.AddListener(m.Hide);
        m.PrevButton = UiKit.IconButton(panel.Transform, "Prev", Icons.ArrowLeft, UiKit.Bottom, V(-150, -24), 80, ButtonStyle.Secondary);
        m.PrevButton.OnClick.AddListener(() => m.ShowPage(m.Page - 1));
        m.NextButton = UiKit.IconButton(panel.Transform, "Next", Icons.Arrow, UiKit.Bottom, V(150, -24), 80, ButtonStyle.Secondary);
        m.NextButton.OnClick.AddListener(() => m.ShowPage(m.Page + 1));
        root.SetActive(false);
        return m;
    }

    private static Text SmallButton(Transform parent, string name, string label, Vector2 pos, Vector2 size, Action onClick)
    {
        var b = UiKit.Button(parent, name, null, null, ButtonStyle.Secondary, size, UiKit.TopLeft, pos);
        b.OnClick.AddListener(onClick);
        return UiKit.Label(b.Transform, "Label", label, 28, Palette.TextDark, UiKit.Center, size, bold: true);
    }
}

/// <summary>
/// The "My levels" page of the home screen: every file in the player's levels folder, to play or to
/// edit; a file that cannot be opened shows "cannot open: &lt;reason&gt;" and nothing else happens.
/// </summary>
public class MyLevelsScreen : Component
{
    public const int PerPage = 8;

    public Transform? Rows;
    public Text? EmptyText;
    public Button? PrevButton, NextButton;
    public int Page;

    [NotCopied] private IReadOnlyList<MyLevelEntry> m_entries = Array.Empty<MyLevelEntry>();

    public IReadOnlyList<MyLevelEntry> Entries => m_entries;

    public void Show()
    {
        m_entries = MyLevels.Current?.List() ?? Array.Empty<MyLevelEntry>();
        // The page stands in for the home screen while it is open (so Esc closes the page, not plays).
        UIManager.Instance?.MainScreen?.GameObject.SetActive(false);
        GameObject.SetActive(true);
        ShowPage(0);
    }

    /// <summary>Closes the page: back to the home screen, or on to what was picked.</summary>
    public void Hide() => Close(backHome: true);

    private void Close(bool backHome)
    {
        GameObject.SetActive(false);
        if (backHome && GamePlay.Instance is { GameState: GameState.Hall }) UIManager.Instance?.MainScreen?.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (EngineRuntime.Current?.Input.GetKeyDown(Key.Escape) == true) Hide();
    }

    public void ShowPage(int page)
    {
        int pages = Math.Max(1, (m_entries.Count + PerPage - 1) / PerPage);
        Page = Math.Clamp(page, 0, pages - 1);
        if (Rows == null) return;
        Rows.DestroyChildren();
        var shown = m_entries.Skip(Page * PerPage).Take(PerPage).ToList();
        for (int i = 0; i < shown.Count; i++) BuildRow(Rows, i, shown[i]);
        EmptyText?.GameObject.SetActive(m_entries.Count == 0);
        PrevButton?.GameObject.SetActive(Page > 0);
        NextButton?.GameObject.SetActive(Page < pages - 1);
    }

    /// <summary>Plays an entry; a file that cannot be opened is refused (it only shows its reason).</summary>
    public bool Play(MyLevelEntry entry)
    {
        if (entry.Level == null || GamePlay.Instance is not { } gp) return false;
        AudioManager.Instance?.PlayButtonSound();
        Close(backHome: false);
        gp.PlayCustom(LevelEditor.Clone(entry.Level));
        return true;
    }

    public bool Edit(MyLevelEntry entry)
    {
        if (entry.Level == null || UIManager.Instance?.EditorScreen is not { } editor) return false;
        Close(backHome: false);
        editor.Open(entry.Level);
        return true;
    }

    /// <summary>The play button of the row showing <paramref name="fileName"/>, when it has one.</summary>
    public Button? PlayButtonOf(string fileName)
        => Rows?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == "Play_" + fileName);

    private void BuildRow(Transform parent, int index, MyLevelEntry entry)
    {
        var row = UiKit.Node("Row_" + entry.FileName, parent, UiKit.Top, new Vector2(1220, 72), new Vector2(0, index * 84));
        UiKit.Panel(row, entry.CanOpen ? Palette.Secondary : Palette.Danger.WithAlpha(0.15f), 18, shadow: false);
        string caption = entry.CanOpen
            ? (string.IsNullOrWhiteSpace(entry.Level!.Teaches) ? entry.Level.Name : $"{entry.Level.Name} — {entry.Level.Teaches}")
            : $"{entry.FileName}: cannot open: {entry.Reason}";
        UiKit.Label(row.Transform, "Caption", caption, 26, entry.CanOpen ? Palette.TextDark : Palette.Danger, UiKit.TopLeft,
            new Vector2(entry.CanOpen ? 860 : 1180, 72), new Vector2(20, 0), bold: entry.CanOpen, align: TextAlign.Left);
        if (!entry.CanOpen) return;
        var play = UiKit.Button(row.Transform, "Play_" + entry.FileName, "Play", Icons.Play, ButtonStyle.Primary, new Vector2(160, 60), UiKit.TopRight, new Vector2(-180, 6), 28);
        play.OnClick.AddListener(() => Play(entry));
        var edit = UiKit.Button(row.Transform, "Edit_" + entry.FileName, "Edit", null, ButtonStyle.Secondary, new Vector2(150, 60), UiKit.TopRight, new Vector2(-12, 6), 28);
        edit.OnClick.AddListener(() => Edit(entry));
    }
}
