using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

/// <summary>
/// A crowd, a load of hundreds of pieces strapped on a swaying bed, steps with one substep and its straps step
/// together on the worker threads: it must end where one thread takes it, stay aboard, and levels must keep
/// stepping as they always have.
/// </summary>
[Collection(PackagesCollection.Name)]
public class CrowdStepTests
{
    private const int PieceCount = 300, Straps = 4, PerRow = 10;

    /// <summary>The bed pulls away, sways and rolls, as a truck does on the road.</summary>
    private sealed class Sway : Component
    {
        private float m_t;
        protected internal override void FixedUpdate()
        {
            m_t += Time.DeltaTime;
            Transform.Position = new Vector3(0.25f * MathF.Sin(m_t * 1.7f), 1f, 0.5f * m_t * m_t);
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0f, 0.04f * MathF.Sin(m_t * 2.3f));
        }
    }

    private sealed class StrappedCrowd : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly List<Rigidbody> Pieces = new();
        public readonly List<Strapdown.Engine.Rope> Ropes = new();
        public readonly Transform Bed;
        public const float Width = PerRow * 0.5f + 0.4f;

        public StrappedCrowd(int threadedFromBodies)
        {
            Scene.World.ThreadedFromBodies = threadedFromBodies;
            Scene.Ground();
            var bed = Scene.StaticBox("bed", new Vector3(0f, 1f, 0f), new Vector3(Width, 0.2f, Width));
            bed.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            bed.GameObject.AddComponent<Sway>();
            Bed = bed.Transform;
            float hw = Width / 2f;
            foreach (var (pos, size) in new[] { (new Vector3(-hw - 0.05f, 0.3f, 0f), new Vector3(0.1f, 0.4f, Width)), (new Vector3(hw + 0.05f, 0.3f, 0f), new Vector3(0.1f, 0.4f, Width)),
                                                 (new Vector3(0f, 0.3f, -hw - 0.05f), new Vector3(Width, 0.4f, 0.1f)), (new Vector3(0f, 0.3f, hw + 0.05f), new Vector3(Width, 0.4f, 0.1f)) })
            {
                var wall = new GameObject("wall", Bed);
                wall.Transform.LocalPosition = pos;
                wall.AddComponent<BoxCollider>().Size = size;
            }
            for (int i = 0; i < PieceCount; i++)
            {
                int layer = i / (PerRow * PerRow), k = i % (PerRow * PerRow);
                var p = new Vector3(-(PerRow - 1) * 0.25f + (k % PerRow) * 0.5f, 1.35f + layer * 0.45f, -(PerRow - 1) * 0.25f + (k / PerRow) * 0.5f);
                Pieces.Add(Scene.Body("piece" + i, p, new Vector3(0.4f, 0.4f, 0.4f), 1f + (i % 3)));
            }
            for (int s = 0; s < Straps; s++)
            {
                // Over the middle of rows 1, 3, 6 and 8.
                float z = -(PerRow - 1) * 0.25f + 0.5f * (s < Straps / 2 ? 1 + 2 * s : PerRow - 2 - 2 * (Straps - 1 - s));
                var a = new GameObject("pinL" + s, Bed);
                a.Transform.LocalPosition = new Vector3(-hw - 0.1f, 1.55f, z);
                var b = new GameObject("pinR" + s, Bed);
                b.Transform.LocalPosition = new Vector3(hw + 0.1f, 1.55f, z);
                var rope = new GameObject("strap" + s).AddComponent<Strapdown.Engine.Rope>();
                rope.StartNode = a.Transform;
                rope.EndNode = b.Transform;
                rope.RestLength = Width + 0.6f; // from pins on posts just above the load, slack enough to lie on it
                Ropes.Add(rope);
            }
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_strapped_crowd_on_worker_threads_ends_in_the_poses_and_strap_points_one_thread_gives(int workerThreads)
    {
        int before = PhysicsWorld.WorkerThreads;
        // Another split of the straps and contacts among the workers.
        if (workerThreads > 0) PhysicsWorld.WorkerThreads = workerThreads;
        try { StepBothAndCompare(); }
        finally { PhysicsWorld.WorkerThreads = before; }
    }

    private static void StepBothAndCompare()
    {
        using var threaded = new StrappedCrowd(PhysicsWorld.DefaultThreadedFromBodies);
        using var single = new StrappedCrowd(int.MaxValue);
        threaded.Scene.Seconds(2.5f);
        single.Scene.Seconds(2.5f);

        Assert.True(threaded.Scene.World.IsCrowd && threaded.Scene.World.StepsThreaded);
        Assert.True(single.Scene.World.IsCrowd && !single.Scene.World.StepsThreaded);
        for (int i = 0; i < PieceCount; i++)
        {
            var a = threaded.Pieces[i].Transform;
            var b = single.Pieces[i].Transform;
            Assert.True(a.Position == b.Position && a.Rotation == b.Rotation,
                $"piece {i}: threaded {a.Position} {a.Rotation}, one thread {b.Position} {b.Rotation}");
        }
        for (int s = 0; s < Straps; s++)
            Assert.True(threaded.Ropes[s].Points.SequenceEqual(single.Ropes[s].Points), $"strap {s} lies differently threaded");
    }

    [Fact]
    public void A_crowd_at_one_substep_rides_the_swaying_bed_held_under_its_straps()
    {
        using var crowd = new StrappedCrowd(PhysicsWorld.DefaultThreadedFromBodies);
        crowd.Scene.Seconds(4f);

        var bed = crowd.Bed;
        int aboard = crowd.Pieces.Count(p =>
        {
            var local = bed.InverseTransformPoint(p.Transform.Position);
            return MathF.Abs(local.X) < StrappedCrowd.Width / 2f && MathF.Abs(local.Z) < StrappedCrowd.Width / 2f && local.Y is > 0f and < 1.5f;
        });
        Assert.Equal(PieceCount, aboard);
        // Carried, not left behind: the pieces keep up with the bed, which is now at 4 m/s.
        foreach (var p in crowd.Pieces)
            Assert.InRange(p.Velocity.Z, 3.5f, 4.5f);
        // Each strap lies on the top layer, not through it or in the air (a point may dip into a gap).
        float top = crowd.Pieces.Skip(PieceCount - PerRow * PerRow).Average(p => bed.InverseTransformPoint(p.Transform.Position).Y) + 0.2f;
        foreach (var rope in crowd.Ropes)
        {
            var heights = rope.Points.ToArray()[(rope.Count / 6)..(rope.Count * 5 / 6)].Select(p => bed.InverseTransformPoint(p).Y).Order().ToArray();
            Assert.InRange(heights[heights.Length / 2], top - 0.1f, top + 0.1f);
        }
    }

    [Theory]
    [InlineData(40, 2)]
    [InlineData(PhysicsWorld.DefaultCrowdFromBodies, 1)]
    public void A_level_keeps_its_substeps_and_a_crowd_takes_one(int bodies, int librarySubsteps)
    {
        using var s = new PhysicsScene();
        s.Ground();
        for (int i = 0; i < bodies; i++)
            s.Body("b" + i, new Vector3((i % 20) * 0.6f, 0.3f + (i / 20) * 0.6f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        s.Steps(1);
        Assert.Equal(2, s.World.SubstepCount);
        Assert.Equal(librarySubsteps, s.World.LibrarySubsteps);
    }
}
