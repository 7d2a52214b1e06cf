using System.Collections;
using Strapdown.Engine;

namespace Strapdown.Game.Platform;

public enum SandboxAdKind { Banner, BigBanner, Interstitial, Rewarded, RewardedInterstitial }

/// <summary>One full-screen sandbox ad on screen. The presenter draws it and tells it what the player does.</summary>
public sealed class SandboxAdShow
{
    private readonly Action m_opened;
    private readonly Action m_countdownDone;
    private readonly Action<bool> m_closed;

    internal SandboxAdShow(string network, SandboxAdKind kind, string unitId, float countdown, float closeAfter,
        Action opened, Action countdownDone, Action<bool> closed)
    {
        Network = network;
        Kind = kind;
        UnitId = unitId;
        CountdownSeconds = countdown;
        CloseAfterSeconds = closeAfter;
        m_opened = opened;
        m_countdownDone = countdownDone;
        m_closed = closed;
    }

    /// <summary>The network's name as the label shows it.</summary>
    public string Network { get; }
    public SandboxAdKind Kind { get; }
    public string UnitId { get; }
    public bool IsRewarded => Kind is SandboxAdKind.Rewarded or SandboxAdKind.RewardedInterstitial;
    /// <summary>Rewarded kinds: seconds until the reward is earned.</summary>
    public float CountdownSeconds { get; }
    /// <summary>Interstitials: seconds until the close button can be used.</summary>
    public float CloseAfterSeconds { get; }
    public bool IsOpen { get; private set; }
    public bool IsClosed { get; private set; }
    /// <summary>The rewarded countdown has run out: the reward is earned.</summary>
    public bool CountdownDone { get; private set; }

    /// <summary>The presenter has put the ad on screen.</summary>
    public void Opened()
    {
        if (IsOpen || IsClosed) return;
        IsOpen = true;
        m_opened();
    }

    /// <summary>The rewarded countdown has run out.</summary>
    public void CountdownComplete()
    {
        if (!IsOpen || IsClosed || CountdownDone || !IsRewarded) return;
        CountdownDone = true;
        m_countdownDone();
    }

    /// <summary>The player closed the ad (early, for a rewarded one whose countdown still ran).</summary>
    public void Close()
    {
        if (!IsOpen || IsClosed) return;
        IsClosed = true;
        m_closed(CountdownDone);
    }
}

/// <summary>The game's screen for sandbox ads: draws a full-screen ad and reports what the player does.</summary>
public interface ISandboxAdPresenter
{
    /// <summary>Puts the ad on screen; false when it cannot (another one is up).</summary>
    bool Present(SandboxAdShow show);
}

/// <summary>
/// The desktop's stand-in for the three ad networks: every load and show is decided by the settings'
/// dice (fill, no fill, errors, delays, never answering, duplicate and late events), and the ads are drawn
/// by the game itself through <see cref="Presenter"/>. Events are raised on the main loop in a later frame
/// than the call that caused them. One hub serves the three clients.
/// </summary>
public sealed class SandboxAdHub
{
    /// <summary>The sandbox the game's ad screen draws; none when the networks are not sandboxes.</summary>
    public static SandboxAdHub? Current { get; set; }

    public const string ResponseAdapterName = "DesktopSandbox";

    private readonly Random m_random;
    private readonly List<SandboxBannerView> m_banners = new();

    public SandboxAdHub(AdNetworkSettings settings)
    {
        Settings = settings ?? new AdNetworkSettings();
        m_random = Settings.Seed is { } seed ? new Random(seed) : new Random();
        AdMob = new SandboxAdMobClient(this);
        Audience = new SandboxAudienceClient(this);
        VideoNet = new SandboxVideoNetClient(this);
    }

    public AdNetworkSettings Settings { get; }
    public ISandboxAdPresenter? Presenter { get; set; }
    public SandboxAdMobClient AdMob { get; }
    public SandboxAudienceClient Audience { get; }
    public SandboxVideoNetClient VideoNet { get; }

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public SandboxAdShow? Showing { get; private set; }

    /// <summary>Banner views that exist (shown or not).</summary>
    public IReadOnlyList<SandboxBannerView> Banners => m_banners;

