
/*
 * Draws controls and answers input in one call, taking all state from the GuiContext whose
 * callback is running. Every control first takes a control id, in both passes, and then leaves
 * early in Layout, so the callback must make the same calls in the same order each time. In
 * Repaint a control tests the mouse, claims a press through hotControl or keyboardControl and
 * InputUsed, and adds its quads to the context's draw list. Window nests a coordinate space, a
 * clip and a layout group around its own callback. The tints and Enabled are static and reset
 * before each pass.
 */
namespace Tavrin.Engine.UI.Gui;

/// <summary>
/// Immediate-mode GUI controls at explicit rectangles (GUI space: pixels from the top-left,
/// y down). Call only from a callback run by <see cref="GuiContext.Run"/>. Controls react and draw
/// in the Repaint pass; in the Layout pass they only keep the control ids in step.
/// </summary>
public static class Gui
{
    /// <summary>Tint of everything drawn; backgroundColor tints backgrounds, contentColor tints text.</summary>
    public static Color Color = Color.White;
    public static Color BackgroundColor = Color.White;
    public static Color ContentColor = Color.White;
    public static bool Enabled = true;

    internal static void ResetColors() { Color = Color.White; BackgroundColor = Color.White; ContentColor = Color.White; Enabled = true; }

    static GuiContext Ctx => GuiContext.Current ?? throw new InvalidOperationException("GUI functions can only be called from a GUI callback");
    public static GuiSkin Skin => Ctx.Skin;
    static bool Repaint => Ctx.EventType == GuiEventType.Repaint;

