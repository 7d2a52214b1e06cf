using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>
/// Shrinks a node laid out for a wide window to the width (and, if asked, the height) of the room it stands in, about
/// its own pivot, so an edge-anchored bar stays on its edge and a centred panel stays centred. Never grows it.
/// </summary>
public class FitWidth : Component
{
    /// <summary>The full-stretch screen straight under the canvas whose width is the room.</summary>
    public GameObject? Room;
    public float Margin = 20f;
    /// <summary>Also shrinks it to the room's height (a popup under a large interface size).</summary>
    public bool FitHeight;
    public const float MinScale = 0.3f;

    protected override void LateUpdate()
    {
        if (UiRoom.Of(Room) is not { X: > 0 } room) return;
        var rt = GameObject.RectTransform;
        float s = ScaleFor(rt.SizeDelta.X, room.X, Margin);
        if (FitHeight && room.Y > 0) s = MathF.Min(s, ScaleFor(rt.SizeDelta.Y, room.Y, Margin));
        if (rt.LocalScale.X != s) rt.LocalScale = new Vector3(s, s, 1f);
    }

    public static float ScaleFor(float width, float roomWidth, float margin) =>
        width <= 0 ? 1f : Math.Clamp((roomWidth - 2 * margin) / width, MinScale, 1f);
}
