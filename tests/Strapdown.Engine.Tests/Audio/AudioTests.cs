/*
 * Checks audio sources against a fake device, so no sound hardware is needed. Sources send play,
 * stop and volume requests to the backend, which records them or throws, while the engine's game
 * time decides when a clip has ended. SoundPool adds a realistic user of sources: it hands them
 * out, waits in a coroutine for each sound to end and then trims itself. The backend has to be in
 * place before a source plays, so the test class sets it in its constructor.
 */
using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests;

/// <summary>A sound device that remembers what it was asked to do.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>
    /// Incremented before use, so the first voice gets number 1 and no two voices of one backend
    /// share a number.
    /// </summary>
    private long m_next;
    public readonly List<(AudioVoice voice, string clip, float volume, bool loop)> Played = new();
    public readonly List<AudioVoice> Stopped = new();
    public readonly List<(AudioVoice voice, float volume)> Volumes = new();
    /// <summary>
    /// Starts outside the 0 to 1 range of a volume, so a 0 read by a test must have come from
    /// SetMasterVolume.
    /// </summary>
    public float Master = -1f;

    public AudioVoice Play(AudioClip clip, float volume, bool loop, Vector3 position)
    {
        var v = new AudioVoice(++m_next);
        Played.Add((v, clip.Name, volume, loop));
        return v;
    }

    public void Stop(AudioVoice voice) => Stopped.Add(voice);
    public void SetVolume(AudioVoice voice, float volume) => Volumes.Add((voice, volume));
    public void SetMasterVolume(float volume) => Master = volume;
}

/// <summary>
/// A pool of sources as a game's audio manager keeps one: reuse the first idle source, copy the base
/// source when all are busy, free a source at the end of the frame its sound ended, and trim idle ones
/// while the pool holds more than three.
/// </summary>
public sealed class SoundPool : Component
{
    /// <summary>
    /// The size up to which idle sources are kept for reuse; above it, a release removes the idle
    /// ones.
    /// </summary>
    public const int Keep = 3;
    public AudioSource BaseSource = null!;
    public readonly List<AudioSource> Sources = new();

    /// <summary>
    /// The base source is only a model to copy. It never enters Sources, so the pool neither plays
    /// nor trims it.
    /// </summary>
    protected internal override void Awake()
    {
        var go = new GameObject("BaseAudioSource", Transform);
        BaseSource = go.AddComponent<AudioSource>();
        BaseSource.PlayOnAwake = true;
        BaseSource.Loop = false;
    }

    public AudioSource Play(AudioClip clip, bool loop = false)
    {
        // Enabled doubles as the pool's idle mark: Play sets it and Release clears it, so a source
        // must not be enabled or disabled elsewhere.
        var source = Sources.FirstOrDefault(s => !s.Enabled);
        if (source != null) source.Enabled = true;
        else
        {
            // The copy becomes a child of the pool next to the base source, so the child count is
            // always one more than the number of pooled sources.
            source = Instantiate(BaseSource.GameObject, Transform).GetComponent<AudioSource>()!;
            Sources.Add(source);
        }
        source.Loop = loop;
        source.Clip = clip;
        source.Volume = 1f;
        source.Play();
        // Started after Play on purpose: the coroutine takes a source that is not playing for a
        // finished one and would release it at once.
        StartCoroutine(Release(source));
        return source;
    }

    /// <summary>
    /// Written before trimming, so each entry is the size a release found and not the size it left.
    /// </summary>
    public readonly List<int> PoolSizeAtRelease = new();

    /// <summary>
    /// Looks at the source again at the end of each frame. It stays enabled, and so out of reach
    /// for reuse, until its sound has ended; a looped sound keeps this waiting until someone stops
    /// it.
    /// </summary>
    private IEnumerator Release(AudioSource source)
    {
        while (source.IsPlaying) yield return WaitForEndOfFrame.Instance;
        source.Enabled = false;
        PoolSizeAtRelease.Add(Sources.Count);
        // With five sources the first release drops itself and leaves four, the second leaves
        // three, and later releases stop here and keep their source.
        if (Sources.Count <= Keep) yield break;
        // ToList takes a copy, because the body removes entries from Sources, which would break a
        // running enumeration.
        foreach (var idle in Sources.Where(s => !s.Enabled).ToList())
        {
            Destroy(idle.GameObject);
            // Taken out by hand, because destroying the object does not touch this list and a
            // later Play could pick the dead source.
            Sources.Remove(idle);
        }
    }
}

[Collection(PackagesCollection.Name)]
public sealed class AudioTests : IDisposable
{
    private readonly EngineScope m_engine = new();
    private readonly RecordingAudioBackend m_backend = new();

