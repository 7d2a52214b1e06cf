using System.Text.Json;
using System.Text;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

/// <summary>One file in the player's levels folder: the level, or why it cannot be opened.</summary>
public sealed record MyLevelEntry(string FileName, string Path, LevelFile? Level, string? Reason)
{
    public bool CanOpen => Level != null;
    /// <summary>What the "My levels" page shows for it.</summary>
    public string Caption => Level != null ? Level.Name : $"{FileName}: cannot open: {Reason}";
}

/// <summary>
/// The player's own levels: JSON files in the format of content/levels, in <c>levels/</c> of the data
/// folder. A save writes a temporary file beside the target, flushes it to the disk and renames it over
/// the target, so a crash mid-save leaves the old file or the new one, never half of either. A damaged
/// or hand-broken file is listed with the reason it cannot be opened and never stops the game.
/// </summary>
public sealed class MyLevels
{
    public const string FolderName = "levels";
    private const string TempMarker = ".saving-";

    /// <summary>The folder the game uses (set by the host from the data folder); null: no saving this run.</summary>
    public static MyLevels? Current { get; set; }

    public string Folder { get; }

    public MyLevels(string folder)
    {
        Folder = folder;
    }

    public static MyLevels InDataFolder(string dataFolder) => new(System.IO.Path.Combine(dataFolder, FolderName));

    /// <summary>Every level file, by file name; each either opens or says why not.</summary>
    public IReadOnlyList<MyLevelEntry> List()
    {
        var result = new List<MyLevelEntry>();
        string[] files;
        try
        {
            if (!Directory.Exists(Folder)) return result;
            files = Directory.GetFiles(Folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"My levels: the folder '{Folder}' cannot be listed ({e.Message}).");
            return result;
        }
        foreach (var path in files.Order(StringComparer.Ordinal))
        {
            var name = System.IO.Path.GetFileName(path);
            if (name.Contains(TempMarker, StringComparison.Ordinal)) continue;
            var level = LevelFiles.Load(path, out var reason);
            if (level == null) Log.Warning($"My levels: '{name}' cannot be opened: {reason}");
            result.Add(new MyLevelEntry(name, path, level, level == null ? reason : null));
        }
        return result;
    }

    /// <summary>The file name a level saves under: its name in plain letters, digits, '-' and '_'.</summary>
    public static string FileNameFor(string levelName)
    {
        var sb = new StringBuilder();
        foreach (char ch in (levelName ?? "").Trim())
        {
            if (char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_') sb.Append(ch);
            else if (ch == ' ' && sb.Length > 0 && sb[^1] != '_') sb.Append('_');
            if (sb.Length >= 48) break;
        }
        var s = sb.ToString().Trim('_');
        return (s.Length == 0 ? "level" : s) + ".json";
    }

    /// <summary>Where a level of this name is saved.</summary>
    public string PathFor(string levelName) => System.IO.Path.Combine(Folder, FileNameFor(levelName));

    /// <summary>A level of this name is already saved (saving it again would replace that file).</summary>
    public bool Has(string levelName) => File.Exists(PathFor(levelName));

    /// <summary>Saves under a file name no saved level uses yet (name.json, name_2.json, …).</summary>
    public string? SaveNew(LevelFile level, out string reason)
    {
        var stem = System.IO.Path.GetFileNameWithoutExtension(FileNameFor(level.Name));
        for (int i = 1; i <= 999; i++)
        {
            var path = System.IO.Path.Combine(Folder, i == 1 ? stem + ".json" : $"{stem}_{i}.json");
            if (!File.Exists(path)) return Write(level, path, out reason);
        }
        reason = $"there are too many levels named '{level.Name}'";
        return null;
    }

    /// <summary>Removes a saved level's file; only a level file of this folder is ever removed.</summary>
    public bool Delete(string path, out string reason)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!string.Equals(System.IO.Path.GetDirectoryName(full), System.IO.Path.GetFullPath(Folder), StringComparison.Ordinal)
            || !full.EndsWith(".json", StringComparison.Ordinal))
        {
            reason = "it is not one of my levels";
            return false;
        }
        try
        {
            if (!File.Exists(full))
            {
                reason = "the file is already gone";
                return false;
            }
            File.Delete(full);
            reason = "";
            Log.Info($"My levels: deleted '{System.IO.Path.GetFileName(full)}'.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"it could not be removed ({e.Message})";
            Log.Error($"My levels: '{System.IO.Path.GetFileName(full)}' was not deleted: {reason}.");
            return false;
        }
    }

    /// <summary>Saves atomically under the level's name, replacing a file of that name; the path written, or null with the reason.</summary>
    public string? Save(LevelFile level, out string reason) => Write(level, PathFor(level.Name), out reason);

    private string? Write(LevelFile level, string path, out string reason)
    {
        var temp = path + TempMarker + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(level, LevelFile.Json);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            reason = "";
            Log.Info($"My levels: saved '{level.Name}' to '{path}'.");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = $"it could not be written ({e.Message})";
            Log.Error($"My levels: '{level.Name}' was not saved: {reason}.");
            TryDelete(temp);
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"My levels: the unfinished file '{path}' could not be removed ({e.Message}).");
        }
    }
}
