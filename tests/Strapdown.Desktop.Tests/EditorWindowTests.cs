/*
 * Starts the real program in editor mode on a level file, takes a screenshot and checks its
 * pixels. To know where to look, the test opens the same level in an in-process harness and reads
 * the positions from that layout. Colours are then counted inside those rectangles, so the test
 * depends on both layouts agreeing.
 */
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;

namespace Strapdown.Desktop.Tests;

/// <summary>The level editor opened from the command line on a shipped level, in a real window.</summary>
public sealed class EditorWindowTests
{
    private const int W = 1280, H = 720;

    [WindowFact]
    public void The_editor_opens_on_a_level_file_with_its_tools_and_the_level_on_the_truck()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "editor.png");
        var file = Path.Combine(AppContext.BaseDirectory, "content", "levels", "L006.json");
        var run = HostProcess.Run(["--editor", file, "--frames", "100", "--draw-shots-only", "--screenshot", shot,
            "--width", $"{W}", "--height", $"{H}", "--data-dir", Path.Combine(dir.Path, "data")]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Editor: editing 'L006'", run.Output);
        var png = PngImage.Load(shot);

        // Where things are, from the same layout headless.
        // Where things should be, laid out in this process: one test at a time.
        using var gate = HostStateCollection.Hold();
        // The size must equal the window's, since the layout's coordinates are used directly as
        // pixels of the screenshot.
        using var h = new GameHarness(new GameHarnessOptions { Width = W, Height = H });
        var editor = h.UI.EditorScreen!;
        editor.Open(new LevelContent().LoadLevel("L006"));
        h.Frames(2);
        var ui = UISystem.For(h.Runtime);
        var select = ui.Find(editor.ToolButtons[EditorTool.Select].GameObject)!.Value.ScreenRect;
        var crate = ui.Find(editor.ToolButtons[EditorTool.Crate].GameObject)!.Value.ScreenRect;
        var c1 = editor.BedToScreen(-0.8f, 0.45f, 0.35f)!.Value; // the red barrel's rear face

        static bool Orange(byte r, byte g, byte b) => r > 220 && g is > 110 and < 170 && b < 80;
        int selected = png.Count(select, Orange), idle = png.Count(crate, Orange);
        // The chosen tool must be more than half orange and the idle one under a twentieth, so a
        // palette that is orange all over fails as well.
        Assert.True(selected > select.Width * select.Height / 2, $"{selected} orange pixels on the chosen tool");
        Assert.True(idle < crate.Width * crate.Height / 20, $"{idle} orange pixels on a tool not chosen");
        var around = new Rect(c1.X - 20, c1.Y - 20, 40, 40);
        int red = png.Count(around, (r, g, b) => r > 150 && g < 110 && b < 100);
        // The square holds 40 * 40 = 1600 pixels, so a quarter of it must be red.
        Assert.True(red > 400, $"{red} red pixels where the level's red barrel stands");
    }
}
