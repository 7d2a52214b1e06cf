using System.Collections;
using System.Globalization;
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;
using Strapdown.Game.Player;
using VIvid;

namespace Strapdown.Game.UI;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>
/// A coin counter: shows the player's balance and follows every change of it. Coins already granted
/// but still flying towards it are held back from the figure until they land.
/// </summary>
public class CoinUI : Component
{
    public Animation? Icon;
    public Animation? Num;
    public Text? CoinNum;
    /// <summary>The pill behind the figure; it grows with the label.</summary>
    public RectTransform? Background;

    [NotCopied] private int m_held;
    [NotCopied] private Action<int>? m_listener;

    /// <summary>Coins granted but not shown yet.</summary>
    public int Held => m_held;

    public static float LabelWidth(int num)
        => 160f + 20f * Math.Max(0, num.ToString(CultureInfo.InvariantCulture).Length - 1);

    protected override void Start()
    {
        var coins = VIvid.Game.User.Coins;
        SetNum(coins.Value - m_held);
        m_listener = v => SetNum(v - m_held);
        coins.onChanged += m_listener;
    }

    protected override void OnDestroy()
    {
        if (m_listener != null) VIvid.Game.User.Coins.onChanged -= m_listener;
        m_listener = null;
    }

    public void SetNum(int num)
    {
        if (CoinNum == null) return;
        CoinNum.Value = num.ToString(CultureInfo.InvariantCulture);
        var rt = CoinNum.GameObject.RectTransform;
        float w = LabelWidth(num);
        rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
        if (Background != null) Background.SizeDelta = new Vector2(w + 110f, Background.SizeDelta.Y);
    }

    /// <summary>Keeps <paramref name="coins"/> of the balance off the figure until <see cref="Release"/>.</summary>
    public void Hold(int coins)
    {
        m_held += Math.Max(0, coins);
        Show();
    }

    public void Release(int coins)
    {
        m_held = Math.Max(0, m_held - Math.Max(0, coins));
        Show();
    }

    private void Show() => SetNum(VIvid.Game.User.Coins.Value - m_held);

    public void PlayNumAnim()
    {
        if (Num != null) Num.PlayFromStart();
    }

    public void StopNumAnim()
    {
        if (Num == null) return;
        Num.Stop();
        Num.MoveToNormalizedTime(0f);
        Num.Enabled = false;
        Num.Stop();
    }

    public void PlayIconAnim() { }

    public void StopIconAnim() { }
}

/// <summary>
/// Coins bursting out and flying one by one into a counter. The whole payout is credited when it is
/// granted (so nothing is lost if the screen goes away mid-flight); each landing only moves the
/// counter's figure on by that coin's share.
/// </summary>
public class CoinFly : Component
{
    public const string BurstState = "CoinFly";

    public bool CreateCoinUi;
    public Animator? FlyCoinsAnim;
    public GameObject? CoinUi;
    // Made on first use: a copy of a screen that carries the effect starts with these empty (the success
    // screen listens before the effect's own Awake has run).
    [NotCopied] private UIEvent? m_onCoinFlyEnd;
    [NotCopied] private List<Transform>? m_coinList;
    [NotCopied] private List<int>? m_coinGetList;
    public UIEvent onCoinFlyEnd => m_onCoinFlyEnd ??= new();
    private List<Transform> m_coins => m_coinList ??= new();
    private List<int> m_coinGets => m_coinGetList ??= new();

    [NotCopied] private int m_num;
    // Granted coins the target counter still holds back.
    [NotCopied] private int m_unshown;
    [NotCopied] private CoinUI? m_heldBy;

    public IReadOnlyList<int> Shares => m_coinGets;
    public int InFlight => m_coins.Count;

    protected override void Awake()
    {
        var ui = UIManager.Instance;
        if (CreateCoinUi && ui?.CoinUi != null)
        {
            var counter = Instantiate(ui.CoinUi, ui.Popup);
            counter.Transform.SetAsFirstSibling();
            counter.SetActive(true);
            counter.Transform.SetAsLastSibling();
            CoinUi = counter;
        }
        Reset();
    }

