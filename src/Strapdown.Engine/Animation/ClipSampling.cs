/*
 * Poses scene nodes from clip curves, calls the methods that clip events name and ticks animated
 * objects once per run of the Animation phase. AnimationSystem.Update ticks the registered
 * objects; an Animator's tick poses through BoundClip.Apply and hands the clip times it passed to
 * ClipEvents.Fire. BoundClip looks nodes up by path only when it binds, so an ordinary Apply just
 * evaluates curves and writes the results. Event receivers run in the middle of a tick and may
 * disable or destroy objects, so the loops here check again after such calls.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Strapdown.Engine;

/// <summary>
/// A clip's curves bound to the nodes below one animated object. Curves of the same node and vector
/// (position, rotation, scale, colour) are applied together, so unkeyed channels keep their values.
/// </summary>
internal sealed class BoundClip
{
    private enum GroupKind { Position, Rotation, Scale, Color, GroupAlpha, Fill, Active }

    private sealed class Group(Transform target, GroupKind kind)
    {
        public readonly Transform Target = target;
        public readonly GroupKind Kind = kind;
        /// <summary>
        /// Indexed by component: X, Y, Z or R, G, B, A; single-value kinds use only slot 0. A null
        /// slot means that component has no curve.
        /// </summary>
        public readonly AnimationCurve?[] Channels = new AnimationCurve?[4];
    }

    private readonly AnimationClip m_clip;
    private readonly Transform m_root;
    private readonly List<Group> m_groups = new();
    /// <summary>
    /// The clip version the groups were built from; -1 marks them as stale, so the next Apply binds
    /// before posing.
    /// </summary>
    private int m_version = -1;

    public BoundClip(AnimationClip clip, Transform root)
    {
        m_clip = clip;
        m_root = root;
    }

    public AnimationClip Clip => m_clip;

    /// <summary>
    /// Takes seconds into the clip, not normalised time. Each group has its own catch, so a failure
    /// on one node leaves the others posed.
    /// </summary>
    public void Apply(float time)
    {
        if (m_version != m_clip.Version) Bind();
        foreach (var g in m_groups)
        {
            if (!EngineObject.IsAlive(g.Target)) { m_version = -1; continue; } // rebinds next time
            try { ApplyGroup(g, time); }
            catch (Exception e) { Log.Error($"Clip '{m_clip.Name}' failed on '{g.Target.Name}': {e.Message}"); }
        }
    }

    /// <summary>
    /// Rebuilds the groups from the clip's curves, in order of each group's first curve. A path
    /// that finds no node is not tried again until the next bind, so a node added later stays
    /// unanimated until then.
    /// </summary>
    private void Bind()
    {
        m_groups.Clear();
        m_version = m_clip.Version;
        var byKey = new Dictionary<(Transform, GroupKind), Group>();
        foreach (var c in m_clip.Curves)
        {
            var target = c.Path.Length == 0 ? m_root : m_root.Find(c.Path);
            if (target == null)
            {
                Log.Warning($"Clip '{m_clip.Name}' keys '{c.Path}', which is not below '{m_root.Name}'; that curve is skipped.");
                continue;
            }
            var (kind, channel) = KindOf(c.Property);
            if (!byKey.TryGetValue((target, kind), out var g))
            {
                g = new Group(target, kind);
                byKey[(target, kind)] = g;
                m_groups.Add(g);
            }
            // Two curves for the same node and property share this slot, so the later one in the
            // clip wins.
            g.Channels[channel] = c.Curve;
        }
    }

    /// <summary>
    /// The subtraction gives the channel index, so the enum must keep the members of each vector
    /// consecutive and in X, Y, Z or R, G, B, A order. A property not matched by an earlier arm is
    /// treated as Active.
    /// </summary>
    private static (GroupKind, int) KindOf(AnimatedProperty p) => p switch
    {
        >= AnimatedProperty.PositionX and <= AnimatedProperty.PositionZ => (GroupKind.Position, p - AnimatedProperty.PositionX),
        >= AnimatedProperty.RotationX and <= AnimatedProperty.RotationZ => (GroupKind.Rotation, p - AnimatedProperty.RotationX),
        >= AnimatedProperty.ScaleX and <= AnimatedProperty.ScaleZ => (GroupKind.Scale, p - AnimatedProperty.ScaleX),
        >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA => (GroupKind.Color, p - AnimatedProperty.ColorR),
        AnimatedProperty.GroupAlpha => (GroupKind.GroupAlpha, 0),
        AnimatedProperty.FillAmount => (GroupKind.Fill, 0),
        _ => (GroupKind.Active, 0),
    };

    /// <summary>
    /// Replaces only keyed components: with just Y keyed and evaluating to 5, (1, 2, 3) becomes (1,
    /// 5, 3). The struct is a copy, so the caller has to assign the result back to the node.
    /// </summary>
    private static Vector3 Override(Vector3 v, AnimationCurve?[] ch, float t)
    {
        if (ch[0] != null) v.X = ch[0]!.Evaluate(t);
        if (ch[1] != null) v.Y = ch[1]!.Evaluate(t);
        if (ch[2] != null) v.Z = ch[2]!.Evaluate(t);
        return v;
    }

    private static Color Override(Color c, AnimationCurve?[] ch, float t)
    {
        if (ch[0] != null) c.R = ch[0]!.Evaluate(t);
        if (ch[1] != null) c.G = ch[1]!.Evaluate(t);
        if (ch[2] != null) c.B = ch[2]!.Evaluate(t);
        if (ch[3] != null) c.A = ch[3]!.Evaluate(t);
        return c;
    }

    private static void ApplyGroup(Group g, float t)
    {
        var node = g.Target;
        var ch = g.Channels;
        switch (g.Kind)
        {
            case GroupKind.Position: node.LocalPosition = Override(node.LocalPosition, ch, t); break;
            case GroupKind.Scale: node.LocalScale = Override(node.LocalScale, ch, t); break;
            case GroupKind.Rotation:
            {
                // With all three angles keyed the starting value is overwritten entirely, so the
                // current rotation need not be read back as Euler angles. Otherwise the unkeyed
                // angles come from that read.
                bool all = ch[0] != null && ch[1] != null && ch[2] != null;
                var e = Override(all ? Vector3.Zero : node.LocalEulerAngles, ch, t);
                node.LocalRotation = MathUtil.FromEuler(e);
                break;
            }
            case GroupKind.Color:
            {
                var graphic = node.GetComponent<Graphic>();
                // A Graphic takes precedence; a SpriteRenderer on the same node is coloured only
                // when there is no Graphic.
                if (graphic != null) { graphic.Color = Override(graphic.Color, ch, t); break; }
                var sprite = node.GetComponent<SpriteRenderer>();
                if (sprite != null) sprite.Color = Override(sprite.Color, ch, t);
                break;
            }
            case GroupKind.GroupAlpha:
            {
                var group = node.GetComponent<CanvasGroup>();
                if (group != null) group.Alpha = ch[0]!.Evaluate(t);
                break;
            }
            case GroupKind.Fill:
            {
                var image = node.GetComponent<Image>();
                if (image != null) image.FillAmount = ch[0]!.Evaluate(t);
                break;
            }
            case GroupKind.Active:
                // The curve is a float, so 0.5 is the threshold: 0.5 activates the node and 0.49
                // deactivates it.
                node.GameObject.SetActive(ch[0]!.Evaluate(t) >= 0.5f);
                break;
        }
    }
}

/// <summary>Calls clip events on the components of the animated object, by method name.</summary>
internal static class ClipEvents
{
    /// <summary>
    /// Keyed by the component's concrete type and the method name. Failed lookups are stored as
    /// null too, so reflection runs once for a type without the method.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Fires the events of <paramref name="clip"/> with times in (from, to], or [from, to] when <paramref name="inclusive"/>.</summary>
    public static void Fire(Component animated, AnimationClip clip, double from, double to, bool inclusive, HashSet<string> warned)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double t = e.Time;
            // Leaving out the start keeps an event on a frame boundary from firing twice: at 0.5
            // it fires for 0.2 to 0.5 and is skipped for 0.5 to 0.8. The inclusive form with both
            // ends 0 fires the events at the clip's start.
            bool after = inclusive ? t + Tween.Epsilon >= from : t > from + Tween.Epsilon;
            if (!after || t > to + Tween.Epsilon) continue;
            Send(animated, clip, e, warned);
            if (!EngineObject.IsAlive(animated) || !animated.IsActiveAndEnabled) return; // the event stopped us
        }
    }

    private static void Send(Component animated, AnimationClip clip, AnimationClipEvent e, HashSet<string> warned)
    {
        bool received = false;
        // Walks a copy because a receiver may add or remove components; the liveness check then
        // skips those destroyed by an earlier receiver.
        foreach (var c in animated.GameObject.Components.ToArray())
        {
            if (c is Transform || !EngineObject.IsAlive(c)) continue;
            var m = s_methods.GetOrAdd((c.GetType(), e.FunctionName), static key => Find(key.Item1, key.Item2));
            if (m == null) continue;
            received = true;
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new object?[] { Argument(ps[0].ParameterType, e) };
            // Invoke wraps what the receiver throws in TargetInvocationException, so such a
            // failure is logged and the remaining components still get the event.
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex)
            {
                Log.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' threw in {c.GetType().Name}: {ex.InnerException}");
            }
        }
        // The caller's set limits this to one warning per function name, however often the clip
        // loops.
        if (!received && warned.Add(e.FunctionName))
            Log.Warning($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{animated.Name}' has no receiver.");
    }

    /// <summary>
    /// Find accepts only four parameter types, so the fallthrough is the one that takes the whole
    /// event.
    /// </summary>
    private static object? Argument(Type t, AnimationClipEvent e)
    {
        if (t == typeof(int)) return e.IntParameter;
        if (t == typeof(float)) return e.FloatParameter;
        if (t == typeof(string)) return e.StringParameter;
        return e;
    }

    /// <summary>
    /// Searches from the concrete type up to, but not including, Component. Going level by level
    /// with DeclaredOnly also finds private methods of base classes, which a single GetMethods call
    /// on the derived type would omit.
    /// </summary>
    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1)
                {
                    var p = ps[0].ParameterType;
                    if (p == typeof(int) || p == typeof(float) || p == typeof(string) || p == typeof(AnimationClipEvent)) return m;
                }
            }
        }
        return null;
    }
}

/// <summary>Advances the animators and legacy animations of one engine in its Animation phase.</summary>
internal sealed class AnimationSystem
{
    private readonly EngineRuntime m_runtime;
    private readonly List<IAnimated> m_items = new();
    private readonly SnapshotBuffer<IAnimated> m_walk = new();

    private AnimationSystem(EngineRuntime runtime)
    {
        m_runtime = runtime;
        runtime.AddSystem(FramePhase.Animation, Update, order: 0);
    }

    public static AnimationSystem For(EngineRuntime runtime) => runtime.GetService(static rt => new AnimationSystem(rt));

    /// <summary>
    /// Refuses duplicates, since an object listed twice would advance twice per frame.
    /// </summary>
    public void Add(IAnimated a) { if (!m_items.Contains(a)) m_items.Add(a); }
    public void Remove(IAnimated a) => m_items.Remove(a);

    private void Update()
    {
        if (m_items.Count == 0) return;
        var time = m_runtime.Time;
        // Ticks can enable or disable animated objects and so change m_items, which is why the
        // loop runs over the taken items instead.
        using var walk = m_walk.Take(m_items);
        foreach (var a in walk.Items)
        {
            if (!m_items.Contains(a)) continue; // removed by an earlier one's event
            // Catching per object lets the rest advance when one tick throws.
            try { a.Tick(a.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime, time.FrameCount); }
            catch (Exception e) { Log.Error($"Animation on '{(a as Component)?.Name}' threw: {e}"); }
        }
    }
}

internal interface IAnimated
{
    bool IgnoreTimeScale { get; }
    /// <summary>
    /// The frame number lets an implementer tell whether a state was entered during this same
    /// frame; Animator uses it to hold a new state at its start time until the next one.
    /// </summary>
    void Tick(float deltaTime, long frame);
}
