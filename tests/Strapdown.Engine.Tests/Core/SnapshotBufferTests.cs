using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Core;

/// <summary>
/// The reusable walk copy behind the frame loop's lists: a walk sees the list as it was when it began,
/// whatever the walk does to the list, including a second walk of the same buffer started inside it.
/// </summary>
public class SnapshotBufferTests
{
    [Fact]
    public void A_walk_sees_the_list_as_it_began_and_a_nested_walk_gets_its_own_copy()
    {
        var buffer = new SnapshotBuffer<int>();
        var list = new List<int> { 1, 2, 3 };
        var outer = new List<int>();
        var inner = new List<int>();
        using (var walk = buffer.Take(list))
        {
            foreach (var x in walk.Items)
            {
                outer.Add(x);
                if (x == 1)
                {
                    list.Add(4);
                    list.Remove(3);
                    using var nested = buffer.Take(list);
                    inner.AddRange(nested.Items);
                    list.Add(5);
                }
            }
        }
        Assert.Equal([1, 2, 3], outer);
        Assert.Equal([1, 2, 4], inner);

        // Once both walks are over, the buffer is reused and holds the list as it is now.
        using var again = buffer.Take(list);
        Assert.Equal([1, 2, 4, 5], again.Items);
    }
}