    protected override void OnDestroy()
    {
        // Whatever is still in the air is already in the balance: let the counter show it.
        if (m_heldBy != null && !m_heldBy.IsDestroyed) m_heldBy.Release(m_unshown);
        m_unshown = 0;
    }

    private IEnumerable<Transform> Pictures()
    {
        if (FlyCoinsAnim == null) yield break;
        foreach (var child in FlyCoinsAnim.Transform.Children) yield return child;
    }

    private CoinUI? Counter => CoinUi != null ? CoinUi.GetComponentInChildren<CoinUI>(includeInactive: true) : null;

    public void Reset()
    {
        if (FlyCoinsAnim != null)
        {
            FlyCoinsAnim.Play(BurstState, 0, 0f);
            foreach (var p in Pictures()) p.GameObject.SetActive(false);
            FlyCoinsAnim.Enabled = false;
        }
        m_coins.Clear();
        m_coinGets.Clear();
    }

    /// <summary>Credits the whole payout now; the counter keeps it off its figure until the coins land.</summary>
    public void Grant(int coinNum, string reason = Wallet.Reasons.LevelWon)
    {
        if (coinNum <= 0) return;
        HoldGranted(coinNum);
        Wallet.Earn(coinNum, reason);
    }

    /// <summary>Coins already in the balance (paid with the win) that this fly shows landing.</summary>
    public void HoldGranted(int coinNum)
    {
        if (coinNum <= 0) return;
        var counter = Counter;
        if (counter != null)
        {
            counter.Hold(coinNum);
            m_heldBy = counter;
        }
        m_unshown += coinNum;
    }

    public void FlyCoin(int coinNum)
    {
        // A fly nobody granted pays on its own, at once.
        if (m_unshown < coinNum) Grant(coinNum - m_unshown);
        m_coins.Clear();
        m_num = coinNum;
        foreach (var p in Pictures()) p.GameObject.SetActive(true);
        if (FlyCoinsAnim != null)
        {
            FlyCoinsAnim.Enabled = true;
            FlyCoinsAnim.Play(BurstState, 0, 0f);
        }
    }

    /// <summary>The per-picture shares of <paramref name="n"/> coins over <paramref name="k"/> pictures.</summary>
    public static List<int> SplitShares(int n, int k)
    {
        var shares = new List<int>();
        if (k <= 0) return shares;
        int per = Math.Max(1, n / k);
        int remaining = n;
        for (int i = 0; i < k; i++)
        {
            if (remaining <= 0) continue;
            int share = i == k - 1 ? remaining : Math.Min(per, remaining - per);
            remaining -= share;
            shares.Add(share);
        }
        return shares;
    }

    /// <summary>Called by the end of the burst clip: every picture flies to the counter's icon.</summary>
    public void OnCoinFlyAnimEnd()
    {
        var pictures = Pictures().ToList();
        m_coins.Clear();
        m_coinGets.Clear();
        m_coinGets.AddRange(SplitShares(m_num, pictures.Count));
        var ui = EngineRuntime.Current is { } rt ? UISystem.For(rt) : null;
        var icon = Counter?.Icon?.GameObject ?? CoinUi;
        var target = icon != null ? ui?.Find(icon) : null;
        for (int i = 0; i < pictures.Count; i++)
        {
            var coin = pictures[i];
            m_coins.Add(coin);
            var rt2 = coin.GameObject.RectTransform;
            var end = rt2.AnchoredPosition;
            var at = ui?.Find(coin.GameObject);
            if (target is { } t && at is { } a && a.PixelsPerUnit > 0)
                end += (t.ScreenRect.Center - a.ScreenRect.Center) / a.PixelsPerUnit;
            Tweens.To(() => rt2.AnchoredPosition, v => rt2.AnchoredPosition = v, end, 0.3f)
                .SetDelay(0.05f * i).SetTarget(coin).OnComplete(OnOneCoinFlyEnd);
            var img = coin.GetComponent<Image>();
            if (img != null) Tweens.Fade(img, 0f, 0.1f).SetEase(Ease.Linear).SetDelay(0.05f * i + 0.2f).SetTarget(img);
        }
        if (FlyCoinsAnim != null) FlyCoinsAnim.Enabled = false;
        if (pictures.Count == 0) OnOneCoinFlyEnd();
    }

