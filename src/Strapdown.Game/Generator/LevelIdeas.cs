using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>A layout an idea proposes: the cargo, the pin heights on the near post and on the far post, and what the road does (none: a plain run).</summary>
public sealed record Layout(List<CargoEntry> Cargo, float[] NearPins, float[] FarPins, List<RoadEvent>? Road = null);

/// <summary>An idea: a layout drawn from a seeded generator, and what the level teaches.</summary>
public sealed record LevelIdea(string Key, string Teaches, Func<LevelRandom, Layout> Propose);

/// <summary>A seeded generator: the same seed always gives the same draws, on every machine.</summary>
public sealed class LevelRandom(int seed)
{
    private readonly Random m_random = new(seed);

    public float Uniform(float from, float to) => from + (float)m_random.NextDouble() * (to - from);
    public T Pick<T>(IReadOnlyList<T> items) => items[m_random.Next(items.Count)];
    public int Next(int below) => m_random.Next(below);

    public void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int k = m_random.Next(i + 1);
            (items[i], items[k]) = (items[k], items[i]);
        }
    }
}

/// <summary>The ideas levels are made from: cargo layouts and where the pins are.</summary>
public static partial class LevelIdeas
{
    private static readonly string[] BoxKinds = ["box", "crate", "barrel"];

    public static float R2(float v) => MathF.Round(v * 100f) / 100f;

    private static CargoEntry Piece(string kind, float x, float y, float w, float h, float d = 0.7f)
        => new() { Kind = kind, X = R2(x), Y = R2(y), Z = BedGeometry.CargoRearZ, W = R2(w), H = R2(h), D = d };

    private static CargoEntry Box(LevelRandom r, float x, float w, float h, float y = 0f, string? kind = null)
        => Piece(kind ?? r.Pick(BoxKinds), x, y, w, h);

    private static CargoEntry Tall(LevelRandom r, float x, float? h = null, float w = 0.5f)
        => Piece("tall", x, 0f, w, h ?? r.Pick([1.5f, 1.6f, 1.7f]), d: 0.55f);

    private static CargoEntry[] Stack(LevelRandom r, float x, float w, float h1, float h2, float? w2 = null)
        => [Box(r, x, w, h1, kind: "crate"), Box(r, x, w2 ?? R2(w - 0.1f), h2, y: h1, kind: "box")];

    private static float Jitter(LevelRandom r, float a) => a + r.Uniform(-0.05f, 0.05f);

    private static Layout L(IEnumerable<CargoEntry> cargo, float[] near, float[]? far = null) => new(cargo.ToList(), near, far ?? []);

    /// <summary>Every idea: the shapes below, then the ideas of the cargo behaviours and of the road events.</summary>
    // Built on first use: the parts live in several files, whose field initialisers run in no set order.
    public static IReadOnlyList<LevelIdea> All => s_all ??= [.. Shapes(), .. CargoBehaviours(), .. RoadEvents()];
    private static IReadOnlyList<LevelIdea>? s_all;

