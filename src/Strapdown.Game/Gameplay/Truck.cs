/*
 * Carries the rope node and the buckle group along with the truck, then runs one timed drive that
 * ends in braking. Start finds the two nodes among the truck's siblings and gives each a proxy
 * under the truck; until the drive begins, LateUpdate copies the proxies' poses back onto the
 * nodes. StartDrive ends that by parenting the nodes to the truck, and its coroutine sets the
 * flags that Update ramps into throttle and brake for the shared vehicle inputs. Start has to run
 * before StartDrive, which would otherwise have no nodes to take aboard.
 */
using System.Collections;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The truck: it keeps the rope node and the buckle group following it while the player works, then on
/// Start takes them aboard and drives off for a while before braking. It only feeds the vehicle's inputs.
/// </summary>
public class Truck : Component
{
    public const string CordSolverName = "Cord Solver_Truck";
    public const string BucklesName = "Buckles";

    public GameObject? FullInteriorObjects, HalfInteriorObjects;
    public Collider? FullInteriorCollider, HalfInteriorCollider;
    public bool ShowFullInterior, ShowHalfInterior;
    public ParticleSystem? StartSmokeFx;
    public CarController? Vehicle;

    [NotCopied] public Collider[] Colliders = [];
    [NotCopied] public Transform? Buckles, CordSolver_Truck;
    [NotCopied] public Transform? BucklesProxy, CordSolver_TruckProxy;
    [NotCopied] public VehicleInputs? inputs;

    [NotCopied] public float throttleInput, brakeInput;
    public float leftInput, rightInput, steeringWheelInput, gyroInput, joystickInput, handbrakeInput;
    public float boostInput = 1f;
    public float UIButtonSensitivity = 100f;
    public float UIButtonGravity = 100f;

    [NotCopied] public bool IsStartDriving;
    /// <summary>Throttle wanted (true) or brake wanted (false). The HUD clears it when its countdown ends.</summary>
    [NotCopied] public bool IsDriving;
    /// <summary>
    /// One-way latch: StartDrive sets it and nothing here clears it, so a second start is ignored
    /// and LateUpdate stops moving the nodes.
    /// </summary>
    [NotCopied] private bool m_startDrive;
    [NotCopied] private bool m_isPlayStartAudio;
    [NotCopied] private float m_isStartAudioTime;

    public bool IsDriveStarted => m_startDrive;

    protected override void Start()
    {
        if (FullInteriorObjects != null) FullInteriorObjects.SetActive(ShowFullInterior);
        if (FullInteriorCollider != null) FullInteriorCollider.GameObject.SetActive(ShowFullInterior);
        if (HalfInteriorObjects != null) HalfInteriorObjects.SetActive(ShowHalfInterior);
        if (HalfInteriorCollider != null) HalfInteriorCollider.GameObject.SetActive(ShowHalfInterior);

        // The nodes are matched by exact name among direct siblings only; if two share a name, the
        // later one wins.
        var parent = Transform.Parent;
        if (parent != null)
            foreach (var sibling in parent.Children)
            {
                if (sibling.GameObject.Name == CordSolverName) CordSolver_Truck = sibling;
                else if (sibling.GameObject.Name == BucklesName) Buckles = sibling;
            }
        if (CordSolver_Truck == null) Log.Warning($"Truck '{Name}' found no '{CordSolverName}' beside it.");
        if (Buckles == null) Log.Warning($"Truck '{Name}' found no '{BucklesName}' beside it.");
        CordSolver_TruckProxy = MakeProxy(CordSolver_Truck, CordSolverName);
        BucklesProxy = MakeProxy(Buckles, BucklesName);

        var rt = EngineRuntime.Current;
        inputs = rt != null ? VehicleSystem.For(rt).Inputs : null;
        if (Vehicle != null)
        {
            Vehicle.GearShift = GearShiftMode.SemiAutomatic;
            Vehicle.CurrentGear = 0;
        }
        IsStartDriving = false;
        IsDriving = false;
        // Inactive children count too, so interiors switched off above are included. The nodes are
        // still siblings at this point, so colliders beneath them are not.
        Colliders = GetComponentsInChildren<Collider>(includeInactive: true);
    }

