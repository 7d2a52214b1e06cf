using Strapdown.Engine;
using Xunit;

namespace Strapdown.Game.Tests.Hosting;

/// <summary>What a player sees of the interface: where a node lies on screen and whether a press reaches it.</summary>
public static class UiChecks
{
    public static Rect RectOf(UISystem ui, GameObject go) => ui.Find(go)!.Value.ScreenRect;

    /// <summary>A press at the middle of <paramref name="go"/> lands on it (or on one of its children), not on something over it.</summary>
    public static void Pressable(UISystem ui, GameObject go, string what)
    {
        var hit = ui.Raycast(RectOf(ui, go).Center);
        Assert.True(hit != null && hit.Transform.IsChildOf(go.Transform), $"{what}: {hit?.Name ?? "nothing"} is on top of it");
    }
}
