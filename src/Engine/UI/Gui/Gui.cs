using Tavrin.Engine.UI.Text;

namespace Tavrin.Engine.UI.Gui;

/// <summary>
/// Immediate-mode GUI controls at explicit rectangles (GUI space: pixels from the top-left,
/// y down). Call only from a callback run by <see cref="GuiContext.Run"/>. Controls react and draw
/// in the Repaint pass; in the Layout pass they only keep the control ids in step.
/// </summary>
public static class Gui
{
    /// <summary>Tint of everything drawn; backgroundColor tints backgrounds, contentColor tints text.</summary>
    public static Color color = Color.white;
    public static Color backgroundColor = Color.white;
    public static Color contentColor = Color.white;
    public static bool enabled = true;

    internal static void ResetColors() { color = Color.white; backgroundColor = Color.white; contentColor = Color.white; enabled = true; }

    static GuiContext Ctx => GuiContext.current ?? throw new InvalidOperationException("GUI functions can only be called from a GUI callback");
    public static GuiSkin skin => Ctx.skin;
    static bool Repaint => Ctx.eventType == GuiEventType.Repaint;

    static Color Mul(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    internal static void DrawBackground(Rect local, GuiStyleState state)
    {
        var c = Mul(Mul(state.background, backgroundColor), color);
        if (!enabled) c.a *= 0.5f;
        if (c.a <= 0) return;
        var ctx = Ctx;
        ctx.drawList.AddQuad(ctx.ToScreen(ctx.ToGui(local)), Clamp(c), null, ctx.ScreenClip(), Vector2.zero, Vector2.one);
    }

    static Color32 Clamp(Color c) => new Color(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1));

    internal static TextGenerationSettings TextSettings(GuiStyle style, float width, float height, Color tint)
    {
        var ctx = Ctx;
        return new TextGenerationSettings
        {
            font = style.font ?? ctx.skin.font,
            fontSize = style.fontSize > 0 ? style.fontSize : ctx.skin.fontSize,
            fontStyle = style.fontStyle,
            richText = style.richText,
            color = tint,
            textAnchor = style.alignment,
            horizontalOverflow = style.wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(Math.Max(0, width), Math.Max(0, height)),
            pivot = new Vector2(0, 1),
        };
    }

    /// <summary>Size a text needs in a style, padding included; wraps at maxWidth when the style wraps.</summary>
    public static Vector2 CalcSize(string text, GuiStyle style, float maxWidth = float.PositiveInfinity)
    {
        var gen = Ctx.textGen;
        var s = TextSettings(style, 0, 0, Color.white);
        float w = string.IsNullOrEmpty(text) ? 0 : gen.GetPreferredWidth(text, s);
        if (style.wordWrap && w > maxWidth - style.padding.horizontal) w = Math.Max(0, maxWidth - style.padding.horizontal);
        s.generationExtents = new Vector2(w + 0.01f, 0);
        float h = string.IsNullOrEmpty(text) ? s.font!.GetLineMetrics(s.fontSize).LineHeight : gen.GetPreferredHeight(text, s);
        return new Vector2(MathF.Ceiling(w) + style.padding.horizontal, MathF.Ceiling(h) + style.padding.vertical);
    }

