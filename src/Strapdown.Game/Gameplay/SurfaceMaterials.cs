using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// What cargo and the truck's bed are made of, and how hard each pair grips: dry static friction in the middle
/// of the ranges engineering tables give (wood on steel 0.2-0.6, steel on steel 0.5-0.8, rubber on steel
/// 0.6-0.9, paper and board on steel 0.2-0.4). A level names a material per piece ("material") and for the bed
/// ("bed"); where it names none the collider keeps the engine's default (0.2), so older level files play as
/// they always did. A piece with a material on a bed without one grips as on steel.
/// With the truck's 6 m/s2 and 9 m/s2 braking, a piece whose pair friction times g passes them does not slide
/// on its own: rubber (0.8, 7.8 m/s2) holds on the throttle and only slides when the truck brakes.
/// </summary>
public static class SurfaceMaterials
{
    public const string Wood = "wood", Metal = "metal", Rubber = "rubber", Cardboard = "cardboard", Steel = "steel";

    /// <summary>Materials a piece may be made of.</summary>
    public static readonly IReadOnlyList<string> CargoNames = [Wood, Metal, Rubber, Cardboard];

    /// <summary>Materials the bed may be made of.</summary>
    public static readonly IReadOnlyList<string> BedNames = [Steel, Wood];

    /// <summary>Pair friction; the cargo materials' own friction is theirs on steel.</summary>
    private static readonly (string A, string B, float Friction)[] Pairs =
    [
        (Wood, Steel, 0.4f), (Metal, Steel, 0.55f), (Rubber, Steel, 0.8f), (Cardboard, Steel, 0.35f),
        (Wood, Wood, 0.4f), (Metal, Wood, 0.4f), (Rubber, Wood, 0.75f), (Cardboard, Wood, 0.4f),
        (Metal, Metal, 0.55f), (Rubber, Metal, 0.8f), (Cardboard, Metal, 0.35f),
        (Rubber, Rubber, 0.9f), (Cardboard, Rubber, 0.6f), (Cardboard, Cardboard, 0.4f),
    ];

    public static bool IsCargo(string? name) => name != null && CargoNames.Contains(name);
    public static bool IsBed(string? name) => name != null && BedNames.Contains(name);

    /// <summary>The friction of two named materials against each other (the table's, else 0.2).</summary>
    public static float Friction(string a, string b)
    {
        foreach (var p in Pairs)
            if ((p.A == a && p.B == b) || (p.A == b && p.B == a)) return p.Friction;
        return PhysicsMaterial.Default.Friction;
    }

    /// <summary>A piece's material: its own friction, for what the table has no pair with, is the one it has on steel.</summary>
    public static PhysicsMaterial ForCargo(string name) => new(name, Friction(name, Steel), 0f);

    /// <summary>The bed's material: its own friction is the engine's default, so a piece without a material grips it as before.</summary>
    public static PhysicsMaterial ForBed(string name) => new(name, PhysicsMaterial.Default.Friction, 0f);

    /// <summary>Puts the pair table into a world, so each contact grips by its two materials.</summary>
    public static void Register(PhysicsWorld world)
    {
        foreach (var p in Pairs) world.SetPairFriction(p.A, p.B, p.Friction);
    }
}
