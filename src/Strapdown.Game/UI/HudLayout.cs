using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>
/// Reflows the HUD's top row when the room is narrower than the row (a tall window at a large interface
/// size): settings and shop keep the top corners beside the level's name, back and reset drop under
/// them, and the coin counter drops under back. Back and reset hide during the drive, so the second row
/// never meets the countdown.
/// </summary>
public class HudLayout : Component
{
    public RectTransform? Back, Setting, Reset, Shop, Coins;

    public const float Edge = 48f, ButtonSize = 112f, RowGap = 16f, PillWidth = 360f;
    /// <summary>The reflowed top row: one button each side of the level's name, a gap each side.</summary>
    public const float NarrowRowWidth = 2 * (Edge + ButtonSize + RowGap) + PillWidth;
    public const float SecondRow = Edge + ButtonSize + RowGap;
    public const float CoinsTop = 184f, NarrowCoinsTop = SecondRow + ButtonSize + RowGap;

    [NotCopied] private float m_laidFor = -1f;

    /// <summary>The HUD's top row as built needs this much room: two buttons each side, the name between.</summary>
    public static bool Reflows(float roomWidth) => roomWidth < ScreenTemplates.HudTopRowWidth;

    protected override void LateUpdate()
    {
        if (UiRoom.Of(GameObject) is not { X: > 0 } room || room.X == m_laidFor) return;
        m_laidFor = room.X;
        Place(room.X);
    }

    public void Place(float roomWidth)
    {
        bool narrow = Reflows(roomWidth);
        float inner = Edge + ButtonSize + 24f; // the built row's second button from each edge
        if (Setting != null) Setting.AnchoredPosition = new Vector2(narrow ? Edge : inner, Edge);
        if (Back != null) Back.AnchoredPosition = new Vector2(Edge, narrow ? SecondRow : Edge);
        if (Reset != null) Reset.AnchoredPosition = new Vector2(narrow ? -Edge : -inner, narrow ? SecondRow : Edge);
        if (Shop != null) Shop.AnchoredPosition = new Vector2(-Edge, Edge);
        if (Coins != null) Coins.AnchoredPosition = new Vector2(Edge, narrow ? NarrowCoinsTop : CoinsTop);
    }
}
