using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>
/// Lays the home screen out in the room it has. On a wide window a banner leaves no row under the level
/// board, so the page arrows flank the board, the board takes what is left between the title and the play
/// button (never more than its built size), and the left column under the coin counter holds the made
/// levels' entries and then the car, clear of the arrows (where a short room leaves the car no card, it
/// goes). A tall window keeps the built layout, arrows under the board, with the car under the arrows
/// (above the board it ran into the coin counter) and the made levels' entries over the sound buttons. A
/// tall window narrower than that (a large interface size) lifts the play button over the bottom row, sets
/// "My levels" and the editor side by side over it and the made levels' entries in a row over them,
/// shrinks the title between the corners and gives the car's card up to the board.
/// </summary>
public class HomeLayout : Component
{
    public RectTransform? Board, Prev, Next, Page, Hint, Car;
    /// <summary>Moved only on a tall window narrower than the built layout (a large interface size).</summary>
    public RectTransform? Title, Play, MyLevels, Editor, Replay;
    /// <summary>The made levels' entries: bottom left on a tall window, under the coin counter on a wide one, in a row of their own on a narrow one.</summary>
    public RectTransform? Daily, Endless;

    /// <summary>The made levels' entries on the built tall layout: over the sound and vibration buttons.</summary>
    public const float TallDailyBottom = 224f, TallEndlessBottom = 340f;
    /// <summary>An entry's height with the air under it, and where the wide layout's column of them starts.</summary>
    public const float EntryStep = 100f + 12f, WideEntriesTop = 356f;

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
    /// arrows and the car's narrowest card beside it, the title above and the play button below; and the
    /// left column's coin counter, the made levels' two entries and the sound buttons' row.
    /// </summary>
    public static Vector2 WideNeeds(Vector2 boardSize) => new(
        2 * (boardSize.X * MinScale / 2 + ArrowGap + ArrowSize + ArrowGap + CarMinWidth + Margin),
        Math.Max(TitleBottom + PlayReserve + PageRow + boardSize.Y * MinScale, WideEntriesTop + EntryStep + SideButtonHeight + BottomLeftRow));

    /// <summary>
    /// The largest interface size the home screen has room for in a room this many canvas units at 100 %
    /// (the window less a banner's strip): at least 100 %, never more than <paramref name="chosen"/>.
    /// </summary>
    public static float FitScale(Vector2 roomAt100, Vector2 boardSize, float chosen)
    {
        var needs = roomAt100.X >= roomAt100.Y ? WideNeeds(boardSize) : NarrowNeeds(boardSize);
        return RoomCap.Allowed(roomAt100.X, roomAt100.Y, needs.X, needs.Y, chosen);
    }

    // The narrow tall layout: play lifted over the sound, vibration and shop row, "My levels" and the editor
    // side by side over it, the made levels' entries side by side over them, the board and its pager above;
    // the replay's button goes up beside the coin counter, and no room is left for the car's card.
    public const float NarrowPlayBottom = 208f, NarrowRowBottom = 364f, NarrowModesBottom = 480f;
    /// <summary>The replay's button on the narrow layout: its top, in the coin counter's row.</summary>
    public const float NarrowReplayTop = 250f;
    /// <summary>All that stands under the pager, from the bottom edge, with its air.</summary>
    public const float NarrowBottomReserve = NarrowModesBottom + 100f + 16f;
    public const float PagerBlock = 12f + ArrowSize, SideButtonWidth = 300f, SideButtonHeight = 100f, RowGap = 16f;
    public const float NarrowMinScale = 0.75f;
    /// <summary>The title stays clear of the settings button in the top-right corner.</summary>
    public const float TitleClear = 48f + 112f + 16f;
    /// <summary>The title as drawn, in canvas units (its bold capitals run wider than the text estimate).</summary>
    public const float TitleWidth = 680f;

    /// <summary>The room the narrow tall layout needs: the two side buttons in a row, the board at three quarters.</summary>
    public static Vector2 NarrowNeeds(Vector2 boardSize) => new(
        2 * (Margin + SideButtonWidth) + RowGap,
        CarTopMin + boardSize.Y * NarrowMinScale + PagerBlock + NarrowBottomReserve);

    [NotCopied] private Vector2 m_laidFor;
    [NotCopied] private int m_laidEntries = -1;
    protected override void LateUpdate()
    {
        if (Board == null) return;
        // The room this screen was given (less the banner's strip, when one shows), and the entries shown.
        if (UiRoom.Of(GameObject) is not { } room || room.X <= 0 || room.Y <= 0) return;
        int entries = ShownEntries;
        if (room == m_laidFor && entries == m_laidEntries) return;
        m_laidFor = room;
        m_laidEntries = entries;
        Place(room);
    }

    private int ShownEntries => (Daily != null && Daily.GameObject.ActiveSelf ? 1 : 0) + (Endless != null && Endless.GameObject.ActiveSelf ? 2 : 0);

