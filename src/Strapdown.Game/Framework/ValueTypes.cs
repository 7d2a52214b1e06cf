using System.Globalization;
using System.Numerics;

namespace VIvid;

/// <summary>A float range; nothing keeps Min below Max.</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float min, float max) { Min = min; Max = max; }

    public readonly float Midlle => (Min + Max) * 0.5f;
    public readonly float Distance => Max - Min;

    /// <summary>Where x lies between Min (0) and Max (1), not clamped; infinite or NaN when Min equals Max.</summary>
    public readonly float Percent(float x) => (x - Min) / (Max - Min);

    /// <summary>
    /// "min-max", both decimal numbers with a point whatever the player's locale; pieces after the second
    /// are ignored. A negative Min cannot be written, since its sign reads as the separator.
    /// </summary>
    public static FloatRange Parse(string s)
    {
        if (TryParse(s, out var r)) return r;
        throw new FormatException($"'{s}' is not a range of the form min-max.");
    }

    public static bool TryParse(string? s, out FloatRange range)
    {
        range = default;
        if (s == null) return false;
        var pieces = s.Split('-');
        if (pieces.Length < 2) return false;
        const NumberStyles style = NumberStyles.Float;
        if (!float.TryParse(pieces[0], style, CultureInfo.InvariantCulture, out var min)) return false;
        if (!float.TryParse(pieces[1], style, CultureInfo.InvariantCulture, out var max)) return false;
        range = new FloatRange(min, max);
        return true;
    }

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Min}-{Max}");
}

/// <summary>Equality of ranges for hash keys: the Min values within 1e-4 of each other; Max is not compared.</summary>
public sealed class FloatRangeCompare : IEqualityComparer<FloatRange>
{
    public bool Equals(FloatRange x, FloatRange y) => MathF.Abs(x.Min - y.Min) < 1e-4f;
    public int GetHashCode(FloatRange obj) => obj.Min.GetHashCode();
}

public struct IntRange
{
    public int Min;
    public int Max;

    public IntRange(int min, int max) { Min = min; Max = max; }

    /// <summary>Min ≤ v ≤ Max.</summary>
    public readonly bool In(int v) => Min <= v && v <= Max;
}

/// <summary>A point given by a centre, a radius and an angle in degrees.</summary>
public struct Polar
{
    public const float rad = 0.017453292f;
    public const float ang = 57.29578f;

    public Vector2 center;
    public float radius;
    public float angle;

    public Polar(Vector2 center, float radius, float angle)
    {
        this.center = center;
        this.radius = radius;
        this.angle = angle;
    }

    /// <summary>The polar form of <paramref name="pt"/> around <paramref name="center"/>: degrees from +X, counter-clockwise, in (−180, 180].</summary>
    public Polar(Vector2 center, Vector2 pt)
    {
        this.center = center;
        radius = Vector2.Distance(center, pt);
        angle = MathF.Atan2(pt.Y - center.Y, pt.X - center.X) * ang;
    }

    public readonly Vector2 ToVector2() => center + new Vector2(radius * MathF.Cos(angle * rad), radius * MathF.Sin(angle * rad));

    /// <summary>The angle read from +Y towards +X.</summary>
    public readonly Vector2 ToVector2Start() => center + new Vector2(radius * MathF.Sin(angle * rad), radius * MathF.Cos(angle * rad));
}

/// <summary>The settings of an explosion push.</summary>
public struct ExplosionForce
{
    public float explosionForce;
    public float explosionRadius;
    public float upwardsModifier;
}

/// <summary>Marks an integer field as a layer index (for the editor; nothing reads it at run time).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayerAttribute : Attribute { }

/// <summary>Marks an integer field as a layer mask (for the editor; nothing reads it at run time).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayerMaskAttribute : Attribute { }
