using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// On the main camera's object: each frame, after LateUpdate (the PreRender phase), it puts its
/// node at the live virtual camera's pose, blending over <see cref="BlendTime"/> when the live
/// camera changes (0 cuts), and adds the shake of an <see cref="ImpulseListener"/> on its object.
/// </summary>
public sealed class CameraBrain : Component
{
    public float BlendTime;
    /// <summary>Damping and blends run on real time instead of game time.</summary>
    public bool IgnoreTimeScale;
    /// <summary>Turned onto the live camera's rotation, in the camera's own frame (a shake's jitter).</summary>
    public Quaternion RotationOffset = Quaternion.Identity;

    [NotCopied] private VirtualCamera? m_live;
    [NotCopied] private Vector3 m_blendFromPos;
    [NotCopied] private Quaternion m_blendFromRot;
    private float m_blendElapsed = float.PositiveInfinity;
    [NotCopied] private CameraRig? m_rig;

    public VirtualCamera? ActiveVirtualCamera => m_live;
    public bool IsBlending => m_blendElapsed < BlendTime;
    public float FieldOfView { get; private set; } = 40f;

    protected internal override void OnEnable()
    {
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null) return;
        m_rig = CameraRig.For(rt);
        m_rig.Add(this);
    }

    protected internal override void OnDisable() => m_rig?.Remove(this);

    internal void Apply(VirtualCamera? live, float dt)
    {
        var t = Transform;
        if (live == null) { m_live = null; return; }
        if (!ReferenceEquals(live, m_live))
        {
            if (m_live != null && BlendTime > 0f)
            {
                m_blendFromPos = t.Position; // where the camera is now, shake and all
                m_blendFromRot = t.Rotation;
                m_blendElapsed = 0f;
            }
            else m_blendElapsed = float.PositiveInfinity;
            m_live = live;
        }
        var pos = live.OutputPosition;
        var rot = live.StateRotation;
        if (m_blendElapsed < BlendTime)
        {
            m_blendElapsed += dt;
            float u = MathUtil.Clamp01(m_blendElapsed / BlendTime);
            u = u * u * (3f - 2f * u);
            pos = Vector3.Lerp(m_blendFromPos, pos, u);
            rot = Quaternion.Slerp(m_blendFromRot, rot, u);
        }
        var listener = GetComponent<ImpulseListener>();
        if (listener != null && listener.IsActiveAndEnabled && m_rig != null) pos += m_rig.Displacement(listener, pos);
        FieldOfView = live.FieldOfView;
        if (!RotationOffset.IsIdentity) rot = Quaternion.Normalize(rot * RotationOffset);
        t.SetPositionAndRotation(pos, rot);
    }
}
