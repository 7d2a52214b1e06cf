using GameTable;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The authored gameplay content on disk (content/ next to the program): the tuning asset, the level
/// table and one JSON file per level. <see cref="Register"/> makes them resources: "Config/GameConfig",
/// "Table/LevelTable_LevelDatas_a" and "Level/&lt;Name&gt;" (a level template built on first request).
/// </summary>
public sealed class LevelContent
{
    public string Root { get; }

    public LevelContent(string? root = null)
    {
        Root = root ?? Path.Combine(AppContext.BaseDirectory, "content");
    }

    public string LevelsFolder => Path.Combine(Root, "levels");

    public LevelTable_LevelDatas LoadTable()
    {
        var path = Path.Combine(LevelsFolder, "LevelTable_LevelDatas_a.json");
        var text = ReadText(path);
        if (text == null) return new LevelTable_LevelDatas();
        return LevelTable_LevelDatas.Parse(text);
    }

    public GameConfig LoadConfig()
    {
        var text = ReadText(Path.Combine(Root, "GameConfig.json"));
        return text == null ? new GameConfig() : GameConfig.FromJson(text);
    }

    /// <summary>The level file for a table name; null (with a log line) when missing, malformed or unsound.</summary>
    public LevelFile? LoadLevel(string name)
    {
        if (!IsPlainName(name))
        {
            Log.Warning($"Level name '{name}' is not a plain file name; refused.");
            return null;
        }
        var path = Path.Combine(LevelsFolder, name + ".json");
        var text = ReadText(path, MaxLevelFileBytes);
        if (text == null) return null;
        var level = LevelFile.Parse(text, out var error);
        if (level == null)
        {
            Log.Error($"Level file '{path}' is not valid: {error}");
            return null;
        }
        if (string.IsNullOrWhiteSpace(level.Name)) level.Name = name;
        var problems = level.Validate();
        if (problems.Count > 0)
        {
            Log.Error($"Level file '{path}' is not playable: {string.Join("; ", problems.Take(10))}{(problems.Count > 10 ? $"; and {problems.Count - 10} more" : "")}");
            return null;
        }
        return level;
    }

    /// <summary>Registers the content as resources of the engine.</summary>
    public void Register(EngineRuntime runtime)
    {
        var res = runtime.Resources;
        res.RegisterLoader(GameConfig.ResourcePath, LoadConfig);
        res.RegisterLoader(LevelTable_LevelDatas.ResourcePath, LoadTable);
        GameLayers.Define();
        res.AddProvider(path =>
        {
            if (!path.StartsWith("Level/", StringComparison.Ordinal)) return null;
            var level = LoadLevel(path["Level/".Length..]);
            return level == null ? null : LevelBuilder.Build(level);
        });
    }

    // Names come from the table: keep them from walking out of the levels folder.
    internal static bool IsPlainName(string name)
        => !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
           && name != "." && name != ".." && !name.Contains('/') && !name.Contains('\\');

    /// <summary>A level file larger than this is refused unread (the largest authored one is a few KB).</summary>
    public const long MaxLevelFileBytes = 256 * 1024;

    private static string? ReadText(string path, long maxBytes = long.MaxValue)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"Content file '{path}' not found.");
                return null;
            }
            var length = new FileInfo(path).Length;
            if (length > maxBytes)
            {
                Log.Error($"Content file '{path}' is {length} bytes, more than the {maxBytes} it may have; refused.");
                return null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content file '{path}' cannot be read: {e.Message}");
            return null;
        }
    }
}
