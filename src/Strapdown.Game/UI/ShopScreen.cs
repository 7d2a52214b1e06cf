/*
 * Runs the shop overlay as three cooperating layers: the screen, its tab pages and a fixed set of
 * reusable cells. The screen opens a page through SetPage; the page works out which slice of its
 * catalogue holds the item in use and binds that slice to the cells. The selected cell then writes
 * back to the screen, choosing its caption and which action button shows, so buttons are cleared
 * before a page opens and not after. Buy and video presses go from the screen to the selected
 * cell, which unlocks the item through Wallet, puts it in use and saves. Indices are positions in
 * the whole catalogue, and the page's start index turns them into cell positions. The car skin
 * cell at the end works apart from the shop and reports clicks through a callback.
 */
using System.Globalization;
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Player;
using Strapdown.Game.Services;
using VIvid;

namespace Strapdown.Game.UI;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>
/// Decides which typed records a cell holds and how its label, ledger id and analytics are formed.
/// Car is zero, so a cell that was never bound reads as a car.
/// </summary>
public enum ShopType
{
    Car = 0,
    Control = 1,
    Colour = 2,
}

/// <summary>
/// The shop overlay: tab pages of cars, paint for the selected car and steering controls, six cells a
/// page, bought with coins or unlocked by rewarded videos. Pages turn by a swipe (a mouse drag), the
/// mouse wheel or the arrow keys.
/// </summary>
public class ShopScreen : Component
{
    /// <summary>
    /// Shortest drag that turns a page, as a share of the window's size. On a window 1920 wide a
    /// level drag has to be longer than 192 pixels.
    /// </summary>
    public const float SwipeShare = 0.1f;

    public Animator? Anim;
    public GameObject? SteerWheelPreview, GearPreview;
    public GameObject? PageRect;
    public Image? GearRailImg, GearStickImg, SteerWheelImg;
    public ShopPage[] Pages = Array.Empty<ShopPage>();
    /// <summary>
    /// Null until Start opens the first page, and it stays null with no pages; Update and
    /// OnFingerUp do nothing in that state.
    /// </summary>
    [NotCopied] public ShopPage? m_currentPage;
    /// <summary>
    /// Entry 0 colours the open tab and entry 1 the others. With a shorter array the tab keeps the
    /// colour it has.
    /// </summary>
    public Color[] TabBgColors = { Palette.Primary, Palette.Locked };
    public Text? Title;
    /// <summary>
    /// Order matters: cell i shows catalogue entry itemStartIdx + i of the open page.
    /// </summary>
    public UIShopItem[] ShopItems = Array.Empty<UIShopItem>();
    public GameObject[] PagePoints = Array.Empty<GameObject>();
    public GameObject[] PageSelectPoints = Array.Empty<GameObject>();
    public Button? BtnBuy, BtnBuyNoMoney, BtnVideo, BtnClose;
    /// <summary>
    /// The price labels of both the buy and the no-money button; they are written together, so
    /// either one can be shown with the right figure.
    /// </summary>
    public Text[] BtnBuyCoinTexts = Array.Empty<Text>();
    /// <summary>Name of the selected item, and what it takes.</summary>
    public Text? ItemName;
    public FingerEvents? Fingers;

    public ShopPage? CurrentPage => m_currentPage;

    protected override void Awake()
    {
        BtnBuy?.OnClick.AddListener(OnClickBuy);
        BtnBuyNoMoney?.OnClick.AddListener(OnClickNoMoney);
        BtnVideo?.OnClick.AddListener(OnClickWatchVideo);
        BtnClose?.OnClick.AddListener(OnClickClose);
        Fingers?.OnFingerUp.AddListener(OnFingerUp);
        // Hands each page its screen directly; the page's own Awake searches its parents only when
        // this is still null.
        foreach (var page in Pages) page.Shop = this;
        foreach (var cell in ShopItems)
        {
            var c = cell;
            c.GetComponent<Button>()?.OnClick.AddListener(c.OnClick);
        }
    }

    protected override void Start()
    {
        HideControlsPreview();
        // With no pages nothing else would hide the buttons. Otherwise the selected cell of the
        // first page turns on the one it needs.
        SetButtons(buy: false, noMoney: false, video: false);
        if (Pages.Length > 0) SetPage(Pages[0]);
    }

