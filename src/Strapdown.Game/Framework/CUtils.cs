using System.Collections;
using Strapdown.Engine;

namespace VIvid;

/// <summary>Fades, opacity, cyclic list steps, a device check and a scene-tree walk.</summary>
public static partial class CUtils
{
    /// <summary>
    /// A timed sequence (run it with StartCoroutine) that moves the group's alpha from its value at the
    /// start to <paramref name="alpha"/> over <paramref name="duration"/> seconds of game time, stepping at
    /// the end of each frame. With duration ≤ 0 the alpha is set at once. Ends early if the group is destroyed.
    /// </summary>
    public static IEnumerator FadeIn(CanvasGroup group, float alpha, float duration) => Fade(group, alpha, duration);

    /// <summary>The same as <see cref="FadeIn"/>.</summary>
    public static IEnumerator FadeOut(CanvasGroup group, float alpha, float duration) => Fade(group, alpha, duration);

    private static IEnumerator Fade(CanvasGroup group, float alpha, float duration)
    {
        if (group == null)
        {
            Log.Warning("Fade was given no group; nothing to fade.");
            yield break;
        }
        float t = 0f;
        float a0 = group.Alpha;
        while (t < duration)
        {
            t += Time.DeltaTime;
            group.Alpha = a0 + (alpha - a0) * MathUtil.Clamp01(t / duration);
            yield return WaitForEndOfFrame.Instance;
            if (group == null) yield break; // destroyed while fading
        }
        group.Alpha = alpha;
    }

    public static void SetOpacity(Image image, float opacity)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Color = image.Color.WithAlpha(opacity);
    }

    /// <summary>The next node in the list, wrapping from the last to the first. A node in no list is its own neighbour.</summary>
    public static LinkedListNode<T> Next<T>(LinkedListNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.List == null)
        {
            Log.Warning("CUtils.Next: the node belongs to no list; staying on it.");
            return node;
        }
        return node.Next ?? node.List.First!;
    }

    /// <summary>The previous node in the list, wrapping from the first to the last.</summary>
    public static LinkedListNode<T> Previous<T>(LinkedListNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.List == null)
        {
            Log.Warning("CUtils.Previous: the node belongs to no list; staying on it.");
            return node;
        }
        return node.Previous ?? node.List.Last!;
    }

    /// <summary>True when the device model, trimmed and lower-cased, begins with "ipad".</summary>
    public static bool IsIpad() => IsIpad(DeviceInfo.Model);

    public static bool IsIpad(string? model) => (model ?? "").Trim().ToLowerInvariant().StartsWith("ipad", StringComparison.Ordinal);

    /// <summary>The scene objects of root's subtree, root included, active or not, in the walk order of <see cref="TransformExtension.GetAllChildren"/>.</summary>
    public static List<GameObject> GetAllSceneObjects(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return TransformExtension.GetAllChildren(root.Transform).Select(t => t.GameObject).ToList();
    }
}
