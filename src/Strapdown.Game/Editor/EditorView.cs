using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>
/// The editor's picture of the level and the maths between the screen and the bed: a still copy of the
/// level built from the file (every body held still, cargo scripts off) with a grid on the strap plane,
/// items tinted to show the selection or a broken rule.
/// </summary>
public sealed class EditorView
{
    private GameObject? m_preview;

    public GameObject? Preview => m_preview;

    /// <summary>Builds the picture afresh; the selected item glows, the offending ones show red.</summary>
    public void Rebuild(LevelFile level, EditorItem? selected, IEnumerable<EditorItem>? offending = null)
    {
        Destroy();
        var template = LevelBuilder.Build(level);
        m_preview = EngineObject.Instantiate(template);
        m_preview.Name = "EditorPreview";
        // A still picture of the level: nothing falls, slides or decides anything while it is edited.
        foreach (var body in m_preview.GetComponentsInChildren<Rigidbody>(includeInactive: true)) body.IsKinematic = true;
        foreach (var cargo in m_preview.GetComponentsInChildren<Cargo>(includeInactive: true)) cargo.Enabled = false;
        if (offending != null)
            foreach (var item in offending) Tint(item, Palette.Danger, 0.6f);
        if (selected is { } sel) Tint(sel, Palette.Primary.WithAlpha(1f), 0.35f);
        BuildGrid(m_preview.Transform);
    }

    public void Destroy()
    {
        if (m_preview != null) EngineObject.Destroy(m_preview);
        m_preview = null;
    }

    /// <summary>The emission of an item's meshes, or null when the picture has no such item.</summary>
    public Color? EmissionOf(EditorItem item)
        => Node(item)?.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).FirstOrDefault()?.Material.Emission;

    public void Tint(EditorItem item, Color colour, float amount)
    {
        if (Node(item) is not { } node) return;
        foreach (var r in node.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Material.Emission = Color.Lerp(Color.Black, colour, amount);
    }

    private Transform? Node(EditorItem item)
    {
        if (m_preview == null) return null;
        return item.Kind switch
        {
            EditorItemKind.Cargo => m_preview.Transform.Find("Cargo")?.Find("Cargo_" + item.Id),
            EditorItemKind.Belt => m_preview.Transform.Find(Truck.CordSolverName)?.Find(LevelBuilder.BeltName(item.Id)),
            _ => m_preview.Transform.Find(Truck.BucklesName)?.Find(LevelBuilder.BuckleName(item.Id)),
        };
    }

    /// <summary>Grid lines every quarter metre on the strap plane, the floor line and the centre line stronger.</summary>
    private static void BuildGrid(Transform parent)
    {
        var grid = new GameObject("Grid", parent);
        float z = BedGeometry.StrapZ - 0.03f;
        void Line(float x0, float y0, float x1, float y1, float alpha)
        {
            var line = new GameObject("Line", grid.Transform).AddComponent<LineRenderer>();
            line.SetPositions([LevelBuilder.BedToWorld(x0, y0, z), LevelBuilder.BedToWorld(x1, y1, z)]);
            line.Width = 0.008f;
            line.StartColor = line.EndColor = Color.White.WithAlpha(alpha);
        }
        const float step = 0.25f;
        for (float x = -1.25f; x <= 1.26f; x += step) Line(x, BedGeometry.SillY, x, BedGeometry.PostHeight, MathF.Abs(x) < 0.01f ? 0.6f : 0.25f);
        for (float y = 0f; y <= BedGeometry.PostHeight + 0.01f; y += step) Line(-BedGeometry.PostX, y, BedGeometry.PostX, y, y < 0.01f ? 0.6f : 0.25f);
    }

    /// <summary>The bed point (x across, y up) under a screen point on the plane at depth z of the bed.</summary>
    public static Vector2? ScreenToBed(Vector2 screen, float bedZ)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        float planeZ = LevelBuilder.BedBackZ + bedZ;
        if (MathF.Abs(ray.Direction.Z) < 1e-5f) return null;
        float t = (planeZ - ray.Origin.Z) / ray.Direction.Z;
        if (t <= 0) return null;
        var hit = ray.Origin + t * ray.Direction;
        return new Vector2(hit.X, hit.Y - BedGeometry.FloorHeight);
    }

    /// <summary>The screen point of a bed point.</summary>
    public static Vector2? BedToScreen(float x, float y, float z)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var s = cam.WorldToScreenPoint(LevelBuilder.BedToWorld(x, y, z));
        return s.Z > 0 ? new Vector2(s.X, s.Y) : null;
    }

    /// <summary>
    /// Which way one grid step along the bed's x goes on screen (+1: to the right, -1: to the left), so
    /// that the arrow keys move a piece as the screen shows it, whichever way the camera looks.
    /// </summary>
    public static int ScreenSignOfBedX()
    {
        var a = BedToScreen(0f, 0.5f, BedGeometry.StrapZ);
        var b = BedToScreen(1f, 0.5f, BedGeometry.StrapZ);
        if (a == null || b == null) return 1;
        return b.Value.X >= a.Value.X ? 1 : -1;
    }

    /// <summary>Where an item is on screen: a cargo piece's top corner, a belt's pin, a buckle.</summary>
    public static Vector2? ItemScreenPoint(LevelFile l, EditorItem item) => item.Kind switch
    {
        EditorItemKind.Cargo => l.Cargo.FirstOrDefault(c => c.Id == item.Id) is { } c ? BedToScreen(c.X + c.W / 2, c.Y + c.H, c.Z) : null,
        EditorItemKind.Belt => l.Belts.FirstOrDefault(b => b.Id == item.Id) is { } b ? BedToScreen(b.PinX, b.PinY, BedGeometry.StrapZ) : null,
        _ => l.Buckles.FirstOrDefault(b => b.Id == item.Id) is { } k ? BedToScreen(k.X, k.Y, BedGeometry.StrapZ) : null,
    };
}
