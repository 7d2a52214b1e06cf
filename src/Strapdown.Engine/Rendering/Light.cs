namespace Strapdown.Engine;

public enum LightType { Directional, Point }

/// <summary>
/// A light. A directional light shines along its node's +Z; a point light shines from its node's
/// position and fades out at <see cref="Range"/>.
/// </summary>
public sealed class Light : Component
{
    private float m_intensity = 1f;
    private float m_range = 10f;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => m_intensity;
        set => m_intensity = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public float Range
    {
        get => m_range;
        set => m_range = float.IsFinite(value) && value > 0f ? value : 10f;
    }

    /// <summary>The direction the light travels in (directional lights).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <summary>Live lights of the running engine: directional ones first, then point lights, each in scene order.</summary>
    public static List<Light> ActiveLights()
    {
        var all = GameObject.FindObjectsOfType<Light>();
        all.RemoveAll(l => !l.Enabled || !l.GameObject.IsLiveActive || l.Intensity <= 0f);
        return all.OrderBy(l => l.Type == LightType.Directional ? 0 : 1).ToList();
    }
}
