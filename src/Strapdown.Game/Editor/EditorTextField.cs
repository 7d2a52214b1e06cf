using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>What a frame of typing did to a text field.</summary>
public enum TextFieldEvent { None, Changed, Committed, Dropped }

/// <summary>
/// One line of typing in the editor (the level's name or what it teaches): characters typed this frame
/// append, Backspace takes one back (with Control, the last word), Enter keeps, Esc drops. At most
/// <see cref="MaxLength"/> characters. A character the player sees (an accented letter, an emoji) is taken
/// back or cut off whole: half of one would save as a broken name.
/// </summary>
public sealed class EditorTextField
{
    public const int MaxLength = 120;

    /// <summary>The field being typed into ("name", "teaches"), or null.</summary>
    public string? Field { get; private set; }
    public string Value { get; private set; } = "";
    public bool IsActive => Field != null;

    public void Begin(string field, string value)
    {
        Field = field;
        Value = Clip(value);
    }

    public void End() => Field = null;

    /// <summary>A frame of typing; Enter writes the value into the level's name or idea.</summary>
    public TextFieldEvent Handle(InputState input, LevelEditor model)
    {
        var e = Handle(input);
        if (e != TextFieldEvent.Committed) return e;
        if (Field == "name") model.SetName(Value);
        else if (Field == "teaches") model.SetTeaches(Value);
        End();
        return e;
    }

    public TextFieldEvent Handle(InputState input)
    {
        if (Field == null) return TextFieldEvent.None;
        bool changed = false;
        if (input.FrameText.Length > 0)
        {
            Value = Clip(Value + input.FrameText);
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && Value.Length > 0)
        {
            Value = input.GetKey(Key.Control) ? WithoutLastWord(Value) : WithoutLastCharacter(Value);
            changed = true;
        }
        if (input.GetKeyDown(Key.Enter)) return TextFieldEvent.Committed;
        if (input.GetKeyDown(Key.Escape))
        {
            Field = null;
            return TextFieldEvent.Dropped;
        }
        return changed ? TextFieldEvent.Changed : TextFieldEvent.None;
    }

    /// <summary>The longest start of the text, in whole characters, within <see cref="MaxLength"/>.</summary>
    public static string Clip(string text)
    {
        if (text.Length <= MaxLength) return text;
        int end = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            int next = e.ElementIndex + ((string)e.Current).Length;
            if (next > MaxLength) break;
            end = next;
        }
        return text[..end];
    }

    public static string WithoutLastCharacter(string text)
    {
        if (text.Length == 0) return text;
        int last = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) last = e.ElementIndex;
        return text[..last];
    }

    /// <summary>Takes back the spaces before the caret and the word before them.</summary>
    public static string WithoutLastWord(string text)
    {
        int i = text.Length;
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        return text[..i];
    }
}
