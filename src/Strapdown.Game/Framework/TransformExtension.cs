using System.Numerics;
using Strapdown.Engine;

namespace VIvid;

/// <summary>Edits and walks of scene nodes.</summary>
public static class TransformExtension
{
    /// <summary>Destroys every direct child's scene object; they go at the end of the frame and are still counted until then.</summary>
    public static void DestroyChildren(this Transform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var child in node.Children.ToArray()) EngineObject.Destroy(child.GameObject);
    }

    /// <summary>
    /// Every node of the subtree, root first, by an explicit stack: children are pushed in order, so each
    /// node's children are visited from the last to the first (root, last child's subtree, ..., first child's).
    /// </summary>
    public static List<Transform> GetAllChildren(this Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var result = new List<Transform>();
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            result.Add(t);
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
        return result;
    }

    /// <summary>Copies the other node's local position, rotation and scale, in that order.</summary>
    public static void MatchLocal(this Transform node, Transform other)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(other);
        node.LocalPosition = other.LocalPosition;
        node.LocalRotation = other.LocalRotation;
        node.LocalScale = other.LocalScale;
    }

    /// <summary>A copy of the template as the node's last child, keeping the template's local pose; named <paramref name="name"/> unless it is null.</summary>
    public static Transform AddChildFromTemplate(this Transform node, GameObject template, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(template);
        var copy = EngineObject.Instantiate(template, node, worldPositionStays: false);
        copy.Transform.SetAsLastSibling();
        if (name != null) copy.Name = name;
        return copy.Transform;
    }

    public static void SetWorldX(this Transform node, float x) { var p = node.Position; node.Position = new Vector3(x, p.Y, p.Z); }
    public static void SetWorldY(this Transform node, float y) { var p = node.Position; node.Position = new Vector3(p.X, y, p.Z); }
    public static void SetWorldZ(this Transform node, float z) { var p = node.Position; node.Position = new Vector3(p.X, p.Y, z); }

    public static void SetLocalX(this Transform node, float x) { var p = node.LocalPosition; node.LocalPosition = new Vector3(x, p.Y, p.Z); }
    public static void SetLocalY(this Transform node, float y) { var p = node.LocalPosition; node.LocalPosition = new Vector3(p.X, y, p.Z); }
    public static void SetLocalZ(this Transform node, float z) { var p = node.LocalPosition; node.LocalPosition = new Vector3(p.X, p.Y, z); }

    public static void SetScaleX(this Transform node, float x) { var s = node.LocalScale; node.LocalScale = new Vector3(x, s.Y, s.Z); }
    public static void SetScaleY(this Transform node, float y) { var s = node.LocalScale; node.LocalScale = new Vector3(s.X, y, s.Z); }
    public static void SetScaleZ(this Transform node, float z) { var s = node.LocalScale; node.LocalScale = new Vector3(s.X, s.Y, z); }

    public static void SetLocalXOffset(this Transform node, float offset) => node.LocalPosition += new Vector3(offset, 0f, 0f);
    public static void SetLocalYOffset(this Transform node, float offset) => node.LocalPosition += new Vector3(0f, offset, 0f);
    public static void SetLocalZOffset(this Transform node, float offset) => node.LocalPosition += new Vector3(0f, 0f, offset);

    public static void SetWorldYOffset(this Transform node, float offset) => node.Position += new Vector3(0f, offset, 0f);

    public static void SetAnchoredPosY(this RectTransform rect, float y) => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
    public static void SetAnchoredPosYOffset(this RectTransform rect, float offset) => rect.AnchoredPosition += new Vector2(0f, offset);
}
