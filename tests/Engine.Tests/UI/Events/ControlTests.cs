/*
 * Exercises the scroll view, scroll bar, dropdown, input field and text controls by running them
 * frame by frame with scripted input. A test builds its own scene, sets up a control, feeds it
 * pointer moves, keys, typed text or direct property changes, and steps frames before reading the
 * result. ScrollView, OneLineField and Key hold the setup and key handling that several tests
 * share, and their sizes are the base of the expected numbers. Scenes are disposed at the end of
 * each test, but the clipboard reader is static, so the paste test has to put it back itself.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Builds a 100 x 100 view over content 400 high, so 300 units are hidden. With the anchors and
    /// pivot at the top, AnchoredPosition.Y reads as the distance scrolled: 0 shows the top, 300
    /// the bottom. Changing either height changes the expected values in the scrolling tests below.
    /// </summary>
    static (ScrollRect Scroll, RectTransform Content) ScrollView(PointerScene s, ScrollRect.MovementType movement)
    {
        var view = UiFixture.Add<Image>(s.Canvas.Transform, "view", 0, 0, 100, 100);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiFixture.Rect(view.Transform, "content", 0, 0, 0, 400);
        // Anchoring to the top edge with a top pivot keeps the top fixed when the height changes,
        // so a test can shrink the content without shifting its zero position.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 400); content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content; scroll.Horizontal = false; scroll.Movement = movement;
        // One frame runs with the finished setup, so the tests start from a view that has already
        // been updated once.
        s.Ui.Test.Step();
        return (scroll, content);
    }

    [Fact]
    public void Elastic_content_springs_back_inside_the_view_on_the_clock()
    {
        using var s = new PointerScene();
        var (scroll, content) = ScrollView(s, ScrollRect.MovementType.Elastic);
        content.AnchoredPosition = new Vector2(0, -50);          // pulled 50 below the top
        s.Ui.Test.Step(3);
        float mid = content.AnchoredPosition.Y;
        // After three frames the content must have left -50 without having arrived. Both an
        // instant snap and a spring that has not started would fall outside this range.
        Assert.InRange(mid, -49, -1);
        s.Ui.Test.Step(30);
        // The upper bound of 0.01 allows practically no overshoot past the top. The velocity must
        // be exactly zero, so the spring has to finish and not just creep ever closer.
        Assert.InRange(content.AnchoredPosition.Y, -0.5f, 0.01f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Inertia_carries_a_released_drag_and_decelerates_to_a_stop()
    {
        using var s = new PointerScene();
        var (scroll, content) = ScrollView(s, ScrollRect.MovementType.Elastic);
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        s.Pointer(50, 20, press: true);
        // Four moves of 15 take the pointer from 20 to 80. Moving up raises Y, which brings lower
        // parts of the content into view.
        for (int i = 1; i <= 4; i++) s.Pointer(50, 20 + 15 * i);   // upwards: the content scrolls down the list
        float atRelease = content.AnchoredPosition.Y;
        // The release happens where the last move ended, so it adds no drag distance and all later
        // movement comes from inertia.
        s.Pointer(50, 80, press: false);
        s.Ui.Test.Step(5);
        float after = content.AnchoredPosition.Y;
        Assert.True(after > atRelease + 5, $"content went from {atRelease} to {after} after the release");
        // The cap of 200 frames turns inertia that never ends into a failed assertion below
        // instead of a hanging test.
        for (int i = 0; i < 200 && scroll.Velocity != Vector2.Zero; i++) s.Ui.Test.Step();
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // Inertia may stop anywhere in the scroll range of 0 to 300. The extra half unit tolerates
        // a rest position slightly beyond the bottom.
        Assert.InRange(content.AnchoredPosition.Y, 0, 300.5f);
        Assert.NotEmpty(positions);
        // The method group creates a new delegate here. Delegates with the same target and method
        // compare equal, which is how the removal can match the listener added earlier.
        scroll.OnValueChanged.RemoveListener(positions.Add);
        // The count is taken after the removal and before a move that certainly changes the
        // position, so a listener that was still attached would raise it.
        int n = positions.Count;
        scroll.VerticalNormalizedPosition = 0;
        s.Ui.Test.Step();
        Assert.Equal(n, positions.Count);                          // a removed listener hears nothing
        Assert.Equal(300, content.AnchoredPosition.Y, 1);          // normalized 0 = the bottom of the content
    }

    [Fact]
    public void Clamped_content_never_leaves_the_view()
    {
        using var s = new PointerScene();
        var (_, content) = ScrollView(s, ScrollRect.MovementType.Clamped);
        s.Pointer(50, 50, press: true);
        // The pointer goes from 50 down to -50 and so leaves the window, while the button stays
        // pressed and the drag goes on.
        for (int i = 1; i <= 5; i++) s.Pointer(50, 50 - 20 * i);   // downwards past the top
        // This is read while the button is still down, so the limit has to hold during the drag.
        // The same check after the release shows that inertia does not push the content out
        // either.
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        s.Pointer(50, 0, press: false);
        s.Ui.Test.Step(10);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Wheel_moves_the_content_by_the_sensitivity_and_wheel_up_shows_the_top()
    {
        using var s = new PointerScene();
        var (scroll, content) = ScrollView(s, ScrollRect.MovementType.Clamped);
        scroll.ScrollSensitivity = 20;
        scroll.VerticalNormalizedPosition = 0.5f;                  // 150 of 300 down the list
        s.Ui.Test.Step();
        s.Pointer(50, 50, wheel: -1);                // one notch down
        // 150 + 1 x 20 = 170: a negative wheel value raises Y, towards the bottom of the content.
        Assert.Equal(170, content.AnchoredPosition.Y, 1);
        s.Pointer(50, 50, wheel: 2);                 // two notches up
        // 170 - 2 x 20 = 130, so the notches within one frame are multiplied by the sensitivity
        // and not counted as a single step.
        Assert.Equal(130, content.AnchoredPosition.Y, 1);
        s.Pointer(50, 50, wheel: 100);               // far past the top: clamped
        // Unclamped, this would be 130 - 100 x 20 = -1870.
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Unrestricted_content_stays_where_it_is_dragged_and_stop_movement_ends_inertia()
    {
        using var s = new PointerScene();
        var (scroll, content) = ScrollView(s, ScrollRect.MovementType.Unrestricted);
        s.Pointer(50, 50, press: true);
        for (int i = 1; i <= 4; i++) s.Pointer(50, 50 - 20 * i);   // 80 down, past the top
        s.Pointer(50, -30, press: false);
        // There must be some velocity left at this point, otherwise the zero after StopMovement
        // would prove nothing.
        Assert.NotEqual(Vector2.Zero, scroll.Velocity);
        scroll.StopMovement();
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        float y = content.AnchoredPosition.Y;
        // The drag covers 80 pixels and anything beyond 60 is accepted, so the check does not
        // depend on the exact point at which the drag begins to count.
        Assert.True(y < -60, $"content at {y} after an 80-pixel drag down");
        s.Ui.Test.Step(20);
        // The comparison has no tolerance: even a tiny drift over the 20 frames fails.
        Assert.Equal(y, content.AnchoredPosition.Y);                // no spring back, no drift
    }

    [Fact]
    public void Auto_hiding_bar_gives_its_room_back_to_the_viewport()
    {
        using var s = new PointerScene();
        var (scroll, content) = ScrollView(s, ScrollRect.MovementType.Clamped);
        var viewport = UiFixture.Rect(scroll.Transform, "viewport", 0, 0, 0, 0);
        // Anchors at opposite corners with a zero size delta make the viewport fill the scroll
        // view, so its starting width is 100.
        viewport.AnchorMin = Vector2.Zero; viewport.AnchorMax = Vector2.One; viewport.SizeDelta = Vector2.Zero;
        content.SetParent(viewport, false);
        scroll.Viewport = viewport;
        var barRt = UiFixture.Rect(scroll.Transform, "bar", 90, 0, 10, 100);
        var bar = barRt.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = UiFixture.Rect(barRt, "handle", 0, 0, 0, 0);
        scroll.VerticalScrollbar = bar;
        scroll.VerticalScrollbarSpacing = 2;
        scroll.VerticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        // Two frames are allowed for the bar's visibility and the viewport's width to settle
        // before either is read.
        s.Ui.Test.Step(2);
        Assert.True(bar.GameObject.ActiveSelf);
        // 100 - 10 - 2 = 88.
        Assert.Equal(88, viewport.Rect.Width, 1);                  // 100 less the bar and its spacing
        content.SizeDelta = new Vector2(0, 50);                    // fits: the bar goes, the view widens
        s.Ui.Test.Step(2);
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.Equal(100, viewport.Rect.Width, 1);
    }

    [Fact]
    public void Scroll_bar_follows_the_content_and_hides_while_the_content_fits()
    {
        using var s = new PointerScene();
        var (scroll, content) = ScrollView(s, ScrollRect.MovementType.Clamped);
        var barRt = UiFixture.Rect(scroll.Transform, "bar", 90, 0, 10, 100);
        var handle = UiFixture.Rect(barRt, "handle", 0, 0, 0, 0);
        var bar = barRt.GameObject.AddComponent<Scrollbar>();
        // With this direction the value 1 is the top end, which matches
        // VerticalNormalizedPosition, where 0 is the bottom.
        bar.HandleRect = handle; bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        scroll.VerticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHide;
        s.Ui.Test.Step();
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(0.25f, bar.Size, 3);                  // 100 of 400 visible
        Assert.Equal(1, bar.Value, 3);                     // at the top
        bar.Value = 0;                                      // dragging the bar to the bottom moves the content
        // No frame is stepped after the bar's value is set, so the content has to move within the
        // assignment itself. The bottom lies at 400 - 100 = 300.
        Assert.Equal(300, content.AnchoredPosition.Y, 1);
        // At 50 high the content fits the 100-high view, so nothing is left to scroll and the bar
        // has to go.
        content.SizeDelta = new Vector2(0, 50);
        s.Ui.Test.Step(2);
        Assert.False(bar.GameObject.ActiveSelf);
    }

    [Fact]
    public void Dropdown_shows_a_list_built_from_its_template_and_takes_the_choice()
    {
        using var ui = new UiFixture(1136, 640);
        var parts = UiDemoScene.Build(UiFixture.FixedFont);
        ui.Test.Step();
        var dd = parts.Dropdown;
        Assert.Equal("Baccarat 百家乐", dd.CaptionText!.Value);
        // The value is set before the list opens, so the second item should come up already
        // switched on, as checked further down.
        dd.Value = 1;
        dd.Show();
        var list = dd.ListObject!;
        Assert.Equal("Dropdown List", list.Name);
        Assert.Same(dd.Transform, list.Transform.Parent);
        var canvas = list.GetComponent<Canvas>()!;
        // The list is a child of the dropdown, so it needs its own sorting to be drawn above
        // controls that come later in the hierarchy. The high order provides that.
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(30000, canvas.SortingOrder);
        // Find returns the item the others are modelled on, which stays in the list but inactive.
        var template = list.Transform.Find("Viewport/Content/Item");
        Assert.NotNull(template);
        Assert.False(template!.GameObject.ActiveSelf);
        var content = list.Transform.Find("Viewport/Content")!;
        // Filtering on ActiveSelf leaves out the inactive template that shares this parent.
        // Without it the count would be five and the indexes below would no longer match the
        // options.
        var items = Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(t => t.GameObject.ActiveSelf).ToList();
        Assert.Equal(4, items.Count);
        Assert.Equal("Fish 捕鱼", items[1].Find("Item Label")!.GameObject.GetComponent<Text>()!.Value);
        Assert.True(items[1].GameObject.GetComponent<Toggle>()!.IsOn);
        var chosen = new List<int>();
        // The listener is added after the value was set to 1, so it records only the choice made
        // through the list.
        dd.OnValueChanged.AddListener(chosen.Add);
        // Switching the item's toggle on makes the choice without needing a pointer position for
        // it.
        items[3].GameObject.GetComponent<Toggle>()!.IsOn = true;
        ui.Test.Step();
        // One choice must give exactly one notification, carrying the item's index.
        Assert.Equal(new[] { 3 }, chosen);
        Assert.Equal("Dice 骰宝", dd.CaptionText.Value);
        Assert.False(dd.IsExpanded);
        Assert.Null(dd.Transform.Find("Dropdown List"));
    }

    [Fact]
    public void Dropdown_options_with_sprites_show_them_in_the_caption_and_the_items()
    {
        using var ui = new UiFixture(1136, 640);
        var parts = UiDemoScene.Build(UiFixture.FixedFont);
        var dd = parts.Dropdown;
        var captionImage = UiFixture.Add<Image>(dd.Transform, "Caption Image", 260, 5, 30, 30);
        // The picture is added to the template before Show, because the items are built from the
        // template at that moment.
        UiFixture.Add<Image>(dd.Template!.Find("Viewport/Content/Item")!, "Item Image", 260, 0, 30, 30);
        dd.CaptionImage = captionImage;
        var coin = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        dd.ClearOptions();
        dd.AddOptions(new[] { new Dropdown.OptionData("plain"), new Dropdown.OptionData("coin", coin) });
        ui.Test.Step();
        Assert.False(captionImage.Enabled);                         // the shown option has no picture
        dd.Value = 1;
        // The caption is read with no frame in between, so setting the value has to refresh it at
        // once.
        Assert.Same(coin, captionImage.Sprite);
        Assert.True(captionImage.Enabled);
        dd.Show();
        var content = dd.ListObject!.Transform.Find("Viewport/Content")!;
        var images = Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(t => t.GameObject.ActiveSelf)
            .Select(t => t.Find("Item Image")!.GameObject.GetComponent<Image>()!).ToList();
        // An item without a sprite keeps its Image component but has it disabled, so no blank box
        // is drawn beside the text.
        Assert.Equal(new[] { false, true }, images.Select(i => i.Enabled));
        Assert.Same(coin, images[1].Sprite);
    }

    [Fact]
    public void Input_field_validates_each_utf16_unit_and_ends_edit_on_return()
    {
        using var s = new PointerScene();
        var field = UiFixture.Add<Image>(s.Canvas.Transform, "field", 0, 0, 200, 40).GameObject.AddComponent<InputField>();
        var label = UiFixture.Add<Text>(field.Transform, "text", 0, 0, 200, 40);
        label.Font = UiFixture.FixedFont;
        field.TextComponent = label;
        var calls = new List<(string Text, int Index, char Ch)>();
        // The hook logs the text so far, the insert index and the unit offered, and what it
        // returns is inserted instead. Replacing surrogates with '*' makes each half of a pair
        // visible in the result.
        field.OnValidateInput = (t, i, c) => { calls.Add((t, i, c)); return char.IsSurrogate(c) ? '*' : c; };
        var changes = new List<string>(); var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        s.Pointer(10, 10, press: true);
        s.Pointer(10, 10, press: false);
        Assert.True(field.IsFocused);
        // The emoji lies outside the basic plane and takes two UTF-16 units, so this string holds
        // three units and leads to three hook calls.
        s.Input.AddText("a\U0001F600");
        s.Ui.Test.Step();
        // Each call sees the text as its predecessors left it: the third is given "a*" and index
        // 2, so a replacement is applied before the next unit is offered.
        Assert.Equal(new[] { ("", 0, 'a'), ("a", 1, '\uD83D'), ("a*", 2, '\uDE00') }, calls);
        Assert.Equal("a**", field.Text);
        Assert.Equal("a**", label.Value);
        // The change event fires once per accepted unit, even though all three arrive in a single
        // frame.
        Assert.Equal(new[] { "a", "a*", "a**" }, changes);

        field.OnValidateInput = (t, i, c) => char.IsSurrogate(c) ? '\0' : c;   // 0 drops the unit
        // Both halves of the emoji are dropped and only "b" is added, giving "a**b".
        s.Input.AddText("\U0001F600b");
        s.Ui.Test.Step();
        Assert.Equal("a**b", field.Text);

        s.Input.SetKey(KeyCode.Return, true);
        s.Ui.Test.Step();
        // The key is released without another step, so the assertions describe the frame in which
        // Return went down.
        s.Input.SetKey(KeyCode.Return, false);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "a**b" }, ends);
    }

    /// <summary>
    /// Gives the single-line tests a field whose label shows exactly ten characters, the width on
    /// which their expected substrings are based.
    /// </summary>
    private static (InputField Field, Text Label) OneLineField(PointerScene s)
    {
        var field = UiFixture.Add<Image>(s.Canvas.Transform, "field", 0, 0, 200, 40).GameObject.AddComponent<InputField>();
        var label = UiFixture.Add<Text>(field.Transform, "text", 0, 0, 200, 40);
        label.Font = UiFixture.FixedFont;
        label.FontSize = 20;               // 20 px a character: ten fit the 200 px label
        label.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = label;
        return (field, label);
    }

    /// <summary>
    /// Presses the key for one frame and leaves it up for another. The second frame separates
    /// repeated calls, so twelve calls count as twelve key presses and not one long hold.
    /// </summary>
    private static void Key(PointerScene s, KeyCode key)
    {
        s.Input.SetKey(key, true);
        s.Ui.Test.Step();
        s.Input.SetKey(key, false);
        s.Ui.Test.Step();
    }

    [Fact]
    public void A_single_line_field_never_wraps_and_scrolls_to_keep_the_caret_in_view()
    {
        using var s = new PointerScene();
        var (field, label) = OneLineField(s);
        field.ActivateInputField();
        s.Input.AddText("abcdefghijklmnopqrstuvwxy");
        s.Ui.Test.Step();
        Assert.Equal("abcdefghijklmnopqrstuvwxy", field.Text);
        // 25 letters are typed and the caret stands at 25, so the ten visible ones are those at
        // index 15 to 24.
        Assert.Equal("pqrstuvwxy", label.Value);                // the end, where the caret is
        Assert.Equal(1, label.CachedTextGenerator.LineCount);

        Key(s, KeyCode.Home);
        Assert.Equal("abcdefghij", label.Value);
        for (int i = 0; i < 12; i++) Key(s, KeyCode.RightArrow);   // caret after "l": two past the edge
        // The caret is at 12 and the view must end there, so it starts at 2 and shows index 2 to
        // 11.
        Assert.Equal("cdefghijkl", label.Value);
        // Eight backspaces take the caret from 12 to 4 and remove "e" to "l", leaving
        // "abcdmnopqrstuvwxy".
        s.Input.AddText("\b\b\b\b\b\b\b\b");
        s.Ui.Test.Step();
        // The view still starts at index 2: "cd" stands before the caret and "mnopqrst" fills the
        // rest of the ten places.
        Assert.Equal("cdmnopqrst", label.Value);                // the view stays and fills to the right
        Key(s, KeyCode.End);
        Assert.Equal("pqrstuvwxy", label.Value);
        // From the end at 17, twelve backspaces leave "abcdm". A view that kept its old start
        // would show nothing, so it has to return to index 0.
        s.Input.AddText(new string('\b', 12));                 // room opens before the view: it moves back
        s.Ui.Test.Step();
        Assert.Equal("abcdm", label.Value);

        // The caret stands inside the label, after the last visible character before it.
        var caret = label.Transform.Find("Caret")!.GetComponent<Image>()!;
        Assert.InRange(caret.RectTransform!.AnchoredPosition.X, 0, 200);
    }

    [Fact]
    public void Return_submits_and_ends_a_single_line_edit_escape_only_ends_it()
    {
        using var s = new PointerScene();
        var (field, _) = OneLineField(s);
        // Both events write to one list, so the assertion also fixes their order: submit comes
        // before end.
        var events = new List<string>();
        field.OnSubmitText.AddListener(t => events.Add("submit " + t));
        field.OnEndEdit.AddListener(t => events.Add("end " + t));
        field.ActivateInputField();
        // The line break is not inserted. It submits the characters typed before it in the same
        // frame.
        s.Input.AddText("\u738b\u5c0f\u660e\n");               // the window sends Return as "\n"
        s.Ui.Test.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "submit \u738b\u5c0f\u660e", "end \u738b\u5c0f\u660e" }, events);

        events.Clear();
        // The text of the first edit is still in the field, which is why Escape ends the edit with
        // the same three characters.
        field.ActivateInputField();
        Key(s, KeyCode.Escape);
        Assert.Equal(new[] { "end \u738b\u5c0f\u660e" }, events);
    }

    [Fact]
    public void Input_field_backspace_removes_a_whole_surrogate_pair_and_respects_the_limit()
    {
        using var s = new PointerScene();
        var field = UiFixture.Add<Image>(s.Canvas.Transform, "field", 0, 0, 200, 40).GameObject.AddComponent<InputField>();
        // The limit counts UTF-16 units: "x", the two halves of the emoji and "y" make four, so
        // "z" and "w" are refused.
        field.CharacterLimit = 4;
        field.ActivateInputField();
        s.Input.AddText("x\U0001F600yzw");
        s.Ui.Test.Step();
        Assert.Equal("x\U0001F600y", field.Text);
        // The first backspace removes "y", the second the whole emoji. Removing one unit at a time
        // would leave half a pair behind "x".
        s.Input.AddText("\b\b");
        s.Ui.Test.Step();
        Assert.Equal("x", field.Text);
    }

    [Fact]
    public void Ctrl_v_pastes_through_the_validation_and_the_limit_never_splits_a_pair()
    {
        using var s = new PointerScene();
        var field = UiFixture.Add<Image>(s.Canvas.Transform, "field", 0, 0, 200, 40).GameObject.AddComponent<InputField>();
        field.OnValidateInput = (t, i, c) => c == '-' ? '\0' : c;
        // The reader is static and outlives this test, so it is kept here and restored in the
        // finally block even when an assertion fails.
        var old = InputField.ClipboardReader;
        try
        {
            InputField.ClipboardReader = () => "a-b\r\nc\U0001F600";
            field.ActivateInputField();
            s.Ui.Test.Step();
            // Control and V are down in the same frame, which the field must read as a paste and
            // not as a typed letter.
            s.Input.SetKey(KeyCode.LeftControl, true);
            s.Input.SetKey(KeyCode.V, true);
            s.Ui.Test.Step();
            s.Input.SetKey(KeyCode.V, false);
            s.Input.SetKey(KeyCode.LeftControl, false);
            Assert.Equal("abc\U0001F600", field.Text);            // '-' refused by the hook, the line break dropped in a single line

            field.Text = "";
            field.CharacterLimit = 3;
            field.Paste("xy\U0001F600z");                         // the pair would need units 3 and 4: refused whole
            // "x" and "y" fill two of three units, the pair does not fit, and "z" is still taken
            // as the third: a refused pair does not end the paste.
            Assert.Equal("xyz", field.Text);
            // Three units plus the pair make exactly five, so a pair that just reaches the limit
            // is accepted.
            field.CharacterLimit = 5;
            field.Paste("\U0001F600");
            Assert.Equal("xyz\U0001F600", field.Text);
        }
        finally
        {
            InputField.ClipboardReader = old;
        }
    }

    [Fact]
    public void Text_component_draws_one_quad_per_visible_character_from_the_font_atlas()
    {
        using var ui = new UiFixture();
        var t = UiFixture.Add<Text>(ui.NewCanvas().Transform, "t", 10, 10, 200, 50);
        t.Font = UiFixture.FixedFont; t.FontSize = 10; t.Color = Color.White;
        // Neither the tags, the space nor the line break produce a quad, which leaves "a", "b",
        // "c" and "d": four quads of four vertices.
        t.Value = "<b>ab</b> c\nd";
        var list = ui.Draw();
        // Single throws unless there is exactly one batch, so bold and regular characters have to
        // be drawn together.
        var b = list.Batches.Single();
        Assert.Same(UiFixture.FixedFont.Texture, b.Texture);
        Assert.Equal(4 * 4, b.Vertices.Count);
        Assert.Equal(11, b.Vertices[0].Position.X);                // box left 10 + ink offset 1
        // Y grows upwards, so the top of the box is its bottom edge 10 plus its height 50.
        Assert.Equal(10 + 50 - 1, b.Vertices[0].Position.Y);       // top 60, ink top 1 below
    }
}