    protected override void Update()
    {
        // The desktop's paging: arrow keys, page keys, the pad's D-pad and shoulders, and the mouse wheel over the grid.
        var rt = EngineRuntime.Current;
        if (rt == null || m_currentPage == null) return;
        if (!IsOnTop()) return;
        var input = rt.Input;
        // LastPage means the previous page, not the final one. It does nothing on the first page,
        // so the key needs no check here.
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.PadLeft) || input.GetKeyDown(Key.PadLB) || input.GetKeyDown(Key.PageUp)) m_currentPage.LastPage();
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.PadRight) || input.GetKeyDown(Key.PadRB) || input.GetKeyDown(Key.PageDown)) m_currentPage.NextPage();
        // Only the sign counts: a fast spin still turns one page in a frame.
        float wheel = input.ScrollDelta;
        if (wheel > 0f) m_currentPage.LastPage();
        else if (wheel < 0f) m_currentPage.NextPage();
    }

    // Keys belong to the overlay drawn last under its layer.
    private bool IsOnTop()
    {
        var parent = Transform.Parent;
        if (parent == null) return true;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var go = parent.GetChild(i).GameObject;
            // Destroyed or hidden siblings cover nothing, so the search goes on below them. The
            // first live one found from the end decides: a visible popup after the shop blocks its
            // input, a hidden one does not.
            if (go.IsDestroyed || !go.ActiveSelf) continue;
            return go == GameObject;
        }
        return true;
    }

    public void SetPage(ShopPage page)
    {
        // Pressing the open tab again keeps its page and selection instead of jumping back to the
        // item in use.
        if (page == m_currentPage) return;
        m_currentPage = page;
        // Has to come before the pages are switched: opening a page fills the grid, and the
        // selected cell sets its own button during that. Clearing afterwards would hide it again.
        SetButtons(buy: false, noMoney: false, video: false);
        foreach (var p in Pages)
        {
            if (p == page) p.SetActive();
            else p.SetInactive();
        }
    }

    public void ShowControlsPreview()
    {
        SteerWheelPreview?.SetActive(true);
        GearPreview?.SetActive(true);
        Anim?.SetBool("page_controls", true);
    }

    public void HideControlsPreview()
    {
        SteerWheelPreview?.SetActive(false);
        GearPreview?.SetActive(false);
        Anim?.SetBool("page_controls", false);
    }

    public void OnFingerUp(Finger finger)
    {
        if (PageRect == null || m_currentPage == null || !IsOnTop()) return;
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        var node = UISystem.For(rt).Find(PageRect);
        // Only the start of the drag has to lie in the grid; the finger may be lifted anywhere.
        if (node is not { } n || !n.ScreenRect.Contains(finger.StartScreenPosition)) return;
        // At least 1, so a window of zero size cannot cause a division by zero.
        float w = Math.Max(1, rt.Screen.Width), h = Math.Max(1, rt.Screen.Height);
        // Each axis is divided by its own window size, so the threshold means the same share at
        // any resolution.
        var d = new Vector2((finger.ScreenPosition.X - finger.StartScreenPosition.X) / w, (finger.ScreenPosition.Y - finger.StartScreenPosition.Y) / h);
        if (d.Length() <= SwipeShare) return;
        // The grid follows the finger: a drag from x 1000 to x 1300 on a width of 1920 gives 0.156
        // and goes back a page, and the same drag leftwards goes forward.
        if (d.X > 0) m_currentPage.LastPage();
        else m_currentPage.NextPage();
    }

    /// <summary>
    /// Null when the selected item is on another page of the grid, because refilling clears the
    /// flag on cells showing other items. The button handlers then do nothing.
    /// </summary>
    private UIShopItem? Selected => ShopItems.FirstOrDefault(i => i.IsSelect && i.GameObject.ActiveSelf);

    public void OnClickBuy()
    {
        AudioManager.Instance?.PlayButtonSound();
        Selected?.Buy();
    }

    private void OnClickNoMoney()
    {
        AudioManager.Instance?.PlayButtonSound();
        Log.Info("Not enough coins for this item.");
    }

    public void OnClickWatchVideo()
    {
        AudioManager.Instance?.PlayButtonSound();
        Selected?.WatchVideo();
    }

    public void OnClickClose()
    {
        AudioManager.Instance?.PlayButtonSound();
        Destroy(GameObject);
        UIManager.Instance?.GameScreen?.OnCloseShop();
    }

    /// <summary>
    /// Callers turn on one button at most: the three are laid out in the same place and would cover
    /// each other.
    /// </summary>
    internal void SetButtons(bool buy, bool noMoney, bool video)
    {
        if (BtnBuy != null) BtnBuy.GameObject.SetActive(buy);
        if (BtnBuyNoMoney != null) BtnBuyNoMoney.GameObject.SetActive(noMoney);
        if (BtnVideo != null) BtnVideo.GameObject.SetActive(video);
    }

    internal void ShowItemName(string text)
    {
        if (ItemName != null) ItemName.Value = text;
    }
}

