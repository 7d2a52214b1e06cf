using Strapdown.Engine;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>What a frame of typing did to a text field.</summary>
public enum TextFieldEvent { None, Changed, Committed, Dropped }

/// <summary>
/// One line of typing in the editor (the level's name or what it teaches): characters typed this frame
/// append, Backspace takes one back, Enter keeps, Esc drops. At most <see cref="MaxLength"/> characters.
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
        Value = value.Length > MaxLength ? value[..MaxLength] : value;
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
            var v = Value + input.FrameText;
            Value = v.Length > MaxLength ? v[..MaxLength] : v;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && Value.Length > 0)
        {
            Value = Value[..^1];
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
}
