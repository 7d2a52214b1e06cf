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
    /// seams, the shared random generator, the vibration bridge, the player's levels folder and the clipboard. Live service instances are forgotten.
    /// On a thread that plays a world of its own, only that thread's share of them.</summary>
    public static void ResetAll()
    {
        // A thread playing a world of its own (Engine.ThreadWorlds) resets only what it keeps per thread; the
        // rest is the process's, and a game may be running beside it.
        bool processToo = !Strapdown.Engine.ThreadWorlds.On;
        GameRegistry.ResetForTests();
        if (processToo)
        {
            Ads.ResetStatics();
            Logger.Reset();
            AdsRemoteConfig.Reset();
        }
        AdsGameHooks.Reset();
        if (processToo)
        {
            GAWrapper.ResetStatics();
            Analysis.ResetStatics();
        }
        PlatformServices.Reset();
        GameplayHooks.Reset();
        VIvid.RandomTools.SetRandForTests(null);
        if (processToo)
        {
            VibratorAndroid.Support = null;
            MyLevels.Current = null;
            BannerAd.ResetStatics();
            UIBanner.ResetStatics();
            SandboxAdScreen.ResetStatics();
            LostDriveReplay.Reset();
            MadeLevelSource.Reset();
            EndlessRoad.Reset();
            LevelShelf.Reset();
            MadeLevelPlay.ResetStatics();
            SandboxAdHub.Current = null;
        }
        Strapdown.Engine.Clipboard.Reset();
    }
}
