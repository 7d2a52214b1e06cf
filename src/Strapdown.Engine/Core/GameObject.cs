namespace Strapdown.Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer, a node and components. A root belongs to a scene
/// (live) or to no scene (a template kept outside the live scenes, which runs no hooks).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    /// <summary>
    /// Result of the last activation refresh. Children read it instead of walking up the tree, so a
    /// parent must update it before they are refreshed.
    /// </summary>
    internal bool m_liveActive;
    internal Scene? m_scene; // set on roots only
    public Transform Transform { get; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Creates a root in the active scene (or nowhere when no engine runs).</summary>
    public GameObject(string name = "GameObject") : this(name, isUi: false, template: false) { }

    /// <summary>
    /// Passing template: true only keeps the private constructor from adding a root. The object is
    /// then placed here, under the parent or in the active scene.
    /// </summary>
    public GameObject(string name, Transform? parent, bool isUi = false) : this(name, isUi, template: true)
    {
        if (parent != null) Transform.SetParent(parent, false);
        else EngineRuntime.Current?.Scenes.AddRoot(this);
    }

    private GameObject(string name, bool isUi, bool template)
    {
        Name = name;
        Transform = isUi ? new RectTransform() : new Transform();
        Transform.m_gameObject = this;
        // Added directly because AttachComponent refuses a Transform; this way the node comes
        // first in the list.
        m_components.Add(Transform);
        if (!template) EngineRuntime.Current?.Scenes.AddRoot(this);
    }

    /// <summary>A root kept outside every scene: a template to copy. Its hooks never run.</summary>
    public static GameObject CreateTemplate(string name, bool isUi = false) => new(name, isUi, template: true);

    /// <summary>A UI object (its node is a <see cref="RectTransform"/>) under a parent.</summary>
    public static GameObject CreateUi(string name, Transform? parent)
    {
        var go = new GameObject(name, isUi: true, template: true);
        if (parent != null) go.Transform.SetParent(parent, false);
        else EngineRuntime.Current?.Scenes.AddRoot(go);
        return go;
    }

    public RectTransform RectTransform => Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' is not a UI object.");

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself and through every parent (templates count as active when their flags are).</summary>
    public bool ActiveInHierarchy
    {
        // Reads the flags up the chain on each call and ignores scenes, so a template can be
        // active here while IsLiveActive is false.
        get
        {
            for (var t = Transform; t != null; t = t.m_parent)
                if (!t.m_gameObject.m_activeSelf) return false;
            return true;
        }
    }

    /// <summary>Active in hierarchy inside a loaded scene: its hooks run.</summary>
    public bool IsLiveActive => m_liveActive;

    /// <summary>
    /// Only roots hold a scene, so this goes through the root. A template gives null, which makes
    /// Runtime null and IsLive false too.
    /// </summary>
    public Scene? Scene => Transform.Root.m_gameObject.m_scene;

    internal EngineRuntime? Runtime => Scene?.Runtime;

    /// <summary>
    /// Under an inactive parent only the flag changes and no hook runs; the flag counts once the
    /// parent goes live and refreshes its children.
    /// </summary>
    public void SetActive(bool value)
    {
        if (m_activeSelf == value) return;
        m_activeSelf = value;
        RefreshActivation();
    }

    internal override bool IsLive() => Scene is { IsLoaded: true };

    /// <summary>
    /// A child needs its own flag and a live parent; a root needs its flag and a loaded scene that
    /// is not being built. With the flag on under an inactive parent the result is false.
    /// </summary>
    internal bool ComputeLiveActive()
    {
        if (!m_activeSelf || m_destroyed) return false;
        var p = Transform.m_parent;
        if (p != null) return p.m_gameObject.m_liveActive;
        return m_scene is { IsLoaded: true, IsBuilding: false };
    }

    /// <summary>Re-evaluates this subtree after an active flag, parent or scene change.</summary>
    internal void RefreshActivation()
    {
        bool now = ComputeLiveActive();
        if (now == m_liveActive) return;
        var rt = Runtime ?? EngineRuntime.Current;
        // Walked on copies (Awake and OnEnable may add components or children), kept for the next walk: an animation
        // that shows and hides nodes does so every few frames.
        var copies = t_copies ??= new SnapshotPool<Component>();
        var childCopies = t_childCopies ??= new SnapshotPool<Transform>();
        if (now)
        {
            m_liveActive = true;
            if (rt != null)
            {
                var comps = copies.Rent(m_components);
                try
                {
                    foreach (var c in comps)
                    {
                        if (c is Transform || c.m_destroyed) continue;
                        if (!c.m_awoken)
                        {
                            c.m_awoken = true;
                            EngineRuntime.SafeCall(c, static x => x.Awake(), "Awake");
                            if (!m_liveActive) return; // Awake deactivated us
                        }
                        if (c.Enabled && !c.m_running && !c.m_destroyed) rt.EnableComponent(c);
                        if (!m_liveActive) return;
                    }
                }
                finally { copies.Return(comps); }
            }
            var children = childCopies.Rent(Transform.m_children);
            try { foreach (var child in children) child.m_gameObject.RefreshActivation(); }
            finally { childCopies.Return(children); }
        }
        else
        {
            m_liveActive = false;
            var comps = copies.Rent(m_components);
            try
            {
                foreach (var c in comps)
                {
                    if (c.m_running) rt?.DisableComponent(c);
                    c.StopAllCoroutines();
                }
            }
            finally { copies.Return(comps); }
            var children = childCopies.Rent(Transform.m_children);
            try { foreach (var child in children) child.m_gameObject.RefreshActivation(); }
            finally { childCopies.Return(children); }
        }
    }

    // Per thread: engines of tests run side by side on their own threads.
    [ThreadStatic] private static SnapshotPool<Component>? t_copies;
    [ThreadStatic] private static SnapshotPool<Transform>? t_childCopies;

    /// <summary>
    /// Moves the node out of its old parent or scene, then under the new parent, or into the active
    /// scene when the parent is null. Between two live parents the state stays true, so no enable
    /// or disable hooks run.
    /// </summary>
    internal void Reparent(Transform? parent)
    {
        var t = Transform;
        if (t.m_parent != null) t.m_parent.m_children.Remove(t);
        else m_scene?.RemoveRoot(this);
        t.m_parent = parent;
        if (parent != null)
        {
            parent.m_children.Add(t);
        }
        else
        {
            // Detached nodes become roots of the scene they were in (or of the active scene).
            var scene = EngineRuntime.Current?.Scenes.ActiveScene;
            scene?.AddRoot(this);
        }
        RefreshActivation();
    }

    internal int RootIndex() => m_scene?.m_roots.IndexOf(this) ?? 0;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor; otherwise
    /// the creation or the cast throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// On an object that is not live, or with activate false, the component is only listed. Its
    /// Awake then waits for a refresh that turns the object live.
    /// </summary>
    internal void AttachComponent(Component c, bool activate = true)
    {
        if (c is Transform) throw new InvalidOperationException("A scene object has exactly one node.");
        c.m_gameObject = this;
        m_components.Add(c);
        if (!activate || !m_liveActive) return;
        var rt = Runtime;
        if (rt == null) return;
        // Set before the call, so that a refresh triggered from inside Awake does not run Awake
        // again.
        c.m_awoken = true;
        EngineRuntime.SafeCall(c, static x => x.Awake(), "Awake");
        // Everything is tested again because Awake may have deactivated the object, or disabled,
        // destroyed or already enabled the component.
        if (c.Enabled && m_liveActive && !c.m_destroyed && !c.m_running) rt.EnableComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // With a generic T this is a plain reference comparison, not EngineObject's operator;
        // destroyed components were already filtered out by GetComponent.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components) if (c is T t && !c.m_destroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> Components => m_components;

    /// <summary>
    /// Searches depth first, starting with this object, and returns the first match. Unless
    /// inactive objects are included, an inactive child hides its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.m_children)
        {
            if (!includeInactive && !child.m_gameObject.m_activeSelf) continue;
            var found = child.m_gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) Collect(this, list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The same into a list the caller keeps (cleared first), for a look made every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        if (includeInactive || ActiveInHierarchy) Collect(this, into, includeInactive);
    }

    /// <summary>
    /// Adds an object's own matches before those of its children. It does not test the starting
    /// object's active state, so callers do that first; below it, each child's own flag is enough.
    /// </summary>
    private static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in go.m_components) if (c is T t && !c.m_destroyed) list.Add(t);
        foreach (var child in go.Transform.m_children)
        {
            if (!includeInactive && !child.m_gameObject.m_activeSelf) continue;
            Collect(child.m_gameObject, list, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this object and goes up to the root. Inactive objects are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.m_parent)
        {
            var c = t.m_gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Finds an active scene object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return null;
        foreach (var scene in rt.Scenes.LoadedScenes)
            foreach (var root in scene.m_roots)
            {
                if (root.m_liveActive && root.Name == name) return root;
                var t = FindActive(root.Transform, name);
                if (t != null) return t;
            }
        return null;
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        foreach (var c in t.m_children)
        {
            // Nothing below a node that is not live can be live, so the whole branch is skipped.
            if (!c.m_gameObject.m_liveActive) continue;
            if (c.m_gameObject.Name == name) return c.m_gameObject;
            var d = FindActive(c, name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>All components of a type in the loaded scenes (inactive ones included when asked).</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>The same search into a list the caller keeps (cleared first), for walks made every frame.</summary>
    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        var scenes = rt.Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++) // by index: the interface's enumerator would be boxed
            foreach (var root in scenes[s].m_roots)
                if (includeInactive || root.m_activeSelf) Collect(root, into, includeInactive);
    }

    /// <summary>Every component of the live objects (Transforms too), as the search for <see cref="Component"/> finds them:
    /// the renderer's walk each frame, with no type test of each.</summary>
    public static void FindObjectsOfType(List<Component> into, bool includeInactive = false)
    {
        into.Clear();
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        var scenes = rt.Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s].m_roots)
                if (includeInactive || root.m_activeSelf) CollectAll(root, into, includeInactive);
    }

    /// <summary>Met by <see cref="VisitLive{TVisitor}"/> once for each component it walks.</summary>
    public interface IComponentVisitor
    {
        void Visit(Component component);
    }

    /// <summary>
    /// Every component of the live objects, in the order <see cref="FindObjectsOfType(List{Component}, bool)"/> lists
    /// them, handed to the visitor as the walk meets them: the renderer's walk each frame sorts them as it goes
    /// instead of listing every component first. The visitor must not change the tree.
    /// </summary>
    public static void VisitLive<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IComponentVisitor
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        var scenes = rt.Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s].m_roots)
                if (root.m_activeSelf) VisitLive(root, ref visitor);
    }

    private static void VisitLive<TVisitor>(GameObject go, ref TVisitor visitor) where TVisitor : struct, IComponentVisitor
    {
        foreach (var c in go.m_components) if (!c.m_destroyed) visitor.Visit(c);
        foreach (var child in go.Transform.m_children)
            if (child.m_gameObject.m_activeSelf) VisitLive(child.m_gameObject, ref visitor);
    }

    private static void CollectAll(GameObject go, List<Component> list, bool includeInactive)
    {
        foreach (var c in go.m_components) if (!c.m_destroyed) list.Add(c);
        foreach (var child in go.Transform.m_children)
        {
            if (!includeInactive && !child.m_gameObject.m_activeSelf) continue;
            CollectAll(child.m_gameObject, list, includeInactive);
        }
    }

    /// <summary>
    /// Collects every match before taking the first, so it costs as much as the full search.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    internal void DestroyNow()
    {
        if (m_destroyed) return;
        // Fetched before the teardown, because Runtime is found through the root's scene and a
        // root leaves its scene at the end.
        var rt = Runtime ?? EngineRuntime.Current;
        // Hooks see the tree intact: disable and destroy children first, then our components.
        foreach (var child in Transform.m_children.ToArray()) child.m_gameObject.DestroyNow();
        m_liveActive = false;
        // Two passes: each running component gets OnDisable before the first OnDestroy runs.
        foreach (var c in m_components.ToArray())
        {
            if (c is Transform) continue;
            if (c.m_running) rt?.DisableComponent(c);
            c.CancelOwned();
        }
        foreach (var c in m_components.ToArray())
        {
            if (c is Transform) continue;
            // OnDestroy pairs with Awake, so components that never woke, as in a template, go
            // without it. The destroyed flag follows the hook, so the component does not yet
            // compare equal to null inside its own OnDestroy.
            if (c.m_awoken) EngineRuntime.SafeCall(c, static x => x.OnDestroy(), "OnDestroy");
            c.m_destroyed = true;
        }
        var t = Transform;
        if (t.m_parent != null) t.m_parent.m_children.Remove(t);
        else m_scene?.RemoveRoot(this);
        t.m_parent = null;
        t.m_destroyed = true;
        m_destroyed = true;
    }
}
