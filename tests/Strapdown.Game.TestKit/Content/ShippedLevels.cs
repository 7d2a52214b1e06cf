using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Content;

/// <summary>The shipped level table as theory rows: number (from 1) and name.</summary>
public static class ShippedLevels
{
    public static TheoryData<int, string> Table()
    {
        var data = new TheoryData<int, string>();
        var table = new LevelContent().LoadTable();
        for (int i = 0; i < table.LevelDatas.Count; i++) data.Add(i + 1, table.LevelDatas[i].Name);
        return data;
    }
}
