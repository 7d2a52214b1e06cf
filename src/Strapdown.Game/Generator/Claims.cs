using System.Text.Json;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>Assignments worth stating as a level's claims, and their plays.</summary>
public static class Claims
{
    /// <summary>No straps, every belt alone in every buckle, the solution less each belt, and every complete assignment.</summary>
    public static List<Dictionary<string, string>> Candidates(LevelFile level)
    {
        var list = new List<Dictionary<string, string>> { new() };
        foreach (var b in level.Belts)
            foreach (var k in level.Buckles)
                list.Add(new Dictionary<string, string> { [b.Id] = k.Id });
        if (level.Belts.Count > 2)
            foreach (var b in level.Belts)
                list.Add(level.Solution.Where(kv => kv.Key != b.Id).ToDictionary(kv => kv.Key, kv => kv.Value));
        if (level.Belts.Count > 1) list.AddRange(StrapGeometry.AllAssignments(level));
        return list.DistinctBy(FairnessCheck.Describe).ToList();
    }

    /// <summary>Plays the assignments on the play pool; results in the order given.</summary>
    public static List<(Dictionary<string, string> assignment, PlayResult result)> PlayAll(LevelFile level, IReadOnlyList<Dictionary<string, string>> assignments, int workers = 0)
    {
        var plays = PlayCache.PlayAll(PlayCache.Text(level), assignments, workers);
        return assignments.Select((a, i) => (a, plays[i])).ToList();
    }
}

/// <summary>Claims found by play: what a level's lesson says, each checked by the content tests.</summary>
public static class ClaimMaker
{
    /// <summary>
    /// From play: for each belt of the solution, what the rest does without it (loses: the strap does a job; still
    /// wins: it is spare), and the most tempting wrong answer (the first that loses in the plausible player's order).
    /// </summary>
    public static List<LevelClaim> Derive(LevelFile level, int workers = 0)
    {
        var wanted = Wanted(level, Difficulty.PlausibleOrder(level));
        var played = Claims.PlayAll(level, wanted.Select(w => w.straps).ToList(), workers);
        return FromPlays(wanted, played.Select(p => p.result.Outcome).ToList());
    }

    /// <summary>The assignments a level's claims are found among: the solution less each belt, then the first six wrong answers in the order given.</summary>
    public static List<(Dictionary<string, string> straps, string lead)> Wanted(LevelFile level, IEnumerable<Dictionary<string, string>> order)
    {
        var wanted = new List<(Dictionary<string, string> straps, string lead)>();
        if (level.Belts.Count >= 2)
            foreach (var b in level.Belts)
                wanted.Add((level.Solution.Where(kv => kv.Key != b.Id).ToDictionary(kv => kv.Key, kv => kv.Value), $"without {b.Id}, "));
        foreach (var a in order.Where(a => !Same(a, level.Solution)).Take(6)) wanted.Add((a, "tempting but wrong: "));
        return wanted;
    }

    /// <summary>The claims that the outcomes of the wanted assignments (played in the same order) bear out.</summary>
    public static List<LevelClaim> FromPlays(IReadOnlyList<(Dictionary<string, string> straps, string lead)> wanted, IReadOnlyList<LevelOutcome> outcomes)
    {
        var claims = new List<LevelClaim>();
        for (int i = 0; i < wanted.Count; i++)
        {
            var (straps, lead) = wanted[i];
            // A strap the solution can spare is worth saying too: the lesson is the strap that does the work.
            if (outcomes[i] == LevelOutcome.Won && lead.StartsWith("without", StringComparison.Ordinal))
            {
                claims.Add(new LevelClaim { Says = lead + LevelClaim.Words(straps, wins: true).Replace(" wins", " still wins", StringComparison.Ordinal), Straps = straps, Result = LevelClaim.Wins });
                continue;
            }
            if (outcomes[i] != LevelOutcome.Lost) continue;
            // One tempting wrong answer is enough.
            if (lead.StartsWith("tempting", StringComparison.Ordinal) && claims.Any(c => c.Says.StartsWith("tempting", StringComparison.Ordinal))) continue;
            claims.Add(new LevelClaim { Says = lead + LevelClaim.Words(straps, wins: false), Straps = straps, Result = LevelClaim.Loses });
        }
        return claims;
    }

    private static bool Same(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b)
        => a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    /// <summary>The file's text with its claims set, the rest of the text kept as written.</summary>
    public static string WithClaims(string text, IReadOnlyList<LevelClaim> claims)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        node.Remove("claims");
        node["claims"] = System.Text.Json.JsonSerializer.SerializeToNode(claims, LevelFile.Json);
        return node.ToJsonString(new System.Text.Json.JsonSerializerOptions(LevelFile.Json) { NewLine = "\n" }) + "\n";
    }
}
