using System.Numerics;
using Strapdown.Engine;

namespace VIvid;

public static partial class CUtils
{
    /// <summary>
    /// Sets the alpha of the object's own sprite renderer and of each direct child's, keeping their
    /// colours; deeper descendants are not touched. An absent or destroyed object is ignored.
    /// </summary>
    public static void SetSpriteOpacityWithChildren(GameObject? obj, float opacity)
    {
        if (obj == null) return;
        var own = obj.GetComponent<SpriteRenderer>();
        if (own != null) SetOpacity(own, opacity);
        foreach (var child in obj.Transform.Children)
        {
            var sr = child.GetComponent<SpriteRenderer>();
            if (sr != null) SetOpacity(sr, opacity);
        }
    }

    public static void SetOpacity(SpriteRenderer spriteRenderer, float opacity)
    {
        ArgumentNullException.ThrowIfNull(spriteRenderer);
        spriteRenderer.Color = spriteRenderer.Color.WithAlpha(opacity);
    }
}

public static partial class EngineExtension
{
    /// <summary>Sets the drawn width of a sprite, keeping its height.</summary>
    public static void SetWidth(this SpriteRenderer sprite, float w)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        sprite.Size = new Vector2(w, sprite.Size.Y);
    }

    /// <summary>Poses the animation at fraction <paramref name="t"/> of its default clip and leaves it stopped.</summary>
    public static void MoveToNormalizedTime(this Animation anim, float t)
    {
        ArgumentNullException.ThrowIfNull(anim);
        var state = DefaultState(anim, nameof(MoveToNormalizedTime));
        if (state == null) return;
        state.NormalizedTime = t;
        anim.Play(state.Name);
        anim.Sample();
        anim.Stop();
    }

    /// <summary>Restarts the default clip from its beginning.</summary>
    public static void PlayFromStart(this Animation anim)
    {
        ArgumentNullException.ThrowIfNull(anim);
        anim.Enabled = false;
        anim.Enabled = true;
        anim.Stop();
        var state = DefaultState(anim, nameof(PlayFromStart));
        if (state == null) return;
        state.NormalizedTime = 0f;
        anim.Play(state.Name);
    }

    private static AnimationState? DefaultState(Animation anim, string op)
    {
        if (anim.Clip == null)
        {
            Log.Warning($"{op}: the animation on '{anim.GameObject?.Name}' has no default clip.");
            return null;
        }
        return anim[anim.Clip.Name];
    }
}
