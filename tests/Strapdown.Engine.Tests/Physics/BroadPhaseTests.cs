using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

/// <summary>The broad phase starts its pair table small; it must still hold every pair a crowded world makes.</summary>
[Collection(PackagesCollection.Name)]
public class BroadPhaseTests
{
    [Fact]
    public void A_pile_with_more_pairs_than_the_first_table_holds_rests_on_the_ground()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        Assert.Equal(PhysicsWorld.PairTableSlots, scene.World.PairTableSize);
        // Two layers of 12 x 12 touching boxes: several hundred touching pairs.
        var boxes = new List<Rigidbody>();
        for (int layer = 0; layer < 2; layer++)
            for (int x = 0; x < 12; x++)
                for (int z = 0; z < 12; z++)
                    boxes.Add(scene.Body($"B{layer}{x}{z}", new Vector3(x * 1.01f, 0.5f + layer * 1.01f, z * 1.01f), Vector3.One));
        scene.Seconds(2f);
        Assert.True(scene.World.PairTableSize > PhysicsWorld.PairTableSlots, $"the pair table stayed at {scene.World.PairTableSize} slots");
        Assert.All(boxes.Take(144), b => Assert.InRange(b.Transform.Position.Y, 0.4f, 0.6f));
        Assert.All(boxes.Skip(144), b => Assert.InRange(b.Transform.Position.Y, 1.4f, 1.6f));
    }
}
