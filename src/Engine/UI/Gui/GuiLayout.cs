/*
 * Lets UI code place immediate-mode controls without giving coordinates. In the Layout pass
 * GetRect and the Begin methods append entries to the group on top of the context's stack; in
 * other passes the same calls read those entries back through GuiLayoutGroup.Next and pass their
 * rectangles to the matching Gui method. Begin methods push a group and End methods pop one, so
 * they must be paired. The group stack, control ids, input and transforms live in the current
 * GuiContext. The group tree has to be arranged between the two passes, since entries have no
 * place before that.
 */
namespace Tavrin.Engine.UI.Gui;

/// <summary>
/// Automatically laid out immediate-mode controls: each call takes the next place of the current
/// horizontal or vertical group. Sizes are measured in the Layout pass and the places handed out
/// in the Repaint pass, so the calls of both passes must be the same.
/// </summary>
public static class GuiLayout
{
    static GuiContext Ctx => GuiContext.Current ?? throw new InvalidOperationException("GUI functions can only be called from a GUI callback");

    public static GuiLayoutOption Width(float w) => new(GuiLayoutOption.Kind.Width, w);
    public static GuiLayoutOption Height(float h) => new(GuiLayoutOption.Kind.Height, h);
    public static GuiLayoutOption MinWidth(float w) => new(GuiLayoutOption.Kind.MinWidth, w);
    public static GuiLayoutOption MinHeight(float h) => new(GuiLayoutOption.Kind.MinHeight, h);
    /// <summary>
    /// The flag travels as 1 or 0 because an option carries a single float; ApplyOptions reads any
    /// nonzero value as true.
    /// </summary>
    public static GuiLayoutOption ExpandWidth(bool e) => new(GuiLayoutOption.Kind.ExpandWidth, e ? 1 : 0);
    public static GuiLayoutOption ExpandHeight(bool e) => new(GuiLayoutOption.Kind.ExpandHeight, e ? 1 : 0);

    /// <summary>
    /// Peek throws on an empty stack, which is why EndGroup and EndScrollView leave the last group
    /// in place.
    /// </summary>
    static GuiLayoutGroup Group => Ctx.groups.Peek();

    /// <summary>Reserves (Layout) or returns (Repaint) the next rectangle for a control.</summary>
    public static Rect GetRect(float width, float height, GuiStyle style, params GuiLayoutOption[]? options)
    {
        var ctx = Ctx;
        if (ctx.EventType == GuiEventType.Layout)
        {
            // A fixed size in the style replaces the measured one, and options are applied last,
            // so they win over both: measured 80 with FixedWidth 60 and Width(100) gives 100.
            var e = new GuiLayoutEntry
            {
                minWidth = style.FixedWidth > 0 ? style.FixedWidth : width,
                minHeight = style.FixedHeight > 0 ? style.FixedHeight : height,
                StretchWidth = style.StretchWidth, StretchHeight = style.StretchHeight, Margin = style.Margin,
            };
            e.ApplyOptions(options);
            Group.children.Add(e);
            // Position is unknown until the group is arranged, so callers can rely on the size
            // here but not on the 0,0 corner.
            return new Rect(0, 0, e.minWidth, e.minHeight);
        }
        // Running out of entries yields an empty rectangle rather than an exception.
        return Group.Next()?.rect ?? new Rect(0, 0, 0, 0);
    }

    /// <summary>
    /// Measures the text against the screen width, because the width of the enclosing group is not
    /// known until it is arranged.
    /// </summary>
    static Rect TextRect(string text, GuiStyle style, GuiLayoutOption[]? options, bool stretch)
    {
        var size = Gui.CalcSize(text, style, Ctx.ScreenWidth);
        // Stretching is set on a copy, since skin styles are shared and changing one here would
        // alter other controls. Options still apply afterwards, so ExpandWidth(false) turns it off
        // again.
        var s = stretch && !style.StretchWidth ? new GuiStyle(style) { StretchWidth = true } : style;
        return GetRect(size.X, size.Y, s, options);
    }

    public static void Label(string text, params GuiLayoutOption[] options) => Label(text, Gui.Skin.Label, options);
    public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Label(TextRect(text, style, options, false), text, style);

