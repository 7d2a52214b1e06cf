using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;
namespace Strapdown.Game.Editor;

/// <summary>The editor's buttons for the selected item and the level's look: colour, kind, theme, interior, the solution's buckle.</summary>
internal sealed class EditorItemCommands(EditorScreen editor)
{
    private EditorScreen E => editor;

    /// <summary>The colour the Colour button names: the selected piece's own, else the one the next piece gets.</summary>
    public string ShownColour => E.Model.Selected is { Kind: EditorItemKind.Cargo } sel && E.Model.Level.Cargo.FirstOrDefault(c => c.Id == sel.Id) is { } piece
        ? piece.Color : FreeColour();

    public void CycleColour()
    {
        int i = Array.IndexOf(LevelEditor.Colours, ShownColour);
        E.Colour = LevelEditor.Colours[(i + 1) % LevelEditor.Colours.Length];
        if (E.Model.Selected is { Kind: EditorItemKind.Cargo } item) E.Apply(E.Model.SetCargoColour(item.Id, E.Colour));
        else E.Refresh();
    }

    public void CycleKind()
    {
        if (E.Model.Selected is not { Kind: EditorItemKind.Cargo } item) return;
        var c = E.Model.Level.Cargo.First(p => p.Id == item.Id);
        int i = Array.IndexOf(LevelEditor.Kinds, c.Kind);
        E.Apply(E.Model.SetCargoKind(item.Id, LevelEditor.Kinds[(i + 1) % LevelEditor.Kinds.Length]));
    }

    public void CycleTheme()
    {
        int? t = E.Model.Level.Theme;
        E.Model.SetTheme(t is null ? 1 : t >= StageTheme.Count ? null : t + 1);
        E.AfterEdit();
    }

    public void CycleInterior()
    {
        int i = Array.IndexOf(LevelEditor.Interiors, E.Model.Level.Interior);
        E.Model.SetInterior(LevelEditor.Interiors[(i + 1) % LevelEditor.Interiors.Length]);
        E.AfterEdit();
    }

    /// <summary>The selected belt goes into the next buckle in the solution (after the last: out of it).</summary>
    public void CycleSolution()
    {
        if (E.Model.Selected is not { Kind: EditorItemKind.Belt } item || E.Model.Level.Buckles.Count == 0) return;
        var ids = E.Model.Level.Buckles.Select(b => b.Id).ToList();
        int i = E.Model.Level.Solution.TryGetValue(item.Id, out var now) ? ids.IndexOf(now) : -1;
        var next = i + 1 < ids.Count ? ids[i + 1] : null;
        var r = E.Model.SetSolution(item.Id, next);
        E.Apply(r);
        E.Status(next == null ? $"Belt {item.Id} is out of the solution." : $"Belt {item.Id} goes into buckle {next} in the solution{(r.Note != null ? "; " + r.Note : "")}.");
    }

    public string FreeColour()
    {
        var used = E.Model.Level.Cargo.Select(c => c.Color).ToHashSet(StringComparer.OrdinalIgnoreCase);
        if (!used.Contains(E.Colour)) return E.Colour;
        return LevelEditor.Colours.FirstOrDefault(c => !used.Contains(c)) ?? E.Colour;
    }
}
