using System.Numerics;
using Strapdown.Engine;

namespace VIvid;

public static partial class EngineExtension
{
    /// <summary>The engine's own explosion push on a 3D body, with the settings in <paramref name="ef"/>, as an ordinary force.</summary>
    public static void AddExplosionForce(this Rigidbody rig, Vector3 pos, ExplosionForce ef)
    {
        ArgumentNullException.ThrowIfNull(rig);
        rig.AddExplosionForce(ef.explosionForce, pos, ef.explosionRadius, ef.upwardsModifier, ForceMode.Force);
    }

    /// <summary>Starts the particle system of each direct child; the node itself and deeper descendants are not touched.</summary>
    public static void PlayParticle(this Transform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var child in node.Children.ToArray())
            child.GetComponent<ParticleSystem>()?.Play(withChildren: false);
    }

    /// <summary>Stops the particle system of each direct child, with the reach of <see cref="PlayParticle"/>.</summary>
    public static void StopParticle(this Transform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var child in node.Children.ToArray())
            child.GetComponent<ParticleSystem>()?.Stop(withChildren: false);
    }

    /// <summary>Multiplies the local scale of every node of the subtree (the node first) that has a particle system.</summary>
    public static void ScaleParticle(this Transform node, float scale)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.GetComponent<ParticleSystem>() != null) node.LocalScale *= scale;
        for (int i = 0; i < node.ChildCount; i++) node.GetChild(i).ScaleParticle(scale);
    }
}
