namespace Strapdown.Engine;

/// <summary>
/// A reusable copy of a list, for walking it while the walk may add to or remove from the original,
/// without a new array every frame. A walk started while another is still going gets its own copy.
/// </summary>
internal sealed class SnapshotBuffer<T>
{
    private readonly List<T> m_items = new();
    private bool m_inUse;

    public Lease Take(List<T> source)
    {
        if (m_inUse) return new Lease(null, new List<T>(source));
        m_inUse = true;
        m_items.Clear();
        m_items.AddRange(source);
        return new Lease(this, m_items);
    }

    public readonly struct Lease(SnapshotBuffer<T>? owner, List<T> items) : IDisposable
    {
        public List<T> Items => items;

        public void Dispose()
        {
            if (owner == null) return;
            owner.m_items.Clear(); // let go of what it held
            owner.m_inUse = false;
        }
    }
}

/// <summary>
/// Copies of lists for walks that may nest (a walk that starts another of the same kind, as a subtree does):
/// each walk rents its own copy and gives it back, so steady walks make no new lists.
/// </summary>
internal sealed class SnapshotPool<T>
{
    private readonly Stack<List<T>> m_free = new();

    public List<T> Rent(List<T> source)
    {
        var copy = m_free.Count > 0 ? m_free.Pop() : new List<T>(source.Count);
        copy.AddRange(source);
        return copy;
    }

    public void Return(List<T> copy)
    {
        copy.Clear(); // let go of what it held
        m_free.Push(copy);
    }
}
