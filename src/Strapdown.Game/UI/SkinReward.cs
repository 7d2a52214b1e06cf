using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Player;
using VIvid;

namespace Strapdown.Game.UI;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>
/// The skin reward after a won level: the level's reward car, free for a rewarded video. Watching it
/// makes the car the player's (owned and in use in the shop, and the profile's car skin); declining goes
/// on. Either way the waiting win sequence continues to the success screen.
/// </summary>
public class SkinReward : Component
{
    public GameObject? BtnNoThank;
    public GameObject? CarSkinParent;
    public GameObject? TouchMask;
    public VideoButton? VideoButton;
    public Button? GetButton, NoThanksButton;
    public Text? CarName;
    [NotCopied] public int m_skinId;
    [NotCopied] private DelayedCall? m_showNoThank;
    [NotCopied] private bool m_closed;

    private static int Level => GameplayHooks.Game?.CurrentLevel ?? 1;

    protected override void Awake()
    {
        GetButton?.OnClick.AddListener(OnClickGet);
        NoThanksButton?.OnClick.AddListener(OnClickNoThank);
    }

    protected override void Start()
    {
        TouchMask?.SetActive(false);
        BtnNoThank?.SetActive(false);
        // The car the offer level chose: the table's, or the next one the player does not own yet.
        var gp = GameplayHooks.Game;
        m_skinId = RewardScenes.OfferableCar(gp?.Rewards is { OfferedCarSkin: > 0 } offer ? offer.OfferedCarSkin : gp?.LevelData?.RewardCarSkin ?? 0);
        if (CarSkinParent != null)
        {
            CarSkinParent.Transform.DestroyChildren();
            // The offered car itself, turning slowly, in its first paint.
            var turntable = CarSkinParent.AddComponent<CarTurntable>();
            turntable.Show(m_skinId, colour: 0);
        }
        var car = ShopCatalogue.Cars is { } cars && m_skinId >= 0 && m_skinId < cars.Count ? cars.DataList[m_skinId] : null;
        if (CarName != null) CarName.Value = car?.Name ?? "";
        if (VideoButton == null || !VideoButton.IsEnable) BtnNoThank?.SetActive(true);
        m_showNoThank = Schedule(2f, ShowNoThank);
    }

    public void OnOpenAnimFinish() { }

    public void ShowNoThank() => BtnNoThank?.SetActive(true);

    /// <summary>The car video was asked for and has not answered: Get ignores presses meanwhile.</summary>
    public bool IsVideoRequested => m_videoRequested;
    [NotCopied] private bool m_videoRequested;

    public void OnClickGet()
    {
        if (m_closed || m_videoRequested) return;
        var ads = Ads.Instance;
        if (ads == null || ads.IsRewardedRequestOut(AdPlacement.CarSkin)) return;
        Services.AudioManager.Instance?.PlayButtonSound();
        m_videoRequested = true;
        ads.ShowRewardedVideo((isReqSucc, isRewarded, _) =>
        {
            m_videoRequested = false;
            if (!isReqSucc || !isRewarded || m_closed || IsDestroyed) return;
            int level = Level;
            if (Ads.Instance != null) Ads.Instance.LastRewardVideoLevel = level;
            Services.GAWrapper.Instance?.PE_CarSkinClick(level);
            m_showNoThank?.Cancel();
            BtnNoThank?.SetActive(false);
            TouchMask?.SetActive(true);
            VIvid.Game.User.CarSkin.Value = m_skinId;
            GrantCar(m_skinId);
            NextLevel();
        }, AdPlacement.CarSkin);
    }

    /// <summary>The prize is a real car: owned and in use in the shop, and saved.</summary>
    public static void GrantCar(int index)
    {
        var cars = ShopCatalogue.Cars;
        if (cars == null || index < 0 || index >= cars.Count)
        {
            Log.Warning($"The skin reward offered car {index}, which the shop does not sell; only the car skin is stored.");
            return;
        }
        cars.SetCurrent(index);
        // The car and its ledger row in one commit (the row says the car was won, not bought).
        if (cars.DataList[index].Lock) Wallet.GrantItem(cars, cars.DataList[index], Wallet.CarId(index), Wallet.Reasons.SkinWon);
        else cars.Save();
    }