    /// <summary>Pixels per density-independent unit: a phone's 360 units across the window's short side.</summary>
    public static float DeviceScale
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return 1f;
            float shortSide = MathF.Min(rt.Screen.Width, rt.Screen.Height);
            return MathF.Max(1f, shortSide / 360f);
        }
    }

    internal enum LoadRoll { Fill, NoFill, Error, Never }
    internal enum ShowRoll { Show, Error, Never }

    internal LoadRoll RollLoad(SandboxNetworkSettings s)
    {
        if (Chance(s.NeverAnswersRate)) return LoadRoll.Never;
        if (Chance(s.LoadErrorRate)) return LoadRoll.Error;
        return Chance(s.FillRate) ? LoadRoll.Fill : LoadRoll.NoFill;
    }

    internal ShowRoll RollShow(SandboxNetworkSettings s)
    {
        if (Chance(s.NeverAnswersRate)) return ShowRoll.Never;
        return Chance(s.ShowErrorRate) ? ShowRoll.Error : ShowRoll.Show;
    }

    internal bool Chance(double rate) => rate > 0 && (rate >= 1 || m_random.NextDouble() < rate);

    internal float Latency(SandboxNetworkSettings s) => s.LatencyMin + (float)m_random.NextDouble() * (s.LatencyMax - s.LatencyMin);

    /// <summary>Runs <paramref name="action"/> on the main loop after <paramref name="seconds"/> of real time (at least one frame).</summary>
    internal void After(float seconds, Action action)
    {
        var rt = EngineRuntime.Current;
        if (rt == null)
        {
            Log.Warning("Sandbox ads: no engine is running; an ad event is dropped.");
            return;
        }
        rt.Coroutines.Start(Wait(seconds, action));
    }

    private static IEnumerator Wait(float seconds, Action action)
    {
        yield return null;
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        Raise(action);
    }

    /// <summary>Calls a listener; one that throws is logged and the sandbox goes on.</summary>
    internal static void Raise(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Warning($"Sandbox ads: an ad event handler threw: {e}"); }
    }

    internal void Track(SandboxBannerView view) => m_banners.Add(view);
    internal void Untrack(SandboxBannerView view) => m_banners.Remove(view);

    internal bool TryPresent(SandboxAdShow show)
    {
        if (Showing is { IsClosed: false }) return false;
        var presenter = Presenter;
        if (presenter == null) return false;
        Showing = show;
        bool ok;
        try { ok = presenter.Present(show); }
        catch (Exception e)
        {
            Log.Warning($"Sandbox ads: the ad screen failed: {e.Message}");
            ok = false;
        }
        if (!ok) Showing = null;
        return ok;
    }

    internal void Ended(SandboxAdShow show)
    {
        if (ReferenceEquals(Showing, show)) Showing = null;
    }
}

/// <summary>A sandbox banner view: drawn by the game's ad screen while <see cref="IsShowing"/>.</summary>
public sealed class SandboxBannerView : INetworkBannerView
{
    private readonly SandboxAdHub m_hub;
    private readonly SandboxNetworkSettings m_settings;
    private readonly float m_widthDp, m_heightDp;
    private int m_loadGeneration;
    private bool m_wantShown;
    private bool m_destroyed;

    internal SandboxBannerView(SandboxAdHub hub, SandboxNetworkSettings settings, string network, string unitId, SandboxAdKind kind, float widthDp, float heightDp)
    {
        m_hub = hub;
        m_settings = settings;
        Network = network;
        UnitId = unitId;
        Kind = kind;
        m_widthDp = widthDp;
        m_heightDp = heightDp;
        hub.Track(this);
    }

    public string Network { get; }
    public string UnitId { get; }
    /// <summary>Banner (a strip at the bottom) or BigBanner (a medium rectangle).</summary>
    public SandboxAdKind Kind { get; }
    public bool IsLoaded { get; private set; }
    public bool IsShowing => IsLoaded && m_wantShown && !m_destroyed;
    public bool IsDestroyed => m_destroyed;
    public string ResponseAdapter { get; private set; } = "";

    public float HeightPixels => m_heightDp * SandboxAdHub.DeviceScale;

    /// <summary>A width of 0 units means the full screen width.</summary>
    public float WidthPixels => m_widthDp <= 0 ? (EngineRuntime.Current?.Screen.Width ?? 0) : m_widthDp * SandboxAdHub.DeviceScale;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Clicked;
    public event Action? Closed;
    public event Action? Impression;

