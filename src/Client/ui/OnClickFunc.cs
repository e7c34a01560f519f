using Tavrin.Engine.UI;

/// <summary>Calls its function on a click that did not turn into a drag, when the object's control (if any) is enabled and interactable.</summary>
public sealed class OnClickFunc : BaseEventListener, IPointerClickHandler
{
    /// <summary>The object's interactive control, looked up once when the component is created.</summary>
    public Selectable? selectable;

    protected override void Awake()
    {
        selectable = GetComponent<Selectable>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging)
            return;
        if (selectable is not null && !(selectable.Enabled && selectable.Interactable))
            return;
        OnFunc(eventData);
    }
}
