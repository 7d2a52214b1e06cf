using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Desktop.Tests;

/// <summary>
/// The real game in a window, played by the autoplayer through level 1: one run, pictures at the HUD, the
/// lit Start button, the drive and the success screen, each checked against the layout.
/// </summary>
public sealed class GameWindowTests
{
    private const int W = 1280, H = 720;
    // Fixed 1/60 s steps, so these frames repeat: the stage is up by about 55 and the autoplayer looks for
    // a second before it drags; the strap holds and Start is lit from about 130 for a second; by 360 the
    // truck is nearly three seconds into its drive.
    private const int HudFrame = 95, StartFrame = 165, DriveFrame = 360;

    private static bool White(byte r, byte g, byte b) => r > 230 && g > 230 && b > 230;
    private static bool Orange(byte r, byte g, byte b) => r > 220 && g is > 110 and < 170 && b < 80;
    private static bool StrapYellow(byte r, byte g, byte b) => r > 200 && g is > 150 and < 215 && b < 70;

    [WindowFact]
    public void A_first_level_played_in_the_window_shows_the_hud_the_lit_start_the_strapped_drive_and_the_success_screen()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "run.png");
        var run = HostProcess.Run(["--autoplay", "win", "--levels", "1", "--screenshot", shot,
            "--screenshot-frames", $"{HudFrame},{StartFrame},{DriveFrame}", "--draw-shots-only",
            "--width", $"{W}", "--height", $"{H}", "--data-dir", Path.Combine(dir.Path, "data"),
            // No banner: the layout below is measured without one.
            "--ads", "off"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Level 1: won", run.Output);
        PngImage At(int frame) => PngImage.Load(Path.Combine(dir.Path, $"run-{frame}.png"));
        var hud = At(HudFrame);
        var start = At(StartFrame);
        var drive = At(DriveFrame);
        var succ = PngImage.Load(shot);

        // Where things are, from the same layout run headless.
        // Where things should be, laid out in this process: one test at a time.
        using var gate = HostStateCollection.Hold();
        using var h = new GameHarness(new GameHarnessOptions { Width = W, Height = H });
        var ui = UISystem.For(h.Runtime);
        var pill = ui.Find(h.Hud.LevelText!.Transform.Parent!.GameObject)!.Value.ScreenRect;
        var label = ui.Find(h.Hud.LevelText.GameObject)!.Value.ScreenRect;
        h.Hud.StartButton!.SetActive(true);
        h.Frames(1);
        var startButton = ui.Find(h.Hud.StartButton)!.Value.ScreenRect;
        h.Hud.StartButton.SetActive(false);
        h.GamePlay.GameSuccess();
        Assert.True(h.RunUntil(() => SuccScreen.Instance != null, 5f));
        h.Seconds(0.5f);
        var panel = ui.Find(SuccScreen.Instance!.NextButton!.Transform.Parent!.GameObject)!.Value.ScreenRect;
        var next = ui.Find(SuccScreen.Instance.NextButton.GameObject)!.Value.ScreenRect;

        // "LEVEL 1": white letters inside the label's box on the dark pill, none outside the pill's middle.
        int letters = hud.Count(label, White);
        Assert.True(letters > label.Width * label.Height / 20, $"{letters} white text pixels in the level label");
        int dark = hud.Count(pill, (r, g, b) => r < 120 && g < 130 && b < 150);
        Assert.True(dark > pill.Width * pill.Height / 3, $"{dark} dark pill pixels");

        // Before a strap holds there is no Start; once one does, the button is lit orange.
        int before = hud.Count(startButton, Orange), lit = start.Count(startButton, Orange);
        Assert.True(before < startButton.Width * startButton.Height / 20, $"{before} orange pixels where Start will be, before any strap");
        Assert.True(lit > startButton.Width * startButton.Height / 2, $"{lit} orange pixels on the lit Start button");

        // Driving: the yellow band lies across the back of the truck, which stays in the middle of the view.
        var truck = new Rect(W * 0.35f, H * 0.4f, W * 0.3f, H * 0.4f);
        int band = drive.Count(truck, StrapYellow), loose = hud.Count(truck, StrapYellow);
        Assert.True(band > 400 && band > 3 * loose, $"{band} strap pixels over the driving truck, {loose} before strapping");

        // The success popup: a white panel and its orange Next button with a white label.
        int panelWhite = succ.Count(panel, White);
        Assert.True(panelWhite > panel.Width * panel.Height / 3, $"{panelWhite} white pixels on the success panel");
        int orange = succ.Count(next, Orange), nextLabel = succ.Count(next, White);
        Assert.True(orange > next.Width * next.Height / 2, $"{orange} orange pixels on Next");
        Assert.True(nextLabel > next.Width * next.Height / 50, $"{nextLabel} white label pixels on Next");
    }
}
