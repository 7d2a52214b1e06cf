using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Hosting;

/// <summary>
/// The game without a mouse: straps picked up, laid on buckles and fastened by keys or a pad alone, the
/// focus ring on what Enter (or A) presses, and levels won and left from start to the next level.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class KeyboardPlayTests
{
    private static void Press(GameHarness h, Key key)
    {
        h.Runtime.Input.KeyDown(key);
        h.Frames(1);
        h.Runtime.Input.KeyUp(key);
        h.Frames(1);
    }

    private sealed record Keys(Key Next, Key Press, Key Back)
    {
        public static readonly Keys Keyboard = new(Key.Tab, Key.Enter, Key.Escape);
        public static readonly Keys Pad = new(Key.PadRB, Key.PadA, Key.PadB);
    }

    private static Keys For(bool pad) => pad ? Keys.Pad : Keys.Keyboard;

    // Steps the focus with the device's "next" until it rests on the thing, as a player would.
    private static void StepTo(GameHarness h, Keys keys, object target)
    {
        var focus = DesktopControls.Attach(h.Runtime).Focus;
        for (int i = 0; i < 16 && !ReferenceEquals(focus.Focused?.Key, target); i++) Press(h, keys.Next);
        Assert.Same(target, focus.Focused?.Key);
    }

    private static void PlaySolution(GameHarness h, bool pad)
    {
        var keys = For(pad);
        var gp = h.GamePlay;
        var file = new LevelContent().LoadLevel(gp.LevelData!.Name)!;
        foreach (var (beltId, buckleId) in file.Solution)
        {
            var belt = gp.Level!.FindBelt(beltId)!;
            var buckle = gp.Level.FindBuckle(buckleId)!;
            StepTo(h, keys, belt);
            Press(h, keys.Press);
            Assert.Same(belt, gp.Pointer.KeyHeldBelt);
            StepTo(h, keys, buckle);
            Assert.Same(buckle, gp.Pointer.KeyAim);
            Press(h, keys.Press);
            Assert.Same(buckle, belt.Buckle);
            Assert.Null(gp.Pointer.KeyHeldBelt);
        }
        StepTo(h, keys, h.Hud.StartDriveButton!);
        Press(h, keys.Press);
        Assert.True(gp.Level!.IsDriveStarted, "the start button did not start the drive");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void A_level_is_won_and_left_for_the_next_by_keys_or_a_pad_alone(int level, bool pad)
    {
        var keys = For(pad);
        using var h = SpineKit.Start(level);
        PlaySolution(h, pad);
        // An offer level asks about its new truck before the success screen.
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null || GameObject.FindObjectsOfType<SkinReward>().Any(s => s.GameObject.IsLiveActive), 20f),
            "the level was not won");
        // The result screens by the same keys: Next, then the plain pay (the way out), any offer declined.
        for (int i = 0; i < 20 && !(h.GamePlay.CurrentLevel == level + 1 && h.GamePlay.IsStageReady); i++)
        {
            Press(h, Economy.EconomyKit.FindCoinReward() != null ? keys.Back : keys.Press);
            h.Seconds(0.5f);
        }
        Assert.Equal(level + 1, h.GamePlay.CurrentLevel);
        Assert.True(h.GamePlay.IsStageReady);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
    }

    [Theory]
    [InlineData(4)]  // three buckles stacked on one post, numbered out of reading order
    [InlineData(9)]  // buckles on both posts and the floor
    public void Tab_goes_through_the_free_buckles_in_the_order_of_their_numbers(int level)
    {
        using var h = SpineKit.Start(level);
        var gp = h.GamePlay;
        var belt = gp.Level!.Belts[0];
        StepTo(h, Keys.Keyboard, belt);
        Press(h, Key.Enter);
        Assert.Same(belt, gp.Pointer.KeyHeldBelt);
        var focus = DesktopControls.Attach(h.Runtime).Focus;
        var order = focus.Targets.Where(t => t.Buckle != null).Select(t => StrapLabels.IdOf(t.Buckle!.Name, LevelBuilder.BucklePrefix)).ToList();
        Assert.Equal(order.OrderBy(int.Parse), order);
        Assert.Equal(gp.Level.Buckles.Length, order.Count);
        // Tab itself steps along that order.
        var seen = new List<string>();
        for (int i = 0; i < order.Count; i++)
        {
            seen.Add(StrapLabels.IdOf(focus.Focused!.Value.Buckle!.Name, LevelBuilder.BucklePrefix));
            Press(h, Key.Tab);
        }
        int start = order.IndexOf(seen[0]);
        Assert.Equal(order.Skip(start).Concat(order.Take(start)), seen);
    }

    [Fact]
    public void A_held_strap_shows_its_rope_to_each_buckle_and_escape_puts_it_back_where_it_was()
    {
        using var h = SpineKit.Start(2);
        var gp = h.GamePlay;
        var belt = gp.Level!.Belts[0];
        var rest = belt.Handle!.Position;
        StepTo(h, Keys.Keyboard, belt);
        Press(h, Key.Enter);
        Assert.Same(belt, gp.Pointer.KeyHeldBelt);
        Assert.True(belt.RopeMeshRenderer!.Enabled, "the rope is not drawn while the strap is held");
        var seen = new HashSet<Buckle>();
        for (int i = 0; i < gp.Level.Buckles.Length; i++)
        {
            var aim = gp.Pointer.KeyAim!;
            seen.Add(aim);
            // The handle lies on the buckle (across the back of the truck), so the rope runs there.
            Assert.Equal(aim.Transform.Position.X, belt.Handle.Position.X, 3);
            Assert.Equal(aim.Transform.Position.Y, belt.Handle.Position.Y, 3);
            Assert.Equal(UIFocus.For(h.Runtime).Ring!.Value.Center.X, DesktopControls.Attach(h.Runtime).Focus.Focused!.Value.Rect.Center.X, 1);
            Press(h, Key.Tab);
        }
        Assert.Equal(gp.Level.Buckles.Length, seen.Count);
        Assert.Equal(DesktopControls.KeyHoldPrompt, UIFocus.For(h.Runtime).Prompt);

        Press(h, Key.Escape);
        Assert.Null(gp.Pointer.KeyHeldBelt);
        Assert.Null(belt.Buckle);
        Assert.True(h.RunUntil(() => !belt.IsSpringingBack, 2f));
        Assert.Equal(rest, belt.Handle.Position);
        // Esc spent on the strap: the level is still on, and the ring back on the strap.
        Assert.Equal(GameState.Gaming, gp.GameState);
        Assert.Same(belt, DesktopControls.Attach(h.Runtime).Focus.Focused?.Key);

        // A fastened strap taken up by the keys and put back goes back onto its buckle.
        var buckle = gp.Level.Buckles[1];
        Press(h, Key.Enter);
        StepTo(h, Keys.Keyboard, buckle);
        Press(h, Key.Enter);
        Assert.Same(buckle, belt.Buckle);
        Press(h, Key.Enter);
        Assert.Null(belt.Buckle);
        Press(h, Key.Tab);
        Press(h, Key.Escape);
        Assert.Same(buckle, belt.Buckle);
    }

    [Fact]
    public void The_mouse_takes_over_a_strap_the_keys_hold_and_the_drive_lets_it_go()
    {
        using var h = SpineKit.Start(2);
        var gp = h.GamePlay;
        var belt = gp.Level!.Belts[0];
        StepTo(h, Keys.Keyboard, belt);
        Press(h, Key.Enter);
        Assert.False(gp.Pointer.CanPickUp); // one strap in hand at a time
        var s = gp.GameCamera!.WorldToScreenPoint(gp.Level.Buckles[0].Transform.Position);
        h.PointerDown(new System.Numerics.Vector2(s.X, s.Y));
        h.Frames(1);
        Assert.Null(gp.Pointer.KeyHeldBelt);
        h.PointerUp(new System.Numerics.Vector2(s.X, s.Y));
        h.Frames(2);
        Assert.True(h.RunUntil(() => !belt.IsSpringingBack, 2f));
        Assert.True(gp.Pointer.CanPickUp);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ring_names_the_device_last_used_and_every_screen_kind_has_one(bool pad)
    {
        using var h = SpineKit.Start();
        var ring = UIFocus.For(h.Runtime);
        Press(h, pad ? Key.PadRB : Key.Tab);
        Assert.Equal(pad ? "A" : "Enter", ring.Badge);
        Assert.Equal(pad ? DesktopControls.PadStagePrompt : DesktopControls.KeyStagePrompt, ring.Prompt);

        // The settings overlay: its first button holds focus, arrows move it, Enter presses it.
        h.UI.ShowSettingScreen();
        h.Frames(2);
        var settings = h.UI.Top.GetChild(0).GetComponent<SettingScreen>()!;
        Assert.NotNull(ring.Ring);
        Assert.Null(ring.Prompt);
        var focus = DesktopControls.Attach(h.Runtime).Focus;
        Assert.Same(settings.CloseButton, focus.Focused?.Key);
        Press(h, pad ? Key.PadDown : Key.Down);
        Assert.Same(settings.SoundButton, focus.Focused?.Key);
        bool sound = VIvid.Game.User.SoundEnable.Value;
        Press(h, pad ? Key.PadA : Key.Enter);
        Assert.Equal(!sound, VIvid.Game.User.SoundEnable.Value);
        Press(h, pad ? Key.PadB : Key.Escape);
        Assert.Equal(0, h.UI.Top.ChildCount);

        // The home screen: the ring starts on Play.
        h.GamePlay.EnterHallState();
        h.Frames(2);
        Assert.Same(h.UI.MainScreen!.PlayButton, focus.Focused?.Key);
        Assert.Equal(UISystem.For(h.Runtime).Find(h.UI.MainScreen.PlayButton!.GameObject)!.Value.ScreenRect, ring.Ring);
        // The pad's Start opens the settings and closes them again.
        Press(h, Key.PadStart);
        Assert.Equal(1, h.UI.Top.ChildCount);
        Press(h, Key.PadStart);
        h.Frames(1);
        Assert.Equal(0, h.UI.Top.ChildCount);
    }

    [Fact]
    public void The_editor_and_my_levels_take_tab_and_enter_and_leave_the_arrows_to_the_editor()
    {
        using var h = SpineKit.Start();
        var focus = DesktopControls.Attach(h.Runtime).Focus;
        h.GamePlay.EnterHallState();
        h.Frames(2);
        // From home, by keys alone: to the editor's button, Enter.
        var home = h.UI.MainScreen!;
        for (int i = 0; i < 30 && !ReferenceEquals(focus.Focused?.Key, home.EditorButton); i++) Press(h, Key.Tab);
        Press(h, Key.Enter);
        var editor = h.UI.EditorScreen!;
        Assert.True(editor.IsOpen);
        Assert.True(focus.ScreenOwnsKeys);
        // A tool by Tab and Enter.
        var (tool, button) = editor.ToolButtons.First(kv => kv.Key != editor.Tool);
        for (int i = 0; i < 40 && !ReferenceEquals(focus.Focused?.Key, button); i++) Press(h, Key.Tab);
        Assert.Same(button, focus.Focused?.Key);
        var before = focus.Focused;
        Press(h, Key.Down); // the editor's nudge: the ring stays where it was
        Assert.Equal(before?.Key, focus.Focused?.Key);
        Press(h, Key.Enter);
        Assert.Equal(tool, editor.Tool);
        // Home again by its button, then My levels by keys, and Esc closes it.
        var back = editor.GetComponentsInChildren<Button>().First(b => b.Name == "Home");
        for (int i = 0; i < 40 && !ReferenceEquals(focus.Focused?.Key, back); i++) Press(h, Key.Tab);
        Press(h, Key.Enter);
        h.Frames(2);
        Assert.False(editor.IsOpen);
        for (int i = 0; i < 30 && !ReferenceEquals(focus.Focused?.Key, home.MyLevelsButton); i++) Press(h, Key.Tab);
        Press(h, Key.Enter);
        h.Frames(2);
        Assert.True(h.UI.MyLevelsScreen!.GameObject.IsLiveActive);
        Assert.Same(h.UI.MyLevelsScreen.GameObject, focus.Scope);
        Assert.NotNull(UIFocus.For(h.Runtime).Ring);
    }

    [Fact]
    public void The_paused_screen_holds_the_ring_and_enter_resumes()
    {
        using var h = SpineKit.Start();
        h.Hud.OnClickStart();
        h.Frames(5);
        Press(h, Key.PadStart);
        Assert.True(h.RunUntil(() => PausedScreen.Instance != null, 1f), "the pad's Start did not pause the drive");
        var focus = DesktopControls.Attach(h.Runtime).Focus;
        Assert.NotNull(UIFocus.For(h.Runtime).Ring);
        Assert.True(focus.Scope!.Transform.IsChildOf(PausedScreen.Instance!.Transform) || PausedScreen.Instance.Transform.IsChildOf(focus.Scope.Transform));
        Assert.Equal(0f, h.Runtime.Time.TimeScale);
        Assert.Same(PausedScreen.Instance.ResumeButton, focus.Focused?.Key);
        Press(h, Key.PadA);
        Assert.True(h.RunUntil(() => PausedScreen.Instance == null, 1f));
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
    }
}
