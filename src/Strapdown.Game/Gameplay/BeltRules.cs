using System.Numerics;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The arithmetic of straps, kept apart from the components so it can be checked without a scene.
/// Every distance between handle, pin and buckle is measured in the world x-y plane: the player works
/// on the back face of the load and depth never matters.
/// </summary>
public static class BeltRules
{
    public static float PlanarDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Rest length the rope cursor gets for a pin-to-handle distance.</summary>
    public static float RopeRestLength(float distance, float near, float nearAdd, float add)
    {
        if (!float.IsFinite(distance)) distance = 0f;
        float len = distance < near ? nearAdd : distance + add;
        return MathF.Max(0.1f, len);
    }

    /// <summary>
    /// Index of the nearest point strictly closer than <paramref name="maxDistance"/>; a tie keeps the
    /// earlier one. -1 when none is that close.
    /// </summary>
    public static int NearestWithin(Vector3 from, IReadOnlyList<Vector3> points, float maxDistance)
    {
        int best = -1;
        float bestDist = maxDistance;
        for (int i = 0; i < points.Count; i++)
        {
            float d = PlanarDistance(from, points[i]);
            if (d < bestDist) { best = i; bestDist = d; }
        }
        return best;
    }

    /// <summary>Index of the first point (in list order) strictly closer than <paramref name="maxDistance"/>, or -1.</summary>
    public static int FirstWithin(Vector3 from, IReadOnlyList<Vector3> points, float maxDistance)
    {
        for (int i = 0; i < points.Count; i++)
            if (PlanarDistance(from, points[i]) < maxDistance) return i;
        return -1;
    }
}

/// <summary>
/// Paces the "rope pulled" sound: after a cool-down, a sound needs a further change of rope length
/// larger than the threshold, measured from the first check after the cool-down that followed a sound.
/// </summary>
public struct PullAudioThrottle
{
    public float LastPullLength;
    public float LastPullAudioTime;
    public bool IsPlayPullAudio;

    /// <summary>Starts a new pull at <paramref name="length"/>.</summary>
    public void Begin(float length) => LastPullLength = length;

    /// <summary>True when the pull sound should play now.</summary>
    public bool Check(float length, float now, float dura, float threshold)
    {
        if (now - LastPullAudioTime <= dura) return false;
        float reference;
        if (IsPlayPullAudio)
        {
            // The first check after the cool-down becomes the new reference.
            IsPlayPullAudio = false;
            LastPullLength = length;
            reference = length;
        }
        else reference = LastPullLength;
        if (MathF.Abs(length - reference) <= threshold) return false;
        LastPullAudioTime = now;
        LastPullLength = length;
        IsPlayPullAudio = true;
        return true;
    }
}
