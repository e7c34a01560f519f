namespace Tavrin.Engine.UI.Gui;

/// <summary>
/// Automatically laid out immediate-mode controls: each call takes the next place of the current
/// horizontal or vertical group. Sizes are measured in the Layout pass and the places handed out
/// in the Repaint pass, so the calls of both passes must be the same.
/// </summary>
public static class GuiLayout
{
    static GuiContext Ctx => GuiContext.current ?? throw new InvalidOperationException("GUI functions can only be called from a GUI callback");

    public static GuiLayoutOption Width(float w) => new(GuiLayoutOption.Kind.Width, w);
    public static GuiLayoutOption Height(float h) => new(GuiLayoutOption.Kind.Height, h);
    public static GuiLayoutOption MinWidth(float w) => new(GuiLayoutOption.Kind.MinWidth, w);
    public static GuiLayoutOption MinHeight(float h) => new(GuiLayoutOption.Kind.MinHeight, h);
    public static GuiLayoutOption ExpandWidth(bool e) => new(GuiLayoutOption.Kind.ExpandWidth, e ? 1 : 0);
    public static GuiLayoutOption ExpandHeight(bool e) => new(GuiLayoutOption.Kind.ExpandHeight, e ? 1 : 0);

    static GuiLayoutGroup Group => Ctx.groups.Peek();

    /// <summary>Reserves (Layout) or returns (Repaint) the next rectangle for a control.</summary>
    public static Rect GetRect(float width, float height, GuiStyle style, params GuiLayoutOption[]? options)
    {
        var ctx = Ctx;
        if (ctx.eventType == GuiEventType.Layout)
        {
            var e = new GuiLayoutEntry
            {
                minWidth = style.fixedWidth > 0 ? style.fixedWidth : width,
                minHeight = style.fixedHeight > 0 ? style.fixedHeight : height,
                stretchWidth = style.stretchWidth, stretchHeight = style.stretchHeight, margin = style.margin,
            };
            e.ApplyOptions(options);
            Group.children.Add(e);
            return new Rect(0, 0, e.minWidth, e.minHeight);
        }
        return Group.Next()?.rect ?? new Rect(0, 0, 0, 0);
    }

    static Rect TextRect(string text, GuiStyle style, GuiLayoutOption[]? options, bool stretch)
    {
        var size = Gui.CalcSize(text, style, Ctx.screenWidth);
        var s = stretch && !style.stretchWidth ? new GuiStyle(style) { stretchWidth = true } : style;
        return GetRect(size.x, size.y, s, options);
    }

    public static void Label(string text, params GuiLayoutOption[] options) => Label(text, Gui.skin.label, options);
    public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Label(TextRect(text, style, options, false), text, style);