    public void Load()
    {
        if (m_destroyed) return;
        int generation = ++m_loadGeneration;
        var roll = m_hub.RollLoad(m_settings);
        if (roll == SandboxAdHub.LoadRoll.Never) return;
        bool twice = m_hub.Chance(m_settings.DuplicateEventRate);
        m_hub.After(m_hub.Latency(m_settings), () =>
        {
            if (m_destroyed || generation != m_loadGeneration) return;
            for (int i = 0; i < (twice ? 2 : 1); i++)
            {
                if (roll == SandboxAdHub.LoadRoll.Fill)
                {
                    IsLoaded = true;
                    ResponseAdapter = SandboxAdHub.ResponseAdapterName;
                    SandboxAdHub.Raise(Loaded);
                    if (IsShowing) SandboxAdHub.Raise(Impression);
                }
                else
                {
                    // A failed refresh takes the old ad off the view.
                    IsLoaded = false;
                    SandboxAdHub.Raise(() => FailedToLoad?.Invoke(roll == SandboxAdHub.LoadRoll.NoFill ? "No fill." : "Internal error."));
                }
            }
        });
    }

    public void Show() => m_wantShown = true;
    public void Hide() => m_wantShown = false;

    public void Destroy()
    {
        if (m_destroyed) return;
        m_destroyed = true;
        IsLoaded = false;
        m_hub.Untrack(this);
    }

    /// <summary>The player clicked the banner (the ad screen calls it).</summary>
    public void Click()
    {
        if (!IsShowing) return;
        SandboxAdHub.Raise(Clicked);
        // Nothing opens on the desktop: the player is back at once.
        SandboxAdHub.Raise(Closed);
    }
}

/// <summary>A sandbox interstitial, rewarded video or rewarded interstitial.</summary>
public sealed class SandboxFullScreenAd : INetworkFullScreenAd
{
    private readonly SandboxAdHub m_hub;
    private readonly SandboxNetworkSettings m_settings;
    private readonly bool m_rewardAtClose;
    private int m_loadGeneration;
    private bool m_loading;
    private bool m_destroyed;

    /// <param name="rewardAtClose">The network reports the reward with the close (Audience Network), not when it is earned.</param>
    internal SandboxFullScreenAd(SandboxAdHub hub, SandboxNetworkSettings settings, string network, string unitId, SandboxAdKind kind, bool rewardAtClose)
    {
        m_hub = hub;
        m_settings = settings;
        Network = network;
        UnitId = unitId;
        Kind = kind;
        m_rewardAtClose = rewardAtClose;
    }

    public string Network { get; }
    public string UnitId { get; }
    public SandboxAdKind Kind { get; }
    public bool IsLoaded { get; private set; }
    public string ResponseAdapter { get; private set; } = "";

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action<string>? FailedToShow;
    public event Action? Closed;
    public event Action? Clicked;
    public event Action? Impression;
    public event Action<string, double>? Rewarded;
    public event Action? Completed;
    public event Action<long>? Paid;

    public void Load()
    {
        if (m_destroyed || IsLoaded || m_loading) return;
        int generation = ++m_loadGeneration;
        var roll = m_hub.RollLoad(m_settings);
        if (roll == SandboxAdHub.LoadRoll.Never) return; // this load hangs; a later one may answer
        m_loading = true;
        bool twice = m_hub.Chance(m_settings.DuplicateEventRate);
        m_hub.After(m_hub.Latency(m_settings), () =>
        {
            if (m_destroyed || generation != m_loadGeneration) return;
            m_loading = false;
            for (int i = 0; i < (twice ? 2 : 1); i++)
            {
                if (roll == SandboxAdHub.LoadRoll.Fill)
                {
                    IsLoaded = true;
                    ResponseAdapter = SandboxAdHub.ResponseAdapterName;
                    SandboxAdHub.Raise(Loaded);
                }
                else SandboxAdHub.Raise(() => FailedToLoad?.Invoke(roll == SandboxAdHub.LoadRoll.NoFill ? "No fill." : "Internal error."));
            }
        });
    }

