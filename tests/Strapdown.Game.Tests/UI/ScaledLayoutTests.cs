/*
 * Lays out the game's screens at several window shapes and interface scales and checks that their
 * buttons can be seen and pressed. Open brings a named screen up, and other layout tests use it
 * too. The focus collector then supplies the buttons to test, so the check covers what keyboard
 * and pad navigation would reach. Each button is compared with the window's edges, with whatever a
 * raycast finds at its middle, and with the other buttons; on the HUD the level name is checked
 * against them as well.
 */
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Tests.Gameplay;
using Strapdown.Game.Tests.Economy;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>
/// Every screen kind at each interface size, at 16:9, 16:10, 9:16 and 4:3: each button a key or a pad can
/// reach lies whole inside the window, none lies over another, and a press at its middle reaches it.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class ScaledLayoutTests
{
    /// <summary>
    /// Crosses 13 screens with 4 window sizes and each scale step, so one more step adds 52 cases.
    /// The names must match the cases in Open.
    /// </summary>
    public static TheoryData<string, int, int, int> Cases()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var screen in new[] { "hud", "home", "settings", "shop", "success", "fail", "coin reward", "my levels", "editor", "settings from home", "home with made levels", "daily win", "run over" })
            foreach (var (w, h) in new[] { (1920, 1080), (1280, 800), (720, 1280), (1024, 768) })
                foreach (int scale in VIvid.User.UiScaleSteps)
                    data.Add(screen, w, h, scale);
        return data;
    }

    /// <summary>Opens a screen kind the way a player reaches it, then waits out its opening animation.</summary>
    internal static void Open(GameHarness h, string screen)
    {
        // The made-level names only work on a harness started with a level maker and a high enough
        // level, which the caller has to provide. "replay" has no case here because it needs a
        // recording.
        switch (screen)
        {
            case "hud": break;
            case "home": h.GamePlay.EnterHallState(); break;
            case "settings": h.UI.ShowSettingScreen(); break;
            case "shop": h.OpenShopFromHud(); break;
            case "success": h.GamePlay.GameSuccess(); Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f)); break;
            case "fail":
                h.GamePlay.GameFail();
                Assert.True(h.RunUntil(() => FailScreen.Instance != null, 5f));
                // Brings the refusal button up now instead of after its delay, so that it is part
                // of the layout being checked.
                FailScreen.Instance!.ShowNoThank();
                break;
            case "coin reward": h.WinToCoinReward(); break;
            case "my levels":
                h.GamePlay.EnterHallState();
                // The home screen gets two frames to come up before one of its buttons is clicked.
                h.Frames(2);
                h.Click(h.UI.MainScreen!.MyLevelsButton!);
                break;
            case "settings from home":
                h.GamePlay.EnterHallState();
                h.Frames(2);
                h.Click(h.UI.MainScreen!.SettingButton!);
                break;
            case "home with made levels": h.GamePlay.EnterHallState(); break;
            case "daily win":
                h.PlayFromHome(m => m.DailyButton);
                h.WinLevel();
                break;
            case "run over":
                h.PlayFromHome(m => m.EndlessButton);
                h.GamePlay.GameFail();
                Assert.True(h.RunUntil(() => RunOverScreen.Instance != null, 5f));
                break;
            case "editor":
                h.GamePlay.EnterHallState();
                h.Frames(2);
                h.Click(h.UI.MainScreen!.EditorButton!);
                break;
        }
        h.Seconds(0.5f); // past the opening animations
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_reachable_button_is_on_screen_clear_of_the_others_and_takes_a_press(string screen, int width, int height, int scale)
    {
        // The made levels' screens need a maker and the road open (past level 30).
        using var h = screen is "home with made levels" or "daily win" or "run over"
            ? MadeLevelKit.Start(new FixedLevelMaker(), level: 31, width: width, height: height)
            : SpineKit.Start(width: width, height: height);
        // The scale is set and applied before the screen opens, so the screen is built and laid
        // out at that size.
        VIvid.Game.User.UiScale.Value = scale;
        SettingScreen.ApplyUiScale();
        Open(h, screen);
        var focus = DesktopControls.Attach(h.Runtime).Focus;
        // Gathers the targets from what is on screen now, so it has to come after Open.
        focus.Collect();
        var buttons = focus.Targets.Where(t => t.Button != null).ToList();
        Assert.True(buttons.Count > 0, $"{screen}: no button a key can reach");
        var ui = UISystem.For(h.Runtime);
        foreach (var t in buttons)
        {
            var r = t.Rect;
            string name = t.Button!.Name;
            // Half a pixel of slack absorbs rounding: in a 1280 pixel wide window a right edge at
            // 1280.5 still passes.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{screen}: {name} {r} runs off the {width}x{height} window");
            // The topmost hit may be a label or icon inside the button, so anything in the
            // button's own hierarchy counts as reaching it.
            var hit = ui.Raycast(r.Center);
            Assert.True(hit != null && hit.Transform.IsChildOf(t.Button.Transform), $"{screen}: {hit?.Name ?? "nothing"} lies over {name}");
        }
        if (screen == "hud")
        {
            // The level's name in the top row stays clear of the buttons beside it.
            var pill = ui.Find(h.Hud.LevelText!.Transform.Parent!.GameObject)!.Value.ScreenRect;
            foreach (var t in buttons)
                Assert.False(Shrink(pill).Overlaps(Shrink(t.Rect)), $"the level pill {pill} lies under {t.Button!.Name} {t.Rect}");
        }
        // Starting j at i + 1 compares each pair once and no button with itself; four buttons give
        // six pairs.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i], buttons[j]);
                // A button nested in another one overlaps it by design, so such pairs are skipped
                // in both directions.
                if (a.Button!.Transform.IsChildOf(b.Button!.Transform) || b.Button.Transform.IsChildOf(a.Button.Transform)) continue;
                // Each box loses a pixel on every side: 0..100 and 100..200 become 1..99 and
                // 101..199, which are clear. An overlap of one pixel still passes, one of three
                // does not.
                var (ra, rb) = (Shrink(a.Rect), Shrink(b.Rect));
                Assert.False(ra.Overlaps(rb), $"{screen}: {a.Button.Name} {a.Rect} overlaps {b.Button.Name} {b.Rect}");
            }
    }

    // A pixel of give: neighbours laid edge to edge touch without covering each other.
    private static Rect Shrink(Rect r) => new(r.X + 1f, r.Y + 1f, MathF.Max(0f, r.Width - 2f), MathF.Max(0f, r.Height - 2f));
}
