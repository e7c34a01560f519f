/*
 * Carries what UI event handlers need to know: the event system and a used flag, the raycast hit,
 * and the press, drag and click state of a pointer. PointerInputModule keeps one PointerEventData
 * and refreshes it at each step, so a handler that needs a value later must copy it out during the
 * call.
 */
namespace Tavrin.Engine.UI;

/// <summary>Data of a UI event; handlers may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) { EventSystem = eventSystem; }
    public EventSystem? EventSystem { get; }
    /// <summary>
    /// Using the update-selected event keeps submit and cancel from being sent to the selected
    /// object in that frame.
    /// </summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    /// <summary>
    /// Goes through the event system and passes this event on to the select and deselect handlers;
    /// without an event system it reads null and setting does nothing.
    /// </summary>
    public GameObject? SelectedObject { get => EventSystem?.CurrentSelectedGameObject; set => EventSystem?.SetSelectedGameObject(value, this); }
}

/// <summary>One hit of a raycast: the object, the raycaster that found it and how to order it.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    /// <summary>
    /// Last tie-break when hits are sorted, lower first; Depth sorts higher first and Distance
    /// nearer first.
    /// </summary>
    public int Index;
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;
    public readonly bool IsValid => GameObject != null && Module != null;
    public void Clear() => this = default;
    public override readonly string ToString() => GameObject == null ? "(no hit)" : $"{GameObject.Name} (depth {Depth}, order {SortingOrder})";
}

/// <summary>The state of one pointer (the mouse stands in for a touch) as events see it.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = -1;
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }
    public GameObject? PointerEnter { get; set; }
    public GameObject? PointerPress { get; set; }
    /// <summary>
    /// The object actually hit, while PointerPress may be an ancestor that handled the press.
    /// </summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? LastPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public List<GameObject> Hovered { get; } = new();
    public bool EligibleForClick { get; set; }
    /// <summary>
    /// Pressing the same object again under 0.3 seconds after its last press adds one: presses at
    /// 1.0 and 1.2 give 2, while a next one at 1.6 starts again at 1.
    /// </summary>
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    /// <summary>
    /// Set back to true at each press before the potential-drag event, so a handler of that event
    /// can clear it for one press and let the drag start without the minimum distance.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }
    public ICanvasCamera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public ICanvasCamera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;
    public bool IsPointerMoving() => Delta.SqrMagnitude > 0;
    public bool IsScrolling() => ScrollDelta.SqrMagnitude > 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} dragging {Dragging} over {PointerCurrentRaycast}";
}

/// <summary>A direction of keyboard or pad navigation.</summary>
public enum MoveDirection { Left, Up, Right, Down, None }

public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