    public void OnOneCoinFlyEnd()
    {
        if (m_coinGets.Count > 0)
        {
            int share = m_coinGets[0];
            m_coinGets.RemoveAt(0);
            m_unshown = Math.Max(0, m_unshown - share);
            if (m_heldBy != null && !m_heldBy.IsDestroyed) m_heldBy.Release(share);
            AudioManager.Instance?.PlaySound("CashCounter", 1f);
        }
        if (m_coins.Count > 0) m_coins.RemoveAt(0);
        if (m_coins.Count == 0) Schedule(0.1f, OnCoinFlyEnd);
    }

    private void OnCoinFlyEnd() => onCoinFlyEnd.Invoke();

    public void SetCoinVisible(bool b)
    {
        foreach (var p in Pictures()) p.GameObject.SetActive(b);
    }

    public void Dismiss()
    {
        if (CoinUi != null) Destroy(CoinUi);
    }

    /// <summary>The plain variant: one burst, then the whole amount at once.</summary>
    public Coroutine FlyCoinsCo(int coinNum) => StartCoroutine(FlyCoinsSequence(coinNum));

    private IEnumerator FlyCoinsSequence(int coinNum)
    {
        if (FlyCoinsAnim != null)
        {
            FlyCoinsAnim.Enabled = true;
            FlyCoinsAnim.Play(BurstState, 0, 0f);
        }
        yield return new WaitForSeconds(0.9f);
        Wallet.Earn(coinNum, Wallet.Reasons.LevelWon);
        AudioManager.Instance?.PlaySound("CashCounter", 1f);
    }
}

/// <summary>
/// The coin reward after a won level: a fixed payout, tripled by a rewarded video; declining pays the
/// plain amount and may be followed by an interstitial. Closing starts the next level.
/// </summary>
public class CoinReward : Component
{
    public const int BaseCoins = Wallet.WinBaseCoins;
    public const int VideoFactor = 3;

    public Text? LevelText;
    public Text? CoinText;
    public Text? VideoCoinText;
    public GameObject? BtnNoThank;
    public Animator? ScreenAnim;
    public Animator? Anim;
    public GameObject? TouchMask;
    public CoinUI? CoinUI;
    public CoinFly? CoinFly;
    public Button? GetButton;
    public Button? NoThanksButton;

    [NotCopied] public int m_coin;
    [NotCopied] public bool m_playAds;
    // The part of the payout the win already stored; the choice here pays only what it adds.
    [NotCopied] private int m_paid;
    [NotCopied] private DelayedCall? m_showNoThank;
    [NotCopied] private bool m_paying;
    [NotCopied] private bool m_closed;
    [NotCopied] private bool m_videoRequested;

    private static int Level => GameplayHooks.Game?.CurrentLevel ?? 1;

    /// <summary>A payout is under way (the choice is made).</summary>
    public bool IsPaying => m_paying;

    /// <summary>The coin video was asked for and has not answered: Get ignores presses meanwhile.</summary>
    public bool IsVideoRequested => m_videoRequested;

    public static int BaseAmount(int coinCollected) => Wallet.WinPayout(coinCollected);

    protected override void Awake()
    {
        GetButton?.OnClick.AddListener(OnClickGet);
        NoThanksButton?.OnClick.AddListener(OnClickNoThank);
        if (CoinFly != null) CoinFly.onCoinFlyEnd.AddListener(CoinFlyEnd);
    }

