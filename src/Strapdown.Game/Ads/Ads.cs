using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Framework;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;

namespace Strapdown.Game.Ads;

/// <summary>
/// The one entry point for advertising: banner, interstitial, rewarded video, and the two kinds only
/// AdMob serves (big banner, rewarded interstitial). Keeps a waterfall per ad kind, turns every request
/// into an <see cref="AdTask"/>, and decides whether an interstitial may be shown now (pacing).
/// </summary>
public class Ads : Component
{
    public static Ads? Instance;

    /// <summary>A banner is wanted on screen; adapters show a freshly loaded banner only while it is true.</summary>
    public static bool CanShowBanner;
    /// <summary>Height of the banner on screen in pixels; written by the adapters and the banner placeholder.</summary>
    public static float BannerHeight = DefaultBannerHeight;
    /// <summary>The standard banner's height until a banner measures itself.</summary>
    public const float DefaultBannerHeight = 50f;
    /// <summary>The interstitial waterfall keeps one AdMob entry and always asks for unit 0.</summary>
    public static bool InterBidding = true;
    /// <summary>The same rule for rewarded video.</summary>
    public static bool RewardBidding = true;
    /// <summary>Adapters send no failed-show ad event for banners.</summary>
    public static bool LimitBannerEvent = true;
    public static bool DEBUG;

    /// <summary>
    /// How the adapters are made, in start-up order (AdMob, then Audience Network, then the third network).
    /// The game's composition root fills it before the facade is created.
    /// </summary>
    public static readonly List<Func<AdBase>> AdapterFactories = new();

    /// <summary>
    /// Runs as the facade wakes, before its start-up: the composition root adjusts the disabled lists
    /// (networks switched on in the ad settings, or all off for a run).
    /// </summary>
    public static Action<Ads>? BeforeInit;

    internal readonly List<AdBase> m_ads = new();
    internal readonly List<AdShow> m_bannerAds = new();
    internal readonly List<AdShow> m_interstitialAds = new();
    internal readonly Dictionary<AdPlacement, List<AdShow>> m_rewardedVideoAds = new();
    internal readonly List<AdShow> m_admob = new();
    internal readonly List<AdShow> m_tmp = new();
    internal readonly List<AdTask> m_tasks = new();
    internal string? m_lastBannerCfg, m_lastInterstitialCfg;
    internal readonly Dictionary<AdPlacement, string> m_lastRewardedVideoCfg = new();
    public DateTime LastInterstitialTime;
    internal int m_lastInterstitialLevel = -100;
    /// <summary>Level at which the player last earned a rewarded video; the screens write it.</summary>
    public int LastRewardVideoLevel;
    public List<Advertiser> adDisabled = new() { Advertiser.FBAd, Advertiser.VideoNet };
    public List<Advertiser> bannerDisabled = new() { Advertiser.FBAd };
    public List<Advertiser> interstitialDisabled = new();
    public List<Advertiser> rewardedVideoDisabled = new();
    /// <summary>Rewarded placements that get a waterfall and are preloaded by the adapters.</summary>
    public List<AdPlacement> rewardedVideoPlacements = new();

    private bool m_registered;

    /// <summary>The enabled adapters, in start-up order.</summary>
    public IReadOnlyList<AdBase> Adapters => m_ads;

