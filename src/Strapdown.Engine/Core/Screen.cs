using System.Numerics;

namespace Strapdown.Engine;

/// <summary>The window's size in pixels and its safe area; the host keeps these current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>x, y, width, height in pixels, origin top-left. Empty means the whole screen.</summary>
    public (float X, float Y, float W, float H)? SafeAreaOverride { get; set; }
    public float Dpi { get; set; } = 96f;

    public (float X, float Y, float W, float H) SafeArea => SafeAreaOverride ?? (0, 0, Width, Height);

    public Vector2 Size => new(Width, Height);
}

public static class Screen
{
    private static readonly ScreenInfo s_idle = new();
    private static ScreenInfo S => EngineRuntime.Current?.Screen ?? s_idle;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static (float X, float Y, float W, float H) SafeArea => S.SafeArea;
}
