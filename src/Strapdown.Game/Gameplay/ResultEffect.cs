/*
 * Shows or ends a caller's particle effect and keeps no state, so either call may be repeated.
 */
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>The win's particle effect over the stage, with the sounds it carries.</summary>
public static class ResultEffect
{
    public static void Play(ParticleSystem? effect)
    {
        if (effect == null)
        {
            Log.Warning("No result particle effect is set; the win plays without it.");
            return;
        }
        // Activated first, since sources under an inactive object would fail the check below and
        // stay silent.
        effect.GameObject.SetActive(true);
        effect.Play();
        foreach (var source in effect.GetComponentsInChildren<AudioSource>())
            if (source.IsActiveAndEnabled) source.Play();
    }

    public static void Stop(ParticleSystem? effect)
    {
        if (effect == null) return;
        // Particles already out vanish at once; the object stays active and its audio sources are
        // not touched.
        effect.Clear();
        effect.Stop();
    }
}
