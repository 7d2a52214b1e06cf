/*
 * Checks that a line renderer bounds its position indices, gives a copied object its own
 * positions, converts local positions to world space and blends its colours.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests;

[Collection(PackagesCollection.Name)]
public sealed class LineRendererTests : IDisposable
{
    private readonly EngineScope m_engine = new();
    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void Positions_are_kept_per_copy_and_out_of_range_indices_are_refused()
    {
        var go = new GameObject("Cable");
        go.Transform.Position = new Vector3(0, 2, 0);
        var line = go.AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(1, new Vector3(1, 0, 0));
        // Three positions allow indices 0 to 2, so this write is refused with a warning.
        line.SetPosition(3, Vector3.One);
        line.UseWorldSpace = false;
        // Outside world space mode the object's position is added: (1, 0, 0) + (0, 2, 0).
        Assert.Equal(new Vector3(1, 2, 0), line.GetWorldPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(-1));
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "position 3 is outside 0..2"));

        var copy = EngineObject.Instantiate(go).GetComponent<LineRenderer>()!;
        copy.SetPosition(1, new Vector3(9, 9, 9));
        Assert.Equal(new Vector3(1, 0, 0), line.GetPosition(1));

        line.StartColor = Color.White;
        line.EndColor = Color.Black;
        line.MaterialColor = new Color(1, 0, 0, 1);
        // Halfway from white to black is 0.5 grey, and multiplying by the red material leaves only
        // the red channel.
        Assert.Equal(new Color(0.5f, 0, 0, 1), line.ColorAt(0.5f));
        line.PositionCount = -2;
        Assert.Equal(0, line.PositionCount);
    }
}
