using System.Runtime.CompilerServices;

namespace Strapdown.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so stale
/// references held by game code read as "gone" instead of acting on dead objects.
/// </summary>
public abstract class EngineObject
{
    private string m_name = "";
    internal bool m_destroyed;
    internal bool m_destroyPending;

    public string Name
    {
        get => m_name;
        set => m_name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (end of the frame that asked for it).</summary>
    public bool IsDestroyed => m_destroyed;

    /// <summary>Asked to be destroyed at the end of this frame.</summary>
    public bool IsDestroyPending => m_destroyPending || m_destroyed;

    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.m_destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.m_destroyed;
        bool bNull = b is null || b.m_destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{GetType().Name}({m_name})";

    /// <summary>Destroys a scene object or a component at the end of the frame (or after a game-time delay).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        var rt = EngineRuntime.Current;
        if (delay > 0f && rt != null)
        {
            rt.Schedule(delay, () => Destroy(obj));
            return;
        }
        if (obj.m_destroyPending) return;
        if (rt == null || !obj.IsLive())
        {
            // Templates and objects outside a running engine go at once: nothing iterates them.
            DestroyImmediate(obj);
            return;
        }
        obj.m_destroyPending = true;
        rt.QueueDestroy(obj);
    }

    /// <summary>Destroys at once. For templates and tests; live game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Transform t: t.GameObject.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
        }
    }

    /// <summary>Copies a scene object tree (or the tree of a component's object) under a parent.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => TemplateCopier.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = TemplateCopier.Instantiate(original, parent, false, (position, rotation));
        return copy;
    }

    /// <summary>Keeps the object's root alive across replacing scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go == null) return;
        EngineRuntime.Current?.Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    internal abstract bool IsLive();
}
