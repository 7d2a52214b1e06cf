/*
 * Tests how raw pointer events become finger events on a FingerEvents component. Events are queued
 * on the runtime's input and handled when m_engine.Frames runs a frame, so each group of calls is
 * followed by one.
 */
using System.Numerics;

namespace Strapdown.Engine.Tests;

[Collection(PackagesCollection.Name)]
public sealed class FingerInputTests : IDisposable
{
    private readonly EngineScope m_engine = new();
    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void Release_reports_start_and_current_positions_per_pointer()
    {
        var shop = new GameObject("Shop").AddComponent<FingerEvents>();
        var ups = new List<(int id, Vector2 start, Vector2 end, bool down)>();
        shop.OnFingerUp.AddListener(f => ups.Add((f.Index, f.StartScreenPosition, f.ScreenPosition, f.IsDown)));
        shop.OnFingerUp.AddListener(_ => throw new InvalidOperationException("listener failed"));
        var input = m_engine.Runtime.Input;

        // Pointer 3 was never pressed, so this must produce no finger-up; the single entry
        // expected later belongs to pointer 0.
        input.PointerUp(new Vector2(5, 5), 3);               // a release without a press
        input.PointerDown(new Vector2(100, 100), 0);
        input.PointerDown(new Vector2(50, 50), 1);
        m_engine.Frames(1);
        input.PointerMove(new Vector2(300, 120), 0);
        input.PointerMove(new Vector2(60, 60), 1);
        m_engine.Frames(1);
        // The delta is the move since the frame before: (300 - 100, 120 - 100) = (200, 20).
        Assert.Equal(new Vector2(200, 20), FingerInput.For(m_engine.Runtime).Fingers.First(f => f.Index == 0).ScreenDelta);
        input.PointerUp(new Vector2(320, 130), 0);
        // A cancel ends finger 1 without a finger-up, yet still removes it from the list of
        // fingers.
        input.EnqueuePointer(new PointerEvent(PointerPhase.Cancel, new Vector2(70, 70), 1));
        m_engine.Frames(1);

        var up = Assert.Single(ups);
        Assert.Equal((0, new Vector2(100, 100), new Vector2(320, 130), false), up);
        Assert.Empty(FingerInput.For(m_engine.Runtime).Fingers);
        Assert.True(m_engine.Logs.Contains("listener failed"));

        // A disabled component hears nothing, so the full press and release below adds no entry.
        shop.Enabled = false;
        input.PointerDown(new Vector2(1, 1));
        input.PointerUp(new Vector2(2, 2));
        m_engine.Frames(1);
        Assert.Single(ups);
    }
}
