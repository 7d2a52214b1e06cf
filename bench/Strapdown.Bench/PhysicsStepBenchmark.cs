using System.Numerics;
using BenchmarkDotNet.Attributes;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Bench;

/// <summary>
/// One frame holding one physics step of a typical level: a kinematic truck with an open bed, eight
/// 0.9 m crates on it (two layers of four), four straps (a rope each, and a strap collider across
/// the load as part of the truck), on a road. Sleeping is off so every crate is solved each step,
/// the cost of a strapped load riding a drive.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private EngineRuntime m_runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = new EngineRuntime();
        var physics = PhysicsWorld.For(m_runtime);
        physics.AllowSleeping = false;

        var road = new GameObject("Road");
        road.Transform.Position = new Vector3(0, -0.5f, 0);
        road.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

        var truck = new GameObject("Truck");
        truck.Transform.Position = new Vector3(0, 1, 0);
        truck.AddComponent<Rigidbody>().IsKinematic = true;
        Part(truck, new Vector3(0, 0, 0), new Vector3(2.4f, 0.2f, 6f));
        Part(truck, new Vector3(-1.25f, 0.4f, 0), new Vector3(0.1f, 0.6f, 6f));
        Part(truck, new Vector3(1.25f, 0.4f, 0), new Vector3(0.1f, 0.6f, 6f));
        Part(truck, new Vector3(0, 0.6f, 3.05f), new Vector3(2.6f, 1.2f, 0.1f));
        Part(truck, new Vector3(0, 1.2f, 4.2f), new Vector3(2.4f, 2.4f, 2f)); // cab

        for (int i = 0; i < 8; i++)
        {
            var crate = new GameObject($"Crate{i}");
            crate.Transform.Position = new Vector3(-0.55f + (i % 2) * 1.1f, 1.1f + 0.45f + (i / 4) * 0.9f, -2.0f + (i / 2 % 2) * 1.2f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.9f);
            var rb = crate.AddComponent<Rigidbody>();
            rb.Constraints = (RigidbodyConstraints)114;
        }

        for (int s = 0; s < 4; s++)
        {
            float y = 1.1f + 0.3f + s * 0.4f;
            var strap = new GameObject($"StrapCollider{s}", truck.Transform);
            strap.Transform.Position = new Vector3(0, y, -2.5f - 0.1f);
            strap.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 0.1f, 0.1f);

            var pin = new GameObject($"Pin{s}", truck.Transform);
            pin.Transform.Position = new Vector3(-1.3f, y, -2.7f);
            var handle = new GameObject($"Handle{s}", truck.Transform);
            handle.Transform.Position = new Vector3(1.3f, y, -2.7f);
            var rope = new GameObject($"Rope{s}").AddComponent<Rope>();
            rope.StartNode = pin.Transform;
            rope.EndNode = handle.Transform;
            rope.RestLength = 2.8f;
            rope.GameObject.AddComponent<RopeRenderer>().ThicknessScale = 8f;
        }
        for (int i = 0; i < 120; i++) m_runtime.Tick(1f / 60f); // settle
    }

    [Benchmark]
    public void OneStep() => m_runtime.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => m_runtime.Dispose();

    private static void Part(GameObject truck, Vector3 local, Vector3 size)
    {
        var go = new GameObject("Part", truck.Transform);
        go.Transform.LocalPosition = local;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
