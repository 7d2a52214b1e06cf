using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Platform;

namespace Strapdown.Game.UI;

/// <summary>The game's colours, in one place so every screen looks of a piece.</summary>
public static class Palette
{
    public static readonly Color Primary = Color.FromHex("#FF8A1F");
    public static readonly Color PrimaryPressed = Color.FromHex("#E06F00");
    public static readonly Color Secondary = Color.FromHex("#FFFFFF").WithAlpha(0.9f);
    public static readonly Color Reward = Color.FromHex("#2EC27E");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color TextDark = Color.FromHex("#2B3A55");
    public static readonly Color TextLight = Color.White;
    public static readonly Color PanelColor = Color.White;
    public static readonly Color Dim = Color.FromHex("#0B1020").WithAlpha(0.55f);
    public static readonly Color Muted = Color.FromHex("#8A94A6");
    public static readonly Color Locked = Color.FromHex("#C3C9D4");
    public static readonly Color Strap = Color.FromHex("#F2B705");
    /// <summary>A control or track on a white panel, where the white secondary fill would not show.</summary>
    public static readonly Color OnPanel = Color.FromHex("#E6E9EF");
}

public enum ButtonStyle { Primary, Secondary, Reward, Danger, Round }

/// <summary>
/// Small layout helper for screens built in code: nodes anchored to an edge or the centre, rounded
/// panels, labels, icons and buttons. Units are canvas units at a 1080-unit reference height.
/// </summary>
public static class UiKit
{
    public const float TitleSize = 96, ButtonSize = 56, BodySize = 44, SmallSize = 32;
    public const float Radius = 24, Margin = 24;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>A UI node anchored at one point of its parent; <paramref name="pos"/> offsets it (y down).</summary>
    public static GameObject Node(string name, Transform? parent, Vector2 anchor, Vector2 size, Vector2 pos = default, Vector2? pivot = null)
    {
        var go = parent == null ? GameObject.CreateTemplate(name, isUi: true) : GameObject.CreateUi(name, parent);
        var rt = go.RectTransform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return go;
    }

    /// <summary>A node that fills its parent, less an inset on every side.</summary>
    public static GameObject Fill(string name, Transform? parent, float inset = 0)
    {
        var go = parent == null ? GameObject.CreateTemplate(name, isUi: true) : GameObject.CreateUi(name, parent);
        var rt = go.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = Center;
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        rt.AnchoredPosition = Vector2.Zero;
        return go;
    }

