using Strapdown.Desktop.Window;

namespace Strapdown.Desktop.Tests;

public sealed class LoadGarbageTests
{
    [Fact]
    public void Each_new_level_once_ready_is_followed_by_one_collection()
    {
        object? ready = null;
        var garbage = new LoadGarbage(() => ready);
        int before = GC.CollectionCount(1);

        garbage.Frame(); // between levels: nothing
        Assert.Equal(0, garbage.Count);
        var first = new object();
        ready = first;
        garbage.Frame();
        garbage.Frame(); // the same level on later frames: nothing more
        Assert.Equal(1, garbage.Count);
        ready = null;
        garbage.Frame();
        ready = new object(); // the next level (or the same one restarted)
        garbage.Frame();
        Assert.Equal(2, garbage.Count);
        garbage.After("the boot");
        Assert.Equal(3, garbage.Count);
        Assert.True(GC.CollectionCount(1) >= before + 3);
    }
}
