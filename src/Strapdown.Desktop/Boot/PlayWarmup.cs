using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop.Boot;

/// <summary>
/// Plays a few steps of a small throw-away world on the warm-up's worker: bodies of every collider shape
/// falling onto a floor, a kinematic pusher, a trigger and a strap between two anchors, copied from a template
/// as the level is. The first frames of play then find the physics library's generic code (which a ReadyToRun
/// build still leaves to the JIT), the rope's and the template copier's code compiled. Its bodies start just touching the floor, each other and
/// the trigger, so the first steps already take the contact paths. The world has an engine
/// of its own, current only on the worker, and shares nothing with the game's: the game's bodies keep their
/// order (ids only grow), so its outcomes stay the same.
/// </summary>
internal static class PlayWarmup
{
    public const int Frames = 20;

    /// <summary>Builds, copies and steps the world, then drops it; returns the physics steps taken.</summary>
    public static long Run()
    {
        using var runtime = EngineRuntime.ForThisThread();
        var template = Build();
        var copy = EngineObject.Instantiate(template);
        for (int i = 0; i < Frames; i++)
        {
            runtime.Tick(1f / 60f);
            if (i == 2 && copy.Transform.Find("Crate")?.GetComponent<Rigidbody>() is { } crate)
                crate.AddForce(new Vector3(0.5f, 2f, 0f), ForceMode.Impulse);
            _ = Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f);
        }
        return PhysicsWorld.For(runtime).StepCount;
    }

    private static GameObject Build()
    {
        var root = GameObject.CreateTemplate("Warm-up");
        var floor = new GameObject("Floor", root.Transform);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);

        var crate = Body(root, "Crate", new Vector3(0f, 0.48f, 0f));
        crate.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var lid = new GameObject("Lid", crate.Transform);
        lid.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        lid.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.1f, 1f);
        Body(root, "Ball", new Vector3(0.75f, 0.28f, 0f)).AddComponent<SphereCollider>().Radius = 0.3f;
        var roll = Body(root, "Roll", new Vector3(-0.68f, 0.18f, 0f)).AddComponent<CapsuleCollider>();
        roll.Radius = 0.2f;
        roll.Direction = CapsuleDirection.X;
        var pusher = Body(root, "Pusher", new Vector3(0f, 0.5f, 0.58f));
        pusher.GetComponent<Rigidbody>()!.IsKinematic = true;
        pusher.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 0.2f);
        var zone = new GameObject("Zone", root.Transform);
        zone.Transform.Position = new Vector3(0f, 0.5f, -0.6f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3f, 1f, 1f);
        trigger.IsTrigger = true;

        var pin = Anchor(root, "Pin", new Vector3(-1f, 1.2f, -0.6f));
        var buckle = Anchor(crate, "Buckle", new Vector3(0.5f, 1.2f, -0.6f));
        var strap = new GameObject("Strap", root.Transform);
        var (rope, _) = Strapdown.Game.Gameplay.LevelBuilder.AddStrapRope(strap, pin, buckle);
        rope.RestLength = 1.8f;
        return root;
    }

    private static GameObject Body(GameObject root, string name, Vector3 at)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().Mass = 2f;
        return go;
    }

    private static Transform Anchor(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Position = at;
        return go.Transform;
    }
}