    static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    internal static void DrawBackground(Rect local, GuiStyleState state)
    {
        // The three colours multiply per channel, alpha included, so a zero alpha in any of them
        // leaves nothing to draw.
        var c = Mul(Mul(state.Background, BackgroundColor), Color);
        if (!Enabled) c.A *= 0.5f;
        if (c.A <= 0) return;
        var ctx = Ctx;
        ctx.DrawList.AddQuad(ctx.ToScreen(ctx.ToGui(local)), Clamp(c), null, ctx.ScreenClip(), Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// The tints are public floats and their product can leave 0..1, so each channel is limited
    /// before it becomes 8-bit.
    /// </summary>
    static Color32 Clamp(Color c) => new Color(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    internal static TextGenerationSettings TextSettings(GuiStyle style, float width, float height, Color tint)
    {
        var ctx = Ctx;
        // A style without a font or with a size of zero or less falls back to the skin's. Negative
        // extents, as from a rect smaller than its padding, become 0.
        return new TextGenerationSettings
        {
            Font = style.Font ?? ctx.Skin.Font,
            FontSize = style.FontSize > 0 ? style.FontSize : ctx.Skin.FontSize,
            FontStyle = style.FontStyle,
            RichText = style.RichText,
            Color = tint,
            TextAnchor = style.Alignment,
            HorizontalOverflow = style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            GenerationExtents = new Vector2(Math.Max(0, width), Math.Max(0, height)),
            Pivot = new Vector2(0, 1),
        };
    }

    /// <summary>Size a text needs in a style, padding included; wraps at maxWidth when the style wraps.</summary>
    public static Vector2 CalcSize(string text, GuiStyle style, float maxWidth = float.PositiveInfinity)
    {
        var gen = Ctx.textGen;
        var s = TextSettings(style, 0, 0, Color.White);
        float w = string.IsNullOrEmpty(text) ? 0 : gen.GetPreferredWidth(text, s);
        // Padding counts against maxWidth: a 150 wide text with maxWidth 100 and 8 of horizontal
        // padding is wrapped at 92, and the result is 100 wide again. The default infinite
        // maxWidth never wraps.
        if (style.WordWrap && w > maxWidth - style.Padding.Horizontal) w = Math.Max(0, maxWidth - style.Padding.Horizontal);
        // The small surplus keeps a line that fits w exactly from wrapping through rounding when
        // the height is measured.
        s.GenerationExtents = new Vector2(w + 0.01f, 0);
        // Empty text still gets the height of one line, so an empty field or label does not
        // collapse to its padding.
        float h = string.IsNullOrEmpty(text) ? s.Font!.GetLineMetrics(s.FontSize).LineHeight : gen.GetPreferredHeight(text, s);
        return new Vector2(MathF.Ceiling(w) + style.Padding.Horizontal, MathF.Ceiling(h) + style.Padding.Vertical);
    }

    internal static void DrawText(Rect local, string text, GuiStyle style, Color textColor)
    {
        if (string.IsNullOrEmpty(text)) return;
        var ctx = Ctx;
        var tint = Mul(Mul(textColor, ContentColor), Color);
        if (!Enabled) tint.A *= 0.5f;
        var inner = new Rect(local.X + style.Padding.Left, local.Y + style.Padding.Top,
            local.Width - style.Padding.Horizontal, local.Height - style.Padding.Vertical);
        var s = TextSettings(style, inner.Width, inner.Height, new Color(Math.Clamp(tint.R, 0, 1), Math.Clamp(tint.G, 0, 1), Math.Clamp(tint.B, 0, 1), Math.Clamp(tint.A, 0, 1)));
        // CalcSize and DrawText share this one generator, so its vertices are copied into fresh
        // lists here before another text replaces them.
        var gen = ctx.textGen;
        gen.Invalidate();
        gen.Populate(text, s);
        var g = ctx.ToGui(inner);
        var verts = new List<UIVertex>(gen.VertexCount);
        var indices = new List<int>(gen.VertexCount / 4 * 6);
        for (int i = 0; i < gen.VertexCount; i++)
        {
            // On a 600 high screen, a rect top at g.Y = 100 and a vertex 20 below it (Y = -20)
            // give 600 - (100 + 20) = 480.
            var v = gen.Verts[i];
            // Generator space: x right from the rect's left, y up from its top; to screen (y up).
            v.Position = new Vector3(g.X + v.Position.X, ctx.ScreenHeight - (g.Y - v.Position.Y), 0);
            verts.Add(v);
        }
        for (int q = 0; q < gen.VertexCount / 4; q++)
        {
            // Each character quad is four consecutive vertices drawn as two triangles; for q = 1
            // the indices are 4, 5, 6, 6, 7, 4.
            int b = q * 4;
            indices.Add(b); indices.Add(b + 1); indices.Add(b + 2); indices.Add(b + 2); indices.Add(b + 3); indices.Add(b);
        }
        ctx.DrawList.Add(verts, indices, s.Font!.Atlas, ctx.ScreenClip());
    }

    public static void Label(Rect position, string text) => Label(position, text, Skin.Label);
    public static void Label(Rect position, string text, GuiStyle style)
    {
        // The id goes unused here, but taking it before the pass test keeps the numbering of later
        // controls equal in both passes.
        Ctx.NextControlId();
        if (!Repaint) return;
        DrawBackground(position, style.Normal);
        DrawText(position, text, style, style.Normal.TextColor);
    }

    /// <summary>A label showing a texture stretched over the rect.</summary>
    public static void Label(Rect position, Texture2D? texture)
    {
        Ctx.NextControlId();
        DrawTexture(position, texture);
    }

    /// <summary>Draws a texture (any texture the draw path knows, or null for white) stretched over the rect.</summary>
    public static void DrawTexture(Rect position, object? texture)
    {
        if (!Repaint) return;
        var ctx = Ctx;
        // Only Color tints a texture; BackgroundColor, ContentColor and Enabled have no effect
        // here. No control id is taken either, which is why the texture Label takes its own.
        var c = Color;
        ctx.DrawList.AddQuad(ctx.ToScreen(ctx.ToGui(position)), Clamp(c), texture, ctx.ScreenClip(), Vector2.Zero, Vector2.One);
    }

    public static void Box(Rect position, string text) => Box(position, text, Skin.Box);
    public static void Box(Rect position, string text, GuiStyle style) => Label(position, text, style);

    public static bool Button(Rect position, string text) => Button(position, text, Skin.Button);
    public static bool Button(Rect position, string text, GuiStyle style)
    {
        var ctx = Ctx;
        int id = ctx.NextControlId();
        if (!Repaint) return false;
        bool over = ctx.MouseOver(position);
        bool clicked = Press(id, over);
        // Press has already run, so a button pressed this frame shows Active at once and one
        // released this frame no longer does. Dragging off a held button shows Normal, since
        // Active also needs the mouse over it.
        var state = ctx.hotControl == id && over ? style.Active : over ? style.Hover : style.Normal;
        // A hover or active state without a visible background keeps the normal one, so the button
        // does not vanish under the mouse.
        if (state.Background.A <= 0) state = new GuiStyleState { Background = style.Normal.Background, TextColor = state.TextColor };
        DrawBackground(position, state);
        DrawText(position, text, style, style.Normal.TextColor);
        return clicked;
    }

    // Press on mouse down over the control, click on release over it.
    static bool Press(int id, bool over)
    {
        var ctx = Ctx;
        if (!Enabled) return false;
        // The first control called that contains the mouse takes the press; InputUsed hides it
        // from later ones, even where they overlap.
        if (ctx.Input.MouseDown && over && !ctx.InputUsed) { ctx.hotControl = id; ctx.InputUsed = true; }
        // Only the control that took the press reacts to the release. Letting go outside it frees
        // hotControl without a click, and a press and release within one frame count as a click.
        if (ctx.Input.MouseUp && ctx.hotControl == id)
        {
            ctx.hotControl = 0;
            return over;
        }
        return false;
    }

    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, text, Skin.Toggle);
    public static bool Toggle(Rect position, bool value, string text, GuiStyle style)
    {
        var ctx = Ctx;
        int id = ctx.NextControlId();
        if (!Repaint) return value;
        bool over = ctx.MouseOver(position);
        // Flipped before drawing, so the box already shows the new value in the frame of the
        // click.
        if (Press(id, over)) value = !value;
        // The box is at most 12 high and centred vertically: height 20 gives a 12 box 4 below the
        // top, height 10 an 8 box 1 below it.
        float box = Math.Min(12, position.Height - 2);
        DrawBackground(new Rect(position.X + 2, position.Y + (position.Height - box) / 2, box, box), value ? style.OnNormal : style.Normal);
        DrawText(position, text, style, style.Normal.TextColor);
        return value;
    }

    public static string TextField(Rect position, string text, int maxLength = -1) => TextField(position, text, maxLength, Skin.TextField);
    public static string TextField(Rect position, string text, int maxLength, GuiStyle style)
    {
        var ctx = Ctx;
        int id = ctx.NextControlId();
        text ??= "";
        if (!Repaint) return text;
        bool over = ctx.MouseOver(position);
        // Clicking takes the keyboard focus, which stays after the release, unlike hotControl.
        // Focus is settled before the typed characters are read, so text typed in the frame of the
        // click already lands here.
        if (Enabled && ctx.Input.MouseDown && over && !ctx.InputUsed) { ctx.keyboardControl = id; ctx.InputUsed = true; }
        else if (ctx.Input.MouseDown && !over && ctx.keyboardControl == id) ctx.keyboardControl = 0; // a press elsewhere ends editing
        bool focused = ctx.keyboardControl == id;
        if (focused)
        {
            var sb = new System.Text.StringBuilder(text);
            foreach (char c in ctx.Input.Typed)
            {
                if (c == '\b')
                {
                    if (sb.Length == 0) continue;
                    // A character outside the basic plane, such as an emoji, is two chars; both go
                    // at once, so no half of a pair stays behind.
                    int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
                    sb.Length -= cut;
                }
                else if (c == '\n' || c == '\r') ctx.keyboardControl = 0;
                else if (!char.IsControl(c) && (maxLength < 0 || sb.Length < maxLength)) sb.Append(c);
            }
            text = sb.ToString();
        }
        DrawBackground(position, focused ? style.Active.Background.A > 0 ? style.Active : style.Normal : style.Normal);
        // The bar is a caret that is only drawn; the returned text does not contain it.
        DrawText(position, focused ? text + "|" : text, style, style.Normal.TextColor);
        return text;
    }

    /// <summary>
    /// A window: background, title and the content drawn by <paramref name="func"/> in the window's
    /// own space. Returns the window's rectangle after this frame's dragging.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string title) => Window(id, clientRect, func, title, Skin.Window);
    /// <summary>
    /// The content runs in both passes, with its origin at the window's top-left corner. The
    /// returned rect includes the drag of this frame, so the caller must keep it and pass it in
    /// next time or the window stays put.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string title, GuiStyle style)
    {
        var ctx = Ctx;
        ctx.NextControlId();
        // Pairing the id with the callback's key lets two callbacks use the same window id without
        // sharing a layout.
        var key = (ctx.callbackKey, id);
        if (Repaint)
        {
            DrawBackground(clientRect, style.Normal);
            // The title gets a strip as high as the style's top padding, above the content. A new
            // style carries the smaller padding, so the caller's style is left alone.
            DrawText(new Rect(clientRect.X, clientRect.Y, clientRect.Width, style.Padding.Top), title,
                new GuiStyle(style) { Padding = new RectOffset(2, 2, 2, 0) }, style.Normal.TextColor);
        }
        // Saved so that a window opened inside another gives the outer one its place back.
        var prevWindow = ctx.currentWindow; var prevRect = ctx.currentWindowRect;
        ctx.currentWindow = id; ctx.currentWindowRect = clientRect;
        // Must come after the background and title, which are placed in the outer space. The new
        // clip is the overlap with the outer clip, so content cannot draw or take the mouse
        // outside either.
        ctx.PushTransform(new Vector2(clientRect.X, clientRect.Y), clientRect);
        // The window's content has its own automatic layout, from its padding inwards.
        if (ctx.EventType == GuiEventType.Layout)
        {
            var root = new GuiLayoutGroup { Vertical = true, Padding = style.Padding, StretchWidth = true, StretchHeight = true };
            ctx.windowLayouts[key] = root;
            ctx.groups.Push(root);
        }
        else
        {
            // A window that first appears in Repaint has no recorded layout and gets an empty
            // group instead.
            var root = ctx.windowLayouts.TryGetValue(key, out var r) ? r : new GuiLayoutGroup { Vertical = true };
            // The rect starts at 0, 0 because the pushed transform already adds the window's
            // position.
            root.Arrange(new Rect(0, 0, clientRect.Width, clientRect.Height));
            root.ResetCursor();
            ctx.groups.Push(root);
        }
        try { func(id); }
        finally
        {
            // Runs even when func throws, so groups and transforms stay balanced. The rect must be
            // read before the outer window's values return, since DragWindow moves it through
            // currentWindowRect.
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
        // A current window below 0 means no window is open, so a window with a negative id cannot
        // be dragged.
        if (!Repaint || ctx.currentWindow < 0) return;
        bool over = ctx.MouseOver(position);
        // Controls called earlier take the press first, so a drag over the whole window belongs at
        // the end of func, where buttons keep working. MouseOver also tests the clip, which cuts
        // an oversized rect down to the window.
        if (ctx.Input.MouseDown && over && !ctx.InputUsed) { ctx.hotControl = id; ctx.draggingWindow = ctx.currentWindow; ctx.InputUsed = true; }
        if (ctx.hotControl == id && ctx.draggingWindow == ctx.currentWindow)
        {
            var r = ctx.currentWindowRect;
            r.X += ctx.Input.MouseDelta.X; r.Y += ctx.Input.MouseDelta.Y;
            ctx.currentWindowRect = r;
            // Tested after the move, so the movement of the release frame still counts. The
            // MouseHeld test also ends a drag whose release was never seen.
            if (ctx.Input.MouseUp || !ctx.Input.MouseHeld) { ctx.hotControl = 0; }
        }
    }

    /// <summary>Drags the current window by its whole area.</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 10000, 10000));
}
