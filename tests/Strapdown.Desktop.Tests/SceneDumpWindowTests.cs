using System.Text.Json;

namespace Strapdown.Desktop.Tests;

/// <summary>The scene dump a reference program redraws holds the frame's HUD and straps as the game drew them.</summary>
public sealed class SceneDumpWindowTests
{
    [WindowFact]
    public void A_drive_dump_holds_the_huds_own_calls_with_their_fonts_and_the_straps_geometry()
    {
        using var dir = new TempDir();
        var stats = Path.Combine(dir.Path, "frames.csv");
        var run = HostProcess.Run(["--level", "10", "--autoplay", "win", "--frames", "300", "--quality", "low", "--no-vsync",
            "--width", "1280", "--height", "720", "--stats", stats, "--data-dir", Path.Combine(dir.Path, "data")]);
        Assert.True(run.ExitCode == 0, run.Output);
        var path = stats + ".scene.json";
        Assert.True(File.Exists(path), run.Output);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;

        // The HUD: the level's title as text in a face the dump names, on a rounded panel, and the wheel's icon strokes.
        var ui = root.GetProperty("ui").EnumerateArray().ToList();
        string Kind(JsonElement op) => op.GetProperty("k").GetString()!;
        var title = ui.Single(op => Kind(op) == "Text" && op.GetProperty("t").GetString() == "LEVEL 10");
        int face = title.GetProperty("f").GetInt32();
        var fonts = root.GetProperty("fonts");
        if (face >= 0)
        {
            var file = fonts.GetProperty(face == 1 ? "bold" : "regular").GetString();
            Assert.True(File.Exists(file), $"font file {file}");
        }
        Assert.True(title.GetProperty("a")[2].GetSingle() > 10f, "the title's size is in pixels");
        Assert.Contains(ui, op => Kind(op) == "Rounded");
        Assert.Contains(ui, op => Kind(op) is "Ring" or "Line" or "Circle");
        // Clips open and close in pairs, so a replay leaves no scissor on.
        Assert.Equal(ui.Count(op => Kind(op) == "Scissor"), ui.Count(op => Kind(op) == "EndScissor"));
        // Every colour is four bytes.
        Assert.All(ui, op => Assert.Equal(4, op.GetProperty("c").GetArrayLength()));

        // The straps: effect draws whose meshes are in the dump, with a colour per vertex.
        var meshes = root.GetProperty("meshes").EnumerateArray().ToList();
        var effects = root.GetProperty("effects").EnumerateArray().ToList();
        Assert.NotEmpty(effects);
        foreach (var fx in effects)
        {
            var mesh = meshes[fx.GetProperty("mesh").GetInt32()];
            int vertices = mesh.GetProperty("v").GetArrayLength() / 3;
            Assert.True(vertices >= 4);
            Assert.Equal(vertices * 4, mesh.GetProperty("col").GetArrayLength());
        }
        // Both straps in one lit draw: the material white, each strap's yellow in its vertices (bytes 242, 183, 5).
        var straps = Assert.Single(effects, fx => !fx.GetProperty("unlit").GetBoolean());
        Assert.Equal(1f, straps.GetProperty("c")[0].GetSingle());
        var strapMesh = meshes[straps.GetProperty("mesh").GetInt32()];
        Assert.True(strapMesh.GetProperty("v").GetArrayLength() / 3 >= 8, "two straps' bands");
        Assert.Equal(242, strapMesh.GetProperty("col")[0].GetInt32());
        Assert.Equal(5, strapMesh.GetProperty("col")[2].GetInt32());
        Assert.Equal(0.5f, root.GetProperty("worldScale").GetSingle());
    }
}
