using System.Runtime.InteropServices;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// What auto settled on last time and where: the GL renderer, the display (size and refresh) and the window
/// size it measured in, and whether the window had the multisampling that level draws with. A level measured
/// without its samples (a first launch opens without them) is measured once more, with them, at the next launch.
/// Saved as "level|renderer|display|window|checked" ("checked" or "unchecked"); a value saved by an older build
/// (level and renderer only) matches nothing, so auto measures again.
/// </summary>
public readonly record struct SavedAuto(GraphicsQuality Level, string Renderer, string Display, string Window, bool Checked)
{
    public string Format() => string.Join('|', GraphicsSettings.Name(Level), Clean(Renderer), Clean(Display), Clean(Window), Checked ? "checked" : "unchecked");

    public static SavedAuto? Parse(string saved)
    {
        var parts = saved.Split('|');
        if (parts.Length != 5 || !GraphicsSettings.TryParse(parts[0], out var q) || q == GraphicsQuality.Auto) return null;
        if (parts[4] is not ("checked" or "unchecked")) return null;
        return new SavedAuto(q, parts[1], parts[2], parts[3], parts[4] == "checked");
    }

    public static SavedAuto? Read() => Parse(SettingsStore.Current.GetString(GraphicsSettings.AutoKey, ""));

    public static string WindowOf(int width, int height) => FormattableString.Invariant($"{width}x{height}");

    public static string DisplayOf(int width, int height, int hz) => FormattableString.Invariant($"{width}x{height}@{hz}");

    // A driver's name could hold the separator; it must not shift the fields.
    private static string Clean(string s) => s.Replace('|', '/');
}

/// <summary>
/// Applies the graphics quality to the renderer: a fixed choice as it stands; auto from the level it settled
/// on last time on this renderer, display and window size (else high), stepping down while the first seconds
/// of play run late, and measuring again a level that was measured without the samples it draws with.
/// </summary>
public sealed class QualityControl
{
    private readonly GraphicsSettings m_settings;
    private readonly SavedAuto m_here;
    private readonly bool m_samples;
    private readonly double m_refreshHz;
    private readonly bool m_measure;
    private AutoQuality? m_auto;
    private bool m_changed;

    /// <param name="here">The renderer, display and window of this launch (the level and flag are not read).</param>
    /// <param name="windowHasSamples">Whether the window was opened with multisampling.</param>
    /// <param name="scripted">A scripted run (fixed frames): auto measures only when the command line asked for it,
    /// so pictures of scripted runs repeat.</param>
    public QualityControl(GraphicsSettings settings, SavedAuto here, bool windowHasSamples, double refreshHz, bool scripted)
    {
        m_settings = settings;
        m_here = here;
        m_samples = windowHasSamples;
        m_refreshHz = refreshHz;
        m_measure = !scripted || settings.Override == GraphicsQuality.Auto;
        settings.Changed += _ => m_changed = true;
        Start(useSaved: true);
    }

    public QualityProfile Profile { get; private set; } = QualityProfile.High;
    /// <summary>The level auto is measuring from, null when the choice is fixed or auto has settled.</summary>
    public AutoQuality? Auto => m_auto;

    /// <summary>Whether the window opens with multisampling. Its samples cannot be dropped later, and on software GL a
    /// multisampled window costs even with multisampling switched off: so when auto is about to measure from the top
    /// (nothing saved for this window size) the window opens without them. A level with multisampling that was
    /// measured without them gets them from the next launch, which measures it again as it will be drawn.</summary>
    public static bool OpensWithSamples(GraphicsSettings settings, SavedAuto? saved, string window, bool scripted)
    {
        var q = settings.Requested;
        if (q == GraphicsQuality.Auto)
        {
            bool measures = !scripted || settings.Override == GraphicsQuality.Auto;
            var known = saved is { } s && s.Window == window ? s.Level : (GraphicsQuality?)null;
            if (known == null && measures) return false;
            q = known ?? GraphicsQuality.High;
        }
        return QualityProfile.For(q).Msaa;
    }