    public static void Box(string text, params GuiLayoutOption[] options) => Box(text, Gui.Skin.Box, options);
    /// <summary>
    /// Boxes, buttons and text fields ask to stretch, so they fill the width of a vertical group or
    /// share the spare width of a horizontal one; labels and toggles do not ask for it.
    /// </summary>
    public static void Box(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Box(TextRect(text, style, options, true), text, style);

    public static bool Button(string text, params GuiLayoutOption[] options) => Button(text, Gui.Skin.Button, options);
    public static bool Button(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Button(TextRect(text, style, options, true), text, style);

    public static bool Toggle(bool value, string text, params GuiLayoutOption[] options) => Toggle(value, text, Gui.Skin.Toggle, options);
    public static bool Toggle(bool value, string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Toggle(TextRect(text, style, options, false), value, text, style);

    public static string TextField(string text, params GuiLayoutOption[] options) => TextField(text, -1, options);
    public static string TextField(string text, int maxLength, params GuiLayoutOption[] options)
    {
        var style = Gui.Skin.TextField;
        // Null or empty text is measured as one space, so the size comes from a real character;
        // the text itself is passed on unchanged.
        return Gui.TextField(TextRect(string.IsNullOrEmpty(text) ? " " : text, style, options, true), text, maxLength, style);
    }

    public static void Space(float pixels)
    {
        // The gap runs along the group's own direction and is 0 across it: Space(10) in a
        // horizontal group is an entry 10 wide and 0 high.
        var vertical = Group.Vertical;
        GetRect(vertical ? 0 : pixels, vertical ? pixels : 0, GuiStyle.None);
    }

    /// <summary>Takes all the room left in the group (shared with other flexible spaces).</summary>
    public static void FlexibleSpace()
    {
        // Without the call to Next outside the Layout pass, each later control in the group would
        // receive the rectangle of the entry before its own.
        var ctx = Ctx;
        if (ctx.EventType == GuiEventType.Layout) Group.children.Add(new GuiLayoutEntry { flexibleSpace = true });
        else Group.Next();
    }

    public static void BeginHorizontal(params GuiLayoutOption[] options) => BeginGroup(false, null, options);
    public static void BeginHorizontal(GuiStyle style, params GuiLayoutOption[] options) => BeginGroup(false, style, options);
    /// <summary>
    /// An unknown style name makes Find return null, which BeginGroup treats as no style: no
    /// background, padding or margin from a style.
    /// </summary>
    public static void BeginHorizontal(string style, params GuiLayoutOption[] options) => BeginGroup(false, Gui.Skin.Find(style), options);
    public static void EndHorizontal() => EndGroup();
    public static void BeginVertical(params GuiLayoutOption[] options) => BeginGroup(true, null, options);
    public static void BeginVertical(GuiStyle style, params GuiLayoutOption[] options) => BeginGroup(true, style, options);
    public static void BeginVertical(string style, params GuiLayoutOption[] options) => BeginGroup(true, Gui.Skin.Find(style), options);
    public static void EndVertical() => EndGroup();

    static void BeginGroup(bool vertical, GuiStyle? style, GuiLayoutOption[]? options)
    {
        var ctx = Ctx;
        // The id is not kept, but it is drawn in every pass so that the numbering of later
        // controls advances equally in each.
        ctx.NextControlId();
        GuiLayoutGroup g;
        if (ctx.EventType == GuiEventType.Layout)
        {
            g = new GuiLayoutGroup { Vertical = vertical, StretchWidth = true, Padding = style?.Padding ?? new RectOffset(), Margin = style?.Margin ?? new RectOffset() };
            g.ApplyOptions(options);
            if (options != null)
                foreach (var o in options)
                {
                    // Width has already set minWidth through ApplyOptions; this flag stops Measure
                    // from growing it to fit the children.
                    if (o.OptionKind == GuiLayoutOption.Kind.Width) g.fixedW = true;
                    if (o.OptionKind == GuiLayoutOption.Kind.Height) g.fixedH = true;
                }
            // Must come before the push below, because Group is still the parent here.
            Group.children.Add(g);
        }
        else
        {
            g = Group.Next() as GuiLayoutGroup ?? new GuiLayoutGroup { Vertical = vertical };
            if (style != null) Gui.DrawBackground(g.rect, style.Normal);
        }
        ctx.groups.Push(g);
    }

    static void EndGroup()
    {
        var ctx = Ctx;
        // An extra End call leaves the bottom group on the stack, so later controls still have a
        // group to go to.
        if (ctx.groups.Count > 1) ctx.groups.Pop();
    }

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiLayoutOption[] options) => BeginScrollView(scrollPosition, Gui.Skin.ScrollView, options);
    public static Vector2 BeginScrollView(Vector2 scrollPosition, string style, params GuiLayoutOption[] options) =>
        BeginScrollView(scrollPosition, Gui.Skin.Find(style) ?? Gui.Skin.ScrollView, options);

    /// <summary>
    /// A clipped view on content that may be larger: the mouse wheel over it and the drag of its
    /// scroll bar move <paramref name="scrollPosition"/> (clamped to the content), which is returned.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, GuiStyle style, params GuiLayoutOption[] options)
    {
        var ctx = Ctx;
        // Scroll bar dragging compares this id with hotControl over several frames, so the calls
        // before it must draw the same number of ids each time.
        int id = ctx.NextControlId();
        GuiLayoutGroup view;
        if (ctx.EventType == GuiEventType.Layout)
        {
            view = new GuiLayoutGroup { isScrollView = true, StretchWidth = true, StretchHeight = true, Margin = style.Margin };
            view.ApplyOptions(options);
            foreach (var o in options)
            {
                if (o.OptionKind == GuiLayoutOption.Kind.Width) view.fixedW = true;
                if (o.OptionKind == GuiLayoutOption.Kind.Height) view.fixedH = true;
            }
            // Children go into this separate group instead of the view's own list, so the content
            // can be larger than the view without enlarging it.
            view.scrollContent = new GuiLayoutGroup { Vertical = true, Padding = style.Padding };
            Group.children.Add(view);
            ctx.groups.Push(view.scrollContent);
            // An empty transform is pushed only to match the PopTransform in EndScrollView, which
            // runs in both passes.
            ctx.PushTransform(Vector2.Zero, new Rect(0, 0, 0, 0));
            return scrollPosition;
        }
        view = Group.Next() as GuiLayoutGroup ?? new GuiLayoutGroup { isScrollView = true, scrollContent = new GuiLayoutGroup { Vertical = true } };
        var r = view.rect;
        var content = view.scrollContent!;
        // The farthest scroll offsets: content 500 high in a view 200 high gives maxY 300, and
        // content that fits gives 0.
        float maxY = Math.Max(0, content.rect.Height - r.Height), maxX = Math.Max(0, content.rect.Width - r.Width);
        bool over = ctx.MouseOver(r);
        // One wheel unit moves 20 pixels. Marking the input as used keeps later code that checks
        // the flag, such as the bar below, from acting on it too.
        if (over && ctx.Input.ScrollDelta.Y != 0 && !ctx.InputUsed) { scrollPosition.Y -= ctx.Input.ScrollDelta.Y * 20; ctx.InputUsed = true; }
        Gui.DrawBackground(r, style.Normal);
        if (maxY > 0)
        {
            // Vertical bar at the right edge; its thumb follows the position and can be dragged.
            var bar = new Rect(r.XMax - 10, r.Y, 10, r.Height);
            // The thumb covers the visible share of the bar, at least 12 pixels: with view 200 and
            // content 500 it is 200 * 200 / 500 = 80, leaving 120 to travel, so position 150 of
            // 300 puts it 60 below the top.
            float thumbH = Math.Max(12, r.Height * r.Height / content.rect.Height);
            float thumbY = bar.Y + (bar.Height - thumbH) * (maxY > 0 ? scrollPosition.Y / maxY : 0);
            var thumb = new Rect(bar.X, thumbY, bar.Width, thumbH);
            if (ctx.Input.MouseDown && ctx.MouseOver(bar) && !ctx.InputUsed) { ctx.hotControl = id; ctx.InputUsed = true; }
            // Once the bar is the hot control, the drag goes on even when the mouse leaves it,
            // until the button is let go.
            if (ctx.hotControl == id)
            {
                // Scales mouse travel to content travel: with maxY 300 and 120 pixels of thumb
                // travel, one pixel scrolls 2.5. The lower bound of 1 avoids dividing by zero.
                if (ctx.Input.MouseHeld) scrollPosition.Y += ctx.Input.MouseDelta.Y * (maxY / Math.Max(1, bar.Height - thumbH));
                if (ctx.Input.MouseUp || !ctx.Input.MouseHeld) ctx.hotControl = 0;
            }
            Gui.DrawBackground(bar, Gui.Skin.VerticalScrollbar.Normal);
            Gui.DrawBackground(thumb, Gui.Skin.VerticalScrollbarThumb.Normal);
        }
        // Clamping comes after wheel and drag, so both may overshoot freely; it also pulls back an
        // old position when the content has shrunk.
        scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, maxY);
        scrollPosition.X = Math.Clamp(scrollPosition.X, 0, maxX);
        // Content is arranged from 0,0, so this offset moves it to the view and back by the scroll
        // amount. The clip leaves out the 10 pixels of the bar when there is one.
        ctx.PushTransform(new Vector2(r.X - scrollPosition.X, r.Y - scrollPosition.Y), new Rect(r.X, r.Y, r.Width - (maxY > 0 ? 10 : 0), r.Height));
        ctx.groups.Push(content);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        var ctx = Ctx;
        if (ctx.groups.Count > 1) ctx.groups.Pop();
        ctx.PopTransform();
    }
}
