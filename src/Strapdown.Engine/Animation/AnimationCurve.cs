using System.Runtime.CompilerServices;

namespace Strapdown.Engine;

/// <summary>One key of a curve: a value at a time, with the slopes arriving at and leaving it.</summary>
[Serializable]
public struct Keyframe
{
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A float over time through keys, cubic Hermite between neighbours, held at the first and last value
/// outside the keys. An infinite tangent makes a step (the left key's value is held).
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private Keyframe[] m_keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        m_keys = Array.Empty<Keyframe>();
        Keys = keys;
    }

    /// <summary>The keys in time order. Setting sorts them; keys with a non-finite time or value are dropped with a warning.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])m_keys.Clone();
        set
        {
            var list = new List<Keyframe>();
            foreach (var k in value ?? Array.Empty<Keyframe>())
            {
                if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                {
                    Log.Warning($"Curve key {k} has no finite time or value; dropped.");
                    continue;
                }
                list.Add(k);
            }
            m_keys = list.OrderBy(k => k.Time).ToArray(); // stable: equal times keep their order
        }
    }

    public int Length => m_keys.Length;
    public Keyframe this[int index] => m_keys[index];

    /// <summary>Time of the last key minus the first (0 with fewer than two keys).</summary>
    public float Duration => m_keys.Length < 2 ? 0f : m_keys[^1].Time - m_keys[0].Time;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return Constant(t0, t1, v1);
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Smooth start and stop (flat tangents at both keys).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => t0 == t1 ? Constant(t0, t1, v1) : new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A curve through points joined by straight lines.</summary>
    public static AnimationCurve Polyline(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        var curve = new AnimationCurve(keys);
        var k = curve.m_keys;
        for (int i = 0; i + 1 < k.Length; i++)
        {
            float dt = k[i + 1].Time - k[i].Time;
            float slope = dt > 0f ? (k[i + 1].Value - k[i].Value) / dt : 0f;
            k[i].OutTangent = slope;
            k[i + 1].InTangent = slope;
        }
        return curve;
    }

    /// <summary>Adds a key; returns its index in the sorted keys.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
        {
            Log.Warning($"Curve key {key} has no finite time or value; dropped.");
            return -1;
        }
        int i = 0;
        while (i < m_keys.Length && m_keys[i].Time <= key.Time) i++;
        var list = new List<Keyframe>(m_keys);
        list.Insert(i, key);
        m_keys = list.ToArray();
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Evaluate(float time)
    {
        var k = m_keys;
        if (k.Length == 0) return 0f;
        if (float.IsNaN(time) || time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;

        // Last key at or before the time (binary search keeps long curves cheap).
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
