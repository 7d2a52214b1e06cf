using System.Diagnostics;
using System.Globalization;
using Strapdown.Engine;

namespace Strapdown.Desktop.Rendering;

/// <summary>How a frame goes to a software rasteriser.</summary>
internal enum HandOverRule
{
    /// <summary>Whole, at the buffer swap (a hardware GL queues the commands on its own).</summary>
    Whole,
    /// <summary>In pieces whenever the frame is not multisampled.</summary>
    Pieces,
    /// <summary>Each level at each quality tries both in its first frames and keeps the faster.</summary>
    Measured,
}

/// <summary>
/// When the frame's work goes to the GL's rasteriser. A software GL (llvmpipe) runs the vertex work and the
/// binning on the thread that draws and rasterises on its own threads, but only what it has been handed: left to
/// itself it starts at the first target switch or at the buffer swap, so its threads wait while the frame is
/// issued and this thread then waits for them. Handing it the frame in pieces (the cleared sky, then every few lit
/// draws, then the world before the stretch and the stretch before the interface) lets the two overlap; the
/// picture is the same, since the GL draws every piece in order. Each hand-over wakes the rasteriser's threads,
/// though, which costs about 0.1 ms on this thread and more across the others: a light frame (level 10 at low) is
/// no faster for it, a heavy one (level 93) is, and multisampled frames are mostly slower. So the rule is measured:
/// after a level's first frames settle, frames alternate between pieces and whole, each timed until the GL has
/// drawn it, and the faster is kept for that level at that quality (whole unless pieces win clearly).
/// </summary>
internal sealed class RasterHandOver
{
    /// <summary>Lit draw calls between two hand-overs inside the mesh pass: small enough for the rasteriser to start
    /// early, large enough that the flushes (each wakes the rasteriser's threads) stay few.</summary>
    public const int DrawsPerHandOver = 12;
    /// <summary>Frames of a new level or quality left unmeasured: they upload meshes and build shaders.</summary>
    public const int SettleFrames = 10;
    /// <summary>Frames timed each way.</summary>
    public const int TrialFrames = 16;
    /// <summary>How much faster pieces must be to be kept: they cost CPU time across the rasteriser's threads.</summary>
    public const double MinGain = 0.03;

    private readonly Action m_flush;
    private readonly Action m_finish;
    private readonly Func<long> m_clock;
    private readonly double[] m_pieces = new double[TrialFrames];
    private readonly double[] m_whole = new double[TrialFrames];
    private int m_draws;
    private object? m_stage;
    private GraphicsQuality? m_quality;
    private int m_frames; // since the level or quality changed
    private bool? m_decided;
    private bool m_measuring;
    private long m_frameStart;

    public RasterHandOver(HandOverRule rule, Action? flush = null, Action? finish = null, Func<long>? clock = null)
    {
        Rule = rule;
        Enabled = rule != HandOverRule.Whole;
        m_flush = flush ?? GlState.Flush;
        m_finish = finish ?? GlState.Finish;
        m_clock = clock ?? Stopwatch.GetTimestamp;
    }

    public HandOverRule Rule { get; }

    /// <summary>The GL is a software rasteriser (and the hand-overs were not turned off).</summary>
    public bool Software => Rule != HandOverRule.Whole;

    /// <summary>Whether this frame is handed over in pieces.</summary>
    public bool Enabled { get; private set; }

    /// <summary>What the last trial kept (null while measuring or before one).</summary>
    public bool? Decided => m_decided;

    /// <summary>The last trial's medians, pieces then whole, in ms.</summary>
    public (double pieces, double whole) LastTrial { get; private set; }

    /// <summary>
    /// Sets the rule for the frame about to be drawn. <paramref name="stage"/> is what identifies the level on
    /// screen (null between levels); a new stage or quality is measured afresh. A frame that is not
    /// <paramref name="counted"/> (the start-up warm-up) follows the plain rule and leaves the trial alone.
    /// </summary>
    public void BeginFrame(QualityProfile profile, object? stage = null, bool counted = true)
    {
        m_draws = 0;
        m_measuring = false;
        bool plain = Software && !profile.Msaa;
        if (Rule != HandOverRule.Measured || !counted)
        {
            Enabled = plain;
            return;
        }
        if (!ReferenceEquals(stage, m_stage) || m_quality != profile.Level)
        {
            m_stage = stage;
            m_quality = profile.Level;
            m_frames = 0;
            m_decided = null;
        }
        if (m_decided is { } kept)
        {
            Enabled = kept;
            return;
        }
        int trial = m_frames++ - SettleFrames;
        if (trial < 0)
        {
            Enabled = plain;
            return;
        }
        Enabled = trial % 2 == 0;
        m_measuring = true;
        m_frameStart = m_clock();
    }

    /// <summary>The frame's last draw was issued: on a measured frame, waits for the GL and notes the time.</summary>
    public void EndFrame()
    {
        if (!m_measuring) return;
        m_measuring = false;
        m_finish();
        double ms = (m_clock() - m_frameStart) * 1000.0 / Stopwatch.Frequency;
        int trial = m_frames - 1 - SettleFrames;
        (trial % 2 == 0 ? m_pieces : m_whole)[trial / 2] = ms;
        if (trial == 2 * TrialFrames - 1) Decide();
    }

    private void Decide()
    {
        double pieces = Median(m_pieces), whole = Median(m_whole);
        LastTrial = (pieces, whole);
        bool keep = pieces < whole * (1 - MinGain);
        m_decided = keep;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Software rasteriser at {GraphicsSettings.Name(m_quality ?? GraphicsQuality.High)}: frames take {pieces:0.00} ms handed over in pieces, {whole:0.00} ms whole (median of {TrialFrames} each); {(keep ? "handing them over in pieces" : "sending them whole")} on this level."));
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>Hand-overs made so far (for the tests and the log).</summary>
    public long Count { get; private set; }

    /// <summary>Hands over what has been drawn so far.</summary>
    public void Now()
    {
        m_draws = 0;
        if (!Enabled) return;
        m_flush();
        Count++;
    }

    /// <summary>One more lit draw call issued; every <see cref="DrawsPerHandOver"/> of them are handed over.</summary>
    public void Drew()
    {
        if (!Enabled) return;
        if (++m_draws >= DrawsPerHandOver) Now();
    }

    /// <summary>Measured on a software GL; STRAPDOWN_RASTER_HANDOVER=0 sends every frame whole and =1 hands over every
    /// frame without multisampling in pieces (to compare pictures and times). Needs the GL context.</summary>
    public static RasterHandOver ForThisGl()
    {
        string renderer = GlState.Renderer();
        return new RasterHandOver(RuleFor(IsSoftware(renderer), Environment.GetEnvironmentVariable("STRAPDOWN_RASTER_HANDOVER")));
    }

    /// <summary>The rule for a GL and the environment's setting ("0" whole, "1" pieces, anything else measured).</summary>
    public static HandOverRule RuleFor(bool software, string? setting) => !software ? HandOverRule.Whole : setting switch
    {
        "0" => HandOverRule.Whole,
        "1" => HandOverRule.Pieces,
        _ => HandOverRule.Measured,
    };

    /// <summary>Whether a GL renderer's name is a software rasteriser's (Mesa's llvmpipe or softpipe, the old swrast).</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));
}
