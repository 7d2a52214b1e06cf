using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>The home screen as an object template: the level board, its pager, the buttons and the truck in use.</summary>
public static class HomeTemplates
{
    private static Vector2 V(float x, float y) => new(x, y);


    public const int LevelColumns = 5, LevelRows = 3;

    public static MainScreen BuildMainScreen(Transform parent)
    {
        var root = UiKit.Fill("MainScreen", parent);
        var m = root.AddComponent<MainScreen>();
        var t = root.Transform;
        // A light veil over the stage keeps the title and the board readable on any theme.
        var veil = UiKit.Fill("Veil", t).AddComponent<Image>();
        veil.Color = Color.FromHex("#0B1020").WithAlpha(0.3f);
        UiKit.Label(t, "Title", "STRAPDOWN", UiKit.TitleSize * 1.1f, Palette.TextLight, UiKit.Top, V(1000, 130), V(0, 40), bold: true);
        UiKit.Label(t, "Sub", "Strap it down. Drive it home.", UiKit.BodySize, Palette.TextLight, UiKit.Top, V(1000, 60), V(0, 165), bold: true);
        m.SettingButton = UiKit.IconButton(UiKit.NotchSafeCorner(t), "Setting", Icons.Gear, UiKit.TopRight, V(-48, 48));
        m.ShopButton = UiKit.IconButton(t, "Shop", Icons.Cart, UiKit.BottomRight, V(-48, -72));
        m.CoinUI = ShopTemplates.BuildCoinCounter(t, UiKit.TopLeft, V(48, 250));

        float cell = 136, gap = 20;
        float gridW = LevelColumns * cell + (LevelColumns - 1) * gap;
        float gridH = LevelRows * cell + (LevelRows - 1) * gap;
        var board = UiKit.Node("Levels", t, UiKit.Center, V(gridW + 64, gridH + 64), V(0, HomeLayout.TallBoardY));
        UiKit.Panel(board, Palette.Secondary);
        var cells = new List<LevelItem>();
        for (int r = 0; r < LevelRows; r++)
            for (int c = 0; c < LevelColumns; c++)
            {
                float x = -gridW / 2 + cell / 2 + c * (cell + gap);
                float y = -gridH / 2 + cell / 2 + r * (cell + gap);
                cells.Add(BuildLevelItem(board.Transform, cells.Count, V(x, y), cell));
            }
        m.Cells = cells.ToArray();
        // Paging sits under the board, so it fits a portrait screen as well as a wide one.
        float pagerY = HomeLayout.TallPagerYFor(gridH + 64);
        m.PrevPageButton = UiKit.IconButton(t, "Prev", Icons.ArrowLeft, UiKit.Center, V(-HomeLayout.TallPagerX, pagerY), HomeLayout.ArrowSize, ButtonStyle.Secondary);
        m.NextPageButton = UiKit.IconButton(t, "Next", Icons.Arrow, UiKit.Center, V(HomeLayout.TallPagerX, pagerY), HomeLayout.ArrowSize, ButtonStyle.Secondary);
        m.PageText = UiKit.Label(t, "Page", "1 / 1", UiKit.BodySize, Palette.TextLight, UiKit.Center, V(220, 60), V(0, pagerY), bold: true);
        m.PlayButton = UiKit.Button(t, "Play", "PLAY", Icons.Play, ButtonStyle.Primary, V(480, 140), UiKit.Bottom, V(0, -72));
        // The player's own levels and the editor stand above the shop button in the bottom-right corner, clear of
        // the play button's top on a tall window.
        m.MyLevelsButton = UiKit.Button(t, "MyLevels", "My levels", null, ButtonStyle.Secondary, V(300, 100), UiKit.BottomRight, V(-48, -340), 36);
        m.EditorButton = UiKit.Button(t, "Editor", "Editor", null, ButtonStyle.Secondary, V(300, 100), UiKit.BottomRight, V(-48, -224), 36);
        // The last lost drive stays on offer here until the next drive (shown only while there is one).
        m.ReplayButton = UiKit.Button(t, "Replay", "Watch replay", Icons.Play, ButtonStyle.Secondary, V(300, 100), UiKit.BottomRight, V(-48, -440), 30);
        // The made levels: the daily level and the endless road, in the bottom-left column over the sound and
        // vibration buttons (the layout moves them beside the board on a wide window).
        (m.DailyButton, m.DailyText) = MadeLevelTemplates.BuildHomeEntry(t, "Daily", "Daily level", UiKit.BottomLeft, V(48, -HomeLayout.TallDailyBottom));
        var mark = UiKit.Node("Done", m.DailyButton.Transform, UiKit.TopRight, V(40, 40), V(8, -8));
        UiKit.Panel(mark, Palette.Reward, 20, shadow: false).RaycastTarget = false;
        UiKit.Icon(mark.Transform, "Check", Icons.Check, Palette.TextLight, 28, UiKit.Center);
        mark.SetActive(false);
        m.DailyDoneMark = mark;
        (m.EndlessButton, m.EndlessText) = MadeLevelTemplates.BuildHomeEntry(t, "Endless", "Endless road", UiKit.BottomLeft, V(48, -HomeLayout.TallEndlessBottom));
        ShopTemplates.AddHomeExtras(m, t, gridH + 64);
        // The board, title, car and play button need their room: a larger interface size grows the home screen
        // only as far as its layout fits the window.
        root.AddComponent<HomeRoomCap>();
        var layout = root.AddComponent<HomeLayout>();
        layout.Board = board.RectTransform;
        layout.Prev = m.PrevPageButton.GameObject.RectTransform;
        layout.Next = m.NextPageButton.GameObject.RectTransform;
        layout.Page = m.PageText.GameObject.RectTransform;
        layout.Hint = m.LockedHint!.Transform.Parent!.GameObject.RectTransform;
        layout.Car = m.CarPreview!.GameObject.RectTransform;
        layout.Title = t.Find("Title")!.GameObject.RectTransform;
        layout.Play = m.PlayButton.GameObject.RectTransform;
        layout.MyLevels = m.MyLevelsButton.GameObject.RectTransform;
        layout.Editor = m.EditorButton.GameObject.RectTransform;
        layout.Replay = m.ReplayButton.GameObject.RectTransform;
        layout.Daily = m.DailyButton.GameObject.RectTransform;
        layout.Endless = m.EndlessButton.GameObject.RectTransform;
        root.SetActive(false);
        return m;
    }

