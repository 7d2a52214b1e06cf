using System.Numerics;

namespace Strapdown.Game;

/// <summary>
/// Where the play camera stands to see the whole back of the truck: behind it, a little above, looking
/// slightly down along +z, far enough that the framed box fits both the height and the width of the
/// screen (landscape is limited by height, portrait by width).
/// </summary>
public static class CameraFraming
{
    /// <summary>The box to keep in view, in the level frame: posts, handles at rest, wheels, cab roof.</summary>
    public static readonly Vector3 ViewMin = new(-1.95f, 0.0f, LevelBuilder.BedBackZ);
    public static readonly Vector3 ViewMax = new(1.95f, 3.45f, LevelBuilder.BedBackZ);

    public const float FieldOfView = 40f;
    public const float PitchDegrees = 10f;
    /// <summary>Share of the screen left free around the box.</summary>
    public const float Margin = 0.08f;

    /// <summary>Camera position for a screen aspect (width / height); it looks along <see cref="Rotation"/>.</summary>
    public static Vector3 Position(float aspect) => Position(aspect, ViewMin, ViewMax);

    public static Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, PitchDegrees * Engine.MathUtil.Deg2Rad);

    public static Vector3 Position(float aspect, Vector3 min, Vector3 max)
    {
        if (!float.IsFinite(aspect) || aspect <= 0.05f) aspect = 16f / 9f;
        float tanY = MathF.Tan(FieldOfView * 0.5f * Engine.MathUtil.Deg2Rad) * (1f - Margin);
        float tanX = tanY * aspect;
        var centre = (min + max) * 0.5f;
        float halfW = (max.X - min.X) * 0.5f, halfH = (max.Y - min.Y) * 0.5f;
        // Tilted view: the top and bottom edges of the box sit at slightly different depths, so fit with the
        // tilt's cosine folded into the vertical half-size and a little extra.
        float pitch = PitchDegrees * Engine.MathUtil.Deg2Rad;
        float dist = MathF.Max(halfW / tanX, halfH * MathF.Cos(pitch) / tanY) * 1.04f;
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation);
        return centre - forward * dist;
    }
}
