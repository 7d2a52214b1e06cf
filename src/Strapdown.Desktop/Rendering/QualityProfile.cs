using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop.Rendering;

/// <summary>What one graphics quality level turns on.</summary>
public sealed record QualityProfile
{
    public required GraphicsQuality Level { get; init; }
    /// <summary>Side of the sun's shadow map in texels; 0 draws no shadows.</summary>
    public required int ShadowMapSize { get; init; }
    /// <summary>Renderers smaller than this (bounding sphere radius, metres) cast no shadow: bolts, pins, lamps.</summary>
    public required float MinCasterRadius { get; init; }
    /// <summary>Four samples per pixel on the window's edges.</summary>
    public required bool Msaa { get; init; }
    /// <summary>Beyond this distance round props (spheres, capsules, cylinders, cones) use their coarse mesh.</summary>
    public required float LodDistance { get; init; }
    /// <summary>The UI's layered soft shadows under panels.</summary>
    public required bool PanelShadows { get; init; }
    /// <summary>Share of the window's width and height the sky and the world are drawn at (then stretched); the UI is always full size.</summary>
    public float WorldScale { get; init; } = 1f;
    /// <summary>The lit shader without sun shadows and highlights (the shortest per-pixel work).</summary>
    public bool SimpleLighting { get; init; }
    /// <summary>Steps around each rounded edge of a rounded box (its triangles grow with the square of it).</summary>
    public int RoundedSegments { get; init; } = 4;
    /// <summary>Round props beyond the LOD distance take the roughest copies.</summary>
    public bool RoughLods { get; init; }

    public static readonly QualityProfile High = new()
    {
        Level = GraphicsQuality.High, ShadowMapSize = 2048, MinCasterRadius = 0.1f, Msaa = true, LodDistance = 35f, PanelShadows = true,
    };

    public static readonly QualityProfile Medium = new()
    {
        Level = GraphicsQuality.Medium, ShadowMapSize = 1024, MinCasterRadius = 0.2f, Msaa = true, LodDistance = 20f, PanelShadows = true,
    };

    public static readonly QualityProfile Low = new()
    {
        Level = GraphicsQuality.Low, ShadowMapSize = 0, MinCasterRadius = float.MaxValue, Msaa = false, LodDistance = 8f, PanelShadows = false,
        WorldScale = 0.5f, SimpleLighting = true, RoundedSegments = 2, RoughLods = true,
    };

    /// <summary>The profile of a level; Auto has none of its own and reads as High.</summary>
    public static QualityProfile For(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => Low,
        GraphicsQuality.Medium => Medium,
        _ => High,
    };
}

/// <summary>
/// Auto quality: watches the frame time over the first seconds of play and steps down a level at a time (from
/// high straight to low when high is far over) until the frame fits the display's refresh. It never steps up again, so the picture cannot flicker
/// between levels; once a window of frames fits (or the lowest level is reached) it has settled.
/// </summary>
public sealed class AutoQuality
{
    /// <summary>Frames skipped after the start and after each step (shader and target changes, level loads).</summary>
    public const int SettleFrames = 30;
    /// <summary>Frames measured per decision: a second and a half at 60 Hz.</summary>
    public const int WindowFrames = 90;
    /// <summary>A window fits when this share of its frames (the 80th percentile) is within the budget.</summary>
    public const double Percentile = 0.8;
    /// <summary>Room over the refresh interval before a frame counts as late (timer and pacing jitter).</summary>
    public const double Slack = 1.1;
    /// <summary>Room for the window's median: a paced frame that fits reads the refresh interval and a little, so a
    /// median further over it is work that does not fit (18 ms frames at 60 Hz pass the 80th percentile's slack but
    /// run at 55 fps, and missed vsyncs halve that).</summary>
    public const double MedianSlack = 1.03;
    /// <summary>A window at high this many budgets long skips medium: medium saves about a quarter of high's frame on
    /// software GL (0.70 to 0.76 of it, level 10 mid-drive on llvmpipe), so a third again over the budget cannot fit
    /// there, and measuring it would take another two seconds of play.</summary>
    public const double FarOver = 1.35;

    private readonly double[] m_window = new double[WindowFrames];
    private readonly double m_budgetMs, m_medianBudgetMs;
    private int m_count, m_skip = SettleFrames;

    public AutoQuality(GraphicsQuality start, double refreshHz)
    {
        Level = start == GraphicsQuality.Auto ? GraphicsQuality.High : start;
        double interval = 1000.0 / (refreshHz > 1 ? refreshHz : 60.0);
        m_budgetMs = interval * Slack;
        m_medianBudgetMs = interval * MedianSlack;
        Settled = Level == GraphicsQuality.Low;
    }

    public GraphicsQuality Level { get; private set; }
    public bool Settled { get; private set; }
    public double BudgetMs => m_budgetMs;
    /// <summary>The 80th percentile of the last full window, for the log line.</summary>
    public double LastWindowMs { get; private set; }
    /// <summary>The median of the last full window.</summary>
    public double LastMedianMs { get; private set; }

    /// <summary>One frame of play took <paramref name="frameMs"/>; true when this frame stepped the level down.</summary>
    public bool Observe(double frameMs)
    {
        if (Settled || !double.IsFinite(frameMs) || frameMs <= 0) return false;
        if (m_skip > 0) { m_skip--; return false; }
        m_window[m_count++] = frameMs;
        if (m_count < WindowFrames) return false;
        m_count = 0;
        Array.Sort(m_window);
        LastWindowMs = m_window[(int)(WindowFrames * Percentile)];
        LastMedianMs = m_window[WindowFrames / 2];
        if (LastWindowMs <= m_budgetMs && LastMedianMs <= m_medianBudgetMs)
        {
            Settled = true;
            return false;
        }
        Level = Level == GraphicsQuality.High && LastWindowMs <= m_budgetMs * FarOver ? GraphicsQuality.Medium : GraphicsQuality.Low;
        Settled = Level == GraphicsQuality.Low;
        m_skip = SettleFrames;
        return true;
    }
}
