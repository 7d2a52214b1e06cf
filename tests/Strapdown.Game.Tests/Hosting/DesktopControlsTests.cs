/*
 * Plays the real game headless with simulated mouse and keys, and checks what the player would
 * see: cursor, glows, screens, sound and saved settings. Each test starts its own game, sends an
 * input event, lets frames run so the game can act on it, and then reads the state. The small
 * helpers pair input with those frames, so an assertion placed straight after them sees the
 * result. Tests on the cursor and glows compare them with what the pointer would do on a press or
 * release, and the key tests follow the same actions that the buttons lead to.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Services;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Hosting;

/// <summary>Mouse and keyboard over the real game, headless: cursor, glows and keys.</summary>
[Collection(SpineStatics.Name)]
public sealed class DesktopControlsTests
{
    /// <summary>
    /// Called by the tests that read the cursor or the glows; the key tests work without it.
    /// </summary>
    private static DesktopControls Controls(GameHarness h) => DesktopControls.Attach(h.Runtime);
    private static Belt BeltA(GameHarness h) => h.GamePlay.Level!.Belts[0];
    private static Buckle Buckle1(GameHarness h) => h.GamePlay.Level!.Buckles[0];

    private static Vector2 Screen(GameHarness h, Vector3 world)
    {
        // Depth is dropped, since pointer input takes only X and Y.
        var s = h.GamePlay.GameCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static void MoveTo(GameHarness h, Vector2 p)
    {
        // The frame after the move lets hover, cursor and glow catch up before the caller checks
        // them.
        h.PointerMove(p);
        h.Frames(1);
    }

    /// <summary>
    /// Down and up each get a frame of their own, so the same key sent twice counts as two presses.
    /// This method's name hides the enum of the same name in expressions, which is why callers
    /// write Engine.Key.Enter.
    /// </summary>
    private static void Key(GameHarness h, Key key)
    {
        h.Runtime.Input.KeyDown(key);
        h.Frames(1);
        h.Runtime.Input.KeyUp(key);
        h.Frames(1);
    }

    private static MeshRenderer[] Renderers(Component c) => c.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray();

    /// <summary>Drags a belt onto a buckle with the mouse and lets go.</summary>
    private static void Fasten(GameHarness h, string belt = "A", string buckle = "1")
    {
        var b = h.GamePlay.Level!.FindBelt(belt)!;
        var target = h.GamePlay.Level!.FindBuckle(buckle)!;
        var from = Screen(h, b.Handle!.Position);
        var to = Screen(h, target.Transform.Position);
        h.PointerDown(from);
        h.Frames(1);
        // Eight even steps with a frame each; the last one, 8/8, lies exactly on the buckle.
        for (int i = 1; i <= 8; i++) MoveTo(h, Vector2.Lerp(from, to, i / 8f));
        h.PointerUp(to);
        h.Frames(1);
        // Checked here so that a test which needs a fastened belt fails at its set-up, not later
        // for a puzzling reason.
        Assert.Same(target, b.Buckle);
    }

    [Fact]
    public void The_cursor_and_glows_follow_what_a_press_or_release_would_do()
    {
        using var h = SpineKit.Start();
        var c = Controls(h);
        var belt = BeltA(h);
        var buckle = Buckle1(h);
        var handlePx = Screen(h, belt.Handle!.Position);
        var bucklePx = Screen(h, buckle.Transform.Position);
        // Emission values are noted before the mouse touches anything. Later checks compare
        // against these arrays in the same renderer order.
        var handleBase = Renderers(belt.DragHandler!).Select(r => r.Material.Emission).ToArray();
        var buckleBase = Renderers(buckle).Select(r => r.Material.Emission).ToArray();

        // Over the resting handle: a grab hand and a glow on every part of the handle.
        MoveTo(h, handlePx);
        Assert.Equal(CursorShape.OpenHand, c.Cursor);
        Assert.Same(belt, c.HoveredBelt);
        Assert.All(Renderers(belt.DragHandler!), r => Assert.True(c.IsGlowing(r)));
        Assert.NotEqual(handleBase[0], Renderers(belt.DragHandler!)[0].Material.Emission);

        // Over a HUD button: the pointer, and the world below stays dark.
        MoveTo(h, h.ScreenCentre(h.Hud.ResetButton!.GameObject));
        Assert.Equal(CursorShape.PointingHand, c.Cursor);
        Assert.Null(c.HoveredBelt);
        // Exact equality: a glow that ends must put back the very value it found, or repeated
        // hovering would slowly change the material.
        Assert.Equal(handleBase, Renderers(belt.DragHandler!).Select(r => r.Material.Emission));

        // Holding the handle: a closed hand; the free buckle lights only once the release would fasten there.
        MoveTo(h, handlePx);
        h.PointerDown(handlePx);
        h.Frames(1);
        Assert.Equal(CursorShape.ClosedHand, c.Cursor);
        Assert.Null(c.SnapBuckle);
        var nearBuckle = Vector2.Lerp(handlePx, bucklePx, 0.5f);
        MoveTo(h, nearBuckle);
        Assert.Null(c.SnapBuckle);
        MoveTo(h, bucklePx);
        Assert.Same(buckle, c.SnapBuckle);
        // Ties the glow to the release logic: both must name the same buckle for the same screen
        // point.
        Assert.Same(buckle, h.GamePlay.Pointer.ReleaseTarget(belt, bucklePx));
        Assert.All(Renderers(buckle), r => Assert.True(c.IsGlowing(r)));

        // Let go: it fastens where the glow said; back over the fastened handle it is a grab again.
        h.PointerUp(bucklePx);
        h.Frames(1);
        Assert.Same(buckle, belt.Buckle);
        Assert.Equal(CursorShape.OpenHand, c.Cursor);

        // Once the truck drives nothing can be picked up: an arrow, and every glow gone back exactly.
        Key(h, Engine.Key.Enter);
        Assert.True(h.GamePlay.Level!.Truck!.IsStartDriving);
        // The handle's place is worked out again, because the fastened belt rides on the truck,
        // which is now driving.
        MoveTo(h, Screen(h, belt.Handle!.Position));
        Assert.Equal(CursorShape.Arrow, c.Cursor);
        Assert.Null(c.HoveredBelt);
        Assert.Equal(handleBase, Renderers(belt.DragHandler!).Select(r => r.Material.Emission));
        Assert.Equal(buckleBase, Renderers(buckle).Select(r => r.Material.Emission));
    }

    [Fact]
    public void A_dragged_handle_stays_under_the_mouse_every_frame()
    {
        using var h = SpineKit.Start();
        var belt = BeltA(h);
        var from = Screen(h, belt.Handle!.Position);
        h.PointerDown(from);
        h.Frames(1);
        // Quick sweeps of 40 px a frame, out over the bed and back.
        for (int i = 1; i <= 12; i++)
        {
            var p = from + new Vector2(-40f * i, -12f * i);
            MoveTo(h, p);
            // Each step is about 42 px long, so a handle that trailed the mouse by even one frame
            // would miss the 1 px limit by far.
            Assert.True(Vector2.Distance(p, Screen(h, belt.Handle.Position)) < 1f, $"frame {i}: handle at {Screen(h, belt.Handle.Position)}, mouse at {p}");
        }
    }

    [Fact]
    public void A_held_strap_over_an_occupied_buckle_lights_nothing_since_the_release_springs_back()
    {
        // Needs a level with two belts and two buckles, so that one buckle can be taken while
        // another stays free.
        using var h = SpineKit.Start(level: 6);
        var c = Controls(h);
        var level = h.GamePlay.Level!;
        Fasten(h, "A", "1");
        var taken = level.FindBuckle("1")!;
        var free = level.FindBuckle("2")!;
        var b = level.FindBelt("B")!;
        h.PointerDown(Screen(h, b.Handle!.Position));
        h.Frames(1);
        MoveTo(h, Screen(h, taken.Transform.Position));
        // The release target still names the taken buckle, since that is where the release would
        // land; only the glow takes account of its being occupied.
        Assert.Same(taken, h.GamePlay.Pointer.ReleaseTarget(b, Screen(h, taken.Transform.Position)));
        Assert.Null(c.SnapBuckle);
        Assert.All(Renderers(taken), r => Assert.False(c.IsGlowing(r)));
        // The same held strap lights the free buckle, which shows that the dark one was due to its
        // occupant and not to the drag.
        MoveTo(h, Screen(h, free.Transform.Position));
        Assert.Same(free, c.SnapBuckle);
    }

    [Theory]
    [InlineData(Engine.Key.Enter)]
    [InlineData(Engine.Key.Space)]
    public void Enter_or_space_presses_start_only_when_it_shows(Key key)
    {
        using var h = SpineKit.Start();
        var truck = h.GamePlay.Level!.Truck!;
        // Nothing is fastened yet, so the start button is hidden and the key must do nothing.
        Key(h, key);
        Assert.False(truck.IsStartDriving);
        Fasten(h);
        Key(h, key);
        Assert.True(truck.IsStartDriving);
        Assert.False(h.Hud.StartDriveButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void R_resets_the_level_as_the_reset_button_does_and_not_while_driving_or_under_an_overlay()
    {
        using var h = SpineKit.Start();
        Fasten(h);
        h.UI.ShowSettingScreen();
        h.Frames(1);
        // With the settings open the key is ignored, so the belt stays fastened.
        Key(h, Engine.Key.R);
        Assert.NotNull(BeltA(h).Buckle);

        Key(h, Engine.Key.Escape); // closes the settings
        Assert.Equal(0, h.UI.Top.ChildCount);
        Key(h, Engine.Key.R);
        Assert.Null(BeltA(h).Buckle);
        // Exactly one: the press made under the overlay was not counted or kept for later.
        Assert.Equal(1, h.GamePlay.ResetCount);
        Assert.Contains(h.Log.Entries, e => e.Message == "reset game");

        Fasten(h);
        Key(h, Engine.Key.Enter);
        Key(h, Engine.Key.R);
        // Still one after a press during the drive, and the belt keeps its buckle.
        Assert.Equal(1, h.GamePlay.ResetCount);
        Assert.NotNull(BeltA(h).Buckle);
    }

    [Fact]
    public void Escape_closes_the_top_overlay_then_goes_back_to_the_home_screen_and_into_play_again()
    {
        using var h = SpineKit.Start();
        var gp = h.GamePlay;
        h.UI.ShowSettingScreen();
        // Opened twice on purpose, so that one Escape has to leave a screen standing and show that
        // it closes only the top one.
        h.UI.ShowSettingScreen();
        h.Frames(1);
        Key(h, Engine.Key.Escape);
        Assert.Equal(1, h.UI.Top.ChildCount);
        Assert.Equal(GameState.Gaming, gp.GameState);
        Key(h, Engine.Key.Escape);
        Assert.Equal(0, h.UI.Top.ChildCount);
        Assert.Equal(GameState.Gaming, gp.GameState);

        // No overlay is left, so this press goes home, and the next one returns to play.
        Key(h, Engine.Key.Escape);
        Assert.Equal(GameState.Hall, gp.GameState);
        Assert.True(h.UI.MainScreen!.GameObject.ActiveSelf);
        Key(h, Engine.Key.Escape);
        Assert.Equal(GameState.Gaming, gp.GameState);
        Assert.True(h.Hud.GameObject.ActiveSelf);
        // Going home and back neither advances nor restarts the level count.
        Assert.Equal(1, gp.CurrentLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_and_enter_act_as_no_thanks_on_the_fail_screen_once_it_shows(bool enter)
    {
        var key = enter ? Engine.Key.Enter : Engine.Key.Escape;
        using var h = SpineKit.Start();
        h.GamePlay.GameFail();
        // The screen comes some time after the loss, so the test runs frames until it exists, for
        // 3 seconds at most.
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 3f));
        var fail = FailScreen.Instance!;
        // While No thanks is held back (a revive video on offer), the keys wait with it.
        fail.BtnNoThank!.SetActive(false);
        Key(h, key);
        // The same instance and the same state: the key was ignored, and did not close the screen
        // and open another.
        Assert.Same(fail, FailScreen.Instance);
        Assert.Equal(GameState.Result, h.GamePlay.GameState);
        fail.ShowNoThank();
        Key(h, key);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Null(FailScreen.Instance);
        // The event shows that the key went through the No thanks action and did not merely remove
        // the screen.
        Assert.Contains(h.EventNames(), n => n.Contains("Continue_get:no", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Engine.Key.Enter, true)]
    [InlineData(Engine.Key.Space, true)]
    [InlineData(Engine.Key.Escape, false)]
    public void On_the_success_screen_enter_and_space_press_next_and_escape_does_nothing(Engine.Key key, bool moves)
    {
        using var h = SpineKit.Start();
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 4f));
        Key(h, key);
        h.Frames(2);
        // Next leads through the coin reward, whose own key takes the plain pay.
        Assert.Equal(moves, Economy.EconomyKit.FindCoinReward() != null);
        if (moves)
        {
            h.Frames(2);
            Key(h, Engine.Key.Escape); // the reward's Enter would start its video: Esc takes the plain pay
            // Waits for both the reward to go and the next stage to be ready, since the state read
            // below is only settled then.
            Assert.True(h.RunUntil(() => Economy.EconomyKit.FindCoinReward() == null && h.GamePlay.IsStageReady, 6f));
        }
        Assert.Equal(moves, SuccScreen.Instance == null);
        Assert.Equal(moves ? GameState.Gaming : GameState.Result, h.GamePlay.GameState);
        Assert.Equal(moves ? 2 : 1, h.GamePlay.CurrentLevel);
    }

    [Fact]
    public void Escape_closes_the_paused_screen()
    {
        using var h = SpineKit.Start();
        h.Frames(2);
        h.UI.ShowPausedScreen();
        h.Frames(2);
        Assert.Equal(0f, h.Runtime.Time.TimeScale);
        // Frames still run at time scale 0, so the key is read while game time stands still.
        Key(h, Engine.Key.Escape);
        Assert.Null(PausedScreen.Instance);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
    }

    [Fact]
    public void M_switches_sound_through_the_saved_setting_that_the_settings_screen_shows()
    {
        using var h = SpineKit.Start();
        // The volume is static, so the starting value is checked before the key is judged by its
        // change.
        Assert.Equal(1f, AudioListener.Volume);
        Key(h, Engine.Key.M);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(VIvid.Game.User.SoundEnable.Value);
        // The fallback given is 1, so a 0 can only come from a value that was really stored.
        Assert.Equal(0, h.Store.GetInt("SoundEnable", 1));

        var screen = h.UI.ShowSettingScreen()!.GetComponent<SettingScreen>()!;
        h.Frames(1);
        // The screen was opened after the switch, so it has to read the current setting when it
        // appears.
        Assert.Equal(screen.SoundOffSprite, screen.SoundImage!.Sprite);
        // With the screen open the key flips its switch too.
        Key(h, Engine.Key.M);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(VIvid.Game.User.SoundEnable.Value);
        Assert.Equal(screen.SoundOnSprite, screen.SoundImage.Sprite);
        // One event for the press without the screen and one for the press with it: both take the
        // same recorded route.
        Assert.Equal(2, h.EventNames().Count(n => n == "homepage:set:sound"));
    }

    [Fact]
    public void The_application_pause_pauses_and_resumes_the_rewarded_video_timer()
    {
        using var h = SpineKit.Start();
        GAWrapper.Instance!.StartRewardTimer("Revive");
        // No frame runs between the notice and the check, so the timer has to stop within the call
        // itself.
        DeviceInfo.Current.NotifyPause(true);
        Assert.False(h.Analytics.IsTimerRunning("Revive"));
        DeviceInfo.Current.NotifyPause(false);
        Assert.True(h.Analytics.IsTimerRunning("Revive"));
    }

    [Fact]
    public void The_settings_screen_steps_the_graphics_quality_saves_it_and_names_what_auto_draws_at()
    {
        using var h = SpineKit.Start();
        var screen = h.UI.ShowSettingScreen()!.GetComponent<SettingScreen>()!;
        h.Frames(1);
        var graphics = GraphicsSettings.For(h.Runtime);
        graphics.Effective = GraphicsQuality.Medium; // what the host settled on
        // The label is refreshed by hand after the effective quality is set, so that it can name
        // what Auto stands for.
        screen.UpdateGraphicsButton();
        Assert.Equal("Auto (Medium)", screen.GraphicsState!.Value);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            screen.GraphicsButton!.OnClick.Invoke();
            // Notes the label and the stored value after each click, so a step that changes the
            // display without saving it fails.
            seen.Add(screen.GraphicsState.Value + " / " + h.Store.GetString(GraphicsSettings.Key, ""));
        }
        // Four clicks go once round the ring: from Auto to Low, Medium, High and back to Auto.
        Assert.Equal(new[] { "Low / low", "Medium / medium", "High / high", "Auto (Medium) / auto" }, seen);
    }
}
