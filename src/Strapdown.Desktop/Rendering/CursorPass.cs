using System.Numerics;
using Raylib_cs;
using Strapdown.Engine;
using RColor = Raylib_cs.Color;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// The system offers an arrow and a pointing hand but no grab hands: the open and closed hand are drawn
/// here, over everything, at the mouse as it stands when the frame is drawn (the window hides the system
/// cursor meanwhile).
/// </summary>
public sealed class CursorPass : IDrawPass
{
    /// <summary>Size of the drawn hand at a 1080-pixel-tall window.</summary>
    public const float ReferenceSize = 44f;

    private static readonly RColor s_fill = new(255, 255, 255, 255);
    private static readonly RColor s_edge = new(43, 58, 85, 255);

    public string Name => "cursor";
    public DrawPassStage Stage => DrawPassStage.Overlay;
    public int Order => 2000;

    /// <summary>Whether the shape is one this pass draws (the system cursor is hidden for it).</summary>
    public static bool Draws(CursorShape shape) => shape is CursorShape.OpenHand or CursorShape.ClosedHand;

    public void Draw(RenderContext ctx)
    {
        var shape = CursorState.For(ctx.Runtime).Shape;
        if (!Draws(shape) || !Raylib.IsCursorOnScreen()) return;
        float size = MathF.Max(28f, ReferenceSize * MathF.Min(ctx.Width, ctx.Height) / 1080f);
        DrawHand(Raylib.GetMousePosition() + HandOffset(size), size, closed: shape == CursorShape.ClosedHand);
    }

    /// <summary>
    /// Where the hand is drawn from the hot spot: below and to the right, its fingertips at the pointer, so
    /// the handle under the pointer stays in sight.
    /// </summary>
    public static Vector2 HandOffset(float size) => new(size * 0.36f, size * 0.52f);

    // A hand seen from its back, centred on the given point: four fingers up (curled to knuckles when closed)
    // and the thumb at the side. Drawn twice: a dark outline, then the white hand.
    private static void DrawHand(Vector2 at, float size, bool closed)
    {
        float edge = MathF.Max(1.5f, size * 0.05f);
        Shape(at, size, closed, edge, s_edge);
        Shape(at, size, closed, 0f, s_fill);
    }

    private static void Shape(Vector2 at, float s, bool closed, float grow, RColor colour)
    {
        float u = s / 10f;
        var palm = new Rectangle(at.X - 3f * u - grow, at.Y - 1f * u - grow, 6f * u + 2 * grow, 5f * u + 2 * grow);
        UiDraw.Rounded(palm, 0.45f, 8, colour);
        float fingerLen = closed ? 1.6f * u : 4f * u;
        for (int i = 0; i < 4; i++)
        {
            float x = at.X - 3f * u + i * 1.5f * u;
            var finger = new Rectangle(x - grow + 0.1f * u, at.Y - 1f * u - fingerLen - grow + (i is 0 or 3 ? 0.6f * u : 0f),
                1.3f * u + 2 * grow, fingerLen + 1.2f * u + 2 * grow);
            UiDraw.Rounded(finger, 1f, 6, colour);
        }
        // Thumb: out to the side when open, tucked over the palm when closed.
        var thumb = closed
            ? new Rectangle(at.X - 3.6f * u - grow, at.Y + 0.2f * u - grow, 2.6f * u + 2 * grow, 1.3f * u + 2 * grow)
            : new Rectangle(at.X - 5f * u - grow, at.Y + 0.2f * u - grow, 2.8f * u + 2 * grow, 1.3f * u + 2 * grow);
        UiDraw.Rounded(thumb, 1f, 6, colour);
    }
}
