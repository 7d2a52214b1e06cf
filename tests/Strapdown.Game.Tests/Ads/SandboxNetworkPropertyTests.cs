using FsCheck.Xunit;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Tests.Ads;

/// <summary>
/// The three real adapters over sandbox networks whose dice are random (fill, no fill, load and show
/// errors, delays longer than the answer timeout, never answering, duplicate and late events), and a
/// player who sometimes refuses, closes early or watches to the end: every request is answered exactly
/// once, a reward only for a countdown watched to its end, at most once, and never in the frame of the
/// network event that decided it.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class SandboxNetworkPropertyTests
{
    private sealed class ShowLog
    {
        public int Request;
        public bool Completed;
        public long ClosedFrame = -1;
    }

    /// <summary>Plays the player in front of the sandbox's ads: refuse, close early or watch, as the plan says.</summary>
    private sealed class PlannedPlayer : ISandboxAdPresenter
    {
        private readonly AdWorld m_world;
        private readonly byte[] m_plan;
        private int m_next;
        public readonly List<ShowLog> Shows = new();
        public int Request;
        private (SandboxAdShow show, ShowLog log, long countdownAt, long closeAt)? m_open;

        public PlannedPlayer(AdWorld world, byte[] plan)
        {
            m_world = world;
            m_plan = plan.Length == 0 ? new byte[] { 2 } : plan;
        }

        public bool Present(SandboxAdShow show)
        {
            if (m_open != null) return false;
            byte b = m_plan[m_next++ % m_plan.Length];
            if (b % 5 == 0) return false; // the screen cannot show it
            int countdownFrames = (int)MathF.Ceiling(show.CountdownSeconds * 60f);
            bool watch = show.IsRewarded && b % 5 >= 2;
            long now = m_world.Frame;
            long closeAt = watch ? now + countdownFrames + 1 + (b >> 5) : now + 1 + (b >> 4) % Math.Max(1, countdownFrames - 1);
            var log = new ShowLog { Request = Request };
            Shows.Add(log);
            m_open = (show, log, watch ? now + countdownFrames : long.MaxValue, closeAt);
            show.Opened();
            return true;
        }

        public void Step()
        {
            if (m_open is not { } o) return;
            long f = m_world.Frame;
            if (f >= o.countdownAt && !o.show.CountdownDone)
            {
                o.show.CountdownComplete();
                o.log.Completed = true;
            }
            if (f >= o.closeAt)
            {
                m_open = null;
                o.log.ClosedFrame = f;
                o.show.Close();
            }
        }
    }

    [Property(MaxTest = 60)]
    public bool Every_request_over_random_sandboxes_is_answered_once_with_a_reward_only_for_a_watched_countdown(int seed, byte[] plan, byte[] requests)
    {
        if (requests.Length == 0) requests = new byte[] { 2 };
        if (requests.Length > 6) requests = requests[..6];
        var dice = new Random(seed);
        SandboxNetworkSettings Network(SandboxNetworkSettings d) => d with
        {
            Enabled = true,
            BannerEnabled = true,
            FillRate = dice.NextDouble(),
            LatencyMin = 0f,
            LatencyMax = (float)dice.NextDouble() * 1.6f,
            LoadErrorRate = dice.NextDouble() * 0.3,
            ShowErrorRate = dice.NextDouble() * 0.3,
            NeverAnswersRate = dice.NextDouble() * 0.3,
            DuplicateEventRate = dice.NextDouble(),
            LateEventRate = dice.NextDouble(),
        };
        var settings = new AdNetworkSettings
        {
            Seed = seed,
            RewardedSeconds = 0.5f,
            InterstitialCloseAfter = 0.2f,
            AdMob = Network(AdNetworkSettings.DefaultAdMob()),
            FBAd = Network(AdNetworkSettings.DefaultAudience()),
            VideoNet = Network(AdNetworkSettings.DefaultVideoNet()),
        };

        using var w = new AdWorld();
        var hub = SandboxSetup.Install(settings);
        var player = new PlannedPlayer(w, plan);
        hub.Presenter = player;
        w.Runtime.AddSystem(FramePhase.Input, player.Step);
        global::Strapdown.Game.Ads.AdTask.AnswerTimeoutSeconds = 1f;
        var ads = w.CreateAds(a => a.rewardedVideoPlacements.AddRange(new[] { AdPlacement.Revive, AdPlacement.SkipReward }));
        foreach (var key in new[] { "ad_banner", "ad_inter", "ad_revival", "ad_skip" })
            w.RemoteConfig.Published[key] = "{\"default\": \"a1,f1,u,f2\"}";
        w.LetRemoteConfigSettle();
        if (ads.Adapters.Count != 3) return false;
        // The adapters' start-ups preload for a few seconds.
        w.Tick((int)(dice.NextDouble() * 480));

        var heard = new List<(int request, bool succ, bool rewarded, long frame)>();
        for (int i = 0; i < requests.Length; i++)
        {
            int request = i;
            player.Request = i;
            AdCallback cb = (s, r, _) => heard.Add((request, s, r, w.Frame));
            long asked = w.Frame;
            int kind = requests[i] % 4;
            switch (kind)
            {
                case 0: ads.ShowInterstitial(cb); break;
                case 1: ads.ShowBanner(cb); break;
                case 2: ads.ShowRewardedVideo(cb, AdPlacement.Revive); break;
                default: ads.ShowRewardedVideo(cb, AdPlacement.SkipReward); break;
            }
            // Bounded: a waterfall of four entries, each answering or timing out, plus a show.
            for (int f = 0; f < 60 * 12 && !heard.Any(h => h.request == request); f++) w.Tick();
            // Time for duplicate and late events to arrive.
            w.Tick(90 + (requests[i] >> 3));

            var answers = heard.Where(h => h.request == request).ToArray();
            if (answers.Length != 1) return false;
            var a = answers[0];
            if (a.frame <= asked) return false;
            var shows = player.Shows.Where(s => s.Request == request && s.ClosedFrame >= 0).ToArray();
            bool rewardedKind = kind >= 2;
            if (a.rewarded)
            {
                // Only a rewarded request, only for a countdown watched to its end, heard after the close.
                if (!rewardedKind || !a.succ) return false;
                var watched = shows.Where(s => s.Completed).ToArray();
                if (watched.Length == 0 || a.frame <= watched.Min(s => s.ClosedFrame)) return false;
            }
            else if (rewardedKind && shows.Any(s => s.Completed))
            {
                return false; // watched to the end, yet no reward
            }
            if (shows.Length > 0 && (!a.succ || a.frame <= shows.Min(s => s.ClosedFrame))) return false;
        }
        return heard.Count == requests.Length && ads.PendingTasks.Count == 0;
    }
}
