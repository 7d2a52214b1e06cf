using System.Numerics;

namespace Strapdown.Engine;

/// <summary>A sound: mono float samples (-1..1) at a sample rate.</summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 44100;

    public AudioClip(string name, float[]? samples, int frequency = DefaultFrequency)
    {
        Name = name ?? "";
        if (samples == null) Log.Warning($"Audio clip '{Name}' has no samples; it is silent and 0 s long.");
        Samples = samples ?? Array.Empty<float>();
        if (frequency <= 0)
        {
            Log.Warning($"Audio clip '{Name}': sample rate {frequency} is not valid; using {DefaultFrequency}.");
            frequency = DefaultFrequency;
        }
        Frequency = frequency;
    }

    /// <summary>A silent clip of a given length, for tests and placeholders.</summary>
    public static AudioClip Silent(string name, float seconds, int frequency = DefaultFrequency)
        => new(name, new float[(int)Math.Round(Math.Max(0f, seconds) * Math.Max(1, frequency))], frequency);

    public string Name { get; }
    public float[] Samples { get; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    public int Channels => 1;
    public int SampleCount => Samples.Length;
    /// <summary>Seconds.</summary>
    public float Length => (float)Samples.Length / Frequency;

    public override string ToString() => $"AudioClip({Name}, {Length:0.###}s)";
}

/// <summary>One playing instance of a clip in the backend.</summary>
public readonly record struct AudioVoice(long Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// The sound device, implemented by the host. The engine asks it to start and stop voices; several
/// voices may play the same clip at once. Calls come from the main loop.
/// </summary>
public interface IAudioBackend
{
    AudioVoice Play(AudioClip clip, float volume, bool loop, Vector3 position);
    void Stop(AudioVoice voice);
    void SetVolume(AudioVoice voice, float volume);
    /// <summary>The listener volume, 0..1, applied on top of every voice.</summary>
    void SetMasterVolume(float volume);
}

/// <summary>Plays nothing: headless runs and tests without a sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private long m_next;
    public AudioVoice Play(AudioClip clip, float volume, bool loop, Vector3 position) => new(++m_next);
    public void Stop(AudioVoice voice) { }
    public void SetVolume(AudioVoice voice, float volume) { }
    public void SetMasterVolume(float volume) { }
}

/// <summary>
/// The sound sources of one engine: their playback clocks (game time, in the Animation phase), the
/// backend they play through and the master volume.
/// </summary>
public sealed class AudioSystem
{
    private readonly EngineRuntime m_runtime;
    private readonly List<AudioSource> m_playing = new();
    private readonly SnapshotBuffer<AudioSource> m_walk = new();
    private IAudioBackend m_backend = new SilentAudioBackend();
    private float m_masterVolume = 1f;
    private bool m_held;

    private AudioSystem(EngineRuntime runtime)
    {
        m_runtime = runtime;
        runtime.AddSystem(FramePhase.Animation, Update, order: 50);
        runtime.AddSystem(FramePhase.PreRender, Commit, order: 1000);
    }

    public static AudioSystem For(EngineRuntime runtime) => runtime.GetService(static rt => new AudioSystem(rt));

    public IAudioBackend Backend
    {
        get => m_backend;
        set
        {
            m_backend = value ?? new SilentAudioBackend();
            Call(b => b.SetMasterVolume(EffectiveVolume), "set the master volume");
        }
    }

    public float MasterVolume
    {
        get => m_masterVolume;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"Listener volume {value} is not valid; keeping {m_masterVolume}.");
                return;
            }
            m_masterVolume = MathUtil.Clamp01(value);
            Call(b => b.SetMasterVolume(EffectiveVolume), "set the master volume");
        }
    }

    /// <summary>
    /// Sound held (a full-screen ad on top, say): the device plays at volume 0 while the listener volume
    /// keeps its value, and everything is heard again as it was once the hold ends.
    /// </summary>
    public bool Held
    {
        get => m_held;
        set
        {
            if (m_held == value) return;
            m_held = value;
            Call(b => b.SetMasterVolume(EffectiveVolume), "set the master volume");
        }
    }

    /// <summary>What the device is told: the listener volume, or 0 while held.</summary>
    public float EffectiveVolume => m_held ? 0f : m_masterVolume;

    public int PlayingCount => m_playing.Count;

    internal long Frame => m_runtime.Time.FrameCount;

    internal void Started(AudioSource s) { if (!m_playing.Contains(s)) m_playing.Add(s); }
    internal void Ended(AudioSource s) => m_playing.Remove(s);

    /// <summary>Runs a backend call; a failing device is logged and never breaks the game.</summary>
    internal T? Call<T>(Func<IAudioBackend, T> call, string what)
    {
        try { return call(m_backend); }
        catch (Exception e)
        {
            Log.Error($"Audio backend failed to {what}: {e.Message}");
            return default;
        }
    }

    internal void Call(Action<IAudioBackend> call, string what) => Call<bool>(b => { call(b); return true; }, what);

    // The calls sources make go straight to the backend: a closure per call would be garbage every
    // frame (a volume that follows a curve; every source visited by the commit).
    internal void SetVoiceVolume(AudioVoice voice, float volume)
    {
        try { m_backend.SetVolume(voice, volume); }
        catch (Exception e) { Log.Error($"Audio backend failed to change a volume: {e.Message}"); }
    }

    internal AudioVoice PlayVoice(AudioClip clip, float volume, bool loop, Vector3 position)
    {
        try { return m_backend.Play(clip, volume, loop, position); }
        catch (Exception e)
        {
            Log.Error($"Audio backend failed to play '{clip.Name}': {e.Message}");
            return default;
        }
    }

    internal void StopVoice(AudioVoice voice)
    {
        try { m_backend.Stop(voice); }
        catch (Exception e) { Log.Error($"Audio backend failed to stop a voice: {e.Message}"); }
    }

    private void Update()
    {
        if (m_playing.Count == 0) return;
        float dt = m_runtime.Time.DeltaTime;
        long frame = m_runtime.Time.FrameCount;
        using (var walk = m_walk.Take(m_playing))
            foreach (var s in walk.Items) s.Advance(dt, frame);
        Commit();
    }

    /// <summary>Starts the voices of sources that began playing since the last call.</summary>
    private void Commit()
    {
        if (m_playing.Count == 0) return;
        using var walk = m_walk.Take(m_playing);
        foreach (var s in walk.Items) s.CommitVoice(this);
    }
}