    public void OnClickNoThank()
    {
        Services.AudioManager.Instance?.PlayButtonSound();
        TouchMask?.SetActive(true);
        NextLevel();
    }

    public void NextLevel()
    {
        if (m_closed) return;
        m_closed = true;
        // As a popup (the screen manager's) it closes itself; as its own scene the controller unloads it.
        var gp = GameplayHooks.Game;
        if (gp != null && gp.Rewards.IsSkinRewardOpen) gp.Rewards.CloseSkinReward();
        else Destroy(GameObject);
    }
}

/// <summary>
/// A car shown in a UI rectangle: the body stands in the world just in front of the main camera, where
/// it projects into the rectangle, against a plain backdrop, and turns slowly.
/// </summary>
public class CarTurntable : Component
{
    public const float DegreesPerSecond = 40f;
    public const float Depth = 4f;

    [NotCopied] private GameObject? m_stage;
    [NotCopied] private Transform? m_car;
    [NotCopied] private float m_yaw = 200f;

    [NotCopied] private CarBody? m_body;

    public CarBody? Body => m_body;

    public void Show(int carIndex, int colour)
    {
        Clear();
        var cars = ShopCatalogue.Cars;
        if (cars == null || carIndex < 0 || carIndex >= cars.Count) return;
        var template = cars.LoadCarTemplate(carIndex);
        if (template == null) return;
        m_stage = new GameObject("CarPreview");
        var backdrop = new GameObject("Backdrop", m_stage.Transform);
        var br = backdrop.AddComponent<MeshRenderer>();
        br.Mesh = PrimitiveMesh.Cube;
        br.Material = new Material(Color.FromHex("#E6ECF5")) { Unlit = true };
        // The body turns about its middle, not about the truck's origin behind the cab.
        var pivot = new GameObject("Pivot", m_stage.Transform);
        var body = Instantiate(template, pivot.Transform);
        body.SetActive(true);
        // The bed every truck shares, so the preview is a whole truck.
        CarBodies.BuildBedLook(body.Transform);
        body.Transform.LocalPosition = new Vector3(0f, -1.8f, -1.3f);
        var data = cars.DataList[carIndex];
        body.GetComponent<CarBody>()?.SetPaint(data.Colours.Count > colour ? data.Colours[colour] : null);
        m_car = pivot.Transform;
        m_body = body.GetComponent<CarBody>();
        Place();
    }

    private void Clear()
    {
        if (m_stage != null) Destroy(m_stage);
        m_stage = null;
        m_car = null;
        m_body = null;
    }

    protected override void OnDisable()
    {
        if (m_stage != null) m_stage.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (m_stage != null) m_stage.SetActive(true);
    }

    protected override void OnDestroy() => Clear();

    protected override void LateUpdate()
    {
        m_yaw = (m_yaw + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        var cam = Camera.Main;
        var rt = EngineRuntime.Current;
        if (cam == null || rt == null || m_stage == null || m_car == null) return;
        var node = UISystem.For(rt).Find(GameObject);
        if (node is not { } n || n.ScreenRect.Width <= 0) return;
        var r = n.ScreenRect;
        var centre = cam.ScreenToWorldPoint(r.Center, Depth);
        float perPixel = 2f * Depth * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) / Math.Max(1, rt.Screen.Height);
        float w = r.Width * perPixel, h = r.Height * perPixel;
        // A body is about 8.4 m long and 3.6 m tall: fit it turning.
        float scale = MathF.Min(w / 8.6f, h / 4.2f);
        var camRot = cam.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        // The car stands upright in the world; the camera sees it from its own height.
        float heading = MathF.Atan2(forward.X, forward.Z);
        m_stage.Transform.SetPositionAndRotation(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
        var backdrop = m_stage.Transform.Find("Backdrop");
        if (backdrop != null)
        {
            // Behind the turning car, in front of the level: the window shows the car alone.
            const float behind = 2.2f;
            float grow = (Depth + behind) / Depth;
            backdrop.SetPositionAndRotation(cam.ScreenToWorldPoint(r.Center, Depth + behind), camRot);
            backdrop.LocalScale = new Vector3(w * grow, h * grow, 0.05f);
        }
        m_car.LocalScale = new Vector3(scale);
        m_car.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_yaw * MathUtil.Deg2Rad);
        m_car.LocalPosition = Vector3.Zero;
    }
}
