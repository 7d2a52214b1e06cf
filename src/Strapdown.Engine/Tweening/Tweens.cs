using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// Makes and controls tweens on the running engine. Tweens start playing by themselves; chain the
/// settings (<see cref="TweenSettings"/>) on the result.
/// </summary>
public static class Tweens
{
    /// <summary>The easing a tween gets unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Make(getter, setter, end, duration, MathUtil.LerpUnclamped);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Make(getter, setter, end, duration, Vector2.Lerp);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Make(getter, setter, end, duration, Vector3.Lerp);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Make(getter, setter, end, duration, LerpColor);

    /// <summary>World position of a node.</summary>
    public static ValueTween<Vector3> Move(Transform node, Vector3 end, float duration)
        => On(node, () => To(() => node.Position, v => node.Position = v, end, duration));

    public static ValueTween<Vector3> LocalMove(Transform node, Vector3 end, float duration)
        => On(node, () => To(() => node.LocalPosition, v => node.LocalPosition = v, end, duration));

    public static ValueTween<Vector3> Scale(Transform node, Vector3 end, float duration)
        => On(node, () => To(() => node.LocalScale, v => node.LocalScale = v, end, duration));

    /// <summary>An image's or label's colour alpha; red, green and blue are kept as they are at each step.</summary>
    public static ValueTween<float> Fade(Graphic graphic, float alpha, float duration)
        => On(graphic, () => To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), alpha, duration));

    public static ValueTween<float> Fade(SpriteRenderer sprite, float alpha, float duration)
        => On(sprite, () => To(() => sprite.Color.A, a => sprite.Color = sprite.Color.WithAlpha(a), alpha, duration));

    public static ValueTween<float> Fade(CanvasGroup group, float alpha, float duration)
        => On(group, () => To(() => group.Alpha, a => group.Alpha = a, alpha, duration));

    public static ValueTween<Color> ColorTo(Graphic graphic, Color end, float duration)
        => On(graphic, () => To(() => graphic.Color, c => graphic.Color = c, end, duration));

    public static ValueTween<Color> ColorTo(SpriteRenderer sprite, Color end, float duration)
        => On(sprite, () => To(() => sprite.Color, c => sprite.Color = c, end, duration));

    public static ValueTween<float> Fill(Image image, float amount, float duration)
        => On(image, () => To(() => image.FillAmount, f => image.FillAmount = f, amount, duration));

    /// <summary>An empty sequence that plays once something is appended (and the frame is over).</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds when ignoring the time scale).</summary>
    public static CallbackTween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var t = Register(new CallbackTween(0f));
        t.m_delay = ValidDuration(delay, "delay");
        t.m_ignoreTimeScale = ignoreTimeScale;
        if (callback == null) Log.Warning("Delayed call without a callback; it does nothing.");
        t.m_onComplete = callback;
        return t;
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var runner = CurrentRunner();
        if (runner == null || target == null) return 0;
        int n = 0;
        foreach (var t in runner.Running())
        {
            if (!Equals(t.Target, target) && !Equals(t.Id, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        var runner = CurrentRunner();
        if (runner == null) return 0;
        int n = 0;
        foreach (var t in runner.Running()) { t.Kill(complete); n++; }
        return n;
    }

    public static bool IsTweening(object target)
    {
        var runner = CurrentRunner();
        if (runner == null || target == null) return false;
        foreach (var t in runner.Running())
            if (Equals(t.Target, target) || Equals(t.Id, target)) return true;
        return false;
    }

    private static TweenRunner? CurrentRunner()
    {
        var rt = EngineRuntime.Current;
        return rt == null ? null : TweenRunner.For(rt);
    }

    private static ValueTween<T> Make<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        if (getter == null || setter == null)
        {
            Log.Warning("Tween without a getter or setter; it does nothing.");
            var dead = new ValueTween<T>(() => end, _ => { }, end, 0f, lerp);
            dead.StopQuietly();
            return dead;
        }
        return Register(new ValueTween<T>(getter, setter, end, ValidDuration(duration, "duration"), lerp));
    }

    private static ValueTween<T> On<T>(EngineObject? target, Func<ValueTween<T>> make)
    {
        if (!EngineObject.IsAlive(target))
        {
            Log.Warning("Tween of a missing or destroyed object; it does nothing.");
            var dead = new ValueTween<T>(() => default!, _ => { }, default!, 0f, static (a, _, _) => a);
            dead.StopQuietly();
            return dead;
        }
        var t = make();
        t.m_target = target;
        return t;
    }

    private static T Register<T>(T tween) where T : Tween
    {
        var rt = EngineRuntime.Current;
        if (rt == null)
        {
            Log.Warning("Tween made with no engine running; it will not play.");
            tween.StopQuietly();
            return tween;
        }
        TweenRunner.For(rt).Add(tween);
        return tween;
    }

    internal static float ValidDuration(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        Log.Warning($"Tween {what} {seconds} is not valid; using 0.");
        return 0f;
    }

    private static Color LerpColor(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Chained settings for tweens; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.m_ease = ease; t.m_easeCurve = null; return t; }

    /// <summary>Eases by a curve over 0..1 (progress in, eased progress out).</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween { t.m_easeCurve = curve; return t; }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.HasStarted) { Log.Warning("A started tween's delay cannot change; ignored."); return t; }
        t.m_delay = Tweens.ValidDuration(seconds, "delay");
        return t;
    }

    /// <summary>Runs on real time, whatever the time scale (inside a sequence the sequence decides).</summary>
    public static T SetIgnoreTimeScale<T>(this T t, bool ignore = true) where T : Tween { t.m_ignoreTimeScale = ignore; return t; }

    /// <summary>What <see cref="Tweens.Kill"/> finds it by; an engine object also ends the tween when destroyed.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.m_target = target; return t; }

    public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }

    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.m_onStart += callback; return t; }

    /// <summary>Called after every step that changed the value, the last one included.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.m_onUpdate += callback; return t; }

    /// <summary>Called once when the tween reaches its end (not when killed without completing).</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.m_onComplete += callback; return t; }

    /// <summary>Called once when the tween ends for good: after its completion, or when killed. Not when its target died.</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.m_onKill += callback; return t; }
}

/// <summary>Shorthands on the objects that are tweened.</summary>
public static class TweenExtensions
{
    public static ValueTween<Vector3> TweenMove(this Transform node, Vector3 end, float duration) => Tweens.Move(node, end, duration);
    public static ValueTween<Vector3> TweenLocalMove(this Transform node, Vector3 end, float duration) => Tweens.LocalMove(node, end, duration);
    public static ValueTween<Vector3> TweenScale(this Transform node, Vector3 end, float duration) => Tweens.Scale(node, end, duration);
    public static ValueTween<float> TweenFade(this Graphic graphic, float alpha, float duration) => Tweens.Fade(graphic, alpha, duration);
    public static ValueTween<float> TweenFade(this SpriteRenderer sprite, float alpha, float duration) => Tweens.Fade(sprite, alpha, duration);
    public static ValueTween<float> TweenFade(this CanvasGroup group, float alpha, float duration) => Tweens.Fade(group, alpha, duration);
    public static ValueTween<Color> TweenColor(this Graphic graphic, Color end, float duration) => Tweens.ColorTo(graphic, end, duration);
    public static ValueTween<Color> TweenColor(this SpriteRenderer sprite, Color end, float duration) => Tweens.ColorTo(sprite, end, duration);
    public static ValueTween<float> TweenFill(this Image image, float amount, float duration) => Tweens.Fill(image, amount, duration);
}
