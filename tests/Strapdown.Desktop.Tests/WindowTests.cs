using System.Numerics;
using Strapdown.Desktop.Demo;
using Strapdown.Engine;

namespace Strapdown.Desktop.Tests;

/// <summary>Runs the real host in a window and looks at its screenshot.</summary>
public sealed class WindowTests
{
    private const int W = 1280, H = 720;

    /// <summary>The demo scene laid out headless at the window's size: where things should appear.</summary>
    private sealed class Expected : IDisposable
    {
        public readonly EngineRuntime Rt = new();
        public Expected(int frames)
        {
            Rt.Screen.Width = W;
            Rt.Screen.Height = H;
            DemoScene.Load(Rt);
            for (int i = 0; i < frames; i++) Rt.Tick(1f / 60f);
        }
        public void Dispose() => Rt.Dispose();
    }

    // The one window run that draws every frame (the others pass --draw-shots-only), so drawing frame
    // after frame stays tested.
    [WindowFact]
    public void The_window_draws_the_lit_scene_and_the_ui_text()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "shots", "frame.png");
        var run = HostProcess.Run(["--demo", "--frames", "30", "--screenshot", shot, "--width", $"{W}", "--height", $"{H}", "--data-dir", dir.Path]);
        Assert.True(run.ExitCode == 0, run.Output);
        var png = PngImage.Load(shot);
        Assert.Equal((W, H), (png.Width, png.Height));

        // Where things should be, laid out in this process: one test at a time.
        using var gate = HostStateCollection.Hold();
        using var expected = new Expected(30);
        var cam = Camera.Main!;
        var sun = Light.ActiveLights().First(l => l.Type == LightType.Directional);

        // The sphere: the side facing the sun is clearly brighter than the side facing away, and both are
        // the sphere's red (so the camera maths of the engine and of the drawing agree).
        var c = DemoScene.SpherePosition;
        var toCam = Vector3.Normalize(cam.Transform.Position - c);
        var toSun = -sun.Direction;
        var lit = Vector3.Normalize(toCam + toSun);
        var across = toSun - Vector3.Dot(toSun, toCam) * toCam;
        var shade = Vector3.Normalize(toCam - Vector3.Normalize(across) * 1.2f);
        var litPx = cam.WorldToScreenPoint(c + lit * DemoScene.SphereRadius * 0.9f);
        var shadePx = cam.WorldToScreenPoint(c + shade * DemoScene.SphereRadius * 0.9f);
        float litLuma = png.MeanLuma((int)litPx.X, (int)litPx.Y);
        float shadeLuma = png.MeanLuma((int)shadePx.X, (int)shadePx.Y);
        Assert.True(litLuma > shadeLuma + 30f, $"lit {litLuma} at {litPx}, shade {shadeLuma} at {shadePx}");
        foreach (var p in new[] { litPx, shadePx })
        {
            var (r, g, b, _) = png[(int)p.X, (int)p.Y];
            Assert.True(r > g + 30 && r > b + 30, $"not the red sphere at {p}: {r},{g},{b}");
        }

        // The title: dark text on the light panel.
        var title = UISystem.For(expected.Rt).Find(GameObject.Find("Title")!)!.Value.ScreenRect;
        int light = 0, dark = 0, total = 0;
        for (int y = (int)title.Y; y < (int)title.YMax; y++)
            for (int x = (int)title.X; x < (int)title.XMax; x++)
            {
                float l = png.Luma(x, y);
                total++;
                if (l > 215) light++;
                else if (l < 100) dark++;
            }
        Assert.True(light > total / 3, $"{light} of {total} title pixels are panel white");
        Assert.True(dark > total / 50, $"{dark} of {total} title pixels are dark text");
    }
}
