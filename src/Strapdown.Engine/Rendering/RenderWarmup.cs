namespace Strapdown.Engine;

/// <summary>
/// A stage built ahead and not on screen yet (the main scene and the first level, during the start-up wait),
/// which the renderer may draw once where nobody sees it: the GPU side of its first live frame (meshes
/// uploaded, shader variants compiled, the shadow map made) is then paid inside the wait, not after it.
/// A request is dropped when a scene load goes through, since from then on the stage is drawn for real.
/// </summary>
public sealed class RenderWarmup
{
    private IReadOnlyList<GameObject>? m_pending;

    private RenderWarmup(EngineRuntime runtime)
    {
        runtime.Scenes.SceneLoaded += (_, _) => m_pending = null;
    }

    public static RenderWarmup For(EngineRuntime runtime) => runtime.GetService(static r => new RenderWarmup(r));

    /// <summary>Requests made; each replaces the one before it while that is still waiting.</summary>
    public int Requests { get; private set; }

    /// <summary>Requests the renderer took (at most one per request).</summary>
    public int Taken { get; private set; }

    /// <summary>Whether a request waits for the renderer.</summary>
    public bool IsPending => m_pending != null;

    /// <summary>Asks for <paramref name="roots"/> (not live: a prepared scene's roots, templates) to be drawn once off screen.</summary>
    public void Request(IReadOnlyList<GameObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        if (roots.Count == 0) return;
        m_pending = roots;
        Requests++;
    }

    /// <summary>The waiting request, once: false when there is none (headless runs never take theirs).</summary>
    public bool TryTake(out IReadOnlyList<GameObject> roots)
    {
        roots = m_pending ?? Array.Empty<GameObject>();
        if (m_pending == null) return false;
        m_pending = null;
        Taken++;
        return true;
    }
}