/// <summary>One tab of the shop: a catalogue shown six items at a time.</summary>
public class ShopPage : Component
{
    /// <summary>
    /// Paging moves by this number while FillCells goes by the number of cells, so the two must
    /// agree. More cells would repeat items on the next page, and fewer would leave some
    /// unreachable.
    /// </summary>
    public const int CellsPerPage = 6;

    /// <summary>The page's title (the tab's caption).</summary>
    public new string Name = "";
    public Image? TabBg;
    public Button? TabButton;
    [NotCopied] public ShopScreen? Shop;
    /// <summary>
    /// Position in the whole catalogue, not in the grid. It is -1 until the page is first opened,
    /// and the paint page reads the cars page's value to know which car to paint.
    /// </summary>
    [NotCopied] public int SelectedItemIdx = -1;
    /// <summary>
    /// Catalogue index shown by the first cell; it moves in steps of CellsPerPage from 0.
    /// </summary>
    [NotCopied] public int itemStartIdx;

    public virtual int ItemCount => 0;
    public virtual int GetCurrent() => 0;

    protected override void Awake()
    {
        Shop ??= GetComponentInParent<ShopScreen>();
        TabButton?.OnClick.AddListener(OnClickTab);
    }

    /// <summary>
    /// Works out the selection and the start index but fills no cells; the overrides call this
    /// first and RefreshPage after it, since filling depends on both.
    /// </summary>
    public virtual void SetActive()
    {
        if (Shop?.Title != null) Shop.Title.Value = Name;
        if (TabBg != null && Shop != null && Shop.TabBgColors.Length > 0) TabBg.Color = Shop.TabBgColors[0];
        // Must run before ItemCount is read below: on the paint page GetCurrent also picks the car
        // whose paints are counted.
        SelectedItemIdx = GetCurrent();
        itemStartIdx = 0;
        // Steps page by page to the one holding the item in use. For item 8 the first page covers
        // 0 to 5 and fails, the next covers 6 to 11, so the start becomes 6.
        while (itemStartIdx <= ItemCount)
        {
            if (itemStartIdx <= SelectedItemIdx && SelectedItemIdx < itemStartIdx + CellsPerPage) break;
            itemStartIdx += CellsPerPage;
        }
        RefreshSelectPoint();
    }

    public virtual void SetInactive()
    {
        if (TabBg != null && Shop != null && Shop.TabBgColors.Length > 1) TabBg.Color = Shop.TabBgColors[1];
    }

    public virtual void RefreshPage() { }

    public virtual void LastPage()
    {
        if (itemStartIdx <= 0) return;
        itemStartIdx = Math.Max(0, itemStartIdx - CellsPerPage);
        RefreshPage();
        RefreshSelectPoint();
    }

    public virtual void NextPage()
    {
        // Stays put when no item lies past this page. With 14 items a start of 6 moves on to 12,
        // but from 12 the next would be 18, so it stops.
        if (itemStartIdx + CellsPerPage >= ItemCount) return;
        itemStartIdx += CellsPerPage;
        RefreshPage();
        RefreshSelectPoint();
    }

    public void OnClickTab()
    {
        AudioManager.Instance?.PlayButtonSound();
        Shop?.SetPage(this);
    }

    public void RefreshSelectPoint()
    {
        if (Shop == null) return;
        // Division rounded up: 14 items give 19 / 6 = 3 pages, and an empty catalogue gives 0.
        int n = (ItemCount + CellsPerPage - 1) / CellsPerPage;
        // A single page shows no dots, as there is nowhere to turn to.
        for (int i = 0; i < Shop.PagePoints.Length; i++) Shop.PagePoints[i].SetActive(n > 1 && i < n);
        for (int i = 0; i < Shop.PageSelectPoints.Length; i++) Shop.PageSelectPoints[i].SetActive(i == itemStartIdx / CellsPerPage);
    }

