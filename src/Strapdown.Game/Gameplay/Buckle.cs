using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>A buckle a belt's handle fastens to. The link is kept by the belt: belt.Buckle == b exactly when b.Belt == belt.</summary>
public class Buckle : Component
{
    /// <summary>Box collider on the buckle layer; rays at release find the buckle through it.</summary>
    public BoxCollider? Collider;
    /// <summary>Played when a belt clicks in.</summary>
    public ParticleSystem? TouchFx;
    /// <summary>The fastened belt, or null.</summary>
    [NotCopied] public Belt? Belt;
}

/// <summary>Marks the handle's collider: a ray hit on it is a hit on the handle of <see cref="Belt"/>.</summary>
public class DragHandler : Component
{
    public Belt? Belt;
}

/// <summary>The full-screen touch surface of the play area: passes pointer events to the game controller.</summary>
public class TouchPad : TouchSurface
{
    public override void OnPointerDown(PointerEventData eventData) => GamePlay.Instance?.Pointer.OnPointerDown(eventData);
    public override void OnPointerUp(PointerEventData eventData) => GamePlay.Instance?.Pointer.OnPointerUp(eventData);
    public override void OnDrag(PointerEventData eventData) => GamePlay.Instance?.Pointer.OnDrag(eventData);
}
