using System.Numerics;

namespace Strapdown.Engine;

/// <summary>
/// Sends camera shakes. An impulse is a wobble along its velocity (its length is the strength)
/// that rises quickly, holds, and dies away to exactly nothing after <see cref="Duration"/>.
/// Listeners within <see cref="ImpactRadius"/> feel all of it; beyond, it fades out over
/// <see cref="DissipationDistance"/>.
/// </summary>
public sealed class ImpulseSource : Component
{
    public float Amplitude = 1f;
    public float Duration = 0.5f;
    public float Frequency = 12f;
    public float ImpactRadius = 100f;
    public float DissipationDistance = 1000f;
    /// <summary>The velocity used by <see cref="GenerateImpulse(float)"/>.</summary>
    public Vector3 DefaultVelocity = new(0f, -1f, 0f);

    public void GenerateImpulse(float force = 1f) => GenerateImpulse(Transform.Position, DefaultVelocity * force);

    public void GenerateImpulse(Vector3 velocity) => GenerateImpulse(Transform.Position, velocity);

    public void GenerateImpulse(Vector3 position, Vector3 velocity)
    {
        if (!Rigidbody.IsFinite(position) || !Rigidbody.IsFinite(velocity) || !float.IsFinite(Amplitude))
        {
            Log.Warning($"ImpulseSource on '{GameObject.Name}': impulse at {position} with {velocity} is not valid; ignored.");
            return;
        }
        var rt = GameObject.Runtime ?? EngineRuntime.Current;
        if (rt == null || !(Duration > 0f)) return;
        CameraRig.For(rt).AddImpulse(new CameraImpulse(rt.Time.TimeD, position, velocity * Amplitude, Duration,
            MathF.Max(0f, Frequency), MathF.Max(0f, ImpactRadius), MathF.Max(0f, DissipationDistance)));
    }
}

/// <summary>Put on a camera (the brain's object or a virtual camera's) to feel impulses.</summary>
public sealed class ImpulseListener : Component
{
    public float Gain = 1f;
}

internal readonly record struct CameraImpulse(double Start, Vector3 Position, Vector3 Velocity, float Duration, float Frequency, float Radius, float Dissipation)
{
    public bool IsOver(double now) => now - Start >= Duration;

    /// <summary>The displacement this impulse gives a listener at <paramref name="at"/>, <paramref name="now"/>.</summary>
    public Vector3 Sample(double now, Vector3 at)
    {
        float t = (float)(now - Start);
        if (t <= 0f || t >= Duration) return Vector3.Zero;
        float dist = Vector3.Distance(at, Position);
        float reach = dist <= Radius ? 1f : Dissipation > 0f ? MathUtil.Clamp01(1f - (dist - Radius) / Dissipation) : 0f;
        if (reach <= 0f) return Vector3.Zero;
        // Rise over the first 10 %, hold to 30 %, then die away quadratically to zero at the end.
        float u = t / Duration;
        float envelope = u < 0.1f ? u / 0.1f : u < 0.3f ? 1f : (1f - (u - 0.3f) / 0.7f) * (1f - (u - 0.3f) / 0.7f);
        float wave = MathF.Sin(2f * MathF.PI * Frequency * t);
        return Velocity * (envelope * wave * reach);
    }
}
