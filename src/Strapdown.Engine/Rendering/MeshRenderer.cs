using System.Numerics;

namespace Strapdown.Engine;

/// <summary>The built-in shapes; see <see cref="PrimitiveMeshes.Get"/> for their sizes.</summary>
public enum PrimitiveMesh { Cube, Sphere, Cylinder, Plane, Capsule, RoundedBox, Cone }

/// <summary>
/// How a surface looks: a colour lit by the scene's lights, an optional emissive colour added on top,
/// or unlit (drawn flat in its colour, still fogged).
/// </summary>
[Serializable]
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Light the surface gives off itself; black for none.</summary>
    public Color Emission { get; set; } = Color.Black;
    public bool Unlit { get; set; }

    public Material() { }
    public Material(Color color) { Color = color; }

    public Material Clone() => new() { Color = Color, Emission = Emission, Unlit = Unlit };
}

/// <summary>
/// Draws a mesh at its node's pose: a primitive scaled by the node, or a <see cref="CustomMesh"/>.
/// Copies of a template get their own material, so recolouring one copy leaves the others alone.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material m_material = new();
    private float m_cornerRadius = 0.08f;

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    public Material Material
    {
        get => m_material;
        set => m_material = value ?? new Material();
    }

    /// <summary>Whether the renderer throws a shadow from the sun (it always receives them).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Drawn instead of <see cref="Mesh"/> when set (in the node's local space).</summary>
    public MeshData? CustomMesh { get; set; }

    /// <summary>Corner radius of a <see cref="PrimitiveMesh.RoundedBox"/> in world units; the box keeps true
    /// round corners however the node is scaled.</summary>
    public float CornerRadius
    {
        get => m_cornerRadius;
        set => m_cornerRadius = float.IsFinite(value) ? Math.Max(0f, value) : 0.08f;
    }

    /// <summary>Live, enabled renderers of the running engine in scene order.</summary>
    public static List<MeshRenderer> ActiveRenderers()
    {
        var all = new List<MeshRenderer>();
        ActiveRenderers(all);
        return all;
    }

    /// <summary>The same into a list the caller keeps (the renderer's passes, every frame).</summary>
    public static void ActiveRenderers(List<MeshRenderer> into)
    {
        GameObject.FindObjectsOfType(into);
        into.RemoveAll(static r => !r.Enabled || !r.GameObject.IsLiveActive);
    }

    /// <summary>
    /// The mesh to draw and its local-to-world matrix. A rounded box is built at the node's world size
    /// (cached by the caller through <paramref name="roundedBoxSize"/>) and drawn without scale.
    /// </summary>
    public Matrix4x4 GetDrawMatrix(out Vector3? roundedBoxSize)
    {
        roundedBoxSize = null;
        if (CustomMesh == null && Mesh == PrimitiveMesh.RoundedBox)
        {
            var t = Transform;
            var s = t.LossyScale;
            roundedBoxSize = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
        return Transform.LocalToWorldMatrix;
    }
}
