/*
 * Drives the immediate-mode GUI one simulated frame at a time and checks what its controls return,
 * where layout puts them and what they draw. Each test wraps its controls in a callback and hands
 * it to Frame, which feeds mouse, wheel and typed input to one GuiContext. Values such as a window
 * rect or a text live in locals that the callback passes in and overwrites with the result, so an
 * interaction is a sequence of Frame calls whose order matters.
 */
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Fonts;
using Tavrin.Engine.UI.Gui;

namespace Tavrin.Engine.Tests.UI;

public class GuiTests
{
    /// <summary>
    /// Font size 10 on the fixed font, and one key for every Run call, so consecutive frames
    /// address the same GUI.
    /// </summary>
    readonly GuiContext _ctx = new(new GuiSkin(Font.CreateFixed()) { FontSize = 10 });
    readonly object _key = new();

    /// <summary>
    /// Starts a 400 by 300 frame with the given input, then runs the callback under it. A press
    /// also counts as held, so callers pass held only for later frames of a drag. Arguments left
    /// out mean no input, with the mouse at (0, 0).
    /// </summary>
    void Frame(Action onGui, Vector2 mouse = default, bool down = false, bool up = false, bool held = false,
        Vector2 delta = default, string typed = "", float wheel = 0)
    {
        _ctx.BeginFrame(new GuiInput { MousePosition = mouse, MouseDown = down, MouseUp = up, MouseHeld = held || down, MouseDelta = delta, Typed = typed, ScrollDelta = new Vector2(0, wheel) }, 400, 300);
        _ctx.Run(_key, onGui);
    }

    [Fact]
    public void Button_clicks_on_release_over_it_only()
    {
        var r = new Rect(10, 10, 50, 20);
        var clicks = new List<bool>();
        // The callback can run for several events in a frame. Recording only on Repaint gives one
        // entry per frame, so four frames must give four results.
        void G() { bool c = Gui.Button(r, "ok"); if (_ctx.EventType == GuiEventType.Repaint) clicks.Add(c); }
        Frame(G, new Vector2(20, 15), down: true);
        Frame(G, new Vector2(20, 15), up: true);
        Frame(G, new Vector2(20, 15), down: true);
        Frame(G, new Vector2(200, 200), up: true);     // released elsewhere
        Assert.Equal(new[] { false, true, false, false }, clicks);
    }

    /// <summary>
    /// With GuiStyle.None no gaps are added: two 12 high rects put the horizontal group at 24, and
    /// the flexible space takes the 160 left of its 200 width.
    /// </summary>
    [Fact]
    public void Vertical_layout_stacks_and_flexible_space_pushes_to_the_end()
    {
        Rect first = default, second = default, right = default;
        Frame(() =>
        {
            GuiLayout.BeginVertical(GuiLayout.Width(200));
            first = GuiLayout.GetRect(30, 12, GuiStyle.None);
            second = GuiLayout.GetRect(30, 12, GuiStyle.None);
            GuiLayout.BeginHorizontal();
            GuiLayout.FlexibleSpace();
            right = GuiLayout.GetRect(40, 12, GuiStyle.None);
            GuiLayout.EndHorizontal();
            GuiLayout.EndVertical();
        });
        Assert.Equal(0, first.Y);
        Assert.Equal(12, second.Y);
        Assert.Equal(24, right.Y);
        Assert.Equal(160, right.X);    // 200 wide group, 40 wide button at its right end
    }

    [Fact]
    public void Toggle_flips_on_click()
    {
        bool on = false;
        // The state is both argument and result, so a click that was reported for two events of
        // one frame would flip it back to false.
        void G() => on = GuiLayout.Toggle(on, "sound");
        Frame(G, new Vector2(5, 5), down: true);
        Frame(G, new Vector2(5, 5), up: true);
        Assert.True(on);
    }

    /// <summary>
    /// Hovering alone gives no focus; a press inside does, and it lasts into later frames without
    /// the mouse being there. Two backspaces remove three UTF-16 units here: 'c', then both halves
    /// of the emoji.
    /// </summary>
    [Fact]
    public void Text_field_takes_focus_and_edits_whole_surrogate_pairs()
    {
        string text = "a";
        var r = new Rect(0, 0, 200, 20);
        void G() => text = Gui.TextField(r, text);
        Frame(G, new Vector2(5, 5), typed: "x");                 // not focused: ignored
        Assert.Equal("a", text);
        Frame(G, new Vector2(5, 5), down: true);
        Frame(G, new Vector2(5, 5), up: true, typed: "b\U0001F600c");
        Assert.Equal("ab\U0001F600c", text);
        Frame(G, typed: "\b\b");
        Assert.Equal("ab", text);
        Frame(G, new Vector2(300, 250), down: true, typed: "z");  // a press elsewhere ends editing first
        Frame(G, typed: "q");
        Assert.Equal("ab", text);
    }

