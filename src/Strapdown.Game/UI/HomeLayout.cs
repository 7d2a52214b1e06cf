using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>
/// Lays the home screen out in the room it has. On a wide window a banner leaves no row under the level
/// board, so the page arrows flank the board, the board takes what is left between the title and the play
/// button (never more than its built size), and the car stands on the left, clear of the arrows and under
/// the coin counter. A tall window keeps the built layout, arrows under the board, with the car under the
/// arrows (above the board it ran into the coin counter).
/// </summary>
public class HomeLayout : Component
{
    public RectTransform? Board, Prev, Next, Page, Hint, Car;

    /// <summary>The title and its line end here (canvas units from the top).</summary>
    public const float TitleBottom = 235f;
    /// <summary>The play button and its margins take this much from the bottom.</summary>
    public const float PlayReserve = 228f;
    /// <summary>The page figure's row under the board on a wide window.</summary>
    public const float PageRow = 64f;
    public const float ArrowSize = 88f, ArrowGap = 24f, Margin = 48f;
    /// <summary>The coin counter ends about here; the car's card starts below it.</summary>
    public const float CarTopMin = 360f;
    public const float CarWidth = 420f, CarMinWidth = 300f, CarHeight = 300f, MinScale = 0.5f;
    public const float TallCarWidth = 336f, TallCarHeight = 240f;
    /// <summary>The built (tall) layout: the board's centre and the page arrows' distance from the middle.</summary>
    public const float TallBoardY = -50f, TallPagerX = 170f;

    /// <summary>The tall layout's pager row, just under a board of this height.</summary>
    public static float TallPagerYFor(float boardHeight) => TallBoardY + boardHeight / 2 + 56f;

    /// <summary>The locked-level hint sits on a pill just above the board.</summary>
    public static float TallHintYFor(float boardHeight) => TallBoardY - boardHeight / 2 - 48f;

    /// <summary>The built tall layout fills a portrait room of this size at 100 % and needs all of it.</summary>
    public const float TallRoomWidth = 1080f, TallRoomHeight = 1920f;
    /// <summary>The car's card never gets shorter than this beside the board.</summary>
    public const float CarMinHeight = 120f;
    /// <summary>The sound and vibration buttons' row at the bottom left, with its air above.</summary>
    public const float BottomLeftRow = 72f + 112f + 24f;

    /// <summary>
    /// The room, in canvas units, the wide layout needs at its smallest: the board at half size with the
    /// arrows and the car's narrowest card beside it, the title above and the play button below.
    /// </summary>
    public static Vector2 WideNeeds(Vector2 boardSize) => new(
        2 * (boardSize.X * MinScale / 2 + ArrowGap + ArrowSize + ArrowGap + CarMinWidth + Margin),
        TitleBottom + PlayReserve + PageRow + boardSize.Y * MinScale);

    /// <summary>
    /// The largest interface size the home screen has room for in a room this many canvas units at 100 %
    /// (the window less a banner's strip): at least 100 %, never more than <paramref name="chosen"/>.
    /// </summary>
    public static float FitScale(Vector2 roomAt100, Vector2 boardSize, float chosen)
    {
        var needs = roomAt100.X >= roomAt100.Y ? WideNeeds(boardSize) : new Vector2(TallRoomWidth, TallRoomHeight);
        return RoomCap.Allowed(roomAt100.X, roomAt100.Y, needs.X, needs.Y, chosen);
    }

    [NotCopied] private Vector2 m_laidFor;
    protected override void LateUpdate()
    {
        if (Board == null) return;
        // The room this screen was given (less the banner's strip, when one shows).
        if (UiRoom.Of(GameObject) is not { } room || room.X <= 0 || room.Y <= 0 || room == m_laidFor) return;
        m_laidFor = room;
        Place(room);
    }

    public void Place(Vector2 room)
    {
        if (Board == null) return;
        if (room.X >= room.Y) PlaceWide(room);
        else PlaceTall();
    }

    private void PlaceWide(Vector2 room)
    {
        var size = Board!.SizeDelta;
        float band = room.Y - TitleBottom - PlayReserve - PageRow;
        float byHeight = band / size.Y;
        float byWidth = (room.X / 2 - Margin - CarMinWidth - ArrowGap * 2 - ArrowSize) / (size.X / 2);
        float s = Math.Clamp(Math.Min(byHeight, byWidth), MinScale, 1f);
        float h = size.Y * s;
        float boardTop = TitleBottom + Math.Max(0f, band - h) / 2;
        float half = room.Y / 2;
        float cy = boardTop + h / 2 - half;
        Board.LocalScale = new Vector3(s, s, 1f);
        Board.AnchoredPosition = new Vector2(0f, cy);
        float ax = size.X * s / 2 + ArrowGap + ArrowSize / 2;
        if (Prev != null) Prev.AnchoredPosition = new Vector2(-ax, cy);
        if (Next != null) Next.AnchoredPosition = new Vector2(ax, cy);
        if (Page != null) Page.AnchoredPosition = new Vector2(0f, boardTop + h + PageRow / 2 - half);
        if (Hint != null) Hint.AnchoredPosition = new Vector2(0f, boardTop - 48f - half);
        if (Car != null)
        {
            float right = -(ax + ArrowSize / 2 + ArrowGap), left = -room.X / 2 + Margin;
            float w = Math.Clamp(right - left, 0f, CarWidth);
            float carH = CarHeight * Math.Min(1f, w / CarMinWidth);
            // Clear of the sound and vibration buttons under it on a short room.
            carH = Math.Max(CarMinHeight, Math.Min(carH, room.Y - BottomLeftRow - CarTopMin));
            float top = Math.Max(CarTopMin, cy + half - carH / 2);
            top = Math.Min(top, Math.Max(CarTopMin, room.Y - BottomLeftRow - carH));
            Car.SizeDelta = new Vector2(w, carH);
            Car.AnchoredPosition = new Vector2((left + right) / 2, top + carH / 2 - half);
        }
    }

    private void PlaceTall()
    {
        Board!.LocalScale = Vector3.One;
        Board.AnchoredPosition = new Vector2(0f, TallBoardY);
        float pagerY = TallPagerYFor(Board.SizeDelta.Y);
        if (Prev != null) Prev.AnchoredPosition = new Vector2(-TallPagerX, pagerY);
        if (Next != null) Next.AnchoredPosition = new Vector2(TallPagerX, pagerY);
        if (Page != null) Page.AnchoredPosition = new Vector2(0f, pagerY);
        if (Hint != null) Hint.AnchoredPosition = new Vector2(0f, TallHintYFor(Board.SizeDelta.Y));
        if (Car != null)
        {
            // Centred between the corner buttons: the editor's buttons stand in the bottom-right corner.
            Car.SizeDelta = new Vector2(TallCarWidth, TallCarHeight);
            Car.AnchoredPosition = new Vector2(0f, pagerY + ArrowSize / 2 + ArrowGap + TallCarHeight / 2);
        }
    }
}

/// <summary>
/// Lets the home screen (and the popups over it, on the same canvas) grow to the player's interface size
/// as far as its layout fits the window less the banner's strip, and no further.
/// </summary>
public class HomeRoomCap : RoomCap
{
    protected override float? AllowedScale(EngineRuntime rt, Canvas canvas)
    {
        if (GetComponent<HomeLayout>()?.Board is not { } board) return null;
        var room = WindowAt100(rt, canvas);
        room.Y -= Strapdown.Game.Ads.UIBanner.ReservedHeight;
        return HomeLayout.FitScale(room, board.SizeDelta, UISystem.For(rt).UserScale);
    }
}
