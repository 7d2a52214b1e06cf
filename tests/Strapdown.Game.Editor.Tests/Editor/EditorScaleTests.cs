using Strapdown.Engine;
using Strapdown.Game.Hosting;
using Strapdown.Game.Tests.Economy;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Editor;

/// <summary>
/// The editor's panels fill a 16:9 window at 100 %: at a larger interface size its tool buttons slid under
/// the status panel, and on a narrower window the name field ran off the left edge. It keeps 100 % while it
/// shows and its top bar shrinks to the window's width.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class EditorScaleTests
{
    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1280, 800), (1920, 1080), (1024, 768) })
            foreach (int scale in VIvid.User.UiScaleSteps)
                data.Add(w, h, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_editor_button_is_on_screen_clear_of_the_others_and_takes_a_press(int width, int height, int scale)
    {
        using var h = SpineKit.Start(width: width, height: height);
        VIvid.Game.User.UiScale.Value = scale;
        SettingScreen.ApplyUiScale();
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(h.UI.MainScreen!.EditorButton!);
        Assert.True(h.UI.EditorScreen!.IsOpen);
        h.Seconds(0.5f);
        var focus = DesktopControls.Attach(h.Runtime).Focus;
        focus.Collect();
        var buttons = focus.Targets.Where(t => t.Button != null && t.Button.GameObject.ActiveInHierarchy).ToList();
        Assert.True(buttons.Count > 10, $"only {buttons.Count} editor buttons a key can reach");
        var ui = UISystem.For(h.Runtime);
        foreach (var t in buttons)
        {
            var r = t.Rect;
            string name = t.Button!.Name;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{name} {r} runs off the {width}x{height} window");
            var hit = ui.Raycast(r.Center);
            Assert.True(hit != null && hit.Transform.IsChildOf(t.Button.Transform), $"{hit?.Name ?? "nothing"} lies over {name}");
        }

    }
}