    /// <summary>Requests whose outcome has not been delivered yet.</summary>
    public IReadOnlyList<AdTask> PendingTasks => m_tasks;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, ref Instance)) return;
        m_registered = true;
        var configure = BeforeInit;
        if (configure != null)
        {
            try { configure(this); }
            catch (Exception e) { Log.Warning($"[ads] the ad settings could not be applied: {e}"); }
        }
        Init();
    }

    protected override void OnDestroy()
    {
        if (!m_registered) return;
        foreach (var ad in m_ads)
        {
            try { ad.Shutdown(); }
            catch (Exception e) { Log.Warning($"[ads] {ad.Advertiser} shutdown threw: {e.Message}"); }
        }
        SingleInstance.Release(this, ref Instance);
    }

    private void Init()
    {
        AdsRemoteConfig.Init();
        m_ads.Clear();
        foreach (var factory in AdapterFactories.ToArray())
        {
            AdBase? ad;
            try { ad = factory(); }
            catch (Exception e)
            {
                Log.Warning($"[ads] an ad adapter could not be created: {e}");
                continue;
            }
            if (ad == null || adDisabled.Contains(ad.Advertiser)) continue;
            m_ads.Add(ad);
            try { ad.InitSdkParams(); }
            catch (Exception e) { Log.Warning($"[ads] {ad.Advertiser} InitSdkParams threw: {e}"); }
            try { StartCoroutine(ad.Init()); }
            catch (Exception e) { Log.Warning($"[ads] {ad.Advertiser} Init threw: {e}"); }
        }
        SortBanner();
        SortInterstitial();
        SortRewardedVideo();
        SortAdmob();
        InitControl();
    }

    // ---- waterfalls ----

    private AdBase? FindAdapter(Advertiser advertiser)
    {
        foreach (var ad in m_ads)
            if (ad.Advertiser == advertiser) return ad;
        return null;
    }

    /// <summary>
    /// Reads an order string such as "a1,a2,f1,f2,u" into <see cref="m_tmp"/>: "a" AdMob, "f" Audience Network,
    /// "u" the third network, followed by a 1-based unit number (missing or unreadable: unit 1). Tokens are not
    /// trimmed; unknown letters and networks without a running adapter are skipped.
    /// </summary>
    internal List<AdShow> ParseCfg(string? cs)
    {
        m_tmp.Clear();
        if (string.IsNullOrEmpty(cs)) return m_tmp;
        foreach (var raw in cs.Split(','))
        {
            if (raw.Length == 0) continue;
            string token = raw.ToLowerInvariant();
            Advertiser advertiser;
            switch (token[0])
            {
                case 'a': advertiser = Advertiser.AdMob; break;
                case 'f': advertiser = Advertiser.FBAd; break;
                case 'u': advertiser = Advertiser.VideoNet; break;
                default: continue;
            }
            long idIdx = int.TryParse(token.AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n - 1L : -1L;
            var adapter = FindAdapter(advertiser);
            if (adapter == null) continue;
            m_tmp.Add(new AdShow(adapter, (int)Math.Clamp(idIdx, 0L, int.MaxValue)));
        }
        return m_tmp;
    }

    // Only the first AdMob entry stays, asking for unit 0; other networks keep their places.
    private static void KeepSingleAdmob(List<AdShow> list)
    {
        bool seen = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].AdBase.Advertiser != Advertiser.AdMob) continue;
            if (seen) { list.RemoveAt(i); i--; continue; }
            seen = true;
            list[i].IdIdx = 0;
        }
    }

    internal void SortBanner()
    {
        string s = AdsRemoteConfig.GetBannerOrder();
        Logger.Log("SortBanner: " + s);
        if (string.IsNullOrWhiteSpace(s) || s == m_lastBannerCfg) return;
        ParseCfg(s);
        m_tmp.RemoveAll(e => bannerDisabled.Contains(e.AdBase.Advertiser));
        m_bannerAds.Clear();
        m_bannerAds.AddRange(m_tmp);
        m_lastBannerCfg = s;
    }

    internal void SortInterstitial()
    {
        string s = AdsRemoteConfig.GetInterstitialOrder();
        Logger.Log("SortInterstitial: " + s);
        if (string.IsNullOrWhiteSpace(s) || s == m_lastInterstitialCfg) return;
        ParseCfg(s);
        m_tmp.RemoveAll(e => interstitialDisabled.Contains(e.AdBase.Advertiser));
        if (InterBidding) KeepSingleAdmob(m_tmp);
        m_interstitialAds.Clear();
        m_interstitialAds.AddRange(m_tmp);
        m_lastInterstitialCfg = s;
    }

    internal void SortRewardedVideo()
    {
        foreach (var p in rewardedVideoPlacements.ToArray())
        {
            string s = AdsRemoteConfig.GetRewardedVideoOrder(p);
            Logger.Log("SortRewardedVideo: " + s);
            if (string.IsNullOrWhiteSpace(s)) continue;
            if (m_lastRewardedVideoCfg.TryGetValue(p, out var last) && last == s) continue;
            ParseCfg(s);
            m_tmp.RemoveAll(e => rewardedVideoDisabled.Contains(e.AdBase.Advertiser));
            if (RewardBidding) KeepSingleAdmob(m_tmp);
            m_rewardedVideoAds[p] = new List<AdShow>(m_tmp);
            m_lastRewardedVideoCfg[p] = s;
        }
    }

    internal void SortAdmob()
    {
        m_admob.Clear();
        var admob = FindAdapter(Advertiser.AdMob);
        if (admob != null) m_admob.Add(new AdShow(admob, 0));
    }

    private static string Describe(List<AdShow> list) => string.Join(",", list.Select(e => e.ToString()));

    private AdTask Begin(AdTask task)
    {
        task.m_owner = this;
        m_tasks.Add(task);
        task.ReqNextAd();
        return task;
    }

    // ---- requests ----

    public void ShowBanner(AdCallback? callback)
    {
        CanShowBanner = true;
        Logger.Log("ShowBanner");
        SortBanner();
        Logger.Log("ShowBanner: " + Describe(m_bannerAds));
        Begin(new AdTask(AdType.Banner, m_bannerAds, callback));
    }

    public void HideBanner()
    {
        CanShowBanner = false;
        foreach (var e in m_bannerAds.ToArray()) Safe(e.AdBase, "HideBanner", static a => a.HideBanner());
    }

    public void ShowInterstitial(AdCallback? callback)
    {
        Logger.Log("ShowInterstitial");
        SortInterstitial();
        Logger.Log("ShowInterstitial: " + Describe(m_interstitialAds));
        if (InterBidding) foreach (var e in m_interstitialAds) e.IdIdx = 0;
        Begin(new AdTask(AdType.Interstitial, m_interstitialAds, callback));
    }

    public void ShowRewardedVideo(AdCallback? callback, AdPlacement placement)
    {
        Logger.Log("ShowRewardedVideo");
        SortRewardedVideo();
        if (!m_rewardedVideoAds.TryGetValue(placement, out var list))
            list = m_rewardedVideoAds.Count > 0 ? m_rewardedVideoAds.Values.First() : new List<AdShow>();
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "ShowRewardedVideo<{0}>: {1}", placement, Describe(list)));
        if (RewardBidding) foreach (var e in list) e.IdIdx = 0;
        Begin(new AdTask(AdType.RewardedVideo, list, callback) { Placement = placement });
    }

    /// <summary>
    /// A rewarded request of <paramref name="placement"/> waits for its answer. Its buttons ignore presses
    /// meanwhile: one request per placement at a time.
    /// </summary>
    public bool IsRewardedRequestOut(AdPlacement placement)
    {
        for (int i = 0; i < m_tasks.Count; i++)
            if (m_tasks[i] is { AdType: AdType.RewardedVideo } t && t.Placement == placement) return true;
        return false;
    }

    public bool IsRewardedVideoReady(AdPlacement placement)
    {
        if (!m_rewardedVideoAds.TryGetValue(placement, out var list)) return false;
        // Asked every half second during play: by index and with no closure, so the question makes no garbage.
        for (int i = 0; i < list.Count; i++)
            if (SafeQuery(list[i].AdBase, "IsRewardedVideoReady", placement, static (a, p) => a.IsRewardedVideoReady(p))) return true;
        return false;
    }

    public virtual bool ShowBigBanner(AdCallback? callback)
    {
        Logger.Log("ShowBigBanner");
        Begin(new AdTask(AdType.BigBanner, m_admob, callback));
        return true;
    }

    public virtual bool IsBigBannerReady()
    {
        foreach (var e in m_admob.ToArray())
            if (SafeQuery(e.AdBase, "IsBigBannerReady", static a => a.IsBigBannerReady())) return true;
        return false;
    }

    public virtual void HideBigBanner()
    {
        foreach (var e in m_admob.ToArray()) Safe(e.AdBase, "HideBigBanner", static a => a.HideBigBanner());
    }

    public virtual void ShowRewardedInterstitialAd(AdCallback? callback, AdPlacement placement)
    {
        Begin(new AdTask(AdType.RewardedInterstitial, m_admob, callback) { Placement = placement });
    }

    public virtual bool IsRewardedInterstitialReady(AdPlacement placement)
    {
        for (int i = 0; i < m_admob.Count; i++)
            if (SafeQuery(m_admob[i].AdBase, "IsRewardedInterstitialReady", placement, static (a, p) => a.IsRewardedInterstitialReady(p))) return true;
        return false;
    }

    public void ResetInterstitialIds(int param)
    {
        foreach (var ad in m_ads.ToArray())
        {
            Safe(ad, "BeforeResetInterstitialIds", a => a.BeforeResetInterstitialIds(param));
            Safe(ad, "ResetInterstitialIds", a => a.ResetInterstitialIds(param));
        }
    }

    public bool IsShowUIBanner => GAWrapper.IsShowUIBanner;

    /// <summary>A banner of some network is on screen now; the interface leaves room for it.</summary>
    public bool IsBannerOnScreen()
    {
        foreach (var ad in m_ads)
            if (SafeQuery(ad, "IsBannerShowing", static a => a.IsBannerShowing)) return true;
        return false;
    }

    public static bool IsIDFAFinished() => true;

    public void OnTaskCompleted(AdTask task) => m_tasks.Remove(task);

    // ---- interstitial pacing ----

    private static DateTime Now => (EngineRuntime.Current?.WallClock ?? SystemWallClock.Instance).Now;

    public void InitControl()
    {
        LastInterstitialTime = Now;
        m_lastInterstitialLevel = -100;
    }

    /// <summary>May an interstitial be shown now, at <paramref name="currentLevel"/>?</summary>
    public bool CanPlayInterstitial(int currentLevel)
    {
        if (!GAWrapper.ShowAd) return false;
        // No interstitial on the level where the player has just earned a rewarded video.
        if (currentLevel == LastRewardVideoLevel) return false;

        int ruler, startLevel, timeInterval, levelInterval;
        if (AdsRemoteConfig.EnableNewInterstitialRuler)
        {
            ruler = 0;
            AdsRemoteConfig.GetInterstitialRuler(out startLevel, out timeInterval);
            levelInterval = 1;
        }
        else
        {
            ruler = GAWrapper.InterstitialRuler;
            startLevel = GAWrapper.InterstitialStartLevel;
            timeInterval = GAWrapper.InterstitialInterval;
            levelInterval = GAWrapper.InterstitialLevel;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Interstitial pacing: {0}, from level {1}, at least {2} s apart, every {3} levels.", ruler == 0 ? "by time" : "by levels", startLevel, timeInterval, levelInterval));

        if (currentLevel < startLevel) return false;
        if (ruler != 0) return (long)currentLevel - m_lastInterstitialLevel >= levelInterval;
        return (Now - LastInterstitialTime).TotalSeconds > timeInterval;
    }

    /// <summary>Records an interstitial shown now at <paramref name="currentLevel"/>.</summary>
    public void PlayedInterstitialAds(int currentLevel)
    {
        LastInterstitialTime = Now;
        m_lastInterstitialLevel = currentLevel;
    }

    // ---- helpers ----

    private static void Safe(AdBase ad, string what, Action<AdBase> call)
    {
        try { call(ad); }
        catch (Exception e) { Log.Warning($"[ads] {ad.Advertiser}.{what} threw: {e.Message}"); }
    }

    private static bool SafeQuery(AdBase ad, string what, Func<AdBase, bool> query)
    {
        try { return query(ad); }
        catch (Exception e)
        {
            Log.Warning($"[ads] {ad.Advertiser}.{what} threw: {e.Message}");
            return false;
        }
    }

    private static bool SafeQuery<TArg>(AdBase ad, string what, TArg arg, Func<AdBase, TArg, bool> query)
    {
        try { return query(ad, arg); }
        catch (Exception e)
        {
            Log.Warning($"[ads] {ad.Advertiser}.{what} threw: {e.Message}");
            return false;
        }
    }

    /// <summary>Clears the class-level state; for a fresh run in one process (tests).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        CanShowBanner = false;
        BannerHeight = DefaultBannerHeight;
        InterBidding = true;
        RewardBidding = true;
        LimitBannerEvent = true;
        DEBUG = false;
        AdapterFactories.Clear();
        BeforeInit = null;
        AdTask.AnswerTimeoutSeconds = AdTask.DefaultAnswerTimeoutSeconds;
    }
}
