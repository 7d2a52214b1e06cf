using System.Globalization;

namespace Strapdown.Game.Gameplay;

/// <summary>What the road does to the truck at one moment of the drive.</summary>
public enum RoadEventKind { Brake, Bump, Curve }

/// <summary>
/// One event of a level's road, as the level file gives it: "brake" (a hard stop, then the truck pulls away
/// again), "bump" (the bed is kicked up) or "curve" (a sharp bend to the side the player sees it on), this many
/// seconds after Start.
/// </summary>
public sealed class RoadEvent
{
    /// <summary>"brake", "bump" or "curve".</summary>
    public string Event { get; set; } = "";
    /// <summary>Seconds after Start.</summary>
    public float At { get; set; }
    /// <summary>For a curve: "left" or "right", the way the road bends on screen.</summary>
    public string? Side { get; set; }

    [System.Text.Json.Serialization.JsonIgnore]
    public RoadEventKind? Kind => RoadEvents.Parse(Event);

    /// <summary>+1 when the curve bends to the screen's left (+x, the play camera looks forward), -1 to its right.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public float SideSign => string.Equals(Side, "left", StringComparison.OrdinalIgnoreCase) ? 1f : -1f;

    public override string ToString() => Kind == RoadEventKind.Curve
        ? string.Create(CultureInfo.InvariantCulture, $"curve {Side} at {At:0.##} s")
        : string.Create(CultureInfo.InvariantCulture, $"{Event} at {At:0.##} s");
}

/// <summary>
/// The road's events: their rules in the level format, and the drive they ask of the truck (how hard, how long),
/// shared by the physics that plays them, the signs that show them and the paper judge that foresees them.
/// </summary>
public static class RoadEvents
{
    public const int MaxEvents = 4;
    /// <summary>Events come while the truck pulls (it pulls for five seconds), each over before the next.</summary>
    public const float EarliestAt = 1f, LatestAt = 3.5f, MinGap = 1.2f;

    /// <summary>A hard stop: the truck slows at this rate to a standstill, waits, then pulls away again.</summary>
    public const float BrakeDeceleration = 14f, BrakeRest = 0.25f;
    /// <summary>A bump: the bed goes up at this speed for a moment and comes back down as fast.</summary>
    public const float BumpSpeed = 1.7f, BumpHalf = 0.1f;
    /// <summary>A curve: for this long the load is thrown to the outside of the bend at this rate (the bend's pull on the truck).</summary>
    public const float CurveAcceleration = 5.5f, CurveSeconds = 0.6f;

    public static readonly string[] Names = ["brake", "bump", "curve"];
    public static readonly string[] Sides = ["left", "right"];

    public static RoadEventKind? Parse(string? name) => name?.ToLowerInvariant() switch
    {
        "brake" => RoadEventKind.Brake,
        "bump" => RoadEventKind.Bump,
        "curve" => RoadEventKind.Curve,
        _ => null,
    };

    /// <summary>The level's events in time order (none for a plain road).</summary>
    public static IReadOnlyList<RoadEvent> Of(LevelFile level)
        => level.Road is { Count: > 0 } road ? road.Where(e => e != null).OrderBy(e => e.At).ToList() : [];

    public static bool Has(LevelFile level, RoadEventKind kind) => Of(level).Any(e => e.Kind == kind);

    /// <summary>Problems with a level's road; none when it has none.</summary>
    public static void Check(List<RoadEvent>? road, List<string> problems)
    {
        if (road == null) return;
        if (road.Count > MaxEvents)
        {
            problems.Add($"road has {road.Count} events, more than {MaxEvents}");
            return;
        }
        for (int i = 0; i < road.Count; i++)
        {
            var e = road[i];
            var at = $"road[{i}]";
            if (e == null) { problems.Add($"{at} is null"); continue; }
            var kind = Parse(e.Event);
            if (kind == null) problems.Add($"{at} is the event '{LevelValidation.Shown(e.Event)}', not one of {string.Join(", ", Names)}");
            if (!float.IsFinite(e.At) || e.At < EarliestAt || e.At > LatestAt)
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{at}.at is {e.At:R} s, outside {EarliestAt:0.#}..{LatestAt:0.#} s after Start (the truck pulls for five)"));
            if (kind == RoadEventKind.Curve && !Sides.Contains(e.Side?.ToLowerInvariant()))
                problems.Add($"{at} is a curve to '{LevelValidation.Shown(e.Side)}': it needs a side, left or right");
            if (kind is RoadEventKind.Brake or RoadEventKind.Bump && e.Side != null)
                problems.Add($"{at}: a {e.Event} has no side");
        }
        var times = road.Where(e => e != null && float.IsFinite(e.At)).Select(e => e.At).OrderBy(t => t).ToList();
        for (int i = 1; i < times.Count; i++)
            if (times[i] - times[i - 1] < MinGap - 1e-4f)
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"road events at {times[i - 1]:0.##} s and {times[i]:0.##} s are closer than {MinGap:0.#} s: the first is not over"));
    }

    /// <summary>The truck's front is this far ahead of its origin: an event's spot on the road is where the front is then.</summary>
    public const float FrontZ = 3.6f;

    /// <summary>
    /// Where on the road each event of <see cref="Of"/> comes (the level frame's z), from the drive the truck makes
    /// to it: full throttle from Start, and each hard stop before it. The signs stand by these spots.
    /// </summary>
    public static float[] Spots(LevelFile level)
    {
        var events = Of(level);
        var spots = new float[events.Count];
        const float dt = 1f / 60f;
        float v = 0f, s = 0f, t = 0f, restUntil = -1f;
        bool braking = false;
        int next = 0;
        while (next < events.Count && t < 30f)
        {
            if (!braking && t >= events[next].At - 1e-4f)
            {
                spots[next] = s + FrontZ;
                braking = events[next].Kind == RoadEventKind.Brake;
                next++;
            }
            if (braking)
            {
                v = MathF.Max(0f, v - BrakeDeceleration * dt);
                if (v <= 0f) { braking = false; restUntil = t + BrakeRest; }
            }
            else if (t >= restUntil) v += (v < 24f ? 6f : 5.4f) * dt;
            s += v * dt;
            t += dt;
        }
        return spots;
    }
}