    internal static void DrawText(Rect local, string text, GuiStyle style, Color textColor)
    {
        if (string.IsNullOrEmpty(text)) return;
        var ctx = Ctx;
        var tint = Mul(Mul(textColor, contentColor), color);
        if (!enabled) tint.a *= 0.5f;
        var inner = new Rect(local.x + style.padding.left, local.y + style.padding.top,
            local.width - style.padding.horizontal, local.height - style.padding.vertical);
        var s = TextSettings(style, inner.width, inner.height, new Color(Math.Clamp(tint.r, 0, 1), Math.Clamp(tint.g, 0, 1), Math.Clamp(tint.b, 0, 1), Math.Clamp(tint.a, 0, 1)));
        var gen = ctx.textGen;
        gen.Invalidate();
        gen.Populate(text, s);
        var g = ctx.ToGui(inner);
        var verts = new List<Graphics.UIVertex>(gen.vertexCount);
        var indices = new List<int>(gen.vertexCount / 4 * 6);
        for (int i = 0; i < gen.vertexCount; i++)
        {
            var v = gen.verts[i];
            // Generator space: x right from the rect's left, y up from its top; to screen (y up).
            v.position = new Vector3(g.x + v.position.x, ctx.screenHeight - (g.y - v.position.y), 0);
            verts.Add(v);
        }
        for (int q = 0; q < gen.vertexCount / 4; q++)
        {
            int b = q * 4;
            indices.Add(b); indices.Add(b + 1); indices.Add(b + 2); indices.Add(b + 2); indices.Add(b + 3); indices.Add(b);
        }
        ctx.drawList.Add(verts, indices, s.font!.atlas, ctx.ScreenClip());
    }

    public static void Label(Rect position, string text) => Label(position, text, skin.label);
    public static void Label(Rect position, string text, GuiStyle style)
    {
        Ctx.NextControlId();
        if (!Repaint) return;
        DrawBackground(position, style.normal);
        DrawText(position, text, style, style.normal.textColor);
    }

    /// <summary>Draws a texture (any texture the draw path knows, or null for white) stretched over the rect.</summary>
    public static void DrawTexture(Rect position, object? texture)
    {
        if (!Repaint) return;
        var ctx = Ctx;
        var c = color;
        ctx.drawList.AddQuad(ctx.ToScreen(ctx.ToGui(position)), Clamp(c), texture, ctx.ScreenClip(), Vector2.zero, Vector2.one);
    }

    public static void Box(Rect position, string text) => Box(position, text, skin.box);
    public static void Box(Rect position, string text, GuiStyle style) => Label(position, text, style);

    public static bool Button(Rect position, string text) => Button(position, text, skin.button);
    public static bool Button(Rect position, string text, GuiStyle style)
    {
        var ctx = Ctx;
        int id = ctx.NextControlId();
        if (!Repaint) return false;
        bool over = ctx.MouseOver(position);
        bool clicked = Press(id, over);
        var state = ctx.hotControl == id && over ? style.active : over ? style.hover : style.normal;
        if (state.background.a <= 0) state = new GuiStyleState { background = style.normal.background, textColor = state.textColor };
        DrawBackground(position, state);
        DrawText(position, text, style, style.normal.textColor);
        return clicked;
    }

