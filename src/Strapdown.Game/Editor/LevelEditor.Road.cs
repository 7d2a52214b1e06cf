using System.Globalization;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

// The level's road: events added, timed, turned and removed, each an undoable change.
public sealed partial class LevelEditor
{
    /// <summary>How far Earlier and Later move an event, seconds.</summary>
    public const float RoadStep = 0.1f;

    /// <summary>The road's events in time order (none: a plain run).</summary>
    public IReadOnlyList<RoadEvent> Road => RoadEvents.Of(Level);

    /// <summary>Adds an event of a kind ("brake", "bump", "curve") at the first time that leaves room for it; a curve bends right.</summary>
    public EditResult AddRoadEvent(string kind)
    {
        if (RoadEvents.Parse(kind) is not { } k) return Refused(null, $"the road knows no '{LevelValidation.Shown(kind)}' (one of {string.Join(", ", RoadEvents.Names)})");
        var road = Road;
        if (road.Count >= RoadEvents.MaxEvents) return Refused(null, $"the road holds {RoadEvents.MaxEvents} events at most");
        float? at = null;
        for (float t = RoadEvents.EarliestAt; t <= RoadEvents.LatestAt + 1e-4f; t += RoadStep)
            if (road.All(e => MathF.Abs(e.At - t) >= RoadEvents.MinGap - 1e-4f)) { at = Round(t); break; }
        if (at is not { } when) return Refused(null, $"no room on the road: events are {RoadEvents.MinGap.ToString("0.#", CultureInfo.InvariantCulture)} s apart");
        var added = new RoadEvent { Event = k.ToString().ToLowerInvariant(), At = when, Side = k == RoadEventKind.Curve ? "right" : null };
        return Meta(l => l.Road = [.. RoadEvents.Of(l), added]);
    }

    /// <summary>Moves the road's event number <paramref name="index"/> (in time order) to <paramref name="at"/> seconds after Start.</summary>
    public EditResult SetRoadEventTime(int index, float at)
    {
        var road = Road;
        if (index < 0 || index >= road.Count) return Refused(null, "there is no such road event");
        if (!float.IsFinite(at) || at < RoadEvents.EarliestAt - 1e-4f || at > RoadEvents.LatestAt + 1e-4f)
            return Refused(null, string.Create(CultureInfo.InvariantCulture, $"road events come {RoadEvents.EarliestAt:0.#} to {RoadEvents.LatestAt:0.#} s after Start"));
        at = Round(at);
        for (int i = 0; i < road.Count; i++)
            if (i != index && MathF.Abs(road[i].At - at) < RoadEvents.MinGap - 1e-4f)
                return Refused(null, string.Create(CultureInfo.InvariantCulture, $"the {road[i].Event} at {road[i].At:0.0} s is closer than {RoadEvents.MinGap:0.#} s"));
        return Meta(l => l.Road = RoadEvents.Of(l).Select((e, i) => i == index ? Copy(e, at: at) : e).ToList());
    }

    /// <summary>An event earlier (-1) or later (+1) by a step.</summary>
    public EditResult ShiftRoadEvent(int index, int steps)
        => index < 0 || index >= Road.Count ? Refused(null, "there is no such road event") : SetRoadEventTime(index, Road[index].At + steps * RoadStep);

    /// <summary>A curve bends the other way.</summary>
    public EditResult FlipRoadEvent(int index)
    {
        var road = Road;
        if (index < 0 || index >= road.Count) return Refused(null, "there is no such road event");
        if (road[index].Kind != RoadEventKind.Curve) return Refused(null, $"a {road[index].Event} has no side");
        string side = road[index].SideSign > 0 ? "right" : "left";
        return Meta(l => l.Road = RoadEvents.Of(l).Select((e, i) => i == index ? Copy(e, side: side) : e).ToList());
    }

    public EditResult RemoveRoadEvent(int index)
    {
        if (index < 0 || index >= Road.Count) return Refused(null, "there is no such road event");
        // No events left: no road at all, so the file says nothing of one.
        return Meta(l =>
        {
            var left = RoadEvents.Of(l).Where((_, i) => i != index).ToList();
            l.Road = left.Count > 0 ? left : null;
        });
    }

    private static RoadEvent Copy(RoadEvent e, float? at = null, string? side = null) => new() { Event = e.Event, At = at ?? e.At, Side = side ?? e.Side };

    private static float Round(float t) => MathF.Round(t * 10f) / 10f;
}
