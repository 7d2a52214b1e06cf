using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// The keyboard and gamepad focus of one engine's interface: where the ring is drawn and what it says.
/// The game decides what may take focus (buttons of the screen on top, strap handles, buckles) and sets
/// the ring each frame; the host draws it over everything else, so a player always sees what Enter or
/// the pad's A presses.
/// </summary>
public sealed class UIFocus
{
    private UIFocus() { }

    /// <summary>The focus of an engine, made on first use.</summary>
    public static UIFocus For(EngineRuntime runtime) => runtime.GetService(static _ => new UIFocus());

    /// <summary>Pixel rectangle of the focused target (null: nothing holds focus, no ring).</summary>
    public Rect? Ring { get; set; }

    /// <summary>The key or pad button that presses the focused target ("Enter", "A"), drawn on the ring.</summary>
    public string? Badge { get; set; }

    /// <summary>A line of prompts for the current mode ("Tab next strap  Enter pick up"), drawn along the bottom.</summary>
    public string? Prompt { get; set; }

    /// <summary>Pixel row the prompts sit above (the bottom of the game's room, over a banner); null: the window's bottom.</summary>
    public float? PromptBottom { get; set; }

    /// <summary>Width of each of the ring's two bands on a window whose shorter side is <paramref name="shortSide"/> pixels.</summary>
    public static float RingThickness(float shortSide) => MathF.Max(3f, MathF.Max(1f, shortSide) / 160f);

    /// <summary>Height of the key badge on the ring's top edge.</summary>
    public static float BadgeSize(float shortSide) => MathF.Max(16f, MathF.Max(1f, shortSide) / 36f);

    /// <summary>The rectangle the ring's bands draw in around <paramref name="target"/> (its inner edge sits outside the target).</summary>
    public static Rect RingOuter(Rect target, float shortSide)
    {
        float pad = RingThickness(shortSide) * 1.5f;
        return new Rect(target.X - pad, target.Y - pad, target.Width + 2 * pad, target.Height + 2 * pad);
    }

    /// <summary>
    /// Everything the ring draws around <paramref name="target"/>: both bands and, with a badge, the badge
    /// on its top edge. A neighbour inside this reads as touched by the ring.
    /// </summary>
    public static Rect RingBounds(Rect target, float shortSide, bool badge)
    {
        float thick = RingThickness(shortSide);
        var outer = RingOuter(target, shortSide);
        var bands = new Rect(outer.X - thick, outer.Y - thick, outer.Width + 2 * thick, outer.Height + 2 * thick);
        if (!badge) return bands;
        float top = outer.Y - BadgeSize(shortSide) * 0.9f;
        // A badge that would leave the window's top sits on the bottom edge instead.
        if (top < 0f) return bands with { Height = bands.Height + BadgeSize(shortSide) * 0.9f };
        return top < bands.Y ? bands with { Y = top, Height = bands.YMax - top } : bands;
    }

    /// <summary>Nothing focused: no ring, no badge, no prompt.</summary>
    public void Clear()
    {
        Ring = null;
        Badge = null;
        Prompt = null;
        PromptBottom = null;
    }

    /// <summary>
    /// The target a step from <paramref name="from"/> in direction <paramref name="dir"/> reaches: the
    /// nearest whose centre lies ahead (within 60 degrees either side of the direction), distance across
    /// the direction counting double, so a step goes to the neighbour in line before one off to the side.
    /// Nothing ahead: the same target (-1 when <paramref name="from"/> is not a target).
    /// </summary>
    public static int Step(IReadOnlyList<Rect> targets, int from, Vector2 dir)
    {
        if (from < 0 || from >= targets.Count) return targets.Count > 0 ? 0 : -1;
        if (dir.LengthSquared() < 1e-9f) return from;
        dir = Vector2.Normalize(dir);
        var origin = targets[from].Center;
        int best = from;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < targets.Count; i++)
        {
            if (i == from) continue;
            var d = targets[i].Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1e-3f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (across > along * 1.7320508f) continue; // outside the 60-degree cone
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Whether <paramref name="a"/> comes after <paramref name="b"/> in reading order: rows top to bottom
    /// (centres within half the smaller height share a row), then left to right. A comparison, not a
    /// sort, so callers can order their kept lists without garbage.
    /// </summary>
    public static bool ReadsAfter(Rect a, Rect b)
    {
        float slack = MathF.Max(1f, MathF.Min(a.Height, b.Height) / 2f);
        float dy = a.Center.Y - b.Center.Y;
        if (MathF.Abs(dy) > slack) return dy > 0f;
        return a.Center.X > b.Center.X;
    }
}
