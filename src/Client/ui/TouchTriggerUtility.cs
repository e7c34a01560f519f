/*
 * Implements the UI event interfaces and passes each pointer event on as a plain callback; the
 * event data itself is dropped, and an event whose delegate is unset does nothing.
 */
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Pointer events of its object as delegates that receive the object; get-or-add through <see cref="Get"/>.</summary>
public sealed class TouchTriggerUtility : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler
{
    public delegate void VoidDelegate(GameObject go);

    /// <summary>
    /// These are plain delegate fields, so assigning with = replaces earlier handlers while +=
    /// keeps them.
    /// </summary>
    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onDrag;

    /// <summary>
    /// A component already on the object is reused, so repeated calls reach the same instance and
    /// the handlers set on it.
    /// </summary>
    public static TouchTriggerUtility Get(Transform transform) =>
        transform.GetComponent<TouchTriggerUtility>() ?? transform.GameObject.AddComponent<TouchTriggerUtility>();

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(GameObject);
    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(GameObject);
    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(GameObject);
    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(GameObject);
    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(GameObject);
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(GameObject);
}
