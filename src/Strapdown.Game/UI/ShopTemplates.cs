using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using VIvid;

namespace Strapdown.Game.UI;

/// <summary>
/// Layouts of the reward loop: the coin counter, the coin reward scene, the shop overlay and the
/// drive HUD's steering control. Built in code like the other screens; they fit 16:9 and 9:16.
/// </summary>
public static class ShopTemplates
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static readonly Color CoinColour = Color.FromHex("#F2B705");

    // ---------- coin counter ----------

    /// <summary>
    /// A coin counter: a coin and the balance on a dark pill. The node is anchored at
    /// <paramref name="anchor"/> and grows from its left edge as the figure gets longer.
    /// </summary>
    public static CoinUI BuildCoinCounter(Transform? parent, Vector2 anchor, Vector2 pos, bool onLight = false)
    {
        var root = UiKit.Node("CoinUI", parent, anchor, V(270, 96), pos, new Vector2(0f, anchor.Y));
        var ui = root.AddComponent<CoinUI>();
        var bg = UiKit.Node("Bg", root.Transform, new Vector2(0f, 0.5f), V(270, 88), V(0, 0), new Vector2(0f, 0.5f));
        UiKit.Panel(bg, onLight ? Palette.TextDark.WithAlpha(0.9f) : Color.FromHex("#0B1020").WithAlpha(0.5f), 44, shadow: false).RaycastTarget = false;
        ui.Background = bg.RectTransform;
        var icon = UiKit.Node("Icon", root.Transform, new Vector2(0f, 0.5f), V(96, 96), V(0, 0), new Vector2(0f, 0.5f));
        var iconImg = icon.AddComponent<Image>();
        iconImg.Sprite = Icons.Coin;
        iconImg.Color = CoinColour;
        iconImg.RaycastTarget = false;
        var iconAnim = icon.AddComponent<Animation>();
        iconAnim.PlayAutomatically = false;
        iconAnim.AddClip(new AnimationClip("Pop", 0.25f).SetLocalScale("", (0f, Vector3.One), (0.1f, new Vector3(1.2f)), (0.25f, Vector3.One)));
        ui.Icon = iconAnim;
        var num = UiKit.Label(root.Transform, "Num", "0", 56, Palette.TextLight, new Vector2(0f, 0.5f), V(160, 80), V(100, 0), bold: true, align: TextAlign.Left);
        num.GameObject.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var numAnim = num.GameObject.AddComponent<Animation>();
        numAnim.PlayAutomatically = false;
        numAnim.AddClip(new AnimationClip("Count", 0.3f).SetLocalScale("", (0f, Vector3.One), (0.12f, new Vector3(1.15f)), (0.3f, Vector3.One)));
        ui.Num = numAnim;
        ui.CoinNum = num;
        return ui;
    }

    // ---------- coin reward ----------

    public const int FlyingCoins = 10;

    public static void BuildCoinRewardScene(Scene scene)
    {
        var root = GameObject.CreateUi("CoinReward", null);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.SortOrder = 10;
        var r = root.AddComponent<CoinReward>();
        var t = root.Transform;
        UiKit.Dim(t);

        r.CoinUI = BuildCoinCounter(t, UiKit.TopLeft, V(48, 48));

        var panel = UiKit.Node("Panel", t, UiKit.Center, V(860, 760));
        UiKit.Panel(panel, Palette.PanelColor);
        var p = panel.Transform;
        r.LevelText = UiKit.Label(p, "LevelText", "Level 1", UiKit.TitleSize * 0.75f, Palette.TextDark, UiKit.Top, V(800, 100), V(0, 40), bold: true);
        // Said of every win alike: a skipped level or one revived with pieces on the road is paid too.
        UiKit.Label(p, "Sub", "Your pay for the drive:", UiKit.BodySize, Palette.Muted, UiKit.Top, V(800, 60), V(0, 140));

        var prize = UiKit.Node("Prize", p, UiKit.Top, V(520, 200), V(0, 210));
        var coin = UiKit.Icon(prize.Transform, "Coin", Icons.Coin, CoinColour, 170, new Vector2(0f, 0.5f), V(40, 0));
        coin.GameObject.RectTransform.Pivot = new Vector2(0f, 0.5f);
        r.CoinText = UiKit.Label(prize.Transform, "CoinText", "+300", 110, Palette.TextDark, new Vector2(1f, 0.5f), V(300, 150), V(-20, 0), bold: true, align: TextAlign.Left);
        r.CoinText.GameObject.RectTransform.Pivot = new Vector2(1f, 0.5f);
        var get = new AnimationClip("Get", 0.4f).SetLocalScale("", (0f, Vector3.One), (0.15f, new Vector3(1.2f)), (0.4f, Vector3.One));
        var prizeAnim = prize.AddComponent<Animator>();
        prizeAnim.Controller = new AnimatorController();
        prizeAnim.Controller.AddState("Idle", null);
        prizeAnim.Controller.AddState("Get", get);
        r.Anim = prizeAnim;

        // Watch a video for triple.
        var getBtn = UiKit.Button(p, "Get", null, null, ButtonStyle.Reward, V(600, 150), UiKit.Bottom, V(0, -176));
        UiKit.Icon(getBtn.Transform, "Play", Icons.Play, Palette.TextLight, 70, new Vector2(0f, 0.5f), V(70, 0));
        UiKit.Label(getBtn.Transform, "Label", "GET", UiKit.ButtonSize, Palette.TextLight, UiKit.Center, V(160, 120), V(-70, 0), bold: true);
        UiKit.Icon(getBtn.Transform, "Coin", Icons.Coin, CoinColour, 64, UiKit.Center, V(50, 0));
        r.VideoCoinText = UiKit.Label(getBtn.Transform, "Amount", "+900", UiKit.ButtonSize, Palette.TextLight, UiKit.Center, V(180, 120), V(170, 0), bold: true);
        r.GetButton = getBtn;
        // Enter presses the big button the screen leads with, as its ring shows; Esc takes the plain pay.
        getBtn.GameObject.AddComponent<KeyShortcut>().Enter = true;

        // Low enough that its focus ring and key badge stay clear of GET.
        var noThanks = UiKit.LinkButton(p, "NoThanks", "No thanks, just 300", V(560, 84), UiKit.Bottom, V(0, -28));
        r.NoThanksButton = noThanks;
        noThanks.GameObject.AddComponent<KeyShortcut>().Escape = true;
        r.BtnNoThank = noThanks.GameObject;

        // The burst: coins pop out around the prize, then fly to the counter.
        var fly = UiKit.Node("CoinFly", t, UiKit.Center, V(10, 10), V(0, -60));
        var flyer = fly.AddComponent<CoinFly>();
        var burst = new AnimationClip(CoinFly.BurstState, 0.45f);
        for (int i = 0; i < FlyingCoins; i++)
        {
            float a = i * MathF.Tau / FlyingCoins;
            float rad = 150f + 40f * (i % 3);
            var c = UiKit.Icon(fly.Transform, "Coin" + i, Icons.Coin, CoinColour, 80, UiKit.Center, V(MathF.Cos(a) * rad, MathF.Sin(a) * rad * 0.7f));
            c.GameObject.SetActive(false);
            float d = 0.02f * i;
            burst.SetLocalScale("Coin" + i, (0f, Vector3.Zero), (d + 0.2f, new Vector3(1.25f)), (d + 0.3f, Vector3.One), (0.45f, Vector3.One));
        }
        burst.AddEvent(0.45f, nameof(CoinFly.OnCoinFlyAnimEnd));
        var flyAnim = fly.AddComponent<Animator>();
        flyAnim.Controller = new AnimatorController();
        flyAnim.Controller.AddState(CoinFly.BurstState, burst);
        flyer.FlyCoinsAnim = flyAnim;
        r.CoinFly = flyer;

        var open = new AnimationClip("Open", 0.2f).SetLocalScale("Panel", (0f, new Vector3(0.85f)), (0.2f, Vector3.One));
        open.AddEvent(0.2f, nameof(CoinReward.OnOpenAnimFinish));
        var screenAnim = root.AddComponent<Animator>();
        screenAnim.Controller = new AnimatorController();
        screenAnim.Controller.AddState("Open", open);
        r.ScreenAnim = screenAnim;

        var mask = UiKit.Fill("TouchMask", t);
        mask.AddComponent<Image>().Color = Color.Clear;
        mask.SetActive(false);
        r.TouchMask = mask;
    }

    // ---------- skin reward ----------

    /// <summary>
    /// The skin reward: a panel with a window onto the offered car (a turntable in the world behind it),
    /// the video button and "No thanks". As a scene root it brings its own canvas; as a template it is a popup.
    /// </summary>
    public static GameObject BuildSkinReward(bool asScene)
    {
        GameObject root;
        if (asScene)
        {
            root = GameObject.CreateUi("SkinReward", null);
            var canvas = root.AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1920, 1080);
            canvas.SortOrder = 10;
        }
        else root = UiKit.Fill("SkinReward", null);
        var r = root.AddComponent<SkinReward>();
        var t = root.Transform;
        if (asScene)
        {
            // On its own canvas the popups' room above a banner is not its own: it keeps it here, or the panel's
            // bottom (its "No thanks") lies under the banner.
            var room = UiKit.Fill("Room", t);
            room.AddComponent<BannerRoom>().ScaleToFit = true;
            t = room.Transform;
        }
        // A blocker without a dim: the window must show the car undimmed.
        var block = UiKit.Fill("Block", t);
        block.AddComponent<Image>().Color = Color.Clear;

        var panel = UiKit.Node("Panel", t, UiKit.Center, V(900, 980));
        // At a large interface size in a landscape window the offer is taller than the room: it shrinks to
        // fit, or its No thanks lies under the window's bottom.
        var fit = panel.AddComponent<FitWidth>();
        fit.Room = t.GameObject;
        fit.FitHeight = true;
        var p = panel.Transform;
        var top = UiKit.Node("Top", p, UiKit.Top, V(900, 190));
        UiKit.Panel(top, Palette.PanelColor);
        UiKit.Label(top.Transform, "Title", "NEW TRUCK!", UiKit.TitleSize * 0.8f, Palette.TextDark, UiKit.Top, V(860, 100), V(0, 24), bold: true);
        r.CarName = UiKit.Label(top.Transform, "CarName", "", UiKit.BodySize, Palette.Primary, UiKit.Top, V(860, 60), V(0, 118), bold: true);
        // The window: a frame around the car preview.
        var window = UiKit.Node("CarSkinParent", p, UiKit.Top, V(900, 470), V(0, 190));
        foreach (var (name, anchor, size) in new[]
        {
            ("FrameL", new Vector2(0f, 0.5f), V(16, 470)), ("FrameR", new Vector2(1f, 0.5f), V(16, 470)),
        })
        {
            var f = UiKit.Node(name, window.Transform, anchor, size);
            UiKit.Panel(f, Palette.PanelColor, 0, shadow: false).RaycastTarget = false;
        }
        r.CarSkinParent = window;
        var bottom = UiKit.Node("Bottom", p, UiKit.Bottom, V(900, 320));
        UiKit.Panel(bottom, Palette.PanelColor);
        var b = bottom.Transform;
        var video = UiKit.VideoButton(b, "Get", AdPlacement.CarSkin, "GET IT FREE", 420, V(560, 140), UiKit.Top, V(0, 24));
        r.VideoButton = video;
        r.GetButton = video.Button;
        // Room above for its focus ring and the Enter badge, clear of the video button.
        var noThanks = UiKit.LinkButton(b, "NoThanks", "No thanks", V(360, 84), UiKit.Bottom, V(0, -18));
        r.NoThanksButton = noThanks;
        // Enter takes the plain prize: a key never starts a video by surprise.
        noThanks.GameObject.AddComponent<KeyShortcut>().Enter = true;
        r.BtnNoThank = noThanks.GameObject;

        var mask = UiKit.Fill("TouchMask", t);
        mask.AddComponent<Image>().Color = Color.Clear;
        mask.SetActive(false);
        r.TouchMask = mask;
        return root;
    }

    // ---------- home screen ----------

    /// <summary>The home screen's sound and vibration switches, the player's car on a turntable and the locked-level hint.</summary>
    public static void AddHomeExtras(MainScreen m, Transform t, float boardHeight)
    {
        var sound = UiKit.MultiIconButton(t, "Sound", Icons.Speaker, UiKit.BottomLeft, V(48, -72), 112);
        // The switches' pictures are the buttons' icons.
        sound.GameObject.AddComponent<SoundButton>().img = sound.Transform.GetChild(0).GetComponent<Image>();
        var vib = UiKit.MultiIconButton(t, "Vibration", Icons.PhoneWaves, UiKit.BottomLeft, V(184, -72), 112);
        vib.GameObject.AddComponent<VibratorButton>().img = vib.Transform.GetChild(0).GetComponent<Image>();

        var car = UiKit.Node("CarPreview", t, UiKit.Center, V(440, 300));
        car.AddComponent<CarTurntable>();
        m.CarPreview = car.GetComponent<CarTurntable>();

        // The hint sits on a pill just above the level board, clear of the pager and the play button.
        var pill = UiKit.Node("LockedHint", t, UiKit.Center, V(820, 76), V(0, HomeLayout.TallHintYFor(boardHeight)));
        UiKit.Panel(pill, Color.FromHex("#0B1020").WithAlpha(0.75f), 38, shadow: false).RaycastTarget = false;
        m.LockedHint = UiKit.Label(pill.Transform, "Text", "", UiKit.BodySize, Palette.TextLight, UiKit.Center, V(800, 64), bold: true);
        pill.SetActive(false);
    }

    // ---------- shop ----------

    public const float CellW = 280, CellH = 200, CellGap = 20;
    public const int MaxPageDots = 4;
    public const float TabsTop = 136, GridTop = 246;

    public static GameObject BuildShopScreen()
    {
        var root = UiKit.Fill("ShopScreen", null);
        UiKit.Dim(root.Transform);
        var shop = root.AddComponent<ShopScreen>();
        shop.Fingers = root.AddComponent<FingerEvents>();
        // Shrunk to the room (a tall window, a large interface size) by its own node: the panel's scale is its animation's.
        var fit = UiKit.Node("Fit", root.Transform, UiKit.Center, V(1000, 1040));
        var fitting = fit.AddComponent<FitWidth>();
        fitting.Room = root;
        fitting.FitHeight = true;
        var panel = UiKit.Node("Panel", fit.Transform, UiKit.Center, Vector2.Zero);
        panel.RectTransform.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = Vector2.One;
        UiKit.Panel(panel, Palette.PanelColor);
        var p = panel.Transform;
        var anim = panel.AddComponent<Animator>();
        anim.Controller = new AnimatorController();
        anim.Controller.AddState("Open", new AnimationClip("Open", 0.2f).SetLocalScale("", (0f, new Vector3(0.9f)), (0.2f, Vector3.One)));
        shop.Anim = anim;

        // The title sits right of the balance, which grows rightwards with its figure.
        shop.Title = UiKit.Label(p, "Title", "CARS", UiKit.TitleSize * 0.7f, Palette.TextDark, UiKit.TopRight, V(440, 90), V(-140, 20), bold: true, align: TextAlign.Right);
        // Small and high in its corner: its focus ring (and the key badge, pushed below it at the window's
        // top) keeps clear of the tab under it.
        shop.BtnClose = UiKit.IconButton(p, "Close", Icons.Close, UiKit.TopRight, V(-16, 12), 72, ButtonStyle.Secondary);
        BuildCoinCounter(p, UiKit.TopLeft, V(28, 24), onLight: true);

        // Tabs.
        string[] tabNames = { "CARS", "PAINT", "CONTROLS" };
        var pages = new List<ShopPage>();
        for (int i = 0; i < tabNames.Length; i++)
        {
            var tab = UiKit.Button(p, "Tab" + tabNames[i], tabNames[i], null, ButtonStyle.Secondary, V(300, 88), UiKit.Top, V((i - 1) * 316f, TabsTop), 40);
            ShopPage page = i switch
            {
                0 => tab.GameObject.AddComponent<ShopPage_Car>(),
                1 => tab.GameObject.AddComponent<ShopPage_Colours>(),
                _ => tab.GameObject.AddComponent<ShopPage_Controls>(),
            };
            page.Name = i switch { 0 => "CARS", 1 => "PAINT", _ => "CONTROLS" };
            page.TabBg = tab.GetComponent<Image>();
            page.TabButton = tab;
            pages.Add(page);
        }
        ((ShopPage_Colours)pages[1]).PageCar = (ShopPage_Car)pages[0];
        shop.Pages = pages.ToArray();
        shop.TabBgColors = new[] { Palette.Primary, Palette.OnPanel };

        // The grid, where a swipe turns the page.
        float gridW = 3 * CellW + 2 * CellGap, gridH = 2 * CellH + CellGap;
        var grid = UiKit.Node("PageRect", p, UiKit.Top, V(gridW + 40, gridH + 40), V(0, GridTop));
        UiKit.Panel(grid, Color.FromHex("#F1F3F7"), 28, shadow: false);
        shop.PageRect = grid;
        var cells = new List<UIShopItem>();
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
                cells.Add(BuildShopCell(grid.Transform, cells.Count, V((col - 1) * (CellW + CellGap), (row - 0.5f) * (CellH + CellGap))));
        shop.ShopItems = cells.ToArray();

        // Page dots.
        var dots = new List<GameObject>();
        var selected = new List<GameObject>();
        for (int i = 0; i < MaxPageDots; i++)
        {
            float x = (i - (MaxPageDots - 1) / 2f) * 40f;
            var dot = UiKit.Node("Dot" + i, p, UiKit.Top, V(22, 22), V(x, GridTop + gridH + 56));
            UiKit.Panel(dot, Palette.Locked, 11, shadow: false).RaycastTarget = false;
            var on = UiKit.Node("On", dot.Transform, UiKit.Center, V(22, 22));
            UiKit.Panel(on, Palette.Primary, 11, shadow: false).RaycastTarget = false;
            dots.Add(dot);
            selected.Add(on);
        }
        shop.PagePoints = dots.ToArray();
        shop.PageSelectPoints = selected.ToArray();
        shop.ItemName = UiKit.Label(p, "ItemName", "", UiKit.BodySize, Palette.TextDark, UiKit.Top, V(900, 60), V(0, GridTop + gridH + 96), bold: true);

        // Actions.
        var buy = UiKit.Button(p, "Buy", null, null, ButtonStyle.Primary, V(420, 136), UiKit.Bottom, V(0, -56));
        UiKit.Label(buy.Transform, "Label", "BUY", UiKit.ButtonSize, Palette.TextLight, UiKit.Center, V(140, 120), V(-110, 0), bold: true);
        UiKit.Icon(buy.Transform, "Coin", Icons.Coin, CoinColour, 60, UiKit.Center, V(-10, 0));
        var buyPrice = UiKit.Label(buy.Transform, "Price", "0", UiKit.ButtonSize, Palette.TextLight, UiKit.Center, V(180, 120), V(110, 0), bold: true);
        var noMoney = UiKit.Button(p, "BuyNoMoney", null, null, ButtonStyle.Secondary, V(420, 136), UiKit.Bottom, V(0, -56));
        noMoney.GetComponent<Image>()!.Color = Palette.Locked;
        UiKit.Icon(noMoney.Transform, "Coin", Icons.Coin, CoinColour, 60, UiKit.Center, V(-90, 0));
        var noMoneyPrice = UiKit.Label(noMoney.Transform, "Price", "0", UiKit.ButtonSize, Palette.Muted, UiKit.Center, V(200, 120), V(40, 0), bold: true);
        var video = UiKit.Button(p, "Video", "WATCH", Icons.Play, ButtonStyle.Reward, V(420, 136), UiKit.Bottom, V(0, -56));
        shop.BtnBuy = buy;
        shop.BtnBuyNoMoney = noMoney;
        shop.BtnVideo = video;
        shop.BtnBuyCoinTexts = new[] { buyPrice, noMoneyPrice };

        // The controls page's previews, either side of the action button.
        var wheel = UiKit.Node("SteerWheelPreview", p, UiKit.BottomLeft, V(190, 190), V(50, -30));
        UiKit.Panel(wheel, Color.FromHex("#F1F3F7"), 28, shadow: false).RaycastTarget = false;
        shop.SteerWheelImg = UiKit.Icon(wheel.Transform, "Wheel", Icons.SteerWheels[0], Palette.TextDark, 160, UiKit.Center);
        var gear = UiKit.Node("GearPreview", p, UiKit.BottomRight, V(190, 190), V(-50, -30));
        UiKit.Panel(gear, Color.FromHex("#F1F3F7"), 28, shadow: false).RaycastTarget = false;
        shop.GearRailImg = UiKit.Icon(gear.Transform, "Rail", Icons.GearRails[0], Palette.Muted, 150, UiKit.Center);
        shop.GearStickImg = UiKit.Icon(gear.Transform, "Stick", Icons.GearSticks[0], Palette.TextDark, 90, UiKit.Center, V(0, -20));
        shop.SteerWheelPreview = wheel;
        shop.GearPreview = gear;
        return root;
    }

    private static UIShopItem BuildShopCell(Transform parent, int index, Vector2 pos)
    {
        var go = UiKit.Node("Item" + index, parent, UiKit.Center, V(CellW, CellH), pos);
        var item = go.AddComponent<UIShopItem>();
        go.AddComponent<Button>();
        var frame = UiKit.Fill("SelectFrame", go.Transform, -8);
        UiKit.Panel(frame, Palette.Primary, 34, shadow: false).RaycastTarget = false;
        item.SelectFrame = frame;
        var bg = UiKit.Fill("Bg", go.Transform);
        UiKit.Panel(bg, Palette.PanelColor, 26);
        item.Icon = UiKit.Icon(go.Transform, "Icon", Icons.CarCabover, Palette.TextDark, 150, UiKit.Center, V(0, -14));

        var current = UiKit.Node("Current", go.Transform, UiKit.TopRight, V(56, 56), V(-10, 10));
        UiKit.Panel(current, Palette.Reward, 28, shadow: false).RaycastTarget = false;
        UiKit.Icon(current.Transform, "Check", Icons.Check, Palette.TextLight, 40, UiKit.Center);
        item.CurrentIcon = current;

        var locked = UiKit.Node("Lock", go.Transform, UiKit.TopLeft, V(56, 56), V(10, 10));
        UiKit.Panel(locked, Palette.TextDark.WithAlpha(0.8f), 28, shadow: false).RaycastTarget = false;
        UiKit.Icon(locked.Transform, "Padlock", Icons.Lock, Palette.TextLight, 44, UiKit.Center);
        item.Lock = locked;

        var price = UiKit.Label(go.Transform, "Price", "0", UiKit.SmallSize, Palette.TextDark, UiKit.Bottom, V(200, 44), V(16, -8), bold: true);
        UiKit.Icon(price.Transform, "Coin", Icons.Coin, CoinColour, 36, new Vector2(0f, 0.5f), V(8, 0));
        item.PriceText = price;

        var ad = UiKit.Node("Ad", go.Transform, UiKit.Bottom, V(150, 48), V(0, -8));
        UiKit.Panel(ad, Palette.Reward, 24, shadow: false).RaycastTarget = false;
        UiKit.Icon(ad.Transform, "Play", Icons.Play, Palette.TextLight, 36, new Vector2(0f, 0.5f), V(26, 0));
        item.AdText = UiKit.Label(ad.Transform, "Count", "0/1", UiKit.SmallSize, Palette.TextLight, UiKit.Center, V(90, 44), V(22, 0), bold: true);
        item.Ad = ad;
        return item;
    }

    // ---------- steering control in the drive HUD ----------

    public static SteeringControlUI BuildSteeringControl(Transform hud)
    {
        // The watcher stays active; the control itself shows only while the truck drives.
        var holder = UiKit.Fill("Steering", hud);
        var ui = holder.AddComponent<SteeringControlUI>();
        var root = UiKit.Node("SteeringControl", holder.Transform, UiKit.BottomLeft, V(420, 230), V(40, -40));
        var wheel = UiKit.Node("WheelBg", root.Transform, new Vector2(0f, 0.5f), V(220, 220), V(0, 0), new Vector2(0f, 0.5f));
        UiKit.Panel(wheel, Color.FromHex("#0B1020").WithAlpha(0.35f), 110, shadow: false).RaycastTarget = false;
        ui.SteerWheel = UiKit.Icon(wheel.Transform, "Wheel", Icons.SteerWheels[0], Palette.TextLight, 190, UiKit.Center);
        var gear = UiKit.Node("GearBg", root.Transform, new Vector2(1f, 0.5f), V(150, 220), V(0, 0), new Vector2(1f, 0.5f));
        UiKit.Panel(gear, Color.FromHex("#0B1020").WithAlpha(0.35f), 40, shadow: false).RaycastTarget = false;
        ui.GearRail = UiKit.Icon(gear.Transform, "Rail", Icons.GearRails[0], Palette.TextLight.WithAlpha(0.6f), 190, UiKit.Center);
        ui.GearStick = UiKit.Icon(gear.Transform, "Stick", Icons.GearSticks[0], Palette.TextLight, 80, UiKit.Center);
        ui.Root = root;
        root.SetActive(false);
        return ui;
    }
}

