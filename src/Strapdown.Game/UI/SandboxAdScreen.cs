using System.Globalization;
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Platform;

namespace Strapdown.Game.UI;

/// <summary>
/// Draws the sandbox networks' ads in the game's own window, clearly marked as test ads: banners as a
/// strip at the bottom (the big banner as a medium rectangle above it), full-screen ads as an overlay with
/// the game's own content (a truck on a turntable, a tip or the next level). A rewarded ad counts down
/// and earns its reward only when the countdown ends; an interstitial's close button works after a short
/// wait. While a full-screen ad is up the game stands still and its sound is held.
/// </summary>
public sealed class SandboxAdScreen : Component, ISandboxAdPresenter
{
    public const int SortOrder = 5000;

    private static SandboxAdScreen? s_instance;
    public static SandboxAdScreen? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    private static readonly string[] s_tips =
    {
        "Tall cargo tips first: strap it before the small crates.",
        "A strap across the top holds better than one at the side.",
        "Every buckle takes one strap. Plan which goes where.",
        "Drag a strap back to its pin to try another buckle.",
        "The road gets bumpier as the levels go on. Strap tight!",
    };

    private SandboxAdHub? m_hub;
    private bool m_registered;

    private GameObject? m_strip, m_bigBanner, m_overlay;
    private Text? m_stripText, m_kindText, m_caption, m_countText, m_hintText, m_closeText;
    private string? m_stripNetwork;
    private Image? m_ring;
    private GameObject? m_ringNode, m_truck;
    private Button? m_closeButton, m_stripButton;
    private SandboxBannerView? m_shownBanner;

    private SandboxAdShow? m_show;
    private float m_elapsed;
    private float m_savedTimeScale = 1f;
    private int m_shows;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public SandboxAdShow? Current => m_show is { IsClosed: false } ? m_show : null;
    public bool IsShowing => Current != null;

    /// <summary>The close button works now (at once for rewarded ads, after the wait for interstitials).</summary>
    public bool CanClose => Current is { } s && (s.IsRewarded || m_elapsed >= s.CloseAfterSeconds);

    /// <summary>Seconds left of a rewarded countdown (0 once the reward is earned).</summary>
    public float SecondsLeft => Current is { IsRewarded: true } s ? MathF.Max(0f, s.CountdownSeconds - m_elapsed) : 0f;

    /// <summary>The strip of the banner on screen, if any (for tests and screenshots).</summary>
    public GameObject? BannerStrip => m_strip;
    public Button? CloseButton => m_closeButton;

