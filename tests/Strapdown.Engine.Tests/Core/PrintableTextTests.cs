/*
 * Checks PrintableText.Escape, which puts text on one printable line: control characters, the line
 * and paragraph separators, the right-to-left override and lone surrogates come out as backslash
 * escapes, while accents, symbols and whole surrogate pairs pass through.
 */
namespace Strapdown.Engine.Tests.Core;

public sealed class PrintableTextTests
{
    /// <summary>
    /// A backslash already in the text is not doubled, so a typed backslash-n and a real line break
    /// print alike.
    /// </summary>
    [Theory]
    [InlineData("Crate 7", "Crate 7")]
    [InlineData("", "")]
    [InlineData("Crème brûlée \u2603 \U0001F69A", "Crème brûlée \u2603 \U0001F69A")]
    [InlineData("one\ntwo", "one\\ntwo")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[2K\u001b[1Gforged", "\\u001B[2K\\u001B[1Gforged")]
    [InlineData("bell\u0007 nul\0 del\u007f c1\u009b", "bell\\u0007 nul\\u0000 del\\u007F c1\\u009B")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    [InlineData("\u202Egnp.exe", "\\u202Egnp.exe")]
    [InlineData("back\\slash", "back\\slash")]
    public void Text_from_a_file_prints_on_one_line_and_readable_text_stays(string text, string expected)
    {
        var printed = PrintableText.Escape(text);

        Assert.Equal(expected, printed);
        Assert.DoesNotContain(printed, c => char.IsControl(c) || c is '\u2028' or '\u2029');
    }

    [Fact]
    public void A_lone_surrogate_is_escaped_and_a_whole_pair_is_kept()
    {
        // Built here: the test runner's case names cannot carry a lone surrogate.
        var text = "lone " + (char)0xD800 + " and " + (char)0xDC00 + " pair \U0001F69A";
        Assert.Equal("lone \\uD800 and \\uDC00 pair \U0001F69A", PrintableText.Escape(text));
    }

    [Fact]
    public void Text_with_nothing_to_escape_is_the_same_string()
    {
        const string name = "Level 12";
        // Same rather than Equal: with nothing to escape, the argument itself comes back. Null
        // gives the empty string.
        Assert.Same(name, PrintableText.Escape(name));
        Assert.Equal("", PrintableText.Escape(null));
    }
}
