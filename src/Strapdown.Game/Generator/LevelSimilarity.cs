using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>Whether two levels are the same puzzle: cargo layout, pins and buckles alike, or alike once one is mirrored.</summary>
public static class LevelSimilarity
{
    /// <summary>How far apart (metres) two positions or sizes may be and still count as the same.</summary>
    public const float Near = 0.1f;

    public static bool NearCopy(LevelFile a, LevelFile b) => Alike(a, b, 1f) || Alike(a, b, -1f);

    private static bool Alike(LevelFile a, LevelFile b, float sx)
    {
        if (a.Belts.Count != b.Belts.Count || a.Buckles.Count != b.Buckles.Count || a.Cargo.Count != b.Cargo.Count) return false;
        var cargoA = a.Cargo.Select(c => (tall: c.Kind == "tall", x: c.X, c.Y, c.W, c.H)).OrderBy(c => c.x).ThenBy(c => c.Y).ToList();
        var cargoB = b.Cargo.Select(c => (tall: c.Kind == "tall", x: sx * c.X, c.Y, c.W, c.H)).OrderBy(c => c.x).ThenBy(c => c.Y).ToList();
        for (int i = 0; i < cargoA.Count; i++)
        {
            var (p, q) = (cargoA[i], cargoB[i]);
            if (p.tall != q.tall || !Close(p.x, q.x) || !Close(p.Y, q.Y) || !Close(p.W, q.W) || !Close(p.H, q.H)) return false;
        }
        return SameSpots(a.Belts.Select(p => (p.PinX, p.PinY)), b.Belts.Select(p => (sx * p.PinX, p.PinY)))
            && SameSpots(a.Buckles.Select(k => (k.X, k.Y)), b.Buckles.Select(k => (sx * k.X, k.Y)));
    }

    // Every spot of one set has its own spot of the other nearby.
    private static bool SameSpots(IEnumerable<(float x, float y)> a, IEnumerable<(float x, float y)> b)
    {
        var left = b.ToList();
        foreach (var p in a)
        {
            int k = left.FindIndex(q => Close(p.x, q.x) && Close(p.y, q.y));
            if (k < 0) return false;
            left.RemoveAt(k);
        }
        return left.Count == 0;
    }

    private static bool Close(float u, float v) => MathF.Abs(u - v) <= Near + 1e-4f;
}