    private static LevelItem BuildLevelItem(Transform parent, int index, Vector2 pos, float size)
    {
        var go = UiKit.Node("Level" + (index + 1), parent, UiKit.Center, V(size, size), pos);
        UiKit.Panel(go, Palette.PanelColor, 28);
        go.AddComponent<Button>();
        var item = go.AddComponent<LevelItem>();
        item.LevelText = UiKit.Label(go.Transform, "Number", "1", 60, Palette.TextDark, UiKit.Center, V(size, size * 0.6f), V(0, -10), bold: true);

        var passed = UiKit.Node("Passed", go.Transform, UiKit.BottomRight, V(48, 48), V(-8, -8));
        UiKit.Panel(passed, Palette.Reward, 24, shadow: false).RaycastTarget = false;
        UiKit.Icon(passed.Transform, "Check", Icons.Check, Palette.TextLight, 32, UiKit.Center);
        item.UnlockStatus = passed;

        var current = UiKit.Fill("Current", go.Transform, -6);
        var frame = UiKit.Panel(current, Palette.Primary.WithAlpha(0.25f), 34, shadow: false);
        frame.RaycastTarget = false;
        UiKit.Icon(current.Transform, "Play", Icons.Play, Palette.Primary, 36, UiKit.Bottom, V(0, -14));
        item.NewStatus = current;

        // A padlock from shapes: a shackle ring behind a rounded body with a keyhole. A corner badge, where
        // the passed cells show their check, so the number stays readable.
        var locked = UiKit.Node("Locked", go.Transform, UiKit.BottomRight, V(44, 48), V(-10, -8));
        locked.Transform.LocalScale = new Vector3(0.85f);
        ScreenTemplates.Disc(locked.Transform, "Shackle", Palette.Muted, 30, V(0, -12));
        ScreenTemplates.Disc(locked.Transform, "ShackleHole", Palette.PanelColor, 16, V(0, -12));
        var body = UiKit.Node("Body", locked.Transform, UiKit.Bottom, V(40, 28), V(0, 0));
        UiKit.Panel(body, Palette.Muted, 7, shadow: false).RaycastTarget = false;
        ScreenTemplates.Disc(body.Transform, "Keyhole", Palette.PanelColor, 8, V(0, 0));
        item.LockStatus = locked;
        return item;
    }

    // ---------- passing note ----------
}
