namespace Strapdown.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// Scene-wide look of the running engine: ambient light, fog and the sky gradient. One per engine;
/// themes change these when they load.
/// </summary>
public sealed class RenderSettings
{
    private static readonly RenderSettings s_idle = new();
    private float m_fogStart = 25f, m_fogEnd = 90f, m_fogDensity = 0.02f;

    /// <summary>The settings of the running engine (a detached instance when none runs).</summary>
    public static RenderSettings Current => EngineRuntime.Current is { } rt ? For(rt) : s_idle;

    public static RenderSettings For(EngineRuntime runtime) => runtime.GetService(static _ => new RenderSettings());

    public Color AmbientColor { get; set; } = Color.FromHex("#7C8599");
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = Color.FromHex("#DCE8F2");
    public FogMode FogMode { get; set; } = FogMode.Linear;

    /// <summary>Distance where linear fog begins.</summary>
    public float FogStart
    {
        get => m_fogStart;
        set => m_fogStart = Sanitise(value, 25f, nameof(FogStart));
    }

    /// <summary>Distance where linear fog is total; a value at or before the start is read as start + 1.</summary>
    public float FogEnd
    {
        get => MathF.Max(m_fogEnd, m_fogStart + 1f);
        set => m_fogEnd = Sanitise(value, 90f, nameof(FogEnd));
    }

    /// <summary>Density of exponential fog.</summary>
    public float FogDensity
    {
        get => m_fogDensity;
        set => m_fogDensity = Sanitise(value, 0.02f, nameof(FogDensity));
    }

    /// <summary>The first directional light casts shadows from renderers that cast them.</summary>
    public bool Shadows { get; set; } = true;

    private float m_shadowDistance = 14f;
    /// <summary>Half the side of the square around the camera's view where shadows are drawn (world units).</summary>
    public float ShadowDistance
    {
        get => m_shadowDistance;
        set => m_shadowDistance = float.IsFinite(value) && value > 0.5f ? value : Fallback(value);
    }

    private static float Fallback(float value)
    {
        Log.Warning($"RenderSettings.ShadowDistance = {value} is not a usable distance; using 14.");
        return 14f;
    }

    public Color SkyTopColor { get; set; } = Color.FromHex("#5EA4E8");
    public Color SkyBottomColor { get; set; } = Color.FromHex("#DCE8F2");

    /// <summary>How much fog a point at <paramref name="distance"/> gets: 0 none, 1 all fog.</summary>
    public float FogAmount(float distance)
    {
        if (!Fog) return 0f;
        distance = MathF.Max(0f, distance);
        return FogMode switch
        {
            FogMode.Linear => MathUtil.Clamp01((distance - FogStart) / (FogEnd - FogStart)),
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }

    private static float Sanitise(float value, float fallback, string name)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"RenderSettings.{name} = {value} is not a distance; using {fallback}.");
        return fallback;
    }
}