    /// <summary>
    /// The strip is in window coordinates: the press at (60, 55) is (10, 5) inside the window,
    /// within its top 20 units. The held frame then adds its delta of (10, 10) to the rect, and the
    /// new rect is fed into the next frame.
    /// </summary>
    [Fact]
    public void Window_is_dragged_by_its_strip()
    {
        var rect = new Rect(50, 50, 100, 80);
        void G() => rect = Gui.Window(0, rect, id => Gui.DragWindow(new Rect(0, 0, 10000, 20)), "Debug");
        Frame(G, new Vector2(60, 55), down: true);
        Frame(G, new Vector2(70, 65), held: true, delta: new Vector2(10, 10));
        Frame(G, new Vector2(70, 65), up: true);
        Frame(G, new Vector2(90, 90), held: true, delta: new Vector2(20, 25)); // released: no more drag
        Assert.Equal(new Rect(60, 60, 100, 80), rect);
    }

    /// <summary>
    /// One notch down moves 20. Without a limit the 21 notches would reach 420, so a result of at
    /// most 200 shows the clamp at the end; the large upward turn shows the one at zero.
    /// </summary>
    [Fact]
    public void Scroll_view_scrolls_with_the_wheel_within_its_content()
    {
        var pos = Vector2.Zero;
        void G()
        {
            pos = GuiLayout.BeginScrollView(pos, GuiLayout.Height(50), GuiLayout.Width(100));
            for (int i = 0; i < 10; i++) GuiLayout.Label("row " + i);
            GuiLayout.EndScrollView();
        }
        Frame(G, new Vector2(10, 10), wheel: -1);
        Assert.Equal(20, pos.Y);
        for (int i = 0; i < 20; i++) Frame(G, new Vector2(10, 10), wheel: -1);
        float max = pos.Y;
        Assert.InRange(max, 60, 200);                  // stopped at the end of the content
        Frame(G, new Vector2(10, 10), wheel: 100);
        Assert.Equal(0, pos.Y);
    }

    /// <summary>
    /// The label is 400 wide but its clip keeps the window's 40. The window's lower edge is 40
    /// below the top, which is 300 - 40 = 260 when y runs up.
    /// </summary>
    [Fact]
    public void Draws_backgrounds_and_text_clipped_to_the_window()
    {
        Frame(() => Gui.Window(1, new Rect(0, 0, 40, 40), _ => Gui.Label(new Rect(0, 20, 400, 20), "long label text"), "w"));
        var textBatch = _ctx.DrawList.Batches.Last(b => b.Texture is FontAtlas);
        Assert.NotNull(textBatch.Clip);
        Assert.Equal(40, textBatch.Clip!.Value.Width);
        Assert.Equal(260, textBatch.Clip!.Value.Y);    // screen space: 300 high, y up
    }
    /// <summary>
    /// Background and content colours multiply the colours of the style: a red tint keeps only the
    /// red part of the box background, and a green one leaves the text no red. The overall colour
    /// then scales both alphas by 0.5; for text 127.5 may round either way, hence 127 to 128.
    /// </summary>
    [Fact]
    public void Box_style_and_the_global_colours_tint_backgrounds_and_text()
    {
        try
        {
            Frame(() =>
            {
                Gui.BackgroundColor = new Color(1, 0, 0, 1);
                Gui.ContentColor = new Color(0, 1, 0, 1);
                Gui.Box(new Rect(10, 10, 100, 40), "box");
            });
            var box = _ctx.DrawList.Batches.First(b => b.Texture is not FontAtlas).Vertices[0].Color;
            var boxStyle = _ctx.Skin.Find("Box")!.Normal.Background;
            Assert.Equal((Color32)new Color(boxStyle.R, 0, 0, boxStyle.A), box);
            var text = _ctx.DrawList.Batches.Last(b => b.Texture is FontAtlas).Vertices[0].Color;
            Assert.Equal((0, 255), (text.R, text.G));
            Frame(() =>
            {
                Gui.BackgroundColor = Color.White; Gui.ContentColor = Color.White;
                Gui.Color = new Color(1, 1, 1, 0.5f);           // the overall colour fades both
                Gui.Box(new Rect(10, 10, 100, 40), "box");
            });
            Assert.InRange(_ctx.DrawList.Batches.First(b => b.Texture is not FontAtlas).Vertices[0].Color.A, boxStyle.A * 0.5f * 255 - 1, boxStyle.A * 0.5f * 255 + 1);
            Assert.InRange(_ctx.DrawList.Batches.Last(b => b.Texture is FontAtlas).Vertices[0].Color.A, 127, 128);
        }
        finally
        {
            // The tints are set on the static Gui class and not on _ctx, so they are put back even
            // when an assertion throws.
            Gui.Color = Gui.BackgroundColor = Gui.ContentColor = Color.White;
        }
    }

    /// <summary>
    /// The space takes 300 - 50 - 60 = 190, which starts the right rect at 240. Both rects begin at
    /// the top although their heights differ.
    /// </summary>
    [Fact]
    public void Horizontal_group_lays_out_side_by_side_with_flexible_space_between()
    {
        Rect left = default, right = default;
        Frame(() =>
        {
            GuiLayout.BeginHorizontal(GuiLayout.Width(300));
            left = GuiLayout.GetRect(50, 12, GuiStyle.None);
            GuiLayout.FlexibleSpace();
            right = GuiLayout.GetRect(60, 20, GuiStyle.None);
            GuiLayout.EndHorizontal();
        });
        Assert.Equal((0f, 0f, 50f), (left.X, left.Y, left.Width));
        Assert.Equal((240f, 0f, 60f), (right.X, right.Y, right.Width));
    }
}
