using Strapdown.Game.Ads;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;
using Strapdown.Game.UI;

namespace Strapdown.Game.Hosting;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>
/// The one reset point of the game's class-level state, for tests and tools that boot the game more than
/// once in a process. Every test kit calls it; a new static that outlives a boot belongs here (a test
/// compares every static field of the game before a boot and after this reset).
/// </summary>
public static class GameStatics
{
    /// <summary>Back to a fresh installation: registry, ad layer, analytics, platform services, gameplay
    /// seams, the shared random generator, the vibration bridge, the player's levels folder and the clipboard. Live service instances are forgotten.</summary>
    public static void ResetAll()
    {
        GameRegistry.ResetForTests();
        Ads.ResetStatics();
        Logger.Reset();
        AdsRemoteConfig.Reset();
        AdsGameHooks.Reset();
        GAWrapper.ResetStatics();
        Analysis.ResetStatics();
        PlatformServices.Reset();
        GameplayHooks.Reset();
        VIvid.RandomTools.SetRandForTests(null);
        VibratorAndroid.Support = null;
        MyLevels.Current = null;
        BannerAd.ResetStatics();
        UIBanner.ResetStatics();
        SandboxAdScreen.ResetStatics();
        LostDriveReplay.Reset();
        MadeLevelSource.Reset();
        LevelShelf.Reset();
        MadeLevelPlay.ResetStatics();
        SandboxAdHub.Current = null;
        Strapdown.Engine.Clipboard.Reset();
    }
}
