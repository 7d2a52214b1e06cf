using System.Runtime.InteropServices;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// Applies the graphics quality to the renderer: a fixed choice as it stands, auto from the level it settled
/// on last time with this GL renderer (else high), stepping down while the first seconds of play run late.
/// </summary>
public sealed class QualityControl
{
    private readonly GraphicsSettings m_settings;
    private readonly string m_renderer;
    private readonly double m_refreshHz;
    private readonly bool m_measure;
    private AutoQuality? m_auto;
    private bool m_changed;

    /// <param name="scripted">A scripted run (fixed frames): auto measures only when the command line asked for it,
    /// so pictures of scripted runs repeat.</param>
    public QualityControl(GraphicsSettings settings, string renderer, double refreshHz, bool scripted)
    {
        m_settings = settings;
        m_renderer = renderer;
        m_refreshHz = refreshHz;
        m_measure = !scripted || settings.Override == GraphicsQuality.Auto;
        settings.Changed += _ => m_changed = true;
        Start(useSaved: true);
    }

    public QualityProfile Profile { get; private set; } = QualityProfile.High;
    /// <summary>The level auto is measuring from, null when the choice is fixed or auto has settled.</summary>
    public AutoQuality? Auto => m_auto;

    /// <summary>Whether the window opens with multisampling. Its samples cannot be dropped later, and on software GL a
    /// multisampled window costs even with multisampling switched off: so when auto is about to measure (nothing saved
    /// for this machine) the window opens without them, and a level with multisampling gets them from the next launch.</summary>
    public static bool OpensWithSamples(GraphicsSettings settings, string lastRenderer, bool scripted)
    {
        var q = settings.Requested;
        if (q == GraphicsQuality.Auto)
        {
            bool measures = !scripted || settings.Override == GraphicsQuality.Auto;
            var saved = SavedAuto(lastRenderer);
            if (saved == null && measures) return false;
            q = saved ?? GraphicsQuality.High;
        }
        return QualityProfile.For(q).Msaa;
    }

    private void Start(bool useSaved)
    {
        var q = m_settings.Requested;
        m_auto = null;
        if (q == GraphicsQuality.Auto)
        {
            var start = useSaved ? SavedAuto(m_renderer) : null;
            if (!m_measure) start = GraphicsQuality.High;
            else if (start == null) m_auto = new AutoQuality(GraphicsQuality.High, m_refreshHz);
            q = start ?? GraphicsQuality.High;
        }
        Apply(q);
    }

    /// <summary>One frame went by: <paramref name="frameMs"/> from the start of the last frame to the start of this one.
    /// <paramref name="inPlay"/> is false while paused, hidden or still booting.</summary>
    public void Frame(double frameMs, bool inPlay)
    {
        if (m_changed)
        {
            m_changed = false;
            if (m_settings.Requested == GraphicsQuality.Auto)
            {
                // Auto chosen again: measure afresh from the top.
                SettingsStore.Current.DeleteKey(GraphicsSettings.AutoKey);
                m_auto = m_measure ? new AutoQuality(GraphicsQuality.High, m_refreshHz) : null;
                Apply(GraphicsQuality.High);
            }
            else Start(useSaved: false);
            return;
        }
        if (m_auto == null || !inPlay) return;
        bool stepped = m_auto.Observe(frameMs);
        if (stepped)
        {
            Log.Info($"Graphics quality auto: frames take {m_auto.LastMedianMs:0.0} ms, one in five {m_auto.LastWindowMs:0.0} ms or more (the display wants {1000.0 / m_refreshHz:0.0}); stepping down to {GraphicsSettings.Name(m_auto.Level)}.");
            Apply(m_auto.Level);
        }
        if (m_auto.Settled)
        {
            Log.Info($"Graphics quality auto settled on {GraphicsSettings.Name(m_auto.Level)}.");
            SettingsStore.Current.SetString(GraphicsSettings.AutoKey, $"{GraphicsSettings.Name(m_auto.Level)}|{m_renderer}");
            m_auto = null;
        }
    }

    private void Apply(GraphicsQuality q)
    {
        Profile = QualityProfile.For(q);
        m_settings.Effective = Profile.Level;
        GlState.SetMultisample(Profile.Msaa);
    }

    /// <summary>The level auto settled on before with this renderer; null when it has not, or on other hardware.</summary>
    public static GraphicsQuality? SavedAuto(string renderer)
    {
        var saved = SettingsStore.Current.GetString(GraphicsSettings.AutoKey, "");
        int bar = saved.IndexOf('|', StringComparison.Ordinal);
        if (bar <= 0 || saved[(bar + 1)..] != renderer) return null;
        return GraphicsSettings.TryParse(saved[..bar], out var q) && q != GraphicsQuality.Auto ? q : null;
    }
}

/// <summary>The GL calls Raylib has no wrapper for: multisampling on and off, the renderer's name, and waiting for the GL to finish.</summary>
internal static unsafe class GlState
{
    private const uint GlMultisample = 0x809D, GlRenderer = 0x1F01;
    private static bool s_loaded;
    private static delegate* unmanaged<uint, void> s_enable, s_disable;
    private static delegate* unmanaged<uint, byte*> s_getString;
    private static delegate* unmanaged<void> s_finish;
    private static delegate* unmanaged<void> s_flush;

    private static void Load()
    {
        if (s_loaded) return;
        s_loaded = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var e)) s_enable = (delegate* unmanaged<uint, void>)e;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var d)) s_disable = (delegate* unmanaged<uint, void>)d;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var g)) s_getString = (delegate* unmanaged<uint, byte*>)g;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var f)) s_finish = (delegate* unmanaged<void>)f;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) s_flush = (delegate* unmanaged<void>)fl;
            return;
        }
    }

    /// <summary>Turns multisampling of the window's samples on or off (it only has them when the window was opened with them).</summary>
    public static void SetMultisample(bool on)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        Load();
        if (on && s_enable != null) s_enable(GlMultisample);
        else if (!on && s_disable != null) s_disable(GlMultisample);
    }

    /// <summary>Sends what Raylib has batched and hands everything drawn so far to the GL without waiting: a software
    /// rasteriser starts on it while this thread goes on.</summary>
    public static void Flush()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Load();
        if (s_flush != null) s_flush();
    }

    /// <summary>Sends what Raylib has batched and waits until the GL has drawn everything (pass timings only).</summary>
    public static void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Load();
        if (s_finish != null) s_finish();
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)"), "unknown" when it cannot be asked.</summary>
    public static string Renderer()
    {
        Load();
        if (s_getString == null) return "unknown";
        var p = s_getString(GlRenderer);
        return p == null ? "unknown" : Marshal.PtrToStringUTF8((nint)p) ?? "unknown";
    }
}