    private void Start(bool useSaved)
    {
        var q = m_settings.Requested;
        m_auto = null;
        if (q == GraphicsQuality.Auto)
        {
            var saved = useSaved ? SavedHere() : null;
            if (!m_measure) q = GraphicsQuality.High;
            else if (saved is { } s)
            {
                q = s.Level;
                // Measured before without the samples it draws with: measure it as it is drawn now.
                if (!s.Checked && QualityProfile.For(q).Msaa && m_samples) m_auto = new AutoQuality(q, m_refreshHz);
            }
            else
            {
                q = GraphicsQuality.High;
                m_auto = new AutoQuality(q, m_refreshHz);
            }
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
            var level = m_auto.Level;
            // A level drawn with samples counts as measured only in a window that has them.
            bool measuredAsDrawn = m_samples || !QualityProfile.For(level).Msaa;
            Log.Info($"Graphics quality auto settled on {GraphicsSettings.Name(level)}" +
                     (measuredAsDrawn ? "." : "; measured without multisampling, so the next launch measures it again with it."));
            SettingsStore.Current.SetString(GraphicsSettings.AutoKey, (m_here with { Level = level, Checked = measuredAsDrawn }).Format());
            m_auto = null;
        }
    }

    private void Apply(GraphicsQuality q)
    {
        Profile = QualityProfile.For(q);
        m_settings.Effective = Profile.Level;
        GlState.SetMultisample(Profile.Msaa);
    }

    /// <summary>What auto settled on before on this renderer, display and window size; null when it has not, or elsewhere.</summary>
    private SavedAuto? SavedHere()
        => SavedAuto.Read() is { } s && s.Renderer == m_here.Renderer && s.Display == m_here.Display && s.Window == m_here.Window ? s : null;
}

/// <summary>The GL calls Raylib has no wrapper for: multisampling on and off, the renderer's name, a texture's channel swizzle, and waiting for the GL to finish.</summary>
internal static unsafe class GlState
{
    private const uint GlMultisample = 0x809D, GlRenderer = 0x1F01;
    private static bool s_loaded;
    private static delegate* unmanaged<uint, void> s_enable, s_disable;
    private static delegate* unmanaged<uint, byte*> s_getString;
    private static delegate* unmanaged<void> s_finish;
    private static delegate* unmanaged<void> s_flush;
    private static delegate* unmanaged<uint, uint, void> s_bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> s_texParameteri;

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
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bt)) s_bindTexture = (delegate* unmanaged<uint, uint, void>)bt;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tp)) s_texParameteri = (delegate* unmanaged<uint, uint, int, void>)tp;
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

    private const uint GlTexture2D = 0x0DE1, GlSwizzleR = 0x8E42, GlSwizzleG = 0x8E43, GlSwizzleB = 0x8E44, GlSwizzleA = 0x8E45;
    private const int GlOne = 1, GlRed = 0x1903;

    /// <summary>Whether a texture's channels can be rearranged as it is read (GL 3.3 and later).</summary>
    public static bool CanSwizzle()
    {
        if (Raylib_cs.Rlgl.GetVersion() is not (Raylib_cs.GlVersion.OpenGl33 or Raylib_cs.GlVersion.OpenGl43)) return false;
        Load();
        return s_bindTexture != null && s_texParameteri != null;
    }

    /// <summary>A one-channel texture read as white with that channel as its alpha (a font atlas kept at one byte a pixel).</summary>
    public static void ReadAsWhiteWithAlpha(uint texture)
    {
        Load();
        if (s_bindTexture == null || s_texParameteri == null) return;
        s_bindTexture(GlTexture2D, texture);
        s_texParameteri(GlTexture2D, GlSwizzleR, GlOne);
        s_texParameteri(GlTexture2D, GlSwizzleG, GlOne);
        s_texParameteri(GlTexture2D, GlSwizzleB, GlOne);
        s_texParameteri(GlTexture2D, GlSwizzleA, GlRed);
        s_bindTexture(GlTexture2D, 0);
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
