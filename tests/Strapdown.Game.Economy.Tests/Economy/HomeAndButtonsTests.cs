/*
 * Plays the home screen, its switches and the UI around it in a running game and checks what a
 * player would see. Each test starts its own harness, acts through clicks, pointer and key events
 * or direct setting writes, then advances frames or seconds before reading positions, colours and
 * icons. Home is the common way into the hall, and DrawnOn reads a settings switch from its knobs.
 * The tests change static state such as VIvid.Game.User and AudioListener.Volume, so the class
 * sits in the SpineStatics collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Tests.Economy;

[Collection(SpineStatics.Name)]
public sealed class HomeAndButtonsTests
{
    private static MainScreen Home(GameHarness h)
    {
        // Two frames run between entering the hall and reading MainScreen. The null-forgiving
        // return means a screen that did not open shows up as a null reference in the calling
        // test.
        h.GamePlay.EnterHallState();
        h.Frames(2);
        return h.UI.MainScreen!;
    }

    [Fact]
    public void The_home_screen_shows_the_car_in_use_and_switches_that_work_without_analytics()
    {
        using var h = SpineKit.Start();
        var cars = EconomyKit.Cars;
        // The lock is lifted in the data, so no purchase is needed. Car and colour are both chosen
        // before Home runs, so the preview has to show them on arrival.
        cars.DataList[2].Lock = false;
        cars.SetCurrent(2);
        cars.DataList[2].SetCurrentColour(1);
        var home = Home(h);
        Assert.Equal(cars.DataList[2].Name, home.CarPreview!.Body!.CarName);
        Assert.Equal(cars.DataList[2].Colours[1].Mat1.Color, home.CarPreview.Body.Paint[0].Material.Color);

        var sound = home.GetComponentsInChildren<SoundButton>().Single();
        var vib = home.GetComponentsInChildren<VibratorButton>().Single();
        // Counted after the home screen is open, so the comparison further down covers the two
        // clicks and nothing earlier.
        int events = h.Analytics.Events.Count;
        h.Click(sound.GetComponent<Button>()!);
        Assert.Equal(0f, AudioListener.Volume);
        // The default passed here is 1, so a missing key would fail the check: reading 0 proves
        // the click stored it.
        Assert.Equal(0, h.Store.GetInt("SoundEnable", 1));
        Assert.Equal(Icons.SpeakerOff, sound.img!.Sprite);
        h.Click(vib.GetComponent<Button>()!);
        Assert.False(VIvid.Game.User.VibratorEnable.Value);
        Assert.Equal(Icons.PhoneOff, vib.img!.Sprite);
        Assert.Equal(events, h.Analytics.Events.Count);

        // A volume set elsewhere is left alone; the picture still follows the setting.
        AudioListener.Volume = 0.5f;
        // The setting is already false at this point and the volume has just been forced to 0.5.
        // The call brings the volume back to 0 and leaves the setting false, so with sound audible
        // it mutes instead of flipping the stored value to true.
        sound.ToggleSound();
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(VIvid.Game.User.SoundEnable.Value);
    }

    [Fact]
    public void A_locked_level_shakes_and_says_which_win_opens_it()
    {
        // Progress starts at level 5, which makes level 6 the first locked cell.
        using var h = SpineKit.Start(5);
        var home = Home(h);
        var cell6 = home.Cells.First(c => c.m_level == 6);
        var rest = cell6.GameObject.RectTransform.AnchoredPosition;
        h.Click(cell6.GetComponent<Button>()!);
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);
        Assert.True(home.LockedHint!.GameObject.IsLiveActive);
        Assert.Equal("Win level 5 to open level 6", home.LockedHint.Value);
        // Three frames in, the shake must have the cell off its resting place; 2.2 seconds later
        // both the shake and the hint must be over, with the cell back exactly where it was.
        h.Frames(3);
        Assert.NotEqual(rest, cell6.GameObject.RectTransform.AnchoredPosition);
        h.Seconds(2.2f);
        Assert.Equal(rest, cell6.GameObject.RectTransform.AnchoredPosition);
        Assert.False(home.LockedHint.GameObject.IsLiveActive);
        // The open cell is clicked last: it starts a drive, which shows that level 6 was refused
        // for its lock and not because cells ignore clicks.
        h.Click(home.Cells.First(c => c.m_level == 5).GetComponent<Button>()!);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
    }

    [Fact]
    public void A_multi_image_button_tints_every_picture_inside_it()
    {
        using var h = SpineKit.Start();
        var root = UiKit.Node("Multi", h.UI.Top, UiKit.Center, new Vector2(300, 120));
        root.AddComponent<Image>().Color = Color.White;
        var button = root.AddComponent<MultiImageButton>();
        // The pressed tint changes only the colour channels and the disabled tint only alpha, so
        // each state is checked on its own channel. The three graphics start white, so the result
        // equals the factor: 1 × 0.5 = 0.5 red when pressed, 1 × 0.4 = 0.4 alpha when disabled.
        button.colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        button.colors.disabledColor = new Color(1f, 1f, 1f, 0.4f);
        var icon = UiKit.Icon(root.Transform, "Icon", Icons.Play, Color.White, 60, UiKit.Center);
        var label = UiKit.Label(root.Transform, "Label", "GO", 40, Color.White, UiKit.Center, new Vector2(200, 60));
        h.Frames(2);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        h.PointerDown(h.ScreenCentre(root));
        // The wait gives the tint time to reach its final value, which is then compared to two
        // decimals.
        h.Seconds(0.3f);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.All(new Graphic[] { root.GetComponent<Image>()!, icon, label }, g => Assert.Equal(0.5f, g.Color.R, 2));
        h.PointerUp(h.ScreenCentre(root));
        button.Interactable = false;
        h.Seconds(0.3f);
        Assert.All(new Graphic[] { root.GetComponent<Image>()!, icon, label }, g => Assert.Equal(0.4f, g.Color.A, 2));
    }

    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 1f, 60f)]   // a 60-pixel notch: the rect loses that much at its top
    [InlineData(true, 0f, 0f)]    // not anchored to the right edge
    public void The_notch_adjustment_moves_only_right_anchored_rects_and_only_under_a_notch(bool notched, float anchorX, float expectedPixels)
    {
        using var h = SpineKit.Start(width: 720, height: 1280);
        if (notched) h.Runtime.Screen.SafeAreaOverride = (0, 60, 720, 1220);
        var canvas = h.UI.GetComponent<Canvas>()!;
        // Screen pixels per canvas unit: sizes given to UiKit are in canvas units, while
        // ScreenRect and the notch are in pixels.
        float ppu = UISystem.For(h.Runtime).CanvasScale(canvas);
        var template = UiKit.Node("Corner", null, new Vector2(anchorX, 0f), new Vector2(200, 200), Vector2.Zero, new Vector2(anchorX, 0f));
        template.AddComponent<UIRectLayout>();
        // The component sits on a parentless template, and the adjustment is checked on the copy
        // placed under Top, after it is activated and a frame has run.
        var go = EngineObject.Instantiate(template, h.UI.Top);
        go.SetActive(true);
        h.Frames(1);
        var rect = UISystem.For(h.Runtime).Find(go)!.Value.ScreenRect;
        Assert.Equal(expectedPixels, rect.Y, 1);
        // The top edge moves down while the bottom edge stays. Under the notch the rect starts at
        // 60 and is 200 × ppu − 60 high, so it still ends at 200 × ppu.
        Assert.Equal(200f * ppu - expectedPixels, rect.Height, 1);
        // AppliedShift is in canvas units, hence the division: at a scale of 0.5, 60 pixels would
        // be a shift of 120.
        Assert.Equal(expectedPixels / ppu, go.GetComponent<UIRectLayout>()!.AppliedShift, 1);
    }

    [Fact]
    public void A_car_bought_in_the_shop_opened_from_home_stands_on_the_home_turntable_at_once()
    {
        using var h = SpineKit.Start();
        VIvid.Game.User.Coins.Value = 5000;
        var cars = EconomyKit.Cars;
        var home = Home(h);
        Assert.Equal(cars.DataList[0].Name, home.CarPreview!.Body!.CarName);
        h.Click(home.ShopButton!);
        var shop = GameObject.FindObjectsOfType<ShopScreen>().Single(s => s.GameObject.IsLiveActive);
        h.Frames(2);
        // The cheapest locked car that is not sold for videos, so the buy button takes coins and
        // the 5000 set above have to cover it. It is looked up in the data, so the test does not
        // depend on a fixed index or price.
        int car = cars.DataList.Where(c => c.Lock && !c.WatchVideo).OrderBy(c => c.Coin).First().Index;
        h.ClickCell(shop, car);
        h.Click(shop.BtnBuy!);
        // The shop is still open here: the preview behind it must change with the purchase itself.
        // The same check after closing shows that leaving the shop does not put the old car back.
        h.Frames(1);
        Assert.Equal(car, cars.GetCurrent());
        Assert.Equal(cars.DataList[car].Name, home.CarPreview.Body!.CarName);
        h.Click(shop.BtnClose!);
        h.Frames(1);
        Assert.Equal(cars.DataList[car].Name, home.CarPreview.Body!.CarName);
    }

    /// <summary>
    /// Reads the state from KnobOn and insists that KnobOff is the opposite, so a switch showing
    /// both knobs or neither fails here instead of counting as on or off.
    /// </summary>
    private static bool DrawnOn(SettingScreen s, bool sound)
    {
        var sw = (sound ? s.SoundButton! : s.VibratorButton!).Transform;
        bool on = sw.Find("KnobOn")!.GameObject.ActiveSelf;
        Assert.NotEqual(on, sw.Find("KnobOff")!.GameObject.ActiveSelf);
        return on;
    }

    [Fact]
    public void Switches_in_settings_over_a_paused_drive_and_on_home_follow_the_setting_from_anywhere()
    {
        using var h = SpineKit.Start();
        h.Hud.OnClickStart();
        h.Seconds(0.3f);
        h.Click(h.Hud.SettingButton!);
        Assert.Equal(0f, h.Runtime.Time.TimeScale); // the drive holds
        var settings = h.UI.Top.GetComponentInChildren<SettingScreen>()!;
        h.Frames(2);
        Assert.True(DrawnOn(settings, sound: true));
        Assert.True(DrawnOn(settings, sound: false));

        h.Click(settings.SoundButton!);
        h.Click(settings.VibratorButton!);
        // The drive is held at time scale 0 behind this screen, so the switches have to finish
        // redrawing without game time moving on.
        h.Seconds(0.3f);
        Assert.False(VIvid.Game.User.SoundEnable.Value);
        Assert.Equal("Off", settings.SoundState!.Value);
        Assert.False(DrawnOn(settings, sound: true));
        Assert.False(DrawnOn(settings, sound: false));

        // M turns sound back on: the open switch moves with it.
        h.Runtime.Input.KeyDown(Key.M);
        h.Frames(1);
        h.Runtime.Input.KeyUp(Key.M);
        h.Seconds(0.3f);
        Assert.True(VIvid.Game.User.SoundEnable.Value);
        Assert.True(DrawnOn(settings, sound: true));

        // The home screen's buttons follow M and the settings switch too.
        h.Click(settings.CloseButton!);
        h.Frames(2);
        var home = Home(h);
        var sound = home.GetComponentsInChildren<SoundButton>().Single();
        var vib = home.GetComponentsInChildren<VibratorButton>().Single();
        // The two icons differ on purpose: M turned sound back on, while vibration is still off
        // from the click in settings.
        Assert.Equal(Icons.Speaker, sound.img!.Sprite);
        Assert.Equal(Icons.PhoneOff, vib.img!.Sprite);
        h.Runtime.Input.KeyDown(Key.M);
        h.Frames(1);
        h.Runtime.Input.KeyUp(Key.M);
        h.Frames(1);
        Assert.False(VIvid.Game.User.SoundEnable.Value);
        Assert.Equal(Icons.SpeakerOff, sound.img.Sprite);
        VIvid.Game.User.VibratorEnable.Value = true; // a change from anywhere
        // No frame runs between the write and this check, so the icon has to change in response to
        // the setting itself and not on a later update.
        Assert.Equal(Icons.PhoneWaves, vib.img.Sprite);
    }

    [Fact]
    public void The_home_sound_and_vibration_switches_darken_disc_and_icon_together_and_keep_their_colours()
    {
        using var h = SpineKit.Start();
        var home = Home(h);
        foreach (var name in new[] { "Sound", "Vibration" })
        {
            var button = home.GetComponentsInChildren<MultiImageButton>().Single(b => b.Name == name);
            var disc = button.GetComponent<Image>()!;
            var icon = button.Transform.GetChild(0).GetComponent<Image>()!;
            h.Frames(1);
            // Resting colours are taken per graphic, because the pressed tint is expected to
            // multiply each one. A disc with red 0.5 goes to 0.4 and an icon with red 1 goes to
            // 0.8, so they darken together and stay different.
            Color discAtRest = disc.Color, iconAtRest = icon.Color;
            Assert.NotEqual(discAtRest, iconAtRest); // two colours: a plain tint would have made them one
            h.PointerDown(h.ScreenCentre(button.GameObject));
            h.Seconds(0.3f);
            Assert.Equal(SelectionState.Pressed, button.CurrentState);
            Assert.Equal(discAtRest.R * 0.8f, disc.Color.R, 2);
            Assert.Equal(iconAtRest.R * 0.8f, icon.Color.R, 2);
            h.PointerUp(h.ScreenCentre(button.GameObject));
            h.Seconds(0.3f);
            // After the release the colours must match exactly, so a press leaves no lasting
            // darkening behind.
            Assert.Equal(discAtRest, disc.Color);
            Assert.Equal(iconAtRest, icon.Color);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)] // a 60-pixel notch at the top of a portrait phone
    public void Top_right_controls_of_the_hud_and_home_come_down_from_under_a_notch(float notch)
    {
        // The harness is built directly because the safe area has to be in place before boot, when
        // the HUD comes up. With a notch of 0 the override is not set.
        using var h = new GameHarness(new GameHarnessOptions
        {
            Width = 720,
            Height = 1280,
            BeforeBoot = rt => { if (notch > 0) rt.Screen.SafeAreaOverride = (0, notch, 720, 1280 - notch); },
        });
        var ui = UISystem.For(h.Runtime);
        float shopTop = ui.Find(h.Hud.ShopButton!.GameObject)!.Value.ScreenRect.Y;
        float backTop = ui.Find(h.Hud.BackButton!.GameObject)!.Value.ScreenRect.Y;
        // The back button is the reference that does not move. Without a notch the shop button
        // lines up with it; with 60 pixels it sits 60 lower.
        Assert.Equal(backTop + notch, shopTop, 1);
        var home = Home(h);
        float settingTop = ui.Find(home.SettingButton!.GameObject)!.Value.ScreenRect.Y;
        Assert.Equal(backTop + notch, settingTop, 1);
    }

    [Fact]
    public void The_win_shows_the_balance_over_the_popup_and_takes_it_away_with_the_screen()
    {
        using var h = SpineKit.Start(2, new ScriptedNetwork());
        VIvid.Game.User.Coins.Value = 1234;
        h.GamePlay.GameSuccess();
        // The success screen opens some time after the win, so the test waits for the instance,
        // for up to 5 seconds.
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f));
        h.Frames(2);
        var counter = h.UI.Popup.GetComponentsInChildren<CoinUI>().Single();
        Assert.Equal("1234", counter.CoinNum!.Value);
        Assert.Same(counter.Transform, h.UI.Popup.GetChild(h.UI.Popup.ChildCount - 1)); // drawn above the screen
        Assert.True(counter.GameObject.IsLiveActive);
        // Leaving the win takes two steps, Next and then turning down the coin reward. The counter
        // is looked for again only when the popup is gone and the next stage is ready.
        h.Click(SuccScreen.Instance!.NextButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() != null, 2f));
        h.Frames(2);
        h.Click(EconomyKit.FindCoinReward()!.NoThanksButton!);
        Assert.True(h.RunUntil(() => EconomyKit.FindCoinReward() == null && h.GamePlay.IsStageReady, 6f));
        Assert.Empty(h.UI.Popup.GetComponentsInChildren<CoinUI>());
    }
}