    private static IReadOnlyList<LevelIdea> Shapes() =>
    [
        new("four_row", "Four straps and four buckles: every strap must take a buckle that fits it, and leave the others theirs.", r =>
        {
            // Low boxes and tall pieces in turn: no one strap is both low enough and high enough.
            float a = r.Pick([0.4f, 0.45f, 0.5f]), b = r.Pick([0.4f, 0.45f, 0.5f]);
            return L([Box(r, -0.84f, 0.46f, a), Tall(r, -0.28f, w: 0.46f), Box(r, 0.28f, 0.46f, b), Tall(r, 0.84f, w: 0.46f)], [0.25f, 0.7f, 1.2f, 1.7f]);
        }),
        new("two_stacks", "Two stacks of different heights on one strap: it must cross all four boxes.", r =>
        {
            // One straight strap through both joints: their heights must differ enough for it to cut all four boxes.
            float hl = r.Pick([0.85f, 0.9f]), hr = r.Pick([0.3f, 0.35f]);
            float slope = (hl - hr) / 1.14f;
            return L([.. Stack(r, -0.57f, 0.9f, hl, 0.45f, 0.8f), .. Stack(r, 0.57f, 0.9f, hr, 0.45f, 0.8f)], [R2(hl + slope * (1.35f - 0.57f))]);
        }),
        new("over_one", "A strap that passes over the low box to hold the high one; the low box needs the other.", r =>
            L([Box(r, Jitter(r, -0.55f), 0.8f, 0.4f), Box(r, Jitter(r, 0.6f), 0.6f, r.Pick([1.0f, 1.1f, 1.2f]))], [1.0f, 0.25f])),
        new("mixed_sides", "Pins on both sides: one strap from the {far}, two from the {near}.", r =>
            L([Box(r, -0.7f, 0.6f, Jitter(r, 0.8f)), Box(r, 0.05f, 0.5f, 0.45f), Box(r, 0.72f, 0.6f, Jitter(r, 0.9f))], [1.4f, 0.3f], [1.2f])),
        new("crossed", "Crossed straps from both posts hold the box on top between them.", r =>
        {
            var bed = Box(r, 0f, 1.8f, R2(Jitter(r, 0.5f)), kind: "crate");
            return L([bed, Box(r, Jitter(r, 0f), 0.6f, 0.5f, y: bed.H, kind: "box")], [1.5f], [1.5f]);
        }),
        new("stack3", "A stack of three: one strap that crosses all three holds it alone.", r =>
        {
            float x = Jitter(r, 0.1f);
            return L([Box(r, x, 0.8f, 0.5f, kind: "crate"), Box(r, x, 0.7f, 0.45f, y: 0.5f, kind: "crate"), Box(r, x, 0.55f, 0.4f, y: 0.95f, kind: "box")], [2.1f, 0.3f]);
        }),
        new("two_tall", "Two tall pieces and a low box between them: two high straps, one low.", r =>
            L([Tall(r, -0.75f), Box(r, 0f, 0.5f, 0.45f), Tall(r, 0.75f)], [1.5f, 1.0f, 0.3f])),
        new("almost", "Decoys that almost fit: buckles beside the right ones miss a box by a hand's width.", r =>
            L([Box(r, -0.6f, 0.7f, Jitter(r, 0.7f)), Box(r, 0.6f, 0.7f, Jitter(r, 0.4f))], [1.2f, 0.3f])),
        new("wide_top", "A long crate with a box on top at one end: the strap must find both.", r =>
            L([Box(r, 0f, 2.0f, 0.45f, kind: "crate"), Box(r, Jitter(r, 0.55f), 0.6f, 0.5f, y: 0.45f, kind: "box")], [1.0f, 0.2f])),
        new("tall_stack", "A tall piece and a stack: the high strap for the tall piece, a steep one for the stack.", r =>
            L([Tall(r, -0.7f), .. Stack(r, 0.55f, 0.8f, 0.55f, 0.5f)], [1.3f, 0.3f])),
        new("gap", "Two boxes at the walls, nothing between: each strap must reach its own side.", r =>
            L([Box(r, -0.8f, 0.5f, Jitter(r, 0.9f)), Box(r, 0.8f, 0.5f, Jitter(r, 0.9f))], [0.6f, 1.4f])),
        new("c_stack_tall_row", "Stack, tall piece and a box in a row: two straps from the {near}, one from the {far}.", r =>
            L([.. Stack(r, -0.7f, 0.7f, 0.6f, 0.45f), Tall(r, 0.15f), Box(r, 0.82f, 0.45f, 0.5f)], [1.8f, 0.3f], [1.2f])),
        new("c_four_mixed", "Four straps from both posts for a row of four, a tall one among them.", r =>
            L([Box(r, -0.84f, 0.46f, 0.9f), Box(r, -0.28f, 0.46f, 0.45f), Tall(r, 0.3f, w: 0.46f), Box(r, 0.86f, 0.44f, 0.7f)], [1.6f, 0.3f], [1.4f, 0.5f])),
        new("c_two_stacks_tall", "Two stacks of different heights with a tall piece between them.", r =>
            L([.. Stack(r, -0.7f, 0.66f, 0.6f, 0.45f), Tall(r, 0.05f, w: 0.45f), .. Stack(r, 0.78f, 0.6f, 0.35f, 0.35f, 0.5f)], [1.9f, 0.3f], [1.3f])),
        new("c_crossed_three", "Crossed straps over a stack, a low box and a tall piece.", r =>
            L([Box(r, -0.75f, 0.6f, 0.6f), Box(r, -0.75f, 0.5f, 0.5f, y: 0.6f, kind: "box"), Box(r, 0.1f, 0.5f, 0.4f), Tall(r, 0.8f, w: 0.45f)], [1.7f, 0.35f], [1.6f])),
        new("c_wide_two_tops", "A long crate with two boxes of different heights on top.", r =>
            L([Box(r, 0f, 2.1f, 0.45f, kind: "crate"), Box(r, -0.6f, 0.6f, 0.5f, y: 0.45f, kind: "box"), Box(r, 0.6f, 0.5f, 0.7f, y: 0.45f, kind: "barrel")], [1.7f, 0.25f], [0.9f])),
        new("c_everything", "Everything at once: stack, low box, tall piece and barrel, four straps from both posts.", r =>
            L([.. Stack(r, -0.75f, 0.6f, 0.55f, 0.45f, 0.5f), Box(r, -0.05f, 0.5f, 0.4f), Tall(r, 0.55f, w: 0.4f), Box(r, 0.95f, 0.3f, 0.6f, kind: "barrel")], [1.9f, 0.3f], [1.5f, 0.6f])),
    ];

