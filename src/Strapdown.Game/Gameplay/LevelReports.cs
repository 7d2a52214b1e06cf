using System.Collections;
using Strapdown.Game.Services;

namespace Strapdown.Game.Gameplay;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>
/// What the game controller tells the outside about a level in play: the analytics events of its start,
/// loss and win, and the interstitial that may show before the win screen.
/// </summary>
public static class LevelReports
{
    /// <summary>A level starts: every start, and the first start of the player's current level.</summary>
    public static void Started(int level)
    {
        var ga = GAWrapper.Instance;
        ga?.OnProgressionStart(level);
        ga?.PE_StartGameTimes(level);
        var user = GameRegistry.User;
        if (level == user.LevelNum && level != user.LevelPlayNew.Value)
        {
            user.LevelPlayNew.Value = level;
            ga?.PE_StartGamePeople(level);
        }
    }

    /// <summary>A level is lost: every loss, and the first loss of the player's current level.</summary>
    public static void Failed(int level)
    {
        var ga = GAWrapper.Instance;
        ga?.PE_FailGameTimes(level);
        var user = GameRegistry.User;
        if (level == user.LevelNum && level != user.LevelFailNew.Value)
        {
            user.LevelFailNew.Value = level;
            ga?.PE_FailGamePeople(level);
        }
    }

    /// <summary>A level of the table is passed, with the HUD's resets it took.</summary>
    public static void Completed(int level, int resets)
    {
        var ga = GAWrapper.Instance;
        ga?.OnProgressionComplete(level);
        ga?.PE_ResetClickCount(level, resets);
    }

    /// <summary>Shows the interstitial before the win screen when one is due; ends when it has closed.</summary>
    public static IEnumerator InterstitialBeforeResult(int level, bool skipping)
    {
        var ads = Ads.Instance;
        if (!GAWrapper.InterstitialBeforeResult || skipping || ads == null || !ads.CanPlayInterstitial(level)) yield break;
        bool pending = true;
        ads.ShowInterstitial((isReqSucc, _, _) =>
        {
            if (isReqSucc)
            {
                Ads.Instance?.PlayedInterstitialAds(level);
                GAWrapper.Instance?.PE_SuccessPageInterstitialOnClickNext(level);
            }
            pending = false;
        });
        while (pending) yield return null;
    }
}