    /// <summary>
    /// Each test gets its own instance of this class and therefore an empty recorder.
    /// </summary>
    public AudioTests() => AudioSystem.For(m_engine.Runtime).Backend = m_backend;
    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void A_pool_of_sources_reuses_grows_and_settles_back()
    {
        var pool = new GameObject("AudioManager").AddComponent<SoundPool>();
        var click = AudioClip.Silent("Button_01", 0.25f);

        var first = pool.Play(click);
        // 0.25 s is 15 frames. Release runs at the end of the frame in which the sound ends, so
        // the source is already idle here.
        m_engine.Frames(15);
        Assert.False(first.IsPlaying);
        Assert.False(first.Enabled);
        Assert.Same(first, pool.Play(click));         // an idle source is reused
        Assert.Single(pool.Sources);
        // Long enough for the second click to end too, which leaves one idle source for the batch
        // below.
        m_engine.Frames(20);

        var lengths = new[] { 0.5f, 0.6f, 0.7f, 0.8f, 0.9f };
        var busy = lengths.Select(l => pool.Play(AudioClip.Silent("CashCounter", l))).ToArray();
        // One idle source is reused and four copies are made.
        Assert.Equal(5, pool.Sources.Count);
        Assert.Equal(5, busy.Distinct().Count());
        Assert.False(pool.BaseSource.IsPlaying);

        // Zero means still playing; the first frame that finds a source silent is stored and not
        // overwritten.
        var endedAfter = new int[busy.Length];
        for (int frame = 1; frame <= 60; frame++)
        {
            m_engine.Frames(1);
            for (int i = 0; i < busy.Length; i++)
                if (endedAfter[i] == 0 && !busy[i].IsPlaying) endedAfter[i] = frame;
        }
        // Clip length times 60: 0.5 s gives 30 frames, and each further 0.1 s adds six.
        Assert.Equal(new[] { 30, 36, 42, 48, 54 }, endedAfter);

        // Releases saw 5 and 4 sources (and trimmed), then the last three stay.
        Assert.Equal(new[] { 1, 1, 5, 4, 3, 3, 3 }, pool.PoolSizeAtRelease);
        Assert.Equal(3, pool.Sources.Count);
        Assert.All(pool.Sources, s => Assert.False(s.Enabled));
        Assert.Equal(3, pool.Transform.ChildCount - 1); // the base source is the other child

        // One voice per request (a reused source does not replay its old clip when re-enabled),
        // and the same clip on several voices at once.
        Assert.Equal(new[] { "Button_01", "Button_01" }.Concat(Enumerable.Repeat("CashCounter", 5)), m_backend.Played.Select(p => p.clip));
        // Sounds that run out by themselves need no stop request, and neither disabling nor
        // destroying their sources sends one.
        Assert.Empty(m_backend.Stopped);
    }

    [Fact]
    public void A_looped_sound_holds_its_source_until_stopped()
    {
        var pool = new GameObject("AudioManager").AddComponent<SoundPool>();
        var drive = pool.Play(AudioClip.Silent("Drive", 0.2f), loop: true);
        // Two seconds, ten times the clip length, so without looping the source would have been
        // released long ago.
        m_engine.Frames(120);
        Assert.True(drive.IsPlaying);
        Assert.True(drive.Enabled);
        drive.Stop();
        // Stop silences the source at once, but the pool notices only when the coroutine runs
        // again in the next frame.
        m_engine.Frames(1);
        Assert.False(drive.Enabled);
        Assert.Equal(m_backend.Played[0].voice, Assert.Single(m_backend.Stopped));
        Assert.True(m_backend.Played[0].loop);
    }

    public static IEnumerable<object[]> PlayingCases()
    {
        // clip length, time scale, frames, still playing
        yield return new object[] { 0.5f, 1f, 29, true };
        // Frames ÷ 60 × time scale is the game time that passes. 30 frames at scale 1 and 60
        // frames at scale 0.5 both give 0.5 s, exactly the clip length, which counts as ended.
        yield return new object[] { 0.5f, 1f, 30, false };
        // A clip without length is over after a single frame.
        yield return new object[] { 0f, 1f, 1, false };
        yield return new object[] { 0.5f, 0f, 120, true };   // game time stands still
        yield return new object[] { 0.5f, 0.5f, 59, true };
        yield return new object[] { 0.5f, 0.5f, 60, false };
    }

