using System.Numerics;

namespace Strapdown.Engine;

/// <summary>Which axes the follow offset and damping use.</summary>
public enum FollowBinding
{
    /// <summary>Offset and damping in world axes.</summary>
    WorldSpace,
    /// <summary>Offset and damping in the target's own axes (z along its forward).</summary>
    TargetLocal,
}

/// <summary>
/// How a virtual camera follows its target: it wants to sit at the target plus <see cref="Offset"/>
/// and closes the gap on each axis with its own damping (seconds to close 99 % of a sudden gap;
/// 0 follows rigidly). Game code changes the damping while a drive runs.
/// </summary>
[Serializable]
public sealed class FollowBody
{
    public Vector3 Offset = new(0f, 0f, -10f);
    public FollowBinding Binding = FollowBinding.WorldSpace;
    public float XDamping = 1f;
    public float YDamping = 1f;
    public float ZDamping = 1f;

    public Vector3 Damping
    {
        get => new(XDamping, YDamping, ZDamping);
        set { XDamping = value.X; YDamping = value.Y; ZDamping = value.Z; }
    }
}

/// <summary>
/// A camera pose the rig can make live: the live one (highest <see cref="Priority"/>, the most
/// recently enabled among equals) is where the brain puts the main camera each frame. It follows
/// <see cref="Follow"/> with damping, aims at <see cref="LookAt"/> when set (otherwise keeps its
/// node's rotation), and moves its own node to its pose.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>ln(100): the damping time closes 99 % of a gap.</summary>
    private const float DampingRate = 4.60517f;

    public int Priority = 10;
    public Transform? Follow;
    public Transform? LookAt;
    public FollowBody Body = new();
    /// <summary>Vertical field of view in degrees, for the camera that shows this pose.</summary>
    public float FieldOfView = 40f;

    [NotCopied] private bool m_hasState;
    [NotCopied] private Vector3 m_position;
    [NotCopied] private Quaternion m_rotation = Quaternion.Identity;
    [NotCopied] internal long m_activation;
    [NotCopied] private CameraRig? m_rig;

    /// <summary>The pose worked out at the last update (before any shake).</summary>
    public Vector3 StatePosition => m_hasState ? m_position : Transform.Position;
    public Quaternion StateRotation => m_hasState ? m_rotation : Transform.Rotation;

    /// <summary>The pose the brain takes: the state plus the shake of a listener on this object.</summary>
    public Vector3 OutputPosition
    {
        get
        {
            var p = StatePosition;
            var listener = GetComponent<ImpulseListener>();
            return listener != null && listener.IsActiveAndEnabled && m_rig != null ? p + m_rig.Displacement(listener, p) : p;
        }
    }

    public bool IsLiveCamera => m_rig != null && ReferenceEquals(m_rig.Live, this);

    /// <summary>Drops the damped state: the next update jumps straight to the wanted pose.</summary>
    public void Snap() => m_hasState = false;

    protected internal override void OnEnable()
    {
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null) return;
        m_rig = CameraRig.For(rt);
        m_rig.Add(this);
        m_hasState = false;
    }

    protected internal override void OnDisable()
    {
        m_rig?.Remove(this);
    }

    internal void UpdateState(float dt)
    {
        var t = Transform;
        Vector3 pos;
        if (Follow != null)
        {
            var frame = Body.Binding == FollowBinding.TargetLocal ? Follow.Rotation : Quaternion.Identity;
            var desired = Follow.Position + Vector3.Transform(Body.Offset, frame);
            if (!m_hasState || dt <= 0f)
            {
                pos = m_hasState ? m_position : desired;
            }
            else
            {
                var inv = Quaternion.Conjugate(frame);
                var gap = Vector3.Transform(desired - m_position, inv);
                gap = new Vector3(gap.X * Closing(Body.XDamping, dt), gap.Y * Closing(Body.YDamping, dt), gap.Z * Closing(Body.ZDamping, dt));
                pos = m_position + Vector3.Transform(gap, frame);
            }
        }
        else pos = t.Position;

        Quaternion rot = t.Rotation;
        if (LookAt != null)
        {
            var dir = LookAt.Position - pos;
            if (dir.LengthSquared() > 1e-10f) rot = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        m_position = pos;
        m_rotation = rot;
        m_hasState = true;
        t.SetPositionAndRotation(pos, rot);
    }

    /// <summary>Share of the gap closed this frame for a damping time (frame-rate independent).</summary>
    private static float Closing(float damping, float dt)
    {
        if (!float.IsFinite(damping) || damping <= 0f) return 1f;
        return 1f - MathF.Exp(-DampingRate * dt / damping);
    }
}
