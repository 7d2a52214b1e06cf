using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Framework;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Player;
using Strapdown.Game.Services;

namespace Strapdown.Game.UI;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>
/// The HUD of a level: idle overlay until the first touch, drag hint until the first drag, the level-1
/// finger tutorial, the start button once a belt is buckled, and the drive countdown whose end wins.
/// </summary>
public class GameScreen : Component, IGameHud
{
    /// <summary>Length of the "Countdown" clip: the truck must keep its load this long to win.</summary>
    public const float CountdownSeconds = 6f;

    public Text? LevelText;
    public GameObject? IdleScreen;
    public Animator? BtnResset;
    public GameObject? StartScreen;
    public Animator? Countdown;
    public GameObject? StartButton;
    public Animator? FingerGuide;
    public GameObject? StartGuide;
    /// <summary>Shown for a moment when a free buckle is pressed: it points at the handle to drag.</summary>
    public BuckleHint? BuckleHint;

    // Buttons of the layout; their clicks are wired when the HUD wakes.
    public Button? ResetButton;
    public Button? ShopButton;
    public Button? SettingButton;
    public Button? BackButton;
    public Button? StartDriveButton;
    public SteeringControlUI? SteeringControl;
    public CoinUI? CoinUI;

    [NotCopied] private AdCallback? m_skipCallback;

    private static int Level => GameplayHooks.Game?.CurrentLevel ?? 1;

    protected override void Awake()
    {
        ResetButton?.OnClick.AddListener(OnClickReset);
        ShopButton?.OnClick.AddListener(OnClickSkin);
        SettingButton?.OnClick.AddListener(OnClickSetting);
        BackButton?.OnClick.AddListener(OnClickBack);
        StartDriveButton?.OnClick.AddListener(OnClickStart);
        // The countdown clip's end event arrives on the countdown's own node.
        var relay = Countdown?.GetComponent<AnimationEvent>();
        if (relay != null)
        {
            relay.onAnimFinished = new UIEvent();
            relay.onAnimFinished.AddListener(OnCountDownFinished);
        }
        SetLevel(1);
    }

    // ---- Notifications ----

    public void OnGameStart()
    {
        SetActive(IdleScreen, true);
        SetActive(StartScreen, true);
        SetActive(StartGuide, true);
        SetActive(Countdown, false);
        SetActive(StartButton, false);
        SetActive(BtnResset, true);
        SetActive(BackButton, true);
        if (ShopButton != null) ShopButton.Interactable = true;
        if (FingerGuide != null)
        {
            bool tutorial = Level == 1;
            FingerGuide.GameObject.SetActive(tutorial);
            if (tutorial) FingerGuide.Play("Slide", 0, 0f);
        }
        GetComponent<SkipButton>()?.Hide();
        SetActive(CoinUI, true);
        ResetControl();
        BuckleHint?.Hide();
    }

    public void OnStartRun() => SetActive(IdleScreen, false);

    public void OnPressFreeBuckle(Buckle buckle)
    {
        if (BuckleHint == null || IsDriveStarted) return;
        // The loose handle nearest the pressed buckle: the one a player most likely meant to bring here.
        Belt? best = null;
        float bestDist = float.PositiveInfinity;
        foreach (var belt in GameplayHooks.Game?.Level?.Belts ?? [])
        {
            if (belt?.Handle == null || belt.IsFastened) continue;
            float d = BeltRules.PlanarDistance(belt.Handle.Position, buckle.Transform.Position);
            if (d < bestDist) { best = belt; bestDist = d; }
        }
        if (best != null) BuckleHint.Show(buckle, best);
    }

    public void HideStartGuide() => SetActive(StartGuide, false);

    public void OnAttachBuckle()
    {
        // A belt still held when the truck set off may click in during the drive: Start has been
        // pressed, so neither it nor the hand pointing at it comes back.
        if (IsDriveStarted) return;
        if (FingerGuide != null)
        {
            bool tutorial = Level == 1;
            FingerGuide.GameObject.SetActive(tutorial);
            if (tutorial) FingerGuide.Play("Start", 0, 0f);
        }
        SetActive(StartScreen, false);
        SetActive(StartButton, true);
    }

    public void OnGameFinished() => SetActive(Countdown, false);

    public void Hide() => GameObject.SetActive(false);

    // The pill's type size as built; a long name of the player's own shrinks it for that level only.
    private float m_levelFontSize;

    public void SetLevel(int level)
    {
        if (LevelText == null) return;
        if (m_levelFontSize > 0) LevelText.FontSize = m_levelFontSize;
        LevelText.Value = "LEVEL " + level;
    }

    /// <summary>
    /// Puts a level's own name in the pill on one line: a name too long for the built size gets smaller
    /// type, down to half, and past that is cut short with an ellipsis, rather than wrapping out of the pill.
    /// </summary>
    public void ShowLevelName(string name)
    {
        if (LevelText == null) return;
        if (m_levelFontSize <= 0) m_levelFontSize = LevelText.FontSize;
        var (text, size) = FitOneLine(name.ToUpperInvariant(), m_levelFontSize, LevelText.GameObject.RectTransform.SizeDelta.X);
        LevelText.FontSize = size;
        LevelText.Value = text;
    }

