/*
 * Each generated case builds a world with three adapters and turns two byte arrays into behaviour:
 * offers decides how an adapter reacts to an offer, requests decides what is asked, whether the
 * caller throws and how long to wait before the next request. Delayed reports sit in a pending
 * list that an input-phase system empties as their frames come due. While this runs, logs keeps
 * the first fill of each task and heard keeps the answers callers received. After a long settling
 * period the two are compared request by request, and a false return fails the property.
 */
using FsCheck.Xunit;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Platform;
using AdsFacade = Strapdown.Game.Ads.Ads;

namespace Strapdown.Game.Tests.Ads;

/// <summary>
/// Adapters that fill or pass on, at once or frames later, report twice or late, and callers whose
/// callbacks throw: every request is still answered exactly once, never in the frame of the report
/// that decided it, and with the outcome of the first adapter that filled.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class AdTaskPropertyTests
{
    /// <summary>
    /// What the test expects for one task, written when a fill arrives on it. DecidedFrame stays -1
    /// and FilledBy stays null while no adapter has filled.
    /// </summary>
    private sealed class TaskLog
    {
        public long DecidedFrame = -1;
        public Advertiser? FilledBy;
        public bool Rewarded;
    }

    [Property(MaxTest = 150)]
    public bool Every_request_is_answered_exactly_once_and_never_in_the_frame_of_its_report(byte[] offers, byte[] requests)
    {
        // At least one request is needed for the case to test anything, and offers is indexed
        // modulo its length, so an empty array would divide by zero. The substitute offer 1 passes
        // on at once.
        if (requests.Length == 0) requests = new byte[] { 0 };
        if (requests.Length > 8) requests = requests[..8];
        if (offers.Length == 0) offers = new byte[] { 1 };

        using var w = new AdWorld();
        var pending = new List<(long frame, Action report)>();
        w.Runtime.AddSystem(FramePhase.Input, () =>
        {
            // The due entries are copied first because a report can lead to new offers that add to
            // pending while this loop runs.
            foreach (var p in pending.Where(p => p.frame <= w.Frame).ToArray())
            {
                pending.Remove(p);
                p.report();
            }
        });

        var logs = new Dictionary<AdTask, TaskLog>();
        int offerIndex = 0;
        TestAdapter Make(Advertiser who) => new(who)
        {
            OnOffer = (task, _) =>
            {
                // One byte scripts one offer, and the bytes are reused in a circle. For 54 (binary
                // 00110110) bit 0 is clear, so it fills; the delay is 3 frames; bit 3 is clear, so
                // no duplicate; bits 4 and 5 are set, so the fill is rewarded and the opposite
                // report follows at frame 3 + 1 + 0 = 4.
                byte b = offers[offerIndex++ % offers.Length];
                bool fill = (b & 1) == 0;
                int delay = (b >> 1) & 3;
                bool duplicate = (b & 8) != 0;
                bool lateOpposite = (b & 16) != 0;
                bool rewarded = (b & 32) != 0;
                if (!logs.TryGetValue(task, out var log)) logs[task] = log = new TaskLog();

                void Report(bool asFill)
                {
                    // The first fill on a live task decides its outcome.
                    if (asFill && !task.IsFinished && log.DecidedFrame < 0)
                    {
                        // Written before the task is told, since the call below may finish it and
                        // the guard would then skip the record.
                        log.FilledBy = who;
                        log.Rewarded = rewarded;
                        log.DecidedFrame = w.Frame;
                    }
                    if (asFill) task.OnAdCompletedSuccess(rewarded, who);
                    else task.ReqNextAd();
                }

                void Schedule(int frames, Action a)
                {
                    // With no delay the report runs inside the offer itself, which covers adapters
                    // that answer before the offer call has returned.
                    if (frames == 0) a();
                    else pending.Add((w.Frame + frames, a));
                }

                Schedule(delay, () => Report(fill));
                if (duplicate) Schedule(delay, () => Report(fill));
                if (lateOpposite) Schedule(delay + 1 + (b >> 6), () => Report(!fill));
            },
        };

        var ads = w.CreateAds(a =>
        {
            a.adDisabled.Clear();
            a.bannerDisabled.Clear();
            a.rewardedVideoPlacements.Add(AdPlacement.Revive);
        }, Make(Advertiser.AdMob), Make(Advertiser.FBAd), Make(Advertiser.VideoNet));
        // The same three-entry order is published for each request kind used below, so a task can
        // be passed on twice before its waterfall runs out.
        foreach (var key in new[] { "ad_banner", "ad_inter", "ad_revival" })
            w.RemoteConfig.Published[key] = "{\"default\": \"a1,f1,u\"}";
        w.LetRemoteConfigSettle();

        var heard = new List<(int request, bool succ, bool rewarded, Advertiser ad, long frame)>();
        var tasks = new List<AdTask>();
        for (int i = 0; i < requests.Length; i++)
        {
            int request = i;
            // Bit 2 makes the caller throw, the remainder by 3 picks the kind, and bits 3 and 4
            // give the frames to wait afterwards. For 12 that is a throwing interstitial followed
            // by one frame.
            bool throws = (requests[i] & 4) != 0;
            AdCallback cb = (s, r, a) =>
            {
                // Recorded before the throw, so a faulty caller's answer still counts.
                heard.Add((request, s, r, a, w.Frame));
                if (throws) throw new InvalidOperationException("caller fault");
            };
            int before = ads.PendingTasks.Count;
            switch (requests[i] % 3)
            {
                case 0: ads.ShowInterstitial(cb); break;
                case 1: ads.ShowBanner(cb); break;
                default: ads.ShowRewardedVideo(cb, AdPlacement.Revive); break;
            }
            // The new task is found at the old end of the list, which holds as long as the request
            // call appends its task and removes none. It is the key that links this request to its
            // log.
            var task = ads.PendingTasks[before];
            tasks.Add(task);
            w.Tick((requests[i] >> 3) & 3);
        }
        // Long enough for the slowest script: three offers of at most 3 frames each, with an
        // opposite report at most 3 + 1 + 3 = 7 frames after its offer.
        w.Tick(40);

        if (heard.Count != requests.Length) return false;
        if (ads.PendingTasks.Count != 0 || AdsFacade.Instance != ads) return false;
        for (int i = 0; i < tasks.Count; i++)
        {
            var answer = heard.Where(h => h.request == i).ToArray();
            if (answer.Length != 1) return false;
            var h = answer[0];
            // A task no adapter filled gets a blank log and falls into the failure branch, where
            // the answer must carry no reward and name AdMob, the value failures report.
            var log = logs.GetValueOrDefault(tasks[i]) ?? new TaskLog();
            if (log.FilledBy is Advertiser filler)
            {
                if (!h.succ || h.ad != filler || h.rewarded != log.Rewarded) return false;
                if (h.frame <= log.DecidedFrame) return false;
            }
            else if (h.succ || h.rewarded || h.ad != Advertiser.AdMob)
            {
                return false;
            }
        }
        return true;
    }
}
