using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The player's hold on the belts: grabbing a belt, dragging its handle, fastening it. The game controller
/// owns one and feeds it the touch surface's presses; it reads the controller's stage and camera.
/// </summary>
public sealed partial class BeltPointer
{
    private readonly GamePlay m_game;

    public BeltPointer(GamePlay game) => m_game = game;

    /// <summary>Pixels a press must travel before it counts as a drag (hides the drag hint).</summary>
    public const float DragHintDistance = 20f;
    public const int NoTouch = -1000;

    /// <summary>The belt under the pointer, held while pressed.</summary>
    public Belt? CurrentBelt;
    private bool m_isPressed;
    private int m_touchId = NoTouch;
    private bool m_startRun;
    private bool m_hasMovedBuckle;
    private bool m_isInBuckle;
    private bool m_dragged;
    private Vector2 m_startScreenPos;

    public bool IsPressed => m_isPressed;
    public bool IsInBuckle => m_isInBuckle;
    public bool HasMovedBuckle => m_hasMovedBuckle;

    /// <summary>A decided level ends the press; the belt in hand stays until the pointer goes up.</summary>
    public void EndPress() => m_isPressed = false;

    /// <summary>Clears the pointer state; the reset of the game controller calls it.</summary>
    public void ResetPointer()
    {
        m_isPressed = false;
        m_touchId = NoTouch;
        m_startRun = false;
        m_hasMovedBuckle = false;
        m_isInBuckle = false;
        m_dragged = false;
        CurrentBelt = null;
        m_keyBelt = null;
        m_keyAim = null;
    }

