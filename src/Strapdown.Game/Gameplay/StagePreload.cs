using System.Globalization;
using GameTable;
using Strapdown.Engine;
using Strapdown.Game.Player;

namespace Strapdown.Game.Gameplay;

/// <summary>The start-up wait's head start on the first stage the game controller will build.</summary>
public static class StagePreload
{
    /// <summary>
    /// Loads the shop catalogue, the level table, and the theme and level templates the first reset will put
    /// on stage for the player's saved level (the start-up wait calls it, so the first frames of play only copy
    /// them). Beyond the table the level is drawn at random then, so only the theme is loaded. Returns the
    /// level template it found (the start-up wait has it drawn once off screen with the main scene).
    /// </summary>
    public static IReadOnlyList<GameObject> FirstStage()
    {
        int level;
        // Only a head start: a store that cannot be read now is reported by the profile when it loads.
        try { level = Math.Clamp(SettingsStore.Current.GetInt(VIvid.User.LevelNumKey, 1), 1, VIvid.User.MaxLevelNum); }
        catch (Exception e) when (e is not OutOfMemoryException) { return Array.Empty<GameObject>(); }
        var found = new List<GameObject>(1);
        // The main scene builds this theme itself; a level that brings another one (the editor) loads it then.
        _ = Resources.Load<GameObject>(string.Format(CultureInfo.InvariantCulture, StageTheme.PathFormat, StageTheme.IndexFor(level) + 1));
        // The controller's own reading when it wakes: the shop catalogue (parsed, not yet restored) and the table.
        _ = ShopCatalogue.Cars;
        _ = ShopCatalogue.Controls;
        var table = Resources.Load<LevelTable_LevelDatas>(GamePlay.LevelTablePath);
        if (table == null || level > table.LevelDatas.Count) return found;
        if (Resources.Load<GameObject>("Level/" + table.LevelDatas[level - 1].Name) is { } template) found.Add(template);
        return found;
    }
}
