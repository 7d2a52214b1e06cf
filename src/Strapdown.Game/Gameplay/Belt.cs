using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// A strap: a rope from a pin on the truck to a handle the player drags onto a buckle. Resting (handle at
/// rest, rope hidden), held, springing back, or fastened (linked with a buckle, handle on it).
/// </summary>
public class Belt : Component
{
    public Rope? ObiRope;
    public RopeCursor? ObiRopeCursor;
    /// <summary>The visible strap; hidden while the belt rests.</summary>
    public RopeRenderer? RopeMeshRenderer;
    /// <summary>The spool where the strap starts; it turns as the rope pays out.</summary>
    public Transform? Pin;
    public DragHandler? DragHandler;
    /// <summary>Laid along the fastened strap; live only while the truck drives.</summary>
    public BoxCollider? RopeCollider;
    public ParticleSystem? TouchFx;
    public float GoBackDura = 0.3f;

    /// <summary>Thickness of the strap's collider across its line, and its depth along the truck.</summary>
    public Vector2 RopeColliderSection = new(0.1f, 0.14f);

    [NotCopied] public Buckle? Buckle;
    [NotCopied] public Buckle? LastBuckle;
    [NotCopied] private Vector3 m_dragStartPos;
    [NotCopied] private Quaternion m_dragStartRot = Quaternion.Identity;
    [NotCopied] private Vector3 m_lastWorldPos;
    [NotCopied] private Tween? m_goBackTweener;
    [NotCopied] private float m_lastLength;
    [NotCopied] private PullAudioThrottle m_pull;

    private static GameConfig Config => GamePlay.Instance?.GameConfig ?? s_defaults;
    private static readonly GameConfig s_defaults = new();

    public Transform? Handle => DragHandler?.Transform;
    public bool IsFastened => Buckle != null;
    public bool IsSpringingBack => m_goBackTweener is { IsActive: true };
    /// <summary>The rest length last given to the rope cursor.</summary>
    public float RopeLength { get; private set; }

    protected override void Awake()
    {
        var handle = Handle;
        if (handle == null)
        {
            Log.Error($"Belt '{Name}' has no handle; it cannot be dragged.");
            return;
        }
        m_dragStartPos = handle.LocalPosition;
        m_dragStartRot = handle.LocalRotation;
        if (RopeMeshRenderer != null)
        {
            RopeMeshRenderer.ThicknessScale = 8f;
            RopeMeshRenderer.Enabled = false;
        }
        // A resting strap is hidden on its spool: no need to simulate it.
        if (ObiRope != null) ObiRope.Enabled = false;
        if (RopeCollider != null) RopeCollider.GameObject.SetActive(false);
    }

    public void OnPress(Vector3 worldPos)
    {
        KillGoBack();
        m_lastWorldPos = worldPos;
        if (Handle is { } handle) handle.LocalRotation = m_dragStartRot;
        if (Buckle != null)
        {
            LastBuckle = Buckle;
            Buckle.Belt = null;
            Buckle = null;
        }
        else
        {
            LastBuckle = null;
            TouchFx?.Play();
        }
        GameplayHooks.Vibrate();
        if (RopeMeshRenderer != null)
        {
            RopeMeshRenderer.Enabled = true;
            RopeMeshRenderer.Taut = false; // in the hand it hangs as simulated
        }
        if (ObiRope != null && !ObiRope.Enabled)
        {
            ObiRope.Enabled = true;
            ObiRope.Build();
        }
        if (RopeCollider != null) RopeCollider.GameObject.SetActive(false);
        m_pull.Begin(UpdateRopeLength(true));
    }