    /// <summary>Makes the ad screen for the running sandbox, on its own canvas above everything.</summary>
    public static SandboxAdScreen Create(SandboxAdHub hub)
    {
        var root = GameObject.CreateUi("SandboxAds", null);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.SortOrder = SortOrder;
        canvas.MaxUserScale = 1f; // an ad is the network's page, not the game's interface
        var screen = root.AddComponent<SandboxAdScreen>();
        screen.Attach(hub);
        return screen;
    }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        s_instance = this;
        m_registered = true;
        DontDestroyOnLoad(GameObject);
        Build();
        if (m_hub != null) m_hub.Presenter = this;
    }

    // The component may wake after this (objects made while a scene is built wake with it).
    private void Attach(SandboxAdHub hub)
    {
        m_hub = hub;
        if (m_registered) hub.Presenter = this;
    }

    protected override void OnDestroy()
    {
        if (!m_registered) return;
        if (m_show is { IsClosed: false }) EndShow();
        if (m_hub != null && ReferenceEquals(m_hub.Presenter, this)) m_hub.Presenter = null;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    // ---------------------------------------------------------------- building

    private void Build()
    {
        var t = GameObject.Transform;

        // Banner: a strip across the bottom, sized to the banner view each frame.
        var strip = UiKit.Node("BannerStrip", t, UiKit.Bottom, new Vector2(0, 150));
        var srt = strip.RectTransform;
        srt.AnchorMin = new Vector2(0f, 1f);
        srt.AnchorMax = new Vector2(1f, 1f);
        srt.Pivot = new Vector2(0.5f, 1f);
        UiKit.Panel(strip, Color.FromHex("#1B2540"), 0, shadow: false);
        m_stripButton = strip.AddComponent<Button>();
        m_stripButton.OnClick.AddListener(() => m_shownBanner?.Click());
        var badge = UiKit.Node("Badge", strip.Transform, new Vector2(0f, 0.5f), new Vector2(190, 64), new Vector2(24, 0), new Vector2(0f, 0.5f));
        UiKit.Panel(badge, Palette.Strap, 14, shadow: false).RaycastTarget = false;
        UiKit.Label(badge.Transform, "Text", "TEST AD", 34, Palette.TextDark, UiKit.Center, new Vector2(180, 60), bold: true);
        var truck = MiniTruck(strip.Transform, new Vector2(0f, 0.5f), new Vector2(240, 0), 0.45f);
        truck.RectTransform.Pivot = new Vector2(0f, 0.5f);
        m_stripNetwork = null;
        m_stripText = UiKit.Label(strip.Transform, "Text", "", 36, Palette.TextLight, new Vector2(0f, 0.5f), new Vector2(620, 70), new Vector2(430, 0), bold: true, align: TextAlign.Left);
        m_stripText.GameObject.RectTransform.Pivot = new Vector2(0f, 0.5f);
        strip.SetActive(false);
        m_strip = strip;

        // Big banner: a medium rectangle at the bottom centre.
        var big = UiKit.Node("BigBanner", t, UiKit.Bottom, new Vector2(450, 375));
        UiKit.Panel(big, Color.FromHex("#1B2540"), 12);
        var bigBadge = UiKit.Node("Badge", big.Transform, UiKit.TopLeft, new Vector2(170, 56), new Vector2(16, 16));
        UiKit.Panel(bigBadge, Palette.Strap, 12, shadow: false).RaycastTarget = false;
        UiKit.Label(bigBadge.Transform, "Text", "TEST AD", 30, Palette.TextDark, UiKit.Center, new Vector2(160, 52), bold: true);
        MiniTruck(big.Transform, UiKit.Center, new Vector2(0, 10), 0.8f);
        UiKit.Label(big.Transform, "Text", "AdMob sandbox: medium rectangle", 26, Palette.TextLight, UiKit.Bottom, new Vector2(430, 50), new Vector2(0, -16));
        big.SetActive(false);
        m_bigBanner = big;

        // Full-screen ads.
        var overlay = UiKit.Fill("Overlay", t);
        overlay.AddComponent<Image>().Color = Color.FromHex("#101830");
        var topBadge = UiKit.Node("Badge", overlay.Transform, UiKit.TopLeft, new Vector2(300, 90), new Vector2(40, 40));
        UiKit.Panel(topBadge, Palette.Strap, 20, shadow: false).RaycastTarget = false;
        UiKit.Label(topBadge.Transform, "Text", "TEST AD", 52, Palette.TextDark, UiKit.Center, new Vector2(290, 84), bold: true);
        // Under the badge, clear of the close button and the countdown in a portrait window too.
        m_kindText = UiKit.Label(overlay.Transform, "Kind", "", 40, Palette.TextLight.WithAlpha(0.85f), UiKit.TopLeft, new Vector2(840, 50), new Vector2(44, 140), bold: true, align: TextAlign.Left);
        m_kindText.GameObject.RectTransform.Pivot = new Vector2(0f, 0f);

        var stage = UiKit.Node("Turntable", overlay.Transform, UiKit.Center, new Vector2(900, 70), new Vector2(0, 230));
        UiKit.Panel(stage, Color.FromHex("#34456A"), 35, shadow: false).RaycastTarget = false;
        m_truck = MiniTruck(overlay.Transform, UiKit.Center, new Vector2(0, 20), 2.1f);
        var spin = m_truck.AddComponent<Animator>();
        // The game's clock stands still behind the ad; the turntable turns on real time.
        spin.IgnoreTimeScale = true;
        // Turning on the spot: the truck narrows to its end-on width and back (the clip keys the whole scale).
        var full = new Vector3(2.1f, 2.1f, 1f);
        var endOn = new Vector3(0.55f, 2.1f, 1f);
        var clip = new AnimationClip("Turn", 4f, loop: true)
            .SetLocalScale("", (0f, full), (1f, endOn), (2f, full), (3f, endOn), (4f, full));
        spin.Controller = new AnimatorController();
        spin.Controller.AddState("Turn", clip);

        m_caption = UiKit.Label(overlay.Transform, "Caption", "", UiKit.BodySize, Palette.TextLight, UiKit.Center, new Vector2(940, 140), new Vector2(0, 355), bold: true);

        var ring = UiKit.Node("Ring", overlay.Transform, UiKit.TopRight, new Vector2(170, 170), new Vector2(-30, 200));
        var track = UiKit.Node("Track", ring.Transform, UiKit.Center, new Vector2(170, 170));
        UiKit.Panel(track, Color.White.WithAlpha(0.2f), 85, shadow: false).RaycastTarget = false;
        var fill = UiKit.Node("Fill", ring.Transform, UiKit.Center, new Vector2(170, 170));
        m_ring = UiKit.Panel(fill, Palette.Reward, 85, shadow: false);
        m_ring.RaycastTarget = false;
        m_ring.FillMethod = ImageFillMethod.Radial360;
        var hole = UiKit.Node("Hole", ring.Transform, UiKit.Center, new Vector2(130, 130));
        UiKit.Panel(hole, Color.FromHex("#101830"), 65, shadow: false).RaycastTarget = false;
        m_countText = UiKit.Label(ring.Transform, "Seconds", "5", 72, Palette.TextLight, UiKit.Center, new Vector2(130, 110), bold: true);
        m_ringNode = ring;
        m_hintText = UiKit.Label(overlay.Transform, "Hint", "", UiKit.SmallSize, Palette.TextLight.WithAlpha(0.8f), UiKit.Bottom, new Vector2(1000, 60), new Vector2(0, -60));

        m_closeButton = UiKit.Button(overlay.Transform, "Close", null, Icons.Close, ButtonStyle.Round, new Vector2(120, 120), UiKit.TopRight, new Vector2(-40, 40));
        m_closeButton.OnClick.AddListener(() => TryClose());
        m_closeText = UiKit.Label(overlay.Transform, "CloseIn", "", UiKit.SmallSize, Palette.TextLight, UiKit.TopRight, new Vector2(260, 50), new Vector2(-30, 170), bold: true);
        overlay.SetActive(false);
        m_overlay = overlay;
    }

    /// <summary>The game's truck from panels: bed with crates, cab, wheels.</summary>
    private static GameObject MiniTruck(Transform parent, Vector2 anchor, Vector2 pos, float scale)
    {
        var root = UiKit.Node("Truck", parent, anchor, new Vector2(360, 180), pos);
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        void Part(string name, Color color, Vector2 size, Vector2 at, float radius)
        {
            var go = UiKit.Node(name, root.Transform, UiKit.Center, size, at);
            UiKit.Panel(go, color, radius, shadow: false).RaycastTarget = false;
        }
        Part("Bed", Color.FromHex("#5B6B88"), new Vector2(230, 26), new Vector2(-50, 30), 6);
        Part("CrateA", Color.FromHex("#C8893B"), new Vector2(80, 70), new Vector2(-110, -18), 8);
        Part("CrateB", Color.FromHex("#D9A05B"), new Vector2(70, 100), new Vector2(-25, -33), 8);
        Part("Strap", Palette.Strap, new Vector2(190, 10), new Vector2(-66, -40), 5);
        Part("Cab", Palette.Primary, new Vector2(100, 100), new Vector2(115, -5), 18);
        Part("Window", Color.FromHex("#BFE3FF"), new Vector2(56, 40), new Vector2(128, -22), 8);
        foreach (var (name, x) in new[] { ("WheelA", -120f), ("WheelB", -20f), ("WheelC", 115f) })
        {
            Part(name, Color.FromHex("#566380"), new Vector2(52, 52), new Vector2(x, 60), 26);
            Part(name + "Hub", Color.FromHex("#C3C9D4"), new Vector2(20, 20), new Vector2(x, 60), 10);
        }
        return root;
    }

    // ---------------------------------------------------------------- full-screen ads

    public bool Present(SandboxAdShow show)
    {
        if (m_overlay == null || IsShowing) return false;
        m_show = show;
        m_elapsed = 0f;
        m_shows++;
        string kind = show.Kind switch
        {
            SandboxAdKind.Rewarded => "rewarded video",
            SandboxAdKind.RewardedInterstitial => "rewarded interstitial",
            _ => "interstitial",
        };
        if (m_kindText != null) m_kindText.Value = $"{show.Network} sandbox: {kind}";
        if (m_caption != null) m_caption.Value = Caption();
        if (m_ringNode != null) m_ringNode.SetActive(show.IsRewarded);
        m_overlay.SetActive(true);
        m_truck?.GetComponent<Animator>()?.Play("Turn", 0, 0f);
        var rt = EngineRuntime.Current;
        // The game waits behind the ad, silent, as it would behind a phone's ad.
        m_savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        if (rt != null) AudioSystem.For(rt).Held = true;
        Refresh();
        Log.Info($"Test ad on screen: {show.Network} {kind}.");
        show.Opened();
        return true;
    }

    private string Caption()
    {
        // The level that really comes next: the same one after a loss (restart or revive), none for the player's own.
        int next = AdsGameHooks.ReadUpcomingLevel();
        return (m_shows % 3) switch
        {
            0 when next > 0 => string.Format(CultureInfo.InvariantCulture, "Coming up: LEVEL {0}. Ready your straps!", next),
            0 => "Ready your straps!",
            1 => "Tip: " + s_tips[(m_shows / 3) % s_tips.Length],
            _ => "Strapdown: strap it down, drive it home.",
        };
    }

    /// <summary>Closes the ad when its close button works; a rewarded ad closed before its countdown ends earns nothing.</summary>
    public bool TryClose()
    {
        if (!CanClose) return false;
        var show = m_show!;
        Log.Info(show.IsRewarded && !show.CountdownDone ? "Test ad closed early: no reward." : "Test ad closed.");
        EndShow();
        show.Close();
        return true;
    }

    private void EndShow()
    {
        if (m_overlay != null) m_overlay.SetActive(false);
        m_show = null;
        Time.TimeScale = m_savedTimeScale;
        var rt = EngineRuntime.Current;
        if (rt != null) AudioSystem.For(rt).Held = false;
    }

    protected override void Update()
    {
        UpdateBanners();
        if (m_show is not { } show || show.IsClosed) return;
        // Real time: the game's clock stands still behind the ad.
        m_elapsed += Time.UnscaledDeltaTime;
        Time.TimeScale = 0f;
        if (show.IsRewarded && !show.CountdownDone && m_elapsed >= show.CountdownSeconds) show.CountdownComplete();
        Refresh();
    }

    private void Refresh()
    {
        if (m_show is not { } show) return;
        if (show.IsRewarded)
        {
            float left = MathF.Max(0f, show.CountdownSeconds - m_elapsed);
            if (m_ring != null) m_ring.FillAmount = show.CountdownSeconds > 0 ? left / show.CountdownSeconds : 0f;
            if (m_countText != null) m_countText.Value = show.CountdownDone ? "0" : MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture);
            if (m_hintText != null) m_hintText.Value = show.CountdownDone
                ? "Reward earned! Close the ad to collect it."
                : string.Format(CultureInfo.InvariantCulture, "Reward in {0} s. Closing now gives no reward.", MathF.Ceiling(left));
            if (m_closeText != null) m_closeText.Value = "";
        }
        else
        {
            float wait = MathF.Max(0f, show.CloseAfterSeconds - m_elapsed);
            if (m_hintText != null) m_hintText.Value = "Thanks for playing with ads on.";
            if (m_closeText != null) m_closeText.Value = wait > 0 ? string.Format(CultureInfo.InvariantCulture, "Close in {0}", MathF.Ceiling(wait)) : "";
        }
        if (m_closeButton != null) m_closeButton.Interactable = CanClose;
    }

    // ---------------------------------------------------------------- banners

    private void UpdateBanners()
    {
        SandboxBannerView? strip = null, big = null;
        if (m_hub != null)
        {
            var banners = m_hub.Banners;
            for (int i = 0; i < banners.Count; i++) // by index: the interface's enumerator is boxed
            {
                var b = banners[i];
                if (!b.IsShowing) continue;
                if (b.Kind == SandboxAdKind.BigBanner) big ??= b;
                else strip ??= b;
            }
        }
        m_shownBanner = strip;
        if (m_strip != null)
        {
            if (strip != null)
            {
                float h = UIBanner.ToCanvasUnits(strip.HeightPixels);
                var rt = m_strip.RectTransform;
                rt.SizeDelta = new Vector2(0f, h);
                rt.AnchoredPosition = Vector2.Zero;
                // Named again only when another network's banner shows: a new string every frame would be garbage.
                if (m_stripText != null && !ReferenceEquals(m_stripNetwork, strip.Network))
                {
                    m_stripNetwork = strip.Network;
                    m_stripText.Value = $"{strip.Network} sandbox banner";
                }
            }
            if (m_strip.ActiveSelf != (strip != null)) m_strip.SetActive(strip != null);
        }
        if (m_bigBanner != null)
        {
            if (big != null)
            {
                var rt = m_bigBanner.RectTransform;
                rt.SizeDelta = new Vector2(UIBanner.ToCanvasUnits(big.WidthPixels), UIBanner.ToCanvasUnits(big.HeightPixels));
                rt.AnchoredPosition = new Vector2(0f, -UIBanner.ReservedHeight);
            }
            if (m_bigBanner.ActiveSelf != (big != null)) m_bigBanner.SetActive(big != null);
        }
    }

    internal static void ResetStatics() => s_instance = null;
}
