/*
 * Delivers UI events to components by interface: a component opts in to an event by implementing
 * its handler interface, and a static delegate per event turns the shared BaseEventData into the
 * argument that interface wants. The generic Execute does the delivery; the overload taking an
 * EventKind picks the delegate, from which the compiler infers T. ExecuteHierarchy first finds a
 * receiver with GetEventHandler, which tries CanHandle on each object going up, and passes that
 * one object to Execute. CanHandle and Execute both filter with Usable, so search and delivery
 * accept components by the same rule.
 */
namespace Tavrin.Engine.UI;

/// <summary>
/// Common base without members. The generic methods below constrain T to class, not to this type,
/// so the compiler does not insist on it.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>The kinds of UI event, for <see cref="ExecuteEvents.Execute(GameObject, BaseEventData, EventKind)"/>.</summary>
public enum EventKind
{
    /// <summary>
    /// A new kind also needs a delegate and an arm in the switch of Execute; without the arm,
    /// sending it throws ArgumentOutOfRangeException.
    /// </summary>
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, InitializePotentialDrag, BeginDrag, Drag, EndDrag,
    Drop, Scroll, UpdateSelected, Select, Deselect, Move, Submit, Cancel,
}

/// <summary>
/// Sends events to the handler components of an object (enabled behaviours only), or of the
/// first object up the parent chain that has one. A handler's exception is logged and the
/// other handlers still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// The casts make the caller responsible for matching data to event. A plain BaseEventData sent
    /// here throws InvalidCastException inside the delegate, which Execute logs, so the handler
    /// method never runs although Execute still returns true.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// No cast here: the interface method takes BaseEventData itself, so data of any derived type
    /// will do.
    /// </summary>
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>
    /// Only a Behaviour has an enabled state to test; a component of another type passes as it is.
    /// </summary>
    static bool Usable(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    public static bool CanHandle<T>(GameObject? go) where T : class
    {
        if (go == null || go.IsDestroyed) return false;
        // Components are matched by runtime type, so one class may implement several handler
        // interfaces and be found for each. One usable match is enough to stop.
        foreach (var c in go.GetComponents<Component>()) if (c is T && Usable(c)) return true;
        return false;
    }

    /// <summary>Calls every handler of the object; true when it had at least one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        foreach (var c in target.GetComponents<Component>())
        {
            // Usable is asked just before each call, so a handler that an earlier one has disabled
            // during this same event is skipped.
            if (c is not T h || !Usable(c)) continue;
            // Set before the call, so a handler that throws still counts. With two handlers of
            // which the first throws, the error is logged, the second runs and the result is true.
            any = true;
            try { functor(h, data); } catch (Exception e) { Debug.LogException(e); }
        }
        return any;
    }

    /// <summary>The first object from <paramref name="root"/> up the parents that handles the event, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class
    {
        // The search starts at root itself, so a child with a usable handler hides those of its
        // parents. A null root skips the loop and gives null.
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Sends the event to the first handler up the parent chain; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class
    {
        var go = GetEventHandler<T>(root);
        // Only the object found gets the event; its ancestors do not, even if they have handlers
        // too. The result of Execute is ignored, so the object is returned even when its handler
        // threw.
        if (go != null) Execute(go, data, functor);
        return go;
    }

    /// <summary>Sends one kind of event to the handlers of one object.</summary>
    public static bool Execute(GameObject target, BaseEventData data, EventKind kind) => kind switch
    {
        EventKind.PointerEnter => Execute(target, data, PointerEnterHandler),
        EventKind.PointerExit => Execute(target, data, PointerExitHandler),
        EventKind.PointerDown => Execute(target, data, PointerDownHandler),
        EventKind.PointerUp => Execute(target, data, PointerUpHandler),
        EventKind.PointerClick => Execute(target, data, PointerClickHandler),
        EventKind.InitializePotentialDrag => Execute(target, data, InitializePotentialDragHandler),
        EventKind.BeginDrag => Execute(target, data, BeginDragHandler),
        EventKind.Drag => Execute(target, data, DragHandler),
        EventKind.EndDrag => Execute(target, data, EndDragHandler),
        EventKind.Drop => Execute(target, data, DropHandler),
        EventKind.Scroll => Execute(target, data, ScrollHandler),
        EventKind.UpdateSelected => Execute(target, data, UpdateSelectedHandler),
        EventKind.Select => Execute(target, data, SelectHandler),
        EventKind.Deselect => Execute(target, data, DeselectHandler),
        EventKind.Move => Execute(target, data, MoveHandler),
        EventKind.Submit => Execute(target, data, SubmitHandler),
        EventKind.Cancel => Execute(target, data, CancelHandler),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown event kind"),
    };
}
