/*
 * Opens the settings screen at several window sizes and text scales and measures its rows in
 * screen pixels. For each row it estimates where the caption's words end and compares that with
 * the control's box, which must also lie within the panel from side to side. A last check compares
 * the right edges of two controls of different kinds.
 */
using Strapdown.Engine;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>Each settings row reads as caption on the left, control on the right, nothing covering the words.</summary>
[Collection(SpineStatics.Name)]
public sealed class SettingsLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(720, 1280, 100)]
    [InlineData(1280, 800, 150)]
    [InlineData(720, 1280, 150)]
    [InlineData(1024, 768, 125)]
    public void Every_row_keeps_its_control_clear_of_its_caption_and_inside_the_panel(int width, int height, int scale)
    {
        using var h = SpineKit.Start(width: width, height: height);
        // Must come before the screen is shown, so that the rows are laid out at the tested scale.
        VIvid.Game.User.UiScale.Value = scale;
        SettingScreen.ApplyUiScale();
        var screen = h.UI.ShowSettingScreen()!.GetComponent<SettingScreen>()!;
        h.Frames(1);
        var ui = UISystem.For(h.Runtime);
        // The button's parent is its row, and the row's parent is the panel.
        var panel = ui.Find(screen.GraphicsButton!.Transform.Parent!.Parent!.GameObject)!.Value.ScreenRect;
        var controls = new (string Row, Button Control)[]
        {
            ("Sound", screen.SoundButton!), ("Vibration", screen.VibratorButton!), ("Graphics", screen.GraphicsButton!),
            ("Text size", screen.TextSizeButton!), ("Calm motion", screen.CalmButton!), ("Strap labels", screen.LabelsButton!),
        };
        foreach (var (row, control) in controls)
        {
            var caption = control.Transform.Parent!.Find("Caption")!.GetComponent<Text>()!;
            var captionNode = ui.Find(caption.GameObject)!.Value;
            // Uses the estimated width of the words, not the caption's box, which may be wider
            // than its text. Words of 200 units starting at x = 100 with 0.5 pixel per unit end at
            // 200.
            float wordsEnd = captionNode.ScreenRect.X + UiKit.EstimateWidth(caption.Value, UiKit.BodySize, bold: true) * captionNode.PixelsPerUnit;
            var box = ui.Find(control.GameObject)!.Value.ScreenRect;
            Assert.True(wordsEnd < box.X, $"{row}: the caption's words end at {wordsEnd}, its control starts at {box.X}");
            Assert.True(box.X >= panel.X && box.XMax <= panel.XMax, $"{row}: control {box.X}..{box.XMax} outside the panel {panel.X}..{panel.XMax}");
        }
        // The choice button sits where the switches end, so the column of controls lines up.
        var graphics = ui.Find(screen.GraphicsButton!.GameObject)!.Value.ScreenRect;
        var sound = ui.Find(screen.SoundButton!.GameObject)!.Value.ScreenRect;
        // One pixel of difference is allowed for rounding at fractional scales.
        Assert.Equal(sound.XMax, graphics.XMax, 1f);
    }
}
