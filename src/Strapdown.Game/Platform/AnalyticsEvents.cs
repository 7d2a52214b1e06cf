/*
 * Turns each analytics call into a record that a client can keep in memory or write as a row of
 * the SQLite event log. AnalyticsClientBase and the local recorder build the records, putting
 * empty text for null in the required texts. The local recorder reads Kind, Name and Fields() on
 * the calling thread before it queues the row, so its writer thread handles only finished text.
 */
using System.Globalization;

namespace Strapdown.Game.Platform;

/// <summary>One event as the analytics clients record it: a kind, a readable name and its fields.</summary>
public abstract record AnalyticsEvent
{
    /// <summary>
    /// Kind and Name fill NOT NULL columns of the event log, so an override must not return null.
    /// </summary>
    public abstract string Kind { get; }
    public abstract string Name { get; }

    /// <summary>The event's fields, in a fixed order, for the local event log.</summary>
    public abstract IReadOnlyList<KeyValuePair<string, object?>> Fields();

    /// <summary>
    /// The boxed value keeps its runtime type, by which FieldsJson chooses: int, long and finite
    /// float or double become JSON numbers, null stays null, the rest becomes text.
    /// </summary>
    protected static KeyValuePair<string, object?> F(string key, object? value) => new(key, value);
}

public sealed record DesignEventRecord(string EventId) : AnalyticsEvent
{
    public override string Kind => "design";
    public override string Name => EventId;
    public override IReadOnlyList<KeyValuePair<string, object?>> Fields() => new[] { F("event_id", EventId) };
}

public sealed record ProgressionEventRecord(ProgressionStatus Status, string Progression1, string? Progression2, string? Progression3, int? Score) : AnalyticsEvent
{
    public override string Kind => "progression";

    public override string Name
    {
        get
        {
            // Null parts are skipped with their colon: Complete, "w1", null, "l3" gives
            // "Complete:w1:l3". Only Fields() shows which part was missing.
            var parts = new List<string> { Status.ToString(), Progression1 };
            if (Progression2 != null) parts.Add(Progression2);
            if (Progression3 != null) parts.Add(Progression3);
            return string.Join(":", parts);
        }
    }

    /// <summary>
    /// A nullable score boxes to a plain int or to null, so its key is present either way.
    /// </summary>
    public override IReadOnlyList<KeyValuePair<string, object?>> Fields() => new[]
    {
        F("status", Status.ToString()), F("p1", Progression1), F("p2", Progression2), F("p3", Progression3), F("score", Score),
    };
}

public sealed record ResourceEventRecord(ResourceFlow Flow, string Currency, float Amount, string ItemType, string ItemId) : AnalyticsEvent
{
    public override string Kind => "resource";
    /// <summary>
    /// The amount is left out, so events differing only in amount share a name.
    /// </summary>
    public override string Name => $"{Flow}:{Currency}:{ItemType}:{ItemId}";

    public override IReadOnlyList<KeyValuePair<string, object?>> Fields() => new[]
    {
        F("flow", Flow.ToString()), F("currency", Currency), F("amount", Amount), F("item_type", ItemType), F("item_id", ItemId),
    };
}

public sealed record AdEventRecord(AdAction Action, AdEventType AdType, string SdkName, string Placement, long? Duration) : AnalyticsEvent
{
    public override string Kind => "ad";
    public override string Name => $"{Action}:{AdType}:{SdkName}";

    public override IReadOnlyList<KeyValuePair<string, object?>> Fields() => new[]
    {
        F("action", Action.ToString()), F("ad_type", AdType.ToString()), F("sdk", SdkName), F("placement", Placement), F("duration_ms", Duration),
    };
}

public sealed record DimensionRecord(int Slot, string Value) : AnalyticsEvent
{
    public override string Kind => "dimension";
    /// <summary>
    /// Slot 1 gives "custom1".
    /// </summary>
    public override string Name => "custom" + Slot.ToString(CultureInfo.InvariantCulture);
    public override IReadOnlyList<KeyValuePair<string, object?>> Fields() => new[] { F("slot", Slot), F("value", Value) };
}

/// <summary>A note from another service (remote configuration, Facebook) kept in the same log.</summary>
public sealed record AppEventRecord(string Source, string EventName) : AnalyticsEvent
{
    public override string Kind => "app";
    /// <summary>
    /// The source is found only in the fields.
    /// </summary>
    public override string Name => EventName;
    public override IReadOnlyList<KeyValuePair<string, object?>> Fields() => new[] { F("source", Source), F("name", EventName) };
}
