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
        var all = new List<Light>();
        ActiveLights(all, new List<Light>());
        return all;
    }

    /// <summary>The same into lists the caller keeps (the renderer, every frame); <paramref name="scratch"/> holds the point lights meanwhile.</summary>
    public static void ActiveLights(List<Light> into, List<Light> scratch)
    {
        GameObject.FindObjectsOfType(into);
        into.RemoveAll(static l => !l.Enabled || !l.GameObject.IsLiveActive || l.Intensity <= 0f);
        // Directional first, each kind in scene order (a stable split, no sort).
        scratch.Clear();
        int w = 0;
        for (int i = 0; i < into.Count; i++)
        {
            if (into[i].Type == LightType.Directional) into[w++] = into[i];
            else scratch.Add(into[i]);
        }
        into.RemoveRange(w, into.Count - w);
        into.AddRange(scratch);
    }
}