    public void Show()
    {
        if (m_destroyed) return;
        if (!IsLoaded)
        {
            m_hub.After(0, () => FailedToShow?.Invoke("The ad is not ready."));
            return;
        }
        // One load, one show.
        IsLoaded = false;
        var roll = m_hub.RollShow(m_settings);
        if (roll == SandboxAdHub.ShowRoll.Never) return;
        if (roll == SandboxAdHub.ShowRoll.Error)
        {
            m_hub.After(0, () => FailedToShow?.Invoke("The ad could not be shown."));
            return;
        }
        bool twice = m_hub.Chance(m_settings.DuplicateEventRate);
        bool late = m_hub.Chance(m_settings.LateEventRate);
        float countdown = m_hub.Settings.RewardedSeconds;
        SandboxAdShow? show = null;
        show = new SandboxAdShow(Network, Kind, UnitId, countdown, m_hub.Settings.InterstitialCloseAfter,
            opened: () =>
            {
                SandboxAdHub.Raise(Opened);
                SandboxAdHub.Raise(Impression);
                SandboxAdHub.Raise(() => Paid?.Invoke(1000));
            },
            countdownDone: () =>
            {
                if (m_rewardAtClose) return;
                for (int i = 0; i < (twice ? 2 : 1); i++) SandboxAdHub.Raise(() => Rewarded?.Invoke("coins", 1));
            },
            closed: completed =>
            {
                m_hub.Ended(show!);
                int times = twice ? 2 : 1;
                if (completed && m_rewardAtClose)
                {
                    for (int i = 0; i < times; i++)
                    {
                        SandboxAdHub.Raise(Completed);
                        SandboxAdHub.Raise(() => Rewarded?.Invoke("coins", 1));
                    }
                }
                for (int i = 0; i < times; i++) SandboxAdHub.Raise(Closed);
                if (late)
                {
                    // A network that reports again long after the ad has gone.
                    m_hub.After(1.0f, () =>
                    {
                        if (completed) Rewarded?.Invoke("coins", 1);
                        Closed?.Invoke();
                    });
                }
            });
        if (!m_hub.TryPresent(show))
            m_hub.After(0, () => FailedToShow?.Invoke("Another ad is on screen."));
    }

    public void Destroy()
    {
        m_destroyed = true;
        IsLoaded = false;
    }

    /// <summary>The player clicked the ad (the ad screen calls it).</summary>
    public void Click() => SandboxAdHub.Raise(Clicked);
}

/// <summary>The AdMob client of the sandbox.</summary>
public sealed class SandboxAdMobClient : IAdMobClient
{
    private readonly SandboxAdHub m_hub;

    internal SandboxAdMobClient(SandboxAdHub hub) => m_hub = hub;

    private SandboxNetworkSettings S => m_hub.Settings.AdMob;

    public float DeviceScale => SandboxAdHub.DeviceScale;

    public void Initialize(Action<IReadOnlyDictionary<string, bool>> onComplete)
        => m_hub.After(0, () => onComplete(new Dictionary<string, bool> { [SandboxAdHub.ResponseAdapterName] = true }));

    public INetworkBannerView CreateBannerView(string unitId, AdMobBannerSize size) => size switch
    {
        AdMobBannerSize.MediumRectangle => new SandboxBannerView(m_hub, S, "AdMob", unitId, SandboxAdKind.BigBanner, 300, 250),
        AdMobBannerSize.Standard => new SandboxBannerView(m_hub, S, "AdMob", unitId, SandboxAdKind.Banner, 320, 50),
        _ => new SandboxBannerView(m_hub, S, "AdMob", unitId, SandboxAdKind.Banner, 0, 50),
    };

    public INetworkFullScreenAd CreateInterstitial(string unitId) => new SandboxFullScreenAd(m_hub, S, "AdMob", unitId, SandboxAdKind.Interstitial, false);

    public INetworkFullScreenAd CreateRewarded(string unitId) => new SandboxFullScreenAd(m_hub, S, "AdMob", unitId, SandboxAdKind.Rewarded, false);

    public void LoadRewardedInterstitial(string unitId, Action<INetworkFullScreenAd?, string?> onComplete)
    {
        var ad = new SandboxFullScreenAd(m_hub, S, "AdMob", unitId, SandboxAdKind.RewardedInterstitial, false);
        bool answered = false;
        ad.Loaded += () =>
        {
            if (answered) return;
            answered = true;
            onComplete(ad, null);
        };
        ad.FailedToLoad += message =>
        {
            if (answered) return;
            answered = true;
            onComplete(null, message);
        };
        ad.Load();
    }
}

/// <summary>The Audience Network client of the sandbox: rewards are reported as the video closes.</summary>
public sealed class SandboxAudienceClient : IAudienceNetworkClient
{
    private readonly SandboxAdHub m_hub;

    internal SandboxAudienceClient(SandboxAdHub hub) => m_hub = hub;

    private SandboxNetworkSettings S => m_hub.Settings.FBAd;

    public INetworkBannerView CreateAdView(string placementId, float heightDp)
        => new SandboxBannerView(m_hub, S, "Audience Network", placementId, SandboxAdKind.Banner, 0, heightDp);

    public INetworkFullScreenAd CreateInterstitial(string placementId)
        => new SandboxFullScreenAd(m_hub, S, "Audience Network", placementId, SandboxAdKind.Interstitial, false);

    public INetworkFullScreenAd CreateRewardedVideo(string placementId)
        => new SandboxFullScreenAd(m_hub, S, "Audience Network", placementId, SandboxAdKind.Rewarded, true);
}

