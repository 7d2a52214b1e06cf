/*
 * Forwards gravity, ray casts and pair ignoring to the physics world of whichever engine is
 * current at the time of the call; no world is cached here. With no engine running, a call logs a
 * warning and gives a miss, an empty array, false or a default value instead of throwing. The
 * world's own ray casts call back into TryNormalize to vet the ray before they test colliders.
 */
using System.Numerics;

namespace Strapdown.Engine;

/// <summary>Static access to the running engine's <see cref="PhysicsWorld"/>, as game code reads it.</summary>
public static class Physics
{
    /// <summary>
    /// -1 has all 32 bits set, so the mask test passes for layers 0 to 31.
    /// </summary>
    public const int AllLayers = -1;
    /// <summary>Every layer except "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static PhysicsWorld? World
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) Log.Warning("Physics used with no engine running.");
            return rt == null ? null : PhysicsWorld.For(rt);
        }
    }

    public static Vector3 Gravity
    {
        // The fallback equals the gravity a new world starts with.
        get => World?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set { if (World is { } w) w.Gravity = value; }
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Needed because the null-conditional call below assigns nothing to hit when there is no
        // world.
        hit = default;
        return World?.Raycast(ray, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.RaycastAll(ray, maxDistance, layerMask, triggers) ?? [];

    /// <summary>Makes two colliders pass through each other (or collide again with <paramref name="ignore"/> false).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World?.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => World?.GetIgnoreCollision(a, b) ?? false;

    /// <summary>A usable unit direction, or a logged refusal (zero or non-finite direction, bad distance).</summary>
    internal static bool TryNormalize(Ray ray, float maxDistance, out Vector3 dir)
    {
        dir = default;
        // A bad distance is refused without a log line; zero and positive infinity pass.
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        // The limit is on the squared length, so directions shorter than 1e-10 count as zero.
        if (!Rigidbody.IsFinite(ray.Origin) || !Rigidbody.IsFinite(ray.Direction) || ray.Direction.LengthSquared() < 1e-20f)
        {
            Log.Warning($"Ray cast with origin {ray.Origin} and direction {ray.Direction} is not valid; nothing hit.");
            return false;
        }
        // Unit length makes hit distances world units: (0, 0, 5) becomes (0, 0, 1).
        dir = Vector3.Normalize(ray.Direction);
        return true;
    }
}