    public void OnSelect(UIShopItem item)
    {
        if (Shop == null) return;
        for (int i = 0; i < Shop.ShopItems.Length; i++)
        {
            var cell = Shop.ShopItems[i];
            if (cell == item)
            {
                // Turns the cell's position into a catalogue index: cell 2 of a page starting at 6
                // is item 8.
                SelectedItemIdx = itemStartIdx + i;
                cell.SetSelect(true);
            }
            else cell.SetSelect(false);
        }
    }

    /// <summary>
    /// Rereads the mark on each visible cell, because putting one item in use takes the mark from
    /// another. Hidden cells are skipped since they may still hold an item from an earlier page.
    /// </summary>
    public void RefreshCurrent()
    {
        if (Shop == null) return;
        foreach (var cell in Shop.ShopItems)
            if (cell.HasData && cell.GameObject.ActiveSelf) cell.SetCurrent(cell.ItemData!.Used);
    }

    // Fills the grid: cells past the catalogue's end are hidden.
    protected void FillCells(Action<UIShopItem, int> fill)
    {
        if (Shop == null) return;
        for (int i = 0; i < Shop.ShopItems.Length; i++)
        {
            // With 8 items the second page starts at 6: cells 0 and 1 show items 6 and 7, and the
            // other cells are hidden.
            int j = itemStartIdx + i;
            var cell = Shop.ShopItems[i];
            if (j < ItemCount)
            {
                cell.GameObject.SetActive(true);
                fill(cell, j);
            }
            else
            {
                cell.GameObject.SetActive(false);
                // A hidden cell keeps its old item, so its selection is dropped here, or it could
                // return as a second selected cell.
                cell.IsSelect = false;
            }
        }
    }
}

public class ShopPage_Car : ShopPage
{
    [NotCopied] public ShopCars? Data;

    /// <summary>
    /// Zero until Awake has set the catalogue, so a page without data acts as an empty one.
    /// </summary>
    public override int ItemCount => Data?.Count ?? 0;
    public override int GetCurrent() => Data?.GetCurrent() ?? 0;

    protected override void Awake()
    {
        base.Awake();
        Data ??= ShopCatalogue.Cars;
    }

    public override void SetActive()
    {
        base.SetActive();
        Shop?.HideControlsPreview();
        RefreshPage();
    }

    public override void RefreshPage()
    {
        if (Data == null) return;
        FillCells((cell, j) => cell.SetData(this, Data, Data.DataList[j]));
    }
}

public class ShopPage_Colours : ShopPage
{
    /// <summary>
    /// The cars page, whose selection decides the car to paint. Without it the car in use is taken.
    /// </summary>
    public ShopPage_Car? PageCar;
    [NotCopied] public ShopCars? Data;
    /// <summary>
    /// Chosen by GetCurrent when the page opens and kept while its pages turn, so every paint on
    /// show belongs to one car.
    /// </summary>
    [NotCopied] private ShopCarData? m_ShopCarData;

    public ShopCarData? ShopCarData => m_ShopCarData;

    public override int ItemCount => m_ShopCarData?.Colours.Count ?? 0;

    protected override void Awake()
    {
        base.Awake();
        Data ??= ShopCatalogue.Cars;
    }

    /// <summary>
    /// Not a plain read: it also stores the car, on which ItemCount, RefreshPage and the cells'
    /// lock check depend.
    /// </summary>
    public override int GetCurrent()
    {
        if (Data == null || Data.Count == 0) return 0;
        int idx = PageCar?.SelectedItemIdx ?? -1;
        // Covers a cars page that is missing or was never opened (-1) and an index outside the
        // catalogue: the car in use is painted instead.
        if (idx < 0 || idx >= Data.Count) idx = Data.GetCurrent();
        m_ShopCarData = Data.DataList[idx];
        return m_ShopCarData.GetCurrentColour();
    }

    public override void SetActive()
    {
        base.SetActive();
        Shop?.HideControlsPreview();
        // Before the caption below: the selected cell writes its own label while the grid fills,
        // and the car's caption has to replace it.
        RefreshPage();
        // The page names the car it paints: the one picked on the cars page, which may not be the player's.
        if (m_ShopCarData is { } car)
            Shop?.ShowItemName(car.Lock ? $"Paints for the {car.Name}: buy the car first" : $"Paints for the {car.Name}");
    }

    /// <summary>The car these paints are for is not the player's: they can be looked at, not bought.</summary>
    public bool IsCarLocked => m_ShopCarData is { Lock: true };

    public override void RefreshPage()
    {
        if (Data == null || m_ShopCarData == null) return;
        var car = m_ShopCarData;
        FillCells((cell, j) => cell.SetData(this, Data, car, car.Colours[j]));
    }
}