    public void Place(Vector2 room)
    {
        if (Board == null) return;
        bool narrow = room.X < room.Y && room.X < TallRoomWidth - 0.5f;
        PlaceCorner(room, narrow);
        if (room.X >= room.Y) PlaceWide(room);
        else if (narrow) PlaceNarrow(room);
        else PlaceTall();
    }

    // The buttons the narrow layout moves, where it puts them or back where they were built.
    private void PlaceCorner(Vector2 room, bool narrow)
    {
        float w = narrow ? Math.Min(SideButtonWidth, (room.X - 2 * Margin - RowGap) / 2) : SideButtonWidth;
        var size = new Vector2(w, SideButtonHeight);
        if (Title != null)
        {
            float s = narrow ? Math.Clamp((room.X - 2 * TitleClear) / TitleWidth, 0.4f, 1f) : 1f;
            Title.LocalScale = new Vector3(s, s, 1f);
        }
        if (Play != null) Play.AnchoredPosition = new Vector2(0f, narrow ? -NarrowPlayBottom : -72f);
        if (Editor != null)
        {
            Editor.SizeDelta = size;
            Editor.AnchoredPosition = new Vector2(-Margin, narrow ? -NarrowRowBottom : -224f);
        }
        if (MyLevels != null)
        {
            MyLevels.SizeDelta = size;
            MyLevels.AnchoredPosition = narrow ? new Vector2(-(Margin + w + RowGap), -NarrowRowBottom) : new Vector2(-Margin, -340f);
        }
        if (Replay != null) Replay.AnchoredPosition = narrow ? new Vector2(-Margin, -(room.Y - NarrowReplayTop - SideButtonHeight)) : new Vector2(-Margin, -440f);
        foreach (var entry in new[] { Daily, Endless })
            if (entry != null) entry.SizeDelta = size;
        if (Daily != null) Daily.AnchoredPosition = new Vector2(Margin, narrow ? -NarrowModesBottom : -TallDailyBottom);
        if (Endless != null) Endless.AnchoredPosition = narrow ? new Vector2(Margin + w + RowGap, -NarrowModesBottom) : new Vector2(Margin, -TallEndlessBottom);
        if (Car != null && Car.GameObject.ActiveSelf == narrow) Car.GameObject.SetActive(!narrow);
        if (Hint != null)
        {
            float s = narrow ? Math.Min(1f, (room.X - 2 * 24f) / Hint.SizeDelta.X) : 1f;
            Hint.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private void PlaceNarrow(Vector2 room)
    {
        var size = Board!.SizeDelta;
        float half = room.Y / 2;
        float top = CarTopMin, bottom = room.Y - NarrowBottomReserve - PagerBlock;
        float s = Math.Clamp(Math.Min((room.X - 2 * Margin) / size.X, (bottom - top) / size.Y), MinScale, 1f);
        float h = size.Y * s;
        float boardTop = top + Math.Max(0f, bottom - top - h) / 2;
        Board.LocalScale = new Vector3(s, s, 1f);
        Board.AnchoredPosition = new Vector2(0f, boardTop + h / 2 - half);
        float pagerY = boardTop + h + 12f + ArrowSize / 2 - half;
        if (Prev != null) Prev.AnchoredPosition = new Vector2(-TallPagerX, pagerY);
        if (Next != null) Next.AnchoredPosition = new Vector2(TallPagerX, pagerY);
        if (Page != null) Page.AnchoredPosition = new Vector2(0f, pagerY);
        if (Hint != null) Hint.AnchoredPosition = new Vector2(0f, boardTop - 48f - half);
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
        float right = -(ax + ArrowSize / 2 + ArrowGap), left = -room.X / 2 + Margin;
        // The made levels' entries stand under the coin counter, the car under them.
        float carTopMin = WideEntriesTop;
        float entryW = Math.Min(SideButtonWidth, right - left);
        foreach (var entry in new[] { Daily, Endless })
        {
            if (entry == null) continue;
            entry.SizeDelta = new Vector2(entryW, SideButtonHeight);
            entry.AnchoredPosition = new Vector2(Margin, -(room.Y - carTopMin - SideButtonHeight));
            if (entry.GameObject.ActiveSelf) carTopMin += EntryStep;
        }
        if (Car != null)
        {
            float w = Math.Clamp(right - left, 0f, CarWidth);
            float carH = CarHeight * Math.Min(1f, w / CarMinWidth);
            // Clear of the sound and vibration buttons under it on a short room; with no room left the card goes.
            float roomH = room.Y - BottomLeftRow - carTopMin;
            if (Car.GameObject.ActiveSelf != roomH >= CarMinHeight) Car.GameObject.SetActive(roomH >= CarMinHeight);
            carH = Math.Max(CarMinHeight, Math.Min(carH, roomH));
            float top = Math.Max(carTopMin, cy + half - carH / 2);
            top = Math.Min(top, Math.Max(carTopMin, room.Y - BottomLeftRow - carH));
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