/// <summary>
/// A sound player on a node. Headless it "plays" for its clip's length of game time: IsPlaying turns
/// false in the frame the clip ends (never, when looping, until stopped). Disabling it stops it; with
/// <see cref="PlayOnAwake"/> it starts its clip whenever it is enabled.
/// The device hears of a play at the engine's next audio step in the same frame (after Update and
/// again after LateUpdate), with the clip, volume and loop flag the source has then: a source that is
/// re-enabled (starting its old clip) and given a new clip in the same frame sends only the new one.
/// </summary>
public sealed class AudioSource : Component
{
    private float m_volume = 1f;
    [NotCopied] private AudioVoice m_voice;
    [NotCopied] private bool m_playing;
    [NotCopied] private double m_time;
    [NotCopied] private long m_playFrame;
    [NotCopied] private bool m_voicePending;
    [NotCopied] private AudioSystem? m_system;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0..1; out-of-range values are clamped, non-numbers ignored with a warning.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"Audio source '{Name}': volume {value} is not valid; keeping {m_volume}.");
                return;
            }
            m_volume = MathUtil.Clamp01(value);
            if (m_playing && m_voice.IsValid) m_system?.SetVoiceVolume(m_voice, m_volume);
        }
    }

    public bool IsPlaying => m_playing;
    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)m_time;

    public void Play()
    {
        if (!IsActiveAndEnabled || !GameObject.IsLiveActive)
        {
            Log.Warning($"Audio source '{Name}' is disabled or inactive and cannot play.");
            return;
        }
        if (Clip == null)
        {
            Log.Warning($"Audio source '{Name}' has no clip to play.");
            return;
        }
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null) return;
        if (m_playing) Stop();
        var system = AudioSystem.For(rt);
        m_system = system;
        m_time = 0;
        m_playing = true;
        m_voicePending = true;
        m_playFrame = system.Frame;
        system.Started(this);
    }

    internal void CommitVoice(AudioSystem system)
    {
        if (!m_playing || !m_voicePending) return;
        m_voicePending = false;
        var clip = Clip;
        if (clip == null) return; // the clip was taken away after Play: nothing to hear
        m_voice = system.PlayVoice(clip, m_volume, Loop, Transform.Position);
    }

    public void Stop()
    {
        if (!m_playing) return;
        m_playing = false;
        m_voicePending = false;
        m_time = 0;
        var voice = m_voice;
        m_voice = default;
        if (m_system != null)
        {
            if (voice.IsValid) m_system.StopVoice(voice);
            m_system.Ended(this);
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal void Advance(float dt, long frame)
    {
        if (!m_playing || frame <= m_playFrame) return; // started during this frame: its time begins next frame
        var clip = Clip;
        double len = clip?.Length ?? 0;
        m_time += dt;
        if (Loop && len > 0)
        {
            m_time %= len;
            return;
        }
        if (m_time + Tween.Epsilon < len) return;
        // The device's voice ends by itself at the same point.
        m_playing = false;
        m_time = 0;
        m_voice = default;
        m_system?.Ended(this);
    }
}

/// <summary>Where the player hears from; the global volume of all sound.</summary>
public sealed class AudioListener : Component
{
    /// <summary>The running engine's master volume, 0..1 (0 silences everything).</summary>
    public static float Volume
    {
        get => EngineRuntime.Current is { } rt ? AudioSystem.For(rt).MasterVolume : 1f;
        set
        {
            if (EngineRuntime.Current is { } rt) AudioSystem.For(rt).MasterVolume = value;
            else Log.Warning("Listener volume set with no engine running; ignored.");
        }
    }
}
