/*
 * Casts rays at known shapes and checks which collider is hit, at what distance, and how masks,
 * triggers and moved nodes change the answer; a second class covers layer names and the static
 * physics facade. Most ray tests share Row, which returns a scene and its four colliders in order
 * of distance, so an expected hit is an index into that array. Queries run without stepping the
 * scene first, so colliders must be found as soon as they are placed. Layer names are process-wide
 * and are reset after each test of the second class.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

[Collection(PackagesCollection.Name)]
public class RaycastTests
{
    private const int LayerA = 8, LayerB = 9;

    /// <summary>Along +z from the origin: a trigger (layer A) at 2, a box (B) at 4, a sphere (A) at 6, a capsule (B) at 8.</summary>
    private static (PhysicsScene s, Collider[] cs) Row()
    {
        // The caller owns the returned scene and has to dispose it. Centres lie half a metre
        // behind the near faces, except for the capsule, whose centre at 9 is 1 m behind its tip.
        var s = new PhysicsScene();
        var trigger = s.StaticBox("trigger", new Vector3(0, 0, 2.5f), Vector3.One, layer: LayerA);
        trigger.IsTrigger = true;
        var box = s.StaticBox("box", new Vector3(0, 0, 4.5f), Vector3.One, layer: LayerB);
        var sphereGo = new GameObject("sphere") { Layer = LayerA };
        sphereGo.Transform.Position = new Vector3(0, 0, 6.5f);
        var sphere = sphereGo.AddComponent<SphereCollider>();
        var capsuleGo = new GameObject("capsule") { Layer = LayerB };
        capsuleGo.Transform.Position = new Vector3(0, 0, 9f);
        var capsule = capsuleGo.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.Z; // caps toward the ray: the near cap's tip is at 8
        return (s, [trigger, box, sphere, capsule]);
    }

    /// <summary>
    /// Masks hold one bit per layer, so -1 accepts all layers and 0 none. Two rows stop short of
    /// the first eligible face: 1.5 before the trigger at 2, and 3.9 before the box at 4 once
    /// triggers are ignored. The UseGlobal row expects the trigger, so it relies on the global
    /// setting including triggers.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, float, int, float> Cases => new()
    {
        // mask, triggers, max distance, expected collider index (-1 none), expected distance
        { -1, QueryTriggerInteraction.Collide, float.PositiveInfinity, 0, 2f },
        { -1, QueryTriggerInteraction.Ignore, float.PositiveInfinity, 1, 4f },
        { -1, QueryTriggerInteraction.UseGlobal, float.PositiveInfinity, 0, 2f },
        { 1 << LayerA, QueryTriggerInteraction.Ignore, float.PositiveInfinity, 2, 6f },
        { 1 << LayerB, QueryTriggerInteraction.Collide, float.PositiveInfinity, 1, 4f },
        { 1 << LayerA, QueryTriggerInteraction.Collide, 1.5f, -1, 0f },
        { -1, QueryTriggerInteraction.Ignore, 3.9f, -1, 0f },
        { 0, QueryTriggerInteraction.Collide, float.PositiveInfinity, -1, 0f },
        { 1 << LayerB, QueryTriggerInteraction.Ignore, float.PositiveInfinity, 1, 4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nearest_hit_in_the_mask_wins(int mask, QueryTriggerInteraction triggers, float maxDistance, int expected, float distance)
    {
        var (s, cs) = Row();
        using var _ = s;
        // The direction has length 3 on purpose. Distances are expected in metres, so the query
        // has to normalise it; otherwise the box at 4 would come out at 4/3.
        bool hit = s.World.Raycast(new Ray(new Vector3(0, 0, 0), new Vector3(0, 0, 3)), out var h, maxDistance, mask, triggers);
        Assert.Equal(expected >= 0, hit);
        if (!hit) return;
        Assert.Same(cs[expected], h.Collider);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        // The normal points back toward the ray's origin.
        Assert.Equal(-1f, h.Normal.Z, 2);
    }

    [Fact]
    public void Hits_come_nearest_first_and_follow_a_node_moved_since_the_last_step()
    {
        var (s, cs) = Row();
        using var _ = s;
        var all = s.World.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, -1, QueryTriggerInteraction.Ignore);
        Assert.Equal([cs[1], cs[2], cs[3]], all.Select(h => h.Collider));
        Assert.Equal(8f, all[2].Distance, 3);

        // Puts the sphere's near side at 3 - 0.5 = 2.5. A query that still used the pose from
        // before the move would answer 6.
        cs[2].Transform.Position = new Vector3(0, 0, 3f); // no step since
        Assert.True(s.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, 100f, 1 << LayerA, QueryTriggerInteraction.Ignore));
        Assert.Same(cs[2], h.Collider);
        Assert.Equal(2.5f, h.Distance, 3);
    }

    [Theory]
    // a ray from inside a shape does not hit it; a rotated, scaled box is hit where it stands
    [InlineData(0f, 0f, 4.5f, 1)]      // inside the box: the sphere beyond is next
    [InlineData(0f, 2f, 0f, -1)]       // above the row, looking along it: nothing
    public void Rays_from_inside_skip_that_shape(float x, float y, float z, int expected)
    {
        var (s, cs) = Row();
        using var _ = s;
        bool hit = s.World.Raycast(new Ray(new Vector3(x, y, z), Vector3.UnitZ), out var h, 100f, -1, QueryTriggerInteraction.Ignore);
        Assert.Equal(expected >= 0, hit);
        // The expected index names the shape the ray starts in, so the hit is the next one along:
        // 1 is the box and cs[2] the sphere. A value of -1 means no hit.
        if (hit) Assert.Same(cs[expected + 1], h.Collider);
    }

    [Fact]
    public void Rotated_and_scaled_box_is_hit_on_its_true_faces()
    {
        using var s = new PhysicsScene();
        var box = s.StaticBox("box", new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        box.Transform.LocalScale = new Vector3(2, 1, 4);               // 2 x 1 x 4
        box.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);          // now 4 wide in x, 2 deep in z
        // The offset is scaled with the box, 0.25 * 4 = 1, and the rotation turns it to world +x.
        // The box then spans x from -1 to 3 and z from 4 to 6.
        box.Center = new Vector3(0, 0, 0.25f);                          // local z -> world x: +0.5 * ... shifted
        Assert.True(s.World.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ), out var h));
        Assert.Equal(4f, h.Distance, 3);
        Assert.True(s.World.Raycast(new Ray(new Vector3(-10, 0, 5), Vector3.UnitX), out h));
        // The ray starts at x = -10 and meets the face at -1, so the distance is 9.
        Assert.Equal(10f - 2f + 1f, h.Distance, 3);                     // face at x = -2 + 1 (centre moved +1 in x)
        Assert.Equal(-1f, h.Normal.X, 3);
    }

    [Fact]
    public void Collider_on_the_ignore_raycast_layer_is_skipped_by_default()
    {
        using var s = new PhysicsScene();
        // The hidden box is nearer, with its face at 1.5, so it would win if the default mask
        // included layer 2. The call below passes no mask for that reason.
        s.StaticBox("hidden", new Vector3(0, 0, 2), Vector3.One, layer: 2);
        var seen = s.StaticBox("seen", new Vector3(0, 0, 4), Vector3.One);
        Assert.True(s.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h));
        Assert.Same(seen, h.Collider);
    }
}

[Collection(PackagesCollection.Name)]
public class LayerAndFacadeTests : IDisposable
{
    /// <summary>
    /// Runs after each test in this class, so names defined by one are not seen by the next.
    /// </summary>
    public void Dispose() => StaticState.Reset();

    [Fact]
    public void Named_layers_make_masks_and_unknown_names_are_logged()
    {
        var log = CaptureLoggerProvider.Install();
        LayerMask.Define(8, "Belt");
        LayerMask.Define(9, "Buckle");
        Assert.Equal(8, LayerMask.NameToLayer("Belt"));
        Assert.Equal("Buckle", LayerMask.LayerToName(9));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // An unknown name adds no bit and is logged, and the known names still count: 256 + 512 =
        // 768.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Belt", "Buckle", "Nope"));
        Assert.True(log.Contains("Layer 'Nope' is not defined"));
        // Layer 40 does not fit a 32-bit mask, so the definition is ignored and the name stays
        // unknown.
        LayerMask.Define(40, "Bad");
        Assert.Equal(-1, LayerMask.NameToLayer("Bad"));
        // Defining a name again moves it, which leaves layer 8 without one.
        LayerMask.Define(10, "Belt"); // a name lives on one layer
        Assert.Equal(10, LayerMask.NameToLayer("Belt"));
        Assert.Equal("", LayerMask.LayerToName(8));
    }

    [Fact]
    public void Static_facade_reaches_the_running_engine_and_refuses_bad_rays()
    {
        var log = CaptureLoggerProvider.Install();
        using var s = new PhysicsScene();
        var a = s.StaticBox("a", new Vector3(0, 0, 3), Vector3.One);
        var b = s.Body("b", new Vector3(0, 3, 0), Vector3.One);
        // The full name is needed because Physics alone means this file's namespace here. The call
        // takes no world, so a hit on this scene's box shows that the facade found the running
        // engine.
        Assert.True(Strapdown.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Same(a, h.Collider);
        // A zero vector has no direction, so the ray is refused with a log entry and reported as a
        // miss instead of throwing.
        Assert.False(Strapdown.Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.True(log.Contains("is not valid; nothing hit"));
        Strapdown.Engine.Physics.IgnoreCollision(a, b.GetComponent<BoxCollider>()!);
        Assert.True(s.World.GetIgnoreCollision(a, b.GetComponent<BoxCollider>()!));
        Strapdown.Engine.Physics.Gravity = new Vector3(0, -1, 0);
        Assert.Equal(new Vector3(0, -1, 0), s.World.Gravity);
    }
}
