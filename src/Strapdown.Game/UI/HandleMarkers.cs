/*
 * Rebuilds the markers from scratch each frame out of a pool of discs. In LateUpdate, belts that
 * qualify take discs in order from index zero through Ring, which builds missing ones, and
 * leftover discs are switched off. No disc belongs to a particular belt, so position, scale and
 * colour are set anew each time.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.UI;

/// <summary>
/// A soft pulsing disc over each loose strap's handle: shows a new player where to take hold, on every
/// level (the first one too, under its tutorial hand).
/// </summary>
public class HandleMarkers : Component
{
    public const float Size = 120f;

    [NotCopied] private readonly List<Image> m_rings = new();

    protected override void LateUpdate()
    {
        var gp = GameplayHooks.Game;
        var rt = GameObject.Scene?.Runtime;
        var canvas = GetComponentInParent<Canvas>();
        var belts = gp?.Level?.Belts;
        // Stays 0 without a runtime or canvas, which turns show off, so the division by s below
        // never meets zero.
        float s = rt != null && canvas != null ? UISystem.For(rt).CanvasScale(canvas) : 0f;
        bool show = belts != null && gp!.GameCamera != null && s > 0;
        int used = 0;
        if (show)
        {
            float pulse = 0.85f + 0.15f * MathF.Sin(Time.UnscaledTime * MathF.PI * 2f / 1.2f);
            foreach (var belt in belts!)
            {
                if (belt?.Handle == null || belt.Buckle != null) continue;
                var p = gp!.GameCamera!.WorldToScreenPoint(belt.Handle.Position);
                if (p.Z <= 0) continue;
                var ring = Ring(used++);
                var node = ring.GameObject.RectTransform;
                node.AnchoredPosition = new Vector2(p.X, p.Y) / s;
                node.LocalScale = new Vector3(pulse);
                // Pulse swings between 0.7 and 1.0, so alpha runs from 0.8 down to 0.5: the disc
                // fades as it grows.
                ring.Color = Palette.Strap.WithAlpha(0.35f + 0.3f * (1.15f - pulse) / 0.3f);
                ring.GameObject.SetActive(true);
            }
        }
        // With show false, used is still 0 and the whole pool is hidden.
        for (int i = used; i < m_rings.Count; i++) m_rings[i].GameObject.SetActive(false);
    }

    private Image Ring(int index)
    {
        while (m_rings.Count <= index)
        {
            var go = UiKit.Node("Ring" + m_rings.Count, Transform, UiKit.TopLeft, new Vector2(Size, Size), pivot: UiKit.Center);
            var img = UiKit.Panel(go, Color.White.WithAlpha(0.35f), Size / 2, shadow: false);
            img.RaycastTarget = false; // a press goes through to the handle below
            m_rings.Add(img);
        }
        return m_rings[index];
    }
}
