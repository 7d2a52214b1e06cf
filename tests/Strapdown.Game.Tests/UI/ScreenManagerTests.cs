/*
 * Checks who owns the screens and what opening, stacking and closing them does to the game. The
 * first group covers the manager: a single live instance registers itself for the gameplay code,
 * popups and overlays live under separate parents with different rules, and pausing works through
 * the time scale. The second group covers the settings screen, whose sound switch changes the
 * listener, the store and the picture together, and the level cells on the home screen. Many
 * checks step a frame first, because screens start up and destroyed objects disappear during a
 * tick.
 */
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

[Collection(SpineStatics.Name)]
public sealed class ScreenManagerTests
{
    [Fact]
    public void The_screen_manager_is_the_controllers_one_way_to_the_screens_while_it_lives()
    {
        // Clears what earlier tests left in static fields, so that the null check below starts
        // from a known state.
        SpineStatics.Reset();
        using var rt = new EngineRuntime();
        Assert.Null(GameplayHooks.Screens);

        var first = new GameObject("UIManager").AddComponent<UIManager>();
        Assert.Same(first, GameplayHooks.Screens);

        // A second copy destroys itself and must not take the seam from the live one.
        var second = new GameObject("UIManager").AddComponent<UIManager>();
        // The duplicate is only checked after a tick, by which time its removal must have taken
        // effect.
        rt.Tick(1f / 60f);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameplayHooks.Screens);

        // Destroyed, it answers no more: the controller then runs without screens.
        EngineObject.Destroy(first.GameObject);
        rt.Tick(1f / 60f);
        Assert.Null(GameplayHooks.Screens);
        Assert.Null(UIManager.Instance);
    }

    /// <summary>
    /// Popups and overlays follow different rules. Two fail and two pause requests leave two
    /// popups, one of each type, while two settings requests leave two overlays. Entering play
    /// clears the first group only.
    /// </summary>
    [Fact]
    public void Popups_are_unique_per_type_and_entering_play_empties_them_and_unpauses()
    {
        using var h = SpineKit.Start();
        var ui = h.UI;
        ui.ShowFailUI();
        ui.ShowFailUI();
        ui.ShowPausedScreen();
        ui.ShowPausedScreen();
        h.Frames(1);
        Assert.Equal(2, ui.Popup.ChildCount);
        Assert.False(h.Hud.GameObject.ActiveSelf);
        // Pausing stops game time by setting its scale to zero; entering play must put it back to
        // 1, or the level would stand still.
        Assert.Equal(0f, h.Runtime.Time.TimeScale);

        ui.ShowSettingScreen();
        ui.ShowSettingScreen();
        Assert.Equal(2, ui.Top.ChildCount); // overlays stack

        h.GamePlay.EnterGameState();
        h.Frames(1);
        Assert.Equal(0, ui.Popup.ChildCount);
        Assert.Null(FailScreen.Instance);
        Assert.Null(PausedScreen.Instance);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        Assert.Equal(2, ui.Top.ChildCount); // overlays outlive state changes
    }

    [Fact]
    public void A_click_anywhere_closes_the_paused_screen_and_time_runs_again()
    {
        using var h = SpineKit.Start();
        h.UI.ShowPausedScreen();
        h.Frames(1);
        h.Runtime.Time.TimeScale = 0.25f; // whatever it was, closing sets 1
        // A point away from any particular button will do, since the whole paused screen takes the
        // click.
        h.Tap(new System.Numerics.Vector2(100, 600));
        Assert.Null(PausedScreen.Instance);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
    }

    [Fact]
    public void ShowResultUI_leaves_the_hud_and_a_second_manager_removes_itself()
    {
        using var h = SpineKit.Start();
        h.UI.ShowResultUI();
        Assert.True(h.Hud.GameObject.ActiveSelf);
        // The HUD stays visible, but the touch pad is hidden, so the level takes no steering from
        // it behind the result.
        Assert.False(h.UI.TouchPad!.GameObject.ActiveSelf);

        var first = h.UI;
        var second = new GameObject("UI2").AddComponent<UIManager>();
        h.Frames(1);
        // The duplicate takes its whole game object with it, not just the component.
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, UIManager.Instance);
    }

    [Fact]
    public void The_shop_button_opens_the_shop_over_the_level_and_Esc_closes_it()
    {
        using var h = SpineKit.Start();
        h.Click(h.Hud.ShopButton!);
        Assert.Equal(1, h.UI.Top.ChildCount);
        Assert.NotNull(h.UI.Top.GetChild(0).GetComponent<ShopScreen>());
        Assert.Contains("homepage:shop", h.EventNames());
        h.Frames(1);
        // Goes through the same back action as the Esc key. The shop has had one frame to open by
        // then and gets another to close.
        DesktopControls.Attach(h.Runtime).Back();
        h.Frames(1);
        Assert.Equal(0, h.UI.Top.ChildCount);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
    }
}

