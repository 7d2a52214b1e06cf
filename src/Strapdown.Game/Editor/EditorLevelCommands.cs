using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>
/// The editor's commands on the level as a whole: a new one, a copy, deleting it, its share code and
/// saving it to "My levels" (asking first where work or another level's file would be lost).
/// </summary>
internal sealed class EditorLevelCommands(EditorScreen editor)
{
    private EditorScreen E => editor;

    /// <summary>A new, empty level (asking first when the one in the editor has unsaved work).</summary>
    public void NewLevel() => AskIfUnsaved("Start a new level", "New level", () =>
    {
        E.Load(LevelEditor.NewLevel(), null, unchanged: true);
        E.AfterLevelChange("A new level: pick a tool and click on the truck.");
    });

    /// <summary>A copy of the level under a new name, not saved yet; a verdict on it still holds.</summary>
    public void Duplicate()
    {
        var copy = LevelEditor.Clone(E.Model.Level);
        copy.Name = CopyName(copy.Name);
        E.Load(copy, null, unchanged: false, keepVerdicts: true);
        E.AfterLevelChange($"A copy named '{copy.Name}': save it to keep it.");
    }

    /// <summary>Deletes the level's file from "My levels" (asking first), or drops a level never saved.</summary>
    public void DeleteLevel()
    {
        var name = E.Model.Level.Name;
        if (E.Document.File is { } file && File.Exists(file) && MyLevels.Current is { } store)
        {
            E.Ask($"Delete '{name}' from My levels? This cannot be undone.", "Delete", () =>
            {
                if (!store.Delete(file, out var reason))
                {
                    E.Status($"Not deleted: {reason}.");
                    return;
                }
                E.Load(LevelEditor.NewLevel(), null, unchanged: true);
                E.AfterLevelChange($"'{name}' was deleted.");
            });
            return;
        }
        E.Ask($"Drop '{name}'? It was never saved.", "Drop", () =>
        {
            E.Load(LevelEditor.NewLevel(), null, unchanged: true);
            E.AfterLevelChange($"'{name}' was dropped.");
        });
    }

    /// <summary>Puts the level on the clipboard as one line of text to share.</summary>
    public string CopyCode()
    {
        var code = ShareCode.Encode(E.Model.Level);
        Clipboard.Current.SetText(code);
        E.Status($"The code of '{E.Model.Level.Name}' is on the clipboard ({code.Length} characters).{(E.IsCheckedFair ? "" : " It is not proved fair yet.")}");
        return code;
    }

    private static string CopyName(string name)
    {
        var n = name + " copy";
        return n.Length > LevelFile.MaxNameLength ? n[^LevelFile.MaxNameLength..] : n;
    }

    private void AskIfUnsaved(string what, string yes, Action go)
    {
        if (E.HasUnsavedWork) E.Ask($"{what}? The changes to '{E.Model.Level.Name}' are not saved.", yes, go);
        else go();
    }

    /// <summary>
    /// Saves to "My levels" once the check has proved the level as it stands, with the verdict kept in the
    /// file. Replacing another level's file of the same name asks first (the path is null until answered).
    /// </summary>
    public string? Save()
    {
        if (!E.IsCheckedFair)
        {
            E.Status("Run the check first: only a level proved fair is saved.");
            return null;
        }
        var store = MyLevels.Current;
        if (store == null)
        {
            E.Status("There is no data folder to save into this run.");
            return null;
        }
        var target = store.PathFor(E.Model.Level.Name);
        if (E.Document.WouldReplace(target) && E.Confirm != null)
        {
            E.Confirm.Ask($"A level named '{Path.GetFileNameWithoutExtension(target)}' is already in My levels. Replace it?", "Replace", () => SaveTo(store));
            return null;
        }
        return SaveTo(store);
    }

    private string? SaveTo(MyLevels store)
    {
        var level = LevelEditor.Clone(E.Model.Level);
        level.Proved = LevelContentHash.VerdictOf(level, E.CheckJob.ReportFor(E.VerdictKey)!);
        var path = store.Save(level, out var reason);
        if (path != null) E.Document.Reset(E.Model.Level, path, unchanged: true);
        E.Status(path != null ? $"Saved as {Path.GetFileName(path)}." : $"Not saved: {reason}.");
        E.Refresh();
        return path;
    }
}
