using System.Numerics;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

/// <summary>What a press in the editor's view does.</summary>
public enum EditorTool { Select, Crate, Box, Barrel, Tall, Belt, Buckle }

/// <summary>What a drag in the editor holds: an item and which part of it (a piece, a pin, a handle, a buckle).</summary>
public sealed class EditorDrag
{
    public EditorItem Item;
    public string Part = ""; // "cargo", "pin", "rest", "buckle"
    public Vector2 Offset;
    public EditResult? Last;
}

/// <summary>Picking from the screen: the item under a press, nearest first, strap furniture before cargo.</summary>
public static class EditorPicker
{
    /// <summary>How near (metres, on the strap plane) a press must be to pick a pin, handle or buckle.</summary>
    public const float PickRadius = 0.22f;

    /// <summary>The item under a press at <paramref name="screen"/>, whose strap-plane point is <paramref name="strap"/>.</summary>
    public static EditorDrag? Pick(LevelFile l, Vector2 screen, Vector2 strap)
    {
        EditorDrag? best = null;
        float bestD = PickRadius;
        void Try(EditorItem item, string part, float x, float y)
        {
            float d = Vector2.Distance(strap, new Vector2(x, y));
            if (d < bestD) { bestD = d; best = new EditorDrag { Item = item, Part = part, Offset = strap - new Vector2(x, y) }; }
        }
        foreach (var b in l.Buckles) Try(new EditorItem(EditorItemKind.Buckle, b.Id), "buckle", b.X, b.Y);
        foreach (var b in l.Belts)
        {
            Try(new EditorItem(EditorItemKind.Belt, b.Id), "pin", b.PinX, b.PinY);
            Try(new EditorItem(EditorItemKind.Belt, b.Id), "rest", b.RestX, b.RestY);
        }
        if (best != null) return best;
        // Cargo: the nearest rear face under the pointer.
        foreach (var c in l.Cargo.OrderBy(c => c.Z))
        {
            if (EditorView.ScreenToBed(screen, c.Z) is not { } p) continue;
            if (p.X >= c.X - c.W / 2 && p.X <= c.X + c.W / 2 && p.Y >= c.Y && p.Y <= c.Y + c.H)
                return new EditorDrag { Item = new EditorItem(EditorItemKind.Cargo, c.Id), Part = "cargo", Offset = new Vector2(p.X - c.X, 0f) };
        }
        return null;
    }

    /// <summary>What a press with a placing tool puts where it lands: a cargo piece, a belt or a buckle.</summary>
    public static EditResult Place(LevelEditor model, EditorTool tool, Vector2 screen, Vector2 strap, string colour)
    {
        switch (tool)
        {
            case EditorTool.Belt:
                return model.AddBelt(strap.X, strap.Y);
            case EditorTool.Buckle:
                return model.AddBuckle(strap.X, strap.Y);
            default:
            {
                var (w, h, d) = tool switch
                {
                    EditorTool.Tall => (0.5f, 1.4f, 0.5f),
                    EditorTool.Barrel => (0.6f, 0.9f, 0.6f),
                    EditorTool.Box => (0.7f, 0.45f, 0.7f),
                    _ => (0.8f, 0.8f, 0.8f),
                };
                var at = EditorView.ScreenToBed(screen, BedGeometry.CargoRearZ) ?? strap;
                return model.AddCargo(tool.ToString().ToLowerInvariant(), colour, at.X, BedGeometry.CargoRearZ, w, h, d);
            }
        }
    }

    /// <summary>The depth of the plane a drag moves on: the piece's rear face, or the strap plane.</summary>
    public static float DepthOf(LevelFile l, EditorDrag drag)
        => drag.Part == "cargo" ? l.Cargo.FirstOrDefault(c => c.Id == drag.Item.Id)?.Z ?? BedGeometry.CargoRearZ : BedGeometry.StrapZ;

    /// <summary>The edit a drag makes when it ends at <paramref name="at"/> (only said, not applied, for a preview).</summary>
    public static EditResult Move(LevelEditor model, EditorDrag drag, Vector2 at, bool preview) => drag.Part switch
    {
        "cargo" => model.MoveCargo(drag.Item.Id, at.X, model.Level.Cargo.First(c => c.Id == drag.Item.Id).Z, preview),
        "pin" => model.MoveBeltPin(drag.Item.Id, at.X, at.Y, preview),
        "rest" => model.MoveBeltRest(drag.Item.Id, at.X, at.Y, preview),
        _ => model.MoveBuckle(drag.Item.Id, at.X, at.Y, preview),
    };
}

/// <summary>Presses in the editor's view: a placing tool places, Select picks and drags (previewed, applied on release).</summary>
internal sealed class EditorPointer(EditorScreen editor)
{
    private EditorDrag? m_drag;

    public bool IsDragging => m_drag != null;

    public void Cancel() => m_drag = null;

    public void Down(Vector2 screen)
    {
        if (editor.IsDriving || EditorView.ScreenToBed(screen, BedGeometry.StrapZ) is not { } p) return;
        if (editor.Tool != EditorTool.Select)
        {
            editor.Apply(EditorPicker.Place(editor.Model, editor.Tool, screen, p, editor.Items.FreeColour()));
            return;
        }
        m_drag = EditorPicker.Pick(editor.Model.Level, screen, p);
        editor.Model.Selected = m_drag?.Item;
        editor.Refresh();
    }

    public void Drag(Vector2 screen)
    {
        if (m_drag is not { } drag) return;
        if (EditorView.ScreenToBed(screen, EditorPicker.DepthOf(editor.Model.Level, drag)) is not { } p) return;
        drag.Last = EditorPicker.Move(editor.Model, drag, p - drag.Offset, preview: true);
        editor.ShowCandidate(drag.Item, drag.Last);
    }

    public void Up(Vector2 screen)
    {
        if (m_drag is not { } drag) return;
        m_drag = null;
        if (drag.Last == null)
        {
            editor.RebuildPreview();
            return;
        }
        var p = EditorView.ScreenToBed(screen, EditorPicker.DepthOf(editor.Model.Level, drag)) ?? Vector2.Zero;
        // A drop where the rules forbid puts the item back where it was, and says why.
        editor.Apply(EditorPicker.Move(editor.Model, drag, p - drag.Offset, preview: false));
    }
}
