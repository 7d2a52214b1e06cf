using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>
/// The size in canvas units of a full-stretch screen straight under its canvas: the window in canvas units
/// plus the node's own insets (a banner's room). Cheap enough for every frame, unlike a layout of the interface.
/// </summary>
public static class UiRoom
{
    public static Vector2? Of(GameObject? fill)
    {
        var rt = EngineRuntime.Current;
        if (rt == null || fill?.Transform is not RectTransform r || r.Parent?.GameObject.GetComponent<Canvas>() is not { } canvas) return null;
        return UISystem.For(rt).CanvasUnits(canvas) + r.SizeDelta;
    }
}
