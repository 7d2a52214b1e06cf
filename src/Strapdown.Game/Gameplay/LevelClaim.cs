using System.Text.RegularExpressions;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// One line of a level's lesson, stated so it can be played: some belts in some buckles (none, some or all)
/// and whether that wins. Its words name the same straps ("A on 1 and B on 2 loses", "no straps loses") and
/// the result, so the words cannot drift from what is played.
/// </summary>
public sealed partial class LevelClaim
{
    public const string Wins = "wins", Loses = "loses";
    public const int MaxClaims = 12, MaxSaysLength = 200;

    /// <summary>The lesson in words, naming every strap it uses as "A on 1".</summary>
    public string Says { get; set; } = "";
    /// <summary>Belt id -> buckle id; belts left out stay unfastened.</summary>
    public Dictionary<string, string> Straps { get; set; } = new();
    /// <summary>"wins" or "loses".</summary>
    public string Result { get; set; } = "";

    [System.Text.Json.Serialization.JsonIgnore]
    public bool ShouldWin => Result == Wins;

    [GeneratedRegex(@"\b([A-Z]) on ([0-9A-Za-z]+)\b")]
    private static partial Regex StrapWords();

    [GeneratedRegex(@"\b(wins|loses)\b")]
    private static partial Regex ResultWords();

    /// <summary>The straps the words name, belt -> buckle (a belt named twice keeps its first buckle).</summary>
    public static Dictionary<string, string> Named(string says)
    {
        var named = new Dictionary<string, string>();
        foreach (Match m in StrapWords().Matches(says)) named.TryAdd(m.Groups[1].Value, m.Groups[2].Value);
        return named;
    }

    /// <summary>"A on 1 and B on 2 loses": the words for straps and a result, belts in order.</summary>
    public static string Words(IReadOnlyDictionary<string, string> straps, bool wins)
    {
        var parts = straps.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} on {kv.Value}").ToList();
        string who = parts.Count == 0 ? "no straps" : parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
        return $"{who} {(wins ? Wins : Loses)}";
    }

    /// <summary>What is wrong with the level's claims; nothing when there are none.</summary>
    internal static void Check(LevelFile level, List<string> problems)
    {
        if (level.Claims == null) return;
        if (level.Claims.Count > MaxClaims) { problems.Add($"claims has {level.Claims.Count} entries, more than {MaxClaims}"); return; }
        for (int i = 0; i < level.Claims.Count; i++)
        {
            var c = level.Claims[i];
            string at = $"claims[{i}]";
            if (c == null) { problems.Add($"{at} is null"); continue; }
            if (string.IsNullOrWhiteSpace(c.Says)) { problems.Add($"{at} says nothing"); continue; }
            if (c.Says.Length > MaxSaysLength) { problems.Add($"{at}.says is longer than {MaxSaysLength} characters"); continue; }
            if (c.Straps == null) { problems.Add($"{at}.straps is null"); continue; }
            if (c.Result is not (Wins or Loses)) problems.Add($"{at}.result is '{c.Result}', not \"{Wins}\" or \"{Loses}\"");
            foreach (var (belt, buckle) in c.Straps)
            {
                if (level.Belts.All(b => b.Id != belt)) problems.Add($"{at} names an unknown belt '{belt}'");
                if (buckle == null || level.Buckles.All(b => b.Id != buckle)) problems.Add($"{at} names an unknown buckle '{buckle}'");
            }
            if (c.Straps.Values.GroupBy(v => v).Any(g => g.Count() > 1)) problems.Add($"{at} puts two belts into one buckle");
            // The words and the data say the same thing.
            var named = Named(c.Says);
            bool same = named.Count == c.Straps.Count && named.All(kv => c.Straps.TryGetValue(kv.Key, out var v) && v == kv.Value);
            if (c.Straps.Count == 0 ? named.Count > 0 || !c.Says.Contains("no straps", StringComparison.Ordinal) : !same)
                problems.Add($"{at} says \"{c.Says}\" but plays {(c.Straps.Count == 0 ? "no straps" : string.Join(", ", c.Straps.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} on {kv.Value}")))}");
            var said = ResultWords().Matches(c.Says).Select(m => m.Value).Distinct().ToList();
            if (said.Count != 1 || said[0] != c.Result) problems.Add($"{at} says \"{c.Says}\" but its result is '{c.Result}'");
        }
    }
}
