using Strapdown.Engine;
using Strapdown.Game.Player;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The reward scenes that open over a won level (the coin reward, the new-car offer), each loaded on top
/// of the main scene with the interface hidden while it shows. The game controller owns one.
/// </summary>
public sealed class RewardScenes
{
    /// <summary>Levels between two skin offers.</summary>
    public const int SkinRewardEvery = 5;

    private readonly GamePlay m_game;
    private bool m_skinRewardOpen;

    public RewardScenes(GamePlay game) => m_game = game;

    /// <summary>Whether the new-car offer is open (the win waits for it).</summary>
    public bool IsSkinRewardOpen => m_skinRewardOpen;

    public void ShowCoinReward() => TryShowCoinReward();

    /// <summary>Opens the coin reward; false when it is not available (the caller goes on without it).</summary>
    public bool TryShowCoinReward() => Open("CoinReward");

    /// <summary>Closes the coin reward and plays on.</summary>
    public void CloseCoinReward()
    {
        Close("CoinReward");
        m_game.Restart();
    }

    /// <summary>
    /// The win offers the level's reward car when the player does not own it yet, on one level in
    /// <see cref="SkinRewardEvery"/> (4, 9, 14, ...), and only on a new level (not a replay).
    /// </summary>
    public bool ShouldOfferSkin(int rewardCarSkin, int level, bool pickedReplay)
    {
        var user = VIvid.Game.User;
        var cars = ShopCatalogue.Cars;
        if (cars == null || rewardCarSkin <= 0 || rewardCarSkin >= cars.Count || !cars.IsLock(rewardCarSkin)) return false;
        if (pickedReplay || level != user.LevelNum) return false;
        if (level % SkinRewardEvery != SkinRewardEvery - 1) return false;
        user.LastSkinRewardLevel.Value = level;
        return true;
    }

    public void ShowSkinReward()
    {
        if (Open("SkinReward")) m_skinRewardOpen = true;
    }

    public void CloseSkinReward()
    {
        Close("SkinReward");
        m_skinRewardOpen = false;
    }

    private static bool Open(string scene)
    {
        var rt = EngineRuntime.Current;
        if (rt == null || !rt.Scenes.IsRegistered(scene))
        {
            // Hiding the interface for a scene that never opens would leave the player stuck.
            Log.Warning($"The reward scene '{scene}' is not available.");
            return false;
        }
        rt.Scenes.LoadScene(scene, LoadSceneMode.Additive);
        GameplayHooks.Screens?.SetShown(false);
        return true;
    }

    private static void Close(string scene)
    {
        GameplayHooks.Screens?.SetShown(true);
        EngineRuntime.Current?.Scenes.UnloadScene(scene);
    }
}
