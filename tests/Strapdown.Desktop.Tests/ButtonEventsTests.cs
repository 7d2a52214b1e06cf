using System.Numerics;
using Strapdown.Desktop.Window;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Desktop.Tests;

/// <summary>Clicks and key taps shorter than a frame, as the window hands them to the game.</summary>
[Collection(HostStateCollection.Name)]
[HoldsHostState]
public sealed class ButtonEventsTests
{
    private static GameHarness StartedGame()
    {
        var h = new GameHarness(new GameHarnessOptions { Width = 1280, Height = 720 });
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady, 5f));
        return h;
    }

    private static bool SettingsOpen(GameHarness h) => h.UI.Top.GetComponentsInChildren<SettingScreen>().Any();

    [Fact]
    public void A_click_pressed_and_released_before_the_next_poll_opens_the_settings_once()
    {
        using var h = StartedGame();
        var at = h.ScreenCentre(h.Hud.SettingButton!.GameObject);
        var buttons = new ButtonEvents();
        buttons.Record(true, at);
        buttons.Record(false, at); // both arrive while the frame before is still drawing
        bool held = false;
        buttons.Deliver(h.Runtime.Input, ref held);
        h.Frames(2);

        Assert.False(held);
        Assert.True(SettingsOpen(h));
        Assert.Equal(1, h.UI.Top.ChildCount);
    }

    // Each row: what the window system delivered (true = press) -> the pointer phases the engine gets.
    public static TheoryData<bool[], PointerPhase[]> Sequences => new()
    {
        { [true, false], [PointerPhase.Down, PointerPhase.Up] },
        { [true, false, true, false], [PointerPhase.Down, PointerPhase.Up, PointerPhase.Down, PointerPhase.Up] }, // a double click
        { [true, true, false], [PointerPhase.Down, PointerPhase.Up] }, // a repeated press is not a second one
        { [false], [] },                                               // a release of a press from before the window had focus
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_press_reaches_the_game_once_paired_with_its_release_and_in_order(bool[] delivered, PointerPhase[] expected)
    {
        var input = new InputState();
        var buttons = new ButtonEvents();
        for (int i = 0; i < delivered.Length; i++) buttons.Record(delivered[i], new Vector2(10 + i, 20));
        bool held = false;
        buttons.Deliver(input, ref held);
        input.BeginFrame();
        Assert.Equal(expected, input.FrameEvents.Select(e => e.Phase));
        Assert.All(input.FrameEvents, e => Assert.Equal(0, e.PointerId));
        Assert.False(held);
        buttons.Deliver(input, ref held); // delivered once: nothing is left over for the next frame
        input.BeginFrame();
        Assert.Empty(input.FrameEvents);
    }

    [Fact]
    public void A_key_tap_pressed_and_released_before_the_next_poll_acts_once()
    {
        using var h = StartedGame();
        bool before = VIvid.Game.User.SoundEnable.Value;
        h.Runtime.Input.KeyDown(Key.M);
        h.Runtime.Input.KeyUp(Key.M); // what the window hands on for a tap shorter than a frame
        h.Frames(2);
        Assert.Equal(!before, VIvid.Game.User.SoundEnable.Value);
        Assert.False(h.Runtime.Input.GetKey(Key.M));
    }
}
