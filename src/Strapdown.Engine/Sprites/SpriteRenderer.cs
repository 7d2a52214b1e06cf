using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// A flat picture in the world, drawn by the host in its node's x-y plane, centred on the node and
/// scaled by the node. Data only.
/// </summary>
public class SpriteRenderer : Component
{
    private Vector2 m_size = Vector2.One;

    /// <summary>Name of a picture the host knows; null draws a plain quad in <see cref="Color"/>.</summary>
    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn size in world units before the node's scale; negative or non-finite parts become 0.</summary>
    public Vector2 Size
    {
        get => m_size;
        set => m_size = new Vector2(Valid(value.X), Valid(value.Y));
    }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Higher draws later (on top) among sprites.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether the host should draw it now.</summary>
    public bool IsVisible => Enabled && GameObject.IsLiveActive && Color.A > 0f;

    private static float Valid(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}
