using System.Numerics;

namespace Strapdown.Engine;

/// <summary>A value drawn uniformly between two bounds for each particle (a constant when equal).</summary>
[Serializable]
public struct MinMaxFloat
{
    public float Min, Max;
    public MinMaxFloat(float min, float max) { Min = min; Max = max; }
    public MinMaxFloat(float constant) { Min = constant; Max = constant; }
    public static implicit operator MinMaxFloat(float constant) => new(constant);
    public readonly float Sample(Random random) => Min == Max ? Min : Min + (Max - Min) * (float)random.NextDouble();
    public override readonly string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}

/// <summary>Colours over 0..1 through keys, straight lines between them, held outside.</summary>
[Serializable]
public sealed class ColorGradient
{
    private (float time, Color color)[] m_keys;

    public ColorGradient(params (float time, Color color)[] keys)
    {
        m_keys = (keys ?? Array.Empty<(float, Color)>()).Where(k => float.IsFinite(k.time)).OrderBy(k => k.time).ToArray();
    }

    public static ColorGradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public IReadOnlyList<(float time, Color color)> Keys => m_keys;

    public Color Evaluate(float t)
    {
        var k = m_keys;
        if (k.Length == 0) return Color.White;
        if (!(t > k[0].time)) return k[0].color;
        if (t >= k[^1].time) return k[^1].color;
        int i = 1;
        while (k[i].time < t) i++;
        float span = k[i].time - k[i - 1].time;
        return Color.Lerp(k[i - 1].color, k[i].color, span > 0f ? (t - k[i - 1].time) / span : 1f);
    }
}

/// <summary>A number of particles emitted at once, at a time within each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape
{
    /// <summary>From the node's position along its local up axis.</summary>
    Point,
    /// <summary>From inside a sphere, outwards in every direction.</summary>
    Sphere,
    /// <summary>From a disc of the shape radius, within the shape angle of the local up axis.</summary>
    Cone,
}

public enum ParticleStopAction
{
    None,
    /// <summary>Tells the components of the same object that implement <see cref="IParticleSystemStopped"/>.</summary>
    Callback,
    /// <summary>Deactivates the object.</summary>
    Disable,
    /// <summary>Destroys the object.</summary>
    Destroy,
}

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>Told when a particle system on the same object has stopped and its last particle is gone.</summary>
public interface IParticleSystemStopped
{
    void OnParticleSystemStopped();
}

/// <summary>One live particle, in world space; the host draws it.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Colour now (start colour times the colour over life).</summary>
    public Color Color;
    /// <summary>Diameter now in world units.</summary>
    public float Size;
    public float Age;
    public float Lifetime;
    public Color StartColor;
    public float StartSize;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>How the host draws the particles of the system on the same object.</summary>
public class ParticleSystemRenderer : Component
{
    /// <summary>This renderer's own material colour; tints every particle. Changing it affects no other renderer.</summary>
    public Color MaterialColor { get; set; } = Color.White;
    /// <summary>Picture the host knows; null draws soft round dots.</summary>
    public string? Sprite { get; set; }
    public int SortingOrder { get; set; }

    public Color DrawColor(in Particle p) => p.Color * MaterialColor;
}
