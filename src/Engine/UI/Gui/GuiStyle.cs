/*
 * Holds the colours, text settings and spacing that immediate-mode controls are drawn and laid out
 * with. A GuiSkin builds one GuiStyle per kind of control, and each style carries a GuiStyleState
 * for its normal, hover, active and switched-on look. Styles are mutable objects shared by the
 * controls that use the skin, so changing one affects them together; the copy constructor gives a
 * separate style for a single use. GuiLayout reads sizes, margins and stretching from these
 * styles, and finds them by name through Find.
 */
using Tavrin.Engine.UI.Fonts;

namespace Tavrin.Engine.UI.Gui;

using Tavrin.Engine.UI;

/// <summary>What a style draws in one state: a background colour (none when alpha is 0) and the text colour.</summary>
public sealed class GuiStyleState
{
    /// <summary>
    /// A state left untouched draws no background, so styles below set just the states that need
    /// one.
    /// </summary>
    public Color Background = Color.Clear;
    public Color TextColor = Color.White;
}

/// <summary>Look and layout of one kind of immediate-mode control.</summary>
public sealed class GuiStyle
{
    public string Name = "";
    public GuiStyleState Normal = new();
    public GuiStyleState Hover = new();
    public GuiStyleState Active = new();
    public GuiStyleState OnNormal = new();
    public Font? Font;
    /// <summary>0 takes the skin's size.</summary>
    public int FontSize;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public bool RichText = true;
    /// <summary>
    /// Padding is room inside the control's edge, whereas Margin is room the layout keeps outside
    /// it.
    /// </summary>
    public RectOffset Padding = new();
    public RectOffset Margin = new();
    /// <summary>
    /// GetRect uses these in place of the measured size when above 0; 0 means not fixed.
    /// </summary>
    public float FixedWidth, FixedHeight;
    /// <summary>
    /// Copied to the layout entry, where the layout options can still override them.
    /// </summary>
    public bool StretchWidth, StretchHeight;

    public GuiStyle() { }

    /// <summary>
    /// States and offsets are rebuilt as new objects, because sharing them would let a change to
    /// the copy reach the source. The font is shared by reference. A field added to this class must
    /// be added here too, or copies such as the one made in GuiLayout.TextRect lose it.
    /// </summary>
    public GuiStyle(GuiStyle other)
    {
        Name = other.Name; Font = other.Font; FontSize = other.FontSize; FontStyle = other.FontStyle;
        Alignment = other.Alignment; WordWrap = other.WordWrap; RichText = other.RichText;
        Normal = new GuiStyleState { Background = other.Normal.Background, TextColor = other.Normal.TextColor };
        Hover = new GuiStyleState { Background = other.Hover.Background, TextColor = other.Hover.TextColor };
        Active = new GuiStyleState { Background = other.Active.Background, TextColor = other.Active.TextColor };
        OnNormal = new GuiStyleState { Background = other.OnNormal.Background, TextColor = other.OnNormal.TextColor };
        Padding = new RectOffset(other.Padding.Left, other.Padding.Right, other.Padding.Top, other.Padding.Bottom);
        Margin = new RectOffset(other.Margin.Left, other.Margin.Right, other.Margin.Top, other.Margin.Bottom);
        FixedWidth = other.FixedWidth; FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth; StretchHeight = other.StretchHeight;
    }

    /// <summary>A style that draws nothing but text.</summary>
    public static GuiStyle None => new() { Name = "none" };
}

/// <summary>The set of styles the immediate-mode GUI draws with, and its CJK-capable font.</summary>
public sealed class GuiSkin
{
    public Font Font;
    public int FontSize = 14;
    public GuiStyle Label, Button, Toggle, TextField, Box, Window, ScrollView, VerticalScrollbar, VerticalScrollbarThumb;

    /// <summary>
    /// The parameter has the same name as the field, hence the this prefix below. Without a font
    /// the library's default is used.
    /// </summary>
    public GuiSkin(Font? Font = null)
    {
        this.Font = Font ?? FontLibrary.Default;
        var dark = new Color(0.16f, 0.16f, 0.16f, 0.9f);
        Label = new GuiStyle { Name = "label", WordWrap = true, Padding = new RectOffset(2, 2, 1, 1), Margin = new RectOffset(4, 4, 2, 2) };
        // The nested braces set members of the state objects the style already created, rather
        // than replacing them, so TextColor keeps its white default.
        Button = new GuiStyle
        {
            Name = "button", Alignment = TextAnchor.MiddleCenter, Padding = new RectOffset(6, 6, 3, 3), Margin = new RectOffset(4, 4, 3, 3),
            Normal = { Background = new Color(0.35f, 0.35f, 0.35f, 1) }, Hover = { Background = new Color(0.45f, 0.45f, 0.45f, 1) },
            Active = { Background = new Color(0.25f, 0.25f, 0.25f, 1) },
        };
        Toggle = new GuiStyle
        {
            Name = "toggle", Padding = new RectOffset(18, 2, 2, 2), Margin = new RectOffset(4, 4, 2, 2),
            Normal = { Background = new Color(0.3f, 0.3f, 0.3f, 1) }, OnNormal = { Background = new Color(0.85f, 0.85f, 0.85f, 1) },
        };
        // Already stretches, so GuiLayout.TextRect can use this style directly without making a
        // copy.
        TextField = new GuiStyle
        {
            Name = "textfield", Padding = new RectOffset(3, 3, 2, 2), Margin = new RectOffset(4, 4, 2, 2), StretchWidth = true,
            Normal = { Background = new Color(0.1f, 0.1f, 0.1f, 1) }, Active = { Background = new Color(0.05f, 0.05f, 0.2f, 1) },
        };
        Box = new GuiStyle { Name = "box", Alignment = TextAnchor.UpperCenter, Padding = new RectOffset(4, 4, 4, 4), Margin = new RectOffset(4, 4, 4, 4), Normal = { Background = new Color(0.1f, 0.1f, 0.1f, 0.6f) } };
        // The top padding of 20 against 8 on the other sides moves the content area further down
        // from the upper edge.
        Window = new GuiStyle { Name = "window", Alignment = TextAnchor.UpperCenter, Padding = new RectOffset(8, 8, 20, 8), Normal = { Background = dark } };
        // No colour or spacing is set, so a scroll view with this style draws no background and
        // its content gets no padding.
        ScrollView = new GuiStyle { Name = "scrollview" };
        // BeginScrollView draws its bar with a width of 10 written in its own code and takes just
        // the colour from here, so a different width has to be set there, and in the 12 pixels
        // GuiLayoutGroup.Place keeps free, as well.
        VerticalScrollbar = new GuiStyle { Name = "verticalscrollbar", FixedWidth = 10, Normal = { Background = new Color(0.1f, 0.1f, 0.1f, 0.8f) } };
        // Find has no case for this style, so it is reached through the field.
        VerticalScrollbarThumb = new GuiStyle { Name = "verticalscrollbarthumb", Normal = { Background = new Color(0.6f, 0.6f, 0.6f, 1) } };
    }

    /// <summary>A style by name ("Box", "Button", "Label", …; case-insensitive); null when unknown.</summary>
    public GuiStyle? Find(string styleName) => styleName.ToLowerInvariant() switch
    {
        "label" => Label, "button" => Button, "toggle" => Toggle, "textfield" => TextField, "box" => Box,
        "window" => Window, "scrollview" => ScrollView, "verticalscrollbar" => VerticalScrollbar, "none" => GuiStyle.None,
        _ => null,
    };
}
