using System.Collections;
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Hosting;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Tests.Hosting;

/// <summary>
/// An ad network whose answers the test decides: interstitials and rewarded videos fill at once, or are
/// held until the test answers them. Every offer is recorded.
/// </summary>
public sealed class ScriptedNetwork : AdBase
{
    public override Advertiser Advertiser => Advertiser.AdMob;
    public bool VideoReady { get; set; } = true;
    public bool Rewarded { get; set; } = true;
    /// <summary>Keep the task open (an ad on screen) until <see cref="Finish"/>.</summary>
    public bool Hold { get; set; }
    public List<AdType> Offers { get; } = new();
    public AdTask? Open { get; private set; }

    public override void InitSdkParams() { }
    public override IEnumerator Init() { yield break; }

    private bool Offer(AdType type, AdTask task)
    {
        Offers.Add(type);
        if (Hold)
        {
            // Held = on screen: the request waits for the player, not for a network answer.
            task.OnAdShowing();
            Open = task;
            return true;
        }
        task.OnAdCompletedSuccess(Rewarded, Advertiser);
        return true;
    }

    /// <summary>Ends the held ad: watched (and rewarded as set) or failed.</summary>
    public void Finish(bool success = true)
    {
        var t = Open ?? throw new InvalidOperationException("No ad is on screen.");
        Open = null;
        if (success) t.OnAdCompletedSuccess(Rewarded, Advertiser);
        else t.ReqNextAd();
    }

    public int Count(AdType type) => Offers.Count(o => o == type);

    public override bool ShowBanner(AdTask task, int idIdx) { task.ReqNextAd(); return false; }
    public override bool ShowInterstitial(AdTask task, int idIdx) => Offer(AdType.Interstitial, task);
    public override bool ShowRewardedVideo(AdTask task, int idIdx) => Offer(AdType.RewardedVideo, task);
    public override bool ShowBigBanner(AdTask task) { task.ReqNextAd(); return false; }
    public override bool ShowRewardedInterstitialAd(AdTask task, int idIdx) { task.ReqNextAd(); return false; }
    public override bool IsRewardedVideoReady(AdPlacement placement) => VideoReady;
    public override void HideBanner() { }
    public override void Shutdown() { }
}

/// <summary>Records which clips the sound sources start.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private long m_next;
    public List<string> Played { get; } = new();
    public AudioVoice Play(AudioClip clip, float volume, bool loop, Vector3 position)
    {
        Played.Add(clip.Name);
        return new AudioVoice(++m_next);
    }
    public void Stop(AudioVoice voice) { }
    public void SetVolume(AudioVoice voice, float volume) { }
    public void SetMasterVolume(float volume) { }
}

public static class SpineKit
{
    /// <summary>Pacing that lets an interstitial show on any level at any time.</summary>
    public static readonly IReadOnlyDictionary<string, string> AlwaysInterstitial = new Dictionary<string, string>
    {
        ["in_startlv"] = "1", ["in_interval"] = "-1", ["in_ruler"] = "0",
    };

    public static GameHarness Start(int level = 1, ScriptedNetwork? network = null, IReadOnlyDictionary<string, string>? remote = null, int width = 1280, int height = 720)
    {
        var store = new MemorySettingsStore();
        if (level != 1) store.SetInt("LevelNum", level);
        var h = new GameHarness(new GameHarnessOptions
        {
            Store = store,
            AdNetworks = network == null ? Array.Empty<AdBase>() : new AdBase[] { network },
            RemoteValues = remote,
            Width = width,
            Height = height,
        });
        // Pace interstitials by the analytics values the test gave, not by the published country tables.
        if (remote != null) AdsRemoteConfig.EnableNewInterstitialRuler = false;
        return h;
    }

    public static RecordingAudio RecordAudio(this GameHarness h)
    {
        var rec = new RecordingAudio();
        AudioSystem.For(h.Runtime).Backend = rec;
        return rec;
    }

    public static IEnumerable<string> EventNames(this GameHarness h) => h.Analytics.Events.Select(e => e.Name);
}
