namespace Strapdown.Engine;

/// <summary>The pointer's look the game asks for; the host maps it onto the system cursor.</summary>
public enum CursorShape
{
    /// <summary>Nothing to act on under the pointer.</summary>
    Arrow,
    /// <summary>Over a control that takes a click.</summary>
    PointingHand,
    /// <summary>Over something the player may pick up now.</summary>
    OpenHand,
    /// <summary>Holding something while dragging.</summary>
    ClosedHand,
}

/// <summary>The cursor the game wants this frame, one per engine; the host reads it after the frame.</summary>
public sealed class CursorState
{
    public CursorShape Shape { get; set; } = CursorShape.Arrow;

    public static CursorState For(EngineRuntime runtime) => runtime.GetService(static _ => new CursorState());
}
