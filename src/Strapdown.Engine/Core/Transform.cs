using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// A scene object's node: local pose, parent, ordered children and a cached world pose.
/// </summary>
public class Transform : Component
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private bool m_worldDirty = true;
    // The world rotation, kept until this node or one above it moves: colliders, ropes and the camera read it
    // many times a step, and each read walked up the whole chain.
    private Quaternion m_rotation = Quaternion.Identity;
    private bool m_rotationDirty = true;
    // The inverse of the world matrix, worked out again only after the world matrix is (splines and child
    // placement turn world points into local ones many times a frame).
    private Matrix4x4 m_worldToLocal = Matrix4x4.Identity;
    private bool m_inverseDirty = true;

    public Transform? Parent => m_parent;
    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    public IReadOnlyList<Transform> Children => m_children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set { m_localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set { m_localRotation = MathUtil.Unit(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set { m_localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(m_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (m_worldDirty) RecomputeWorld();
            return m_localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var toWorld = LocalToWorldMatrix; // worked out again if stale, which makes the inverse stale too
            if (m_inverseDirty)
            {
                Matrix4x4.Invert(toWorld, out m_worldToLocal);
                m_inverseDirty = false;
            }
            return m_worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            // Example: under an unrotated parent at (10,0,0) with scale 2, world (14,0,0) is
            // stored as local (2,0,0).
            if (m_parent == null) LocalPosition = value;
            else LocalPosition = m_parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (m_parent == null)
            {
                // Read fresh, so fresh: a child's cached rotation now rests on it (see MarkDirty).
                m_rotationDirty = false;
                return m_localRotation;
            }
            if (m_rotationDirty)
            {
                m_rotation = MathUtil.Unit(m_parent.Rotation * m_localRotation);
                m_rotationDirty = false;
            }
            return m_rotation;
        }
        set
        {
            if (m_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(m_parent.Rotation) * value;
        }
    }

    /// <summary>Product of the scales up the chain (ignores skew from rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => m_parent == null ? m_localScale : m_parent.LossyScale * m_localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Applies rotation and scale but no translation, whereas TransformDirection only rotates. With
    /// scale 2, a unit vector comes out with length 2 here and length 1 there.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>Both at once: the same as setting <see cref="Position"/> then <see cref="Rotation"/>, with one walk of the subtree.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (m_parent == null)
        {
            m_localPosition = position;
            m_localRotation = MathUtil.Unit(rotation);
        }
        else
        {
            m_localPosition = m_parent.InverseTransformPoint(position);
            m_localRotation = MathUtil.Unit(Quaternion.Inverse(m_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public void Translate(Vector3 delta, bool world = false)
    {
        // The local form moves along the node's own axes but in the parent's units, since the
        // node's own scale is not applied.
        if (world) Position += delta;
        else LocalPosition += Vector3.Transform(delta, m_localRotation);
    }

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction to normalize, so the rotation
        // stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up ?? Vector3.UnitY);
    }

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? GameObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null) return;
        var list = m_parent.m_children;
        list.Remove(this);
        // Clamped after the removal, so the index is the final position. With three children,
        // int.MaxValue becomes 2, the end of the remaining two.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Wheel").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first direct child with this name and never backtracks: with two children
            // named "Body", "Body/Wheel" searches only the first.
            foreach (var c in t.m_children)
            {
                if (c.GameObject.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search by name below this node.</summary>
    public Transform? FindDeep(string name)
    {
        // Searches a child's whole subtree before its next sibling, so a deep match under the
        // first child wins over a direct second child.
        foreach (var c in m_children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at the node itself, so a node counts as its own child; SetParent relies on this
        // to refuse parenting a node to itself.
        for (var t = this; t != null; t = t.m_parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, m_parent)) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException("A node cannot become a child of its own descendant.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before Reparent, because these values depend on the old parent chain.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        GameObject.Reparent(parent);
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // Example: world scale 2 under a parent of scale 4 becomes local 0.5. The field is
            // written directly; the Rotation and Position setters below mark the node dirty.
            m_localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Rotation = wr;
            Position = wp;
        }
        // Needed when worldPositionStays is false: no setter ran, yet the new parent changes the
        // world pose.
        MarkDirty();
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    internal void MarkDirty()
    {
        // A node's cached pose is worked out from its parent's, so a node marked stale has a stale subtree
        // already: a second move in the same frame (position, then rotation) stops here.
        if (m_worldDirty && m_rotationDirty) return;
        m_worldDirty = true;
        m_rotationDirty = true;
        for (int i = 0; i < m_children.Count; i++) m_children[i].MarkDirty();
        OnPoseChanged();
    }

    /// <summary>Hook for subclasses (UI rectangles) that cache layout.</summary>
    protected virtual void OnPoseChanged() { }

    private void RecomputeWorld()
    {
        var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
        m_localToWorld = m_parent == null ? local : local * m_parent.LocalToWorldMatrix;
        m_worldDirty = false;
        m_inverseDirty = true;
    }

    internal virtual void CopyFrom(Transform other)
    {
        m_localPosition = other.m_localPosition;
        m_localRotation = other.m_localRotation;
        m_localScale = other.m_localScale;
        m_worldDirty = true;
        m_rotationDirty = true;
    }
}
