using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>
/// Plays on the play pool, each assignment of a level's content played once: the maker measures a draw, checks
/// its claims and its neighbours' figures from the same plays. A play is a pure function of the level's text
/// and the assignment (every play runs on a fresh stage), so a kept result is the result.
/// </summary>
public static class PlayCache
{
    /// <summary>Past this many kept plays the cache starts afresh, so a long-running game does not grow it without end.</summary>
    public const int MaxKept = 200_000;

    private static readonly ConcurrentDictionary<string, Task<PlayResult>> s_plays = new(StringComparer.Ordinal);

    public static int Count => s_plays.Count;

    public static void Clear() => s_plays.Clear();

    /// <summary>The level's text as the pool plays it.</summary>
    public static string Text(LevelFile level) => JsonSerializer.Serialize(level, LevelFile.Json);

    /// <summary>The play of one assignment of the level's text: queued on the pool the first time, kept after.</summary>
    public static Task<PlayResult> Play(string levelJson, IReadOnlyDictionary<string, string> assignment, int workers = 0)
    {
        string key = Key(levelJson, assignment);
        if (s_plays.TryGetValue(key, out var known)) return known;
        if (s_plays.Count >= MaxKept) s_plays.Clear();
        var pool = PlayPool.Shared(workers <= 0 ? PlayPool.DefaultWorkers : workers);
        return s_plays.GetOrAdd(key, _ => pool.Play(levelJson, assignment, CancellationToken.None));
    }

    /// <summary>Plays the assignments, all queued at once; results in the order given.</summary>
    public static List<PlayResult> PlayAll(string levelJson, IReadOnlyList<IReadOnlyDictionary<string, string>> assignments, int workers = 0)
    {
        var plays = assignments.Select(a => Play(levelJson, a, workers)).ToList();
        return plays.Select(p => p.GetAwaiter().GetResult()).ToList();
    }

    private static string Key(string levelJson, IReadOnlyDictionary<string, string> assignment)
    {
        var sb = new StringBuilder(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(levelJson))));
        foreach (var kv in assignment.OrderBy(kv => kv.Key, StringComparer.Ordinal)) sb.Append('|').Append(kv.Key).Append('>').Append(kv.Value);
        return sb.ToString();
    }
}