    public static LevelIdea Find(string key) => All.FirstOrDefault(i => i.Key == key) ?? throw new ArgumentException($"no idea '{key}'");
}

/// <summary>One planned level: its idea, whether it is mirrored, and how many decoys it asks for.</summary>
public sealed record PlannedLevel(int Number, string Idea, bool Mirrored, int Decoys);

/// <summary>
/// Levels 31-100 in bands of ten: each band brings two or three ideas the player has not met (at its start and
/// spread through it), and fills the rest with ideas met before, the one least recently played first, each
/// time on a new draw, mirrored every other time and with more decoys on each return.
/// </summary>
public static class LevelPlan
{
    public const int First = 31, Last = 100;

    /// <summary>The ideas each band of ten brings, in order.</summary>
    public static readonly string[][] Bands =
    [
        ["four_row", "two_stacks", "over_one"],
        ["mixed_sides", "crossed", "stack3"],
        ["two_tall", "almost", "c_stack_tall_row"],
        ["wide_top", "tall_stack"],
        ["c_four_mixed", "gap"],
        ["c_two_stacks_tall", "c_crossed_three"],
        ["c_wide_two_tops", "c_everything"],
    ];

    /// <summary>Levels made by hand that bring an idea alone, in the slot the plan would otherwise fill.</summary>
    public static readonly IReadOnlyDictionary<int, string> Intros = new Dictionary<int, string>
    {
        [38] = "road_brake", [48] = "road_bump", [58] = "road_curve",
    };

    public static IReadOnlyList<PlannedLevel> Build()
    {
        var plan = new List<PlannedLevel>();
        var met = new List<string>();
        var lastPlayed = new Dictionary<string, int>();
        var visits = new Dictionary<string, int>();
        int number = First;
        foreach (var band in Bands)
        {
            // New ideas at slots 0, 3, 6 (three) or 0, 5 (two).
            var slots = band.Select((_, k) => k * (10 / band.Length)).ToArray();
            for (int slot = 0; slot < 10; slot++, number++)
            {
                int fresh = Array.IndexOf(slots, slot);
                string idea;
                if (Intros.TryGetValue(number, out var intro)) idea = intro;
                else if (fresh >= 0) idea = band[fresh];
                else idea = met.OrderBy(m => lastPlayed[m]).ThenBy(m => met.IndexOf(m)).First();
                if (!met.Contains(idea)) met.Add(idea);
                int v = visits.GetValueOrDefault(idea);
                visits[idea] = v + 1;
                lastPlayed[idea] = number;
                plan.Add(new PlannedLevel(number, idea, Mirrored: v % 2 == 1, Decoys: Math.Min(v, 3)));
            }
        }
        return plan;
    }
}
