using Strapdown.Engine;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>
/// The focus ring is drawn outside its button, with the key's badge on its top edge: the buttons it is
/// most often on leave it room, so the ring never runs over a neighbour and reads as the other's.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class FocusRingRoomTests
{
    public static TheoryData<string, string, int, int, int> Cases()
    {
        var data = new TheoryData<string, string, int, int, int>();
        foreach (var (screen, button) in new[] { ("shop", "Close"), ("fail", "NoThanks"), ("coin reward", "NoThanks"), ("new truck", "NoThanks") })
            foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (720, 1280), (1024, 768) })
                foreach (int scale in VIvid.User.UiScaleSteps)
                    data.Add(screen, button, w, h, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_ring_and_its_badge_keep_clear_of_the_neighbours(string screen, string button, int width, int height, int scale)
    {
        // Level 9 offers a new truck after its win.
        using var h = SpineKit.Start(screen == "new truck" ? 9 : 1, width: width, height: height);
        VIvid.Game.User.UiScale.Value = scale;
        SettingScreen.ApplyUiScale();
        if (screen == "new truck")
        {
            h.GamePlay.GameSuccess();
            Assert.True(h.RunUntil(() => GameObject.FindObjectsOfType<SkinReward>().Any(s => !s.IsDestroyed), 5f), "no new truck offer after the win");
            h.Seconds(3f); // its No thanks comes after a wait
        }
        else ScaledLayoutTests.Open(h, screen);
        var focus = DesktopControls.Attach(h.Runtime).Focus;
        focus.Collect();
        var buttons = focus.Targets.Where(t => t.Button != null).ToList();
        var target = buttons.SingleOrDefault(t => t.Button?.Name == button);
        Assert.True(target.Button != null, $"{screen} at {width}x{height}, {scale} %: no key reaches {button} (scope {focus.Scope?.Name}, top {h.UI.Popup.ChildCount} popups; it reaches {string.Join(", ", buttons.Select(t => t.Button!.Name + " " + t.Rect))})");
        var ring = UIFocus.RingBounds(target.Rect, Math.Min(width, height), badge: true);
        // Every button of the screen counts, a greyed one waiting for its video too: the ring still lies over it.
        Transform root = screen switch
        {
            "fail" => FailScreen.Instance!.Transform,
            "coin reward" => Economy.EconomyKit.FindCoinReward()!.Transform,
            "new truck" => GameObject.FindObjectsOfType<SkinReward>().First(s => !s.IsDestroyed).Transform,
            _ => GameObject.FindObjectsOfType<ShopScreen>().Single().Transform,
        };
        var ui = UISystem.For(h.Runtime);
        foreach (var other in root.GetComponentsInChildren<Button>())
        {
            if (other == target.Button || !other.GameObject.IsLiveActive || other.Transform.IsChildOf(target.Button!.Transform)) continue;
            var rect = ui.Find(other.GameObject)!.Value.ScreenRect;
            Assert.False(ring.Overlaps(rect), $"{screen} at {width}x{height}, {scale} %: the ring round {button} {ring} runs over {other.Name} {rect}");
        }
    }
}
