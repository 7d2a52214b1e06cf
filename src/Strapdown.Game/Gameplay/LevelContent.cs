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

    /// <summary>Far above the level table and the tuning file; a content file larger than this is refused.</summary>
    public const long MaxContentFileBytes = 16 * 1024 * 1024;

    // The content folder is on disk for anyone to edit: read as any outside file is.
    private static string? ReadText(string path, long maxBytes = MaxContentFileBytes)
    {
        switch (OutsideFile.TryReadText(path, maxBytes, out var text, out var reason))
        {
            case OutsideFileStatus.Read: return text;
            case OutsideFileStatus.Missing:
                Log.Warning($"Content file '{path}' not found.");
                return null;
            case OutsideFileStatus.TooBig:
                Log.Error($"Content file '{path}': {reason}; refused.");
                return null;
            default:
                Log.Error($"Content file '{path}' cannot be read: {reason}");
                return null;
        }
    }
}
