using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// A polyline of a given width, drawn by the host as a camera-facing band. Positions are in world
/// space unless <see cref="UseWorldSpace"/> is off, in which case they are in the node's local space.
/// </summary>
public class LineRenderer : Component
{
    private Vector3[] m_positions = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>The line's own material colour; it tints the start-to-end colours.</summary>
    public Color MaterialColor { get; set; } = Color.White;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>One width for the whole line.</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public int PositionCount
    {
        get => m_positions.Length;
        set
        {
            if (value < 0)
            {
                Log.Warning($"Line '{Name}': position count {value} is not valid; using 0.");
                value = 0;
            }
            if (value != m_positions.Length) Array.Resize(ref m_positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_positions.Length)
        {
            Log.Warning($"Line '{Name}': position {index} is outside 0..{m_positions.Length - 1}; ignored.");
            return;
        }
        m_positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index < (uint)m_positions.Length) return m_positions[index];
        Log.Warning($"Line '{Name}': position {index} is outside 0..{m_positions.Length - 1}; using zero.");
        return Vector3.Zero;
    }

    /// <summary>Replaces every position (and the count).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions) => m_positions = positions.ToArray();

    public IReadOnlyList<Vector3> Positions => m_positions;

    /// <summary>Position <paramref name="index"/> in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Width at a fraction 0..1 along the line.</summary>
    public float WidthAt(float t) => MathUtil.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;

    /// <summary>Colour at a fraction 0..1 along the line, material colour included.</summary>
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t) * MaterialColor;

    public bool IsVisible => Enabled && GameObject.IsLiveActive && m_positions.Length >= 2;
}