public class ShopPage_Controls : ShopPage
{
    [NotCopied] public ShopControls? Data;

    public override int ItemCount => Data?.Count ?? 0;
    public override int GetCurrent() => Data?.GetCurrent() ?? 0;

    protected override void Awake()
    {
        base.Awake();
        Data ??= ShopCatalogue.Controls;
    }

    public override void SetActive()
    {
        base.SetActive();
        Shop?.ShowControlsPreview();
        // Filling the grid selects the control in use, and that cell puts its wheel and gear
        // pictures into the previews.
        RefreshPage();
    }

    public override void RefreshPage()
    {
        if (Data == null) return;
        FillCells((cell, j) => cell.SetData(this, Data, Data.DataList[j]));
    }
}

/// <summary>One grid cell of the shop: an item with its lock, video progress, in-use mark and selection.</summary>
public class UIShopItem : Component
{
    public Image? Icon;
    public GameObject? SelectFrame, CurrentIcon, Ad, Lock;
    public Text? AdText;
    public Text? PriceText;

    /// <summary>
    /// Of the typed records from here to m_ShopColourData only those of the cell's kind are set; a
    /// paint has both its car and its colour, and the rest are null.
    /// </summary>
    [NotCopied] public ShopCars? m_ShopCars;
    [NotCopied] public ShopCarData? m_ShopCarData;
    [NotCopied] public ShopControls? m_ShopControls;
    [NotCopied] public ShopControlData? m_ShopControlData;
    [NotCopied] public ShopColourData? m_ShopColourData;
    [NotCopied] public ShopType m_type;
    [NotCopied] public ShopPage? m_page;
    /// <summary>
    /// The same object as the typed record of the cell's kind, for code that treats all kinds
    /// alike.
    /// </summary>
    [NotCopied] public ShopItemData? m_ShopItemData;
    [NotCopied] public bool IsSelect;
    /// <summary>
    /// The catalogue that is saved after a change. For a paint this is the car catalogue, since
    /// paints hang on their cars.
    /// </summary>
    [NotCopied] public ShopData? m_ShopData;

    public bool HasData => m_ShopItemData != null;
    public ShopItemData? ItemData => m_ShopItemData;

    private ShopScreen? Shop => m_page?.Shop;

    public void SetData(ShopPage page, ShopCars cars, ShopCarData car)
    {
        // First, because Bind clears the typed records that are set after it.
        Bind(page, ShopType.Car, car, cars);
        m_ShopCars = cars;
        m_ShopCarData = car;
        if (Icon != null)
        {
            Icon.Sprite = car.Icon;
            // The picture takes the car's current paint; a car without paints is shown untinted.
            Icon.Color = car.Colours.Count > 0 ? car.Colours[car.GetCurrentColour()].Mat1.Color : Color.White;
        }
        Refresh();
    }

    public void SetData(ShopPage page, ShopCars cars, ShopCarData car, ShopColourData colour)
    {
        Bind(page, ShopType.Colour, colour, cars);
        m_ShopCars = cars;
        m_ShopCarData = car;
        m_ShopColourData = colour;
        if (Icon != null)
        {
            Icon.Sprite = colour.Icon;
            Icon.Color = colour.Mat1.Color;
        }
        Refresh();
    }

    public void SetData(ShopPage page, ShopControls controls, ShopControlData control)
    {
        Bind(page, ShopType.Control, control, controls);
        m_ShopControls = controls;
        m_ShopControlData = control;
        if (Icon != null)
        {
            Icon.Sprite = control.SteerWheel;
            Icon.Color = control.Tint;
        }
        Refresh();
    }

    private void Bind(ShopPage page, ShopType type, ShopItemData item, ShopData data)
    {
        m_page = page;
        m_type = type;
        m_ShopItemData = item;
        m_ShopData = data;
        // The same cells serve all three tabs, so records from the previous tab are wiped. Each
        // SetData overload then fills in its own.
        m_ShopCars = null;
        m_ShopCarData = null;
        m_ShopControls = null;
        m_ShopControlData = null;
        m_ShopColourData = null;
    }

