/*
 * Turns an icon name into vector shapes inside a rectangle on screen. The public entry point fits
 * a centred square into that rectangle, builds a pen for it and picks a routine by name prefix or
 * exact match. Each routine places its shapes in coordinates from 0 to 1, and the pen alone turns
 * them into pixels, applying the rotation and stroke width. Later shapes cover earlier ones, so
 * the order of calls inside a routine is part of the picture. The pen is a struct passed by value,
 * so a colour set inside a routine does not reach its caller; the static arrays are only read.
 */
using System.Numerics;
using Raylib_cs;
using Strapdown.Engine;
using RColor = Raylib_cs.Color;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// The UI's vector icons, drawn in a unit square (y down) fitted into the image's rectangle, all with
/// one stroke width and round ends.
/// </summary>
public static class IconPainter
{
    /// <summary>Stroke width as a share of the icon's size.</summary>
    public const float Stroke = 0.09f;

    /// <summary>
    /// Built once from the icon list with ordinal comparison, so a lookup is case-sensitive and
    /// matches the ordinal prefix tests used when drawing.
    /// </summary>
    private static readonly HashSet<string> s_known = new(Icons.All, StringComparer.Ordinal);

    public static bool IsKnown(string sprite) => s_known.Contains(sprite);

    /// <summary>
    /// Draws nothing for a name that matches no prefix and no case. A positive angle turns the
    /// picture clockwise about the centre of the square, not about the corner of the rectangle.
    /// </summary>
    public static void Draw(string sprite, Rect r, RColor color, float angle = 0f)
    {
        if (color.A == 0) return;
        float s = MathF.Min(r.Width, r.Height);
        // The shorter side sets the size and the spare length is split evenly. A rectangle 100
        // wide and 40 high gives a size of 40 and an origin 30 to the right of its left edge.
        var pen = new Pen(new Vector2(r.X + (r.Width - s) / 2f, r.Y + (r.Height - s) / 2f), s, color) { Angle = angle };
        // The style is the last character only, read as a digit: "steer-wheel-3" gives 3, and a
        // name ending in 12 would give 2. A value without a case of its own falls to the routine's
        // default look. An empty name matches no prefix, so the index from the end is not reached.
        if (sprite.StartsWith("steer-wheel-", StringComparison.Ordinal)) { SteerWheel(pen, sprite[^1] - '0'); return; }
        if (sprite.StartsWith("gear-rail-", StringComparison.Ordinal)) { GearRail(pen, sprite[^1] - '0'); return; }
        if (sprite.StartsWith("gear-stick-", StringComparison.Ordinal)) { GearStick(pen, sprite[^1] - '0'); return; }
        switch (sprite)
        {
            case Icons.Lock: Lock(pen); break;
            case Icons.Swatch: Swatch(pen); break;
            case Icons.CarCabover: Car(pen, 0); break;
            case Icons.CarBonnet: Car(pen, 1); break;
            case Icons.CarVan: Car(pen, 2); break;
            case Icons.CarBubble: Car(pen, 3); break;
            case Icons.Gear: Gear(pen); break;
            case Icons.Cart: Cart(pen); break;
            case Icons.Arrow: Arrow(pen, 0f); break;
            case Icons.ArrowDown: Arrow(pen, 90f); break;
            case Icons.ArrowLeft: Arrow(pen, 180f); break;
            case Icons.ArrowUp: Arrow(pen, 270f); break;
            case Icons.CircularArrow: CircularArrow(pen); break;
            case Icons.Speaker: Speaker(pen, waves: true); break;
            // Without waves the speaker ends at x = 0.5, which leaves the right side free for the
            // cross between 0.64 and 0.86.
            case Icons.SpeakerOff: Speaker(pen, waves: false); pen.Line(new(0.64f, 0.38f), new(0.86f, 0.62f)); pen.Line(new(0.86f, 0.38f), new(0.64f, 0.62f)); break;
            case Icons.PhoneWaves: Phone(pen, waves: true); break;
            case Icons.PhoneOff: Phone(pen, waves: false); pen.Line(new(0.2f, 0.2f), new(0.8f, 0.8f)); break;
            case Icons.Play: pen.Triangle(new(0.32f, 0.2f), new(0.32f, 0.8f), new(0.82f, 0.5f)); break;
            case Icons.Hand: Hand(pen); break;
            case Icons.Coin: Coin(pen); break;
            case Icons.Close: pen.Line(new(0.26f, 0.26f), new(0.74f, 0.74f)); pen.Line(new(0.74f, 0.26f), new(0.26f, 0.74f)); break;
            case Icons.Check: pen.Polyline(new(0.2f, 0.52f), new(0.42f, 0.72f), new(0.8f, 0.3f)); break;
        }
    }

