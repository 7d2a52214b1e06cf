using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// A piece of cargo. It loses the level when it touches anything that is neither cargo nor truck, and
/// from then on ignores the truck, grips the ground and plays its thud on every further contact.
/// Motion locks: at start only vertical movement (122); on the drive vertical and backward (114);
/// on the ground everything free (0).
/// </summary>
public class Cargo : Component, ICollisionEnterHandler, ICollisionEnterFilter
{
    public const int LocksAtStart = 122;
    public const int LocksOnDrive = 114;
    public const int LocksOnGround = 0;

    [NotCopied] protected Rigidbody? m_rig;

    /// <summary>Whether the piece has touched the ground (or anything else that loses).</summary>
    [NotCopied] public bool HasHitGround;

    public Rigidbody? Body => m_rig;

    /// <summary>The straps' holds on this piece, tied when the drive starts.</summary>
    public List<Lashing> Lashings => m_lashings ??= new();
    [NotCopied] protected List<Lashing>? m_lashings;
    /// <summary>The strap of each of <see cref="Lashings"/>, in the same order.</summary>
    public List<Belt> LashedBy => m_lashedBy ??= new();
    [NotCopied] private List<Belt>? m_lashedBy;

    protected override void Awake()
    {
        m_rig = GetComponent<Rigidbody>();
        if (m_rig == null) Log.Warning($"Cargo '{Name}' has no body; it cannot fall.");
    }

    protected override void Start()
    {
        // On the bed the piece rides in the air the truck carries: drag works against its motion over the bed,
        // not against the road.
        if (m_rig != null) m_rig.Air = TruckBody();
        OnStart();
    }

    private Rigidbody? TruckBody()
    {
        var truck = GetComponentInParent<Level>()?.Truck ?? GamePlay.Instance?.Level?.Truck;
        return truck == null ? null : truck.Vehicle?.Body ?? truck.GetComponent<Rigidbody>();
    }

    /// <summary>What the fail screen says when this piece loses the level.</summary>
    public virtual string LossLine => "A piece of the load fell off the truck.";

    public virtual void OnStart() => SetLocks(LocksAtStart);
    public virtual void OnDrive() => SetLocks(LocksOnDrive);
    public virtual void OnHitGround() => SetLocks(LocksOnGround);

    protected void SetLocks(int flags)
    {
        if (m_rig == null) return;
        m_rig.Constraints = (RigidbodyConstraints)flags;
        m_rig.WakeUp();
    }

    /// <summary>Cargo and truck never lose: their contacts are not this piece's concern.</summary>
    public bool TakesCollisionWith(Collider other)
        => other != null && other.GetComponentInParent<Cargo>() == null && other.GetComponentInParent<Truck>() == null;

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (!TakesCollisionWith(other)) return;

        // A piece already down has cost its loss; after a revive only a fresh fall loses again.
        if (!HasHitGround)
        {
            GamePlay.Instance?.GameFail(LossLine);
            GamePlay.Instance?.OnPieceHitGround();
        }
        HasHitGround = true;

        var truck = GetComponentInParent<Level>()?.Truck ?? GamePlay.Instance?.Level?.Truck;
        var material = GroundMaterial();
        foreach (var mine in GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (mine.AttachedRigidbody != m_rig) continue;
            if (truck != null)
                foreach (var t in truck.Colliders)
                    if (t != null) Physics.IgnoreCollision(mine, t, true);
            mine.Material = material;
        }
        if (m_rig != null) m_rig.Air = null; // off the truck: still air
        StrapLashings.Release(this);
        GameplayHooks.Sound("diaoluo");
        OnHitGround();
    }

    private static readonly GameConfig s_defaults = new();

    private static PhysicsMaterial GroundMaterial() => (GamePlay.Instance?.GameConfig ?? s_defaults).CargosOnGroundPhysicMaterial;
}

/// <summary>A tall piece: it may roll sideways before the drive and is wholly free once the truck drives, so it can tip.</summary>
public class Cargo1 : Cargo
{
    public override void OnStart()
    {
        base.OnStart();
        SetLocks(58);
    }

    public override void OnDrive()
    {
        base.OnDrive();
        SetLocks(0);
    }

    protected override void FixedUpdate()
    {
        if (m_lashings is { Count: > 0 }) StrapLashings.ReleaseTippedOver(this);
    }
}

/// <summary>A piece that keeps the drive locks (a barrel that must not roll away sideways).</summary>
public class Cargo2 : Cargo
{
    public override void OnDrive()
    {
        base.OnDrive();
        SetLocks(LocksOnDrive);
    }

    public override void OnHitGround() => SetLocks(LocksOnGround);
}
