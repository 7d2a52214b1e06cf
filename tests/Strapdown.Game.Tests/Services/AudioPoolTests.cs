/*
 * Checks how AudioManager grows, reuses and trims its list of audio sources, and how it looks up
 * clips. The constructor resets the static state, starts an engine, registers five silent clips
 * and adds the manager, in that order, because the manager works inside the running engine and
 * finds clips through its resources. Tests then play sounds and advance engine time, since
 * finished sources are switched off during ticks and not at the moment a clip ends.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Services;

namespace Strapdown.Game.Tests.Services;

[Collection(SpineStatics.Name)]
public sealed class AudioPoolTests : IDisposable
{
    private readonly EngineRuntime m_rt;
    private readonly CaptureLoggerProvider m_log;
    private readonly AudioManager m_audio;

    public AudioPoolTests()
    {
        (_, m_log) = SpineStatics.Reset();
        m_rt = new EngineRuntime();
        // Five clips of rising length, so they end one after another.
        for (int i = 1; i <= 5; i++) m_rt.Resources.Register($"AudioClip/c{i}", AudioClip.Silent($"c{i}", 0.1f * i));
        m_audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        // One frame lets the new component get through its start-up before a test plays anything.
        m_rt.Tick(1 / 60f);
    }

    /// <summary>
    /// Ends the engine after each test so that the next constructor can start its own.
    /// </summary>
    public void Dispose() => m_rt.Dispose();

    [Fact]
    public void Five_overlapping_sounds_settle_at_three_idle_sources()
    {
        for (int i = 1; i <= 5; i++) m_audio.PlaySound($"c{i}", 1f);
        Assert.Equal(5, m_audio.audioSourceList.Count);
        Assert.All(m_audio.audioSourceList, s => Assert.True(s.Enabled && s.IsPlaying));
        // The longest clip lasts 0.1 * 5 = 0.5 s, so after 0.6 s all five have ended and the pool
        // has been cut from five sources to three.
        m_rt.Advance(0.6f);
        Assert.Equal(3, m_audio.audioSourceList.Count);
        Assert.All(m_audio.audioSourceList, s => Assert.False(s.Enabled));
        // The next sound reuses an idle source instead of making one.
        m_audio.PlaySound("c1", 1f);
        Assert.Equal(3, m_audio.audioSourceList.Count);
    }

    [Fact]
    public void Two_plays_in_one_frame_use_two_sources_and_both_stay_when_the_pool_is_small()
    {
        m_audio.PlaySound("c1", 1f);
        m_audio.PlaySound("c1", 1f);
        // The second play must not take over the source that started in the same frame, or the
        // first sound would be cut off.
        Assert.Equal(2, m_audio.audioSourceList.Count);
        m_rt.Advance(0.2f);
        Assert.Equal(2, m_audio.audioSourceList.Count);
        Assert.All(m_audio.audioSourceList, s => Assert.False(s.Enabled));
    }

    [Fact]
    public void A_loop_keeps_its_source_until_stopped_and_a_missing_clip_is_reported_once()
    {
        var loop = m_audio.PlaySoundLoop("c1", 1f)!;
        m_rt.Advance(1f);
        Assert.True(loop.Enabled && loop.IsPlaying);
        loop.Stop();
        // Stopping the loop does not disable its source by itself; the next tick notices that it
        // is silent and frees it.
        m_rt.Tick(1 / 60f);
        Assert.False(loop.Enabled);

        m_audio.PlaySound("nope", 1f);
        m_audio.PlaySound("nope", 1f);
        // Two failed plays give a single warning, so a clip missing from a busy scene cannot flood
        // the log.
        Assert.Single(m_log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Sound 'nope' is neither in the sound list nor at 'AudioClip/nope'; it is not played.");
        Assert.Null(m_audio.PlaySoundLoop("nope", 1f));

        // A clip registered in the folder is found quietly, then served from the list.
        m_audio.PlaySound("c2", 1f);
        m_audio.PlaySound("c2", 1f);
        Assert.DoesNotContain(m_log.Entries, e => e.Message.Contains("c2"));
        Assert.True(m_audio.audioClipDic.ContainsKey("c2"));
    }
}
