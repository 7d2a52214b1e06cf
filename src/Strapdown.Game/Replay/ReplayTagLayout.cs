using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Replay;

/// <summary>Lays the replay's tags over the stage so that none covers another.</summary>
internal sealed class ReplayTagLayout
{
    // Tags placed this frame, so later ones move up out of the way instead of covering them.
    private readonly List<(Vector2 min, Vector2 max)> m_placed = new();

    public void Place(GameObject tag, Vector2 bottomCentre)
    {
        var size = tag.RectTransform.SizeDelta;
        for (int guard = 0; guard < 8; guard++)
        {
            var min = new Vector2(bottomCentre.X - size.X / 2, bottomCentre.Y - size.Y);
            var max = new Vector2(bottomCentre.X + size.X / 2, bottomCentre.Y);
            float lift = 0f;
            foreach (var (a, b) in m_placed)
                if (min.X < b.X && max.X > a.X && min.Y < b.Y && max.Y > a.Y) lift = MathF.Max(lift, max.Y - a.Y + 4f);
            if (lift <= 0f) break;
            bottomCentre.Y -= lift;
        }
        m_placed.Add((new Vector2(bottomCentre.X - size.X / 2, bottomCentre.Y - size.Y), new Vector2(bottomCentre.X + size.X / 2, bottomCentre.Y)));
        tag.RectTransform.AnchoredPosition = bottomCentre;
    }

    // Places a tag's bottom centre over a world point, raised by some canvas units.
    public void Put(GameObject tag, Camera cam, Vector3 world, float scale, float raise)
    {
        var p = cam.WorldToScreenPoint(world);
        bool visible = p.Z > 0f && float.IsFinite(p.X) && float.IsFinite(p.Y);
        tag.SetActive(visible);
        if (visible) Place(tag, new Vector2(p.X / scale, p.Y / scale - raise));
    }

    public void Clear() => m_placed.Clear();
}
