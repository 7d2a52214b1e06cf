using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Framework;
using Strapdown.Game.Gameplay;
using VIvid;

namespace Strapdown.Game.UI;

/// <summary>
/// Owns the interface: the permanent screens (home, HUD, touch surface), the loading cover, and the
/// two layers under which screens made from templates live: <see cref="Popup"/> (emptied whenever the
/// game enters Hall or Gaming) and <see cref="Top"/> (overlays that close themselves).
/// </summary>
public class UIManager : Component, IGameScreens
{
    private static UIManager? s_instance;
    public static UIManager? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    public GameObject? CoinUi;
    public Transform Top = null!;
    public Transform Popup = null!;
    public MainScreen? MainScreen;
    public EditorScreen? EditorScreen;
    public MyLevelsScreen? MyLevelsScreen;
    public GameScreen? GameScreen;
    public TouchPad? TouchPad;
    public GameObject? LoadingScreen;
    /// <summary>A passing note over everything (not an overlay: it pauses nothing and takes no press).</summary>
    public ToastNote? Toast;
    /// <summary>The line that says the disk is full, shown while it is.</summary>
    public DiskFullNote? DiskFull;
    public GameObject? SuccScreenTemplate;
    public GameObject? FailureScreenTemplate;
    /// <summary>The end of an endless run, shown instead of the fail screen.</summary>
    public GameObject? RunOverTemplate;
    public GameObject? PausedScreenTemplate;
    public GameObject? SkinRewardTemplate;
    public GameObject? SettingScreenTemplate;
    public GameObject? ShopScreenTemplate;

    protected override void Awake()
    {
        // The screens belong to the main scene: no survival across loads.
        if (SingleInstance.Claim(this, ref s_instance, survivesSceneLoads: false)) GameplayHooks.Screens = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GameplayHooks.Screens, this)) GameplayHooks.Screens = null;
        SingleInstance.Release(this, ref s_instance);
    }

    IGameHud? IGameScreens.Hud => GameScreen;
    Transform? IGameScreens.Overlays => Top;
    GameObject? IGameScreens.LoadingCover => LoadingScreen;
    bool IGameScreens.IsFailShown => FailScreen.Instance != null || RunOverScreen.Instance != null;
    bool IGameScreens.IsPausedScreenShown => PausedScreen.Instance != null;
    bool IGameScreens.IsLive => GameObject.IsLiveActive;
    void IGameScreens.SetShown(bool shown) => GameObject.SetActive(shown);

    public void ShowMyLevels() => MyLevelsScreen?.Show();

    public void ShowEditor(LevelFile? level = null) => EditorScreen?.Open(level);

    /// <summary>Ends the editor's test drive and goes back to the editor; false when no test drive is on.</summary>
    public bool ReturnFromEditorDrive()
    {
        if (EditorScreen is not { IsDriving: true } editor) return false;
        editor.ReturnFromDrive();
        return true;
    }

    public void ShowHallUI()
    {
        SetActive(GameScreen, false);
        SetActive(MainScreen, true);
        SetActive(TouchPad, true);
        Popup.DestroyChildren();
    }

    public void ShowGameUI()
    {
        SetActive(GameScreen, true);
        SetActive(MainScreen, false);
        SetActive(TouchPad, true);
        Popup.DestroyChildren();
        if (MainScreen != null) MainScreen.NeedClickToStart = false;
    }

    public void ShowResultUI()
    {
        SetActive(MainScreen, false);
        SetActive(TouchPad, false);
        Popup.DestroyChildren();
    }

    public void ResetGameScreen(int level, float progress, int score)
    {
        if (GameScreen == null) return;
        GameScreen.SetLevel(level);
        GameScreen.SetProgresss(progress, false);
        GameScreen.SetScore(score);
    }

    public void SetScore(int score) => GameScreen?.SetScore(score);

    public void SetProgresss(float progress) => GameScreen?.SetProgresss(progress, false);

    public void ShowFailUI()
    {
        SetActive(GameScreen, false);
        // A loss ends an endless run: its own screen, with no revive.
        if (MadeLevelPlay.Instance?.Mode == MadeMode.Endless)
        {
            if (RunOverScreen.Instance == null) Create(RunOverTemplate, Popup, nameof(RunOverTemplate));
            return;
        }
        if (FailScreen.Instance == null) Create(FailureScreenTemplate, Popup, nameof(FailureScreenTemplate));
    }

    public void ShowSuccScreen()
    {
        if (SuccScreen.Instance == null) Create(SuccScreenTemplate, Popup, nameof(SuccScreenTemplate));
    }

    public void ShowPausedScreen()
    {
        if (PausedScreen.Instance == null) Create(PausedScreenTemplate, Popup, nameof(PausedScreenTemplate));
    }

    public GameObject? ShowSettingScreen() => Create(SettingScreenTemplate, Top, nameof(SettingScreenTemplate));

    /// <summary>A new skin reward popup for the level on stage (every call makes one).</summary>
    public SkinReward? ShowSkinReward() => Create(SkinRewardTemplate, Popup, nameof(SkinRewardTemplate))?.GetComponent<SkinReward>();

    public GameObject? ShowShopScreen() => Create(ShopScreenTemplate, Top, nameof(ShopScreenTemplate));

    private static GameObject? Create(GameObject? template, Transform parent, string what)
    {
        if (template == null)
        {
            Log.Error($"UIManager: {what} is not set; the screen cannot open.");
            return null;
        }
        var go = Instantiate(template, parent);
        go.SetActive(true);
        return go;
    }

    private static void SetActive(Component? c, bool active)
    {
        if (c != null) c.GameObject.SetActive(active);
    }
}
