using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Strapdown.Engine;

/// <summary>
/// Behaviour attached to a scene object. Hooks run in this order: Awake (once, when the object is first
/// active in a live scene), OnEnable (after Awake and on every re-enable), Start (once, before the first
/// Update), Update / LateUpdate / FixedUpdate while enabled, OnDisable, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject m_gameObject = null!;
    private bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_running; // between OnEnable and OnDisable
    internal int m_updateIndex = -1, m_lateIndex = -1, m_fixedIndex = -1;
    internal List<Coroutine>? m_coroutines;
    internal List<DelayedCall>? m_delayed;

    public GameObject GameObject => m_gameObject;
    public Transform Transform => m_gameObject.Transform;
    public new string Name { get => m_gameObject.Name; set => m_gameObject.Name = value; }

    /// <summary>Disabled components get no Update and no OnEnable; Transform ignores this flag.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (this is Transform) return;
            if (m_destroyed) return;
            if (value) { if (m_gameObject.IsLiveActive) m_gameObject.Runtime?.EnableComponent(this); }
            else if (m_running) m_gameObject.Runtime?.DisableComponent(this);
        }
    }

    public bool IsActiveAndEnabled => m_enabled && m_gameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after <see cref="EngineObject.Instantiate{T}"/> has remapped its fields.</summary>
    protected internal virtual void OnCopied(Component source) { }

    public T? GetComponent<T>() where T : class => m_gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => m_gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => m_gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => m_gameObject.AddComponent<T>();

    /// <summary>Starts a timed sequence owned by this component; it stops when the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var rt = m_gameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null || !m_gameObject.IsLiveActive)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{m_gameObject.Name}' is inactive!");
            return Coroutine.Finished;
        }
        return rt.Coroutines.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (m_coroutines == null) return;
        foreach (var c in m_coroutines.ToArray()) c.Stop();
        m_coroutines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time unless cancelled or this component is destroyed.</summary>
    public DelayedCall Schedule(float seconds, Action action, bool realTime = false)
    {
        var rt = m_gameObject.Runtime ?? EngineRuntime.Current ?? throw new InvalidOperationException("No engine is running.");
        return rt.Schedule(seconds, action, realTime, this);
    }

    internal void CancelOwned()
    {
        StopAllCoroutines();
        if (m_delayed != null)
        {
            foreach (var d in m_delayed.ToArray()) d.Cancel();
            m_delayed.Clear();
        }
    }

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.m_gameObject = null!;
        c.m_awoken = c.m_started = c.m_running = false;
        c.m_updateIndex = c.m_lateIndex = c.m_fixedIndex = -1;
        c.m_coroutines = null;
        c.m_delayed = null;
        c.m_destroyed = c.m_destroyPending = false;
        return c;
    }

    internal override bool IsLive() => m_gameObject != null && m_gameObject.IsLive();

    internal void DestroyNow()
    {
        if (m_destroyed) return;
        if (this is Transform) { m_gameObject.DestroyNow(); return; }
        var rt = m_gameObject.Runtime;
        if (m_running) rt?.DisableComponent(this);
        CancelOwned();
        if (m_awoken) EngineRuntime.SafeCall(this, static c => c.OnDestroy(), "OnDestroy");
        m_gameObject.m_components.Remove(this);
        m_destroyed = true;
    }

    // Which hooks a type overrides, so the frame loop only visits components that do work.
    internal static HookFlags HooksOf(Type t) => s_hooks.GetOrAdd(t, static type =>
    {
        HookFlags f = 0;
        if (Overrides(type, nameof(Update))) f |= HookFlags.Update;
        if (Overrides(type, nameof(LateUpdate))) f |= HookFlags.LateUpdate;
        if (Overrides(type, nameof(FixedUpdate))) f |= HookFlags.FixedUpdate;
        return f;
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    private static readonly ConcurrentDictionary<Type, HookFlags> s_hooks = new();
}

[Flags]
internal enum HookFlags { Update = 1, LateUpdate = 2, FixedUpdate = 4 }
