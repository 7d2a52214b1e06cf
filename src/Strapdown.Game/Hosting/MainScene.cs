using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Editor;
using Strapdown.Game.Replay;
using Strapdown.Game.Services;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Hosting;

/// <summary>
/// Builds the scene "Main": light, camera and camera impulse source, the game controller with its
/// result effect and drive sound, the sound, vibration and login services, the saved level's theme, and the
/// interface (home, HUD, touch surface, popup and top layers, loading cover, screen templates).
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    /// <summary>Where the camera sits before a level's own camera takes over: behind the truck, a little above.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 4.2f, -9.5f);
    public static readonly Vector3 CameraTarget = new(0f, 1.3f, 0f);

    // A scene builder gets the scene being built; new objects land in it by themselves.
    public static void Build(Scene _)
    {
        // The fail and home screens offer the last lost drive through the replay screen.
        LostDriveReplay.CanWatch = ReplayScreen.CanWatchLostDrive;
        LostDriveReplay.Open = static () => ReplayScreen.OpenLostDrive();
        var sun = new GameObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(52f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.05f;
        light.Color = Color.FromHex("#FFF4DD");

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.LocalPosition = CameraPosition;
        camGo.Transform.LookAt(CameraTarget);
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camGo.AddComponent<AudioListener>();
        // Levels bring their own virtual camera; the brain follows it, the listener adds shakes.
        camGo.AddComponent<CameraBrain>();
        camGo.AddComponent<ImpulseListener>();
        var impulse = new GameObject("CM Impulse").AddComponent<ImpulseSource>();
        var shake = BuildCameraShake(camGo, camera);
        var slowmo = new GameObject("Slowmo").AddComponent<SlowmoToggler>();

        new GameObject("AudioManager").AddComponent<AudioManager>();
        new GameObject("Vibrator").AddComponent<VibratorAndroid>();
        new GameObject("MobileNotifications").AddComponent<MobileNotifications>();

        Transform? theme = null;
        // The theme of the level the player comes back to, so the first reset finds it on stage instead of
        // building another one over it (theme 1 when the saved level cannot be read).
        int themeIndex = StageTheme.IndexFor(SavedLevel());
        var firstTheme = Resources.Load<GameObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, StageTheme.PathFormat, themeIndex + 1));
        if (firstTheme == null && themeIndex != 0)
        {
            themeIndex = 0;
            firstTheme = Resources.Load<GameObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, StageTheme.PathFormat, 1));
        }
        if (firstTheme != null)
        {
            theme = EngineObject.Instantiate(firstTheme).Transform;
            // Its colours go on with the scene, not while it is built ahead behind the start-up scene.
            theme.GameObject.AddComponent<ApplyEnvWhenLive>();
        }
        else Log.Error("The first theme is missing; the stage has no ground or sky colours.");

        var config = Resources.Load<GameConfig>(GameConfig.ResourcePath) ?? new GameConfig();
        BuildUi(config);

        var gpGo = new GameObject("GamePlay");
        gpGo.SetActive(false);
        var gp = gpGo.AddComponent<GamePlay>();
        // The daily level and the endless road: made levels asked for ahead, paid through their rules.
        gpGo.AddComponent<MadeLevelPlay>();
        LevelShelf.Current ??= new MyLevelsShelf();
        gp.GameConfig = config;
        gp.GameCamera = camera;
        gp.Themes.Adopt(theme, themeIndex);
        gp.CMImpulseSource = impulse;
        gp.CameraShake = shake;
        gp.SlowmoToggler = slowmo;
        gp.ResultParticle = BuildResultParticle(gpGo.Transform);
        var drive = new GameObject("DriveAudio", gpGo.Transform).AddComponent<AudioSource>();
        drive.PlayOnAwake = false;
        drive.Loop = true;
        drive.Clip = Resources.Load<AudioClip>("AudioClip/Drive");
        gp.DriveAudioSource = drive;
        gpGo.SetActive(true);
    }

    private static int SavedLevel()
    {
        try { return Math.Clamp(SettingsStore.Current.GetInt(VIvid.User.LevelNumKey, 1), 1, VIvid.User.MaxLevelNum); }
        catch (Exception e) when (e is not OutOfMemoryException) { return 1; }
    }

    /// <summary>A short yaw shake behind a soft white flash: a piece hitting the road.</summary>
    private static CameraShake BuildCameraShake(GameObject camGo, Camera camera)
    {
        var flashGo = new GameObject("Flash", camGo.Transform);
        const float depth = 0.4f;
        flashGo.Transform.LocalPosition = new Vector3(0f, 0f, MathF.Max(depth, camera.Near + 0.05f));
        var flash = flashGo.AddComponent<SpriteRenderer>();
        float h = 2f * flashGo.Transform.LocalPosition.Z * MathF.Tan(60f * 0.5f * MathUtil.Deg2Rad);
        flash.Size = new Vector2(h * 3f, h); // wider than any window: it covers landscape and portrait
        flash.SortingOrder = 1000;
        flashGo.AddComponent<AlignToView>().AlignToCamera = camera;
        flashGo.SetActive(false);
        var shake = camGo.AddComponent<CameraShake>();
        shake.Flash = flash;
        shake.shakeAmount = 1.4f;
        shake.shakeDuration = 0.45f;
        shake.FlashStrength = 0.35f;
        return shake;
    }

    private static ParticleSystem BuildResultParticle(Transform parent)
    {
        var go = new GameObject("ResultParticle", parent);
        go.Transform.LocalPosition = new Vector3(0f, 1.6f, -3.5f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.4f;
        Confetti(ps, Palette.Primary, 0);
        string[] more = { "#2EC27E", "#3D7DD9", "#F2B705", "#E5484D" };
        for (int i = 0; i < more.Length; i++)
        {
            var child = new GameObject("Confetti" + i, go.Transform).AddComponent<ParticleSystem>();
            child.PlayOnAwake = false;
            child.Looping = false;
            child.Duration = 0.4f;
            Confetti(child, Color.FromHex(more[i]), i + 1);
        }
        var pop = new GameObject("Pop", go.Transform).AddComponent<AudioSource>();
        pop.PlayOnAwake = false;
        pop.Clip = Resources.Load<AudioClip>("AudioClip/Confetti");
        go.SetActive(false);
        return ps;
    }

    // A burst of little coloured flakes thrown up over the truck, drifting down.
    private static void Confetti(ParticleSystem ps, Color color, int seed)
    {
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 101 + seed;
        ps.RateOverTime = 0f;
        ps.Bursts = new List<ParticleBurst> { new(0f, 40) };
        ps.Shape = ParticleShape.Cone;
        ps.ShapeRadius = 1.2f;
        ps.ShapeAngle = 40f;
        ps.StartSpeed = new MinMaxFloat(4f, 7f);
        ps.StartLifetime = new MinMaxFloat(1.4f, 2.2f);
        ps.StartSize = new MinMaxFloat(0.14f, 0.26f);
        ps.GravityModifier = 0.9f;
        ps.StartColor = color;
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.75f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.GameObject.AddComponent<ParticleSystemRenderer>();
    }

    private static void BuildUi(GameConfig config)
    {
        var root = GameObject.CreateUi("UI", null);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        var ui = root.AddComponent<UIManager>();
        var t = root.Transform;

        var pad = UiKit.Fill("TouchPad", t);
        ui.TouchPad = pad.AddComponent<TouchPad>();
        ui.MainScreen = HomeTemplates.BuildMainScreen(t);
        ui.GameScreen = ScreenTemplates.BuildGameScreen(t, config.CountdownDuration);
        ui.EditorScreen = EditorTemplates.BuildEditorScreen(t);
        ui.MyLevelsScreen = EditorTemplates.BuildMyLevelsScreen(t);
        ui.Popup = UiKit.Fill("Popup", t).Transform;
        ui.Top = UiKit.Fill("Top", t).Transform;
        ui.LoadingScreen = ScreenTemplates.BuildLoadingScreen(t);
        ui.Toast = ScreenTemplates.BuildToast(t);
        ui.DiskFull = ScreenTemplates.BuildDiskFullNote(t);
        // The screens keep clear of a banner at the bottom.
        ui.MainScreen.GameObject.AddComponent<BannerRoom>();
        ui.GameScreen.GameObject.AddComponent<BannerRoom>();
        // The editor's panels and "My levels" fill the whole height, so they shrink into the room above it;
        // the editor's refusal bubble is placed in window pixels and stays outside the shrunk part.
        ui.EditorScreen.Chrome!.AddComponent<BannerRoom>().ScaleToFit = true;
        ui.MyLevelsScreen.GameObject.AddComponent<BannerRoom>().ScaleToFit = true;
        ui.Popup.GameObject.AddComponent<BannerRoom>().ScaleToFit = true;
        ui.Top.GameObject.AddComponent<BannerRoom>().ScaleToFit = true;

        ui.SuccScreenTemplate = ScreenTemplates.BuildSuccScreen();
        ui.FailureScreenTemplate = ScreenTemplates.BuildFailScreen();
        ui.RunOverTemplate = MadeLevelTemplates.BuildRunOverScreen();
        ui.PausedScreenTemplate = ScreenTemplates.BuildPausedScreen();
        ui.SettingScreenTemplate = ScreenTemplates.BuildSettingScreen();
        ui.ShopScreenTemplate = ShopTemplates.BuildShopScreen();
        ui.SkinRewardTemplate = ShopTemplates.BuildSkinReward(asScene: false);
        ui.CoinUi = ShopTemplates.BuildCoinCounter(null, UiKit.TopLeft, new Vector2(48, 56)).GameObject;
    }
}

/// <summary>Applies its object's theme environment once the object goes live, then removes itself.</summary>
public sealed class ApplyEnvWhenLive : Component
{
    protected override void Awake()
    {
        GetComponent<Env>()?.Apply();
        Destroy(this);
    }
}
