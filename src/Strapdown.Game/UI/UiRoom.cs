using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>
/// The size in canvas units of a full-stretch screen under its canvas (straight, or through full-stretch
/// layers): the window in canvas units plus the nodes' own insets (a banner's room). Cheap enough for every frame, unlike a layout of the interface.
/// </summary>
public static class UiRoom
{
    public static Vector2? Of(GameObject? fill)
    {
        var rt = EngineRuntime.Current;
        if (rt == null || fill?.Transform is not RectTransform r) return null;
        // Full-stretch screens inside full-stretch layers (a popup in its layer) add their insets on the way up.
        var insets = Vector2.Zero;
        for (int depth = 0; depth < 4; depth++)
        {
            insets += r.SizeDelta;
            if (r.Parent?.GameObject.GetComponent<Canvas>() is { } canvas) return UISystem.For(rt).CanvasUnits(canvas) + insets;
            if (r.Parent is not RectTransform up || up.AnchorMin != Vector2.Zero || up.AnchorMax != Vector2.One) return null;
            r = up;
        }
        return null;
    }
}
