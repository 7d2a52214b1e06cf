using System.Text.Json;
using Strapdown.Engine;

namespace GameTable;

/// <summary>One record of the level table; record i (0-based) is level i + 1.</summary>
public sealed class LevelData
{
    public int LevelID { get; set; }
    public string World { get; set; } = "";
    public string Folder { get; set; } = "";
    /// <summary>The level template is the resource "Level/" + Name.</summary>
    public string Name { get; set; } = "";
    public int Num { get; set; }
    /// <summary>Skin id offered by the skin reward screen after this level.</summary>
    public int RewardCarSkin { get; set; }

    public LevelData Clone() => (LevelData)MemberwiseClone();
}

/// <summary>The level table asset, loaded from "Table/LevelTable_LevelDatas_a".</summary>
public sealed class LevelTable_LevelDatas
{
    public const string ResourcePath = "Table/LevelTable_LevelDatas_a";

    public List<LevelData> LevelDatas { get; set; } = new();

    /// <summary>Parses the table; records without a name are dropped with a warning, bad text gives an empty table.</summary>
    public static LevelTable_LevelDatas Parse(string json)
    {
        LevelTable_LevelDatas? table = null;
        try { table = JsonSerializer.Deserialize<LevelTable_LevelDatas>(json, Strapdown.Game.Gameplay.LevelFile.Json); }
        catch (JsonException e) { Log.Error($"Level table is not valid JSON: {e.Message}"); }
        table ??= new LevelTable_LevelDatas();
        table.LevelDatas ??= new();
        int before = table.LevelDatas.Count;
        table.LevelDatas.RemoveAll(r => r == null || string.IsNullOrWhiteSpace(r.Name));
        if (table.LevelDatas.Count != before)
            Log.Warning($"Level table: {before - table.LevelDatas.Count} record(s) without a level name skipped.");
        return table;
    }
}
