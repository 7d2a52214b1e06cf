using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

/// <summary>
/// A crowd steps on the physics library's worker threads; the deterministic solver must give it exactly the
/// poses one thread gives, or a replay of a crowded scene would drift from its recording.
/// </summary>
[Collection(PackagesCollection.Name)]
public class ThreadedStepTests
{
    private const int Pieces = 300;

    private sealed class Crowd : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly List<Rigidbody> Bodies = new();
        public readonly ContactRecorder Gate;

        public Crowd(int threadedFromBodies)
        {
            Scene.World.ThreadedFromBodies = threadedFromBodies;
            Scene.Ground();
            // A sweeper drives through the pile, so the crowd keeps moving, touching and parting.
            var sweeper = Scene.StaticBox("sweeper", new Vector3(-6f, 0.5f, 0f), new Vector3(0.5f, 1f, 8f));
            var rb = sweeper.GameObject.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Velocity = new Vector3(3f, 0f, 0f);
            Bodies.Add(rb);
            var gate = Scene.StaticBox("gate", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 8f));
            gate.IsTrigger = true;
            Gate = gate.GameObject.AddComponent<ContactRecorder>();
            // Boxes in a staggered pile, dropped from a little height so they tumble into each other.
            for (int i = 0; i < Pieces; i++)
            {
                int layer = i / 60, k = i % 60;
                var p = new Vector3(-3f + (k % 10) * 0.55f + layer * 0.13f, 0.4f + layer * 0.6f, -3f + (k / 10) * 0.55f + layer * 0.07f);
                Bodies.Add(Scene.Body("piece" + i, p, new Vector3(0.4f, 0.4f, 0.4f), 1f + (i % 3)));
            }
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_crowd_stepped_on_worker_threads_ends_in_the_poses_one_thread_gives()
    {
        using var threaded = new Crowd(PhysicsWorld.DefaultThreadedFromBodies);
        using var single = new Crowd(int.MaxValue);
        Assert.True(threaded.Scene.World.StepsThreaded);
        Assert.False(single.Scene.World.StepsThreaded);
        var start = single.Bodies.Select(b => b.Transform.Position).ToArray();

        threaded.Scene.Seconds(2.5f);
        single.Scene.Seconds(2.5f);

        int moved = 0;
        for (int i = 0; i < single.Bodies.Count; i++)
        {
            var a = threaded.Bodies[i].Transform;
            var b = single.Bodies[i].Transform;
            Assert.True(a.Position == b.Position && a.Rotation == b.Rotation,
                $"{single.Bodies[i].GameObject.Name}: threaded {a.Position} {a.Rotation}, one thread {b.Position} {b.Rotation}");
            if (Vector3.Distance(b.Position, start[i]) > 0.5f) moved++;
        }
        // The sweeper pushed a good part of the pile through the gate: the comparison covers a busy crowd.
        Assert.True(moved > Pieces / 4, $"only {moved} pieces moved");
        Assert.True(single.Gate.TriggerEnters.Count > Pieces / 4, $"only {single.Gate.TriggerEnters.Count} pieces crossed the gate");
        Assert.Equal(single.Gate.TriggerEnters.Count, threaded.Gate.TriggerEnters.Count);
        Assert.Equal(single.Gate.TriggerExits.Count, threaded.Gate.TriggerExits.Count);
    }
}
