/*
 * Checks that text taken from level files cannot add lines or control codes to what the verifier
 * prints. One test formats a FairnessReport built by hand, with hostile text in the level name,
 * the reason, a belt key and an unfastened belt. The other runs LevelVerifier on a missing path
 * that contains a line break.
 */
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Tests.Editor;

/// <summary>What --verify-level prints is one verdict line per level, whatever the file's names hold.</summary>
public class VerifierOutputTests
{
    [Theory]
    [InlineData("Hill\nLevel 'Easy' is fair.", "Level 'Hill\\nLevel 'Easy' is fair.' is not fair: ")]
    [InlineData("\u001b[1A\u001b[2KLevel 'x' is fair.", "Level '\\u001B[1A\\u001B[2KLevel 'x' is fair.' is not fair: ")]
    [InlineData("Plain", "Level 'Plain' is not fair: ")]
    public void A_name_with_line_breaks_or_control_codes_cannot_split_or_forge_the_verdict(string name, string verdictStart)
    {
        var report = new FairnessReport
        {
            LevelName = name,
            Reason = "belt 'A\r\nB' is too long",
            Runs = [new FairnessRun(FairnessCheck.SolutionRunName, new Dictionary<string, string> { ["A\nB"] = "1" }, LevelOutcome.Won, LevelOutcome.Lost, ["A\u0007"])],
        };

        var lines = report.Summary().Split(Environment.NewLine);

        // One line for the verdict and one for the single run; a raw line break from any field
        // would add more.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(verdictStart, lines[0]);
        Assert.EndsWith("belt 'A\\r\\nB' is too long", lines[0]);
        Assert.Contains("not fastened: A\\u0007", lines[1]);
        // Where the platform's line end is two characters, a lone \n would not split the text
        // above, but it is caught here.
        Assert.All(lines, l => Assert.DoesNotContain(l, char.IsControl));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_one_line_with_its_path_escaped()
    {
        var output = new StringWriter();
        var path = Path.Combine(Path.GetTempPath(), "no-such\nLevel 'L001' is fair.json");

        Assert.Equal(1, LevelVerifier.Run(path, output));

        // Only the closing line end is trimmed, so a break left inside the message still fails the
        // next check.
        var printed = output.ToString().TrimEnd('\r', '\n');
        Assert.DoesNotContain('\n', printed);
        Assert.EndsWith("no-such\\nLevel 'L001' is fair.json: cannot be checked: the file does not exist", printed);
    }
}
