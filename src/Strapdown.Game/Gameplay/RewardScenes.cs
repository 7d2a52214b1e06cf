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

    /// <summary>
    /// Opens the coin reward; false when it is not available (the caller goes on without it). The
    /// player's own levels and the editor's test drives pay nothing, so they never open it.
    /// </summary>
    public bool TryShowCoinReward()
    {
        if (m_game.CustomLevel != null) return false;
        return Open("CoinReward");
    }

    /// <summary>Closes the coin reward and plays on.</summary>
    public void CloseCoinReward()
    {
        Close("CoinReward");
        // The reward leads on to the player's next table level, never back into the level just paid for.
        m_game.Custom.End();
        m_game.PlayLevelOnStage(picked: 0);
    }

    /// <summary>
    /// The win offers a car the player does not own yet, on one level in <see cref="SkinRewardEvery"/>
    /// (4, 9, 14, ...), and only on a new table level (not a replay, not a level from outside the table).
    /// </summary>
    public bool ShouldOfferSkin()
    {
        var user = VIvid.Game.User;
        int level = m_game.CurrentLevel;
        if (m_game.CustomLevel != null || m_game.Progression.IsPickedReplay || level != user.LevelNum) return false;
        if (level % SkinRewardEvery != SkinRewardEvery - 1) return false;
        int skin = OfferableCar(m_game.LevelData?.RewardCarSkin ?? 0);
        if (skin <= 0) return false;
        OfferedCarSkin = skin;
        user.LastSkinRewardLevel.Value = level;
        return true;
    }

    /// <summary>The car the last offer level put on its skin reward.</summary>
    public int OfferedCarSkin { get; private set; }

    /// <summary>
    /// The car an offer level puts up: the table's car while the player does not own it, else the first car
    /// in catalogue order not owned yet; -1 once every car is owned (the first car is everyone's).
    /// </summary>
    public static int OfferableCar(int tableCar)
    {
        var cars = ShopCatalogue.Cars;
        if (cars == null) return -1;
        if (tableCar > 0 && tableCar < cars.Count && cars.IsLock(tableCar)) return tableCar;
        for (int i = 1; i < cars.Count; i++)
            if (cars.IsLock(i)) return i;
        return -1;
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
