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
        h.GamePlay.EnterHallState();
        h.Frames(2);
        return h.UI.MainScreen!;
    }

    [Fact]
    public void The_home_screen_shows_the_car_in_use_and_switches_that_work_without_analytics()
    {
        using var h = SpineKit.Start();
        var cars = EconomyKit.Cars;
        cars.DataList[2].Lock = false;
        cars.SetCurrent(2);
        cars.DataList[2].SetCurrentColour(1);
        var home = Home(h);
        Assert.Equal(cars.DataList[2].Name, home.CarPreview!.Body!.CarName);
        Assert.Equal(cars.DataList[2].Colours[1].Mat1.Color, home.CarPreview.Body.Paint[0].Material.Color);

        var sound = home.GetComponentsInChildren<SoundButton>().Single();
        var vib = home.GetComponentsInChildren<VibratorButton>().Single();
        int events = h.Analytics.Events.Count;
        h.Click(sound.GetComponent<Button>()!);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0, h.Store.GetInt("SoundEnable", 1));
        Assert.Equal(Icons.SpeakerOff, sound.img!.Sprite);
        h.Click(vib.GetComponent<Button>()!);
        Assert.False(VIvid.Game.User.VibratorEnable.Value);
        Assert.Equal(Icons.PhoneOff, vib.img!.Sprite);
        Assert.Equal(events, h.Analytics.Events.Count);

        // A volume set elsewhere is left alone; the picture still follows the setting.
        AudioListener.Volume = 0.5f;
        sound.ToggleSound();
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(VIvid.Game.User.SoundEnable.Value);
    }

    [Fact]
    public void A_locked_level_shakes_and_says_which_win_opens_it()
    {
        using var h = SpineKit.Start(5);
        var home = Home(h);
        var cell6 = home.Cells.First(c => c.m_level == 6);
        var rest = cell6.GameObject.RectTransform.AnchoredPosition;
        h.Click(cell6.GetComponent<Button>()!);
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);
        Assert.True(home.LockedHint!.GameObject.IsLiveActive);
        Assert.Equal("Win level 5 to open level 6", home.LockedHint.Value);
        h.Frames(3);
        Assert.NotEqual(rest, cell6.GameObject.RectTransform.AnchoredPosition);
        h.Seconds(2.2f);
        Assert.Equal(rest, cell6.GameObject.RectTransform.AnchoredPosition);
        Assert.False(home.LockedHint.GameObject.IsLiveActive);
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
        button.colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        button.colors.disabledColor = new Color(1f, 1f, 1f, 0.4f);
        var icon = UiKit.Icon(root.Transform, "Icon", Icons.Play, Color.White, 60, UiKit.Center);
        var label = UiKit.Label(root.Transform, "Label", "GO", 40, Color.White, UiKit.Center, new Vector2(200, 60));
        h.Frames(2);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        h.PointerDown(h.ScreenCentre(root));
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
        float ppu = UISystem.For(h.Runtime).CanvasScale(canvas);
        var template = UiKit.Node("Corner", null, new Vector2(anchorX, 0f), new Vector2(200, 200), Vector2.Zero, new Vector2(anchorX, 0f));
        template.AddComponent<UIRectLayout>();
        var go = EngineObject.Instantiate(template, h.UI.Top);
        go.SetActive(true);
        h.Frames(1);
        var rect = UISystem.For(h.Runtime).Find(go)!.Value.ScreenRect;
        Assert.Equal(expectedPixels, rect.Y, 1);
        Assert.Equal(200f * ppu - expectedPixels, rect.Height, 1);
        Assert.Equal(expectedPixels / ppu, go.GetComponent<UIRectLayout>()!.AppliedShift, 1);
    }
}
