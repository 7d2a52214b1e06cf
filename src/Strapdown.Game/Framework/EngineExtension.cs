using System.Numerics;
using Strapdown.Engine;

namespace VIvid;

/// <summary>Extension operations on engine objects: bodies, vectors, colours, buttons, rectangles, animations, particles.</summary>
public static partial class EngineExtension
{
    /// <summary>
    /// Pushes a 2D body away from a 2D point, with a strength falling linearly from
    /// <paramref name="explosionForce"/> at the centre to nothing at <paramref name="explosionRadius"/>.
    /// A body exactly at the centre has no direction to be pushed in and is left alone.
    /// </summary>
    public static void AddExplosionForce1(this Rigidbody2D rb, float explosionForce, Vector2 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode2D mode = ForceMode2D.Force)
    {
        ArgumentNullException.ThrowIfNull(rb);
        var d = rb.Position - explosionPosition;
        float dist = d.Length();
        if (upwardsModifier != 0f)
        {
            d.Y += upwardsModifier;
            if (d == Vector2.Zero) return;
            d = Vector2.Normalize(d);
        }
        else
        {
            if (dist <= 0f) return;
            d /= dist;
        }
        float factor = Factor(dist, explosionRadius);
        rb.AddForce(d * MathUtil.Lerp(0f, explosionForce, factor), mode);
    }

    /// <summary>
    /// Pushes a 2D body away from a 3D point (the body's node's world position counts), with the strength
    /// falling linearly to nothing at the radius, and optionally an upward push of
    /// explosionForce × (1 − upliftModifier / radius).
    /// </summary>
    public static void AddExplosionForce(this Rigidbody2D body, float explosionForce, Vector3 explosionPosition, float explosionRadius, float upliftModifier = 0f)
    {
        ArgumentNullException.ThrowIfNull(body);
        var d = body.Transform.Position - explosionPosition;
        float dist = d.Length();
        // Beyond the radius the push is nothing (a negative factor would pull far bodies in ever harder).
        if (dist > 0f)
        {
            var force = d / dist * explosionForce * Factor(dist, explosionRadius);
            body.AddForce(new Vector2(force.X, force.Y));
        }
        if (upliftModifier != 0f && explosionRadius > 0f)
            body.AddForce(new Vector2(0f, 1f) * explosionForce * (1f - upliftModifier / explosionRadius));
    }

    // 1 at the centre, 0 at and beyond the radius; a zero radius reaches nothing.
    private static float Factor(float dist, float radius)
    {
        if (!(radius > 0f)) return 0f;
        float f = 1f - dist / radius;
        return float.IsNaN(f) ? 0f : MathUtil.Clamp01(f);
    }

    public static Vector3 Multiply(this Vector3 a, Vector3 b) => a * b;

    /// <summary>The vector turned counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float r = degrees * 0.017453292f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.Y * c + v.X * s);
    }

    public static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);

    public static Vector3 UpdateXZ(this Vector3 v, float x, float z) => new(x, v.Y, z);

    public static Color SetAlpha(this Color c, float a) => c.WithAlpha(a);

    /// <summary>Spreads the alpha of the button's image to every image and text label of its subtree.</summary>
    public static void SetInteractableColor(this Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var own = button.GetComponent<Image>();
        if (own == null) return;
        float a = own.Color.A;
        foreach (var node in button.Transform.GetAllChildren())
        {
            var image = node.GetComponent<Image>();
            if (image != null) { image.Color = image.Color.WithAlpha(a); continue; }
            var text = node.GetComponent<Text>();
            if (text != null) text.Color = text.Color.WithAlpha(a);
        }
    }

    /// <summary>True, with their intersection in <paramref name="area"/>, when the rectangles overlap; sharing only an edge is no overlap.</summary>
    public static bool Intersects(this Rect r1, Rect r2, out Rect area)
    {
        area = default;
        if (!r1.Overlaps(r2)) return false;
        float xMax = MathF.Min(r1.XMax, r2.XMax);
        float xMin = MathF.Max(r1.XMin, r2.XMin);
        float yMax = MathF.Min(r1.YMax, r2.YMax);
        float yMin = MathF.Max(r1.YMin, r2.YMin);
        area = new Rect(MathF.Min(xMax, xMin), MathF.Min(yMax, yMin), MathF.Max(0f, xMax - xMin), MathF.Max(0f, yMax - yMin));
        return true;
    }
}
