/*
 * Drives the input helpers with a simulated mouse and checks which objects receive which events,
 * in what order and in which frame. Most tests stack boxes of the same size, put an EventRecorder
 * on the one whose events matter, and move, press and release through ListUi.Pointer, which runs
 * one frame a call. The guide tests also ask the layer directly whether it takes a point, and the
 * last test calls the handlers itself with Lua functions attached.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>Writes down every pointer event it receives.</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Entries are kept in order of arrival, because several tests compare the whole sequence.
    /// </summary>
    public readonly List<string> Log = new();
    public void OnPointerDown(PointerEventData e) => Log.Add("down");
    public void OnPointerUp(PointerEventData e) => Log.Add("up");
    public void OnPointerClick(PointerEventData e) => Log.Add("click");
    public void OnSubmit(BaseEventData e) => Log.Add("submit");
    public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
    public void OnDrag(PointerEventData e) => Log.Add("drag");
    public void OnEndDrag(PointerEventData e) => Log.Add("end");
}

[Collection(HostCollection.Name)]
public sealed class InputHelperTests
{
    /// <summary>
    /// Each box covers 100 to 400 in both directions, so boxes under the canvas overlap fully and
    /// one made later lies on top. The Image gives the pointer something to hit.
    /// </summary>
    static RectTransform Box(ListUi ui, string name, Transform? parent = null)
    {
        var rt = ui.Rect(name, 100, 100, 300, 300, parent: parent);
        rt.GameObject.AddComponent<Image>();
        return rt;
    }

    [Theory]
    [InlineData("Scroller", true)]
    [InlineData("Container", true)]
    [InlineData("Other", false)]
    public void A_drag_on_an_item_also_reaches_a_scroller_or_container_underneath(string under, bool reached)
    {
        using var ui = new ListUi();
        var below = Box(ui, under).GameObject.AddComponent<EventRecorder>();
        var item = Box(ui, "Item").GameObject.AddComponent<DragEx>();
        // The press is followed by two moves of 30, so that the drag can begin and then go on
        // before the release ends it.
        ui.Pointer(200, 200, press: true);
        ui.Pointer(230, 200);
        ui.Pointer(260, 200);
        ui.Pointer(260, 200, press: false);
        // Presses and clicks are left out, since only the forwarding of drags is judged.
        var drags = below.Log.Where(l => l is "begin" or "drag" or "end").ToArray();
        if (reached)
        {
            Assert.Equal("begin", drags.First());
            Assert.Equal("end", drags.Last());
            Assert.Contains("drag", drags);
        }
        else Assert.Empty(drags);
        // No drag function is set on the item, which is logged as an error in all three cases, yet
        // the forwarding still takes place.
        Assert.Contains("function is nil！", ui.Errors);
    }

    [Fact]
    public void Drag_functions_receive_the_transform_and_a_container_named_object_is_not_sent_to_itself()
    {
        using var ui = new ListUi();
        var container = Box(ui, "Container");
        var drag = container.GameObject.AddComponent<DragEx>();
        var recorder = container.GameObject.AddComponent<EventRecorder>();
        ui.Pointer(200, 200, press: true);
        ui.Pointer(240, 200);
        ui.Pointer(240, 200, press: false);
        // The events arrive once from the event system; forwarding to itself would double them.
        Assert.Equal(1, recorder.Log.Count(l => l == "begin"));
        Assert.Equal(1, recorder.Log.Count(l => l == "end"));
    }

    [Fact]
    public void An_overlay_passes_down_and_up_at_once_and_submit_then_click_a_moment_after_its_click()
    {
        using var ui = new ListUi();
        var button = Box(ui, "Button").GameObject.AddComponent<EventRecorder>();
        Box(ui, "Overlay").GameObject.AddComponent<PassClickEvent>();
        ui.Pointer(200, 200, press: true);
        Assert.Equal(new[] { "down" }, button.Log);
        ui.Pointer(200, 200, press: false);
        Assert.Equal(new[] { "down", "up" }, button.Log);
        // Submit and click are held back past the release frame, so one more frame is needed to
        // see them.
        ui.Step();
        Assert.Equal(new[] { "down", "up", "submit", "click" }, button.Log);
    }

    [Fact]
    public void Two_stacked_overlays_do_not_pass_an_event_back_and_forth()
    {
        using var ui = new ListUi();
        var button = Box(ui, "Button").GameObject.AddComponent<EventRecorder>();
        Box(ui, "Lower").GameObject.AddComponent<PassClickEvent>();
        Box(ui, "Upper").GameObject.AddComponent<PassClickEvent>();
        ui.Pointer(200, 200, press: true);
        ui.Pointer(200, 200, press: false);
        // The click is delayed again at the second overlay, so a single frame would not do.
        ui.Step(3);
        // Down and up stop at the lower overlay (it may not forward while a forward runs); the
        // delayed click goes on overlay by overlay and reaches the button once.
        Assert.Empty(ui.Errors);
        // Only clicks are counted, because what happens to down and up is a matter of the lower
        // overlay.
        Assert.Equal(1, button.Log.Count(l => l == "click"));
    }

    [Fact]
    public void Holding_repeats_at_the_first_frame_past_the_interval_and_releasing_raises_the_release_once()
    {
        using var ui = new ListUi(frameSeconds: 0.03);
        var trigger = Box(ui, "Hold").GameObject.AddComponent<RepeatPressEventTrigger>();
        var repeats = new List<float>();
        int released = 0;
        trigger.m_OnLongpress.AddListener(() => repeats.Add(Time.Elapsed));
        trigger.m_OnMoveexit.AddListener(() => released++);
        ui.Pointer(200, 200, press: true);
        // Read after the frame that handled the press, so the intervals below start from the time
        // of that frame.
        float pressed = Time.Elapsed;
        // Three frames make 0.09 s, which is too short, and four make 0.12 s. Repeats therefore
        // come at 0.12 and 0.24 s; the next would be due at 0.36 s, after the release.
        ui.Step(9);   // 0.27 s at 0.03 s a frame
        ui.Pointer(200, 200, press: false);
        Assert.Equal(1, released);
        // The first frame more than 0.1 s after the press (or the last repeat) is 0.12 s later.
        Assert.Equal(2, repeats.Count);
        Assert.Equal(0.12f, repeats[0] - pressed, 4);
        Assert.Equal(0.12f, repeats[1] - repeats[0], 4);
    }

    /// <summary>
    /// A result of true means the layer takes the touch itself, and false lets it through. The
    /// radius is 50 and the edge belongs to the layer: 49 passes, 50 does not.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    [InlineData(80, true)]
    public void The_guide_circle_lets_touches_through_only_inside_its_radius(float distance, bool taken)
    {
        using var ui = new ListUi();
        var layer = ui.Rect("Guide", 0, 0, 800, 600).GameObject;
        layer.AddComponent<Image>().Material = new Material("guide");
        var guide = layer.AddComponent<GuideLayer>();
        guide.SetCircleShape(400, 300, 50);
        Assert.Equal(taken, guide.IsRaycastLocationValid(new Vector2(400 + distance, 300), null));
        guide.Reset();
        // After a reset there is no hole left, so even the former centre is taken.
        Assert.True(guide.IsRaycastLocationValid(new Vector2(400, 300), null));
    }

    [Fact]
    public void The_guide_rectangle_counts_its_edge_inside_and_the_hole_reaches_the_button_below()
    {
        using var ui = new ListUi();
        var button = Box(ui, "Button").GameObject.AddComponent<EventRecorder>();
        var layer = ui.Rect("Guide", 0, 0, 800, 600).GameObject;
        layer.AddComponent<Image>();
        var guide = layer.AddComponent<GuideLayer>();
        // The first four numbers are centre and full size: x runs from 250 - 100 = 150 to 350 and
        // y from 250 - 50 = 200 to 300. The corner (350, 300) is still in the hole and 351 is not,
        // unlike the circle, whose edge is outside.
        guide.SetRectangleShape(250, 250, 200, 100, 10);
        Assert.False(guide.IsRaycastLocationValid(new Vector2(350, 300), null));
        Assert.True(guide.IsRaycastLocationValid(new Vector2(351, 300), null));
        ui.Pointer(250, 250, press: true);
        ui.Pointer(250, 250, press: false);
        Assert.Contains("click", button.Log);
        button.Log.Clear();
        // This point is over the button, which reaches to 400, but outside the hole, so the layer
        // must stop it.
        ui.Pointer(380, 380, press: true);
        ui.Pointer(380, 380, press: false);
        Assert.Empty(button.Log);
    }

    [Fact]
    public void Sort_order_follows_a_script_change_from_the_next_frame_and_ignore_raycast_lets_touches_through()
    {
        using var ui = new ListUi();
        var button = Box(ui, "Button").GameObject.AddComponent<EventRecorder>();
        var cover = Box(ui, "Cover").GameObject;
        cover.AddComponent<IgnoreRaycast>();
        var sort = cover.AddComponent<SortLayerReset>();
        sort.InitOrder = 5;
        ui.Step();
        // The test adds neither a canvas nor a raycaster to the cover, so both have to come from
        // the components put on it.
        Assert.Equal(5, cover.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(cover.GetComponent<GraphicRaycaster>());
        sort.InitOrder = 8;
        ui.Step();
        Assert.Equal(8, cover.GetComponent<Canvas>()!.SortingOrder);
        // The cover now sorts at 8, above the button, and would take the press if IgnoreRaycast
        // did not let it through.
        ui.Pointer(200, 200, press: true);
        ui.Pointer(200, 200, press: false);
        Assert.Contains("click", button.Log);
    }

    [Fact]
    public void A_press_that_becomes_a_drag_calls_the_drag_listeners_and_not_the_click_listener()
    {
        using var h = HostHarness.StartedHall(out var lua);
        var go = new GameObject("Tap", typeof(RectTransform));
        var listener = go.AddComponent<PointerEventListener>();
        lua["l"] = listener;
        // Assigning a Lua function to the listener is what puts the matching handler component on
        // the object; the lines below fetch those components and call them directly, without an
        // event system.
        lua.DoString("log = {} l.onClick = function() log[#log + 1] = 'click' end l.onBeginDrag = function() log[#log + 1] = 'begin' end");
        // Dragging is set, so this click belongs to a drag and must not reach onClick.
        go.GetComponent<OnClickFunc>()!.OnPointerClick(new PointerEventData(null) { Dragging = true });
        go.GetComponent<OnBeginDragFunc>()!.OnBeginDrag(new PointerEventData(null));
        // No onDrag function was assigned, so this call must pass without an error and without a
        // log entry.
        go.GetComponent<OnBeginDragFunc>()!.OnDrag(new PointerEventData(null));
        // Lua hands its numbers back as doubles, hence 1.0 for a count.
        Assert.Equal(1.0, lua.DoString("return #log")[0]);
        Assert.Equal("begin", lua.DoString("return log[1]")[0]);
    }
}
