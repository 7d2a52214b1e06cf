using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;
using VIvid;

namespace Strapdown.Game.UI;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>The popup after a won level; its next-level button may carry the interstitial.</summary>
public class SuccScreen : UISingletonScreen<SuccScreen>
{
    public Text? LevelText;
    /// <summary>What happened to the load: all of it delivered, some of it, or the level skipped.</summary>
    public Text? SubText, NoteText;
    public Text? NextLabel;
    public GameObject? TouchMask;
    public Button? NextButton;
    /// <summary>The screen's coin effect; it makes the balance counter shown over the win.</summary>
    public CoinFly? CoinFly;

    private static int Level => GameplayHooks.Game?.CurrentLevel ?? 1;

    protected override void Awake()
    {
        base.Awake();
        NextButton?.OnClick.AddListener(ClickNextLevel);
        CoinFly?.onCoinFlyEnd.AddListener(CoinFlyEnd);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The counter it made lives under the popup layer beside it: it goes with the screen.
        CoinFly?.Dismiss();
    }

    protected override void Start()
    {
        var gp = GameplayHooks.Game;
        if (LevelText != null)
            LevelText.Value = gp?.CustomLevel is { } own ? own.Name.ToUpperInvariant() : string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", Level);
        var (sub, note) = Describe(gp?.IsSkipping ?? false, gp?.Level?.CargoCount() ?? (0, 0));
        if (SubText != null) SubText.Value = sub;
        if (NoteText != null) NoteText.Value = note;
        // A level from outside the table leads back to where it was started (a run on to its next level).
        if (gp?.CustomLevel != null && NextButton != null) UiKit.Relabel(NextButton, NextLabelFor(gp.CustomFrom));
        if (MadeLevelPlay.Instance is { Mode: not MadeMode.None } made)
        {
            var (title, madeNote) = DescribeMade(made.Mode, made.DailyDate, made.RunCleared, made.LastWinPaid, made.NewBest, EndlessRoad.Best);
            if (LevelText != null) LevelText.Value = title;
            if (NoteText != null) NoteText.Value = madeNote;
        }
        // The win's base payout is in the balance already; the counter shows it only when its coins land
        // on the coin reward, so the figure does not jump ahead of them.
        if (gp?.Progression.PaidWithWin is > 0 and var paid) CoinFly?.HoldGranted(paid);
    }

    public static string NextLabelFor(CustomOrigin from) => from switch
    {
        CustomOrigin.Editor => "EDITOR",
        CustomOrigin.Daily => "HOME",
        CustomOrigin.Endless => "NEXT",
        _ => "MY LEVELS",
    };

    /// <summary>A made level's title over the win and what it paid.</summary>
    public static (string Title, string Paid) DescribeMade(MadeMode mode, DateOnly date, int cleared, bool paid, bool newBest, int best)
    {
        if (mode == MadeMode.Daily)
            return ("DAILY LEVEL", paid
                ? string.Format(CultureInfo.InvariantCulture, "+{0} coins for the level of {1}.", DailyLevel.Coins, DailyLevel.Shown(date))
                : "Its coins were paid on its first win.");
        return (string.Format(CultureInfo.InvariantCulture, "RUN {0}", cleared), newBest
            ? string.Format(CultureInfo.InvariantCulture, "+{0} coins. A new best run!", EndlessRoad.CoinsPerLevel)
            : string.Format(CultureInfo.InvariantCulture, "+{0} coins. Best run: {1}", EndlessRoad.CoinsPerLevel, best));
    }

    // The run's next level may still be in the making after Next: the note says so until it starts.
    protected override void Update()
    {
        if (NoteText != null && MadeLevelPlay.Instance is { Waiting: MadeMode.Endless }) NoteText.Value = "Making the next level...";
    }

    /// <summary>The two lines over the win: what was delivered of what was loaded, or that the level was skipped.</summary>
    public static (string Sub, string Note) Describe(bool skipped, (int Delivered, int Loaded) cargo)
    {
        if (skipped) return ("Skipped", "On to the next level.");
        var (delivered, loaded) = cargo;
        if (loaded <= 0 || delivered >= loaded) return ("Cargo delivered!", "Every strap held tight.");
        string pieces = loaded == 1 ? "piece" : "pieces";
        return (string.Format(CultureInfo.InvariantCulture, "Delivered {0} of {1} {2}", delivered, loaded, pieces),
            delivered == 0 ? "The whole load fell off on the way." : "The rest fell off on the way.");
    }

