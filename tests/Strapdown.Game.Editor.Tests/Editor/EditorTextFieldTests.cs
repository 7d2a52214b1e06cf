using Strapdown.Engine;
using Strapdown.Game.Editor;

namespace Strapdown.Game.Tests.Editor;

/// <summary>Typing the level's name: taking back or cutting off never splits a character.</summary>
public sealed class EditorTextFieldTests
{
    [Theory]
    [InlineData("Crate", "Crat")]
    [InlineData("Go 🚚", "Go ")]             // an emoji is two chars: both go
    [InlineData("Cafe\u0301", "Caf")]        // e and its accent go together
    [InlineData("🇳🇴", "")]                  // a flag is four chars
    [InlineData("", "")]
    public void Backspace_takes_back_one_whole_character(string before, string after)
    {
        Assert.Equal(after, EditorTextField.WithoutLastCharacter(before));
        var input = new InputState();
        var field = new EditorTextField();
        field.Begin("name", before);
        input.KeyDown(Key.Backspace);
        input.BeginFrame();
        field.Handle(input);
        Assert.Equal(after, field.Value);
    }

    [Theory]
    [InlineData("Low strap run", "Low strap ")]
    [InlineData("Low strap   ", "Low ")]
    [InlineData("one", "")]
    [InlineData("", "")]
    public void Control_backspace_takes_back_the_last_word(string before, string after)
    {
        var input = new InputState();
        var field = new EditorTextField();
        field.Begin("name", before);
        input.KeyDown(Key.Control);
        input.KeyDown(Key.Backspace);
        input.BeginFrame();
        Assert.Equal(before.Length > 0 ? TextFieldEvent.Changed : TextFieldEvent.None, field.Handle(input));
        Assert.Equal(after, field.Value);
    }

    [Fact]
    public void A_long_name_is_cut_at_a_whole_character()
    {
        // The limit falls between the two halves of the last emoji: it goes whole.
        string text = new string('a', EditorTextField.MaxLength - 1) + "🚚🚚";
        string cut = EditorTextField.Clip(text);
        Assert.Equal(new string('a', EditorTextField.MaxLength - 1), cut);
        string plain = new string('b', EditorTextField.MaxLength + 5);
        Assert.Equal(EditorTextField.MaxLength, EditorTextField.Clip(plain).Length);

        var field = new EditorTextField();
        field.Begin("name", text);
        Assert.Equal(cut, field.Value);
    }
}
