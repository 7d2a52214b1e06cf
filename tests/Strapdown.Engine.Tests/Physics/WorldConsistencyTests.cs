/*
 * Changes a scene while it runs and checks that the simulation follows: floors vanish, colliders
 * change owner, bodies are copied, added, destroyed or teleported. Most tests first let the scene
 * settle, make one change through the ordinary object or transform calls, then step again and
 * compare positions and attached bodies. The last class checks that an overlap query returns
 * colliders in the order of their ids.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

[Collection(PackagesCollection.Name)]
public class WorldConsistencyTests
{
    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void Removing_the_floor_at_runtime_lets_the_box_fall(string how)
    {
        using var s = new PhysicsScene();
        // A second ground far below catches the box, so the fall ends at a known height: -5 + 0.5
        // = -4.5.
        s.Ground(-5f);
        var floor = s.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var box = s.Body("box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(3f);
        // The box has to be asleep before the floor goes, because a sleeping body is not moved
        // until something wakes it. Removing its support must do so.
        Assert.True(box.IsSleeping);
        switch (how)
        {
            case "disable collider": floor.Enabled = false; break;
            case "deactivate object": floor.GameObject.SetActive(false); break;
            default: EngineObject.Destroy(floor.GameObject); break;
        }
        s.Seconds(2f);
        Assert.Equal(-4.5f, box.Transform.Position.Y, 0.05f);
        // The ray ends at y = -0.4, past the old floor's top at 0 and well above the fallen box. A
        // miss shows that the floor has left the queries as well as the contacts.
        Assert.False(s.World.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out var h, 5.4f));
    }

    [Fact]
    public void A_collider_reparented_under_a_kinematic_body_moves_with_it_and_pushes()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var truck = new GameObject("truck");
        truck.Transform.Position = new Vector3(0, 0.5f, 0);
        var rb = truck.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var bed = new GameObject("bed", truck.Transform);
        bed.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        // A wall that is static at first, then becomes part of the truck.
        var wall = s.StaticBox("wall", new Vector3(0, 1f, -1f), new Vector3(2, 1, 0.2f));
        var box = s.Body("box", new Vector3(0, 0.5f, -2f), Vector3.One);
        s.Seconds(1f);
        Assert.Null(wall.AttachedRigidbody);
        // Keeping the world position leaves the wall at z = -1. Its collider must then pass from
        // the static world to the truck's body.
        wall.Transform.SetParent(truck.Transform, worldPositionStays: true);
        rb.Velocity = new Vector3(0, 0, -2f); // backs into the box
        s.Seconds(1.5f);
        Assert.Same(rb, wall.AttachedRigidbody);
        // 2 m/s for 1.5 s moves the wall 3 m, from -1 to -4. Its rear face is then at -4.1, so a
        // pushed box 1 m deep has its centre near -4.6.
        Assert.Equal(-4f, wall.Transform.Position.Z, 0.05f);
        Assert.True(box.Transform.Position.Z < -4.5f, $"box at {box.Transform.Position.Z} was pushed by the wall");
    }

    [Fact]
    public void A_copy_of_a_live_body_simulates_on_its_own()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var original = s.Body("box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(1f);
        var copy = EngineObject.Instantiate(original.GameObject);
        // The copy starts in the same place as the original, so it is moved away before the next
        // step can push the two apart.
        copy.Transform.Position = new Vector3(3, 4, 0);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        s.Seconds(2f);
        Assert.Equal(0.5f, copy.Transform.Position.Y, 0.05f);
        Assert.Equal(3f, copy.Transform.Position.X, 0.05f);
        Assert.Equal(0f, original.Transform.Position.X, 0.01f);
        Assert.Equal(0.5f, original.Transform.Position.Y, 0.05f);
        // The copy must have a simulated body of its own; sharing one would tie the two objects'
        // movement together.
        Assert.NotSame(original.m_body, copyBody.m_body);
    }

    [Fact]
    public void Body_added_under_existing_colliders_takes_them_over_and_gives_them_back()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        var part = new GameObject("part", crate.Transform);
        var c = part.AddComponent<BoxCollider>();
        s.Seconds(0.5f);
        Assert.Equal(3f, crate.Transform.Position.Y, 3); // static: it hangs there
        // The collider already exists on a child and is static until now. Adding the body to the
        // parent must take it over, or the crate would stay hanging at 3.
        var rb = crate.AddComponent<Rigidbody>();
        s.Seconds(2f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.05f);
        Assert.Same(rb, c.AttachedRigidbody);
        // Destroys only the body component. The crate and its collider remain, and the collider
        // must become static again.
        EngineObject.Destroy(rb);
        s.Seconds(0.5f);
        Assert.Null(c.AttachedRigidbody);
        // Without a body the lifted crate has to stay up, and the ray below must find the collider
        // at its new place.
        crate.Transform.Position = new Vector3(0, 3, 0);
        s.Seconds(0.5f);
        Assert.Equal(3f, crate.Transform.Position.Y, 3);
        Assert.True(s.World.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var h));
        Assert.Same(c, h.Collider);
    }

    [Fact]
    public void Teleporting_a_dynamic_body_by_its_node_moves_the_body()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Body("box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(2f);
        // The height of 2 makes the box fall again after the move. Ending at x = 5 and y = 0.5
        // shows that the body followed the node and did not pull it back.
        box.Transform.Position = new Vector3(5, 2, 0);
        s.Seconds(2f);
        Assert.Equal(new Vector3(5, 0.5f, 0), box.Transform.Position, new ToleranceComparer(0.05f));
    }

    private sealed class ToleranceComparer(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Values within a tolerance cannot be given matching hashes in general, so one constant
        /// keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class OverlapOrderTests
{
    [Fact]
    public void Overlap_candidates_come_in_collider_id_order_whatever_the_tree_looks_like()
    {
        // The tree's layout follows the order things were inserted, moved, woken and put to sleep; the
        // order a rope pushes against what it touches must not.
        using var scene = new PhysicsScene();
        var made = new List<Collider>();
        for (int i = 0; i < 24; i++)
        {
            // Scattered so the tree's traversal order is not the order of making.
            float x = (i * 7 % 24 - 12) * 0.4f, z = (i * 5 % 24 - 12) * 0.3f;
            // Since 7 and 5 share no factor with 24, each i gets its own x and its own z; i = 1
            // lands at (-2.0, -2.1). Every third one is a moving body, so the query has to order
            // bodies and static colliders together.
            made.Add(i % 3 == 0
                ? scene.Body($"b{i}", new Vector3(x, 0.5f + i * 0.01f, z), new Vector3(0.3f)).GetComponent<Collider>()!
                : scene.StaticBox($"s{i}", new Vector3(x, 0.2f, z), new Vector3(0.3f)));
        }
        scene.Ground(top: 0f);
        scene.Steps(30);
        var found = new List<Collider>();
        scene.World.OverlapCandidates(new Aabb(new Vector3(-10f), new Vector3(10f)), found);
        // Guards against an order check that passes because little was found. Only the 24 made
        // here are counted, as the ground may be in the list too.
        Assert.True(found.Count(made.Contains) >= 20, $"only {found.Count} found");
        // The names are unique, so comparing them compares the colliders, and a failure prints a
        // readable order.
        Assert.Equal(found.OrderBy(c => c.Id).Select(c => c.GameObject.Name), found.Select(c => c.GameObject.Name));
    }
}
