using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.UI;

/// <summary>
/// Places the level-1 tutorial hand where it teaches: during "Slide" it rests on the first belt's handle,
/// pressing it, then moves to its buckle (from the level's recorded solution), during "Start" it taps the start button.
/// The animator's clips fade the hand; this puts it on the screen points of the live level.
/// </summary>
public class FingerTutorial : Component
{
    /// <summary>Length of the "Slide" loop: on the handle, then to the buckle.</summary>
    public const float SlideSeconds = 2.6f;
    /// <summary>Shares of the loop: the hand rests on the handle until the first, reaches the buckle at the second.</summary>
    public const float LeaveHandle = 0.45f, ReachBuckle = 0.8f;

    public Animator? Anim;
    public GameObject? StartButton;
    /// <summary>The buckle hint's own hand; while it shows, this one steps aside, then starts over on the handle.</summary>
    public BuckleHint? Hint;
    [NotCopied] private bool m_hintShowing;

    [NotCopied] private string? m_levelName;
    [NotCopied] private (string belt, string buckle)? m_pair;

    protected override void LateUpdate()
    {
        var gp = GameplayHooks.Game;
        var rt = GameObject.Scene?.Runtime;
        if (Anim == null || gp?.Level == null || gp.GameCamera == null || rt == null) return;
        bool hint = Hint != null && Hint.GameObject.ActiveSelf;
        if (hint != m_hintShowing)
        {
            m_hintShowing = hint;
            Transform.LocalScale = hint ? Vector3.Zero : Vector3.One;
            if (!hint && Anim.GetCurrentStateInfo(0).IsName("Slide")) Anim.Play("Slide", 0, 0f);
        }
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        float s = UISystem.For(rt).CanvasScale(canvas);
        if (s <= 0) return;
        var info = Anim.GetCurrentStateInfo(0);
        var node = GameObject.RectTransform;
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.Pivot = new Vector2(0.42f, 0.08f); // the fingertip

        if (info.IsName("Slide") && Pair(gp) is { } pair)
        {
            var belt = gp.Level.FindBelt(pair.belt);
            var buckle = gp.Level.FindBuckle(pair.buckle);
            if (belt?.Handle == null || buckle == null) return;
            var a = ToCanvas(gp.GameCamera, belt.Handle.Position, s);
            var b = ToCanvas(gp.GameCamera, buckle.Transform.Position, s);
            float phase = info.NormalizedTime - MathF.Floor(info.NormalizedTime);
            float t = MathUtil.Clamp01((phase - LeaveHandle) / (ReachBuckle - LeaveHandle));
            t = t * t * (3f - 2f * t);
            node.AnchoredPosition = Vector2.Lerp(a, b, t);
        }
        else if (info.IsName("Start") && StartButton != null && UISystem.For(rt).Find(StartButton) is { } button)
        {
            var r = button.ScreenRect;
            float bob = MathF.Sin(info.NormalizedTime * MathF.PI * 2f) * 10f;
            node.AnchoredPosition = new Vector2(r.X + r.Width * 0.72f, r.Y + r.Height * 0.55f) / s + new Vector2(0, bob);
        }
    }

    private static Vector2 ToCanvas(Camera cam, Vector3 world, float scale)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y) / scale;
    }

    private (string belt, string buckle)? Pair(IGameControl gp)
    {
        var name = gp.LevelData?.Name;
        if (name == null) return null;
        if (name != m_levelName)
        {
            m_levelName = name;
            // A level of the player's own is not in the content folder: it is the one on stage.
            var file = gp.CustomLevel ?? new LevelContent().LoadLevel(name);
            m_pair = file != null && file.Solution.Count > 0 ? (file.Solution.First().Key, file.Solution.First().Value) : null;
        }
        return m_pair;
    }
}
