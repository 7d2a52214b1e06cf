/*
 * Measures how frame time grows with the number of loose pieces and straps on a moving bed. Run
 * walks the grid of counts, Row prints one table line, and Cell builds a fresh engine for a single
 * pair, settles it, times its frames and returns the figures. A system hooked into the fixed step
 * reads the physics library's own counters once timing is switched on. Row collects the per-cell
 * details in a list passed down from Run, which prints them under the finished table.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Strapdown.Engine;

namespace Strapdown.Bench;

/// <summary>
/// How the engine frame grows with the load: a swaying truck bed with N pieces on it and S straps over them,
/// headless, ms per frame for each pair, so growth in either shows (and what a strap costs).
/// </summary>
public static class ScaleRun
{
    public static readonly int[] Pieces = [4, 16, 64, 1000, 3000];
    public static readonly int[] Straps = [0, 2, 8, 32];
    /// <summary>
    /// In frames of 1/60 s: 2 s to settle and 10 s timed.
    /// </summary>
    public const int Warmup = 120, Frames = 600;

    /// <summary>The bed: moved in its fixed update like a truck pulling away and swaying, its pieces and straps riding on it.</summary>
    private sealed class Sway : Component
    {
        private float m_t;
        protected override void FixedUpdate()
        {
            // The pose is computed from total elapsed time, not added up step by step: up to 0.25
            // m sideways, 4 m/s forward and a roll of up to 0.04 rad.
            m_t += Time.DeltaTime;
            Transform.Position = new Vector3(0.25f * MathF.Sin(m_t * 1.7f), 1f, 4f * m_t);
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0f, 0.04f * MathF.Sin(m_t * 2.3f));
        }
    }

    /// <summary>
    /// Null arrays mean the default counts. A thread count of 0 or less leaves the current setting;
    /// a positive one is static and so holds for all cells.
    /// </summary>
    public static int Run(int[]? pieces = null, int[]? straps = null, int threads = 0)
    {
        if (threads > 0) PhysicsWorld.WorkerThreads = threads;
        var pieceCounts = pieces ?? Pieces;
        var strapCounts = straps ?? Straps;
        Figures.Header("Scale: engine frame by pieces and straps (headless)");
        Console.WriteLine($"   method: a fresh engine per cell: a 2.4 x 6 m bed (kinematic, driven forward with a sway and roll), N boxes of 0.4 m in a grid");
        Console.WriteLine($"           on it, S straps (24-particle ropes) pinned across the bed over the boxes; {Warmup} frames to settle, then {Frames}");
        Console.WriteLine("           frames of Tick(1/60 s) timed one by one (Stopwatch): physics, ropes, everything but drawing. ms per frame, p50 (p99).");
        Console.WriteLine($"           From {PhysicsWorld.DefaultThreadedFromBodies} bodies the physics steps on the library's worker threads ({PhysicsWorld.WorkerThreads} threads,");
        Console.WriteLine("           the calling one included; --threads N) and as a crowd (one substep, the straps stepped together); cpu: the process's CPU time");
        Console.WriteLine("           per timed frame, all threads (the load-independent part of the cost).");
        Console.WriteLine("           Over 144 pieces the bed is square and holds them three layers high.");
        Console.Write($"   {"pieces \\ straps",-16}");
        foreach (var s in strapCounts) Console.Write($"{s,26}");
        Console.WriteLine();
        var details = new List<string>();
        foreach (var n in pieceCounts)
        {
            Row(n.ToString(System.Globalization.CultureInfo.InvariantCulture), n, strapCounts, PhysicsWorld.DefaultThreadedFromBodies, details);
            // The bed is a body too, hence the + 1. Below the threshold the first row was already
            // single-threaded, and a second would repeat it.
            if (n + 1 < PhysicsWorld.DefaultThreadedFromBodies) continue;
            // The same crowd on one thread, for what the worker threads bring.
            Row(n + " 1 thread", n, strapCounts, int.MaxValue, details);
        }
        Console.WriteLine("   per cell: the pieces still on the bed at the end; averaged over the timed steps, bodies awake, contacts between awake");
        Console.WriteLine("   bodies, islands awake (bodies in the largest);");
        Console.WriteLine("   ms a frame (wall time, mean): the physics library's step and its largest phases, and the rest of the frame");
        Console.WriteLine("   (the straps, handing poses to and from the library, contacts):");
        foreach (var d in details) Console.WriteLine(d);
        Console.WriteLine($"   load average at the end: {Figures.Load()}");
        return 0;
    }

    private static void Row(string label, int pieces, int[] strapCounts, int threadedFromBodies, List<string> details)
    {
        Console.Write($"   {label,-16}");
        foreach (var s in strapCounts)
        {
            var c = Cell(pieces, s, threadedFromBodies);
            // The inner string is formatted first and then padded to 26 as a whole, which lines it
            // up with the strap counts in the header.
            Console.Write($"{$"{c.P50:0.000} ({c.P99:0.000}) cpu {c.CpuMs:0.00}",26}");
            // Names at most four phases, the largest first, and drops those under 0.05 ms a frame.
            var top = string.Join(", ", Enumerable.Range(0, c.PhaseMs.Length).Where(i => c.PhaseMs[i] >= 0.05)
                .OrderByDescending(i => c.PhaseMs[i]).Take(4).Select(i => $"{s_phaseNames[i]} {c.PhaseMs[i]:0.00}"));
            details.Add($"     {label,-16} x {s,2} straps: aboard at the end {c.Aboard}, awake {c.AwakeBodies:0}, contacts {c.Contacts:0}, islands {c.Islands:0} (largest {c.LargestIsland:0} bodies); library step {c.StepMs:0.00} ({top}), the rest {c.MeanMs - c.StepMs:0.00}");
        }
        Console.WriteLine();
    }

    /// <summary>
    /// Looked up with the same index as PhaseMs, which relies on the enum's values running from 0
    /// without gaps.
    /// </summary>
    private static readonly string[] s_phaseNames = Enum.GetNames<Jitter2.World.Timings>();

    /// <summary>A cell's figures: wall time, CPU time, what the library worked on and where its step went.</summary>
    internal sealed record CellFigures(double P50, double P99, double MeanMs, double CpuMs, double AwakeBodies, double Contacts, double Islands, double LargestIsland, double[] PhaseMs, double StepMs, int Aboard);

    /// <summary>
    /// Builds the scene, runs it and returns averages for one pair of counts. The engine is
    /// disposed on return, so no bodies carry over to the next cell.
    /// </summary>
    internal static CellFigures Cell(int pieces, int straps, int threadedFromBodies)
    {
        using var rt = new EngineRuntime();
        var physics = PhysicsWorld.For(rt);
        physics.ThreadedFromBodies = threadedFromBodies;
        // The library's world is a private field, reached by name: renaming m_world still
        // compiles, but fails here at run time.
        var world = (Jitter2.World)typeof(PhysicsWorld).GetField("m_world", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(physics)!;
        var phases = new double[(int)Jitter2.World.Timings.Last];
        bool timing = false;
        long steps = 0;
        double awake = 0, contacts = 0, islands = 0, largest = 0;
        // Ordered last in the fixed step, so it reads the timings and counts after the phase's
        // other systems have run. It does nothing during the settling frames.
        rt.AddSystem(FramePhase.FixedStep, () =>
        {
            if (!timing) return;
            var t = world.DebugTimings;
            for (int i = 0; i < phases.Length && i < t.Length; i++) phases[i] += t[i];
            steps++;
            awake += world.RigidBodies.ActiveCount;
            contacts += world.RawData.ActiveContacts.Length;
            islands += world.Islands.ActiveCount;
            // The body count of this step's biggest island; summed here and divided by the steps
            // at the end, so the figure is a mean of maxima.
            int big = 0;
            foreach (var isl in world.Islands.Active) big = Math.Max(big, isl.Bodies.Count);
            largest += big;
        }, int.MaxValue);
        // The ground reaches 200 m ahead, and the bed covers about 48 m in its 12 s, so it does
        // not run off the edge.
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        // The 2.4 x 6 m bed for a truck's load; for crowds a square bed that holds them three layers high.
        int perRow = 4, rows = 12;
        // Above 3 x 4 x 12 = 144 pieces the grid turns square. For 1000, the root of 333.3 rounds
        // up to 19, and three layers of 361 hold 1083.
        if (pieces > 3 * perRow * rows)
            perRow = rows = (int)MathF.Ceiling(MathF.Sqrt(pieces / 3f));
        // Grid spacing plus a margin: 4 x 12 gives exactly 2.4 x 6 m, and 19 x 19 gives 9.9 x 9.15
        // m.
        float width = Math.Max(2.4f, perRow * 0.5f + 0.4f), length = Math.Max(6f, rows * 0.45f + 0.6f);
        var placed = new List<Transform>(pieces);
        var bed = new GameObject("Bed");
        bed.Transform.Position = new Vector3(0f, 1f, 0f);
        bed.AddComponent<BoxCollider>().Size = new Vector3(width, 0.2f, length);
        bed.AddComponent<Rigidbody>().IsKinematic = true;
        bed.AddComponent<Sway>();
        // Low walls so the load stays aboard.
        float hw = width / 2f, hl = length / 2f;
        // Positions are local to the bed, whose top is at 0.1; the walls run from there up to 0.5.
        foreach (var (pos, size) in new[] { (new Vector3(-hw - 0.05f, 0.3f, 0f), new Vector3(0.1f, 0.4f, length)), (new Vector3(hw + 0.05f, 0.3f, 0f), new Vector3(0.1f, 0.4f, length)),
                                             (new Vector3(0f, 0.3f, -hl - 0.05f), new Vector3(width, 0.4f, 0.1f)), (new Vector3(0f, 0.3f, hl + 0.05f), new Vector3(width, 0.4f, 0.1f)) })
        {
            var wall = new GameObject("Wall", bed.Transform);
            wall.Transform.LocalPosition = pos;
            wall.AddComponent<BoxCollider>().Size = size;
        }
        for (int i = 0; i < pieces; i++)
        {
            var go = new GameObject("Piece" + i);
            // Fills a layer before starting the next. On the small bed piece 50 is layer 1, k = 2,
            // which puts it at x 0.25, y 1.8, z -2.475. The gaps between the 0.4 m boxes keep them
            // from overlapping at the start.
            int layer = i / (perRow * rows);
            int k = i % (perRow * rows);
            go.Transform.Position = new Vector3(-(perRow - 1) * 0.25f + (k % perRow) * 0.5f, 1.35f + layer * 0.45f, -(rows - 1) * 0.225f + (k / perRow) * 0.45f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            go.AddComponent<Rigidbody>().Mass = 2f;
            placed.Add(go.Transform);
        }
        for (int s = 0; s < straps; s++)
        {
            // Centres each strap in its own equal share of the bed, 0.3 m short of both ends: two
            // straps on a 6 m bed land at z = -1.35 and 1.35.
            float z = -(hl - 0.3f) + 2f * (hl - 0.3f) * (s + 0.5f) / Math.Max(1, straps);
            var a = new GameObject("PinL" + s, bed.Transform);
            a.Transform.LocalPosition = new Vector3(-hw - 0.1f, 0.1f, z);
            var b = new GameObject("PinR" + s, bed.Transform);
            b.Transform.LocalPosition = new Vector3(hw + 0.1f, 0.1f, z);
            var strap = new GameObject("Strap" + s);
            var rope = strap.AddComponent<Rope>();
            rope.StartNode = a.Transform;
            rope.EndNode = b.Transform;
            // The pins are width + 0.2 apart, so this leaves 0.8 m of slack for the rope to pass
            // over the load.
            rope.RestLength = width + 1f;
        }
        for (int f = 0; f < Warmup; f++) rt.Tick(1f / 60f);
        var ms = new List<double>(Frames);
        // Taken after settling, so building the scene and warming up are not counted. It is the
        // CPU time of all the process's threads, so it can exceed the wall time.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        timing = true;
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Tick(1f / 60f);
            ms.Add(Figures.TicksToMs(Stopwatch.GetTimestamp() - t0));
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        // Guards the divisions below in case no fixed step ran while timing.
        double per = Math.Max(1, steps);
        // Still aboard: within the bed's walls and above its floor, in the bed's own frame.
        int aboard = placed.Count(p =>
        {
            // The bed has moved and rolled by now, so world positions would not tell; in its own
            // frame the limits are the fixed half sizes.
            var local = bed.Transform.InverseTransformPoint(p.Position);
            return MathF.Abs(local.X) <= hw && MathF.Abs(local.Z) <= hl && local.Y > 0f;
        });
        // Phase times are divided by frames, to compare with the frame time, while the body,
        // contact and island counts are averaged per fixed step.
        for (int i = 0; i < phases.Length; i++) phases[i] /= Frames;
        return new CellFigures(Figures.Percentile(ms, 50), Figures.Percentile(ms, 99), ms.Average(), cpu.TotalMilliseconds / Frames,
            awake / per, contacts / per, islands / per, largest / per, phases, phases.Sum(), aboard);
    }
}
