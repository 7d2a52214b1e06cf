using System.Numerics;

namespace Strapdown.Engine;

/// <summary>A UI element that draws: an image or a text label.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum ImageFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A UI rectangle filled with a colour or a named picture, optionally partly filled.</summary>
public class Image : Graphic
{
    private float m_fillAmount = 1f;
    /// <summary>Name of a picture the host knows (icons are drawn as vector shapes by name); null for a plain panel.</summary>
    public string? Sprite { get; set; }
    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.None;
    public float FillAmount { get => m_fillAmount; set => m_fillAmount = MathUtil.Clamp01(value); }
    /// <summary>Corner radius in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Soft drop shadow under panels.</summary>
    public bool Shadow { get; set; }
    /// <summary>Turns a named picture about its centre, degrees clockwise on screen (a steering wheel); panels ignore it.</summary>
    public float SpriteAngle { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label.</summary>
public class Text : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 44f;
    public bool Bold { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.Center;
}

/// <summary>One alpha (and interactivity) for a subtree of UI elements.</summary>
public class CanvasGroup : Component
{
    private float m_alpha = 1f;
    public float Alpha { get => m_alpha; set => m_alpha = MathUtil.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>A list of listeners called in registration order.</summary>
public sealed class UIEvent
{
    private readonly List<Action> m_listeners = new();
    public void AddListener(Action a) => m_listeners.Add(a);
    public void RemoveListener(Action a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int Count => m_listeners.Count;

    public void Invoke()
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener threw: {e}"); }
        }
    }
}

/// <summary>
/// A clickable element: listeners run when a press that began on it is released over it. It takes no
/// presses while it, or a canvas group above it, is not interactable.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private float m_pressedScale = 0.95f;
    public UIEvent OnClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Held down by a pointer right now (drawn shrunk to <see cref="PressedScale"/>).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>How large the button is drawn while held.</summary>
    public float PressedScale
    {
        get => m_pressedScale;
        set => m_pressedScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1.5f) : 0.95f;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (UISystem.IsInteractable(this)) IsPressed = true;
    }

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (UISystem.IsInteractable(this)) OnClick.Invoke();
    }

    protected internal override void OnDisable() => IsPressed = false;

    protected internal override void OnCopied(Component source)
    {
        // Listeners are wired by the owning screen when it wakes; a copy starts with none.
        OnClick = new UIEvent();
        IsPressed = false;
    }
}

/// <summary>The root of a UI tree: canvas units scale to the window from a reference height.</summary>
public class Canvas : Component
{
    /// <summary>Higher sort orders draw over lower ones and get the pointer first.</summary>
    public int SortOrder { get; set; }
    /// <summary>The canvas size at the reference scale; its short side maps to the window's short side.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>
    /// The largest of the player's interface size this canvas takes (see <see cref="UISystem.UserScale"/>):
    /// a screen with no room to grow sets it while it shows.
    /// </summary>
    public float MaxUserScale { get; set; } = float.PositiveInfinity;

    protected internal override void Awake()
    {
        // Pointer routing exists as soon as there is UI to route to.
        if (GameObject.Runtime is { } rt) UISystem.For(rt);
    }

    // The UI system keeps the enabled canvases, so laying out needs no walk over every object of the scene.
    protected internal override void OnEnable()
    {
        if (GameObject.Runtime is { } rt) UISystem.For(rt).AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        if (GameObject.Runtime?.FindService<UISystem>() is { } ui) ui.RemoveCanvas(this);
    }

    /// <summary>Canvas units to pixels on the current screen.</summary>
    public float ScaleFactor => GameObject.Runtime is { } rt ? UISystem.For(rt).CanvasScale(this) : 1f;
}