    public static (string Text, float FontSize) FitOneLine(string text, float fontSize, float width)
    {
        float min = fontSize / 2;
        float fits = text.Length == 0 ? fontSize : (width - 2) / UiKit.EstimateWidth(text, 1f, bold: true);
        if (fits >= min) return (text, MathF.Min(fontSize, fits));
        int keep = Math.Max(1, (int)(width / UiKit.EstimateWidth("M", min, bold: true)) - 3);
        return (CutWhole(text, keep).TrimEnd() + "...", min);
    }

    // Cuts at a whole character, so an emoji is never split in two.
    private static string CutWhole(string text, int length)
    {
        if (length >= text.Length) return text;
        if (char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }

    public void SetScore(int score) { }

    public void SetProgresss(float progress, bool animate) { }

    /// <summary>Shows the steering control in use on the drive HUD.</summary>
    public void ResetControl() => SteeringControl?.Apply(ShopCatalogue.Controls?.GetCurrentData());

    public void OnCloseShop() { }

    // ---- Controls ----

    public void OnClickStart()
    {
        var gp = GameplayHooks.Game;
        if (gp == null || gp.GameState != GameState.Gaming) return;
        // One drive per level: a second press must not restart the countdown.
        if (IsDriveStarted) return;
        SetActive(FingerGuide, false);
        SetActive(StartButton, false);
        // Once the truck rolls the pre-start hints have done their job.
        SetActive(IdleScreen, false);
        SetActive(StartScreen, false);
        SetActive(StartGuide, false);
        // The drive shows the steering control; the balance comes back with the next level.
        SetActive(CoinUI, false);
        if (Countdown != null)
        {
            Countdown.GameObject.SetActive(true);
            Countdown.Play("Countdown", 0, 0f);
        }
        var level = gp.Level;
        if (level == null) Log.Warning("Start pressed with no level on stage.");
        else
        {
            if (level.Truck != null) level.Truck.StartDrive();
            level.OnDrive();
        }
        SetActive(BtnResset, false);
        // Back would end the drive; a press meant for the settings beside it must not cost the level.
        SetActive(BackButton, false);
        // The shop sells for the next drive: its button stays, drawn disabled, so a press does not look lost.
        if (ShopButton != null) ShopButton.Interactable = false;
    }

    /// <summary>Runs the drive countdown again from its start (a revive after a loss during the drive).</summary>
    public void ResumeCountdown()
    {
        if (Countdown == null) return;
        Countdown.GameObject.SetActive(true);
        Countdown.Play("Countdown", 0, 0f);
    }

    private static bool IsDriveStarted => GameplayHooks.Game?.Level is { IsDriveStarted: true };

    /// <summary>Called by the end of the "Countdown" clip.</summary>
    public void OnCountDownFinished()
    {
        var gp = GameplayHooks.Game;
        if (gp == null) return;
        var truck = gp.Level?.Truck;
        if (truck != null) truck.IsDriving = false;
        gp.GameSuccess();
    }

    public void OnClickReset()
    {
        var gp = GameplayHooks.Game;
        if (gp == null || gp.GameState == GameState.Result) return;
        AudioManager.Instance?.PlayButtonSound();
        Log.Info("reset game");
        int level = gp.CurrentLevel;
        var ads = Ads.Instance;
        if (level > 3 && ads != null && ads.CanPlayInterstitial(level))
        {
            ads.ShowInterstitial((isReqSucc, _, _) =>
            {
                if (isReqSucc) Ads.Instance?.PlayedInterstitialAds(level);
            });
        }
        var ga = GAWrapper.Instance;
        ga?.PE_ResetClick(level);
        ga?.PE_CompleteReplaypageTimes(level);
        gp.ResetCount++;
        gp.Pointer.OnLevelReset();
        gp.Level?.Reset();
        OnGameStart();
        if (BtnResset != null) BtnResset.Play("Click", 0, 0f);
    }

    public void OnClickSkin()
    {
        // The shop sells for the next drive, not this one.
        if (IsDriveStarted) return;
        AudioManager.Instance?.PlayButtonSound();
        UIManager.Instance?.ShowShopScreen();
        GAWrapper.Instance?.DE_Shop();
        GAWrapper.Instance?.PE_ClickShop(Level);
    }

    public void OnClickSetting()
    {
        AudioManager.Instance?.PlayButtonSound();
        UIManager.Instance?.ShowSettingScreen();
    }

    public void OnClickBack()
    {
        // Back leaves a level in play; once it is decided its result sequence must finish on this screen.
        var gp = GameplayHooks.Game;
        if (gp == null || gp.GameState != GameState.Gaming) return;
        // A drive once started runs to its end: leaving would throw the load away unseen.
        if (IsDriveStarted) return;
        gp.EnterHallState();
    }

    /// <summary>Replays the level after a rewarded video (no control of this layout uses it).</summary>
    public void OnClickSkip()
    {
        AudioManager.Instance?.PlayButtonSound();
        m_skipCallback ??= (_, isRewarded, _) =>
        {
            if (Ads.Instance != null) Ads.Instance.LastRewardVideoLevel = Level;
            if (!isRewarded) return;
            var gp = GameplayHooks.Game;
            if (gp == null) return;
            gp.ResetGame(false);
            gp.EnterGameState();
        };
        Ads.Instance?.ShowRewardedVideo(m_skipCallback, AdPlacement.SkipReward);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null) go.SetActive(active);
    }

    private static void SetActive(Component? c, bool active)
    {
        if (c != null) c.GameObject.SetActive(active);
    }
}