    /// <summary>
    /// As a child of the truck, the proxy keeps the offset the node had at Start however the truck
    /// moves. Without a node it stays unposed, and Follow skips it.
    /// </summary>
    private Transform MakeProxy(Transform? mirrored, string name)
    {
        var proxy = new GameObject(name + "_Proxy", Transform).Transform;
        if (mirrored != null) proxy.SetPositionAndRotation(mirrored.Position, mirrored.Rotation);
        return proxy;
    }

    public void StartDrive()
    {
        if (m_startDrive) return;
        var game = GamePlay.Instance;
        game?.DriveAudioSource?.Play();
        m_isPlayStartAudio = true;
        m_isStartAudioTime = Time.TimeSinceStart;
        m_startDrive = true;
        var level = GetComponentInParent<Level>() ?? game?.Level;
        if (level != null)
            foreach (var belt in level.Belts) if (belt != null) belt.ActivateRopeCollider();
        // From here on belts, ropes and buckles ride with the truck and count as part of it.
        CordSolver_Truck?.SetParent(Transform, worldPositionStays: true);
        Buckles?.SetParent(Transform, worldPositionStays: true);
        StartSmokeFx?.Play();
        StartCoroutine(DriveSequence());
    }

    private IEnumerator DriveSequence()
    {
        var game = GamePlay.Instance;
        if (game != null) game.CanDrag = false;
        IsStartDriving = true;
        IsDriving = true;
        // Without a game the drive lasts 5 seconds.
        yield return new WaitForSeconds(game?.GameConfig.DriveDuration ?? 5f);
        // IsStartDriving stays true, so Update goes on ramping: throttle falls to 0 while the
        // brake rises to 1 and holds.
        IsDriving = false;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsStartDriving)
        {
            throttleInput = Ramp(throttleInput, IsDriving, dt);
            brakeInput = Ramp(brakeInput, !IsDriving, dt);
        }
        // The ramps above advance even with no active player vehicle; only the hand-over to the
        // inputs waits for one.
        if (inputs != null && Vehicles.ActivePlayerVehicle != null)
        {
            inputs.Throttle = throttleInput;
            inputs.Brake = brakeInput;
            inputs.Steer = rightInput - leftInput + steeringWheelInput + gyroInput + joystickInput;
            inputs.Handbrake = handbrakeInput;
            inputs.Boost = boostInput;
        }
        if (m_isPlayStartAudio && GamePlay.Instance is { } game && game.DriveAudioSource is { } audio)
        {
            var curve = game.GameConfig.PullAudioVolumCurve;
            float t = Time.TimeSinceStart - m_isStartAudioTime;
            audio.Volume = curve.Evaluate(t);
        }
    }

    /// <summary>
    /// Moves a pedal towards 1 or 0 and clamps it there. At the default rate of 100, a 0.005 s
    /// frame adds 0.5, so full throttle takes two frames; a 0.02 s frame gets there in one.
    /// </summary>
    private float Ramp(float value, bool up, float dt)
        => MathUtil.Clamp01(up ? value + dt * UIButtonSensitivity : value - dt * UIButtonGravity);

    protected override void LateUpdate()
    {
        // Once parented, the nodes ride with the truck by themselves.
        if (m_startDrive) return;
        Follow(CordSolver_Truck, CordSolver_TruckProxy);
        Follow(Buckles, BucklesProxy);
    }

    private static void Follow(Transform? node, Transform? proxy)
    {
        if (node == null || proxy == null) return;
        node.SetPositionAndRotation(proxy.Position, proxy.Rotation);
    }
}
