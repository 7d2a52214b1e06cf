/*
 * Checks that a level survives the trip through a share code, that altered or malformed codes are
 * refused with a one-line reason, and that LevelContentHash follows only the physical content.
 * ShareCode.Encode and Decode are exercised as a pair on shipped levels. Wrap and Envelope build
 * codes whose outside is right and whose inside is wrong, so later stages of decoding are reached
 * too. The hash tests apply one change at a time to a freshly loaded level and compare the key
 * before and after.
 */
using System.Text;
using System.Text.Json;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Editor;

/// <summary>Share codes: one line that gives back the same level, and nothing but a clear refusal for anything else.</summary>
public class ShareCodeTests
{
    /// <summary>
    /// Levels are compared as serialised text, so a difference in any serialised value shows up
    /// without comparing objects member by member.
    /// </summary>
    private static string Json(LevelFile l) => JsonSerializer.Serialize(l, LevelFile.Json);

    private static string ShippedCode(string name = "L006") => ShareCode.Encode(new LevelContent().LoadLevel(name)!);

    [Theory]
    [InlineData("L001")]
    [InlineData("L006")]
    [InlineData("L030")]
    [InlineData("L100")]
    public void A_code_is_one_short_line_that_gives_back_the_same_level(string name)
    {
        var level = new LevelContent().LoadLevel(name)!;
        var code = ShareCode.Encode(level);
        Assert.StartsWith("SD1.", code);
        Assert.DoesNotContain('\n', code);
        Assert.All(code, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_', $"'{c}' in a code"));
        // The baseline is JSON without indentation; comparing with the indented form would make
        // the code look shorter than it deserves.
        var compact = JsonSerializer.Serialize(level, new JsonSerializerOptions(LevelFile.Json) { WriteIndented = false });
        Assert.True(code.Length < compact.Length, $"{code.Length} characters for {compact.Length} of compact JSON");
        // Spaces and a line end around the code stand for a careless paste, which Decode has to
        // tolerate.
        var back = ShareCode.Decode("  " + code + "\r\n", out var reason);
        Assert.True(back != null, reason);
        Assert.Equal(Json(level), Json(back));
    }

    [Fact]
    public void A_kept_verdict_does_not_travel_in_a_code()
    {
        var level = LevelEditorTests.Small().Level;
        // The hash matches the level, so the verdict is a valid one when encoded. It has to be
        // missing afterwards because codes leave it out, not because it was stale.
        level.Proved = new ProvedFair { ContentHash = LevelContentHash.Of(level), CompleteAssignments = 2, WinningAssignments = 1, CountIsExact = true };
        var back = ShareCode.Decode(ShareCode.Encode(level), out _)!;
        Assert.Null(back.Proved);
    }

    [Fact]
    public void Five_hundred_mutated_codes_are_each_refused_with_one_line()
    {
        var code = ShippedCode();
        // The fixed seed repeats the same sequence of mutations on a given runtime, so a failing
        // mutation number can be reproduced.
        var rnd = new Random(31);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.=+/ ";
        int tried = 0;
        while (tried < 500)
        {
            var sb = new StringBuilder(code);
            int at = rnd.Next(sb.Length);
            switch (rnd.Next(6))
            {
                case 0: sb[at] = alphabet[rnd.Next(alphabet.Length)]; break;             // a character changed
                case 1: sb.Remove(at, 1); break;                                         // one dropped
                case 2: sb.Insert(at, alphabet[rnd.Next(alphabet.Length)]); break;       // one added
                // The cut position can be 0, which leaves an empty string and tests that refusal
                // as well.
                case 3: sb.Length = at; break;                                           // cut short
                case 4: { int other = rnd.Next(sb.Length); (sb[at], sb[other]) = (sb[other], sb[at]); break; } // two swapped
                // The copied piece is 8 characters long and starts in the first half, so it stays
                // inside any code of 13 or more characters.
                default: sb.Insert(at, code.AsSpan(rnd.Next(code.Length / 2), 8)); break; // a piece doubled
            }
            var mutated = sb.ToString();
            // Swapping two equal characters or adding a space at the end leaves a code that is
            // still valid. Such rounds are skipped without being counted, so the loop may turn
            // more than 500 times to reach 500 real mutations.
            if (mutated.Trim() == code) continue; // no change a reader could see
            tried++;
            var level = ShareCode.Decode(mutated, out var reason);
            Assert.True(level == null, $"mutation {tried} was read as a level: {mutated}");
            Assert.False(string.IsNullOrWhiteSpace(reason));
            Assert.DoesNotContain('\n', reason);
            // A type name such as System.FormatException in the reason would mean raw exception
            // text had reached the player.
            Assert.DoesNotContain("System.", reason);
        }
    }

    public static TheoryData<string, string> Refused()
    {
        // Packs arbitrary JSON the way a real code is packed, so that the refusal comes from the
        // content and not from the envelope or its check.
        static string Wrap(string json) => ShareCode.Wrap(Encoding.UTF8.GetBytes(json));
        var nine = new LevelContent().LoadLevel("L006")!;
        // L006 already has two belts, so nine more make the 11 that the expected message names,
        // against a limit of 8.
        for (int i = 0; i < 9; i++) nine.Belts.Add(new BeltEntry { Id = "X" + i, PinX = -1.35f, PinY = 0.3f + i * 0.2f, RestX = -1.68f, RestY = 0.2f + i * 0.2f });
        return new()
        {
            { "", "there is no code" },
            { "hello there", "not a level code" },
            { "SD7.AAAA.AAAAAAAA", "newer version of the game" },
            { "SD1.ab*d.AAAAAAAA", "a character that does not belong" },
            { "SD1.AAAA.AAAAAAAA", "its check does not match" },
            { "SD1." + new string('A', ShareCode.MaxCodeLength) + ".AAAAAAAA", "too long" },
            // Right envelope, wrong inside: each is read no further than a level file would be.
            { ShareCode.Envelope(new byte[] { 0xff, 0xff, 0xff, 0xff }), "does not unpack to a level" },
            { Wrap(new string(' ', ShareCode.MaxLevelBytes + 10)), "does not unpack to a level" },
            { ShareCode.Wrap(new byte[] { 0x7b, 0xff, 0xfe, 0x7d }), "not UTF-8 text" },
            { Wrap("[1, 2, 3]"), "cannot be used: it is not a level file" },
            { Wrap("{\"name\": \"x\", \"belts\": null}"), "belts is null, not a list" },
            { Wrap(JsonSerializer.Serialize(nine, LevelFile.Json)), "belts has 11 entries, more than 8" },
            { Wrap("{\"name\": \"empty\"}"), "belts is missing" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_or_hostile_code_is_refused_with_the_reason(string code, string expected)
    {
        Assert.Null(ShareCode.Decode(code, out var reason));
        Assert.Contains(expected, reason);
        Assert.DoesNotContain('\n', reason);
    }
}

/// <summary>The verdict's key: a level's physical content, not its name, words or look.</summary>
public class LevelContentHashTests
{
    /// <summary>
    /// The flag says whether the key must stay the same. The first six rows touch words, looks or
    /// dictionary order; the rest alter pieces, buckles, the interior, the assignments or the road.
    /// </summary>
    public static TheoryData<string, Action<LevelFile>, bool> Changes => new()
    {
        { "renamed", l => l.Name = "Another name", true },
        { "what it teaches", l => l.Teaches = "something else", true },
        { "theme", l => l.Theme = 4, true },
        { "shadow distance", l => l.ShadowDistance = 30f, true },
        { "a piece's colour", l => l.Cargo[0].Color = "green", true },
        { "the solution written in another order", l => l.Solution = l.Solution.Reverse().ToDictionary(), true },
        { "a buckle moved", l => l.Buckles[0].Y += 0.05f, false },
        { "a piece resized", l => l.Cargo[1].H += 0.1f, false },
        { "a piece of another kind", l => l.Cargo[0].Kind = l.Cargo[0].Kind == "barrel" ? "crate" : "barrel", false },
        { "the interior", l => l.Interior = "full", false },
        { "the solution", l => l.Solution = l.Solution.Keys.Zip(l.Solution.Values.Reverse()).ToDictionary(), false },
        { "the wrong assignment", l => l.Wrong = null, false },
        { "a bump on the road", l => l.Road = [new RoadEvent { Event = "bump", At = 2f }], false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_a_physical_change_changes_the_key(string what, Action<LevelFile> change, bool same)
    {
        var level = new LevelContent().LoadLevel("L006")!; // two belts, a recorded wrong assignment
        // With a single belt, reversing the solution would change nothing, and with no wrong
        // assignment, clearing it would change nothing. Both rows need these preconditions to test
        // anything.
        Assert.Equal(2, level.Solution.Count);
        Assert.NotNull(level.Wrong);
        // The key is taken first because the change edits this same level in place.
        var before = LevelContentHash.Of(level);
        change(level);
        // One comparison covers both directions: the keys must match when the flag is true and
        // differ when it is false.
        Assert.True(same == (LevelContentHash.Of(level) == before), what);
    }
}
