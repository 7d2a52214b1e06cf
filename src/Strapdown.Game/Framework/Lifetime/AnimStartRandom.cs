using Strapdown.Engine;
using VIvid;

namespace Strapdown.Game.Framework;

/// <summary>Starts a looped animation at a random phase, so copies of one decoration do not move in step.</summary>
public class AnimStartRandom : Component
{
    public Animator? Anim;
    public string? animName;
    public float startTimeRangeMin;
    public float startTimeRangeMax = 1f;

    protected override void Start()
    {
        if (Anim == null || string.IsNullOrEmpty(animName))
        {
            Log.Warning($"AnimStartRandom on '{Name}' has no animator or state to play.");
            return;
        }
        float lo = MathF.Min(startTimeRangeMin, startTimeRangeMax), hi = MathF.Max(startTimeRangeMin, startTimeRangeMax);
        // Both ends included, as the platform's float range is.
        float t = lo + (hi - lo) * (float)(RandomTools.Rand.Next(0, (1 << 24) + 1) / (double)(1 << 24));
        Anim.Play(animName, 0, t);
    }
}

/// <summary>Recolours the material of chosen particle renderers (each renderer owns its material).</summary>
public class ParticleModify : Component
{
    public ParticleSystemRenderer[]? PsrColorNeedSets;

    public void SetColor(Color c)
    {
        if (PsrColorNeedSets == null)
        {
            Log.Warning($"ParticleModify on '{Name}' has no renderers to recolour.");
            return;
        }
        foreach (var r in PsrColorNeedSets)
            if (r != null) r.MaterialColor = c;
    }
}