    public void ClickNextLevel()
    {
        AudioManager.Instance?.PlayButtonSound();
        // One press moves on once; a second press while an ad shows must not load two levels.
        if (NextButton != null) NextButton.Interactable = false;
        // The player's own levels pay nothing: back to the editor or "My levels".
        if (GameplayHooks.Game is { CustomLevel: not null } own)
        {
            own.LeaveCustomLevel();
            return;
        }
        // The win pays out first: the coin reward leads on to the next level and carries the
        // interstitial chance of this step.
        if (GameplayHooks.Game is { } gp && gp.Rewards.TryShowCoinReward()) return;
        int level = Level;
        var ads = Ads.Instance;
        if (GAWrapper.InterstitialBeforeResult || ads == null || !ads.CanPlayInterstitial(level))
        {
            NextLevel();
            return;
        }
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

    public void CoinFlyEnd()
    {
        if (TouchMask != null) TouchMask.SetActive(false);
        GameplayHooks.Game?.NextLevel();
    }

    public void ClickVideo() { }

    internal void NextLevel() => GameplayHooks.Game?.NextLevel();
}

/// <summary>
/// The popup after a lost level: a five-second revive countdown (revive by rewarded video), then a
/// restart with an interstitial chance; "No thanks" restarts at once.
/// </summary>
public class FailScreen : UISingletonScreen<FailScreen>
{
    public const float CountdownSeconds = 5f;

    public Image? Emoji;
    public string[] EmojiSprites = (string[])Faces.All.Clone();
    public bool CanRevive = true;
    public GameObject? BtnNoThank;
    public Text? CountdownText;
    public Image? CountdownProgress;
    public VideoButton? VideoButton;
    public Animator? CountdownAnim;
    public GameObject? TouchMask;
    public Button? ReviveButton;
    public Button? NoThanksButton;
    /// <summary>What lost the level ("The drum rolled off the truck: ..."); empty when nothing says.</summary>
    public Text? ReasonText;
    /// <summary>"Watch replay": shown when the lost drive was recorded; the countdown holds while it plays.</summary>
    public Button? ReplayButton;

    [NotCopied] private Sequence? m_seq;
    public bool m_break;
    [NotCopied] private AdCallback? m_reviveCallback;
    private bool m_done;
    private bool m_reviveRequested;
    private int m_reviveLevel;

    private static int Level => GameplayHooks.Game?.CurrentLevel ?? 1;

    protected override void Awake()
    {
        base.Awake();
        ReviveButton?.OnClick.AddListener(OnClickVideoRevive);
        NoThanksButton?.OnClick.AddListener(OnClickNoThanks);
        ReplayButton?.OnClick.AddListener(OnClickReplay);
    }

    protected override void Start()
    {
        if (Emoji != null && EmojiSprites.Length > 0)
        {
            var face = RandomTools.PickRandomOne(EmojiSprites);
            // Faces drawn from shapes show the picked one; otherwise the picture is the host's.
            if (Emoji.GetComponent<FacePicture>() is { } picture) picture.Show(face);
            else Emoji.Sprite = face;
        }
        if (ReplayButton != null) ReplayButton.GameObject.SetActive(LostDriveReplay.CanWatch());
        if (ReasonText != null) ReasonText.Value = GameplayHooks.Game?.LossReason ?? "";
        if (!CanRevive) return;
        if (CountdownProgress != null) CountdownProgress.FillAmount = 1f;
        if (CountdownText != null) CountdownText.Value = "5";
        if (TouchMask != null) TouchMask.SetActive(false);
        if (BtnNoThank != null) BtnNoThank.SetActive(false);
        if (VideoButton == null || !VideoButton.IsEnable) ShowNoThank();
        Schedule(2.0f, ShowNoThank);
        CountdownAnim?.Play("Scale", 0, 0f);

        m_seq = Tweens.Sequence();
        for (int i = 4; i >= 0; i--)
        {
            int step = i;
            if (CountdownProgress != null) m_seq.Append(Tweens.Fill(CountdownProgress, step / 5f, 1f).SetEase(Ease.Linear));
            else m_seq.AppendInterval(1f);
            m_seq.AppendCallback(() =>
            {
                if (CountdownText != null) CountdownText.Value = step.ToString(CultureInfo.InvariantCulture);
                CountdownAnim?.Play("Scale", 0, 0f);
            });
        }
        m_seq.OnComplete(OnCountDownFinish);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A screen destroyed mid-countdown (state change) must not restart the level afterwards.
        m_seq?.Kill();
    }

