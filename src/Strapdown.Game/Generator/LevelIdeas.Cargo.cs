using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

public static partial class LevelIdeas
{
    /// <summary>The ideas built on the pieces that behave, each with shapes met before (for the bands that bring them).</summary>
    public static IReadOnlyList<LevelIdea> CargoBehaviourIdeas => CargoBehaviours();

    /// <summary>Ideas built on pieces that roll, bend, break or weigh more than one strap holds.</summary>
    private static IReadOnlyList<LevelIdea> CargoBehaviours() =>
    [
        new("heavy_tall", "A heavy crate tears a lone strap off its buckle: two straps for it, and a high one for the tall piece beside it.", r =>
        {
            // Three straps from one post: the two low ones must both cross the crate, the high one the tall piece.
            var heavy = Piece("heavy", Jitter(r, -0.5f), 0f, r.Pick([0.9f, 1.0f]), r.Pick([0.55f, 0.6f, 0.65f]));
            return L([heavy, Tall(r, Jitter(r, 0.7f))], [0.2f, 0.5f, 1.3f]);
        }),
        new("plank_tall", "A plank tied off its middle swings round the strap and off: tie it near its middle, and hold the tall piece high.", r =>
        {
            var plank = Piece("plank", Jitter(r, -0.35f), 0f, r.Pick([1.2f, 1.3f]), 0.2f, d: 0.8f);
            return L([plank, Tall(r, 0.72f, w: 0.45f)], [0.55f, 1.3f]);
        }),
        new("drum_box", "A drum rolls round a strap that stops it at one end: stop it near both ends, high enough, and hold the box beside it.", r =>
        {
            float h = r.Pick([0.5f, 0.55f]);
            var drum = Piece("drum", Jitter(r, -0.35f), 0f, r.Pick([1.2f, 1.3f]), h, d: h);
            return L([drum, Box(r, 0.8f, 0.5f, r.Pick([0.4f, 0.45f]))], [0.75f], [0.75f]);
        }),
        new("fragile_shield", "A fragile case breaks under a strap: hold the crate in front of it low, and the tall piece from the {far}, clear of the case.", r =>
        {
            // The case rides against the crate in front of it: the strap from the {near} may pass it only where the
            // crate hides it, and the tall piece on the far side needs a high strap that never reaches the case.
            float x = Jitter(r, -0.5f);
            var crate = Piece("crate", x, 0f, 0.9f, r.Pick([0.45f, 0.5f]), d: 0.6f);
            var fragile = Piece("fragile", x, 0f, 0.6f, r.Pick([0.9f, 0.95f]), d: 0.6f);
            fragile.Z = BedGeometry.CargoRearZ + 0.65f;
            return L([crate, fragile, Tall(r, Jitter(r, 0.72f), w: 0.45f)], [0.3f], [1.3f]);
        }),
    ];
}
