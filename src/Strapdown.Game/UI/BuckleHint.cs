using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.UI;

/// <summary>
/// The answer to a press on a free buckle (the wrong end): a hand appears on the buckle, slides to the
/// handle that belongs there and presses it, under a caption, then goes. Real time, so a slowed or paused
/// game does not hold it.
/// </summary>
public class BuckleHint : Component
{
    public const float Duration = 1.8f;
    public const string Caption = "Drag the yellow handle";

    public RectTransform? Hand;
    public RectTransform? Ring;
    public RectTransform? Label;

    [NotCopied] private Buckle? m_buckle;
    [NotCopied] private Belt? m_belt;
    [NotCopied] private float m_started;

    /// <summary>The handle the hint points at now; null when it does not show.</summary>
    public Belt? Target => GameObject.ActiveSelf ? m_belt : null;
    public Buckle? From => GameObject.ActiveSelf ? m_buckle : null;

    public void Show(Buckle buckle, Belt belt)
    {
        m_buckle = buckle;
        m_belt = belt;
        m_started = Time.UnscaledTime;
        GameObject.SetActive(true);
        Place();
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void LateUpdate() => Place();

    private void Place()
    {
        var gp = GameplayHooks.Game;
        var rt = GameObject.Scene?.Runtime ?? EngineRuntime.Current;
        var canvas = GetComponentInParent<Canvas>();
        float t = (Time.UnscaledTime - m_started) / Duration;
        // Done, or the player has taken hold of something: the hint has nothing more to say.
        if (t >= 1f || gp == null || gp.Pointer.IsPressed || m_buckle == null || m_belt?.Handle == null || m_belt.IsFastened
            || gp.GameCamera == null || rt == null || canvas == null)
        {
            GameObject.SetActive(false);
            return;
        }
        float s = UISystem.For(rt).CanvasScale(canvas);
        if (s <= 0f) return;
        var a = ToCanvas(gp.GameCamera, m_buckle.Transform.Position, s);
        var b = ToCanvas(gp.GameCamera, m_belt.Handle.Position, s);
        float move = Smooth(MathUtil.Clamp01((t - 0.15f) / 0.4f));
        float fade = MathUtil.Clamp01(t / 0.1f) * MathUtil.Clamp01((1f - t) / 0.15f);
        if (Hand != null)
        {
            Hand.AnchoredPosition = Vector2.Lerp(a, b, move);
            float press = t > 0.6f ? 1f - 0.12f * MathF.Sin(MathUtil.Clamp01((t - 0.6f) / 0.25f) * MathF.PI) : 1f;
            Hand.LocalScale = new Vector3(press);
            SetAlpha(Hand, fade);
        }
        if (Ring != null)
        {
            Ring.AnchoredPosition = b;
            float grow = MathUtil.Clamp01((t - 0.5f) / 0.3f);
            Ring.LocalScale = new Vector3(0.7f + 0.5f * grow);
            SetAlpha(Ring, fade * (1f - 0.6f * grow) * (t > 0.45f ? 1f : 0f));
        }
        if (Label != null)
        {
            Label.AnchoredPosition = b + new Vector2(0f, 110f);
            SetAlpha(Label, fade);
        }
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    private static void SetAlpha(RectTransform node, float alpha)
    {
        var group = node.GameObject.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = alpha;
    }

    private static Vector2 ToCanvas(Camera cam, Vector3 world, float scale)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y) / scale;
    }
}
