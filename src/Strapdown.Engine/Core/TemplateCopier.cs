/*
 * Copying runs in two passes. CopyTree first builds the new objects with shallow component clones
 * and records source-to-copy pairs in a map; RemapFields then walks the clones' fields by
 * reflection and swaps what the map knows. The map must be complete before any remapping, because
 * a component may point to an object later in the tree. Only then do the OnCopied hooks run, and
 * the new root joins its parent or the active scene last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Strapdown.Engine;

/// <summary>A component field that a copy must not share; the copy gets the field's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Copies a scene object tree with its components. Every reference in a copied component that points
/// into the copied tree (objects, components, nodes, lists of them, delegates bound to them, plain
/// [Serializable] records) is remapped to the copy; references outside the tree stay as they are.
/// </summary>
internal static class TemplateCopier
{
    /// <summary>
    /// Field lists are cached per type for the whole process, so the dictionary is concurrent,
    /// unlike the per-thread scratch maps.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 pos, Quaternion rot)? pose = null) where T : EngineObject
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot copy a destroyed or missing object.", nameof(original));
        var srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}."),
        };
        // The maps of a big copy (a level, the main scene) grow past the large object size; kept per thread and
        // cleared after each copy, every game built in this process reuses them instead of leaving one behind.
        var scratch = t_scratch ?? new Scratch();
        t_scratch = null; // a copy made from inside this one (OnCopied) gets its own
        try { return Copy(original, srcRoot, parent, worldPositionStays, pose, scratch); }
        finally
        {
            // Cleared even when the copy throws, so the kept maps don't hold scene objects alive
            // or leak entries into the next copy.
            scratch.Clear();
            t_scratch = scratch;
        }
    }

    private sealed class Scratch
    {
        /// <summary>
        /// Keys compare by reference, so two distinct objects that override Equals and happen to be
        /// equal still get separate copies.
        /// </summary>
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Holds arrays, lists and records already copied. It keeps sharing intact: if two
        /// components hold the same list, both clones get the same new list.
        /// </summary>
        public readonly Dictionary<object, object> Visited = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component src, Component dst)> Pairs = new();

        public void Clear()
        {
            Map.Clear();
            Visited.Clear();
            Pairs.Clear();
        }
    }

    [ThreadStatic] private static Scratch? t_scratch;

    private static T Copy<T>(T original, GameObject srcRoot, Transform? parent, bool worldPositionStays, (Vector3 pos, Quaternion rot)? pose, Scratch scratch)
        where T : EngineObject
    {
        var map = scratch.Map;
        var newRoot = CopyTree(srcRoot, null, map);

        var pairs = scratch.Pairs;
        // Transforms are left out because CopyTree has already copied them through CopyFrom and
        // linked the new hierarchy itself.
        foreach (var (k, v) in map)
            if (k is Component sc && sc is not Transform) pairs.Add((sc, (Component)v));
        var visited = scratch.Visited;
        foreach (var (_, dst) in pairs) RemapFields(dst, dst.GetType(), map, visited);
        // A separate loop, so each hook sees every other clone already remapped. One that throws
        // is logged and the rest still run.
        foreach (var (src, dst) in pairs)
        {
            try { dst.OnCopied(src); }
            catch (Exception e) { Log.Error($"{dst.GetType().Name}.OnCopied threw: {e}"); }
        }

        // Set before the root is attached: without a parent, local and world pose are the same,
        // and AddRoot refreshes activation with the pose already in place.
        if (pose is { } p)
        {
            newRoot.Transform.LocalPosition = p.pos;
            newRoot.Transform.LocalRotation = p.rot;
        }
        if (parent != null) newRoot.Transform.SetParent(parent, worldPositionStays);
        else EngineRuntime.Current?.Scenes.AddRoot(newRoot);
        // Under a parent the pose is meant in world space, so it is written again through the
        // world properties once the parent is known.
        if (pose is { } q && parent != null)
        {
            newRoot.Transform.Position = q.pos;
            newRoot.Transform.Rotation = q.rot;
        }

        return original switch
        {
            GameObject => (T)(EngineObject)newRoot,
            _ => (T)map[original],
        };
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = GameObject.CreateTemplate(src.Name, src.Transform is RectTransform);
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.Transform.CopyFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null)
        {
            // Linked directly, without SetParent. The top call passes null, which leaves the root
            // unattached until Copy places it.
            dst.Transform.m_parent = parent;
            parent.m_children.Add(dst.Transform);
        }
        foreach (var c in src.m_components)
        {
            if (c is Transform || c.m_destroyed) continue;
            // The clone's reference fields still point at the source's objects until RemapFields
            // runs, so it is attached without activation.
            var copy = c.CloneShallow();
            dst.AttachComponent(copy, activate: false);
            map[c] = copy;
        }
        foreach (var child in src.Transform.m_children) CopyTree(child.GameObject, dst.Transform, map);
        return dst;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Stops at the engine base types, so their own fields are not remapped. Each level is read
        // separately because GetFields on a derived type omits private fields of its bases.
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object) && x != typeof(EngineObject); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static void RemapFields(object target, Type type, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        foreach (var f in FieldsOf(type))
        {
            // Tested before the value-type skip below, so marked structs are reset too.
            if (f.IsDefined(typeof(NotCopiedAttribute)))
            {
                f.SetValue(target, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            if (f.FieldType.IsValueType) continue;
            var value = f.GetValue(target);
            var remapped = Remap(value, map, visited);
            if (!ReferenceEquals(value, remapped)) f.SetValue(target, remapped);
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate d:
                return RemapDelegate(d, map);
        }
        if (visited.TryGetValue(value, out var done)) return done;
        var type = value.GetType();
        if (value is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = (Array)arr.Clone();
            // Recorded before its elements are visited, so an array that reaches itself again
            // finds this copy instead of recursing forever.
            visited[value] = copy;
            if (!elem.IsPrimitive && !elem.IsEnum && elem != typeof(string) && !elem.IsValueType)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map, visited), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            visited[value] = list;
            var elem = type.GetGenericArguments()[0];
            bool refs = !elem.IsValueType && elem != typeof(string);
            foreach (var item in (IList)value) list.Add(refs ? Remap(item, map, visited) : item);
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsValueType && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            // Runs no constructor; the fields are copied as they are and then remapped in place.
            var copy = s_memberwise(value);
            visited[value] = copy;
            RemapFields(copy, type, map, visited);
            return copy;
        }
        // Anything else, such as a Dictionary, stays shared between source and copy.
        return value;
    }

    /// <summary>
    /// MemberwiseClone is protected, so it is bound as an open delegate whose argument is the
    /// object to clone.
    /// </summary>
    private static readonly Func<object, object> s_memberwise = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    /// <summary>
    /// Handlers are rebound one by one in their order: with A copied to A2 and B outside the tree,
    /// [A.Hit, B.Hit] becomes [A2.Hit, B.Hit]. When nothing changes the same delegate returns, and
    /// RemapFields skips the write.
    /// </summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        var result = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var nt) && !p.Method.IsStatic)
            {
                result[i] = Delegate.CreateDelegate(p.GetType(), nt, p.Method);
                changed = true;
            }
            else result[i] = p;
        }
        return changed ? Delegate.Combine(result)! : d;
    }
}
