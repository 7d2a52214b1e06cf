using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>Everything on the home screen can be seen and pressed, with or without a banner, wide or tall.</summary>
[Collection(SpineStatics.Name)]
public sealed class HomeLayoutTests
{
    [Theory]
    [InlineData(1280, 720, true, 100)]
    [InlineData(1280, 720, false, 100)]
    [InlineData(1024, 768, true, 100)]
    [InlineData(720, 1280, true, 100)]
    [InlineData(1280, 800, true, 150)]
    [InlineData(1280, 800, false, 125)]
    [InlineData(720, 1280, true, 150)]
    [InlineData(1024, 768, true, 150)]
    public void The_board_the_pager_and_the_car_are_pressable_and_clear_of_each_other(int width, int height, bool banner, int scale)
    {
        var store = new MemorySettingsStore();
        store.SetInt("UiScale", scale);
        using var h = new GameHarness(new GameHarnessOptions
        {
            Store = store,
            SandboxAds = banner ? new AdNetworkSettings { Seed = 1 } : null,
            Width = width,
            Height = height,
        });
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
        var car = RectOf(main.CarPreview!.GameObject);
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
            var arrow = (p == 0 ? main.NextPageButton : main.PrevPageButton)!.GameObject;
            Pressable(arrow, p == 0 ? "next page" : "previous page");
            var a = RectOf(arrow);
            Assert.False(a.Overlaps(car) || a.Overlaps(board), $"arrow {a} overlaps the car {car} or the board {board}");
            Assert.True(a.X >= 0 && a.XMax <= width && a.Y >= 0 && a.YMax <= height, $"arrow {a} is off the screen");
        }
        Assert.False(car.Overlaps(board), $"the car {car} overlaps the board {board}");
        Assert.False(car.Overlaps(coins), $"the car {car} overlaps the coin counter {coins}");
        Assert.True(car.X >= 0 && car.XMax <= width && car.Width > 0, $"the car {car} is off the screen");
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
}
