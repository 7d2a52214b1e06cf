/*
 * Shows the levels a page at a time in a fixed set of cells that are refilled, not rebuilt. Awake
 * wires the buttons, OnEnable opens the page with the player's level, and ShowPage gives each cell
 * its level number, counted from 1. A click on a cell runs LevelItem.OnClick, which finds the
 * parent screen and calls OnClickLevel, where locked levels are turned away.
 * GameRegistry.User.LevelNum decides the opening page, the lock states and what the play button
 * starts.
 */
using System.Globalization;
using Strapdown.Engine;

namespace Strapdown.Game;

/// <summary>The home screen: a paged list of level cells and a settings button.</summary>
public class MainScreen : Component
{
    public bool NeedClickToStart = true;
    public LevelItem[] Cells = Array.Empty<LevelItem>();
    public Button? SettingButton, PrevPageButton, NextPageButton, PlayButton;
    /// <summary>The level editor and the player's own levels.</summary>
    public Button? EditorButton, MyLevelsButton;
    public Text? PageText;
    public int Page;

    /// <summary>
    /// Division rounded up: 30 levels on 12 cells give (30 + 11) / 12 = 3 pages. The inner Max
    /// avoids dividing by zero without cells, and the outer one keeps at least one page.
    /// </summary>
    public int PageCount => Math.Max(1, (TotalLevels + Math.Max(1, Cells.Length) - 1) / Math.Max(1, Cells.Length));

    /// <summary>Levels the list offers: the table's levels, and always the player's current one.</summary>
    public int TotalLevels => Math.Max(GamePlay.Instance?.LevelTable?.LevelDatas.Count ?? 0, GameRegistry.User.LevelNum);

    protected override void Awake()
    {
        SettingButton?.OnClick.AddListener(ClickSetting);
        PrevPageButton?.OnClick.AddListener(() => ShowPage(Page - 1));
        NextPageButton?.OnClick.AddListener(() => ShowPage(Page + 1));
        PlayButton?.OnClick.AddListener(() => OnClickLevel(GameRegistry.User.LevelNum));
        EditorButton?.OnClick.AddListener(() => { AudioManager.Instance?.PlayButtonSound(); UIManager.Instance?.ShowEditor(); });
        MyLevelsButton?.OnClick.AddListener(() => { AudioManager.Instance?.PlayButtonSound(); UIManager.Instance?.ShowMyLevels(); });
        foreach (var cell in Cells)
        {
            var c = cell;
            c.GetComponent<Button>()?.OnClick.AddListener(c.OnClick);
        }
    }

    protected override void OnEnable()
    {
        // Open on the page that holds the player's level.
        int per = Math.Max(1, Cells.Length);
        // Levels count from 1 and pages from 0: with 12 cells, level 12 is on page 0 and level 13
        // on page 1.
        ShowPage((GameRegistry.User.LevelNum - 1) / per);
    }

    public void ShowPage(int page)
    {
        int per = Math.Max(1, Cells.Length);
        // The clamp lets the page buttons pass Page - 1 or Page + 1 without checking the ends.
        Page = Math.Clamp(page, 0, PageCount - 1);
        for (int i = 0; i < Cells.Length; i++)
        {
            // With 12 cells, the first cell of page 2 holds 2 * 12 + 0 + 1 = 25.
            int lv = Page * per + i + 1;
            bool used = lv <= TotalLevels;
            Cells[i].GameObject.SetActive(used);
            if (used) Cells[i].Reset(lv);
        }
        if (PageText != null) PageText.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Page + 1, PageCount);
        if (PrevPageButton != null) PrevPageButton.GameObject.SetActive(Page > 0);
        if (NextPageButton != null) NextPageButton.GameObject.SetActive(Page < PageCount - 1);
    }

    public void OnClickLevel(int lv)
    {
        var gp = GamePlay.Instance;
        // Passed levels can be replayed; a locked one returns here before the sound, so its click
        // is silent.
        if (gp == null || GameRegistry.User.LevelNum < lv) return;
        AudioManager.Instance?.PlayButtonSound();
        gp.Play(lv);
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
        // Cells are reused across pages, so the previous level's marker has to go off before one
        // of the three is chosen.
        UnlockStatus?.SetActive(false);
        NewStatus?.SetActive(false);
        LockStatus?.SetActive(false);
        if (lv < player) UnlockStatus?.SetActive(true);
        else if (lv == player) NewStatus?.SetActive(true);
        else LockStatus?.SetActive(true);
    }

    public void OnClick() => GetComponentInParent<MainScreen>()?.OnClickLevel(m_level);
}