[Collection(SpineStatics.Name)]
public sealed class SettingsAndHomeTests
{
    [Fact]
    public void Turning_sound_off_silences_stores_false_and_reopens_at_Off_without_animating()
    {
        using var h = SpineKit.Start();
        h.Click(h.Hud.SettingButton!);
        var screen = h.UI.Top.GetChild(0).GetComponent<SettingScreen>()!;
        h.Frames(1);
        Assert.Equal("On", screen.SoundState!.Value);
        h.Click(screen.SoundButton!);
        Assert.Equal(0f, AudioListener.Volume);
        // The fallback is 1, so reading 0 proves that the value was really stored.
        Assert.Equal(0, h.Store.GetInt("SoundEnable", 1));
        Assert.Equal(Icons.SpeakerOff, screen.SoundImage!.Sprite);
        Assert.Contains("homepage:set:sound", h.EventNames());
        h.Click(screen.CloseButton!);
        Assert.Equal(0, h.UI.Top.ChildCount);

        h.UI.ShowSettingScreen();
        h.Frames(1);
        var again = h.UI.Top.GetChild(0).GetComponent<SettingScreen>()!;
        Assert.Equal("Off", again.SoundState!.Value);
        var info = again.SoundAnim!.GetCurrentStateInfo();
        Assert.Equal("Off", info.Name);
        // A normalized time of 1 is the end of the state: the switch already stands at Off and
        // does not slide there.
        Assert.Equal(1f, info.NormalizedTime, 3);
    }

    [Fact]
    public void A_listener_volume_set_elsewhere_is_left_alone_by_the_toggle()
    {
        using var h = SpineKit.Start();
        var screen = h.UI.ShowSettingScreen()!.GetComponent<SettingScreen>()!;
        h.Frames(1);
        // The stored setting still says on while the listener stands at 0.5. The toggle then
        // brings the listener to 1 instead of switching the sound off, and the event is sent all
        // the same.
        AudioListener.Volume = 0.5f;
        screen.ToggleSound();
        Assert.Equal(1f, AudioListener.Volume); // refreshed from the stored setting
        Assert.Equal(1, h.Store.GetInt("SoundEnable", 1));
        Assert.Contains("homepage:set:sound", h.EventNames());
    }

    [Fact]
    public void Level_cells_show_passed_current_and_locked_and_page_when_levels_outgrow_a_screen()
    {
        using var h = SpineKit.Start(5);
        h.GamePlay.EnterHallState();
        h.Frames(1);
        var main = h.UI.MainScreen!;
        var cells = main.Cells;
        // With level 5 current, indexes 0 to 3 are passed, 4 is the new one and 5 is locked. Six
        // cells are therefore enough to see each of the three looks.
        for (int i = 0; i < 6; i++)
        {
            var c = cells[i];
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), c.LevelText!.Value);
            Assert.Equal(i < 4, c.UnlockStatus!.ActiveSelf);
            Assert.Equal(i == 4, c.NewStatus!.ActiveSelf);
            Assert.Equal(i > 4, c.LockStatus!.ActiveSelf);
            Assert.Equal(i > 4 ? c.LevelTextColorLock : c.LevelTextColorUnlock, c.LevelText.Color);
        }
        Assert.True(main.PageCount > 1);
        h.Click(main.NextPageButton!);
        Assert.Equal(1, main.Page);
        // The second page continues the numbering without a gap: if a page held 20 cells, its
        // first would read 21.
        Assert.Equal((cells.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), cells[0].LevelText!.Value);
    }
}
