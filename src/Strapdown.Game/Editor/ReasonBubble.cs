using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>The bubble that says why an edit was refused, placed beside the item and kept on screen.</summary>
public static class ReasonBubble
{
    /// <summary>How long the words stay once shown (they go sooner when a later edit goes through).</summary>
    public const float Seconds = 4f;

    public static void Show(Text text, IReadOnlyList<string> reasons, Vector2? where)
    {
        text.Value = reasons.Count == 1 ? EditorWords.Capital(reasons[0]) + "." : string.Join("\n", reasons.Take(3).Select(x => "• " + EditorWords.Capital(x)));
        var bubble = text.GameObject.Transform.Parent?.GameObject;
        if (bubble?.RectTransform is { } rt)
        {
            // Canvas units per pixel as the interface lays out, the player's interface size included.
            float scale = MathF.Max(1e-3f, EngineRuntime.Current is { } engine && bubble.GetComponentInParent<Canvas>() is { } canvas
                ? UISystem.For(engine).CanvasScale(canvas)
                : MathF.Min(Screen.Width, Screen.Height) / 1080f);
            var px = where ?? new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            // Beside the item, kept on screen.
            var pos = new Vector2(px.X / scale + 40, px.Y / scale - 40);
            float w = Screen.Width / scale, h = Screen.Height / scale;
            pos.X = Math.Clamp(pos.X, 20, MathF.Max(20, w - rt.SizeDelta.X - 20));
            pos.Y = Math.Clamp(pos.Y, 20, MathF.Max(20, h - rt.SizeDelta.Y - 20));
            rt.AnchoredPosition = pos;
        }
        bubble?.SetActive(true);
    }
}