    [Theory]
    [MemberData(nameof(PlayingCases))]
    public void A_source_plays_for_its_clip_length_of_game_time(float length, float timeScale, int frames, bool playing)
    {
        var source = new GameObject("S").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silent("Win", length);
        m_engine.Time.TimeScale = timeScale;
        source.Play();
        m_engine.Frames(frames);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void Bad_requests_warn_and_play_nothing()
    {
        var go = new GameObject("S");
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // No clip yet, which gives the first warning; the Play on the disabled source below gives
        // the second.
        source.Play();
        source.Clip = AudioClip.Silent("Fail", 1f);
        source.Enabled = false;
        source.Play();
        source.Enabled = true;
        source.Volume = float.NaN;
        // An infinite or undefined volume is refused with a warning, but a finite one out of range
        // is brought back to the limit, here 1.
        source.Volume = 3f;
        // A negative sample rate cannot give a duration, so the length must be 0 and not a
        // negative or infinite number.
        var broken = new AudioClip("Broken", null, frequency: -5);

        Assert.Empty(m_backend.Played);
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0f, broken.Length);
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "has no clip"));
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "cannot play"));
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "volume NaN"));
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "sample rate -5"));
    }

    [Fact]
    public void Volumes_reach_the_backend()
    {
        var source = new GameObject("S").AddComponent<AudioSource>();
        source.Clip = new AudioClip("Tone", new float[22050], 44100);
        // 22050 samples at 44100 per second last 0.5 s.
        Assert.Equal(0.5f, source.Clip.Length);
        source.Volume = 0.8f;
        source.Play();
        m_engine.Frames(1);
        // The volume set before Play travels with the play request; only this change to a sounding
        // voice is sent as a separate volume request.
        source.Volume = 0.25f;
        // Set to 0 first, so the warning can show which value was kept when infinity is refused.
        // The 7 after it is cut to 1.
        AudioListener.Volume = 0f;
        AudioListener.Volume = float.PositiveInfinity;
        AudioListener.Volume = 7f;

        Assert.Equal(0.8f, m_backend.Played[0].volume);
        Assert.Equal((m_backend.Played[0].voice, 0.25f), Assert.Single(m_backend.Volumes));
        Assert.Equal(1f, m_backend.Master);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "is not valid; keeping 0"));
    }

    [Fact]
    public void Held_sound_plays_at_volume_zero_and_comes_back_at_the_listener_volume_set_meanwhile()
    {
        var audio = AudioSystem.For(EngineRuntime.Current!);
        AudioListener.Volume = 0.6f;
        audio.Held = true;
        Assert.Equal(0f, m_backend.Master);
        AudioListener.Volume = 0.9f; // the sound switch while held: kept, not heard
        Assert.Equal(0f, m_backend.Master);
        Assert.Equal(0.9f, AudioListener.Volume);
        audio.Held = false;
        Assert.Equal(0.9f, m_backend.Master);
    }

    [Fact]
    public void A_failing_device_is_logged_and_the_sources_keep_their_state()
    {
        // Replaces the recorder that the constructor installed, before either source has asked for
        // a voice.
        AudioSystem.For(m_engine.Runtime).Backend = new FailingAudioBackend();
        var good = new GameObject("Good").AddComponent<AudioSource>();
        var bad = new GameObject("Bad").AddComponent<AudioSource>();
        good.PlayOnAwake = bad.PlayOnAwake = false;
        good.Clip = new AudioClip("Tone", new float[44100], 44100);
        bad.Clip = new AudioClip("Refused", new float[44100], 44100);
        good.Play();
        bad.Play();
        m_engine.Frames(1);
        good.Volume = 0.5f;
        good.Stop();

        Assert.False(good.IsPlaying);
        // The refused source still counts as playing, since game time and not the device decides
        // when it ends. Game logic that waits for a sound therefore runs the same without a
        // working device.
        Assert.True(bad.IsPlaying);
        Assert.Equal(0.5f, good.Volume);
        Assert.True(m_engine.Logs.Contains(LogLevel.Error, "failed to play 'Refused'"));
        Assert.True(m_engine.Logs.Contains(LogLevel.Error, "failed to change a volume"));
        Assert.True(m_engine.Logs.Contains(LogLevel.Error, "failed to stop a voice"));
    }

    /// <summary>Plays "Tone" only, and fails at every other request.</summary>
    private sealed class FailingAudioBackend : IAudioBackend
    {
        /// <summary>
        /// "Tone" has to get a voice, so that its later volume and stop requests reach the device
        /// and fail there.
        /// </summary>
        public AudioVoice Play(AudioClip clip, float volume, bool loop, Vector3 position)
            => clip.Name == "Tone" ? new AudioVoice(1) : throw new InvalidOperationException("device busy");
        public void Stop(AudioVoice voice) => throw new InvalidOperationException("device gone");
        public void SetVolume(AudioVoice voice, float volume) => throw new InvalidOperationException("device gone");
        /// <summary>
        /// Does nothing instead of throwing, so the errors the test looks for come from voice
        /// requests alone.
        /// </summary>
        public void SetMasterVolume(float volume) { }
    }
}