    internal void ShowNoThank()
    {
        if (BtnNoThank != null) BtnNoThank.SetActive(true);
    }

    internal void OnCountDownFinish()
    {
        if (!m_break) Restart(true);
    }

    /// <summary>A revive video has been asked for and its answer has not come yet.</summary>
    public bool IsReviveRequested => m_reviveRequested;

    public void OnClickVideoRevive()
    {
        // One request per screen: a second press must not send a second video (nor revive twice).
        if (m_done || m_reviveRequested) return;
        m_reviveRequested = true;
        if (ReviveButton != null) ReviveButton.Interactable = false;
        if (VideoButton != null) VideoButton.Enabled = false;
        AudioManager.Instance?.PlayButtonSound();
        m_break = true;
        m_seq?.Kill();
        int level = Level;
        GAWrapper.Instance?.PE_VideoReviveClick(true, level);
        m_reviveCallback ??= OnReviveAnswer;
        var ads = Ads.Instance;
        if (ads == null)
        {
            Log.Warning("Revive pressed but no ad service is running; restarting the level.");
            m_done = true;
            GameplayHooks.Game?.Restart();
            return;
        }
        m_reviveLevel = level;
        ads.ShowRewardedVideo(m_reviveCallback, AdPlacement.Revive);
    }

    private void OnReviveAnswer(bool isReqSucc, bool isRewarded, Advertiser ad)
    {
        var gp = GameplayHooks.Game;
        // A reward for a screen that has moved on (restarted, left) revives nothing.
        if (m_done || IsDestroyed || !GameObject.IsLiveActive || gp == null || gp.GameState != GameState.Result || gp.CurrentLevel != m_reviveLevel)
        {
            Log.Info("A revive video answered after its fail screen had gone; nothing is revived.");
            return;
        }
        m_done = true;
        if (!(isReqSucc && isRewarded))
        {
            gp.Restart();
            return;
        }
        int lv = gp.CurrentLevel;
        GAWrapper.Instance?.PE_VideoRevive(lv);
        GAWrapper.Instance?.RE_VideRevive();
        gp.Revive();
    }

    public void OnClickReplay()
    {
        if (m_done || m_reviveRequested) return;
        AudioManager.Instance?.PlayButtonSound();
        LostDriveReplay.Open();
    }

    public void OnClickNoThanks()
    {
        // While the revive video is open its answer decides; "No thanks" behind it does nothing.
        if (m_done || m_reviveRequested) return;
        AudioManager.Instance?.PlayButtonSound();
        GAWrapper.Instance?.PE_VideoReviveClick(false, Level);
        m_break = true;
        m_seq?.Kill();
        Restart(true);
    }

    internal void Restart(bool needAds)
    {
        if (m_done) return;
        m_done = true;
        var gp = GameplayHooks.Game;
        if (gp == null) return;
        int level = gp.CurrentLevel;
        gp.Score = 0;
        var ads = Ads.Instance;
        if (!needAds || ads == null || !ads.CanPlayInterstitial(level))
        {
            gp.Restart();
            return;
        }
        Log.Info("Play ads");
        ads.ShowInterstitial((isReqSucc, _, _) =>
        {
            if (isReqSucc)
            {
                Ads.Instance?.PlayedInterstitialAds(level);
                GAWrapper.Instance?.PE_FailPageInterstitialOnClickRestart(level);
            }
            GameplayHooks.Game?.Restart();
        });
    }
}

/// <summary>Score panel for result layouts.</summary>
public class ResultScoreUI : Component
{
    public Text? ScoreText;
    public GameObject? NewRecord;
    public Text? BestScoreText;

    public void Refresh()
    {
        var gp = GameplayHooks.Game;
        if (ScoreText != null) ScoreText.Value = (gp?.Score ?? 0).ToString(CultureInfo.InvariantCulture);
        if (BestScoreText != null) BestScoreText.Value = "Best score: " + GameRegistry.User.BestScore.Value.ToString(CultureInfo.InvariantCulture);
        bool record = gp?.IsNewRecord ?? false;
        if (BestScoreText != null) BestScoreText.GameObject.SetActive(!record);
        if (NewRecord != null) NewRecord.SetActive(record);
    }
}
