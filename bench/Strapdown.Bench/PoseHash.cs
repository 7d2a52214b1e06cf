/*
 * Plays a fixed set of levels and folds the simulation's state after every frame into 64-bit
 * hashes, one for bodies and one for ropes. PlayOnce hashes a single play; Run folds those results
 * into a hash per level and then into one for all levels, printing each play and the total.
 * Nothing is compared here: the reader sets the output of two builds side by side.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Replay;

namespace Strapdown.Bench;

/// <summary>
/// A fingerprint of the simulation: levels played from their recorded solutions, each twice in a fresh game,
/// with every body's pose and every rope's points hashed at every frame. Two builds that print the same hashes
/// played the same drives to the last bit.
/// </summary>
public static class PoseHash
{
    public static readonly int[] Levels = [5, 10, 30, 31, 49, 60, 90];

    public static int Run(int drivesPerLevel)
    {
        Figures.Header($"Pose hash: every body pose and rope point at every frame, levels {string.Join(", ", Levels)}, {drivesPerLevel} drives each");
        // Bodies and ropes are kept apart so that a mismatch shows which of the two diverged.
        ulong bodiesAll = Fnv.Offset, ropesAll = Fnv.Offset;
        foreach (int level in Levels)
        {
            ulong bodies = Fnv.Offset, ropes = Fnv.Offset;
            int frames = 0;
            for (int d = 0; d < drivesPerLevel; d++)
            {
                var (b, r, n, outcome) = PlayOnce(level);
                // Mixing depends on order, so the same plays taken in another order give another
                // total.
                bodies = Fnv.Mix(bodies, b);
                ropes = Fnv.Mix(ropes, r);
                frames += n;
                Console.WriteLine($"   level {level} drive {d + 1}: {outcome}, {n} frames, bodies {b:x16}, ropes {r:x16}");
            }
            bodiesAll = Fnv.Mix(bodiesAll, bodies);
            ropesAll = Fnv.Mix(ropesAll, ropes);
        }
        Console.WriteLine($"   all: bodies {bodiesAll:x16}, ropes {ropesAll:x16}");
        return 0;
    }

    private static (ulong bodies, ulong ropes, int frames, LevelOutcome outcome) PlayOnce(int level)
    {
        var bodyList = new List<Rigidbody>();
        var ropeList = new List<Rope>();
        ulong bodies = Fnv.Offset, ropes = Fnv.Offset;
        int frames = 0;
        var outcome = PlayStage.PlaySolution(level, (_, _, tick) =>
        {
            // The Tick comes first, so what is hashed is the state the frame ends in.
            tick();
            frames++;
            // The order in which the objects are listed goes into the hash as well, not just their
            // poses.
            GameObject.FindObjectsOfType(bodyList);
            foreach (var b in bodyList)
            {
                var t = b.Transform;
                bodies = Fnv.Mix(bodies, t.Position);
                bodies = Fnv.Mix(bodies, t.Rotation);
            }
            GameObject.FindObjectsOfType(ropeList);
            foreach (var r in ropeList)
                foreach (var p in r.Points) ropes = Fnv.Mix(ropes, p);
        });
        return (bodies, ropes, frames, outcome);
    }

    private static class Fnv
    {
        /// <summary>
        /// The standard starting value of 64-bit FNV-1a; Prime is its multiplier.
        /// </summary>
        public const ulong Offset = 14695981039346656037UL;
        private const ulong Prime = 1099511628211UL;

        public static ulong Mix(ulong h, ulong v)
        {
            // Takes the eight bytes from the lowest up, xor before multiply as in FNV-1a. The
            // product is meant to wrap at 64 bits.
            for (int i = 0; i < 8; i++) { h ^= (v >> (8 * i)) & 0xff; h *= Prime; }
            return h;
        }

        /// <summary>
        /// Hashes the raw bits, with no tolerance: a change in the last bit shows, and 0 and -0
        /// differ.
        /// </summary>
        public static ulong Mix(ulong h, float f) => Mix(h, (ulong)BitConverter.SingleToUInt32Bits(f));
        public static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);
        public static ulong Mix(ulong h, Quaternion q) => Mix(Mix(Mix(Mix(h, q.X), q.Y), q.Z), q.W);
    }
}