    protected override void Start()
    {
        if (LevelText != null) LevelText.Value = string.Format(CultureInfo.InvariantCulture, "Level {0}", Level);
        m_coin = BaseAmount(GameplayHooks.Game?.CoinCollected ?? 0);
        if (CoinText != null) CoinText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", m_coin);
        if (VideoCoinText != null) VideoCoinText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", m_coin * VideoFactor);
        if (TouchMask != null) TouchMask.SetActive(false);
        if (CoinFly != null && CoinUI != null) CoinFly.CoinUi = CoinUI.GameObject;
        m_paid = Math.Clamp(GameplayHooks.Game?.Progression.PaidWithWin ?? 0, 0, m_coin);
        CoinFly?.HoldGranted(m_paid);
        if (BtnNoThank != null) BtnNoThank.SetActive(false);
        m_showNoThank = Schedule(0f, ShowNoThank);
        ScreenAnim?.Play("Open", 0, 0f);
    }

    public void OnOpenAnimFinish()
    {
        if (ScreenAnim != null) ScreenAnim.Enabled = false;
    }

    public void ShowNoThank()
    {
        if (BtnNoThank != null) BtnNoThank.SetActive(true);
    }

    public void OnClickGet()
    {
        if (m_paying || m_videoRequested) return;
        var ads = Ads.Instance;
        if (ads == null)
        {
            Log.Warning("No ad layer: the coin video cannot play.");
            return;
        }
        // One coin video at a time: a second press (or another screen's) while one is out sends nothing.
        if (ads.IsRewardedRequestOut(AdPlacement.Coin)) return;
        AudioManager.Instance?.PlayButtonSound();
        m_videoRequested = true;
        ads.ShowRewardedVideo((isReqSucc, isRewarded, _) =>
        {
            m_videoRequested = false;
            if (!isReqSucc || !isRewarded || m_paying || IsDestroyed) return;
            int level = Level;
            if (Ads.Instance != null) Ads.Instance.LastRewardVideoLevel = level;
            GAWrapper.Instance?.PE_GoldClick(level);
            m_showNoThank?.Cancel();
            if (BtnNoThank != null) BtnNoThank.SetActive(false);
            if (TouchMask != null) TouchMask.SetActive(true);
            // The prize shown is the prize paid.
            if (CoinText != null) CoinText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", m_coin * VideoFactor);
            StartCoroutine(Payout(m_coin * VideoFactor, Wallet.Reasons.CoinVideo));
        }, AdPlacement.Coin);
    }

    public void OnClickNoThank()
    {
        if (m_paying) return;
        AudioManager.Instance?.PlayButtonSound();
        if (TouchMask != null) TouchMask.SetActive(true);
        m_playAds = true;
        StartCoroutine(Payout(m_coin, Wallet.Reasons.LevelWon));
    }

    private IEnumerator Payout(int coins, string reason)
    {
        m_paying = true;
        Anim?.Play("Get", 0, 0f);
        AudioManager.Instance?.PlaySound("Cash_Appear", 1f);
        // Saved now: quitting or leaving while the coins fly must not lose any of them. The win
        // already stored its part; the video's extra is one more ledger row.
        if (CoinFly != null) CoinFly.Grant(coins - m_paid, reason);
        else Wallet.Earn(coins - m_paid, reason);
        yield return new WaitForSeconds(0.45f);
        if (CoinFly != null) CoinFly.FlyCoin(coins);
        else CoinFlyEnd();
    }

    public void CoinFlyEnd()
    {
        if (TouchMask != null) TouchMask.SetActive(false);
        if (m_playAds) OnCloseWithAds();
        else NextLevel();
    }

    public void OnCloseWithAds()
    {
        int level = Level;
        var ads = Ads.Instance;
        if (GAWrapper.InterstitialBeforeResult || ads == null || !ads.CanPlayInterstitial(level))
        {
            NextLevel();
            return;
        }
        Log.Info("Play ads");
        ads.ShowInterstitial((isReqSucc, _, _) =>
        {
            if (isReqSucc)
            {
                Ads.Instance?.PlayedInterstitialAds(level);
                GAWrapper.Instance?.PE_SuccessPageInterstitialOnClickNext(level);
            }
            NextLevel();
        });
    }

    public void NextLevel()
    {
        if (m_closed) return;
        m_closed = true;
        GameplayHooks.Game?.Rewards.CloseCoinReward();
    }
}
