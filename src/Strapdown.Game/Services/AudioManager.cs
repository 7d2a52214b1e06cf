using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Services;

/// <summary>
/// Plays sound effects by clip name from a pool of sound sources that grows on demand and settles back
/// to <see cref="emptySourceCount"/> idle sources. A source in use is enabled; a free one is disabled.
/// </summary>
public class AudioManager : Component
{
    public static AudioManager? Instance { get; private set; }

    public AudioClip[]? audioClips;
    public string? clipResourcePath = "AudioClip";
    public int emptySourceCount = 3;
    public AudioSource? baseSource;
    public List<AudioSource> audioSourceList = new();
    public Dictionary<string, AudioClip> audioClipDic = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_reportedMissing = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start() => Init();

    protected override void OnDestroy()
    {
        if (baseSource != null) Destroy(baseSource.GameObject);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void Init()
    {
        EnsureBaseSource();
        if (audioClips == null) return;
        foreach (var clip in audioClips)
        {
            if (clip == null) continue;
            // A duplicate name is a content mistake: keep the first, still register the rest.
            if (!audioClipDic.TryAdd(clip.Name, clip))
                Log.Error($"AudioManager: two clips are named '{clip.Name}'; the second is ignored.");
        }
    }

    private bool EnsureBaseSource()
    {
        if (baseSource != null) return true;
        if (!GameObject.IsLiveActive)
        {
            Log.Warning("AudioManager is not active; sounds cannot play.");
            return false;
        }
        var go = new GameObject("BaseAudioSource", Transform);
        baseSource = go.AddComponent<AudioSource>();
        baseSource.PlayOnAwake = true;
        baseSource.Loop = false;
        return true;
    }

    /// <summary>
    /// A clip of the sound list, else the game's registered clip "AudioClip/&lt;name&gt;" (kept for next
    /// time). A clip found in neither is reported once and not played.
    /// </summary>
    public AudioClip? GetClipByName(string clipName)
    {
        if (clipName == null) return null;
        if (audioClipDic.TryGetValue(clipName, out var clip)) return clip;
        if (!string.IsNullOrEmpty(clipResourcePath))
        {
            var loaded = Resources.Load<AudioClip>(clipResourcePath + "/" + clipName);
            if (loaded != null)
            {
                audioClipDic[clipName] = loaded;
                return loaded;
            }
        }
        if (m_reportedMissing.Add(clipName))
            Log.Warning(string.IsNullOrEmpty(clipResourcePath)
                ? $"Sound '{clipName}' is not in the sound list and no clip folder is set; it is not played."
                : $"Sound '{clipName}' is neither in the sound list nor at '{clipResourcePath}/{clipName}'; it is not played.");
        return null;
    }

    public void PlaySound(string clipName, float volume) => PlaySound(clipName, Vector3.Zero, volume);

    public void PlaySound(string clipName, Vector3 pos, float volume)
    {
        var clip = GetClipByName(clipName);
        if (clip != null) PlaySource(clip, pos, volume, loop: false);
    }

    public void PlaySound(AudioClip? clip, Vector3 pos, float volume)
    {
        if (clip != null) PlaySource(clip, pos, volume, loop: false);
    }

    public AudioSource? PlaySoundLoop(string clipName, float volume) => PlaySoundLoop(clipName, Vector3.Zero, volume);

    public AudioSource? PlaySoundLoop(string clipName, Vector3 pos, float volume)
    {
        var clip = GetClipByName(clipName);
        return clip == null ? null : PlaySource(clip, pos, volume, loop: true);
    }

    public void PlayButtonSound() => PlaySound("Button_01", 1f);

    private AudioSource? PlaySource(AudioClip clip, Vector3 pos, float volume, bool loop)
    {
        if (!EnsureBaseSource()) return null;
        AudioSource? source = null;
        foreach (var s in audioSourceList)
        {
            if (s != null && !s.Enabled)
            {
                source = s;
                break;
            }
        }
        if (source == null)
        {
            source = Instantiate(baseSource!, Transform);
            // The pool starts its sources itself; one that played its old clip when re-enabled would click.
            source.PlayOnAwake = false;
            audioSourceList.Add(source);
        }
        source.Enabled = true;
        source.Transform.Position = pos;
        source.Loop = loop;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        m_inUse++;
        return source;
    }

    [NotCopied] private int m_inUse;

    // Every frame's end, a source that has finished goes back to the pool. A scan rather than a timed sequence per
    // sound: a sound played mid-drive makes no garbage.
    protected override void LateUpdate()
    {
        if (m_inUse == 0) return;
        bool released = false;
        int inUse = 0;
        foreach (var s in audioSourceList)
        {
            if (s == null || !s.Enabled) continue;
            if (s.IsPlaying) { inUse++; continue; }
            s.Enabled = false;
            released = true;
        }
        m_inUse = inUse;
        if (released) DestroyEmptySource();
    }

    private void DestroyEmptySource()
    {
        audioSourceList.RemoveAll(s => s == null);
        if (audioSourceList.Count <= emptySourceCount) return;
        foreach (var s in audioSourceList.ToArray())
        {
            if (s.Enabled) continue;
            audioSourceList.Remove(s);
            Destroy(s.GameObject);
        }
    }
}
