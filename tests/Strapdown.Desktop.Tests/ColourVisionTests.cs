/*
 * Checks ColourVision.Simulate through its effect on colours, not against exact output values.
 * Greys must come back nearly unchanged, and pairs of colours are measured with
 * ColourVision.Distance before and after the simulation.
 */
using Strapdown.Desktop.Rendering;

namespace Strapdown.Desktop.Tests;

/// <summary>The colour-vision simulation: greys stay grey, and the pairs each deficiency confuses come together.</summary>
public sealed class ColourVisionTests
{
    [Theory]
    [InlineData(Deficiency.Protanopia)]
    [InlineData(Deficiency.Deuteranopia)]
    [InlineData(Deficiency.Tritanopia)]
    public void Black_white_and_grey_look_the_same_to_everyone(Deficiency d)
    {
        foreach (byte v in new byte[] { 0, 60, 128, 200, 255 })
        {
            var (r, g, b) = ColourVision.Simulate(d, v, v, v);
            // The bounds are computed as int, so for v = 0 the lower one is -2 and does not wrap.
            Assert.InRange(r, v - 2, v + 2);
            Assert.InRange(g, v - 2, v + 2);
            Assert.InRange(b, v - 2, v + 2);
        }
    }

    // The cargo's red against its green, its blue against its purple, and green against blue.
    [Theory]
    [InlineData(Deficiency.Protanopia, "#D94F3D", "#4FAF5B", true)]
    [InlineData(Deficiency.Deuteranopia, "#D94F3D", "#4FAF5B", true)]
    [InlineData(Deficiency.Deuteranopia, "#3D7DD9", "#8E5BD9", true)]
    [InlineData(Deficiency.Tritanopia, "#D94F3D", "#4FAF5B", false)]
    [InlineData(Deficiency.Tritanopia, "#4FAF5B", "#3D7DD9", true)]
    public void A_deficiency_brings_the_pairs_it_confuses_closer(Deficiency d, string a, string b, bool closer)
    {
        var ca = Rgb(a);
        var cb = Rgb(b);
        float normal = ColourVision.Distance(ca, cb);
        float seen = ColourVision.Distance(ColourVision.Simulate(d, ca.R, ca.G, ca.B), ColourVision.Simulate(d, cb.R, cb.G, cb.B));
        // A pair 100 apart must end below 60 to count as confused and stay above 60 otherwise; the
        // false row guards against a simulation that merely pulls all colours together.
        Assert.True(closer ? seen < normal * 0.6f : seen > normal * 0.6f, $"{a} and {b}: {normal:F1} apart, {seen:F1} under {d}");
    }

    private static (byte R, byte G, byte B) Rgb(string hex)
    {
        var c = Engine.Color.FromHex(hex);
        // Rounding, not truncating, brings D9 back as 217 even if the float product lands just
        // under it.
        return ((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f));
    }
}
