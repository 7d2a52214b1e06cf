namespace Strapdown.Engine.Tests;

/// <summary>A stage built ahead is handed to the renderer once, and never after it went live.</summary>
[Collection("Engine")]
public sealed class RenderWarmupTests : IDisposable
{
    private readonly EngineRuntime m_rt = new();

    public void Dispose() => m_rt.Dispose();

    [Fact]
    public void A_request_is_taken_once_and_a_later_one_replaces_a_waiting_one()
    {
        m_rt.Scenes.Register("Main", scene => { _ = new GameObject("main"); });
        Assert.True(m_rt.Scenes.Prepare("Main"));
        var prepared = m_rt.Scenes.GetPrepared("Main")!;
        var warmup = RenderWarmup.For(m_rt);
        Assert.False(warmup.TryTake(out _));

        warmup.Request([new GameObject("stale")]);
        warmup.Request([.. prepared.RootObjects]);
        Assert.True(warmup.TryTake(out var roots));
        Assert.Equal("main", Assert.Single(roots).Name);
        Assert.False(warmup.TryTake(out _)); // once
        Assert.Equal((2, 1), (warmup.Requests, warmup.Taken));

        warmup.Request([]); // nothing to draw: no request
        Assert.False(warmup.IsPending);
    }

    [Fact]
    public void A_request_still_waiting_when_its_scene_opens_is_dropped()
    {
        m_rt.Scenes.Register("Main", scene => { _ = new GameObject("main"); });
        m_rt.Scenes.Prepare("Main");
        var warmup = RenderWarmup.For(m_rt);
        warmup.Request([.. m_rt.Scenes.GetPrepared("Main")!.RootObjects]);

        m_rt.Scenes.LoadScene("Main");
        m_rt.Tick(1f / 60f);
        Assert.Null(m_rt.Scenes.GetPrepared("Main"));
        Assert.NotNull(m_rt.Scenes.GetScene("Main"));
        // The stage is live and drawn as such: a draw of it off screen now would only cost a frame.
        Assert.False(warmup.TryTake(out _));
        Assert.Equal(0, warmup.Taken);
    }
}
