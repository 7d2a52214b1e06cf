using GameTable;
using Strapdown.Engine;
using VIvid;

namespace Strapdown.Game.Gameplay;

/// <summary>Which of the table's levels the game controller plays, and building it from its template.</summary>
public static class TableLevels
{
    /// <summary>The level table at <paramref name="path"/>; a missing or empty one is logged.</summary>
    public static LevelTable_LevelDatas? Load(string path)
    {
        var table = Resources.Load<LevelTable_LevelDatas>(path);
        if (table == null || table.LevelDatas.Count == 0)
            Log.Error($"The level table '{path}' is missing or empty; no level can be loaded.");
        return table;
    }

    /// <summary>
    /// The table index for <paramref name="currentLevel"/>; -1 when there is no table. Beyond the table a
    /// level is drawn, and a lost drawn level (<paramref name="isRestart"/>) is played again.
    /// </summary>
    public static int ChooseIndex(LevelTable_LevelDatas? table, int currentLevel, bool isRestart, int realLevel)
    {
        int n = table?.LevelDatas.Count ?? 0;
        if (n == 0) return -1;
        int level = Math.Max(1, currentLevel);
        if (level <= n) return level - 1;
        if (isRestart && realLevel >= 0 && realLevel < n) return realLevel;
        // Beyond the table: any level but the first two. A short table has nothing else to draw from.
        if (n < 3) return n - 1;
        return RandomTools.Rand.Next(2, n);
    }

    /// <summary>
    /// Copies the level at <paramref name="index"/> onto the stage. A level that cannot be built (a refused or
    /// missing file) gives way to the next one in the table, so the player never faces an empty stage; null
    /// when none can be built.
    /// </summary>
    public static (Level Level, int Index, LevelData Data)? Build(LevelTable_LevelDatas table, int index, int currentLevel)
    {
        int n = table.LevelDatas.Count;
        for (int tried = 0; tried < n; tried++)
        {
            int i = (index + tried) % n;
            var data = table.LevelDatas[i];
            var template = Resources.Load<GameObject>("Level/" + data.Name);
            if (template == null)
            {
                Log.Error($"Level template 'Level/{data.Name}' for level {currentLevel} is missing.");
                continue;
            }
            var go = EngineObject.Instantiate(template);
            var level = go.GetComponent<Level>();
            if (level == null)
            {
                Log.Error($"Level template 'Level/{data.Name}' has no Level component.");
                EngineObject.Destroy(go);
                continue;
            }
            if (tried > 0) Log.Warning($"Level {currentLevel} cannot be built; '{data.Name}' is played in its place.");
            return (level, i, data);
        }
        return null;
    }
}
