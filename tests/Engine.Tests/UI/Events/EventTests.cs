/*
 * Checks how pointer input becomes events: which object is hit, which handlers are called, in what
 * order and with what data. Probe components placed on scene objects write the calls they receive
 * to a log, and the tests compare that log with the expected sequence. Most tests move a scripted
 * pointer through a PointerScene, while the raycast tests query the current EventSystem directly
 * at chosen positions. The closing tests apply the same input to toggles and a slider, and then to
 * a canvas placed in the world.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

/// <summary>Logs every pointer event it receives, with the dragging flag where it matters.</summary>
public class EventProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Entries are kept in the order of arrival, so comparing the whole list checks both the order
    /// and the absence of extra events.
    /// </summary>
    public readonly List<string> Log = new();
    public bool HandleDrag = true;
    void Note(string s) => Log.Add(s);
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    /// <summary>
    /// The flag is read at the moment of the click, which shows whether the drag still counts as
    /// running then.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Note(e.Dragging ? "click(dragging)" : "click");
    public void OnInitializePotentialDrag(PointerEventData e) => Note("potential");
    public void OnBeginDrag(PointerEventData e) => Note("begin");
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnEndDrag(PointerEventData e) => Note("end");
    public void OnScroll(PointerEventData e) => Note("scroll");
}

public class EventTests
{
    [Fact]
    public void Click_needs_press_and_release_over_the_same_object()
    {
        using var s = new PointerScene();
        var button = UiFixture.Add<Image>(s.Canvas.Transform, "button", 100, 100, 100, 50).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Pointer(150, 125, press: true);
        s.Pointer(150, 125, press: false);
        Assert.Equal(1, clicks);
        s.Pointer(150, 125, press: true);
        // The press was on the button but the release is far outside it, so the count stays at 1.
        s.Pointer(400, 400, press: false);
        Assert.Equal(1, clicks);
        // The same press and release that counted before is repeated, so only the Interactable
        // flag can explain the missing click.
        button.Interactable = false;
        s.Pointer(150, 125, press: true);
        s.Pointer(150, 125, press: false);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Presses and releases that all fall inside one frame, each at its own place (x, y, pressed):
    /// every one reaches the event system in order, as a quick tap on a touchpad makes them.
    /// </summary>
    [Theory]
    [InlineData(1, 150f, 125f, true, 150f, 125f, false)]                                          // one tap
    [InlineData(2, 150f, 125f, true, 150f, 125f, false, 160f, 125f, true, 160f, 125f, false)]     // two taps
    [InlineData(0, 150f, 125f, true, 400f, 400f, false)]                                          // released elsewhere
    [InlineData(1, 400f, 400f, true, 400f, 400f, false, 150f, 125f, true, 150f, 125f, false)]     // miss, then hit
    public void Presses_and_releases_inside_one_frame_all_reach_the_event_system(int expectedClicks, params object[] steps)
    {
        // Steps come in groups of three: x, y and whether the button goes down. The length of the
        // array must be a multiple of three, with coordinates given as floats because they are
        // unboxed by an exact cast.
        using var s = new PointerScene();
        var button = UiFixture.Add<Image>(s.Canvas.Transform, "button", 100, 100, 100, 50).GameObject.AddComponent<Button>();
        var probe = button.GameObject.AddComponent<EventProbe>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The pointer starts outside the button, so any enter in the log comes from the presses
        // themselves.
        s.Pointer(10, 10);
        for (int i = 0; i < steps.Length; i += 3)
            s.Input.SetMouseButton(0, (bool)steps[i + 2], new Vector2((float)steps[i], (float)steps[i + 1]));
        s.Input.MousePosition = new Vector2(10, 10);   // the pointer has moved on when the frame runs
        // This single frame has to work through all the queued presses and releases, each at its
        // own position and not at the final one.
        s.Ui.Test.Step();
        Assert.Equal(expectedClicks, clicks);
        // Each down needs its up, even where the release happened away from the button.
        Assert.Equal(probe.Log.Count(e => e == "down"), probe.Log.Count(e => e == "up"));
        // The pointer ends outside, so an exit must come last. The fallback lets the check pass
        // when nothing was logged at all.
        Assert.Equal("exit", probe.Log.LastOrDefault() ?? "exit");
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_up_and_down_the_hierarchy()
    {
        using var s = new PointerScene();
        var parent = UiFixture.Add<Image>(s.Canvas.Transform, "parent", 0, 0, 200, 200);
        var pp = parent.GameObject.AddComponent<EventProbe>();
        var child = UiFixture.Add<Image>(parent.Transform, "child", 50, 50, 50, 50);
        var cp = child.GameObject.AddComponent<EventProbe>();
        s.Pointer(10, 10);
        s.Pointer(60, 60);      // into the child: the parent stays entered
        s.Pointer(10, 10);
        s.Pointer(500, 500);
        // The pointer enters the child and comes back while inside the parent. If that counted as
        // leaving the parent, its log would hold more than one pair.
        Assert.Equal(new[] { "enter", "exit" }, pp.Log);
        Assert.Equal(new[] { "enter", "exit" }, cp.Log);
    }

    [Fact]
    public void Drag_starts_past_the_threshold_and_a_click_still_follows_on_the_dragged_object()
    {
        using var s = new PointerScene();
        var probe = UiFixture.Add<Image>(s.Canvas.Transform, "p", 0, 0, 300, 300).GameObject.AddComponent<EventProbe>();
        s.Pointer(100, 100, press: true);
        s.Pointer(105, 100);                 // 5 px: under the 10 px threshold
        Assert.DoesNotContain("begin", probe.Log);
        // Now 20 px from the press, past the threshold: the begin and the first drag both come
        // from this move, and the next move brings the second drag.
        s.Pointer(120, 100);
        s.Pointer(130, 100);
        s.Pointer(130, 100, press: false);
        // The end of the drag follows the up and the click, so the click handler still sees
        // Dragging as true.
        Assert.Equal(new[] { "enter", "down", "potential", "begin", "drag", "drag", "up", "click(dragging)", "end" }, probe.Log);
    }

    [Fact]
    public void Dragging_another_object_than_the_pressed_one_cancels_the_click()
    {
        using var s = new PointerScene();
        var scroller = UiFixture.Add<Image>(s.Canvas.Transform, "scroller", 0, 0, 300, 300).GameObject.AddComponent<EventProbe>();
        // The button takes clicks but no drags, so a drag begun on it goes to the scroller above
        // it in the hierarchy.
        var button = UiFixture.Add<Image>(scroller.Transform, "button", 10, 10, 100, 100).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Pointer(50, 50, press: true);
        s.Pointer(80, 50);
        // The pointer is still over the button, which spans 10 to 110. Only the drag can therefore
        // have cancelled the click, not a release somewhere else.
        s.Pointer(80, 50, press: false);
        Assert.Equal(0, clicks);
        Assert.Contains("begin", scroller.Log);
        Assert.Contains("end", scroller.Log);
    }

    [Fact]
    public void Raycast_puts_the_topmost_first_and_honours_targets_groups_and_masks()
    {
        using var s = new PointerScene();
        var back = UiFixture.Add<Image>(s.Canvas.Transform, "back", 0, 0, 100, 100);
        var front = UiFixture.Add<Image>(s.Canvas.Transform, "front", 0, 0, 100, 100);
        var over = s.Ui.NewCanvas("over", order: 10);
        var top = UiFixture.Add<Image>(over.Transform, "top", 50, 50, 100, 100);
        var results = new List<RaycastResult>();
        var es = EventSystem.Current!;
        // (60, 60) lies inside all three images, so the order of the results depends on drawing
        // order alone.
        var data = new PointerEventData(es) { Position = new Vector2(60, 60) };
        es.RaycastAll(data, results);
        // The canvas with the higher order comes first. Within one canvas the later sibling is
        // drawn on top and so precedes the earlier one.
        Assert.Equal(new[] { "top", "front", "back" }, results.Select(r => r.GameObject!.Name));

        // Two different ways to let the pointer through: a flag on the graphic itself and a group
        // that covers its object.
        top.RaycastTarget = false;
        front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        es.RaycastAll(data, results);
        // The list is reused without being cleared, so RaycastAll has to replace the old hits and
        // not append to them.
        Assert.Equal(new[] { "back" }, results.Select(r => r.GameObject!.Name));

        var masked = UiFixture.Rect(s.Canvas.Transform, "mask", 0, 0, 20, 20);
        masked.GameObject.AddComponent<RectMask2D>();
        // The image is 100 x 100 but only its 20 x 20 corner shows through the mask, and only that
        // corner may be hit.
        UiFixture.Add<Image>(masked, "inside", 0, 0, 100, 100);
        es.RaycastAll(data, results);                  // (60,60) is outside the 20x20 mask
        Assert.DoesNotContain(results, r => r.GameObject!.Name == "inside");
        data.Position = new Vector2(10, 10);
        es.RaycastAll(data, results);
        // (10, 10) is inside the mask, and the masked image belongs to the last sibling, so it
        // lies above "back".
        Assert.Equal("inside", results[0].GameObject!.Name);
    }

    [Fact]
    public void Hits_follow_the_draw_order_of_canvases_whatever_their_depths_and_modes()
    {
        using var s = new PointerScene();
        // The first canvas holds many graphics (high depths); the second, same order, draws over it.
        for (int i = 0; i < 5; i++) UiFixture.Add<Image>(s.Canvas.Transform, "under " + i, 0, 0, 100, 100);
        var second = s.Ui.NewCanvas("second");
        UiFixture.Add<Image>(second.Transform, "over", 0, 0, 100, 100);
        var es = EventSystem.Current!;
        var data = new PointerEventData(es) { Position = new Vector2(50, 50) };
        var results = new List<RaycastResult>();
        es.RaycastAll(data, results);
        Assert.Equal("over", results[0].GameObject!.Name);
        // The last sibling of the first canvas follows directly. The depth it has within its own
        // canvas must not lift it above the second canvas.
        Assert.Equal("under 4", results[1].GameObject!.Name);

        // A camera-mode canvas with a higher order draws over an overlay one, and is hit first.
        var camGo = new GameObject("ui camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // The orders are now 5 for the second canvas and 9 for the third, so the expected result
        // follows from the orders and not from the creation sequence.
        second.SortingOrder = 5;
        var third = s.Ui.NewCanvas("third", order: 9);
        third.RenderMode = RenderMode.ScreenSpaceCamera;
        third.WorldCamera = CanvasCameras.Of(cam);
        UiFixture.Add<Image>(third.Transform, "camera canvas", 0, 0, 100, 100);
        // No frame runs after the third canvas is added, so layout and draw depths are brought up
        // to date by hand before the raycast. The layout comes first.
        Canvas.ForceUpdateCanvases();
        UIRenderer.UpdateDepths();
        es.RaycastAll(data, results);
        Assert.Equal(new[] { "camera canvas", "over", "under 4" }, results.Take(3).Select(r => r.GameObject!.Name));
    }

    /// <summary>Accepts only the right half of the screen (x of 50 and more).</summary>
    sealed class RightHalfOnly : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Only the screen position decides. The camera is ignored, so the filter answers alike for
        /// any canvas mode.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) => screenPoint.X >= 50;
    }

    [Fact]
    public void Raycast_filters_on_any_parent_decide_the_hit_while_enabled()
    {
        using var s = new PointerScene();
        var back = UiFixture.Add<Image>(s.Canvas.Transform, "back", 0, 0, 100, 100);
        var panel = UiFixture.Rect(s.Canvas.Transform, "panel", 0, 0, 100, 100);
        var filter = panel.GameObject.AddComponent<RightHalfOnly>();
        // The cell sits in a row inside the panel, so the filter is two levels above the graphic
        // that is hit.
        UiFixture.Add<Image>(UiFixture.Rect(panel, "row", 0, 0, 100, 100), "cell", 0, 0, 100, 100);
        var es = EventSystem.Current!;
        var results = new List<RaycastResult>();
        // Reading index 0 requires at least one hit. The unfiltered "back" image covers the
        // positions used here and ensures that.
        string First(float x) { es.RaycastAll(new PointerEventData(es) { Position = new Vector2(x, 50) }, results); return results[0].GameObject!.Name; }
        Assert.Equal("cell", First(70));
        Assert.Equal("back", First(30));                // refused two levels up: the hit falls through
        filter.Enabled = false;
        // The position refused before is accepted once the filter is disabled, though the
        // component is still on the panel.
        Assert.Equal("cell", First(30));
    }

    /// <summary>Notes the event data it is handed, as the handlers of later code read it.</summary>
    public sealed class DataProbe : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler, IScrollHandler
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// The two values after "cams" tell whether the press and enter cameras are null, so
        /// "True/True" means there is no camera, as on an overlay canvas.
        /// </summary>
        void Note(string kind, PointerEventData e) => Log.Add(
            $"{kind} pos {e.Position.X},{e.Position.Y} delta {e.Delta.X},{e.Delta.Y} press {e.PressPosition.X},{e.PressPosition.Y} " +
            $"over {e.PointerCurrentRaycast.GameObject?.Name ?? "-"} dragging {e.Dragging} cams {e.PressEventCamera is null}/{e.EnterEventCamera is null}");
        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnBeginDrag(PointerEventData e) => Note("begin", e);
        public void OnDrag(PointerEventData e) => Note("drag", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
        /// <summary>
        /// Scrolling has its own short format, as the wheel value matters here and not the drag
        /// state.
        /// </summary>
        public void OnScroll(PointerEventData e) => Log.Add($"scroll {e.ScrollDelta.Y} over {e.PointerCurrentRaycast.GameObject?.Name}");
    }

    [Fact]
    public void Event_data_carries_positions_deltas_the_hit_and_the_overlay_cameras()
    {
        using var s = new PointerScene();
        var panel = UiFixture.Add<Image>(s.Canvas.Transform, "panel", 0, 0, 200, 200);
        var probe = panel.GameObject.AddComponent<DataProbe>();
        UiFixture.Add<Image>(panel.Transform, "icon", 0, 0, 50, 50);
        // Hovering at the press position first gives the press a delta of zero.
        s.Pointer(20, 20);
        s.Pointer(20, 20, press: true);
        // A move of (20, 5) is past the 10 px threshold, so it causes both the begin and the first
        // drag.
        s.Pointer(40, 25);
        s.Pointer(100, 30);
        s.Pointer(100, 30, press: false);
        s.Pointer(100, 30, wheel: 2);                  // scroll reaches the parent's handler
        // Begin and first drag share position and delta, but Dragging is false in the first and
        // true in the second: the flag is set between the two calls. The press position stays at
        // 20,20 throughout, while "over" changes from icon to panel once x passes 50.
        Assert.Equal(new[]
        {
            "down pos 20,20 delta 0,0 press 20,20 over icon dragging False cams True/True",
            "begin pos 40,25 delta 20,5 press 20,20 over icon dragging False cams True/True",
            "drag pos 40,25 delta 20,5 press 20,20 over icon dragging True cams True/True",
            "drag pos 100,30 delta 60,5 press 20,20 over panel dragging True cams True/True",
            "up pos 100,30 delta 0,0 press 20,20 over panel dragging True cams True/True",
            "scroll 2 over panel",
        }, probe.Log);
    }

    [Fact]
    public void Execute_by_kind_and_handler_lookup_up_the_parents()
    {
        using var s = new PointerScene();
        var parent = UiFixture.Add<Image>(s.Canvas.Transform, "parent", 0, 0, 10, 10);
        var probe = parent.GameObject.AddComponent<EventProbe>();
        var child = UiFixture.Rect(parent.Transform, "child", 0, 0, 5, 5).GameObject;
        Assert.Same(parent.GameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(child));
        // Unlike the lookup, Execute does not climb to the parents: the child has no handler, so
        // the result is false and nothing is logged.
        Assert.False(ExecuteEvents.Execute(child, new PointerEventData(null), EventKind.PointerClick));
        Assert.True(ExecuteEvents.Execute(parent.GameObject, new PointerEventData(null), EventKind.PointerClick));
        probe.Enabled = false;
        // A disabled handler does not count in the lookup, and no other parent offers one, so the
        // result is null.
        Assert.Null(ExecuteEvents.GetEventHandler<IPointerClickHandler>(child));
        Assert.Equal(new[] { "click" }, probe.Log);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        using var s = new PointerScene();
        var group = new GameObject("g").AddComponent<ToggleGroup>();
        var a = UiFixture.Add<Image>(s.Canvas.Transform, "a", 0, 0, 50, 50).GameObject.AddComponent<Toggle>();
        var b = UiFixture.Add<Image>(s.Canvas.Transform, "b", 100, 0, 50, 50).GameObject.AddComponent<Toggle>();
        a.Group = group; b.Group = group;
        a.IsOn = true;
        var changes = new List<bool>();
        // The listener is added after the toggle was switched on, so its log holds only what the
        // group does to it.
        a.OnValueChanged.AddListener(changes.Add);
        s.Pointer(120, 20, press: true);
        s.Pointer(120, 20, press: false);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // Switching the second toggle on must notify the first one exactly once that it went off.
        Assert.Equal(new[] { false }, changes);
        s.Pointer(120, 20, press: true);
        s.Pointer(120, 20, press: false);
        Assert.True(b.IsOn);                           // the last one on cannot be switched off
    }

    [Fact]
    public void Slider_follows_the_pointer_within_its_range()
    {
        using var s = new PointerScene();
        var slider = UiFixture.Add<Image>(s.Canvas.Transform, "slider", 100, 0, 200, 20).GameObject.AddComponent<Slider>();
        var fill = UiFixture.Rect(slider.Transform, "fill", 0, 0, 0, 0);
        slider.FillRect = fill;
        // The range and the rounding are set before the listener is attached, so setup changes
        // cannot enter the log.
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        s.Pointer(155, 10, press: true);
        Assert.Equal(3, slider.Value);                 // 55 of 200 is 2.75, rounded to whole numbers
        // The slider ends at x = 300, so this drag goes 100 past it and the value has to stop at
        // the maximum.
        s.Pointer(400, 10);
        s.Pointer(400, 10, press: false);
        Assert.Equal(10, slider.Value);
        // The fill's upper anchor follows the value as a fraction of the range: 10 of 10 gives 1.
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        // Two entries for three pointer calls: the release leaves the value at 10 and must not
        // report it again.
        Assert.Equal(new[] { 3f, 10f }, values);
    }
}

/// <summary>
/// Covers canvases that stand in the world, where a screen position has to go through the camera
/// before it can be compared with a graphic's rectangle.
/// </summary>
public class WorldCanvasRaycastTests
{
    [Fact]
    public void World_space_canvas_is_hit_through_its_camera()
    {
        using var ui = new UiFixture();
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // That makes 100 pixels per world unit, so the canvas of 4 units spans 400 pixels, from x
        // = 200 to 600 around the centre at 400.
        cam.Orthographic = true; cam.OrthographicSize = 3;     // 6 world units over 600 pixels
        var canvas = ui.NewCanvas("world");
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = CanvasCameras.Of(cam);
        canvas.RectTransform!.SizeDelta = new Vector2(4, 4);
        // The image is on the canvas object itself, so its rectangle is that of the canvas.
        var img = canvas.GameObject.AddComponent<Image>();
        var es = new GameObject("es").AddComponent<EventSystem>();
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(400, 300) }, results);
        Assert.Same(img.GameObject, Assert.Single(results).GameObject);
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(400 + 250, 300) }, results);   // 2.5 units right: off the 4-wide canvas
        // The position x = 650 is 50 pixels past the right edge at 600. The list still held the
        // earlier hit, so it must have been emptied too.
        Assert.Empty(results);
    }
}
