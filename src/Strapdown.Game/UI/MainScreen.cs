using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Player;
using Strapdown.Game.Services;

namespace Strapdown.Game.UI;

/// <summary>The home screen: a paged list of level cells and a settings button.</summary>
public class MainScreen : Component
{
    public bool NeedClickToStart = true;
    public LevelItem[] Cells = Array.Empty<LevelItem>();
    public Button? SettingButton, PrevPageButton, NextPageButton, PlayButton;
    /// <summary>The level editor and the player's own levels.</summary>
    public Button? EditorButton, MyLevelsButton;
    /// <summary>"Watch replay": the last lost drive, until the next drive begins.</summary>
    public Button? ReplayButton;
    public Button? ShopButton;
    /// <summary>The daily level (its date and whether it is done) and the endless road (after level 30, its best run).</summary>
    public Button? DailyButton, EndlessButton;
    public Text? DailyText, EndlessText;
    /// <summary>A check on the daily entry once today's level is won.</summary>
    public GameObject? DailyDoneMark;
    public CoinUI? CoinUI;
    /// <summary>The player's current car, turning.</summary>
    public CarTurntable? CarPreview;
    /// <summary>Says which level opens a locked cell.</summary>
    public Text? LockedHint;
    [NotCopied] private DelayedCall? m_hideHint;
    public Text? PageText;
    public int Page;

    public int PageCount => Math.Max(1, (TotalLevels + Math.Max(1, Cells.Length) - 1) / Math.Max(1, Cells.Length));

    /// <summary>Levels the list offers: the table's levels, and always the player's current one.</summary>
    public int TotalLevels => Math.Max(GameplayHooks.Game?.LevelTable?.LevelDatas.Count ?? 0, GameRegistry.User.LevelNum);

    protected override void Awake()
    {
        SettingButton?.OnClick.AddListener(ClickSetting);
        ShopButton?.OnClick.AddListener(ClickShop);
        PrevPageButton?.OnClick.AddListener(() => ShowPage(Page - 1));
        NextPageButton?.OnClick.AddListener(() => ShowPage(Page + 1));
        PlayButton?.OnClick.AddListener(() => OnClickLevel(GameRegistry.User.LevelNum));
        EditorButton?.OnClick.AddListener(() => { AudioManager.Instance?.PlayButtonSound(); UIManager.Instance?.ShowEditor(); });
        MyLevelsButton?.OnClick.AddListener(() => { AudioManager.Instance?.PlayButtonSound(); UIManager.Instance?.ShowMyLevels(); });
        ReplayButton?.OnClick.AddListener(() => { AudioManager.Instance?.PlayButtonSound(); LostDriveReplay.Open(); });
        DailyButton?.OnClick.AddListener(() => { AudioManager.Instance?.PlayButtonSound(); MadeLevelPlay.Instance?.PlayDaily(); });
        EndlessButton?.OnClick.AddListener(() => { AudioManager.Instance?.PlayButtonSound(); MadeLevelPlay.Instance?.StartRun(); });
        foreach (var cell in Cells)
        {
            var c = cell;
            c.GetComponent<Button>()?.OnClick.AddListener(c.OnClick);
        }
    }

    protected override void OnEnable()
    {
        ShowCurrentCar();
        if (ReplayButton != null) ReplayButton.GameObject.SetActive(LostDriveReplay.CanWatch());
        ShowModes();
        // Open on the page that holds the player's level.
        int per = Math.Max(1, Cells.Length);
        ShowPage((GameRegistry.User.LevelNum - 1) / per);
    }

