/*
 * Starts a stage in a given window, applies an interface size to the running game and measures the
 * HUD's parts in window pixels. The size is written to the user's setting first, then ApplyUiScale
 * puts it into effect, and 0.3 s runs before rectangles are read. One test covers the top rows,
 * the other the countdown's band on a tall window at 150.
 */
using Strapdown.Engine;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>The HUD takes the chosen interface size on every window shape, folding its top row where it must.</summary>
[Collection(SpineStatics.Name)]
public sealed class HudScaleTests
{
    [Theory]
    [InlineData(720, 1280, 150, true)]
    [InlineData(720, 1280, 125, true)]
    [InlineData(720, 1280, 100, false)]
    [InlineData(1024, 768, 150, true)]
    [InlineData(1280, 800, 150, false)]
    [InlineData(1920, 1080, 150, false)]
    public void The_hud_reaches_the_chosen_size_and_folds_its_top_row_only_when_narrow(int width, int height, int scale, bool folded)
    {
        using var h = SpineKit.Start(width: width, height: height);
        VIvid.Game.User.UiScale.Value = scale;
        SettingScreen.ApplyUiScale();
        h.Seconds(0.3f);
        var ui = UISystem.For(h.Runtime);
        var hud = h.Hud;
        var canvas = hud.GetComponentInParent<Canvas>()!;
        Assert.Equal(scale / 100f, ui.CanvasScale(canvas) / (MathF.Min(width, height) / 1080f), 2);

        Rect R(Component c) => UiChecks.RectOf(ui, c.GameObject);
        var (back, setting, reset, shop, coins) = (R(hud.BackButton!), R(hud.SettingButton!), R(hud.ResetButton!), R(hud.ShopButton!), R(hud.CoinUI!));
        var pill = UiChecks.RectOf(ui, hud.LevelText!.Transform.Parent!.GameObject);
        // Y grows downwards, so a folded row puts back wholly below settings and reset wholly
        // below shop. Comparing with folded checks both ways: 720x1280 must fold at 125 and must
        // not at 100.
        Assert.Equal(folded, back.Y > setting.YMax);
        Assert.Equal(folded, reset.Y > shop.YMax);
        // The level pill stays on the settings button's row, folded or not.
        Assert.Equal(setting.Y, pill.Y, 1);
        // Nothing of the top rows covers another, and the coin counter sits under them.
        var all = new (string, Rect)[] { ("back", back), ("settings", setting), ("reset", reset), ("shop", shop), ("level", pill), ("coins", coins) };
        for (int i = 0; i < all.Length; i++)
        {
            var (name, r) = all[i];
            Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0, $"{name} {r} runs off the {width}x{height} window");
            for (int j = i + 1; j < all.Length; j++)
                Assert.False(r.Overlaps(all[j].Item2), $"{name} {r} overlaps {all[j].Item1} {all[j].Item2}");
        }
    }

    [Fact]
    public void The_countdown_meets_only_buttons_that_hide_during_the_drive()
    {
        using var h = SpineKit.Start(width: 720, height: 1280);
        VIvid.Game.User.UiScale.Value = 150;
        SettingScreen.ApplyUiScale();
        h.Seconds(0.3f);
        var hud = h.Hud;
        // The countdown is switched on by hand with no drive running, so buttons a drive would
        // hide may still be up; just settings and shop are required to clear the band.
        hud.Countdown!.GameObject.SetActive(true);
        h.Frames(1);
        var ui = UISystem.For(h.Runtime);
        var band = UiChecks.RectOf(ui, hud.Countdown.Transform.Find("Hold")!.GameObject);
        foreach (var shown in new Component[] { hud.SettingButton!, hud.ShopButton! })
            Assert.False(band.Overlaps(UiChecks.RectOf(ui, shown.GameObject)), $"{shown.GameObject.Name} lies under the countdown {band}");
    }
}