/// <summary>The third network's client of the sandbox: placements load and show by name.</summary>
public sealed class SandboxVideoNetClient : IVideoNetClient
{
    private readonly SandboxAdHub m_hub;
    private readonly Dictionary<string, SandboxFullScreenAd> m_placements = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SandboxFullScreenAd, IVideoNetShowListener> m_showListeners = new();
    private IVideoNetListener? m_listener;
    private SandboxBannerView? m_banner;

    internal SandboxVideoNetClient(SandboxAdHub hub) => m_hub = hub;

    private SandboxNetworkSettings S => m_hub.Settings.VideoNet;

    public bool IsSupported => true;
    public bool IsInitialized { get; private set; }
    public bool IsBannerShowing => m_banner?.IsShowing ?? false;
    public float BannerHeightPixels => m_banner?.HeightPixels ?? 0f;

    public void Initialize(string gameId)
    {
        IsInitialized = !string.IsNullOrEmpty(gameId);
        if (!IsInitialized) return;
        // The network keeps its banner loaded by itself.
        m_banner = new SandboxBannerView(m_hub, S, "VideoNet", S.BannerPlacement, SandboxAdKind.Banner, 0, 50);
        m_banner.Load();
    }

    public void SetListener(IVideoNetListener listener) => m_listener = listener;

    private SandboxFullScreenAd Placement(string placementId)
    {
        if (m_placements.TryGetValue(placementId, out var ad)) return ad;
        var kind = placementId == S.VideoPlacement ? SandboxAdKind.Interstitial : SandboxAdKind.Rewarded;
        ad = new SandboxFullScreenAd(m_hub, S, "VideoNet", placementId, kind, true);
        string id = placementId;
        var self = ad;
        // The network keeps one ad per load: the show listener given with its show hears all it reports,
        // late and repeated events included, and the next load of the placement is another ad.
        IVideoNetShowListener? ShowListener() => m_showListeners.TryGetValue(self, out var l) ? l : null;
        ad.Loaded += () => m_listener?.OnVideoNetReady(id);
        ad.FailedToLoad += message => m_listener?.OnVideoNetFailedToLoad(id, message);
        ad.Opened += () =>
        {
            m_listener?.OnVideoNetDidStart(id);
            ShowListener()?.OnShowStart(id);
        };
        ad.FailedToShow += _ =>
        {
            m_listener?.OnVideoNetDidFinish(id, VideoNetShowResult.Failed);
            ShowListener()?.OnShowComplete(id, VideoNetShowResult.Failed);
        };
        bool completed = false;
        ad.Completed += () => completed = true;
        ad.Closed += () =>
        {
            var result = completed || kind == SandboxAdKind.Interstitial ? VideoNetShowResult.Finished : VideoNetShowResult.Skipped;
            completed = false;
            m_listener?.OnVideoNetDidFinish(id, result);
            ShowListener()?.OnShowComplete(id, result);
        };
        m_placements[placementId] = ad;
        return ad;
    }

    public void Load(string placementId)
    {
        if (!IsInitialized || string.IsNullOrEmpty(placementId)) return;
        if (placementId == S.BannerPlacement)
        {
            m_banner?.Load();
            return;
        }
        Placement(placementId).Load();
    }

    public bool IsReady(string placementId)
    {
        if (!IsInitialized || string.IsNullOrEmpty(placementId)) return false;
        if (placementId == S.BannerPlacement) return m_banner?.IsLoaded ?? false;
        return m_placements.TryGetValue(placementId, out var ad) && ad.IsLoaded;
    }

    public void Show(string placementId, IVideoNetShowListener? listener)
    {
        if (!IsInitialized || string.IsNullOrEmpty(placementId)) return;
        var ad = Placement(placementId);
        if (listener != null) m_showListeners.AddOrUpdate(ad, listener);
        // A show uses up its ad (a failed one too): the placement's next load is a new one.
        if (ad.IsLoaded) m_placements.Remove(placementId);
        ad.Show();
    }

    public void BannerShow(string placementId)
    {
        if (m_banner == null || placementId != S.BannerPlacement) return;
        if (!m_banner.IsLoaded)
        {
            m_hub.After(0, () => m_listener?.OnVideoNetDidFinish(placementId, VideoNetShowResult.Failed));
            return;
        }
        m_banner.Show();
        // The network counts the banner as shown once it is on screen.
        m_hub.After(0, () => m_listener?.OnVideoNetDidFinish(placementId, VideoNetShowResult.Finished));
    }

    public void BannerHide() => m_banner?.Hide();
}
