using System.Numerics;

namespace Strapdown.Engine;

public enum GearShiftMode
{
    /// <summary>Shifts up and down by speed; holding the brake at a standstill engages reverse.</summary>
    Automatic,
    /// <summary>Shifts up and down by speed among the forward gears; reverse only by <see cref="CarController.ShiftDown"/> from first.</summary>
    SemiAutomatic,
    /// <summary>Only <see cref="CarController.ShiftUp"/> and <see cref="CarController.ShiftDown"/> change gear.</summary>
    Manual,
}

/// <summary>One forward gear: its top speed and how much of the full acceleration it gives.</summary>
[Serializable]
public sealed class GearSettings
{
    public float MaxSpeed = 10f;
    public float AccelerationScale = 1f;

    public GearSettings() { }
    public GearSettings(float maxSpeed, float accelerationScale) { MaxSpeed = maxSpeed; AccelerationScale = accelerationScale; }
}

/// <summary>
/// Drives a kinematic body along its forward axis (+z) from an input record: throttle accelerates
/// through the gears, brake and handbrake slow it to a stop, steer turns it like a car (the
/// turn rate grows with speed). Wheels are not simulated; the body carries what rides on it by
/// its contacts. The player vehicle reads the shared <see cref="VehicleSystem.Inputs"/>, others
/// their own <see cref="Inputs"/>.
/// </summary>
public sealed class CarController : Component
{
    public Rigidbody? Body;
    private bool m_isPlayerVehicle = true;
    public GearShiftMode GearShift = GearShiftMode.Automatic;

    /// <summary>Full-throttle acceleration in first gear, m/s². The truck's must beat bed friction × g clearly.</summary>
    public float Acceleration = 6f;
    public float BrakeDeceleration = 9f;
    public float HandbrakeDeceleration = 12f;
    /// <summary>Slowing with no pedal pressed, m/s².</summary>
    public float RollingResistance = 0.3f;
    public bool BoostEnabled;
    public float BoostAcceleration = 3f;
    public float MaxReverseSpeed = 5f;
    public float MaxSteerAngle = 30f;
    public float Wheelbase = 3.5f;

    public GearSettings[] Gears =
    [
        new(12f, 1f),
        new(24f, 1f),
        new(36f, 0.9f),
        new(50f, 0.75f),
    ];

    /// <summary>The engine input record of a vehicle that is not the player's.</summary>
    public VehicleInputs Inputs = new();

    /// <summary>Velocity added in the body's own frame (x across, y up), m/s: what the road does to it (a bump).</summary>
    [NotCopied] public Vector3 RoadVelocity;
    /// <summary>A stop forced on the body, m/s²: while above zero the pedals count for nothing and it slows at this rate.</summary>
    [NotCopied] public float HardBrake;

    [NotCopied] private int m_currentGear;
    [NotCopied] private float m_speed;
    [NotCopied] private bool m_warnedBody;
    [NotCopied] private VehicleSystem? m_system;

    /// <summary>The player's vehicle drives from the shared touch-control record; the last one enabled is the active one.</summary>
    public bool IsPlayerVehicle
    {
        get => m_isPlayerVehicle;
        set
        {
            m_isPlayerVehicle = value;
            if (m_system == null || !m_running) return;
            if (value) m_system.Register(this);
            else m_system.Unregister(this);
        }
    }

    /// <summary>0 is first gear, -1 reverse.</summary>
    public int CurrentGear
    {
        get => m_currentGear;
        set
        {
            int clamped = Math.Clamp(value, -1, Math.Max(0, Gears.Length - 1));
            if (clamped != value) Log.Warning($"CarController on '{GameObject.Name}': gear {value} does not exist; using {clamped}.");
            m_currentGear = clamped;
        }
    }

    /// <summary>Signed speed along the forward axis, m/s.</summary>
    public float Speed => m_speed;

    public VehicleInputs CurrentInputs => IsPlayerVehicle && m_system != null ? m_system.Inputs : Inputs;

    public void ShiftUp() => CurrentGear = Math.Min(m_currentGear + 1, Math.Max(0, Gears.Length - 1));
    public void ShiftDown() => CurrentGear = Math.Max(m_currentGear - 1, -1);