    public static void Box(string text, params GuiLayoutOption[] options) => Box(text, Gui.skin.box, options);
    public static void Box(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Box(TextRect(text, style, options, true), text, style);

    public static bool Button(string text, params GuiLayoutOption[] options) => Button(text, Gui.skin.button, options);
    public static bool Button(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Button(TextRect(text, style, options, true), text, style);

    public static bool Toggle(bool value, string text, params GuiLayoutOption[] options) => Toggle(value, text, Gui.skin.toggle, options);
    public static bool Toggle(bool value, string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Toggle(TextRect(text, style, options, false), value, text, style);

    public static string TextField(string text, params GuiLayoutOption[] options) => TextField(text, -1, options);
    public static string TextField(string text, int maxLength, params GuiLayoutOption[] options)
    {
        var style = Gui.skin.textField;
        return Gui.TextField(TextRect(string.IsNullOrEmpty(text) ? " " : text, style, options, true), text, maxLength, style);
    }

    public static void Space(float pixels)
    {
        var vertical = Group.vertical;
        GetRect(vertical ? 0 : pixels, vertical ? pixels : 0, GuiStyle.none);
    }

    /// <summary>Takes all the room left in the group (shared with other flexible spaces).</summary>
    public static void FlexibleSpace()
    {
        var ctx = Ctx;
        if (ctx.eventType == GuiEventType.Layout) Group.children.Add(new GuiLayoutEntry { flexibleSpace = true });
        else Group.Next();
    }

    public static void BeginHorizontal(params GuiLayoutOption[] options) => BeginGroup(false, null, options);
    public static void BeginHorizontal(GuiStyle style, params GuiLayoutOption[] options) => BeginGroup(false, style, options);
    public static void BeginHorizontal(string style, params GuiLayoutOption[] options) => BeginGroup(false, Gui.skin.Find(style), options);
    public static void EndHorizontal() => EndGroup();
    public static void BeginVertical(params GuiLayoutOption[] options) => BeginGroup(true, null, options);
    public static void BeginVertical(GuiStyle style, params GuiLayoutOption[] options) => BeginGroup(true, style, options);
    public static void BeginVertical(string style, params GuiLayoutOption[] options) => BeginGroup(true, Gui.skin.Find(style), options);
    public static void EndVertical() => EndGroup();

    static void BeginGroup(bool vertical, GuiStyle? style, GuiLayoutOption[]? options)
    {
        var ctx = Ctx;
        ctx.NextControlId();
        GuiLayoutGroup g;
        if (ctx.eventType == GuiEventType.Layout)
        {
            g = new GuiLayoutGroup { vertical = vertical, stretchWidth = true, padding = style?.padding ?? new RectOffset(), margin = style?.margin ?? new RectOffset() };
            g.ApplyOptions(options);
            if (options != null)
                foreach (var o in options)
                {
                    if (o.kind == GuiLayoutOption.Kind.Width) g.fixedW = true;
                    if (o.kind == GuiLayoutOption.Kind.Height) g.fixedH = true;
                }
            Group.children.Add(g);
        }
        else
        {
            g = Group.Next() as GuiLayoutGroup ?? new GuiLayoutGroup { vertical = vertical };
            if (style != null) Gui.DrawBackground(g.rect, style.normal);
        }
        ctx.groups.Push(g);
    }

    static void EndGroup()
    {
        var ctx = Ctx;
        if (ctx.groups.Count > 1) ctx.groups.Pop();
    }

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiLayoutOption[] options) => BeginScrollView(scrollPosition, Gui.skin.scrollView, options);
    public static Vector2 BeginScrollView(Vector2 scrollPosition, string style, params GuiLayoutOption[] options) =>
        BeginScrollView(scrollPosition, Gui.skin.Find(style) ?? Gui.skin.scrollView, options);

    /// <summary>
    /// A clipped view on content that may be larger: the mouse wheel over it and the drag of its
    /// scroll bar move <paramref name="scrollPosition"/> (clamped to the content), which is returned.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, GuiStyle style, params GuiLayoutOption[] options)
    {
        var ctx = Ctx;
        int id = ctx.NextControlId();
        GuiLayoutGroup view;
        if (ctx.eventType == GuiEventType.Layout)
        {
            view = new GuiLayoutGroup { isScrollView = true, stretchWidth = true, stretchHeight = true, margin = style.margin };
            view.ApplyOptions(options);
            foreach (var o in options)
            {
                if (o.kind == GuiLayoutOption.Kind.Width) view.fixedW = true;
                if (o.kind == GuiLayoutOption.Kind.Height) view.fixedH = true;
            }
            view.scrollContent = new GuiLayoutGroup { vertical = true, padding = style.padding };
            Group.children.Add(view);
            ctx.groups.Push(view.scrollContent);
            ctx.PushTransform(Vector2.zero, new Rect(0, 0, 0, 0));
            return scrollPosition;
        }
        view = Group.Next() as GuiLayoutGroup ?? new GuiLayoutGroup { isScrollView = true, scrollContent = new GuiLayoutGroup { vertical = true } };
        var r = view.rect;
        var content = view.scrollContent!;
        float maxY = Math.Max(0, content.rect.height - r.height), maxX = Math.Max(0, content.rect.width - r.width);
        bool over = ctx.MouseOver(r);
        if (over && ctx.input.scrollDelta.y != 0 && !ctx.inputUsed) { scrollPosition.y -= ctx.input.scrollDelta.y * 20; ctx.inputUsed = true; }
        Gui.DrawBackground(r, style.normal);
        if (maxY > 0)
        {
            // Vertical bar at the right edge; its thumb follows the position and can be dragged.
            var bar = new Rect(r.xMax - 10, r.y, 10, r.height);
            float thumbH = Math.Max(12, r.height * r.height / content.rect.height);
            float thumbY = bar.y + (bar.height - thumbH) * (maxY > 0 ? scrollPosition.y / maxY : 0);
            var thumb = new Rect(bar.x, thumbY, bar.width, thumbH);
            if (ctx.input.mouseDown && ctx.MouseOver(bar) && !ctx.inputUsed) { ctx.hotControl = id; ctx.inputUsed = true; }
            if (ctx.hotControl == id)
            {
                if (ctx.input.mouseHeld) scrollPosition.y += ctx.input.mouseDelta.y * (maxY / Math.Max(1, bar.height - thumbH));
                if (ctx.input.mouseUp || !ctx.input.mouseHeld) ctx.hotControl = 0;
            }
            Gui.DrawBackground(bar, Gui.skin.verticalScrollbar.normal);
            Gui.DrawBackground(thumb, Gui.skin.verticalScrollbarThumb.normal);
        }
        scrollPosition.y = Math.Clamp(scrollPosition.y, 0, maxY);
        scrollPosition.x = Math.Clamp(scrollPosition.x, 0, maxX);
        ctx.PushTransform(new Vector2(r.x - scrollPosition.x, r.y - scrollPosition.y), new Rect(r.x, r.y, r.width - (maxY > 0 ? 10 : 0), r.height));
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
