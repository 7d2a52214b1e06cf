namespace Strapdown.Engine;

/// <summary>
/// Surface properties shared by colliders. Two touching colliders use the friction the world's pair
/// table gives their materials' names (<see cref="PhysicsWorld.SetPairFriction"/>), else the larger
/// of their frictions, and the larger of their bouncinesses; a collider without a material uses
/// <see cref="Default"/>.
/// </summary>
public sealed class PhysicsMaterial
{
    private float m_friction = 0.2f;
    private float m_bounciness;

    /// <summary>Friction 0.2, no bounce.</summary>
    public static PhysicsMaterial Default { get; } = new("Default");

    public PhysicsMaterial(string name = "PhysicsMaterial") => Name = name ?? "";

    public PhysicsMaterial(string name, float friction, float bounciness) : this(name)
    {
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; }

    /// <summary>Coulomb friction coefficient, 0 or more.</summary>
    public float Friction
    {
        get => m_friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"Physics material '{Name}': friction {value} is not valid; using 0.");
                value = 0f;
            }
            m_friction = value;
            Version++;
        }
    }

    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness
    {
        get => m_bounciness;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
            {
                float clamped = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
                Log.Warning($"Physics material '{Name}': bounciness {value} is outside 0..1; using {clamped}.");
                value = clamped;
            }
            m_bounciness = value;
            Version++;
        }
    }

    /// <summary>Bumped on every change so live contacts pick the new values up.</summary>
    internal int Version { get; private set; }

    public override string ToString() => $"PhysicsMaterial({Name}, friction {m_friction}, bounciness {m_bounciness})";
}
