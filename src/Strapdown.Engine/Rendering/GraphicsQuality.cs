namespace Strapdown.Engine;

/// <summary>How much the host spends on a frame. Auto measures the first seconds of play and steps down.</summary>
public enum GraphicsQuality { Auto, Low, Medium, High }

/// <summary>
/// The player's graphics quality (saved in the settings store) and the level the host draws at now. With
/// <see cref="GraphicsQuality.Auto"/> the host picks the level and reports it through <see cref="Effective"/>;
/// it only ever steps down, so the picture never flickers between levels.
/// </summary>
public sealed class GraphicsSettings
{
    /// <summary>Settings store key of the player's choice ("auto", "low", "medium", "high").</summary>
    public const string Key = "GraphicsQuality";
    /// <summary>Settings store key of the level auto settled on last time, so the next launch starts there.</summary>
    public const string AutoKey = "GraphicsQualityAuto";

    private GraphicsQuality m_requested;
    private bool m_loaded;

    public static GraphicsSettings For(EngineRuntime runtime) => runtime.GetService(static _ => new GraphicsSettings());

    /// <summary>A one-run choice from the command line: wins over the saved one and is not saved.</summary>
    public GraphicsQuality? Override { get; set; }

    /// <summary>What the player chose (or the command line for this run).</summary>
    public GraphicsQuality Requested
    {
        get
        {
            if (Override is { } o) return o;
            if (!m_loaded)
            {
                m_loaded = true;
                var saved = SettingsStore.Current.GetString(Key, "auto");
                if (!TryParse(saved, out m_requested))
                {
                    Log.Warning($"Saved graphics quality '{saved}' is not auto, low, medium or high; using auto.");
                    m_requested = GraphicsQuality.Auto;
                }
            }
            return m_requested;
        }
    }

    /// <summary>The level drawn now (never Auto). The host sets it; with a fixed choice it is that choice.</summary>
    public GraphicsQuality Effective { get; set; } = GraphicsQuality.High;

    /// <summary>Raised when the player changes the choice (the host re-applies it).</summary>
    public event Action<GraphicsQuality>? Changed;

    /// <summary>The player's new choice: saved, and applied by the host from the next frame.</summary>
    public void Choose(GraphicsQuality quality)
    {
        Override = null;
        m_loaded = true;
        m_requested = quality;
        SettingsStore.Current.SetString(Key, Name(quality));
        Changed?.Invoke(quality);
    }

    /// <summary>The next choice on the settings screen's button: auto, low, medium, high, auto...</summary>
    public static GraphicsQuality Next(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Auto => GraphicsQuality.Low,
        GraphicsQuality.Low => GraphicsQuality.Medium,
        GraphicsQuality.Medium => GraphicsQuality.High,
        _ => GraphicsQuality.Auto,
    };

    public static string Name(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => "low",
        GraphicsQuality.Medium => "medium",
        GraphicsQuality.High => "high",
        _ => "auto",
    };

    /// <summary>The settings screen's caption: "High", or "Auto (Medium)" while auto draws at medium.</summary>
    public string Caption
    {
        get
        {
            var q = Requested;
            if (q != GraphicsQuality.Auto) return Title(q);
            return $"Auto ({Title(Effective)})";
        }
    }

    private static string Title(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => "Low",
        GraphicsQuality.Medium => "Medium",
        GraphicsQuality.High => "High",
        _ => "Auto",
    };

    public static bool TryParse(string? text, out GraphicsQuality quality)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto": quality = GraphicsQuality.Auto; return true;
            case "low": quality = GraphicsQuality.Low; return true;
            case "medium": quality = GraphicsQuality.Medium; return true;
            case "high": quality = GraphicsQuality.High; return true;
            default: quality = GraphicsQuality.Auto; return false;
        }
    }
}
