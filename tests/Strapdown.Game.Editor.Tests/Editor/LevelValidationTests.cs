/*
 * Feeds level texts to LevelValidation and checks that what comes back is either a level or a list
 * of reasons, not an exception. Sound() supplies a good level as a JSON tree; the tests spoil part
 * of it, turn it back into text and pass it to OfText, OfJson or, by way of a file, LevelFiles.
 * LevelRules.Shape accepts a level that is still being made, while LevelRules.Playable also
 * refuses one that could not be played. The last test changes random bytes to reach shapes the
 * listed cases do not name.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Editor;

/// <summary>
/// The one reading of a level from outside: hostile shapes are refused with reasons that name the field,
/// counts are capped before a list is walked, and no reason shows the runtime's type names.
/// </summary>
public sealed class LevelValidationTests
{
    /// <summary>
    /// Shared by the tests, which is fine because Sound() serializes and parses again on each call,
    /// so spoiling one tree does not touch the next.
    /// </summary>
    private static readonly LevelContent Content = new();

    // A sound level as JSON, to break one field at a time.
    private static JsonObject Sound() => JsonNode.Parse(JsonSerializer.Serialize(Content.LoadLevel("L006")!, LevelFile.Json))!.AsObject();

    /// <summary>
    /// Builds the text of a JSON array: Repeat("{}", 3) gives [{},{},{}].
    /// </summary>
    private static string Repeat(string item, int count) => "[" + string.Join(",", Enumerable.Repeat(item, count)) + "]";

    /// <summary>
    /// A row is a label, a function from the sound level to the text to read, and part of the
    /// reason expected. The function returns text, not a tree, so that a row can hold a cut-off
    /// file or a lone surrogate. Rows using Replace need that exact text in L006: if it is gone,
    /// the level stays sound and the test fails at IsValid. 1e39 fits a double but is beyond the
    /// largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, string>, string> Hostile() => new()
    {
        { "1e39", j => j.ToJsonString().Replace("\"pinX\":-1.35", "\"pinX\":1e39"), "belts[0].pinX is 1e39, outside" },
        { "2^64 width", j => { j["cargo"]![0]!["w"] = JsonValue.Create(18446744073709551616.0); return j.ToJsonString(); }, "cargo[0].w is 1.8446744073709552E+19, outside" },
        { "null belt", j => { j["belts"] = JsonNode.Parse("[null]"); return j.ToJsonString(); }, "belts[0] is null" },
        { "null cargo list", j => { j["cargo"] = null; return j.ToJsonString(); }, "cargo is null, not a list" },
        { "no cargo list", j => { j.Remove("cargo"); return j.ToJsonString(); }, "cargo is missing" },
        { "100,001 cargo entries", j => { j["cargo"] = JsonNode.Parse(Repeat("{}", 100_001)); return j.ToJsonString(); }, "cargo has 100001 entries, more than 16" },
        { "5,000 belts", j => { j["belts"] = JsonNode.Parse(Repeat("{\"id\":\"A\",\"pinX\":0,\"pinY\":0,\"restX\":0,\"restY\":0}", 5000)); return j.ToJsonString(); }, "belts has 5000 entries, more than 8" },
        { "missing pinY", j => { j["belts"]![0]!.AsObject().Remove("pinY"); return j.ToJsonString(); }, "belts[0].pinY is missing" },
        { "theme 99", j => { j["theme"] = 99; return j.ToJsonString(); }, "theme is 99, not a whole number from 1 to 5" },
        { "theme 2.5", j => { j["theme"] = 2.5; return j.ToJsonString(); }, "theme is 2.5, not a whole number" },
        { "number as text", j => { j["buckles"]![0]!["x"] = "0.5"; return j.ToJsonString(); }, "buckles[0].x is text, not a number" },
        { "id as a number", j => { j["cargo"]![0]!["id"] = 7; return j.ToJsonString(); }, "cargo[0].id is a number, not text" },
        { "null in the solution", j => { j["solution"]!["A"] = null; return j.ToJsonString(); }, "solution.A is null, not a buckle id" },
        { "unknown interior", j => { j["interior"] = "attic"; return j.ToJsonString(); }, "interior is 'attic'" },
        { "a list at the root", _ => "[1, 2]", "not a JSON object" },
        { "lone surrogate", j => j.ToJsonString().Replace("\"name\":\"L006\"", "\"name\":\"L\\ud800\""), "name is not readable text" },
        { "lone surrogate in a key", j => j.ToJsonString().Replace("\"teaches\"", "\"t\\udc00\""), "text that is not characters" },
        { "a name of 100,000 characters", j => { j["name"] = new string('n', 100_000); return j.ToJsonString(); }, "name is 100000 characters long, more than 100" },
        { "an id of 65 characters", j => { j["buckles"]![0]!["id"] = new string('b', 65); return j.ToJsonString(); }, "buckles[0].id is 65 characters long, more than 64" },
        { "broken JSON", j => j.ToJsonString()[..40], "it is not a level file (broken JSON at line 1)" },
        { "deep nesting", _ => new string('[', 5000) + new string(']', 5000), "broken JSON" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_level_is_refused_with_a_reason_that_names_the_field(string what, Func<JsonObject, string> make, string reason)
    {
        // Shape is the looser rule set, so these texts are refused even for the editor.
        var check = LevelValidation.OfText(make(Sound()), LevelRules.Shape);
        Assert.False(check.IsValid, what);
        Assert.Null(check.Level);
        Assert.Contains(reason, check.Summary());
        Assert.DoesNotContain("System.", check.Summary());
        // At least one reason, so a refusal is explained, and no more than the cap, however many
        // entries are bad.
        Assert.InRange(check.Reasons.Count, 1, LevelValidation.MaxReasons);
    }

    [Fact]
    public void Every_shipped_level_passes_and_a_broken_rule_is_refused_only_when_it_must_be_playable()
    {
        foreach (var record in Content.LoadTable().LevelDatas)
        {
            // Read from disk as text, so the check sees the file as it is shipped and not a level
            // that was already loaded.
            var text = File.ReadAllText(Path.Combine(Content.LevelsFolder, record.Name + ".json"));
            var check = LevelValidation.OfText(text);
            Assert.True(check.IsValid, $"{record.Name}: {check.Summary()}");
        }
        // A level with no belts yet is a level being made: the editor may open it, nothing may play it.
        var unfinished = Sound();
        unfinished["belts"] = new JsonArray();
        // The solution is keyed by belt id, so it is emptied too; otherwise it would name belts
        // that are gone.
        unfinished["solution"] = new JsonObject();
        Assert.True(LevelValidation.OfText(unfinished.ToJsonString(), LevelRules.Shape).IsValid);
        var playable = LevelValidation.OfText(unfinished.ToJsonString(), LevelRules.Playable);
        Assert.False(playable.IsValid);
        // Matches a whole entry in the list of reasons, not a part of one.
        Assert.Contains("no belts", playable.Reasons);
    }

    [Fact]
    public void Every_reason_is_listed_up_to_a_cap_and_the_rest_are_counted()
    {
        var j = Sound();
        var cargo = new JsonArray();
        // Sixteen pieces, each missing its id, x and y: 48 reasons.
        for (int i = 0; i < 16; i++) cargo.Add(new JsonObject { ["w"] = 0.5 });
        // Sixteen is the most cargo a level may have, so the list passes the count check and its
        // entries are examined one by one.
        j["cargo"] = cargo;
        var check = LevelValidation.OfText(j.ToJsonString(), LevelRules.Shape);
        Assert.Equal(LevelValidation.MaxReasons, check.Reasons.Count);
        // Reasons past the cap are dropped from the list but still counted, so listed and unlisted
        // add up to 48.
        Assert.EndsWith($"; and {48 - LevelValidation.MaxReasons} more", check.Summary());
        // Reasons follow the order of the entries, starting with the id of the first piece.
        Assert.Equal("cargo[0].id is missing", check.Reasons[0]);
    }

    [Fact]
    public void A_nameless_level_takes_the_name_it_is_given_and_control_codes_never_reach_a_line()
    {
        var j = Sound();
        j.Remove("name");
        // Without the fallback name the level would have none; with it, a missing name is no
        // reason to refuse.
        var check = LevelValidation.OfText(j.ToJsonString(), LevelRules.Playable, fallbackName: "from-file");
        Assert.True(check.IsValid, check.Summary());
        Assert.Equal("from-file", check.Level!.Name);
        // The line break and the escape code come out as visible backslash sequences, while the
        // emoji below passes unchanged.
        Assert.Equal("a\\nb\\u001B[2J", LevelValidation.Shown("a\nb\u001b[2J"));
        Assert.Equal("cab 🚚", LevelValidation.Shown("cab 🚚"));
        // The limit counts the characters kept; the ellipsis is added after them.
        Assert.Equal("ab…", LevelValidation.Shown("abcdef", 2));
    }

    [Fact]
    public void A_level_file_is_read_through_the_same_check()
    {
        var dir = Directory.CreateTempSubdirectory("strapdown-validate-").FullName;
        try
        {
            var path = Path.Combine(dir, "pin.json");
            var j = Sound();
            // Spoils the second belt, so the reason must carry index 1 and not just name the list.
            j["belts"]![1]!.AsObject().Remove("pinY");
            // Saved with a byte order mark, as some editors do.
            File.WriteAllText(path, j.ToJsonString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            // A missing field is refused even with validate: false. The byte order mark has to be
            // skipped first, or the reason would be about broken JSON instead of pinY.
            Assert.Null(LevelFiles.Load(path, out var reason, validate: false));
            Assert.Equal("belts[1].pinY is missing", reason);
            // A missing file comes back as a reason too, not as an exception.
            Assert.Contains("does not exist", LevelFiles.Read(Path.Combine(dir, "none.json")).Summary());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Mutated_level_texts_are_read_or_refused_never_thrown()
    {
        var text = Encoding.UTF8.GetBytes(Sound().ToJsonString());
        // The fixed seed gives the same changes on each run, so a failure can be repeated.
        var rng = new Random(17);
        const string pool = "{}[],:\"0123456789.-eE+ \\nulltruefalse\u0000\u00e9";
        for (int i = 0; i < 500; i++)
        {
            var m = (byte[])text.Clone();
            // Overwrites one to four bytes, as the upper bound of Next is exclusive. The length
            // stays the same, and a position may be hit twice.
            for (int k = rng.Next(1, 5); k > 0; k--) m[rng.Next(m.Length)] = (byte)pool[rng.Next(pool.Length)];
            var check = LevelValidation.OfJson(m, rng.Next(2) == 0 ? LevelRules.Shape : LevelRules.Playable);
            // Holds both ways: no level means at least one reason, and a level means none. A
            // change may be harmless, so either outcome is allowed.
            Assert.Equal(check.Level == null, check.Reasons.Count > 0);
            Assert.DoesNotContain("System.", check.Summary());
            // What it lets through builds no stage with numbers the physics could not take.
            if (check.Level is { } l) Assert.All(l.Cargo, c => Assert.True(float.IsFinite(c.W) && Math.Abs(c.W) <= LevelValidation.MaxMagnitude));
        }
    }
}
