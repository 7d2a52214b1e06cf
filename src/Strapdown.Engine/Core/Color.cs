/*
 * Provides small value types for colours, rays and rectangles. Colours go to and from hex text:
 * FromHex wraps TryParseHex and turns failure into white, while ToHex rounds each channel to a
 * byte through B8. Channels are stored unclamped, so arithmetic can leave 0..1; Lerp clamps only
 * its t, and ToHex clamps what it writes.
 */
using System.Globalization;
using System.Numerics;

namespace Strapdown.Engine;

/// <summary>Linear RGBA colour, each channel 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; anything else yields white and a warning.</summary>
    public static Color FromHex(string hex)
    {
        if (TryParseHex(hex, out var c)) return c;
        Log.Warning($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA; using white.");
        return White;
    }

    public static bool TryParseHex(string? hex, out Color color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(hex)) return false;
        var s = hex.Trim().TrimStart('#');
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha byte so both forms unpack alike: FF8000 becomes FF8000FF,
        // giving R 1, G 128/255, B 0, A 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public readonly string ToHex() => $"#{B8(R):X2}{B8(G):X2}{B8(B):X2}{B8(A):X2}";
    /// <summary>
    /// Rounding makes the round trip lossy: 0.5 * 255 = 127.5 becomes 128, hex 80, which parses
    /// back as about 0.502.
    /// </summary>
    private static int B8(float v) => (int)MathF.Round(MathUtil.Clamp01(v) * 255f);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too, so White * 0.5f is also half transparent; WithAlpha can set it back.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => ToHex();
}

/// <summary>A half-line in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Distance counts in lengths of Direction, which is not normalised here: direction (0, 0, 2)
    /// with distance 3 lands 6 units away.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>An axis-aligned rectangle: x and y of the lower corner, width and height.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    /// <summary>
    /// Lower edges are inside and upper edges outside, so adjoining rectangles never share a border
    /// point: X 0 with width 10 takes x = 0 but not x = 10.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    /// <summary>
    /// Touching edges do not count: spans 0..10 and 10..20 fail the strict comparison.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;
}
