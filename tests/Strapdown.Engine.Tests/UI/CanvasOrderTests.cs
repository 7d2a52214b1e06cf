using Strapdown.Engine;

namespace Strapdown.Engine.Tests;

/// <summary>Root canvases come by sort order and, among equals, in the order a walk of the scene meets them.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class CanvasOrderTests : EngineTest
{
    private List<string> Roots() => Ui.RootCanvases().Select(c => c.GameObject.Name).ToList();

    [Fact]
    public void Root_canvases_follow_sort_order_then_scene_order_whatever_order_they_were_enabled_in()
    {
        var holder = new GameObject("Holder");            // a plain root made first, with a canvas below it
        var inner = GameObject.CreateUi("Inner", holder.Transform);
        inner.AddComponent<Canvas>();
        var a = NewCanvas("A");
        var b = NewCanvas("B");
        var c = NewCanvas("C");
        NewCanvas("Off").GetComponent<Canvas>()!.Enabled = false;
        GameObject.CreateUi("Nested", b.Transform).AddComponent<Canvas>(); // inside B: not a root
        // Enabled again last: the order of enabling must not become the draw order.
        a.SetActive(false);
        a.SetActive(true);
        inner.GetComponent<Canvas>()!.Enabled = false;
        inner.GetComponent<Canvas>()!.Enabled = true;
        Assert.Equal(["Inner", "A", "B", "C"], Roots());

        a.GetComponent<Canvas>()!.SortOrder = 5;
        c.GetComponent<Canvas>()!.SortOrder = -1;
        Assert.Equal(["C", "Inner", "B", "A"], Roots());

        holder.SetActive(false);
        EngineObject.Destroy(b);
        Rt.Tick(1f / 60f);
        Assert.Equal(["C", "A"], Roots());
    }
}
