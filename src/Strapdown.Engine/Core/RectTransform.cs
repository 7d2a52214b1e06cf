using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// A UI node: a rectangle placed by anchors (fractions of the parent rectangle), a pivot, a size
/// delta and an anchored position, in canvas units with y pointing down.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    public Vector2 AnchoredPosition { get; set; }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            AnchorMin = r.AnchorMin; AnchorMax = r.AnchorMax; Pivot = r.Pivot;
            SizeDelta = r.SizeDelta; AnchoredPosition = r.AnchoredPosition;
        }
    }
}
