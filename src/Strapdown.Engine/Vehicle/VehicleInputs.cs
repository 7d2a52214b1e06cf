namespace Strapdown.Engine;

/// <summary>
/// What a driver asks of a vehicle this frame. Pedals, handbrake and boost are 0..1, steer is -1
/// (left) .. 1 (right). Out-of-range values are clamped; a value that is not a number reads as 0.
/// </summary>
public sealed class VehicleInputs
{
    private float m_throttle, m_brake, m_steer, m_handbrake, m_boost;

    public float Throttle { get => m_throttle; set => m_throttle = Unit(value, nameof(Throttle)); }
    public float Brake { get => m_brake; set => m_brake = Unit(value, nameof(Brake)); }
    public float Steer { get => m_steer; set => m_steer = Clamp(value, -1f, 1f, nameof(Steer)); }
    public float Handbrake { get => m_handbrake; set => m_handbrake = Unit(value, nameof(Handbrake)); }
    public float Boost { get => m_boost; set => m_boost = Unit(value, nameof(Boost)); }

    public void Clear() => m_throttle = m_brake = m_steer = m_handbrake = m_boost = 0f;

    private static float Unit(float v, string what) => Clamp(v, 0f, 1f, what);

    private static float Clamp(float v, float lo, float hi, string what)
    {
        if (float.IsNaN(v))
        {
            Log.Warning($"Vehicle input {what} is not a number; using 0.");
            return 0f;
        }
        return Math.Clamp(v, lo, hi);
    }
}

/// <summary>
/// The engine's vehicles: one shared touch-control input record that the player's vehicle reads,
/// and which vehicle that is (the last player vehicle enabled; none when it goes).
/// </summary>
public sealed class VehicleSystem
{
    private readonly List<CarController> m_playerVehicles = new();

    public static VehicleSystem For(EngineRuntime runtime) => runtime.GetService(static _ => new VehicleSystem());

    /// <summary>The touch controls write here; the active player vehicle drives from it.</summary>
    public VehicleInputs Inputs { get; } = new();

    public CarController? ActivePlayerVehicle => m_playerVehicles.Count > 0 ? m_playerVehicles[^1] : null;

    internal void Register(CarController car)
    {
        m_playerVehicles.Remove(car);
        m_playerVehicles.Add(car);
    }

    internal void Unregister(CarController car) => m_playerVehicles.Remove(car);
}

/// <summary>Static access to the running engine's <see cref="VehicleSystem"/>.</summary>
public static class Vehicles
{
    private static VehicleSystem? System => EngineRuntime.Current is { } rt ? VehicleSystem.For(rt) : null;

    /// <summary>The shared touch-control input record (a detached one when no engine runs).</summary>
    public static VehicleInputs Inputs => System?.Inputs ?? s_detached;

    public static CarController? ActivePlayerVehicle => System?.ActivePlayerVehicle;

    private static readonly VehicleInputs s_detached = new();
}
