using Strapdown.Engine;

namespace Strapdown.Game;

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
        new LevelContent(contentRoot).Register(runtime);
        GameContent.Register(runtime, contentRoot);
        ShopCatalogue.Register(runtime, contentRoot ?? GameContent.DefaultRoot);
        runtime.Scenes.Register(LaunchScene, BuildLaunch);
        runtime.Scenes.Register(MainScene.Name, MainScene.Build);
        runtime.Scenes.Register(CoinRewardScene.Name, CoinRewardScene.Build);
        runtime.Scenes.Register(SkinRewardScene.Name, SkinRewardScene.Build);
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
    }
}