    // Press on mouse down over the control, click on release over it.
    static bool Press(int id, bool over)
    {
        var ctx = Ctx;
        if (!enabled) return false;
        if (ctx.input.mouseDown && over && !ctx.inputUsed) { ctx.hotControl = id; ctx.inputUsed = true; }
        if (ctx.input.mouseUp && ctx.hotControl == id)
        {
            ctx.hotControl = 0;
            return over;
        }
        return false;
    }

    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, text, skin.toggle);
    public static bool Toggle(Rect position, bool value, string text, GuiStyle style)
    {
        var ctx = Ctx;
        int id = ctx.NextControlId();
        if (!Repaint) return value;
        bool over = ctx.MouseOver(position);
        if (Press(id, over)) value = !value;
        float box = Math.Min(12, position.height - 2);
        DrawBackground(new Rect(position.x + 2, position.y + (position.height - box) / 2, box, box), value ? style.onNormal : style.normal);
        DrawText(position, text, style, style.normal.textColor);
        return value;
    }

    public static string TextField(Rect position, string text, int maxLength = -1) => TextField(position, text, maxLength, skin.textField);
    public static string TextField(Rect position, string text, int maxLength, GuiStyle style)
    {
        var ctx = Ctx;
        int id = ctx.NextControlId();
        text ??= "";
        if (!Repaint) return text;
        bool over = ctx.MouseOver(position);
        if (enabled && ctx.input.mouseDown && over && !ctx.inputUsed) { ctx.keyboardControl = id; ctx.inputUsed = true; }
        else if (ctx.input.mouseDown && !over && ctx.keyboardControl == id) ctx.keyboardControl = 0; // a press elsewhere ends editing
        bool focused = ctx.keyboardControl == id;
        if (focused)
        {
            var sb = new System.Text.StringBuilder(text);
            foreach (char c in ctx.input.typed)
            {
                if (c == '\b')
                {
                    if (sb.Length == 0) continue;
                    int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
                    sb.Length -= cut;
                }
                else if (c == '\n' || c == '\r') ctx.keyboardControl = 0;
                else if (!char.IsControl(c) && (maxLength < 0 || sb.Length < maxLength)) sb.Append(c);
            }
            text = sb.ToString();
        }
        DrawBackground(position, focused ? style.active.background.a > 0 ? style.active : style.normal : style.normal);
        DrawText(position, focused ? text + "|" : text, style, style.normal.textColor);
        return text;
    }

    /// <summary>
    /// A window: background, title and the content drawn by <paramref name="func"/> in the window's
    /// own space. Returns the window's rectangle after this frame's dragging.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string title) => Window(id, clientRect, func, title, skin.window);
    public static Rect Window(int id, Rect clientRect, Action<int> func, string title, GuiStyle style)
    {
        var ctx = Ctx;
        ctx.NextControlId();
        var key = (ctx.callbackKey, id);
        if (Repaint)
        {
            DrawBackground(clientRect, style.normal);
            DrawText(new Rect(clientRect.x, clientRect.y, clientRect.width, style.padding.top), title,
                new GuiStyle(style) { padding = new RectOffset(2, 2, 2, 0) }, style.normal.textColor);
        }
        var prevWindow = ctx.currentWindow; var prevRect = ctx.currentWindowRect;
        ctx.currentWindow = id; ctx.currentWindowRect = clientRect;
        ctx.PushTransform(new Vector2(clientRect.x, clientRect.y), clientRect);
        // The window's content has its own automatic layout, from its padding inwards.
        if (ctx.eventType == GuiEventType.Layout)
        {
            var root = new GuiLayoutGroup { vertical = true, padding = style.padding, stretchWidth = true, stretchHeight = true };
            ctx.windowLayouts[key] = root;
            ctx.groups.Push(root);
        }
        else
        {
            var root = ctx.windowLayouts.TryGetValue(key, out var r) ? r : new GuiLayoutGroup { vertical = true };
            root.Arrange(new Rect(0, 0, clientRect.width, clientRect.height));
            root.ResetCursor();
            ctx.groups.Push(root);
        }
        try { func(id); }
        finally
        {
            ctx.groups.Pop();
            ctx.PopTransform();
            clientRect = ctx.currentWindowRect;
            ctx.currentWindow = prevWindow; ctx.currentWindowRect = prevRect;
        }
        return clientRect;
    }

    /// <summary>Inside a window: pressing in <paramref name="position"/> (window space) drags the window.</summary>
    public static void DragWindow(Rect position)
    {
        var ctx = Ctx;
        int id = ctx.NextControlId();
        if (!Repaint || ctx.currentWindow < 0) return;
        bool over = ctx.MouseOver(position);
        if (ctx.input.mouseDown && over && !ctx.inputUsed) { ctx.hotControl = id; ctx.draggingWindow = ctx.currentWindow; ctx.inputUsed = true; }
        if (ctx.hotControl == id && ctx.draggingWindow == ctx.currentWindow)
        {
            var r = ctx.currentWindowRect;
            r.x += ctx.input.mouseDelta.x; r.y += ctx.input.mouseDelta.y;
            ctx.currentWindowRect = r;
            if (ctx.input.mouseUp || !ctx.input.mouseHeld) { ctx.hotControl = 0; }
        }
    }

    /// <summary>Drags the current window by its whole area.</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 10000, 10000));
}
