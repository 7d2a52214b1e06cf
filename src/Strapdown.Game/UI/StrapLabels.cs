using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.UI;

/// <summary>
/// With the "Strap labels" setting on: a letter beside each strap's handle (its id: A, B, ...) in a
/// rounded square above it, and a number beside each buckle (1, 2, ...) in a disc below it, so straps
/// and buckles can be told apart and named without colour. Shown on the stage, not during the drive.
/// </summary>
public class StrapLabels : Component
{
    public const float Size = 64f;
    /// <summary>Canvas units a label sits off its handle (up) or buckle (down), so a fastened pair shows both.</summary>
    public const float Offset = 58f;

    [NotCopied] private readonly List<Text> m_labels = new();
    [NotCopied] private readonly List<Image> m_backs = new();
    [NotCopied] private readonly Dictionary<string, string> m_ids = new();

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
                if (belt?.Handle != null) Place(ref used, cam, belt.Handle.Position, s, -Offset, belt.Name, LevelBuilder.BeltPrefix, round: false);
            foreach (var buckle in level.Buckles)
                if (buckle != null) Place(ref used, cam, buckle.Transform.Position, s, Offset, buckle.Name, LevelBuilder.BucklePrefix, round: true);
        }
        for (int i = used; i < m_labels.Count; i++) m_backs[i].GameObject.SetActive(false);
    }

    private void Place(ref int used, Camera cam, Vector3 world, float scale, float dy, string name, string prefix, bool round)
    {
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0) return;
        int i = used++;
        while (m_labels.Count <= i) Make();
        var back = m_backs[i];
        back.CornerRadius = round ? Size / 2f : Size / 5f;
        back.GameObject.RectTransform.AnchoredPosition = new Vector2(p.X, p.Y) / scale + new Vector2(0f, dy);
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
