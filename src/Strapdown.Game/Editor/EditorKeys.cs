using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>
/// The editor's keys: Ctrl+Z / Ctrl+Y undo and redo, arrows move the selection as the screen shows it,
/// PageUp / PageDown move a cargo piece forward and back, - and = shrink and grow it (its height; with
/// Ctrl its width), Delete removes, T test-drives, Esc cancels a running check or leaves the editor.
/// </summary>
public static class EditorKeys
{
    public static void Handle(EditorScreen e, InputState input)
    {
        bool ctrl = input.GetKey(Key.Control);
        if (ctrl && input.GetKeyDown(Key.Z)) e.Undo();
        else if (ctrl && input.GetKeyDown(Key.Y)) e.Redo();
        else if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) e.DeleteSelected();
        else if (input.GetKeyDown(Key.Left)) e.NudgeOnScreen(-1);
        else if (input.GetKeyDown(Key.Right)) e.NudgeOnScreen(1);
        else if (input.GetKeyDown(Key.Up)) e.Nudge(0, 1, 0);
        else if (input.GetKeyDown(Key.Down)) e.Nudge(0, -1, 0);
        else if (input.GetKeyDown(Key.PageUp)) e.Nudge(0, 0, 1);
        else if (input.GetKeyDown(Key.PageDown)) e.Nudge(0, 0, -1);
        else if (input.GetKeyDown(Key.Minus)) e.Resize(ctrl ? 'w' : 'h', -1);
        else if (input.GetKeyDown(Key.Equal)) e.Resize(ctrl ? 'w' : 'h', 1);
        else if (input.GetKeyDown(Key.T)) e.TestDrive();
        else if (input.GetKeyDown(Key.Escape))
        {
            if (e.IsChecking) e.CancelCheck();
            else e.Close();
        }
    }
}
