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

/// <summary>A clickable element; listeners run on release over it.</summary>
public class Button : Component
{
    public UIEvent OnClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Held down by a pointer right now (the host draws it pressed).</summary>
    public bool IsPressed { get; internal set; }

    protected internal override void OnCopied(Component source)
    {
        // Listeners are wired by the owning screen when it wakes; a copy starts with none.
        OnClick = new UIEvent();
    }
}

/// <summary>The root of a UI tree: canvas units scale to the window from a reference height.</summary>
public class Canvas : Component
{
    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
}
