using System.Collections.Concurrent;

namespace Strapdown.Engine;

/// <summary>Work posted from other threads (service completions) runs at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_queue = new();

    public void Post(Action action) => m_queue.Enqueue(action);

    public int Pending => m_queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame: work posted while draining waits a frame.
        int n = m_queue.Count;
        for (int i = 0; i < n && m_queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Posted work threw: {e}"); }
        }
    }
}
