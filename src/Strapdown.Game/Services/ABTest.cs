using Strapdown.Engine;
using VIvid;

namespace Strapdown.Game.Services;

/// <summary>The player's A/B group: drawn once on the first start, kept in the settings store, never changed.</summary>
public sealed class ABTest
{
    private IntAttrValue? m_value;

    /// <summary>Group A (stored 0).</summary>
    public bool A => (m_value?.Value ?? 0) == 0;

    /// <summary>Group B (any other stored value).</summary>
    public bool B => !A;

    public void Init(string name)
    {
        // The draw only matters on the first start; afterwards the stored group wins.
        var clock = EngineRuntime.Current?.WallClock ?? SystemWallClock.Instance;
        var random = new Random(clock.Now.Millisecond);
        double v = random.NextDouble();
        m_value = new IntAttrValue(name, v < 0.5 ? 0 : 1);
        m_value.Init();
    }
}