/// <summary>The skin reward scene, opened on top of "Main" by the win sequence when the level offers a new car.</summary>
public static class SkinRewardScene
{
    public const string Name = "SkinReward";

    public static void Build(Scene scene)
    {
        ShopTemplates.BuildSkinReward(asScene: true);
    }
}

/// <summary>The coin reward scene, opened on top of "Main" after a won level.</summary>
public static class CoinRewardScene
{
    public const string Name = "CoinReward";

    public static void Build(Scene scene) => ShopTemplates.BuildCoinRewardScene(scene);
}

/// <summary>
/// The selected steering control in the HUD while the truck drives: the wheel turns with the truck's
/// steering and the stick follows the gear.
/// </summary>
public class SteeringControlUI : Component
{
    /// <summary>Turns of the wheel per degree of wheel angle on the road.</summary>
    public const float SteeringRatio = 3f;
    /// <summary>Canvas units the stick travels from the lowest to the highest gear.</summary>
    public const float StickTravel = 150f;

    public GameObject? Root;
    public Image? SteerWheel, GearRail, GearStick;

    public void Apply(ShopControlData? control)
    {
        if (control == null) return;
        if (SteerWheel != null) SteerWheel.Sprite = control.SteerWheel;
        if (GearRail != null) GearRail.Sprite = control.GearRail;
        if (GearStick != null) GearStick.Sprite = control.GearStick;
    }

    /// <summary>Stick height for a gear: reverse (-1) lowest, top gear highest.</summary>
    public static float StickOffset(int gear, int gearCount)
    {
        int n = Math.Max(1, gearCount);
        float t = n <= 1 ? 0.5f : (Math.Clamp(gear, -1, n - 1) + 1f) / n;
        return StickTravel * (0.5f - t);
    }

    protected override void LateUpdate()
    {
        var gp = GameplayHooks.Game;
        var truck = gp?.Level?.Truck;
        bool show = gp != null && gp.GameState != GameState.Hall && gp.Level is { IsDriveStarted: true } && truck?.Vehicle != null;
        if (Root != null && Root.ActiveSelf != show) Root.SetActive(show);
        if (!show) return;
        var car = truck!.Vehicle!;
        if (SteerWheel != null) SteerWheel.SpriteAngle = car.CurrentInputs.Steer * car.MaxSteerAngle * SteeringRatio;
        if (GearStick != null)
        {
            var rt = GearStick.GameObject.RectTransform;
            rt.AnchoredPosition = new Vector2(0f, StickOffset(car.CurrentGear, car.Gears.Length));
        }
    }
}
