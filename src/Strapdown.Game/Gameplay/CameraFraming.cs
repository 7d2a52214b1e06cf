using System.Numerics;

namespace Strapdown.Game.Gameplay;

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

    /// <summary>The HUD's drive countdown band, canvas units from the top; the drive camera keeps the truck below it.</summary>
    public const float CountdownTop = 172f, CountdownHeight = 196f;
    public const float CountdownBottom = CountdownTop + CountdownHeight;
    public const float PitchDegrees = 10f;
    /// <summary>Share of the screen left free around the box.</summary>
    public const float Margin = 0.08f;

    /// <summary>Camera position for a screen aspect (width / height); it looks along <see cref="Rotation"/>.</summary>
    public static Vector3 Position(float aspect) => Position(aspect, ViewMin, ViewMax);

    public static Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, PitchDegrees * Engine.MathUtil.Deg2Rad);

    /// <summary>
    /// Camera position that fits the box into the screen below a band of <paramref name="topFree"/> (a share
    /// of the height, 0..0.6) kept free for the HUD: the same view, moved back and up.
    /// </summary>
    public static Vector3 Position(float aspect, float topFree) => Position(aspect, ViewMin, ViewMax, topFree);

    /// <summary>The share of the screen's height a HUD band of <paramref name="canvasBottom"/> canvas units from the top takes.</summary>
    public static float TopShare(float canvasBottom, float width, float height, float reference = 1080f)
    {
        if (!(width > 0) || !(height > 0) || !float.IsFinite(canvasBottom)) return 0f;
        float scale = MathF.Min(width, height) / reference; // the canvas scales by the short side
        return Math.Clamp(canvasBottom * scale / height, 0f, 0.6f);
    }

    public static Vector3 Position(float aspect, Vector3 min, Vector3 max, float topFree = 0f)
    {
        topFree = float.IsFinite(topFree) ? Math.Clamp(topFree, 0f, 0.6f) : 0f;
        if (!float.IsFinite(aspect) || aspect <= 0.05f) aspect = 16f / 9f;
        float tanY = MathF.Tan(FieldOfView * 0.5f * Engine.MathUtil.Deg2Rad) * (1f - Margin);
        float tanX = tanY * aspect;
        var centre = (min + max) * 0.5f;
        float halfW = (max.X - min.X) * 0.5f, halfH = (max.Y - min.Y) * 0.5f;
        // Tilted view: the top and bottom edges of the box sit at slightly different depths, so fit with the
        // tilt's cosine folded into the vertical half-size and a little extra.
        float pitch = PitchDegrees * Engine.MathUtil.Deg2Rad;
        float band = 1f - topFree;
        float dist = MathF.Max(halfW / tanX, halfH * MathF.Cos(pitch) / (tanY * band)) * 1.04f;
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation);
        var up = Vector3.Transform(Vector3.UnitY, Rotation);
        // The band's middle sits topFree / 2 of the height below the screen's centre: raise the camera so
        // the box's centre lands there.
        float lift = dist * MathF.Tan(FieldOfView * 0.5f * Engine.MathUtil.Deg2Rad) * topFree;
        return centre - forward * dist + up * lift;
    }
}