    public void OnMove(Vector3 worldPos)
    {
        var handle = Handle;
        if (handle == null) return;
        var delta = worldPos - m_lastWorldPos;
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y))
            handle.Position += new Vector3(delta.X, delta.Y, 0f);
        m_lastWorldPos = worldPos;
        float d = UpdateRopeLength(false);
        var cfg = Config;
        if (m_pull.Check(d, Time.TimeSinceStart, cfg.PullAudioDura, cfg.MoveLengthThreshold))
            GameplayHooks.Sound("lachang");
    }

    /// <summary>Fastens to <paramref name="buckle"/>, or springs back when there is none or it is taken.</summary>
    public void OnRelease(Buckle? buckle)
    {
        if (buckle == null || buckle.Belt != null)
        {
            GameplayHooks.Sound("huitan");
            SpringBack();
            return;
        }
        if (buckle != LastBuckle)
        {
            buckle.TouchFx?.Play();
            GameplayHooks.Vibrate();
            GameplayHooks.Sound("kakou");
        }
        Buckle = buckle;
        buckle.Belt = this;
        if (Handle is { } handle)
        {
            handle.Position = buckle.Transform.Position;
            handle.Rotation = buckle.Transform.Rotation;
        }
        LayRopeCollider();
        // Fastened, the strap is ratcheted tight: drawn straight from spool to buckle, like its collider.
        if (RopeMeshRenderer != null) RopeMeshRenderer.Taut = true;
        // A belt that was still held when the drive began is fastened on a moving truck: it holds from now on.
        if (GetComponentInParent<Truck>() is { IsStartDriving: true } && RopeCollider != null)
            RopeCollider.GameObject.SetActive(true);
        GameplayHooks.Notify(h => h.OnAttachBuckle());
    }

    /// <summary>Back to rest at once: unfastened, rope hidden, collider off.</summary>
    public void ResetBelt()
    {
        RestPose();
        KillGoBack();
        LastBuckle = null;
        if (Buckle != null)
        {
            Buckle.Belt = null;
            Buckle = null;
        }
        if (RopeCollider != null) RopeCollider.GameObject.SetActive(false);
    }

    /// <summary>Torn off its buckle on the drive (a load too heavy for it): it springs back to its pin and holds nothing.</summary>
    public void SlipOff()
    {
        if (Buckle == null) return;
        Buckle.TouchFx?.Play();
        Buckle.Belt = null;
        Buckle = null;
        LastBuckle = null;
        if (RopeCollider != null) RopeCollider.GameObject.SetActive(false);
        GameplayHooks.Sound("strap_slip");
        SpringBack();
    }

    /// <summary>Makes the strap's collider live (the truck calls it when the drive starts).</summary>
    public void ActivateRopeCollider()
    {
        // An unfastened strap hangs at its pin: its collider must not stop cargo.
        if (RopeCollider == null || Buckle == null) return;
        RopeCollider.GameObject.SetActive(true);
    }

    /// <summary>Sets the rope's rest length from the pin-to-handle distance and turns the pin; returns the distance.</summary>
    public float UpdateRopeLength(bool startChange)
    {
        var handle = Handle;
        if (Pin == null || handle == null) return 0f;
        float d = BeltRules.PlanarDistance(Pin.Position, handle.Position);
        var cfg = Config;
        RopeLength = BeltRules.RopeRestLength(d, cfg.RopeLengthNear, cfg.RopeLengthNearAdd, cfg.RopeLengthAdd);
        ObiRopeCursor?.ChangeLength(RopeLength);
        if (startChange) m_lastLength = d;
        float degrees = (d - m_lastLength) * cfg.PinRotateSpeed;
        if (degrees != 0f && float.IsFinite(degrees))
            Pin.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
        m_lastLength = d;
        return d;
    }

    private void SpringBack()
    {
        var handle = Handle;
        if (handle == null) return;
        KillGoBack();
        m_goBackTweener = Tweens.LocalMove(handle, m_dragStartPos, GoBackDura)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnUpdate(() => UpdateRopeLength(false))
            .OnComplete(() =>
            {
                m_goBackTweener = null;
                RestPose();
            });
    }

    private void RestPose()
    {
        if (Handle is { } handle)
        {
            handle.LocalPosition = m_dragStartPos;
            handle.LocalRotation = m_dragStartRot;
        }
        UpdateRopeLength(false);
        if (RopeMeshRenderer != null)
        {
            RopeMeshRenderer.Enabled = false;
            RopeMeshRenderer.Taut = false;
        }
        if (ObiRope != null) ObiRope.Enabled = false;
    }

    private void KillGoBack()
    {
        m_goBackTweener?.Kill();
        m_goBackTweener = null;
    }

    // The strap's collider lies on the line from pin to handle, at its own depth behind the load.
    private void LayRopeCollider()
    {
        var handle = Handle;
        if (RopeCollider == null || Pin == null || handle == null) return;
        var p = Pin.Position;
        var h = handle.Position;
        var node = RopeCollider.Transform;
        var dir = new Vector3(h.X - p.X, h.Y - p.Y, 0f);
        float len = dir.Length();
        if (len < 1e-4f) return;
        dir /= len;
        // Up is the line turned by a quarter about the backward axis, within the x-y plane.
        var up = new Vector3(-dir.Y, dir.X, 0f);
        node.Position = new Vector3((p.X + h.X) * 0.5f, (p.Y + h.Y) * 0.5f, node.Position.Z);
        node.Rotation = MathUtil.LookRotation(dir, up);
        RopeCollider.Center = Vector3.Zero;
        RopeCollider.Size = new Vector3(RopeColliderSection.Y, RopeColliderSection.X, len);
    }
}
