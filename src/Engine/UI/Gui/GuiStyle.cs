using Tavrin.Engine.UI.Fonts;
using Tavrin.Engine.UI.Text;

namespace Tavrin.Engine.UI.Gui;

/// <summary>Edges of a box (padding or margin) in GUI pixels.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>What a style draws in one state: a background colour (none when alpha is 0) and the text colour.</summary>
public sealed class GuiStyleState
{
    public Color background = Color.clear;
    public Color textColor = Color.white;
}

/// <summary>Look and layout of one kind of immediate-mode control.</summary>
public sealed class GuiStyle
{
    public string name = "";
    public GuiStyleState normal = new();
    public GuiStyleState hover = new();
    public GuiStyleState active = new();
    public GuiStyleState onNormal = new();
    public Font? font;
    /// <summary>0 takes the skin's size.</summary>
    public int fontSize;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    public bool richText = true;
    public RectOffset padding = new();
    public RectOffset margin = new();
    public float fixedWidth, fixedHeight;
    public bool stretchWidth, stretchHeight;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        name = other.name; font = other.font; fontSize = other.fontSize; fontStyle = other.fontStyle;
        alignment = other.alignment; wordWrap = other.wordWrap; richText = other.richText;
        normal = new GuiStyleState { background = other.normal.background, textColor = other.normal.textColor };
        hover = new GuiStyleState { background = other.hover.background, textColor = other.hover.textColor };
        active = new GuiStyleState { background = other.active.background, textColor = other.active.textColor };
        onNormal = new GuiStyleState { background = other.onNormal.background, textColor = other.onNormal.textColor };
        padding = new RectOffset(other.padding.left, other.padding.right, other.padding.top, other.padding.bottom);
        margin = new RectOffset(other.margin.left, other.margin.right, other.margin.top, other.margin.bottom);
        fixedWidth = other.fixedWidth; fixedHeight = other.fixedHeight;
        stretchWidth = other.stretchWidth; stretchHeight = other.stretchHeight;
    }

    /// <summary>A style that draws nothing but text.</summary>
    public static GuiStyle none => new() { name = "none" };
}

/// <summary>The set of styles the immediate-mode GUI draws with, and its CJK-capable font.</summary>
public sealed class GuiSkin
{
    public Font font;
    public int fontSize = 14;
    public GuiStyle label, button, toggle, textField, box, window, scrollView, verticalScrollbar, verticalScrollbarThumb;

    public GuiSkin(Font? font = null)
    {
        this.font = font ?? FontLibrary.Default;
        var dark = new Color(0.16f, 0.16f, 0.16f, 0.9f);
        label = new GuiStyle { name = "label", wordWrap = true, padding = new RectOffset(2, 2, 1, 1), margin = new RectOffset(4, 4, 2, 2) };
        button = new GuiStyle
        {
            name = "button", alignment = TextAnchor.MiddleCenter, padding = new RectOffset(6, 6, 3, 3), margin = new RectOffset(4, 4, 3, 3),
            normal = { background = new Color(0.35f, 0.35f, 0.35f, 1) }, hover = { background = new Color(0.45f, 0.45f, 0.45f, 1) },
            active = { background = new Color(0.25f, 0.25f, 0.25f, 1) },
        };
        toggle = new GuiStyle
        {
            name = "toggle", padding = new RectOffset(18, 2, 2, 2), margin = new RectOffset(4, 4, 2, 2),
            normal = { background = new Color(0.3f, 0.3f, 0.3f, 1) }, onNormal = { background = new Color(0.85f, 0.85f, 0.85f, 1) },
        };
        textField = new GuiStyle
        {
            name = "textfield", padding = new RectOffset(3, 3, 2, 2), margin = new RectOffset(4, 4, 2, 2), stretchWidth = true,
            normal = { background = new Color(0.1f, 0.1f, 0.1f, 1) }, active = { background = new Color(0.05f, 0.05f, 0.2f, 1) },
        };
        box = new GuiStyle { name = "box", alignment = TextAnchor.UpperCenter, padding = new RectOffset(4, 4, 4, 4), margin = new RectOffset(4, 4, 4, 4), normal = { background = new Color(0.1f, 0.1f, 0.1f, 0.6f) } };
        window = new GuiStyle { name = "window", alignment = TextAnchor.UpperCenter, padding = new RectOffset(8, 8, 20, 8), normal = { background = dark } };
        scrollView = new GuiStyle { name = "scrollview" };
        verticalScrollbar = new GuiStyle { name = "verticalscrollbar", fixedWidth = 10, normal = { background = new Color(0.1f, 0.1f, 0.1f, 0.8f) } };
        verticalScrollbarThumb = new GuiStyle { name = "verticalscrollbarthumb", normal = { background = new Color(0.6f, 0.6f, 0.6f, 1) } };
    }

    /// <summary>A style by name ("Box", "Button", "Label", …; case-insensitive); null when unknown.</summary>
    public GuiStyle? Find(string styleName) => styleName.ToLowerInvariant() switch
    {
        "label" => label, "button" => button, "toggle" => toggle, "textfield" => textField, "box" => box,
        "window" => window, "scrollview" => scrollView, "verticalscrollbar" => verticalScrollbar, "none" => GuiStyle.none,
        _ => null,
    };
}
