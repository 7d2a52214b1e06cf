/*
 * Draws the interface over the scene by walking a list of laid-out items and sending shapes and
 * text to Raylib through UiDraw. The list is built ahead in PrepareAhead or, when that did not
 * happen for the frame at hand, at the start of Draw. Each item sets its clip, then goes to
 * DrawImage or DrawText by its type; the focus ring and prompt come last, unclipped. Text layouts
 * are cached per label between frames, and Painter turns rectangles and shadows into UiDraw calls.
 * BeginPass and EndPass bracket the whole pass, so a recording never holds half of one.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Raylib_cs;
using Strapdown.Engine;
using EColor = Strapdown.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = Strapdown.Engine.Image;

namespace Strapdown.Desktop.Rendering;

/// <summary>The UI on top of the scene: every canvas's images and texts in draw order.</summary>
public sealed class UiPass : IDrawPass, IPrepareAhead
{
    private static readonly EColor s_shadow = EColor.FromHex("#0B1020");
    /// <summary>
    /// Sprite names already warned about, so a missing picture is logged once and not each frame.
    /// </summary>
    private readonly HashSet<string> m_unknownSprites = new();
    private readonly List<UIDrawItem> m_items = new();
    /// <summary>
    /// The clip now set in Raylib, null for none; only SetClip may change the scissor, or the two
    /// drift apart.
    /// </summary>
    private Rect? m_scissor;
    private bool m_panelShadows = true;

    public string Name => "ui";
    public DrawPassStage Stage => DrawPassStage.Overlay;
    public int Order => 1000;

    // The frame whose draw list was built ahead (-1: none); a list from another frame is never drawn.
    private long m_builtFor = -1;

    /// <summary>Lays the interface out and lists what to draw, while the GL still draws the world.</summary>
    void IPrepareAhead.PrepareAhead(RenderContext ctx)
    {
        // Cleared first, so if building throws, the half-made list carries no frame number and
        // Draw builds its own.
        m_builtFor = -1;
        UISystem.For(ctx.Runtime).BuildDrawList(m_items);
        m_builtFor = ctx.FrameNumber;
    }

    public void Draw(RenderContext ctx)
    {
        m_scissor = null;
        m_panelShadows = ctx.Profile.PanelShadows;
        UiDraw.BeginPass();
        try
        {
            if (m_builtFor != ctx.FrameNumber) UISystem.For(ctx.Runtime).BuildDrawList(m_items);
            // The list is used up: another Draw with the same frame number builds afresh.
            m_builtFor = -1;
            foreach (var item in m_items)
            {
                SetClip(item.Clip);
                // A dimmed item keeps half its alpha, so 0.8 becomes 0.4.
                float alpha = item.Alpha * (item.Dimmed ? 0.5f : 1f);
                switch (item.Graphic)
                {
                    case Image image: DrawImage(image, item.ScreenRect, alpha, item.PixelsPerUnit); break;
                    case Text text: DrawText(ctx.Fonts, text, item.ScreenRect, alpha, item.PixelsPerUnit); break;
                }
            }
            // Lifts the last item's clip, which would otherwise cut off the focus ring and prompt.
            SetClip(null);
            DrawFocus(ctx);
        }
        finally
        {
            // Does nothing after a normal run. After an exception it closes a scissor left open,
            // and it comes before EndPass so that a recording gets the closing call too.
            SetClip(null);
            UiDraw.EndPass();
        }
    }

    private static readonly RColor s_ringOuter = new(255, 255, 255, 255), s_ringInner = new(11, 16, 32, 255);
    private static readonly RColor s_badge = new(11, 16, 32, 230), s_badgeText = new(255, 255, 255, 255);

    // The focus ring over everything: a white band edged dark (it shows on light and dark alike), the name
    // of the key that presses it, and the stage's prompts along the bottom.
    private static void DrawFocus(RenderContext ctx)
    {
        var focus = UIFocus.For(ctx.Runtime);
        // At least 1, so that a window with a zero side still gives usable sizes.
        float shortSide = MathF.Max(1f, MathF.Min(ctx.Runtime.Screen.Width, ctx.Runtime.Screen.Height));
        float thick = UIFocus.RingThickness(shortSide);
        var font = ctx.Fonts.For(true);
        int face = ctx.Fonts.FaceOf(true);
        if (focus.Ring is { } r)
        {
            var outer = UIFocus.RingOuter(r, shortSide);
            float radius = MathF.Min(outer.Width, outer.Height) / 4f;
            // Raylib takes roundness as a share of the half short side: a ring 40 high has radius
            // 10 and roundness 20 / 40 = 0.5. The floor of 1 avoids dividing by zero.
            float roundness = MathUtil.Clamp01(2f * radius / MathF.Max(1f, MathF.Min(outer.Width, outer.Height)));
            // This dark band follows the rectangle grown by one thickness on each side, so it lies
            // around the white one.
            UiDraw.RoundedLines(new Rectangle(outer.X - thick, outer.Y - thick, outer.Width + 2 * thick, outer.Height + 2 * thick), roundness, 12, thick, s_ringInner);
            UiDraw.RoundedLines(new Rectangle(outer.X, outer.Y, outer.Width, outer.Height), roundness, 12, thick, s_ringOuter);
            if (focus.Badge is { Length: > 0 } badge)
            {
                float size = UIFocus.BadgeSize(shortSide);
                var m = Raylib.MeasureTextEx(font, badge, size, 0f);
                // Sits on the ring's top right corner. At size 20 it starts 18 above the ring and
                // is 24 high, so it overlaps by 6, and it sticks out 4 to the right.
                var box = new Rect(outer.XMax - m.X - size * 0.6f, outer.Y - size * 0.9f, m.X + size * 0.8f, size * 1.2f);
                // With no room above the screen's top edge, the badge hangs from the ring's bottom
                // edge with the same overlap.
                if (box.Y < 0f) box = box with { Y = outer.YMax - size * 0.3f };
                Painter.RoundedRect(box, size * 0.3f, s_badge);
                UiDraw.Text(font, face, badge, new Vector2(MathF.Round(box.X + size * 0.4f), MathF.Round(box.Y + size * 0.1f)), size, 0f, s_badgeText);
            }
        }
        if (focus.Prompt is { Length: > 0 } prompt)
        {
            float size = MathF.Max(16f, shortSide / 34f);
            var m = Raylib.MeasureTextEx(font, prompt, size, 0f);
            float w = ctx.Runtime.Screen.Width;
            // Text width grows in step with size, so one scaling is enough: 1200 wide on a 1000
            // screen gives a factor of 0.8. This may go below the minimum of 16. The box below
            // needs the new measure.
            if (m.X > w * 0.96f)
            {
                size *= w * 0.96f / m.X;
                m = Raylib.MeasureTextEx(font, prompt, size, 0f);
            }
            // Without a PromptBottom the screen's lower edge counts, and a value beyond that edge
            // is pulled back to it.
            float bottom = MathF.Min(focus.PromptBottom ?? ctx.Runtime.Screen.Height, ctx.Runtime.Screen.Height);
            var box = new Rect((w - m.X) / 2f - size * 0.5f, bottom - size * 2.2f, m.X + size, size * 1.4f);
            Painter.RoundedRect(box, size * 0.4f, s_badge);
            UiDraw.Text(font, face, prompt, new Vector2(MathF.Round(box.X + size * 0.5f), MathF.Round(box.Y + size * 0.2f)), size, 0f, s_badgeText);
        }
    }

    private void SetClip(Rect? clip)
    {
        // Neighbouring items with equal clips share one scissor, which saves the calls to end and
        // restart it.
        if (clip == m_scissor) return;
        if (m_scissor != null) UiDraw.EndScissor();
        m_scissor = clip;
        if (clip is { } c)
            UiDraw.Scissor((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    private void DrawImage(Image image, Rect r, float alpha, float ppu)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        // Capped at half the short side: a 100 by 20 panel asking for 16 gets 10, a pill shape.
        float radius = MathF.Min(image.CornerRadius * ppu, MathF.Min(r.Width, r.Height) / 2f);
        // Drawn before the picture or panel so that it lies beneath.
        if (image.Shadow && m_panelShadows) Painter.SoftShadow(r, radius, s_shadow, alpha * image.Color.A, ppu);
        if (image.Sprite is { Length: > 0 } sprite)
        {
            // A known picture ends the method here, so fill method and fill amount have no effect
            // on it.
            if (IconPainter.IsKnown(sprite))
            {
                IconPainter.Draw(sprite, r, RaylibColors.From(image.Color, alpha), image.SpriteAngle);
                return;
            }
            if (m_unknownSprites.Add(sprite)) Log.Warning($"UI: sprite '{sprite}' is not a known picture; drawing a plain panel.");
        }
        var color = RaylibColors.From(image.Color, alpha);
        switch (image.FillMethod)
        {
            case ImageFillMethod.Horizontal:
                // Fills from the left. The radius is not reduced for a narrow bar; RoundedRect
                // clamps the roundness instead.
                Painter.RoundedRect(new Rect(r.X, r.Y, r.Width * image.FillAmount, r.Height), radius, color);
                break;
            case ImageFillMethod.Vertical:
                // Screen y runs downwards, so measuring back from YMax makes the bar rise from the
                // bottom.
                float h = r.Height * image.FillAmount;
                Painter.RoundedRect(new Rect(r.X, r.YMax - h, r.Width, h), radius, color);
                break;
            case ImageFillMethod.Radial360:
                // Raylib's angle 0 points right and grows clockwise on screen, so -90 starts at
                // the top; an amount of 0.25 covers the top right quarter.
                if (image.FillAmount > 0f)
                    UiDraw.CircleSector(r.Center, MathF.Min(r.Width, r.Height) / 2f, -90f, -90f + 360f * image.FillAmount, 48, color);
                break;
            default:
                Painter.RoundedRect(r, radius, color);
                break;
        }
    }

    /// <summary>A label's lines as last laid out, kept while its text, font, size and width stay the same.</summary>
    private sealed class Layout
    {
        public string Value = "";
        public Font Font;
        public float Size, Spacing, Width;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
    }

    /// <summary>
    /// Keyed by the label object itself and held weakly, so a layout goes away with its label and
    /// needs no removal.
    /// </summary>
    private readonly ConditionalWeakTable<Text, Layout> m_layouts = new();

    private void DrawText(FontLibrary fonts, Text text, Rect r, float alpha, float ppu)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        var font = fonts.For(text.Bold);
        int face = fonts.FaceOf(text.Bold);
        float size = MathF.Max(1f, text.FontSize * ppu);
        float spacing = size * 0.01f;
        var layout = m_layouts.GetOrCreateValue(text);
        // The reference test spares comparing characters when the string is the same object. Wrap
        // adds at least one line, so an empty list marks a layout not yet filled. A changed scale
        // alters the size and lays the text out again.
        if (!ReferenceEquals(layout.Value, text.Value) && layout.Value != text.Value || layout.Font.Texture.Id != font.Texture.Id
            || layout.Size != size || layout.Spacing != spacing || layout.Width != r.Width || layout.Lines.Count == 0)
        {
            layout.Value = text.Value;
            layout.Font = font;
            layout.Size = size;
            layout.Spacing = spacing;
            layout.Width = r.Width;
            Wrap(font, text.Value, size, spacing, r.Width, layout.Lines);
            // Widths must match Lines index by index, since the drawing loop reads both with k.
            layout.Widths.Clear();
            foreach (var line in layout.Lines) layout.Widths.Add(Raylib.MeasureTextEx(font, line, size, spacing).X);
        }
        var lines = layout.Lines;
        float lineHeight = size * 1.15f;
        // Centres the block, then each line within its line height. At size 20, two lines in a
        // height of 100 start at 27 + 1.5 = 28.5. Text taller than the rectangle overflows equally
        // above and below.
        float y = r.Y + (r.Height - lineHeight * lines.Count) / 2f + (lineHeight - size) / 2f;
        var color = RaylibColors.From(text.Color, alpha);
        for (int k = 0; k < lines.Count; k++)
        {
            float w = layout.Widths[k];
            float x = text.Alignment switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.XMax - w,
                _ => r.X + (r.Width - w) / 2f,
            };
            // Only the drawn position is rounded to whole pixels; y keeps its fraction, so
            // rounding errors do not add up over many lines.
            UiDraw.Text(font, face, lines[k], new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            y += lineHeight;
        }
    }

    /// <summary>Breaks text at newlines and between words so each line fits the width (a single long word overflows).</summary>
    private static void Wrap(Font font, string value, float size, float spacing, float width, List<string> lines)
    {
        lines.Clear();
        // One word on one line (a digit, a title): nothing to break.
        if (value.AsSpan().IndexOfAny(' ', '\n', '\r') < 0)
        {
            lines.Add(value);
            return;
        }
        // Dropping the carriage returns makes "\r\n" a single break. An empty paragraph still
        // yields one empty line, so blank lines keep their height.
        foreach (var paragraph in value.Replace("\r", "").Split('\n'))
        {
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The length test keeps an overlong first word from pushing an empty line ahead of
                // it; that word simply overflows.
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
    }
}

/// <summary>Small drawing helpers for UI shapes.</summary>
public static class Painter
{
    public static void RoundedRect(Rect r, float radius, RColor color)
    {
        // Also keeps the division below from meeting a zero side.
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0) return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (radius < 0.75f)
        {
            UiDraw.Rect(rec, color);
            return;
        }
        // Radius 8 on a short side of 40 gives 0.4; anything past half the side clamps to 1.
        float roundness = MathUtil.Clamp01(2f * radius / MathF.Min(r.Width, r.Height));
        // Bigger corners get more segments: radius 8 gives the minimum of 6, radius 30 gives 15,
        // and 48 or more gives 24.
        int segments = Math.Clamp((int)(radius / 2f), 6, 24);
        UiDraw.Rounded(rec, roundness, segments, color);
    }

    /// <summary>A shadow under a panel: layered copies, offset down, fading out over a soft edge; about a quarter dark at its core.</summary>
    public static void SoftShadow(Rect r, float radius, EColor shadow, float alpha, float ppu)
    {
        const int layers = 6;
        float spread = 14f * ppu, offset = 8f * ppu;
        // The layers blend over each other, so at alpha 1 six of about 0.042 add up to roughly
        // 0.225 where they all overlap.
        float each = 0.25f * alpha / layers;
        for (int i = layers - 1; i >= 0; i--)
        {
            // At one pixel per unit this runs from 7 outside the panel's size to about 4.7 inside
            // it, and that stagger makes the soft edge.
            float grow = spread * (i + 1) / layers - spread * 0.5f;
            var s = new Rect(r.X - grow, r.Y - grow + offset, r.Width + 2 * grow, r.Height + 2 * grow);
            // The radius changes with the layer to keep the corners concentric, and stops at 0
            // when a layer shrinks by more than the radius.
            RoundedRect(s, MathF.Max(0f, radius + grow), RaylibColors.From(shadow, each));
        }
    }
}
