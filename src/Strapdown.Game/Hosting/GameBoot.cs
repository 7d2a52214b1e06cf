using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Player;
using Strapdown.Game.Replay;
using Strapdown.Game.Services;
using Strapdown.Game.UI;

namespace Strapdown.Game.Hosting;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>
/// Puts the game on an engine: content as resources, the scenes, and the start-up scene with the
/// long-lived services (analytics, ads). The host (desktop or harness) supplies the store, the clock
/// and the outside services before calling <see cref="Start"/>.
/// </summary>
public static class GameBoot
{
    public const string LaunchScene = "Launch";

    /// <summary>Registers content and scenes; does not open anything.</summary>
    public static void Register(EngineRuntime runtime, string? contentRoot = null)
    {
        RegisterData(runtime, contentRoot);
        GameContent.Register(runtime, contentRoot);
        runtime.Scenes.Register(LaunchScene, BuildLaunch);
        runtime.Scenes.Register(MainScene.Name, MainScene.Build);
        runtime.Scenes.Register(CoinRewardScene.Name, CoinRewardScene.Build);
        runtime.Scenes.Register(SkinRewardScene.Name, SkinRewardScene.Build);
    }

    /// <summary>
    /// What the game controller reads as it wakes: the level table, the tuning and the shop's catalogue.
    /// Stages that play a level without the game's scenes (the fairness check) register this alone.
    /// </summary>
    public static void RegisterData(EngineRuntime runtime, string? contentRoot = null)
    {
        new LevelContent(contentRoot).Register(runtime);
        ShopCatalogue.Register(runtime, contentRoot ?? GameContent.DefaultRoot, CarBodies.BuildTemplate);
    }

    /// <summary>Opens the start-up scene; "Main" follows after about half a second.</summary>
    public static void Start(EngineRuntime runtime)
    {
        if (!runtime.Scenes.IsRegistered(LaunchScene)) Register(runtime);
        DesktopControls.Attach(runtime);
        DriveRecorder.Attach(runtime);
        runtime.Scenes.LoadSceneNow(LaunchScene);
    }

    // A scene builder gets the scene being built; new objects land in it by themselves.
    private static void BuildLaunch(Scene _)
    {
        new GameObject("Launch").AddComponent<Launch>();
        new GameObject("Analysis").AddComponent<Analysis>();
        new GameObject("GAWrapper").AddComponent<GAWrapper>();
        var adsGo = new GameObject("Ads");
        adsGo.SetActive(false);
        var ads = adsGo.AddComponent<Ads>();
        // Every rewarded placement the game offers gets a waterfall.
        ads.rewardedVideoPlacements = new List<AdPlacement>
        {
            AdPlacement.SkipReward, AdPlacement.Revive, AdPlacement.Coin, AdPlacement.CarSkin, AdPlacement.ShopVideo,
        };
        adsGo.SetActive(true);

        // The banner is asked for a few seconds in; the placeholder strip and the room the screens keep
        // for it live on their own canvas; sandbox networks draw their ads over everything.
        new GameObject("BannerAd").AddComponent<BannerAd>();
        BuildBannerCanvas();
        if (Strapdown.Game.Platform.SandboxAdHub.Current is { } hub) SandboxAdScreen.Create(hub);
    }

    private static void BuildBannerCanvas()
    {
        var root = GameObject.CreateUi("BannerCanvas", null);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new System.Numerics.Vector2(1920, 1080);
        canvas.SortOrder = 100;
        canvas.MaxUserScale = 1f; // the network's strip keeps its own pixel size under a larger interface size
        var strip = UiKit.Node("Banner", root.Transform, UiKit.Bottom, new System.Numerics.Vector2(0, 160));
        var rt = strip.RectTransform;
        rt.AnchorMin = new System.Numerics.Vector2(0f, 1f);
        rt.AnchorMax = new System.Numerics.Vector2(1f, 1f);
        rt.Pivot = UiKit.Center;
        var img = UiKit.Panel(strip, Color.FromHex("#0B1020").WithAlpha(0.85f), 0, shadow: false);
        img.RaycastTarget = false;
        strip.SetActive(false);
        root.SetActive(false);
        var banner = root.AddComponent<UIBanner>();
        banner.BannerCanvas = root;
        banner.Banner = rt;
        root.SetActive(true);
    }
}
