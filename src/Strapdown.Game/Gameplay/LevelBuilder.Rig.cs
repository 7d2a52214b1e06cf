using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

// The rope and camera rig of a level, kept apart from the furniture.
public static partial class LevelBuilder
{
    /// <summary>Rope width before the belt's thickness scale (8): a strap about 8 cm wide.</summary>
    public const float RopeWidth = 0.01f;

    private static void AttachRope(GameObject ropeGo, Belt belt, Transform pin, Transform handle)
    {
        var (rope, cursor) = AddStrapRope(ropeGo, pin, handle);
        var band = ropeGo.AddComponent<RopeRenderer>();
        band.Rope = rope;
        band.Width = RopeWidth;
        band.Color = Strap;
        // Twelve particles drawn as they are look angular while dragged: draw a smooth curve through them.
        band.Subdivisions = 4;
        belt.ObiRope = rope;
        belt.ObiRopeCursor = cursor;
        belt.RopeMeshRenderer = band;
    }

    /// <summary>
    /// A strap's rope and its length control between two nodes, set up as every level's strap is (the start-up
    /// warm-up builds its throw-away strap with this too, so it compiles the same paths).
    /// </summary>
    public static (Rope Rope, RopeCursor Cursor) AddStrapRope(GameObject go, Transform pin, Transform end)
    {
        var rope = go.AddComponent<Rope>();
        rope.StartNode = pin;
        rope.EndNode = end;
        // A ratcheted strap is nearly taut: a few particles and iterations look the same and cost a quarter.
        rope.ParticleCount = 12;
        rope.Substeps = 2;
        rope.Iterations = 4;
        // The strap drapes over cargo and truck, not over its own handle or the buckles.
        rope.CollisionMask = ~((1 << GameLayers.Belt) | (1 << GameLayers.Buckle));
        var cursor = go.AddComponent<RopeCursor>();
        cursor.Rope = rope;
        return (rope, cursor);
    }

    private static VirtualCamera BuildCamera(Transform parent, Transform truck)
    {
        var go = new GameObject("CM", parent);
        go.Transform.SetPositionAndRotation(CameraFraming.Position(16f / 9f), CameraFraming.Rotation);
        var cm = go.AddComponent<VirtualCamera>();
        cm.Follow = truck;
        cm.FieldOfView = CameraFraming.FieldOfView;
        cm.Body.Binding = FollowBinding.WorldSpace;
        cm.Body.Damping = Vector3.Zero; // rigid until the drive; the level drives the z damping then
        cm.Body.Offset = CameraFraming.Position(16f / 9f) - truck.LocalPosition;
        go.AddComponent<BackViewFraming>().Camera = cm;
        return cm;
    }
}

/// <summary>
/// Keeps the level camera's offset framing the whole back of the truck for the window's current shape.
/// Once the truck drives it eases to a framing that leaves the countdown's band at the top free, so the
/// load stays big and in view while it counts.
/// </summary>
public class BackViewFraming : Component
{
    /// <summary>Seconds the camera takes to move to the drive framing.</summary>
    public const float DriveBlend = 0.6f;

    public VirtualCamera? Camera;
    [NotCopied] private float m_aspect;
    [NotCopied] private float m_blend = -1f;
    [NotCopied] private float m_yaw;
    [NotCopied] private Vector3? m_followStart;
    [NotCopied] private Quaternion? m_rotation;

    /// <summary>The point of the truck the camera swings round in a bend, from the truck's origin.</summary>
    public static readonly Vector3 SwingPivot = new(0f, 1.5f, 0f);

    protected override void LateUpdate()
    {
        if (Camera?.Follow == null) return;
        float w = Screen.Width, h = Screen.Height;
        float aspect = h > 0 ? w / h : 16f / 9f;
        var level = GetComponentInParent<Level>();
        bool driving = level?.IsDriveStarted ?? false;
        float blend = driving ? MathF.Min(1f, (m_blend < 0 ? 0f : m_blend) + Time.DeltaTime / DriveBlend) : 0f;
        // A bend swings the camera round the truck (a level with no road has no swing).
        float yaw = driving && level?.Truck?.GetComponent<RoadDrive>() is { } road ? road.CameraYaw : 0f;
        if (aspect == m_aspect && blend == m_blend && yaw == m_yaw) return;
        m_aspect = aspect;
        m_blend = blend;
        m_yaw = yaw;

        var still = CameraFraming.Position(aspect);
        var drive = CameraFraming.Position(aspect, CameraFraming.TopShare(CameraFraming.CountdownBottom, w, h));
        float t = blend * blend * (3f - 2f * blend);
        var local = Vector3.Lerp(still, drive, t);
        var levelRoot = Transform.Parent;
        var world = levelRoot != null ? levelRoot.TransformPoint(local) : local;
        m_followStart ??= Camera.Follow.Position;
        var offset = world - m_followStart.Value;
        m_rotation ??= Camera.Transform.Rotation;
        if (yaw != 0f)
        {
            var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            offset = SwingPivot + Vector3.Transform(offset - SwingPivot, swing);
            Camera.Transform.Rotation = swing * m_rotation.Value;
        }
        else if (Camera.Transform.Rotation != m_rotation.Value) Camera.Transform.Rotation = m_rotation.Value;
        Camera.Body.Offset = offset;
        if (!driving) Camera.Snap();
    }
}
