namespace Tavrin.Engine.UI;

/// <summary>
/// The UI's event hub: the current selection, the drag threshold, raycasts over every raycaster
/// (topmost first) and the input module that turns the pointer into events each frame.
/// </summary>
public class EventSystem : UIBehaviour
{
    static List<EventSystem> Systems => UiRegistry.Current.EventSystems;
    List<EventSystem>? _registeredIn;
    GameObject? _selected;
    bool _selecting;
    BaseInputModule? _module;

    /// <summary>The enabled event system (the first one enabled wins).</summary>
    public static EventSystem? Current => Systems.Count > 0 ? Systems[0] : null;

    [SerializeField] int _pixelDragThreshold = 10;

    public int PixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = value; }
    [SerializeField] bool _sendNavigationEvents = true;
    public bool SendNavigationEvents { get => _sendNavigationEvents; set => _sendNavigationEvents = value; }
    [SerializeField] GameObject? _firstSelectedGameObject;
    public GameObject? FirstSelectedGameObject { get => _firstSelectedGameObject; set => _firstSelectedGameObject = value; }
    public GameObject? CurrentSelectedGameObject => _selected != null && !_selected.IsDestroyed ? _selected : null;
    public bool AlreadySelecting => _selecting;
    public BaseInputModule? CurrentInputModule => _module;

    protected override void OnEnable()
    {
        _registeredIn = Systems;
        if (!_registeredIn.Contains(this)) _registeredIn.Add(this);
    }
    protected override void OnDisable() => _registeredIn?.Remove(this);
    protected override void OnDestroy() => _registeredIn?.Remove(this);

    protected override void Start()
    {
        if (FirstSelectedGameObject != null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    protected override void Update()
    {
        if (Current != this) return;
        _module = GameObject.GetComponent<BaseInputModule>();
        if (_module == null || !_module.IsActiveAndEnabled) return;
        _module.Process();
    }

    /// <summary>Moves the selection: the old object hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        if (_selecting) { Debug.LogWarning("a selection change was asked for while another one was being made; it is ignored"); return; }
        if (ReferenceEquals(selected, _selected)) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            if (_selected != null && !_selected.IsDestroyed) ExecuteEvents.Execute(_selected, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            if (selected != null) ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>
    /// Every hit of every enabled raycaster under the pointer, topmost first: by sorting layer,
    /// sorting order, draw order of the canvases, then depth inside a canvas.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        // Depths come from drawing; without a draw in the last frame (headless) work them out now.
        if (Time.FrameCount - UIRenderer.LastDepthFrame > 1 || UIRenderer.LastDepthFrame < 0) UIRenderer.UpdateDepths();
        foreach (var r in BaseRaycaster.Active.ToArray())
        {
            if (!r.IsActiveAndEnabled) continue;
            r.Raycast(eventData, results);
        }
        results.Sort(Compare);
    }

    static int Compare(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module) && a.Module != null && b.Module != null)
        {
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority) return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority) return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Whether the pointer is over an object of the UI.</summary>
    public bool IsPointerOverGameObject() => _module is PointerInputModule p && p.IsPointerOverGameObject();
}

/// <summary>Turns device input into UI events; the event system calls <see cref="Process"/> once per frame.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    protected EventSystem? EventSystem => GameObject.GetComponent<EventSystem>();
    public abstract void Process();
}

/// <summary>
/// Pointer events from the mouse, standing in for a touch: press, release, click, enter/exit,
/// potential drag, drag past the threshold, drop, scroll; submit (Return) and cancel (Escape)
/// go to the selected object, which also hears an update-selected event every frame.
/// Click rule: releasing over the pressed object clicks it; when the pressed object is also the
/// dragged one, the click still comes after the drag, with <see cref="PointerEventData.Dragging"/> set.
/// </summary>
public class PointerInputModule : BaseInputModule
{
    readonly PointerEventData? _nothing = null;
    PointerEventData? _pointer;
    readonly List<RaycastResult> _results = new();
    Vector2 _lastPosition;
    bool _hadPosition;

    public PointerEventData? Pointer => _pointer ?? _nothing;
    public bool IsPointerOverGameObject() => _pointer?.PointerEnter != null;

