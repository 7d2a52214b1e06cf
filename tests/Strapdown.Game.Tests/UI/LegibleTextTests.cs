/*
 * Opens one kind of screen per case in a 1280x800 window and measures the text it draws. The
 * replay screen is reached through a recorded lost drive; the others start from a harness and go
 * through the shared screen opener of ScaledLayoutTests. The draw list then gives each text's font
 * size and scale, whose product is its height in real pixels, and the texts under the limit are
 * listed in the failure message.
 */
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Replay;
using Strapdown.Game.Tests.Economy;
using Strapdown.Game.Tests.Gameplay;
using Strapdown.Game.Tests.Replay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.UI;

/// <summary>
/// At 1280x800, the handheld's screen, no text any screen draws is smaller than the game's small print at
/// 100 % (<see cref="UiKit.SmallSize"/> canvas units, 24 pixels there).
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class LegibleTextTests
{
    private const int Width = 1280, Height = 800;
    /// <summary>
    /// The canvas counts as 1080 units high here, so one unit is 800 / 1080, about 0.74 pixel. The
    /// 0.01 taken off keeps float rounding from failing text of exactly the small size.
    /// </summary>
    private const float MinPixels = UiKit.SmallSize * Height / 1080f - 0.01f;

    public static TheoryData<string> Screens() => new()
    {
        "hud", "home", "settings", "shop", "success", "fail", "coin reward", "my levels", "editor", "replay",
        "home with made levels", "daily win", "run over",
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_text_is_below_the_small_print_size(string screen)
    {
        // Exactly one of drive and own is non-null, and disposing it ends the case. Names starting
        // from made levels need a level maker and level 31.
        using var drive = screen == "replay" ? new LostDrive(3, width: Width, height: Height) : null;
        bool made = screen is "home with made levels" or "daily win" or "run over";
        using var own = drive != null ? null
            : made ? MadeLevelKit.Start(new FixedLevelMaker(), level: 31, width: Width, height: Height)
            : SpineKit.Start(width: Width, height: Height);
        var h = drive?.Harness ?? own!;
        if (screen == "replay")
        {
            Assert.NotNull(ReplayScreen.Open(drive!.Recording!));
            h.Seconds(0.5f); // past the opening animations
        }
        else ScaledLayoutTests.Open(h, screen);
        var ui = UISystem.For(h.Runtime);
        // Blank, almost transparent and zero-width texts are left out, since nobody can read them
        // at any size.
        var texts = ui.BuildDrawList()
            .Where(d => d.Graphic is Text t && !string.IsNullOrWhiteSpace(t.Value) && d.Alpha > 0.01f && d.ScreenRect.Width > 0)
            .Select(d => (text: (Text)d.Graphic, px: ((Text)d.Graphic).FontSize * d.PixelsPerUnit))
            .ToList();
        // Without this, a screen that failed to open would pass with nothing to measure.
        Assert.NotEmpty(texts);
        var small = texts.Where(t => t.px < MinPixels).Select(t => $"\"{t.text.Value}\" {t.px:0.#} px").ToList();
        Assert.True(small.Count == 0, $"{screen}: below {MinPixels:0.#} px: {string.Join(", ", small)}");
    }
}
