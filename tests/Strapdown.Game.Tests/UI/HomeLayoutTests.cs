/*
 * Boots games at several window sizes, interface sizes and banner states, enters the hall and
 * compares the screen rectangles reported for the home screen's parts. The saved size goes into an
 * in-memory settings store before the harness is built, so the game starts with it, and a few
 * frames run before anything is measured. Rectangles are in window pixels with Y growing
 * downwards. The last test boots no game and checks HomeLayout's fitting arithmetic directly.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.Tests.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>Everything on the home screen can be seen and pressed, with or without a banner, wide or tall.</summary>
[Collection(SpineStatics.Name)]
public sealed class HomeLayoutTests
{
    /// <summary>
    /// The rectangles of the board, play button, car and page figure are read once before paging
    /// and reused afterwards, so the test takes it that turning a page moves none of them.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true, 100)]
    [InlineData(1280, 720, false, 100)]
    [InlineData(1024, 768, true, 100)]
    [InlineData(720, 1280, true, 100)]
    [InlineData(1280, 800, true, 150)]
    [InlineData(1280, 800, false, 125)]
    [InlineData(720, 1280, true, 150)]
    [InlineData(1024, 768, true, 150)]
    [InlineData(1920, 1080, false, 150)]
    [InlineData(1920, 1080, true, 125)]
    [InlineData(720, 1280, false, 125)]
    [InlineData(720, 1280, false, 100)]
    public void The_board_the_pager_and_the_car_are_pressable_and_clear_of_each_other(int width, int height, bool banner, int scale)
    {
        var store = new MemorySettingsStore();
        store.SetInt("UiScale", scale);
        // Past level 30 with a maker installed: both made levels' entries show.
        store.SetInt("LevelNum", 31);
        using var h = new GameHarness(new GameHarnessOptions
        {
            Store = store,
            SandboxAds = banner ? new AdNetworkSettings { Seed = 1 } : null,
            Width = width,
            Height = height,
            BeforeBoot = _ => MadeLevelSource.Maker = new FixedLevelMaker(),
        });
        // Waits up to 8 seconds for the banner, since measuring before it is up would check a
        // banner case without its banner.
        if (banner) Assert.True(h.RunUntil(() => Strapdown.Game.Ads.Ads.Instance!.IsBannerOnScreen(), 8f));
        h.GamePlay.EnterHallState();
        h.Frames(3);
        var main = h.UI.MainScreen!;
        var ui = UISystem.For(h.Runtime);
        Rect RectOf(GameObject go) => UiChecks.RectOf(ui, go);
        void Pressable(GameObject go, string what) => UiChecks.Pressable(ui, go, what);

        var board = RectOf(main.Cells[0].Transform.Parent!.GameObject);
        var sub = RectOf(main.Transform.Find("Sub")!.GameObject);
        var play = RectOf(main.PlayButton!.GameObject);
        // A tall window at a large size gives the car's card up to the board; a short wide room leaves it none
        // under the made levels' entries.
        bool carShown = main.CarPreview!.GameObject.IsLiveActive;
        // The car is pinned down at two ends: 720x1280 at 125 or 150 must hide it, and a window at
        // 100 must show it. Between them, as with 1280x800 at 150, either answer passes and
        // carShown decides what is checked below.
        if (width < height && scale > 100) Assert.False(carShown);
        if (scale == 100) Assert.True(carShown, $"no car at {UiRoom.Of(main.GameObject)} {RectOf(main.DailyButton!.GameObject)} {RectOf(main.EndlessButton!.GameObject)}");
        // A hidden car becomes an empty rectangle far off the window, so the overlap checks below
        // pass without a branch for it.
        var car = carShown ? RectOf(main.CarPreview.GameObject) : new Rect(-1000, -1000, 0, 0);
        var coins = RectOf(main.CoinUI!.GameObject);
        Assert.True(board.Y >= sub.YMax, $"the board (from {board.Y}) covers the line under the title (to {sub.YMax})");
        Assert.True(board.YMax <= play.Y, $"the board (to {board.YMax}) runs under the play button (from {play.Y})");
        foreach (var cell in main.Cells.Where(c => c.GameObject.ActiveSelf))
            Pressable(cell.GameObject, "level " + cell.LevelText!.Value);
        Pressable(main.PlayButton.GameObject, "play");

        Assert.True(main.PageCount > 1);
        var page = RectOf(main.PageText!.GameObject);
        Assert.False(page.Overlaps(play) || page.Overlaps(board), $"the page figure {page} is hidden");
        for (int p = 0; p < 2; p++)
        {
            main.ShowPage(p);
            h.Frames(1);
            // Page 0 is checked by its next arrow and page 1 by its previous one, the directions
            // that lead to the other page.
            var arrow = (p == 0 ? main.NextPageButton : main.PrevPageButton)!.GameObject;
            Pressable(arrow, p == 0 ? "next page" : "previous page");
            var a = RectOf(arrow);
            Assert.False(a.Overlaps(car) || a.Overlaps(board), $"arrow {a} overlaps the car {car} or the board {board}");
            Assert.True(a.X >= 0 && a.XMax <= width && a.Y >= 0 && a.YMax <= height, $"arrow {a} is off the screen");
        }
        Assert.False(car.Overlaps(board), $"the car {car} overlaps the board {board}");
        foreach (var side in new[] { main.MyLevelsButton!, main.EditorButton!, main.DailyButton!, main.EndlessButton! })
        {
            Assert.True(side.GameObject.IsLiveActive, $"{side.GameObject.Name} is not shown");
            var r = RectOf(side.GameObject);
            Pressable(side.GameObject, side.GameObject.Name);
            Assert.False(r.Overlaps(board) || r.Overlaps(play) || r.Overlaps(page), $"{side.GameObject.Name} {r} overlaps the board {board}, the play button {play} or the page figure {page}");
        }
        foreach (var corner in new[] { "Sound", "Vibration" })
        {
            var r = RectOf(main.Transform.Find(corner)!.GameObject);
            Assert.False(car.Overlaps(r), $"the car {car} overlaps the {corner} button {r}");
        }
        // These two entries are also held against the car and the coin counter, which the loop
        // over the four side buttons leaves out.
        foreach (var entry in new[] { main.DailyButton!, main.EndlessButton! })
        {
            var r = RectOf(entry.GameObject);
            Assert.False(r.Overlaps(car) || r.Overlaps(coins), $"{entry.GameObject.Name} {r} overlaps the car {car} or the coin counter {coins}");
            Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0 && r.YMax <= height, $"{entry.GameObject.Name} {r} is off the screen");
        }
        Assert.False(car.Overlaps(coins), $"the car {car} overlaps the coin counter {coins}");
        // Guarded because the off-window rectangle used for a hidden car would fail the bounds
        // check.
        if (carShown) Assert.True(car.X >= 0 && car.XMax <= width && car.Width > 0, $"the car {car} is off the screen");
    }

    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(720, 1280, 100)]
    [InlineData(1280, 800, 150)]
    [InlineData(720, 1280, 150)]
    public void My_levels_fits_the_window_and_its_close_button_takes_a_press(int width, int height, int scale)
    {
        var store = new MemorySettingsStore();
        store.SetInt("UiScale", scale);
        using var h = new GameHarness(new GameHarnessOptions { Store = store, SandboxAds = new AdNetworkSettings { Seed = 1 }, Width = width, Height = height });
        // Each row boots with sandbox ads and waits for the banner, so the panel has to fit while
        // it is on screen.
        Assert.True(h.RunUntil(() => Strapdown.Game.Ads.Ads.Instance!.IsBannerOnScreen(), 8f));
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(h.UI.MainScreen!.MyLevelsButton!);
        h.Frames(2);
        var ui = UISystem.For(h.Runtime);
        var page = h.UI.MyLevelsScreen!;
        var panel = UiChecks.RectOf(ui, page.Transform.Find("Panel")!.GameObject);
        Assert.True(panel.X >= 0 && panel.XMax <= width && panel.Y >= 0 && panel.YMax <= height, $"the panel {panel} runs off the {width}x{height} window");
        UiChecks.Pressable(ui, page.Transform.Find("Panel/Close")!.GameObject, "close");
    }

    // The size the home screen (and the popups over it, on the same canvas) lays out at: the chosen one where
    // the layout fits, else the largest that fits, never under 100 %.
    [Theory]
    [InlineData(1920, 1080, 100, 1f)]
    [InlineData(1920, 1080, 125, 1.25f)]
    [InlineData(1920, 1080, 150, 1.379f)]
    [InlineData(1280, 800, 125, 1.25f)]
    [InlineData(1280, 800, 150, 1.252f)]
    [InlineData(1024, 768, 150, 1.043f)]
    [InlineData(720, 1280, 125, 1.25f)]
    [InlineData(720, 1280, 150, 1.333f)]
    public void Home_grows_to_the_chosen_size_or_the_largest_that_fits(int width, int height, int scale, float expected)
    {
        var store = new MemorySettingsStore();
        store.SetInt("UiScale", scale);
        using var h = new GameHarness(new GameHarnessOptions { Store = store, Width = width, Height = height });
        h.GamePlay.EnterHallState();
        h.Frames(3);
        var ui = UISystem.For(h.Runtime);
        var canvas = h.UI.MainScreen!.GetComponentInParent<Canvas>()!;
        // Dividing the canvas scale by the short side over 1080 takes the window's own size out
        // and leaves the interface size. At 1280x800 and 125 the factor is 800 / 1080 = 0.741, so
        // a canvas scale near 0.926 reads as 1.25.
        float fit = MathF.Min(width, height) / 1080f;
        Assert.Equal(expected, ui.CanvasScale(canvas) / fit, 2);
        var settings = h.UI.ShowSettingScreen()!;
        h.Frames(2);
        Assert.Equal(expected, ui.CanvasScale(canvas) / fit, 2);
        // Back on the stage the HUD takes the chosen size again.
        settings.GetComponent<SettingScreen>()!.OnClickClose();
        h.GamePlay.Play(1);
        h.Seconds(0.5f);
        // The same canvas is no longer held to the home layout's limit: 1280x800 at 150 goes from
        // 1.252 in the hall to the full 1.5 here.
        Assert.Equal(scale / 100f, ui.CanvasScale(canvas) / fit, 2);
    }

    /// <summary>
    /// The expected size is the ratio of room to needs, capped by the chosen size and never below
    /// 1: a ratio of 2 with 1.5 chosen gives 1.5, 1.2 gives 1.2, and 0.8 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.5f, 1.5f)]
    [InlineData(1.2f, 1.5f, 1.2f)]
    [InlineData(1f, 1.25f, 1f)]
    [InlineData(0.8f, 1.5f, 1f)]
    public void The_fit_is_the_room_over_what_the_wide_layout_needs(float roomOverNeeds, float chosen, float expected)
    {
        var board = new Vector2(824, 512);
        // Both axes get the same ratio, so neither is tighter than the other and the ratio itself
        // is the answer before the limits.
        var room = HomeLayout.WideNeeds(board) * roomOverNeeds;
        Assert.Equal(expected, HomeLayout.FitScale(room, board, chosen), 3);
        // Laid out in the room the fitted size leaves, the board keeps at least half its size and clears the title.
        var fitted = room / HomeLayout.FitScale(room, board, chosen);
        // Where the answer is 1 the room may be smaller than the needs, as with 0.8, so those rows
        // are let off. With 1.2 the division brings the room back to the needs, and the half unit
        // absorbs rounding.
        Assert.True(fitted.X >= HomeLayout.WideNeeds(board).X - 0.5f || expected == 1f);
        Assert.True(fitted.Y >= HomeLayout.WideNeeds(board).Y - 0.5f || expected == 1f);
    }
}
