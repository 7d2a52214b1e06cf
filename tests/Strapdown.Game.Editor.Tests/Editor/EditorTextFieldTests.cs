using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Hosting;
using Strapdown.Game.Tests.Economy;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Editor;

/// <summary>Typing the level's name: letters that are game keys stay text, and taking back never splits a character.</summary>
[Collection(SpineStatics.Name)]
public sealed class EditorTextFieldTests
{
    // The host sends a letter twice: as typed text and, for the game's keys, as a key press.
    private static void Type(GameHarness h, char c, Key? key)
    {
        h.Runtime.Input.TypeText(c.ToString());
        if (key is { } k) h.Runtime.Input.KeyDown(k);
        h.Frames(1);
        if (key is { } up) h.Runtime.Input.KeyUp(up);
        h.Frames(1);
    }

    private static void Press(GameHarness h, params Key[] keys)
    {
        foreach (var k in keys) h.Runtime.Input.KeyDown(k);
        h.Frames(1);
        foreach (var k in keys) h.Runtime.Input.KeyUp(k);
        h.Frames(1);
    }

    [Fact]
    public void Typing_m_and_r_into_the_name_leaves_the_sound_and_the_level_alone()
    {
        using var h = SpineKit.Start();
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(h.UI.MainScreen!.EditorButton!);
        var editor = h.UI.EditorScreen!;
        Assert.True(editor.IsOpen);
        int resets = h.GamePlay.ResetCount;

        editor.EditText("name");
        for (int i = 0; i < "My level".Length; i++) Press(h, Key.Backspace);
        Type(h, 'm', Key.M);
        Type(h, 'a', null);
        Type(h, 'r', Key.R);
        Press(h, Key.Enter);

        Assert.Equal("mar", editor.Model.Level.Name);
        Assert.True(VIvid.Game.User.SoundEnable.Value);
        Assert.Equal(1, h.Store.GetInt("SoundEnable", 1));
        Assert.Null(h.UI.Toast!.Shown);
        Assert.Equal(resets, h.GamePlay.ResetCount);

        // Once the name is kept, M is the sound key again.
        Press(h, Key.M);
        Assert.False(VIvid.Game.User.SoundEnable.Value);
    }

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