    private static void Gear(Pen p)
    {
        var c = new Vector2(0.5f, 0.5f);
        p.Ring(c, 0.12f, 0.31f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            // Tooth centres lie 0.35 from the middle and each tooth is 0.17 long along the radius,
            // so it starts at 0.265. That is inside the ring's outer edge of 0.31, which leaves no
            // gap between tooth and ring.
            var at = c + Dir(a) * 0.35f;
            p.RotatedBox(at, new Vector2(0.17f, 0.15f), a);
        }
    }

    private static void Cart(Pen p)
    {
        p.Polyline(new(0.08f, 0.22f), new(0.2f, 0.22f), new(0.31f, 0.62f), new(0.78f, 0.62f), new(0.88f, 0.32f), new(0.25f, 0.32f));
        p.Disc(new(0.37f, 0.81f), 0.075f);
        p.Disc(new(0.72f, 0.81f), 0.075f);
    }

    private static void Arrow(Pen p, float degrees)
    {
        // One right-pointing arrow serves all four directions. At 90 degrees the tip (0.81, 0.5)
        // lands on (0.5, 0.81), which is down because y grows downwards.
        Vector2 R(Vector2 v) => Rotate(v, degrees);
        p.Line(R(new(0.18f, 0.5f)), R(new(0.8f, 0.5f)));
        p.Polyline(R(new(0.56f, 0.25f)), R(new(0.81f, 0.5f)), R(new(0.56f, 0.75f)));
    }

    private static void CircularArrow(Pen p)
    {
        var c = new Vector2(0.5f, 0.52f);
        const float r = 0.3f, end = 225f;
        p.Arc(c, r, -40f, end);
        var tip = c + Dir(end) * r;
        // The unit tangent at the arc's end, in the direction of growing angle, so the head points
        // onward along the sweep. At 225 degrees, the upper left, it is about (0.71, -0.71): up
        // and to the right.
        var along = new Vector2(-MathF.Sin(end * MathUtil.Deg2Rad), MathF.Cos(end * MathUtil.Deg2Rad));
        var radial = Dir(end);
        // The base straddles the stroke by 0.17 on either side along the radius, and the point
        // lies 0.2 ahead of the arc's end.
        p.Triangle(tip + along * 0.2f, tip + radial * 0.17f, tip - radial * 0.17f);
    }

    private static void Speaker(Pen p, bool waves)
    {
        p.Convex(new(0.12f, 0.38f), new(0.3f, 0.38f), new(0.3f, 0.62f), new(0.12f, 0.62f));
        p.Convex(new(0.28f, 0.38f), new(0.5f, 0.18f), new(0.5f, 0.82f), new(0.28f, 0.62f));
        if (!waves) return;
        var c = new Vector2(0.5f, 0.5f);
        p.Arc(c, 0.17f, -42f, 42f);
        p.Arc(c, 0.32f, -42f, 42f);
    }

    private static void Phone(Pen p, bool waves)
    {
        p.RoundedOutline(new Vector2(0.35f, 0.14f), new Vector2(0.3f, 0.72f), 0.08f);
        p.Disc(new(0.5f, 0.74f), 0.04f);
        if (!waves) return;
        var c = new Vector2(0.5f, 0.5f);
        p.Arc(c, 0.28f, -28f, 28f);
        // The left-hand waves mirror the right-hand ones about 180 degrees: 180 - 28 = 152 and 180
        // + 28 = 208. The outer pair does the same with 22.
        p.Arc(c, 0.28f, 152f, 208f);
        p.Arc(c, 0.41f, -22f, 22f);
        p.Arc(c, 0.41f, 158f, 202f);
    }

