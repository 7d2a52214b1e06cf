using System.Runtime.InteropServices;
using Raylib_cs;
using Strapdown.Engine;

namespace Strapdown.Desktop.Boot;

/// <summary>
/// Plays the engine's sound sources on the sound device through Raylib. Each clip is uploaded once;
/// every voice plays an alias of it, so one clip can sound several times at once. Looped voices are
/// restarted when they run out; finished one-shots are released every frame.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed record Voice(Sound Alias, bool Loop);

    private readonly Dictionary<AudioClip, Sound> m_sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Voice> m_voices = new();
    private long m_next;
    private bool m_disposed;
    private bool m_paused;

    private RaylibAudioBackend() { }

    /// <summary>Opens the sound device; null (with a warning) when there is none, and the game runs silent.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        if (!MayHaveSoundDevice())
        {
            Log.Info("No sound device found; the game runs without sound.");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened; the game runs without sound.");
            return null;
        }
        return new RaylibAudioBackend();
    }

    // On Linux a machine with neither sound cards nor a sound server (a CI box, a container) has nothing
    // to open, and asking anyway floods the console with the sound library's complaints.
    private static bool MayHaveSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    public int VoiceCount => m_voices.Count;

    public AudioVoice Play(AudioClip clip, float volume, bool loop, System.Numerics.Vector3 position)
    {
        if (m_disposed || clip.SampleCount == 0) return default;
        var alias = Raylib.LoadSoundAlias(SoundFor(clip));
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        if (m_paused) Raylib.PauseSound(alias);
        long id = ++m_next;
        m_voices[id] = new Voice(alias, loop);
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        if (!m_voices.Remove(voice.Id, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (m_voices.TryGetValue(voice.Id, out var v)) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public void SetMasterVolume(float volume)
    {
        if (!m_disposed) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPaused => m_paused;

    /// <summary>Holds every voice where it is while the game is paused, and lets them go on after.</summary>
    public void SetPaused(bool paused)
    {
        if (m_disposed || paused == m_paused) return;
        m_paused = paused;
        foreach (var v in m_voices.Values)
        {
            if (paused) Raylib.PauseSound(v.Alias);
            else Raylib.ResumeSound(v.Alias);
        }
    }

    /// <summary>Once a frame: loops go round again, finished voices are released.</summary>
    public void Update()
    {
        // A paused voice is not playing either; it must not be restarted or released meanwhile.
        if (m_voices.Count == 0 || m_paused) return;
        List<long>? done = null;
        foreach (var (id, v) in m_voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else (done ??= new()).Add(id);
        }
        if (done == null) return;
        foreach (var id in done)
            if (m_voices.Remove(id, out var v)) Raylib.UnloadSoundAlias(v.Alias);
    }

    // 16-bit PCM: the samples are clamped on the way, so a clip that overshoots cannot wrap around.
    private Sound SoundFor(AudioClip clip)
    {
        if (m_sounds.TryGetValue(clip, out var s)) return s;
        var pcm = new short[clip.SampleCount];
        var src = clip.Samples;
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(src[i], -1f, 1f) * short.MaxValue);
        var handle = GCHandle.Alloc(pcm, GCHandleType.Pinned);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames: one channel
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = 1,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        finally { handle.Free(); }
        m_sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var v in m_voices.Values)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        m_voices.Clear();
        foreach (var s in m_sounds.Values) Raylib.UnloadSound(s);
        m_sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
