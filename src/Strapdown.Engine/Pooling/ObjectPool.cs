using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// Copies of one template, reused: Spawn takes a despawned copy (or makes one) and activates it under
/// a parent; Despawn deactivates a copy and keeps it under the pool's own node, which survives scene
/// loads, so destroying the parent later does not destroy pooled copies.
/// </summary>
public sealed class ObjectPool
{
    private readonly List<GameObject> m_idle = new();
    private readonly HashSet<GameObject> m_spawned = new();
    private readonly Func<Transform?> m_holder;

    internal ObjectPool(GameObject template, Func<Transform?> holder)
    {
        Template = template;
        m_holder = holder;
    }

    public GameObject Template { get; }
    public int IdleCount { get { Prune(); return m_idle.Count; } }
    public int SpawnedCount { get { Prune(); return m_spawned.Count; } }

    public bool IsSpawned(GameObject go) => go != null && m_spawned.Contains(go);
    public bool Owns(GameObject go) => go != null && (m_spawned.Contains(go) || m_idle.Contains(go));

    /// <summary>An active copy under <paramref name="parent"/> with the template's local pose; null if the template is gone.</summary>
    public GameObject? Spawn(Transform? parent)
    {
        if (!EngineObject.IsAlive(Template))
        {
            Log.Error("A pool's template has been destroyed; nothing spawned.");
            return null;
        }
        Prune();
        GameObject go;
        if (m_idle.Count > 0)
        {
            go = m_idle[^1];
            m_idle.RemoveAt(m_idle.Count - 1);
            go.Transform.SetParent(parent, worldPositionStays: false);
            var t = Template.Transform;
            go.Transform.LocalPosition = t.LocalPosition;
            go.Transform.LocalRotation = t.LocalRotation;
            go.Transform.LocalScale = t.LocalScale;
        }
        else
        {
            go = EngineObject.Instantiate(Template, parent);
            go.Name = Template.Name;
        }
        m_spawned.Add(go);
        go.SetActive(true);
        return go;
    }

    public GameObject? Spawn(Transform? parent, Vector3 position, Quaternion rotation)
    {
        var go = Spawn(parent);
        if (go != null) go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>Makes idle copies ahead of need, up to <paramref name="idleCount"/>.</summary>
    public void Prewarm(int idleCount)
    {
        if (!EngineObject.IsAlive(Template)) return;
        Prune();
        while (m_idle.Count < idleCount)
        {
            var go = EngineObject.Instantiate(Template, m_holder());
            go.Name = Template.Name;
            go.SetActive(false);
            m_idle.Add(go);
        }
    }

    /// <summary>Deactivates a spawned copy and keeps it for reuse. Despawning it again does nothing.</summary>
    internal bool Despawn(GameObject go)
    {
        if (!m_spawned.Remove(go)) return m_idle.Contains(go);
        go.SetActive(false);
        if (!EngineObject.IsAlive(go)) return true; // its OnDisable destroyed it
        go.Transform.SetParent(m_holder(), worldPositionStays: false);
        m_idle.Add(go);
        return true;
    }

    /// <summary>Destroys the idle copies.</summary>
    public void ClearIdle()
    {
        foreach (var go in m_idle) EngineObject.Destroy(go);
        m_idle.Clear();
    }

    private void Prune()
    {
        m_idle.RemoveAll(static g => !EngineObject.IsAlive(g) || g.IsDestroyPending);
        m_spawned.RemoveWhere(static g => !EngineObject.IsAlive(g) || g.IsDestroyPending);
    }
}

/// <summary>The pools of one engine, one per template.</summary>
public sealed class ObjectPools
{
    private readonly Dictionary<GameObject, ObjectPool> m_pools = new();
    private GameObject? m_holder;

    private ObjectPools() { }

    public static ObjectPools For(EngineRuntime runtime) => runtime.GetService(static _ => new ObjectPools());

    /// <summary>The running engine's pools; null (with an error) when no engine runs.</summary>
    public static ObjectPools? Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) Log.Error("No engine is running; the object pools are not available.");
            return rt == null ? null : For(rt);
        }
    }

    public IReadOnlyCollection<ObjectPool> Pools => m_pools.Values;

    public ObjectPool GetPool(GameObject template)
    {
        if (!m_pools.TryGetValue(template, out var pool))
        {
            pool = new ObjectPool(template, Holder);
            m_pools[template] = pool;
        }
        return pool;
    }

    /// <summary>A copy of <paramref name="template"/> from its pool, active under <paramref name="parent"/>.</summary>
    public GameObject? SpawnCopy(GameObject template, Transform? parent = null)
    {
        if (!EngineObject.IsAlive(template))
        {
            Log.Error("Spawn asked for a missing or destroyed template; nothing spawned.");
            return null;
        }
        return GetPool(template).Spawn(parent);
    }

    /// <summary>Returns a spawned copy to its pool. An object from no pool is only deactivated, with a warning.</summary>
    public void DespawnCopy(GameObject go)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var pool in m_pools.Values)
            if (pool.Owns(go)) { pool.Despawn(go); return; }
        Log.Warning($"'{go.Name}' was despawned but came from no pool; it is only deactivated.");
        go.SetActive(false);
    }

    public bool IsSpawned(GameObject go)
    {
        foreach (var pool in m_pools.Values) if (pool.IsSpawned(go)) return true;
        return false;
    }

    public static GameObject? Spawn(GameObject template, Transform? parent = null) => Current?.SpawnCopy(template, parent);

    public static void Despawn(GameObject go) => Current?.DespawnCopy(go);

    private Transform? Holder()
    {
        if (!EngineObject.IsAlive(m_holder))
        {
            m_holder = new GameObject("[Pools]");
            EngineObject.DontDestroyOnLoad(m_holder);
        }
        return m_holder.Transform;
    }
}
