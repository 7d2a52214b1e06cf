namespace Strapdown.Engine;

/// <summary>A named state of an animator layer: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name ?? "";
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Loops unless set; by default the clip's own setting.</summary>
    public bool? Loop { get; set; }

    public bool Loops => (Loop ?? Clip?.Loop ?? false) && Length > 0f;
    public float Length => Clip?.Length ?? 0f;
    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>
/// A switch from one state (or any state) to another when every condition holds; with an exit time it
/// waits until the state's normalised time reaches it. Switches are instant.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(AnimatorState? from, AnimatorState to) { From = from; To = to; }
    /// <summary>null: from any state (never to the state it is already in).</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public List<(string Parameter, bool Value)> Conditions { get; } = new();
    public float? ExitTime { get; set; }

    public AnimatorTransition When(string parameter, bool value) { Conditions.Add((parameter, value)); return this; }
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name) => Name = name;
    public string Name { get; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    /// <summary>Entered when the animator starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>The states, transitions and parameter defaults of animators; an asset shared by every copy.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "Controller")
    {
        Name = name;
        Layers.Add(new AnimatorLayer("Base Layer"));
    }

    public string Name { get; }
    public List<AnimatorLayer> Layers { get; } = new();
    public Dictionary<string, bool> BoolDefaults { get; } = new(StringComparer.Ordinal);

    public AnimatorState AddState(string name, AnimationClip? clip, int layer = 0)
    {
        while (Layers.Count <= layer) Layers.Add(new AnimatorLayer($"Layer {Layers.Count}"));
        var state = new AnimatorState(name, clip);
        var l = Layers[layer];
        l.States.Add(state);
        l.DefaultState ??= state;
        return state;
    }

    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, int layer = 0)
    {
        var t = new AnimatorTransition(from, to);
        Layers[layer].Transitions.Add(t);
        return t;
    }

    public void AddBool(string name, bool defaultValue = false) => BoolDefaults[name] = defaultValue;
}

/// <summary>What a layer of an animator is playing now.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of a controller on the nodes below its object, in the engine's Animation phase.
/// A Play made during a frame poses at its start time in that frame and moves on from the next one;
/// events fire for clip times passed since the last frame (an event exactly at the start time fires
/// only when playing from 0, so jumping to a state's end fires nothing).
/// </summary>
public sealed class Animator : Component, IAnimated
{
    private sealed class LayerState
    {
        public AnimatorState? State;
        public double Time; // seconds into the state's clip
        public BoundClip? Bound;
        public (AnimatorState state, float? normalized, long frame)? Pending;
        public long EnteredFrame = -1;
    }

    public AnimatorController? Controller { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Advance on real time, whatever the time scale.</summary>
    public bool IgnoreTimeScale { get; set; }

    [NotCopied] private LayerState[]? m_layers;
    [NotCopied] private Dictionary<string, bool>? m_bools;
    [NotCopied] private HashSet<string>? m_warned;
    private AnimatorController? m_layersFor;

    private LayerState[] Layers
    {
        get
        {
            int n = Controller?.Layers.Count ?? 0;
            if (m_layers == null || m_layers.Length != n || !ReferenceEquals(m_layersFor, Controller))
            {
                m_layers = new LayerState[n];
                for (int i = 0; i < n; i++) m_layers[i] = new LayerState();
                m_layersFor = Controller;
            }
            return m_layers;
        }
    }

    private HashSet<string> Warned => m_warned ??= new HashSet<string>(StringComparer.Ordinal);

    protected internal override void OnEnable()
    {
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt != null) AnimationSystem.For(rt).Add(this);
    }

    protected internal override void OnDisable()
    {
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        rt?.FindService<AnimationSystem>()?.Remove(this);
    }

    public bool HasState(string stateName, int layer = 0)
        => Controller != null && (uint)layer < (uint)Controller.Layers.Count && Controller.Layers[layer].Find(stateName) != null;

