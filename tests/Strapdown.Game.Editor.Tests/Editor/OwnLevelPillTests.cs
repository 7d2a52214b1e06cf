/*
 * Checks the fitting of level names into the HUD's pill, once through a running game and once on
 * GameScreen.FitOneLine alone. The first test plays a renamed copy of a shipped level and then
 * returns to a numbered one; the second sweeps many widths looking for a broken character.
 */
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Tests.Economy;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Editor;

/// <summary>An own level's name in the HUD's pill stays on one line however long the designer made it.</summary>
[Collection(SpineStatics.Name)]
public sealed class OwnLevelPillTests
{
    [Theory]
    [InlineData("Low strap", "LOW STRAP", false)]         // fits at the built size
    [InlineData("Lone crate", "LONE CRATE", true)]        // a little smaller
    [InlineData("Two tall barrels and a crate on the rear sill", null, true)] // cut short
    public void The_name_fits_the_pill_and_a_numbered_level_gets_the_built_size_back(string name, string? shown, bool smaller)
    {
        using var h = SpineKit.Start(3);
        var hud = h.Hud;
        // Size and width are read before the custom level starts, because fitting a name may
        // shrink the font.
        float built = hud.LevelText!.FontSize;
        float width = hud.LevelText.GameObject.RectTransform.SizeDelta.X;
        var file = LevelEditor.Clone(new LevelContent().LoadLevel(h.GamePlay.LevelData!.Name)!);
        file.Name = name;
        h.GamePlay.PlayCustom(file);
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady, 5f));

        var text = hud.LevelText;
        // A null expectation means the exact cut is left open and only the ellipsis is required.
        if (shown != null) Assert.Equal(shown, text.Value);
        else Assert.EndsWith("...", text.Value);
        Assert.True(UiKit.EstimateWidth(text.Value, text.FontSize, bold: true) <= width, $"'{text.Value}' at {text.FontSize} is wider than the pill's {width}");
        Assert.Equal(smaller, text.FontSize < built);
        Assert.True(text.FontSize >= built / 2);

        hud.SetLevel(4);
        Assert.Equal("LEVEL 4", text.Value);
        Assert.Equal(built, text.FontSize);
    }

    [Fact]
    public void A_cut_never_splits_a_character()
    {
        // These emoji take two chars each, a high and a low surrogate, so a cut by char count
        // could land between them.
        string name = new string('W', 40) + "🚚🚚🚚🚚🚚🚚🚚🚚🚚🚚";
        for (int width = 120; width <= 400; width += 7)
        {
            var (text, _) = GameScreen.FitOneLine(name, 60, width);
            for (int i = 0; i < text.Length; i++)
                if (char.IsHighSurrogate(text[i])) Assert.True(i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]), $"'{text}' ends in half an emoji");
        }
    }
}
