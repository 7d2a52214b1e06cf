using System.Collections;
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Ads;

/// <summary>
/// The placeholder strip at the bottom of the screen, sized to the banner that is shown (its height plus
/// a small margin), and the room the interface leaves for it. The strip itself shows only when the
/// remote switch asks for it; the room is kept whenever a banner is on screen.
/// </summary>
public sealed class UIBanner : Component
{
    /// <summary>The canvas's reference short side: canvas units per short side of the window.</summary>
    public const float ReferenceShortSide = 1080f;

    private static UIBanner? s_instance;
    public static UIBanner? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    /// <summary>Pixels per density-independent unit from the banner network's client; 1 when none is set.</summary>
    public static Func<float>? DeviceScaleSource;

    public GameObject? BannerCanvas;
    public RectTransform? Banner;

    private bool m_registered;

    /// <summary>Canvas units the interface keeps free at the bottom now (0 while no banner is on screen).</summary>
    public static float ReservedHeight { get; private set; }

    /// <summary>
    /// The same room less the margin above the banner: what popup layers keep free, so that their dim reaches
    /// down to the banner instead of leaving a bright seam of the world between the two.
    /// </summary>
    public static float ReservedHeightNoMargin { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(BannerCanvas ?? GameObject);
            return;
        }
        s_instance = this;
        m_registered = true;
        DontDestroyOnLoad(BannerCanvas ?? GameObject);
    }

    protected override void Start()
    {
        if (m_registered) ResetSize(0);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
            ReservedHeight = 0;
            ReservedHeightNoMargin = 0;
        }
    }

    protected override void Update()
    {
        var ads = Ads.Instance;
        bool onScreen = ads != null && ads.IsBannerOnScreen();
        ReservedHeight = onScreen ? ToCanvasUnits(StripPixels()) : 0f;
        ReservedHeightNoMargin = onScreen ? ToCanvasUnits(StripPixels() - MarginPixels()) : 0f;
    }

    public static float GetDeviceScale()
    {
        try
        {
            float scale = DeviceScaleSource?.Invoke() ?? 1f;
            return MathF.Abs(scale) < 0.0001f || !float.IsFinite(scale) ? 1f : scale;
        }
        catch (Exception e)
        {
            Log.Warning($"The device scale could not be read: {e.Message}");
            return 1f;
        }
    }

    public void Show()
    {
        if (Banner != null) Banner.GameObject.SetActive(true);
    }

    public void Hide()
    {
        if (Banner != null) Banner.GameObject.SetActive(false);
    }

    /// <summary>The standard 50-unit banner's height as the estimate, then a resize.</summary>
    public void ResetSize(float pd)
    {
        Ads.BannerHeight = GetDeviceScale() * 50f;
        ResetSize();
    }

    /// <summary>Resizes one frame later (the banner's own size settles first).</summary>
    public void ResetSize()
    {
        if (Banner == null || !Banner.GameObject.IsLiveActive) return;
        StartCoroutine(ResizeNextFrame());
    }

    private IEnumerator ResizeNextFrame()
    {
        yield return null;
        UpdateSize();
    }

    /// <summary>Height of the strip in pixels: the banner and a margin of 5 units (and the bottom inset on iPhone).</summary>
    public static float StripPixels()
    {
        float h = Ads.BannerHeight + MarginPixels();
        if (DeviceInfo.Platform == DevicePlatform.IPhonePlayer) h += MathF.Max(0f, DeviceInfo.SafeArea.Y);
        return h;
    }

    private static float MarginPixels() => GetDeviceScale() * 5f;

    public void UpdateSize()
    {
        if (Banner == null) return;
        float h = ToCanvasUnits(StripPixels());
        // Anchored to the bottom edge with y down: the centre sits half the height above it.
        Banner.SizeDelta = new Vector2(Banner.SizeDelta.X, h);
        Banner.AnchoredPosition = new Vector2(0f, -h * 0.5f);
    }

    /// <summary>Pixels of the window to units of a canvas whose short side is 1080 units.</summary>
    public static float ToCanvasUnits(float pixels)
    {
        var rt = EngineRuntime.Current;
        float shortSide = rt == null ? ReferenceShortSide : MathF.Min(rt.Screen.Width, rt.Screen.Height);
        return shortSide <= 0 ? pixels : pixels * ReferenceShortSide / shortSide;
    }

    internal static void ResetStatics()
    {
        s_instance = null;
        DeviceScaleSource = null;
        ReservedHeight = 0;
        ReservedHeightNoMargin = 0;
    }
}

/// <summary>
/// Keeps a full-screen interface node clear of the banner at the bottom of the screen: screens anchored
/// to the edges (HUD, home) lose the banner's height at the bottom; popup layers, whose panels are
/// centred and may be nearly as tall as the screen, shrink as a whole into the space above it.
/// </summary>
public sealed class BannerRoom : Component
{
    /// <summary>Shrink the whole node (popups) rather than its bottom edge (edge-anchored screens).</summary>
    public bool ScaleToFit;

    private float m_applied = -1f, m_screen = -1f;

    protected override void LateUpdate()
    {
        // Popups (centred panels over a dim) need no margin above the banner; edge-anchored screens keep it so
        // that their bottom buttons do not sit on the banner.
        float h = ScaleToFit ? UIBanner.ReservedHeightNoMargin : UIBanner.ReservedHeight;
        var rt = GameObject.RectTransform;
        if (rt == null) return;
        var (widthUnits, screenUnits) = ScreenUnits();
        // The strip is measured in units of a canvas at 100 %; this node's canvas may lay out at a larger size.
        if (EngineRuntime.Current is { } engine && GetComponentInParent<Canvas>() is { } canvas && engine.Screen.Width > 0 && engine.Screen.Height > 0)
        {
            var units = UISystem.For(engine).CanvasUnits(canvas);
            h *= units.Y / screenUnits;
            (widthUnits, screenUnits) = (units.X, units.Y);
        }
        if (h == m_applied && screenUnits == m_screen) return;
        m_applied = h;
        m_screen = screenUnits;
        if (ScaleToFit)
        {
            float s = screenUnits > 0 ? MathF.Max(0.5f, (screenUnits - h) / screenUnits) : 1f;
            rt.LocalScale = new Vector3(s, s, 1f);
            // Wider by as much as the scale takes off, so a popup's dim still spans the window.
            rt.SizeDelta = new Vector2(widthUnits / s - widthUnits, (screenUnits - h) / s - screenUnits);
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -h * 0.5f);
            return;
        }
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, -h);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -h * 0.5f);
    }

    // The window's width and height in canvas units (1080 on the short side).
    private static (float width, float height) ScreenUnits()
    {
        var rt = EngineRuntime.Current;
        if (rt == null || rt.Screen.Width <= 0 || rt.Screen.Height <= 0) return (UIBanner.ReferenceShortSide * 16f / 9f, UIBanner.ReferenceShortSide);
        float k = UIBanner.ReferenceShortSide / MathF.Min(rt.Screen.Width, rt.Screen.Height);
        return (rt.Screen.Width * k, rt.Screen.Height * k);
    }
}