    protected internal override void Awake()
    {
        Body ??= GetComponent<Rigidbody>();
    }

    protected internal override void OnEnable()
    {
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null) return;
        m_system = VehicleSystem.For(rt);
        if (IsPlayerVehicle) m_system.Register(this);
    }

    protected internal override void OnDisable()
    {
        m_system?.Unregister(this);
    }

    protected internal override void FixedUpdate()
    {
        var body = Body;
        if (body == null)
        {
            if (!m_warnedBody) Log.Warning($"CarController on '{GameObject.Name}' has no body to drive.");
            m_warnedBody = true;
            return;
        }
        if (!body.IsKinematic && !m_warnedBody)
        {
            m_warnedBody = true;
            Log.Warning($"CarController on '{GameObject.Name}' drives a body that is not kinematic; contacts will fight it.");
        }
        float dt = (GameObject.Runtime ?? EngineRuntime.Current)?.Time.DeltaTime ?? 0f;
        var input = CurrentInputs;
        Drive(input, dt);
        var t = body.Transform;
        float steer = input.Steer * MaxSteerAngle * MathUtil.Deg2Rad;
        float yawRate = Wheelbase > 0.01f ? m_speed * MathF.Tan(steer) / Wheelbase : 0f;
        var velocity = t.Forward * m_speed;
        // Only a road that does something touches the sums: a plain drive keeps its exact numbers.
        if (RoadVelocity != Vector3.Zero) velocity += Vector3.Transform(RoadVelocity, t.Rotation);
        // Spread over the step's substeps: what rides on the body by friction alone keeps up in each of them.
        body.RampVelocity(velocity, new Vector3(0f, yawRate, 0f));
    }

    private void Drive(VehicleInputs input, float dt)
    {
        if (HardBrake > 0f)
        {
            float step = HardBrake * dt;
            m_speed = MathF.Abs(m_speed) <= step ? 0f : m_speed - MathF.Sign(m_speed) * step;
            return;
        }
        if (GearShift != GearShiftMode.Manual) AutoShift(input);
        float accel = 0f;
        if (m_currentGear >= 0)
        {
            var gear = Gears.Length > 0 ? Gears[Math.Min(m_currentGear, Gears.Length - 1)] : new GearSettings(float.PositiveInfinity, 1f);
            if (m_speed < gear.MaxSpeed)
            {
                accel = input.Throttle * Acceleration * gear.AccelerationScale;
                if (BoostEnabled) accel += input.Boost * BoostAcceleration;
            }
        }
        else if (m_speed > -MaxReverseSpeed)
        {
            // In reverse the throttle backs up; under Automatic the held brake does too.
            float pedal = GearShift == GearShiftMode.Automatic ? MathF.Max(input.Throttle, input.Brake) : input.Throttle;
            accel = -pedal * Acceleration;
        }
        float slowing = input.Handbrake * HandbrakeDeceleration;
        bool reversingOnBrake = m_currentGear < 0 && GearShift == GearShiftMode.Automatic;
        if (!reversingOnBrake) slowing += input.Brake * BrakeDeceleration;
        if (accel == 0f && slowing == 0f) slowing = RollingResistance;

        float v = m_speed + accel * dt;
        float brakeStep = slowing * dt;
        v = MathF.Abs(v) <= brakeStep ? 0f : v - MathF.Sign(v) * brakeStep; // brakes stop, never push back
        m_speed = v;
    }

    private void AutoShift(VehicleInputs input)
    {
        if (Gears.Length == 0) return;
        if (m_currentGear >= 0)
        {
            if (m_currentGear < Gears.Length - 1 && m_speed >= Gears[m_currentGear].MaxSpeed * 0.98f) m_currentGear++;
            else if (m_currentGear > 0 && m_speed < Gears[m_currentGear - 1].MaxSpeed * 0.8f) m_currentGear--;
            if (GearShift == GearShiftMode.Automatic && m_currentGear == 0 && MathF.Abs(m_speed) < 0.05f && input.Brake > 0.5f && input.Throttle < 0.01f)
                m_currentGear = -1;
        }
        else if (GearShift == GearShiftMode.Automatic && MathF.Abs(m_speed) < 0.05f && input.Throttle > 0.01f)
        {
            m_currentGear = 0;
        }
    }
}