    public void ShowPage(int page)
    {
        int per = Math.Max(1, Cells.Length);
        Page = Math.Clamp(page, 0, PageCount - 1);
        for (int i = 0; i < Cells.Length; i++)
        {
            int lv = Page * per + i + 1;
            bool used = lv <= TotalLevels;
            Cells[i].GameObject.SetActive(used);
            if (used) Cells[i].Reset(lv);
        }
        if (PageText != null) PageText.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Page + 1, PageCount);
        if (PrevPageButton != null) PrevPageButton.GameObject.SetActive(Page > 0);
        if (NextPageButton != null) NextPageButton.GameObject.SetActive(Page < PageCount - 1);
    }

    [NotCopied] private int m_shownCar = -1, m_shownColour = -1;

    /// <summary>Shows the car in use, in its paint, on the home screen's turntable.</summary>
    public void ShowCurrentCar()
    {
        var cars = ShopCatalogue.Cars;
        var car = cars?.GetCurrentData();
        if (CarPreview == null || cars == null || car == null) return;
        m_shownCar = cars.GetCurrent();
        m_shownColour = car.GetCurrentColour();
        CarPreview.Show(m_shownCar, m_shownColour);
    }

    [NotCopied] private (int Date, bool Done, bool Making)? m_dailyShown;
    [NotCopied] private (int Best, bool Making)? m_endlessShown;

    /// <summary>
    /// The made levels' entries: the daily level with its date and whether it is done today (or that it is
    /// being made), and the endless road once it is open, with the best run. Shut while no maker is installed.
    /// </summary>
    public void ShowModes()
    {
        var made = MadeLevelPlay.Instance;
        bool on = MadeLevelPlay.IsAvailable && made != null;
        if (DailyButton != null && DailyButton.GameObject.ActiveSelf != on) DailyButton.GameObject.SetActive(on);
        bool endless = on && EndlessRoad.IsOpen;
        if (EndlessButton != null && EndlessButton.GameObject.ActiveSelf != endless) EndlessButton.GameObject.SetActive(endless);
        if (!on) return;
        var today = DailyLevel.Today(EngineRuntime.Current?.WallClock ?? SystemWallClock.Instance);
        bool done = DailyLevel.IsDone(today);
        // The texts are made again only when what they say changes.
        var dailyKey = (DailyLevel.DateNumber(today), done, made!.Waiting == MadeMode.Daily);
        if (dailyKey != m_dailyShown)
        {
            m_dailyShown = dailyKey;
            if (DailyText != null) DailyText.Value = dailyKey.Item3 ? "Making it..." : DailyLevel.Shown(today) + (done ? " · done" : " · new");
            DailyDoneMark?.SetActive(done);
        }
        var roadKey = (EndlessRoad.Best, made.Waiting == MadeMode.Endless);
        if (endless && roadKey != m_endlessShown)
        {
            m_endlessShown = roadKey;
            if (EndlessText != null) EndlessText.Value = roadKey.Item2 ? "Making it..." : string.Format(CultureInfo.InvariantCulture, "Best run: {0}", roadKey.Item1);
        }
    }

    [NotCopied] private float m_nextModesCheck;

    // The shop (opened over this screen) or an offer changes the car in use: the turntable follows.
    protected override void Update()
    {
        // The entries follow a level being made and the clock passing midnight, a few times a second.
        if (Time.UnscaledTime >= m_nextModesCheck)
        {
            m_nextModesCheck = Time.UnscaledTime + 0.25f;
            ShowModes();
        }
        if (CarPreview == null || ShopCatalogue.Cars is not { } cars || cars.GetCurrentData() is not { } car) return;
        if (cars.GetCurrent() != m_shownCar || car.GetCurrentColour() != m_shownColour) ShowCurrentCar();
    }

    public void OnClickLevel(int lv)
    {
        var gp = GameplayHooks.Game;
        if (gp == null) return;
        if (VIvid.Game.User.LevelNum < lv)
        {
            ShowLockedHint(lv);
            return;
        }
        AudioManager.Instance?.PlayButtonSound();
        gp.Play(lv);
    }

    /// <summary>A locked cell shakes and the hint says which win opens it.</summary>
    public void ShowLockedHint(int lv)
    {
        foreach (var cell in Cells)
            if (cell.m_level == lv && cell.GameObject.ActiveSelf) cell.Shake();
        if (LockedHint == null) return;
        int open = Math.Max(1, lv - 1);
        LockedHint.Value = string.Format(CultureInfo.InvariantCulture, "Win level {0} to open level {1}", open, lv);
        // The label may sit on its own pill: show and hide the pill with it.
        var shown = LockedHint.Transform.Parent is { } parent && parent.GameObject.Name == "LockedHint" ? parent.GameObject : LockedHint.GameObject;
        shown.SetActive(true);
        m_hideHint?.Cancel();
        m_hideHint = Schedule(2f, () => shown.SetActive(false));
    }

    public void ClickShop()
    {
        AudioManager.Instance?.PlayButtonSound();
        UIManager.Instance?.ShowShopScreen();
        GAWrapper.Instance?.DE_Shop();
    }

    public void ClickSetting()
    {
        AudioManager.Instance?.PlayButtonSound();
        UIManager.Instance?.ShowSettingScreen();
    }
}

/// <summary>One cell of the level list: passed, current or locked.</summary>
public class LevelItem : Component
{
    public Color LevelTextColorUnlock = Palette.TextDark;
    public Color LevelTextColorLock = Palette.Muted;
    public Text? LevelText;
    public GameObject? UnlockStatus, NewStatus, LockStatus;
    public int m_level;

    public void Reset(int lv)
    {
        m_level = lv;
        int player = GameRegistry.User.LevelNum;
        if (LevelText != null)
        {
            LevelText.Value = lv.ToString(CultureInfo.InvariantCulture);
            LevelText.Color = lv > player ? LevelTextColorLock : LevelTextColorUnlock;
        }
        UnlockStatus?.SetActive(false);
        NewStatus?.SetActive(false);
        LockStatus?.SetActive(false);
        if (lv < player) UnlockStatus?.SetActive(true);
        else if (lv == player) NewStatus?.SetActive(true);
        else LockStatus?.SetActive(true);
    }

    public void OnClick() => GetComponentInParent<MainScreen>()?.OnClickLevel(m_level);

    /// <summary>A short sideways shake (a locked level was tapped).</summary>
    public void Shake()
    {
        var rt = GameObject.RectTransform;
        Tweens.Kill(rt);
        var home = m_home ??= rt.AnchoredPosition;
        rt.AnchoredPosition = home;
        var seq = Tweens.Sequence().SetTarget(rt);
        foreach (float dx in new[] { 14f, -12f, 8f, -4f, 0f })
            seq.Append(Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, home + new System.Numerics.Vector2(dx, 0f), 0.05f));
    }

    [NotCopied] private System.Numerics.Vector2? m_home;
}
