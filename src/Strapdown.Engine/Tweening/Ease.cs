/*
 * Turns a tween's linear progress into eased progress by a stateless formula per curve;
 * Tween.EaseProgress calls it only when no AnimationCurve is set.
 */
namespace Strapdown.Engine;

/// <summary>How a tween's progress maps to its value between start and end.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    OutBack,
}

public static class Easing
{
    /// <summary>Eased progress for a linear progress <paramref name="t"/> in 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Only the input is clamped, so a curve may still return more than 1.
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The halves meet at t = 0.5, where both give 0.5, so the value doesn't jump.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                // Rises past 1 and settles back: t = 0 gives 0, 0.5 gives about 1.088, 1 gives 1.
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            // An undefined enum value eases linearly.
            default: return t;
        }
    }
}
