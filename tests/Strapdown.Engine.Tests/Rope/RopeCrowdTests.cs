using System.Numerics;
using Strapdown.Engine;
using Strapdown.Engine.Tests.Physics;

namespace Strapdown.Engine.Tests.Rope;

/// <summary>A strap over a crowd tests the shapes under it in runs; it must push exactly as testing each one does.</summary>
[Collection(PackagesCollection.Name)]
public class RopeCrowdTests
{
    private static (PhysicsScene s, Strapdown.Engine.Rope rope) StrapOverCrowd(bool grouped, bool shuffled, bool asCrowd = false)
    {
        var s = new PhysicsScene();
        if (asCrowd)
        {
            // Stepped as a crowd is, the straps queued and stepped together, at the substeps a level takes.
            s.World.CrowdFromBodies = 1;
            s.World.CrowdSubstepCount = s.World.SubstepCount;
        }
        s.Ground();
        // Two layers of 0.4 m boxes across a 6 m row, placed in turn or in a scattered order (runs of ids then
        // lie all over the row, and the boxes round them overlap).
        var slots = Enumerable.Range(0, 60).ToList();
        if (shuffled) slots = slots.OrderBy(i => (i * 37) % 61).ToList();
        foreach (int i in slots)
        {
            int layer = i / 30, k = i % 30;
            var p = new Vector3(-3f + (k % 15) * 0.42f, 0.2f + layer * 0.41f, (k / 15) * 0.42f - 0.21f);
            s.Body("box" + i, p, new Vector3(0.4f, 0.4f, 0.4f), 2f);
        }
        var a = new GameObject("pin");
        a.Transform.Position = new Vector3(-3.6f, 1.0f, 0.1f);
        var b = new GameObject("handle");
        b.Transform.Position = new Vector3(3.4f, 1.0f, -0.1f);
        var go = new GameObject("strap");
        var rope = go.AddComponent<Strapdown.Engine.Rope>();
        rope.StartNode = a.Transform;
        rope.EndNode = b.Transform;
        rope.RestLength = 7.6f;
        rope.GroupShapesFrom = grouped ? 24 : int.MaxValue;
        // Ids in the order the colliders came, as a crowd gives them, so both sort the candidates alike.
        foreach (var c in s.World.Colliders) _ = c.Id;
        return (s, rope);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_strap_over_a_crowd_lies_exactly_as_when_each_shape_is_tested(bool shuffled)
    {
        var (gs, grouped) = StrapOverCrowd(grouped: true, shuffled);
        var (es, each) = StrapOverCrowd(grouped: false, shuffled);
        using var _g = gs;
        using var _e = es;
        for (int f = 0; f < 120; f++)
        {
            gs.Steps(1);
            es.Steps(1);
            Assert.True(grouped.Points.SequenceEqual(each.Points), $"the straps parted at frame {f}");
        }
        // The strap lies on the crowd's top layer: the comparison covers pushes, not a strap in the air.
        var mid = grouped.Points[grouped.Count / 2];
        Assert.InRange(mid.Y, 0.8f, 1.0f);
    }

    [Fact]
    public void A_strap_stepped_with_a_crowd_lies_exactly_as_one_stepped_in_its_fixed_update()
    {
        var (cs, queued) = StrapOverCrowd(grouped: true, shuffled: true, asCrowd: true);
        var (ls, inPlace) = StrapOverCrowd(grouped: true, shuffled: true);
        using var _c = cs;
        using var _l = ls;
        for (int f = 0; f < 120; f++)
        {
            cs.Steps(1);
            ls.Steps(1);
            Assert.True(cs.World.IsCrowd && !ls.World.IsCrowd);
            Assert.True(queued.Points.SequenceEqual(inPlace.Points), $"the straps parted at frame {f}");
        }
        Assert.InRange(queued.Points[queued.Count / 2].Y, 0.8f, 1.0f);
    }
}
