namespace Strapdown.Engine;

public enum WrapMode
{
    /// <summary>Plays to the end, poses the end, then stops and rewinds.</summary>
    Once,
    Loop,
    /// <summary>Plays to the end and holds the end pose while still playing.</summary>
    ClampForever,
}

/// <summary>The playback state of one clip in a legacy <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    private double m_time;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.Loop ? WrapMode.Loop : WrapMode.Once;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public WrapMode WrapMode { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Playing: advanced every frame and sampled.</summary>
    public bool Enabled { get; set; }
    public float Length => Clip.Length;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)m_time;
        set => m_time = float.IsFinite(value) ? value : 0;
    }

    internal double TimeD { get => m_time; set => m_time = value; }

    /// <summary>Fraction of the clip played (0 at the start, 1 at the end).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? (float)(m_time / Length) : 0f;
        set => m_time = float.IsFinite(value) ? value * (double)Length : 0;
    }

    internal BoundClip? Bound;
    internal long PlayedFrame = -1;
}

/// <summary>
/// The legacy animation component: clips by name, each with its own state; one default clip.
/// Play keeps a state's time (Stop rewinds it); Sample poses the playing states without advancing.
/// </summary>
public sealed class Animation : Component, IAnimated
{
    private List<AnimationClip> m_clips = new();
    [NotCopied] private Dictionary<string, AnimationState>? m_states;
    [NotCopied] private HashSet<string>? m_warned;
    // The states as Tick walks them, made again only when a state is added: a clip event may add one mid-walk,
    // and a copy every frame would be garbage.
    [NotCopied] private AnimationState[]? m_tickStates;
    [NotCopied] private int m_statesVersion, m_tickStatesVersion = -1;

    /// <summary>The default clip.</summary>
    public AnimationClip? Clip { get; set; }
    /// <summary>Play the default clip whenever the component becomes enabled.</summary>
    public bool PlayAutomatically { get; set; } = true;
    public bool IgnoreTimeScale { get; set; }

    private Dictionary<string, AnimationState> States
    {
        get
        {
            if (m_states != null) return m_states;
            m_states = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
            foreach (var c in m_clips) m_states[c.Name] = new AnimationState(c.Name, c);
            if (Clip != null && !m_states.ContainsKey(Clip.Name)) m_states[Clip.Name] = new AnimationState(Clip.Name, Clip);
            return m_states;
        }
    }

    public void AddClip(AnimationClip clip, string? name = null)
    {
        if (clip == null) { Log.Warning($"Animation on '{Name}': no clip to add."); return; }
        name ??= clip.Name;
        m_clips.Add(clip);
        States[name] = new AnimationState(name, clip);
        m_statesVersion++;
    }

    public int ClipCount => States.Count;

    /// <summary>The state of a clip by name, or null (with a warning) when there is none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            if (Clip != null && !States.ContainsKey(Clip.Name))
            {
                States[Clip.Name] = new AnimationState(Clip.Name, Clip);
                m_statesVersion++;
            }
            if (name != null && States.TryGetValue(name, out var s)) return s;
            Log.Warning($"Animation on '{Name}' has no clip '{name}'.");
            return null;
        }
    }

    public bool IsPlaying
    {
        get
        {
            foreach (var s in States.Values) if (s.Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => States.TryGetValue(name, out var s) && s.Enabled;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (Clip == null) { Log.Warning($"Animation on '{Name}' has no default clip to play."); return false; }
        return Play(Clip.Name);
    }

    /// <summary>Plays a clip from its state's current time and stops the others.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state == null) return false;
        foreach (var s in States.Values)
            if (!ReferenceEquals(s, state) && s.Enabled) { s.Enabled = false; s.TimeD = 0; }
        state.Enabled = true;
        state.PlayedFrame = CurrentFrame();
        EnsureRegistered();
        Pose(state);
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the nodes keep their current pose.</summary>
    public void Stop()
    {
        foreach (var s in States.Values) { s.Enabled = false; s.TimeD = 0; }
    }

    public void Stop(string name)
    {
        if (States.TryGetValue(name, out var s)) { s.Enabled = false; s.TimeD = 0; }
    }

    public void Rewind()
    {
        foreach (var s in States.Values) s.TimeD = 0;
    }

    /// <summary>Poses the nodes from the playing clips at their current times, now.</summary>
    public void Sample()
    {
        foreach (var s in States.Values) if (s.Enabled) Pose(s);
    }

    protected internal override void OnEnable()
    {
        EnsureRegistered();
        if (PlayAutomatically && Clip != null) Play(Clip.Name);
    }

    protected internal override void OnDisable()
    {
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        rt?.FindService<AnimationSystem>()?.Remove(this);
    }

    private void EnsureRegistered()
    {
        if (!m_running) return;
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt != null) AnimationSystem.For(rt).Add(this);
    }

    private long CurrentFrame() => (GameObject.Runtime ?? EngineRuntime.Current)?.Time.FrameCount ?? 0;

    void IAnimated.Tick(float deltaTime, long frame)
    {
        var states = States;
        if (m_tickStates == null || m_tickStatesVersion != m_statesVersion)
        {
            m_tickStates = states.Values.ToArray();
            m_tickStatesVersion = m_statesVersion;
        }
        foreach (var s in m_tickStates)
        {
            if (!s.Enabled || s.PlayedFrame >= frame) continue;
            if (!EngineObject.IsAlive(this) || !m_running) return;
            Advance(s, deltaTime * (double)s.Speed);
        }
    }

    private void Advance(AnimationState s, double dt)
    {
        if (dt <= 0) return;
        double len = s.Length;
        double from = s.TimeD, to = from + dt;
        m_warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (s.WrapMode == WrapMode.Loop && len > 0)
        {
            int guard = 0;
            while (to + Tween.Epsilon >= len && guard++ < 1000)
            {
                ClipEvents.Fire(this, s.Clip, from, len, inclusive: false, m_warned);
                to -= len;
                from = 0;
                if (to < Tween.Epsilon) to = 0;
                ClipEvents.Fire(this, s.Clip, 0, 0, inclusive: true, m_warned);
            }
            s.TimeD = to;
            if (to > from) ClipEvents.Fire(this, s.Clip, from, to, inclusive: false, m_warned);
            Pose(s);
            return;
        }
        bool ends = to + Tween.Epsilon >= len;
        if (ends) to = len;
        s.TimeD = to;
        if (to > from || (ends && from < len)) ClipEvents.Fire(this, s.Clip, from, to, inclusive: false, m_warned);
        Pose(s);
        if (ends && s.WrapMode == WrapMode.Once) { s.Enabled = false; s.TimeD = 0; }
    }

    private void Pose(AnimationState s)
    {
        s.Bound ??= new BoundClip(s.Clip, Transform);
        s.Bound.Apply((float)s.TimeD);
    }
}