    public static Image Panel(GameObject go, Color color, float radius = Radius, bool shadow = true)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.Shadow = shadow;
        return img;
    }

    /// <summary>A full-screen dim that also swallows presses behind a popup.</summary>
    public static Image Dim(Transform parent, string name = "Dim")
    {
        var img = Fill(name, parent).AddComponent<Image>();
        img.Color = Palette.Dim;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 boxSize, Vector2 pos = default, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var t = Node(name, parent, anchor, boxSize, pos).AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = align;
        t.RaycastTarget = false;
        return t;
    }

    public static Image Icon(Transform parent, string name, string sprite, Color color, float size, Vector2 anchor, Vector2 pos = default)
    {
        var img = Node(name, parent, anchor, new Vector2(size, size), pos).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    public static (Color fill, Color text) ColorsOf(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Palette.Primary, Palette.TextLight),
        ButtonStyle.Reward => (Palette.Reward, Palette.TextLight),
        ButtonStyle.Danger => (Palette.Danger, Palette.TextLight),
        _ => (Palette.Secondary, Palette.TextDark),
    };

    /// <summary>
    /// A rounded button with an optional icon left of its label (or alone, centred). The button is the
    /// node's own <see cref="Button"/>; its background is the node's <see cref="Image"/>.
    /// </summary>
    public static Button Button(Transform parent, string name, string? label, string? icon, ButtonStyle style, Vector2 size, Vector2 anchor, Vector2 pos = default, float? fontSize = null)
    {
        var go = Node(name, parent, anchor, size, pos);
        var (fill, textColor) = ColorsOf(style);
        var bg = go.AddComponent<Image>();
        bg.Color = fill;
        bg.CornerRadius = style == ButtonStyle.Round ? size.Y / 2 : MathF.Min(Radius * 1.5f, size.Y / 2);
        bg.Shadow = true;
        var button = go.AddComponent<Button>();
        float iconSize = MathF.Min(size.Y * 0.55f, 64);
        bool hasLabel = !string.IsNullOrEmpty(label);
        float font = fontSize ?? ButtonSize;
        if (!hasLabel)
        {
            if (icon != null) Icon(go.Transform, "Icon", icon, textColor, iconSize, Center);
            return button;
        }
        // Label and icon are centred as one group; the label's width is estimated from its length.
        float textW = MathF.Min(size.X - 48, EstimateWidth(label!, font, bold: true));
        float gap = icon != null ? 18 : 0;
        float groupW = textW + (icon != null ? iconSize + gap : 0);
        float left = -groupW / 2;
        Label(go.Transform, "Label", label!, font, textColor, Center, new Vector2(textW + 8, size.Y), new Vector2(left + textW / 2, 0), bold: true);
        if (icon != null) Icon(go.Transform, "Icon", icon, textColor, iconSize, Center, new Vector2(left + textW + gap + iconSize / 2, 0));
        return button;
    }

    /// <summary>Rough width of a line of text in the UI font (average glyph 0.56 em, bold 0.6 em).</summary>
    public static float EstimateWidth(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.56f);

    /// <summary>A quiet text button with no background (the result and reward screens' "No thanks").</summary>
    public static Button LinkButton(Transform parent, string name, string label, Vector2 size, Vector2 anchor, Vector2 pos)
    {
        var button = Button(parent, name, label, null, ButtonStyle.Secondary, size, anchor, pos, SmallSize + 4);
        var img = button.GetComponent<Image>()!;
        img.Color = Color.Clear;
        img.Shadow = false;
        button.GameObject.GetComponentInChildren<Text>()!.Color = Palette.Muted;
        return button;
    }

    /// <summary>
    /// A rewarded-video button: its lit look (label and play icon) shows while a video is ready, "Video
    /// loading…" while none is.
    /// </summary>
    public static VideoButton VideoButton(Transform parent, string name, AdPlacement placement, string label, float labelWidth, Vector2 size, Vector2 anchor, Vector2 pos)
    {
        var button = Button(parent, name, null, null, ButtonStyle.Reward, size, anchor, pos);
        var video = button.GameObject.AddComponent<VideoButton>();
        video.Placement = placement;
        video.Button = button;
        var shine = Fill("Shine", button.Transform);
        Label(shine.Transform, "Label", label, ButtonSize, Palette.TextLight, Center, new Vector2(labelWidth, 120), new Vector2(-36, 0), bold: true);
        Icon(shine.Transform, "Icon", Icons.Play, Palette.TextLight, 64, Center, new Vector2(labelWidth / 2, 0));
        video.Shine = shine;
        var loading = Fill("Loading", button.Transform);
        Label(loading.Transform, "Text", "Video loading…", BodySize, Palette.TextLight, Center, new Vector2(520, 120), bold: true);
        video.Loading = loading;
        return video;
    }

    /// <summary>
    /// A round icon button whose pressed and disabled looks tint its disc and its icon together
    /// (<see cref="MultiImageButton"/>): the home screen's sound and vibration switches.
    /// </summary>
    public static MultiImageButton MultiIconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, float size = 112)
    {
        var go = Node(name, parent, anchor, new Vector2(size, size), pos);
        var (fill, textColor) = ColorsOf(ButtonStyle.Round);
        var bg = go.AddComponent<Image>();
        bg.Color = fill;
        bg.CornerRadius = size / 2;
        bg.Shadow = true;
        var button = go.AddComponent<MultiImageButton>();
        button.colors.pressedColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        button.colors.disabledColor = new Color(1f, 1f, 1f, 0.45f);
        Icon(go.Transform, "Icon", icon, textColor, MathF.Min(size * 0.55f, 64), Center);
        return button;
    }

    /// <summary>
    /// The screen's room for its top-right controls: the whole screen, kept out from under a notch by
    /// <see cref="UIRectLayout"/> (its top comes down by the safe area's top inset; on the desktop nothing moves).
    /// </summary>
    public static Transform NotchSafeCorner(Transform parent)
    {
        var corner = Fill("NotchSafe", parent);
        corner.AddComponent<UIRectLayout>();
        return corner.Transform;
    }

    /// <summary>A round icon button (settings, shop, back, reset).</summary>
    public static Button IconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, float size = 112, ButtonStyle style = ButtonStyle.Round)
        => Button(parent, name, null, icon, style, new Vector2(size, size), anchor, pos);
}
