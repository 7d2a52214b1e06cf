namespace Strapdown.Engine;

/// <summary>
/// Tweens, callbacks and pauses laid out on one timeline. The sequence drives its children: their own
/// time-scale settings and pause flags are ignored; the sequence's count. Children start (take their
/// start values) when the timeline reaches them. Entries at the same time run in the order they were added.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry(double at, Tween? tween, Action? callback)
    {
        public readonly double At = at;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Fired;
    }

    private readonly List<Entry> m_entries = new();
    private double m_duration;
    private double m_lastStart;

    internal Sequence() { }

    public override float Duration => (float)m_duration;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(m_duration, tween, setsLast: true);

    /// <summary>Adds a tween that starts with the previously appended one.</summary>
    public Sequence Join(Tween tween) => Add(m_lastStart, tween, setsLast: false);

    /// <summary>Adds a tween at a time on the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Add(ValidTime(atSeconds), tween, setsLast: false);

    public Sequence AppendCallback(Action callback) => AddCallback(m_duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback) => AddCallback(ValidTime(atSeconds), callback);

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning($"Sequence interval {seconds} is not valid; using 0.");
            seconds = 0f;
        }
        m_lastStart = m_duration;
        m_duration += seconds;
        return this;
    }

    private Sequence Add(double at, Tween? tween, bool setsLast)
    {
        if (!CanEdit()) return this;
        if (tween == null)
        {
            Log.Warning("A missing tween was added to a sequence; ignored.");
            return this;
        }
        if (ReferenceEquals(tween, this) || (tween is Sequence s && s.Contains(this)))
        {
            Log.Warning("A sequence cannot contain itself; ignored.");
            return this;
        }
        if (!tween.CanBeNested(out var reason))
        {
            Log.Warning($"A tween was not added to a sequence because {reason}.");
            return this;
        }
        tween.m_sequence = this;
        tween.Play();
        Place(new Entry(at, tween, null));
        if (setsLast) m_lastStart = at;
        m_duration = Math.Max(m_duration, at + tween.TotalDuration);
        return this;
    }

    private Sequence AddCallback(double at, Action? callback)
    {
        if (!CanEdit()) return this;
        if (callback == null)
        {
            Log.Warning("A missing callback was added to a sequence; ignored.");
            return this;
        }
        Place(new Entry(at, null, callback));
        m_duration = Math.Max(m_duration, at);
        return this;
    }

    private void Place(Entry e)
    {
        int i = m_entries.Count;
        while (i > 0 && m_entries[i - 1].At > e.At) i--;
        m_entries.Insert(i, e);
    }

    private bool CanEdit()
    {
        if (!IsActive) { Log.Warning("A finished sequence cannot be changed; ignored."); return false; }
        if (HasStarted || Elapsed > 0f) { Log.Warning("A running sequence cannot be changed; ignored."); return false; }
        return true;
    }

    private static double ValidTime(float at)
    {
        if (float.IsFinite(at) && at >= 0f) return at;
        Log.Warning($"Sequence time {at} is not valid; using 0.");
        return 0;
    }

    private bool Contains(Tween t)
    {
        foreach (var e in m_entries)
        {
            if (ReferenceEquals(e.Tween, t)) return true;
            if (e.Tween is Sequence s && s.Contains(t)) return true;
        }
        return false;
    }

    protected override void ApplyAt(double local, bool done)
    {
        // Index loop: a callback may kill the sequence; entries never change once running.
        for (int i = 0; i < m_entries.Count; i++)
        {
            if (!IsActive) return;
            var e = m_entries[i];
            if (local + Epsilon < e.At) break;
            if (e.Callback != null)
            {
                if (e.Fired) continue;
                e.Fired = true;
                Invoke(e.Callback, "sequence");
            }
            else if (e.Tween!.IsActive)
            {
                e.Tween.Goto(done ? e.Tween.TotalDuration + Epsilon : local - e.At);
            }
        }
    }

    internal override void OnKilled()
    {
        foreach (var e in m_entries) e.Tween?.StopQuietly();
    }
}
