namespace Strapdown.Desktop.Rendering;

/// <summary>
/// When the frame's work goes to the GL's rasteriser. A software GL (llvmpipe) runs the vertex work and the
/// binning on the thread that draws and rasterises on its own threads, but only what it has been handed: left to
/// itself it starts at the first target switch or at the buffer swap, so its threads wait while the frame is
/// issued and this thread then waits for them (at low, 1.5 to 2 ms at the world's stretch alone). Handing it the
/// frame in pieces (the cleared sky, then every few lit draws, then the world before the stretch and the stretch
/// before the interface) lets the two overlap; the picture is the same, since the GL draws every piece in order.
/// A hardware GL queues the commands on its own: there the hand-overs are off. So are they for multisampled
/// frames (medium, high): there the frame is the rasteriser's many times over and the pieces cost more than they
/// gain (high on llvmpipe, the same build in turn: 35.7 and 38.2 ms a frame whole against 38.7 and 41.9 in pieces).
/// </summary>
internal sealed class RasterHandOver
{
    /// <summary>Lit draw calls between two hand-overs inside the mesh pass: small enough for the rasteriser to start
    /// early, large enough that the flushes (each wakes the rasteriser's threads) stay few.</summary>
    public const int DrawsPerHandOver = 12;

    private readonly Action m_flush;
    private int m_draws;

    public RasterHandOver(bool software, Action? flush = null)
    {
        Software = software;
        Enabled = software;
        m_flush = flush ?? GlState.Flush;
    }

    /// <summary>The GL is a software rasteriser (and the hand-overs were not turned off).</summary>
    public bool Software { get; }

    /// <summary>Whether this frame is handed over in pieces.</summary>
    public bool Enabled { get; private set; }

    /// <summary>Sets the rule for the frame about to be drawn: in pieces on a software rasteriser, when not multisampled.</summary>
    public void BeginFrame(QualityProfile profile)
    {
        Enabled = Software && !profile.Msaa;
        m_draws = 0;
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

    /// <summary>On for a software GL, unless STRAPDOWN_RASTER_HANDOVER=0 (to compare pictures and times without it).
    /// Needs the GL context.</summary>
    public static RasterHandOver ForThisGl()
    {
        string renderer = GlState.Renderer();
        bool off = Environment.GetEnvironmentVariable("STRAPDOWN_RASTER_HANDOVER") == "0";
        return new RasterHandOver(software: !off && IsSoftware(renderer));
    }

    /// <summary>Whether a GL renderer's name is a software rasteriser's (Mesa's llvmpipe or softpipe, the old swrast).</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));
}
