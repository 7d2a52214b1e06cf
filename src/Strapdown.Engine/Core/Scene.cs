namespace Strapdown.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A named set of root scene objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> m_roots = new();
    public string Name { get; }
    public EngineRuntime Runtime { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsBuilding { get; internal set; }
    public bool IsPersistent { get; }

    internal Scene(string name, EngineRuntime runtime, bool persistent = false)
    {
        Name = name;
        Runtime = runtime;
        IsPersistent = persistent;
        IsLoaded = true;
    }

    public IReadOnlyList<GameObject> RootObjects => m_roots;

    internal void AddRoot(GameObject go)
    {
        if (go.m_scene == this) return;
        go.m_scene?.RemoveRoot(go);
        go.m_scene = this;
        m_roots.Add(go);
        go.RefreshActivation();
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.m_scene != this) return;
        m_roots.Remove(go);
        go.m_scene = null;
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>
/// Loads scenes by name from registered builders. Loads and unloads take effect at the end of the
/// frame; a replacing load destroys every open scene except the one holding survivors. A scene can be
/// built ahead (<see cref="Prepare"/>) while another one runs: its objects wait outside the live scenes,
/// no hook runs, and the next load of that name opens them instead of building again.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime m_runtime;
    private readonly Dictionary<string, Action<Scene>> m_builders = new();
    private readonly List<Scene> m_loaded = new();
    private readonly List<(string name, LoadSceneMode mode, bool unload)> m_pending = new();
    private readonly Dictionary<string, Scene> m_prepared = new();
    private Scene? m_active;
    private Scene? m_persistent;

    internal SceneManager(EngineRuntime runtime) => m_runtime = runtime;

    public IReadOnlyList<Scene> LoadedScenes => m_loaded;

    /// <summary>The scene that new roots go to (created on first use).</summary>
    public Scene ActiveScene
    {
        get
        {
            if (m_active == null)
            {
                m_active = new Scene("Untitled", m_runtime);
                m_loaded.Add(m_active);
            }
            return m_active;
        }
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public void Register(string name, Action<Scene> builder)
    {
        m_builders[name] = builder;
        DropPrepared(name); // built by the builder this one replaces
    }

    public bool IsRegistered(string name) => m_builders.ContainsKey(name);

    public Scene? GetScene(string name) => m_loaded.FirstOrDefault(s => s.Name == name);

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!m_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        m_pending.Add((name, mode, false));
    }

    public void UnloadScene(string name) => m_pending.Add((name, LoadSceneMode.Additive, true));

    /// <summary>Whether a scene of this name is built and waiting for its load.</summary>
    public bool IsPrepared(string name) => m_prepared.ContainsKey(name);

    /// <summary>The scene built ahead under this name and not opened yet; null when there is none.</summary>
    public Scene? GetPrepared(string name) => m_prepared.GetValueOrDefault(name);

    /// <summary>
    /// Builds a scene now without opening it: its objects wait outside the live scenes (no Awake, no
    /// drawing) until the next load of <paramref name="name"/> opens exactly these objects. Objects made
    /// elsewhere meanwhile still go to the active scene. False when the name is not registered; a scene
    /// already prepared is kept.
    /// </summary>
    public bool Prepare(string name)
    {
        if (m_prepared.ContainsKey(name)) return true;
        if (!m_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' couldn't be prepared because it has not been registered.");
            return false;
        }
        var scene = new Scene(name, m_runtime) { IsBuilding = true };
        var previous = m_active;
        m_active = scene;
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{name}' failed to build: {e}");
        }
        finally
        {
            // A builder that closed the previous scene leaves no scene to go back to.
            m_active = previous is { IsLoaded: true } ? previous : m_loaded.LastOrDefault(x => !x.IsPersistent);
        }
        m_prepared[name] = scene;
        return true;
    }

    private void DropPrepared(string name)
    {
        if (!m_prepared.Remove(name, out var scene)) return;
        foreach (var root in scene.m_roots.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
    }

    /// <summary>Builds and opens a scene now (start-up and tests); a prepared scene of that name opens as it was built.</summary>
    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!m_builders.TryGetValue(name, out var builder))
            throw new InvalidOperationException($"Scene '{name}' is not registered.");
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in m_loaded.ToArray())
                if (!s.IsPersistent) CloseScene(s);
        }
        var previous = m_active;
        if (m_prepared.Remove(name, out var scene))
        {
            m_loaded.Add(scene);
            m_active = scene;
        }
        else
        {
            scene = new Scene(name, m_runtime) { IsBuilding = true };
            m_loaded.Add(scene);
            m_active = scene;
            try
            {
                builder(scene);
            }
            catch (Exception e)
            {
                Log.Error($"Scene '{name}' failed to build: {e}");
            }
        }
        scene.IsBuilding = false;
        foreach (var root in scene.m_roots.ToArray()) root.RefreshActivation();
        if (mode == LoadSceneMode.Additive && previous != null && previous.IsLoaded) m_active = previous;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    internal bool HasPending => m_pending.Count > 0;

    internal void ApplyPending()
    {
        while (m_pending.Count > 0)
        {
            var (name, mode, unload) = m_pending[0];
            m_pending.RemoveAt(0);
            if (unload)
            {
                var s = GetScene(name);
                if (s != null && !s.IsPersistent) CloseScene(s);
            }
            else LoadSceneNow(name, mode);
        }
    }

    private void CloseScene(Scene s)
    {
        foreach (var root in s.m_roots.ToArray()) root.DestroyNow();
        s.IsLoaded = false;
        m_loaded.Remove(s);
        if (m_active == s) m_active = m_loaded.LastOrDefault(x => !x.IsPersistent);
    }

    internal void AddRoot(GameObject go)
    {
        var scene = ActiveScene;
        scene.AddRoot(go);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (m_persistent == null)
        {
            m_persistent = new Scene("DontDestroyOnLoad", m_runtime, persistent: true);
            m_loaded.Add(m_persistent);
        }
        if (root.m_scene == m_persistent) return;
        root.m_scene?.RemoveRoot(root);
        root.m_scene = m_persistent;
        m_persistent.m_roots.Add(root);
        root.RefreshActivation();
    }

    internal void CloseAll()
    {
        foreach (var name in m_prepared.Keys.ToArray()) DropPrepared(name);
        foreach (var s in m_loaded.ToArray()) CloseScene(s);
        m_active = null;
        m_persistent = null;
    }
}
