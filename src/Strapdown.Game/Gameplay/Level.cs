using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>The root of a level: its truck, camera, belts and buckles.</summary>
public class Level : Component
{
    public Truck? Truck;
    /// <summary>The level's virtual camera; its follow damping along z is driven during the drive.</summary>
    public VirtualCamera? CM;
    /// <summary>The level file this level was built from (copies share it; nothing may change it), for a replay to carry.</summary>
    public LevelFile? Source;
    [NotCopied] public Buckle[] Buckles = [];
    [NotCopied] public Belt[] Belts = [];
    [NotCopied] public Cargo[] Cargos = [];
    [NotCopied] private bool m_startDrive;
    [NotCopied] private float m_startDriveTime;

    public bool IsDriveStarted => m_startDrive;

    protected override void Awake()
    {
        // Hierarchy order: the order in which a release searches buckles.
        Buckles = GetComponentsInChildren<Buckle>();
        Belts = GetComponentsInChildren<Belt>();
        Cargos = GetComponentsInChildren<Cargo>();
        // Pieces and bed grip by their pair of materials.
        if (EngineRuntime.Current is { } rt) SurfaceMaterials.Register(PhysicsWorld.For(rt));
    }

    /// <summary>The drive starts on the level side: every piece takes its drive locks.</summary>
    public void OnDrive()
    {
        foreach (var cargo in GetComponentsInChildren<Cargo>()) cargo.OnDrive();
        StrapLashings.Tie(this);
        m_startDrive = true;
        m_startDriveTime = Time.TimeSinceStart;
    }

    /// <summary>Pieces of cargo on board, and those that never touched the road nor broke (fallen ones stay fallen after a revive).</summary>
    public (int Delivered, int Loaded) CargoCount()
    {
        int loaded = 0, delivered = 0;
        foreach (var cargo in Cargos)
        {
            if (cargo == null) continue;
            loaded++;
            if (!cargo.HasHitGround && cargo is not FragileCargo { IsBroken: true }) delivered++;
        }
        return (delivered, loaded);
    }

    /// <summary>Every belt back to its start (the HUD's reset button).</summary>
    public void Reset()
    {
        foreach (var belt in Belts) if (belt != null) belt.ResetBelt();
    }

    // Asked every frame (the tutorial's hand follows a belt and its buckle): matched without building the name.
    public Belt? FindBelt(string id) => FindNamed(Belts, LevelBuilder.BeltPrefix, id);
    public Buckle? FindBuckle(string id) => FindNamed(Buckles, LevelBuilder.BucklePrefix, id);

    private static T? FindNamed<T>(T[] items, string prefix, string id) where T : Component
    {
        foreach (var item in items)
        {
            if (item == null) continue;
            var name = item.Name;
            if (name.Length == prefix.Length + id.Length && name.StartsWith(prefix, StringComparison.Ordinal)
                && name.AsSpan(prefix.Length).SequenceEqual(id))
                return item;
        }
        return null;
    }

    protected override void Update()
    {
        if (!m_startDrive || CM == null) return;
        var curve = GamePlay.Instance?.GameConfig.DriveCameraDampCurve;
        if (curve == null) return;
        CM.Body.ZDamping = curve.Evaluate(Time.TimeSinceStart - m_startDriveTime);
    }
}
