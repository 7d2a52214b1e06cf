/*
 * Builds a fresh headless scene for each pair of piece and strap counts, steps it at a fixed 1/60
 * s and prints the frame times as a table. Run walks the two count arrays as rows and columns and
 * calls Cell for each pair. Cell makes its own engine before the first GameObject and disposes it
 * on return, then builds the scene, runs untimed warm-up ticks and times the measured ones. No
 * figure is held against a limit, so Run returns 0 once the table is complete.
 */
using System.Diagnostics;
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Bench;

/// <summary>
/// How the engine frame grows with the load: a swaying truck bed with N pieces on it and S straps over them,
/// headless, ms per frame for each pair, so growth in either shows (and what a strap costs).
/// </summary>
public static class ScaleRun
{
    public static readonly int[] Pieces = [4, 16, 64];
    public static readonly int[] Straps = [0, 2, 8, 32];
    /// <summary>
    /// At 1/60 s a tick this is 2 s of simulated time to settle and 10 s measured.
    /// </summary>
    public const int Warmup = 120, Frames = 600;

    /// <summary>The bed: moved in its fixed update like a truck pulling away and swaying, its pieces and straps riding on it.</summary>
    private sealed class Sway : Component
    {
        private float m_t;
        protected override void FixedUpdate()
        {
            // The pose is computed from the total time rather than added up, so it cannot drift.
            // At time 0 it gives (0, 1, 0), where Cell places the bed; the roll peaks at 0.04 rad,
            // about 2.3 degrees.
            m_t += Time.DeltaTime;
            Transform.Position = new Vector3(0.25f * MathF.Sin(m_t * 1.7f), 1f, 4f * m_t);
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0f, 0.04f * MathF.Sin(m_t * 2.3f));
        }
    }

    public static int Run()
    {
        Figures.Header("Scale: engine frame by pieces and straps (headless)");
        Console.WriteLine($"   method: a fresh engine per cell: a 2.4 x 6 m bed (kinematic, driven forward with a sway and roll), N boxes of 0.4 m in a grid");
        Console.WriteLine($"           on it, S straps (24-particle ropes) pinned across the bed over the boxes; {Warmup} frames to settle, then {Frames}");
        Console.WriteLine("           frames of Tick(1/60 s) timed one by one (Stopwatch): physics, ropes, everything but drawing. ms per frame, p50 (mean).");
        Console.Write($"   {"pieces \\ straps",-16}");
        foreach (var s in Straps) Console.Write($"{s,16}");
        Console.WriteLine();
        foreach (var n in Pieces)
        {
            Console.Write($"   {n,-16}");
            foreach (var s in Straps)
            {
                var (p50, mean) = Cell(n, s);
                Console.Write($"{$"{p50:0.000} ({mean:0.000})",16}");
            }
            Console.WriteLine();
        }
        return 0;
    }

    private static (double p50, double mean) Cell(int pieces, int straps)
    {
        using var rt = new EngineRuntime();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The top face lies at y = 0 and reaches 200 m ahead; at 4 m/s the bed covers about 48 m
        // in the 720 ticks, so it stays over the ground.
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        var bed = new GameObject("Bed");
        bed.Transform.Position = new Vector3(0f, 1f, 0f);
        bed.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 0.2f, 6f);
        bed.AddComponent<Rigidbody>().IsKinematic = true;
        bed.AddComponent<Sway>();
        // Low walls so the load stays aboard.
        foreach (var (pos, size) in new[] { (new Vector3(-1.25f, 0.3f, 0f), new Vector3(0.1f, 0.4f, 6f)), (new Vector3(1.25f, 0.3f, 0f), new Vector3(0.1f, 0.4f, 6f)),
                                             (new Vector3(0f, 0.3f, -3.05f), new Vector3(2.4f, 0.4f, 0.1f)), (new Vector3(0f, 0.3f, 3.05f), new Vector3(2.4f, 0.4f, 0.1f)) })
        {
            var wall = new GameObject("Wall", bed.Transform);
            wall.Transform.LocalPosition = pos;
            wall.AddComponent<BoxCollider>().Size = size;
        }
        int perRow = 4;
        for (int i = 0; i < pieces; i++)
        {
            var go = new GameObject("Piece" + i);
            // A layer holds 4 x 12 = 48 boxes, so only the 64-piece row starts a second one. Piece
            // 50 gives layer 1 and k = 2, hence x = 0.25, y = 1.8, z = -2.7. The spacing leaves
            // 0.05 m between neighbouring layers and rows, so no boxes start overlapped.
            int layer = i / (perRow * 12);
            int k = i % (perRow * 12);
            go.Transform.Position = new Vector3(-0.75f + (k % perRow) * 0.5f, 1.35f + layer * 0.45f, -2.7f + (k / perRow) * 0.45f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            go.AddComponent<Rigidbody>().Mass = 2f;
        }
        for (int s = 0; s < straps; s++)
        {
            // Each strap sits in the middle of an equal slice of 5.4 m: two straps land at z =
            // -1.35 and 1.35.
            float z = -2.7f + 5.4f * (s + 0.5f) / Math.Max(1, straps);
            var a = new GameObject("PinL" + s, bed.Transform);
            a.Transform.LocalPosition = new Vector3(-1.3f, 0.1f, z);
            var b = new GameObject("PinR" + s, bed.Transform);
            b.Transform.LocalPosition = new Vector3(1.3f, 0.1f, z);
            var strap = new GameObject("Strap" + s);
            var rope = strap.AddComponent<Rope>();
            rope.StartNode = a.Transform;
            rope.EndNode = b.Transform;
            // The pins are 2.6 m apart, so 0.8 m of slack is left to pass over the load.
            rope.RestLength = 3.4f;
        }
        for (int f = 0; f < Warmup; f++) rt.Tick(1f / 60f);
        var ms = new List<double>(Frames);
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Tick(1f / 60f);
            // The elapsed time is taken before Add runs, so storing the sample is not part of it.
            ms.Add(Figures.TicksToMs(Stopwatch.GetTimestamp() - t0));
        }
        return (Figures.Percentile(ms, 50), ms.Average());
    }
}
