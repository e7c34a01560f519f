/*
 * Assembles a working sample of the UI toolkit by creating game objects and wiring their
 * components in one pass. Build sets up the event system and the canvas first, then a fixed-size
 * stage that the controls hang from, and returns the objects worth inspecting in a Parts. Node and
 * Stretch create and place a rectangle, and Box and Label put an image or a text on one. Positions
 * count from the parent's lower left corner unless the code resets the anchors afterwards. The
 * debug window stands outside the canvas and describes its content anew at each OnGUI call.
 */
using Tavrin.Engine.UI.Fonts;
using Tavrin.Engine.UI.Gui;

namespace Tavrin.Engine.UI;

/// <summary>
/// A scene built in code that shows every UI control at work: images (simple, sliced, filled),
/// text with markup and Chinese, a button with a click counter, toggles in a group, a slider, a
/// scroll view with a scroll bar over a vertical layout, an input field, a dropdown, a masked
/// panel with a shadowed title, and an immediate-mode debug window. Open it with the window
/// backend (the executable's demo option) or build it in a test.
/// </summary>
public static class UiDemoScene
{
    /// <summary>The objects of the demo that tests and tools look at.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Because the members are required, the compiler rejects a Parts with one left unset; a
        /// member added here must also be filled at the end of Build.
        /// </summary>
        public required Canvas Canvas { get; init; }
        public required Image Swatch { get; init; }
        public required RectTransform MaskPanel { get; init; }
        public required Image MaskedChild { get; init; }
        public required Text Title { get; init; }
        public required Button Button { get; init; }
        /// <summary>
        /// Starts as "Click me" and reads "Clicked 1" after the first click, so it shows whether a
        /// click reached the button.
        /// </summary>
        public required Text ButtonLabel { get; init; }
        public required Toggle ToggleA { get; init; }
        public required Toggle ToggleB { get; init; }
        public required Slider Slider { get; init; }
        public required ScrollRect Scroll { get; init; }
        public required InputField Input { get; init; }
        public required Dropdown Dropdown { get; init; }
    }

    /// <summary>
    /// With both anchors and the pivot at the lower left corner, x and y are the distance between
    /// the parent's corner and the child's. The swatch at (580, 560) with size 120 x 60 covers x
    /// 580 to 700 and y 560 to 620 of the stage.
    /// </summary>
    static RectTransform Node(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0);
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// The anchors sit on the parent's corners, so SizeDelta is added to the parent's size: an
    /// inset of 4 in a 300 x 300 parent gives 300 - 8 = 292 on each side. Node only supplies the
    /// parented object here, as each layout value it sets is overwritten.
    /// </summary>
    static RectTransform Stretch(Transform parent, string name, float inset = 0)
    {
        var rt = Node(parent, name, 0, 0, 0, 0);
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset); rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    static Image Box(Transform parent, string name, float x, float y, float w, float h, Color c)
    {
        var img = Node(parent, name, x, y, w, h).GameObject.AddComponent<Image>();
        img.Color = c;
        return img;
    }

    /// <summary>
    /// The text's rectangle fills the parent, so the anchor argument alone decides where the words
    /// stand in it. Raycasts are turned off so that a press on the words lands on the control
    /// behind them. A null font leaves the one the Text already has.
    /// </summary>
    static Text Label(Transform parent, string name, string text, int size, Color c, TextAnchor anchor = TextAnchor.MiddleCenter, Font? font = null)
    {
        var t = Stretch(parent, name).GameObject.AddComponent<Text>();
        if (font != null) t.Font = font;
        t.FontSize = size; t.Color = c; t.Alignment = anchor; t.Value = text;
        t.RaycastTarget = false;
        return t;
    }

    static Texture2D Framed(int size)
    {
        // A light square with a dark 4-pixel frame: sliced, the frame keeps its width.
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // At size 32 the dark pixels are 0 to 3 and 28 to 31 on each axis, leaving a light
                // 24 x 24 middle. A size of 8 or less would come out all dark.
                bool edge = x < 4 || y < 4 || x >= size - 4 || y >= size - 4;
                px[y * size + x] = edge ? new Color32(40, 40, 60, 255) : new Color32(220, 220, 235, 255);
            }
        var t = new Texture2D(size, size) { Name = "frame" };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>Builds the demo into the current host's active scene; <paramref name="font"/> defaults to the shipped chain.</summary>
    public static Parts Build(Font? font = null)
    {
        // Both components must share one object: the event system looks for its input module on
        // its own object, and the module finds the event system the same way.
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        var canvasGo = new GameObject("Demo Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1136, 640);
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.Expand;   // the whole 1136 x 640 stage at any window shape
        canvasGo.AddComponent<GraphicRaycaster>();

        var bg = Stretch(canvas.Transform, "Background").GameObject.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.1f, 0.16f, 1);
        // The background covers the whole canvas; as a raycast target it would make the pointer
        // count as over the UI even on empty space.
        bg.RaycastTarget = false;

        // The controls stand on a 1136 x 640 stage in the canvas's centre; a window of another
        // shape widens or heightens the canvas around it.
        var stage = Node(canvas.Transform, "Stage", 0, 0, 1136, 640);
        // Replaces the corner anchors from Node, so the stage keeps its 1136 x 640 size and stays
        // centred however the canvas grows.
        stage.AnchorMin = stage.AnchorMax = stage.Pivot = new Vector2(0.5f, 0.5f);
        stage.AnchoredPosition = Vector2.Zero;
        var root = stage.Transform;

        // Title in a masked panel: the long child is cut at the panel's edges.
        var maskPanel = Node(root, "Mask Panel", 20, 540, 520, 80);
        maskPanel.GameObject.AddComponent<RectMask2D>();
        // Reaches from x -40 to 660 in a panel 520 wide, so the mask has 40 units to cut on the
        // left and 140 on the right.
        var masked = Box(maskPanel, "Masked Child", -40, 0, 700, 80, new Color(0.2f, 0.45f, 0.9f, 1));
        var title = Label(maskPanel, "Title", "Tavrin <color=#ffcc00>UI</color> 大厅 ▇_", 36, Color.White, TextAnchor.MiddleLeft, font);
        title.GameObject.AddComponent<Shadow>();

        var swatch = Box(root, "Swatch", 580, 560, 120, 60, new Color(0.9f, 0.1f, 0.1f, 1));
        var slicedTex = Framed(32);
        var sliced = Box(root, "Sliced Frame", 720, 540, 200, 80, Color.White);
        // The border of 6 on each side takes in the whole 4-pixel dark frame, so only the light 20
        // x 20 middle is stretched to fill the 200 x 80 box.
        sliced.Sprite = Sprite.Create(slicedTex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(6, 6, 6, 6));
        sliced.Type = Image.ImageType.Sliced;
        var fill = Box(root, "Radial Fill", 940, 540, 80, 80, new Color(0.3f, 0.9f, 0.4f, 1));
        fill.Sprite = Sprite.Create(slicedTex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        // A fill of 0.7 covers 252 of the 360 degrees.
        fill.Type = Image.ImageType.Filled; fill.FillMethod = Image.FillMethodKind.Radial360; fill.FillAmount = 0.7f;

        // Button with a click counter.
        var btnImg = Box(root, "Button", 20, 440, 200, 60, new Color(0.25f, 0.55f, 0.3f, 1));
        var button = btnImg.GameObject.AddComponent<Button>();
        var btnLabel = Label(btnImg.Transform, "Text", "Click me", 24, Color.White, TextAnchor.MiddleCenter, font);
        // Captured by the listener below, so the count lives as long as the listener does and each
        // call of Build starts its own from zero.
        int clicks = 0;
        button.OnClick.AddListener(() => btnLabel.Value = $"Clicked {++clicks}");

        // Two toggles in a group.
        var group = new GameObject("Toggle Group", typeof(RectTransform));
        ((RectTransform)group.Transform).SetParent(root, false);
        var tg = group.AddComponent<ToggleGroup>();
        // Makes a 40 x 40 box with a 24 x 24 check mark centred in it (8 units free on each side)
        // and a caption to its right.
        Toggle MakeToggle(string name, float x, bool on)
        {
            var back = Box(root, name, x, 380, 40, 40, new Color(0.85f, 0.85f, 0.85f, 1));
            var check = Box(back.Transform, "Checkmark", 8, 8, 24, 24, new Color(0.1f, 0.6f, 0.2f, 1));
            check.RaycastTarget = false;
            var t = back.GameObject.AddComponent<Toggle>();
            // The group is assigned before IsOn, so the toggle already has its group when its
            // state is set.
            t.Graphic = check; t.Group = tg;
            t.IsOn = on;
            var label = Label(back.Transform, "Label", name, 18, Color.White, TextAnchor.MiddleLeft, font);
            // The label's rectangle is only as wide as the 40-unit box, so the caption has to run
            // past it. The shift of 50 below leaves a gap of 10 between box and caption.
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.RectTransform!.AnchoredPosition = new Vector2(50, 0);
            return t;
        }
        var toggleA = MakeToggle("Sound", 20, true);
        var toggleB = MakeToggle("Music", 160, false);

        // Slider.
        var sliderBack = Box(root, "Slider", 20, 320, 300, 20, new Color(0.3f, 0.3f, 0.35f, 1));
        var fillArea = Stretch(sliderBack.Transform, "Fill Area");
        var sliderFill = Stretch(fillArea, "Fill");
        sliderFill.GameObject.AddComponent<Image>().Color = new Color(0.95f, 0.6f, 0.1f, 1);
        var slider = sliderBack.GameObject.AddComponent<Slider>();
        // Assigned before Value, so the slider already has its fill when the value arrives.
        slider.FillRect = sliderFill;
        slider.Value = 0.4f;

        // Scroll view: a viewport with a mask, a content with a vertical layout of rows, a scroll bar.
        var view = Box(root, "Scroll View", 600, 200, 300, 300, new Color(0.15f, 0.15f, 0.2f, 1));
        var viewport = Stretch(view.Transform, "Viewport", 4);
        viewport.GameObject.AddComponent<RectMask2D>();
        viewport.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.02f);
        var content = Node(viewport, "Content", 0, 0, 0, 0);
        // Anchored along the viewport's top edge with the pivot at the top: the width follows the
        // viewport and added height extends downwards, keeping the first row in place.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero; content.AnchoredPosition = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4; layout.Padding = new RectOffset(4, 14, 4, 4); layout.ChildForceExpandHeight = false;
        // Takes the content's height from the layout. Twenty rows of 30 with 19 gaps of 4 make 676
        // before padding, far more than the 292 of the viewport, so there is something to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 20; i++)
        {
            // Object names count from 0 and the visible text from 1, so "Row 0" shows "row 1".
            var row = Box(content, "Row " + i, 0, 0, 100, 30, i % 2 == 0 ? new Color(0.3f, 0.3f, 0.4f, 1) : new Color(0.25f, 0.25f, 0.33f, 1));
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
            Label(row.Transform, "Text", $"第 {i + 1} 行 row {i + 1}", 18, Color.White, TextAnchor.MiddleLeft, font);
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Viewport = viewport; scroll.Horizontal = false;
        scroll.ScrollSensitivity = 30;             // one wheel notch moves about a row
        var barBack = Node(view.Transform, "Scrollbar", 0, 0, 10, 0);
        // Anchored to the view's right edge over its full height; with the pivot on that edge the
        // 10 units of width lie inside the view.
        barBack.AnchorMin = new Vector2(1, 0); barBack.AnchorMax = new Vector2(1, 1); barBack.Pivot = new Vector2(1, 0.5f);
        barBack.SizeDelta = new Vector2(10, 0); barBack.AnchoredPosition = Vector2.Zero;
        barBack.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 1);
        var handle = Stretch(barBack, "Handle");
        handle.GameObject.AddComponent<Image>().Color = new Color(0.7f, 0.7f, 0.7f, 1);
        var bar = barBack.GameObject.AddComponent<Scrollbar>();
        // The bar gets its handle and direction before the scroll view is linked to it. The target
        // graphic is the handle's image, not the bar's background.
        bar.HandleRect = handle; bar.Direction = SliderDirection.BottomToTop; bar.TargetGraphic = handle.GameObject.GetComponent<Image>();
        scroll.VerticalScrollbar = bar;

        // Input field.
        var inputBack = Box(root, "Input Field", 20, 240, 300, 40, new Color(0.95f, 0.95f, 0.95f, 1));
        var inputText = Label(inputBack.Transform, "Text", "", 20, new Color(0.1f, 0.1f, 0.1f, 1), TextAnchor.MiddleLeft, font);
        var placeholder = Label(inputBack.Transform, "Placeholder", "Type here…", 20, new Color(0.5f, 0.5f, 0.5f, 1), TextAnchor.MiddleLeft, font);
        var input = inputBack.GameObject.AddComponent<InputField>();
        input.TextComponent = inputText; input.Placeholder = placeholder; input.CharacterLimit = 24;

        // Dropdown with a template.
        var ddBack = Box(root, "Dropdown", 20, 160, 300, 40, new Color(0.9f, 0.9f, 0.95f, 1));
        var caption = Label(ddBack.Transform, "Label", "", 20, new Color(0.1f, 0.1f, 0.1f, 1), TextAnchor.MiddleLeft, font);
        var template = Node(ddBack.Transform, "Template", 0, -150, 300, 150);
        // Hangs the list under the field: its top left corner sits on the field's lower left
        // corner, so on the stage it spans y 160 down to 10. The -150 given to Node is overwritten
        // by the next position.
        template.AnchorMin = template.AnchorMax = new Vector2(0, 0); template.Pivot = new Vector2(0, 1);
        template.AnchoredPosition = new Vector2(0, 0);
        template.GameObject.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 1, 1);
        var tplViewport = Stretch(template, "Viewport");
        tplViewport.GameObject.AddComponent<RectMask2D>();
        var tplContent = Node(tplViewport, "Content", 0, 0, 0, 30);
        tplContent.AnchorMin = new Vector2(0, 1); tplContent.AnchorMax = new Vector2(1, 1); tplContent.Pivot = new Vector2(0.5f, 1);
        tplContent.SizeDelta = new Vector2(0, 30); tplContent.AnchoredPosition = Vector2.Zero;
        var item = Node(tplContent, "Item", 0, 0, 0, 30);
        item.AnchorMin = new Vector2(0, 1); item.AnchorMax = new Vector2(1, 1); item.Pivot = new Vector2(0.5f, 1);
        item.SizeDelta = new Vector2(0, 30); item.AnchoredPosition = Vector2.Zero;
        var itemBg = item.GameObject.AddComponent<Image>();
        itemBg.Color = new Color(0.8f, 0.85f, 1, 1);
        var itemToggle = item.GameObject.AddComponent<Toggle>();
        itemToggle.TargetGraphic = itemBg;
        Label(item, "Item Label", "", 18, new Color(0.1f, 0.1f, 0.1f, 1), TextAnchor.MiddleLeft, font);
        // Switched off once complete, so the open list does not show in the freshly built scene.
        template.GameObject.SetActive(false);
        var dropdown = ddBack.GameObject.AddComponent<Dropdown>();
        // The template and caption are in place before the options are added, so the dropdown has
        // its parts when the list changes.
        dropdown.Template = template; dropdown.CaptionText = caption;
        dropdown.AddOptions(new[] { "Baccarat 百家乐", "Fish 捕鱼", "Slots 老虎机", "Dice 骰宝" });

        // Immediate-mode debug window.
        new GameObject("Debug Window").AddComponent<DemoDebugWindow>().Font = font;

        return new Parts
        {
            Canvas = canvas, Swatch = swatch, MaskPanel = maskPanel, MaskedChild = masked, Title = title,
            Button = button, ButtonLabel = btnLabel, ToggleA = toggleA, ToggleB = toggleB, Slider = slider,
            Scroll = scroll, Input = input, Dropdown = dropdown,
        };
    }

    /// <summary>A small draggable immediate-mode window with a frame counter and a toggle.</summary>
    public sealed class DemoDebugWindow : GuiBehaviour
    {
        /// <summary>
        /// Kept between calls, because OnGUI passes it in and stores what comes back; without that
        /// a dragged window would return to its starting place.
        /// </summary>
        Rect _rect = new(940, 240, 180, 140);
        bool _on = true;
        string _note = "";
        public Font? Font { get; set; }

        public override void OnGUI()
        {
            // The skin is shared, so this font also reaches other immediate-mode GUI that uses the
            // skin. A null Font leaves the skin as it is.
            if (Font != null && !ReferenceEquals(Gui.Gui.Skin.Font, Font)) Gui.Gui.Skin.Font = Font;
            _rect = Gui.Gui.Window(7, _rect, _ =>
            {
                // Only the top 20 units start a drag, which leaves the controls below usable; the
                // width of 10000 merely exceeds that of the window.
                Gui.Gui.DragWindow(new Rect(0, 0, 10000, 20));
                GuiLayout.Label($"帧 frame {Time.FrameCount}");
                // The control receives the present state and returns the new one, so the field
                // must be written back or the change is lost. The text field below works the same
                // way.
                _on = GuiLayout.Toggle(_on, "overlay");
                _note = GuiLayout.TextField(_note);
                if (GuiLayout.Button("GC")) GC.Collect();
            }, "Debug");
        }
    }
}