    public void Refresh()
    {
        var item = m_ShopItemData;
        if (item == null || m_page == null) return;
        SetCurrent(item.Used);
        // Compares catalogue positions, so an item's Index has to match its place in the list.
        // Selecting an unlocked item also puts it in use, so merely filling the grid can apply and
        // save the choice.
        SetSelect(m_page.SelectedItemIdx == item.Index);
        SetLock(item.Lock);
        // The video badge and the price exclude each other: a locked item shows one of them, an
        // unlocked item neither.
        Ad?.SetActive(item.WatchVideo && item.Lock);
        if (AdText != null) AdText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", item.VideoWatched, item.VideoCount);
        if (PriceText != null)
        {
            PriceText.GameObject.SetActive(item.Lock && !item.WatchVideo);
            PriceText.Value = item.Coin.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void RefreshCurrent()
    {
        if (m_ShopItemData != null) SetCurrent(m_ShopItemData.Used);
    }

    public void SetSelect(bool sel)
    {
        IsSelect = sel;
        SelectFrame?.SetActive(sel);
        // A deselected cell must leave the shared caption, previews and buttons alone, as they
        // belong to the selected one. That is why the order in which cells are updated does not
        // matter.
        if (!sel) return;
        var item = m_ShopItemData;
        var shop = Shop;
        if (item == null || shop == null) return;
        switch (m_type)
        {
            case ShopType.Car:
                // A car goes on the truck on stage with the choice below.
                break;
            case ShopType.Control when m_ShopControlData is { } control:
                SetPicture(shop.GearRailImg, control.GearRail, control.Tint);
                SetPicture(shop.GearStickImg, control.GearStick, control.Tint);
                SetPicture(shop.SteerWheelImg, control.SteerWheel, control.Tint);
                break;
        }
        shop.ShowItemName(Describe());
        if (shop.BtnBuyNoMoney != null) shop.BtnBuyNoMoney.GameObject.SetActive(false);
        if (item.Lock && IsPaintOfLockedCar)
        {
            // Paint for a car the player does not own: look, but no price to pay.
            shop.SetButtons(buy: false, noMoney: false, video: false);
        }
        else if (!item.Lock)
        {
            // An item the player owns has nothing to buy; selecting it puts it in use at once.
            shop.SetButtons(buy: false, noMoney: false, video: false);
            SetCurrent(item.Index);
        }
        else if (item.WatchVideo)
        {
            shop.SetButtons(buy: false, noMoney: false, video: true);
        }
        else
        {
            foreach (var label in shop.BtnBuyCoinTexts) label.Value = item.Coin.ToString(CultureInfo.InvariantCulture);
            // Having exactly the price is enough: 300 coins buy an item of 300.
            bool afford = VIvid.Game.User.Coins.Value >= item.Coin;
            shop.SetButtons(buy: afford, noMoney: !afford, video: false);
        }
    }

    /// <summary>A paint cell whose car the player does not own yet.</summary>
    public bool IsPaintOfLockedCar => m_type == ShopType.Colour && PaintedCar is { Lock: true };

    /// <summary>
    /// The page's car comes first, and the cell's own record serves when the cell is not on a paint
    /// page.
    /// </summary>
    private ShopCarData? PaintedCar => (m_page as ShopPage_Colours)?.ShopCarData ?? m_ShopCarData;

    /// <summary>The item as the player knows it: "Hauler", "Hauler · Night", a wheel's name.</summary>
    private string ItemLabel() => m_type switch
    {
        ShopType.Car => m_ShopCarData?.Name ?? "",
        // A paint says whose it is.
        ShopType.Colour => PaintedCar is { } car ? $"{car.Name} · {m_ShopColourData?.Name}" : m_ShopColourData?.Name ?? "",
        _ => m_ShopControlData?.Name ?? "",
    };

    private string Describe()
    {
        string name = ItemLabel();
        // Callers make sure that an item is bound before asking for its text.
        var item = m_ShopItemData!;
        if (!item.Lock) return name;
        if (IsPaintOfLockedCar) return name + ": Buy the car first";
        return item.WatchVideo
            ? VideoPrice(name, item.VideoCount, item.VideoWatched)
            : string.Format(CultureInfo.InvariantCulture, "{0}: {1} coins", name, item.Coin);
    }

    /// <summary>What a video item asks for, "Night: watch 1 video (0/1)" or "Hauler: watch 3 videos (1/3)".</summary>
    public static string VideoPrice(string name, int count, int watched) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: watch {1} {2} ({3}/{1})", name, count, count == 1 ? "video" : "videos", watched);

    private static void SetPicture(Image? img, string sprite, Color tint)
    {
        if (img == null) return;
        img.Sprite = sprite;
        img.Color = tint;
    }

    /// <summary>
    /// Locking only shows the padlock; it does not bring back the badge or the price. Refresh does
    /// that.
    /// </summary>
    public void SetLock(bool b)
    {
        Lock?.SetActive(b);
        if (b) return;
        // An unlocked item is the player's: no badge or price left to pay.
        Ad?.SetActive(false);
        PriceText?.GameObject.SetActive(false);
    }

    /// <summary>Shows or hides the in-use mark.</summary>
    public void SetCurrent(bool b)
    {
        CurrentIcon?.SetActive(b);
        // Runs whenever the mark is shown on a control, including when the grid is refilled, so
        // the control in the game follows the one in use.
        if (b && m_type == ShopType.Control) UIManager.Instance?.GameScreen?.ResetControl();
    }

    /// <summary>Puts this item in use.</summary>
    public void SetCurrent(int idx)
    {
        // A paint is set on its car. Through the catalogue its index would pick a car instead:
        // paint 2 would select car 2.
        if (m_type == ShopType.Colour)
        {
            var car = (m_page as ShopPage_Colours)?.ShopCarData ?? m_ShopCarData;
            car?.SetCurrentColour(idx);
        }
        else m_ShopData?.SetCurrent(m_ShopItemData?.Index ?? idx);
        // The item used before may sit in another cell, so the whole page rereads its marks.
        m_page?.RefreshCurrent();
        // The truck on stage shows the choice at once; the choice is saved for the next start.
        if (m_type != ShopType.Control || m_ShopItemData is { Lock: false })
            GameplayHooks.Game?.RefreshTruckBody();
        // A locked item is never saved as the choice. For a paint this saves the car catalogue,
        // which holds the car's colour.
        if (m_ShopData != null && m_ShopItemData is { Lock: false }) m_ShopData.Save();
    }

    public void OnClick()
    {
        AudioManager.Instance?.PlayButtonSound();
        m_page?.OnSelect(this);
    }

    public void Buy()
    {
        var item = m_ShopItemData;
        // Only locked items priced in coins pass; video items go through WatchVideo, which has the
        // opposite check.
        if (item == null || !item.Lock || item.WatchVideo || m_ShopData == null) return;
        if (IsPaintOfLockedCar)
        {
            Log.Info("A paint for a car the player does not own is not sold; buy the car first.");
            return;
        }
        // The coins, the unlocked item and its ledger row are stored together.
        if (!Wallet.Buy(m_ShopData, item, ItemId(m_type, m_ShopCarData, item))) return;
        // Reached only when the wallet accepted the purchase; a refusal above leaves the cell, its
        // button and the caption as they were.
        SetLock(false);
        SetCurrent(item.Index);
        Shop?.SetButtons(buy: false, noMoney: false, video: false);
        // The label is built again from the item's present state, so an unlocked item loses its
        // price and shows just its name.
        Shop?.ShowItemName(Describe());
        var ga = GAWrapper.Instance;
        switch (m_type)
        {
            case ShopType.Car: ga?.PE_ShopGetCar(item.Index); break;
            case ShopType.Control:
                ga?.PE_ShopGetControl(item.Index);
                ga?.RE_ShopGoldBuySteerWheel(item.Index, item.Coin);
                break;
            case ShopType.Colour: ga?.PE_ShopGetColor(m_ShopCarData?.Index ?? 0, item.Index); break;
        }
        // Log lines stay plain ASCII: a paint names its car in words, not with the shop's dot.
        string what = m_type switch
        {
            ShopType.Car => $"the car {m_ShopCarData?.Name}",
            ShopType.Colour => PaintedCar is { } painted ? $"the paint {m_ShopColourData?.Name} for the {painted.Name}" : $"the paint {m_ShopColourData?.Name}",
            _ => $"the control {m_ShopControlData?.Name}",
        };
        Log.Info($"Bought {what} for {item.Coin} coins.");
    }

    public void WatchVideo()
    {
        var item = m_ShopItemData;
        if (item == null || !item.Lock || !item.WatchVideo || IsPaintOfLockedCar) return;
        var ads = Ads.Instance;
        // One shop video at a time: presses while one is out (this cell's or another's) send nothing.
        if (ads == null || ads.IsRewardedRequestOut(AdPlacement.ShopVideo)) return;
        // The records this press is for: the cell may show another item when the answer comes.
        var data = m_ShopData;
        var type = m_type;
        // Kept beside the item so that the ledger id and analytics name the right car even after
        // the cell is bound to something else.
        var car = m_ShopCarData;
        ads.ShowRewardedVideo((isReqSucc, isRewarded, _) =>
        {
            // A failed request or a video closed without its reward changes nothing, and the
            // progress stays as it was.
            if (!isReqSucc || !isRewarded) return;
            item.VideoWatched++;
            // False when the page was turned or the shop closed during the video. The item still
            // gets its progress and unlock, but the cell is left untouched.
            bool here = m_ShopItemData == item && !IsDestroyed;
            if (here && AdText != null) AdText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", item.VideoWatched, item.VideoCount);
            bool unlocked = false;
            // An item asking for 3 videos unlocks when the count goes from 2 to 3. The lock check
            // keeps an item that is already unlocked from being granted again.
            if (item.VideoWatched >= item.VideoCount && item.Lock)
            {
                unlocked = true;
                if (data != null) Wallet.GrantItem(data, item, ItemId(type, car, item), Wallet.Reasons.VideoUnlock);
                else item.Lock = false;
                if (here)
                {
                    SetLock(false);
                    SetCurrent(item.Index);
                    Shop?.SetButtons(buy: false, noMoney: false, video: false);
                }
            }
            // Comes after the unlock, so the caption shows the new state, and only for the
            // selected cell, or it would replace another item's name.
            if (here && Shop != null && IsSelect) Shop.ShowItemName(Describe());
            var ga = GAWrapper.Instance;
            switch (type)
            {
                case ShopType.Colour:
                    ga?.RE_ShopVideoGotColor(car?.Index ?? 0, item.Index);
                    ga?.PE_ShopGetColor(car?.Index ?? 0, item.Index);
                    break;
                case ShopType.Control:
                    ga?.RE_ShopVideoGotSteerWheel(item.Index);
                    ga?.PE_ShopGetControl(item.Index);
                    break;
                default:
                    ga?.RE_ShopVideoGotCar(item.Index);
                    ga?.PE_ShopGetCar(item.Index);
                    break;
            }
            // Progress short of the goal, such as 1 of 3, is saved here; an unlock goes through
            // Wallet.GrantItem above instead.
            if (!unlocked) data?.Save();
        }, AdPlacement.ShopVideo);
    }

    /// <summary>The ledger's name for a shop item.</summary>
    public static string ItemId(ShopType type, ShopCarData? car, ShopItemData item) => type switch
    {
        ShopType.Car => Wallet.CarId(item.Index),
        ShopType.Colour => Wallet.ColourId(car?.Index ?? 0, item.Index),
        _ => Wallet.ControlId(item.Index),
    };
}

/// <summary>A list cell for a car skin (locked picture, selection and roll highlight, unlock burst).</summary>
public class CarSkinItemUI : Component
{
    public Image? Icon;
    public string UnlockSprite = Icons.Lock;
    public GameObject? BgSelect, BgRandoming;
    [NotCopied] public CarSkinInfo? Data;
    /// <summary>
    /// Set by the owner of the list, which decides what a click means; with no handler a click does
    /// nothing.
    /// </summary>
    [NotCopied] public Action<CarSkinItemUI>? onClick;
    public Animator? Anim;

    protected override void Start()
    {
        // The unlock burst stays hidden until PlayunlockAnim switches it on.
        if (Anim != null) Anim.GameObject.SetActive(false);
    }

    public void Setup(CarSkinInfo data)
    {
        Data = data;
        RefreshIcon();
        // Compares with the current skin only at this moment. When the choice changes later, the
        // owner has to call SetSelect on the cells.
        BgSelect?.SetActive(data.SkinId == VIvid.Game.SkinManager.CurrentSkinId.Value);
        BgRandoming?.SetActive(false);
    }

    /// <summary>
    /// Reads IsUnlock at the time of the call, so it has to be called again after an unlock to
    /// replace the padlock with the skin's picture. It does nothing before Setup.
    /// </summary>
    public void RefreshIcon()
    {
        if (Icon == null || Data == null) return;
        Icon.Sprite = Data.IsUnlock ? Data.GetIconprite() : UnlockSprite;
    }

    public void SetSelect(bool sel) => BgSelect?.SetActive(sel);

    public void SetRandoming(bool b) => BgRandoming?.SetActive(b);

    public void PlayunlockAnim()
    {
        if (Anim == null) return;
        // Start switched this object off, so it is made active before its state is played.
        Anim.GameObject.SetActive(true);
        Anim.Play("Play", 0, 0f);
    }

    public void OnClick() => onClick?.Invoke(this);
}
