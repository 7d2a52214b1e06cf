using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

public static partial class LevelIdeas
{
    private static Layout L(IEnumerable<CargoEntry> cargo, float[] near, RoadEvent e) => new(cargo.ToList(), near, [], [e]);

    /// <summary>Ideas built on the road's braking, bumps and curves, each with shapes met before.</summary>
    private static IReadOnlyList<LevelIdea> RoadEvents() =>
    [
        // A low box by the pins and a tall piece beyond it, as in the early levels, and a hard stop: the strap across the
        // tall piece's top alone no longer does.
        new("road_brake", "A hard stop ahead: the tall piece needs a strap no higher than its upper part, and the low box its own.", r =>
            L([Box(r, Jitter(r, -0.6f), 0.7f, r.Pick([0.45f, 0.5f])), Tall(r, Jitter(r, 0.5f))], [0.45f, R2(r.Uniform(1.0f, 1.2f))],
                new RoadEvent { Event = "brake", At = R2(r.Uniform(1.8f, 2.6f)) })),
        // Two pieces far apart and a stack on one: a bump asks every strap to cross its box high.
        new("road_bump", "A bump ahead: each box must be crossed high, or it hops over its strap and slides off.", r =>
        {
            float h = r.Pick([0.75f, 0.8f, 0.9f]);
            return L([Box(r, Jitter(r, -0.6f), 0.7f, h, kind: "crate"), Box(r, Jitter(r, 0.6f), 0.6f, r.Pick([0.7f, 0.8f]))], [0.2f, R2(h - 0.15f)],
                new RoadEvent { Event = "bump", At = R2(r.Uniform(1.8f, 2.6f)) });
        }),
        // A row of boxes on the floor and a bend: they are thrown to the outside wall and must be crossed there.
        new("road_curve", "A sharp curve ahead throws the boxes against the wall on the outside of the bend: strap them where they will come to rest.", r =>
            L([Box(r, Jitter(r, -0.65f), 0.5f, r.Pick([0.55f, 0.6f, 0.7f])), Box(r, Jitter(r, 0.3f), 0.5f, r.Pick([0.45f, 0.5f]))], [0.35f, R2(r.Uniform(0.8f, 1.0f))],
                new RoadEvent { Event = "curve", At = R2(r.Uniform(1.8f, 2.6f)), Side = r.Pick(["left", "right"]) })),
    ];
}