    public override void Process()
    {
        var es = EventSystem;
        if (es == null) return;
        var input = EngineHost.Current?.InputState;
        if (input == null) return;
        var data = _pointer ??= new PointerEventData(es) { PointerId = -1 };
        // Every press and release of the frame in the order the window reported them, each where
        // it happened (a quick tap presses and releases inside one frame); then the pointer where
        // it is now, with the wheel.
        bool atRest = false;
        var events = input.MouseButtonEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Button != 0) continue;
            atRest = e.Position == input.MousePosition;
            Step(es, data, e.Position, e.Pressed, !e.Pressed, Vector2.Zero);
        }
        if (!atRest || input.ScrollDelta.SqrMagnitude > 0) Step(es, data, input.MousePosition, false, false, input.ScrollDelta);
        SendSelectedEvents(es);
    }

    void Step(EventSystem es, PointerEventData data, Vector2 pos, bool pressed, bool released, Vector2 scroll)
    {
        data.Reset();
        data.Delta = _hadPosition ? pos - _lastPosition : Vector2.Zero;
        data.Position = pos;
        data.ScrollDelta = scroll;
        data.Button = PointerEventData.InputButton.Left;
        _lastPosition = pos; _hadPosition = true;

        es.RaycastAll(data, _results);
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        var current = data.PointerCurrentRaycast.GameObject;

        ProcessPress(es, data, pressed, released, current);
        if (!released) ProcessMove(data, current);
        ProcessDrag(es, data);

        if (scroll.SqrMagnitude > 0)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.ScrollHandler);
    }

    void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released, GameObject? current)
    {
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // A press on something else than the selection moves the selection away.
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
            if (!ReferenceEquals(selectHandler, es.CurrentSelectedGameObject)) es.SetSelectedGameObject(null, data);

            ProcessMove(data, current);
            var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float time = Time.UnscaledElapsed;
            if (newPressed != null && ReferenceEquals(newPressed, data.LastPress) && time - data.ClickTime < 0.3f) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = time;
            data.PointerPress = newPressed;
            data.RawPointerPress = current;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
            if (selectHandler != null && !ReferenceEquals(selectHandler, es.CurrentSelectedGameObject)) es.SetSelectedGameObject(selectHandler, data);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            if (data.PointerPress != null && ReferenceEquals(data.PointerPress, upHandler) && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            else if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);

            data.EligibleForClick = false;
            data.LastPress = data.PointerPress;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
            // The pointer leaves what it pressed, then enters what it is over now.
            if (!ReferenceEquals(current, data.PointerEnter)) { HandleEnterExit(data, null); HandleEnterExit(data, current); }
        }
    }

    void ProcessMove(PointerEventData data, GameObject? current) => HandleEnterExit(data, current);

    void ProcessDrag(EventSystem es, PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving() && !data.Dragging) return;
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, es.PixelDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging || !data.IsPointerMoving()) return;
        // Dragging something else than what was pressed cancels the press (no click).
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    public static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).SqrMagnitude >= threshold * threshold;

    /// <summary>Exit events up the old chain and enter events down the new one, below their common parent.</summary>
    protected void HandleEnterExit(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter == null || data.PointerEnter == null)
        {
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter == null) { data.PointerEnter = null; return; }
        }
        if (ReferenceEquals(data.PointerEnter, newEnter) && newEnter != null) return;
        Transform? common = null;
        if (data.PointerEnter != null)
            for (var t = newEnter!.Transform; t != null && common == null; t = t.Parent)
                for (var o = data.PointerEnter.Transform; o != null; o = o.Parent)
                    if (ReferenceEquals(o, t)) { common = t; break; }
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newEnter;
        var enter = new List<GameObject>();
        for (var t = newEnter!.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent) enter.Add(t.GameObject);
        for (int i = enter.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute(enter[i], data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(enter[i]);
        }
    }

    void SendSelectedEvents(EventSystem es)
    {
        var sel = es.CurrentSelectedGameObject;
        if (sel == null) return;
        var data = new BaseEventData(es);
        ExecuteEvents.Execute(sel, data, ExecuteEvents.UpdateSelectedHandler);
        var input = EngineHost.Current?.InputState;
        if (input == null || data.Used) return;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(sel, data, ExecuteEvents.SubmitHandler);
        if (input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(sel, data, ExecuteEvents.CancelHandler);
    }
}

/// <summary>The standard input module: the mouse as the pointer (and as a touch on desktop).</summary>
public class StandaloneInputModule : PointerInputModule { }
