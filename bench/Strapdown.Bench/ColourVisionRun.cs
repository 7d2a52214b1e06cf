using System.Globalization;
using Raylib_cs;
using Strapdown.Desktop.Rendering;
using Strapdown.Game.Gameplay;

namespace Strapdown.Bench;

/// <summary>
/// colourvision [PNG ...] [--out DIR]: the palette and the given screenshots as the three common colour-vision
/// deficiencies show them. Prints how far apart the cargo colours stay under each (the closest pair names
/// the colours a mark must tell apart) and writes a swatch of the palette plus one picture per screenshot
/// and deficiency into DIR (default docs/colour-vision).
/// </summary>
public static class ColourVisionRun
{
    // The colours a player must tell apart on the stage: the cargo, the straps and the buckles.
    private static IEnumerable<(string Name, Engine.Color Colour)> Palette() =>
        LevelBuilder.CargoColours.Select(kv => (kv.Key, kv.Value))
            .Append(("strap", Engine.Color.FromHex("#F2B705")))
            .Append(("buckle", Engine.Color.FromHex("#9AA4B2")));

    public static int Run(string[] args)
    {
        string outDir = Path.Combine("docs", "colour-vision");
        var inputs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else inputs.Add(args[i]);
        }
        Directory.CreateDirectory(outDir);
        var palette = Palette().Select(p => (p.Name, Rgb: ((byte)(p.Colour.R * 255f + 0.5f), (byte)(p.Colour.G * 255f + 0.5f), (byte)(p.Colour.B * 255f + 0.5f)))).ToList();

        Console.WriteLine("Cargo colours under each deficiency: the closest pair (CIE L*a*b* distance; under 10 reads alike at a glance).");
        Console.WriteLine($"{"vision",-14} {"closest pair",-18} {"distance",8}");
        var cargo = palette.Where(p => LevelBuilder.CargoColours.ContainsKey(p.Name)).ToList();
        foreach (var vision in new Deficiency?[] { null, Deficiency.Protanopia, Deficiency.Deuteranopia, Deficiency.Tritanopia })
        {
            var seen = cargo.Select(c => (c.Name, Rgb: vision is { } d ? ColourVision.Simulate(d, c.Rgb.Item1, c.Rgb.Item2, c.Rgb.Item3) : c.Rgb)).ToList();
            var pairs = from a in seen from b in seen where string.CompareOrdinal(a.Name, b.Name) < 0 select (a, b, d: ColourVision.Distance(a.Rgb, b.Rgb));
            var closest = pairs.OrderBy(p => p.d).First();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{vision?.ToString().ToLowerInvariant() ?? "normal",-14} {closest.a.Name + "/" + closest.b.Name,-18} {closest.d,8:F1}"));
        }

        var swatch = Path.Combine(outDir, "palette.png");
        WriteSwatch(palette.Select(p => p.Rgb).ToList(), swatch);
        var pictures = new List<string> { swatch };
        pictures.AddRange(inputs);
        foreach (var input in pictures)
            foreach (var d in Enum.GetValues<Deficiency>())
            {
                var name = Path.GetFileNameWithoutExtension(input) + "-" + d.ToString().ToLowerInvariant() + ".png";
                ColourVision.SimulateFile(d, input, Path.Combine(outDir, name));
                Console.WriteLine("wrote " + Path.Combine(outDir, name));
            }
        return 0;
    }

    // One square per colour in a row, in the palette's order (cargo, then strap and buckle), on the road's grey.
    private static void WriteSwatch(List<(byte R, byte G, byte B)> colours, string path)
    {
        const int cell = 120, gap = 16;
        var image = Raylib.GenImageColor(colours.Count * (cell + gap) + gap, cell + 2 * gap, new Color(74, 80, 90, 255));
        for (int i = 0; i < colours.Count; i++)
            Raylib.ImageDrawRectangle(ref image, gap + i * (cell + gap), gap, cell, cell, new Color(colours[i].R, colours[i].G, colours[i].B, (byte)255));
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }
}
