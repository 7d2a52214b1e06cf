using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>
/// Keeps the player's interface size on this screen's canvas at what the screen has room for while it
/// shows: a screen that needs <see cref="MinWidth"/> by <see cref="MinHeight"/> canvas units (at 100 %)
/// grows only as far as the window leaves that room (the HUD's top row on a tall window), and
/// <see cref="MaxScale"/> caps it outright.
/// </summary>
public class RoomCap : Component
{
    public float MinWidth, MinHeight;
    public float MaxScale = float.PositiveInfinity;

    [NotCopied] private Canvas? m_canvas;

    /// <summary>The largest interface size a room of this many canvas units at 100 % leaves for the needs.</summary>
    public static float Allowed(float widthAt100, float heightAt100, float minWidth, float minHeight, float maxScale)
    {
        float s = maxScale;
        if (minWidth > 0 && widthAt100 > 0) s = MathF.Min(s, widthAt100 / minWidth);
        if (minHeight > 0 && heightAt100 > 0) s = MathF.Min(s, heightAt100 / minHeight);
        return MathF.Max(1f, s);
    }

    protected override void LateUpdate()
    {
        // Set every frame while showing: the home screen and the HUD share a canvas and hand it over.
        m_canvas ??= GetComponentInParent<Canvas>();
        var rt = EngineRuntime.Current;
        if (m_canvas == null || rt == null || rt.Screen.Width <= 0 || rt.Screen.Height <= 0) return;
        if (AllowedScale(rt, m_canvas) is { } s) m_canvas.MaxUserScale = s;
    }

    /// <summary>The largest interface size this screen has room for now, or null to leave the canvas as it is.</summary>
    protected virtual float? AllowedScale(EngineRuntime rt, Canvas canvas)
    {
        var room = WindowAt100(rt, canvas);
        return Allowed(room.X, room.Y, MinWidth, MinHeight, MaxScale);
    }

    /// <summary>The window in canvas units at 100 % (its short side is the reference's short side).</summary>
    public static System.Numerics.Vector2 WindowAt100(EngineRuntime rt, Canvas canvas)
    {
        float k = canvas.ReferenceResolution.Y > 0 ? MathF.Min(canvas.ReferenceResolution.X, canvas.ReferenceResolution.Y) : 1080f;
        float shortSide = MathF.Min(rt.Screen.Width, rt.Screen.Height);
        return new System.Numerics.Vector2(rt.Screen.Width * k / shortSide, rt.Screen.Height * k / shortSide);
    }

    protected override void OnDisable()
    {
        if (m_canvas != null) m_canvas.MaxUserScale = float.PositiveInfinity;
    }
}
