using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>
/// Keeps the skip button clear of the drive countdown: top right under the shop button where the window is
/// wide enough for both side by side, else just under the countdown's band (a tall window).
/// </summary>
public class SkipPlacement : Component
{
    public const float Width = 260f, Height = 112f, Margin = 48f, Top = 184f;
    /// <summary>The air kept between the button and the countdown's "HOLD ON!" panel.</summary>
    public const float Gap = 16f;

    [NotCopied] private float m_laidFor = -1f;

    /// <summary>The node the button is laid out in (the HUD's root).</summary>
    public GameObject? Room;

    protected override void LateUpdate()
    {
        if (UiRoom.Of(Room) is not { } room || room.X <= 0 || room.X == m_laidFor) return;
        float width = room.X;
        m_laidFor = width;
        GameObject.RectTransform.AnchoredPosition = PositionFor(width);
    }

    /// <summary>Where the button goes in a room this many canvas units wide (top-right anchored).</summary>
    public static Vector2 PositionFor(float roomWidth)
    {
        bool sideBySide = roomWidth - Margin - Width >= roomWidth / 2 + ScreenTemplates.CountdownPanelWidth / 2 + Gap;
        return new Vector2(-Margin, sideBySide ? Top : ScreenTemplates.CountdownBottom + Gap);
    }
}
