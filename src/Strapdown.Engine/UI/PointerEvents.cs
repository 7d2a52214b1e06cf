using System.Numerics;

namespace Strapdown.Engine;

/// <summary>One press of one pointer, updated as it moves; handlers receive the same object for the whole press.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Where the pointer is now, in screen pixels (top-left origin).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that took the press: the UI element's handler object, or a touch surface's object.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The topmost UI element hit when the press began (before looking up the handlers).</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object receiving drag events for this press.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The topmost UI element under the pointer at this event; null over empty screen.</summary>
    public GameObject? PointerCurrent { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once the press can no longer become a click (it turned into a drag of another object).</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>True when no UI element took the press and it went to the touch surfaces.</summary>
    public bool OnTouchSurface { get; internal set; }
    /// <summary>Game time when the press began.</summary>
    public double PressTime { get; internal set; }

    public override string ToString() => $"Pointer {PointerId} at {Position} (pressed at {PressPosition}, drag {Dragging})";
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>
/// A full-screen surface that receives every press no UI element takes (and, when its object also has a
/// raycast-target graphic, the presses on that graphic). The whole press stays with the surfaces that got
/// its down, even when the pointer later passes over UI. Override the handlers or listen to the events.
/// </summary>
public class TouchSurface : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;
    public event Action<PointerEventData>? BeginDrag;
    public event Action<PointerEventData>? Drag;
    public event Action<PointerEventData>? EndDrag;

    protected internal override void Awake()
    {
        if (GameObject.Runtime is { } rt) UISystem.For(rt);
    }

    public virtual void OnPointerDown(PointerEventData eventData) => PointerDown?.Invoke(eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => PointerUp?.Invoke(eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => BeginDrag?.Invoke(eventData);
    public virtual void OnDrag(PointerEventData eventData) => Drag?.Invoke(eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => EndDrag?.Invoke(eventData);
}

/// <summary>Makes its rectangle the screen's safe area (inset by <see cref="Margin"/> canvas units), whatever its anchors say.</summary>
public sealed class SafeArea : Component
{
    public float Margin { get; set; }
}

/// <summary>Clips the drawing and the hit testing of its children to its rectangle.</summary>
public sealed class RectMask : Component { }
