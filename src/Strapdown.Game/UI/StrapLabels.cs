using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.UI;

/// <summary>
/// With the "Strap labels" setting on: a letter beside each strap's handle (its id: A, B, ...) in a
/// rounded square above it, and a number beside each buckle (1, 2, ...) in a disc below it, so straps
/// and buckles can be told apart and named without colour. A number goes below its buckle unless that
/// puts it near another buckle (buckles stacked on a post, or side by side on the floor): then beside
/// it, away from the truck first, so no number sits between two buckles. Shown on the stage, not during
/// the drive.
/// </summary>
public class StrapLabels : Component
{
    public const float Size = 64f;
    /// <summary>Canvas units a label sits off its handle (up) or buckle (down), so a fastened pair shows both.</summary>
    public const float Offset = 58f;

    [NotCopied] private readonly List<Text> m_labels = new();
    [NotCopied] private readonly List<Image> m_backs = new();
    [NotCopied] private readonly Dictionary<string, string> m_ids = new();
    [NotCopied] private readonly List<Vector2> m_buckleAt = new();
    [NotCopied] private readonly List<Rect> m_clearOf = new();

    /// <summary>HUD parts a label never goes under while they show (Start, with room for its focus ring; the strap hint).</summary>
    public GameObject[] KeepClearOf = [];

    /// <summary>The label text of a belt or buckle: its id, the part of its name after the prefix.</summary>
    public static string IdOf(string name, string prefix) => name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name;

    protected override void LateUpdate()
    {
        var gp = GameplayHooks.Game;
        var rt = GameObject.Scene?.Runtime;
        var canvas = GetComponentInParent<Canvas>();
        var level = gp?.Level;
        float s = rt != null && canvas != null ? UISystem.For(rt).CanvasScale(canvas) : 0f;
        bool show = GameRegistry.User.StrapLabels.Value && level != null && gp!.GameCamera != null && s > 0 && !level.IsDriveStarted;
        int used = 0;
        if (show)
        {
            var cam = gp!.GameCamera!;
            foreach (var belt in level!.Belts)
                if (belt?.Handle != null) Place(ref used, cam, belt.Handle.Position, s, new Vector2(0f, -Offset), belt.Name, LevelBuilder.BeltPrefix, round: false);
            // Where each buckle is on the canvas, to tell a stacked one.
            m_buckleAt.Clear();
            foreach (var buckle in level.Buckles)
            {
                var p = buckle != null ? cam.WorldToScreenPoint(buckle.Transform.Position) : default;
                m_buckleAt.Add(buckle != null && p.Z > 0 ? new Vector2(p.X, p.Y) / s : new Vector2(float.NaN));
            }
            float middle = (rt!.Screen.Width / s) / 2f;
            CollectClearOf(rt, s);
            for (int i = 0; i < level.Buckles.Length; i++)
            {
                var buckle = level.Buckles[i];
                if (buckle == null) continue;
                float outward = m_buckleAt[i].X >= middle ? Offset : -Offset;
                var off = ClearestOffset(i, outward);
                Place(ref used, cam, buckle.Transform.Position, s, off, buckle.Name, LevelBuilder.BucklePrefix, round: true);
            }
        }
        for (int i = used; i < m_labels.Count; i++) m_backs[i].GameObject.SetActive(false);
    }

    // The shown HUD parts to keep clear of, in canvas units (Start with its focus ring and key badge).
    private void CollectClearOf(EngineRuntime rt, float scale)
    {
        m_clearOf.Clear();
        var ui = UISystem.For(rt);
        float shortSide = MathF.Min(rt.Screen.Width, rt.Screen.Height);
        foreach (var go in KeepClearOf)
        {
            if (go == null || !go.IsLiveActive || ui.Find(go) is not { } node) continue;
            var r = go.GetComponent<Button>() != null ? UIFocus.RingBounds(node.ScreenRect, shortSide, badge: true) : node.ScreenRect;
            m_clearOf.Add(new Rect(r.X / scale, r.Y / scale, r.Width / scale, r.Height / scale));
        }
    }

    private bool UnderHud(Vector2 centre)
    {
        var r = new Rect(centre.X - Size / 2f, centre.Y - Size / 2f, Size, Size);
        foreach (var c in m_clearOf)
            if (c.Overlaps(r)) return true;
        return false;
    }

    // The first of below, outward, inward and above where the number lies clearly nearer its own buckle
    // than any other and under no HUD part; none clear: the one that comes nearest to it, under the HUD last.
    private Vector2 ClearestOffset(int i, float outward)
    {
        Span<Vector2> tries = [new(0f, Offset), new(outward, 0f), new(-outward, 0f), new(0f, -Offset)];
        var own = m_buckleAt[i];
        var best = tries[0];
        float bestRatio = float.MaxValue;
        foreach (var t in tries)
        {
            var at = own + t;
            if (UnderHud(at)) continue;
            float mine = Vector2.Distance(at, own), nearest = float.MaxValue;
            for (int j = 0; j < m_buckleAt.Count; j++)
                if (j != i && !float.IsNaN(m_buckleAt[j].X)) nearest = MathF.Min(nearest, Vector2.Distance(at, m_buckleAt[j]));
            float ratio = mine / MathF.Max(1f, nearest);
            if (ratio < ClearRatio) return t;
            if (ratio < bestRatio) (best, bestRatio) = (t, ratio);
        }
        return best;
    }

    /// <summary>A number is clear when its own buckle is at most this share of the distance to the next nearest.</summary>
    public const float ClearRatio = 0.5f;

    private void Place(ref int used, Camera cam, Vector3 world, float scale, Vector2 offset, string name, string prefix, bool round)
    {
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0) return;
        int i = used++;
        while (m_labels.Count <= i) Make();
        var back = m_backs[i];
        back.CornerRadius = round ? Size / 2f : Size / 5f;
        back.GameObject.RectTransform.AnchoredPosition = new Vector2(p.X, p.Y) / scale + offset;
        var text = m_labels[i];
        // Each id is cut from its name once: no new string each frame.
        if (!m_ids.TryGetValue(name, out var id)) m_ids[name] = id = IdOf(name, prefix);
        text.Value = id;
        back.GameObject.SetActive(true);
    }

    private void Make()
    {
        int n = m_labels.Count;
        var go = UiKit.Node("Label" + n, Transform, UiKit.TopLeft, new Vector2(Size, Size), pivot: UiKit.Center);
        var back = UiKit.Panel(go, Color.FromHex("#0B1020").WithAlpha(0.85f), Size / 5f, shadow: false);
        back.RaycastTarget = false; // a press goes through to the strap below
        var text = UiKit.Label(go.Transform, "Text", "", 44f, Palette.TextLight, UiKit.Center, new Vector2(Size, Size), bold: true);
        text.RaycastTarget = false;
        m_backs.Add(back);
        m_labels.Add(text);
    }
}
