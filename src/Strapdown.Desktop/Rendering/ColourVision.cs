using Raylib_cs;

namespace Strapdown.Desktop.Rendering;

/// <summary>The three common colour-vision deficiencies, each at full strength.</summary>
public enum Deficiency { Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// How a picture looks to a player with a colour-vision deficiency: the standard simulation matrices
/// (Machado, Oliveira and Fernandes 2009, severity 1) applied in linear light. Used to check the palette
/// and to make the pictures in docs/; nothing in the game draws through it.
/// </summary>
public static class ColourVision
{
    private static readonly float[][] s_matrices =
    [
        [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
    ];

    private static readonly float[] s_toLinear = Enumerable.Range(0, 256).Select(i => ToLinear(i / 255f)).ToArray();

    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    private static float ToSrgb(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    private static byte Byte(float linear) => (byte)Math.Clamp((int)MathF.Round(ToSrgb(Math.Clamp(linear, 0f, 1f)) * 255f), 0, 255);

    /// <summary>One sRGB colour as the deficiency shows it.</summary>
    public static (byte R, byte G, byte B) Simulate(Deficiency d, byte r, byte g, byte b)
    {
        var m = s_matrices[(int)d];
        float lr = s_toLinear[r], lg = s_toLinear[g], lb = s_toLinear[b];
        return (Byte(m[0] * lr + m[1] * lg + m[2] * lb), Byte(m[3] * lr + m[4] * lg + m[5] * lb), Byte(m[6] * lr + m[7] * lg + m[8] * lb));
    }

    /// <summary>
    /// How far apart two sRGB colours look: the distance in the CIE L*a*b* space (1976), where about 2.3 is
    /// a just noticeable difference and under 10 reads as "much the same" at a glance.
    /// </summary>
    public static float Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (float L, float A, float B) Lab((byte R, byte G, byte B) c)
    {
        float r = s_toLinear[c.R], g = s_toLinear[c.G], b = s_toLinear[c.B];
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float fx = F(x), fy = F(y), fz = F(z);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    /// <summary>Writes <paramref name="output"/>: the PNG at <paramref name="input"/> as the deficiency shows it.</summary>
    public static unsafe void SimulateFile(Deficiency d, string input, string output)
    {
        var image = Raylib.LoadImage(input);
        if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException($"'{input}' is not a picture Raylib can read.");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var px = (byte*)image.Data;
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++, px += 4)
                (px[0], px[1], px[2]) = Simulate(d, px[0], px[1], px[2]);
            if (!Raylib.ExportImage(image, output)) throw new IOException($"Could not write '{output}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
