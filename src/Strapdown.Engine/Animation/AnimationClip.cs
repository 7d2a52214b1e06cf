using System.Numerics;

namespace Strapdown.Engine;

/// <summary>A node property a clip can key. Rotation is keyed as local Euler angles in degrees.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The scene object's active flag: values of 0.5 and above are active.</summary>
    Active,
    /// <summary>Colour of an image or label (or a sprite renderer) on the node.</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>Alpha of a UI group on the node.</summary>
    GroupAlpha,
    /// <summary>Fill amount of an image on the node.</summary>
    FillAmount,
}

/// <summary>One keyed property of a node below the animated object ("" is the object itself, "a/b" a descendant).</summary>
public sealed record ClipCurve(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>
/// A method call placed at a time in a clip. The method is looked up by name on the components of the
/// animated object; it may take no argument, or one int, float, string or <see cref="AnimationClipEvent"/>.
/// </summary>
public sealed record AnimationClipEvent(float Time, string FunctionName)
{
    public int IntParameter { get; init; }
    public float FloatParameter { get; init; }
    public string? StringParameter { get; init; }
}

/// <summary>Keyed node properties and timed events; shared by every animator that plays it.</summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> m_curves = new();
    private readonly List<AnimationClipEvent> m_events = new();
    private float? m_length;

    public AnimationClip(string name, float? length = null, bool loop = false)
    {
        Name = name ?? "";
        if (length != null) Length = length.Value;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }
    /// <summary>Changes whenever curves change, so bindings know to refresh.</summary>
    internal int Version { get; private set; }

    /// <summary>Seconds; unless set, the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (m_length != null) return m_length.Value;
            float end = 0f;
            foreach (var c in m_curves) if (c.Curve.Length > 0) end = MathF.Max(end, c.Curve[c.Curve.Length - 1].Time);
            foreach (var e in m_events) end = MathF.Max(end, e.Time);
            return end;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"Clip '{Name}': length {value} is not valid; using the keys' length.");
                m_length = null;
                return;
            }
            m_length = value;
        }
    }

    public IReadOnlyList<ClipCurve> Curves => m_curves;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationClipEvent> Events => m_events;

    /// <summary>Keys one property of one node; replaces an earlier curve for the same pair.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        path = (path ?? "").Trim('/');
        if (curve == null)
        {
            Log.Warning($"Clip '{Name}': no curve for {path}.{property}; ignored.");
            return this;
        }
        m_curves.RemoveAll(c => c.Path == path && c.Property == property);
        m_curves.Add(new ClipCurve(path, property, curve));
        Version++;
        return this;
    }

    public AnimationClip AddEvent(AnimationClipEvent e)
    {
        if (e == null || string.IsNullOrEmpty(e.FunctionName) || !float.IsFinite(e.Time) || e.Time < 0f)
        {
            Log.Warning($"Clip '{Name}': event {e} has no name or no valid time; ignored.");
            return this;
        }
        int i = m_events.Count;
        while (i > 0 && m_events[i - 1].Time > e.Time) i--;
        m_events.Insert(i, e);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationClipEvent(time, functionName));

    /// <summary>Keys the local position through points joined by straight lines.</summary>
    public AnimationClip SetLocalPosition(string path, params (float time, Vector3 value)[] keys)
        => SetVector(path, AnimatedProperty.PositionX, keys);

    /// <summary>Keys the local rotation as Euler angles in degrees, joined by straight lines.</summary>
    public AnimationClip SetLocalEulerAngles(string path, params (float time, Vector3 value)[] keys)
        => SetVector(path, AnimatedProperty.RotationX, keys);

    public AnimationClip SetLocalScale(string path, params (float time, Vector3 value)[] keys)
        => SetVector(path, AnimatedProperty.ScaleX, keys);

    /// <summary>Switches the node's active flag at the given times.</summary>
    public AnimationClip SetActive(string path, params (float time, bool active)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            k[i] = new Keyframe(keys[i].time, keys[i].active ? 1f : 0f, float.PositiveInfinity, float.PositiveInfinity);
        return SetCurve(path, AnimatedProperty.Active, new AnimationCurve(k));
    }

    public AnimationClip SetColor(string path, params (float time, Color value)[] keys)
    {
        SetCurve(path, AnimatedProperty.ColorR, AnimationCurve.Polyline(keys.Select(k => (k.time, k.value.R)).ToArray()));
        SetCurve(path, AnimatedProperty.ColorG, AnimationCurve.Polyline(keys.Select(k => (k.time, k.value.G)).ToArray()));
        SetCurve(path, AnimatedProperty.ColorB, AnimationCurve.Polyline(keys.Select(k => (k.time, k.value.B)).ToArray()));
        return SetCurve(path, AnimatedProperty.ColorA, AnimationCurve.Polyline(keys.Select(k => (k.time, k.value.A)).ToArray()));
    }

    /// <summary>Keys only the colour's alpha; red, green and blue stay as they are.</summary>
    public AnimationClip SetAlpha(string path, params (float time, float alpha)[] keys)
        => SetCurve(path, AnimatedProperty.ColorA, AnimationCurve.Polyline(keys));

    public AnimationClip SetGroupAlpha(string path, params (float time, float alpha)[] keys)
        => SetCurve(path, AnimatedProperty.GroupAlpha, AnimationCurve.Polyline(keys));

    public AnimationClip SetFillAmount(string path, params (float time, float amount)[] keys)
        => SetCurve(path, AnimatedProperty.FillAmount, AnimationCurve.Polyline(keys));

    private AnimationClip SetVector(string path, AnimatedProperty first, (float time, Vector3 value)[] keys)
    {
        SetCurve(path, first, AnimationCurve.Polyline(keys.Select(k => (k.time, k.value.X)).ToArray()));
        SetCurve(path, first + 1, AnimationCurve.Polyline(keys.Select(k => (k.time, k.value.Y)).ToArray()));
        return SetCurve(path, first + 2, AnimationCurve.Polyline(keys.Select(k => (k.time, k.value.Z)).ToArray()));
    }

    public override string ToString() => $"AnimationClip({Name}, {Length}s)";
}
