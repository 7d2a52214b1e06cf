/*
 * Checks the arithmetic of the Transform tree: world poses under moving parents, the two ways of
 * reparenting, the caching of world poses, Euler conversion, and lookup by path or name. Expected
 * poses are worked out by hand or rebuilt from local values in AssertPose, and Near compares
 * positions within a small distance because floating-point results rarely match exactly.
 */
using System.Numerics;

namespace Strapdown.Engine.Tests;

[Collection("Engine")]
public sealed class TransformTests : IDisposable
{
    private readonly EngineRuntime m_rt = new();
    public void Dispose() => m_rt.Dispose();

    private static void Near(Vector3 a, Vector3 b, float eps = 1e-4f) => Assert.True(Vector3.Distance(a, b) < eps, $"{a} != {b}");

    [Fact]
    public void World_pose_follows_parents_and_reparenting_keeps_or_drops_the_world_pose()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.LocalPosition = new Vector3(10, 0, 0);
        a.LocalEulerAngles = new Vector3(0, 90, 0);
        b.LocalPosition = new Vector3(0, 0, 1);
        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(0, 0, 1), b.Position);
        // b kept its world place when attached, so it now moves by the same 10 as its parent: x
        // goes from 0 to 10.
        a.LocalPosition = new Vector3(20, 0, 0);
        Near(new Vector3(10, 0, 1), b.Position);

        var c = new GameObject("c").Transform;
        c.LocalPosition = new Vector3(0, 0, 1);
        // Here the local (0, 0, 1) is kept instead, so the world position becomes 20 + 1 = 21
        // along X.
        c.SetParent(a, worldPositionStays: false);
        // +Z local turned 90 degrees about Y points along +X.
        Near(new Vector3(21, 0, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
    }

    [Fact]
    public void Cached_world_rotations_and_positions_follow_every_move_above_them_in_any_order_of_reads()
    {
        // Nodes keep their world pose until something above them moves; reads in between must never see an
        // old one, whichever of position and rotation was read last and however often the root moved unread.
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid", root).Transform;
        var leaf = new GameObject("leaf", mid).Transform;
        mid.LocalPosition = new Vector3(0, 0, 2);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        // A quarter turn, applied twice a round, so the four rounds take the root through two full
        // circles.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        for (int round = 0; round < 4; round++)
        {
            _ = leaf.Rotation;                                   // cached from the root's rotation
            root.LocalPosition += new Vector3(1, 0, 0);          // moved, nobody reads a position ...
            root.LocalRotation = turn * root.LocalRotation;      // ... then turned
            AssertPose(root, mid, leaf, round);
            // Only odd rounds read the position here, so the second move meets the cache in
            // differing states.
            if (round % 2 == 1) _ = leaf.Position;
            root.SetPositionAndRotation(root.Position + Vector3.UnitY, turn * root.Rotation);
            AssertPose(root, mid, leaf, round);
        }
    }

    /// <summary>
    /// Rebuilds the leaf's pose from local values, parent first, without reading a cached world
    /// value. It holds only while root has no parent and the scales are one.
    /// </summary>
    private static void AssertPose(Transform root, Transform mid, Transform leaf, int round)
    {
        var expectRot = Quaternion.Normalize(Quaternion.Normalize(root.LocalRotation * mid.LocalRotation) * leaf.LocalRotation);
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expectRot, leaf.Rotation)) > 1f - 1e-6f, $"round {round}: {leaf.Rotation} vs {expectRot}");
        var expectPos = root.LocalPosition + Vector3.Transform(mid.LocalPosition + Vector3.Transform(leaf.LocalPosition, mid.LocalRotation), root.LocalRotation);
        Near(expectPos, leaf.Position);
        Near(Vector3.Transform(Vector3.UnitZ, expectRot), leaf.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    [InlineData(89, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Compares rotations, not angles, as different angles can describe one rotation. The row
        // with 89 comes close to the pole at 90.
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        // Accepting this would close a loop, and a walk up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Find_walks_paths_and_sibling_order_is_kept()
    {
        var root = new GameObject("root").Transform;
        var x = new GameObject("x", root).Transform;
        _ = new GameObject("y", root);
        var deep = new GameObject("deep", x).Transform;
        Assert.Same(deep, root.Find("x/deep"));
        Assert.Null(root.Find("x/none"));
        // Find needs the path from root; FindDeep gets there by the name alone, two levels down.
        Assert.Same(deep, root.FindDeep("deep"));
        x.SetAsLastSibling();
        Assert.Equal(new[] { "y", "x" }, root.Children.Select(c => c.GameObject.Name));
    }
}