    /// <summary>
    /// Plays a state. <paramref name="layer"/> -1 takes the first layer that has it; without a
    /// <paramref name="normalizedTime"/> a state that is already playing goes on, another starts at 0.
    /// Takes effect in this frame's animation step (or at <see cref="Evaluate"/>).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (Controller == null)
        {
            Log.Warning($"Animator on '{Name}' has no controller; cannot play '{stateName}'.");
            return;
        }
        var layers = Controller.Layers;
        int index = -1;
        AnimatorState? state = null;
        for (int i = 0; i < layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            state = layers[i].Find(stateName);
            if (state != null) { index = i; break; }
        }
        if (state == null)
        {
            Log.Warning($"Animator on '{Name}': state '{stateName}' could not be found{(layer >= 0 ? $" on layer {layer}" : "")}.");
            return;
        }
        float? n = float.IsNegativeInfinity(normalizedTime) ? null : normalizedTime;
        if (n is { } v && !float.IsFinite(v))
        {
            Log.Warning($"Animator on '{Name}': normalised time {v} is not valid; using 0.");
            n = 0f;
        }
        long frame = (GameObject.Runtime ?? EngineRuntime.Current)?.Time.FrameCount ?? 0;
        Layers[index].Pending = (state, n, frame);
    }

    /// <summary>Poses a state at its end (normalised time 1) at once, without animating and without events.</summary>
    public void JumpToEnd(string stateName, int layer = 0)
    {
        Play(stateName, layer, 1f);
        Evaluate(0f);
    }

    /// <summary>Applies pending plays and advances by <paramref name="deltaSeconds"/> now, posing the nodes.</summary>
    public void Evaluate(float deltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f) deltaSeconds = 0f;
        long frame = (GameObject.Runtime ?? EngineRuntime.Current)?.Time.FrameCount ?? 0;
        Step(deltaSeconds, frame, force: true);
    }

    public void SetBool(string name, bool value)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning($"Animator on '{Name}': a parameter needs a name."); return; }
        (m_bools ??= new(StringComparer.Ordinal))[name] = value;
    }

    public bool GetBool(string name)
    {
        if (m_bools != null && m_bools.TryGetValue(name, out var v)) return v;
        return Controller != null && Controller.BoolDefaults.TryGetValue(name, out var d) && d;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var layers = Layers;
        if ((uint)layer >= (uint)layers.Length || layers[layer].State is not { } s) return new AnimatorStateInfo("", 0f, 0f, false);
        float len = s.Length;
        float n = len > 0f ? (float)(layers[layer].Time / len) : 1f;
        return new AnimatorStateInfo(s.Name, n, len, s.Loops);
    }

    void IAnimated.Tick(float deltaTime, long frame) => Step(deltaTime, frame, force: false);

    /// <param name="force">Advance even what was entered or asked for during <paramref name="frame"/>.</param>
    private void Step(float deltaTime, long frame, bool force)
    {
        if (Controller == null) return;
        var layers = Layers;
        for (int i = 0; i < layers.Length; i++)
        {
            if (!EngineObject.IsAlive(this)) return;
            var ls = layers[i];
            double dt = deltaTime * (double)Speed;
            if (ls.Pending is { } p)
            {
                ls.Pending = null;
                bool goesOn = p.normalized == null && ReferenceEquals(ls.State, p.state);
                double start = p.normalized is { } n ? n * p.state.Length : goesOn ? ls.Time : 0;
                Enter(ls, p.state, start, frame);
                if (!goesOn && start <= Tween.Epsilon) FireAtStart(ls);
                if (p.frame < frame || force) Advance(ls, dt);
            }
            else if (ls.State == null)
            {
                var def = Controller.Layers[i].DefaultState;
                if (def == null) continue;
                Enter(ls, def, 0, frame);
                FireAtStart(ls);
                if (force) Advance(ls, dt);
            }
            else if (ls.EnteredFrame < frame || force)
            {
                Advance(ls, dt);
            }
            if (!EngineObject.IsAlive(this) || !ReferenceEquals(layers, m_layers)) return;
            CheckTransitions(i, ls, frame);
            Pose(ls);
        }
    }

    private void Enter(LayerState ls, AnimatorState state, double time, long frame)
    {
        ls.State = state;
        double len = state.Length;
        ls.Time = state.Loops ? Wrap(time, len) : Math.Clamp(time, 0, len);
        ls.EnteredFrame = frame;
        ls.Bound = state.Clip == null ? null : new BoundClip(state.Clip, Transform);
        Pose(ls);
    }

    private void FireAtStart(LayerState ls)
    {
        if (ls.State?.Clip is { } clip) ClipEvents.Fire(this, clip, 0, 0, inclusive: true, Warned);
    }

    private void Advance(LayerState ls, double dt)
    {
        var state = ls.State!;
        if (dt <= 0 || state.Clip == null) return;
        var clip = state.Clip;
        double len = state.Length;
        double from = ls.Time, to = from + dt * state.Speed;
        if (!state.Loops)
        {
            if (from >= len - Tween.Epsilon && len > 0) { ls.Time = len; return; } // finished: nothing more fires
            to = to + Tween.Epsilon >= len ? len : to;
            ls.Time = to;
            ClipEvents.Fire(this, clip, from, to, inclusive: false, Warned);
            return;
        }
        // Looping: fire to the end of each cycle passed, then wrap.
        int guard = 0;
        while (to + Tween.Epsilon >= len && guard++ < 1000)
        {
            ClipEvents.Fire(this, clip, from, len, inclusive: false, Warned);
            if (!ReferenceEquals(ls.State, state)) return;
            to -= len;
            from = 0;
            if (to < Tween.Epsilon) to = 0;
            ClipEvents.Fire(this, clip, 0, 0, inclusive: true, Warned);
        }
        ls.Time = to;
        if (to > from) ClipEvents.Fire(this, clip, from, to, inclusive: false, Warned);
    }

    private void CheckTransitions(int layerIndex, LayerState ls, long frame)
    {
        var layer = Controller!.Layers[layerIndex];
        foreach (var t in layer.Transitions)
        {
            if (t.From != null && !ReferenceEquals(t.From, ls.State)) continue;
            if (t.From == null && ReferenceEquals(t.To, ls.State)) continue;
            bool ok = true;
            foreach (var (param, value) in t.Conditions) if (GetBool(param) != value) { ok = false; break; }
            if (ok && t.ExitTime is { } exit)
            {
                var s = ls.State;
                double n = s == null ? 1 : s.Length > 0 ? ls.Time / s.Length : 1;
                ok = n + Tween.Epsilon >= exit;
            }
            if (!ok) continue;
            Enter(ls, t.To, 0, frame);
            FireAtStart(ls);
            return;
        }
    }

    private static void Pose(LayerState ls) => ls.Bound?.Apply((float)ls.Time);

    private static double Wrap(double t, double len) => len <= 0 ? 0 : t - Math.Floor(t / len) * len;
}
