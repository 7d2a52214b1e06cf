/*
 * Checks the accessibility settings in a running game: calm motion, strap labels and interface
 * size. Each test starts a game through SpineKit or GameHarness, changes values on VIvid.Game.User
 * or presses the buttons of the settings screen, and runs frames before looking at the result,
 * because labels and layout follow on later frames. Positions are compared in screen pixels, taken
 * from UISystem for interface elements and from the game camera for objects in the level. The
 * persistence tests hand one store to a game to show what is saved and read back.
 */
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>Calm motion, strap labels and the interface size: what each setting changes, saved like the others.</summary>
[Collection(SpineStatics.Name)]
public sealed class AccessSettingsTests
{
    /// <summary>
    /// Both values run the same failing drive: with calm off all three effects must occur, which
    /// proves that the calm run would have noticed them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Calm_motion_drops_the_slow_fall_the_shake_and_the_flash(bool calm)
    {
        using var h = SpineKit.Start();
        VIvid.Game.User.CalmMotion.Value = calm;
        var shake = h.GamePlay.CameraShake!;
        // These latch over the whole drive, since each effect is brief and may be over by the time
        // the fail screen opens.
        bool slowed = false, shook = false, flashed = false;
        h.Hud.OnClickStart();
        // At most 840 frames; the loop ends early when the fail screen appears, and the check
        // after it catches a drive that never failed.
        for (int i = 0; i < 60 * 14 && FailScreen.Instance == null; i++)
        {
            h.Frames(1);
            slowed |= h.Runtime.Time.TimeScale == SlowmoToggler.SlowScale;
            shook |= shake.isRunning;
            flashed |= shake.Flash!.GameObject.ActiveSelf;
        }
        Assert.NotNull(FailScreen.Instance); // the unstrapped load fell either way
        Assert.Equal(!calm, slowed);
        Assert.Equal(!calm, shook);
        Assert.Equal(!calm, flashed);
        // Slow motion, if it was used, must have ended by now, or the fail screen would run at
        // reduced speed.
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Strap_labels_name_each_handle_and_buckle_on_the_stage_and_not_on_the_road()
    {
        using var h = SpineKit.Start(6);
        var labels = h.Hud.GetComponentInChildren<StrapLabels>()!;
        // Ordinal sorting puts digits before letters whatever the culture, so the order in which
        // labels are created does not matter.
        string[] Shown() => labels.GetComponentsInChildren<Text>().Select(t => t.Value).OrderBy(v => v, StringComparer.Ordinal).ToArray();
        h.Frames(2);
        // Labels are off by default, so nothing is shown until the setting is switched on.
        Assert.Empty(Shown());

        VIvid.Game.User.StrapLabels.Value = true;
        h.Frames(2);
        var level = h.GamePlay.Level!;
        var expected = level.Belts.Select(b => StrapLabels.IdOf(b.Name, LevelBuilder.BeltPrefix))
            .Concat(level.Buckles.Select(b => StrapLabels.IdOf(b.Name, LevelBuilder.BucklePrefix)))
            .OrderBy(v => v, StringComparer.Ordinal).ToArray();
        // Pins the expected list to fixed values first, so the next comparison cannot pass merely
        // because both lists are empty.
        Assert.Equal(new[] { "1", "2", "A", "B" }, expected);
        Assert.Equal(expected, Shown());
        // Each sits by its own thing: the label of strap A over A's handle.
        var a = level.FindBelt("A")!;
        var ui = UISystem.For(h.Runtime);
        var label = labels.GetComponentsInChildren<Text>().First(t => t.Value == "A");
        var at = ui.Find(label.GameObject)!.Value.ScreenRect.Center;
        var handle = h.GamePlay.GameCamera!.WorldToScreenPoint(a.Handle!.Position);
        Assert.InRange(at.X - handle.X, -2f, 2f);
        // Screen Y grows downwards, so a smaller value is higher up.
        Assert.True(at.Y < handle.Y, "the strap's letter sits above its handle");

        h.Hud.OnClickStart();
        h.Frames(2);
        Assert.False(labels.GetComponentsInChildren<Text>().Any(), "labels stay on the stage");
    }

    /// <summary>
    /// Covers several levels, both orientations and enlarged text, since buckles that lie close
    /// together on screen leave least room for their numbers.
    /// </summary>
    [Theory]
    [InlineData(4, 1280, 720, 100)]
    [InlineData(4, 1280, 720, 125)]
    [InlineData(4, 720, 1280, 100)]
    [InlineData(8, 1280, 720, 125)]
    [InlineData(9, 1920, 1080, 150)]
    public void Each_buckle_number_sits_nearer_its_own_buckle_than_any_other(int level, int width, int height, int scale)
    {
        using var h = SpineKit.Start(level, width: width, height: height);
        VIvid.Game.User.UiScale.Value = scale;
        SettingScreen.ApplyUiScale();
        VIvid.Game.User.StrapLabels.Value = true;
        h.Frames(2);
        var labels = h.Hud.GetComponentInChildren<StrapLabels>()!;
        var ui = UISystem.For(h.Runtime);
        var cam = h.GamePlay.GameCamera!;
        // Keyed by the same id that the label shows, so a number can be matched to its buckle by
        // text; strap letters are not keys and are filtered out below.
        var buckles = h.GamePlay.Level!.Buckles.ToDictionary(b => StrapLabels.IdOf(b.Name, LevelBuilder.BucklePrefix), b =>
        {
            var p = cam.WorldToScreenPoint(b.Transform.Position);
            return new System.Numerics.Vector2(p.X, p.Y);
        });
        foreach (var text in labels.GetComponentsInChildren<Text>().Where(t => buckles.ContainsKey(t.Value)))
        {
            var at = ui.Find(text.GameObject)!.Value.ScreenRect.Center;
            float own = System.Numerics.Vector2.Distance(at, buckles[text.Value]);
            foreach (var (id, other) in buckles)
                if (id != text.Value)
                    Assert.True(own < System.Numerics.Vector2.Distance(at, other) * 0.6f,
                        $"level {level}: number {text.Value} at {at} sits {own:0} px from its buckle and {System.Numerics.Vector2.Distance(at, other):0} px from buckle {id}; buckles {string.Join(" ", buckles.Select(kv => kv.Key + "@" + kv.Value))}");
        }
    }

    /// <summary>
    /// Combines each window size with each step of the interface size, so a new step in
    /// UiScaleSteps is covered without changing this table.
    /// </summary>
    public static TheoryData<int, int, int> HudSizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1280, 800), (1024, 768), (720, 1280), (1920, 1080) })
            foreach (int scale in VIvid.User.UiScaleSteps)
                data.Add(w, h, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(HudSizes))]
    public void No_label_lies_under_the_start_button_its_ring_or_the_strap_hint(int width, int height, int scale)
    {
        using var h = SpineKit.Start(4, width: width, height: height);
        VIvid.Game.User.UiScale.Value = scale;
        SettingScreen.ApplyUiScale();
        VIvid.Game.User.StrapLabels.Value = true;
        // The new scale and the labels need frames to be laid out before their rectangles mean
        // anything.
        h.Frames(2);
        var level = h.GamePlay.Level!;
        var ui = UISystem.For(h.Runtime);
        var labels = h.Hud.GetComponentInChildren<StrapLabels>()!;
        var hint = h.Hud.StartScreen!.Transform.Find("Task")!.GameObject;
        // Gathers only the covers that are showing at the moment of the call, so it can be used
        // both before and after a strap is fastened.
        void Check(string when)
        {
            var covers = new List<(string, Rect)>();
            if (hint.IsLiveActive) covers.Add(("the strap hint", ui.Find(hint)!.Value.ScreenRect));
            // The ring is drawn outside the button, so its bounds are tested and not just the
            // button's own rectangle.
            if (h.Hud.StartButton!.IsLiveActive)
                covers.Add(("Start and its ring", UIFocus.RingBounds(ui.Find(h.Hud.StartButton)!.Value.ScreenRect, Math.Min(width, height), badge: true)));
            foreach (var text in labels.GetComponentsInChildren<Text>())
            {
                // Measures the label's parent, not only the text inside it, so the whole label has
                // to stay clear.
                var r = ui.Find(text.Transform.Parent!.GameObject)!.Value.ScreenRect;
                foreach (var (name, c) in covers)
                    Assert.False(r.Overlaps(c), $"{when} at {width}x{height}, {scale} %: label {text.Value} {r} lies under {name} {c}");
            }
        }
        Check("before a strap is on");
        // Fastens the strap as a player's release over the buckle would, which brings up the Start
        // button.
        level.FindBelt("A")!.OnRelease(level.FindBuckle("1"));
        h.Frames(3);
        // Without this, a missing button would leave its area out of the check and let the test
        // pass for nothing.
        Assert.True(h.Hud.StartButton!.IsLiveActive, "no Start button with a strap on");
        Check("with strap A on buckle 1");
    }

    [Fact]
    public void The_settings_rows_switch_save_and_show_each_setting_and_the_size_steps_round()
    {
        using var h = SpineKit.Start();
        var screen = h.UI.ShowSettingScreen()!.GetComponent<SettingScreen>()!;
        h.Frames(1);
        var ui = UISystem.For(h.Runtime);
        var seen = new List<string>();
        // Three presses go from 100 to 125, 150 and back to 100. Each entry joins the shown text,
        // the stored number and the scale in use, so all three must change together.
        for (int i = 0; i < 3; i++)
        {
            screen.TextSizeButton!.OnClick.Invoke();
            seen.Add($"{screen.TextSizeState!.Value} / {h.Store.GetInt("UiScale", 0)} / {ui.UserScale}");
        }
        Assert.Equal(new[] { "125 % / 125 / 1.25", "150 % / 150 / 1.5", "100 % / 100 / 1" }, seen);

        screen.CalmButton!.OnClick.Invoke();
        screen.LabelsButton!.OnClick.Invoke();
        Assert.Equal(("On", "On"), (screen.CalmState!.Value, screen.LabelsState!.Value));
        Assert.Equal((1, 1), (h.Store.GetInt("CalmMotion", 0), h.Store.GetInt("StrapLabels", 0)));
        // A fourth press leaves the size at 125, so the new game has a value to restore that
        // differs from the default.
        screen.TextSizeButton!.OnClick.Invoke();

        // Saved like the others: a new game on the same store reads them back and lays out at the size.
        var store = h.Store;
        // The first game has to end before the next starts, as both use the same static state. The
        // using declaration disposes it again at the end of the method, so Dispose must tolerate a
        // second call.
        h.Dispose();
        using var again = new GameHarness(new GameHarnessOptions { Store = store });
        again.Frames(2);
        Assert.True(VIvid.Game.User.CalmMotion.Value);
        Assert.True(VIvid.Game.User.StrapLabels.Value);
        Assert.Equal(1.25f, UISystem.For(again.Runtime).UserScale);
    }

    /// <summary>
    /// A value that is not a step is not rounded to the nearest one: 130 reads as 100, not 125.
    /// Zero, negative and huge numbers are treated the same way.
    /// </summary>
    [Theory]
    [InlineData(125, 125, false)]
    [InlineData(150, 150, false)]
    [InlineData(100, 100, false)]
    [InlineData(0, 100, true)]
    [InlineData(130, 100, true)]
    [InlineData(-150, 100, true)]
    [InlineData(int.MaxValue, 100, true)]
    public void A_saved_size_outside_the_steps_reads_as_100_with_a_warning_and_stays_saved(int saved, int read, bool warned)
    {
        var store = new MemorySettingsStore();
        // Written before the game starts, so it is met as a saved setting and does not pass
        // through the settings screen.
        store.SetInt("UiScale", saved);
        using var h = new GameHarness(new GameHarnessOptions { Store = store });
        h.Frames(2);
        Assert.Equal(read, VIvid.Game.User.UiScalePercent);
        Assert.Equal(read / 100f, UISystem.For(h.Runtime).UserScale);
        Assert.Equal(warned, h.Log.Entries.Any(e => e.Message.Contains("Interface size", StringComparison.Ordinal)));
        // The rejected number stays in the store; only the value in use falls back to 100.
        Assert.Equal(saved, store.GetInt("UiScale", 0));
    }
}
