using System.Text.Json;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Generator;

/// <summary>
/// What proving a candidate gave: the fairness check's verdict, and for a fair level its figures from play
/// (every complete assignment played in the plausible player's order) and the claims play bears out.
/// </summary>
public sealed record ForgeProof
{
    public bool Fair { get; init; }
    /// <summary>Why the candidate was refused; null when fair.</summary>
    public string? Reason { get; init; }
    public long Complete { get; init; }
    public long Winning { get; init; }
    public int Tries { get; init; }
    public float BestWrongSeconds { get; init; }
    public float Countdown { get; init; }
    public List<LevelClaim> Claims { get; init; } = new();

    /// <summary>Fair and not trivial: some complete assignment loses.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool Usable => Fair && Winning > 0 && Winning < Complete;

    public LevelFigures Figures(LevelFile level, int number = 0) => new(number, level.Name, level.Teaches, level.Belts.Count, level.Buckles.Count, level.Cargo.Count,
        level.Cargo.Select(c => c.Kind).Distinct().Order(StringComparer.Ordinal).ToList(), Complete, Winning, Tries, BestWrongSeconds, Countdown);

    public string Encode() => JsonSerializer.Serialize(this, LevelFile.Json);

    public static ForgeProof Decode(string json)
        => JsonSerializer.Deserialize<ForgeProof>(json, LevelFile.Json) ?? new ForgeProof { Reason = "the forge worker gave no answer" };
}

/// <summary>
/// A forge worker's door into its own load context (plain strings cross it). Everything runs here, one play
/// after another on the calling thread: this context holds no game, so the plays may take its class-level state.
/// </summary>
public static class ForgeProofEntry
{
    /// <summary>Proves a candidate fair, as the shipped levels are, then measures it by play; the answer as JSON.</summary>
    public static string ProveJson(string levelJson, float countdown)
    {
        var level = LevelFile.Parse(levelJson, out var error);
        if (level == null) return new ForgeProof { Reason = $"the candidate does not parse: {error}" }.Encode();
        return Prove(level, countdown).Encode();
    }

    /// <summary>The check the shipped levels pass, then every complete assignment played for the figure, then the claims.</summary>
    public static ForgeProof Prove(LevelFile level, float countdown)
    {
        var report = FairnessCheck.Run(level, new FairnessOptions { Workers = 1, CountOnPaperOnly = true });
        if (!report.IsFair) return new ForgeProof { Reason = report.Reason ?? "not fair", Countdown = countdown };
        var order = Difficulty.PlausibleOrder(level);
        if (order.Count > Difficulty.MaxPlays)
            return new ForgeProof { Reason = $"{order.Count} complete assignments, more than {Difficulty.MaxPlays} to measure", Countdown = countdown };

        var played = new Dictionary<string, PlayResult>();
        PlayResult Play(IReadOnlyDictionary<string, string> a)
        {
            string key = FairnessCheck.Describe(a);
            if (played.TryGetValue(key, out var known)) return known;
            var outcome = FairnessCheck.PlayOnce(level, a, out var misses, out var after);
            return played[key] = new PlayResult(outcome, misses, after);
        }

        // As the level tool measures and claims the shipped levels, from the plays made here.
        var figures = Difficulty.Figures(0, level, countdown, order, order.Select(Play).ToList());
        var proof = new ForgeProof
        {
            Fair = true,
            Complete = figures.Complete,
            Winning = figures.Winning,
            Tries = figures.Tries,
            BestWrongSeconds = figures.BestWrongSeconds,
            Countdown = countdown,
        };
        if (figures.Winning == figures.Complete) return proof with { Fair = false, Reason = "trivial: every complete assignment wins" };
        var wanted = ClaimMaker.Wanted(level, order);
        return proof with { Claims = ClaimMaker.FromPlays(wanted, wanted.Select(w => Play(w.straps).Outcome).ToList()) };
    }
}
