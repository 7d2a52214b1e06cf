using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Framework;

/// <summary>Keeps this node at a point of another node's local space once following is switched on.</summary>
public class TransformBind : Component
{
    public Transform? Target;
    public Vector3 Offset;
    /// <summary>Euler angles in degrees added after the target's rotation.</summary>
    public Vector3 Rotate;
    public bool m_follow;

    public void SetFollow(bool b) => m_follow = b;

    // After Update, so the target's move of this frame is already in.
    protected override void LateUpdate()
    {
        if (!m_follow || Target == null) return;
        Transform.Position = Target.TransformPoint(Offset);
        Transform.Rotation = Target.Rotation * MathUtil.FromEuler(Rotate);
    }
}

/// <summary>Editor-side switch; nothing reads it at run time.</summary>
public class DisableEditorMove : Component
{
    public bool Enable = true;
}