    /// <summary>
    /// The HUD's reset puts every belt back: a belt still held lets go, and the next press counts as the
    /// level's first again (the reset shows the idle overlay, which that press hides).
    /// </summary>
    public void OnLevelReset() => ResetPointer();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_isPressed) return; // one belt at a time: a second finger is ignored
        if (m_keyBelt != null) KeyPutBack(); // the pointer takes over from the keys
        m_hasMovedBuckle = false;
        m_isPressed = false;
        m_dragged = false;
        m_isInBuckle = false;
        if (!m_game.IsStageReady || m_game.GameState != GameState.Gaming || !m_game.CanDrag) return;

        m_startScreenPos = eventData.Position;
        if (!m_startRun)
        {
            m_startRun = true;
            GameplayHooks.Notify(h => h.OnStartRun());
        }

        CurrentBelt = null;
        if (m_game.GameCamera == null)
        {
            Log.Warning("GamePlay has no game camera; a press cannot find a belt.");
            return;
        }
        CurrentBelt = BeltAt(eventData.Position, out var buckleHit);

        if (CurrentBelt == null)
        {
            // The buckle is the end that stays put: say which end to take instead of doing nothing.
            if (buckleHit != null && buckleHit.Belt == null) GameplayHooks.Notify(h => h.OnPressFreeBuckle(buckleHit));
            return;
        }
        CurrentBelt.OnPress(WorldPointUnderPointer(CurrentBelt));
        m_isPressed = true;
        m_touchId = eventData.PointerId;
    }

    /// <summary>The per-frame drag; the controller's Update calls it.</summary>
    public void UpdateDrag()
    {
        var belt = CurrentBelt;
        if (!m_isPressed || belt == null) return;
        belt.OnMove(WorldPointUnderPointer(belt));
        var handle = belt.Handle;
        if (handle == null) return;
        var cfg = m_game.GameConfig;
        if (belt.LastBuckle != null && BeltRules.PlanarDistance(handle.Position, belt.LastBuckle.Transform.Position) > cfg.BuckleMoveOutDist)
            m_hasMovedBuckle = true;

        bool found = false;
        if (m_game.Level != null)
            foreach (var b in m_game.Level.Buckles)
                if (b != null && BeltRules.PlanarDistance(handle.Position, b.Transform.Position) < cfg.BuckleSnapDist)
                {
                    found = true;
                    break;
                }
        if (found && !m_isInBuckle) GameplayHooks.Vibrate();
        m_isInBuckle = found;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_isPressed && eventData.PointerId != m_touchId) return;
        m_isPressed = false;
        var belt = CurrentBelt;
        if (belt == null) return;

        var target = ReleaseTarget(belt, eventData.Position);
        belt.OnRelease(target);
        CurrentBelt = null;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (m_dragged || !m_game.IsStageReady || m_game.GameState != GameState.Gaming) return;
        if (Vector2.Distance(eventData.Position, m_startScreenPos) <= DragHintDistance) return;
        m_dragged = true;
        GameplayHooks.Notify(h => h.HideStartGuide());
    }

    /// <summary>Whether a press now could pick up a belt (stage live, playing, before the drive, nothing held).</summary>
    public bool CanPickUp => !m_isPressed && m_keyBelt == null && m_game.IsStageReady && m_game.GameState == GameState.Gaming && m_game.CanDrag;

    /// <summary>
    /// The belt a press at this screen point picks up: a resting belt hit anywhere, a fastened one by its
    /// handle only, or the belt of an occupied buckle; null for none. Ignores whether a press may pick up now.
    /// </summary>
    public Belt? BeltAt(Vector2 screen) => BeltAt(screen, out _);

    /// <summary>As <see cref="BeltAt(Vector2)"/>; also gives the buckle the ray hit when no belt was in the way.</summary>
    public Belt? BeltAt(Vector2 screen, out Buckle? buckleHit)
    {
        buckleHit = null;
        var cam = m_game.GameCamera;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, m_game.GameConfig.BeltLayerMask, QueryTriggerInteraction.Collide))
        {
            var belt = hit.Collider.GetComponentInParent<Belt>();
            // A fastened belt is picked up by its handle only.
            return belt != null && (belt.Buckle == null || hit.Collider.GetComponent<DragHandler>() != null) ? belt : null;
        }
        if (Physics.Raycast(ray, out var bhit, float.PositiveInfinity, m_game.GameConfig.BuckleLayerMask, QueryTriggerInteraction.Collide))
        {
            // Touching an occupied buckle picks up its belt.
            buckleHit = bhit.Collider.GetComponent<Buckle>();
            return buckleHit?.Belt;
        }
        return FastenedStrapAt(screen);
    }

    /// <summary>Screen pixels from a fastened strap's line within which a press takes hold of it.</summary>
    public const float StrapPickPixels = 16f;

    // A press on the drawn strap of a fastened belt picks that belt up by its handle, as a player expects.
    private Belt? FastenedStrapAt(Vector2 screen)
    {
        var cam = m_game.GameCamera;
        if (cam == null || m_game.Level == null) return null;
        Belt? best = null;
        float bestDist = StrapPickPixels;
        foreach (var belt in m_game.Level.Belts)
        {
            if (belt == null || belt.Buckle == null || belt.Pin == null || belt.Handle == null) continue;
            var a = cam.WorldToScreenPoint(belt.Pin.Position);
            var b = cam.WorldToScreenPoint(belt.Handle.Position);
            if (a.Z <= 0f || b.Z <= 0f) continue;
            float d = DistanceToSegment(screen, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            if (d < bestDist) { best = belt; bestDist = d; }
        }
        return best;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The buckle a release of <paramref name="belt"/> at this screen point aims at: the buckle under the
    /// pointer, else the nearest within snap distance of the handle; none when the belt was lifted and let
    /// go without leaving its own buckle's reach. The target may be occupied (the release then springs back).
    /// </summary>
    public Buckle? ReleaseTarget(Belt belt, Vector2 screen)
    {
        Buckle? target = null;
        bool rayHit = false;
        if (m_game.GameCamera != null)
        {
            var ray = m_game.GameCamera.ScreenPointToRay(screen);
            if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, m_game.GameConfig.BuckleLayerMask, QueryTriggerInteraction.Collide))
            {
                rayHit = true;
                target = hit.Collider.GetComponent<Buckle>();
            }
        }
        if (!rayHit) target = NearestBuckle(belt);
        // Lifted and let go without leaving its buckle's reach: the belt comes undone.
        if (!m_hasMovedBuckle && target != null && target == belt.LastBuckle) target = null;
        return target;
    }

    private Buckle? NearestBuckle(Belt belt)
    {
        var handle = belt.Handle;
        if (m_game.Level == null || handle == null) return null;
        Buckle? best = null;
        float bestDist = m_game.GameConfig.BuckleSnapDist;
        foreach (var b in m_game.Level.Buckles)
        {
            if (b == null) continue;
            float d = BeltRules.PlanarDistance(handle.Position, b.Transform.Position);
            if (d < bestDist) { best = b; bestDist = d; }
        }
        return best;
    }

    // The world point under the primary pointer at the held handle's depth, so the handle stays under it.
    private Vector3 WorldPointUnderPointer(Belt belt)
    {
        var cam = m_game.GameCamera;
        var handle = belt.Handle;
        if (cam == null || handle == null) return handle?.Position ?? Vector3.Zero;
        var pointer = EngineRuntime.Current?.Input.PointerPosition ?? Vector2.Zero;
        float depth = Vector3.Dot(handle.Position - cam.Transform.Position, cam.Transform.Forward);
        return cam.ScreenToWorldPoint(pointer, depth);
    }
}
