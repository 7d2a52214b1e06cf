using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>
/// A fingerprint of what a level is physically: the bed furniture, belts, buckles, cargo and the
/// assignments the check plays. The name, the idea it teaches and the claims that state it, its look (theme, cargo colours) and its shadow distance are left
/// out, so renaming a level or changing its look keeps a fairness verdict, and any physical change loses it.
/// </summary>
public static class LevelContentHash
{
    private static readonly JsonSerializerOptions Compact = new(LevelFile.Json) { WriteIndented = false };
    // What a level holds besides its physical content; anything not named here counts, new fields too.
    private static readonly string[] LookAndWords = ["name", "teaches", "theme", "shadowDistance", "proved", "claims"];

    public static string Of(LevelFile level)
    {
        var node = JsonSerializer.SerializeToNode(level, Compact)!.AsObject();
        foreach (var key in LookAndWords) node.Remove(key);
        // A piece's colour is its look alone.
        if (node["cargo"] is JsonArray cargo)
            foreach (var piece in cargo) (piece as JsonObject)?.Remove("color");
        // In a fixed order: the same assignment is the same content however it was written.
        foreach (var key in new[] { "solution", "wrong" })
            if (node[key] is JsonObject a)
                node[key] = new JsonObject(a.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => KeyValuePair.Create(kv.Key, kv.Value?.DeepClone())));
        var bytes = Encoding.UTF8.GetBytes(node.ToJsonString(Compact));
        return Convert.ToHexStringLower(SHA256.HashData(bytes))[..32];
    }

    /// <summary>The verdict the level carries holds for it as it stands.</summary>
    public static bool IsProved(LevelFile level) => level.Proved is { } p && p.ContentHash == Of(level);

    /// <summary>The verdict to keep in the file of a level a check proved fair.</summary>
    public static ProvedFair VerdictOf(LevelFile level, FairnessReport report) => new()
    {
        ContentHash = Of(level),
        CompleteAssignments = report.CompleteAssignments,
        WinningAssignments = report.WinningAssignments,
        CountIsExact = report.CountIsExact,
    };

    /// <summary>The report a kept verdict stands for (no runs: they were played when it was given).</summary>
    public static FairnessReport ReportOf(LevelFile level, ProvedFair p) => new()
    {
        LevelName = level.Name,
        IsFair = true,
        CompleteAssignments = p.CompleteAssignments,
        WinningAssignments = p.WinningAssignments,
        PlayedAssignments = p.CountIsExact ? p.CompleteAssignments : 0,
    };
}