    private static void Hand(Pen p)
    {
        p.RoundedBox(new Vector2(0.4f, 0.06f), new Vector2(0.15f, 0.52f), 0.075f);     // pointing finger
        p.RoundedBox(new Vector2(0.3f, 0.42f), new Vector2(0.48f, 0.46f), 0.14f);      // palm
        p.Line(new(0.34f, 0.62f), new(0.18f, 0.47f));                                  // thumb
        p.Disc(new(0.6f, 0.45f), 0.07f);                                                // folded fingers
        p.Disc(new(0.7f, 0.5f), 0.065f);
    }

    private static void Coin(Pen p)
    {
        var c = new Vector2(0.5f, 0.5f);
        p.Disc(c, 0.4f);
        var inner = p.Color;
        p.Color = new RColor((byte)(inner.R * 0.75f), (byte)(inner.G * 0.75f), (byte)(inner.B * 0.75f), inner.A);
        // Half a stroke on either side of radius 0.26 gives the engraved ring the common line
        // width, from 0.215 to 0.305.
        p.Ring(c, 0.26f - Stroke / 2f, 0.26f + Stroke / 2f);
        p.Color = inner;
    }

    /// <summary>
    /// Scales the colour channels towards black and keeps alpha, so a fading icon fades as a whole.
    /// The factor must stay within 0 to 1 for the result to fit a byte; fractions are cut off.
    /// </summary>
    private static RColor Shade(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    /// <summary>
    /// Moves each channel the share k of its way to 255 and keeps alpha. With k = 0.55 a channel of
    /// 100 becomes 100 + 155 * 0.55 = 185; k = 0 changes nothing and k = 1 gives white.
    /// </summary>
    private static RColor Lighten(RColor c, float k) => new((byte)(c.R + (255 - c.R) * k), (byte)(c.G + (255 - c.G) * k), (byte)(c.B + (255 - c.B) * k), c.A);

    private static void Lock(Pen p)
    {
        // With y down, 180 to 360 degrees passes over the top, which makes the shackle. Its ends
        // at 0.5 - 0.17 and 0.5 + 0.17 are where the two legs begin, and the legs run to 0.5 so
        // that the body, starting at 0.48, covers their ends.
        p.Arc(new Vector2(0.5f, 0.42f), 0.17f, 180f, 360f);
        p.Line(new(0.33f, 0.42f), new(0.33f, 0.5f));
        p.Line(new(0.67f, 0.42f), new(0.67f, 0.5f));
        p.Convex(new(0.24f, 0.48f), new(0.76f, 0.48f), new(0.76f, 0.86f), new(0.24f, 0.86f));
        var c = p.Color;
        p.Color = Shade(c, 0.45f);
        p.Disc(new(0.5f, 0.64f), 0.06f);
        p.Color = c;
    }

    private static void Swatch(Pen p)
    {
        var c = p.Color;
        // Three discs are stacked from back to front: the darker one stays visible as a rim 0.06
        // wide around the plain one, and a small light one on top is the highlight.
        p.Color = Shade(c, 0.8f);
        p.Disc(new(0.5f, 0.5f), 0.44f);
        p.Color = c;
        p.Disc(new(0.5f, 0.5f), 0.38f);
        p.Color = Lighten(c, 0.55f);
        p.Disc(new(0.37f, 0.36f), 0.08f);
        p.Color = c;
    }

    // A side view of a truck, facing right: bed, headboard, cab by shape, wheels.
    private static void Car(Pen p, int shape)
    {
        var c = p.Color;
        var dark = Shade(c, 0.35f);
        // Darkening first and then lightening gives a greyer tint than the body colour. A channel
        // of 200 goes to 60 and then to 128, while one of 0 still rises to 89.
        var glass = Lighten(Shade(c, 0.3f), 0.35f);
        p.Color = Shade(c, 0.7f);
        p.Convex(new(0.05f, 0.42f), new(0.6f, 0.42f), new(0.6f, 0.6f), new(0.05f, 0.6f));   // bed side
        p.Convex(new(0.57f, 0.3f), new(0.62f, 0.3f), new(0.62f, 0.6f), new(0.57f, 0.6f));   // headboard
        p.Color = c;
        switch (shape)
        {
            case 1: // cab behind a bonnet
                p.Convex(new(0.63f, 0.26f), new(0.8f, 0.26f), new(0.82f, 0.64f), new(0.63f, 0.64f));
                p.Convex(new(0.8f, 0.42f), new(0.96f, 0.46f), new(0.96f, 0.64f), new(0.8f, 0.64f));
                p.Color = glass;
                p.Convex(new(0.67f, 0.3f), new(0.78f, 0.3f), new(0.79f, 0.42f), new(0.67f, 0.42f));
                break;
            case 2: // tall van cab with a sloped nose
                p.Convex(new(0.63f, 0.14f), new(0.86f, 0.16f), new(0.96f, 0.36f), new(0.96f, 0.64f), new(0.63f, 0.64f));
                p.Color = glass;
                p.Convex(new(0.8f, 0.2f), new(0.86f, 0.2f), new(0.93f, 0.36f), new(0.8f, 0.36f));
                break;
            case 3: // round bubble cab
                p.Disc(new(0.79f, 0.45f), 0.19f);
                p.Convex(new(0.63f, 0.45f), new(0.97f, 0.45f), new(0.97f, 0.64f), new(0.63f, 0.64f));
                p.Color = glass;
                p.Disc(new(0.84f, 0.4f), 0.08f);
                break;
            default: // flat-fronted cab over the engine
                p.Convex(new(0.63f, 0.18f), new(0.95f, 0.18f), new(0.95f, 0.64f), new(0.63f, 0.64f));
                p.Color = glass;
                p.Convex(new(0.8f, 0.23f), new(0.92f, 0.23f), new(0.92f, 0.38f), new(0.8f, 0.38f));
                break;
        }
        // The chassis comes after the cab because its band from 0.6 to 0.68 hides the cab's lower
        // edge at 0.64. The wheels follow so that they cover the chassis.
        p.Color = dark;
        p.Convex(new(0.05f, 0.6f), new(0.97f, 0.6f), new(0.97f, 0.68f), new(0.05f, 0.68f));      // chassis
        foreach (float x in s_truckWheels)
        {
            p.Color = dark;
            p.Disc(new(x, 0.72f), 0.09f);
            p.Color = Lighten(dark, 0.6f);
            p.Disc(new(x, 0.72f), 0.035f);
        }
        p.Color = c;
    }

    // Spoke angles by style, made once: the HUD draws its wheel every frame.
    private static readonly float[] s_spokes = [0f, 90f, 180f], s_spokes2 = [0f, 180f], s_spokes3 = [45f, 135f, 225f, 315f],
        s_spokes5 = [30f, 90f, 150f, 210f, 270f, 330f], s_spokes6 = [0f, 90f, 180f, 270f];
    /// <summary>
    /// X positions in the unit square: the three slots of the default gear gate, and the truck's
    /// wheels, two under the bed and one under the cab.
    /// </summary>
    private static readonly float[] s_railSlots = [0.28f, 0.5f, 0.72f], s_truckWheels = [0.2f, 0.38f, 0.82f];

    // Steering wheels: a rim, a hub and spokes, with a mark at the top so a turn shows.
    private static void SteerWheel(Pen p, int style)
    {
        var c = new Vector2(0.5f, 0.5f);
        var col = p.Color;
        // This is half the width of the rim: style 2 gets a band from 0.35 to 0.49.
        float rim = style is 2 or 6 ? 0.07f : 0.05f;
        p.Ring(c, 0.42f - rim, 0.42f + rim);
        float[] spokes = style switch
        {
            2 => s_spokes2,
            3 => s_spokes3,
            5 => s_spokes5,
            6 => s_spokes6,
            _ => s_spokes,
        };
        // Spokes stop at 0.38, just past the inner edge of the thinner rim at 0.37, so they join
        // it without showing on its outside.
        foreach (float a in spokes) p.Line(c, c + Dir(a) * 0.38f);
        p.Disc(c, style is 2 or 4 ? 0.15f : 0.11f);
        if (style == 6) p.Ring(c, 0.2f, 0.23f);
        p.Color = style == 4 ? new RColor((byte)242, (byte)183, (byte)5, col.A) : Lighten(col, 0.7f);
        // 270 degrees is straight up with y down. The extra 0.01 makes the mark a little wider
        // than the rim; with the thick rim it reaches 0.42 + 0.08 = 0.5, exactly the edge of the
        // square.
        p.Disc(c + Dir(270f) * 0.42f, rim + 0.01f);
        p.Color = Shade(col, 0.6f);
        p.Disc(c, 0.05f);
        p.Color = col;
    }

    // Gear gates: the slot the stick moves in.
    private static void GearRail(Pen p, int style)
    {
        switch (style)
        {
            case 2:
                p.RoundedOutline(new Vector2(0.38f, 0.08f), new Vector2(0.24f, 0.84f), 0.12f);
                break;
            case 3:
                p.Polyline(new(0.5f, 0.1f), new(0.5f, 0.3f), new(0.36f, 0.42f), new(0.64f, 0.58f), new(0.5f, 0.7f), new(0.5f, 0.9f));
                break;
            default:
                p.Line(new(0.28f, 0.5f), new(0.72f, 0.5f));
                // Each slot crosses the horizontal bar at y = 0.5, and the outer two stand at the
                // bar's ends.
                foreach (float x in s_railSlots) p.Line(new(x, 0.14f), new(x, 0.86f));
                break;
        }
    }

    // Gear sticks: a knob on a short shaft, drawn from the knob down.
    private static void GearStick(Pen p, int style)
    {
        var col = p.Color;
        switch (style)
        {
            case 2:
                p.Line(new(0.5f, 0.3f), new(0.5f, 0.92f));
                p.Disc(new(0.5f, 0.24f), 0.2f);
                break;
            case 3:
                p.Line(new(0.5f, 0.3f), new(0.5f, 0.92f));
                p.Convex(new(0.22f, 0.12f), new(0.78f, 0.12f), new(0.78f, 0.32f), new(0.22f, 0.32f));
                break;
            default:
                p.Line(new(0.5f, 0.4f), new(0.5f, 0.92f));
                p.Disc(new(0.5f, 0.3f), 0.24f);
                break;
        }
        // The highlight goes on last, at a spot that lies inside the knob of every style, so one
        // position serves them all.
        p.Color = Lighten(col, 0.5f);
        p.Disc(new(0.44f, 0.2f), 0.05f);
        p.Color = col;
    }

    /// <summary>
    /// Unit vector for an angle with y down: 0 is right, 90 is down, 180 is left and 270 is up.
    /// </summary>
    private static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathUtil.Deg2Rad), MathF.Sin(degrees * MathUtil.Deg2Rad));

    /// <summary>
    /// Turns a point about the middle of the unit square, (0.5, 0.5), clockwise on screen for
    /// positive degrees.
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var d = v - new Vector2(0.5f);
        float c = MathF.Cos(degrees * MathUtil.Deg2Rad), s = MathF.Sin(degrees * MathUtil.Deg2Rad);
        return new Vector2(0.5f) + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>Draws in the unit square mapped onto the icon's pixels.</summary>
    private struct Pen(Vector2 origin, float size, RColor color) // a struct: one per icon drawn, every frame
    {
        public RColor Color = color;
        /// <summary>Turns the whole picture about its centre, degrees clockwise on screen.</summary>
        public float Angle;
        private float W => Stroke * size;

        /// <summary>
        /// Rotation happens in the unit square, before scaling and moving, so the icon turns about
        /// its own centre. With origin (10, 20), size 40 and Angle 90, the point (1, 0.5) becomes
        /// (0.5, 1) and then pixel (30, 60).
        /// </summary>
        private Vector2 P(Vector2 u) => origin + (Angle == 0f ? u : Rotate(u, Angle)) * size;

        public void Line(Vector2 a, Vector2 b)
        {
            UiDraw.Line(P(a), P(b), W, Color);
            // Circles of half the stroke width on both ends make the round caps.
            UiDraw.Circle(P(a), W / 2f, Color);
            UiDraw.Circle(P(b), W / 2f, Color);
        }

        public void Polyline(params ReadOnlySpan<Vector2> points)
        {
            // Segments join at bare corners, so the circles drawn next on every point fill the
            // notches at the bends as well as rounding the two ends. A single point gives just a
            // dot.
            for (int i = 0; i < points.Length - 1; i++) UiDraw.Line(P(points[i]), P(points[i + 1]), W, Color);
            foreach (var pt in points) UiDraw.Circle(P(pt), W / 2f, Color);
        }

        public void Arc(Vector2 c, float r, float startDeg, float endDeg)
        {
            // The radius is the middle of the stroke. Angle is added to the degrees here because
            // mapping the centre moves the ring but does not turn it; the caps get the same turn
            // through their mapped positions.
            UiDraw.Ring(P(c), (r - Stroke / 2f) * size, (r + Stroke / 2f) * size, startDeg + Angle, endDeg + Angle, 36, Color);
            UiDraw.Circle(P(c + Dir(startDeg) * r), W / 2f, Color);
            UiDraw.Circle(P(c + Dir(endDeg) * r), W / 2f, Color);
        }

        public void Ring(Vector2 c, float inner, float outer) => UiDraw.Ring(P(c), inner * size, outer * size, 0f, 360f, 48, Color);

        public void Disc(Vector2 c, float r) => UiDraw.Circle(P(c), r * size, Color);

        public void Triangle(Vector2 a, Vector2 b, Vector2 c)
        {
            var (pa, pb, pc) = (P(a), P(b), P(c));
            // Raylib fills counter-clockwise triangles only (as seen with y down): fix the winding here.
            float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            // A positive cross product means the corners run clockwise on screen. Swapping two of
            // them reverses the order and keeps the shape, so callers may list corners either way
            // round.
            if (cross > 0f) (pb, pc) = (pc, pb);
            UiDraw.Triangle(pa, pb, pc, Color);
        }

        public void Convex(params ReadOnlySpan<Vector2> points)
        {
            // Fans out from the first point: five points give three triangles, and fewer than
            // three draw nothing. The points must go round a convex outline in order, or the fan
            // would fill area outside it.
            for (int i = 1; i < points.Length - 1; i++) Triangle(points[0], points[i], points[i + 1]);
        }

        public void RotatedBox(Vector2 centre, Vector2 boxSize, float degrees)
        {
            var px = boxSize * size;
            var at = P(centre);
            // The rectangle is placed by its centre with half its size as the origin, so it turns
            // about its middle. Its own angle and the icon's add up.
            UiDraw.RectPro(new Rectangle(at.X, at.Y, px.X, px.Y), px / 2f, degrees + Angle, Color);
        }

        public void RoundedBox(Vector2 topLeft, Vector2 boxSize, float radius)
            => Painter.RoundedRect(new Rect(P(topLeft).X, P(topLeft).Y, boxSize.X * size, boxSize.Y * size), radius * size, Color);

        public void RoundedOutline(Vector2 topLeft, Vector2 boxSize, float radius)
        {
            var a = P(topLeft);
            var px = boxSize * size;
            // Converts a radius into a share of half the shorter side. A box 0.24 wide with radius
            // 0.12 gives 1, fully round ends; the phone's 0.08 on 0.3 gives about 0.53.
            float roundness = MathUtil.Clamp01(2f * radius / MathF.Min(boxSize.X, boxSize.Y));
            // The outline is drawn outside the rectangle: pull it in by half a stroke to centre it on the edge.
            var rec = new Rectangle(a.X + W / 2f, a.Y + W / 2f, px.X - W, px.Y - W);
            UiDraw.RoundedLines(rec, roundness, 12, W, Color);
        }
    }
}
